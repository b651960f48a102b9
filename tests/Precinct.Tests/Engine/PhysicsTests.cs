/*
 * Checks the physics queries, object layer names, pointer events on colliders and body movement
 * against scenes run in a headless host. Query tests place colliders through the Collider helper
 * and ask host.Engine.Physics directly, with no step needed after a change. Pointer tests need a
 * camera in the scene and let the host simulate taps and drags, while small components write what
 * they receive to a shared Journal. The order of results is part of what is checked, so the order
 * in which objects are created in each scene matters.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Input;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.Core;
using Xunit;

namespace Precinct.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// Layer and position are set before the collider is added. Left unconfigured, a circle has
    /// radius 0.5 and a box is 1 by 1, which the distances in the ray test rely on.
    /// </summary>
    private static T Collider<T>(Scene scene, string name, Vector2 at, Action<T>? configure = null, int layer = ObjectLayers.Default)
        where T : Collider2D, new()
    {
        var o = scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(at, 0);
        return o.AddComponent(configure);
    }

    [Fact]
    public void Overlap_circle_finds_boxes_circles_and_polygons_in_creation_order()
    {
        using var host = Stage.Open(scene =>
        {
            // Created first but out of reach. The other three touch the probe circle only with
            // their edges: the triangle starts at x = 0.9, the box ends at x = −0.7 and the ball's
            // lowest point is y = 0.9.
            Collider<CircleCollider2D>(scene, "far", new(10, 0));
            Collider<PolygonCollider2D>(scene, "tri", new(0.9f, 0), p => p.Points = [new(0, -1), new(1, 0), new(0, 1)]);
            Collider<BoxCollider2D>(scene, "box", new(-1.2f, 0));
            Collider<CircleCollider2D>(scene, "ball", new(0, 1.4f), c => c.Radius = 0.5f);
        });

        var hits = host.Engine.Physics.OverlapCircleAll(Vector2.Zero, 1f);

        // The box is nearest, at 0.7, yet comes second, so the order follows creation and not
        // distance.
        Assert.Equal(["tri", "box", "ball"], hits.Select(c => c.Name));
        Assert.Empty(host.Engine.Physics.OverlapCircleAll(new(5, 5), 1f));
    }

    /// <summary>
    /// The box is 3 by 0.2 once scaled, so it reaches 1.5 along its length and 0.1 across. Turned
    /// by 45 degrees, (0.99, 0.99) lies 1.40 along it and is inside, (1.13, 1.13) lies 1.60 along
    /// and is past the end, and (1.4, 0) lies 0.99 to the side.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.4f, 0f, true)]
    [InlineData(0f, 1.6f, 0f, false)]
    [InlineData(0f, 0.5f, 0.15f, false)]
    [InlineData(45f, 0.99f, 0.99f, true)]
    [InlineData(45f, 1.13f, 1.13f, false)]
    [InlineData(45f, 1.4f, 0f, false)]
    public void A_turned_and_stretched_box_is_hit_where_it_really_is(float degrees, float x, float y, bool expectedHit)
    {
        BoxCollider2D box = null!;
        using var host = Stage.Open(scene => box = Collider<BoxCollider2D>(scene, "plank", Vector2.Zero, b => b.Size = new(1, 0.2f)));
        // The transform changes after the collider exists and no step follows, so both queries
        // must work from the current transform and not from a shape stored at creation.
        box.Transform.LocalScale = new(3, 1, 1);
        box.Transform.LocalEulerAngles = new(0, 0, degrees);
        var probe = new Vector2(x, y);

        Assert.Equal(expectedHit, box.OverlapPoint(probe));
        Assert.Equal(expectedHit, host.Engine.Physics.OverlapPointAll(probe).Contains(box));
    }

    [Fact]
    public void Object_layer_names_come_from_the_options_and_the_engine_alone_knows_only_its_built_in_ones()
    {
        using var neutral = new HeadlessHost();
        // A name the engine does not know gives −1 instead of an exception.
        Assert.Equal(
            [ObjectLayerList.Default, ObjectLayerList.IgnoreRaycast, ObjectLayerList.UI, -1],
            new[] { "Default", "Ignore Raycast", "UI", "InteractableObject" }.Select(neutral.Engine.ObjectLayers.NameToLayer));

        // The given dictionary is the whole list of names. A number without a name reads as null,
        // and so does 32, which is too high to be defined at all.
        using var game = new HeadlessHost(new EngineOptions { ObjectLayers = new Dictionary<int, string> { [0] = "Default", [9] = "Pets" } });
        Assert.Equal(9, game.Engine.ObjectLayers.NameToLayer("Pets"));
        Assert.Equal("Pets", game.Engine.ObjectLayers.LayerToName(9));
        Assert.Null(game.Engine.ObjectLayers.LayerToName(2));
        Assert.Null(game.Engine.ObjectLayers.LayerToName(32));

        Assert.Throws<ArgumentException>(() => new HeadlessHost(new EngineOptions { ObjectLayers = new Dictionary<int, string> { [32] = "Beyond" } }));
        // One name on two numbers is refused, since NameToLayer could not give a single answer for
        // it.
        Assert.Throws<ArgumentException>(() => new HeadlessHost(new EngineOptions { ObjectLayers = new Dictionary<int, string> { [3] = "Twice", [4] = "Twice" } }));
    }

    [Fact]
    public void Layer_masks_triggers_and_inactive_objects_filter_the_queries()
    {
        // All six colliders share one spot, so only the filters decide which of them are reported.
        using var host = Stage.Open(scene =>
        {
            Collider<CircleCollider2D>(scene, "plain", Vector2.Zero);
            Collider<CircleCollider2D>(scene, "trigger", Vector2.Zero, c => c.IsTrigger = true);
            Collider<CircleCollider2D>(scene, "ignored", Vector2.Zero, layer: ObjectLayers.IgnoreRaycast);
            Collider<CircleCollider2D>(scene, "toy", Vector2.Zero, layer: ObjectLayers.InteractableObject);
            Collider<CircleCollider2D>(scene, "off", Vector2.Zero, c => c.Enabled = false);
            Collider<CircleCollider2D>(scene, "hidden", Vector2.Zero).SceneObject.SetActive(false);
        });
        var physics = host.Engine.Physics;
        var results = new List<Collider2D>();

        // Without a mask the query leaves out the IgnoreRaycast layer, and LayerMask.Everything
        // brings it back. Disabled colliders and inactive objects stay out under both.
        Assert.Equal(["plain", "trigger", "toy"], physics.OverlapCircleAll(Vector2.Zero, 0.1f).Select(c => c.Name));
        Assert.Equal(["plain", "trigger", "ignored", "toy"], physics.OverlapCircleAll(Vector2.Zero, 0.1f, LayerMask.Everything).Select(c => c.Name));
        Assert.Equal(["plain", "toy"], physics.OverlapCircleAll(Vector2.Zero, 0.1f, includeTriggers: false).Select(c => c.Name));
        // A list passed as results is filled and returned itself, so a caller can reuse one list
        // between queries.
        var filled = physics.OverlapCircleAll(Vector2.Zero, 0.1f, LayerMask.Of(ObjectLayers.InteractableObject), results: results);
        Assert.Same(results, filled);
        Assert.Equal(["toy"], results.Select(c => c.Name));
        Assert.Equal(["plain", "trigger", "toy"], physics.RaycastAll(new(-5, 0), Vector2.UnitX).Select(h => h.Collider.Name));
        Assert.Equal(["toy"], physics.RaycastAll(new(-5, 0), Vector2.UnitX, mask: LayerMask.Of(ObjectLayers.InteractableObject)).Select(h => h.Collider.Name));
    }

    [Fact]
    public void Ray_cast_all_reports_by_distance_then_creation_with_entry_points()
    {
        using var host = Stage.Open(scene =>
        {
            Collider<BoxCollider2D>(scene, "far box", new(6, 0));
            Collider<CircleCollider2D>(scene, "near ball", new(2, 0));
            Collider<CircleCollider2D>(scene, "twin b", new(4, 0));
            Collider<CircleCollider2D>(scene, "twin a", new(4, 0));
            Collider<CircleCollider2D>(scene, "behind", new(-3, 0));
            Collider<CircleCollider2D>(scene, "beside", new(3, 3));
        });

        // The direction has length 2 on purpose: the distances below are in world units, so it
        // must be normalised first.
        var hits = host.Engine.Physics.RaycastAll(Vector2.Zero, new(2, 0));

        // The twins tie at 3.5 and come out as created, "twin b" first, which rules out sorting by
        // name. The far box was created first but comes last because distance counts before
        // creation.
        Assert.Equal(["near ball", "twin b", "twin a", "far box"], hits.Select(h => h.Collider.Name));
        Assert.Equal([1.5f, 3.5f, 3.5f, 5.5f], hits.Select(h => MathF.Round(h.Distance, 4)));
        Approx.Equal(new Vector2(1.5f, 0), hits[0].Point);

        // The limit applies to the entry point: the near ball is entered at 1.5, the twins only at
        // 3.5.
        Assert.Equal(["near ball"], host.Engine.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, maxDistance: 2f).Select(h => h.Collider.Name));
        // A zero direction gives no hits, even though the call has no line to follow.
        Assert.Empty(host.Engine.Physics.RaycastAll(Vector2.Zero, Vector2.Zero));
        // A ray that starts inside a collider reports it at distance 0. Going up at x = 2 it
        // passes "beside", whose left edge is at 2.5.
        var inside = host.Engine.Physics.RaycastAll(new(2, 0), Vector2.UnitY);
        Assert.Equal(0f, Assert.Single(inside).Distance);
    }

    /// <summary>Something a child can press, drag and let go, writing what it was told.</summary>
    private sealed class Grabbable : Component, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
    {
        /// <summary>
        /// Tests put one journal into several toys, so the entries of all of them stand in a single
        /// order.
        /// </summary>
        public Journal Journal { get; set; } = new();
        public void OnPointerDown() => Journal.Add($"{Name}.down@{Time.FrameCount}");
        public void OnPointerDrag() => Journal.Add($"{Name}.drag@{Time.FrameCount}");
        public void OnPointerUp() => Journal.Add($"{Name}.up@{Time.FrameCount}");
        /// <summary>
        /// Updates carry the same frame number as the pointer entries, which lets a test see what
        /// came first within a frame.
        /// </summary>
        protected override void OnUpdate() => Journal.Add($"{Name}.update@{Time.FrameCount}");
    }

    [Fact]
    public void Pressing_dragging_and_releasing_a_toy_tells_the_frontmost_one_before_the_updates()
    {
        var journal = new Journal();
        using var host = Stage.Open(scene =>
        {
            Stage.AddCamera(scene);
            // The three toys lie on top of each other in the same sorting layer, so only
            // SortingOrder separates them. The front one, "badge", is created second, so picking
            // the first or the last created would fail.
            foreach (var (name, order) in new[] { ("cup", 1), ("badge", 5), ("hat", 3) })
            {
                var o = scene.CreateObject(name);
                o.AddComponent<BoxCollider2D>();
                o.AddComponent<SpriteRenderer>(r => { r.Sprite = Stage.Sprite(1, 1); r.SortingOrder = order; r.SortingLayerName = SortingLayers.CharacterLayer; });
                o.AddComponent<Grabbable>(g => g.Journal = journal);
            }
        });
        host.Step();
        // Drops the entries of the first step, and f then serves as the base for the frame numbers
        // expected below.
        journal.Clear();
        var f = host.Engine.Time.FrameCount;

        host.DragWorld(Vector2.Zero, new(3, 0), steps: 2);

        // The press takes frame f + 1, the two drag steps f + 2 and f + 3, and the release f + 4.
        // The drag ends at x = 3, well outside the badge, yet the pressed toy still gets every
        // event. Updates are kept only for the press frame, where they must follow the press.
        Assert.Equal(
            [$"badge.down@{f + 1}", $"cup.update@{f + 1}", $"badge.update@{f + 1}", $"hat.update@{f + 1}",
             $"badge.drag@{f + 2}", $"badge.drag@{f + 3}", $"badge.up@{f + 4}"],
            journal.Lines.Where(l => !l.Contains(".update") || l.EndsWith($"@{f + 1}")));
    }

    [Fact]
    public void A_press_that_starts_over_the_interface_does_not_reach_the_world()
    {
        var journal = new Journal();
        using var host = Stage.Open(scene =>
        {
            Stage.AddCamera(scene);
            var toy = scene.CreateObject("toy");
            // The toy is large enough to lie under both taps. The panel covers 100 pixels to each
            // side of the centre, so only the second tap, 300 pixels out, gets past it.
            toy.AddComponent<CircleCollider2D>(c => c.Radius = 3);
            toy.AddComponent<Grabbable>(g => g.Journal = journal);
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            scene.CreateObject("Panel", canvas.Transform).AddComponent<Image>(i => i.Size = new(200, 200));
        });

        host.TapScreen(new(960, 540));
        // The "@" matters: a bare "up" would also match the "toy.update@" entries that are written
        // each frame.
        Assert.DoesNotContain(journal.Lines, l => l.Contains("down") || l.Contains("up@"));

        host.TapScreen(new(960 + 300, 540));
        Assert.Contains(journal.Lines, l => l.StartsWith("toy.down"));
        Assert.Contains(journal.Lines, l => l.StartsWith("toy.up"));
    }

    [Fact]
    public void A_throwing_pointer_handler_is_logged_and_the_frame_goes_on()
    {
        // Capturing starts before the host is opened and, as usings are disposed in reverse, ends
        // after the host is gone.
        using var log = Log.Capture();
        Probe bystander = null!;
        using var host = Stage.Open(scene =>
        {
            Stage.AddCamera(scene);
            var toy = scene.CreateObject("toy");
            toy.AddComponent<BoxCollider2D>();
            toy.AddComponent<Exploding>();
            bystander = scene.CreateObject("bystander").AddComponent<Probe>();
        });

        host.TapWorld(Vector2.Zero);

        // A tap takes two frames, press and release. Two updates mean that the frame in which the
        // handler threw still reached the other components.
        Assert.Equal(2, bystander.Updates);
        // The log line must hold both the exception's message and the quoted object name, so that
        // the failing object can be found.
        Assert.Contains(log.Lines, l => l.Contains("pointer boom") && l.Contains("\"toy\""));
    }

    private sealed class Exploding : Component, IPointerDownHandler
    {
        public void OnPointerDown() => throw new InvalidOperationException("pointer boom");
    }

    /// <summary>
    /// Sixty steps are one second, so a free body ends at (1, 0.5), turned by 90 degrees. Each
    /// frozen axis must stay at 0 without slowing the others.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints2D.None, 1f, 0.5f, true)]
    [InlineData(RigidbodyConstraints2D.FreezePositionX, 0f, 0.5f, true)]
    [InlineData(RigidbodyConstraints2D.FreezePositionY, 1f, 0f, true)]
    [InlineData(RigidbodyConstraints2D.FreezeRotation, 1f, 0.5f, false)]
    [InlineData(RigidbodyConstraints2D.FreezeAll, 0f, 0f, false)]
    public void A_body_moves_by_its_velocity_and_spin_except_on_frozen_axes(RigidbodyConstraints2D constraints, float x, float y, bool turns)
    {
        Rigidbody2D body = null!;
        using var host = Stage.Open(scene => body = scene.CreateObject("Ball").AddComponent<Rigidbody2D>(b =>
        {
            b.Velocity = new(1, 0.5f);
            b.AngularVelocity = 90f;
            // With drag the spin would fade and the body would end short of 90 degrees.
            b.AngularDrag = 0f;
            b.Constraints = constraints;
        }));

        host.Step(60);

        // Position and free rotation are summed over 60 steps and need a tolerance; a frozen
        // rotation is compared exactly.
        Approx.Equal(new Vector3(x, y, 0), body.Transform.Position, 1e-3f);
        var angle = body.Transform.EulerAngles.Z;
        if (turns) Assert.Equal(90f, angle, 0.1f);
        else Assert.Equal(0f, angle);
    }
}
