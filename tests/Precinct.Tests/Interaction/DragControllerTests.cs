/*
 * Presses, moves and lifts a simulated pointer over a small world, then checks which prop is
 * picked, how it is carried and when it is let go. Props and areas are declared in With and exist
 * only once Start has run, so the tests attach handlers and read colliders after it. What is held
 * is read from the static ItemMover.selectedItem, and whether the camera may pan from the static
 * CameraController.stop. A lift has two stages: some effects come at once, the rest three frames
 * (0.05 s) later, so the exact Step counts are part of what is tested.
 */
using System.Numerics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Xunit;

namespace Precinct.Tests.Interaction;

public sealed class DragControllerTests
{
    [Theory]
    [InlineData(5, 9, "Top")]
    [InlineData(9, 5, "Bottom")]
    [InlineData(7, 7, "Bottom")] // equal orders: the one the query reports first (created first)
    public void The_touch_picks_the_object_that_draws_highest(int bottomOrder, int topOrder, string expected)
    {
        // The props stand 0.2 apart and the touch lands at 0.1, inside both, so only the drawing
        // order can decide. With orders 5 and 9 "Top" wins, with 9 and 5 "Bottom" does, although
        // the pointer is equally far from each centre.
        using var world = new TestWorld().With(s =>
        {
            TestWorld.Prop(s, "Bottom", new Vector2(0, 0), order: bottomOrder);
            TestWorld.Prop(s, "Top", new Vector2(0.2f, 0), order: topOrder);
        }).Start();
        world.Host.PointerDownAtWorld(new Vector2(0.1f, 0));
        Assert.Equal(expected, ItemMover.selectedItem?.Name);
        world.Host.PointerUp();
    }

    [Fact]
    public void An_object_that_may_not_be_dragged_is_passed_over_even_when_it_draws_in_front()
    {
        using var world = new TestWorld().With(s =>
        {
            // Order 50 against 1 would give "Glued" the touch, so picking "Behind" shows that the
            // drag permission is checked before orders are compared, and that a refused object
            // does not swallow the touch.
            TestWorld.Prop(s, "Behind", Vector2.Zero, order: 1);
            TestWorld.Prop(s, "Glued", Vector2.Zero, order: 50, configure: i => i.isAllowToDrag = false);
        }).Start();
        world.Host.PointerDownAtWorld(Vector2.Zero);
        Assert.Equal("Behind", ItemMover.selectedItem?.Name);
    }

    [Fact]
    public void A_held_object_follows_the_finger_grows_as_it_comes_down_and_stays_wholly_on_the_screen()
    {
        Interactable cone = null!;
        // The cone's centre starts at (-0.1, +0.2) from the finger, and that offset is kept for
        // the whole drag: a finger at (1.1, -2) puts the centre at (1, -1.8).
        using var world = new TestWorld().With(s => cone = TestWorld.Prop(s, "Cone", new Vector2(0, 0.2f))).Start();
        var h = world.Host;
        h.PointerDownAtWorld(new Vector2(0.1f, 0));        // grabbed 0.1 left of and 0.2 below its centre
        h.PointerMoveToWorld(new Vector2(1.1f, -2f));
        Assert.Equal(new Vector3(1f, -1.8f, 0), cone.Transform.Position, new Vector3Tolerance(1e-3f));
        // Scale runs from 0.4 at height 0 to 1 at height -2. The centre is at -1.8, nine tenths of
        // the way down, which gives 0.94.
        Assert.Equal(0.4f + 0.6f * 0.9f, cone.Transform.LocalScale.X, 3);
        h.PointerMoveToWorld(new Vector2(2.1f, -3f));
        // The centre is now at -2.8, below the lower limit, so the scale stays at 1 instead of
        // growing further.
        Assert.Equal(1f, cone.Transform.LocalScale.X, 4);
        h.PointerMoveToWorld(new Vector2(3.1f, 9f));       // far above the screen: its top edge stops at the top
        Assert.Equal(0.4f, cone.Transform.LocalScale.X, 4);
        // At scale 0.4 the cone reaches 0.2 above its centre and the view ends at 5, so the centre
        // stops at 4.8. The limit uses the scaled size, so a change in scaling moves this number
        // too.
        Assert.Equal(new Vector3(3f, 5f - 0.2f, 0), cone.Transform.Position, new Vector3Tolerance(1e-3f));
        var view = world.Camera.ViewBounds;
        h.PointerMoveToWorld(new Vector2(40f, -40f));      // off the bottom-right corner: it stays in the corner
        // The bounds are read after the move, because both the scale and the clamped position have
        // changed with it.
        var b = cone.GetComponent<SpriteRenderer>()!.Bounds;
        Assert.Equal(view.Max.X, b.Max.X, 3);
        Assert.Equal(view.Min.Y, b.Min.Y, 3);
        Assert.Equal(SortingLayers.DragLayer, cone.GetComponent<SpriteRenderer>()!.SortingLayerName);
        Assert.True(CameraController.stop);
        h.PointerUp();
    }

    [Fact]
    public void The_object_settles_a_twentieth_of_a_second_after_the_lift_and_panning_is_free_again()
    {
        Interactable cone = null!;
        var ended = 0;
        using var world = new TestWorld().With(s =>
        {
            TestWorld.Ground(s, -3f);
            cone = TestWorld.Prop(s, "Cone", Vector2.Zero);
        }).Start();
        // Counts how often the end of the touch is announced, which shows both that it comes late
        // and that it comes once.
        cone.OnTouchEnded += () => ended++;
        var h = world.Host;
        h.PointerDownAtWorld(Vector2.Zero);
        h.PointerMoveToWorld(new Vector2(2, 1));
        h.PointerUp();
        // The drag layer is left in the lift itself, while the announcement and the camera flag
        // wait for the delayed release.
        Assert.Equal(SortingLayers.DefaultLayer, cone.GetComponent<SpriteRenderer>()!.SortingLayerName);
        Assert.Equal(0, ended);
        Assert.True(CameraController.stop);
        h.Step(2);
        Assert.Equal(0, ended);
        h.Step(1);                                          // 3 frames = 0.05 s
        Assert.Equal(1, ended);
        Assert.Null(ItemMover.selectedItem);
        Assert.False(CameraController.stop);
        // The release frees the camera while the cone is still in the air, so the landing height
        // and final layer can only be read after the fall has ended.
        Assert.True(h.RunUntilIdle());
        Assert.Equal(-3f, cone.Transform.Position.Y, 4);
        Assert.Equal(SortingLayers.Default, cone.GetComponent<SpriteRenderer>()!.SortingLayerName);
    }

    [Theory]
    [InlineData(true)]  // the first touch carried a prop
    [InlineData(false)] // the first touch was a swipe over nothing
    public void A_press_within_the_release_moment_of_the_last_touch_is_a_pick_of_its_own(bool firstCarries)
    {
        Interactable cone = null!, cup = null!;
        using var world = new TestWorld().With(s =>
        {
            TestWorld.Ground(s, -3f);
            cone = TestWorld.Prop(s, "Cone", Vector2.Zero);
            cup = TestWorld.Prop(s, "Cup", new Vector2(4, 0));
        }).Start();
        var h = world.Host;
        // The drag ends with its release still pending, and the next press comes before those
        // three frames are over. In the second case the path starts at (-6, 2), away from both
        // props, so nothing is carried.
        h.DragWorld(firstCarries ? Vector2.Zero : new Vector2(-6, 2), new Vector2(-2, -2.5f), steps: 4);
        h.PointerDownAtWorld(new Vector2(4, 0)); // one frame after the lift
        // The last touch's lift is over: what it carried has been let go, and this finger holds the cup.
        Assert.Equal("Cup", ItemMover.selectedItem?.Name);
        Assert.True(CameraController.stop);
        // Taken while the cup is held, to show that the late release of the first touch does not
        // let the camera pan under the second one.
        var cameraX = world.Camera.Transform.Position.X;
        // Six frames is twice the release delay. If the old release acted on whatever is held now,
        // the cup would be dropped here.
        h.Step(6);                               // the first touch's delayed release comes and goes
        Assert.Equal("Cup", ItemMover.selectedItem?.Name);
        h.PointerMoveToWorld(new Vector2(1, -2.5f));
        h.PointerMoveToWorld(new Vector2(0, -2.5f));
        Assert.Equal(0f, cup.Transform.Position.X, 3);
        Assert.Equal(cameraX, world.Camera.Transform.Position.X);
        h.PointerUp();
        Assert.True(h.RunUntilIdle());
        Assert.Null(ItemMover.selectedItem);
        Assert.False(CameraController.stop);
        // Both fell to the floor from where each was let go.
        Assert.Equal(-3f, cup.Transform.Position.Y, 3);
        // A carried cone falls straight down from (-2, -2.5) to the floor. An untouched one stays
        // at the origin in mid-air, since a prop falls only when it is settled after a touch.
        Assert.Equal(firstCarries ? -3f : 0f, cone.Transform.Position.Y, 3);
        Assert.Equal(firstCarries ? -2f : 0f, cone.Transform.Position.X, 3);
    }

    [Fact]
    public void Picking_an_object_off_a_point_frees_the_point_and_its_own_areas_wait_until_it_has_settled()
    {
        PlacingObjectData shelf = null!;
        Interactable tray = null!;
        BoxCollider2D trayArea = null!;
        using var world = new TestWorld().With(s =>
        {
            TestWorld.Ground(s, -3f);
            shelf = TestWorld.Area(s, "Shelf", new Vector2(-4, 1), new Vector2(3, 1), Vector2.Zero);
            tray = TestWorld.Prop(s, "Tray", new Vector2(-4, 1), parent: shelf.arrayOfPoints[0]);
            // The tray is a prop that is itself a place for others: its child object has a
            // collider and its own placing data.
            var cups = s.CreateObject("Cups", tray.Transform);
            trayArea = cups.AddComponent<BoxCollider2D>();
            cups.AddComponent<PlacingObjectData>();
        }).Start();
        var h = world.Host;
        h.PointerDownAtWorld(new Vector2(-4, 1));
        // The point counts as free when it has no children, so the tray must leave its parent at
        // the press, not at the drop.
        Assert.Equal(0, shelf.arrayOfPoints[0].ChildCount);
        Assert.Null(tray.Transform.Parent);
        Assert.False(trayArea.Enabled);
        h.PointerMoveToWorld(new Vector2(3, 0));
        h.PointerUp();
        h.Step(2);
        Assert.False(trayArea.Enabled);
        // The third frame completes the release delay and switches the tray's area back on. This
        // does not wait for the landing, as a fall to the floor takes half a second.
        h.Step(1);
        Assert.True(trayArea.Enabled);
    }

    [Fact]
    public void An_ignored_object_only_makes_its_sound_and_blocks_the_touch_until_release()
    {
        Interactable lockedTool = null!;
        using var world = new TestWorld().With(s =>
            lockedTool = TestWorld.Prop(s, "Spanner", new Vector2(2, 0), configure: i => i.tappingSound = TestWorld.Clip("pop"))).Start();
        var stand = world.Scene.CreateObject("Spanner"); // compared by name, not by object
        // Added after Start, so the list is consulted at the press and not copied when the world
        // opens.
        world.Mover.ignoringItems.Add(stand);
        var h = world.Host;
        h.PointerDownAtWorld(new Vector2(2, 0));
        Assert.Null(ItemMover.selectedItem);
        Assert.True(CameraController.stop);
        // The mover reports itself busy although nothing is selected, so a null selectedItem does
        // not mean that no touch is in progress.
        Assert.True(world.Mover.IsBusy);
        h.PointerMoveToWorld(new Vector2(5, 0));
        Assert.Equal(2f, lockedTool.Transform.Position.X, 4);
        // Exactly one sound: the press plays it and the move that follows does not repeat it.
        Assert.Equal(["pop"], world.Audio.Played.Select(p => p.Clip).ToArray());
        h.PointerUp();
        h.Step(3);
        Assert.False(CameraController.stop);
        Assert.False(world.Mover.IsBusy);
    }

    [Fact]
    public void A_lift_without_a_pickup_only_clears_the_flags()
    {
        using var world = new TestWorld().Start();
        // Set by hand to stand for a flag left by a touch, since no press comes before the lift
        // here.
        CameraController.stop = true;
        world.Mover.OnTouchEnded();
        world.Host.Step(3);
        Assert.False(CameraController.stop);
        world.Mover.OnTouchMoved(); // nothing held: nothing to do
    }

    [Fact]
    public void A_dropped_prop_lands_on_the_free_shelf_point_nearest_to_where_it_was_let_go()
    {
        PlacingObjectData shelf = null!;
        Interactable jar = null!;
        // The jar's list needs the shelf's collider, so the shelf has to be created first.
        using var world = new TestWorld().With(s =>
        {
            TestWorld.Ground(s, -3.5f);
            shelf = TestWorld.Area(s, "Shelf", new Vector2(0, 2), new Vector2(5, 1), new Vector2(-2, 0), new Vector2(0, 0), new Vector2(2, 0));
            jar = TestWorld.Prop(s, "Jar", new Vector2(-5, -3.5f), configure: i => i.arrayOfAreasToCollideWith = [shelf.GetComponent<BoxCollider2D>()!]);
        }).Start();
        world.Host.DragWorld(new Vector2(-5, -3.5f), new Vector2(1.6f, 2.2f));
        Assert.True(world.Host.RunUntilIdle());
        // The points stand at x -2, 0 and 2, all at height 2. A drop at (1.6, 2.2) is about 0.45
        // from the last and 1.6 from the middle one, so index 2 wins.
        Assert.Same(shelf.arrayOfPoints[2], jar.Transform.Parent);
        Assert.Equal(new Vector3(2, 2, 0), jar.Transform.Position, new Vector3Tolerance(1e-3f));
    }
}
