/*
 * Tests the selection screen's cards: what a tap records and plays, where it leads, and how a
 * rewarded video unlocks the dress-up card. Start builds the world, visits the menu long enough
 * for the ads to start, and then opens selection. WatchTheVideo plays the grown-up who agrees to
 * the ad, waits out its countdown and closes it. The unlock is kept in the store under a folder
 * that a second world can reopen as a later run.
 */
using Precinct.Engine.Ads;
using Precinct.Engine.Core;
using Precinct.Engine.Particles;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.SceneFlow;
using Xunit;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Menus;

namespace Precinct.Tests.SceneFlow;

/// <summary>Choosing a place, closed places, and the dress-up card that a rewarded video opens for good.</summary>
public sealed class SelectionTests : IDisposable
{
    private readonly string _folder = FlowWorld.NewFolder();
    /// <summary>
    /// Null until Start assigns it, so every test has to call Start first; Dispose relies on it
    /// too.
    /// </summary>
    private FlowWorld _world = null!;

    public void Dispose()
    {
        _world.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A dress-up room stands in until the real one is built.</summary>
    private static void DressUpRoom(GameEngine engine) => engine.Scenes.Register(SceneNumbers.DressUp, scene =>
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        scene.CreateObject("Fader").AddComponent<ScreenFader>();
    });

    private void Start(bool adsFill = false, bool withDressUp = false, bool online = true)
    {
        // The dress-up room is registered while the world is built, before any scene is opened.
        // Without it, no test here may travel to that scene.
        _world = new FlowWorld(_folder, online: online, adsFill: adsFill, register: withDressUp ? DressUpRoom : null);
        _world.ReturningPlayer().Open(MenuScene.Name);
        _world.Host.RunFor(1.5f); // the ads start and preload
        _world.Open(SceneNumbers.Selection);
    }

    /// <summary>
    /// Counts attempts by their failures: with adsFill off, a request to show an interstitial logs
    /// this error line. It tells nothing about ads that do fill.
    /// </summary>
    private int InterstitialShows => _world.Log.Lines.Count(l => l.StartsWith("Error showing Ad Unit Interstitial", StringComparison.Ordinal));

    [Fact]
    public void Choosing_the_garage_records_it_asks_for_one_interstitial_celebrates_over_its_card_and_goes_there()
    {
        Start();
        var card = _world.Get("Garage Card").Transform.Position;
        _world.Tap("Garage Card Button");
        // A second, impatient tap on the same card must add nothing: still one burst, one cheer
        // and one interstitial request.
        _world.Tap("Garage Card Button");
        Assert.Equal(1, GameManager.levelSelected);
        var bursts = _world.Scene.FindObjectsOfType<ParticleSystem>();
        // A burst counts as playing while it has particles left, even if it has stopped emitting.
        // Single also fails if another card's burst went off.
        var playing = Assert.Single(bursts, b => b.IsPlaying || b.ParticleCount > 0);
        Assert.Equal(card.X, playing.Transform.Position.X, 3);
        Assert.Equal(card.Y, playing.Transform.Position.Y, 3);
        var cheers = Precinct.Game.PrecinctGame.Sounds.Cheers.Select(c => c.Name).ToHashSet();
        // The cheer comes after the tap, not with it: none yet here, exactly one 0.55 seconds
        // later.
        Assert.DoesNotContain(_world.Host.Audio!.Played, p => cheers.Contains(p.Clip));
        _world.Host.RunFor(0.55f);
        Assert.Single(_world.Host.Audio!.Played, p => cheers.Contains(p.Clip));
        Assert.Equal(1, InterstitialShows);

        Assert.True(_world.RunUntilScene(GarageScene.Name, 10f));
        // Going from selection into a place saves nothing.
        Assert.Equal(0, _world.Saves);
    }

    [Fact]
    public void The_security_room_card_is_open_and_leads_there()
    {
        Start();
        // Holds both when the sign does not exist and when it exists but is not showing.
        Assert.False(_world.Scene.FindObject("Security Room Card Closed Sign", includeInactive: true) is { ActiveInHierarchy: true });
        Assert.True(_world.Component<Button>("Security Room Card Button").Interactable);
        _world.Tap("Security Room Card Button");
        Assert.Equal(3, GameManager.levelSelected);
        Assert.True(_world.RunUntilScene(SceneNumbers.SecurityRoom, 10f));
    }

    /// <summary>
    /// Needs a world started with adsFill, or no ad would come up to be watched.
    /// </summary>
    private void WatchTheVideo()
    {
        _world.Tap("Dress Up Video Button");
        Assert.True(_world.Get("Video Ad PopUp").ActiveSelf);
        _world.Tap("Video Ad PopUp Yes");
        var overlay = _world.Engine.Scenes.Persistent.FindObjectOfType<TestAdOverlay>()!;
        // The ad must not be closed before its countdown is done. The limit is 60 * 20 = 1200,
        // after which the wait fails.
        Assert.True(_world.Host.RunUntil(() => _world.Engine.Ads.Showing is { CountdownDone: true }, 60 * 20));
        var close = overlay.CloseButtonRect!.Value;
        _world.Host.TapScreen(close.Center);
        // A few steps let the closing of the ad take effect before the caller checks the reward.
        _world.Host.Step(5);
    }

    [Fact]
    public void A_watched_video_opens_the_dress_up_card_for_good_also_in_later_runs()
    {
        Start(adsFill: true, withDressUp: true);
        // No closed sign: the card is locked only by the video, so its button is off while the
        // video button shows.
        Assert.Null(_world.Find("Dress Up Card Closed Sign"));
        Assert.False(_world.Component<Button>("Dress Up Card Button").Interactable);
        Assert.True(_world.Get("Dress Up Video Button").ActiveSelf);

        WatchTheVideo();
        Assert.Equal(1, _world.Engine.Store.GetInt(SelectionScene.DressUpLevelKey));
        Assert.False(_world.Get("Dress Up Video Button").ActiveSelf);
        Assert.True(_world.Component<Button>("Dress Up Card Button").Interactable);
        Assert.False(_world.Get("Video Ad PopUp").ActiveSelf);

        _world.Dispose();
        // The later run has no ads to fill and goes straight to selection, so the open card can
        // only come from the stored value. The room is registered anew because this is a new
        // engine.
        _world = new FlowWorld(_folder, register: DressUpRoom);
        _world.Open(SceneNumbers.Selection);
        Assert.False(_world.Get("Dress Up Video Button").ActiveSelf);
        Assert.True(_world.Component<Button>("Dress Up Card Button").Interactable);
        _world.Tap("Dress Up Card Button");
        Assert.True(_world.RunUntilScene(SceneNumbers.DressUp, 10f));
    }

    [Fact]
    public void Offline_the_yes_button_shows_the_no_internet_notice_and_its_button_lets_the_child_try_again()
    {
        Start(withDressUp: true);
        // The network drops only after Start, so the menu has already run online and the check has
        // to happen when yes is tapped.
        _world.Platform.IsNetworkReachable = false;
        _world.Tap("Dress Up Video Button");
        _world.Tap("Video Ad PopUp Yes");
        Assert.True(_world.Get("No Internet PopUp").ActiveSelf);
        Assert.False(_world.Get("Video Ad PopUp").ActiveSelf);
        _world.Tap("No Internet PopUp OK");
        Assert.False(_world.Get("No Internet PopUp").ActiveSelf);
        Assert.True(_world.Component<Button>("Dress Up Video Button").Interactable);
        // A failed attempt must not unlock the card.
        Assert.Equal(0, _world.Engine.Store.GetInt(SelectionScene.DressUpLevelKey));
    }
}
