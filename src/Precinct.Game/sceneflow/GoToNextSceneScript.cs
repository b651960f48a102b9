/*
 * Leads from a button press to a numbered scene by way of the loading screen. Pressed claims the
 * scene's exit, disables the button and tells TransitionStarted's listeners, then hands over to
 * the Leave routine. Leave pauses, starts the fade, saves where needed and passes the number to
 * LoadingScene.
 */
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Routines;
using Precinct.Engine.UI;
using Precinct.Game.Core;

namespace Precinct.Game.SceneFlow;

/// <summary>A button that leads through the loading screen to scene <see cref="sceneNumber"/>, saving a place first.</summary>
public sealed class GoToNextSceneScript : Component
{
    public int sceneNumber;
    private Button? button;

    /// <summary>Raised when a press starts the way out (the selection screen celebrates the chosen card on it).</summary>
    public event Action? TransitionStarted;

    protected override void OnStart()
    {
        button = GetComponent<Button>();
        if (button == null) { Log.Error($"GoToNextSceneScript on \"{Name}\" has no button."); return; }
        button.Click += Pressed;
    }

    protected override void OnDestroy()
    {
        if (button != null) button.Click -= Pressed;
    }

    private void Pressed()
    {
        // An unknown number returns before the exit is claimed, so the button stays usable.
        if (!SceneNumbers.CanEnter(Engine, sceneNumber))
        {
            Log.Warning($"Button \"{Name}\" leads to scene number {sceneNumber}, which this build does not have; staying here.");
            return;
        }
        if (!SceneTransition.TryBegin(Scene)) return;
        if (button != null) button.Interactable = false;
        SoundManager.instance?.PlayEffect(SoundManager.instance.buttonClick);
        TransitionStarted?.Invoke();
        StartRoutine(Leave());
    }

    private IEnumerator<Wait?> Leave()
    {
        yield return Wait.Seconds(0.8f);
        var fader = ScreenFader.instance;
        if (fader != null) fader.FadingDirection = 1;
        var here = Scene?.Name;
        // The main menu and the selection screen are left without saving; leaving any other scene
        // saves.
        if (here != SceneNumbers.MainMenu && here != SceneNumbers.Selection) PlaceSaving.SaveOpenPlace(Engine);
        // FadingSpeed serves as the fade's length in seconds here; without a fader the wait is
        // still 0.8 seconds.
        yield return Wait.RealSeconds(fader?.FadingSpeed ?? 0.8f);
        LoadingScene.LoadScene(Engine, sceneNumber);
    }
}
