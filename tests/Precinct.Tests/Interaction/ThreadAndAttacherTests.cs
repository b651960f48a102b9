/*
 * Covers the threads that GenerateLineRendererScript and AttacherObjects hang between a fixed
 * point and a moving one, and the tilt, particles and sound that InteractableEventHandler runs
 * while a prop is held. HoseFixture, LampFixture and SprayCan each build and start a world, which
 * the test then disposes of. The tests move an end or drag a prop, step the host, and compare the
 * thread's points with the transforms it is tied to. Order within a frame matters: the thread's
 * end is set in the update, so a later movement in that frame reaches it one frame on.
 */
using Precinct.Game.Core;
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Xunit;

namespace Precinct.Tests.Interaction;

public sealed class ThreadAndAttacherTests
{
    /// <summary>
    /// Differs from the white of the templates, so finding it on a line proves that the configured
    /// colour was applied.
    /// </summary>
    private static readonly Color Cable = Color.FromHex("#ff8a2b");

    /// <summary>
    /// Inactive threads count too. Otherwise a switched-off thread left behind while a new one is
    /// made would go unnoticed.
    /// </summary>
    private static int Threads(TestWorld w) => w.Scene.FindObjectsOfType<ThreadRenderer>(includeInactive: true).Count;

    /// <summary>A hose on a moving object: its thread hangs from a peg at (−4, 2) to the object's nozzle.</summary>
    private sealed class HoseFixture : IDisposable
    {
        public readonly TestWorld World;
        public GenerateLineRendererScript Hose = null!;
        public Transform Peg = null!, Nozzle = null!;
        /// <summary>
        /// Kept in a field so that a test can check by reference whether the line still has the
        /// template's material.
        /// </summary>
        public readonly Texture TemplateMaterial = new("rubber", 4, 4);

        /// <summary>
        /// Leaving material out passes null on as threadMaterial, which is the case where the
        /// template's own material has to stay.
        /// </summary>
        public HoseFixture(int points = 8, Texture? material = null)
        {
            var template = ThreadRenderer.Template("Hose Thread", points, 0.4f, Color.White, 0.05f);
            template.GetComponent<LineRenderer>()!.Material = TemplateMaterial;
            World = new TestWorld().With(s =>
            {
                Peg = s.CreateObject("Peg").Transform;
                Peg.Position = new Vector3(-4, 2, 0);
                var nozzle = s.CreateObject("Nozzle");
                nozzle.Transform.Position = new Vector3(0, 1, 0);
                Nozzle = nozzle.Transform;
                Hose = nozzle.AddComponent<GenerateLineRendererScript>(g =>
                {
                    g.startingStaticPoint = Peg;
                    g.endingMovingPoint = Nozzle;
                    g.ThreadPrefab = template;
                    g.threadColor = Cable;
                    g.threadWidth = 0.12f;
                    g.threadMaterial = material;
                });
            }).Start();
            // One frame runs before any test gets the fixture, because the tests read Hose.Thread
            // straight away.
            World.Host.Step();
        }

        /// <summary>
        /// Looked up on each use, so it still finds the right line after a thread has been
        /// destroyed and made again. It needs a thread to exist.
        /// </summary>
        public LineRenderer Line => Hose.Thread!.GetComponent<LineRenderer>()!;
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_thread_hangs_from_its_fixed_point_to_the_moving_end_sagging_between_and_following_it()
    {
        using var f = new HoseFixture();
        var line = f.Line;
        Assert.Equal(Cable, line.StartColor);
        Assert.Equal(Cable, line.EndColor);
        Assert.Equal(0.12f, line.StartWidth);
        Assert.Same(f.TemplateMaterial, line.Material); // no material configured: the template's stays

        f.World.Host.RunFor(2f);
        Assert.Equal(8, line.PositionCount);
        Assert.Equal(f.Peg.Position, line.GetPosition(0), new Vector3Tolerance(1e-4f));
        // Index 7 is the last of the 8 points. Both ends must sit on their transforms even though
        // the hose is too short to reach.
        Assert.Equal(f.Nozzle.Position, line.GetPosition(7), new Vector3Tolerance(1e-4f));
        // 2.8 units of hose between ends 4.1 apart... taut; move the end closer and it sags below the straight line.
        f.Nozzle.Position = new Vector3(-2, 2, 0);
        // The ends are now 2 apart at y 2, with 7 links of 0.4, or 2.8 of hose, between them. The
        // slack has two seconds to settle before its middle is measured.
        f.World.Host.RunFor(2f);
        var middle = line.GetPosition(4);
        Assert.True(middle.Y < 1.5f, $"the middle hangs at {middle.Y}");
        Assert.InRange(middle.X, -4f, -2f);
        Assert.Equal(new Vector3(-2, 2, 0), line.GetPosition(7), new Vector3Tolerance(1e-4f));
        // It is drawn as one smooth band: each piece starts where the last one ended.
        var items = new List<DrawItem>();
        line.Collect(items);
        // Eight points make 7 links, so more than 14 pieces means that each link is on average
        // drawn with more than two and the curve is really subdivided.
        Assert.True(items.Count > 7 * 2);
        for (var i = 1; i < items.Count; i++)
        {
            // The far edge of one piece, P1 and P2, must be the near edge of the next, P0 and P3,
            // or a gap would show at the joint.
            Assert.Equal(items[i - 1].P1, items[i].P0);
            Assert.Equal(items[i - 1].P2, items[i].P3);
        }
    }

    /// <summary>Whether any two links of the chain that do not share a point cross: a loop drawn in the hose.</summary>
    private static (int, int)? Crossing(IReadOnlyList<Vector2> p)
    {
        // The sign tells on which side of a the vector b lies; zero means that they are parallel.
        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
        // The inner loop starts two links on because neighbours share a point and would always
        // touch.
        for (var i = 0; i + 1 < p.Count; i++)
            for (var j = i + 2; j + 1 < p.Count; j++)
            {
                Vector2 a = p[i], b = p[i + 1], c = p[j], d = p[j + 1];
                var d1 = Cross(b - a, c - a);
                var d2 = Cross(b - a, d - a);
                var d3 = Cross(d - c, a - c);
                var d4 = Cross(d - c, b - c);
                // Two links cross when each has its ends on opposite sides of the other. For
                // (0,0)–(2,2) and (0,2)–(2,0) the four values are 4, −4, −4 and 4, so they cross.
                // The comparisons are strict: a link that only touches another gives a zero and is
                // not counted.
                if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return (i, j);
            }
        return null;
    }

    /// <summary>
    /// These names are matched in Path below. The last one has no case of its own and falls to the
    /// default arm, as would any new name added here alone.
    /// </summary>
    public static TheoryData<string> WaysToSwingTheNozzle => new() { "circles", "fast circles", "far and back", "back over itself" };

    /// <summary>
    /// The garage's hose (16 points 0.62 apart, so there is plenty of slack) on a nozzle carried by the finger: however
    /// the nozzle goes round, the hose never crosses itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysToSwingTheNozzle))]
    public void A_long_hose_carried_round_and_round_never_loops_over_itself(string way)
    {
        GenerateLineRendererScript hose = null!;
        using var world = new TestWorld().With(s =>
        {
            TestWorld.Ground(s, -4.5f);
            var coupling = s.CreateObject("Coupling").Transform;
            coupling.Position = new Vector3(3f, 0f, 0);
            var nozzle = TestWorld.Prop(s, "Nozzle", new Vector2(3.5f, -4f), 0.8f);
            hose = nozzle.SceneObject.AddComponent<GenerateLineRendererScript>(g =>
            {
                g.startingStaticPoint = coupling;
                g.endingMovingPoint = nozzle.Transform;
                g.ThreadPrefab = ThreadRenderer.Template("Air Hose", 16, 0.62f, Cable, 0.16f);
            });
        }).Start();
        var h = world.Host;
        h.Step();
        // Gives the pointer's place for a frame. At 0.08 radians a frame a circle takes about 79
        // frames, at 0.45 about 14. "far and back" runs from x −6 to 2.7 in 30 frames, then from 3
        // back to −5.7. The default arm draws a figure of eight.
        Vector2 Path(int frame) => way switch
        {
            "circles" => new Vector2(0.5f, -1.5f) + 2.2f * new Vector2(MathF.Cos(frame * 0.08f), MathF.Sin(frame * 0.08f)),
            "fast circles" => new Vector2(1.5f, -1.5f) + 1.6f * new Vector2(MathF.Cos(frame * 0.45f), MathF.Sin(frame * 0.45f)),
            "far and back" => new Vector2(frame % 60 < 30 ? -6f + frame % 30 * 0.3f : 3f - frame % 30 * 0.3f, -3f),
            _ => new Vector2(3f + 4f * MathF.Sin(frame * 0.2f), -2.5f + 1.5f * MathF.Sin(frame * 0.4f)),
        };
        var points = hose.Thread!.GetComponent<ThreadRenderer>()!.arrayOfThreadPoints;
        var line = hose.Thread!.GetComponent<LineRenderer>()!;
        // One buffer serves all checks; Check overwrites every entry before it reads any.
        var flat = new Vector2[points.Length];
        // Looks at the points and at the curve separately, since a smooth curve can bulge across
        // itself where the straight links between its points do not.
        void Check(string when)
        {
            for (var i = 0; i < points.Length; i++) flat[i] = new Vector2(points[i].Position.X, points[i].Position.Y);
            Assert.True(Crossing(flat) is null, $"the hose's points cross at links {Crossing(flat)} {when}");
            // And the curve drawn through them.
            var drawn = line.DrawnPath;
            Assert.True(Crossing(drawn) is null, $"the drawn hose crosses itself at pieces {Crossing(drawn)} {when}");
        }
        h.PointerDownAtWorld(new Vector2(3.5f, -3.9f));
        // Checked on every frame, because a loop that forms and opens again before the end would
        // otherwise slip through.
        for (var frame = 0; frame < 600; frame++)
        {
            h.PointerMoveToWorld(Path(frame));
            Check($"on frame {frame}");
        }
        h.PointerUp();
        // After the release the nozzle is no longer led by the pointer, and the slack hose must
        // stay free of loops while both come to rest.
        for (var frame = 0; frame < 240; frame++)
        {
            h.Step();
            Check($"{frame} frames after the release");
        }
        // And it comes to rest: opening loops does not keep it twitching.
        Assert.True(h.RunUntil(() => hose.Thread!.GetComponent<Rope>()!.IsResting, 1200));
    }

    [Fact]
    public void A_single_point_thread_is_put_on_the_fixed_point_and_then_follows_the_moving_one()
    {
        using var f = new HoseFixture(points: 1);
        var renderer = f.Hose.Thread!.GetComponent<ThreadRenderer>()!;
        Assert.Single(renderer.arrayOfThreadPoints);
        Assert.Equal(1, f.Line.PositionCount);
        // The only point is first and last at once, so it is claimed by both ends; after the
        // fixture's first frame it must be at the moving one.
        Assert.Equal(f.Nozzle.Position, f.Line.GetPosition(0), new Vector3Tolerance(1e-4f));
    }

    [Fact]
    public void A_configured_material_replaces_the_template_one()
    {
        var cloth = new Texture("cloth", 4, 4);
        using var f = new HoseFixture(material: cloth);
        // Compared by reference, so the line must hold this very texture and not one that merely
        // looks like it.
        Assert.Same(cloth, f.Line.Material);
    }

    [Fact]
    public void Switching_a_hose_off_and_on_or_destroying_and_making_it_again_always_leaves_exactly_one_thread()
    {
        using var f = new HoseFixture();
        var host = f.World.Host;
        Assert.Equal(1, Threads(f.World));

        f.Hose.Enabled = false;
        host.Step();
        // Switching off hides the thread but keeps it: Thread is still set and only its object is
        // inactive.
        Assert.False(f.Hose.Thread!.ActiveSelf);
        f.Hose.Enabled = true;
        host.Step();
        // A hose that made a new thread on being switched on, instead of showing the old one,
        // would give 2 here.
        Assert.Equal(1, Threads(f.World));
        Assert.True(f.Hose.Thread!.ActiveSelf);

        // Destroyed first and switched off second, so the disabling has to cope with a thread that
        // is already gone.
        f.Hose.destroyThread();
        f.Hose.Enabled = false;
        host.Step();
        Assert.Equal(0, Threads(f.World));
        f.Hose.Enabled = true;
        host.Step();
        Assert.Equal(1, Threads(f.World));
        // Line now leads to the newly made thread, which must hang from the peg just as the first
        // one did.
        Assert.Equal(f.Peg.Position, f.Line.GetPosition(0), new Vector3Tolerance(1e-4f));
    }

    /// <summary>A hand lamp on a cable from a socket, hanging on a one-point hook, with a one-point bench it may go on.</summary>
    private sealed class LampFixture : IDisposable
    {
        public readonly TestWorld World;
        public AttacherObjects Lamp = null!;
        public PlacingObjectData Hook = null!, Bench = null!;
        public Transform Socket = null!;

        /// <summary>
        /// No frame is run here, so each test steps the host once before it uses the cable.
        /// </summary>
        public LampFixture()
        {
            var template = ThreadRenderer.Template("Cable", 10, 0.3f, Color.White, 0.05f);
            World = new TestWorld().With(s =>
            {
                TestWorld.Ground(s, -3f);
                Socket = s.CreateObject("Socket").Transform;
                Socket.Position = new Vector3(-2, -1, 0);
                Hook = TestWorld.Area(s, "Hook", new Vector2(-2, 1), new Vector2(0.6f, 0.6f), Vector2.Zero);
                Bench = TestWorld.Area(s, "Bench", new Vector2(3, 0), new Vector2(2, 1), Vector2.Zero);
                // Made last, because it reads Socket and the hook's first point, and both must
                // exist by then.
                Lamp = AttacherAt(s, Hook.arrayOfPoints[0], template, [Hook.GetComponent<BoxCollider2D>()!, Bench.GetComponent<BoxCollider2D>()!]);
            }).Start();
        }

        private AttacherObjects AttacherAt(Scene s, Transform hook, SceneObject template, Collider2D[] areas)
        {
            var o = s.CreateObject("Hand Lamp", hook);
            o.Transform.LocalPosition = Vector3.Zero;
            o.AddComponent<SpriteRenderer>(r => { r.Sprite = TestWorld.MakeSprite("lamp", 0.8f, 0.8f); r.SortingOrder = 60; });
            o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.8f));
            var handle = s.CreateObject("Handle", o.Transform);
            // The cable is tied 0.4 below the lamp's centre, so its end has to be compared with
            // the handle and not with the lamp.
            handle.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
            return o.AddComponent<AttacherObjects>(a =>
            {
                a.arrayOfAreasToCollideWith = areas;
                a.startingStaticPoint = Socket;
                a.endingMovingPoint = handle.Transform;
                a.ThreadPrefab = template;
                a.threadColor = Cable;
            });
        }

        /// <summary>
        /// The last point of the thread, which is the one that must follow the moving end.
        /// </summary>
        public Vector3 CableEnd => Lamp.Thread!.GetComponent<ThreadRenderer>()!.arrayOfThreadPoints[^1].Position;
        public Vector3 Handle => Lamp.endingMovingPoint!.Position;
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_hand_lamp_dropped_on_the_bench_snaps_onto_its_free_point_dragging_its_cable_along()
    {
        using var f = new LampFixture();
        var host = f.World.Host;
        host.Step();
        host.DragWorld(new Vector2(-2, 1), new Vector2(3.3f, 0.2f), steps: 12);
        // The cable has 9 links of 0.3, or 2.7 in all, while the bench is about 5 from the socket.
        // Its end must stay on the handle even when stretched that far.
        Assert.Equal(f.Handle, f.CableEnd, new Vector3Tolerance(1e-4f));
        Assert.True(host.RunUntilIdle());
        var point = f.Bench.arrayOfPoints[0];
        Assert.Same(point, f.Lamp.Transform.Parent);
        Assert.Equal(point.Position, f.Lamp.Transform.Position, new Vector3Tolerance(1e-3f));
        // The lamp began with order 60, so 50 shows that the bench gave it a new one.
        Assert.Equal(50, f.Lamp.GetLowesetSortingOrder());
        // One more frame lets the cable's end catch up with any movement made after the last
        // update.
        host.Step();
        Assert.Equal(f.Handle, f.CableEnd, new Vector3Tolerance(1e-4f));
        Assert.Equal(1, Threads(f.World));
    }

    [Fact]
    public void A_hand_lamp_dropped_where_nothing_takes_it_glides_home_in_a_quarter_second_with_its_cable_following()
    {
        using var f = new LampFixture();
        var host = f.World.Host;
        host.Step();
        var hookPoint = f.Hook.arrayOfPoints[0];
        // The bench's only point is taken, so the bench cannot have the lamp; the floor does not count for it.
        TestWorld.Prop(f.World.Scene, "Vice", Vector2.Zero, 0.5f, parent: f.Bench.arrayOfPoints[0]);
        host.Step();
        host.DragWorld(new Vector2(-2, 1), new Vector2(3f, 0.2f), steps: 12);
        host.Step(3); // the release routine's wait; the glide starts now
        // The lamp belongs to the hook from the start of the glide, while its position is still on
        // the way, so the parent alone does not tell that it has arrived.
        Assert.Same(hookPoint, f.Lamp.Transform.Parent);
        host.Step(5);
        Assert.NotEqual(hookPoint.Position, f.Lamp.Transform.Position);
        // The cable's end is set in the frame's update, before the glide moves the lamp on in that frame.
        var handle = f.Handle;
        host.Step();
        // The handle was read before the step on purpose: reading it afterwards would compare the
        // cable with a place it reaches only in the next frame.
        Assert.Equal(handle, f.CableEnd, new Vector3Tolerance(1e-4f));
        host.RunFor(0.2f);
        Assert.Equal(hookPoint.Position, f.Lamp.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.Equal(Vector3.One, f.Lamp.Transform.LocalScale);
        // Scale, order and layer are back to what the lamp had before it was picked up, 60 being
        // the order it was made with.
        Assert.Equal(60, f.Lamp.GetLowesetSortingOrder());
        Assert.Equal(SortingLayers.Default, f.Lamp.GetComponent<SpriteRenderer>()!.SortingLayerName);
    }

    /// <summary>A spray can that tilts, puffs and hisses while held.</summary>
    private static (TestWorld, InteractableEventHandler, ParticleSystem) SprayCan()
    {
        InteractableEventHandler handler = null!;
        ParticleSystem mist = null!;
        var world = new TestWorld().With(s =>
        {
            TestWorld.Ground(s, -3f);
            var can = TestWorld.Prop(s, "Spray Can", new Vector2(0, -3), 0.6f);
            // Starting at 10 degrees and not at 0 shows whether the can turns back to its own
            // angle or is merely set upright.
            can.Transform.Rotation = MathUtil.Euler(0, 0, 10);
            mist = s.CreateObject("Mist", can.Transform).AddComponent<ParticleSystem>(p => { p.Loop = true; p.RatePerSecond = 20; });
            handler = can.SceneObject.AddComponent<InteractableEventHandler>(h =>
            {
                h.rotationAngle = -40f;
                h.grainPS = mist;
                h.soundToPlay = TestWorld.Clip("hiss");
            });
        }).Start();
        // The world is already started and is handed over with the parts, so the caller has to
        // dispose of it.
        return (world, handler, mist);
    }

    /// <summary>
    /// Brings the angle into the range above −180 up to 180, so that it can be compared with a
    /// negative target: 320 becomes −40, while 10 stays 10.
    /// </summary>
    private static float Angle(Component c) { var z = MathUtil.Wrap360(c.Transform.EulerAngles.Z); return z > 180 ? z - 360 : z; }

    [Fact]
    public void A_held_spray_can_tilts_puffs_and_hisses_exactly_while_held_and_turns_back_after()
    {
        var (world, handler, mist) = SprayCan();
        using var _ = world;
        var host = world.Host;
        Assert.Equal(10f, handler.InitialAngle, 2);
        bool Hissing() => world.Audio.Active.Any(p => p.Clip == "hiss");

        host.PointerDownAtWorld(new Vector2(0, -2.8f));
        // Sound and particles must be there as soon as the pointer is down, before any of the
        // holding frames.
        Assert.True(Hissing());
        Assert.True(mist.IsPlaying);
        host.Hold(40);
        // The target is an absolute angle: turning by −40 from the starting 10 would end at −30.
        Assert.Equal(-40f, Angle(handler), 1);

        host.PointerUp();
        host.Step(2);
        Assert.True(Hissing()); // until the release routine lets go, 0.05 s after the lift
        host.Step();
        Assert.False(Hissing());
        Assert.False(mist.IsPlaying);
        Assert.True(host.RunUntilIdle());
        Assert.Equal(10f, Angle(handler), 1);
    }

    [Fact]
    public void A_quick_tap_on_the_spray_can_never_leaves_it_tilted()
    {
        var (world, handler, _) = SprayCan();
        using var __ = world;
        var host = world.Host;
        host.PointerDownAtWorld(new Vector2(0, -2.8f));
        // Let go after 4 frames instead of 40, the can may still be turning towards −40. The turn
        // back must win over that one, or the can would stay tilted.
        host.Hold(4);
        host.PointerUp();
        Assert.True(host.RunUntilIdle());
        Assert.Equal(10f, Angle(handler), 1);
    }
}
