/*
 * Plays the garage's tasks through the pointer in the world that PlaceWorld builds, and checks
 * what may be picked, when touches are refused and what each task leaves behind. Each test gets
 * its own garage and sets a flag such as replaceObject or placeObject to reach a later task
 * without playing the earlier ones. Drops start chains that run on after the release, so tests
 * check some things at once and others after RunUntilIdle. The second class plays both halves of
 * the repair in either order, with helpers that can stop waiting early so that the lift's timing
 * can be measured.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;
using Xunit;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Tests.Activities;

/// <summary>The rules of the garage's tasks: what a touch picks, when touches are ignored, and the faults mended.</summary>
public sealed class GarageTaskRulesTests : IDisposable
{
    private readonly PlaceWorld _w = PlaceWorld.Garage();

    public void Dispose() => _w.Dispose();

    private RoomActivityScript Activity => _w.Activity;

    /// <summary>
    /// Aims 0.3 above the middle of the can. It is worked out anew at each use, so it follows the
    /// can if that moves.
    /// </summary>
    private Vector2 Trash => PlaceWorld.Centre(_w.Find("Trash Can")) + new Vector2(0, 0.3f);

    private void TapButton(string name)
    {
        var image = _w.Find(name).GetComponent<Image>()!;
        var (min, max) = image.CanvasRect;
        // The button's rectangle is in canvas units, so its middle is turned into a screen point
        // before the tap.
        _w.Host.TapScreen(image.Canvas!.CanvasToScreen((min + max) / 2f));
    }

    /// <summary>
    /// The exclamation mark means that an object without an Animator fails the test instead of
    /// counting as still.
    /// </summary>
    private bool Animating(string name) => _w.Find(name).GetComponent<Animator>()!.Enabled;

    [Fact]
    public void Touches_wait_for_the_lift_and_for_a_chain_and_a_release_while_busy_changes_nothing()
    {
        // This garage is not waited for, unlike the one in the field, so its lift is still moving
        // when the first press comes.
        using var early = PlaceWorld.Garage(untilIdle: false);
        var can = early.Find(GarageTasks.Garbage[0]);
        early.Press(can);
        Assert.Null(early.Activity.selectedItem); // the lift is still rising
        early.Host.PointerUp();
        Assert.True(early.RunUntilIdle());
        Assert.Equal(ActivityState.Idle, early.Activity.State);

        early.Drag(can, Trash);
        // Read straight after the drop, while the can is still on its way into the bin.
        Assert.Equal(ActivityState.Busy, early.Activity.State);
        var paper = early.Find(GarageTasks.Garbage[1]);
        early.Press(paper);
        Assert.Null(early.Activity.selectedItem);
        early.Host.PointerUp();
        // A release with nothing in hand must not end the busy state early and let touches in
        // during the chain.
        Assert.Equal(ActivityState.Busy, early.Activity.State);
        Assert.True(early.RunUntilIdle());
        Assert.Equal(ActivityState.Idle, early.Activity.State);
        Assert.False(can.ActiveSelf);
        Assert.Equal(2, early.Activity.arrayOfGarbage.Count);
    }

    [Fact]
    public void A_touch_on_two_task_objects_picks_only_the_first_and_leaves_the_other_untouched()
    {
        // The mop leans right over a piece of garbage: the mop's row comes first.
        var mop = _w.Find(RoomActivityScript.MopName);
        var peel = _w.Find(GarageTasks.Garbage[2]);
        // Both objects now lie under one press, so the order of the script's checks decides which
        // is taken.
        mop.Transform.Position = peel.Transform.Position;
        _w.Host.Step();
        _w.Press(peel);
        Assert.Same(mop, Activity.selectedItem);
        // Each kind of pick shows its own hints. The puddles' being up and the trash can's staying
        // hidden shows that the mop alone answered.
        Assert.False(_w.Find("Trash Hint").ActiveSelf);
        Assert.All(Activity.puddleIndicators, h => Assert.True(h.ActiveSelf));
        // A picked piece would stop wiggling and change its sorting layer, so these two lines
        // prove that the peel was left alone.
        Assert.True(Animating(GarageTasks.Garbage[2]));
        Assert.Equal(SortingLayers.Default, peel.GetComponentInChildren<SpriteRenderer>()!.SortingLayerName);

        _w.Host.PointerUp();
        Assert.Null(Activity.selectedItem);
        // Letting go of the mop short of a puddle hides the hints again and starts no chain.
        Assert.All(Activity.puddleIndicators, h => Assert.False(h.ActiveSelf));
        Assert.Equal(ActivityState.Idle, Activity.State);
    }

    [Fact]
    public void A_broken_part_in_the_bin_is_out_of_play_and_frees_its_new_part_once()
    {
        Activity.replaceObject = true; // as the end of cleaning leaves it
        var broken = _w.Find(GarageTasks.BrokenParts[0]);
        // Broken and new parts are paired by index: part 0 frees new part 0 and leaves new part 1
        // locked.
        var fresh = _w.Find(GarageTasks.NewParts[0]);
        var otherFresh = _w.Find(GarageTasks.NewParts[1]);
        _w.Look(3f);

        _w.Press(otherFresh);
        Assert.Null(Activity.selectedItem); // its broken siren is still on the car
        _w.Host.PointerUp();

        // The place is noted before the drag, because the part is about to leave it and the spot
        // is tapped again later.
        var where = PlaceWorld.Centre(broken);
        _w.Drag(broken, Trash);
        // The box goes off at the drop, before the chain ends, so the part cannot be picked a
        // second time on its way into the bin.
        Assert.False(broken.GetComponent<Collider2D>()!.Enabled);
        Assert.True(_w.RunUntilIdle());
        Assert.False(broken.ActiveSelf);
        // Just entry 0 opens, the one belonging to the part thrown away.
        Assert.Equal([true, false], Activity.dragableNewObjects);
        Assert.Equal(2, Activity.objectsToReplace.Count); // the lists stay aligned until the new part is in

        _w.Host.TapWorld(where);
        // Tapping where the part used to be picks nothing, and so cannot free a second new part.
        Assert.Null(Activity.selectedItem);
        Assert.Equal([true, false], Activity.dragableNewObjects);

        _w.Press(fresh);
        Assert.Same(fresh, Activity.selectedItem);
        Assert.True(_w.Find($"{GarageTasks.NewParts[0]} Hint").ActiveSelf);
        _w.MoveTo(PlaceWorld.Centre(_w.Find($"{GarageTasks.NewParts[0]} slot")));
        _w.Host.PointerUp();
        Assert.True(_w.RunUntilIdle());
        // The new part hangs under the car, so it will travel with it.
        Assert.Same(_w.Find(GarageFurniture.CarName).Transform, fresh.Transform.Parent);
        // Entry 0 leaves both lists together once the new part is in. What was entry 1 is now
        // entry 0 in each, and the pairing holds.
        Assert.Equal([GarageTasks.BrokenParts[1]], Activity.objectsToReplace.Select(o => o.Name));
        Assert.Equal([false], Activity.dragableNewObjects);
        Assert.Equal(ActivityState.Idle, Activity.State);
    }

    [Fact]
    public void Help_opened_during_a_chain_keeps_touches_out_until_it_is_closed()
    {
        var can = _w.Find(GarageTasks.Garbage[0]);
        _w.Drag(can, Trash);
        // Help is opened while the can's chain is still running, so that two reasons to refuse
        // touches overlap.
        TapButton("Help Button");
        Assert.True(Activity.helpOn);
        Assert.True(_w.Find("Help Pop Up").ActiveSelf);
        Assert.False(CameraController.instance!.Enabled);
        // Objects hidden at the moment are left out, so the check covers what the player could
        // reach.
        Assert.All(Activity.dragObject.Where(o => o.ActiveInHierarchy), o => Assert.False(o.GetComponent<Interactable>()!.isAllowToDrag));

        Assert.True(_w.Host.RunUntilIdle()); // the can lands while help is up
        Assert.False(can.ActiveSelf);
        // The chain's end would normally give Idle; with help still open it must not.
        Assert.Equal(ActivityState.Inert, Activity.State);
        _w.Host.PointerDownAtWorld(new Vector2(0, 4.7f)); // a press on the pictures' backdrop closes help
        _w.Host.PointerUp();
        Assert.False(Activity.helpOn);
        // Closing help lifts the last reason to wait, so touches come back at once.
        Assert.Equal(ActivityState.Idle, Activity.State);
        Assert.True(CameraController.instance!.Enabled);
        Assert.False(Animating(GarageTasks.Garbage[1])); // the garbage stays still after help
        _w.Press(_w.Find(GarageTasks.Garbage[1]));
        Assert.Same(_w.Find(GarageTasks.Garbage[1]), Activity.selectedItem);
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(3, 1, 3)]
    [InlineData(2, 4, 4)]
    public void The_level_end_plays_the_fanfare_and_keeps_the_higher_LevelPassed(int stored, int selected, int expected)
    {
        // The three cases give max(stored, selected): 0 and 1 give 1, 3 and 1 keep 3, and 2 and 4
        // give 4. Replaying an early level must not take progress away.
        _w.Host.Engine.Store.SetInt(RoomActivityScript.LevelPassedKey, stored);
        GameManager.levelSelected = selected;
        var can = _w.Find(GarageTasks.Garbage[0]);
        _w.Drag(can, Trash); // a chain still running when the level ends
        // An empty task list ends the level on the next frame, which saves the test from playing
        // every task.
        Activity.tasks.Clear();
        _w.Host.Step();
        Assert.True(Activity.exit);
        Assert.Contains(_w.Host.Audio!.Played, p => p.Clip == "fanfare");
        // The fanfare starts at once, but the buttons come later, so there is nothing to tap yet.
        Assert.False(_w.Find("Next Button").ActiveSelf);
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(expected, _w.Host.Engine.Store.GetInt(RoomActivityScript.LevelPassedKey));
        Assert.True(_w.Find("Next Button").ActiveSelf && _w.Find("Home Button").ActiveSelf);
        Assert.True(_w.RunUntilIdle()); // the chain has ended: touches stay out
        Assert.False(can.ActiveSelf);
        // The can's chain finishes after the level has ended, and its end must not open the scene
        // to touches again.
        Assert.Equal(ActivityState.Inert, Activity.State);
        _w.Press(_w.Find(GarageTasks.Garbage[1]));
        Assert.Null(Activity.selectedItem);
    }

    [Fact]
    public void The_air_hose_is_outlined_and_does_not_loop_over_itself_after_a_nozzle_swung_to_and_fro()
    {
        Activity.repairObject = true;
        var nozzle = _w.Find(RoomActivityScript.NozzleName);
        _w.Look(3f);
        _w.Press(nozzle);
        // Single throws unless exactly one hose is there, so a second hose left behind would also
        // fail the test.
        var hose = _w.Host.Engine.ActiveScene!.FindObjectsOfType<ThreadRenderer>().Single(t => t.Name.StartsWith("Air Hose", StringComparison.Ordinal));
        var line = hose.GetComponent<Precinct.Engine.Rendering.LineRenderer>()!;
        // Drawn like the art: a dark edge just behind the yellow hose, a little wider.
        Assert.NotNull(hose.outline);
        // A lower order on the same layer puts the outline behind the hose, and its greater width
        // makes it show as an edge on both sides.
        Assert.True(hose.outline!.SortingOrder < line.SortingOrder && hose.outline.SortingLayerName == line.SortingLayerName);
        Assert.True(hose.outline.StartWidth > line.StartWidth && hose.outline.StartColor.R < 0.2f);
        // A child swings the nozzle fast to and fro near the compressor, where the hose has the most slack.
        var at = new Vector2(nozzle.Transform.Position.X, nozzle.Transform.Position.Y);
        // The two swings run at different speeds, so the path does not simply repeat. It covers x
        // from -4 to 1 and y from -1.7 to 0.7 around the nozzle's start.
        for (var i = 0; i < 90; i++)
            _w.Host.PointerMoveToWorld(at + new Vector2(MathF.Sin(i * 0.7f) * 2.5f - 1.5f, MathF.Cos(i * 0.45f) * 1.2f - 0.5f));
        // The pointer rests for a while, so the shape checked is the one the hose settles into.
        _w.Host.Hold(20);
        var points = Enumerable.Range(0, line.PositionCount).Select(i => { var p = line.GetPosition(i); return new Vector2(p.X, p.Y); }).ToList();
        // The sign tells on which side of the line from a to b the point c lies; zero means on the
        // line.
        static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Every pair of segments is compared once. Starting j at i + 2 leaves out the neighbour,
        // which shares a point with segment i.
        for (var i = 0; i + 1 < points.Count; i++)
            for (var j = i + 2; j + 1 < points.Count; j++)
            {
                var (a, b, c, d) = (points[i], points[i + 1], points[j], points[j + 1]);
                // Two segments cross when each has the other's ends on opposite sides. For
                // (0,0)-(2,2) and (0,2)-(2,0), the first pair gives 4 and -4 and the second -4 and
                // 4, so both products are negative. Segments that merely touch give zero and do
                // not count.
                var crosses = Cross(a, b, c) * Cross(a, b, d) < 0 && Cross(c, d, a) * Cross(c, d, b) < 0;
                Assert.False(crosses, $"the hose loops over itself between its points {i} and {j}: {string.Join(" ", points.Select(p => $"({p.X:0.00},{p.Y:0.00})"))}");
            }
        _w.Host.PointerUp();
    }

    [Fact]
    public void The_nozzle_let_go_short_of_a_tyre_snaps_home_and_its_hose_goes_with_it()
    {
        Activity.repairObject = true;
        var nozzle = _w.Find(RoomActivityScript.NozzleName);
        // Noted before the press, since the nozzle must come back to exactly this place.
        var home = nozzle.Transform.Position;
        _w.Look(2f);
        _w.Press(nozzle);
        Assert.Single(_w.Host.Engine.ActiveScene!.FindObjectsOfType<ThreadRenderer>(), t => t.Name.StartsWith("Air Hose"));
        // While the nozzle is held, a live hose stands in for the drawn one, so the two are not
        // seen together.
        Assert.False(_w.Find("Hose").ActiveSelf);
        _w.MoveTo(new Vector2(10.5f, -4.95f)); // beyond its reach, away from the car
        var (_, maxX, minY, _) = GarageTasks.NozzleReach;
        // The pointer went past the right and lower limits, so the nozzle must stop in that corner
        // of its reach and not follow.
        Assert.True(MathF.Abs(nozzle.Transform.Position.X - maxX) < 1e-3f && MathF.Abs(nozzle.Transform.Position.Y - minY) < 1e-3f,
            $"the nozzle went to {nozzle.Transform.Position}");
        _w.Host.PointerUp();
        _w.Host.Step();
        // One frame after the release is enough: the nozzle jumps home and does not glide.
        Assert.Equal(home, nozzle.Transform.Position);
        Assert.DoesNotContain(_w.Host.Engine.ActiveScene!.FindObjectsOfType<ThreadRenderer>(), t => t.Name.StartsWith("Air Hose"));
        Assert.True(_w.Find("Hose").ActiveSelf);
        Assert.True(_w.Find("Nozzle Hint").ActiveSelf);
    }

    [Fact]
    public void A_mop_held_still_fades_nothing_and_rubbing_fades_a_puddle_by_the_way_the_mop_went_over_it()
    {
        var mop = _w.Find(RoomActivityScript.MopName);
        var puddle = _w.Find(GarageTasks.Puddles[1]);
        var colour = puddle.GetComponent<SpriteRenderer>()!;
        var spot = PlaceWorld.Centre(puddle) - new Vector2(0, 0.3f);
        _w.Press(mop);
        _w.MoveTo(spot);
        // Read after the mop has arrived, because the way onto the puddle may already have wiped
        // some of it.
        var before = colour.Color.A;
        _w.Host.Hold(60);
        Assert.Equal(before, colour.Color.A);
        // The sound goes with the mop being on the puddle, so it plays even while nothing fades.
        Assert.Contains(_w.Host.Audio!.Active, p => p.Clip == "mop-scrub");
        _w.Rub(spot, 10); // 0.2 then nine strokes of 0.4: 3.8 of the 16 a puddle takes
        // The fade is the distance rubbed divided by WipeDistance, and the range allows 0.1 units
        // either side of the 3.8 travelled.
        Assert.InRange(before - colour.Color.A, 3.7f / RoomActivityScript.WipeDistance, 3.9f / RoomActivityScript.WipeDistance);
        _w.MoveTo(spot + new Vector2(0, 3f), 4); // off the spot: the scrubbing stops
        Assert.DoesNotContain(_w.Host.Audio!.Active, p => p.Clip == "mop-scrub");
        _w.Host.PointerUp();
    }

    [Fact]
    public void Putting_away_fills_slots_in_order_and_a_full_area_takes_no_more()
    {
        Activity.placeObject = true;
        var board = _w.Find(GarageTasks.ToolBoardArea);
        var mover = ItemMover.instance!;
        _w.Look(0f);
        for (var i = 0; i < 3; i++)
        {
            var tool = _w.Find(GarageTasks.ToPutAway[i]);
            // A tool still to be put away is on the mover's ignore list, so free play leaves it to
            // the task until it has its place.
            Assert.Contains(tool, mover.ignoringItems);
            _w.Drag(tool, PlaceWorld.Centre(board), 16);
            Assert.True(_w.RunUntilIdle());
            // Slots fill by child order, so tool i goes to child i wherever on the board it is
            // dropped.
            Assert.Same(board.Transform.GetChild(i), tool.Transform.Parent);
            // World scale is checked because the tool now has a parent, whose own scale would
            // change what is seen.
            Assert.Equal(0.6f, tool.Transform.LossyScale.X, 3);
            Assert.True(tool.GetComponent<Interactable>()!.isAllowToDrag);
            Assert.DoesNotContain(tool, mover.ignoringItems);
        }
        // The third tool takes the last free slot, and the full board stops counting as a place to
        // put things.
        Assert.DoesNotContain(board, Activity.areaToPlaceObjects);
        Assert.Equal(1, Activity.shelfcount);
        Assert.Equal(2, Activity.placingIndicators.Count); // the stand is still a shelf to fill

        var tyre = _w.Find(GarageTasks.ToPutAway[3]);
        // The tyre is dropped on the full board on purpose.
        _w.Drag(tyre, PlaceWorld.Centre(board), 16);
        Assert.True(_w.RunUntilIdle());
        Assert.Contains(tyre, Activity.objectsToPlace);
        // It stays on the list of things to put away and hangs under nothing, so the player can
        // still take it elsewhere.
        Assert.Null(tyre.Transform.Parent);
        Assert.Equal(ActivityState.Idle, Activity.State);
    }

    [Fact]
    public void A_child_who_waits_is_shown_what_to_pick_up_and_the_hint_goes_at_a_touch()
    {
        var arrow = _w.Find("Next Step Hint");
        _w.Host.RunFor(2f);
        Assert.False(arrow.ActiveSelf);
        // The total wait is now 4.5 seconds, so the hint must come somewhere between 2 and 4.5.
        _w.Host.RunFor(2.5f);
        Assert.True(arrow.ActiveSelf);
        var can = _w.Find(GarageTasks.Garbage[0]);
        // The hint stands above the object, so only its x is compared.
        Assert.Equal(PlaceWorld.Centre(can).X, arrow.Transform.Position.X, 2);
        _w.Press(can);
        Assert.False(arrow.ActiveSelf);
        Assert.True(_w.Find("Trash Hint").ActiveSelf); // and now where it goes
        _w.Host.PointerUp();
    }

    [Fact]
    public void The_place_remembers_its_free_play_but_leaves_the_task_objects_to_the_tasks()
    {
        var saver = _w.Host.Engine.ActiveScene!.FindObjectOfType<Precinct.Game.Persistence.StateSaverAndLoader>()!;
        var tracked = saver.arrayOfObjectStateToSave.Select(i => i.Name).ToList();
        Assert.Contains("Wrench", tracked);
        // A saved task object would come back in its old state and disagree with a task list that
        // starts anew, so none may be among the names.
        Assert.DoesNotContain(tracked, GarageTasks.TaskObjectNames.Contains);
    }

    [Fact]
    public void A_hint_out_of_sight_brings_the_view_to_it()
    {
        _w.Look(-12f); // over by the tool locker, far from the garbage
        var can = _w.Find(GarageTasks.Garbage[0]);
        // The first 3.5 seconds leave the view alone. By 6.5 seconds in all it must have come
        // over, with the hint showing.
        _w.Host.RunFor(3.5f);
        Assert.Equal(-12f, _w.Host.Camera.Transform.Position.X, 3); // nothing moves while the child may still be busy
        _w.Host.RunFor(3f);
        Assert.True(_w.Host.Camera.ViewBounds.Contains(PlaceWorld.Centre(can)), $"the view is at {_w.Host.Camera.Transform.Position.X}");
        Assert.True(_w.Find("Next Step Hint").ActiveSelf);
    }

    [Fact]
    public void The_drive_button_needs_all_four_and_sends_the_car_off_once()
    {
        var drive = _w.Find("Drive Button");
        var car = _w.Find(GarageFurniture.CarName);
        // Someone in the driver's seat: the car's seat keeps the flag true only while its point holds an occupant.
        var seat = _w.Find("Car Seat Point").Transform;
        // An inactive object is enough to count as an occupant of the seat and takes no part in
        // anything else.
        var driver = _w.Host.Engine.ActiveScene!.CreateObject("Driver", seat);
        driver.SetActive(false);
        void Flags(bool character, bool shutter, bool lift, bool door)
        {
            // The driver is moved together with the flag, because the seat would otherwise set the
            // flag back by what it holds.
            driver.Transform.SetParent(character ? seat : null);
            GameManager.characterInCar = character;
            GameManager.shutterOpen = shutter;
            Activity.liftDown = lift;
            GameManager.carDoorClosed = door;
            // The button is shown or hidden during a frame, so one must pass before it is checked.
            _w.Host.Step();
        }
        foreach (var missing in Enumerable.Range(0, 4))
        {
            // Each round leaves out exactly one condition: round 2 has the driver, the shutter and
            // the door, but not the lift.
            Flags(missing != 0, missing != 1, missing != 2, missing != 3);
            Assert.False(drive.ActiveSelf);
        }
        Flags(true, true, true, true);
        Assert.True(drive.ActiveSelf);
        var x = car.Transform.Position.X;
        TapButton("Drive Button");
        Assert.False(drive.ActiveSelf);
        Assert.Equal("Lift", car.Transform.Parent?.Name); // it drives off its lift without leaving the place's structure
        // Negative turning is clockwise, which rolls the car to the right, the way its x is
        // checked to grow below.
        Assert.All(GarageTasks.Tyres, t => Assert.True(_w.Find(t).GetComponent<Rigidbody2D>()!.AngularVelocity < -100f));
        Assert.Contains(_w.Host.Audio!.Played, p => p.Clip == "engine-start");
        Assert.True(_w.RunUntilIdle());
        Assert.True(car.Transform.Position.X > x + 2f, $"the car is at {car.Transform.Position.X}, from {x}");
        // All four conditions are met again after the drive, and the button must still stay away.
        Flags(true, true, true, true);
        Assert.False(drive.ActiveSelf);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>The repair is one task of two halves: the lift comes down only when both are done, whichever is last.</summary>
public sealed class GarageRepairOrderTests
{
    // The last drop of a half waits only for the tasks to take it when what comes after is what is timed.
    private static void Taken(PlaceWorld w, bool untilIdle)
    {
        // The short wait ends when no chain runs, nothing is in the mover's hand and no tween is
        // left. A pause before the lift moves does not hold it up, while waiting for full idle
        // would run past the descent.
        if (untilIdle) Assert.True(w.RunUntilIdle());
        else Assert.True(w.Host.RunUntil(() => w.Activity.ChainsRunning == 0 && ItemMover.selectedItem == null && w.Engine.Tweens.Count == 0, PlaceWorld.IdlePatience));
    }

    private static void Tyres(PlaceWorld w, bool untilIdle = true)
    {
        // The nozzle comes home after each tyre, so the same object is dragged again in every
        // round.
        var nozzle = w.Find(RoomActivityScript.NozzleName);
        // The nozzle pumps whichever flat tyre it meets first on its way.
        for (var tries = 0; tries < 4 && w.Activity.tyreToInflate.Count > 0; tries++)
        {
            w.Look(3f);
            w.Drag(nozzle, PlaceWorld.Centre(w.Activity.tyreToInflate[0]), 16);
            // The count is read before the wait. While more than one tyre is listed the wait runs
            // to full idle, so just the last one can return early.
            Taken(w, untilIdle || w.Activity.tyreToInflate.Count > 1);
        }
        Assert.Empty(w.Activity.tyreToInflate);
    }

    private static void Parts(PlaceWorld w, bool untilIdle = true)
    {
        var trash = PlaceWorld.Centre(w.Find("Trash Can")) + new Vector2(0, 0.3f);
        for (var i = 0; i < 2; i++)
        {
            w.Look(3f);
            w.Drag(w.Find(GarageTasks.BrokenParts[i]), trash, 16);
            // This wait is always a full one, since the new part is locked until its broken one
            // has gone into the bin.
            Assert.True(w.RunUntilIdle());
            w.Drag(w.Find(GarageTasks.NewParts[i]), PlaceWorld.Centre(w.Find($"{GarageTasks.NewParts[i]} slot")), 16);
            // Only the second new part finishes the half, so only its drop may use the short wait.
            Taken(w, untilIdle || i < 1);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_lift_comes_down_when_the_second_half_is_done(bool tyresFirst)
    {
        using var w = PlaceWorld.Garage();
        var activity = w.Activity;
        // Taking the first task off and calling repairingTask puts the garage at the start of the
        // repair without any cleaning.
        activity.tasks.RemoveAt(0); // the garage is clean
        activity.repairingTask();
        var lift = w.Find("Lift").Transform;
        var up = lift.Position.Y;

        if (tyresFirst) Tyres(w); else Parts(w);
        // The count falls from 2 to 1, one for each half, while the task itself stays on the list
        // until it reaches 0.
        Assert.Equal(1, activity.numberOfReplacingTask);
        Assert.Equal(2, activity.tasks.Count);
        Assert.False(activity.placeObject);
        Assert.True(w.RunUntilIdle());
        // The scene has come to rest, so a lift that was wrongly sent down would have arrived by
        // now.
        Assert.Equal(up, lift.Position.Y, 3);

        // The short wait returns before the descent is over, which leaves its start and end to be
        // timed below.
        if (tyresFirst) Parts(w, untilIdle: false); else Tyres(w, untilIdle: false);
        Assert.Equal(0, activity.numberOfReplacingTask);
        Assert.Single(activity.tasks);
        // Finishing the repair closes it and opens the putting away in the same step.
        Assert.True(activity.placeObject && !activity.repairObject);
        // Tyres last: on its way down at once; parts last: a second's pause first. It takes a second to come down.
        w.Host.RunFor(0.6f);
        // After 0.6 seconds the one-second pause is still running if the parts came last. If the
        // tyres did, the lift has had over half of its one-second way.
        if (tyresFirst) Assert.Equal(up, lift.Position.Y, 3);
        else Assert.True(lift.Position.Y < up - 0.05f, $"the lift is still at {lift.Position.Y}");
        // The waits add up to 2.2 seconds, enough for the pause and the descent together in the
        // slower case.
        w.Host.RunFor(1.6f);
        Assert.True(activity.liftDown);
        Assert.Equal(up - 0.5f, lift.Position.Y, 3);
        // Once the lift is down, everything to be put away wiggles to show the next task.
        Assert.All(GarageTasks.ToPutAway, n => Assert.True(w.Find(n).GetComponent<Animator>()!.Enabled));
    }
}
