/*
 * Runs the loading screen frame by frame in a FlowWorld and checks its percentage text, its
 * captions, its ad requests and the scene it leads to. LoadingScene.LoadScene takes a scene
 * number, opens the loading scene, and that scene asks for the target once its bar is full. What
 * happened is read from the log and from scene load counts. GameManager's static flags steer the
 * captions and ads, so some tests set them before the loading screen opens.
 */
using Precinct.Engine.UI;
using Precinct.Game.Ads;
using Precinct.Game.SceneFlow;
using Xunit;
using Precinct.Game.Scenes.Menus;

namespace Precinct.Tests.SceneFlow;

public sealed class LoadingScreenTests : IDisposable
{
    private readonly FlowWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Text Percentage => _world.Component<Text>("Loading Percentage");

    /// <summary>
    /// Returns once the loading scene is the active one, so a caller can look up its objects
    /// straight away.
    /// </summary>
    private void Show(int sceneNumber)
    {
        LoadingScene.LoadScene(_world.Engine, sceneNumber);
        Assert.True(_world.RunUntilScene(SceneNumbers.Loading, 1f));
    }

    [Fact]
    public void The_bar_counts_up_in_tenths_and_the_target_is_asked_for_once_the_frame_after_it_reads_full()
    {
        LoadingScene.LoadScene(_world.Engine, 1);
        Assert.True(_world.Host.RunUntil(() => _world.SceneName == SceneNumbers.Loading, 10));
        var shown = new List<string>();
        var requestedAfterFull = -1;
        var fullAt = -1;
        for (var frame = 0; frame < 400 && _world.SceneName == SceneNumbers.Loading; frame++)
        {
            _world.Host.Step();
            // The step may already have switched to the target, where there is no percentage text
            // left to read.
            if (_world.SceneName != SceneNumbers.Loading) break;
            shown.Add(Percentage.Content);
            if (fullAt < 0 && Percentage.Content == "Loading: 100%") fullAt = frame;
            if (requestedAfterFull < 0 && _world.Log.Contains(LoadingScene.LoadingTheDesiredScene)) requestedAfterFull = frame;
        }

        Assert.Equal("Loading: 0%", shown[0]);
        // Distinct keeps the first appearances in order, so the list must run 0%, 10%, up to 100%
        // with no tenth left out.
        var steps = shown.Distinct().ToList();
        Assert.Equal(Enumerable.Range(0, 11).Select(t => $"Loading: {t * 10}%"), steps);
        Assert.Equal(fullAt + 1, requestedAfterFull);
        // About 3.2 s of game time from 0 to full.
        Assert.InRange(fullAt, 185, 200);
        Assert.True(_world.RunUntilScene(SceneNumbers.Selection, 2f));
        // Counted after arrival, so a request repeated on each frame at 100% would show up here as
        // more than one.
        Assert.Equal(1, _world.Log.Count(LoadingScene.LoadingTheDesiredScene));
        Assert.Equal(1, _world.Loads(SceneNumbers.Selection));
    }

    /// <summary>
    /// Numbers 2 and 4 are the two that log the line. The count is taken one frame after 10%, on
    /// reaching 20%, and when the target is asked for, which pins both the moment and the single
    /// writing.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_interstitial_line_is_written_once_at_a_fifth_for_the_garage_and_the_security_room(int sceneNumber, bool logged)
    {
        Show(sceneNumber);
        _world.Host.RunUntil(() => Percentage.Content == "Loading: 10%");
        _world.Host.Step();
        Assert.Equal(0, _world.Log.Count(LoadingScene.InterstitialLine));
        _world.Host.RunUntil(() => Percentage.Content == "Loading: 20%");
        Assert.Equal(logged ? 1 : 0, _world.Log.Count(LoadingScene.InterstitialLine));
        _world.Host.RunUntil(() => _world.Log.Contains(LoadingScene.LoadingTheDesiredScene));
        Assert.Equal(logged ? 1 : 0, _world.Log.Count(LoadingScene.InterstitialLine));
    }

    /// <summary>
    /// Known numbers run from 0 to 5, so these cases lie just below, just above and far outside
    /// that range.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(99)]
    public void A_number_without_a_scene_is_logged_and_leads_to_the_main_menu_instead_of_a_black_screen(int sceneNumber)
    {
        _world.Open(SceneNumbers.Selection);
        LoadingScene.LoadScene(_world.Engine, sceneNumber);

        // No frame is run after LoadScene, so the warning has to be written during the call
        // itself.
        Assert.Contains(_world.Log.Lines, l => l.StartsWith($"No scene has the number {sceneNumber};", StringComparison.Ordinal));
        Assert.True(_world.RunUntilScene(MenuScene.Name, 6f));
    }

    [Fact]
    public void The_security_room_number_leads_into_the_security_room()
    {
        Show(4);
        Assert.True(_world.RunUntilScene(SceneNumbers.SecurityRoom, 6f));
        Assert.DoesNotContain(_world.Log.Lines, l => l.StartsWith("Scene number 4 has no scene in this build", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ads_caption_follows_the_ad_flag_once_and_the_number_caption_comes_back()
    {
        GameManager.showAds = true;
        Show(1);
        Assert.True(_world.Get("Loading Ads Caption").ActiveSelf);
        Assert.False(_world.Get("Loading Caption").ActiveSelf);
        // The loading screen lowers the flag when it uses it, which is why the second visit below
        // shows the ordinary caption.
        Assert.False(GameManager.showAds);

        Assert.True(_world.RunUntilScene(SceneNumbers.Selection, 6f));
        Show(1);
        Assert.False(_world.Get("Loading Ads Caption").ActiveSelf);
        Assert.True(_world.Get("Loading Caption").ActiveSelf);
    }

    [Fact]
    public void No_ads_are_asked_for_before_the_main_menu_has_started_and_both_are_asked_for_after()
    {
        _world.Open(MenuScene.Name);
        var ads = MobAdsNetwork.instance!;
        // As if the run had come to a loading screen before the menu had started.
        GameManager.skipOnce = true;
        GameManager.mobAdsInitialized = false;
        // With the banner hidden beforehand, a Show status can only come from the loading screen
        // that follows.
        ads.HideBanner();
        Show(1);
        _world.Host.Step(30);
        Assert.Equal(BannerStatus.Hide, ads.statusOfBanner);
        Assert.DoesNotContain(_world.Log.Lines, l => l.StartsWith("Error showing Ad Unit Interstitial", StringComparison.Ordinal));

        // These are the values that let ads through: skipOnce lowered and the network marked as
        // initialized.
        GameManager.skipOnce = false;
        GameManager.mobAdsInitialized = true;
        _world.RunUntilScene(SceneNumbers.Selection, 6f);
        ads.HideBanner();
        Show(2);
        _world.Host.Step(30);
        Assert.Equal(BannerStatus.Show, ads.statusOfBanner);
        // The failed attempt leaves this line in the log, and here it serves as the trace that an
        // interstitial was asked for, once.
        Assert.Single(_world.Log.Lines, l => l.StartsWith("Error showing Ad Unit Interstitial", StringComparison.Ordinal));
    }
}
