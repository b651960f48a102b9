using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;

namespace Precinct.Engine.Ads;

/// <summary>
/// The two simulated ad networks of one game and what they have on screen. Nothing leaves the machine: loads and
/// shows are timers in real (unscaled) time, since an SDK keeps working while the game is paused, and their ads are
/// test cards drawn by <see cref="TestAdOverlay"/>. Reachability is the platform's.
/// </summary>
public sealed class AdNetworks
{
    private readonly GameEngine _engine;
    private readonly List<(double Due, long Order, Action Step)> _timers = new();
    private readonly List<BannerPresentation> _banners = new();
    private TestAdOverlay? _overlay;
    private double _now;
    private long _order;
    private float? _timeScaleBeforeAd;

    internal AdNetworks(GameEngine engine)
    {
        _engine = engine;
        Random = new Random(engine.Options.RandomSeed ^ 0x5eed);
        Primary = new SimulatedMobileAds(this);
        Secondary = new SimulatedSecondaryAds(this);
    }

    /// <summary>The mobile advertising SDK.</summary>
    public SimulatedMobileAds Primary { get; }

    /// <summary>The second advertising SDK.</summary>
    public SimulatedSecondaryAds Secondary { get; }

    /// <summary>The device's clock in UTC (how old a loaded ad is); tests move it.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenPresentation? Showing { get; private set; }

    public bool IsFullScreenAdShowing => Showing != null;

    /// <summary>Banners on screen now, in the order they appeared.</summary>
    public IReadOnlyList<BannerPresentation> VisibleBanners
    {
        get
        {
            var list = new List<BannerPresentation>();
            foreach (var b in _banners) if (b.Visible) list.Add(b);
            return list;
        }
    }

    internal List<BannerPresentation> AllBanners => _banners;
    internal GameEngine Engine => _engine;
    internal Random Random { get; }
    internal bool Reachable => _engine.Platform.IsNetworkReachable;

    /// <summary>Runs <paramref name="step"/> after <paramref name="seconds"/> of real time (at the earliest the next frame).</summary>
    internal void After(float seconds, Action step)
    {
        EnsureOverlay();
        _timers.Add((_now + Math.Max(0, seconds), _order++, step));
    }

    /// <summary>One frame of the networks: due timers fire in order, the ad on screen counts down.</summary>
    internal void Tick(float unscaledDelta)
    {
        _now += unscaledDelta;
        // Only timers due by now and made before this tick run; those they add wait for the next frame.
        var limit = _order;
        while (true)
        {
            var next = -1;
            for (var i = 0; i < _timers.Count; i++)
            {
                var t = _timers[i];
                if (t.Due > _now + 1e-6 || t.Order >= limit) continue;
                if (next < 0 || t.Due < _timers[next].Due || (t.Due == _timers[next].Due && t.Order < _timers[next].Order)) next = i;
            }
            if (next < 0) break;
            var step = _timers[next].Step;
            _timers.RemoveAt(next);
            try { step(); }
            catch (Exception e) { Log.Exception(e, "an ad network callback"); }
        }
        Showing?.Advance(unscaledDelta);
    }

    internal bool TryPresent(FullScreenPresentation presentation)
    {
        if (Showing != null) return false;
        EnsureOverlay();
        Showing = presentation;
        if (presentation.PausesGame)
        {
            _timeScaleBeforeAd = _engine.TimeScale;
            _engine.TimeScale = 0f;
        }
        Log.Debug($"Test ad shown: {presentation.Format} of {presentation.NetworkName} ({presentation.AdUnitId})");
        SyncOverlay();
        return true;
    }

    /// <summary>Closes the ad on screen, as its close button does once it can be closed.</summary>
    internal void CloseShowing()
    {
        var p = Showing;
        if (p == null || !p.CanClose) return;
        Showing = null;
        SyncOverlay();
        if (p.PausesGame && _timeScaleBeforeAd is { } before)
        {
            _engine.TimeScale = before;
            _timeScaleBeforeAd = null;
        }
        try { p.Closed(p.CountdownDone); }
        catch (Exception e) { Log.Exception(e, "closing a test ad"); }
    }

    internal BannerPresentation AddBanner(string network, string adUnitId, AdSize size, AdPosition position, Action? clicked)
    {
        var banner = new BannerPresentation(network, adUnitId, size, position, clicked, SyncOverlay);
        _banners.Add(banner);
        EnsureOverlay();
        return banner;
    }

    internal void RemoveBanner(BannerPresentation banner)
    {
        _banners.Remove(banner);
        SyncOverlay();
    }

    // What catches the pointer follows what is on screen at once, not a frame later.
    private void SyncOverlay() => _overlay?.Sync();

    private void EnsureOverlay()
    {
        if (_overlay is { IsDestroyed: false }) return;
        var o = _engine.Scenes.Persistent.CreateObject("Test Ads");
        _overlay = o.AddComponent<TestAdOverlay>(c => c.Networks = this);
    }
}

/// <summary>A full-screen test ad on screen: its countdown, its reward and what closing it reports.</summary>
public sealed class FullScreenPresentation
{
    private readonly Action? _onReward;

    internal FullScreenPresentation(string network, string adUnitId, AdFormat format, float seconds, bool pausesGame,
        Action? onReward, Action<bool> closed)
    {
        NetworkName = network;
        AdUnitId = adUnitId;
        Format = format;
        Seconds = seconds;
        PausesGame = pausesGame;
        _onReward = onReward;
        Closed = closed;
    }

    public string NetworkName { get; }
    public string AdUnitId { get; }
    public AdFormat Format { get; }

    /// <summary>Length of the countdown in real seconds.</summary>
    public float Seconds { get; }
    public float Elapsed { get; private set; }
    public bool CountdownDone => Elapsed >= Seconds - 1e-4f;
    public float SecondsLeft => MathF.Max(0, Seconds - Elapsed);
    public bool HasReward => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
    public bool RewardGranted { get; private set; }

    /// <summary>Rewarded and app-open ads can be closed at any time (a rewarded one then grants nothing); an interstitial after its countdown.</summary>
    public bool CanClose => HasReward || Format == AdFormat.AppOpen || CountdownDone;

    internal bool PausesGame { get; }

    /// <summary>Called with whether the ad ran to its end.</summary>
    internal Action<bool> Closed { get; }

    internal void Advance(float seconds)
    {
        Elapsed += seconds;
        if (!HasReward || RewardGranted || !CountdownDone) return;
        RewardGranted = true;
        try { _onReward?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "a reward handler"); }
    }
}

/// <summary>A banner of either network, drawn while loaded and not hidden.</summary>
public sealed class BannerPresentation
{
    private readonly Action _changed;
    private bool _loaded, _hidden;

    internal BannerPresentation(string network, string adUnitId, AdSize size, AdPosition position, Action? clicked, Action changed)
    {
        _changed = changed;
        NetworkName = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        Clicked = clicked;
    }

    public string NetworkName { get; }
    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool Loaded
    {
        get => _loaded;
        internal set { _loaded = value; _changed(); }
    }

    public bool Hidden
    {
        get => _hidden;
        internal set { _hidden = value; _changed(); }
    }

    public bool Visible => Loaded && !Hidden;
    internal Action? Clicked { get; set; }
}
