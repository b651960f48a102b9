using Precinct.Engine.Ads;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;

namespace Precinct.Game.Ads;

/// <summary>
/// Drives the second ad network, the fallback of <see cref="MobAdsNetwork"/>: initialises it once, preloads its
/// formats, pauses the game while one of its full-screen ads plays and reports a rewarded request's outcome once.
/// Lives on an object kept across scene loads; a later copy removes itself.
/// </summary>
public sealed class FallbackAdsManager : Component, IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
{
    public static FallbackAdsManager? instance;

    // Account settings (scene configuration).
    public bool _testMode = true;
    public string _androidGameId = "";
    public string _iOSGameId = "";
    private string _gameId = "";

    public bool BannerUsed = true;
    public string _androidBannerId = "Banner_Android";
    public string _iOSBannerId = "Banner_iOS";
    private string _bannerAdUnitId = "";

    public bool IntersitialUsed = true;
    public string _androidInterstitialId = "Interstitial_Android";
    public string _iOSInterstitialId = "Interstitial_iOS";
    private string _interstitialAdUnitId = "";

    public bool RewardedAdUsed = true;
    public string _androidRewardedId = "Rewarded_Android";
    public string _iOSRewardedId = "Rewarded_iOS";
    private string _rewardedAdUnitId = "";

    public Action? successAction;
    public Action? failAction;

    // The stored callbacks belong to a rewarded request that has not started playing yet (only then can a load failure
    // answer it), or to the one playing now (only its completion answers it).
    private bool _rewardedPlaying;
    private bool _duplicate;

    private ISecondaryAds Sdk => Engine.Ads.Secondary;

    internal string BannerAdUnitId => _bannerAdUnitId;
    internal string InterstitialAdUnitId => _interstitialAdUnitId;
    internal string RewardedAdUnitId => _rewardedAdUnitId;

    protected override void OnCreate()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            _duplicate = true;
            Engine.Destroy(SceneObject);
            return;
        }
        Engine.Scenes.KeepAcrossLoads(SceneObject);
        instance = this;
        _bannerAdUnitId = _androidBannerId;
        _interstitialAdUnitId = OperatingSystem.IsIOS() ? _iOSInterstitialId : _androidInterstitialId;
        _rewardedAdUnitId = _androidRewardedId;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        if (!_duplicate) InitializeAds();
    }

    public void InitializeAds()
    {
        _gameId = _androidGameId;
        if (!Sdk.IsInitialized && Sdk.IsSupported) Sdk.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete()
    {
        Log.Debug("Second ad network initialization complete.");
        LoadAds();
    }

    public void OnInitializationFailed(InitializationError error, string message) =>
        Log.Debug($"Second ad network initialization failed: {error} - {message}");

    public void LoadAds()
    {
        if (BannerUsed) LoadBannerAd();
        if (IntersitialUsed) LoadInterstitial();
        if (RewardedAdUsed) LoadRewardedAd();
    }

    // ---- banner ----

    public void LoadBannerAd() =>
        Sdk.Banner.Load(_bannerAdUnitId, () => Log.Debug("Banner loaded"), message => Log.Debug("Banner Error: " + message));

    public void ShowBanner() => Sdk.Banner.Show(_bannerAdUnitId, () => { }, () => { }, () => { });

    public void HideBanner() => Sdk.Banner.Hide();

    // ---- interstitial and rewarded ----

    public void LoadInterstitial() => Sdk.Load(_interstitialAdUnitId, this);

    public void LoadRewardedAd() => Sdk.Load(_rewardedAdUnitId, this);

    public void ShowInterstitial()
    {
        // Over another full-screen ad it could only fail.
        if (!Engine.Ads.IsFullScreenAdShowing) Sdk.Show(_interstitialAdUnitId, this);
    }

    public void ShowRewardedAd(Action success, Action fail)
    {
        successAction = success;
        failAction = fail;
        _rewardedPlaying = false;
        Sdk.Show(_rewardedAdUnitId, this);
    }

    public void OnAdLoaded(string adUnitId) => Log.Debug("Ad Loaded: " + adUnitId);

    public void OnAdFailedToLoad(string adUnitId, LoadError error, string message)
    {
        Log.Debug("Error loading Ad Unit " + adUnitId + ": " + error + " - " + message);
        // Only the rewarded unit answers a rewarded request, and only one still waiting to play.
        if (adUnitId == _rewardedAdUnitId && !_rewardedPlaying) TakeOutcome().Fail?.Invoke();
    }

    public void OnShowStart(string adUnitId)
    {
        if (adUnitId == _interstitialAdUnitId && IntersitialUsed) LoadInterstitial();
        if (adUnitId == _rewardedAdUnitId)
        {
            _rewardedPlaying = true;
            if (RewardedAdUsed) LoadRewardedAd();
        }
        Engine.TimeScale = 0f;
    }

    public void OnShowClick(string adUnitId) { }

    public void OnShowComplete(string adUnitId, ShowCompletionState state)
    {
        Engine.TimeScale = 1f;
        if (adUnitId != _rewardedAdUnitId) return;
        _rewardedPlaying = false;
        var outcome = TakeOutcome();
        if (state != ShowCompletionState.Completed) return;
        Log.Debug("Second ad network rewarded ad completed");
        outcome.Success?.Invoke();
    }

    public void OnShowFailure(string adUnitId, ShowError error, string message) =>
        Log.Debug("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);

    private (Action? Success, Action? Fail) TakeOutcome()
    {
        var outcome = (successAction, failAction);
        successAction = null;
        failAction = null;
        return outcome;
    }
}
