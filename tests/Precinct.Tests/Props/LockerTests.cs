/*
 * Checks LockerObject through simulated pointer input and direct state writes in a TestWorld
 * scene. Each test builds its objects in the With callback and calls Start, which runs the closing
 * once, so a locker is shut and its tools bound before the first tap. Swinging doors come from
 * SwingingLocker.Build and free their tools only when the swing ends, so those tests run until
 * idle before expecting a tool to be free; picture lockers change at once. The tapped points are
 * worked out from the sizes and positions given in the builders, so changing a size means working
 * out those points again.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Xunit;

namespace Precinct.Tests.Props;

/// <summary>Lockers as a child uses them: tapped open and shut, with tools inside that can only be taken while open.</summary>
public sealed class LockerTests
{
    /// <summary>A swinging locker door 2 × 3 hung at x (its hinge), with a two-point shelf inside and a spanner on the first point.</summary>
    private sealed class SwingingLocker
    {
        public LockerObject Locker = null!;
        public PlacingObjectData Shelf = null!;
        public Interactable Spanner = null!;

        /// <summary>
        /// The name prefixes the shelf and spanner too, so two lockers can share a scene. The
        /// default matters: the last test finds "Locker" and "Locker Spanner" by name after a
        /// second start.
        /// </summary>
        public static SwingingLocker Build(Scene s, float x, string name = "Locker", bool independent = true)
        {
            var built = new SwingingLocker();
            // The two points lie half a unit either side of the shelf centre, so with x = 0 they
            // stand at x −1.5 and −0.5. The spanner is placed at the first of them and parented to
            // it, which is how the locker finds it as content.
            built.Shelf = TestWorld.Area(s, name + " Shelf", new Vector2(x - 1, -1), new Vector2(2, 1), new Vector2(-0.5f, 0), new Vector2(0.5f, 0));
            built.Spanner = TestWorld.Prop(s, name + " Spanner", new Vector2(x - 1.5f, -1), 0.5f, parent: built.Shelf.arrayOfPoints[0],
                configure: i => i.arrayOfAreasToCollideWith = [built.Shelf.GetComponent<BoxCollider2D>()!]);
            var door = s.CreateObject(name);
            door.Transform.Position = new Vector3(x, 0, 0);
            // The offset of −1 puts the hinge on the collider's right edge: with x = 0 the shut
            // door covers x −2..0 and y −1.5..1.5.
            door.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(2, 3); c.Offset = new Vector2(-1, 0); });
            built.Locker = door.AddComponent<LockerObject>(l =>
            {
                l.arrayOfAreaUnderConsidration = [built.Shelf.GetComponent<BoxCollider2D>()!];
                // Turning about Y by 120° scales x by cos 120° = −0.5, so the far edge at −2 lands
                // at +1 and the open door covers x 0..1. Past 90° the door leaves its shut place
                // altogether, so opening and shutting taps need different points.
                l.rotationAngleY = 120f;
                l.isWorkingIndependently = independent;
                l.openingSound = TestWorld.Clip("creak");
                l.closingSound = TestWorld.Clip("shut");
            });
            return built;
        }

        /// <summary>
        /// Middle of the shut door's width, at a height above the shelf and spanner so that a tap
        /// meets the door alone. It does not follow the swing: once the door is open this point
        /// misses it.
        /// </summary>
        public Vector2 Door => new(Locker.Transform.Position.X - 1, 0.5f);
        public float AngleY => Locker.Transform.EulerAngles.Y;
        /// <summary>
        /// The shelf's collider being enabled is read as its willingness to take drops; the locker
        /// switches it along with the tools.
        /// </summary>
        public bool ShelfTakesDrops => Shelf.GetComponent<BoxCollider2D>()!.Enabled;
    }

    [Fact]
    public void A_locker_starts_shut_and_a_tap_on_its_door_swings_it_open_freeing_the_tools_only_when_the_swing_is_over()
    {
        SwingingLocker a = null!;
        using var world = new TestWorld().With(s => a = SwingingLocker.Build(s, 0f)).Start();
        var h = world.Host;
        Assert.Equal(lockerState.close, a.Locker.CurrentState);
        Assert.False(a.Spanner.CanBeTaken);
        Assert.False(a.ShelfTakesDrops);
        Assert.Equal(["shut"], world.Audio.Played.Select(p => p.Clip).ToArray()); // the start runs the closing

        h.PointerDownAtWorld(a.Door);
        // The state changes on the press itself, before the finger lifts and long before the door
        // arrives, so CurrentState says where the door is heading and not where it is.
        Assert.Equal(lockerState.open, a.Locker.CurrentState);
        Assert.True(CameraController.stop);
        h.PointerUp();
        Assert.False(CameraController.stop);
        h.RunFor(0.5f);
        // The wide range only proves that the door is under way after half a second, without tying
        // the test to an easing curve. The spanner must still be bound here although the state
        // already reads open.
        Assert.InRange(a.AngleY, 20f, 100f);
        Assert.False(a.Spanner.CanBeTaken);
        Assert.True(h.RunUntilIdle());
        Assert.Equal(120f, a.AngleY, 2);
        Assert.True(a.Spanner.CanBeTaken);
        Assert.True(a.ShelfTakesDrops);
        Assert.Equal(["shut", "creak"], world.Audio.Played.Select(p => p.Clip).ToArray());

        // Shutting binds the tools at once, before the door has moved.
        h.TapWorld(new Vector2(0.5f, 0.5f)); // the open door now stands right of its hinge
        Assert.Equal(lockerState.close, a.Locker.CurrentState);
        Assert.False(a.Spanner.CanBeTaken);
        Assert.False(a.ShelfTakesDrops);
        Assert.True(world.RunUntilIdle());
        Assert.Equal(0f, a.AngleY, 2);
    }

    [Fact]
    public void What_arrives_in_a_shut_locker_is_shut_in_and_opening_gives_each_thing_back_as_it_was()
    {
        SwingingLocker a = null!;
        Interactable fixedThing = null!, late = null!;
        using var world = new TestWorld().With(s =>
        {
            a = SwingingLocker.Build(s, 0f);
            // Made undraggable before the locker first binds it, so opening has an earlier false
            // to give back instead of setting true on everything inside.
            fixedThing = TestWorld.Prop(s, "Bolted Clamp", new Vector2(-0.5f, -1), 0.4f, parent: a.Shelf.arrayOfPoints[1], configure: i => i.isAllowToDrag = false);
            late = TestWorld.Prop(s, "Late Cup", new Vector2(5, -1), 0.4f);
        }).Start();
        var h = world.Host;
        // Something put in through the shut door (as a task puts things away) is out of reach with the rest.
        late.Transform.SetParent(a.Shelf.Transform);
        // The lock and the prop's own drag setting are separate: isAllowToDrag stays true while
        // CanBeTaken turns false. No frame is run after the reparenting, so the prop is out of
        // reach as soon as it is under the shelf.
        Assert.True(late.isAllowToDrag);
        Assert.False(late.CanBeTaken);
        h.DragWorld(new Vector2(-1.5f, -1f), new Vector2(-1.5f, -3f));
        // The drag started on the spanner at x −1.5 and ended below the shelf. Still having its
        // point as parent shows that it was never picked up.
        Assert.Same(a.Shelf.arrayOfPoints[0], a.Spanner.Transform.Parent);

        h.TapWorld(a.Door);
        Assert.True(world.RunUntilIdle());
        Assert.True(a.Spanner.CanBeTaken);
        Assert.True(late.CanBeTaken);
        Assert.False(fixedThing.isAllowToDrag); // never draggable, opening does not make it so
        Assert.False(fixedThing.CanBeTaken);
    }

    [Fact]
    public void A_tap_during_the_swing_changes_nothing_but_still_holds_the_camera_until_it_ends()
    {
        SwingingLocker a = null!;
        using var world = new TestWorld().With(s => a = SwingingLocker.Build(s, 0f)).Start();
        var h = world.Host;
        h.TapWorld(a.Door);
        h.RunFor(0.3f);
        // At 0.3 s the door is still short of 90° and its visible width is 2 × cos(angle),
        // shrinking towards the hinge. A point only 0.3 from the hinge stays covered until about
        // 81°, where a.Door at distance 1 is lost from 60° on.
        h.PointerDownAtWorld(new Vector2(-0.3f, 0.5f)); // on the swinging door, by its hinge
        Assert.True(a.Locker.IsSwinging);
        Assert.True(CameraController.stop);
        // Had the second tap been obeyed, the state would now read close; the final angle of 120
        // below confirms that the swing was not restarted or reversed either.
        Assert.Equal(lockerState.open, a.Locker.CurrentState);
        h.PointerUp();
        Assert.False(CameraController.stop);
        Assert.True(h.RunUntilIdle());
        Assert.Equal(120f, a.AngleY, 2);
        Assert.True(a.Spanner.CanBeTaken);
    }

    [Fact]
    public void Taps_and_drags_elsewhere_leave_every_locker_alone_and_each_door_answers_only_for_itself()
    {
        SwingingLocker left = null!, right = null!;
        Interactable cup = null!;
        using var world = new TestWorld().With(s =>
        {
            TestWorld.Ground(s, -4f);
            left = SwingingLocker.Build(s, -3f, "Left");
            // Far enough apart not to overlap: the left door covers x −5..−3 shut and −3..−2 open,
            // the right one 4..6 shut. The later tap at (2, 3) is clear of both and above their
            // top edge at 1.5.
            right = SwingingLocker.Build(s, 6f, "Right");
            cup = TestWorld.Prop(s, "Cup", new Vector2(0, -3.9f));
        }).Start();
        var h = world.Host;
        h.TapWorld(left.Door);
        Assert.True(world.RunUntilIdle());
        Assert.Equal(lockerState.open, left.Locker.CurrentState);
        Assert.Equal(lockerState.close, right.Locker.CurrentState);

        // Taking the spanner out of the open locker, and dragging a cup about, swings nothing.
        h.DragWorld(new Vector2(-4.5f, -1f), new Vector2(-1.5f, -3.6f));
        h.DragWorld(new Vector2(0, -3.6f), new Vector2(2, -3.6f));
        h.TapWorld(new Vector2(2f, 3f));
        Assert.True(world.RunUntilIdle());
        Assert.Equal(lockerState.open, left.Locker.CurrentState);
        Assert.Equal(lockerState.close, right.Locker.CurrentState);
        Assert.Null(left.Spanner.Transform.Parent);
        // Released at y −3.6, the spanner drops on to the ground at −4, and having no parent shows
        // that it left the shelf for good.
        Assert.Equal(-4f, left.Spanner.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_locker_worked_by_others_ignores_taps_and_reruns_a_transition_when_its_state_is_written()
    {
        SwingingLocker a = null!;
        using var world = new TestWorld().With(s => a = SwingingLocker.Build(s, 0f, independent: false)).Start();
        var h = world.Host;
        h.TapWorld(a.Door);
        Assert.True(world.RunUntilIdle());
        Assert.Equal(lockerState.close, a.Locker.CurrentState);
        Assert.Equal(0f, a.AngleY, 2);

        // Writing the property is the way in for other code when taps are ignored: the setter
        // itself starts the swing, the sound and, at the end, the freeing of the tools.
        a.Locker.CurrentState = lockerState.open;
        Assert.True(world.RunUntilIdle());
        Assert.True(a.Spanner.CanBeTaken);
        a.Locker.CurrentState = lockerState.open; // the same state again: the sound and the unlocking run once more
        Assert.Equal(2, world.Audio.Played.Count(p => p.Clip == "creak"));
        a.Locker.LockObjects();                    // as the saver does before writing the scene
        // LockObjects binds the contents without a change of state, so the tools are bound here
        // even though CurrentState was last set to open.
        Assert.False(a.Spanner.CanBeTaken);
    }

    [Fact]
    public void Binding_skips_empty_points_leaves_deeper_objects_alone_binds_loose_children_and_can_hide_the_areas()
    {
        PlacingObjectData pointed = null!, loose = null!;
        Interactable deep = null!, looseItem = null!;
        LockerObject locker = null!;
        using var world = new TestWorld().With(s =>
        {
            pointed = TestWorld.Area(s, "Pointed", new Vector2(-4, 0), new Vector2(2, 1), new Vector2(-0.5f, 0), new Vector2(0.5f, 0));
            // The first point is left empty and the holder sits on the second, so binding has to
            // pass over a point without children. The deep prop hangs one level further down,
            // under the holder.
            var holder = TestWorld.Prop(s, "Holder", default, parent: pointed.arrayOfPoints[1]);
            deep = TestWorld.Prop(s, "Deep", default, parent: holder.Transform);
            loose = TestWorld.Area(s, "Loose", new Vector2(4, 0), new Vector2(2, 1));
            looseItem = TestWorld.Prop(s, "Loose Item", new Vector2(4, 0), parent: loose.Transform);
            // A child without an Interactable, which binding loose children must pass over without
            // failing.
            s.CreateObject("Not a prop", loose.Transform);
            locker = s.CreateObject("Cupboard").AddComponent<LockerObject>(l =>
            {
                l.isAngleBased = false;
                l.isWorkingIndependently = false;
                l.isToHideAlsoWhenClosed = true;
                l.arrayOfAreaUnderConsidration = [pointed.GetComponent<BoxCollider2D>()!, loose.GetComponent<BoxCollider2D>()!];
            });
        }).Start();
        Assert.False(pointed.arrayOfPoints[1].GetChild(0).SceneObject.GetComponent<Interactable>()!.CanBeTaken);
        Assert.False(looseItem.CanBeTaken);
        Assert.False(pointed.SceneObject.ActiveSelf);
        Assert.False(loose.SceneObject.ActiveSelf);
        // Set to true and followed by a fresh closing, so the check proves that closing does not
        // reach past the point's direct child. CanBeTaken is true even though the area above it is
        // hidden.
        deep.isAllowToDrag = true;
        locker.CloseTheLocker();
        Assert.True(deep.CanBeTaken);
        locker.CurrentState = lockerState.open;
        Assert.True(pointed.SceneObject.ActiveSelf);
        // The contents were bound twice, at the start and by CloseTheLocker, yet one opening frees
        // them: a repeated closing must not overwrite what was remembered with the locked state.
        // No run is needed, since nothing swings.
        Assert.True(looseItem.CanBeTaken);
    }

    /// <summary>A cupboard that swaps a closed picture (x −1..1) for a wider open one (x −1..3), with a cup inside.</summary>
    private sealed record Cupboard(LockerObject locker, SceneObject open, SceneObject closed, Interactable cup);

    private static Cupboard PictureLocker(Scene s, bool colliderBased)
    {
        var shelf = TestWorld.Area(s, "Cupboard Shelf", new Vector2(0, 0), new Vector2(2, 1), Vector2.Zero);
        var cup = TestWorld.Prop(s, "Cup", default, 0.4f, parent: shelf.arrayOfPoints[0]);
        SceneObject Picture(string name, float width, float centreX, bool active)
        {
            var o = s.CreateObject(name);
            o.Transform.Position = new Vector3(centreX, 0, 0);
            // Only one kind of outline is added, a collider or a sprite of the same width, so the
            // locker has to measure the picture by the means isColliderBased selects.
            if (colliderBased) o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(width, 3));
            else o.AddComponent<SpriteRenderer>(r => r.Sprite = TestWorld.MakeSprite(name, width, 3));
            o.SetActive(active);
            return o;
        }
        var open = Picture("Open Cupboard", 4, 1, false);
        var closed = Picture("Closed Cupboard", 2, 0, true);
        var locker = s.CreateObject("Cupboard").AddComponent<LockerObject>(l =>
        {
            l.isAngleBased = false;
            l.isColliderBased = colliderBased;
            l.OpenStateImage = open;
            l.CloseStateImage = closed;
            l.arrayOfAreaUnderConsidration = [shelf.GetComponent<BoxCollider2D>()!];
        });
        return new Cupboard(locker, open, closed, cup);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_locker_answers_only_taps_on_the_picture_it_shows(bool colliderBased)
    {
        Cupboard c = null!;
        using var world = new TestWorld().With(s => c = PictureLocker(s, colliderBased)).Start();
        var h = world.Host;
        Assert.True(c.closed.ActiveSelf);
        Assert.False(c.open.ActiveSelf);

        // The open picture spans x −1..3 but is inactive, so its outline must not count. The same
        // point shuts the locker further down, once that picture is the one shown.
        h.TapWorld(new Vector2(2.5f, 0)); // where only the open picture would be
        Assert.Equal(lockerState.close, c.locker.CurrentState);
        h.PointerDownAtWorld(new Vector2(0.5f, 0.5f));
        Assert.True(CameraController.stop);
        h.PointerUp();
        Assert.Equal(lockerState.open, c.locker.CurrentState);
        Assert.True(c.open.ActiveSelf);
        Assert.False(c.closed.ActiveSelf);
        Assert.True(c.cup.CanBeTaken); // at once: nothing swings

        h.TapWorld(new Vector2(2.5f, 0));
        Assert.Equal(lockerState.close, c.locker.CurrentState);
        Assert.False(c.cup.CanBeTaken);
        Assert.True(c.closed.ActiveSelf);
    }

    [Fact]
    public void Coming_back_to_a_place_finds_its_lockers_shut_whatever_they_were_left()
    {
        SwingingLocker a = null!;
        using var world = new TestWorld().With(s => a = SwingingLocker.Build(s, 0f)).Start();
        world.Host.TapWorld(a.Door);
        Assert.True(world.Host.RunUntilIdle());
        Assert.Equal(lockerState.open, a.Locker.CurrentState);
        world.Start();
        // Looked up in the current scene by name, so the checks read the locker that is there
        // after the second start and not a reference kept from before it.
        var again = world.Scene.FindObject("Locker")!.GetComponent<LockerObject>()!;
        Assert.Equal(lockerState.close, again.CurrentState);
        Assert.False(world.Scene.FindObject("Locker Spanner")!.GetComponent<Interactable>()!.CanBeTaken);
    }
}
