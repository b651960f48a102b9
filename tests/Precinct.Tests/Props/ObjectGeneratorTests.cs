/*
 * Checks ObjectGenerator, a box that hands out prepared objects when tapped, and its dealings with
 * the shared ItemMover.selectedItem and CameraController.stop. Fixture builds and starts a whole
 * world in its constructor, and its flags choose between endless and finite supply and between
 * dropping an object and giving it to the finger. Most tests go through Fixture.Tap, which waits
 * until the world is idle; the two about held objects drive the host directly because they look at
 * moments before that. Each test disposes its fixture, and with it the world.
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

public sealed class ObjectGeneratorTests
{
    private static readonly Vector2 At = new(0, -1);

    /// <summary>A generator box at (0, −1) with its exit point above it as first child, three hidden spanners, a floor at −3 and a one-slot shelf.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld World;
        public ObjectGenerator Generator = null!;
        public Interactable[] Spanners = null!;
        public PlacingObjectData Shelf = null!;
        public readonly List<Interactable> Spares = new();

        public Fixture(bool infinite = true, bool pick = false, int spares = 0)
        {
            World = new TestWorld().With(s =>
            {
                TestWorld.Ground(s, -3f);
                Shelf = TestWorld.Area(s, "Shelf", new Vector2(-6, 1), new Vector2(2, 1), Vector2.Zero);
                var areas = new Collider2D[] { Shelf.GetComponent<BoxCollider2D>()! };
                // Parked at (8, 3), away from the box and its exit, so a spanner found at x 0 must
                // have been moved there by the generator.
                Spanners = Enumerable.Range(0, 3)
                    .Select(i => TestWorld.Prop(s, $"Spanner {i}", new Vector2(8, 3), 0.5f, configure: p => p.arrayOfAreasToCollideWith = areas))
                    .ToArray();
                var box = s.CreateObject("Tool Chest");
                box.Transform.Position = new Vector3(At, 0);
                box.AddComponent<SpriteRenderer>(r => r.Sprite = TestWorld.MakeSprite("chest", 1, 1));
                box.AddComponent<BoxCollider2D>(c => c.Size = Vector2.One);
                // The first child is the generator's own (its exit point); later children are the spares.
                var exit = s.CreateObject("Exit", box.Transform);
                // Position is in world space, so the exit stands 1.5 above the box centre at y −1
                // and not half a unit above it.
                exit.Transform.Position = new Vector3(0, 0.5f, 0);
                for (var i = 0; i < spares; i++)
                {
                    // Stacked under the box, drawn behind it.
                    var spare = TestWorld.Prop(s, $"Spare {i}", At, 0.5f, order: -5, parent: box.Transform, configure: p => p.isAllowToDrag = false);
                    Spares.Add(spare);
                }
                Generator = box.AddComponent<ObjectGenerator>(g =>
                {
                    g.arrayOfObjectsHolding = Spanners.Select(x => x.SceneObject).ToArray();
                    g.isObjectToHideAutoAtStart = true;
                    g.instantiationPoint = exit.Transform;
                    g.isGenerateInfinite = infinite;
                    g.isObjectPickWhenClick = pick;
                    g.tappingSound = TestWorld.Clip("rattle");
                });
            }).Start();
        }

        /// <summary>
        /// Running until idle lets the object land and the tap finish before the next one; a tap
        /// made while something still counts as held would be refused.
        /// </summary>
        public void Tap() { World.Host.TapWorld(At); Assert.True(World.RunUntilIdle()); }
        /// <summary>
        /// Counts since the world was built, not since the last tap, so the expected numbers are
        /// running totals.
        /// </summary>
        public int Rattles => World.Audio.Played.Count(p => p.Clip == "rattle");
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Prepared_objects_wait_hidden_and_undraggable_then_drop_out_one_per_tap_in_order()
    {
        using var f = new Fixture();
        Assert.All(f.Spanners, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.All(f.Spanners, s => Assert.False(s.isAllowToDrag));

        f.Tap();
        var first = f.Spanners[0];
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.True(first.isAllowToDrag);
        Assert.Equal(new Vector3(0, -3, 0), first.Transform.Position, new Vector3Tolerance(1e-3f)); // fell from the exit
        Assert.False(f.Spanners[1].SceneObject.ActiveSelf);
        f.Tap();
        Assert.True(f.Spanners[1].SceneObject.ActiveSelf);
        // The index names the next object to hand out, not the last one: after spanners 0 and 1 it
        // is 2.
        Assert.Equal(2, f.Generator.currentIndexToActive);
        Assert.Equal(2, f.Rattles);
        Assert.False(CameraController.stop);
    }

    [Fact]
    public void An_infinite_generator_starts_over_and_takes_the_first_object_back_from_where_it_lies()
    {
        using var f = new Fixture();
        for (var i = 0; i < 3; i++) f.Tap();
        var first = f.Spanners[0];
        // Stands in for the child having put the spanner away, so the fourth tap has to pull it
        // off a shelf slot and not merely lift it from the floor.
        first.Transform.SetParent(f.Shelf.arrayOfPoints[0]);

        f.Tap();
        Assert.Null(first.Transform.Parent);
        Assert.Equal(0, f.Shelf.arrayOfPoints[0].ChildCount);
        Assert.Equal(new Vector3(0, -3, 0), first.Transform.Position, new Vector3Tolerance(1e-3f));
        // After three taps the list is used up; the fourth wraps round, hands out index 0 and
        // leaves the index at 1.
        Assert.Equal(1, f.Generator.currentIndexToActive);
    }

    [Fact]
    public void A_finite_generator_hands_out_its_spares_after_the_list_then_nothing_but_still_answers_with_its_sound()
    {
        using var f = new Fixture(infinite: false, spares: 2);
        for (var i = 0; i < 3; i++) f.Tap();
        // Without wrapping the index stops at the list's length, 3, and the spares that follow do
        // not move it.
        Assert.Equal(3, f.Generator.currentIndexToActive);

        f.Tap();
        Assert.Null(f.Spares[0].Transform.Parent);
        Assert.True(f.Spares[0].isAllowToDrag);
        Assert.Equal(-3f, f.Spares[0].Transform.Position.Y, 3);
        // One spare per tap, in child order: the second is still under the box.
        Assert.Same(f.Generator.Transform, f.Spares[1].Transform.Parent);

        f.Tap();
        Assert.Null(f.Spares[1].Transform.Parent);

        // With both spares gone the exit point is the child left, and the extra tap must not hand
        // that out as if it were a spare.
        var childrenBefore = f.Generator.Transform.ChildCount;
        f.Tap();
        Assert.Equal(childrenBefore, f.Generator.Transform.ChildCount);
        Assert.Equal(3, f.Generator.currentIndexToActive);
        // Three from the list, two spares and one empty tap: the sound plays even when there is
        // nothing to give.
        Assert.Equal(6, f.Rattles);
    }

    [Fact]
    public void A_generator_that_hands_to_the_finger_lets_the_child_carry_the_object_off_and_drop_it_where_the_finger_lifts()
    {
        using var f = new Fixture(pick: true);
        var host = f.World.Host;
        host.PointerDownAtWorld(At);
        var spanner = f.Spanners[0];
        // Checked before the finger lifts: the press alone already makes the spanner the held
        // item, so the same touch can carry it away.
        Assert.Same(spanner.SceneObject, ItemMover.selectedItem);
        Assert.Equal(At.X, spanner.Transform.Position.X, 3);

        var drop = new Vector2(4, -3);
        // Eight even moves, from (0.5, −1.25) to exactly the drop point at i = 8. That point is at
        // floor height, so the spanner has no distance left to fall and must rest where it was
        // released.
        for (var i = 1; i <= 8; i++) host.PointerMoveToWorld(Vector2.Lerp(At, drop, i / 8f));
        host.PointerUp();
        Assert.True(host.RunUntilIdle());
        Assert.Null(ItemMover.selectedItem);
        Assert.Equal(new Vector3(drop, 0), spanner.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.Equal(1, f.Generator.currentIndexToActive);
    }

    [Fact]
    public void A_tap_while_an_object_is_still_held_hands_out_nothing_and_plays_nothing()
    {
        using var f = new Fixture();
        var host = f.World.Host;
        var cup = TestWorld.Prop(f.World.Scene, "Cup", new Vector2(3, -3), 0.6f);
        // The cup joins a world that is already running, so one step is run before the drag
        // begins.
        host.Step();
        host.DragWorld(new Vector2(3, -3), new Vector2(2, -3), steps: 3);
        // The drop settles 0.05 s after the lift: until then the cup still counts as held.
        Assert.Same(cup.SceneObject, ItemMover.selectedItem);
        host.TapWorld(At);
        Assert.True(host.RunUntilIdle());

        Assert.All(f.Spanners, s => Assert.False(s.SceneObject.ActiveSelf));
        // A refused tap must not use up a turn: the index stays at 0, so the first spanner is
        // still next.
        Assert.Equal(0, f.Generator.currentIndexToActive);
        Assert.Equal(0, f.Rattles);
        Assert.False(CameraController.stop);
    }
}
