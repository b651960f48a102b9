/*
 * Drives the security room headless through simulated pointer input and checks its free play, its
 * saved state, the pop-up that gates its start and its live monitors. A test opens the room with
 * OpenRoom, acts through TapThing or host drags, then reads scene objects and the room's activity
 * to judge the result. Long stretches are handed to PlaceAutoplay, whose frames are queued as
 * mouse input one at a time, each followed by one host step. Objects must be looked up again after
 * a scene is reopened, because the earlier ones belong to the scene that was left.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Autoplay;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Persistence;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Security;
using Precinct.Tests.SceneFlow;
using Xunit;

namespace Precinct.Tests.Scenes.Security;

/// <summary>The security room's free play, its memory, its start gate and its live monitor wall, played headless.</summary>
public sealed class SecurityRoomPlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test shares this world with
    /// another.
    /// </summary>
    private readonly FlowWorld w = new();

    public SecurityRoomPlayTests()
    {
        w.ReturningPlayer();
        // The counter is static and would carry a value over from an earlier test in the same
        // process, so it starts from zero here.
        RateUsScript.iterationCounter = 0;
    }

    public void Dispose()
    {
        // Playing the room can leave this static flag false, and it outlives the world, so it is
        // put back for whichever test runs next.
        GameManager.anticlockwise = true;
        w.Dispose();
    }

    /// <summary>
    /// Searched afresh on each read, so after a scene change it gives the new room's script. A test
    /// that copies it into a local must fetch it again after coming back.
    /// </summary>
    private RoomActivityScript Activity => w.Scene.FindObjectOfType<RoomActivityScript>()!;
    private SceneObject Get(string name) => w.Get(name);

    /// <summary>
    /// Takes the middle of the collider's bounds, not the transform's position, so a press lands on
    /// the touchable area even when the pivot sits elsewhere. The object must have a collider.
    /// </summary>
    private static Vector2 Centre(SceneObject o)
    {
        var b = o.GetComponent<Collider2D>()!.Bounds;
        return new Vector2(b.Center.X, b.Center.Y);
    }

    /// <summary>
    /// Moves the camera sideways only, within 8.1 either way. An object at x = 10 leaves the camera
    /// at 8.1, so it shows 1.9 right of the middle rather than centred.
    /// </summary>
    private void LookAt(SceneObject o) => w.Host.Camera.Transform.Position = new Vector3(Math.Clamp(o.Transform.Position.X, -8.1f, 8.1f), 0, -10);

    /// <summary>
    /// The camera moves before the tap, because the world point has to be on screen to be pressed.
    /// The static stop flag is cleared afterwards, so whatever the tap left in it does not reach
    /// the next action.
    /// </summary>
    private void TapThing(string name)
    {
        var o = Get(name);
        LookAt(o);
        w.Host.TapWorld(Centre(o));
        CameraController.stop = false;
    }

    /// <summary>
    /// Waits for the activity to be idle and also for the fader to be fully clear, within 300
    /// steps. A missing fader counts as not ready.
    /// </summary>
    private void OpenRoom()
    {
        w.Open(SecurityRoomScene.Name);
        Assert.True(w.Host.RunUntil(() => Activity.State == ActivityState.Idle && ScreenFader.instance is { Opacity: 0f }, 300), $"the room did not open: {Activity.State}");
    }

    /// <summary>
    /// Reopens the room after a visit and lets it settle, so that restored objects are in place
    /// before they are read.
    /// </summary>
    private void ComeBack()
    {
        w.Open(SecurityRoomScene.Name);
        Assert.True(w.Host.RunUntilIdle());
    }

    // ---- the start gate ----

    private void ExpectRateUs()
    {
        // Looks for an active card, since the object can be in the scene while switched off. With
        // the card up, game time stands at zero and the activity is inert, which together hold the
        // room.
        Assert.True(w.Host.RunUntil(() => w.Find(SecurityFlow.RateUsCardName) is { ActiveSelf: true }, 300), "no rate-us pop-up came up");
        Assert.True(GameManager.rateUsActive);
        Assert.Equal(0f, w.Engine.TimeScale);
        Assert.Equal(ActivityState.Inert, Activity.State);
    }

    [Fact]
    public void The_room_waits_for_the_rate_us_pop_up_and_a_visit_left_while_it_was_up_opens_next_time()
    {
        // With zero stored under this key the pop-up is due on this visit, so the test doesn't
        // depend on what the store held before.
        w.Engine.Store.SetInt(RateUsScript.IsWeRatedKey, 0);
        w.Open(SecurityRoomScene.Name);
        ExpectRateUs();
        // Nothing in the room answers meanwhile: not a tool, not free play.
        var extinguisher = Get(FireTask.ExtinguisherName);
        // This is the same drag that puts the fire out at the end of the test, so its failure here
        // comes from the gate and not from a bad aim.
        w.Host.DragWorld(Centre(extinguisher), Centre(Get(SecurityTasks.FireName)));
        w.Host.Step(30);
        Assert.Null(Activity.selectedItem);
        Assert.NotNull(Activity.fireExtingusher);
        // The lamp's collider stands for free play: while it is disabled no tap can reach the
        // lamp.
        Assert.False(Get(SecurityFreePlay.LampName).GetComponent<Collider2D>()!.Enabled);

        // Left while the pop-up holds the gate: nothing stays paused or held.
        w.Open(Precinct.Game.SceneFlow.SceneNumbers.Selection);
        // A few steps let the change of scene take effect before the static flag and the time
        // scale are read. Both outlive the room, so a leftover pause would freeze the next scene.
        w.Host.Step(5);
        Assert.False(GameManager.rateUsActive);
        Assert.Equal(1f, w.Engine.TimeScale);

        // The next visit asks again (it was never answered), and the answer opens the room.
        w.Open(SecurityRoomScene.Name);
        // Leaving gave no answer, so the second visit must be gated in the same way as the first.
        ExpectRateUs();
        w.Tap(SecurityFlow.RateUsLaterName);
        Assert.True(w.Host.RunUntil(() => Activity.State == ActivityState.Idle, 120), $"the room stayed {Activity.State}");
        Assert.Equal(1f, w.Engine.TimeScale);
        Assert.True(Get(SecurityFreePlay.LampName).GetComponent<Collider2D>()!.Enabled);
        LookAt(Get(SecurityTasks.FireName));
        w.Host.DragWorld(Centre(Get(FireTask.ExtinguisherName)), Centre(Get(SecurityTasks.FireName)));
        // The activity drops its reference to the extinguisher once the fire has been dealt with,
        // so null marks the end of the job.
        Assert.True(w.Host.RunUntil(() => Activity.fireExtingusher == null, 400));

        // "Later" skips the next few visits: the room opens at once.
        w.Open(Precinct.Game.SceneFlow.SceneNumbers.Selection);
        OpenRoom();
        // The card must exist but be inactive: a missing card would fail on the null dereference
        // instead of passing.
        Assert.False(w.Find(SecurityFlow.RateUsCardName)!.ActiveSelf);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    // ---- free play ----

    [Fact]
    public void Every_thing_that_looks_tappable_answers()
    {
        OpenRoom();
        var played = w.Host.Audio!.Played;
        // Reads the count anew at each call, so a value taken before a tap can be compared with
        // one taken after it.
        int Sounds() => played.Count;

        // The lamp lights, the siren steps through its colours, the coffee machine pours a cup.
        TapThing(SecurityFreePlay.LampName);
        Assert.True(Get(SecurityFreePlay.LampName).GetComponent<SwitcherObject>()!.IsOn);
        Assert.True(Get("Lit").ActiveSelf);
        // The siren has four looks, and the fifth entry repeats the first to prove that the cycle
        // wraps from off back to red.
        string[] looks = ["red", "blue", "amber", "off", "red"];
        foreach (var look in looks)
        {
            TapThing(SecurityFreePlay.SirenName);
            Assert.Equal($"security/siren-light-{look}.svg", Get(SecurityFreePlay.SirenName).GetComponent<SpriteRenderer>()!.Sprite?.Name);
        }
        TapThing(SecurityFreePlay.CoffeeMachineName);
        // The cup is checked only after the pouring has finished, when it must be both visible and
        // free to drag.
        Assert.True(w.Host.RunUntilIdle());
        Assert.True(Get("Coffee Cup 1").ActiveSelf);
        Assert.True(Get("Coffee Cup 1").GetComponent<Interactable>()!.isAllowToDrag);

        // The drawers slide out and in, the cupboard's and the closet's doors swing, the chairs spin.
        foreach (var drawer in SecurityFreePlay.DrawerNames)
        {
            var locker = Get(drawer).GetComponent<LockerObject>()!;
            // The camera turns to the drawer's first child, while the tap goes to the drawer's own
            // position. The second child is what must become visible once the drawer is open, so
            // the order of the children matters.
            LookAt(Get(drawer).Transform.GetChild(0).SceneObject);
            var at = Get(drawer).Transform.Position;
            w.Host.TapWorld(new Vector2(at.X, at.Y));
            Assert.Equal(lockerState.open, locker.CurrentState);
            Assert.True(Get(drawer).Transform.GetChild(1).SceneObject.ActiveSelf);
        }
        foreach (var name in SecurityFurniture.CupboardDoorNames.Append(SecurityFurniture.ClosetDoorName))
        {
            // Counted anew for each door, so a sound made by an earlier door can't satisfy the
            // check for this one.
            var before = Sounds();
            TapThing(name);
            Assert.True(w.Host.RunUntilIdle());
            Assert.Equal(lockerState.open, Get(name).GetComponent<LockerObject>()!.CurrentState);
            Assert.True(Sounds() > before, $"{name} made no sound");
        }
        foreach (var chair in SecurityFurniture.ChairNames)
        {
            TapThing(chair);
            // Read straight after the tap, without waiting for the room to settle, because a spin
            // that had ended would no longer be the current state.
            Assert.Equal("Spin", Get(chair).GetComponent<Animator>()!.CurrentStateName);
        }

        // A working monitor switches to another corner of the room.
        var wall = w.Scene.FindObjectOfType<MonitorWall>()!;
        // Channels count from zero, so index 1 belongs to Monitor 2. One tap moves it from stand 1
        // to stand 2, and the shared eye must already be at that stand.
        Assert.Equal(1, wall.channels[1]);
        TapThing("Monitor 2");
        Assert.Equal(2, wall.channels[1]);
        Assert.Equal(wall.stands[2].Position, wall.eye!.Transform.Position);

        // The window only rattles while its pane is dirty.
        var window = Get(SecurityFreePlay.WindowName);
        LookAt(window);
        // The tap lands on the glass, yet the window's animator answers. The touch count staying
        // at zero shows that the tap did not move the window on to its next look.
        w.Host.TapWorld(Centre(Get("Window Glass")));
        Assert.Equal("Rattle", window.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(0, window.GetComponent<StateChangerObject>()!.touchCount);
        Assert.Equal("security/window-pane-dirty.svg", window.GetComponent<SpriteRenderer>()!.Sprite?.Name);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_character_from_the_bar_sits_on_a_chair()
    {
        OpenRoom();
        var chair = Get(SecurityFurniture.ChairNames[0]);
        // The seat's x is used directly here, without the clamp that LookAt applies.
        w.Host.Camera.Transform.Position = new Vector3(chair.Transform.Position.X, 0, -10);
        // Invokes the button itself instead of tapping it, as the bar is only the means of getting
        // characters into the scene.
        w.Get(Precinct.Game.Scenes.Kit.CharacterBar.ButtonName).GetComponent<Precinct.Engine.UI.Button>()!.Invoke();
        Assert.True(w.Host.RunUntilIdle());
        var point = Get($"{SecurityFurniture.ChairNames[0]} Seat Point").Transform;
        // Picks the character nearest the seat sideways, which keeps the drag short. First throws
        // if the bar brought out nobody.
        var character = w.Scene.FindObjectsOfType<Precinct.Game.Characters.CharacterManager>()
            .OrderBy(c => Math.Abs(c.Transform.Position.X - point.Position.X)).First();
        var grab = character.GetComponent<BoxCollider2D>()!.Bounds.Center;
        var feet = character.Transform.Position;
        // The pointer holds the body while the feet must reach the seat, so the drop is shifted by
        // the gap between them. If the grab point is 1.5 above the feet, the pointer is released
        // 1.5 above the seat point.
        w.Host.DragWorld(new Vector2(grab.X, grab.Y), new Vector2(point.Position.X, point.Position.Y) + new Vector2(grab.X - feet.X, grab.Y - feet.Y));
        Assert.True(w.Host.RunUntilIdle());
        Assert.Same(point, character.Transform.Parent);
        Assert.Equal(Precinct.Game.Scenes.Kit.CharacterKit.Sit, character.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void The_window_opens_and_shuts_once_its_pane_is_clean()
    {
        OpenRoom();
        var activity = Activity;
        var hands = new PlaceAutoplay(w.Engine);
        using var frames = hands.Frames().GetEnumerator();
        // Ends when the last dirt is gone or the hands run out of frames; the check after the loop
        // tells the two apart.
        while (activity.dirts.Count > 0 && frames.MoveNext())
        {
            w.Engine.Input.QueueMouse(frames.Current.Screen, frames.Current.Down);
            w.Host.Step();
        }
        Assert.Empty(activity.dirts);
        // The latch gets a few steps to notice that no dirt is left and to swap the pane.
        w.Host.Step(3);
        var window = Get(SecurityFreePlay.WindowName);
        Assert.True(window.GetComponent<WindowLatch>()!.Clean);
        Assert.Equal("security/window-pane-clean.svg", window.GetComponent<SpriteRenderer>()!.Sprite?.Name);
        Assert.False(Get("Window Glass").ActiveSelf);
        // The loop can stop in the middle of a wiping stroke with the button still down. It must
        // be released, and the room idle again, before a fresh tap can count.
        w.Engine.Input.QueueMouse(Vector2.Zero, false);
        Assert.True(w.Host.RunUntil(() => activity.State == ActivityState.Idle, 600));
        TapThing(SecurityFreePlay.WindowName);
        Assert.Equal("security/window-open.svg", window.GetComponent<SpriteRenderer>()!.Sprite?.Name);
        // The second tap must bring back the clean pane, not the dirty one, so the window now
        // swings between two looks.
        TapThing(SecurityFreePlay.WindowName);
        Assert.Equal("security/window-pane-clean.svg", window.GetComponent<SpriteRenderer>()!.Sprite?.Name);
    }

    // ---- memory ----

    [Fact]
    public void Free_play_left_by_the_home_button_comes_back_as_it_was_left()
    {
        OpenRoom();
        TapThing(SecurityFreePlay.LampName);
        TapThing(SecurityFreePlay.SirenName);
        // Two taps take the siren from off through red to blue, the look expected after the
        // return.
        TapThing(SecurityFreePlay.SirenName);
        TapThing(SecurityFreePlay.CoffeeMachineName);
        Assert.True(w.Host.RunUntilIdle());
        var cup = Get("Coffee Cup 1");
        var top = Get("Filing Cabinet Top Slot 1").Transform.Position;
        LookAt(Get("Filing Cabinet Top"));
        // The cup is let go 0.3 above the slot, and the room must snap it in and make the slot its
        // parent.
        w.Host.DragWorld(Centre(cup), new Vector2(top.X, top.Y + 0.3f));
        Assert.True(w.Host.RunUntilIdle());
        Assert.Equal("Filing Cabinet Top Slot 1", cup.Transform.Parent?.Name);
        // Kept as a plain value, so it can still be compared after the cup it came from has gone
        // with its scene.
        var left = cup.Transform.Position;

        w.Tap("Home Button");
        Assert.True(w.RunUntilScene(MenuSceneName, 10f));
        // Going home must write the save exactly once.
        Assert.Equal(1, w.Saves);
        ComeBack();

        Assert.True(Get(SecurityFreePlay.LampName).GetComponent<SwitcherObject>()!.IsOn);
        Assert.True(Get("Lit").ActiveSelf);
        Assert.Equal("security/siren-light-blue.svg", Get(SecurityFreePlay.SirenName).GetComponent<SpriteRenderer>()!.Sprite?.Name);
        // The old variable still points at the cup of the visit that ended, so the restored one is
        // looked up by name.
        cup = Get("Coffee Cup 1");
        Assert.True(cup.ActiveSelf);
        Assert.Equal("Filing Cabinet Top Slot 1", cup.Transform.Parent?.Name);
        Assert.True(Vector3.Distance(left, cup.Transform.Position) < 1e-3f);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    private const string MenuSceneName = Precinct.Game.SceneFlow.SceneNumbers.MainMenu;

    [Fact]
    public void Leaving_from_inside_the_close_up_loses_no_free_play_and_strands_nothing()
    {
        OpenRoom();
        TapThing(SecurityFreePlay.LampName);
        var activity = Activity;
        // Read before the close-up opens, so that the camera can be checked against its normal
        // shape after the return.
        var defaultAspect = w.Host.Camera.Aspect;
        var hands = new PlaceAutoplay(w.Engine);
        using (var frames = hands.Frames().GetEnumerator())
            while (!(activity.popUpOn && activity.takeLidOff) && frames.MoveNext())
            {
                w.Engine.Input.QueueMouse(frames.Current.Screen, frames.Current.Down);
                w.Host.Step();
            }
        Assert.True(activity.popUpOn);
        // Releases whatever the hands were pressing, so the Home tap starts as a new press.
        w.Engine.Input.QueueMouse(Vector2.Zero, false);
        w.Host.Step();
        w.Tap("Home Button");
        Assert.True(w.RunUntilScene(MenuSceneName, 10f));
        ComeBack();

        activity = Activity;
        Assert.True(w.Host.RunUntil(() => activity.State == ActivityState.Idle, 300));
        Assert.False(activity.popUpOn);
        Assert.False(Get(Precinct.Game.Scenes.Kit.CloseUp.RootName).ActiveSelf);
        Assert.Equal(defaultAspect, w.Host.Camera.Aspect);
        // Task progress starts over, with three tasks and the crack back, while the lamp stays
        // lit: free play is kept but a half-done repair is not.
        Assert.Equal(3, activity.tasks.Count);
        Assert.True(Get(MonitorWall.CrackName).ActiveSelf);
        Assert.True(Get(SecurityFreePlay.LampName).GetComponent<SwitcherObject>()!.IsOn);
        Assert.True(Get(SecurityFreePlay.LampName).GetComponent<Collider2D>()!.Enabled);
        Assert.True(GameManager.anticlockwise);
        // And the room can be played through again from the start.
        var again = new PlaceAutoplay(w.Engine);
        // A new pair of hands is needed, since the first ones were playing the scene that was
        // left.
        using var rest = again.Frames().GetEnumerator();
        while (!activity.exit && rest.MoveNext())
        {
            w.Engine.Input.QueueMouse(rest.Current.Screen, rest.Current.Down);
            w.Host.Step();
        }
        Assert.True(activity.exit, $"stopped while {again.Stage}");
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    // ---- the monitor wall ----

    [Fact]
    public void The_monitors_show_the_room_live_and_the_broken_one_only_once_mended()
    {
        OpenRoom();
        var wall = w.Scene.FindObjectOfType<MonitorWall>()!;
        // Copied, because the wall goes on changing its own counters.
        var start = wall.refreshes.ToArray();
        // Runs twelve refresh intervals and two spare frames. Each working monitor may gain only
        // two or three pictures in that time, which shows that they take turns.
        w.Host.Step(MonitorWall.FramesPerRefresh * 12 + 2);
        for (var i = 0; i < wall.pictures.Length; i++)
        {
            // A few pictures a second each, one camera at a time: never two in one frame.
            if (i == wall.broken)
            {
                // Compared with zero and not with the starting count, so the broken monitor can't
                // have been drawn while the room was opening either.
                Assert.Equal(0, wall.refreshes[i]);
                Assert.False(wall.screens[i].Enabled);
            }
            else
            {
                Assert.InRange(wall.refreshes[i] - start[i], 2, 3);
                Assert.True(wall.screens[i].Enabled);
                Assert.Same(wall.pictures[i].Sprite, wall.screens[i].Sprite);
            }
        }

        // The soap bottle held in front of the desk's camera shows on the desk's monitor.
        var extinguisher = Get(RoomActivityScript.BottleName);
        // The stand that the first monitor's channel points at, and so the place its picture is
        // taken from.
        var watch = wall.stands[wall.channels[0]].Position;
        w.Host.Camera.Transform.Position = new Vector3(-1f, 0, -10);
        w.Host.PointerDownAtWorld(Centre(extinguisher));
        // Carries the bottle in twelve even moves, a quarter of the way by k = 3, and leaves the
        // pointer down so that it stays in view.
        for (var k = 1; k <= 12; k++) w.Host.PointerMoveToWorld(Vector2.Lerp(Centre(extinguisher), new Vector2(watch.X, watch.Y), k / 12f));
        var texture = extinguisher.GetComponentInChildren<SpriteRenderer>()!.Sprite!.Texture;
        var seen = false;
        // Allows two full rounds of all monitors, so the first one gets its turn wherever the
        // rotation stands, and stops as soon as the bottle is seen.
        for (var frame = 0; frame < MonitorWall.FramesPerRefresh * wall.pictures.Length * 2 && !seen; frame++)
        {
            // Queues the same position with the button down again, so the bottle remains held
            // through each step.
            w.Engine.Input.QueueMouse(w.Engine.Input.PointerPosition, true);
            w.Host.Step();
            // Pictures are drawn before the screen's frame: the device's record keeps them.
            w.Host.Device!.ClearRecord();
            w.Host.Draw();
            // Looks for a view drawn into the first monitor's own picture that contains the
            // bottle's texture; the bottle on the main screen does not count.
            seen = w.Host.Device.Views.Any(v => v.View.Target == wall.pictures[0].Texture && v.Items.Any(q => q.Texture == texture));
        }
        Assert.True(seen, $"the desk's monitor never showed the bottle: held {Activity.selectedItem?.Name} at {extinguisher.Transform.Position}, camera at {watch}");
        w.Host.PointerUp();
        Assert.True(w.Host.RunUntil(() => Activity.State == ActivityState.Idle, 300));

        // Mended, the broken monitor shows its picture too.
        var hands = new PlaceAutoplay(w.Engine);
        using var frames = hands.Frames().GetEnumerator();
        while (!Activity.exit && frames.MoveNext())
        {
            w.Engine.Input.QueueMouse(frames.Current.Screen, frames.Current.Down);
            w.Host.Step();
        }
        Assert.False(Get(MonitorWall.CrackName).ActiveSelf);
        // Taken after the repair, so the later growth proves that the mended monitor goes on
        // refreshing and did not just draw once.
        var before = wall.refreshes[wall.broken];
        w.Host.Step(MonitorWall.FramesPerRefresh * wall.pictures.Length + 2);
        Assert.True(wall.refreshes[wall.broken] > before);
        Assert.True(wall.screens[wall.broken].Enabled);
    }
}
