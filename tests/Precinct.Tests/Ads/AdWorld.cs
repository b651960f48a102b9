/*
 * Builds the world that the ad tests run in. Constructing one wipes the game's static run state,
 * starts log capture, boots a headless host and loads a scene; Dispose takes it down again. Tests
 * then push time forward through Run and Settle, tap through TapClose, and read the networks, the
 * overlay and the captured log. Outcome counts the callbacks of one rewarded request.
 */
using System.Numerics;
using Precinct.Engine.Ads;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Platform;
using Precinct.Game;
using Precinct.Game.Ads;
using Xunit;

namespace Precinct.Tests.Ads;

/// <summary>
/// A headless game with the ad objects in a plain scene, the networks scripted through their settings, a platform
/// whose reachability the test sets and a clock the test moves.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    public const string SceneName = "Ad Test Scene";
    public const string OtherScene = "Other Ad Test Scene";

    private readonly string _folder;
    private readonly bool _ownsFolder;

    public AdWorld(bool online = true, Action<AdNetworks>? script = null, Action<Scene>? extra = null,
        AdAccountSettings? account = null, bool withAds = true, string? dataFolder = null)
    {
        // Static run state outlives a world, so it is wiped here as well as in Dispose. Capture
        // starts before the host exists, so that whatever the host logs while starting is caught.
        PrecinctGame.ResetRunState();
        Log = Precinct.Engine.Diagnostics.Log.Capture();
        _ownsFolder = dataFolder == null;
        _folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "precinct-tests", Guid.NewGuid().ToString("N"));
        Platform = new ScriptedPlatform { IsNetworkReachable = online };
        Host = new HeadlessHost(new EngineOptions { DataFolder = _folder, Platform = Platform });
        Ads = Host.Engine.Ads;
        // The lambda reads Now on each call, so assigning Now later in a test moves the clock the
        // networks see.
        Ads.UtcNow = () => Now;
        // Quick loads keep the tests short; single tests slow them down where the timing matters.
        foreach (var settings in new[] { Ads.Primary.Settings, Ads.Secondary.Settings })
        {
            settings.InitializationSeconds = 0.2f;
            settings.LoadSeconds = 0.5f;
            settings.InterstitialSeconds = 2f;
            settings.RewardedSeconds = 3f;
        }
        // Runs after the quick defaults, so a test's values win, and before LoadScene, so they are
        // in place when the ad objects are created.
        script?.Invoke(Ads);
        Host.Engine.Scenes.Register(SceneName, scene =>
        {
            // A given account replaces this one whole, including its four interstitial ids.
            if (withAds) AdSetup.Add(scene, account ?? AdAccountSettings.Default with { InterstitialIds = ["unit-a", "unit-b", "unit-c", "unit-d"] });
            extra?.Invoke(scene);
        });
        Host.Engine.Scenes.Register(OtherScene, scene =>
        {
            if (withAds) AdSetup.Add(scene);
        });
        Host.Engine.Scenes.LoadScene(SceneName);
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public AdNetworks Ads { get; }
    public ScriptedPlatform Platform { get; }
    public LogCapture Log { get; }
    public DateTime Now { get; set; } = new(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc);
    public string DataFolder => _folder;

    public MobAdsNetwork Facade => MobAdsNetwork.instance ?? throw new InvalidOperationException("No ad façade.");
    public FallbackAdsManager Fallback => FallbackAdsManager.instance ?? throw new InvalidOperationException("No second network manager.");

    public void Run(float seconds) => Host.RunFor(seconds);

    /// <summary>Runs until both networks have initialised and preloaded what they preload.</summary>
    public void Settle() => Run(1.5f);

    /// <summary>
    /// Ids stay in request order with repeats kept, so both the sequence and the number of requests
    /// can be checked.
    /// </summary>
    public List<string> Loads(AdFormat format) => Ads.Primary.LoadRequests.Where(r => r.Format == format).Select(r => r.AdUnitId).ToList();

    public List<BannerPresentation> PrimaryBanners => Ads.AllBanners.Where(b => b.NetworkName == SimulatedMobileAds.NetworkName).ToList();

    public TestAdOverlay Overlay => Engine.Scenes.Persistent.FindObjectOfType<TestAdOverlay>() ?? throw new InvalidOperationException("No ad overlay.");

    /// <summary>Taps the close button of the full-screen ad on screen, as a player would.</summary>
    public void TapClose()
    {
        var rect = Overlay.CloseButtonRect ?? throw new InvalidOperationException("No full-screen ad is up.");
        Host.TapScreen(rect.Center);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        PrecinctGame.ResetRunState();
        // A folder passed in belongs to the caller, who may open a second world on it. A self-made
        // one is deleted, and a failed delete is swallowed so that it cannot fail the test.
        if (!_ownsFolder) return;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Counts what a rewarded request was told.</summary>
internal sealed class Outcome
{
    public int Successes { get; private set; }
    public int Failures { get; private set; }
    public void Success() => Successes++;
    public void Fail() => Failures++;
    /// <summary>
    /// Both counts must match exactly, so a callback that fires twice fails the test.
    /// </summary>
    public void Is(int successes, int failures)
    {
        Assert.Equal(successes, Successes);
        Assert.Equal(failures, Failures);
    }
}
