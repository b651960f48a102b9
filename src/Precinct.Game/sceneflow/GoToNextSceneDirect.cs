/*
 * Takes the player from a button press to a named scene without the loading screen. The click
 * handler is attached at start and detached on destroy. A press must pass the checks and claim the
 * scene's exit before anything is saved, hidden or covered; a routine then loads the scene.
 */
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Routines;
using Precinct.Engine.UI;
using Precinct.Game.Core;

namespace Precinct.Game.SceneFlow;

/// <summary>A button that loads the scene <see cref="nextSceneName"/> straight away (after the cover closes), once.</summary>
public sealed class GoToNextSceneDirect : Component
{
    public SceneObject[] arrayOfButtonsToHide = [];
    public string nextSceneName = "";
    public bool isUseSaving = true;
    private bool stop;
    private Button? button;

    protected override void OnStart()
    {
        button = GetComponent<Button>();
        if (button == null) { Log.Error($"GoToNextSceneDirect on \"{Name}\" has no button."); return; }
        button.Click += Pressed;
    }

    protected override void OnDestroy()
    {
        if (button != null) button.Click -= Pressed;
    }

    private void Pressed()
    {
        if (stop) return;
        // Tested before TryBegin, so a press refused here leaves stop false and the exit
        // unclaimed.
        if (!Engine.Scenes.IsRegistered(nextSceneName))
        {
            Log.Warning($"Button \"{Name}\" leads to \"{nextSceneName}\", which this build does not have; staying here.");
            return;
        }
        if (!SceneTransition.TryBegin(Scene)) return;
        stop = true;
        SoundManager.instance?.PlayEffect(SoundManager.instance.buttonClick);
        if (isUseSaving) PlaceSaving.SaveOpenPlace(Engine);
        foreach (var o in arrayOfButtonsToHide) o?.SetActive(false);
        SplashController.instance?.CloseSplash();
        StartRoutine(Leave());
    }

    private IEnumerator<Wait?> Leave()
    {
        // A fixed wait, not tied to the cover: if closing the splash takes longer, this number
        // must grow with it.
        yield return Wait.Seconds(2f);
        Engine.Scenes.LoadSceneAsync(nextSceneName);
    }
}
