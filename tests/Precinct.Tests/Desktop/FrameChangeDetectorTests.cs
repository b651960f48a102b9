/*
 * Checks the render device wrapper that holds back a screen frame, compares it with the one last
 * presented and draws it on the inner device only when Present is called. A test builds a Frame,
 * sends it through DrawInto, reads Changed and may then present it; Shown does this once to give a
 * known frame on screen. Pictures rendered off screen pass straight to the inner device. Another
 * test runs a real scene through the wrapper and measures its allocations. RedrawRule, tested last
 * on a simulated clock, decides when an unchanged window is drawn anyway.
 */
using System.Numerics;
using Precinct.Desktop.Hosting;
using Precinct.Engine.Hosting;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game;
using Xunit;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Tests.Desktop;

/// <summary>The window's skipping of frames that would look like the one on screen, over the recording device.</summary>
public sealed class FrameChangeDetectorTests
{
    private static readonly GameArea Area = new(0, 0, 1280, 720);

    /// <summary>Everything one frame hands to the device; each test case changes one thing of it.</summary>
    private sealed class Frame(Texture wall, Texture badge, Texture button)
    {
        /// <summary>
        /// Kept as fields so that Change can reach the textures after the quads are built.
        /// </summary>
        public readonly Texture Wall = wall, Badge = badge, Button = button;
        public GameArea Area = FrameChangeDetectorTests.Area;
        public int WindowWidth = 1280, WindowHeight = 720;
        public Color Clear = new(0.2f, 0.3f, 0.4f);
        /// <summary>
        /// 16 units across 1280 pixels make 80 pixels per unit, the scale behind the small offsets
        /// used in the tests. The null target means the view goes to the screen.
        /// </summary>
        public RenderView View = new("Main Camera", -8, 8, -4.5f, 4.5f, new Color(0.2f, 0.3f, 0.4f), false, null, 1280, 720);
        public DrawItem[] Items = [Quad(wall, 0), Quad(badge, 1)];
        /// <summary>
        /// Change picks these by position: the quad is at 0 and the text at 1.
        /// </summary>
        public GuiItem[] Gui =
        [
            GuiItem.ForQuad(Quad(button, 2)),
            GuiItem.ForText("Play", new Vector2(10, 10), new Vector2(90, 40), 24, new Color(1, 1, 1), TextAlignment.Center),
        ];
        /// <summary>
        /// Null means that the frame renders no off-screen picture.
        /// </summary>
        public (RenderView View, DrawItem[] Items)? Picture;

        public static DrawItem Quad(Texture texture, float x) => new()
        {
            Texture = texture,
            Uv = new UvRect(0, 0, 1, 1),
            P0 = new Vector2(x, 0), P1 = new Vector2(x + 1, 0), P2 = new Vector2(x + 1, 1), P3 = new Vector2(x, 1),
            Color = new Color(1, 1, 1),
        };

        /// <summary>
        /// Follows the order of a real frame: surface first, then the picture, then the screen
        /// between BeginScreen and EndScreen. It does not present, so the caller can read Changed
        /// first.
        /// </summary>
        public void DrawInto(FrameChangeDetector device)
        {
            device.SetSurface(Area, WindowWidth, WindowHeight);
            if (Picture is { } p) device.DrawView(p.View, p.Items);
            device.BeginScreen(Clear);
            device.DrawView(View, Items);
            device.DrawInterface(Gui);
            device.EndScreen();
        }
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the recordings and textures are
    /// not shared between tests.
    /// </summary>
    private readonly RecordingRenderDevice _inner = new();
    private readonly Texture _photo;

    public FrameChangeDetectorTests() => _photo = _inner.CreatePicture("photo", 128, 128);
    /// <summary>
    /// One fixed object, because a test applies the same change twice and expects the second frame
    /// to match the first; a new object each time would count as another change.
    /// </summary>
    private static readonly object SwappedPixels = new();

    // Per test: a case swaps the pixels behind one of them.
    private readonly Texture _wall = new("wall", 64, 64) { Native = new object() };
    private readonly Texture _badge = new("badge", 32, 32) { Native = new object() };
    private readonly Texture _button = new("button", 32, 32) { Native = new object() };

    /// <summary>
    /// New arrays over the same texture objects, so two such frames are equal in content but not by
    /// array reference.
    /// </summary>
    private Frame New() => new(_wall, _badge, _button);

    private Frame WithPhoto(bool clear = true)
    {
        var f = New();
        f.Picture = (PhotoView(clear), [Frame.Quad(_wall, 0)]);
        return f;
    }

    /// <summary>
    /// The target makes this an off-screen view; its size matches the 128 by 128 picture made in
    /// the constructor.
    /// </summary>
    private RenderView PhotoView(bool clear = true) => new("Photo Camera", -1, 1, -1, 1, new Color(1, 1, 1), clear, _photo, 128, 128);

    /// <summary>
    /// Each name must have a case in Change, which throws on one it does not know. A case added
    /// there is not run until it is listed here.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "texture", "pixels behind the texture", "pixels behind an interface texture", "uv", "corner", "colour", "clip", "quad added", "quad removed",
        "camera moved", "camera background", "clear colour", "interface quad", "interface text", "text colour",
        "text box", "text size", "text alignment", "game area", "window size", "picture drawn", "picture content",
    ];

    private void Change(Frame f, string what)
    {
        // Cases that alter this quad end in break, so the line after the switch puts it back into
        // a new array; cases that alter something else return.
        var item = f.Items[1];
        switch (what)
        {
            case "texture": item.Texture = f.Wall; break;
            // The badge is the same object as in the frame already shown, so the detector can
            // notice this only if it remembered the Native it saw then, not just the texture
            // reference.
            case "pixels behind the texture":
                // A rescale swaps the native pixels behind the same texture object.
                f.Badge.Native = SwappedPixels;
                return;
            case "pixels behind an interface texture": f.Button.Native = SwappedPixels; return;
            case "uv": item.Uv = new UvRect(0, 0, 0.5f, 1); break;
            // 0.001 units is 0.08 pixels at 80 pixels per unit, so the tolerance has to stay below
            // that for this case to pass.
            case "corner": item.P2 += new Vector2(0.001f, 0); break;
            case "colour": item.Color = new Color(1, 1, 1, 0.99f); break;
            case "clip": item.Clip = new Bounds(Vector3.Zero, Vector3.One); break;
            case "quad added": f.Items = [.. f.Items, Frame.Quad(f.Wall, 3)]; return;
            case "quad removed": f.Items = [f.Items[0]]; return;
            // Both edges move by 0.01 units, so the width stays 16 and only the position differs.
            case "camera moved": f.View = f.View with { Left = -7.99f, Right = 8.01f }; return;
            case "camera background": f.View = f.View with { Background = new Color(0, 0, 0), Clear = true }; return;
            case "clear colour": f.Clear = new Color(0, 0, 0); return;
            case "interface quad": f.Gui = [GuiItem.ForQuad(Frame.Quad(f.Button, 2.5f)), f.Gui[1]]; return;
            case "interface text": f.Gui = [f.Gui[0], Text(f.Gui[1], text: "Pla" + "y!")]; return;
            case "text colour": f.Gui = [f.Gui[0], Text(f.Gui[1], colour: new Color(1, 1, 0))]; return;
            case "text box": f.Gui = [f.Gui[0], Text(f.Gui[1], max: new Vector2(91, 40))]; return;
            case "text size": f.Gui = [f.Gui[0], Text(f.Gui[1], size: 25)]; return;
            case "text alignment": f.Gui = [f.Gui[0], Text(f.Gui[1], alignment: TextAlignment.Left)]; return;
            case "game area": f.Area = new GameArea(0, 4, 1280, 712); return;
            // The game area keeps its size, so the window size has to be compared separately.
            case "window size": f.WindowWidth = 1300; return;
            case "picture drawn": f.Picture = (PhotoView(), [Frame.Quad(f.Wall, 0)]); return;
            case "picture content": f.Picture = (PhotoView(), [Frame.Quad(f.Wall, 0.5f)]); return;
            default: throw new ArgumentException(what);
        }
        f.Items = [f.Items[0], item];
    }

    /// <summary>
    /// Null keeps the value of the given item, so each call changes just the properties it names.
    /// </summary>
    private static GuiItem Text(GuiItem t, string? text = null, Color? colour = null, Vector2? max = null, float? size = null,
        TextAlignment? alignment = null) =>
        GuiItem.ForText(text ?? t.Text!, t.TextMin, max ?? t.TextMax, size ?? t.FontSizePixels, colour ?? t.TextColor, alignment ?? t.Alignment);

    private (FrameChangeDetector, RecordingRenderDevice) Shown(Frame frame)
    {
        var inner = _inner;
        // Drops earlier recordings, so the counts cover only this detector, even when a test calls
        // Shown twice.
        inner.ClearRecord();
        var detector = new FrameChangeDetector(inner);
        frame.DrawInto(detector);
        Assert.True(detector.Changed); // nothing was on screen before
        detector.Present();
        return (detector, inner);
    }

    [Fact]
    public void The_same_frame_again_is_unchanged_and_is_not_drawn_until_presented()
    {
        var frame = WithPhoto();
        var (detector, inner) = Shown(frame);
        Assert.Equal(1, inner.ScreenFrames);

        for (var i = 0; i < 3; i++)
        {
            // Fresh arrays of equal content, as the engine builds them each frame.
            WithPhoto().DrawInto(detector);
            Assert.False(detector.Changed);
        }
        Assert.Equal(1, inner.ScreenFrames);
        // One picture came from Shown and three from the loop; presenting did not draw it again.
        Assert.Equal(4, inner.Views.Count(v => !v.OnScreen)); // pictures were drawn every frame all the same
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_one_difference_is_a_changed_frame_and_presenting_it_settles_it(string what)
    {
        var (detector, inner) = Shown(New());

        var changed = New();
        Change(changed, what);
        changed.DrawInto(detector);
        Assert.True(detector.Changed, what);

        detector.Present();
        Assert.Equal(2, inner.ScreenFrames);
        // Built again from scratch, so it matches the presented frame by content alone.
        var again = New();
        Change(again, what);
        again.DrawInto(detector);
        Assert.False(detector.Changed, what);
    }

    [Fact]
    public void A_tremble_below_the_tolerance_is_no_change_but_drifting_past_it_from_the_frame_on_screen_is()
    {
        var (detector, _) = Shown(New());
        // Gives 0.6 of the tolerance, converted from pixels to world units.
        var step = 0.6f * FrameChangeDetector.Tolerance * (16f / 1280f); // the view shows 16 units over 1280 pixels

        Frame Moved(float by)
        {
            var f = New();
            f.Items[1].P2 += new Vector2(by, 0);
            f.Items[1].P0 -= new Vector2(0, by);
            return f;
        }

        // Going from step to -step is 1.2 tolerances between neighbouring frames, yet each is only
        // 0.6 from the frame on screen, which is the one that counts.
        foreach (var by in new[] { step, -step, step, 0 })
        {
            Moved(by).DrawInto(detector);
            Assert.False(detector.Changed);
        }
        // Each frame only 0.6 of the tolerance from the one before, but the second is 1.2 of it from the one on screen.
        Moved(step).DrawInto(detector);
        Assert.False(detector.Changed);
        Moved(2 * step).DrawInto(detector);
        Assert.True(detector.Changed);
    }

    [Fact]
    public void Presenting_hands_the_device_exactly_the_frame_that_was_held()
    {
        var frame = WithPhoto();
        var (_, inner) = Shown(frame);

        var shown = inner.LastFrame!;
        Assert.Equal(frame.Clear, shown.Clear);
        var view = Assert.Single(shown.Views); // the picture's view went to the device when it came, not with the screen
        Assert.Equal(frame.View, view.View);
        Assert.Equal(frame.Items.Select(i => (i.Texture, i.P0, i.P2)), view.Items.Select(i => (i.Texture, i.P0, i.P2)));
        Assert.Equal(frame.Gui.Select(g => (g.Text, g.Quad.Texture)), shown.Interface.Select(g => (g.Text, g.Quad.Texture)));
    }

    [Fact]
    public void A_picture_drawn_without_a_clear_is_always_a_change_and_a_broken_off_frame_is_never_held_as_shown()
    {
        var (detector, _) = Shown(WithPhoto(clear: false));
        WithPhoto(clear: false).DrawInto(detector);
        Assert.True(detector.Changed); // drawing the same quads over the old picture makes another picture

        (detector, _) = Shown(New());
        // The next frame equals the one presented, yet it must count as changed: after an
        // unfinished frame the detector may no longer rely on what it held.
        detector.BeginScreen(new Color(0, 0, 0)); // a fault ends this frame before its end
        New().DrawInto(detector);
        Assert.True(detector.Changed);
    }

    [Fact]
    public void Invalidating_makes_the_next_frame_changed_and_pictures_made_or_freed_count_as_changes()
    {
        var (detector, _) = Shown(New());
        detector.Invalidate();
        New().DrawInto(detector);
        Assert.True(detector.Changed);
        detector.Present();

        // Made through the detector, not the inner device, so that the detector learns of it. No
        // quad uses the picture, but the next frame still counts as changed until it is presented.
        var picture = detector.CreatePicture("snap", 16, 16);
        New().DrawInto(detector);
        Assert.True(detector.Changed);
        detector.Present();
        New().DrawInto(detector);
        Assert.False(detector.Changed);

        detector.FreePicture(picture);
        New().DrawInto(detector);
        Assert.True(detector.Changed);
    }

    /// <summary>A device that only counts, so what a frame allocates is the detector's and the engine's own.</summary>
    private sealed class CountingDevice : IRenderDevice
    {
        public int ScreenFrames, Quads;
        public Texture CreatePicture(string name, int width, int height) => new(name, width, height);
        public void FreePicture(Texture picture) { }
        public void BeginScreen(Color clear) { }
        /// <summary>
        /// Only the length is read and nothing is stored, so this device adds no allocation to the
        /// measurement.
        /// </summary>
        public void DrawView(in RenderView view, ReadOnlySpan<DrawItem> items) => Quads += items.Length;
        public void DrawInterface(ReadOnlySpan<GuiItem> items) => Quads += items.Length;
        public void EndScreen() => ScreenFrames++;
    }

    [Fact]
    public void The_garage_drawn_through_it_changes_with_every_step_of_a_drag_and_its_frames_make_no_garbage()
    {
        var inner = new CountingDevice();
        var detector = new FrameChangeDetector(inner);
        // The engine draws straight into the detector, so DrawFrame fills the held frame and
        // Present passes it to the counting device.
        using var host = GameStage.Open(GarageScene.Name, PrecinctGame.Options() with { RenderDevice = detector });
        host.Camera.Transform.Position = new Vector3(-6f, 0, -10);
        host.Step(30);

        var frameAt = 0;
        bool Frame()
        {
            // The game area shrinks and grows back now and then, so presenting is measured too.
            var height = frameAt++ % 40 == 0 ? 700 : 720;
            detector.SetSurface(new GameArea(0, 0, 1280, height), 1280, 720);
            host.Engine.Graphics.DrawFrame();
            var changed = detector.Changed;
            if (changed) detector.Present();
            return changed;
        }

        Frame();
        var wrench = host.Engine.ActiveScene!.FindObject("Wrench")!;
        var grab = wrench.GetComponent<Precinct.Engine.Physics.BoxCollider2D>()!.Bounds.Center;
        host.PointerDownAtWorld(new Vector2(grab.X, grab.Y));
        // This second call brings the height back from 700 to 720 and presents it, so size changes
        // play no part in the ten drag frames that follow.
        Frame();
        var moves = 0;
        for (var i = 1; i <= 10; i++)
        {
            // The button stays down while the pointer moves 0.2 units further each time, so each
            // step has to move the wrench visibly.
            host.Engine.Input.QueueMouse(host.ToScreen(new Vector2(grab.X + 0.2f * i, grab.Y)), true);
            host.Step();
            if (Frame()) moves++;
        }
        Assert.Equal(10, moves);
        Assert.True(inner.Quads > 0);

        // Lets buffers grow and first-use work finish at both sizes before measuring; otherwise
        // those one-time allocations would be counted.
        for (var i = 0; i < 120; i++) { host.Step(); Frame(); }
        var drawnBefore = inner.ScreenFrames;
        var allocated = 0L;
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            // Read after the step, so the game logic's own allocations stay out. The counter is
            // per thread, so tests running in parallel do not disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The measured calls are numbers 132 to 251. Calls 160, 200 and 240 shrink the area and
        // the call after each restores it, which makes six changed frames.
        Assert.True(inner.ScreenFrames - drawnBefore >= 6); // at least the frames of another size were presented
        Assert.Equal(0, allocated);
    }
}

/// <summary>When the window is drawn although its frame did not change.</summary>
public sealed class RedrawRuleTests
{
    private const int W = 1280, H = 720;

    public static TheoryData<string> WindowChanges() => ["wider", "taller", "focus lost", "minimised", "full screen toggled"];

    [Theory]
    [MemberData(nameof(WindowChanges))]
    public void A_window_change_is_drawn_for_a_few_frames_and_then_only_once_a_second(string change)
    {
        var rule = new RedrawRule();
        var now = 0.0;
        bool Frame(int w = W, int h = H, bool focused = true, bool minimized = false)
        {
            // Time is simulated at 60 frames a second, so the test neither waits nor depends on
            // the machine's speed.
            now += 1 / 60.0;
            var must = rule.MustDraw(now, w, h, focused, minimized);
            // The rule hears only of frames really drawn, and the safety interval runs from the
            // last of them.
            if (must) rule.Drew(now);
            return must;
        }

        Assert.True(Frame()); // the first frame
        // Seventy frames are about 1.17 s, enough to get past the drawing that follows the first
        // frame; the next frame must then be a quiet one.
        for (var i = 0; i < 70; i++) Frame();
        Assert.False(Frame());

        var (w, h, focused, minimized) = change switch
        {
            "wider" => (W + 1, H, true, false),
            "taller" => (W, H + 1, true, false),
            "focus lost" => (W, H, false, false),
            "minimised" => (W, H, true, true),
            _ => (W, H, true, false),
        };
        // A toggle leaves size, focus and minimising as they were, so MustDraw cannot see it from
        // its arguments and the rule has to be told.
        if (change == "full screen toggled") rule.WindowChanged();
        var drawn = 0;
        while (Frame(w, h, focused, minimized)) drawn++;
        // The loop above stops at the first frame not drawn, which is why quiet starts at 1.
        Assert.Equal(RedrawRule.FramesAfterWindowChange, drawn);

        // Nothing more, until a second after the last frame drawn.
        var quiet = 1;
        while (!Frame(w, h, focused, minimized)) quiet++;
        // Quiet frames number one fewer than the steps between two drawn frames: 59 for a full
        // second at 60 a second. The bounds allow for that and for rounding in the summed time.
        Assert.InRange(quiet / 60.0, RedrawRule.SafetySeconds - 2 / 60.0, RedrawRule.SafetySeconds + 1 / 60.0);
    }
}
