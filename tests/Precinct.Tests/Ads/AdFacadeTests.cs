/*
 * Exercises the MobAdsNetwork facade against a simulated primary and secondary ad network, and
 * judges it by load requests, log lines, visible banners and the ad on screen. Each test builds
 * its own AdWorld, often with a script that sets up the primary network's behaviour, lets start-up
 * happen through Run or Settle, then calls the facade as a game button would. Time moves only when
 * the test runs the world, so a check straight after a call sees what that call did by itself. The
 * extension class at the end holds the closing step that other ad tests use as well.
 */
using Precinct.Engine.Ads;
using Precinct.Game.Ads;
using Xunit;

namespace Precinct.Tests.Ads;

public class AdFacadeTests
{
    /// <summary>
    /// Compared as a whole sequence, so a missing format, a repeated one or a changed order fails
    /// the test.
    /// </summary>
    private static readonly AdFormat[] PreloadOrder =
        [AdFormat.Banner, AdFormat.MediumRectangle, AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.RewardedInterstitial, AdFormat.AppOpen, AdFormat.Native];

    /// <summary>
    /// The steps add up to 5.5 s, 9.7 s, 10.3 s and 10.6 s. The attempt near 5 s finds no network,
    /// and at 9.7 s the device is online but no attempt is due. The one near 10 s initialises, and
    /// the last 0.3 s lets it complete and the preloads go out.
    /// </summary>
    [Fact]
    public void Offline_the_facade_retries_every_five_real_seconds_even_paused_and_preloads_once_reachable()
    {
        using var world = new AdWorld(online: false);
        // With game time stopped, a retry that waited on scaled time would never come.
        world.Engine.TimeScale = 0f;

        // Attempts at about 5 s and 10 s of real time: the device comes online between them.
        world.Run(5.5f);
        Assert.Equal(0, world.Ads.Primary.InitializeCalls);
        Assert.False(world.Facade.initialized);
        world.Platform.IsNetworkReachable = true;
        world.Run(4.2f);
        Assert.Equal(0, world.Ads.Primary.InitializeCalls);

        world.Run(0.6f);
        Assert.Equal(1, world.Ads.Primary.InitializeCalls);
        // Game time has not moved although over ten seconds have been run, so the retries counted
        // real time.
        Assert.Equal(0f, world.Engine.Time.Time);
        world.Run(0.3f);

        Assert.True(world.Facade.initialized);
        Assert.Equal(PreloadOrder, world.Ads.Primary.LoadRequests.Select(r => r.Format));
        Assert.Equal("unit-a", world.Loads(AdFormat.Interstitial).Single());
        // The façade's requests are plain ones, and the test network says so.
        Assert.Equal(PreloadOrder.Count(), world.Ads.Primary.LoadKeywords.Count);
        // The count is checked first because Assert.All would also pass on an empty list.
        Assert.All(world.Ads.Primary.LoadKeywords, Assert.Empty);
    }

    /// <summary>
    /// Three initialisations overlap, one from the facade's own start and two asked for here. Each
    /// takes a second, so the last completes about 0.9 s after the first, and its completion must
    /// not request the formats again.
    /// </summary>
    [Fact]
    public void Repeated_initialisation_requests_ask_for_each_format_only_once()
    {
        using var world = new AdWorld(script: ads => ads.Primary.Settings.InitializationSeconds = 1f);
        world.Host.Step();
        world.Facade.InitializeAds();
        // The last request completes after the first one's loads have come back.
        world.Run(0.9f);
        world.Facade.InitializeAds();
        Assert.Equal(3, world.Ads.Primary.InitializeCalls);

        // Long enough for the last initialisation and its aftermath. The two shows that follow
        // must use what is already loaded, so the list of requests stays at one for each format.
        world.Run(3f);
        world.Facade.ShowInterstitial();
        world.Facade.ShowBanner();

        Assert.Equal(PreloadOrder, world.Ads.Primary.LoadRequests.Select(r => r.Format));
        // One for the banner format and one for the medium rectangle, with no extra banner left by
        // the repeated completions.
        Assert.Equal(2, world.PrimaryBanners.Count);
    }

    /// <summary>
    /// The counter is the index of the identifier to ask for next. A failure moves it on, from 2
    /// back to 0, and a success sets it to 0. The loads run a fails (1), b fails (2), c fails (0),
    /// a succeeds (0), then after the close a fails (1) and b succeeds (0).
    /// </summary>
    [Fact]
    public void Interstitial_loads_walk_the_first_three_identifiers_and_start_again_after_a_success()
    {
        // Each call lists the results of one unit's loads in turn, so unit-a fails, then succeeds,
        // then fails again.
        using var world = new AdWorld(script: ads => ads.Primary.Settings
            .ScriptLoads("unit-a", false, true, false)
            .ScriptLoads("unit-b", false, true)
            .ScriptLoads("unit-c", false));
        world.Settle();
        var facade = world.Facade;
        facade.fullScreenCoolingOffSeconds = 0; // the waterfall is the subject here, not the pacing
        Assert.Equal(1, facade.interstitialCounter);

        // Each show finds nothing loaded, so it asks for the next unit in the list (and the second network shows one).
        facade.ShowInterstitial();
        // The load's result arrives only as time runs, and the counter changes with the result and
        // not with the request.
        world.Run(1f);
        Assert.Equal(2, facade.interstitialCounter);
        world.TapCloseWhenAllowed();

        facade.ShowInterstitial();
        world.Run(1f);
        // The third failure wraps the index from 2 to 0, so no fourth identifier is tried.
        Assert.Equal(0, facade.interstitialCounter);
        world.TapCloseWhenAllowed();

        facade.ShowInterstitial();
        world.Run(1f);
        Assert.Equal(["unit-a", "unit-b", "unit-c", "unit-a"], world.Loads(AdFormat.Interstitial));
        Assert.Equal(0, facade.interstitialCounter);
        world.TapCloseWhenAllowed();

        // The loaded one shows; closing it loads again from the first unit, whose next load fails, and the
        // following success on the second unit sets the index back to the start.
        facade.ShowInterstitial();
        // The primary network's name shows that the loaded ad was used and not the second
        // network's.
        Assert.Equal(SimulatedMobileAds.NetworkName, world.Ads.Showing!.NetworkName);
        world.TapCloseWhenAllowed();
        world.Run(1f);
        Assert.Equal(1, facade.interstitialCounter);
        facade.ShowInterstitial();
        world.Run(1f);
        Assert.Equal(["unit-a", "unit-b", "unit-c", "unit-a", "unit-a", "unit-b"], world.Loads(AdFormat.Interstitial));
        Assert.Equal(0, facade.interstitialCounter);
    }

    /// <summary>
    /// Slow loads of 3 s keep the preloaded ad pending while the first two shows are made. Later a
    /// scripted failure leaves a dead ad in place, to see what the next request does with it.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_is_asked_for_once_while_it_loads_and_a_failed_one_is_destroyed_when_replaced()
    {
        using var world = new AdWorld(script: ads => ads.Primary.Settings.LoadSeconds = 3f);
        world.Run(1f);
        // Counted while the preload is pending, as the baseline for finding an extra ad object.
        var live = world.Ads.Primary.LiveFullScreenAds;
        var outcome = new Outcome();

        world.Facade.ShowRewardedAd(outcome.Success, outcome.Fail);
        world.Facade.ShowRewardedVideo();
        // Neither show started a second load or made a second ad, since the first is still on its
        // way.
        Assert.Single(world.Loads(AdFormat.Rewarded));
        Assert.Equal(live, world.Ads.Primary.LiveFullScreenAds);
        Assert.Equal(SimulatedSecondaryAds.NetworkName, world.Ads.Showing!.NetworkName);
        world.TapCloseWhenAllowed();
        world.Run(3f);

        // A load that fails leaves the ad unusable; the next request replaces it, and the old one is gone.
        world.Ads.Primary.Settings.ScriptLoads(MobileAdsTestIds.Rewarded, false);
        // This shows the ad preloaded at the start. Closing it starts the reload that takes the
        // scripted failure, and the 4 s below outlast the 3 s load.
        world.Facade.ShowRewardedAd();
        world.TapCloseWhenAllowed();
        world.Run(4f);
        Assert.Contains(world.Log.Lines, l => l.StartsWith("RewardedAdFailedToLoad event received", StringComparison.Ordinal));
        var afterFailure = world.Ads.Primary.LiveFullScreenAds;
        world.Facade.ShowRewardedVideo();
        // The count stays level because the failed ad is destroyed as its replacement is made.
        // Without that step it would be one higher.
        Assert.Equal(afterFailure, world.Ads.Primary.LiveFullScreenAds);
        // The three are the preload, the failed reload after closing, and the replacement.
        Assert.Equal(3, world.Loads(AdFormat.Rewarded).Count);
    }

    /// <summary>
    /// The hide comes at 0.5 s, well inside the 3 s load, so the facade has to remember the wish
    /// and apply it when the load completes.
    /// </summary>
    [Fact]
    public void A_banner_hidden_while_it_loads_stays_hidden_and_shows_when_asked_later()
    {
        using var world = new AdWorld(script: ads => ads.Primary.Settings.LoadSeconds = 3f);
        var facade = world.Facade;
        facade.ShowBanner();
        world.Run(0.5f);
        Assert.Empty(world.Ads.VisibleBanners);

        facade.HideBanner();
        facade.HideCustomBanner();
        world.Run(4f);
        // Proves that the load did finish, so the empty list below comes from the hide and not
        // from a banner still loading.
        Assert.Contains("HandleAdLoaded event received", world.Log.Lines);
        Assert.Empty(world.Ads.VisibleBanners);
        Assert.Equal(BannerStatus.Hide, facade.statusOfBanner);

        facade.ShowBanner();
        // No time has run since the call, so the banner already loaded is revealed and not fetched
        // again.
        var banner = Assert.Single(world.Ads.VisibleBanners);
        Assert.Equal(AdPosition.Top, banner.Position);
        Assert.Equal(AdSize.Banner, banner.Size);

        facade.ShowCustomBanner();
        Assert.Contains(world.Ads.VisibleBanners, b => b.Position == AdPosition.BottomLeft && b.Size == AdSize.MediumRectangle);
    }

    /// <summary>
    /// The show request at the start falls inside the 1 s initialisation, when there is no banner
    /// yet, and must be kept until one has loaded.
    /// </summary>
    [Fact]
    public void A_banner_asked_for_before_initialisation_shows_once_loaded_and_stays_across_scene_loads()
    {
        using var world = new AdWorld(script: ads => ads.Primary.Settings.InitializationSeconds = 1f);
        var facade = world.Facade;
        // Keeps the medium rectangle off the screen, so that the single visible banner is the one
        // asked for.
        facade.HideCustomBanner();
        facade.ShowBanner();
        world.Run(0.5f);
        Assert.Empty(world.Ads.VisibleBanners);

        world.Run(2f);
        Assert.Single(world.Ads.VisibleBanners);

        world.Host.LoadScene(AdWorld.OtherScene);
        world.Run(0.2f);
        // The facade lives among the persistent objects, so a scene change leaves the same
        // instance in charge, with its banner showing and no second initialisation.
        Assert.Same(facade, MobAdsNetwork.instance);
        Assert.Single(world.Engine.Scenes.Persistent.FindObjectsOfType<MobAdsNetwork>());
        Assert.Null(world.Engine.ActiveScene!.FindObject(AdSetup.FacadeObjectName));
        Assert.Single(world.Ads.VisibleBanners);
        Assert.Equal(1, world.Ads.Primary.InitializeCalls);
    }

    [Fact]
    public void A_banner_whose_load_failed_is_asked_for_again_at_the_next_show()
    {
        using var world = new AdWorld(script: ads => ads.Primary.Settings.ScriptLoads(MobileAdsTestIds.Banner, false));
        // Without the custom banner, the visible list can hold only the one whose first load is
        // scripted to fail.
        world.Facade.customBannerUsed = false;
        world.Settle();
        Assert.Empty(world.Ads.VisibleBanners);

        world.Facade.ShowBanner();
        world.Run(1f);

        Assert.Single(world.Ads.VisibleBanners);
        // Two loads but one banner, so the retry leaves no second one behind.
        Assert.Single(world.PrimaryBanners);
        Assert.Equal(2, world.Loads(AdFormat.Banner).Count);
    }

    /// <summary>
    /// A fill rate of zero leaves the primary network with nothing to show. The checks follow the
    /// call with no time run between, so the new load and the second network's ad both belong to
    /// that one call.
    /// </summary>
    [Fact]
    public void With_nothing_loaded_an_interstitial_show_starts_a_load_and_the_second_network_shows_at_once()
    {
        using var world = new AdWorld(script: ads => ads.Primary.Settings.FillRate = 0);
        world.Settle();
        var loads = world.Loads(AdFormat.Interstitial).Count;

        world.Facade.ShowInterstitial();

        Assert.Equal(loads + 1, world.Loads(AdFormat.Interstitial).Count);
        var showing = world.Ads.Showing!;
        Assert.Equal(SimulatedSecondaryAds.NetworkName, showing.NetworkName);
        Assert.Equal(AdFormat.Interstitial, showing.Format);
        Assert.Equal(0f, world.Engine.TimeScale);
    }

    /// <summary>
    /// The names pick the arms of the switch in the test below and must match them exactly. A name
    /// without an arm of its own, as with "rewarded video", runs the default one.
    /// </summary>
    public static TheoryData<string> ShowsAskedForOverAnAd => new()
    {
        "interstitial", "rewarded", "rewarded with an outcome", "rewarded interstitial", "app-open",
        "second network's interstitial", "app-open manager", "rewarded video",
    };

    [Theory]
    [MemberData(nameof(ShowsAskedForOverAnAd))]
    public void A_show_asked_for_while_another_full_screen_ad_is_up_is_not_attempted_and_works_once_it_is_closed(string show)
    {
        using var world = new AdWorld(extra: scene =>
        {
            // Some of the requests below go through these components and not through the facade,
            // so the scene has to contain them.
            scene.CreateObject("Open App").AddComponent<OpenAppDemoScript>();
            scene.CreateObject("Video").AddComponent<RewardedVideo>();
        });
        world.Settle();
        world.Facade.fullScreenCoolingOffSeconds = 0; // the collision is the subject here, not the pacing
        var outcome = new Outcome();
        // The same delegate is used twice, first under an open ad and then after it has closed, so
        // the two results differ only by what is on screen.
        Action ask = show switch
        {
            "interstitial" => world.Facade.ShowInterstitial,
            "rewarded" => world.Facade.ShowRewardedAd,
            "rewarded with an outcome" => () => world.Facade.ShowRewardedAd(outcome.Success, outcome.Fail),
            "rewarded interstitial" => world.Facade.ShowRewardedInterstitialAd,
            "app-open" => world.Facade.ShowAppOpenAd,
            "second network's interstitial" => world.Fallback.ShowInterstitial,
            "app-open manager" => AppOpenAdManager.Instance.ShowAdIfAvailable,
            _ => world.Engine.ActiveScene!.FindObjectOfType<RewardedVideo>()!.ShowRewardedAd,
        };
        // The second network's interstitial does not pause the game, so the game goes on asking for ads under it
        // (the loading screen after the selection screen's card).
        world.Ads.Secondary.Show(world.Fallback.InterstitialAdUnitId, world.Fallback);
        var up = world.Ads.Showing;
        Assert.NotNull(up);

        ask();
        world.Run(0.5f);

        Assert.Same(up, world.Ads.Showing);
        // Either line would mean that a network was asked to show and refused. The request has to
        // be held back before it gets that far.
        Assert.DoesNotContain(world.Log.Lines, l => l.Contains("Another ad is on screen", StringComparison.Ordinal) || l.StartsWith("Error showing", StringComparison.Ordinal));
        // A caller that passed callbacks still hears of the failure, once, and is not left
        // waiting. The other requests must not touch this outcome.
        outcome.Is(0, show == "rewarded with an outcome" ? 1 : 0);

        world.Run(2f);
        world.TapClose();
        Assert.Null(world.Ads.Showing);
        world.Run(1f);
        ask();
        Assert.NotNull(world.Ads.Showing);
    }

    /// <summary>
    /// The reward is due when the ad's 3 s countdown ends, so running 3.2 s earns it before the ad
    /// is closed. The second half checks that the callbacks are dropped after use, or the first
    /// caller would be paid again.
    /// </summary>
    [Fact]
    public void A_loaded_rewarded_ad_rewards_its_caller_once_and_a_later_ad_without_callbacks_rewards_nobody()
    {
        using var world = new AdWorld();
        world.Settle();
        var first = new Outcome();

        world.Facade.ShowRewardedAd(first.Success, first.Fail);
        Assert.Equal(SimulatedMobileAds.NetworkName, world.Ads.Showing!.NetworkName);
        world.Run(3.2f);
        first.Is(1, 0);
        world.TapClose();
        Assert.Null(world.Ads.Showing);
        Assert.Contains("RewardedAdClosed event received", world.Log.Lines);
        // Skipping one and expecting nothing allows at most a single request for the second
        // network's rewarded unit, so this show did not fall back to it.
        Assert.Empty(world.Ads.Secondary.LoadRequests.Where(u => u == world.Fallback.RewardedAdUnitId).Skip(1));

        // The ad reloaded after closing; a button that shows it without callbacks grants the earlier caller nothing.
        world.Run(1f);
        world.Facade.ShowRewardedAd();
        Assert.NotNull(world.Ads.Showing);
        world.Run(3.2f);
        world.TapClose();
        first.Is(1, 0);
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_show_reports_the_failure_once()
    {
        using var world = new AdWorld();
        world.Settle();
        // Set after the ads have loaded, so the load succeeds and only the show fails.
        world.Ads.Primary.Settings.ShowFailure = "The screen is busy.";
        var outcome = new Outcome();

        world.Facade.ShowRewardedAd(outcome.Success, outcome.Fail);
        world.Run(0.5f);

        // The arguments are the expected numbers of successes and failures, in that order.
        outcome.Is(0, 1);
        Assert.Contains("RewardedAdFailedToShow event received with message: The screen is busy.", world.Log.Lines);
        // Both callbacks are cleared once the failure has been reported, so a later ad cannot call
        // them.
        Assert.Null(world.Facade.successAction);
        Assert.Null(world.Facade.failAction);
    }

    /// <summary>
    /// The ad's age is measured on the world's clock, which the test moves by hand, so hours pass
    /// without running any frames.
    /// </summary>
    [Fact]
    public void An_app_open_ad_is_shown_while_under_four_hours_old_and_replaced_after()
    {
        using var world = new AdWorld();
        world.Settle();
        world.Now += TimeSpan.FromHours(3.99);
        world.Facade.ShowAppOpenAd();
        Assert.Equal(AdFormat.AppOpen, world.Ads.Showing!.Format);
        Assert.Contains("Displayed app open ad", world.Log.Lines);
        world.TapClose();
        Assert.Contains("Closed app open ad", world.Log.Lines);
        // Gives the ad requested on closing time to load, so that there is one in hand to grow
        // old.
        world.Run(1f);

        world.Now += TimeSpan.FromHours(4);
        var loads = world.Loads(AdFormat.AppOpen).Count;
        world.Facade.ShowAppOpenAd();
        Assert.Null(world.Ads.Showing);
        // The added request is the sign that the ad in hand was given up as too old and a new one
        // was sent for.
        Assert.Equal(loads + 1, world.Loads(AdFormat.AppOpen).Count);
    }

    /// <summary>
    /// Follows one format through three loads: the preload, the reload on dismissal, and the one
    /// after a failed show. Each stage is read from the log and the number of load requests.
    /// </summary>
    [Fact]
    public void A_rewarded_interstitial_rewards_reloads_after_dismissal_and_is_fetched_anew_after_failing_to_present()
    {
        using var world = new AdWorld();
        world.Settle();
        Assert.Single(world.Loads(AdFormat.RewardedInterstitial));

        world.Facade.ShowRewardedInterstitialAd();
        Assert.Equal(AdFormat.RewardedInterstitial, world.Ads.Showing!.Format);
        Assert.Contains("Rewarded interstitial ad has presented.", world.Log.Lines);
        Assert.Contains("Rewarded interstitial ad has received a paid event.", world.Log.Lines);
        world.Run(3.2f);
        Assert.Contains("Reward Interstitial", world.Log.Lines);
        world.TapClose();
        Assert.Contains("Rewarded interstitial ad has dismissed presentation.", world.Log.Lines);
        // Counted before any time runs, so the reload is asked for by the dismissal itself.
        Assert.Equal(2, world.Loads(AdFormat.RewardedInterstitial).Count);
        world.Run(1f);

        world.Ads.Primary.Settings.ShowFailure = "Busy";
        world.Facade.ShowRewardedInterstitialAd();
        world.Run(0.1f);
        Assert.Contains("Rewarded interstitial ad has failed to present.", world.Log.Lines);
        // Cleared so that the next show is refused only because no ad is ready.
        world.Ads.Primary.Settings.ShowFailure = null;
        world.Facade.ShowRewardedInterstitialAd();
        Assert.Contains("Rewarded Interstitial ad is not ready yet", world.Log.Lines);
        Assert.Equal(3, world.Loads(AdFormat.RewardedInterstitial).Count);
        // Taken while the third ad is loading. The same count at the end shows that presenting it
        // made no further ad object.
        var live = world.Ads.Primary.LiveFullScreenAds;
        world.Run(1f);
        world.Facade.ShowRewardedInterstitialAd();
        Assert.NotNull(world.Ads.Showing);
        Assert.Equal(live, world.Ads.Primary.LiveFullScreenAds);
    }

    /// <summary>
    /// The first world covers a native ad that loads, the second one that keeps failing. They are
    /// separate because the scripted failures have to be in place before the start-up preload.
    /// </summary>
    [Fact]
    public void A_native_ad_fills_its_panel_and_a_failing_one_is_retried_after_a_pause_a_few_times()
    {
        using (var world = new AdWorld())
        {
            world.Settle();
            world.Facade.ShowNativeAd();
            var m = world.Facade;
            Assert.True(m.adNativePanel!.ActiveSelf);
            Assert.Equal("Test Ad: native ad", m.adHeadline!.Content);
            Assert.Equal("Test advertiser", m.adAdvertiser!.Content);
            Assert.Equal("Install", m.adCallToAction!.Content);
            Assert.NotNull(m.adIcon!.Sprite);
            Assert.True(m.nativeAdCanvas!.Enabled);
            // Hiding is checked on the canvas, which is switched off.
            world.Facade.HideNativeAd();
            Assert.False(m.nativeAdCanvas.Enabled);
        }

        using (var world = new AdWorld(script: ads => ads.Primary.Settings.ScriptLoads(MobileAdsTestIds.Native, false, false, false, false, false)))
        {
            world.Settle();
            Assert.Single(world.Loads(AdFormat.Native));
            // Stops a second short of the pause, so a retry made too early would show up as a
            // second load.
            world.Run(MobAdsNetwork.NativeRetrySeconds - 1);
            Assert.Single(world.Loads(AdFormat.Native));
            // A long wait, in which the total must stop at the first load plus NativeRetryLimit
            // retries.
            world.Run(60f);
            Assert.Equal(1 + MobAdsNetwork.NativeRetryLimit, world.Loads(AdFormat.Native).Count);
            Assert.False(world.Facade.adNativePanel!.ActiveSelf);
        }
    }

    /// <summary>
    /// The loaded scene must not leave a second facade or fallback manager behind, so one of each
    /// remains among the persistent objects after two frames.
    /// </summary>
    [Fact]
    public void A_second_facade_removes_itself_and_the_store_link_names_the_package()
    {
        using var world = new AdWorld();
        world.Settle();
        Assert.Contains("Package Name IS :" + AdAccountSettings.Default.PackageName, world.Log.Lines);
        world.Host.LoadScene(AdWorld.OtherScene);
        world.Host.Step(2);

        Assert.Single(world.Engine.Scenes.Persistent.FindObjectsOfType<MobAdsNetwork>());
        Assert.Single(world.Engine.Scenes.Persistent.FindObjectsOfType<FallbackAdsManager>());
        world.Facade.RateUs();
        // Single also checks that the link was opened once only.
        Assert.Equal("market://details?id=" + AdAccountSettings.Default.PackageName, world.Platform.OpenedUrls.Single());
    }

    /// <summary>
    /// The package name is checked at start-up, so one step is enough for the error to be logged.
    /// </summary>
    [Fact]
    public void An_empty_package_name_is_an_error_line()
    {
        using var world = new AdWorld(account: AdAccountSettings.Default with { PackageName = "" });
        world.Host.Step();
        Assert.Contains(world.Log.Entries, e => e.Level == Precinct.Engine.Diagnostics.LogLevel.Error && e.Message == "Enter a valid package name in inspector view!");
    }
}

/// <summary>
/// Closing an ad takes two steps in a fixed order, because a close button does nothing before its
/// countdown ends.
/// </summary>
internal static class AdWorldSteps
{
    /// <summary>Waits out the ad's countdown if it has one, then taps its close button.</summary>
    public static void TapCloseWhenAllowed(this AdWorld world)
    {
        // With no ad up this returns quietly, so a test that depends on an ad having been shown
        // must assert that first.
        if (world.Ads.Showing is not { } ad) return;
        // The extra tenth carries the clock past the end of the countdown: 3 s left means a wait
        // of 3.1 s, and an ad with none left waits 0.1 s.
        world.Run(ad.SecondsLeft + 0.1f);
        world.TapClose();
        Assert.Null(world.Ads.Showing);
    }
}
