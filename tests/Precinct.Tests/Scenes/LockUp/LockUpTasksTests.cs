/*
 * Drives the lock-up's tasks with the pointer frames that PlaceAutoplay produces, queuing each
 * frame and stepping the host once. The first test plays cleaning, repair and putting away in
 * turn, with PlayUntil stopping at each milestone so the state can be checked there. The second
 * plays the same frames but pauses before presses, to see that the hint points at the controller's
 * next thing. Both read progress from the RoomActivityScript, and Dispose restores the static
 * GameManager.anticlockwise.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Autoplay;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.LockUp;
using Xunit;

namespace Precinct.Tests.Scenes.LockUp;

/// <summary>The lock-up's tasks played through the pointer alone, from the first frame to the fanfare.</summary>
public sealed class LockUpTasksTests : IDisposable
{
    private readonly PlaceWorld w = new(LockUpScene.Name);
    private HeadlessHost Host => w.Host;
    private RoomActivityScript Activity => w.Activity;

    public void Dispose()
    {
        // Static, so it would carry over into later tests if the play stopped partway through the
        // repair.
        GameManager.anticlockwise = true;
        w.Dispose();
    }

    private SceneObject Find(string name) => w.Find(name);

    /// <summary>Plays until <paramref name="until"/> holds; false when the hands ran out first.</summary>
    private bool PlayUntil(IEnumerator<PointerFrame> frames, Func<bool> until)
    {
        // Tested before a frame is taken, so a condition that already holds uses up none, and the
        // next call goes on from the same place in the frames.
        while (!until())
        {
            // Asking for a frame runs the hands' own code, which may be what fulfils the
            // condition, so it is tested once more at the end.
            if (!frames.MoveNext()) return until();
            // The input must be queued before the step that is to read it.
            Host.Engine.Input.QueueMouse(frames.Current.Screen, frames.Current.Down);
            Host.Step();
        }
        return true;
    }

    /// <summary>
    /// Sums up the play for failure messages. The message is built before Assert.True is called, so
    /// this runs on passing checks too and has to cope with nothing being selected or next.
    /// </summary>
    private string Why()
    {
        var a = Activity;
        return $"webs {a.webs.Count} dirts {a.dirts.Count} garbage {a.arrayOfGarbage.Count} putSoap {a.putSoap} soak {a.soakSponge} amount {a.amount} " +
            $"state {a.State} next {a.NextThingToPick()?.Name} sel {a.selectedItem?.Name} counter {a.cleaningCounter} tasks {a.tasks.Count} cam {Host.Camera.Transform.Position}";
    }

    [Fact]
    public void A_child_cleans_the_lock_up_mends_the_cell_door_in_the_close_up_and_puts_things_away()
    {
        var activity = Activity;
        Assert.Equal(ActivityState.Idle, activity.State);
        // The count marks the stages: 3 at the start, 2 after cleaning, 1 after the repair. The
        // last stage is told by exit instead.
        Assert.Equal(3, activity.tasks.Count);
        var hands = new PlaceAutoplay(Host.Engine);
        using var frames = hands.Frames().GetEnumerator();

        // Cleaning: webs, the soaked sponge on the dirt, the garbage into the bin.
        Assert.True(PlayUntil(frames, () => activity.tasks.Count == 2), $"cleaning stopped while {hands.Stage}: {Why()}");
        Assert.Empty(activity.webs);
        Assert.Empty(activity.dirts);
        // Garbage is switched off once binned, while dirt is judged by its colour having faded to
        // zero alpha.
        Assert.All(LockUpTasks.Garbage, g => Assert.False(Find(g).ActiveSelf));
        Assert.All(LockUpTasks.Dirt, d => Assert.True(Find(d).GetComponent<SpriteRenderer>()!.Color.A <= 0f));
        Assert.True(activity.repairObject);

        // The close-up opens on the broken door, framed, with the screwdriver sliding in.
        var defaultAspect = Host.Camera.Aspect;
        // The camera's aspect was noted before this call, since opening the close-up changes it.
        Assert.True(PlayUntil(frames, () => activity.popUpOn), $"the close-up did not open while {hands.Stage}");
        Assert.Equal(RepairPopUp.CloseUpAspect, Host.Camera.Aspect);
        Assert.False(Find("Help Button").ActiveSelf);
        Assert.True(PlayUntil(frames, () => activity.brokenRod.Count == 0), $"the bars stayed while {hands.Stage}");
        Assert.True(PlayUntil(frames, () => activity.repairLock), $"the lock's turn did not come while {hands.Stage}");
        // An empty brokenRod only shows that the list was cleared; this looks at the rack itself
        // for objects still tagged as bars.
        Assert.DoesNotContain(Find(LockUpCloseUp.RackName).Transform.Children, c => c.SceneObject.CompareTag(BarRepair.BarTag));
        Assert.True(PlayUntil(frames, () => activity.tasks.Count == 1), $"the repair stopped while {hands.Stage}");
        // The broken door object stays in the scene and shows another sprite, so the mending is
        // recognised by the sprite's name.
        Assert.Equal("lockup/cell-door-mended.svg", Find(LockUpFreePlay.BrokenDoorName).GetComponent<SpriteRenderer>()!.Sprite?.Name);
        // The repair is counted off separately from the close-up closing, so the closing gets its
        // own wait before the room's view and buttons are checked.
        Assert.True(PlayUntil(frames, () => !activity.popUpOn), $"the close-up stayed open while {hands.Stage}");
        Assert.Equal(defaultAspect, Host.Camera.Aspect);
        Assert.True(Find("Help Button").ActiveSelf);
        Assert.True(Find(LockUpFreePlay.CellOneDoorName).GetComponent<DoorScript>()!.Enabled);
        Assert.True(activity.placeObject);

        // Putting away, and the fanfare.
        Assert.True(PlayUntil(frames, () => activity.exit), $"putting away stopped while {hands.Stage}: {Why()} place {activity.placeObject} left {string.Join(",", activity.objectsToPlace.Select(o => o.Name))} areas {activity.areaToPlaceObjects.Count}");
        // A put-away thing hangs under a spot, and the spot under its area, hence two parents up.
        foreach (var name in LockUpTasks.Blankets) Assert.Equal(LockUpTasks.BlanketArea, Find(name).Transform.Parent!.Parent!.Name);
        foreach (var name in LockUpTasks.Trays) Assert.Equal(LockUpTasks.TableArea, Find(name).Transform.Parent!.Parent!.Name);
        Assert.Contains(Host.Audio!.Played, p => p.Clip == "fanfare");
        // The button is checked only after the place has settled, as exit alone does not mean that
        // the ending has played out.
        Assert.True(w.RunUntilIdle());
        Assert.True(Find("Next Button").ActiveSelf);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == Precinct.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void Every_step_shows_what_to_do_next_after_a_few_idle_seconds()
    {
        var activity = Activity;
        var hint = w.Scene.FindObjectOfType<TaskHint>()!;
        var hands = new PlaceAutoplay(Host.Engine);
        var shown = new HashSet<string>();
        var wasDown = false;
        foreach (var f in hands.Frames())
        {
            // Before each press of a child who knows what to do, one who has stopped is shown it.
            if (f.Down && !wasDown && activity.State == ActivityState.Idle && activity.selectedItem == null)
            {
                // The pointer is kept up where the hands were about to press, so the wait counts
                // as idling.
                Host.Engine.Input.QueueMouse(f.Screen, false);
                var view = Host.Camera.Transform.Position;
                // The 0.2 seconds beyond idleSeconds give the hint time to appear.
                Host.RunFor(hint.idleSeconds + 0.2f);
                var next = activity.NextThingToPick();
                Assert.NotNull(next);
                // Hint and controller must agree on the very same object, not just on a name.
                Assert.Same(next, hint.Target);
                Assert.True(hint.arrow!.ActiveSelf);
                // The prefix keeps close-up picks apart from room picks, and the set lets a thing
                // be shown many times.
                shown.Add(activity.popUpOn ? $"close-up: {next.Name}" : next.Name);
                // The hint may have moved the view clear of a button; the hands' press was aimed through the old one.
                Host.Camera.Transform.Position = view;
            }
            // Remembering the last frame limits the wait to the start of a press: for up, down,
            // down it happens once, before the first down.
            wasDown = f.Down;
            Host.Engine.Input.QueueMouse(f.Screen, f.Down);
            Host.Step();
        }
        // Checked before the names, so hands that gave up early are reported as such rather than
        // as a missing hint.
        Assert.True(hands.Finished, $"the hands stopped while {hands.Stage}");
        // The room's things and every tool of the close-up, the handle being turned included.
        foreach (var expected in new[] { RoomActivityScript.BrushName, RoomActivityScript.SpongeName, LockUpTasks.Garbage[0], LockUpFreePlay.BrokenDoorName,
                     "close-up: " + LockUpCloseUp.ScrewdriverName, "close-up: Screwdriver Front View", "close-up: " + BarRepair.PliersName,
                     "close-up: New Bar 1", "close-up: " + LockUpCloseUp.OldLockName, "close-up: " + LockRepair.NewLockName, LockUpTasks.Blankets[0], LockUpTasks.Trays[0] })
            Assert.Contains(expected, shown);
    }
}
