/*
 * Stands in for a second advertising SDK that reports through listener objects. Loads for
 * full-screen units and for the banner share one Fetch, which waits on the hub's timer and records
 * a fill in a set keyed by unit identifier. Show spends that fill once the hub accepts the
 * presentation, so each show needs a new load. Initialize must have completed before Load or Show
 * is called, since both test for it at the moment of the call.
 */
using Precinct.Engine.Diagnostics;

namespace Precinct.Engine.Ads;

/// <summary>The second advertising SDK as a local test network (see <see cref="AdNetworks"/>).</summary>
public sealed class SimulatedSecondaryAds : ISecondaryAds
{
    public const string NetworkName = "Second test network";

    private readonly AdNetworks _hub;
    /// <summary>
    /// Units with a fill waiting. Being a set, it holds one fill per unit however many loads
    /// succeed, and one show uses it up.
    /// </summary>
    private readonly HashSet<string> _loaded = new();
    private readonly HashSet<string> _loading = new();
    /// <summary>
    /// True between an accepted Initialize and its result, to keep a second call from scheduling
    /// another one.
    /// </summary>
    private bool _initializing;

    internal SimulatedSecondaryAds(AdNetworks hub)
    {
        _hub = hub;
        Banner = new BannerSlot(this);
    }

    public AdNetworkSettings Settings { get; } = new();
    public bool IsInitialized { get; private set; }
    public bool IsSupported => Settings.Supported;
    public ISecondaryBanner Banner { get; }

    /// <summary>Whether the test mode was asked for at initialisation.</summary>
    public bool TestMode { get; private set; }

    public string? GameId { get; private set; }

    /// <summary>Every load asked for (banner included), by unit, in order.</summary>
    public List<string> LoadRequests { get; } = new();

    public bool IsLoaded(string adUnitId) => _loaded.Contains(adUnitId);

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        // A repeated call does nothing, and its listener is not told. After a failure both flags
        // are false, so the game may try again.
        if (IsInitialized || _initializing) return;
        GameId = gameId;
        TestMode = testMode;
        // An unsupported device fails without the initialisation delay, and the pending flag is
        // left unset.
        if (!IsSupported)
        {
            _hub.After(0, () => listener.OnInitializationFailed(InitializationError.NotSupported, "This device is not supported."));
            return;
        }
        _initializing = true;
        _hub.After(Settings.InitializationSeconds, () =>
        {
            _initializing = false;
            // A blank game identifier is reported ahead of a configured failure; both leave
            // IsInitialized false.
            if (string.IsNullOrWhiteSpace(gameId))
                listener.OnInitializationFailed(InitializationError.InvalidArgument, "No game identifier given.");
            else if (Settings.InitializationFailure is { } failure)
                listener.OnInitializationFailed(InitializationError.InternalError, failure);
            else
            {
                IsInitialized = true;
                listener.OnInitializationComplete();
            }
        });
    }

    public void Load(string adUnitId, IAdsLoadListener listener)
    {
        Fetch(adUnitId, () => listener.OnAdLoaded(adUnitId), (kind, message) => listener.OnAdFailedToLoad(adUnitId, kind, message));
    }

    private void Fetch(string adUnitId, Action filled, Action<LoadError, string> failed)
    {
        LoadRequests.Add(adUnitId);
        // Tested at the call, so a load made while initialisation is still running fails even if
        // that would finish before the load time is up.
        if (!IsInitialized)
        {
            _hub.After(0, () => failed(LoadError.NotInitialized, "The SDK is not initialised."));
            return;
        }
        _loading.Add(adUnitId);
        _hub.After(Settings.LoadSeconds, () =>
        {
            _loading.Remove(adUnitId);
            // Reachability and fill are judged when the load time ends, so going offline during
            // the wait fails the load.
            if (!_hub.Reachable) failed(LoadError.NetworkError, "The device is offline.");
            else if (!Settings.NextFill(adUnitId, _hub.Random)) failed(LoadError.NoFill, "No ad available.");
            else
            {
                _loaded.Add(adUnitId);
                filled();
            }
        });
    }

    public void Show(string adUnitId, IAdsShowListener listener)
    {
        // Failures go to the listener through the hub's timer and not from inside Show.
        void Fail(ShowError kind, string message) => _hub.After(0, () => listener.OnShowFailure(adUnitId, kind, message));

        if (!IsInitialized) { Fail(ShowError.NotInitialized, "The SDK is not initialised."); return; }
        if (!_loaded.Contains(adUnitId)) { Fail(ShowError.NotReady, "The unit is not loaded."); return; }
        if (Settings.ShowFailure is { } failure) { Fail(ShowError.InternalError, failure); return; }
        // The settings decide which units are rewarded; this changes the format and the length. No
        // reward action is passed, so the listener has to read the reward from the Completed or
        // Skipped state.
        var rewarded = Settings.IsRewardedUnit(adUnitId);
        var presentation = new FullScreenPresentation(NetworkName, adUnitId,
            rewarded ? AdFormat.Rewarded : AdFormat.Interstitial,
            rewarded ? Settings.RewardedSeconds : Settings.InterstitialSeconds,
            pausesGame: false, onReward: null,
            closed: completed => listener.OnShowComplete(adUnitId, completed ? ShowCompletionState.Completed : ShowCompletionState.Skipped));
        if (!_hub.TryPresent(presentation)) { Fail(ShowError.AlreadyShowing, "Another ad is on screen."); return; }
        // Removed only after the hub has accepted, so a show refused by any of the checks above
        // keeps its fill.
        _loaded.Remove(adUnitId);
        listener.OnShowStart(adUnitId);
    }

    /// <summary>
    /// Holds a single banner view for the whole network; Load prepares it hidden and Show reveals
    /// it.
    /// </summary>
    private sealed class BannerSlot(SimulatedSecondaryAds sdk) : ISecondaryBanner
    {
        private BannerPresentation? _view;
        private Action? _hidden;

        public void Load(string adUnitId, Action? loaded, Action<string>? error)
        {
            sdk.Fetch(adUnitId, () =>
            {
                // A reload of the same unit keeps its view, and so whether it is on screen. A
                // different unit replaces the view, and the new one starts hidden until Show names
                // it.
                if (_view == null || _view.AdUnitId != adUnitId)
                {
                    if (_view != null) sdk._hub.RemoveBanner(_view);
                    _view = sdk._hub.AddBanner(NetworkName, adUnitId, AdSize.Banner, AdPosition.Bottom, null);
                    _view.Hidden = true;
                }
                _view.Loaded = true;
                loaded?.Invoke();
            }, (_, message) => error?.Invoke(message));
        }

        public void Show(string adUnitId, Action? clicked = null, Action? shown = null, Action? hidden = null)
        {
            // Both the fill and the identifier must match: with unit A loaded, asking for unit B
            // logs a warning and leaves A as it was.
            if (_view is not { Loaded: true } view || view.AdUnitId != adUnitId)
            {
                Log.Warning($"Banner {adUnitId} of the second network is not loaded.");
                return;
            }
            view.Hidden = false;
            // Each show replaces the click and hide callbacks, so leaving one out clears the
            // earlier one.
            view.Clicked = clicked;
            _hidden = hidden;
            shown?.Invoke();
        }

        public void Hide()
        {
            // Does nothing when there is no view or it is already hidden, so the hide callback is
            // not raised twice.
            if (_view is not { Hidden: false } view) return;
            view.Hidden = true;
            var hidden = _hidden;
            // Cleared before the call, so a callback that shows the banner again keeps the hide
            // action it has just set.
            _hidden = null;
            hidden?.Invoke();
        }
    }
}
