/*
 * Checks two engine parts in small headless scenes: when 2D colliders report trigger overlaps, and
 * what geometry a line renderer draws. The enter and exit tests start from Place, which puts a
 * puddle at the origin and a mop five units away, then change something and step the host, since
 * the events are raised during a step. Listener records what each side was told. The
 * box-against-box and line tests skip the events and query the component directly.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Xunit;

namespace Precinct.Tests.Engine;

public class TriggerTests
{
    private sealed class Listener : Component, ITriggerEnterHandler, ITriggerExitHandler
    {
        public readonly List<string> Heard = new();
        public void OnTriggerEnter(Collider2D other) => Heard.Add("enter " + other.Name);
        public void OnTriggerExit(Collider2D other) => Heard.Add("exit " + other.Name);
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it. The first step runs with the
    /// objects apart: the circle's left edge is at 5 - 0.3 = 4.7 and the box's right edge at 1, so
    /// a later enter comes from the test's own change.
    /// </summary>
    private static (Precinct.Engine.Hosting.HeadlessHost Host, SceneObject Mop, SceneObject Puddle, Listener OnPuddle, Listener OnMop) Place(bool puddleIsTrigger = true)
    {
        SceneObject mop = null!, puddle = null!;
        Listener onPuddle = null!, onMop = null!;
        var host = Stage.Open(scene =>
        {
            puddle = scene.CreateObject("Puddle");
            puddle.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(2, 1); c.IsTrigger = puddleIsTrigger; });
            onPuddle = puddle.AddComponent<Listener>();
            mop = scene.CreateObject("Mop");
            mop.Transform.Position = new Vector3(5, 0, 0);
            mop.AddComponent<CircleCollider2D>(c => c.Radius = 0.3f);
            onMop = mop.AddComponent<Listener>();
        });
        host.Step();
        return (host, mop, puddle, onPuddle, onMop);
    }

    [Fact]
    public void Both_sides_hear_an_overlap_begin_once_and_end_once()
    {
        var (host, mop, _, onPuddle, onMop) = Place();
        using var _ = host;
        mop.Transform.Position = new Vector3(1.2f, 0, 0); // circle reaches into the box's right edge
        host.Step(3);
        // The shapes still overlap at the new place, so moving within the trigger must not be
        // reported as another enter.
        mop.Transform.Position = new Vector3(0.5f, 0.2f, 0);
        host.Step(2);
        mop.Transform.Position = new Vector3(4, 0, 0);
        host.Step(2);
        Assert.Equal(["enter Mop", "exit Mop"], onPuddle.Heard);
        Assert.Equal(["enter Puddle", "exit Puddle"], onMop.Heard);
    }

    [Fact]
    public void Two_solid_colliders_are_no_trigger()
    {
        var (host, mop, _, onPuddle, _) = Place(puddleIsTrigger: false);
        using var _ = host;
        mop.Transform.Position = Vector3.Zero;
        host.Step(2);
        Assert.Empty(onPuddle.Heard);
    }

    [Fact]
    public void Disabling_a_collider_in_an_overlap_ends_it()
    {
        var (host, mop, _, onPuddle, _) = Place();
        using var _ = host;
        mop.Transform.Position = Vector3.Zero;
        host.Step();
        // The mop stays where it is, so the exit can come only from the collider being switched
        // off.
        mop.GetComponent<CircleCollider2D>()!.Enabled = false;
        host.Step();
        Assert.Equal(["enter Mop", "exit Mop"], onPuddle.Heard);
    }

    /// <summary>
    /// These names have to match the switch cases in the test. An unmatched one would change
    /// nothing, and the expected enter would not arrive.
    /// </summary>
    public static TheoryData<string> Reaches => new() { "parent moved", "parent scaled", "box grown", "offset moved", "radius grown" };

    /// <summary>Bounds are kept between frames: each way a shape can come to reach another must still be seen.</summary>
    [Theory]
    [MemberData(nameof(Reaches))]
    public void An_overlap_begins_however_the_shape_comes_to_reach_the_trigger(string how)
    {
        var (host, mop, puddle, onPuddle, _) = Place();
        using var _ = host;
        var rig = host.Engine.ActiveScene!.CreateObject("Rig");
        rig.Transform.Position = mop.Transform.Position;
        // The rig sits where the mop is and reparenting keeps the world pose, so the mop does not
        // move; scaling the rig later enlarges the circle around (5, 0) without shifting it.
        mop.Transform.SetParent(rig.Transform);
        var box = puddle.GetComponent<BoxCollider2D>()!;
        var circle = mop.GetComponent<CircleCollider2D>()!;
        host.Step(2);
        Assert.Empty(onPuddle.Heard); // 5 units away, nothing reaches yet

        // The box's right edge starts at 1. The circle's left edge comes to 1 - 0.3 = 0.7 when
        // moved or offset, 5 - 0.3 * 14 = 0.8 when scaled, and 5 - 4.5 = 0.5 with the larger
        // radius; the grown box reaches 5, past 4.7.
        switch (how)
        {
            case "parent moved": rig.Transform.Position = new Vector3(1, 0, 0); break;
            case "parent scaled": rig.Transform.LocalScale = new Vector3(14, 14, 1); break;
            case "box grown": box.Size = new Vector2(10, 1); break;
            case "offset moved": circle.Offset = new Vector2(-4, 0); break;
            case "radius grown": circle.Radius = 4.5f; break;
        }
        host.Step();

        Assert.Equal(["enter Mop"], onPuddle.Heard);
        Assert.True(box.Bounds.Intersects(circle.Bounds));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]     // same place
    [InlineData(45f, 1.6f, 0f, true)]  // turned, its corner pokes into the other...
    [InlineData(0f, 1.6f, 0f, false)]  // ...which the same box square-on does not reach
    [InlineData(45f, 2.6f, 0f, false)]
    public void Box_against_box(float turn, float x, float y, bool expected)
    {
        BoxCollider2D a = null!, b = null!;
        using var host = Stage.Open(scene =>
        {
            a = scene.CreateObject("A").AddComponent<BoxCollider2D>(c => c.Size = new Vector2(2, 2));
            var o = scene.CreateObject("B");
            o.Transform.Position = new Vector3(x, y, 0);
            // The unit box reaches 0.5 from its centre square-on but about 0.71 at a corner when
            // turned 45 degrees. At x = 1.6 its near side is at 1.1 or 0.89, against A's edge at
            // 1.
            o.Transform.LocalRotation = Precinct.Engine.Mathematics.MathUtil.Euler(0, 0, turn);
            b = o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1, 1));
        });
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }
}

public class LineRendererTests
{
    [Fact]
    public void A_line_is_a_quad_per_segment_narrowing_from_start_to_end()
    {
        LineRenderer line = null!;
        using var host = Stage.Open(scene =>
            line = scene.CreateObject("Hose").AddComponent<LineRenderer>(l =>
            {
                l.SetPositions([new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 2, 0)]);
                l.StartWidth = 0.4f;
                l.EndWidth = 0.2f;
            }));
        var items = new List<DrawItem>();
        line.Collect(items);
        Assert.Equal(2, items.Count);
        Assert.Equal(0.4f, Vector2.Distance(items[0].P0, items[0].P3), 4);
        // The joint lies half way along the line, so its width is (0.4 + 0.2) / 2 = 0.3. P0 and P3
        // are the corners at a segment's start, P1 and P2 those at its end.
        Assert.Equal(0.3f, Vector2.Distance(items[0].P1, items[0].P2), 4);
        Assert.Equal(0.2f, Vector2.Distance(items[1].P1, items[1].P2), 4);
        Assert.Equal(new Vector3(1, 1, 0), line.Bounds.Center);
    }

    [Fact]
    public void Points_in_object_space_follow_the_object()
    {
        LineRenderer line = null!;
        using var host = Stage.Open(scene =>
        {
            var o = scene.CreateObject("Thread");
            o.Transform.Position = new Vector3(3, 1, 0);
            line = o.AddComponent<LineRenderer>(l => { l.UseWorldSpace = false; l.SetPositions([Vector3.Zero, new Vector3(1, 0, 0)]); });
        });
        var items = new List<DrawItem>();
        line.Collect(items);
        // Averaging the two start corners cancels the width and gives the centre line, which
        // starts at the object's position (3, 1).
        var mid = (items[0].P0 + items[0].P3) / 2f;
        Assert.Equal(new Vector2(3, 1), mid);
    }
}
