/*
 * Drives each way out of a scene and checks that the place is saved when it should be, that the
 * save comes before the next scene loads, and that repeated input starts one departure only. Tests
 * open a scene, tap or hold the back key, let time run, then compare save counts, load counts and
 * the order of log lines. Most use the game's own scenes; the direct button gets a small scene
 * built here. Timing matters, because a press is followed by a wait in game time and then a fade
 * in real time.
 */
using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;
using Xunit;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Menus;

namespace Precinct.Tests.SceneFlow;

/// <summary>Leaving scenes: home and place buttons, the direct button, the back key, the exit pop-up and passage doors.</summary>
public sealed class NavigationTests : IDisposable
{
    private const string DirectScene = "Direct Button Test";
    /// <summary>
    /// Not readonly, because one test swaps in a world with its own lock-up; Dispose then releases
    /// whichever world is current.
    /// </summary>
    private FlowWorld _world = new(register: RegisterDirectScene);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds the least a direct button needs: a sound manager for the click, a button to hide and
    /// a fader for the way out. The callbacks given to AddComponent fill in the fields that the
    /// components work with.
    /// </summary>
    private static void RegisterDirectScene(GameEngine engine) => engine.Scenes.Register(DirectScene, scene =>
    {
        var sound = scene.CreateObject(SoundManager.ObjectName);
        var effects = sound.AddComponent<AudioSource>();
        sound.AddComponent<SoundManager>(s => { s.effectSource = effects; s.buttonClick = PrecinctGame.Sounds.Tap; });
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        var hidden = scene.CreateObject("Other Button", canvas.Transform);
        hidden.AddComponent<Image>();
        var go = scene.CreateObject("Go", canvas.Transform);
        go.AddComponent<Image>(i => i.Size = new Vector2(300, 300));
        go.AddComponent<Button>();
        go.AddComponent<GoToNextSceneDirect>(d => { d.nextSceneName = SceneNumbers.Selection; d.arrayOfButtonsToHide = [hidden]; });
        scene.CreateObject("Fader").AddComponent<ScreenFader>();
    });

    private int LineIndex(string line) => _world.Log.Lines.ToList().IndexOf(line);
    /// <summary>
    /// The index is -1 when nothing was saved, which would pass a "less than" comparison, so tests
    /// that compare it also assert the number of saves.
    /// </summary>
    private int FirstSaveIndex => _world.Log.Lines.ToList().FindIndex(l => l.StartsWith("Saving the state of ", StringComparison.Ordinal));

    private void OpenGarage()
    {
        _world.Open(GarageScene.Name);
        _world.Host.Step(2);
    }

    [Fact]
    public void A_direct_button_pressed_twice_clicks_saves_and_loads_once()
    {
        _world.Open(DirectScene);
        _world.Tap("Go");
        _world.Tap("Go");
        // The third tap comes a full second later, while the scene is still leaving, so the lock
        // has to outlast the first frames.
        _world.Host.RunFor(1f);
        _world.Tap("Go");

        Assert.Equal(1, _world.Host.Audio!.Played.Count(p => p.Clip == PrecinctGame.Sounds.Tap.Name));
        Assert.Equal(1, _world.Saves);
        Assert.False(_world.Get("Other Button").ActiveSelf);
        Assert.True(_world.RunUntilScene(SceneNumbers.Selection, 3f));
        Assert.Equal(1, _world.Loads(SceneNumbers.Selection));
    }

    [Fact]
    public void The_home_button_of_a_place_saves_it_before_the_loading_screen_and_answers_one_press_only()
    {
        OpenGarage();
        _world.Tap("Home Button");
        _world.Tap("Home Button");
        // The press alone saves nothing. The save comes within the next 0.8 s, by which time the
        // fade out has begun.
        Assert.Equal(0, _world.Saves);
        _world.Host.RunFor(0.8f);
        // The direction is 1 while the screen goes out; the paused test below sees -1 as long as
        // no departure has begun.
        Assert.Equal(1, ScreenFader.instance!.FadingDirection);
        Assert.Equal(1, _world.Saves);

        Assert.True(_world.RunUntilScene(MenuScene.Name, 8f));
        Assert.Equal(1, _world.Saves);
        Assert.Equal(1, _world.Loads(SceneNumbers.Loading));
        Assert.True(FirstSaveIndex < LineIndex($"Scene loaded: {SceneNumbers.Loading}"));
        Assert.False(_world.Component<Button>("Play Button").Interactable); // the new menu's button grows in first
    }

    /// <summary>
    /// The selection screen is not a place with a state to keep, so its home button reaches the
    /// menu with no save at all.
    /// </summary>
    [Fact]
    public void A_scene_number_button_in_the_selection_screen_does_not_save()
    {
        _world.Open(SceneNumbers.Selection);
        _world.Tap("Home Button");
        Assert.True(_world.RunUntilScene(MenuScene.Name, 8f));
        Assert.Equal(0, _world.Saves);
    }

    /// <summary>
    /// Two waits are told apart. The one after the press runs on game time and stands still at a
    /// time scale of 0, even over 3 s. The one for the fade keeps going when the pause comes after
    /// the save.
    /// </summary>
    [Fact]
    public void With_the_game_paused_the_button_waits_and_the_fade_wait_runs_in_real_time()
    {
        OpenGarage();
        _world.Tap("Home Button");
        _world.Engine.TimeScale = 0f;
        _world.Host.RunFor(3f);
        Assert.Equal(-1, ScreenFader.instance!.FadingDirection);
        Assert.Equal(0, _world.Saves);

        _world.Engine.TimeScale = 1f;
        _world.Host.RunFor(0.8f);
        Assert.Equal(1, _world.Saves);
        _world.Engine.TimeScale = 0f; // the fade's wait is real time: the loading screen still comes
        _world.Host.RunFor(0.85f);
        Assert.Equal(SceneNumbers.Loading, _world.SceneName);
        _world.Engine.TimeScale = 1f;
    }

    /// <summary>
    /// A key held over many frames must count as one press. The way back from a place goes directly
    /// to the selection screen, so the loading scene is not opened.
    /// </summary>
    [Fact]
    public void The_back_key_in_a_place_saves_and_goes_straight_to_the_selection_screen_once_however_long_it_is_held()
    {
        OpenGarage();
        _world.HoldBackKey(40);
        Assert.Equal(1, _world.Saves);
        Assert.True(_world.RunUntilScene(SceneNumbers.Selection, 1f));
        Assert.Equal(1, _world.Loads(SceneNumbers.Selection));
        Assert.Equal(0, _world.Loads(SceneNumbers.Loading));
    }

    [Fact]
    public void The_back_key_held_on_the_selection_screen_starts_one_way_to_the_main_menu()
    {
        _world.Open(SceneNumbers.Selection);
        _world.HoldBackKey(60);
        Assert.Equal(1, _world.Loads(SceneNumbers.Loading));
        Assert.True(_world.RunUntilScene(MenuScene.Name, 8f));
        // Checked again at the menu, since a key still read as held could have started a second
        // load on the way.
        Assert.Equal(1, _world.Loads(SceneNumbers.Loading));
    }

    [Fact]
    public void The_back_key_in_the_menu_opens_the_exit_question_and_no_closes_it_and_brings_the_buttons_back()
    {
        _world.ReturningPlayer().Open(MenuScene.Name);
        // The menu's opening animation has to finish first, so that the buttons are ready before
        // the key is pressed.
        Assert.True(_world.Host.RunUntilIdle());
        _world.HoldBackKey(30);
        Assert.Equal(1, _world.Log.Count("Exit Button Pressed"));
        Assert.True(_world.Get("Exit Pop Bg").ActiveSelf);
        Assert.False(_world.Get("Play Button").ActiveSelf);

        _world.Tap("Exit No");
        Assert.False(_world.Get("Exit Pop Bg").ActiveSelf);
        Assert.True(_world.Get("Play Button").ActiveSelf);
        Assert.True(_world.Get("Exit Button").ActiveSelf);

        // A fresh press after closing must work again, so the count goes from 1 to 2 and shows
        // that the earlier hold left no lock behind.
        _world.HoldBackKey(5);
        Assert.Equal(2, _world.Log.Count("Exit Button Pressed"));
        Assert.True(_world.Get("Exit Pop Bg").ActiveSelf);
    }

    [Fact]
    public void Yes_quits_only_past_the_parents_gate_and_saves_first()
    {
        _world.ReturningPlayer().Open(MenuScene.Name);
        Assert.True(_world.Host.RunUntilIdle());
        _world.Tap("Exit Button");
        _world.Tap("Exit Yes");
        var gate = ParentsGate.instance!;
        Assert.True(gate.IsOpen);
        Assert.False(_world.Engine.QuitRequested);

        // Closing the gate unanswered leaves the exit question open, so Yes can be pressed again
        // and asks for the gate once more.
        _world.Tap("Parents Gate Close");
        Assert.False(gate.IsOpen);
        _world.Tap("Exit Yes");
        _world.PassGate();
        Assert.True(_world.Engine.QuitRequested);
        Assert.Equal(1, _world.Saves);
        Assert.True(FirstSaveIndex < LineIndex("Quitting the game."));
    }

    // Low on the door: the garage's hand lamp hangs in front of its middle, and a press there lifts the lamp.
    private Vector2 DoorPoint()
    {
        // Takes a point 15% of the height above the lower edge, halfway across. With a lower edge
        // at -3 and a height of 4, y is -3 + 0.6 = -2.4.
        var b = _world.Component<BoxCollider2D>("Passage Door Closed").Bounds;
        return new Vector2(b.Center.X, b.Min.Y + 0.15f * b.Size.Y);
    }

    /// <summary>
    /// One world is used for the whole walk, so the save count adds up: 1, 2, then 3, one for each
    /// place left.
    /// </summary>
    [Fact]
    public void The_passage_doors_lead_from_the_garage_through_the_lock_up_and_the_security_room_to_the_changing_room()
    {
        OpenGarage();
        Assert.False(_world.Get("Passage Door Closed Sign").ActiveSelf);
        _world.Host.TapWorld(DoorPoint());
        Assert.True(_world.RunUntilScene(SceneNumbers.LockUp, 8f));
        Assert.Equal(1, _world.Saves);
        Assert.True(_world.Host.RunUntilIdle());

        // The lock-up's door is at the room's left end and opens into the security room.
        Assert.False(_world.Get("Passage Door Closed Sign").ActiveSelf);
        var camera = _world.Host.Camera.Transform;
        // The door lies outside the opening view, so the camera is moved over it before the tap; Z
        // is kept so that only the view's position along the room changes.
        camera.Position = new Vector3(-8f, 0, camera.Position.Z);
        _world.Host.TapWorld(DoorPoint());
        Assert.True(_world.RunUntilScene(SceneNumbers.SecurityRoom, 8f));
        Assert.Equal(2, _world.Saves);
        Assert.True(_world.Host.RunUntilIdle());

        // The security room's door, at its right end, leads to the changing room.
        Assert.False(_world.Get("Passage Door Closed Sign").ActiveSelf);
        // Fetched again because the scene has changed and the earlier transform belonged to the
        // lock-up's camera.
        camera = _world.Host.Camera.Transform;
        camera.Position = new Vector3(8f, 0, camera.Position.Z);
        _world.Host.TapWorld(DoorPoint());
        Assert.True(_world.RunUntilScene(SceneNumbers.DressUp, 8f));
        Assert.Equal(3, _world.Saves);
    }

    [Fact]
    public void A_passage_door_saves_the_place_before_it_asks_for_the_next_scene_and_ignores_further_taps()
    {
        // The first world goes before the second is made, because the game keeps shared state in
        // statics such as ScreenFader.instance. The lock-up is then registered as a bare scene
        // with a camera and a fader, so the result depends on how the garage is left.
        _world.Dispose();
        _world = new FlowWorld(register: engine => engine.Scenes.Register(SceneNumbers.LockUp, scene =>
        {
            var camera = scene.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>();
            scene.CreateObject("Fader").AddComponent<ScreenFader>();
        }));
        OpenGarage();
        Assert.False(_world.Get("Passage Door Closed Sign").ActiveSelf);
        _world.Host.TapWorld(DoorPoint());
        Assert.True(_world.Get("Passage Door Open").ActiveSelf);
        _world.Tap("Home Button"); // a second way out while the first is under way
        _world.Host.TapWorld(DoorPoint());

        Assert.True(_world.RunUntilScene(SceneNumbers.LockUp, 8f));
        Assert.Equal(1, _world.Saves);
        // Home and the second door tap both came after the door had opened, and neither may add a
        // load or a save.
        Assert.Equal(1, _world.Loads(SceneNumbers.Loading));
        Assert.True(FirstSaveIndex < LineIndex($"Scene loaded: {SceneNumbers.Loading}"));
    }

    [Fact]
    public void A_passage_to_an_ad_number_raises_the_ads_caption_and_arrives_at_the_main_menu()
    {
        _world.Engine.Scenes.LoadScene(GarageScene.Name); // built, not yet started
        // Set between building and starting, so the door already has number 7 when it starts. That
        // number has no scene, which is why the trip ends at the main menu.
        _world.Component<Precinct.Game.Props.DoorScript>(GarageFlow.PassageDoorName).SceneNumber = 7;
        _world.Host.Step(3);
        _world.Host.TapWorld(DoorPoint());
        // Read before the loading screen opens, because that screen lowers the flag when it shows
        // the ads caption.
        Assert.True(GameManager.showAds);
        Assert.True(_world.RunUntilScene(SceneNumbers.Loading, 3f));
        Assert.True(_world.Get("Loading Ads Caption").ActiveSelf);
        Assert.True(_world.RunUntilScene(MenuScene.Name, 8f));
        Assert.Equal(1, _world.Saves);
    }
}
