/*
 * Checks the ad components against a test ad network, and the desktop's offline switch. The ad
 * tests build an AdWorld, add the component under test through its extra callback, then move time,
 * scenes and the clock by hand and read the result from the recorded loads, the ad on show and the
 * log. Load counts add up over a test, so each expected number includes the loads before it.
 */
using Precinct.Desktop;
using Precinct.Desktop.Platform;
using Precinct.Engine.Ads;
using Precinct.Game.Ads;
using Xunit;

namespace Precinct.Tests.Ads;

public class AdComponentsTests
{
    [Fact]
    public void The_app_open_manager_keeps_a_fresh_ad_across_scene_starts_and_replaces_a_stale_one()
    {
        OpenAppDemoScript demo = null!;
        using var world = new AdWorld(extra: scene => demo = scene.CreateObject("OpenApp").AddComponent<OpenAppDemoScript>());
        world.Facade.appOpenAdUsed = false;
        world.Settle();
        Assert.Single(world.Loads(AdFormat.AppOpen));
        // Noted while one app-open ad is loaded; the same count after the reload shows that the
        // stale ad was let go and not kept beside its replacement.
        var live = world.Ads.Primary.LiveFullScreenAds;

        world.Host.LoadScene(AdWorld.SceneName);
        world.Host.LoadScene(AdWorld.SceneName);
        world.Run(1f);
        Assert.Single(world.Loads(AdFormat.AppOpen));

        // After four hours the loaded ad is too old: asking for it shows nothing, and the next
        // scene start loads another.
        world.Now += TimeSpan.FromHours(4);
        demo.ShowOpenAppAd();
        Assert.Null(world.Ads.Showing);
        world.Host.LoadScene(AdWorld.SceneName);
        world.Run(1f);
        Assert.Equal(2, world.Loads(AdFormat.AppOpen).Count);
        Assert.Equal(live, world.Ads.Primary.LiveFullScreenAds);

        demo.ShowOpenAppAd();
        Assert.Equal(AdFormat.AppOpen, world.Ads.Showing!.Format);
        Assert.True(AppOpenAdManager.Instance.IsShowingAd);
        Assert.Contains("Displayed app open ad", world.Log.Lines);
        Assert.Contains("Recorded ad impression", world.Log.Lines);
        Assert.Contains("Received paid event. (currency: USD, value: 0", world.Log.Lines);

        world.TapClose();
        Assert.Contains("Closed app open ad", world.Log.Lines);
        Assert.False(AppOpenAdManager.Instance.IsShowingAd);
        // The first load, the replacement of the stale ad and one more after closing make three.
        Assert.Equal(3, world.Loads(AdFormat.AppOpen).Count);
    }

    [Fact]
    public void The_self_contained_rewarded_video_loads_once_per_run_and_logs_its_reward_by_place()
    {
        RewardedVideo selection = null!;
        using var world = new AdWorld(extra: scene =>
        {
            selection = scene.CreateObject("Video").AddComponent<RewardedVideo>(r => r.activeScene = RewardedVideo.ActiveScene.Selection);
            scene.CreateObject("Another Video").AddComponent<RewardedVideo>();
        });
        world.Facade.rewardedAdUsed = false;
        // With time stopped, two seconds of running bring no load, so the component's wait goes by
        // scaled time.
        world.Engine.TimeScale = 0f;
        world.Run(2f);
        Assert.Empty(world.Loads(AdFormat.Rewarded));

        world.Engine.TimeScale = 1f;
        world.Run(2f);
        Assert.Single(world.Loads(AdFormat.Rewarded));
        // The test network keeps each request's keywords for inspection: this load asks for games.
        var primary = world.Ads.Primary;
        // The two lists run in parallel: the index of the rewarded request also finds its
        // keywords, which holds only if the lengths match.
        Assert.Equal(primary.LoadRequests.Count, primary.LoadKeywords.Count);
        Assert.Equal(["game"], primary.LoadKeywords[primary.LoadRequests.FindIndex(r => r.Format == AdFormat.Rewarded)]);
        Assert.Contains("RewardedAdLoaded event received", world.Log.Lines);

        selection.ShowRewardedAd();
        world.Run(3.2f);
        world.TapClose();
        Assert.Contains("onSuccess: SS", world.Log.Lines);
        Assert.Contains("RewardedAdClosed event received", world.Log.Lines);

        // Closing brings no second load, so a later request to show finds nothing ready.
        world.Run(2f);
        Assert.Single(world.Loads(AdFormat.Rewarded));
        selection.ShowRewardedAd();
        Assert.Contains("Rewarded ad is not ready yet", world.Log.Lines);
    }

    [Fact]
    public void The_keeper_survives_scene_loads_once()
    {
        using var world = new AdWorld(withAds: false, extra: scene => scene.CreateObject("Keeper").AddComponent<NAScript>());
        world.Host.Step();
        var keeper = NAScript.instance;

        world.Host.LoadScene(AdWorld.SceneName);
        world.Host.Step();

        // The first keeper must be the one that stays, held in the persistent scene, with no
        // second one left in the newly loaded scene.
        Assert.Same(keeper, NAScript.instance);
        Assert.Single(world.Engine.Scenes.Persistent.FindObjectsOfType<NAScript>());
        Assert.Null(world.Engine.ActiveScene!.FindObject("Keeper"));
    }

    [Fact]
    public void The_desktop_plays_offline_when_asked()
    {
        var parsed = CommandLine.Parse(["--offline", "--mute"]);
        Assert.True(parsed.Options!.Offline);
        Assert.False(CommandLine.Parse([]).Options!.Offline);
        Assert.Contains("--offline", CommandLine.HelpText);
        Assert.False(new DesktopPlatform { Offline = true }.IsNetworkReachable);
    }
}
