/*
 * Checks the main menu from its opening animation to its privacy panel, its spinning tyres and its
 * music. The constructor opens the menu as a returning player, and each test then moves time on
 * with the host and looks at the scene's objects. The tune lives in the engine's persistent scene
 * and is tracked by static fields on MainMenu and MainScene, so the music test goes back and forth
 * between scenes to see which of them holds it.
 */
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.SceneFlow;
using Xunit;
using Precinct.Game.Scenes.Menus;

namespace Precinct.Tests.SceneFlow;

public sealed class MenuTests : IDisposable
{
    private readonly FlowWorld _world = new();

    public MenuTests() => _world.ReturningPlayer().Open(MenuScene.Name);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_title_fades_in_then_the_play_button_grows_and_only_then_takes_a_press()
    {
        var play = _world.Component<Button>("Play Button");
        Assert.Equal(0f, _world.Component<SpriteRenderer>("Title").Color.A, 2);
        // After 1.3 s the button does not yet accept input, so the tap below must load nothing;
        // one second later it does.
        _world.Host.RunFor(1.3f);
        Assert.False(play.Interactable);
        _world.Tap("Play Button");
        Assert.Equal(0, _world.Loads(SceneNumbers.Loading));
        _world.Host.RunFor(1f);
        Assert.True(play.Interactable);
        Assert.True(_world.Component<Precinct.Engine.Animation.Animator>("Title").Enabled);

        _world.Tap("Play Button");
        // The first accepted press locks the other menu button as well, so no second way out can
        // start during the change of scene.
        Assert.False(play.Interactable);
        Assert.False(_world.Component<Button>("Privacy Button").Interactable);
        Assert.True(_world.RunUntilScene(SceneNumbers.Selection, 8f));
    }

    [Fact]
    public void Only_tyres_that_are_direct_children_of_a_vehicle_and_tagged_spin_and_they_run_down()
    {
        // The constructor has already opened a menu that may have logged the same word, so only
        // the lines added from here on count.
        var before = _world.Log.Count("Here");
        _world.Engine.Scenes.LoadScene(MenuScene.Name); // built, not yet started
        var car = _world.Get("Police Car");
        // The stray has the right tag but hangs one level too deep, while the hubcap is a direct
        // child without the tag. Each breaks one of the two conditions, and both must exist before
        // the first step starts the menu.
        var stray = _world.Scene.CreateObject("Loose Tyre", car.Transform.GetChild(0));
        stray.Tag = MainMenu.TyreTag;
        var strayBody = stray.AddComponent<Rigidbody2D>();
        var untagged = _world.Scene.CreateObject("Hubcap", car.Transform).AddComponent<Rigidbody2D>();
        var tyres = _world.Scene.AllObjects().Where(o => o.CompareTag(MainMenu.TyreTag) && o != stray).ToList();
        Assert.Equal(4, tyres.Count);
        _world.Host.Step();
        Assert.All(tyres, t => Assert.True(t.GetComponent<Rigidbody2D>()!.AngularVelocity > 100f));
        // One line is logged for each tyre set spinning, so four new lines confirm that neither
        // decoy was picked up.
        Assert.Equal(4, _world.Log.Count("Here") - before);
        _world.Host.RunFor(8f);
        // The speed has to reach exactly zero, not just a small value.
        Assert.All(tyres, t => Assert.Equal(0f, t.GetComponent<Rigidbody2D>()!.AngularVelocity));
        Assert.Equal(0f, strayBody.AngularVelocity);
        Assert.Equal(0f, untagged.AngularVelocity);
    }

    [Fact]
    public void The_privacy_button_pressed_twice_gives_the_menu_its_first_look_back()
    {
        Assert.True(_world.Host.RunUntilIdle());
        var menu = _world.Component<MainMenu>("MainMenu");
        _world.Tap("Privacy Button");
        Assert.True(_world.Get("Privacy Policy").ActiveSelf);
        Assert.False(_world.Get("Play Button").ActiveSelf);
        Assert.False(_world.Get("Exit Button").ActiveSelf);
        _world.Tap("Privacy Policy Close");
        Assert.False(menu.IsPrivacyPolicyOpen);
        Assert.False(_world.Get("Privacy Policy").ActiveSelf);
        Assert.True(_world.Get("Play Button").ActiveSelf);
        Assert.True(_world.Get("Privacy Button").ActiveSelf);
        Assert.True(_world.Get("Exit Button").ActiveSelf);
    }

    [Fact]
    public void Coming_back_to_the_menu_leaves_one_menu_tune_and_ends_the_place_tune()
    {
        // Going to a place first hands the tune over: MainScene.BgMusic holds the object and
        // MainMenu.bgMusic is null.
        _world.Open(SceneNumbers.Garage);
        _world.Host.Step(2);
        var persistent = _world.Engine.Scenes.Persistent;
        int Tunes() => persistent.AllObjects(false).Count(o => o.Name == UIEffectAndAdsScript.MusicObjectName);
        Assert.Equal(1, Tunes());
        Assert.Same(MainScene.BgMusic, persistent.FindObject(UIEffectAndAdsScript.MusicObjectName));
        Assert.Null(MainMenu.bgMusic);

        _world.Open(MenuScene.Name);
        _world.Host.Step();
        // Opening the menu a second time must reuse or replace its tune, since two objects of that
        // name would play over each other.
        _world.Open(MenuScene.Name);
        _world.Host.Step();
        Assert.Equal(1, Tunes());
        Assert.Same(MainMenu.bgMusic, persistent.FindObject(UIEffectAndAdsScript.MusicObjectName));
        Assert.Null(MainScene.BgMusic);
        Assert.True(MainMenu.bgMusic!.GetComponent<Precinct.Engine.Audio.AudioSource>()!.IsPlaying);
    }
}
