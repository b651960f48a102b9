using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Routines;
using Precinct.Engine.UI;
using Precinct.Game.Ads;
using Precinct.Game.Core;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// Shows or hides the banner in its scene. In the main menu it also starts the ads and, on the first run, puts up
/// the parents' personalise pop-up: the game pauses and the scene's own sounds go quiet until it is accepted.
/// </summary>
public sealed class UIEffectAndAdsScript : Component
{
    public const string ConsentKey = "Consent";
    public const string ConsentSetKey = "ConsentSet";
    public const string MusicObjectName = "BGMusic";

    public SceneObject? personalizeObjectPopUp;
    public List<SceneObject> UIButtons = new();
    public bool showBannerAd;
    /// <summary>The medium rectangle stands over the play area; only a scene that has room for it shows it.</summary>
    public bool showCustomBannerAd;
    public SceneObject? exitPopUp;
    public string privacyPolicyLink = "";
    /// <summary>The menu whose own privacy panel the pop-up's "learn more" opens; without one it goes to the link.</summary>
    public MainMenu? privacyPanelOwner;
    private AudioSource[] audios = [];
    public SceneObject? websiteButton;
    private readonly List<int> buttonsWhichAreFalse = new();
    private readonly Dictionary<AudioSource, float> mutedVolumes = new();
    private bool pausedTheGame;

    public bool IsPopUpUp => personalizeObjectPopUp is { ActiveSelf: true };

    protected override void OnStart()
    {
        Engine.Input.MultiTouchEnabled = false;
        if (Scene?.Name == SceneNumbers.MainMenu)
        {
            if (Engine.Platform.IsNetworkReachable)
            {
                Engine.Store.SetInt(ConsentSetKey, 1);
                MobAdsNetwork.instance?.InitializeAds();
                GameManager.mobAdsInitialized = true;
            }
            HideButtons();
            var consent = Engine.Store.GetInt(ConsentKey);
            if (consent == 0)
            {
                if (GameManager.showPopUp) StartRoutine(PopUp());
                else RestoreButtons();
            }
            else if (consent == 1) RestoreButtons();
        }
        if (GameManager.mobAdsInitialized && MobAdsNetwork.instance is { } ads)
        {
            if (showBannerAd) ads.ShowBanner();
            else ads.HideBanner();
            if (showCustomBannerAd) ads.ShowCustomBanner();
            else ads.HideCustomBanner();
        }
    }

    // Left another way (a door, the back key), the pop-up must give back the time and the sounds it took.
    protected override void OnDestroy()
    {
        if (pausedTheGame) Engine.TimeScale = 1f;
        pausedTheGame = false;
        Unmute();
    }

    private void HideButtons()
    {
        for (var i = 0; i < UIButtons.Count; i++)
        {
            if (!UIButtons[i].ActiveSelf && !buttonsWhichAreFalse.Contains(i)) buttonsWhichAreFalse.Add(i);
            UIButtons[i].SetActive(false);
        }
    }

    private void RestoreButtons()
    {
        for (var i = 0; i < UIButtons.Count; i++)
            if (!buttonsWhichAreFalse.Contains(i)) UIButtons[i].SetActive(true);
    }

    private IEnumerator<Wait?> PopUp()
    {
        yield return Wait.Seconds(1f);
        // Paused while the scene still fades in, the pop-up would stay behind a veil of black.
        yield return Wait.Until(() => !ScreenFader.IsFadingIn);
        Mute();
        personalizeObjectPopUp?.SetActive(true);
        websiteButton?.SetActive(false);
        exitPopUp?.SetActive(false);
        Engine.TimeScale = 0f;
        pausedTheGame = true;
    }

    public void PrivacyPolicyPopUpButtonPressed()
    {
        personalizeObjectPopUp?.SetActive(false);
        websiteButton?.SetActive(true);
        RestoreButtons();
        exitPopUp?.SetActive(true);
        Engine.Store.SetInt(ConsentKey, 1);
        Engine.TimeScale = 1f;
        pausedTheGame = false;
        Unmute();
    }

    public void PrivacyPolicyButtonPressed()
    {
        HideButtons();
        personalizeObjectPopUp?.SetActive(true);
        exitPopUp?.SetActive(false);
    }

    /// <summary>
    /// The policy is read in the game's own panel, which needs no web browser and does not leave the game (so no gate
    /// either); the panel's own button leads on to the full text online.
    /// </summary>
    public void LearnButtonPressed()
    {
        if (privacyPanelOwner is { IsDestroyed: false } menu)
        {
            if (!menu.IsPrivacyPolicyOpen) menu.OnClickPP();
            return;
        }
        ReadOnlinePressed();
    }

    /// <summary>The full policy online, past the parents' gate.</summary>
    public void ReadOnlinePressed() => ParentsGate.Guard(this, () => SceneLinks.Open(Engine, privacyPolicyLink));

    /// <summary>Silences every sound of the open scenes but the music and the sound service, remembering each volume.</summary>
    private void Mute()
    {
        audios = Engine.Scenes.LiveScenes.SelectMany(s => s.FindObjectsOfType<AudioSource>(includeInactive: true)).ToArray();
        foreach (var source in audios)
        {
            var owner = source.SceneObject.Name;
            if (owner is MusicObjectName or SoundManager.ObjectName || mutedVolumes.ContainsKey(source)) continue;
            mutedVolumes[source] = source.Volume;
            source.Volume = 0f;
        }
    }

    /// <summary>Gives each silenced sound back the volume it had.</summary>
    private void Unmute()
    {
        foreach (var (source, volume) in mutedVolumes)
            if (!source.IsDestroyed) source.Volume = volume;
        mutedVolumes.Clear();
        audios = [];
    }
}
