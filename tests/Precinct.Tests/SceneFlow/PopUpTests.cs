/*
 * Exercises the rate-us pop-up, the consent pop-up and the banner state by opening scenes in a
 * FlowWorld, letting time run and tapping buttons. A test about rate-us first calls ConsentGiven,
 * since an unanswered consent would bring up the other pop-up, and then asks RateUsUp, which lets
 * the fade pass before it looks. Stored values live in a folder owned by the test class, so a
 * second world on the same folder plays the part of a later run. The consent tests compare time
 * scale, volumes and active objects before, during and after the pop-up.
 */
using Precinct.Engine.Audio;
using Precinct.Game.Ads;
using Precinct.Game.SceneFlow;
using Xunit;
using Precinct.Game.Scenes.Menus;

namespace Precinct.Tests.SceneFlow;

/// <summary>The rate-us pop-up's counting, the first run's consent with its pause and silence, and the banner per scene.</summary>
public sealed class PopUpTests : IDisposable
{
    /// <summary>
    /// Held here and not by the world, so that the stored values outlive one world and can be read
    /// by the next.
    /// </summary>
    private readonly string _folder = FlowWorld.NewFolder();
    /// <summary>
    /// Not readonly, because a test may dispose it and put a second run in its place; Dispose then
    /// ends whichever is current.
    /// </summary>
    private FlowWorld _world;

    public PopUpTests() => _world = new FlowWorld(_folder);

    public void Dispose()
    {
        _world.Dispose();
        // The world goes first, then its folder. A folder that can't be deleted is left behind and
        // does not fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Call this before opening the menu; it writes the same value that the accept button stores.
    /// </summary>
    private void ConsentGiven() => _world.Engine.Store.SetInt(UIEffectAndAdsScript.ConsentKey, 1);

    /// <summary>
    /// Not a plain query: each call moves the world on by 1.3 seconds before it looks.
    /// </summary>
    private bool RateUsUp()
    {
        _world.Host.RunFor(1.3f); // it comes up once the scene has faded in
        return _world.Get("Rate Us PopUp").ActiveSelf;
    }

    [Fact]
    public void After_the_later_button_the_rate_us_pop_up_skips_exactly_four_starts_and_comes_at_the_fifth()
    {
        ConsentGiven();
        _world.Open(MenuScene.Name);
        Assert.True(RateUsUp());
        Assert.Equal(0f, _world.Engine.TimeScale);
        Assert.True(GameManager.rateUsActive);

        _world.Tap("Rate Us Later");
        Assert.Equal(1f, _world.Engine.TimeScale);
        Assert.False(GameManager.rateUsActive);
        Assert.False(_world.Get("Rate Us PopUp").ActiveSelf);
        // The first showing was answered with later, so starts 1 to 4 stay quiet and the open
        // after the loop is the fifth.
        for (var start = 1; start <= 4; start++)
        {
            _world.Open(MenuScene.Name);
            Assert.False(RateUsUp(), $"start {start}");
        }
        _world.Open(MenuScene.Name);
        Assert.True(RateUsUp());
    }

    [Fact]
    public void Offline_the_rate_us_pop_up_never_comes_and_is_tried_again_at_each_start()
    {
        _world.Platform.IsNetworkReachable = false;
        ConsentGiven();
        for (var start = 0; start < 3; start++)
        {
            _world.Open(MenuScene.Name);
            Assert.False(RateUsUp());
            // A start without a network must not count as a skipped one. With the counter still at
            // 0, the first start online shows the pop-up at once instead of after four more.
            Assert.Equal(0, RateUsScript.iterationCounter);
        }
        _world.Platform.IsNetworkReachable = true;
        _world.Open(MenuScene.Name);
        Assert.True(RateUsUp());
    }

    [Fact]
    public void Rating_opens_the_store_page_past_the_parents_gate_and_the_pop_up_never_comes_again_in_later_runs()
    {
        ConsentGiven();
        _world.Open(MenuScene.Name);
        Assert.True(RateUsUp());
        _world.Tap("Rate Us Button");
        // The tap alone only brings up the gate: no page is opened and the game stays paused until
        // the gate is passed.
        Assert.Empty(_world.Platform.OpenedUrls);
        Assert.Equal(0f, _world.Engine.TimeScale);
        _world.PassGate();

        Assert.Equal(["market://details?id=" + AdAccountSettings.Default.PackageName], _world.Platform.OpenedUrls);
        Assert.Equal(1, _world.Engine.Store.GetInt(RateUsScript.IsWeRatedKey));
        Assert.Equal(1f, _world.Engine.TimeScale);

        // A second run on the same folder. The first world is disposed before the next one opens
        // the store, and the stored consent carries over, so ConsentGiven is not needed again.
        _world.Dispose();
        _world = new FlowWorld(_folder);
        _world.Open(MenuScene.Name);
        Assert.False(RateUsUp());
    }

    [Fact]
    public void Leaving_a_scene_while_its_rate_us_pop_up_is_up_lets_the_next_scene_run()
    {
        ConsentGiven();
        _world.Open(MenuScene.Name);
        Assert.True(RateUsUp());
        // The pop-up is left unanswered, so the pause and the rateUsActive flag have to be undone
        // by the scene change and not by a button.
        _world.Open(SceneNumbers.Selection);
        Assert.Equal(1f, _world.Engine.TimeScale);
        Assert.False(GameManager.rateUsActive);
        var fader = ScreenFader.instance!;
        _world.Host.RunFor(0.5f);
        // An opacity below 1 shows that the new scene's fade is moving, which a leftover pause
        // would prevent.
        Assert.True(fader.Opacity < 1f);
    }

    [Fact]
    public void First_run_online_hides_the_buttons_then_pauses_and_silences_the_scene_but_not_the_music_or_the_sound_service()
    {
        // Loads the scene without stepping, so the hidden button and the two extra sounds are in
        // place before the first step hides the buttons.
        _world.Engine.Scenes.LoadScene(MenuScene.Name);
        _world.Get("Privacy Button").SetActive(false); // hidden by the scene from the start
        var siren = _world.Scene.CreateObject("Siren").AddComponent<AudioSource>(s => s.Volume = 0.8f);
        var hum = _world.Scene.CreateObject("Hum").AddComponent<AudioSource>(s => s.Volume = 0.3f);
        _world.Host.Step();

        Assert.Equal(1, _world.Engine.Store.GetInt(UIEffectAndAdsScript.ConsentSetKey));
        Assert.True(GameManager.mobAdsInitialized);
        Assert.False(_world.Get("Play Button").ActiveSelf);
        Assert.False(_world.Get("Personalize PopUp").ActiveSelf);
        var music = _world.Component<AudioSource>("BGMusic");
        var service = _world.Get("SoundManager").GetComponents<AudioSource>();
        // Taken before the pop-up comes, as the value the music must still have while the other
        // sounds are at 0.
        var musicVolume = music.Volume;

        _world.Host.RunFor(1f);
        Assert.False(_world.Get("Personalize PopUp").ActiveSelf); // not behind the fade's veil
        // The pop-up is still down at 1.0 second and up at 1.3, so it appears between the two.
        _world.Host.RunFor(0.3f);
        Assert.True(_world.Get("Personalize PopUp").ActiveSelf);
        Assert.Equal(0f, _world.Engine.TimeScale);
        Assert.Equal(0f, siren.Volume);
        Assert.Equal(0f, hum.Volume);
        Assert.Equal(musicVolume, music.Volume);
        Assert.All(service, s => Assert.True(s.Volume > 0f));
        Assert.False(_world.Get("Exit PopUp").ActiveSelf);
        Assert.False(_world.Get("Website Button").ActiveSelf);

        _world.Tap("Personalize Accept");
        Assert.Equal(1f, _world.Engine.TimeScale);
        // Each source gets back its own earlier volume, 0.8 and 0.3, not one common value.
        Assert.Equal(0.8f, siren.Volume);
        Assert.Equal(0.3f, hum.Volume);
        Assert.True(_world.Get("Play Button").ActiveSelf);
        Assert.True(_world.Get("Exit Button").ActiveSelf);
        Assert.True(_world.Get("Website Button").ActiveSelf);
        Assert.True(_world.Get("Exit PopUp").ActiveSelf);
        // Accepting brings back only what the pop-up had hidden. This button was inactive before
        // that, so it must stay so.
        Assert.False(_world.Get("Privacy Button").ActiveSelf);
        Assert.Equal(1, _world.Engine.Store.GetInt(UIEffectAndAdsScript.ConsentKey));

        _world.Engine.Store.SetInt(RateUsScript.IsWeRatedKey, 1); // rate-us has its own tests
        _world.Open(MenuScene.Name);
        Assert.True(_world.Get("Play Button").ActiveSelf);
        // Waits past the 1.3 seconds at which the pop-up came up in the first run.
        _world.Host.RunFor(1.5f);
        Assert.False(_world.Get("Personalize PopUp").ActiveSelf);
        Assert.Equal(1f, _world.Engine.TimeScale);
    }

    [Fact]
    public void The_consent_pop_ups_privacy_policy_opens_in_the_games_own_panel_over_it_and_closes_back_to_it()
    {
        _world.Open(MenuScene.Name);
        Assert.True(_world.Host.RunUntil(() => _world.Get("Personalize PopUp").ActiveSelf, 180));

        _world.Tap("Personalize Learn");
        Assert.True(_world.Get("Privacy Policy").ActiveSelf);
        Assert.False(ParentsGate.instance!.IsOpen); // reading the policy does not leave the game
        Assert.Empty(_world.Platform.OpenedUrls);

        _world.Tap("Privacy Policy Read More"); // the panel is in front of the pop-up, so its buttons answer
        Assert.True(ParentsGate.instance!.IsOpen);
        // The gate is closed without being passed; the policy panel stays up, and its own close
        // button is tapped next.
        ParentsGate.instance.Close();
        _world.Tap("Privacy Policy Close");
        Assert.False(_world.Get("Privacy Policy").ActiveSelf);
        Assert.True(_world.Get("Personalize PopUp").ActiveSelf);
        Assert.False(_world.Get("Play Button").ActiveSelf); // still hidden behind the unanswered pop-up
        Assert.False(_world.Get("Exit Button").ActiveSelf);

        _world.Tap("Personalize Accept");
        Assert.True(_world.Get("Play Button").ActiveSelf);
        // Here the button was active before the pop-up hid it, so it does come back.
        Assert.True(_world.Get("Privacy Button").ActiveSelf);
    }

    [Fact]
    public void Leaving_the_menu_while_the_consent_pop_up_is_up_gives_back_the_time_and_the_sounds()
    {
        _world.Engine.Scenes.LoadScene(MenuScene.Name);
        // An object in the persistent scene outlives the menu, so its volume can still be read
        // after the change to selection. It is made before the first step, in time to be silenced
        // with the rest.
        var kept = _world.Engine.Scenes.Persistent.CreateObject("Kept Speaker").AddComponent<AudioSource>(s => s.Volume = 0.7f);
        _world.Host.Step();
        _world.Host.RunFor(1.3f);
        Assert.Equal(0f, kept.Volume);

        _world.Open(SceneNumbers.Selection);
        Assert.Equal(1f, _world.Engine.TimeScale);
        Assert.Equal(0.7f, kept.Volume);
    }

    [Fact]
    public void A_scene_without_a_banner_hides_it_once_the_menu_has_started_the_ads_and_asks_nothing_before()
    {
        _world.Platform.IsNetworkReachable = false;
        _world.ReturningPlayer().Open(MenuScene.Name);
        var ads = MobAdsNetwork.instance!;
        _world.Open(SceneNumbers.Garage);
        Assert.Equal(BannerStatus.Show, ads.statusOfBanner); // offline: the menu did not start the ads

        _world.Platform.IsNetworkReachable = true;
        _world.Open(MenuScene.Name);
        Assert.True(GameManager.mobAdsInitialized);
        // Selection leaves the banner showing while the garage hides it, so the change below comes
        // from the scene and not merely from the ads having started.
        _world.Open(SceneNumbers.Selection);
        Assert.Equal(BannerStatus.Show, ads.statusOfBanner);
        _world.Open(SceneNumbers.Garage);
        Assert.Equal(BannerStatus.Hide, ads.statusOfBanner);
        Assert.Equal(BannerStatus.Hide, ads.statusOfCustomBanner);
    }
}
