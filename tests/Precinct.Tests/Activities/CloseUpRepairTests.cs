/*
 * Builds a cell door and its close-up from plain boxes, then mends them with pointer presses,
 * drags and taps. xUnit makes a new instance for each test, so the constructor gives each one a
 * fresh scene that has come to rest. Tests open the close-up by tapping the door, then work
 * through Turn, Drag and DragOver, with WaitIdle between steps because touches are refused while a
 * step plays out. The direction of the screws is kept in the static GameManager.anticlockwise,
 * which the helpers read and Dispose restores.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;
using Xunit;

namespace Precinct.Tests.Activities;

/// <summary>
/// A cell door mended in the close-up, played through the pointer alone: the door's screws out, the broken bars
/// pulled, the new bars in, the screws in; the lock's screws out, the old lock knocked away, the new lock in, the
/// screws in; then the close-up closes.
/// </summary>
public sealed class CloseUpRepairTests : IDisposable
{
    /// <summary>
    /// Handed to the script as numberOfRotation and used by Turn as the largest number of finger
    /// moves, so the two stay in step.
    /// </summary>
    private const int Turns = 6;
    private static readonly Vector2 DoorAt = new(0, 0);
    private static readonly Vector2[] DoorScrews = [new(-2.5f, 3.5f), new(2.5f, 3.5f), new(-2.5f, -3.5f), new(2.5f, -3.5f)];
    private static readonly Vector2[] LockScrews = [new(3.4f, 1.1f), new(3.4f, -1.1f)];
    /// <summary>
    /// One x for each broken bar, its slot and its hint; the shared index ties the three together.
    /// </summary>
    private static readonly float[] BarXs = [-1.6f, 0f, 1.6f];
    private static readonly Vector2 LockAt = new(3.4f, 0);

    private readonly TestWorld world = new();
    private RoomActivityScript r = null!;
    private SceneObject door = null!, popUp = null!, screwdriver = null!, front = null!, pliers = null!, oldLock = null!, newLock = null!, lockArea = null!;
    /// <summary>
    /// These lists keep every object in building order for the whole test, while the script removes
    /// entries from its own lists as the work goes on.
    /// </summary>
    private readonly List<SceneObject> doorScrews = new(), lockScrews = new(), bars = new(), newBars = new(), slots = new(), barHints = new();
    /// <summary>
    /// Kept so that the end of the repair can be checked by identity, not just by a change of
    /// picture.
    /// </summary>
    private Sprite mended = null!;

    public CloseUpRepairTests()
    {
        world.With(Build).Start();
        Assert.True(world.RunUntilIdle());
    }

    public void Dispose()
    {
        // The flag is static and outlives the scene. A test that stops while screws are being
        // driven in would otherwise leave the next one turning the wrong way.
        GameManager.anticlockwise = true;
        world.Dispose();
    }

    private static SceneObject Thing(Scene scene, string name, Vector2 at, Vector2 size, Transform? parent, string layer = SortingLayers.PopUpLayer, int order = 10)
    {
        var o = scene.CreateObject(name, parent);
        // The position is set after the parent and in world space, so callers give scene
        // coordinates whatever the object hangs under.
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<SpriteRenderer>(s => { s.Sprite = TestWorld.MakeSprite(name, size.X, size.Y); s.SortingLayerName = layer; s.SortingOrder = order; });
        o.AddComponent<BoxCollider2D>(c => c.Size = size);
        return o;
    }

    private static void Wiggles(SceneObject o, bool on = false) =>
        o.AddComponent<Animator>(a => { a.Clips.Add(new AnimationClip("wiggle", 1f, loop: true)); a.Enabled = on; });

    private void Build(Scene scene)
    {
        mended = TestWorld.MakeSprite("mended door", 2, 4);
        door = Thing(scene, "Cell Door", new Vector2(-6, -1), new Vector2(2, 4), null, SortingLayers.Default);
        popUp = scene.CreateObject("Close-Up");
        // This picture covers the screws, bars and lock, so its box is switched off to keep it out
        // of the way of touches meant for them.
        Thing(scene, "Close-Up Door", DoorAt, new Vector2(7, 9), popUp.Transform, order: 1).GetComponent<BoxCollider2D>()!.Enabled = false;
        SceneObject Group(string name, Vector2[] at, List<SceneObject> into, bool on)
        {
            var g = scene.CreateObject(name, popUp.Transform);
            for (var i = 0; i < at.Length; i++)
            {
                var s = Thing(scene, $"{name} {i}", at[i], new Vector2(0.5f, 0.5f), g.Transform, order: 40);
                // Door screws can be met from the start, while the lock's screws begin with their
                // boxes off because their turn comes later.
                s.GetComponent<BoxCollider2D>()!.Enabled = on;
                into.Add(s);
            }
            return g;
        }
        SceneObject Hints(string name, int n)
        {
            var g = scene.CreateObject(name, popUp.Transform);
            // Hints start hidden, and the script decides when to show them.
            for (var i = 0; i < n; i++) scene.CreateObject($"{name} {i}", g.Transform).SetActive(false);
            return g;
        }
        var doorGroup = Group("Door Screw", DoorScrews, doorScrews, on: true);
        var lockGroup = Group("Lock Screw", LockScrews, lockScrews, on: false);
        for (var i = 0; i < BarXs.Length; i++)
        {
            // The broken bar and its slot stand at the same x, so the place a bar is pulled from
            // is also where a new one goes.
            bars.Add(Thing(scene, $"Broken Bar {i}", new Vector2(BarXs[i], 0), new Vector2(0.4f, 5), popUp.Transform, order: 20));
            var slot = scene.CreateObject($"Bar Slot {i}", popUp.Transform);
            slot.Transform.Position = new Vector3(BarXs[i], 0, 0);
            slot.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 5));
            slots.Add(slot);
            var hint = scene.CreateObject($"Bar Hint {i}", popUp.Transform);
            hint.SetActive(false);
            barHints.Add(hint);
        }
        var holder = scene.CreateObject("New Bars", popUp.Transform);
        // The holder waits 14 units to the left, well outside the close-up door, whose left edge
        // is at -3.5.
        holder.Transform.LocalPosition = new Vector3(-14, 0, 0);
        for (var i = 0; i < 3; i++)
        {
            // The three bars stand around the holder at x = -14.8, -14 and -13.2. The x given here
            // is a world position and already includes the holder's offset.
            var bar = Thing(scene, $"New Bar {i}", new Vector2(-14 + (i - 1) * 0.8f, 0), new Vector2(0.4f, 4), holder.Transform, order: 25);
            bar.Tag = BarRepair.BarTag;
            Wiggles(bar);
            newBars.Add(bar);
        }
        oldLock = Thing(scene, "Old Lock", LockAt, new Vector2(1, 1.2f), popUp.Transform, order: 30);
        // The old lock cannot be met until its screws are out, so its box starts off.
        oldLock.GetComponent<BoxCollider2D>()!.Enabled = false;
        Wiggles(oldLock);
        newLock = Thing(scene, LockRepair.NewLockName, new Vector2(-14, 0), new Vector2(1, 1.2f), popUp.Transform, order: 30);
        Wiggles(newLock);
        lockArea = scene.CreateObject("Lock Slot", popUp.Transform);
        lockArea.Transform.Position = new Vector3(LockAt, 0);
        // The slot is smaller than the lock that goes into it, 0.6 square against 1 by 1.2.
        lockArea.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.6f, 0.6f));

        // Both tools start off to the left; the test later finds them at RepairPopUp.ToolHome once
        // their turn has come.
        screwdriver = Thing(scene, "screwdriver", new Vector2(-14, -0.76f), new Vector2(1.2f, 0.6f), popUp.Transform, order: 50);
        Wiggles(screwdriver);
        var tip = scene.CreateObject("Screwdriver Tip", screwdriver.Transform);
        // The small box at the tip is what the script gets as the screwdriver's collider; the
        // larger box on the tool itself is for the finger.
        tip.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.3f, 0.3f));
        pliers = Thing(scene, BarRepair.PliersName, new Vector2(-14, -0.76f), new Vector2(1.2f, 0.6f), popUp.Transform, order: 50);
        Wiggles(pliers);
        // The two jaws are there to be seen, so their boxes are off; the separate box made below
        // does the gripping.
        Thing(scene, "Back Jaw", new Vector2(-14, -0.76f), new Vector2(0.5f, 0.5f), pliers.Transform).GetComponent<BoxCollider2D>()!.Enabled = false;
        Thing(scene, "Front Jaw", new Vector2(-14, -0.76f), new Vector2(0.5f, 0.5f), pliers.Transform).GetComponent<BoxCollider2D>()!.Enabled = false;
        var jaws = scene.CreateObject("Pliers Jaws", pliers.Transform);
        jaws.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.3f, 0.3f));

        // The front view lies on the drag layer at order 100, above the screws at 40 and the tools
        // at 50, so it covers them while a screw is turned.
        front = Thing(scene, "Screwdriver Front View", Vector2.Zero, new Vector2(4, 4), popUp.Transform, SortingLayers.PopUpDragLayer, 100);
        front.GetComponent<BoxCollider2D>()!.Enabled = false;
        front.AddComponent<handleRotation>();
        front.SetActive(false);
        var rotation = Thing(scene, "Rotation Hint", Vector2.Zero, new Vector2(1, 1), popUp.Transform, SortingLayers.PopUpDragLayer, 101);
        rotation.GetComponent<BoxCollider2D>()!.Enabled = false;
        rotation.SetActive(false);
        // The close-up is hidden last, once its contents are complete, so the scene starts with
        // just the door in view.
        popUp.SetActive(false);
        var doorHint = scene.CreateObject("Door Hint");
        doorHint.SetActive(false);

        // The script sits on the camera, so a scene without an object named "Main Camera" would
        // fail here.
        r = scene.FindObject("Main Camera")!.AddComponent<RoomActivityScript>(rr =>
        {
            rr.families = [new RepairPopUp(), new BarRepair(), new LockRepair(), new ScrewCycle()];
            rr.tasks = ["mend the door", "put things away"];
            rr.repairPopUp = popUp;
            rr.toRepairObject = door;
            rr.repairObjectIndicator = doorHint;
            rr.repairObject = true;
            rr.bringAnyObject = true;
            rr.numberOfReplacingTask = 2;
            rr.numberOfRotation = Turns;
            rr.screwdriver = screwdriver;
            rr.screwdriverCollider = tip;
            rr.screwdriverFrontView = front;
            rr.rotationIndicator = rotation;
            // Index 0 is the door and index 1 the lock, here and in the hint sets below, whose
            // sizes of 4 and 2 match the numbers of screws.
            rr.screwsSet = [doorGroup, lockGroup];
            rr.screwIndicatorSet = [Hints("Door Screw Hint", 4), Hints("Lock Screw Hint", 2)];
            rr.screwSound = TestWorld.Clip("screw");
            rr.pliers = pliers;
            rr.pliersCollider = jaws;
            // The spread makes a new list, so when the script drops a pulled bar from its own
            // list, the test's list stays whole. The slots and hints below are copied for the same
            // reason.
            rr.brokenRod = [.. bars];
            // The script gets the holder and not the single bars, which it has to reach as the
            // holder's children.
            rr.newRod = [holder];
            rr.rodArea = [.. slots];
            rr.rodIndicator = [.. barHints];
            rr.oldLock = oldLock;
            rr.newLock = newLock;
            rr.lockArea = lockArea;
            rr.jailDoorSprite = mended;
        });
    }

    private static Vector2 At(SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    /// <summary>Waits for the scene to take touches again, pressing on every tool and the door meanwhile: none is taken.</summary>
    private void WaitIdle(int maxFrames = 900)
    {
        // The frame limit keeps a chain that never ends from hanging the test; the assertion after
        // the loop then reports it.
        for (var i = 0; i < maxFrames && r.State != ActivityState.Idle; i++)
        {
            // Presses fall on frames 3, 10, 17, 24, 31 and 38, where i % 6 gives 3, 4, 5, 0, 1 and
            // 2. A wait of 39 frames or more has therefore tried all six things.
            if (i % 7 == 3)
            {
                var poke = new[] { screwdriver, pliers, newLock, oldLock, door, newBars[0] }[i % 6];
                // The position is read at the moment of the press, since tools may be sliding in
                // or out.
                world.Host.PointerDownAtWorld(At(poke));
                Assert.Null(r.selectedItem);
                world.Host.PointerUp();
                Assert.Null(r.selectedItem);
            }
            else world.Host.Step();
        }
        Assert.Equal(ActivityState.Idle, r.State);
    }

    private void Drag(SceneObject thing, Vector2 to) => world.Host.DragWorld(At(thing), to, 12);

    /// <summary>A drag over the top of the door, so the thing meets nothing on the way but what it is brought to.</summary>
    private void DragOver(SceneObject thing, Vector2 to)
    {
        // The start is read before the press, because the thing moves with the pointer from then
        // on.
        var from = At(thing);
        // The path goes up, across and down. The height of 4.8 clears the close-up door, whose top
        // edge is at 4.5, so the other bars and slots are not touched on the way.
        var path = new[] { new Vector2(from.X, 4.8f), new Vector2(to.X, 4.8f), to };
        world.Host.PointerDownAtWorld(from);
        var last = from;
        foreach (var p in path)
        {
            // Eight moves per leg make the thing sweep along the path, and the last one, at 8/8,
            // lands exactly on the corner.
            for (var k = 1; k <= 8; k++) world.Host.PointerMoveToWorld(Vector2.Lerp(last, p, k / 8f));
            last = p;
        }
        world.Host.PointerUp();
    }

    /// <summary>Drags the screwdriver onto the screw and circles the finger round it the way the pass goes.</summary>
    private void Turn(SceneObject screw)
    {
        Drag(screwdriver, At(screw));
        // Reaching the screw swaps the screwdriver for its front view, so one must be showing and
        // the other hidden before any turning starts.
        Assert.True(front.ActiveSelf, $"the front view is on {screw.Name}");
        Assert.False(screwdriver.ActiveSelf);
        var c = At(screw);
        // The flag is read anew for each screw, since it flips when a round of screws is finished.
        var sign = GameManager.anticlockwise ? 1 : -1;
        // Gives the point 1.5 units from the screw at an angle in degrees; 0 is to its right and
        // positive angles go anticlockwise.
        Vector2 Finger(float deg) => c + new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * 1.5f;
        world.Host.PointerDownAtWorld(Finger(0));
        // Each move adds 15 degrees, so six moves reach 90 one way or -90 the other. The loop
        // stops early when the front view closes, so no stray moves follow a finished turn.
        for (var k = 1; k <= Turns && front.ActiveSelf; k++) world.Host.PointerMoveToWorld(Finger(sign * 15 * k));
        world.Host.PointerUp();
        // A hidden front view is the proof that the screw counted as turned; a sweep in the wrong
        // direction or too short would leave it up.
        Assert.False(front.ActiveSelf);
        WaitIdle();
    }

    [Fact]
    public void TheDoorIsMendedStepByStepThroughThePointer()
    {
        // Read before the tap, because opening the close-up changes the camera's aspect and the
        // end of the test expects this value back.
        var defaultAspect = world.Camera.Aspect;
        world.Host.TapWorld(At(door));
        Assert.True(r.popUpOn);
        Assert.True(popUp.ActiveSelf);
        Assert.Equal(RepairPopUp.CloseUpAspect, world.Camera.Aspect);
        // The tap opens the close-up at once, but the tools are still coming in, so nothing can be
        // picked until this returns.
        WaitIdle();
        Assert.Equal(RepairPopUp.ToolHome.X, screwdriver.Transform.LocalPosition.X, 3);
        Assert.Same(screwdriver, r.NextThingToPick());

        // The door's screws, in any order; each comes out of the door and goes.
        foreach (var i in new[] { 2, 0, 3, 1 })
        {
            Turn(doorScrews[i]);
            Assert.False(doorScrews[i].ActiveSelf);
        }
        // The pliers have come in; the bars are pulled in any order, each taking its own hint along.
        Assert.Equal(RepairPopUp.ToolHome.X, pliers.Transform.LocalPosition.X, 3);
        Assert.Same(pliers, r.NextThingToPick());
        foreach (var i in new[] { 1, 2, 0 })
        {
            DragOver(pliers, At(bars[i]));
            // The hint leaves the list as soon as the bar is gripped, before the wait, while the
            // bar itself goes only once the chain has ended.
            Assert.DoesNotContain(barHints[i], r.rodIndicator);
            WaitIdle();
            Assert.False(bars[i].ActiveSelf);
        }
        // The comparison is ordered, so the hints must come back in slot order and not in the
        // order 1, 2, 0 in which the bars were pulled.
        Assert.Equal(barHints, r.rodIndicator); // every slot has its hint again for the new bars

        // The new bars go into the slots in any order; a filled slot loses its own hint, the others keep theirs.
        foreach (var (bar, slot) in new[] { (0, 2), (2, 0), (1, 1) })
        {
            // Any bar still waiting may be offered next, so this checks membership and not one
            // particular bar.
            Assert.Contains(r.NextThingToPick(), newBars);
            DragOver(newBars[bar], At(slots[slot]));
            // The hint goes with the slot and not with the bar: putting bar 0 into slot 2 removes
            // hint 2.
            Assert.DoesNotContain(barHints[slot], r.rodIndicator);
            // Slots still open are matched to their hints through the test's full list, because
            // positions in the script's list shift as slots are filled.
            Assert.All(slots.Where(s => r.rodArea.Contains(s)), s => Assert.Contains(barHints[slots.IndexOf(s)], r.rodIndicator));
            WaitIdle();
            // The bar now hangs under its slot and no longer under the holder.
            Assert.Same(slots[slot].Transform, newBars[bar].Transform.Parent);
        }

        // The screws stand out of their holes again, and the screwdriver is back to drive them in.
        Assert.All(doorScrews, s => Assert.True(s.ActiveSelf && s.Transform.LocalScale.X > 1.1f));
        // From here Turn sweeps the other way, from 0 to -90 degrees.
        Assert.False(GameManager.anticlockwise);
        foreach (var s in doorScrews)
        {
            Turn(s);
            Assert.True(s.ActiveSelf);
            // A driven screw is back at its normal size, having stood above 1.1 while it was out,
            // and it stays visible, unlike one that has been taken out.
            Assert.Equal(1f, s.Transform.LocalScale.X, 3);
        }

        // The lock's screws are next.
        Assert.True(GameManager.anticlockwise);
        Assert.True(r.repairLock);
        foreach (var s in lockScrews) Turn(s);
        // With both lock screws out, the old lock is the next thing offered, and a tap is enough
        // to knock it away.
        Assert.Same(oldLock, r.NextThingToPick());
        world.Host.TapWorld(At(oldLock));
        WaitIdle();
        Assert.False(oldLock.ActiveSelf);
        Assert.Same(newLock, r.NextThingToPick());
        Drag(newLock, LockAt);
        WaitIdle();
        Assert.Equal(LockAt.X, newLock.Transform.Position.X, 3);
        // The flag drops once the new lock is in, before its screws are driven, so it does not
        // mean that the whole repair is over.
        Assert.False(r.repairLock);
        // The same two screws are turned a second time, now inwards, and the last one sets off the
        // ending checked below.
        foreach (var s in lockScrews) Turn(s);

        // Done: the door shows its mended picture and the close-up goes, leaving the view where it is.
        Assert.Same(mended, door.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(["put things away"], r.tasks);
        Assert.False(r.popUpOn);
        Assert.False(popUp.ActiveSelf);
        Assert.Equal(defaultAspect, world.Camera.Aspect);
        Assert.True(r.placeObject);
        // The direction is back at its starting value, as the next repair would need it.
        Assert.True(GameManager.anticlockwise);
    }

    [Fact]
    public void ABarOrLockLetGoAwayFromItsSlotGoesBackAndWigglesAgain()
    {
        world.Host.TapWorld(At(door));
        WaitIdle();
        // The bars can be reached only after all four screws are out, so the test has to play the
        // earlier steps first.
        foreach (var s in doorScrews) Turn(s);
        foreach (var b in bars.ToList()) { DragOver(pliers, At(b)); WaitIdle(); }
        var from = At(newBars[1]);
        // The bar crosses the door at 4.8, above the slots, whose tops are at 2.5, and is let go
        // at x = 6 without having met one.
        DragOver(newBars[1], new Vector2(6, 4.8f));
        Assert.Equal(from, At(newBars[1]));
        // All three bars wiggle again, not just the one let go, since any of them may be taken
        // next.
        Assert.All(newBars, b => Assert.True(b.GetComponent<Animator>()!.Enabled));
        // A missed drop uses up no slot.
        Assert.Equal(3, r.rodArea.Count);
        Assert.Equal(ActivityState.Idle, r.State);
    }

    /// <summary>The screwdriver let go away from every screw goes back and wiggles again: it is still the thing to take.</summary>
    [Theory]
    [InlineData(false)] // the door's screws coming out
    [InlineData(true)] // the door's screws going back in, once the new bars are in
    public void TheScrewdriverLetGoAwayFromAScrewGoesBackAndWigglesAgain(bool drivingIn)
    {
        world.Host.TapWorld(At(door));
        WaitIdle();
        if (drivingIn)
        {
            // Driving in comes after the screws are out, the old bars pulled and the new ones
            // fitted, so that case plays all of it first.
            foreach (var s in doorScrews) Turn(s);
            foreach (var b in bars.ToList()) { DragOver(pliers, At(b)); WaitIdle(); }
            for (var i = 0; i < newBars.Count; i++) { DragOver(newBars[i], At(slots[i])); WaitIdle(); }
            // Confirms that the script has reached the driving-in round; without this the second
            // case could repeat the first unnoticed.
            Assert.False(GameManager.anticlockwise);
        }
        Assert.True(screwdriver.GetComponent<Animator>()!.Enabled);
        var from = At(screwdriver);

        DragOver(screwdriver, new Vector2(6, 4.8f));

        Assert.Equal(from, At(screwdriver));
        Assert.True(screwdriver.GetComponent<Animator>()!.Enabled);
        // The wiggle is what the player sees, and NextThingToPick is what the script would
        // suggest; both must still point to the screwdriver.
        Assert.Same(screwdriver, r.NextThingToPick());
        Assert.Equal(ActivityState.Idle, r.State);
        // And it still does its work from there.
        Turn(doorScrews[0]);
    }

    [Fact]
    public void TheDoorAnswersOnlyOnceItsTurnHasCome()
    {
        // Build switches this on, so it is cleared here to stand for a door whose task has not
        // come up yet.
        r.repairObject = false;
        world.Host.TapWorld(At(door));
        Assert.False(r.popUpOn);
        Assert.Null(r.NextThingToPick());
        // The script's own step into the repair makes the door the thing to pick.
        r.repairingTask();
        Assert.Same(door, r.NextThingToPick());
        world.Host.TapWorld(At(door));
        Assert.True(r.popUpOn);
        // Opening the close-up uses up the flag.
        Assert.False(r.repairObject);
    }

    [Fact]
    public void The_tap_that_opens_the_close_up_never_becomes_a_swipe_when_panning_comes_back()
    {
        // The camera starts off centre, so that the jump to x = 0 on opening can be seen.
        world.Camera.Transform.Position = new Vector3(3f, 0, -10);
        world.Host.TapWorld(new Vector2(-5.5f, -1f)); // the door's right edge
        Assert.True(r.popUpOn);
        // The view is centred at once, without waiting for the close-up to settle.
        Assert.Equal(0f, world.Camera.Transform.Position.X);
        WaitIdle();
        r.Family<RepairPopUp>()!.Close();
        Assert.True(world.RunUntilIdle());
        Assert.False(r.popUpOn);
        // Panning is on again, so a press left over from the tap would now be able to drag the
        // view.
        Assert.True(world.Camera.GetComponent<CameraController>()!.Enabled);
        // The finger has long gone; wherever the pointer wanders now, the view stays where the close-up left it.
        world.Host.PointerMove(world.Host.ToScreen(new Vector2(6f, 2f)));
        // A few frames pass so that a late swipe would have time to show itself.
        world.Host.Step(3);
        Assert.Equal(0f, world.Camera.Transform.Position.X);
    }

    [Fact]
    public void A_close_up_closing_after_the_level_has_ended_lets_no_touch_back_in()
    {
        world.Host.TapWorld(At(door));
        WaitIdle();
        r.tasks.Clear(); // the repair was the last task
        // The script notices the empty task list on its next frame, and that is what ends the
        // level.
        world.Host.Step();
        Assert.True(r.exit);
        // Closing normally lets touches back in, so it comes after the end of the level to see
        // which of the two wins.
        r.Family<RepairPopUp>()!.Close();
        Assert.True(world.RunUntilIdle());
        Assert.False(r.popUpOn);
        Assert.True(r.stop);
        Assert.Equal(ActivityState.Inert, r.State);
    }

    [Fact]
    public void Carrying_the_screwdriver_over_the_screws_writes_nothing_to_the_log_frame_by_frame()
    {
        world.Host.TapWorld(At(door));
        WaitIdle();
        // Capturing starts after the close-up has settled, so messages from opening it do not
        // count.
        using var log = Precinct.Engine.Diagnostics.Log.Capture();
        // Round and round over every screw without stopping on one: the carry ends at the last.
        world.Host.PointerDownAtWorld(At(screwdriver));
        for (var k = 0; k < 60; k++) world.Host.PointerMoveToWorld(new Vector2(-4f + MathF.Sin(k * 0.3f), 4.6f));
        world.Host.PointerUp();
        // With 60 moves, even one message per move would far exceed the limit, while a few for
        // picking up and letting go still pass.
        Assert.True(log.Entries.Count < 5, string.Join(" | ", log.Lines));
    }
}
