/*
 * Serves the ad interfaces from a local hub. A load goes through Fetch, which records it, waits
 * out the configured load time and then calls either the filled or the failed callback.
 * Full-screen ads are shown through Present, which offers a FullScreenPresentation to the hub and
 * returns null when it is up. Interstitial and rewarded objects are loaded by their owner and can
 * be loaded again after a show; rewarded-interstitial and app-open objects reach the caller
 * already filled and are shown once. Banners work through a BannerPresentation kept by the hub,
 * and native ads only hook presses on the game's own buttons.
 */
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;

namespace Precinct.Engine.Ads;

/// <summary>The mobile advertising SDK as a local test network (see <see cref="AdNetworks"/>).</summary>
public sealed class SimulatedMobileAds : IMobileAds
{
    public const string NetworkName = "Mobile test ads";

    private readonly AdNetworks _hub;
    /// <summary>
    /// Maps a button to the press handler of the native ad registered on it last, so the next
    /// registration can unsubscribe exactly that delegate. The keys are weak, so the table does not
    /// keep a discarded button alive.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Button, Action> _nativeClicks = new();
    /// <summary>
    /// Read at the moment an ad is shown, so a change applies to the next ad and not to one already
    /// on screen.
    /// </summary>
    private bool _pauseWhileCovered;

    internal SimulatedMobileAds(AdNetworks hub) => _hub = hub;

    public AdNetworkSettings Settings { get; } = new();
    public bool IsInitialized { get; private set; }

    /// <summary>Initialisation requests made so far (each one completes on its own).</summary>
    public int InitializeCalls { get; private set; }

    /// <summary>Every load asked for so far, in order.</summary>
    public List<(AdFormat Format, string AdUnitId)> LoadRequests { get; } = new();

    /// <summary>The keywords of each load in <see cref="LoadRequests"/>, in the same order: a test network ignores them but keeps them for inspection.</summary>
    public List<IReadOnlyList<string>> LoadKeywords { get; } = new();

    /// <summary>Full-screen ad objects made and not yet destroyed (a leak shows here).</summary>
    public int LiveFullScreenAds { get; private set; }

    public void Initialize(Action onComplete)
    {
        InitializeCalls++;
        // The flag is set before the callback runs, so code in onComplete can rely on
        // IsInitialized. Nothing sets it back to false; a second call waits out its own delay and
        // runs its own callback.
        _hub.After(Settings.InitializationSeconds, () =>
        {
            IsInitialized = true;
            onComplete();
        });
    }

    public void SetPauseAppWhileCovered(bool pause) => _pauseWhileCovered = pause;

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new Banner(this, adUnitId, size, position);
    public IInterstitialAd CreateInterstitialAd(string adUnitId) => new Interstitial(this, adUnitId);
    public IRewardedAd CreateRewardedAd(string adUnitId) => new Rewarded(this, adUnitId);

    public void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded)
    {
        // The object exists from the start of the load and counts in LiveFullScreenAds while it
        // waits. A failed load destroys it here because the caller receives null and has nothing
        // to destroy; after a fill, destroying it is the caller's job.
        var ad = new RewardedInterstitial(this, adUnitId);
        Fetch(AdFormat.RewardedInterstitial, adUnitId, request, () => onLoaded(ad, null), error =>
        {
            ad.Destroy();
            onLoaded(null, error);
        });
    }

    public void LoadAppOpenAd(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded)
    {
        // Follows the same ownership as the rewarded interstitial: counted as live from here,
        // destroyed on failure, handed to the caller on a fill. The orientation has no influence
        // on the test ad.
        var ad = new AppOpen(this, adUnitId);
        Fetch(AdFormat.AppOpen, adUnitId, request, () => onLoaded(ad, null), error =>
        {
            ad.Destroy();
            onLoaded(null, error);
        });
    }

    public INativeAdLoader CreateNativeAdLoader(string adUnitId) => new NativeLoader(this, adUnitId);

    /// <summary>One load: after the load time it fills, or fails for want of a network or of an ad.</summary>
    private void Fetch(AdFormat format, string adUnitId, AdRequest? request, Action filled, Action<AdError> failed)
    {
        // Both lists grow together in each call, which keeps entry i of one matched to entry i of
        // the other. They are filled before the outcome is known, so failed loads are listed too.
        LoadRequests.Add((format, adUnitId));
        // ToArray takes a snapshot, so keywords added to the request later do not alter the
        // record. A null request is recorded as an empty list.
        LoadKeywords.Add(request?.Keywords.ToArray() ?? []);
        // The conditions are tested when the delay ends, not when the load is asked for: a load
        // started before initialisation can still fill if initialisation finishes first, and one
        // started online fails if the hub is unreachable by then. The first failing test gives the
        // error, and NextFill comes last so that only loads which passed the others reach it.
        _hub.After(Settings.LoadSeconds, () =>
        {
            if (!IsInitialized) failed(new AdError(AdError.InternalError, "The SDK is not initialised."));
            else if (!_hub.Reachable) failed(new AdError(AdError.NetworkError, "Network error: the device is offline."));
            else if (string.IsNullOrWhiteSpace(adUnitId)) failed(new AdError(AdError.InvalidRequest, "Invalid ad unit identifier."));
            else if (!Settings.NextFill(adUnitId, _hub.Random)) failed(new AdError(AdError.NoFill, "No fill."));
            else filled();
        });
    }

    /// <summary>Puts a full-screen card up; null when it may not be shown now (with the reason).</summary>
    private AdError? Present(string adUnitId, AdFormat format, Action? onReward, Action<bool> closed)
    {
        // A configured failure text wins over everything else: the hub is not asked, and the text
        // becomes the message of the returned error.
        if (Settings.ShowFailure is { } failure) return new AdError(AdError.InternalError, failure);
        // The length of the countdown in seconds. App-open ads get 0, so they have no countdown to
        // wait for.
        var seconds = format switch
        {
            AdFormat.Rewarded or AdFormat.RewardedInterstitial => Settings.RewardedSeconds,
            AdFormat.AppOpen => 0f,
            _ => Settings.InterstitialSeconds,
        };
        var presentation = new FullScreenPresentation(NetworkName, adUnitId, format, seconds, _pauseWhileCovered, onReward, closed);
        return _hub.TryPresent(presentation) ? null : new AdError(AdError.AlreadyShowing, "Another ad is on screen.");
    }

    /// <summary>
    /// Hands a step to the hub's timer with no delay, so that a refused show is reported from there
    /// and not from inside the caller's own Show.
    /// </summary>
    private void Later(Action step) => _hub.After(0, step);

    // ---- ad objects ----

    private abstract class FullScreenAd
    {
        protected readonly SimulatedMobileAds Sdk;
        /// <summary>
        /// Ready is true from a successful load until the ad is shown or destroyed, Loading spans
        /// one pending fetch, and Destroyed is final. Only ads loaded through StartLoad use the
        /// first two; the single-use kinds keep a used flag instead.
        /// </summary>
        protected bool Ready, Loading, Destroyed;

        protected FullScreenAd(SimulatedMobileAds sdk, string adUnitId)
        {
            Sdk = sdk;
            AdUnitId = adUnitId;
            // Paired with the decrement in Destroy, whose guard makes repeated calls count once.
            // Closing an ad does not lower the count; only Destroy does.
            sdk.LiveFullScreenAds++;
        }

        public string AdUnitId { get; }

        public bool IsLoaded() => Ready && !Destroyed;

        public void Destroy()
        {
            if (Destroyed) return;
            Destroyed = true;
            Ready = false;
            Sdk.LiveFullScreenAds--;
        }

        protected void StartLoad(AdFormat format, AdRequest request, Action loaded, Action<AdError> failed)
        {
            // A load on a destroyed ad, or during a pending one, is dropped without any event, so
            // two quick calls lead to one fetch and one result. Loading again while the ad is
            // ready is allowed and leaves it ready.
            if (Destroyed || Loading) return;
            Loading = true;
            Sdk.Fetch(format, AdUnitId, request, () =>
            {
                // Cleared before the callbacks run, so a handler may start the next load straight
                // away, for instance to retry after a failure.
                Loading = false;
                // The ad may have been destroyed while the load was pending; its owner then hears
                // nothing more about it.
                if (Destroyed) return;
                // Set before the event so that a Loaded handler can call Show at once and find the
                // ad ready.
                Ready = true;
                loaded();
            }, error =>
            {
                Loading = false;
                if (!Destroyed) failed(error);
            });
        }
    }

    private sealed class Interstitial(SimulatedMobileAds sdk, string adUnitId) : FullScreenAd(sdk, adUnitId), IInterstitialAd
    {
        public event Action? Loaded;
        public event Action<AdError>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;

        public void Load(AdRequest request) => StartLoad(AdFormat.Interstitial, request, () => Loaded?.Invoke(), e => FailedToLoad?.Invoke(e));

        public void Show()
        {
            // This interface has no event for a failed show, so both refusals, not loaded and not
            // presentable, end in the log only.
            if (!IsLoaded()) { Log.Warning($"Interstitial {AdUnitId} is not ready to show."); return; }
            if (Sdk.Present(AdUnitId, AdFormat.Interstitial, null, _ => Closed?.Invoke()) is { } error)
            {
                Log.Warning($"Interstitial {AdUnitId} could not be shown: {error}");
                return;
            }
            // One load pays for one show. The flag falls only after the card is up, so a refused
            // show leaves the ad loaded for another try, and it falls before Opening so that a
            // handler already sees IsLoaded as false.
            Ready = false;
            Opening?.Invoke();
        }
    }

    private sealed class Rewarded(SimulatedMobileAds sdk, string adUnitId) : FullScreenAd(sdk, adUnitId), IRewardedAd
    {
        public event Action? Loaded;
        public event Action<AdError>? FailedToLoad;
        public event Action? Opening;
        public event Action<AdError>? FailedToShow;
        public event Action<Reward>? UserEarnedReward;
        public event Action? Closed;

        public void Load(AdRequest request) => StartLoad(AdFormat.Rewarded, request, () => Loaded?.Invoke(), e => FailedToLoad?.Invoke(e));

        public void Show()
        {
            // Unlike the interstitial, a refusal here reaches the owner through FailedToShow, with
            // NotReady for a missing load or with the error Present returned.
            if (!IsLoaded())
            {
                Sdk.Later(() => FailedToShow?.Invoke(new AdError(AdError.NotReady, "The ad is not loaded.")));
                return;
            }
            // The reward and close callbacks look up their events when they run, so handlers
            // attached after Show still count. The reward is a fixed 1 coins, and the flag passed
            // on closing is ignored: the reward event alone tells whether one was earned.
            if (Sdk.Present(AdUnitId, AdFormat.Rewarded, () => UserEarnedReward?.Invoke(new Reward("coins", 1)), _ => Closed?.Invoke()) is { } error)
            {
                Sdk.Later(() => FailedToShow?.Invoke(error));
                return;
            }
            Ready = false;
            Opening?.Invoke();
        }
    }

    private sealed class RewardedInterstitial(SimulatedMobileAds sdk, string adUnitId) : FullScreenAd(sdk, adUnitId), IRewardedInterstitialAd
    {
        /// <summary>
        /// Marks the single show as spent. Ready is not consulted because the caller gets this
        /// object only after a fill.
        /// </summary>
        private bool _used;

        public event Action<AdError>? FailedToPresent;
        public event Action? Presented;
        public event Action? Dismissed;
        public event Action<AdValue>? Paid;

        public void Show(Action<Reward> onReward)
        {
            if (Destroyed || _used)
            {
                Sdk.Later(() => FailedToPresent?.Invoke(new AdError(AdError.NotReady, "The ad was already used.")));
                return;
            }
            if (Sdk.Present(AdUnitId, AdFormat.RewardedInterstitial, () => onReward(new Reward("coins", 1)), _ => Dismissed?.Invoke()) is { } error)
            {
                Sdk.Later(() => FailedToPresent?.Invoke(error));
                return;
            }
            // Set only once the card is up, so an ad refused because another was on screen can be
            // shown later. From then on Show answers NotReady.
            _used = true;
            Presented?.Invoke();
            Paid?.Invoke(new AdValue("USD", 0));
        }
    }

    private sealed class AppOpen(SimulatedMobileAds sdk, string adUnitId) : FullScreenAd(sdk, adUnitId), IAppOpenAd
    {
        private bool _used;

        public event Action? Dismissed;
        public event Action<AdError>? FailedToPresent;
        public event Action? Presented;
        public event Action? ImpressionRecorded;
        public event Action<AdValue>? Paid;

        public bool IsDestroyed => Destroyed;

        public void Show()
        {
            if (Destroyed || _used)
            {
                Sdk.Later(() => FailedToPresent?.Invoke(new AdError(AdError.NotReady, "The ad was already used.")));
                return;
            }
            if (Sdk.Present(AdUnitId, AdFormat.AppOpen, null, _ => Dismissed?.Invoke()) is { } error)
            {
                Sdk.Later(() => FailedToPresent?.Invoke(error));
                return;
            }
            // As with the rewarded interstitial, a refused show does not spend the ad. The events
            // that follow run in a fixed order, and the paid value is zero.
            _used = true;
            Presented?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(new AdValue("USD", 0));
        }
    }

    private sealed class Banner : IBannerView
    {
        private readonly SimulatedMobileAds _sdk;
        private readonly BannerPresentation _view;
        private bool _destroyed;

        public Banner(SimulatedMobileAds sdk, string adUnitId, AdSize size, AdPosition position)
        {
            _sdk = sdk;
            // The hub holds the view from construction on, before any load, until Destroy removes
            // it. Presses come back through OnClicked.
            _view = sdk._hub.AddBanner(NetworkName, adUnitId, size, position, OnClicked);
        }

        public event Action? Loaded;
        public event Action<AdError>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;

        public void Load(AdRequest request)
        {
            if (_destroyed) return;
            // Sizes compare by value, so 320 x 50 is recorded as a Banner load and every other
            // size, not just 300 x 250, as MediumRectangle.
            _sdk.Fetch(_view.Size == AdSize.Banner ? AdFormat.Banner : AdFormat.MediumRectangle, _view.AdUnitId, request, () =>
            {
                // A banner destroyed during its load must not be marked as loaded or raise events.
                if (_destroyed) return;
                _view.Loaded = true;
                Loaded?.Invoke();
            }, error => { if (!_destroyed) FailedToLoad?.Invoke(error); });
        }

        /// <summary>
        /// Show and Hide only flip a flag on the view; they neither start a load nor undo one, so
        /// they may be called before the load finishes.
        /// </summary>
        public void Show() => _view.Hidden = false;
        public void Hide() => _view.Hidden = true;

        public void Destroy()
        {
            _destroyed = true;
            _sdk._hub.RemoveBanner(_view);
        }

        // A test banner opens nothing: it reports the open and the return at once.
        private void OnClicked()
        {
            Log.Debug($"Test banner {_view.AdUnitId} pressed; a test network opens nothing.");
            Opening?.Invoke();
            Closed?.Invoke();
        }
    }

    private sealed class NativeLoader(SimulatedMobileAds sdk, string adUnitId) : INativeAdLoader
    {
        public event Action<INativeAd>? NativeAdLoaded;
        public event Action<AdError>? FailedToLoad;

        /// <summary>
        /// Nothing blocks overlapping loads here: each fill creates its own NativeAd, so two calls
        /// can raise NativeAdLoaded twice with different objects.
        /// </summary>
        public void Load(AdRequest request) =>
            sdk.Fetch(AdFormat.Native, adUnitId, request, () => NativeAdLoaded?.Invoke(new NativeAd(sdk, adUnitId)), e => FailedToLoad?.Invoke(e));
    }

    private sealed class NativeAd : INativeAd
    {
        private readonly SimulatedMobileAds _sdk;
        private readonly string _adUnitId;

        public NativeAd(SimulatedMobileAds sdk, string adUnitId)
        {
            _sdk = sdk;
            _adUnitId = adUnitId;
            var assets = sdk._hub.Engine.Assets;
            // A sprite that cannot be loaded is replaced by plain white, so the game has a texture
            // to lay out in either case.
            IconTexture = assets.LoadSprite(TestAdArt.NativeIcon)?.Texture ?? Texture.White;
            AdChoicesLogoTexture = assets.LoadSprite(TestAdArt.AdChoices)?.Texture ?? Texture.White;
        }

        public Texture IconTexture { get; }
        public Texture AdChoicesLogoTexture { get; }
        public string Headline => "Test Ad: native ad";
        public string CallToAction => "Install";
        public string Advertiser => "Test advertiser";

        public bool RegisterIconImage(SceneObject? view) => Register(view);
        public bool RegisterAdChoicesLogo(SceneObject? view) => Register(view);
        public bool RegisterHeadline(SceneObject? view) => Register(view);
        public bool RegisterCallToAction(SceneObject? view) => Register(view);
        public bool RegisterAdvertiser(SceneObject? view) => Register(view);

        /// <summary>
        /// Returns false only for a missing view. A view without a Button is accepted but answers
        /// no press. With a Button, the earlier ad's handler is swapped for this one's: if ad A and
        /// then ad B register the same button, a press logs B once and A not at all.
        /// </summary>
        private bool Register(SceneObject? view)
        {
            if (view == null) return false;
            if (view.GetComponent<Button>() is not { } button) return true;
            // A view shows one ad at a time: the ad registered last answers its presses.
            if (_sdk._nativeClicks.TryGetValue(button, out var earlier)) button.Click -= earlier;
            // Each registration makes a new delegate, so it has to be stored in the table; an
            // equal-looking lambda built later would not unsubscribe it.
            Action clicked = () => Log.Debug($"Test native ad {_adUnitId} pressed; a test network opens nothing.");
            _sdk._nativeClicks.AddOrUpdate(button, clicked);
            button.Click += clicked;
            return true;
        }
    }
}

/// <summary>The art of the test ads, under the asset root.</summary>
public static class TestAdArt
{
    public const string NativeIcon = "ads/test-ad-icon.svg";
    public const string AdChoices = "ads/ad-choices.svg";
}
