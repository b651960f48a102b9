/*
 * Checks drawing order on recorded frames of the garage, where an item's index in the view is its
 * turn to be drawn, so a lower index lies further back. A test points the camera, brings the room
 * into the state it needs and draws; IndexOf then links a scene object's picture to its item, and
 * Rect and Overlap tell whether two items meet at all. Order is judged only for pairs that meet.
 * Where only distance matters, the renderers' bounds are compared as well.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.Activities;
using Precinct.Game.Scenes.Garage;
using Xunit;

namespace Precinct.Tests.Play;

/// <summary>
/// What the drawn frame of the garage shows in front of what: pairs that overlap on the screen are drawn back to
/// front as the room stands, and things that belong apart do not overlap at all.
/// </summary>
public sealed class DrawnPairsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own garage, already idle and with
    /// the lift raised.
    /// </summary>
    private readonly PlaceWorld _w = PlaceWorld.Garage();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The corners come in no assumed order, so a turned or mirrored picture still gives a proper
    /// upright box around it.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Rect(DrawItem q) =>
        (Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3)), Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3)));

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: 0 to 1 and 1 to 2 share
    /// an edge and count as apart.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>Where a renderer's picture is drawn in the frame's world view (its texture, at its place), or −1.</summary>
    private static int IndexOf(RecordedView view, SpriteRenderer r)
    {
        // Objects can share a texture, so the place decides between them: the item's centre must
        // lie within 0.3 of the renderer's. The first match wins.
        var centre = new Vector2(r.Bounds.Center.X, r.Bounds.Center.Y);
        for (var i = 0; i < view.Items.Count; i++)
        {
            var (min, max) = Rect(view.Items[i]);
            if (ReferenceEquals(view.Items[i].Texture, r.Sprite?.Texture) && Vector2.Distance((min + max) / 2f, centre) < 0.3f) return i;
        }
        return -1;
    }

    /// <summary>
    /// Draws a new frame at each call. Indices from different calls must not be compared, and a
    /// view is out of date once the room has moved.
    /// </summary>
    private RecordedView World() => Assert.Single(_w.Host.Draw().Views, v => v.OnScreen && v.View.Camera == "Main Camera");

    private SpriteRenderer Picture(string name) => _w.Find(name).GetComponentInChildren<SpriteRenderer>()!;

    /// <summary>Where the two overlap on the screen, <paramref name="back"/> is drawn first.</summary>
    private void AssertBehind(string back, string front)
    {
        var view = World();
        int b = IndexOf(view, Picture(back)), f = IndexOf(view, Picture(front));
        Assert.True(b >= 0 && f >= 0, $"{back} ({b}) or {front} ({f}) is not drawn");
        // Pictures that do not meet pass whatever their order; only one missing from the frame
        // fails above.
        if (Overlap(Rect(view.Items[b]), Rect(view.Items[f]))) Assert.True(b < f, $"{back} is drawn over {front}");
    }

    [Fact]
    public void The_wall_socket_stays_behind_the_lift_raised_or_lowered()
    {
        _w.Look(-2f);
        AssertBehind("Wall Socket", "Lift");
        AssertBehind("Wall Socket", GarageFurniture.CarName);
        _w.Activity.LowerLift();
        Assert.True(_w.RunUntilIdle());
        AssertBehind("Wall Socket", "Lift");
        // On the wall and in view, not hidden away behind the lift.
        var socket = Picture("Wall Socket").Bounds;
        // Measured with the lift down, so half a unit of room is asked for above it, less 0.001
        // for rounding: with the lift's top at 1, the socket must start above 1.499.
        Assert.True(socket.Min.Y > Picture("Lift").Bounds.Max.Y + 0.5f - 1e-3f, "the raised lift would hide the socket");
    }

    [Fact]
    public void Rubbish_sinks_into_the_bin_behind_its_front()
    {
        var can = _w.Find(GarageTasks.Garbage[0]);
        var bin = _w.Find("Trash Can");
        _w.Look(PlaceWorld.Centre(bin).X - 3f);
        _w.Host.PointerDownAtWorld(PlaceWorld.Centre(can));
        _w.MoveTo(PlaceWorld.Centre(bin), 16);
        _w.Host.PointerUp();
        var sinking = 0;
        var overTheOpening = false;
        var canPicture = Picture(can.Name);
        var binPicture = Picture(bin.Name);
        // Ends when the rubbish is hidden or after 120 frames, so rubbish that never sinks fails
        // below instead of looping on.
        for (var i = 0; i < 120 && can.ActiveSelf; i++)
        {
            _w.Host.Step();
            // Stays true once set. Before that the rubbish may still be on its way up in front of
            // the bin, where being drawn over it is no mistake.
            overTheOpening |= can.Transform.Position.Y >= bin.Transform.Position.Y + 0.99f;
            var view = World();
            // The step just taken may have hidden the rubbish, and then there is no picture left
            // to compare.
            if (!can.ActiveSelf) break;
            int c = IndexOf(view, canPicture), b = IndexOf(view, binPicture);
            if (c < 0 || b < 0 || !Overlap(Rect(view.Items[c]), Rect(view.Items[b]))) continue;
            // Lifted over the bin's opening, it goes in behind the bin's face.
            if (overTheOpening && can.Transform.Position.Y < bin.Transform.Position.Y + 0.95f)
            {
                sinking++;
                Assert.True(c < b, $"the {can.Name} is drawn over the bin's face at {can.Transform.Position}");
            }
        }
        // Asks for at least four frames in which the order was really checked; otherwise the test
        // could pass without the two ever overlapping.
        Assert.True(sinking > 3, "the rubbish never went into the bin");
        Assert.False(can.ActiveSelf);
    }

    [Fact]
    public void The_widest_prop_on_the_right_shelf_s_last_slot_keeps_clear_of_the_shutter()
    {
        var slot = _w.Find("Right Shelf Top Slot 4").Transform.Position;
        var toolbox = _w.Find("Toolbox");
        _w.Look(slot.X - 2f);
        // Let go 0.6 above the slot, so the toolbox has to settle onto it by itself; the parent's
        // name then proves which slot took it.
        _w.Drag(toolbox, new Vector2(slot.X, slot.Y + 0.6f), 16);
        Assert.True(_w.RunUntilIdle());
        Assert.Equal("Right Shelf Top Slot 4", toolbox.Transform.Parent?.Name);
        var view = World();
        var box = Rect(view.Items[IndexOf(view, Picture("Toolbox"))]);
        var shutter = Picture("Shutter").Bounds;
        // The box's right edge is taken from the drawn corners, so it is the picture that must
        // stay clear, not just its collider.
        Assert.True(box.Max.X < shutter.Min.X, $"the toolbox reaches {box.Max.X:0.00}, the shutter's housing starts at {shutter.Min.X:0.00}");
    }

    [Fact]
    public void A_new_photo_lands_in_front_of_everything_in_the_place_until_it_is_dragged()
    {
        _w.Look(-2f);
        var camera = _w.Find("Camera Button").GetComponent<Image>()!;
        var (min, max) = camera.CanvasRect;
        // The button lives on the canvas, so its centre is converted to screen coordinates before
        // the tap.
        _w.Host.TapScreen(camera.Canvas!.CanvasToScreen((min + max) / 2f));
        Assert.True(_w.RunUntilIdle());
        // The photo's frame has a renderer with a similar name and is left out; Single fails if no
        // photo or more than one was made.
        var photo = _w.Scene.FindObjectsOfType<SpriteRenderer>().Single(r => r.Name.StartsWith("Photo ", StringComparison.Ordinal) && !r.Name.EndsWith("Frame", StringComparison.Ordinal));
        var view = World();
        var p = IndexOf(view, photo);
        Assert.True(p >= 0, "the photo is not drawn");
        var under = 0;
        for (var i = 0; i < view.Items.Count; i++)
            if (i != p && Overlap(Rect(view.Items[i]), Rect(view.Items[p])) && !ReferenceEquals(view.Items[i].Texture, photo.Sprite!.Texture))
            {
                // Counts what lies beneath, so that a photo landing on an empty spot, with nothing
                // to be in front of, does not pass.
                under++;
                Assert.True(i < p || view.Items[i].Texture.Name.Contains("photo-frame", StringComparison.Ordinal) && i == p + 0,
                    $"{view.Items[i].Texture.Name} is drawn over the new photo");
            }
        Assert.True(under > 3, "the photo lies over nothing");
    }

    [Fact]
    public void Every_hint_arrow_points_at_its_own_target_and_none_but_the_bin_s_sits_over_the_bin()
    {
        var targets = new Dictionary<string, string>
        {
            ["Trash Hint"] = "Trash Can", ["Nozzle Hint"] = Precinct.Game.Activities.RoomActivityScript.NozzleName,
            ["Tool Board Hint"] = "Tool Board", ["Tyre Stand Hint"] = "Tyre Stand",
        };
        // This test compares bounds in the world and draws no frame, so where the camera looks
        // does not matter.
        var bin = Picture("Trash Can").Bounds;
        foreach (var (hint, target) in targets)
        {
            var arrow = _w.Find(hint);
            arrow.SetActive(true);
            var drawn = arrow.GetComponentInChildren<SpriteRenderer>()!.Bounds;
            var aim = Picture(target).Bounds;
            // The arrow's tip is just over its target, within its width.
            var tip = arrow.Transform.Position;
            Assert.InRange(tip.X, aim.Min.X, aim.Max.X);
            // A target reaching from 0 to 1 allows a tip between 0 and 1.8: it may dip into the
            // picture or hover up to 0.8 above it.
            Assert.InRange(tip.Y, aim.Min.Y, aim.Max.Y + 0.8f);
            if (target != "Trash Can")
                Assert.False(drawn.Min.X < bin.Max.X && bin.Min.X < drawn.Max.X && drawn.Min.Y < bin.Max.Y && bin.Min.Y < drawn.Max.Y,
                    $"the {hint} is drawn over the bin");
        }
    }
}
