using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.UI;
using Precinct.Game.Ads;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// The loading screen: its bar fills in tenths for about three seconds, it asks for an interstitial and the banner,
/// then it fades out and loads the scene of the number it was given.
/// </summary>
public sealed class LoadingScene : Component
{
    public const string LoadingTheDesiredScene = ".....................Loading The Desired Scene.....................";
    public const string InterstitialLine = "Loading screen: the first ad network's interstitial is on its way.";

    public Image? LoadingBar;
    private float LoadingTime;
    private bool barFilled;
    public Text? percentageText;
    public SceneObject? numText;
    public SceneObject? adsText;
    private bool interstitialLoaded;
    private float resultant;
    private static int SceneNumber;
    private float shownFill = -1f;

    /// <summary>The number of the scene the next (or open) loading screen leads to.</summary>
    public static int TargetSceneNumber => SceneNumber;

    /// <summary>Shows the loading screen on the way to scene <paramref name="sceneNumber"/>.</summary>
    public static void LoadScene(GameEngine engine, int sceneNumber)
    {
        // Checked before leaving: after the fade to black there is no way back for a child.
        if (!SceneNumbers.IsKnown(sceneNumber))
        {
            Log.Warning($"No scene has the number {sceneNumber}; the loading screen leads to the main menu.");
            sceneNumber = 0;
        }
        SceneNumber = sceneNumber;
        engine.Scenes.LoadSceneAsync(SceneNumbers.Loading);
    }

    public static void ResetRunState() => SceneNumber = 0;

    protected override void OnStart()
    {
        if (LoadingBar != null) LoadingBar.FillAmount = 0f;
        barFilled = false;
        LoadingTime = 0.3f;
        resultant = 0f;
        if (!GameManager.skipOnce && MobAdsNetwork.instance is { } ads)
        {
            ads.ShowInterstitial();
            ads.ShowBanner();
        }
        var adsCaption = GameManager.showAds;
        numText?.SetActive(!adsCaption);
        adsText?.SetActive(adsCaption);
        GameManager.showAds = false;
        interstitialLoaded = false;
    }

    protected override void OnUpdate()
    {
        if (LoadingBar == null) return;
        if (LoadingBar.FillAmount < 1f)
        {
            resultant += LoadingTime * Time.DeltaTime;
            LoadingBar.FillAmount = (float)Math.Round((double)resultant, 1, MidpointRounding.ToEven);
            if (LoadingBar.FillAmount * 100f >= 20f && !interstitialLoaded && SceneNumber is 2 or 4 or 6)
            {
                Log.Debug(InterstitialLine);
                interstitialLoaded = true;
            }
        }
        else if (!barFilled)
        {
            barFilled = true;
            if (ScreenFader.instance is { } fader) fader.FadingDirection = 1;
            goToNextScene();
        }
        // Written every frame, made anew only when the bar moved: eleven strings a loading screen, not two hundred.
        if (percentageText != null && (LoadingBar.FillAmount != shownFill || percentageText.Content.Length == 0))
        {
            shownFill = LoadingBar.FillAmount;
            percentageText.Content = "Loading: " + (shownFill * 100f).ToString("f0", System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }

    public void goToNextScene()
    {
        Log.Debug(LoadingTheDesiredScene);
        var name = SceneNumbers.NameOf(SceneNumber);
        if (name == null || !Engine.Scenes.IsRegistered(name))
        {
            Log.Warning($"Scene number {SceneNumber} has no scene in this build; going to the main menu.");
            name = SceneNumbers.MainMenu;
        }
        Engine.Scenes.LoadSceneAsync(name);
    }
}
