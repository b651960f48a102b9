/*
 * Taps and drags on two kinds of door, checking when each one frees or binds the things behind it.
 * BuildSliding and BuildHinged make a door together with what lies behind it, everything starting
 * bound, and return a small record of the parts to look at. The tests run inside a TestWorld and
 * move time forward in measured steps, because opening frees things after a delay while shutting
 * binds them at once. Tap positions follow from the sizes and places set in the builders, so a
 * change there has to be carried into the tests.
 */
using Precinct.Game.SceneFlow;
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Physics;
using Precinct.Engine.UI;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Xunit;

namespace Precinct.Tests.Props;

/// <summary>Doors as later places use them: a two-leaf sliding door with things behind each leaf, and hinged doors.</summary>
public sealed class DoorTests
{
    /// <summary>
    /// Holds the parts of one sliding door. The fields are filled by BuildSliding while the world
    /// is being built, so they are null until then.
    /// </summary>
    private sealed class SlidingDoor
    {
        public DoorScript Door = null!;
        public SceneObject Left = null!, Right = null!;
        public Button LeftButton = null!, RightButton = null!;
        public BoxCollider2D LeftThing = null!, RightThing = null!;
        public BoxCollider2D Area = null!;

        /// <summary>
        /// A leaf's collider doubles as the sign of whether it can be tapped: the door switches off
        /// the collider of the leaf that has to wait.
        /// </summary>
        public bool LeftCollider => Left.GetComponent<BoxCollider2D>()!.Enabled;
        public bool RightCollider => Right.GetComponent<BoxCollider2D>()!.Enabled;
    }

    /// <summary>Leaves 2 wide meeting at x 0; each slides 2 outwards. A button and a badge behind each, a shelf behind both.</summary>
    private static SlidingDoor BuildSliding(Scene s)
    {
        var d = new SlidingDoor();
        SceneObject Leaf(string name, float x, string open, string close)
        {
            // A leaf at x -1 and 2 wide covers -2 to 0. Open, it stands at three times its x, -3,
            // and covers -4 to -2, which is why later taps to shut it go to -3. The right leaf
            // mirrors this with 1 and 3.
            var o = s.CreateObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(2, 4));
            // Each clip is a little shorter than the time the door allows for it, 0.2 seconds for
            // opening and 0.1 for shutting, so the leaf has reached its end before the door
            // finishes the move.
            o.AddComponent<Animator>(a => a.Clips.AddRange([
                DoorClips.Slide(open, x, x * 3, DoorScript.LeafOpenSeconds - 0.2f),
                DoorClips.Slide(close, x * 3, x, DoorScript.LeafCloseSeconds - 0.1f)]));
            return o;
        }
        (Button, BoxCollider2D) Behind(string side, float x)
        {
            // The button cannot be pressed, its animator is off and the badge has no active
            // collider, as things behind a shut door should be. The tests then see each of the
            // three change.
            var button = s.CreateObject(side + " Button");
            button.Tag = DoorScript.ButtonTag;
            var b = button.AddComponent<Button>(b => b.Interactable = false);
            button.AddComponent<Animator>(a => a.Enabled = false);
            var badge = s.CreateObject(side + " Badge");
            badge.Transform.Position = new Vector3(x, 1, 0);
            return (b, badge.AddComponent<BoxCollider2D>(c => c.Enabled = false));
        }
        d.Left = Leaf("Left Leaf", -1, DoorScript.OpenLeft, DoorScript.CloseLeft);
        d.Right = Leaf("Right Leaf", 1, DoorScript.OpenRight, DoorScript.CloseRight);
        (d.LeftButton, d.LeftThing) = Behind("Left", -1);
        (d.RightButton, d.RightThing) = Behind("Right", 1);
        // The shelf is 4 wide around x 0 and so reaches behind both leaves. It is given to the
        // door as one shared area, not as a thing of either side, and opening either leaf has to
        // free it.
        var shelf = TestWorld.Area(s, "Shelf Behind", new Vector2(0, -1), new Vector2(4, 1), Vector2.Zero);
        d.Area = shelf.GetComponent<BoxCollider2D>()!;
        d.Area.Enabled = false;
        d.Door = s.CreateObject("Doors").AddComponent<DoorScript>(door =>
        {
            door.slidingDoorLeft = d.Left;
            door.slidingDoorRight = d.Right;
            door.hasObject = true;
            door.leftObjects = [d.LeftButton.SceneObject, d.LeftThing.SceneObject];
            door.rightObjects = [d.RightButton.SceneObject, d.RightThing.SceneObject];
            door.placingObject = [shelf.SceneObject];
            door.slidingDoorOpenSound = TestWorld.Clip("rumble");
            door.slidingDoorCloseSound = TestWorld.Clip("bump");
        });
        return d;
    }

    [Fact]
    public void A_leaf_slides_open_in_its_own_time_and_only_then_frees_what_is_behind_it()
    {
        SlidingDoor d = null!;
        using var world = new TestWorld().With(s => d = BuildSliding(s)).Start();
        using var log = Log.Capture();
        var h = world.Host;

        // The tap is at the middle of the shut left leaf. The busy state, the open flag and the
        // locking of the right leaf are checked before any more time passes, so they must follow
        // from the tap itself and not from the end of the slide.
        h.TapWorld(new Vector2(-1, 0));
        Assert.True(d.Door.IsBusy);
        Assert.True(d.Door.IsLeftLeafOpen);
        Assert.False(d.RightCollider);
        Assert.Contains(world.Audio.Active, p => p.Clip == "rumble" && p.Loop);
        // After 1.5 seconds the leaf has passed x -2, more than half of its way from -1 to -3, and
        // everything behind it is still bound. What is seen moving is no sign that it can be used.
        h.RunFor(1.5f);
        Assert.True(d.Left.Transform.Position.X < -2f); // it has slid most of the way
        Assert.False(d.LeftButton.Interactable);
        Assert.False(d.LeftThing.Enabled);
        Assert.False(d.Area.Enabled);
        // This makes 2.25 seconds in all, past the end of the opening. The left things and the
        // shared shelf are now free, the looping rumble has stopped and "done" has been logged
        // exactly once.
        h.RunFor(0.75f);
        Assert.False(d.Door.IsBusy);
        Assert.True(d.LeftButton.Interactable);
        Assert.True(d.LeftButton.GetComponent<Animator>()!.Enabled);
        Assert.True(d.LeftThing.Enabled);
        Assert.True(d.Area.Enabled);
        Assert.False(d.Left.GetComponent<Animator>()!.Enabled);
        Assert.DoesNotContain(world.Audio.Active, p => p.Clip == "rumble");
        Assert.Equal(1, log.Count("done"));
        Assert.False(d.RightButton.Interactable); // the other leaf is still shut
        Assert.False(d.RightCollider);

        // Shutting binds at once and frees the other leaf after the second it takes.
        h.TapWorld(new Vector2(-3, 0));
        Assert.False(d.Door.IsLeftLeafOpen);
        Assert.False(d.LeftButton.Interactable);
        Assert.False(d.LeftThing.Enabled);
        Assert.False(d.Area.Enabled);
        Assert.Contains(world.Audio.Played, p => p.Clip == "bump" && !p.Loop);
        // The right leaf stays locked while the left one is shutting; otherwise both could be
        // moving together. It is freed only when the shutting time has passed.
        Assert.False(d.RightCollider);
        h.RunFor(1.05f);
        Assert.False(d.Door.IsBusy);
        Assert.True(d.RightCollider);
        // Back at x -1, to three decimals, the leaf is where it was built, so the cycle can start
        // again without drifting.
        Assert.Equal(-1f, d.Left.Transform.Position.X, 3);
    }

    [Fact]
    public void The_right_leaf_works_the_same_way_for_its_own_things()
    {
        SlidingDoor d = null!;
        using var world = new TestWorld().With(s => d = BuildSliding(s)).Start();
        var h = world.Host;
        h.TapWorld(new Vector2(1, 0));
        Assert.True(d.Door.IsRightLeafOpen);
        Assert.False(d.LeftCollider);
        h.RunFor(2.25f);
        Assert.True(d.RightButton.Interactable);
        Assert.True(d.RightThing.Enabled);
        Assert.True(d.Area.Enabled);
        // Only the opened leaf's own things are freed. The left badge stays bound although the
        // shelf, which both leaves share, is free.
        Assert.False(d.LeftThing.Enabled);
        // The open right leaf stands at x 3. Tapping it binds its badge and the shelf before any
        // time has passed, and the left leaf can be tapped again 1.05 seconds later.
        h.TapWorld(new Vector2(3, 0));
        Assert.False(d.RightThing.Enabled);
        Assert.False(d.Area.Enabled);
        h.RunFor(1.05f);
        Assert.True(d.LeftCollider);
        Assert.Equal(1f, d.Right.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(0.5f, 1f)]  // during the opening: the other leaf, then the opening leaf
    [InlineData(2.5f, -3f)] // during the closing, on the closing leaf
    public void Taps_while_a_leaf_moves_change_nothing(float tapAfter, float tapX)
    {
        SlidingDoor d = null!;
        using var world = new TestWorld().With(s => d = BuildSliding(s)).Start();
        var h = world.Host;
        h.TapWorld(new Vector2(-1, 0));
        // A delay of 2.5 means opening fully for 2.25 seconds, tapping at -3 to shut, then waiting
        // the remaining 0.25, which lands in the middle of the shutting. A delay of 0.5 simply
        // stops during the opening.
        if (tapAfter > 2.2f) { h.RunFor(2.25f); h.TapWorld(new Vector2(-3, 0)); h.RunFor(tapAfter - 2.25f); }
        else h.RunFor(tapAfter);
        // The flag is true in the opening case and false in the shutting one, so it is read here
        // and compared instead of being expected to have a fixed value.
        var leftOpen = d.Door.IsLeftLeafOpen;
        h.TapWorld(new Vector2(tapX, 0));
        // The second tap goes to where the left leaf is at this moment, so that the moving leaf
        // itself is hit in both cases.
        h.TapWorld(new Vector2(d.Left.Transform.Position.X, 0));
        Assert.Equal(leftOpen, d.Door.IsLeftLeafOpen);
        Assert.False(d.Door.IsRightLeafOpen);
    }

    /// <summary>A cupboard door shown as two pictures, with a shelf and a hook behind it holding a cup and a cap.</summary>
    private sealed class HingedDoor
    {
        public DoorScript Door = null!;
        public SceneObject Open = null!, Closed = null!;
        public PlacingObjectData Shelf = null!;
        public Interactable Cup = null!, Cap = null!;
        /// <summary>Bolted to the shelf: never to be dragged, whatever the door does.</summary>
        public Interactable Plaque = null!;
    }

    private static HingedDoor BuildHinged(Scene s, string tag = "Untagged", bool passage = false)
    {
        var d = new HingedDoor();
        SceneObject Picture(string name, float centreX, float width, bool active)
        {
            var o = s.CreateObject(name);
            o.Transform.Position = new Vector3(centreX, 0, 0);
            o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(width, 3));
            o.SetActive(active);
            return o;
        }
        // The shut picture covers x -1 to 1 and the open one 1.5 to 2.5. They do not overlap, so a
        // tap at 0 can only mean the shut door and a tap at 2 only the open one. Just one of them
        // is active at a time.
        d.Closed = Picture("Door Closed", 0, 2, true);
        d.Open = Picture("Door Open", 2, 1, false);
        d.Shelf = TestWorld.Area(s, "Shelf", new Vector2(0, -1), new Vector2(2, 1), Vector2.Zero);
        // Both the shelf's collider and its component start switched off. The door has to turn on
        // the two of them before the shelf can take anything.
        d.Shelf.GetComponent<BoxCollider2D>()!.Enabled = false;
        d.Shelf.Enabled = false;
        d.Cup = TestWorld.Prop(s, "Cup", new Vector2(0, -1), 0.4f, parent: d.Shelf.arrayOfPoints[0]);
        // The plaque hangs under the shelf itself, not on one of its points, and may not be
        // dragged from the start. It shows whether the door remembers what was bound already or
        // frees whatever it finds.
        d.Plaque = TestWorld.Prop(s, "Plaque", new Vector2(-0.7f, -1), 0.4f, parent: d.Shelf.Transform, configure: i => i.isAllowToDrag = false);
        var hook = s.CreateObject("Hook");
        hook.Transform.Position = new Vector3(0.5f, 1, 0);
        // The cap hangs on a plain object with no placing area, which the door knows through its
        // points. The cup is reached through the shelf, so each of the door's two lists has
        // something to free.
        d.Cap = TestWorld.Prop(s, "Cap", new Vector2(0.5f, 1), 0.4f, parent: hook.Transform);
        var doorObject = s.CreateObject("Door");
        doorObject.Tag = tag;
        d.Door = doorObject.AddComponent<DoorScript>(door =>
        {
            door.doorOpen = d.Open;
            door.doorClose = d.Closed;
            door.hasPlacingObject = true;
            door.hasPoints = true;
            door.placingObject = [d.Shelf.SceneObject];
            door.points = [hook];
            door.gotoNextScene = passage;
            door.SceneNumber = 4;
            door.doorSound = TestWorld.Clip("creak");
            door.doorCloseSound = TestWorld.Clip("shut");
        });
        return d;
    }

    [Fact]
    public void A_hinged_door_opens_on_the_first_tap_frees_what_is_behind_it_half_a_second_later_and_binds_it_at_once_when_shut()
    {
        HingedDoor d = null!;
        using var world = new TestWorld().With(s => d = BuildHinged(s)).Start();
        using var log = Log.Capture();
        var h = world.Host;
        // A door that has not been touched is neither opened nor closed by its flags, and yet the
        // first tap must open it.
        Assert.False(d.Door.doorOpened || d.Door.doorClosed);

        h.TapWorld(new Vector2(0, 0));
        Assert.True(d.Door.doorOpened);
        Assert.True(d.Open.ActiveSelf);
        Assert.False(d.Closed.ActiveSelf);
        Assert.Equal(["creak"], world.Audio.Played.Select(p => p.Clip).ToArray());
        Assert.True(log.Contains("open"));
        // The cup is still bound at 0.4 seconds and free at 0.55, which puts the half second
        // between the two checks.
        h.RunFor(0.4f);
        Assert.False(d.Cup.CanBeTaken);
        h.RunFor(0.15f);
        Assert.True(d.Cup.CanBeTaken);
        Assert.True(d.Cap.CanBeTaken);
        Assert.True(d.Shelf.Enabled);
        Assert.True(d.Shelf.GetComponent<BoxCollider2D>()!.Enabled);

        h.TapWorld(new Vector2(0, 0)); // where the closed picture was: the open door is elsewhere
        Assert.True(d.Door.doorOpened);
        h.TapWorld(new Vector2(2, 0));
        // No time is run between the tap and the checks, so shutting has to bind the cup, the cap
        // and the shelf in the same step.
        Assert.True(d.Door.doorClosed);
        Assert.True(log.Contains("close"));
        Assert.False(d.Cup.CanBeTaken);
        Assert.False(d.Cap.CanBeTaken);
        Assert.False(d.Shelf.Enabled);
    }

    [Fact]
    public void Shutting_the_door_again_within_half_a_second_leaves_everything_bound()
    {
        HingedDoor d = null!;
        using var world = new TestWorld().With(s => d = BuildHinged(s)).Start();
        var h = world.Host;
        h.TapWorld(new Vector2(0, 0));
        h.RunFor(0.2f);
        h.TapWorld(new Vector2(2, 0));
        // The second tap comes 0.2 seconds after the first, while the freeing is still waiting.
        // Running until idle passes the half-second mark, so a freeing that had not been called
        // off would show here as things loose behind a shut door.
        Assert.True(h.RunUntilIdle());
        Assert.True(d.Door.doorClosed);
        Assert.False(d.Cup.CanBeTaken);
        Assert.False(d.Cap.CanBeTaken);
        Assert.False(d.Shelf.GetComponent<BoxCollider2D>()!.Enabled);
    }

    /// <summary>
    /// Through the finger: once the door stands open the cup and the cap come out, but the plaque bolted to the shelf
    /// stays bolted, and shutting the door again leaves it as it was.
    /// </summary>
    [Fact]
    public void Opening_the_hinged_door_frees_only_what_could_be_taken_before()
    {
        HingedDoor d = null!;
        using var world = new TestWorld().With(s => { d = BuildHinged(s); TestWorld.Ground(s, -4f); }).Start();
        var h = world.Host;
        Vector3 Moved(Interactable thing, Vector2 to)
        {
            // The start is read before the drag and the wait, so the result is the whole way the
            // thing went. Zero means that it was never taken, or that it came back to exactly
            // where it was.
            var from = thing.Transform.Position;
            h.DragWorld(new Vector2(from.X, from.Y), to);
            Assert.True(world.RunUntilIdle());
            return thing.Transform.Position - from;
        }

        h.TapWorld(new Vector2(0, 0));
        Assert.True(world.RunUntilIdle());
        Assert.True(d.Door.doorOpened);
        // The target is above the ground at y -4, so a plaque that could be taken would come to
        // rest there and not go home. A zero result therefore means it was not taken.
        Assert.Equal(Vector3.Zero, Moved(d.Plaque, new Vector2(-3, -3.5f)));
        Assert.Same(d.Shelf.Transform, d.Plaque.Transform.Parent);
        Assert.False(d.Plaque.isAllowToDrag);
        Assert.NotEqual(Vector3.Zero, Moved(d.Cap, new Vector2(4, -3.5f)));
        Assert.NotEqual(Vector3.Zero, Moved(d.Cup, new Vector2(-4, -3.5f)));

        h.TapWorld(new Vector2(2, 0));
        Assert.True(d.Door.doorClosed);
        // Shutting after the cup and cap have gone must not change the plaque's own flag. If the
        // door wrote back one value for everything behind it, the next opening would free the
        // plaque.
        Assert.False(d.Plaque.isAllowToDrag);
        Assert.False(d.Plaque.CanBeTaken);
    }

    [Fact]
    public void The_car_door_keeps_the_car_flag_and_sets_it_from_the_car_as_built_when_the_place_starts()
    {
        // The flag is static and outlives a scene, so it is set to the wrong value before the
        // world is built. Only the door's start can correct it, since nothing has been tapped when
        // it is first checked.
        GameManager.carDoorClosed = false; // as an earlier visit may have left it
        HingedDoor d = null!;
        using var world = new TestWorld().With(s => d = BuildHinged(s, DoorScript.CarDoorTag)).Start();
        Assert.True(GameManager.carDoorClosed);
        // From then on the flag follows each tap without any time having to pass: false once the
        // car door opens, true once it is shut.
        world.Host.TapWorld(new Vector2(0, 0));
        Assert.False(GameManager.carDoorClosed);
        world.Host.TapWorld(new Vector2(2, 0));
        Assert.True(GameManager.carDoorClosed);
    }

    [Fact]
    public void A_passage_door_announces_its_scene_once_and_answers_nothing_more()
    {
        HingedDoor d = null!;
        var taken = new List<int>();
        using var world = new TestWorld().With(s => d = BuildHinged(s, passage: true)).Start();
        // The listener is added after the start and before the tap, so the list records every
        // announcement that the taps cause.
        d.Door.PassageOpened += taken.Add;
        world.Host.TapWorld(new Vector2(0, 0));
        Assert.True(world.RunUntilIdle());
        // This tap is on the open picture, where an ordinary door would shut. The list must still
        // hold the single scene number 4, and the door stays open and busy.
        world.Host.TapWorld(new Vector2(2, 0));
        Assert.Equal([4], taken);
        Assert.True(d.Door.IsBusy);
        Assert.True(d.Door.doorOpened);
    }

    [Fact]
    public void A_disabled_door_does_not_look_at_the_pointer()
    {
        HingedDoor d = null!;
        using var world = new TestWorld().With(s => d = BuildHinged(s)).Start();
        // Switching off comes after the start, so the door is fully set up and the disabled state
        // alone has to keep it from answering the tap.
        d.Door.Enabled = false;
        world.Host.TapWorld(new Vector2(0, 0));
        Assert.False(d.Door.doorOpened);
        Assert.True(d.Closed.ActiveSelf);
    }

    [Fact]
    public void A_drag_that_crosses_and_ends_on_doors_leaves_them_as_they_were()
    {
        HingedDoor d = null!;
        SlidingDoor sliding = null!;
        Interactable ball = null!;
        using var world = new TestWorld().With(s =>
        {
            d = BuildHinged(s);
            sliding = BuildSliding(s);
            // As built, the left leaf covers x -2 to 0 and would lie over the hinged door's
            // picture at -1 to 1. Moved to -6 it covers -7 to -5, so the drag crosses one door and
            // then ends on the other.
            sliding.Left.Transform.Position = new Vector3(-6, 0, 0);
            TestWorld.Ground(s, -4f);
            ball = TestWorld.Prop(s, "Ball", new Vector2(-9, -3.9f), 0.5f);
        }).Start();
        var h = world.Host;
        // The press lands on the ball, far from both doors, which makes everything that follows a
        // drag and not a tap.
        h.PointerDownAtWorld(new Vector2(-9, -3.9f));
        h.PointerMoveToWorld(new Vector2(-6, 0));   // over the left leaf
        h.PointerMoveToWorld(new Vector2(0, 0.5f)); // and onto the hinged door
        h.Hold(5);
        // The finger is lifted over the shut picture, so a door that answered to a release, or to
        // a pointer merely being above it, would open here.
        h.PointerUp();
        Assert.True(h.RunUntilIdle());
        Assert.False(d.Door.doorOpened);
        Assert.True(d.Closed.ActiveSelf);
        Assert.False(sliding.Door.IsLeftLeafOpen);
        Assert.False(sliding.Door.IsBusy);
        // The drag has to be properly finished too, with no item left selected for the next touch.
        Assert.Null(ItemMover.selectedItem);
    }
}
