/*
 * Tests the area component PlacingObjectData: the sorting values it hands out, the points it
 * offers, and what a drop on it announces and plays. Each test builds its scene inside
 * TestWorld.With, calls Start, then usually moves a prop by setting its position and calls
 * InteractedWith instead of dragging it with the pointer. The scene's objects are caught in
 * variables declared outside the lambda, since they are made inside it and checked after it. Where
 * a drop takes time to finish, RunUntilIdle comes before the result is read.
 */
using System.Numerics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Interaction;
using Precinct.Game.Core;
using Xunit;

namespace Precinct.Tests.Interaction;

public sealed class PlacingObjectDataTests
{
    /// <summary>
    /// The two references differ in both order and layer, 40 on the default layer and 70 on the
    /// character layer, so the value an area returns tells which of them it read.
    /// </summary>
    private static (SpriteRenderer sprite, SpriteMeshInstance mesh) References(Precinct.Engine.Core.Scene s)
    {
        var table = s.CreateObject("Table");
        var sprite = table.AddComponent<SpriteRenderer>(r => { r.SortingOrder = 40; r.SortingLayerName = SortingLayers.DefaultLayer; });
        var body = s.CreateObject("Body");
        var mesh = body.AddComponent<SpriteMeshInstance>(m => { m.SortingOrder = 70; m.SortingLayerName = SortingLayers.CharacterLayer; });
        return (sprite, mesh);
    }

    [Theory]
    [InlineData(false, true, true, 71, SortingLayers.CharacterLayer)]  // the sprite-mesh reference wins
    [InlineData(false, true, false, 41, SortingLayers.DefaultLayer)]
    [InlineData(false, false, false, 9, "Configured")]                  // no reference: keeps its last value
    [InlineData(true, true, true, 9, "Configured")]                     // manual: the configured values
    public void The_placing_order_and_layer(bool manual, bool useSprite, bool useMesh, int expectedOrder, string expectedLayer)
    {
        PlacingObjectData area = null!;
        using var world = new TestWorld().With(s =>
        {
            var (sprite, mesh) = References(s);
            area = s.CreateObject("Area").AddComponent<PlacingObjectData>(a =>
            {
                a.isManualMode = manual;
                a.sortingOrderOfPlacingObject = 9;
                a.sortingLayerNameOfPlacingObject = "Configured";
                a.objectForReference_SP = useSprite ? sprite : null;
                a.objectForReference_SMI = useMesh ? mesh : null;
            });
        }).Start();
        // In automatic mode the result is the reference's order plus one: 70 gives 71 and 40 gives
        // 41. The configured 9 comes back as it is, with nothing added.
        Assert.Equal(expectedOrder, area.getSortingOrderToPlace);
        Assert.Equal(expectedLayer, area.getSortingLayerNameToPlace);
    }

    [Fact]
    public void The_order_is_taken_at_each_placement_from_the_reference_as_it_is_then()
    {
        PlacingObjectData area = null!;
        SpriteRenderer reference = null!;
        using var world = new TestWorld().With(s =>
        {
            reference = References(s).sprite;
            area = s.CreateObject("Area").AddComponent<PlacingObjectData>(a => a.objectForReference_SP = reference);
        }).Start();
        // Changed only after Start: an area that kept the order it saw while starting would answer
        // 40 + 1 = 41 instead of 301.
        reference.SortingOrder = 300;
        Assert.Equal(301, area.getSortingOrderToPlace);
    }

    [Fact]
    public void Automatic_points_are_the_areas_children_in_order_and_placed_objects_become_grandchildren()
    {
        PlacingObjectData shelf = null!;
        Interactable jar = null!;
        using var world = new TestWorld().With(s =>
        {
            var o = s.CreateObject("Shelf");
            o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(6, 1));
            foreach (var x in new[] { -2f, 0f, 2f })
                s.CreateObject($"Slot {x}", o.Transform).Transform.LocalPosition = new Vector3(x, 0, 0);
            // No point array is assigned here, so isAutoGet has to fill it from the three slots,
            // which are already children at this moment.
            shelf = o.AddComponent<PlacingObjectData>(a => { a.isAutoGet = true; a.isManualMode = true; });
            jar = TestWorld.Prop(s, "Jar", new Vector2(9, 3), configure: i => i.arrayOfAreasToCollideWith = [o.GetComponent<BoxCollider2D>()!]);
        }).Start();
        Assert.Equal(["Slot -2", "Slot 0", "Slot 2"], shelf.arrayOfPoints.Select(p => p.Name).ToArray());
        // The setup leaves IsTrigger alone, so the area itself has to see to it.
        Assert.True(shelf.GetComponent<BoxCollider2D>()!.IsTrigger);
        jar.Transform.Position = new Vector3(1.7f, 0.2f, 0);
        // At x 1.7 the jar is 0.3 from Slot 2 and 1.7 from Slot 0, so the last slot wins. The
        // parent is checked without running a frame, so it must be set within this call.
        jar.InteractedWith();
        Assert.Same(shelf.Transform, jar.Transform.Parent!.Parent);
        Assert.Equal("Slot 2", jar.Transform.Parent.Name);
    }

    [Fact]
    public void An_area_without_points_adopts_the_object_where_it_lies_and_announces_nothing()
    {
        PlacingObjectData tray = null!;
        Interactable spoon = null!;
        var announced = 0;
        using var world = new TestWorld().With(s =>
        {
            // No point offsets are passed, unlike for the other areas, so the tray itself has to
            // become the parent.
            tray = TestWorld.Area(s, "Tray", Vector2.Zero, new Vector2(4, 2));
            spoon = TestWorld.Prop(s, "Spoon", new Vector2(9, 3), configure: i => i.arrayOfAreasToCollideWith = [tray.GetComponent<BoxCollider2D>()!]);
        }).Start();
        tray.OnObjectPlaced += _ => announced++;
        spoon.Transform.Position = new Vector3(1.2f, 0.3f, 0);
        spoon.InteractedWith();
        Assert.True(world.Host.RunUntilIdle());
        Assert.Same(tray.Transform, spoon.Transform.Parent);
        // The jar-like snap to a point does not happen here: the spoon keeps the world position it
        // was let go at, though its parent has changed.
        Assert.Equal(new Vector3(1.2f, 0.3f, 0), spoon.Transform.Position, new Vector3Tolerance(1e-4f));
        Assert.Equal(0, announced);
        Assert.Empty(world.Audio.Played);
    }

    [Fact]
    public void A_disabled_area_component_is_passed_over()
    {
        PlacingObjectData shelf = null!;
        Interactable jar = null!;
        using var world = new TestWorld().With(s =>
        {
            TestWorld.Ground(s, -4f);
            shelf = TestWorld.Area(s, "Shelf", Vector2.Zero, new Vector2(4, 1), Vector2.Zero);
            jar = TestWorld.Prop(s, "Jar", new Vector2(9, 3), configure: i => i.arrayOfAreasToCollideWith = [shelf.GetComponent<BoxCollider2D>()!]);
        }).Start();
        // Only the component is switched off. Its collider stays in the prop's list and lies under
        // the drop, so overlap alone must not be enough to take the jar.
        shelf.Enabled = false;
        jar.Transform.Position = new Vector3(0, 0, 0);
        jar.InteractedWith();
        Assert.True(world.Host.RunUntilIdle());
        Assert.Null(jar.Transform.Parent);
        // Passed over by the shelf, the jar falls from y 0 to the ground at −4 and stays without a
        // parent.
        Assert.Equal(-4f, jar.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_looping_area_sound_plays_on_the_areas_own_source_until_stopped()
    {
        PlacingObjectData seat = null!;
        Interactable officer = null!;
        using var world = new TestWorld().With(s =>
        {
            seat = TestWorld.Area(s, "Seat", Vector2.Zero, new Vector2(2, 2), Vector2.Zero);
            // Set after the area is made but still inside With, so both values are in place before
            // Start.
            seat.isLoopType = true;
            seat.arrayOfObjectPlacedSounds = [TestWorld.Clip("engine-loop")];
            officer = TestWorld.Prop(s, "Officer", new Vector2(9, 3), configure: i => i.arrayOfAreasToCollideWith = [seat.GetComponent<BoxCollider2D>()!]);
        }).Start();
        officer.Transform.Position = Vector3.Zero;
        officer.InteractedWith();
        Assert.True(world.Host.RunUntilIdle());
        // Single also fails if a second sound is active. The world counts as idle while the loop
        // plays on, so a loop does not hold up RunUntilIdle.
        Assert.True(world.Audio.Active.Single().Loop);
        seat.StopLoopSound();
        Assert.Empty(world.Audio.Active);
    }
}
