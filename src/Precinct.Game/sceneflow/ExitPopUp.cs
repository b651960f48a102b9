using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;

namespace Precinct.Game.SceneFlow;

/// <summary>The back key asks whether to leave the game; yes (past the parents' gate) saves and quits.</summary>
public sealed class ExitPopUp : Component
{
    public SceneObject? ExitPopBg;
    public SceneObject? blackTexture;
    public SceneObject[] arrayOfButtonsToHide = [];
    public AudioSource? buttonAudioSource;
    public AudioClip? buttonClickSound;

    public bool IsOpen => ExitPopBg is { ActiveSelf: true };

    protected override void OnStart()
    {
        ExitPopBg?.SetActive(false);
        blackTexture?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // The key acts as it goes down: held, it would reopen the pop-up the frame after "no" closed it.
        if (Engine.Input.BackKeyDown) Open();
    }

    /// <summary>Opens the pop-up (the back key, or an exit button on screen).</summary>
    public void Open()
    {
        if (ExitPopBg == null || ExitPopBg.ActiveSelf || !IsActiveAndEnabled || SceneTransition.IsLeaving(Scene)) return;
        Log.Debug("Exit Button Pressed");
        ExitPopBg.SetActive(true);
        blackTexture?.SetActive(true);
        foreach (var o in arrayOfButtonsToHide) o?.SetActive(false);
    }

    public void YesButton()
    {
        buttonAudioSource?.PlayOneShot(buttonClickSound);
        ParentsGate.Guard(this, Quit);
    }

    public void NoButton()
    {
        buttonAudioSource?.PlayOneShot(buttonClickSound);
        ExitPopBg?.SetActive(false);
        blackTexture?.SetActive(false);
        foreach (var o in arrayOfButtonsToHide) o?.SetActive(true);
    }

    private void Quit()
    {
        if (!SceneTransition.TryBegin(Scene)) return;
        PlaceSaving.SaveOpenPlace(Engine);
        Log.Debug("Quitting the game.");
        Engine.Quit();
    }
}
