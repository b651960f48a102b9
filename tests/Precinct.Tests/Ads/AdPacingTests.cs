/*
 * Checks the pause the facade keeps between full-screen ads, which is counted in real time from
 * the moment the last one closed. Most tests start from a settled world with a chosen cooling-off
 * time, show and close one interstitial, then run the clock to either side of the limit and ask
 * again. Interstitials and app-open ads have to wait, while a rewarded ad the player asks for
 * comes at once and starts the pause afresh.
 */
using Precinct.Engine.Ads;
using Precinct.Game.Ads;
using Xunit;

namespace Precinct.Tests.Ads;

/// <summary>A child sits through one full-screen ad, then plays a good while before the next may come.</summary>
public class AdPacingTests
{
    /// <summary>
    /// The caller owns the world and disposes of it. The time is set after settling and replaces
    /// the default.
    /// </summary>
    private static AdWorld Settled(float coolingOff)
    {
        var world = new AdWorld();
        world.Settle();
        world.Facade.fullScreenCoolingOffSeconds = coolingOff;
        return world;
    }

    private static void ShowAndClose(AdWorld world)
    {
        world.Facade.ShowInterstitial();
        // Needed because the closing helper does nothing without an ad, and the cooling-off would
        // then never have started.
        Assert.NotNull(world.Ads.Showing);
        world.TapCloseWhenAllowed();
    }

    /// <summary>
    /// Builds its own world because Settled would overwrite the default being checked.
    /// </summary>
    [Fact]
    public void The_cooling_off_time_is_a_minute_or_more_unless_set_otherwise()
    {
        using var world = new AdWorld();
        world.Settle();
        Assert.Equal(MobAdsNetwork.DefaultCoolingOffSeconds, world.Facade.fullScreenCoolingOffSeconds);
        Assert.True(MobAdsNetwork.DefaultCoolingOffSeconds >= 60f);
        world.Facade.ShowInterstitial(); // the first of a run comes at once
        Assert.NotNull(world.Ads.Showing);
    }

    /// <summary>
    /// With 60 s, a wait of 58 s is too short and 61 s is enough. The 100 s rows show that the
    /// value set on the facade decides, since 90 s would already pass the limit of 60.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f, false)]
    [InlineData(60f, 58f, false)]
    [InlineData(60f, 61f, true)]
    [InlineData(100f, 90f, false)]
    [InlineData(100f, 101f, true)]
    public void After_a_full_screen_ad_closed_no_interstitial_comes_until_the_cooling_off_time_has_passed(float coolingOff, float waited, bool shown)
    {
        using var world = Settled(coolingOff);
        ShowAndClose(world);
        // The log already holds the first ad's line, so only the growth from here on counts.
        var shownBefore = world.Log.Lines.Count(l => l.StartsWith("Test ad shown", StringComparison.Ordinal));

        world.Engine.TimeScale = 0f; // real time counts, also while the game is paused
        world.Run(waited);
        world.Facade.ShowInterstitial();

        Assert.Equal(shown, world.Ads.Showing != null);
        Assert.Equal(shownBefore + (shown ? 1 : 0), world.Log.Lines.Count(l => l.StartsWith("Test ad shown", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_request_while_an_ad_is_up_shows_nothing_more_and_the_cooling_off_runs_from_its_close()
    {
        using var world = Settled(60f);
        world.Facade.ShowInterstitial();
        var first = world.Ads.Showing;
        world.Run(30f); // a child who leaves the ad up a long while
        world.Facade.ShowInterstitial();
        Assert.Same(first, world.Ads.Showing);
        // The 30 s above have long outlasted the countdown, so the close button works at once.
        world.TapClose();

        world.Run(45f); // 75 s after it came, 45 s after it closed
        world.Facade.ShowInterstitial();
        Assert.Null(world.Ads.Showing);
    }

    /// <summary>
    /// Holding back the show must not hold back the load, or no ad would be waiting when the time
    /// is up.
    /// </summary>
    [Fact]
    public void A_held_back_request_still_makes_an_interstitial_ready_for_when_the_time_is_up()
    {
        using var world = new AdWorld(script: ads => ads.Primary.Settings.ScriptLoads("unit-a", true, false, true));
        world.Settle();
        world.Facade.fullScreenCoolingOffSeconds = 60f;
        ShowAndClose(world); // the first network's loaded one; its close asks for the next, which fails
        world.Run(1f);
        var loads = world.Loads(AdFormat.Interstitial).Count;

        world.Facade.ShowInterstitial();
        Assert.Null(world.Ads.Showing);
        Assert.Equal(loads + 1, world.Loads(AdFormat.Interstitial).Count);

        world.Run(60f);
        world.Facade.ShowInterstitial();
        // The primary network's name shows that the ad loaded during the pause was used, not the
        // second network's.
        Assert.Equal(SimulatedMobileAds.NetworkName, world.Ads.Showing!.NetworkName);
    }

    [Fact]
    public void Rewarded_ads_the_player_asks_for_still_come_and_their_close_starts_the_cooling_off()
    {
        using var world = Settled(60f);
        ShowAndClose(world);
        world.Run(5f);

        world.Facade.ShowRewardedAd();
        Assert.Equal(AdFormat.Rewarded, world.Ads.Showing!.Format);
        world.TapCloseWhenAllowed();

        world.Run(58f); // over a minute after the interstitial, under one after the video
        world.Facade.ShowInterstitial();
        world.Facade.ShowAppOpenAd();
        Assert.Null(world.Ads.Showing);

        // Makes 61 s since the video closed, just over the limit.
        world.Run(3f);
        world.Facade.ShowAppOpenAd();
        Assert.Equal(AdFormat.AppOpen, world.Ads.Showing!.Format);
    }

    [Fact]
    public void The_app_open_managers_ad_waits_out_the_cooling_off_too()
    {
        OpenAppDemoScript demo = null!;
        // The callback fills in demo while the world is being built, so it is set before its first
        // use below.
        using var world = new AdWorld(extra: scene => demo = scene.CreateObject("OpenApp").AddComponent<OpenAppDemoScript>());
        world.Settle();
        world.Facade.fullScreenCoolingOffSeconds = 60f;
        ShowAndClose(world);

        // This request does not go through the facade's own show methods, yet the facade's
        // cooling-off time governs it.
        demo.ShowOpenAppAd();
        Assert.Null(world.Ads.Showing);
        world.Run(61f);
        demo.ShowOpenAppAd();
        Assert.Equal(AdFormat.AppOpen, world.Ads.Showing!.Format);
    }
}
