/*
 * Replays, with exact finger movements, situations in which a prop or character could end up in
 * the wrong parent, position or drawing order. A test opens a place through PlaceWalk, or builds a
 * small one with TestWorld, then drags, waits for idle and checks where things hang and stand. The
 * camera and the bar have to be set before a drag, since the finger works on what is in view. A
 * visit away or a load replaces the scene's objects, so those checked afterwards are found again
 * by name.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Precinct.Game.Scenes.DressUp;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Kit;
using Xunit;

namespace Precinct.Tests.Play;

/// <summary>Props and characters that found their way wrong in long random play, each walk played as a child plays it.</summary>
public sealed class WayHomeTests
{
    [Fact]
    public void A_spanner_from_the_chest_put_in_a_hand_before_a_visit_away_goes_home_to_the_floor_when_its_holder_leaves()
    {
        using var walk = new PlaceWalk(GarageScene.Name);
        walk.ShowCameraAt(-5f);
        var chest = walk.Find<ObjectGenerator>(GarageMechanisms.ToolChestName);
        // The tap makes the chest show one of the objects it holds. Which one is not assumed: the
        // first active object is taken, and only its name is kept, because the object itself does
        // not outlive the visit away further down.
        walk.Host.TapWorld(walk.GrabPoint(chest));
        Assert.True(walk.World.RunUntilIdle());
        var spannerName = chest.arrayOfObjectsHolding.First(o => o.ActiveSelf).Name;

        walk.ToggleBar();
        var officer = walk.OnBarInView();
        walk.CarryFeetTo(officer, new Vector2(-3.2f, -3.6f));
        // No parent means he has left his bar point and stands free on the floor, which the
        // hand-over below relies on.
        Assert.Null(officer.Transform.Parent);
        var spanner = walk.Find<Interactable>(spannerName);
        // Letting go 0.1 above the hand point is near enough for the hand to take the spanner,
        // which becomes a child of that point.
        walk.Host.DragWorld(walk.GrabPoint(spanner), PlaceWalk.At(PlaceWalk.HandPoint(officer)) + new Vector2(0, 0.1f));
        Assert.True(walk.World.RunUntilIdle());
        Assert.Same(PlaceWalk.HandPoint(officer), spanner.Transform.Parent);
        walk.ToggleBar();

        walk.AwayAndBack();
        // Both references still point into the scene that was left, so they are looked up again
        // before anything is checked or dragged.
        officer = walk.Find<CharacterManager>(officer.Name);
        spanner = walk.Find<Interactable>(spannerName);
        Assert.Same(PlaceWalk.HandPoint(officer), spanner.Transform.Parent);
        walk.ShowCameraAt(-5f);
        walk.ToggleBar();
        // Adding 5 measures the distance from the camera's centre at x -5, so a point at -4 scores
        // 1 and one at -8 scores 3. The nearest free point is the one most likely to be on screen
        // for the drag.
        var free = walk.Bar.arrayOfStandingPoints.Where(p => p.ChildCount == 0).OrderBy(p => MathF.Abs(p.Position.X + 5f)).First();
        walk.CarryFeetTo(officer, PlaceWalk.At(free));
        Assert.Same(free, officer.Transform.Parent);
        walk.ToggleBar();

        // Home is the floor in front of the chest, where the place made it, not a far spot under the hidden hand.
        Assert.Null(spanner.Transform.Parent);
        Assert.True(spanner.SceneObject.ActiveInHierarchy);
        // The position is compared with the spanner's own originalPosition, which must have
        // survived both the hiding in the chest and the load that put the spanner straight into a
        // hand.
        Assert.Equal(spanner.originalPosition, spanner.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.Equal(0f, PlaceWalk.Overhang(spanner.Drawn()!.Value), 2);
    }

    [Fact]
    public void A_prop_a_generator_hid_before_its_own_start_and_a_load_then_showed_in_a_holder_still_goes_home_to_where_it_was_made()
    {
        // The generator comes first in the place, so it hides its props before their own start step has run.
        var world = new TestWorld().WithFirst(s =>
        {
            var chest = s.CreateObject("Chest");
            chest.Transform.Position = new Vector3(-4, -1, 0);
            chest.AddComponent<Precinct.Engine.Physics.BoxCollider2D>(c => c.Size = new Vector2(1, 1));
            var exit = s.CreateObject("Chest Exit", chest.Transform);
            exit.Transform.Position = new Vector3(-4, -2.8f, 0);
            // The generator cannot be given its props yet, because the spanner is only created in
            // the second building step. That step fills arrayOfObjectsHolding before the world
            // starts.
            chest.AddComponent<ObjectGenerator>(g =>
            {
                g.isObjectToHideAutoAtStart = true;
                g.instantiationPoint = exit.Transform;
            });
        }).With(s =>
        {
            TestWorld.Ground(s, -3f, width: 12f);
            var tray = TestWorld.Area(s, "Tray", new Vector2(3, 0), new Vector2(2, 1), Vector2.Zero);
            // The spanner is made exactly at the chest's exit, (-4, -2.8), so that one position
            // serves as the place it was made, the place it appears and the home checked at the
            // end. The tray is the only area it is told to collide with.
            var spanner = TestWorld.Prop(s, "Spanner", new Vector2(-4, -2.8f), configure: i => i.arrayOfAreasToCollideWith = [tray.GetComponent<Precinct.Engine.Physics.Collider2D>()!]);
            s.FindObject("Chest")!.GetComponent<ObjectGenerator>()!.arrayOfObjectsHolding = [spanner.SceneObject];
            PlaceMemory.Add(s, []);
        }).Start();
        using var _ = world;
        var h = world.Host;
        h.TapWorld(new Vector2(-4, -1));
        Assert.True(world.RunUntilIdle());
        var spanner = world.Scene.FindObject("Spanner")!.GetComponent<Interactable>()!;
        Assert.True(spanner.SceneObject.ActiveSelf);
        // The tray is centred at (3, 0), so letting go at (3, 0.2) is over it and the spanner ends
        // on the tray's first point.
        h.DragWorld(new Vector2(-4, -2.8f), new Vector2(3, 0.2f));
        Assert.True(world.RunUntilIdle());
        Assert.Equal("Tray point 0", spanner.Transform.Parent?.Name);

        // The save is made by hand while the spanner is on the tray. The load that follows then
        // has to show a prop which the generator has just hidden, and which has not yet noted its
        // home in its own start step.
        Assert.True(Precinct.Game.Persistence.StateSaverAndLoader.instance!.SaveTheState());
        world.Engine.Scenes.LoadScene(TestWorld.SceneName);
        Assert.True(world.RunUntilIdle());
        // The load built a new spanner, and the old reference would still show the state from
        // before it.
        spanner = world.Scene.FindObject("Spanner")!.GetComponent<Interactable>()!;
        Assert.Equal("Tray point 0", spanner.Transform.Parent?.Name);

        // Taken off the tray and let go where nothing lies below: it goes home at once, to the floor by the chest.
        h.DragWorld(new Vector2(3, 0.2f), new Vector2(9, 2f));
        // A fifth of a second is enough only if the spanner goes home directly. It hangs under
        // nothing afterwards and lies at (-4, -2.8), not at the tray where the load first showed
        // it.
        h.RunFor(0.2f);
        Assert.Null(spanner.Transform.Parent);
        Assert.Equal(new Vector3(-4, -2.8f, 0), spanner.Transform.Position, new Vector3Tolerance(1e-3f));
    }

    [Fact]
    public void A_prop_caught_as_it_glides_onto_a_slot_or_falls_stays_in_the_finger_and_lands_where_it_is_carried()
    {
        using var walk = new PlaceWalk(GarageScene.Name);
        walk.ShowCameraAt(-6f);
        var wrench = walk.Find<Interactable>("Wrench");
        var slot = walk.Scene.FindObject("Workbench Top Slot 3")!.Transform;
        // Letting go half a unit beside the slot and 0.6 above it leaves some way to glide, so
        // that there is a movement to interrupt.
        walk.Host.DragWorld(walk.GrabPoint(wrench), PlaceWalk.At(slot) + new Vector2(0.5f, 0.6f));
        walk.Host.Step(4); // let go a moment ago: it is gliding onto the slot
        // The slot becomes the parent as soon as the wrench is let go, while the tween is still
        // running. A parent alone is therefore no proof that a prop has arrived.
        Assert.Same(slot, wrench.Transform.Parent);
        Assert.True(walk.Host.Engine.Tweens.IsTweening(wrench.Transform));
        // The grab point is read while the wrench is moving, so the finger comes down on it where
        // it is now.
        var finger = walk.GrabPoint(wrench);
        walk.Host.PointerDownAtWorld(finger);
        // Thirty frames would give a glide that was still running time to pull the wrench away
        // from the finger. The grab point has to stay under the finger to two decimals.
        walk.Host.Hold(30);
        Assert.Equal("Wrench", ItemMover.selectedItem?.Name);
        Assert.Equal(finger.X, walk.GrabPoint(wrench).X, 2);
        Assert.Equal(finger.Y, walk.GrabPoint(wrench).Y, 2);
        walk.Host.PointerUp();
        // Nothing was carried anywhere, so letting go has to bring the wrench back to the same
        // slot, this time at rest exactly on it.
        Assert.True(walk.World.RunUntilIdle());
        Assert.Same(slot, wrench.Transform.Parent);
        Assert.Equal(slot.Position, wrench.Transform.Position, new Vector3Tolerance(1e-3f));

        // Let go against the wall, caught on the way down and carried onto a shelf slot: it stays on the slot.
        walk.ShowCameraAt(-8f);
        var cap = walk.Find<Interactable>("Police Cap");
        walk.Host.DragWorld(walk.GrabPoint(cap), new Vector2(-6f, 1.5f));
        // Twelve frames after the release the cap is still on its way down, as the running tween
        // shows. Waiting for idle here would leave nothing to catch.
        walk.Host.Step(12);
        Assert.True(walk.Host.Engine.Tweens.IsTweening(cap.Transform));
        var shelf = walk.Find<PlacingObjectData>("Left Shelf Top").arrayOfPoints.First(p => p.ChildCount == 0);
        walk.Host.DragWorld(walk.GrabPoint(cap), PlaceWalk.At(shelf) + new Vector2(0, 0.4f));
        // If the fall went on after the catch, it would drag the cap off the shelf. Both the
        // parent and the position are checked, because either could be right without the other.
        Assert.True(walk.World.RunUntilIdle());
        Assert.Same(shelf, cap.Transform.Parent);
        Assert.Equal(shelf.Position, cap.Transform.Position, new Vector3Tolerance(1e-3f));
    }

    [Fact]
    public void A_prop_still_gliding_into_a_hand_when_its_holder_is_put_on_the_bar_goes_home_and_stays_there()
    {
        using var walk = new PlaceWalk(GarageScene.Name);
        walk.ShowCameraAt(-9f);
        walk.ToggleBar();
        var officer = walk.OnBarInView();
        walk.CarryFeetTo(officer, new Vector2(-10.5f, -3.6f));
        var set = walk.Find<Interactable>("Spanner Set");
        // Home is read before the first drag, since the set is not at rest again until the end.
        var home = set.Transform.Position;
        // The offset of 0.3 each way and the few drag steps leave the set gliding towards the hand
        // when the officer is picked up. The assertion two lines on guards that timing: without a
        // running tween the test would only repeat the easy case of a prop already held.
        walk.Host.DragWorld(walk.GrabPoint(set), PlaceWalk.At(PlaceWalk.HandPoint(officer)) + new Vector2(0.3f, 0.3f), steps: 6);
        walk.Host.Step(4);
        Assert.True(walk.Host.Engine.Tweens.IsTweening(set.Transform), "the set is not gliding into the hand");
        var free = walk.Bar.arrayOfStandingPoints.Where(p => p.ChildCount == 0).OrderBy(p => MathF.Abs(p.Position.X + 9f)).First();
        var grab = walk.GrabPoint(officer);
        // The finger holds the officer at his grab point, not at his feet, so the difference is
        // added to the target. With feet at (0, 0), grab point at (0, 1) and a free point at (3,
        // -4), the finger goes to (3, -3) and the feet land on the point. Three steps keep the
        // drag short enough to overtake the glide.
        walk.Host.DragWorld(grab, PlaceWalk.At(free) + grab - PlaceWalk.At(officer.Transform), steps: 3);
        Assert.True(walk.World.RunUntilIdle());

        Assert.Same(free, officer.Transform.Parent);
        Assert.Null(set.Transform.Parent);
        // A glide that outlived the parting would carry the set on to where the hand had been, so
        // it is checked only once everything has come to rest.
        Assert.Equal(home, set.Transform.Position, new Vector3Tolerance(1e-3f));
    }

    [Fact]
    public void A_robber_let_go_beside_the_bench_still_stands_beside_it_after_a_visit_away()
    {
        using var walk = new PlaceWalk(DressUpScene.Name);
        walk.ToggleBar();
        var robber = walk.OnBarInView();
        var seat = walk.Find<PlacingObjectData>("Bench Seat");
        // High above the floor just past the bench's end: he falls to the floor next to it.
        var beside = seat.GetComponent<Precinct.Engine.Physics.Collider2D>()!.Bounds.Max.X + 0.1f;
        walk.CarryFeetTo(robber, new Vector2(beside, 0.8f));
        Assert.Null(robber.Transform.Parent);
        Assert.Equal(DressUpScene.FloorBackY, robber.Transform.Position.Y, 3);
        // The resting position is kept as a value, so it can be compared with the robber found in
        // the reloaded scene.
        var stood = robber.Transform.Position;
        walk.ToggleBar();

        walk.AwayAndBack();
        robber = walk.Find<CharacterManager>(robber.Name);
        Assert.Null(robber.Transform.Parent);
        Assert.Equal(stood, robber.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.All(seat.arrayOfPoints, p => Assert.Equal(0, p.ChildCount));
    }

    [Fact]
    public void A_garment_that_flew_home_draws_behind_a_character_standing_in_front_of_the_wardrobe()
    {
        using var walk = new PlaceWalk(DressUpScene.Name);
        walk.ToggleBar();
        var robber = walk.OnBarInView();
        var cap = walk.Find<ClothAttacherObjects>("Police Cap Garment");
        var home = cap.Transform.Position;
        // The sorting layer and lowest order are taken before anything is touched. A drag may
        // raise a garment to the front, and flying home has to undo that as well as the movement.
        var built = (cap.GetComponent<SpriteRenderer>()!.SortingLayerName, cap.GetLowesetSortingOrder());
        // Feet 0.3 to the right of the garment's home put the robber in front of it, so that the
        // two overlap and their drawing order matters.
        walk.CarryFeetTo(robber, new Vector2(home.X + 0.3f, -3.4f));
        walk.ToggleBar();
        walk.Host.DragWorld(PlaceWalk.At(cap.Transform), new Vector2(3f, -3f)); // on the floor: it flies home
        Assert.True(walk.World.RunUntilIdle());

        Assert.Equal(home, cap.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.Equal(built, (cap.GetComponent<SpriteRenderer>()!.SortingLayerName, cap.GetLowesetSortingOrder()));
        var sorted = FrameBuilder.Sorted(walk.Host.Engine);
        // The sorted list is in drawing order, so a lower index lies further back. The first
        // active renderer under the robber is his rearmost part, and a garment before it is behind
        // all of him. If none were found the index would be -1 and the assertion would fail.
        var robberFirst = sorted.FindIndex(r => r.Transform.IsChildOf(robber.Transform) && r.IsActiveAndEnabled);
        Assert.True(sorted.IndexOf(cap.GetComponent<SpriteRenderer>()!) < robberFirst, "the garment draws over the robber in front of the wardrobe");
    }

    [Fact]
    public void Nothing_let_go_at_the_edge_of_the_place_hangs_over_it()
    {
        using var walk = new PlaceWalk(GarageScene.Name);
        // The edge is measured from the background's drawn bounds instead of being written as a
        // number, so the test follows the place if its picture changes width.
        var left = walk.Host.Engine.ActiveScene!.FindObject("Background")!.GetComponent<SpriteRenderer>()!.Bounds.Min.X;
        walk.ShowCameraAt(left + 8.9f);
        // Up on the wall at the very edge of the screen: it falls, growing about its feet as it comes down.
        var cap = walk.Find<Interactable>("Police Cap");
        // The finger goes two units beyond the left edge. The cap must be brought back inside,
        // fall to the back line of the floor and have no overhang left at the size it has there.
        walk.Host.DragWorld(walk.GrabPoint(cap), new Vector2(left - 2f, 2f));
        Assert.True(walk.World.RunUntilIdle());
        Assert.Equal(GarageScene.FloorBackY, cap.Transform.Position.Y, 3);
        Assert.Equal(0f, PlaceWalk.Overhang(cap.Drawn()!.Value), 3);

        // An officer at the floor's very edge, something put in his hand: the two of them stay inside, waving too.
        walk.ToggleBar();
        var officer = walk.OnBarInView();
        // His feet are only 0.2 inside the edge, so unless the place moves him inwards his body
        // would stick out.
        walk.CarryFeetTo(officer, new Vector2(left + 0.2f, -3.8f));
        Assert.Null(officer.Transform.Parent);
        walk.ToggleBar();
        var set = walk.Find<Interactable>("Spanner Set");
        walk.ShowCameraAt(left + 8.9f);
        walk.Host.DragWorld(walk.GrabPoint(set), PlaceWalk.At(PlaceWalk.HandPoint(officer)) + new Vector2(0, 0.1f));
        Assert.True(walk.World.RunUntilIdle());
        Assert.Same(PlaceWalk.HandPoint(officer), set.Transform.Parent);
        var worst = 0f;
        // The overhang is measured on every frame, because an arm may cross the edge for only a
        // few frames of a movement. The first 100 frames cover standing still; the wave starts at
        // frame 100, leaving 500 for it. Keeping the largest value means that one bad frame is
        // enough to fail.
        for (var frame = 0; frame < 600; frame++)
        {
            if (frame == 100) officer.GetComponent<Precinct.Engine.Animation.Animator>()!.Play(CharacterKit.Wave);
            walk.Host.Step();
            worst = MathF.Max(worst, PlaceWalk.Overhang(officer.Drawn()!.Value));
        }
        Assert.Equal(0f, worst, 2);
    }

    [Fact]
    public void A_character_put_on_a_free_point_of_the_bar_is_still_there_after_a_visit_away()
    {
        using var walk = new PlaceWalk(GarageScene.Name);
        walk.ShowCameraAt(-8f);
        walk.ToggleBar();
        var officer = walk.OnBarInView();
        var points = walk.Bar.arrayOfStandingPoints;
        var leftmost = points.First(p => p.ChildCount == 0);
        walk.CarryFeetTo(officer, PlaceWalk.At(leftmost));
        // The line closes up to him: he stands at its front.
        var his = officer.Transform.Parent!;
        // He may not stay on the point he was dropped on. His own point is therefore read from his
        // parent, and it must be the first occupied one.
        Assert.Same(points.First(p => p.ChildCount > 0), his);

        walk.AwayAndBack();
        officer = walk.Find<CharacterManager>(officer.Name);
        points = walk.Bar.arrayOfStandingPoints;
        // The points are new objects after the visit, so they are compared by name. A zero local
        // position shows that he stands on his point and does not merely hang under it.
        Assert.Equal(his.Name, officer.Transform.Parent?.Name);
        Assert.Equal(Vector3.Zero, officer.Transform.LocalPosition, new Vector3Tolerance(1e-3f));
        Assert.All(officer.RendererSet(), r => Assert.Equal(SortingLayers.CharacterLayer, r.SortingLayerName));

        // The bar shows him when it opens, and his point is his: another character goes to a free one.
        walk.ShowCameraAt(-8f);
        walk.ToggleBar();
        Assert.True(officer.SceneObject.ActiveInHierarchy);
        Assert.True(officer.isAllowToDrag);
        // The other character is the one on an occupied point nearest to the camera's centre at x
        // -8, leaving out the returned officer, so that he can be reached by the finger.
        var other = points.Where(p => p.ChildCount > 0 && p != officer.Transform.Parent).OrderBy(p => MathF.Abs(p.Position.X + 8f)).First()
            .GetChild(0).SceneObject.GetComponent<CharacterManager>()!;
        walk.CarryFeetTo(other, PlaceWalk.At(officer.Transform.Parent!));
        // Dropping him onto a taken point must neither stack two characters there nor lose him: no
        // point holds more than one, and he is still on one of the bar's points.
        Assert.All(points, p => Assert.True(p.ChildCount <= 1, $"{p.Name} holds {p.ChildCount}"));
        Assert.Contains(other.Transform.Parent!, points);
    }

    [Fact]
    public void A_file_saved_before_every_bar_point_was_remembered_is_still_put_back()
    {
        using var walk = new PlaceWalk(GarageScene.Name);
        walk.ShowCameraAt(-6f);
        var wrench = walk.Find<Interactable>("Wrench");
        var slot = walk.Scene.FindObject("Workbench Top Slot 3")!.Transform;
        walk.Host.DragWorld(walk.GrabPoint(wrench), PlaceWalk.At(slot) + new Vector2(0.2f, 0.4f));
        Assert.True(walk.World.RunUntilIdle());
        var saver = Precinct.Game.Persistence.StateSaverAndLoader.instance!;
        // The shortened list only means something if it keeps at least one entry and drops at
        // least one. With 50 tracked objects and an earlier count of 44, the check accepts 1 to 49
        // and the cut below removes the last 6.
        Assert.InRange(saver.earlierTransformCount, 1, saver.arrayOfAllObjects.Count - 1);
        // What the place wrote before it tracked the free points: the same list, without them at its end.
        var data = saver.Capture();
        data.arrayOfStructure = data.arrayOfStructure.Take(saver.earlierTransformCount).ToArray();
        // The shortened state is written under the scene's name in the same data folder, so the
        // load that follows reads it as the saved state of this place.
        Assert.True(new Precinct.Game.Persistence.SceneStateStore(walk.Host.Engine.DataFolder).Save(GarageScene.Name, data));

        walk.Host.LoadScene(GarageScene.Name);
        Assert.True(walk.World.RunUntilIdle());
        // The wrench is the proof that the old entries were applied: had the file been refused, it
        // would be back where the place first puts it.
        Assert.Equal("Workbench Top Slot 3", walk.Find<Interactable>("Wrench").Transform.Parent?.Name);
        // A file judged unreadable would leave a ".broken" one beside it, so a shorter list has to
        // be accepted without that.
        Assert.False(File.Exists(saver.PathName + ".broken"));
        // The points missing from the file must keep the parent the place gave them, the bar
        // itself.
        Assert.All(walk.Bar.arrayOfStandingPoints, p => Assert.Same(walk.Bar.Transform, p.Parent));
    }
}
