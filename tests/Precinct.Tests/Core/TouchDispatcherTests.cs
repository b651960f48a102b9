/*
 * Feeds simulated pointer and finger input through a running TestWorld and checks which of
 * MainScript's static touch events come out, and in what order. Start builds the world with a
 * Recorder whose handlers turn each event into a short string. The touch tests compare that whole
 * list, so an extra, missing or reordered event fails. Scene content has to be registered before
 * the world starts, which is why Start takes it as a callback.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.UI;
using Precinct.Game.Core;
using Xunit;

namespace Precinct.Tests.Core;

public sealed class TouchDispatcherTests
{
    /// <summary>Listens to the dispatcher while enabled, as the game's subscribers do.</summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// The events are static and hold their handlers, so a recorder that stayed subscribed
        /// would go on hearing events raised later. Each += here needs its matching -= in
        /// OnDisable.
        /// </summary>
        protected override void OnEnable()
        {
            MainScript.OnMouseDown += Began;
            MainScript.OnMouseMoved += Moved;
            MainScript.OnMouseEnded += Ended;
        }
        protected override void OnDisable()
        {
            MainScript.OnMouseDown -= Began;
            MainScript.OnMouseMoved -= Moved;
            MainScript.OnMouseEnded -= Ended;
        }
        /// <summary>
        /// The 0 format rounds each coordinate to a whole number, so (300, 400, 0) is logged as
        /// "begin 300,400,0".
        /// </summary>
        private void Began(Vector3 p) => Events.Add($"begin {p.X:0},{p.Y:0},{p.Z:0}");
        private void Moved() => Events.Add("move");
        private void Ended() => Events.Add("end");
    }

    /// <summary>
    /// The recorder is assigned inside the scene callback, so the tuple is built only after
    /// world.Start() has returned.
    /// </summary>
    private static (TestWorld world, Recorder recorder) Start(Action<Scene>? extra = null)
    {
        Recorder recorder = null!;
        var world = new TestWorld().With(s => recorder = s.CreateObject("Recorder").AddComponent<Recorder>());
        if (extra != null) world.With(extra);
        world.Start();
        return (world, recorder);
    }

    /// <summary>
    /// Canvas position zero falls on pixel (960, 540), the point pressed by the test that uses this
    /// button. The Image carries the 200 by 200 size.
    /// </summary>
    private static void AddButton(Scene scene, Vector2 canvasPosition)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = scene.CreateObject("Button", canvas.Transform);
        button.Transform.LocalPosition = new Vector3(canvasPosition, 0);
        button.AddComponent<Image>(i => i.Size = new Vector2(200, 200));
        button.AddComponent<Button>();
    }

    [Fact]
    public void A_touch_becomes_one_begin_its_moves_and_one_end()
    {
        var (world, rec) = Start();
        using var _ = world;
        var h = world.Host;
        h.PointerDown(new Vector2(300, 400));
        h.Hold(3);
        h.PointerMove(new Vector2(320, 400));
        h.PointerMove(new Vector2(340, 410));
        h.Hold(2);
        h.PointerUp();
        // Frames after the release would reveal an end raised twice.
        h.Step(3);
        Assert.Equal(["begin 300,400,0", "move", "move", "end"], rec.Events);
    }

    [Fact]
    public void A_finger_held_still_then_lifted_gives_no_move_and_exactly_one_end()
    {
        var (world, rec) = Start();
        using var _ = world;
        world.Host.PointerDown(new Vector2(10, 10));
        world.Host.Hold(30);
        world.Host.PointerUp();
        world.Host.Step(5);
        Assert.Equal(["begin 10,10,0", "end"], rec.Events);
    }

    [Fact]
    public void A_touch_that_begins_on_a_button_raises_no_begin_but_still_its_moves_and_end()
    {
        var (world, rec) = Start(s => AddButton(s, Vector2.Zero));
        using var _ = world;
        var centre = new Vector2(960, 540);
        world.Host.PointerDown(centre);
        // The finger travels 400 pixels, off the button, and the move and end are still expected.
        world.Host.PointerMove(centre + new Vector2(400, 0));
        world.Host.PointerUp();
        Assert.Equal(["move", "end"], rec.Events);
    }

    /// <summary>Takes the interface selection as soon as the pointer goes down, as a pop-up taking focus would.</summary>
    private sealed class FocusGrabber : Component
    {
        protected override void OnUpdate()
        {
            // The selection must be in place before the dispatcher handles the same press, so this
            // component is added through WithFirst.
            if (Engine.Input.PointerDown) Engine.UI.SelectedElement = SceneObject;
        }
    }

    [Fact]
    public void While_an_interface_element_holds_the_selection_no_touch_begins()
    {
        Recorder rec = null!;
        using var world = new TestWorld()
            .WithFirst(s => s.CreateObject("Focus").AddComponent<FocusGrabber>())
            .With(s => rec = s.CreateObject("Recorder").AddComponent<Recorder>())
            .Start();
        world.Host.PointerDown(new Vector2(100, 100));
        world.Host.PointerMove(new Vector2(150, 100));
        world.Host.PointerUp();
        Assert.Equal(["move", "end"], rec.Events);
    }

    [Fact]
    public void Only_the_first_finger_counts()
    {
        var (world, rec) = Start();
        using var _ = world;
        var input = world.Engine.Input;
        // Each call lists the fingers down for the next Step. Finger 1 stays put while finger 2
        // lands, slides 50 pixels and lifts, so nothing may follow the first begin. There is no
        // end because finger 1 is still down.
        input.QueueFingers([(1, new Vector2(100, 100))], Vector2.Zero);
        world.Host.Step();
        input.QueueFingers([(1, new Vector2(100, 100)), (2, new Vector2(700, 300))], Vector2.Zero);
        world.Host.Step();
        input.QueueFingers([(1, new Vector2(100, 100)), (2, new Vector2(750, 300))], Vector2.Zero);
        world.Host.Step();
        input.QueueFingers([(1, new Vector2(100, 100))], Vector2.Zero);
        world.Host.Step();
        Assert.Equal(["begin 100,100,0"], rec.Events);
    }

    [Fact]
    public void A_subscriber_disabled_between_begin_and_end_hears_nothing_more()
    {
        var (world, rec) = Start();
        using var _ = world;
        world.Host.PointerDown(new Vector2(50, 50));
        // Disabling runs OnDisable, which detaches the handlers before the move and the release
        // happen.
        rec.Enabled = false;
        world.Host.PointerMove(new Vector2(80, 50));
        world.Host.PointerUp();
        Assert.Equal(["begin 50,50,0"], rec.Events);
    }

    [Fact]
    public void The_dispatcher_publishes_half_the_background_height()
    {
        using var world = new TestWorld().Start();
        Assert.Equal(5f, MainScript.maxHeightFromCenter, 4);
        // The static instance must be the component in this world's scene, not one from another
        // world.
        Assert.Same(world.Scene.FindObject("MainScript")!.GetComponent<MainScript>(), MainScript.instance);
    }
}
