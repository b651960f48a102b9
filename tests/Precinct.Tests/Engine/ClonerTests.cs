/*
 * Checks what Instantiate makes of an object tree: new objects and components, whose references to
 * parts of the tree point into the copy while references to outside objects stay as they were.
 * Each test builds an original, in the scene or as a loose template, copies it, then changes one
 * side and looks at the other. The private components carry one field for each case, such as
 * nested references, collections, delegates, fields marked NotCopied and the OnCopied hook. The
 * later tests ask the same of buttons, animators, particle systems and lines, which hold state
 * while they run.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.Core;
using Xunit;

namespace Precinct.Tests.Engine;

public class ClonerTests
{
    /// <summary>A component of the kind the game writes: references to parts of its own prefab and to the outside.</summary>
    private sealed class PoliceCar : Component
    {
        public SceneObject? Light;
        public Transform? Wheel;
        public SpriteRenderer? Body;
        public PoliceCar? Self;
        public SceneObject? Garage;
        public List<Transform> Doors = new();
        /// <summary>
        /// A read-only field is copied as well: the copy has a list of its own, with the items
        /// carried over.
        /// </summary>
        public readonly List<SceneObject> Passengers = new();
        public SpriteRenderer[] Parts = [];
        public Vector2[] Route = [];
        public List<int> Stops = new();
        public int Number;
        public string Callsign = "";
    }

    /// <summary>
    /// Builds the car outside a scene. The garage is made by the caller and is no part of the car's
    /// tree, so it is the one object whose references must survive copying unchanged.
    /// </summary>
    private static SceneObject Template(SceneObject garage)
    {
        var car = new SceneObject("Car") { Tag = "Vehicle", Layer = ObjectLayers.InteractableObject };
        car.Transform.LocalPosition = new(1, 2, 0);
        var body = car.AddComponent<SpriteRenderer>(r => { r.Sprite = Stage.Sprite(2, 1); r.SortingOrder = 4; });
        var light = new SceneObject("Light");
        light.Transform.SetParent(car.Transform, false);
        light.Transform.LocalPosition = new(0, 1, 0);
        light.SetActive(false);
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(car.Transform, false);
        var door = new SceneObject("Door");
        door.Transform.SetParent(car.Transform, false);
        car.AddComponent<PoliceCar>(p =>
        {
            p.Light = light;
            p.Wheel = wheel.Transform;
            p.Body = body;
            p.Garage = garage;
            p.Doors.Add(door.Transform);
            // One outside object and one inside object share this list, so each item has to be
            // judged by itself: the garage stays, and the light becomes the copy's light.
            p.Passengers.Add(garage);
            p.Passengers.Add(light);
            p.Parts = [body];
            p.Route = [new(0, 0), new(1, 1)];
            p.Stops.Add(3);
            p.Number = 7;
            p.Callsign = "Bravo";
        });
        // The component refers to itself. The copier has to close this cycle on the new component
        // instead of following it round or pointing back at the template.
        car.GetComponent<PoliceCar>()!.Self = car.GetComponent<PoliceCar>();
        return car;
    }

    [Fact]
    public void References_inside_the_copy_point_at_the_copy_and_outside_ones_stay()
    {
        SceneObject garage = null!;
        using var host = Stage.Open(scene => garage = scene.CreateObject("Garage"));
        var template = Template(garage);

        var copy = host.Engine.Instantiate(template);
        var original = template.GetComponent<PoliceCar>()!;
        var car = copy.GetComponent<PoliceCar>()!;

        Assert.NotSame(original, car);
        // Find returns the light even though it is inactive, and the reference is redirected
        // whether its target is active or not.
        Assert.Same(copy.Transform.Find("Light")!.SceneObject, car.Light);
        Assert.Same(copy.Transform.Find("Wheel"), car.Wheel);
        Assert.Same(copy.GetComponent<SpriteRenderer>(), car.Body);
        Assert.Same(car, car.Self);
        Assert.Same(garage, car.Garage);
        Assert.Same(copy.Transform.Find("Door"), Assert.Single(car.Doors));
        Assert.Equal([garage, copy.Transform.Find("Light")!.SceneObject], car.Passengers);
        Assert.Same(copy.GetComponent<SpriteRenderer>(), Assert.Single(car.Parts));
        Assert.Equal(7, car.Number);
        Assert.Equal("Bravo", car.Callsign);
    }

    [Fact]
    public void The_copy_shares_no_list_or_array_with_its_original()
    {
        SceneObject garage = null!;
        using var host = Stage.Open(scene => garage = scene.CreateObject("Garage"));
        var template = Template(garage);
        var original = template.GetComponent<PoliceCar>()!;

        var car = host.Engine.Instantiate(template).GetComponent<PoliceCar>()!;

        Assert.NotSame(original.Doors, car.Doors);
        Assert.NotSame(original.Passengers, car.Passengers);
        Assert.NotSame(original.Parts, car.Parts);
        Assert.NotSame(original.Route, car.Route);
        Assert.NotSame(original.Stops, car.Stops);
        // Writes through the copy. With a shared array or list, these changes would turn up in the
        // original below.
        car.Route[0] = new(9, 9);
        car.Stops.Add(4);
        Assert.Equal(new Vector2(0, 0), original.Route[0]);
        Assert.Equal([3], original.Stops);
    }

    [Fact]
    public void A_polygon_copy_can_be_reshaped_without_touching_its_original()
    {
        using var host = Stage.Open(_ => { });
        var ramp = host.Engine.ActiveScene!.CreateObject("Ramp");
        var shape = ramp.AddComponent<PolygonCollider2D>(p => p.Points = [new(0, 0), new(2, 0), new(0, 1)]);

        var copy = host.Engine.Instantiate(ramp).GetComponent<PolygonCollider2D>()!;
        // An array shared by the two colliders would carry this write into the original, whose
        // second point must stay at (2, 0).
        copy.Points[1] = new(5, 0);

        Assert.Equal(new Vector2(2, 0), shape.Points[1]);
    }

    [Fact]
    public void The_copy_keeps_names_tags_layers_poses_and_inactive_children_and_lives_its_own_life()
    {
        var journal = new Journal();
        SceneObject source = null!;
        using var host = Stage.Open(scene =>
        {
            source = scene.CreateObject("Cone");
            source.Tag = "Prop";
            source.Layer = ObjectLayers.InteractableObject;
            source.Transform.LocalEulerAngles = new(0, 0, 30);
            source.Transform.LocalScale = new(2, 2, 1);
            source.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "cone"; });
            var stripe = scene.CreateObject("Stripe", source.Transform);
            stripe.SetActive(false);
            stripe.AddComponent<QuietProbe>(p => { p.Journal = journal; p.Label = "stripe"; });
        });
        // Gets the source's own create, enable and start out of the way, so that after the clear
        // the journal shows only the copy's beginning and one update from each of the two.
        host.Step(3);
        journal.Clear();

        var copy = host.Engine.Instantiate(source);
        host.Step();

        Assert.Equal(("Cone", "Prop", ObjectLayers.InteractableObject), (copy.Name, copy.Tag, copy.Layer));
        Approx.SameRotation(source.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Equal(source.Transform.LocalScale, copy.Transform.LocalScale);
        Assert.False(copy.Transform.Find("Stripe")!.SceneObject.ActiveSelf);
        // The copy goes through its whole start within one step, and the two updates belong to the
        // source and the copy. The stripe is inactive in both, so it writes nothing.
        Assert.Equal(["cone.create", "cone.enable", "cone.start", "cone.update", "cone.update"], journal.Lines);
        Assert.Same(host.Engine.ActiveScene, copy.Scene);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_its_local_pose_and_draws_after_its_original()
    {
        SceneObject shelf = null!, source = null!;
        using var host = Stage.Open(scene =>
        {
            shelf = scene.CreateObject("Shelf");
            shelf.Transform.Position = new(10, 0, 0);
            source = scene.CreateObject("Jar");
            source.Transform.LocalPosition = new(1, 0, 0);
            source.AddComponent<SpriteRenderer>(r => r.Sprite = Stage.Sprite(1, 1));
        });

        var copy = host.Engine.Instantiate(source, shelf.Transform);

        // The jar's local (1, 0, 0) is kept and now counts from the shelf at (10, 0, 0), which
        // gives x = 11 in the world.
        Approx.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
        Assert.Equal(["Jar", "Jar"], FrameBuilder.Sorted(host.Engine).Select(r => r.Name));
        // Both renderers are called "Jar", so only identity can show that the copy is the second
        // one, drawn over its original.
        Assert.Same(copy.GetComponent<SpriteRenderer>(), FrameBuilder.Sorted(host.Engine)[1]);
    }

    /// <summary>A dispatcher board: every kind of collection, holding parts of its own object and one outside object.</summary>
    private sealed class Board : Component
    {
        /// <summary>
        /// The comparer is part of what must be copied: the key goes in as "a" and is looked up as
        /// "A", which a dictionary with the default comparer would not find.
        /// </summary>
        public Dictionary<string, Transform> ByName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<SceneObject> Lit = new();
        public Queue<Transform> Calls = new();
        public Stack<Transform> Trail = new();
        public LinkedList<SceneObject> Chain = new();
        public SortedDictionary<int, SceneObject> ByNumber = new();
        /// <summary>
        /// The reference sits inside a value, so the copier has to look into the tuple to point it
        /// at the copy.
        /// </summary>
        public List<(Transform Point, int Order)> Stops = new();
        public List<List<Transform>> Rows = new();
        public Transform[,] Grid = new Transform[1, 2];
        public List<Transform> Watched = new();
        /// <summary>
        /// Set to the very list that Watched holds. The copy must likewise have one list behind
        /// both fields, not two equal ones.
        /// </summary>
        public List<Transform> AlsoWatched = null!;
    }

    [Fact]
    public void Collections_of_every_kind_are_copied_in_order_with_their_items_pointed_at_the_copy()
    {
        SceneObject garage = null!;
        using var host = Stage.Open(scene => garage = scene.CreateObject("Garage"));
        var desk = new SceneObject("Desk");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.Transform.SetParent(desk.Transform, false);
        b.Transform.SetParent(desk.Transform, false);
        var original = desk.AddComponent<Board>(x =>
        {
            x.ByName["a"] = a.Transform;
            x.Lit.UnionWith([a, garage]);
            x.Calls.Enqueue(b.Transform); x.Calls.Enqueue(a.Transform);
            // B is pushed last and so lies on top, which the check with Pop relies on.
            x.Trail.Push(a.Transform); x.Trail.Push(b.Transform);
            x.Chain.AddLast(b); x.Chain.AddLast(garage);
            // Added as 2 and then 1, but a sorted dictionary lists its values by key, so A comes
            // before B in the check.
            x.ByNumber[2] = b; x.ByNumber[1] = a;
            x.Stops.Add((b.Transform, 4));
            x.Rows.Add([a.Transform, garage.Transform]);
            // Cell [0, 0] stays null, so the copier also meets an empty item in an array with two
            // dimensions.
            x.Grid[0, 1] = b.Transform;
            x.Watched.Add(a.Transform);
            x.AlsoWatched = x.Watched;
        });

        var copy = host.Engine.Instantiate(desk);
        var board = copy.GetComponent<Board>()!;
        var a2 = copy.Transform.Find("A")!;
        var b2 = copy.Transform.Find("B")!;

        Assert.Same(a2, board.ByName["A"]);
        Assert.Equal(StringComparer.OrdinalIgnoreCase, board.ByName.Comparer);
        Assert.True(board.Lit.SetEquals([a2.SceneObject, garage]));
        Assert.Equal([b2, a2], board.Calls);
        // A stack enumerates from the top. Pushing the items onto a new stack in that order would
        // turn it upside down, and A would come off here instead of B.
        Assert.Equal(b2, board.Trail.Pop());
        Assert.Equal([b2.SceneObject, garage], board.Chain);
        Assert.Equal([a2.SceneObject, b2.SceneObject], board.ByNumber.Values);
        Assert.Equal((b2, 4), Assert.Single(board.Stops));
        Assert.Equal([a2, garage.Transform], Assert.Single(board.Rows));
        // Lists within a list are copied too; copying the outer one alone would leave both boards
        // editing the same row.
        Assert.NotSame(original.Rows[0], board.Rows[0]);
        Assert.Same(b2, board.Grid[0, 1]);
        Assert.Same(board.Watched, board.AlsoWatched);
        Assert.NotSame(original.Watched, board.Watched);
        Assert.Equal([a.Transform], original.Watched);
        // The Pop above took B from the copy's stack, and the original must still have its own B
        // on top.
        Assert.Same(b.Transform, original.Trail.Peek());
    }

    /// <summary>A siren with listeners, a cache and a counter of its own.</summary>
    private sealed class Siren : Component
    {
        public event Action? Wailed;
        public Action<int>? OnVolume;
        /// <summary>
        /// Delegates inside a collection are left out just like a plain delegate field, so the
        /// copy's list and dictionary come out empty.
        /// </summary>
        public List<Action> Extra = new();
        public Dictionary<int, Action> ByCode = new();
        public int Loudness = 3;
        [NotCopied] public readonly Dictionary<string, Transform> Lookups = new();
        [NotCopied] public int Wails = 1;
        /// <summary>
        /// The `field:` target puts the mark on the property's backing field, because that is where
        /// the value is stored.
        /// </summary>
        [field: NotCopied] public string Heard { get; set; } = "nothing";
        public Siren? CopiedFrom;
        public Transform? HornSeenByHook;
        public Transform? Horn;

        public void Wail() { Wails++; Wailed?.Invoke(); }

        /// <summary>
        /// Runs on the copy after its fields are filled, so Horn already leads to the copy's own
        /// horn. Loudness has been copied by then too, which lets a test make this hook throw by
        /// setting a negative value on the original.
        /// </summary>
        protected override void OnCopied(Component original, CopyMap copies)
        {
            CopiedFrom = (Siren)original;
            HornSeenByHook = Horn;
            if (Loudness < 0) throw new InvalidOperationException("too loud");
        }
    }

    [Fact]
    public void Delegates_and_marked_fields_start_as_a_new_component_has_them_and_the_hook_sees_the_copied_fields()
    {
        using var host = Stage.Open(_ => { });
        var heard = new List<string>();
        var template = new SceneObject("Siren");
        var horn = new SceneObject("Horn");
        horn.Transform.SetParent(template.Transform, false);
        var original = template.AddComponent<Siren>(s =>
        {
            s.Loudness = 7;
            s.Horn = horn.Transform;
            s.OnVolume = v => heard.Add($"volume {v}");
            s.Extra.Add(() => heard.Add("extra"));
            s.ByCode[1] = () => heard.Add("code");
            s.Lookups["horn"] = horn.Transform;
            s.Heard = "beep";
        });
        original.Wailed += () => heard.Add("original");
        // Wails goes from 1 to 2 on the original before the copying, so a copied counter could be
        // told from a fresh one.
        original.Wail();

        var copy = host.Engine.Instantiate(template).GetComponent<Siren>()!;
        copy.Wail();

        // The single entry comes from the wail before the copying. Had the event been carried
        // over, the copy's wail would have added a second.
        Assert.Equal(["original"], heard);
        Assert.Null(copy.OnVolume);
        Assert.Empty(copy.Extra);
        Assert.Empty(copy.ByCode);
        Assert.Empty(copy.Lookups);
        // Loudness is copied, but Wails starts again at 1 and the copy's own wail makes it 2; a
        // copied count would have reached 3. Heard falls back to its initial value.
        Assert.Equal((7, 2, "nothing"), (copy.Loudness, copy.Wails, copy.Heard));
        Assert.Same(original, copy.CopiedFrom);
        Assert.Same(copy.Transform.Find("Horn"), copy.HornSeenByHook);

        using var log = Log.Capture();
        // The next copy receives -1 and its hook throws. The exception ends up in the log, and the
        // copy still arrives in the active scene.
        original.Loudness = -1;
        var second = host.Engine.Instantiate(template);
        Assert.Contains(log.Lines, l => l.StartsWith("Exception in Siren.OnCopied on \"Siren\": InvalidOperationException: too loud", StringComparison.Ordinal));
        Assert.Same(host.Engine.ActiveScene, second.Scene);
    }

    /// <summary>
    /// The screen point of a button 400 to the right of the canvas centre: 960 + 400 = 1360. The
    /// copy is moved to -400 and is therefore tapped at 960 - 400 = 560.
    /// </summary>
    private static readonly Vector2 OnButton = new(1360, 540);

    [Fact]
    public void A_copied_button_clicks_only_its_own_handlers_and_a_copy_of_a_held_one_is_not_left_shrunk()
    {
        Button original = null!;
        Transform canvas = null!;
        using var host = Stage.Open(scene =>
        {
            Stage.AddCamera(scene);
            canvas = scene.CreateObject("Canvas").Transform;
            canvas.SceneObject.AddComponent<Canvas>();
            var o = scene.CreateObject("Siren Button", canvas);
            o.Transform.LocalPosition = new(400, 0, 0);
            o.AddComponent<Image>(i => i.Size = new(200, 100));
            original = o.AddComponent<Button>();
        });
        host.Step();
        var clicks = new List<string>();
        original.Click += () => clicks.Add("original");

        host.PointerDown(OnButton);
        // Copied while the original is held down and shrunk. No release will reach the copy for
        // this press, so it must start at full scale or it would stay small.
        var copy = host.Engine.Instantiate(original.SceneObject, canvas).GetComponent<Button>()!;
        // Moves the copy out from under the pointer, so that the release below lands on the
        // original alone.
        copy.Transform.LocalPosition = new(-400, 0, 0);
        copy.Click += () => clicks.Add("copy");
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        host.PointerUp();
        Assert.Equal(["original"], clicks);

        host.TapScreen(new(560, 540));
        Assert.Equal(["original", "copy"], clicks);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
    }

    [Fact]
    public void A_copied_animator_moves_the_copys_parts_and_does_not_report_to_the_originals_listeners()
    {
        SceneObject robot = null!;
        using var host = Stage.Open(scene =>
        {
            robot = scene.CreateObject("Robot");
            scene.CreateObject("Arm", robot.Transform);
            robot.AddComponent<Animator>(a => a.Clips.Add(new AnimationClip("Wave", 0.5f).Track("Arm", AnimatedProperty.LocalPositionX, new(0, 0), new(0.5f, 2))));
        });
        // Lets the original get a few frames into its clip, so that an animator already at work is
        // copied and not a fresh one.
        host.Step(3);
        var original = robot.GetComponent<Animator>()!;
        var finished = new List<string>();
        original.Finished += name => finished.Add($"original {name}");

        var copy = host.Engine.Instantiate(robot).GetComponent<Animator>()!;
        // With the original switched off nothing of its own moves its arm, so the -5 set below
        // would change only if the copy were driving the wrong arm.
        original.Enabled = false;
        var arm = robot.Transform.Find("Arm")!;
        arm.LocalPosition = new(-5, 0, 0);
        // Longer than the 0.5 s clip, so the copy finishes and rests on the last key, x = 2.
        host.RunFor(1f);

        Assert.Equal(2f, copy.Transform.Find("Arm")!.LocalPosition.X, 4);
        Assert.Equal(-5f, arm.LocalPosition.X);
        Assert.True(copy.IsFinished);
        // The copy has finished by now; a listener taken over from the original would have written
        // "original Wave".
        Assert.Empty(finished);
    }

    [Fact]
    public void A_copied_particle_system_has_particles_of_its_own()
    {
        ParticleSystem original = null!;
        using var host = Stage.Open(scene =>
            original = scene.CreateObject("Sparkles").AddComponent<ParticleSystem>(p =>
            {
                p.Sprite = Stage.Sprite(0.2f, 0.2f);
                p.Burst = 6;
                p.LifeMin = p.LifeMax = 0.5f;
                p.Loop = true;
            }));
        host.Step();
        original.Play();
        host.Step(3);

        var copy = host.Engine.Instantiate(original.SceneObject).GetComponent<ParticleSystem>()!;
        // The original is playing when it is copied, yet the copy starts out stopped and empty.
        Assert.False(copy.IsPlaying);
        Assert.Equal(0, copy.ParticleCount);

        copy.Transform.Position = new(20, 0, 0);
        // A burst size of its own tells the two systems apart by their counts, 6 against 2.
        copy.Burst = 2;
        copy.Play();
        // The burst comes out within Play itself, so the copy has its 2 particles before the next
        // step.
        Assert.Equal((6, 2), (original.ParticleCount, copy.ParticleCount));
        host.Step();
        // The copy stands at x = 20 and the original at 0. If they shared particles, the bounds of
        // one would stretch towards the other and break one of these limits.
        Assert.True(copy.Bounds.Min.X > 15f);
        Assert.True(original.Bounds.Max.X < 5f);
        original.Stop();
        // Particles live 0.5 s, so 0.6 s outlasts both bursts. The looping copy still counts as
        // playing although it has no particles at that moment.
        host.RunFor(0.6f);
        Assert.Equal((0, 0), (original.ParticleCount, copy.ParticleCount));
        Assert.True(copy.IsPlaying);
    }

    /// <summary>A thread: a line drawn every frame through a chain of points of its own hierarchy.</summary>
    private sealed class Strand : Component
    {
        public Transform[] Points = [];
        public LineRenderer? Line;

        /// <summary>
        /// World positions are read afresh every frame, so the line shows which transforms Points
        /// refers to and which renderer Line refers to.
        /// </summary>
        protected override void OnUpdate()
        {
            Line!.PositionCount = Points.Length;
            for (var i = 0; i < Points.Length; i++) Line.SetPosition(i, Points[i].Position);
        }
    }

    [Fact]
    public void A_copied_line_runs_through_the_copys_points()
    {
        SceneObject hose = null!;
        using var host = Stage.Open(scene =>
        {
            hose = scene.CreateObject("Hose");
            var points = Enumerable.Range(0, 3).Select(i =>
            {
                var p = scene.CreateObject($"Point {i}", hose.Transform).Transform;
                p.LocalPosition = new(i, i % 2, 0);
                return p;
            }).ToArray();
            var line = hose.AddComponent<LineRenderer>();
            hose.AddComponent<Strand>(t => { t.Points = points; t.Line = line; });
        });
        host.Step();

        var copy = host.Engine.Instantiate(hose);
        // Lifting the whole copy by 5 and then moving only its last point makes the two lines
        // differ, so a reference left pointing at the original would show in one of the lists
        // below.
        copy.Transform.Position = new(0, 5, 0);
        copy.Transform.Find("Point 2")!.LocalPosition = new(4, 0, 0);
        host.Step();

        var line = copy.GetComponent<LineRenderer>()!;
        var originalLine = hose.GetComponent<LineRenderer>()!;
        // The points start at (i, i % 2): (0, 0), (1, 1) and (2, 0). The copy adds 5 to each y,
        // and its last point has x = 4 in place of 2.
        Assert.Equal([new(0, 5, 0), new(1, 6, 0), new(4, 5, 0)], Enumerable.Range(0, line.PositionCount).Select(line.GetPosition));
        Assert.Equal([new(0, 0, 0), new(1, 1, 0), new(2, 0, 0)], Enumerable.Range(0, originalLine.PositionCount).Select(originalLine.GetPosition));
    }
}
