/*
 * Checks where a prop ends up when it is settled, by placing it by hand and calling InteractedWith
 * without a pointer. A free point of an area under the prop comes first, then ground under it,
 * then the nearest ground or area below, and with nothing below it returns to its start state.
 * Parents and sounds change within the call, while moves and falls take time, so the tests look at
 * once for the former and run the host for the latter. An area counts for a prop through
 * arrayOfAreasToCollideWith, which is why areas are created before the props that list them.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Interaction;
using Precinct.Game.Core;
using Xunit;

namespace Precinct.Tests.Interaction;

public sealed class InteractableTests
{
    private static Vector3 Pos(TestWorld w, string name) => w.Scene.FindObject(name)!.Transform.Position;

    [Fact]
    public void A_drop_over_ground_and_an_area_goes_to_the_nearest_free_point_and_announces_it_once_after_the_move()
    {
        PlacingObjectData shelf = null!;
        Interactable cup = null!;
        var placed = new List<string>();
        using var world = new TestWorld().With(s =>
        {
            TestWorld.Ground(s, -1f);
            // The offsets put the points at x -1.5, 0.8 and 1.5 on the height of the ground. From
            // the drop at x 0.5 they are 2, 0.3 and 1 away, so the middle one is expected.
            shelf = TestWorld.Area(s, "Shelf", new Vector2(0, -1), new Vector2(4, 1), new Vector2(-1.5f, 0), new Vector2(0.8f, 0), new Vector2(1.5f, 0));
            cup = TestWorld.Prop(s, "Cup", new Vector2(5, 3), configure: i => i.arrayOfAreasToCollideWith = [shelf.GetComponent<BoxCollider2D>()!]);
        }).Start();
        shelf.OnObjectPlaced += p => placed.Add(p.Name);
        using var log = Log.Capture();

        cup.Transform.Position = new Vector3(0.5f, -1f, 0);
        cup.InteractedWith();

        var point = shelf.arrayOfPoints[1];
        // The parent changes within the call, before the move has run, so the point is already
        // taken while the cup is on its way.
        Assert.Same(point, cup.Transform.Parent);
        Assert.Empty(placed); // only once the 0.25 s move has finished
        world.Host.RunFor(0.2f);
        Assert.Empty(placed);
        // This brings the total to 0.3 s, just past the 0.25 s move, so the announcement falls
        // between the two checks.
        world.Host.RunFor(0.1f);
        Assert.Equal([point.Name], placed);
        Assert.Equal(point.Position, cup.Transform.Position, new Vector3Tolerance(1e-4f));
        // On a point the order is a fixed 50. The rule for ground would give 35 * 600 = 21000 at
        // this height.
        Assert.Equal(50, cup.GetLowesetSortingOrder());
        Assert.Equal(SortingLayers.Default, cup.GetComponent<SpriteRenderer>()!.SortingLayerName);
        Assert.Same(shelf.SceneObject, cup.lastInteractedWithObject);
        Assert.Equal(1, log.Count("Object is dragged inside an area"));
        Assert.True(world.Host.RunUntilIdle());
        // Checked again at rest, so that a second announcement after the move would be caught.
        Assert.Single(placed);
    }

    [Fact]
    public void A_full_area_with_ground_under_the_footprint_leaves_the_object_where_it_was_dropped_sorted_by_height()
    {
        PlacingObjectData shelf = null!;
        Interactable cup = null!;
        using var world = new TestWorld().With(s =>
        {
            TestWorld.Ground(s, -1f);
            shelf = TestWorld.Area(s, "Shelf", new Vector2(0, -1), new Vector2(4, 1), new Vector2(-1, 0));
            // Being a child of the point is what makes it taken; the occupant's position alone
            // would not.
            TestWorld.Prop(s, "Occupant", new Vector2(-1, -1), parent: shelf.arrayOfPoints[0]);
            cup = TestWorld.Prop(s, "Cup", new Vector2(5, 3), configure: i => i.arrayOfAreasToCollideWith = [shelf.GetComponent<BoxCollider2D>()!]);
        }).Start();
        cup.Transform.Position = new Vector3(0.3f, -1.1f, 0);
        cup.InteractedWith();
        Assert.True(world.Host.RunUntilIdle());
        Assert.Null(cup.Transform.Parent);
        // Compared without a tolerance: the cup is not moved at all, not even down to the ground's
        // height of -1.
        Assert.Equal(new Vector3(0.3f, -1.1f, 0), cup.Transform.Position);
        Assert.Equal(35 * (500 + 110), cup.GetLowesetSortingOrder());
        // Height -1.1 is 0.55 of the way to the limit of -2, which gives a scale of 0.73.
        Assert.Equal(0.4f + 0.6f * 0.55f, cup.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_drop_in_mid_air_falls_in_half_a_second_to_the_nearest_ground_and_is_sorted_afterwards()
    {
        Interactable ball = null!;
        using var world = new TestWorld().With(s =>
        {
            // The lower floor is created first, so a search that took the first ground found, not
            // the nearest, would end at -4 and fail.
            TestWorld.Ground(s, -4f, name: "Low floor");
            TestWorld.Ground(s, -2.5f, name: "Floor");
            ball = TestWorld.Prop(s, "Ball", new Vector2(2, 1), order: 7);
        }).Start();
        ball.InteractedWith();
        world.Host.RunFor(0.25f);
        var y = ball.Transform.Position.Y;
        // Halfway through the fall the ball must have left height 1 but not passed the floor,
        // which rules out both a late start and a jump.
        Assert.InRange(y, -2.5f, 0.99f);
        Assert.Equal(7, ball.GetLowesetSortingOrder()); // not re-sorted until it lands
        // The total is now 0.55 s, just over the half second the fall takes.
        world.Host.RunFor(0.3f);
        Assert.Equal(-2.5f, ball.Transform.Position.Y, 4);
        Assert.Equal(2f, ball.Transform.Position.X, 4);
        Assert.Equal(35 * (500 + 250), ball.GetLowesetSortingOrder());
        Assert.Equal(1f, ball.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_drop_above_nothing_returns_at_once_to_the_start_state()
    {
        Interactable toy = null!;
        SceneObject shelfObject = null!;
        using var world = new TestWorld().With(s =>
        {
            shelfObject = s.CreateObject("Holder");
            shelfObject.Transform.Position = new Vector3(-3, 1, 0);
            toy = TestWorld.Prop(s, "Toy", new Vector2(-3, 1), order: 12, parent: shelfObject.Transform);
            // Scale and rotation are set before the world starts, so they belong to the start
            // state that must come back.
            toy.Transform.LocalScale = new Vector3(0.8f);
            toy.Transform.LocalRotation = Precinct.Engine.Mathematics.MathUtil.Euler(0, 0, 30);
        }).Start();
        // Parent, position, scale, order, layer and drag permission are all changed, so that each
        // has to be restored and cannot pass by having stayed the same.
        toy.Transform.SetParent(null);
        toy.Transform.Position = new Vector3(20, 8, 0);
        toy.Transform.LocalScale = new Vector3(2f);
        toy.ChangeMySortingOrderAccordingToPlace(999, SortingLayers.DragLayer);
        toy.isAllowToDrag = false;

        toy.InteractedWith();

        // No frame is stepped after the call: unlike a fall or a move to a point, the return
        // happens within it.
        Assert.Same(shelfObject.Transform, toy.Transform.Parent);
        Assert.Equal(Vector3.Zero, toy.Transform.LocalPosition, new Vector3Tolerance(1e-5f));
        Assert.Equal(new Vector3(0.8f), toy.Transform.LocalScale);
        Assert.Equal(30f, toy.Transform.EulerAngles.Z, 3);
        Assert.True(toy.isAllowToDrag);
        Assert.Equal(12, toy.GetLowesetSortingOrder());
        Assert.Equal(SortingLayers.Default, toy.GetComponent<SpriteRenderer>()!.SortingLayerName);
    }

    [Fact]
    public void Settling_an_object_already_on_a_point_keeps_it_there_even_when_a_free_point_is_nearer()
    {
        PlacingObjectData shelf = null!;
        Interactable cup = null!;
        using var world = new TestWorld().With(s =>
        {
            shelf = TestWorld.Area(s, "Shelf", new Vector2(0, 0), new Vector2(6, 1), new Vector2(-2, 0), new Vector2(2, 0));
            cup = TestWorld.Prop(s, "Cup", new Vector2(-2, 0), parent: shelf.arrayOfPoints[0],
                configure: i => i.arrayOfAreasToCollideWith = [shelf.GetComponent<BoxCollider2D>()!]);
        }).Start();
        // The free point is 0.2 away and the cup's own 3.8. The cup is still a child of its own
        // point, and that outweighs distance.
        cup.Transform.Position = new Vector3(1.8f, 0, 0); // right next to the free point
        cup.InteractedWith();
        Assert.True(world.Host.RunUntilIdle());
        Assert.Same(shelf.arrayOfPoints[0], cup.Transform.Parent);
        Assert.Equal(-2f, cup.Transform.Position.X, 4);
    }

    /// <summary>
    /// Each row gives one distance per point and the index expected, with -1 when no point is free.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1f, -1f, -1f }, -1)]   // every point holds another object
    [InlineData(new[] { -1f, 3.2f, -1f }, 1)]
    [InlineData(new[] { 5f, -1f }, 0)]
    [InlineData(new[] { 2f, 2f }, 0)]           // equal scores: the earlier point
    [InlineData(new[] { 4f, 1f, 3f }, 1)]
    public void The_nearest_available_point(float[] distances, int expected)
    {
        // A negative distance marks a point that already holds another object.
        PlacingObjectData area = null!;
        Interactable item = null!;
        using var world = new TestWorld().With(s =>
        {
            // Spreads the points 10 apart at first, so that each occupant gets a place of its own.
            var points = distances.Select((d, i) => new Vector2(i * 10f, d < 0 ? 0 : d)).ToArray();
            area = TestWorld.Area(s, "Row", Vector2.Zero, new Vector2(1, 1), points);
            // Occupied points stay where they are. In the first two rows that puts point 0 right
            // under the item, at distance 0, so it would win if being taken were not checked.
            for (var i = 0; i < distances.Length; i++)
                if (distances[i] < 0) TestWorld.Prop(s, $"Other {i}", new Vector2(i * 10f, 0), parent: area.arrayOfPoints[i]);
            item = TestWorld.Prop(s, "Item", Vector2.Zero, configure: it => it.arrayOfAreasToCollideWith = [area.GetComponent<BoxCollider2D>()!]);
        }).Start();
        // Each free point i stands at (10 i, d): move the item so its distance to point i is exactly d.
        for (var i = 0; i < distances.Length; i++)
            if (distances[i] >= 0) area.arrayOfPoints[i].Position = new Vector3(0, distances[i], 0);
        Assert.Equal(expected, item.FindNearestAvailableChildPointInArea(0));
    }

    [Fact]
    public void Shifting_the_drawing_order_keeps_the_parts_in_step()
    {
        Interactable truck = null!;
        using var world = new TestWorld().With(s =>
        {
            truck = TestWorld.Prop(s, "Truck", Vector2.Zero, order: 5);
            foreach (var (name, order) in new[] { ("Cab", 3), ("Wheel", 9) })
            {
                var part = s.CreateObject(name, truck.Transform);
                part.AddComponent<SpriteRenderer>(r => { r.Sprite = TestWorld.MakeSprite(name, 0.3f, 0.3f); r.SortingOrder = order; });
                // An inactive part left out of the shift would come back with an old order and
                // draw at the wrong depth.
                if (name == "Wheel") part.SetActive(false); // hidden parts move with the rest
            }
        }).Start();
        // The number given becomes the lowest order in the set. The lowest was 3, so everything
        // shifts by 97: 3, 5 and 9 become 100, 102 and 106.
        truck.ChangeMySortingOrderAccordingToPlace(100, SortingLayers.Default);
        var orders = truck.RendererSet().Select(r => (r.Name, r.SortingOrder, r.SortingLayerName)).OrderBy(x => x.SortingOrder).ToArray();
        Assert.Equal([("Cab", 100, "Default"), ("Truck", 102, "Default"), ("Wheel", 106, "Default")], orders);
        Assert.Equal(106, truck.GetHighestSortingOrder());
    }

    /// <summary>
    /// The order is 35 * (100 * (H - y)), with the part in brackets cut to a whole number first: y
    /// -1.234 gives 623.4, then 623, then 21805. Heights that share that whole number share an
    /// order.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 8750)]
    [InlineData(0f, 17500)]
    [InlineData(-1.234f, 21805)]
    public void World_order_grows_towards_the_bottom_of_the_screen(float y, int expected)
    {
        using var world = new TestWorld().Start(); // background 10 high: H = 5
        Assert.Equal(expected, Interactable.WorldSortingOrder(y));
    }

    [Fact]
    public void An_area_that_takes_objects_away_shrinks_them_and_sends_them_home()
    {
        PlacingObjectData bin = null!;
        Interactable paper = null!;
        using var world = new TestWorld().With(s =>
        {
            bin = TestWorld.Area(s, "Bin", new Vector2(4, -2), new Vector2(2, 2), Vector2.Zero);
            // With this flag the area does not keep what is dropped on it, even though its one
            // point is free.
            bin.isTouchedObjectReset = true;
            paper = TestWorld.Prop(s, "Paper", new Vector2(-5, 1), configure: i => i.arrayOfAreasToCollideWith = [bin.GetComponent<BoxCollider2D>()!]);
        }).Start();
        paper.Transform.Position = new Vector3(4.2f, -2, 0);
        paper.InteractedWith();
        // Looks in the middle of the shrinking, because at the end the scale is back at 1 and
        // would show nothing.
        world.Host.RunFor(0.15f);
        Assert.InRange(paper.Transform.LocalScale.X, 0.01f, 0.99f);
        Assert.True(world.Host.RunUntilIdle());
        Assert.Null(paper.Transform.Parent);
        Assert.Equal(new Vector3(-5, 1, 0), paper.Transform.Position, new Vector3Tolerance(1e-4f));
        Assert.Equal(Vector3.One, paper.Transform.LocalScale);
        Assert.Null(paper.lastInteractedWithObject); // found under the footprint: not recorded
    }

    [Fact]
    public void A_box_that_lands_on_ground_is_frozen()
    {
        Interactable crate = null!;
        using var world = new TestWorld().With(s =>
        {
            TestWorld.Ground(s, -3f);
            crate = TestWorld.Prop(s, "Crate", new Vector2(0, 1));
            // The tag is set along with the body, as this freezing is the behaviour of objects
            // tagged as boxes.
            crate.SceneObject.Tag = Interactable.BoxTag;
            crate.SceneObject.AddComponent<Rigidbody2D>();
        }).Start();
        crate.InteractedWith();
        Assert.True(world.Host.RunUntilIdle());
        Assert.Equal(RigidbodyConstraints2D.FreezeAll, crate.GetComponent<Rigidbody2D>()!.Constraints);
        // Pins the numeric value as well as the name, so renumbering the enum fails here.
        Assert.Equal(7, (int)crate.GetComponent<Rigidbody2D>()!.Constraints);
    }

    [Fact]
    public void An_area_found_below_adopts_the_object_and_lowers_it_to_the_area()
    {
        PlacingObjectData bench = null!;
        Interactable hammer = null!;
        using var world = new TestWorld().With(s =>
        {
            // The bench is given no points, so the hammer is attached to the area itself.
            bench = TestWorld.Area(s, "Bench", new Vector2(0, -2), new Vector2(4, 1));
            hammer = TestWorld.Prop(s, "Hammer", new Vector2(0, 3), configure: i => i.arrayOfAreasToCollideWith = [bench.GetComponent<BoxCollider2D>()!]);
        }).Start();
        // The drop is 4 above the bench, so the area can only be found by looking down, not under
        // the prop's own footprint.
        hammer.Transform.Position = new Vector3(1, 2, 0);
        using var log = Log.Capture();
        hammer.InteractedWith();
        // Adopted before the fall has run, while the hammer is still at height 2.
        Assert.Same(bench.Transform, hammer.Transform.Parent);
        Assert.True(world.Host.RunUntilIdle());
        Assert.Equal(-2f, hammer.Transform.Position.Y, 4);
        Assert.True(log.Contains("We raycasted and get an area with points or nor.."));
        // An area found by looking down is recorded as the last one interacted with.
        Assert.Same(bench.SceneObject, hammer.lastInteractedWithObject);
    }

    [Fact]
    public void Placing_plays_the_area_sound_or_else_the_objects_own()
    {
        PlacingObjectData quiet = null!, noisy = null!;
        Interactable a = null!, b = null!;
        using var world = new TestWorld().With(s =>
        {
            quiet = TestWorld.Area(s, "Quiet", new Vector2(-5, 0), new Vector2(2, 2), Vector2.Zero);
            noisy = TestWorld.Area(s, "Noisy", new Vector2(5, 0), new Vector2(2, 2), Vector2.Zero);
            // Only this area has a sound. Both props carry "own", so hearing "chime" for B shows
            // that the area's sound replaces the prop's and is not added to it.
            noisy.arrayOfObjectPlacedSounds = [TestWorld.Clip("chime")];
            // Both props accept both areas, so the place of the drop alone decides which one is
            // used.
            Collider2D[] both = [quiet.GetComponent<BoxCollider2D>()!, noisy.GetComponent<BoxCollider2D>()!];
            a = TestWorld.Prop(s, "A", new Vector2(0, 3), configure: i => { i.arrayOfAreasToCollideWith = both; i.arrayOfObjectPlacedSounds = [TestWorld.Clip("own")]; });
            b = TestWorld.Prop(s, "B", new Vector2(1, 3), configure: i => { i.arrayOfAreasToCollideWith = both; i.arrayOfObjectPlacedSounds = [TestWorld.Clip("own")]; });
        }).Start();
        a.Transform.Position = new Vector3(-5, 0, 0);
        a.InteractedWith();
        b.Transform.Position = new Vector3(5, 0, 0);
        b.InteractedWith();
        // No time has passed, so the sounds start with the drop and not at the end of the move.
        // The list is in playing order: A's own first, then the noisy area's.
        Assert.Equal(["own", "chime"], world.Audio.Played.Select(p => p.Clip).ToArray());
    }
}
