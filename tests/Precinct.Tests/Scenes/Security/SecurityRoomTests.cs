/*
 * Plays the security room's tasks from start to finish by pointer input, in different orders and
 * under stray touches, and checks that the room can still be completed. PutTheFireOut and
 * UpToTheLid bring the room to a known point, PlaceAutoplay supplies the frames for longer
 * stretches, and AssertFinished checks the common end state. A new PlaceAutoplay can take over at
 * whatever point the room has reached, so tests mix scripted gestures with automatic play. The
 * order under test is that cleaning and fire both come before the monitor, then lid off, parts in,
 * joints soldered, and lid and screws back.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Autoplay;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Security;
using Xunit;

namespace Precinct.Tests.Scenes.Security;

/// <summary>The security room's tasks played through the pointer alone, from the first frame to the fanfare.</summary>
public sealed class SecurityRoomTests : IDisposable
{
    /// <summary>
    /// Created for each test with the room already chosen, so a test body can start acting at once.
    /// </summary>
    private readonly PlaceWorld w = new(SecurityRoomScene.Name);
    private HeadlessHost Host => w.Host;
    private RoomActivityScript Activity => w.Activity;

    public void Dispose()
    {
        // The repair sets this static flag to false, and it would otherwise stay so for tests that
        // run later in the process.
        GameManager.anticlockwise = true;
        w.Dispose();
    }

    /// <summary>
    /// Sums up the room for failure messages. As an argument it is built even when the check
    /// passes, so it must cope with every stage: missing objects go through null-conditional reads,
    /// and the first joint is read only if the list has one. It is evaluated after the condition
    /// beside it and so shows the state the run ended in.
    /// </summary>
    private string Why()
    {
        var a = Activity;
        return $"puddles {a.puddles.Count} dirts {a.dirts.Count} garbage {a.arrayOfGarbage.Count} putSoap {a.putSoap} fire {a.fireExtingusher?.Name} " +
            $"repair {a.repairObject} pop {a.popUpOn} lidOff {a.takeLidOff} putLid {a.putLid} parts {a.newObjectsToPlace.Count} joints {a.solderingAreaTemp.Count}/{a.solderingAreaSet.Count} " +
            $"screws {a.screwsTemp.Count} state {a.State} next {a.NextThingToPick()?.Name} sel {a.selectedItem?.Name} tasks {a.tasks.Count} toPlace {a.objectsToPlace.Count} " +
            $"gun {a.solderingGun?.Transform.Position} joint {(a.solderingAreaTemp.Count > 0 ? a.solderingAreaTemp[0].Name + a.solderingAreaTemp[0].Transform.Position : "")} chains {a.ChainsRunning}";
    }

    private SceneObject Find(string name) => w.Find(name);

    private static void Near(Vector2 expected, Vector2 actual)
    {
        // Allows less than a thousandth of a unit of difference, enough for rounding in movement
        // but not for a missed slot.
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
    }

    /// <summary>
    /// Aims at the collider's centre and keeps the camera within 8.1 of the middle, so objects near
    /// the ends of the room appear off centre.
    /// </summary>
    private void LookAt(SceneObject o) => w.Look(Math.Clamp(PlaceWorld.Centre(o).X, -8.1f, 8.1f));

    private void Tap(SceneObject o) => Host.TapWorld(PlaceWorld.Centre(o));

    private void PutTheFireOut()
    {
        var extinguisher = Find(FireTask.ExtinguisherName);
        // The camera is set before the drag begins, as both ends of the gesture are turned into
        // screen points.
        LookAt(Find(SecurityTasks.FireName));
        w.Drag(extinguisher, PlaceWorld.Centre(Find(SecurityTasks.FireName)));
        Assert.True(w.RunUntilIdle(), Why());
    }

    /// <summary>
    /// Asks the fire task itself, which stays available after the activity has dropped its
    /// reference to the extinguisher.
    /// </summary>
    private bool FireIsOut => Activity.Family<FireTask>()!.Out;

    /// <summary>
    /// The end state shared by the full playthroughs. It first checks what must hold as soon as the
    /// room reports its exit, then lets it settle before looking for the Next button, which may
    /// only come up after the closing chain.
    /// </summary>
    private void AssertFinished()
    {
        var a = Activity;
        Assert.True(a.exit);
        Assert.Empty(a.tasks);
        Assert.False(Find(MonitorWall.CrackName).ActiveSelf);
        Assert.Empty(a.objectsToPlace);
        Assert.True(Find(SecurityFreePlay.WindowName).GetComponent<WindowLatch>()!.Clean);
        // Each new part's own position must match the centre of its slot's collider, so a part
        // that was merely dropped nearby fails.
        foreach (var part in MonitorCloseUp.PartNames)
            Near(PlaceWorld.Centre(Find($"{part} Slot")), Pos($"New {part}"));
        // Inactive renderers are searched too, so the check works even if the close-up that holds
        // the tube is shut by now.
        Assert.Equal("security/popup/tube-lit.svg", Find("New Tube").GetComponentsInChildren<SpriteRenderer>(includeInactive: true).First().Sprite?.Name);
        Assert.True(w.RunUntilIdle());
        Assert.True(Find("Next Button").ActiveSelf);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Fire_first_then_the_cleaning_opens_the_monitor_and_the_hands_play_on_to_the_fanfare()
    {
        PutTheFireOut();
        Assert.True(FireIsOut);
        Assert.Null(Activity.fireExtingusher);
        // The flames stay in the scene but must have faded out completely, and their sound must
        // have stopped as well.
        Assert.Equal(0f, Find("Flames").GetComponent<SpriteRenderer>()!.Color.A);
        Assert.False(Find(SecurityTasks.FireName).GetComponent<Precinct.Engine.Audio.AudioSource>()!.IsPlaying);
        // The room is not clean yet: the monitor waits.
        Assert.False(Activity.repairObject);
        LookAt(Find(MonitorWall.BrokenMonitorName));
        Tap(Find(MonitorWall.BrokenMonitorName));
        // Gives a wrongly accepted tap a few frames to open the close-up before its absence is
        // checked.
        Host.Step(5);
        Assert.False(Activity.popUpOn);

        var hands = new PlaceAutoplay(Host.Engine);
        // One enumerator serves both stretches of play, so the second carries on from the exact
        // frame where the first stopped.
        using var frames = hands.Frames().GetEnumerator();
        // The count falling to two marks the end of the cleaning. The fire is not part of that
        // count, as the test that leaves it until last shows.
        Assert.True(w.PlayUntil(frames, () => Activity.tasks.Count == 2), $"cleaning stopped while {hands.Stage}: {Why()}");
        Assert.True(Activity.repairObject);
        Assert.True(Find("Monitor Hint").ActiveSelf);
        Assert.True(w.PlayUntil(frames, () => Activity.exit), $"stopped while {hands.Stage}: {Why()}");
        AssertFinished();
    }

    [Fact]
    public void Fire_last_the_clean_room_waits_for_the_fire_before_the_monitor_opens()
    {
        var hands = new PlaceAutoplay(Host.Engine);
        using var frames = hands.Frames().GetEnumerator();
        Assert.True(w.PlayUntil(frames, () => Activity.tasks.Count == 2), $"cleaning stopped while {hands.Stage}: {Why()}");
        // Lets the end of the cleaning play out, so the checks below see a settled room and not
        // one about to open the monitor.
        Assert.True(w.RunUntilIdle(), Why());
        Assert.False(FireIsOut);
        Assert.False(Activity.repairObject);
        Assert.False(Find("Monitor Hint").ActiveSelf);
        // The room's own hint must lead to the extinguisher, since that is the one thing still
        // holding back the repair.
        Assert.Same(Find(FireTask.ExtinguisherName), Activity.NextThingToPick());
        LookAt(Find(MonitorWall.BrokenMonitorName));
        Tap(Find(MonitorWall.BrokenMonitorName));
        Host.Step(5);
        Assert.False(Activity.popUpOn);

        // Waits for idle as well as for the fire to be out, because the repair is unlocked by the
        // chain that follows and may not be set at the first moment.
        Assert.True(w.PlayUntil(frames, () => FireIsOut && Activity.State == ActivityState.Idle), $"the fire stayed while {hands.Stage}: {Why()}");
        Assert.True(Activity.repairObject);
        Assert.True(w.PlayUntil(frames, () => Activity.exit), $"stopped while {hands.Stage}: {Why()}");
        AssertFinished();
    }

    /// <summary>Plays with the hands until the close-up is open with the screws out and the lid waiting to be tapped.</summary>
    private void UpToTheLid()
    {
        PutTheFireOut();
        var hands = new PlaceAutoplay(Host.Engine);
        using var frames = hands.Frames().GetEnumerator();
        // Idle is part of the condition so that the caller's first tap isn't swallowed by a chain
        // still running.
        Assert.True(w.PlayUntil(frames, () => Activity.takeLidOff && Activity.State == ActivityState.Idle), $"stopped while {hands.Stage}: {Why()}");
        Assert.True(Activity.popUpOn);
        Assert.True(Find("Lid Hint").ActiveSelf);
        // The removed screws remain in the list and are only switched off, which lets the same
        // ones be shown again when the lid returns.
        Assert.All(Activity.screwsTemp, s => Assert.False(s.ActiveSelf));
    }

    /// <summary>
    /// Gives the transform's position, unlike PlaceWorld.Centre, which the tests use for the
    /// touchable area. The two can differ for the same object.
    /// </summary>
    private Vector2 Pos(string name) => new(Find(name).Transform.Position.X, Find(name).Transform.Position.Y);

    [Fact]
    public void The_lid_answers_no_tap_while_it_slides_off_and_comes_back_beside_its_slot_to_be_dragged_home()
    {
        UpToTheLid();
        var lid = Find(MonitorLid.LidName);
        // The lid's closed position, recorded before the first tap; every later lid position in
        // this test is measured from it.
        var start = Pos(MonitorLid.LidName);
        // A child taps the lid again and again while it slides.
        Tap(lid);
        // Taps both the moving lid and the spot it left, so a press is tried wherever the room
        // might still listen.
        for (var i = 0; i < 30; i++) { Tap(lid); Host.TapWorld(start); }
        Assert.True(w.RunUntilIdle(), Why());
        // The lid must be exactly one slide away, 15.5 left and 0.5 down. Had an extra tap started
        // another slide, the offset would be larger.
        Near(start + new Vector2(-15.5f, -0.5f), Pos(MonitorLid.LidName));
        Assert.False(Activity.takeLidOff);
        Assert.True(Activity.replaceObject);
        Assert.Equal(MonitorLid.TrayAt, Find(MonitorCloseUp.TrayName).Transform.Position);

        // The parts and the soldering by the hands; the lid comes back and waits.
        var hands = new PlaceAutoplay(Host.Engine);
        // Stops as soon as the lid is back and waiting, before the hands would drag it home
        // themselves.
        using (var frames = hands.Frames().GetEnumerator())
            Assert.True(w.PlayUntil(frames, () => Activity.putLid && Activity.State == ActivityState.Idle), $"stopped while {hands.Stage}: {Why()}");
        Near(start + new Vector2(-3.5f, -0.5f), Pos(MonitorLid.LidName));
        // The lid must wait for the child: after 120 untouched steps it may not have moved or
        // closed by itself.
        Host.Step(120);
        Near(start + new Vector2(-3.5f, -0.5f), Pos(MonitorLid.LidName));
        Assert.True(Activity.putLid);

        // Let go short of its slot, it goes back to where it waited; dragged onto the slot, it goes home and the screws show.
        w.Drag(lid, start + new Vector2(-2.5f, -0.4f));
        Host.Step(2);
        // The release was one unit nearer but still 2.5 left of the slot, which is too far to
        // catch, so the lid returns to its waiting place.
        Near(start + new Vector2(-3.5f, -0.5f), Pos(MonitorLid.LidName));
        Assert.False(Find("Lid Slot Hint").ActiveSelf);
        Host.PointerDownAtWorld(PlaceWorld.Centre(lid));
        Host.Step(2);
        // The hint over the slot shows only while the lid is held, so it is checked between the
        // press and the release.
        Assert.True(Find("Lid Slot Hint").ActiveSelf);
        w.MoveTo(start);
        Host.PointerUp();
        Assert.True(w.RunUntilIdle(), Why());
        Near(start, Pos(MonitorLid.LidName));
        Assert.False(Activity.putLid);
        Assert.All(Activity.screwsTemp, s => Assert.True(s.ActiveSelf));
        // The flag has flipped for putting the screws back in, and all four are waiting.
        Assert.False(GameManager.anticlockwise);
        Assert.Equal(4, Activity.screwsTemp.Count);

        // New hands finish from here, which also proves that the manual lid drag left the room in
        // a state that can be completed.
        using var rest = new PlaceAutoplay(Host.Engine).Frames().GetEnumerator();
        Assert.True(w.PlayUntil(rest, () => Activity.exit), Why());
        AssertFinished();
    }

    /// <summary>Drags the soldering gun so that its tip lands on <paramref name="joint"/>.</summary>
    private void SolderAt(SceneObject joint)
    {
        var gun = Find(Soldering.GunName);
        var tip = Find("Soldering Gun Tip").Transform.Position;
        var grab = PlaceWorld.Centre(gun);
        // The gun is held by its middle but solders with its tip, so the target is shifted by the
        // gap between them. If the grab point is 1.2 right of the tip, the pointer is released 1.2
        // right of the joint.
        var to = PlaceWorld.Centre(joint) + (grab - new Vector2(tip.X, tip.Y));
        Host.PointerDownAtWorld(grab);
        // One step lets the press take hold of the gun before it starts to move.
        Host.Step();
        w.MoveTo(to, 16);
        Host.PointerUp();
    }

    [Fact]
    public void Parts_go_in_in_any_order_and_every_soldering_group_shows_its_own_hints()
    {
        UpToTheLid();
        Tap(Find(MonitorLid.LidName));
        Assert.True(w.RunUntilIdle(), Why());

        // A new part whose broken one is still in place can't be taken.
        var newTube = Find("New Tube");
        // The new tube's place on the tray, to which it must return when refused.
        var trayAt = Pos("New Tube");
        w.Drag(newTube, PlaceWorld.Centre(Find("Tube Slot")));
        Assert.True(w.RunUntilIdle(), Why());
        Near(trayAt, Pos("New Tube"));
        // A refused part must stay in the list, so all three are still to be placed.
        Assert.Equal(3, Activity.newObjectsToPlace.Count);

        // Broken parts away and new ones in, in the order capacitor, tube, chip.
        foreach (var part in new[] { "Capacitor", "Tube", "Chip" })
        {
            // All the broken parts are cleared first, each chain finishing before the next tap, so
            // that every slot is free for the second loop.
            Tap(Find($"Broken {part}"));
            Assert.True(w.RunUntilIdle(), Why());
            Assert.False(Find($"Broken {part}").ActiveSelf);
        }
        foreach (var part in new[] { "Capacitor", "Tube", "Chip" })
        {
            var fresh = Find($"New {part}");
            w.Drag(fresh, PlaceWorld.Centre(Find($"{part} Slot")));
            Assert.True(w.RunUntilIdle(), Why());
            Near(PlaceWorld.Centre(Find($"{part} Slot")), Pos($"New {part}"));
            Assert.DoesNotContain(fresh, Activity.newObjectsToPlace);
            // These lists describe the same remaining parts, so placing one must shorten them all
            // together. After the first part each holds two entries.
            Assert.Equal(Activity.newObjectsToPlace.Count, Activity.objectArea.Count);
            Assert.Equal(Activity.newObjectsToPlace.Count, Activity.dragableNewObjects.Count);
            Assert.Equal(Activity.newObjectsToPlace.Count, Activity.areaIndicator.Count);
        }
        // The tube lights as soon as it is in its slot, before any soldering.
        Assert.Equal("security/popup/tube-lit.svg", newTube.GetComponentInChildren<SpriteRenderer>()!.Sprite?.Name);

        // The gun is in; each group in turn, its hints shown while the gun is held.
        Assert.Equal(new Vector3(RepairPopUp.ToolHome.X, RepairPopUp.ToolHome.Y, 0), Find(Soldering.GunName).Transform.Position with { Z = 0 });
        // Works through the groups in order, as the next group's joints become available only when
        // the current one is done.
        for (var g = 0; g < MonitorCloseUp.JointGroups.Length; g++)
        {
            var joints = MonitorCloseUp.JointGroups[g].Length;
            // Both lists hold the current group only, so their length is that group's size and not
            // the total for the board.
            Assert.Equal(joints, Activity.solderingAreaTemp.Count);
            Assert.Equal(joints, Activity.solderingIndicator.Count);
            for (var left = joints; left > 0; left--)
            {
                // Held, the gun shows a hint over every joint of the group still open.
                Host.PointerDownAtWorld(PlaceWorld.Centre(Find(Soldering.GunName)));
                Host.Step();
                // Goes over the whole group, including joints already soldered. For those the
                // collider and the hint must both be off, and for open ones both on, so comparing
                // the two flags covers each case.
                for (var k = 0; k < joints; k++)
                    Assert.True(Find($"Joint {g + 1}.{k + 1}").GetComponent<Collider2D>()!.Enabled == Find($"Joint {g + 1}.{k + 1} Hint").ActiveSelf,
                        $"joint {g + 1}.{k + 1}: open {Find($"Joint {g + 1}.{k + 1}").GetComponent<Collider2D>()!.Enabled}, hint shown {Find($"Joint {g + 1}.{k + 1} Hint").ActiveSelf}; held {Activity.selectedItem?.Name} gun {Find(Soldering.GunName).Transform.Position} ui {Host.Engine.UI.IsPointerOverUI()} state {Activity.State} left {left} cam {Host.Camera.Transform.Position}");
                // Lets go without soldering, so the gun goes back and SolderAt starts from a fresh
                // press.
                Host.PointerUp();
                Host.Step(2);
                // Finished joints leave the list, so the first entry is one that still needs
                // soldering.
                var joint = Activity.solderingAreaTemp[0];
                SolderAt(joint);
                Assert.True(w.RunUntilIdle(), Why());
                // In a group of three the count must go 2, then 1. After the third joint the list
                // already holds the next group, so its length is not compared there; only the last
                // group is checked down to zero.
                Assert.Equal(left - 1, g < MonitorCloseUp.JointGroups.Length - 1 && left == 1 ? 0 : Activity.solderingAreaTemp.Count);
                Assert.Equal("security/popup/joint-soldered.svg", joint.GetComponent<SpriteRenderer>()!.Sprite?.Name);
            }
            // Between groups the gun must be back at the origin, ready for the next one.
            if (g < MonitorCloseUp.JointGroups.Length - 1) Assert.Equal(Vector3.Zero, Find(Soldering.GunName).Transform.Position);
        }
        // The last joint leads straight to the lid stage, with no further input.
        Assert.True(Activity.putLid);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Touches_during_every_chain_never_break_the_room()
    {
        var hands = new PlaceAutoplay(Host.Engine);
        using var frames = hands.Frames().GetEnumerator();
        // Mixes objects from the room and from the close-up, so at any stage some of them are out
        // of turn.
        string[] things = [FireTask.ExtinguisherName, SecurityTasks.FireName, MonitorWall.BrokenMonitorName, MonitorLid.LidName, "Broken Tube", "New Chip",
            Soldering.GunName, "screwdriver", "Lid Slot", RoomActivityScript.SpongeName, SecurityTasks.BinName];
        var n = 0;
        var chainsTouched = 0;
        // The limit ends the test with a useful message if the room gets stuck.
        for (var frame = 0; frame < 40_000 && !Activity.exit; frame++)
        {
            // Touches are added only while a chain runs and the hands are not pressing, so they
            // never cut into a drag. Every seventh frame leaves the chain room to go on between
            // them.
            if (Activity.ChainsRunning > 0 && !Host.Engine.Input.PointerHeld && frame % 7 == 0)
            {
                // A tap on something that looks tappable while the chain runs.
                var o = Find(things[n++ % things.Length]);
                // The index wraps round the eleven names, so the twelfth touch goes to the first
                // again. Objects that are hidden or have no collider are passed over.
                if (o.ActiveInHierarchy && o.GetComponent<Collider2D>() is { } c) Host.TapWorld(new Vector2(c.Bounds.Center.X, c.Bounds.Center.Y));
                chainsTouched++;
                // The hands' next frame is not taken on this turn, so their sequence resumes
                // unbroken after the touch.
                continue;
            }
            if (!frames.MoveNext()) break;
            Host.Engine.Input.QueueMouse(frames.Current.Screen, frames.Current.Down);
            Host.Step();
        }
        Assert.True(Activity.exit, $"stopped while {hands.Stage}: {Why()}");
        // Guards against an empty success: if chains hardly ever ran, finishing the room would
        // prove nothing about touches.
        Assert.True(chainsTouched > 50, $"only {chainsTouched} touches landed during chains");
        AssertFinished();
    }

    [Theory]
    [InlineData(5)]
    [InlineData(1234)]
    [InlineData(2027)]
    public void Random_touches_between_the_steps_never_leave_the_room_or_its_close_up_unfinishable(int seed)
    {
        // A fixed seed makes a failing run repeatable. Each draw shifts the ones after it, so
        // adding or moving a call to random changes the whole course of all three cases.
        var random = new Random(seed);
        var activity = Activity;
        var sawCloseUp = false;
        // The upper bounds are exclusive, so points run from 0 to 1919 across and 0 to 1079 down
        // the screen.
        Vector2 AnyWhere() => new(random.Next(0, 1920), random.Next(0, 1080));
        for (var round = 0; round < 24 && !activity.exit; round++)
        {
            // Each round starts new hands, because the touches of the round before may have
            // changed what should be done next. They play between 40 and 499 frames and can be cut
            // off in the middle of a drag.
            using (var frames = new PlaceAutoplay(Host.Engine).Frames().GetEnumerator())
                for (var i = random.Next(40, 500); i > 0 && frames.MoveNext(); i--)
                {
                    Host.Engine.Input.QueueMouse(frames.Current.Screen, frames.Current.Down);
                    Host.Step();
                }
            sawCloseUp |= activity.popUpOn;
            // The five outcomes are equally likely: a tap, a drag, a loss of focus, a long press,
            // or simply letting go.
            switch (random.Next(5))
            {
                case 0: Host.TapScreen(AnyWhere()); break;
                case 1: Host.DragScreen(AnyWhere(), AnyWhere(), steps: random.Next(1, 15)); break;
                case 2: Host.LoseFocus(); break;
                case 3: Host.PointerDown(AnyWhere()); Host.Hold(random.Next(1, 30)); Host.PointerUp(); break;
                default: Host.PointerUp(); break;
            }
            // Help as the child reaches it: its button is away while the close-up is open.
            if (random.Next(4) == 0 && activity.helpButton is { ActiveInHierarchy: true }) activity.helpButtonPressed();
            // Waits between 0 and 89 steps, so the next round may begin in the middle of a chain
            // or after it.
            Host.Step(random.Next(0, 90));
            // Help that is still open is closed again, so the hands don't start the next round
            // behind it.
            if (activity.helpOn) activity.helpButtonPressed();
            // Passes the item to the null check only if something is selected while no pointer is
            // down. An item held by a real press is fine; one left in the air after a release
            // fails.
            Assert.Null(activity.selectedItem is { } held && !Host.Engine.Input.PointerHeld ? held : null);
        }
        // Clears any press left by the random rounds, so the final hands begin with the pointer
        // up.
        Host.Engine.Input.QueueMouse(Vector2.Zero, false);
        Host.Step();
        var hands = new PlaceAutoplay(Host.Engine);
        Assert.True(w.PlayUntil(hands.Frames().GetEnumerator(), () => activity.exit), $"the room could not be finished: stuck {hands.Stage}: {Why()}");
        Assert.True(sawCloseUp || activity.exit);
        // No chain may be left running once the room has been completed.
        Assert.Equal(0, activity.ChainsRunning);
        AssertFinished();
    }

    /// <summary>
    /// The folders go away behind the cupboard's and the closet's shut doors; there they answer no press (the press
    /// swings the door open instead) until the door is open, and then come out as any prop does.
    /// </summary>
    [Fact]
    public void A_folder_put_away_behind_a_shut_door_stays_in_until_the_door_is_open()
    {
        // Plays the whole room first, since the folders are behind the doors only after the
        // tidying is done.
        var hands = new PlaceAutoplay(Host.Engine);
        using var frames = hands.Frames().GetEnumerator();
        Assert.True(w.PlayUntil(frames, () => Activity.exit), $"stopped while {hands.Stage}: {Why()}");
        Assert.True(w.RunUntilIdle(), Why());
        // Two more seconds let any door still swinging come to rest before its state is read.
        Host.RunFor(2f);

        // Pairs each folder with the doors in front of it: a set of doors for the cupboard, a
        // single one for the closet.
        foreach (var (folderName, doorNames) in new[] { (SecurityTasks.Folders[0], SecurityFurniture.CupboardDoorNames), (SecurityTasks.Folders[1], [SecurityFurniture.ClosetDoorName]) })
        {
            var folder = Find(folderName);
            // The slot is the folder's parent while it is put away, so a change of parent later
            // shows whether it came out.
            var slot = folder.Transform.Parent;
            Assert.NotNull(slot);
            var doors = doorNames.Select(n => Find(n).GetComponent<Precinct.Game.Props.LockerObject>()!).ToList();
            Assert.All(doors, d => Assert.Equal(Precinct.Game.Props.lockerState.close, d.CurrentState));
            var at = folder.Transform.Position;
            LookAt(folder);

            w.Drag(folder, PlaceWorld.Centre(folder) + new Vector2(0, -3f));
            Assert.True(w.RunUntilIdle(), Why());
            Assert.Same(slot, folder.Transform.Parent);
            // Compared exactly, without tolerance, as a folder that was never picked up has no
            // reason to move at all.
            Assert.Equal(at, folder.Transform.Position);

            // Opened, the folder is there as it was put, and comes out.
            if (doors.All(d => d.CurrentState == Precinct.Game.Props.lockerState.close)) Tap(doors[0].SceneObject);
            // The drag above may already have opened a door, so the tap is sent only if all are
            // shut. The wait covers the full swing with 0.2 seconds to spare.
            Host.RunFor(Precinct.Game.Props.LockerObject.SwingSeconds + 0.2f);
            // One open door is enough to reach the folder, even where the cupboard has more.
            Assert.Contains(doors, d => d.CurrentState == Precinct.Game.Props.lockerState.open);
            Assert.Same(slot, folder.Transform.Parent);
            // Repeats the earlier drag of three units down, so the open door is what makes the
            // difference.
            w.Drag(folder, PlaceWorld.Centre(folder) + new Vector2(0, -3f));
            Assert.True(w.RunUntilIdle(), Why());
            Assert.NotSame(slot, folder.Transform.Parent);
        }
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
