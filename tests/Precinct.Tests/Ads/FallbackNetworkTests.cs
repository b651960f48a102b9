/*
 * Checks how the second ad network behaves when it has to serve the shows, and when it starts up
 * or is unsupported. Most tests starve the first network of fill, ask through the façade, move
 * time past a load or an ad, and then compare the callback counts in an Outcome. The rule under
 * test is that one rewarded request is answered at most once: by success when a fully watched ad
 * is closed, or by failure when a load of the rewarded unit fails while the request waits.
 */
using Precinct.Engine.Ads;
using Precinct.Game.Ads;
using Xunit;

namespace Precinct.Tests.Ads;

public class FallbackNetworkTests
{
    // The first network fills nothing, so every interstitial and rewarded show goes to the second one.
    private static AdWorld SecondNetworkOnly(Action<AdNetworks>? more = null) => new(script: ads =>
    {
        // Starves the first network before the test's own script runs, so that script can add to
        // this or override it.
        ads.Primary.Settings.FillRate = 0;
        more?.Invoke(ads);
    });

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_pauses_the_game_rewards_once_and_is_already_reloading()
    {
        using var world = SecondNetworkOnly();
        world.Settle();
        var rewardedUnit = world.Fallback.RewardedAdUnitId;
        // Counted before the show, because the next load is requested as soon as the ad goes up,
        // without any time passing.
        var loads = world.Ads.Secondary.LoadRequests.Count(u => u == rewardedUnit);
        var outcome = new Outcome();

        world.Facade.ShowRewardedAd(outcome.Success, outcome.Fail);

        Assert.Equal(SimulatedSecondaryAds.NetworkName, world.Ads.Showing!.NetworkName);
        Assert.Equal(AdFormat.Rewarded, world.Ads.Showing.Format);
        Assert.Equal(0f, world.Engine.TimeScale);
        Assert.Equal(loads + 1, world.Ads.Secondary.LoadRequests.Count(u => u == rewardedUnit));
        // The rewarded ad lasts 3 s, so it is over by now, yet nothing is paid out until the ad is
        // closed. Its countdown runs on although the time scale is 0.
        world.Run(3.2f);
        outcome.Is(0, 0);

        world.TapClose();
        Assert.Equal(1f, world.Engine.TimeScale);
        outcome.Is(1, 0);

        // The reloaded ad played later for another request does not reward the first again.
        world.Run(1f);
        // A fresh Outcome separates the two requests: a callback left over from the first would
        // raise its count to 2.
        var second = new Outcome();
        world.Facade.ShowRewardedAd(second.Success, second.Fail);
        world.TapCloseWhenAllowed();
        outcome.Is(1, 0);
        second.Is(1, 0);
    }

    [Fact]
    public void A_skipped_rewarded_ad_resumes_the_game_and_answers_neither_callback()
    {
        using var world = SecondNetworkOnly();
        world.Settle();
        var outcome = new Outcome();

        world.Facade.ShowRewardedAd(outcome.Success, outcome.Fail);
        world.Run(1f);
        world.TapClose();

        Assert.Null(world.Ads.Showing);
        Assert.Equal(1f, world.Engine.TimeScale);
        outcome.Is(0, 0);
        // The pending callback must be dropped on a skip, or the next finished ad would reward
        // this abandoned request.
        Assert.Null(world.Fallback.successAction);
    }

    [Fact]
    public void Only_a_failed_load_of_the_rewarded_unit_answers_a_waiting_rewarded_request_and_only_once()
    {
        // Initialisation takes 0.2 s and loads now take 2 s, so at 0.5 s the preloads have been
        // requested but have not arrived.
        using var world = SecondNetworkOnly(ads => ads.Secondary.Settings.LoadSeconds = 2f);
        world.Run(0.5f);
        var fallback = world.Fallback;
        // Rewarded results are used up in order: the preload succeeds, then the two LoadRewardedAd
        // calls below both fail.
        world.Ads.Secondary.Settings.ScriptLoads(fallback.InterstitialAdUnitId, false).ScriptLoads(fallback.RewardedAdUnitId, true, false, false);
        var outcome = new Outcome();

        // Asked while the preloads are still on their way: the show fails (nothing loaded) and the request waits.
        world.Facade.ShowRewardedAd(outcome.Success, outcome.Fail);
        world.Run(0.2f);
        Assert.Contains(world.Log.Lines, l => l.StartsWith("Error showing Ad Unit " + fallback.RewardedAdUnitId + ": NotReady", StringComparison.Ordinal));
        outcome.Is(0, 0);

        // Long enough for the 2 s preloads to end. The interstitial's failure is logged but must
        // not reach the rewarded request.
        world.Run(3f);
        Assert.Contains(world.Log.Lines, l => l.StartsWith("Error loading Ad Unit " + fallback.InterstitialAdUnitId + ": NoFill", StringComparison.Ordinal));
        outcome.Is(0, 0);

        fallback.LoadRewardedAd();
        world.Run(3f);
        outcome.Is(0, 1);
        // The second failure is logged as well, but the first one already used up the request, so
        // the count stays at 1.
        fallback.LoadRewardedAd();
        world.Run(3f);
        Assert.Equal(2, world.Log.Lines.Count(l => l.StartsWith("Error loading Ad Unit " + fallback.RewardedAdUnitId, StringComparison.Ordinal)));
        outcome.Is(0, 1);
    }

    [Fact]
    public void A_failed_preload_of_the_next_rewarded_ad_does_not_answer_the_one_playing()
    {
        using var world = SecondNetworkOnly();
        world.Settle();
        // Set after the first rewarded ad has loaded, so it hits the reload that starts with the
        // show. That reload fails after 0.5 s, well inside the 3 s ad.
        world.Ads.Secondary.Settings.ScriptLoads(world.Fallback.RewardedAdUnitId, false);
        var outcome = new Outcome();

        world.Facade.ShowRewardedAd(outcome.Success, outcome.Fail);
        world.Run(3.2f);
        world.TapClose();

        outcome.Is(1, 0);
    }

    [Fact]
    public void On_a_device_without_support_the_second_network_is_never_initialised_and_preloads_nothing()
    {
        using var world = new AdWorld(script: ads => ads.Secondary.Settings.Supported = false);
        world.Settle();

        Assert.False(world.Ads.Secondary.IsInitialized);
        Assert.Null(world.Ads.Secondary.GameId);
        Assert.Empty(world.Ads.Secondary.LoadRequests);
        Assert.True(world.Facade.initialized);
    }

    [Fact]
    public void The_second_network_initialises_with_the_account_settings_and_preloads_its_three_formats()
    {
        using var world = new AdWorld();
        world.Settle();

        // AdWorld changes just the interstitial ids of the default account, so the game id is
        // still the default one.
        Assert.Equal(AdAccountSettings.Default.AndroidGameId, world.Ads.Secondary.GameId);
        Assert.True(world.Ads.Secondary.TestMode);
        Assert.Equal(["Banner_Android", "Interstitial_Android", "Rewarded_Android"], world.Ads.Secondary.LoadRequests);
        Assert.Contains("Banner loaded", world.Log.Lines);
        Assert.Contains("Ad Loaded: Rewarded_Android", world.Log.Lines);

        world.Fallback.ShowBanner();
        Assert.Contains(world.Ads.VisibleBanners, b => b.NetworkName == SimulatedSecondaryAds.NetworkName);
        world.Fallback.HideBanner();
        Assert.DoesNotContain(world.Ads.VisibleBanners, b => b.NetworkName == SimulatedSecondaryAds.NetworkName);
    }
}
