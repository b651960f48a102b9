/*
 * Checks how a RoomActivityScript shares its work with the task families listed in it. BoxFamily,
 * a minimal family of one box and one shelf, records the calls it gets, so the first class can
 * follow picks, carries, releases, pauses and finished screw passes from the controller into the
 * family. The second class lists RateUsGate and PlacingTask to check that a place stays inert
 * while a static flag is set and opens when it clears. Both constructors set static GameManager
 * fields before their world starts, and xUnit makes a new instance, so a new world, for each test.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Activities;
using Precinct.Game.Autoplay;
using Precinct.Game.SceneFlow;
using Xunit;

namespace Precinct.Tests.Activities;

/// <summary>
/// A place made of its own families: the controller takes their rows, hands them what they hold and asks them for
/// the next thing to do, and the screw pass's shared steps hand over to them when a pass is done.
/// </summary>
public sealed class TaskFamilyTests : IDisposable
{
    private static readonly Vector2 BoxAt = new(-2f, -1f), ShelfAt = new(3f, 1f);
    private readonly TestWorld _world = new();
    private readonly BoxFamily _family = new();
    private RoomActivityScript _activity = null!;
    private SceneObject _box = null!, _shelf = null!, _screws = null!, _hints = null!;

    /// <summary>A family of one box carried to one shelf.</summary>
    private sealed class BoxFamily : TaskFamily
    {
        /// <summary>
        /// A null Box means the carry is done: the pick row, Move and NextThingToPick all go by it.
        /// </summary>
        public SceneObject? Box, Shelf;
        public bool Paused, HandedOver;
        public readonly List<bool> ScrewPasses = new();
        /// <summary>
        /// Counted so that a test can tell a release that reached the family from one that did not.
        /// </summary>
        public int Releases;

        /// <summary>
        /// The single row gets the pressed point and returns true only when it takes the box. The
        /// position is noted at the pick because a box let go too early returns there.
        /// </summary>
        public override PickRow[] RoomRows() => [at =>
        {
            if (Box == null || !Hits(Box, at)) return false;
            Pick(Box);
            R.previousPosition = Box.Transform.Position;
            return true;
        }];

        /// <summary>
        /// Answers for a held thing: NotMine for anything but the box, Carried until it overlaps
        /// the shelf, and Ended once the family has taken it over.
        /// </summary>
        public override MoveResult Move(SceneObject held)
        {
            if (held != Box) return MoveResult.NotMine;
            if (!Overlap(held, Shelf)) return MoveResult.Carried;
            // The hand is emptied before the glide starts, so the pointer-up that follows finds
            // nothing held and does not reach Release.
            R.selectedItem = null;
            // The task is finished in the callback, after the 0.2 second glide, so the box already
            // stands on the shelf when the task list changes.
            Chain(held.Transform.MoveTo(Shelf!.Transform.Position, 0.2f), () =>
            {
                TaskComplete();
                RemoveFirstTask();
                Box = null;
                ClearStop();
            });
            return MoveResult.Ended;
        }

        public override bool Release(SceneObject held)
        {
            Releases++;
            return held == Box; // the box goes back where it was picked up
        }

        /// <summary>
        /// Tells whoever carries the pick where it must go. Anything but the box gets null, as does
        /// the box when there is no shelf.
        /// </summary>
        public override CarryTarget? TargetFor(SceneObject pick) =>
            pick == Box && Shelf != null ? new CarryTarget(Shelf, Vector2.Zero, false, "carrying the box") : null;

        public override void HandOver() => HandedOver = true;
        public override void Pause(bool paused) => Paused = paused;
        public override SceneObject? NextThingToPick() => Box;

        /// <summary>
        /// Records which kind of pass ended, so a test can check both the kind and the number of
        /// reports; the answer is false either way.
        /// </summary>
        public override bool ScrewPassDone(bool tookOut)
        {
            ScrewPasses.Add(tookOut);
            return false;
        }
    }

    public TaskFamilyTests()
    {
        // The direction is static, so it is fixed before the scene starts; the screw test expects
        // its pass to be reported with tookOut true.
        GameManager.anticlockwise = true;
        _world.With(scene =>
        {
            _box = Solid(scene, "Box", BoxAt, 1f);
            _shelf = Solid(scene, "Shelf", ShelfAt, 1.2f);
            _family.Box = _box;
            _family.Shelf = _shelf;
            _screws = scene.CreateObject("Screws");
            _hints = scene.CreateObject("Screw Hints");
            // Screw i and hint i each become child i of their own group, which keeps the two lists
            // in step by index.
            for (var i = 0; i < 3; i++)
            {
                var screw = Solid(scene, $"Screw {i}", new Vector2(6f + i, 3f), 0.3f, _screws.Transform);
                screw.GetComponent<Collider2D>()!.Enabled = i != 1; // the middle one starts out of play
                scene.CreateObject($"Screw Hint {i}", _hints.Transform);
            }
            var screwdriver = Solid(scene, "screwdriver", new Vector2(8f, -3f), 0.5f);
            _activity = scene.CreateObject("Activities").AddComponent<RoomActivityScript>(r =>
            {
                r.families = [_family];
                r.tasks = ["carry the box"];
                r.screwsSet = [_screws];
                r.screwIndicatorSet = [_hints];
                r.screwdriver = screwdriver;
                // The outer hints go in one list and the middle one in the other, so the two lists
                // differ until ResetRodValues makes them equal.
                r.rodIndicatorR = [_hints.Transform.GetChild(0).SceneObject, _hints.Transform.GetChild(2).SceneObject];
                r.rodIndicator = [_hints.Transform.GetChild(1).SceneObject];
            });
        }).Start();
    }

    public void Dispose() => _world.Dispose();

    private static SceneObject Solid(Scene scene, string name, Vector2 at, float size, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<SpriteRenderer>(r => r.Sprite = TestWorld.MakeSprite(name, size, size));
        o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(size, size));
        return o;
    }

    [Fact]
    public void A_listed_family_picks_carries_and_finishes_its_task_and_answers_for_help_and_the_hint()
    {
        var host = _world.Host;
        Assert.Same(_family, Assert.Single(_activity.Families));
        Assert.Same(_box, _activity.NextThingToPick());

        // Let go short of the shelf: the family's release says it snaps back.
        host.PointerDownAtWorld(BoxAt);
        Assert.Same(_box, _activity.selectedItem);
        // This leaves the centres 4 units apart in x, far more than the 0.5 + 0.6 at which the box
        // and the shelf meet.
        host.PointerMoveToWorld(BoxAt + new Vector2(1f, 0));
        host.PointerUp();
        Assert.Equal(1, _family.Releases);
        Assert.Equal(BoxAt, new Vector2(_box.Transform.Position.X, _box.Transform.Position.Y));

        // The button is a toggle: its first press must reach the family as a pause and its second
        // as the end of that pause.
        _activity.helpButtonPressed();
        Assert.True(_family.Paused);
        _activity.helpButtonPressed();
        Assert.False(_family.Paused);

        _activity.repairingTask();
        Assert.True(_family.HandedOver);

        host.PointerDownAtWorld(BoxAt);
        // Each move covers (0.5, 0.2). With the box centred on the pointer, it first meets the
        // shelf on the eighth, at (2, 0.6): the centres are then 1.0 apart in x and 0.4 in y, both
        // under 1.1.
        for (var i = 1; i <= 10; i++) host.PointerMoveToWorld(Vector2.Lerp(BoxAt, ShelfAt, i / 10f));
        Assert.Null(_activity.selectedItem); // the family took it on reaching the shelf
        host.PointerUp();
        Assert.Equal(1, _family.Releases); // a release after the family took the box changes nothing
        // The task leaves the list only after the glide, so time has to pass before the place can
        // end.
        host.RunUntil(() => _activity.exit, 120);
        Assert.Empty(_activity.tasks);
        Assert.Null(_activity.NextThingToPick());
    }

    [Fact]
    public void Hands_that_know_no_place_finish_it_by_asking_its_families()
    {
        // The autoplay is given nothing but the engine; the box and its shelf come from the
        // family's NextThingToPick and TargetFor.
        var hands = new PlaceAutoplay(_world.Engine);
        foreach (var f in hands.Frames())
        {
            // The sample is queued before the step, so that each frame handles its own pointer
            // position.
            _world.Engine.Input.QueueMouse(f.Screen, f.Down);
            _world.Host.Step();
        }
        Assert.True(hands.Finished, $"stuck {hands.Stage}");
        Assert.Empty(_activity.tasks);
        Assert.Equal(ShelfAt, new Vector2(_box.Transform.Position.X, _box.Transform.Position.Y));
    }

    [Fact]
    public void The_screw_group_is_taken_up_whole_and_a_finished_pass_goes_to_the_families()
    {
        // Fills the working lists from the sets and enables every screw, including the middle one
        // whose collider was switched off.
        _activity.ResetValues();
        Assert.Equal(3, _activity.screwsTemp.Count);
        Assert.All(_activity.screwsTemp, s => Assert.True(s.GetComponent<Collider2D>()!.Enabled));
        Assert.Equal(3, _activity.screwIndicator.Count);

        _activity.ResetRodValues();
        Assert.Equal(_activity.rodIndicatorR, _activity.rodIndicator);

        // Take the screws out one by one: each is hidden and leaves the lists; the last one ends the pass.
        var first = _activity.screwsTemp[0];
        // Next works from both screwTemp and index, so the two must name the same screw. Position
        // 0 stays right for each turn because the lists close up after a removal.
        _activity.screwTemp = first;
        _activity.index = 0;
        _activity.Next();
        Assert.False(first.ActiveSelf);
        Assert.Equal(2, _activity.screwsTemp.Count);
        Assert.Equal(2, _activity.screwIndicator.Count);
        Assert.Empty(_family.ScrewPasses);
        // Two screws are left, and the loop ends because each Next removes one.
        while (_activity.screwsTemp.Count > 0)
        {
            _activity.screwTemp = _activity.screwsTemp[0];
            _activity.index = 0;
            _activity.Next();
        }
        Assert.True(_world.RunUntilIdle());
        // Three screws came out, yet the family hears of it once, for the pass as a whole.
        Assert.Equal([true], _family.ScrewPasses);
    }
}

/// <summary>A place that holds still while the rate-us pop-up is up, and lets everything in once when it has gone.</summary>
public sealed class RateUsGateTests : IDisposable
{
    private readonly TestWorld _world = new();
    private RoomActivityScript _activity = null!;
    private SceneObject _switch = null!, _file = null!;

    public RateUsGateTests()
    {
        // Set before the world starts, so the place finds the pop-up already up in its first
        // frame.
        GameManager.rateUsActive = true;
        _world.With(scene =>
        {
            // The gate's hold shows differently on the two things: the switch loses its collider,
            // the file its animator.
            _switch = scene.CreateObject("Lamp Switch");
            _switch.AddComponent<BoxCollider2D>();
            _file = scene.CreateObject("File");
            _file.AddComponent<Precinct.Engine.Animation.Animator>();
            _activity = scene.CreateObject("Activities").AddComponent<RoomActivityScript>(r =>
            {
                r.families = [new RateUsGate(), new PlacingTask()];
                r.tasks = ["put things away"];
                r.tapObject = [_switch];
                r.objectsToPlace = [_file];
            });
        }).Start();
    }

    public void Dispose()
    {
        // The flag is static and would outlive this world, so it is cleared for the tests that
        // follow.
        GameManager.rateUsActive = false;
        _world.Dispose();
    }

    [Fact]
    public void Nothing_is_taken_while_the_pop_up_is_up_and_the_gate_opens_once()
    {
        _world.Host.Step(5);
        Assert.Equal(ActivityState.Inert, _activity.State);
        Assert.False(_switch.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.False(_file.GetComponent<Precinct.Engine.Animation.Animator>()!.Enabled);

        GameManager.rateUsActive = false;
        // One frame after the flag clears is enough for the state, the collider and the animator
        // to come back together.
        _world.Host.Step();
        Assert.Equal(ActivityState.Idle, _activity.State);
        Assert.True(_activity.checkOnce);
        Assert.True(_switch.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.True(_file.GetComponent<Precinct.Engine.Animation.Animator>()!.Enabled);

        // A later pop-up does not shut the place again.
        GameManager.rateUsActive = true;
        _world.Host.Step(3);
        Assert.Equal(ActivityState.Idle, _activity.State);
        Assert.True(_switch.GetComponent<BoxCollider2D>()!.Enabled);
    }
}
