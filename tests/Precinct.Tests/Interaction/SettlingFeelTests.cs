/*
 * Plays through what happens when an Interactable is let go: it settles on an area's point, falls
 * to the floor, slides off a car, goes home, or only wiggles. Each test builds a scene from
 * DeepFloor, Car or the TestWorld helpers, starts it, and releases a prop by InteractedWith,
 * ResetMe or the pointer. It then lets the world run until idle and reads the parent, position,
 * scale and list of played clips. Each outcome has its own clip, so the list shows which way a
 * prop went.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Game.Interaction;
using Xunit;

namespace Precinct.Tests.Interaction;

/// <summary>How putting things down feels: where they end, what size they are, what they sound like.</summary>
public sealed class SettlingFeelTests
{
    /// <summary>A floor like a place's: its object on the back edge at y −2, its collider reaching down to −5.</summary>
    private static SceneObject DeepFloor(Scene s)
    {
        var o = s.CreateObject("Floor");
        o.Tag = Interactable.GroundTag;
        o.Transform.Position = new Vector3(0, -2, 0);
        // The offset is half the height, which puts the collider's top edge on the object itself:
        // −2 − 1.5 + 1.5 = −2, with the bottom at −5.
        o.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(30, 3); c.Offset = new Vector2(0, -1.5f); });
        return o;
    }

    /// <summary>
    /// Gives landing, falling and returning a clip each, so that a test can tell them apart by
    /// name. It hands back the same prop, so it can wrap the call that makes it.
    /// </summary>
    private static Interactable Sounded(Interactable i)
    {
        i.landingSound = TestWorld.Clip("thud");
        i.fallingSound = TestWorld.Clip("fall");
        i.returnSound = TestWorld.Clip("whoosh");
        return i;
    }

    [Theory]
    [InlineData(-1.7f, -2f, "fall")]   // a wide prop whose footprint just reaches the floor's back edge falls onto it
    [InlineData(-3.2f, -3.2f, "thud")] // one put down on the floor stays where it is
    [InlineData(1.5f, -2f, "fall")]    // one let go against the wall falls to the back of the floor
    public void A_prop_let_go_over_the_floor_ends_standing_on_it_with_a_sound(float dropY, float endY, string sound)
    {
        Interactable toolbox = null!;
        using var world = new TestWorld().With(s =>
        {
            DeepFloor(s);
            toolbox = Sounded(TestWorld.Prop(s, "Toolbox", new Vector2(6, -3), size: 2f));
        }).Start();
        toolbox.Transform.Position = new Vector3(1, dropY, 0);
        toolbox.InteractedWith();
        Assert.True(world.Host.RunUntilIdle());
        Assert.Equal(endY, toolbox.Transform.Position.Y, 3);
        Assert.Equal([sound], world.Audio.Played.Select(p => p.Clip).ToArray());
        // The size must belong to the height where the prop ends, not to the one where it was let
        // go: dropped at 1.5 it has to be scaled for −2.
        Assert.Equal(world.Mover.ScaleAtHeight(endY), toolbox.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_prop_keeps_one_size_for_one_height_held_on_a_shelf_or_on_the_floor()
    {
        PlacingObjectData shelf = null!;
        Interactable cup = null!;
        using var world = new TestWorld().With(s =>
        {
            DeepFloor(s);
            shelf = TestWorld.Area(s, "Shelf", new Vector2(0, -1), new Vector2(4, 1), new Vector2(-1, 0), new Vector2(1, 0));
            cup = TestWorld.Prop(s, "Cup", new Vector2(3, -4), configure: i => i.arrayOfAreasToCollideWith = [shelf.GetComponent<BoxCollider2D>()!]);
        }).Start();
        var h = world.Host;
        // The shelf stands at y −1 and its points have no height offset, so this is the size for a
        // cup in either slot.
        var onShelf = world.Mover.ScaleAtHeight(-1);
        // The release at (1.2, −0.8) is nearest to the right-hand point at (1, −1).
        h.DragWorld(new Vector2(3, -4), new Vector2(1.2f, -0.8f));
        Assert.True(h.RunUntilIdle());
        Assert.Same(shelf.arrayOfPoints[1], cup.Transform.Parent);
        Assert.Equal(onShelf, cup.Transform.LocalScale.X, 3); // not the size it was made with on the floor

        // Picked up and carried along the shelf's height, it stays that size.
        h.PointerDownAtWorld(new Vector2(1, -1));
        h.PointerMoveToWorld(new Vector2(0.5f, -1));
        Assert.Equal(onShelf, cup.Transform.LocalScale.X, 3);
        h.PointerUp();
    }

    [Fact]
    public void A_prop_sent_home_to_a_taken_slot_goes_to_the_nearest_free_one_or_else_down_to_the_floor()
    {
        PlacingObjectData shelf = null!;
        Interactable owner = null!, intruder = null!, third = null!;
        using var world = new TestWorld().With(s =>
        {
            DeepFloor(s);
            shelf = TestWorld.Area(s, "Shelf", new Vector2(0, 2), new Vector2(6, 1), new Vector2(-2, 0), new Vector2(0, 0), new Vector2(2, 0));
            // The owner is in slot 0 when the world starts, and that is the home ResetMe later
            // tries to send it to.
            owner = Sounded(TestWorld.Prop(s, "Owner", new Vector2(-2, 2), 0.5f, parent: shelf.arrayOfPoints[0]));
            intruder = TestWorld.Prop(s, "Intruder", new Vector2(8, -3), 0.5f);
            third = TestWorld.Prop(s, "Third", new Vector2(9, -3), 0.5f);
        }).Start();
        // Parenting directly skips the whole placing routine; it only makes slot 0 occupied before
        // the owner is sent back.
        intruder.Transform.SetParent(shelf.arrayOfPoints[0], worldPositionStays: false);
        owner.Transform.SetParent(null);
        owner.ResetMe();
        // The slots lie at x −2, 0 and 2. With the home slot taken, slot 1 is 2 away from it and
        // slot 2 is 4 away, so slot 1 is chosen. Parent and position are both right before any
        // frame has run.
        Assert.Same(shelf.arrayOfPoints[1], owner.Transform.Parent);
        Assert.Equal(shelf.arrayOfPoints[1].Position, owner.Transform.Position, new Vector3Tolerance(1e-4f));
        Assert.Contains(world.Audio.Played, p => p.Clip == "whoosh");

        third.Transform.SetParent(shelf.arrayOfPoints[2], worldPositionStays: false);
        owner.Transform.SetParent(null);
        // A bare object without an Interactable fills a slot as well as a prop does.
        var stranger = world.Scene.CreateObject("Stranger", shelf.arrayOfPoints[1]); // every slot taken now
        owner.ResetMe();
        Assert.Null(owner.Transform.Parent);
        Assert.True(world.Host.RunUntilIdle());
        // The owner last stood at x 0, yet it comes down at x −2: the fall starts from its home
        // position, not from where it was.
        Assert.Equal(new Vector3(-2, -2, 0), owner.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.All(shelf.arrayOfPoints, p => Assert.Equal(1, p.ChildCount));
        Assert.NotNull(stranger);
    }

    /// <summary>A car body (x −2..2, y 0..2) nothing rests on, with a one-point roof area above it and the floor below.</summary>
    private sealed record CarBody(PlacingObjectData roof, Interactable a, Interactable b);

    private static CarBody Car(Scene s)
    {
        DeepFloor(s);
        var body = s.CreateObject("Car");
        body.Transform.Position = new Vector3(0, 1, 0);
        body.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(4, 2); c.IsTrigger = true; });
        body.AddComponent<SlipperyBody>();
        // The roof's point lies at 2.5 − 0.5 = 2, exactly on the upper edge of the car body.
        var roof = TestWorld.Area(s, "Roof", new Vector2(0, 2.5f), new Vector2(2, 1), new Vector2(0, -0.5f));
        // Both props get the roof as their only area, so when its one point is taken, the floor is
        // all that is left.
        Collider2D[] areas = [roof.GetComponent<BoxCollider2D>()!];
        var a = Sounded(TestWorld.Prop(s, "A", new Vector2(-6, -3), 0.8f, configure: i => i.arrayOfAreasToCollideWith = areas));
        var b = Sounded(TestWorld.Prop(s, "B", new Vector2(6, -3), 0.8f, configure: i => i.arrayOfAreasToCollideWith = areas));
        return new CarBody(roof, a, b);
    }

    [Theory]
    [InlineData(0.8f, 2.4f)]
    [InlineData(-1.2f, -2.4f)]
    public void A_prop_let_go_on_a_car_with_no_room_on_its_roof_slides_off_the_nearer_end_and_falls_to_the_floor(float dropX, float endX)
    {
        CarBody car = null!;
        using var world = new TestWorld().With(s => car = Car(s)).Start();
        // Parented by hand, so that b fills the only roof point without playing a sound or running
        // a placement.
        car.b.Transform.SetParent(car.roof.arrayOfPoints[0], worldPositionStays: false); // the roof is taken
        car.a.Transform.Position = new Vector3(dropX, 0.8f, 0);
        car.a.InteractedWith();
        world.Host.RunFor(0.35f);
        // 2.4 is half the car's width, 2, plus half the prop's 0.8, so the prop just clears the
        // body. The side follows the drop: 0.8 is nearer the right end, −1.2 nearer the left.
        Assert.Equal(endX, car.a.Transform.Position.X, 3);
        Assert.True(world.Host.RunUntilIdle());
        // The x is the same as before the fall, so the prop first slides sideways and then drops
        // straight down.
        Assert.Equal(new Vector3(endX, -2, 0), car.a.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.Equal(["fall"], world.Audio.Played.Select(p => p.Clip).ToArray());
    }

    [Fact]
    public void A_prop_let_go_above_a_car_with_room_on_its_roof_lands_on_the_roof()
    {
        CarBody car = null!;
        using var world = new TestWorld().With(s => car = Car(s)).Start();
        // The roof area reaches from y 2 to 3, so the prop is let go above it rather than inside
        // it, and still has to find it.
        car.a.Transform.Position = new Vector3(0.5f, 3.5f, 0);
        car.a.InteractedWith();
        Assert.True(world.Host.RunUntilIdle());
        Assert.Same(car.roof.arrayOfPoints[0], car.a.Transform.Parent);
    }

    [Fact]
    public void A_tap_on_a_resting_prop_wiggles_it_where_it_lies_instead_of_placing_it_again()
    {
        PlacingObjectData shelf = null!;
        Interactable cup = null!;
        var placed = 0;
        using var world = new TestWorld().With(s =>
        {
            shelf = TestWorld.Area(s, "Shelf", new Vector2(0, 1), new Vector2(4, 1), new Vector2(-1, 0), new Vector2(1, 0));
            shelf.arrayOfObjectPlacedSounds = [TestWorld.Clip("clunk")];
            cup = TestWorld.Prop(s, "Cup", new Vector2(1, 1), 0.6f, parent: shelf.arrayOfPoints[1],
                configure: i => i.arrayOfAreasToCollideWith = [shelf.GetComponent<BoxCollider2D>()!]);
        }).Start();
        world.Mover.wiggleSound = TestWorld.Clip("wiggle");
        shelf.OnObjectPlaced += _ => placed++;
        // Kept so that the order after the tap can be compared with the one at rest.
        var order = cup.GetLowesetSortingOrder();
        var h = world.Host;

        // The pointer travels only 0.05 across and 0.02 up before it lifts, which must still count
        // as a tap and not as a drag.
        h.PointerDownAtWorld(new Vector2(1.05f, 1.1f));
        h.PointerMoveToWorld(new Vector2(1.1f, 1.12f)); // a finger never keeps quite still
        h.PointerUp();
        // A few frames only: the rocking has to be seen under way here, and back at angle 0 once
        // the world is idle.
        h.Step(4);
        Assert.Same(shelf.arrayOfPoints[1], cup.Transform.Parent);
        Assert.Equal(Vector3.Zero, cup.Transform.LocalPosition);
        Assert.Equal(order, cup.GetLowesetSortingOrder());
        Assert.NotEqual(0f, cup.Transform.LocalEulerAngles.Z); // rocking
        Assert.True(h.RunUntilIdle());
        Assert.Equal(0f, cup.Transform.LocalEulerAngles.Z, 2);
        // Putting the cup back in its slot would end in the same place, so the counter and the
        // missing "clunk" are what show that no placement ran.
        Assert.Equal(0, placed);
        Assert.Equal(["wiggle"], world.Audio.Played.Select(p => p.Clip).ToArray());

        // Moved away and back to the same slot, it is placed again as usual.
        h.DragWorld(new Vector2(1f, 1.1f), new Vector2(-2f, 1.1f));
        Assert.True(h.RunUntilIdle());
        // Let go at x −2, the cup is nearest to the left-hand point at x −1, so it changes from
        // slot 1 to slot 0. This is the first real placement, hence one announcement and one
        // "clunk".
        Assert.Same(shelf.arrayOfPoints[0], cup.Transform.Parent);
        Assert.Equal(1, placed);
        Assert.Equal("clunk", world.Audio.Played[^1].Clip);
    }

    [Fact]
    public void A_prop_caught_while_it_falls_is_let_go_to_finish_falling()
    {
        Interactable ball = null!;
        using var world = new TestWorld().With(s =>
        {
            TestWorld.Ground(s, -3f);
            ball = TestWorld.Prop(s, "Ball", new Vector2(-6, 2));
        }).Start();
        world.Mover.wiggleSound = TestWorld.Clip("wiggle");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.InteractedWith();
        // Six frames leave the ball on its way down, and its position has to be read after them,
        // or the tap would miss it.
        world.Host.Step(6);
        var p = ball.Transform.Position;
        world.Host.TapWorld(new Vector2(p.X, p.Y));
        Assert.True(world.Host.RunUntilIdle());
        // The catch interrupts the fall, so the ball would hang in the air if letting go did not
        // start it again.
        Assert.Equal(-3f, ball.Transform.Position.Y, 3);
        Assert.DoesNotContain(world.Audio.Played, e => e.Clip == "wiggle");
    }
}
