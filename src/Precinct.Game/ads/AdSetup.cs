/*
 * Builds the objects that carry the game's advertising and hands them one account's identifiers.
 * Add creates the second network's manager, then the façade's root object, the native-ad panel
 * beneath it and last the façade component, which receives the identifiers and references to the
 * panel's parts. The panel is assembled with two helpers, Box for images and Label for text, and
 * its canvas starts disabled. ResetRunState clears the static references that would otherwise
 * carry over into another run in the same process.
 */
using System.Numerics;
using Precinct.Engine.Ads;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.UI;

namespace Precinct.Game.Ads;

/// <summary>The game's accounts at the two ad networks: unit identifiers, game identifiers, test mode, store package.</summary>
public sealed record AdAccountSettings
{
    /// <summary>
    /// Identifiers an account leaves unset fall back to the test units; with the defaults, both
    /// banners share one unit.
    /// </summary>
    public string BannerID { get; init; } = MobileAdsTestIds.Banner;
    public string CustomBannerID { get; init; } = MobileAdsTestIds.Banner;
    public string RewardedVideoId { get; init; } = MobileAdsTestIds.Rewarded;
    public string RewardedInterstitialId { get; init; } = MobileAdsTestIds.RewardedInterstitial;
    public string AppOpenId { get; init; } = MobileAdsTestIds.AppOpen;
    public string NativeId { get; init; } = MobileAdsTestIds.Native;

    /// <summary>Interstitial units in order of preference; the waterfall uses the first three.</summary>
    public string[] InterstitialIds { get; init; } = [MobileAdsTestIds.Interstitial];

    public string PackageName { get; init; } = "com.precinctplayhouse.game";

    public string AndroidGameId { get; init; } = "test-game-android";
    public string IosGameId { get; init; } = "test-game-ios";
    public bool TestMode { get; init; } = true;

    /// <summary>
    /// One shared instance, used when Add gets no account. A variant made with a with-expression
    /// leaves it unchanged, but shares its InterstitialIds array unless that is replaced too.
    /// </summary>
    public static AdAccountSettings Default { get; } = new();
}

/// <summary>
/// Puts the advertising objects into a scene: the façade with its native-ad panel and the second network's manager.
/// Both keep themselves across scene loads, so every scene may call this; copies after the first remove themselves.
/// </summary>
public static class AdSetup
{
    public const string FacadeObjectName = "MobAdsNetwork";
    public const string FallbackObjectName = "FallbackAdsManager";

    private static readonly Color Outline = Color.FromHex("#1c2340");
    private static readonly Color Paper = Color.FromHex("#f7f4ea");
    private static readonly Color Call = Color.FromHex("#3a6fd8");
    private static readonly Color Tag = Color.FromHex("#ffcf33");

    /// <summary>
    /// Returns the component just added to this scene. Where an earlier façade lives on, that is a
    /// copy due to remove itself, so don't hold on to it.
    /// </summary>
    public static MobAdsNetwork Add(Scene scene, AdAccountSettings? account = null)
    {
        var a = account ?? AdAccountSettings.Default;
        scene.CreateObject(FallbackObjectName).AddComponent<FallbackAdsManager>(f =>
        {
            // The manager reads the game identifier and test mode when it starts and initialises
            // its network, so they must be set by then.
            f._androidGameId = a.AndroidGameId;
            f._iOSGameId = a.IosGameId;
            f._testMode = a.TestMode;
        });

        var root = scene.CreateObject(FacadeObjectName);
        // Built before the façade component is added, because the setup below assigns the panel's
        // parts to it.
        var panel = BuildNativePanel(scene, root, out var canvas, out var icon, out var choices, out var headline, out var advertiser, out var callToAction);
        return root.AddComponent<MobAdsNetwork>(m =>
        {
            m.BannerID = a.BannerID;
            m.CustomBannerID = a.CustomBannerID;
            m.RewardedVideoId = a.RewardedVideoId;
            m.RewardedInterstitialId = a.RewardedInterstitialId;
            m.AppOpenId = a.AppOpenId;
            m.NativeId = a.NativeId;
            m.InterstitialIds = a.InterstitialIds;
            m.PackageName = a.PackageName;
            m.nativeAdCanvas = canvas;
            m.adNativePanel = panel;
            m.adIcon = icon;
            m.adChoices = choices;
            m.adHeadline = headline;
            m.adAdvertiser = advertiser;
            m.adCallToAction = callToAction;
        });
    }

    // The native ad sits in the bottom-right corner, clear of the medium rectangle on the left.
    private static SceneObject BuildNativePanel(Scene scene, SceneObject root, out Canvas canvas, out Image icon, out Image choices,
        out Text headline, out Text advertiser, out Text callToAction)
    {
        var canvasObject = scene.CreateObject("Native Ad Canvas", root.Transform);
        canvas = canvasObject.AddComponent<Canvas>(c => { c.SortingOrder = 20_000; c.Enabled = false; });
        var panel = Box(scene, "Native Ad Panel", canvasObject.Transform, new Vector2(640, -400), new Vector2(600, 220), Outline);
        // Smaller than the panel by 6 units on each side, (600 - 588) / 2 and (220 - 208) / 2, so
        // the panel's dark fill shows as a border.
        Box(scene, "Native Ad Card", panel.Transform, Vector2.Zero, new Vector2(588, 208), Paper);
        Box(scene, "Native Ad Badge", panel.Transform, new Vector2(-224, 84), new Vector2(120, 36), Tag)
            .Also(b => Label(scene, "Native Ad Badge Text", b.Transform, Vector2.Zero, new Vector2(120, 36), "Test Ad", 24, Outline));
        // Box adds an Image to every object it returns, so this lookup and the next can't come
        // back null.
        icon = Box(scene, "Native Ad Icon", panel.Transform, new Vector2(-210, -20), new Vector2(128, 128), Color.White).GetComponent<Image>()!;
        choices = Box(scene, "Native Ad Choices", panel.Transform, new Vector2(272, 82), new Vector2(36, 36), Color.White).GetComponent<Image>()!;
        // Centred on 60 and 380 wide, it spans -130 to 250: 16 units clear of the icon, which ends
        // at -146, and 4 short of the choices picture, which begins at 254.
        headline = Label(scene, "Native Ad Headline", panel.Transform, new Vector2(60, 50), new Vector2(380, 50), "", 34, Outline, TextAlignment.Left);
        advertiser = Label(scene, "Native Ad Advertiser", panel.Transform, new Vector2(60, 4), new Vector2(380, 36), "", 26, Call, TextAlignment.Left);
        var cta = Box(scene, "Native Ad Call To Action", panel.Transform, new Vector2(130, -58), new Vector2(240, 64), Call);
        cta.AddComponent<Button>();
        callToAction = Label(scene, "Native Ad Call To Action Text", cta.Transform, Vector2.Zero, new Vector2(240, 64), "", 30, Paper);
        return panel;
    }

    private static SceneObject Box(Scene scene, string name, Transform parent, Vector2 at, Vector2 size, Color color)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent<Image>(i => { i.Size = size; i.Color = color; });
        return o;
    }

    private static Text Label(Scene scene, string name, Transform parent, Vector2 at, Vector2 size, string text, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.Center)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o.AddComponent<Text>(t => { t.Size = size; t.Content = text; t.FontSize = fontSize; t.Color = color; t.Alignment = alignment; });
    }

    /// <summary>
    /// Lets the badge's text be created in the same expression as the badge, its parent. The
    /// callback runs at once.
    /// </summary>
    private static SceneObject Also(this SceneObject o, Action<SceneObject> more)
    {
        more(o);
        return o;
    }

    /// <summary>Static state of the ad components lives for one run of the game.</summary>
    public static void ResetRunState()
    {
        MobAdsNetwork.instance = null;
        // A manager left here undestroyed would make FallbackAdsManager.OnCreate take the new
        // run's first copy for a duplicate and destroy it.
        FallbackAdsManager.instance = null;
        NAScript.instance = null;
        // Attach keeps the first networks it is given, so a surviving manager would go on using
        // the old run's.
        AppOpenAdManager.Reset();
        RewardedVideo.Reset();
    }
}
