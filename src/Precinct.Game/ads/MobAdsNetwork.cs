/*
 * Wraps the primary network's banners, interstitial, rewarded, rewarded interstitial, app-open and
 * native ads. OnStart initialises the SDK, retrying while offline, and the completion callback
 * requests each enabled format. From there events drive a cycle per format: a pending flag blocks
 * a second request, a handler records the result, and closing a full-screen ad releases it and
 * asks for a successor. OnUpdate stamps the time while a full-screen ad is up, which IsCoolingOff
 * reads to hold back interstitial and app-open shows, and fills the native panel after a load.
 * Interstitial and rewarded shows fall through to FallbackAdsManager when nothing is loaded here.
 */
using Precinct.Engine.Ads;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Routines;
using Precinct.Engine.UI;

namespace Precinct.Game.Ads;

/// <summary>
/// The last state a caller asked for. It is kept apart from the view because a banner may be shown
/// or hidden before it has loaded; the load handler then applies the stored value.
/// </summary>
public enum BannerStatus { Show = 0, Hide = 1 }

/// <summary>
/// The one entry point for advertising: wraps the mobile ad SDK, keeps the banners in the state last asked for,
/// walks the interstitial identifiers when loads fail, and hands interstitial and rewarded shows to the second
/// network when nothing of its own is ready. Lives on an object kept across scene loads; a later copy removes itself.
/// </summary>
public sealed class MobAdsNetwork : Component
{
    /// <summary>Real seconds between initialisation attempts while the device is offline.</summary>
    public const float OfflineRetrySeconds = 5f;

    /// <summary>A failed native load is tried again after this many real seconds, at most <see cref="NativeRetryLimit"/> times in a row.</summary>
    public const float NativeRetrySeconds = 10f;
    public const int NativeRetryLimit = 3;

    public static readonly TimeSpan AppOpenLifetime = TimeSpan.FromHours(4);

    /// <summary>Real seconds of play after a full-screen ad closed before an interstitial or app-open ad may come.</summary>
    public const float DefaultCoolingOffSeconds = 90f;

    /// <summary>
    /// Null until the first copy's OnCreate and again after its OnDestroy, so callers have to allow
    /// for null.
    /// </summary>
    public static MobAdsNetwork? instance;

    public BannerStatus statusOfBanner = BannerStatus.Show;
    public BannerStatus statusOfCustomBanner = BannerStatus.Show;
    public Canvas? nativeAdCanvas;
    public string BannerID = MobileAdsTestIds.Banner;
    public string CustomBannerID = MobileAdsTestIds.Banner;
    public string RewardedVideoId = MobileAdsTestIds.Rewarded;
    public string RewardedInterstitialId = MobileAdsTestIds.RewardedInterstitial;
    public string AppOpenId = MobileAdsTestIds.AppOpen;
    public string NativeId = MobileAdsTestIds.Native;
    public string PackageName = "";
    public string[] InterstitialIds = [];
    /// <summary>
    /// Index into InterstitialIds for the next load. It moves on when a load fails and returns to 0
    /// when a later identifier succeeds.
    /// </summary>
    public int interstitialCounter;

    /// <summary>
    /// A child waits through one full-screen ad, not a chain of them: after one closes (of either network, rewarded
    /// ones included) no interstitial or app-open ad is shown for this many real seconds. Rewarded ads, which are
    /// asked for, are never held back.
    /// </summary>
    public float fullScreenCoolingOffSeconds = DefaultCoolingOffSeconds;
    /// <summary>
    /// Unscaled time of the last frame on which a full-screen ad was seen. Negative infinity makes
    /// the elapsed time infinite, so nothing is held back before the first ad of the session.
    /// </summary>
    private float lastFullScreenSeen = float.NegativeInfinity;

    private IBannerView? bannerView;
    private IBannerView? customBannerView;
    private IInterstitialAd? interstitial;
    private IRewardedAd? rewardedAd;
    private IRewardedInterstitialAd? rewardedInterstitialAd;
    private IAppOpenAd? OpenAppAd;
    private INativeAdLoader? nativeAdLoader;
    private INativeAd? nativeAd;
    /// <summary>
    /// Set by the load event and cleared by OnUpdate, so each loaded native ad is copied into the
    /// panel once instead of on every frame.
    /// </summary>
    private bool nativeAdLoaded;
    private DateTime loadTime;
    /// <summary>
    /// True from the app-open ad's Presented event to its Dismissed event; meanwhile ShowAppOpenAd
    /// neither shows nor replaces the ad.
    /// </summary>
    private bool isShowingAd;

    // One request per format at a time: a format is asked for again only once its last request loaded or failed.
    private bool bannerPending, bannerLoaded, customBannerPending, customBannerLoaded, interstitialPending,
        rewardedPending, rewardedShowing, rewardedInterstitialPending, appOpenPending, nativePending;
    private int nativeRetries;
    /// <summary>
    /// Marks a copy that OnCreate has already sent for destruction, so that its OnStart does not
    /// initialise the SDK a second time.
    /// </summary>
    private bool duplicate;

    public bool initialized;
    /// <summary>
    /// True only while an offline retry is waiting, which keeps repeated InitializeAds calls from
    /// building up parallel retries.
    /// </summary>
    public bool initializedCalled;
    public bool bannerUsed = true;
    public bool customBannerUsed = true;
    public bool intersitialUsed = true;
    public bool rewardedAdUsed = true;
    public bool rewardedInterstitialUsed = true;
    public bool appOpenAdUsed = true;
    public bool nativeAdUsed = true;

    // The native-ad panel's parts (scene configuration).
    public SceneObject? adNativePanel;
    public Image? adIcon;
    public Image? adChoices;
    public Text? adHeadline;
    public Text? adCallToAction;
    public Text? adAdvertiser;

    /// <summary>
    /// The callbacks of the rewarded request now with the primary network. TakeOutcome empties both
    /// together, so whichever event comes first uses them up.
    /// </summary>
    public Action? successAction;
    public Action? failAction;

    private IMobileAds Sdk => Engine.Ads.Primary;
    private bool Reachable => Engine.Platform.IsNetworkReachable;

    // One full-screen ad at a time, of either network: a show asked for over another only fails (the selection
    // screen's card and the loading screen after it both ask for an interstitial).
    private bool FullScreenAdUp => Engine.Ads.IsFullScreenAdShowing;
    private DateTime UtcNow => Engine.Ads.UtcNow();

    protected override void OnCreate()
    {
        // A destroyed instance does not count as a rival, so a new copy can take over from it.
        if (instance is { IsDestroyed: false } && instance != this)
        {
            duplicate = true;
            Engine.Destroy(SceneObject);
            return;
        }
        Engine.Scenes.KeepAcrossLoads(SceneObject);
        instance = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the reference to the copy that stays.
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        if (duplicate) return;
        if (!initialized)
        {
            // A missing package name is only logged; initialisation goes on, and the name is
            // otherwise used only by RateUs.
            if (string.IsNullOrEmpty(PackageName)) Log.Error("Enter a valid package name in inspector view!");
            else Log.Debug("Package Name IS :" + PackageName);
        }
        interstitialCounter = 0;
        // The panel stays hidden until OnUpdate has filled it from a loaded native ad.
        adNativePanel?.SetActive(false);
        InitializeAds();
    }

    public void InitializeAds()
    {
        if (initialized) return;
        if (Reachable)
        {
            Sdk.Initialize(OnInitializationComplete);
            Sdk.SetPauseAppWhileCovered(true);
            return;
        }
        // The routine calls back into this method after its wait, so while the device stays
        // offline the check repeats every OfflineRetrySeconds.
        StartRoutine(RetryInitialization());
    }

    private IEnumerator<Wait?> RetryInitialization()
    {
        if (initializedCalled) yield break;
        initializedCalled = true;
        yield return Wait.RealSeconds(OfflineRetrySeconds);
        // Cleared before the call below: if the device is still offline, InitializeAds starts
        // another routine, which would end at once if it found the flag set.
        initializedCalled = false;
        InitializeAds();
    }

    private void OnInitializationComplete()
    {
        // Every initialisation request reports completion; the formats are asked for once, at the first.
        if (initialized) return;
        // Set before the requests go out, because a banner's Loaded handler ends in ShowBanner or
        // HideBanner, and both stop short while this is false.
        initialized = true;
        if (bannerUsed) RequestBanner();
        if (customBannerUsed) RequestCustomBanner();
        if (intersitialUsed) LoadInterstitial(0);
        if (rewardedAdUsed) CreateAndLoadRewardedAd();
        if (rewardedInterstitialUsed) CreateAndLoadRewardedInterstitialAd();
        if (appOpenAdUsed) LoadAppOpenAd();
        if (nativeAdUsed) RequestNativeAd();
    }

    public AdRequest CreateAdRequest() => new();

    // ---- top banner ----

    internal void RequestBanner()
    {
        // A request under way keeps its view; replacing it now would detach the handlers that
        // clear bannerPending.
        if (bannerPending) return;
        DropBanner(ref bannerView, HandleAdLoaded, HandleFailedToReceiveAd);
        bannerView = Sdk.CreateBannerView(BannerID, AdSize.Banner, AdPosition.Top);
        bannerView.Loaded += HandleAdLoaded;
        bannerView.FailedToLoad += HandleFailedToReceiveAd;
        bannerView.Opening += HandleAdOpened;
        bannerView.Closed += HandleAdClosed;
        bannerPending = true;
        bannerLoaded = false;
        bannerView.Load(CreateAdRequest());
    }

    public void ShowBanner()
    {
        // The wish is recorded even before initialisation. HandleAdLoaded reads it once the banner
        // arrives, so an early call is not lost.
        statusOfBanner = BannerStatus.Show;
        if (!initialized) return;
        // A view whose load failed shows nothing: ask again instead.
        if (bannerView != null && (bannerLoaded || bannerPending)) bannerView.Show();
        else RequestBanner();
    }

    public void HideBanner()
    {
        statusOfBanner = BannerStatus.Hide;
        if (initialized && bannerView != null) bannerView.Hide();
    }

    private void HandleAdLoaded()
    {
        // Both flags change before ShowBanner runs, because it takes a view that is neither loaded
        // nor pending for a failed one and would request a new banner.
        bannerPending = false;
        bannerLoaded = true;
        Log.Debug("HandleAdLoaded event received");
        if (statusOfBanner == BannerStatus.Hide) HideBanner();
        else ShowBanner();
    }

    private void HandleFailedToReceiveAd(AdError error)
    {
        // With pending cleared and bannerLoaded still false, the next ShowBanner replaces this
        // view with a new request.
        bannerPending = false;
        Log.Debug("HandleFailedToReceiveAd event received with message: " + error);
    }

    private static void HandleAdOpened() => Log.Debug("HandleAdOpened event received");
    private static void HandleAdClosed() => Log.Debug("HandleAdClosed event received");

    // ---- custom (medium-rectangle) banner ----

    internal void RequestCustomBanner()
    {
        if (customBannerPending) return;
        DropBanner(ref customBannerView, HandleCustomAdLoaded, HandleCustomFailedToReceiveAd);
        customBannerView = Sdk.CreateBannerView(CustomBannerID, AdSize.MediumRectangle, AdPosition.BottomLeft);
        customBannerView.Loaded += HandleCustomAdLoaded;
        customBannerView.FailedToLoad += HandleCustomFailedToReceiveAd;
        customBannerView.Opening += HandleAdOpened;
        customBannerView.Closed += HandleAdClosed;
        customBannerPending = true;
        customBannerLoaded = false;
        customBannerView.Load(CreateAdRequest());
    }

    /// <summary>
    /// Follows the same rules as ShowBanner, with its own view, flags and stored status, so the two
    /// banners can be shown and hidden independently.
    /// </summary>
    public void ShowCustomBanner()
    {
        statusOfCustomBanner = BannerStatus.Show;
        if (!initialized) return;
        if (customBannerView != null && (customBannerLoaded || customBannerPending)) customBannerView.Show();
        else RequestCustomBanner();
    }

    public void HideCustomBanner()
    {
        statusOfCustomBanner = BannerStatus.Hide;
        if (initialized && customBannerView != null) customBannerView.Hide();
    }

    private void HandleCustomAdLoaded()
    {
        customBannerPending = false;
        customBannerLoaded = true;
        Log.Debug("HandleAdLoaded event received");
        if (statusOfCustomBanner == BannerStatus.Hide) HideCustomBanner();
        else ShowCustomBanner();
    }

    private void HandleCustomFailedToReceiveAd(AdError error)
    {
        customBannerPending = false;
        Log.Debug("HandleFailedToReceiveAd event received with message: " + error);
    }

    /// <summary>
    /// Takes the field by reference so that the caller's view becomes null together with the
    /// destroyed object. Loaded and failed are passed in because they differ between the two
    /// banners, while the opened and closed handlers are shared.
    /// </summary>
    private static void DropBanner(ref IBannerView? view, Action loaded, Action<AdError> failed)
    {
        if (view == null) return;
        view.Loaded -= loaded;
        view.FailedToLoad -= failed;
        view.Opening -= HandleAdOpened;
        view.Closed -= HandleAdClosed;
        view.Destroy();
        view = null;
    }

    // ---- interstitial: a waterfall over InterstitialIds ----

    public void LoadInterstitial(int id)
    {
        if (InterstitialIds.Length == 0) return;
        // An index outside the list falls back to the overload below, which picks a valid one. The
        // two cannot call each other endlessly: the list is not empty here, so index 0 is always
        // in range.
        if (id < 0 || id >= InterstitialIds.Length)
        {
            LoadInterstitial();
            return;
        }
        // Checked before the old ad is touched, so an ad still loading is not destroyed under its
        // own request.
        if (interstitialPending) return;
        if (interstitial != null)
        {
            UnsubscribeInterstitial();
            interstitial.Destroy();
        }
        interstitial = Sdk.CreateInterstitialAd(InterstitialIds[id]);
        interstitial.Loaded += HandleInterstitialLoaded;
        interstitial.FailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.Opening += HandleInterstitialOpened;
        interstitial.Closed += HandleInterstitialClosed;
        interstitialPending = true;
        interstitial.Load(CreateAdRequest());
    }

    public void LoadInterstitial()
    {
        if (InterstitialIds.Length == 0) return;
        // The counter can point past a short list. With two identifiers, a failure of the second
        // sets it to 2, and this check starts again from 0.
        if (interstitialCounter >= 0 && interstitialCounter < InterstitialIds.Length) LoadInterstitial(interstitialCounter);
        else
        {
            interstitialCounter = 0;
            LoadInterstitial(0);
        }
    }

    /// <summary>A full-screen ad is up, or one closed less than <see cref="fullScreenCoolingOffSeconds"/> ago.</summary>
    public bool IsCoolingOff =>
        Engine.Ads.IsFullScreenAdShowing || Time.UnscaledTime - lastFullScreenSeen < fullScreenCoolingOffSeconds;

    /// <summary>
    /// Three outcomes: during the cooling-off time it only makes sure an ad is loading; with a
    /// loaded ad it shows that one; otherwise it starts a load for next time and lets the second
    /// network try to fill this request.
    /// </summary>
    public void ShowInterstitial()
    {
        if (IsCoolingOff)
        {
            // None now, but one is made ready for when the time is up.
            if (Reachable && initialized && interstitial?.IsLoaded() != true) LoadInterstitial();
            Log.Debug("Interstitial held back: too soon after the last full-screen ad");
            return;
        }
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            return;
        }
        if (Reachable && initialized) LoadInterstitial();
        FallbackAdsManager.instance?.ShowInterstitial();
    }

    private void HandleInterstitialLoaded()
    {
        interstitialPending = false;
        Log.Debug("HandleInterstitialLoaded event received");
        // A success on the second or third identifier sends the next load back to the first, so
        // later entries serve only after failures.
        if (interstitialCounter is 1 or 2) interstitialCounter = 0;
    }

    private void HandleInterstitialFailedToLoad(AdError error)
    {
        interstitialPending = false;
        Log.Debug("HandleInterstitialFailedToLoad event received with message: " + error);
        // The failed ad object stays in the field without handlers until the next load destroys
        // it.
        UnsubscribeInterstitial();
        // Steps 0 to 1, 1 to 2 and anything else to 0. No load starts here: the next identifier is
        // tried when LoadInterstitial is next called, for example by a show request.
        interstitialCounter = interstitialCounter switch { 0 => 1, 1 => 2, _ => 0 };
    }

    private static void HandleInterstitialOpened() => Log.Debug("HandleInterstitialOpened event received");

    private void HandleInterstitialClosed()
    {
        Log.Debug("HandleInterstitialClosed event received");
        // The closed ad is spent. LoadInterstitial destroys it and prepares its successor at once,
        // so that one can be ready when the cooling-off time ends.
        UnsubscribeInterstitial();
        LoadInterstitial();
    }

    private void UnsubscribeInterstitial()
    {
        if (interstitial == null) return;
        interstitial.Loaded -= HandleInterstitialLoaded;
        interstitial.FailedToLoad -= HandleInterstitialFailedToLoad;
        interstitial.Opening -= HandleInterstitialOpened;
        interstitial.Closed -= HandleInterstitialClosed;
    }

    // ---- rewarded ----

    public void CreateAndLoadRewardedAd()
    {
        // While an ad is playing, a new request would unsubscribe and destroy it, and its reward
        // event would never reach the caller.
        if (rewardedPending || rewardedShowing) return;
        if (rewardedAd != null)
        {
            UnsubscribeRewarded();
            rewardedAd.Destroy();
        }
        rewardedAd = Sdk.CreateRewardedAd(RewardedVideoId);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.FailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.Opening += HandleRewardedAdOpening;
        rewardedAd.FailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.UserEarnedReward += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedPending = true;
        rewardedAd.Load(CreateAdRequest());
    }

    /// <summary>Shows the rewarded ad without an outcome of its own: no earlier caller's callbacks run for it.</summary>
    public void ShowRewardedAd()
    {
        successAction = null;
        failAction = null;
        if (FullScreenAdUp) return;
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
            return;
        }
        Log.Debug("Rewarded ad is not ready yet");
        CreateAndLoadRewardedAd();
    }

    public void ShowRewardedVideo() => ShowRewardedAd();

    /// <summary>Shows a rewarded ad and reports its outcome once: <paramref name="Success"/> when earned, <paramref name="Fail"/> when none could be shown.</summary>
    public void ShowRewardedAd(Action Success, Action Fail)
    {
        if (FullScreenAdUp)
        {
            // None can be shown now; the caller hears so, as when none is loaded anywhere.
            Fail();
            return;
        }
        // Stored only after the full-screen check above, so a refused request leaves the callbacks
        // of an ad already playing untouched. They must be in place before Show, whose events read
        // them.
        successAction = Success;
        failAction = Fail;
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
            return;
        }
        // Read before the load below assigns the field; it only decides whether the line is
        // logged, so a first request with no ad object yet stays silent.
        var existed = rewardedAd != null;
        if (Reachable && initialized && rewardedAdUsed) CreateAndLoadRewardedAd();
        if (existed) Log.Debug("Rewarded ad is not ready yet");
        // The second network answers this request now.
        successAction = null;
        // Both are cleared before the hand-over; otherwise a later event of the primary network's
        // ad could run the same callbacks again after the second network had answered.
        failAction = null;
        if (FallbackAdsManager.instance is { } fallback) fallback.ShowRewardedAd(Success, Fail);
        else
        {
            Log.Debug("No second ad network to show a rewarded ad");
            Fail();
        }
    }

    private void HandleRewardedAdLoaded()
    {
        rewardedPending = false;
        Log.Debug("RewardedAdLoaded event received");
    }

    private void HandleRewardedAdFailedToLoad(AdError error)
    {
        rewardedPending = false;
        Log.Debug("RewardedAdFailedToLoad event received with message: " + error);
    }

    private void HandleRewardedAdOpening()
    {
        rewardedShowing = true;
        Log.Debug("RewardedAdOpening event received");
    }

    private void HandleRewardedAdFailedToShow(AdError error)
    {
        rewardedShowing = false;
        // Taking the pair also discards Success, so a request answered with a failure cannot be
        // rewarded later.
        var fail = TakeOutcome().Fail;
        fail?.Invoke();
        Log.Debug("RewardedAdFailedToShow event received with message: " + error.Message);
    }

    /// <summary>
    /// Success runs when the reward is earned, not when the ad closes. The pair is empty
    /// afterwards, so the close that follows has nothing left to report.
    /// </summary>
    private void HandleUserEarnedReward(Reward reward) => TakeOutcome().Success?.Invoke();

    private void HandleRewardedAdClosed()
    {
        // Reset before CreateAndLoadRewardedAd, which returns at once while this is true.
        rewardedShowing = false;
        // If the player closed the ad without earning the reward, the callbacks are still stored
        // here. They are dropped unused: neither Success nor Fail runs for an ad abandoned midway.
        TakeOutcome();
        UnsubscribeRewarded();
        CreateAndLoadRewardedAd();
        Log.Debug("RewardedAdClosed event received");
    }

    // One outcome per request: the callbacks are handed out once and forgotten.
    private (Action? Success, Action? Fail) TakeOutcome()
    {
        var outcome = (successAction, failAction);
        successAction = null;
        failAction = null;
        return outcome;
    }

    /// <summary>
    /// Detaches the events before the ad is replaced, so a late event from an old ad cannot change
    /// the flags or outcome of the new one.
    /// </summary>
    private void UnsubscribeRewarded()
    {
        if (rewardedAd == null) return;
        rewardedAd.Loaded -= HandleRewardedAdLoaded;
        rewardedAd.FailedToLoad -= HandleRewardedAdFailedToLoad;
        rewardedAd.Opening -= HandleRewardedAdOpening;
        rewardedAd.FailedToShow -= HandleRewardedAdFailedToShow;
        rewardedAd.UserEarnedReward -= HandleUserEarnedReward;
        rewardedAd.Closed -= HandleRewardedAdClosed;
    }

    // ---- rewarded interstitial ----

    internal void CreateAndLoadRewardedInterstitialAd()
    {
        if (rewardedInterstitialPending) return;
        DropRewardedInterstitial();
        rewardedInterstitialPending = true;
        Sdk.LoadRewardedInterstitialAd(RewardedInterstitialId, CreateAdRequest(), (ad, error) =>
        {
            // Cleared for success and failure alike; after a failure the field stays null, and the
            // next show request asks again.
            rewardedInterstitialPending = false;
            if (error != null || ad == null)
            {
                Log.Debug("Rewarded Interstitial Ad Not Loaded");
                return;
            }
            rewardedInterstitialAd = ad;
            ad.FailedToPresent += HandleRewardedInterstitialFailedToPresent;
            ad.Presented += HandleRewardedInterstitialPresented;
            ad.Dismissed += HandleRewardedInterstitialDismissed;
            ad.Paid += HandleRewardedInterstitialPaid;
        });
    }

    public void ShowRewardedInterstitialAd()
    {
        // Only an ad on screen blocks this format. The cooling-off time does not apply, though
        // this ad starts a new one for interstitial and app-open ads.
        if (FullScreenAdUp) return;
        if (rewardedInterstitialAd != null)
        {
            // Earning this reward only writes a log line; successAction and failAction belong to
            // the rewarded format alone.
            rewardedInterstitialAd.Show(_ => Log.Debug("Reward Interstitial"));
            return;
        }
        Log.Debug("Rewarded Interstitial ad is not ready yet");
        CreateAndLoadRewardedInterstitialAd();
    }

    private void HandleRewardedInterstitialFailedToPresent(AdError error)
    {
        // An ad that failed to present is spent: the next show asks for a new one.
        DropRewardedInterstitial();
        Log.Debug("Rewarded interstitial ad has failed to present.");
    }

    private static void HandleRewardedInterstitialPresented() => Log.Debug("Rewarded interstitial ad has presented.");

    private void HandleRewardedInterstitialDismissed()
    {
        // The load below detaches again through DropRewardedInterstitial; removing a handler twice
        // has no effect.
        UnsubscribeRewardedInterstitial();
        CreateAndLoadRewardedInterstitialAd();
        Log.Debug("Rewarded interstitial ad has dismissed presentation.");
    }

    private static void HandleRewardedInterstitialPaid(AdValue value) => Log.Debug("Rewarded interstitial ad has received a paid event.");

    private void UnsubscribeRewardedInterstitial()
    {
        if (rewardedInterstitialAd == null) return;
        rewardedInterstitialAd.FailedToPresent -= HandleRewardedInterstitialFailedToPresent;
        rewardedInterstitialAd.Presented -= HandleRewardedInterstitialPresented;
        rewardedInterstitialAd.Dismissed -= HandleRewardedInterstitialDismissed;
        rewardedInterstitialAd.Paid -= HandleRewardedInterstitialPaid;
    }

    private void DropRewardedInterstitial()
    {
        if (rewardedInterstitialAd == null) return;
        UnsubscribeRewardedInterstitial();
        rewardedInterstitialAd.Destroy();
        rewardedInterstitialAd = null;
    }

    // ---- app-open ----

    public void LoadAppOpenAd()
    {
        if (appOpenPending) return;
        // The old ad goes before the new one is requested, so until the callback arrives there is
        // no app-open ad to show.
        DropAppOpenAd();
        appOpenPending = true;
        Sdk.LoadAppOpenAd(AppOpenId, ScreenOrientation.Portrait, CreateAdRequest(), (ad, error) =>
        {
            appOpenPending = false;
            if (ad == null || error != null)
            {
                Log.Debug($"Failed to load the ad. (reason: {error?.Message})");
                return;
            }
            OpenAppAd = ad;
            ad.Dismissed += HandleAppOpenDismissed;
            ad.FailedToPresent += HandleAppOpenFailedToPresent;
            ad.Presented += HandleAppOpenPresented;
            ad.ImpressionRecorded += HandleAppOpenImpression;
            // Stamped on arrival, not at the request, so a slow load does not use up any of the
            // ad's lifetime.
            loadTime = UtcNow;
        });
    }

    private bool IsAdAvailable => OpenAppAd != null && UtcNow - loadTime < AppOpenLifetime;

    /// <summary>
    /// A fresh ad that is merely held back by the cooling-off time is kept for a later call; only
    /// an expired one is replaced.
    /// </summary>
    public void ShowAppOpenAd()
    {
        if (IsAdAvailable && !isShowingAd && !IsCoolingOff)
        {
            OpenAppAd!.Show();
            return;
        }
        // An ad past its lifetime is never shown: fetch a fresh one for next time.
        if (OpenAppAd != null && !isShowingAd && !IsAdAvailable) LoadAppOpenAd();
    }

    private void HandleAppOpenPresented()
    {
        Log.Debug("Displayed app open ad");
        isShowingAd = true;
    }

    private void HandleAppOpenDismissed()
    {
        Log.Debug("Closed app open ad");
        // Cleared here because the load below brings a new ad, which ShowAppOpenAd would refuse to
        // show while this was true.
        isShowingAd = false;
        LoadAppOpenAd();
    }

    private void HandleAppOpenFailedToPresent(AdError error)
    {
        Log.Debug($"Failed to present the ad (reason: {error.Message})");
        // It cannot be shown again; keep a fresh one ready instead.
        LoadAppOpenAd();
    }

    private static void HandleAppOpenImpression() => Log.Debug("Recorded ad impression");

    private void DropAppOpenAd()
    {
        if (OpenAppAd == null) return;
        OpenAppAd.Dismissed -= HandleAppOpenDismissed;
        OpenAppAd.FailedToPresent -= HandleAppOpenFailedToPresent;
        OpenAppAd.Presented -= HandleAppOpenPresented;
        OpenAppAd.ImpressionRecorded -= HandleAppOpenImpression;
        OpenAppAd.Destroy();
        OpenAppAd = null;
    }

    // ---- native ----

    internal void RequestNativeAd()
    {
        if (nativePending) return;
        if (nativeAdLoader != null)
        {
            // The previous loader is cut off first, so a late answer from it cannot overwrite the
            // new request's ad or clear its pending flag.
            nativeAdLoader.NativeAdLoaded -= HandleNativeAdLoaded;
            nativeAdLoader.FailedToLoad -= HandleNativeAdFailedToLoad;
        }
        nativeAdLoader = Sdk.CreateNativeAdLoader(NativeId);
        nativeAdLoader.NativeAdLoaded += HandleNativeAdLoaded;
        nativeAdLoader.FailedToLoad += HandleNativeAdFailedToLoad;
        nativePending = true;
        nativeAdLoader.Load(CreateAdRequest());
    }

    private void HandleNativeAdFailedToLoad(AdError error)
    {
        nativePending = false;
        Log.Debug("Native ad failed to load: " + error);
        // Failures in a row raise the counter from 0 to 3, so a first request and three retries
        // are made before it gives up. A failure while offline ends the chain at once, and a
        // successful load resets the count.
        if (!Reachable || !initialized || nativeRetries >= NativeRetryLimit) return;
        nativeRetries++;
        StartRoutine(RetryNativeAd());
    }

    private IEnumerator<Wait?> RetryNativeAd()
    {
        yield return Wait.RealSeconds(NativeRetrySeconds);
        RequestNativeAd();
    }

    private void HandleNativeAdLoaded(INativeAd ad)
    {
        nativePending = false;
        nativeRetries = 0;
        Log.Debug("Native ad loaded.");
        // The event only stores the ad; the panel is filled on the next OnUpdate.
        nativeAd = ad;
        nativeAdLoaded = true;
    }

    protected override void OnUpdate()
    {
        // Written on every frame an ad is up, so when it closes the value stays at the last frame
        // it was seen. With 90 seconds of cooling off, an ad last seen at 100 s holds others back
        // until 190 s.
        if (Engine.Ads.IsFullScreenAdShowing) lastFullScreenSeen = Time.UnscaledTime;
        if (!nativeAdLoaded || nativeAd == null) return;
        nativeAdLoaded = false;
        // Each part of the panel is optional; a part left out of the scene configuration is
        // skipped.
        if (adIcon != null) adIcon.Sprite = Picture("native ad icon", nativeAd.IconTexture);
        if (adChoices != null) adChoices.Sprite = Picture("native ad choices", nativeAd.AdChoicesLogoTexture);
        if (adHeadline != null) adHeadline.Content = nativeAd.Headline;
        if (adAdvertiser != null) adAdvertiser.Content = nativeAd.Advertiser;
        if (adCallToAction != null) adCallToAction.Content = nativeAd.CallToAction;
        nativeAd.RegisterIconImage(adIcon?.SceneObject);
        nativeAd.RegisterAdChoicesLogo(adChoices?.SceneObject);
        nativeAd.RegisterHeadline(adHeadline?.SceneObject);
        nativeAd.RegisterCallToAction(adCallToAction?.SceneObject);
        nativeAd.RegisterAdvertiser(adAdvertiser?.SceneObject);
        // Activated last, so the panel first appears with its texts and pictures already in place.
        adNativePanel?.SetActive(true);
    }

    /// <summary>
    /// Converts the texture's pixel size to world units: at 100 pixels per unit, a 200 by 100
    /// texture would give a sprite of 2 by 1.
    /// </summary>
    private static Sprite Picture(string name, Texture texture) =>
        new(name, texture, new System.Numerics.Vector2(texture.Width, texture.Height) / Sprite.PixelsPerUnit);

    /// <summary>
    /// Switches only the canvas. The panel has its own switch, which OnUpdate turns on when it
    /// fills in a loaded ad.
    /// </summary>
    public void ShowNativeAd()
    {
        if (nativeAdCanvas != null) nativeAdCanvas.Enabled = true;
    }

    public void HideNativeAd()
    {
        if (nativeAdCanvas != null) nativeAdCanvas.Enabled = false;
    }

    /// <summary>
    /// Opens the store page for the configured PackageName through the platform's market link.
    /// </summary>
    public void RateUs() => Engine.Platform.OpenUrl("market://details?id=" + PackageName);
}
