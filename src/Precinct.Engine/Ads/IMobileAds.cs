using Precinct.Engine.Core;
using Precinct.Engine.Rendering;

namespace Precinct.Engine.Ads;

/// <summary>
/// The mobile advertising SDK: banner, interstitial, rewarded, rewarded-interstitial, app-open and native formats.
/// Every callback and event arrives later, on the main thread, never inside the call that caused it.
/// </summary>
public interface IMobileAds
{
    bool IsInitialized { get; }

    /// <summary>Starts initialising; <paramref name="onComplete"/> runs when it is done (once per call).</summary>
    void Initialize(Action onComplete);

    /// <summary>Whether the game stands still while one of this SDK's full-screen ads covers it.</summary>
    void SetPauseAppWhileCovered(bool pause);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitialAd(string adUnitId);
    IRewardedAd CreateRewardedAd(string adUnitId);
    void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded);
    void LoadAppOpenAd(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded);
    INativeAdLoader CreateNativeAdLoader(string adUnitId);
}

/// <summary>Identifiers this SDK publishes for testing: they always serve test ads.</summary>
public static class MobileAdsTestIds
{
    public const string Banner = "test-ads/banner";
    public const string Interstitial = "test-ads/interstitial";
    public const string Rewarded = "test-ads/rewarded";
    public const string RewardedInterstitial = "test-ads/rewarded-interstitial";
    public const string AppOpen = "test-ads/app-open";
    public const string Native = "test-ads/native";
}

public interface IBannerView
{
    event Action? Loaded;
    event Action<AdError>? FailedToLoad;
    /// <summary>The player opened the banner's content.</summary>
    event Action? Opening;
    event Action? Closed;

    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<AdError>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;

    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedAd
{
    event Action? Loaded;
    event Action<AdError>? FailedToLoad;
    event Action? Opening;
    event Action<AdError>? FailedToShow;
    event Action<Reward>? UserEarnedReward;
    event Action? Closed;

    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedInterstitialAd
{
    event Action<AdError>? FailedToPresent;
    event Action? Presented;
    event Action? Dismissed;
    event Action<AdValue>? Paid;

    void Show(Action<Reward> onReward);
    void Destroy();
}

public interface IAppOpenAd
{
    event Action? Dismissed;
    event Action<AdError>? FailedToPresent;
    event Action? Presented;
    event Action? ImpressionRecorded;
    event Action<AdValue>? Paid;

    void Show();
    void Destroy();
}

public interface INativeAdLoader
{
    event Action<INativeAd>? NativeAdLoaded;
    event Action<AdError>? FailedToLoad;

    void Load(AdRequest request);
}

/// <summary>A native ad: parts the game lays out in its own panel, and the objects it registers as showing them.</summary>
public interface INativeAd
{
    Texture IconTexture { get; }
    Texture AdChoicesLogoTexture { get; }
    string Headline { get; }
    string CallToAction { get; }
    string Advertiser { get; }

    /// <summary>Registers the object showing a part; a button on it then opens the ad. False when it is missing.</summary>
    bool RegisterIconImage(SceneObject? view);
    bool RegisterAdChoicesLogo(SceneObject? view);
    bool RegisterHeadline(SceneObject? view);
    bool RegisterCallToAction(SceneObject? view);
    bool RegisterAdvertiser(SceneObject? view);
}
