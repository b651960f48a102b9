using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Routines;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// The garage's car: the lift that raises it as the place opens, flat tyres pumped up with the nozzle on its hose,
/// the lift that comes down when the car is mended, and the drive button once an officer sits in the shut car.
/// </summary>
public sealed class GarageVehicleTasks : TaskFamily
{
    private bool holdCarDoor;
    private bool lastDriveFlagsLogged;
    private int lastDriveFlags = -1;

    protected override void Reset()
    {
        holdCarDoor = false;
        lastDriveFlagsLogged = false;
        lastDriveFlags = -1;
    }

    public override PickRow[] RoomRows() => [PickNozzle];

    public override bool Start()
    {
        var r = R;
        if (r.lift == null) return false;
        holdCarDoor = true;
        SoundManager.instance?.PlayLoop(r.liftSound);
        var p = r.lift.Transform.Position;
        Chain(r.lift.Transform.MoveTo(new Vector3(p.X, p.Y + 0.5f, 0), GameManager.gameSpeed + 0.5f), () =>
        {
            SoundManager.instance?.StopLoop();
            r.StartDone();
        });
        return true;
    }

    public override void Frame()
    {
        var r = R;
        if (r.lift == null) return;
        if (holdCarDoor)
        {
            // The car door stays shut while the car is up. Held from the first frame, after every start step, so the
            // door has set its own flag for this visit.
            holdCarDoor = false;
            if (!r.liftDown) SetDoorEnabled(r.carDoor?.Transform.Parent?.SceneObject, false);
        }
        if (r.doOnce) return;
        var ready = GameManager.characterInCar && GameManager.shutterOpen && r.liftDown && GameManager.carDoorClosed;
        LogDriveFlags();
        r.driveButton?.SetActive(ready);
    }

    // The four flags go to the log when they change, not on every frame: a line a frame would bury the log.
    private void LogDriveFlags()
    {
        var r = R;
        var flags = (GameManager.characterInCar ? 1 : 0) | (GameManager.shutterOpen ? 2 : 0) | (r.liftDown ? 4 : 0) | (GameManager.carDoorClosed ? 8 : 0);
        if (lastDriveFlagsLogged && flags == lastDriveFlags) return;
        lastDriveFlagsLogged = true;
        lastDriveFlags = flags;
        Log.Debug($"{GameManager.characterInCar} {GameManager.shutterOpen} {r.liftDown} {GameManager.carDoorClosed}");
    }

    public override void HandOver()
    {
        var r = R;
        r.nozzleIndicator?.SetActive(true);
        if (r.nozzle != null) r.prevPosition = r.nozzle.Transform.Position;
        r.repairObject = true;
    }

    public override SceneObject? NextThingToPick()
    {
        var r = R;
        return r.repairObject && r.nozzle != null && r.tyreToInflate.Count > 0 ? r.nozzle : null;
    }

    /// <summary>
    /// Once the car is down and mended: what still stands between the child and the drive, in the order a child
    /// meets it (the door to open, the seat for a driver, the door to shut, the shutter), then the drive button.
    /// </summary>
    public SceneObject? DriveStepTarget()
    {
        var r = R;
        if (!r.liftDown || r.doOnce) return null;
        SceneObject? Door()
        {
            if (r.carDoor?.Transform.Parent is not { } leaves) return null;
            foreach (var leaf in leaves.Children)
                if (leaf.SceneObject.ActiveInHierarchy && leaf.SceneObject.GetComponent<Collider2D>() is { Enabled: true }) return leaf.SceneObject;
            return null;
        }
        if (!GameManager.characterInCar) return GameManager.carDoorClosed ? Door() : r.driverSeat;
        if (!GameManager.carDoorClosed) return Door();
        if (!GameManager.shutterOpen) return r.shutterSwitch;
        return r.driveButton is { ActiveInHierarchy: true } drive ? drive : null;
    }

    public override CarryTarget? TargetFor(SceneObject pick) =>
        pick == R.nozzle && R.tyreToInflate.Count > 0 ? new CarryTarget(R.tyreToInflate[0], Vector2.Zero, false, $"pumping up the {R.tyreToInflate[0].Name}") : null;

    private bool PickNozzle(Vector2 at)
    {
        var r = R;
        if (!r.repairObject || !Hits(r.nozzle, at)) return false;
        var nozzle = r.nozzle!;
        Click();
        r.stop = true;
        r.selectedItem = nozzle;
        r.nozzleIndicator?.SetActive(false);
        ShowAll(r.tyreIndicators, true);
        SetLayer(nozzle, SortingLayers.DragLayer);
        r.previousPosition = nozzle.Transform.Position;
        HoldCamera();
        r.pipe?.SetActive(false);
        SetHose(true);
        return true;
    }

    public override bool Release(SceneObject held)
    {
        var r = R;
        var isNozzle = held.Name == RoomActivityScript.NozzleName;
        if (isNozzle)
        {
            r.nozzleIndicator?.SetActive(true);
            r.pipe?.SetActive(true);
            SetHose(false);
        }
        ShowAll(r.tyreIndicators, false);
        return isNozzle; // the nozzle hangs on its hose: it always goes back to its hook
    }

    /// <summary>The nozzle's hose: made when the nozzle is picked, removed when it is put back.</summary>
    private void SetHose(bool on)
    {
        if (R.nozzle?.GetComponent<GenerateLineRendererScript>() is not { } hose) return;
        if (on)
        {
            hose.Enabled = true;
            return;
        }
        hose.destroyThread();
        hose.Enabled = false;
    }

    public override MoveResult Move(SceneObject held)
    {
        if (held.Name != RoomActivityScript.NozzleName) return MoveResult.NotMine;
        var r = R;
        for (var i = 0; i < r.tyreToInflate.Count; i++)
        {
            var tyre = r.tyreToInflate[i];
            if (!Overlap(tyre, held) || i >= r.tyreToInflateArea.Count) continue;
            OntoTheValve(held, tyre, i);
            return MoveResult.Ended;
        }
        return MoveResult.Carried;
    }

    // Apart from the search, so a move that reaches no tyre makes no closure.
    private void OntoTheValve(SceneObject held, SceneObject tyre, int tyreIndex)
    {
        var r = R;
        r.selectedItem = null;
        ShowAll(r.tyreIndicators, false);
        Chain(held.Transform.MoveTo(r.tyreToInflateArea[tyreIndex].Transform.Position, GameManager.gameSpeed), () =>
        {
            SoundManager.instance?.PlayLoop(r.pumpSound);
            r.index = tyreIndex;
            ChainRoutine(halt(held, tyre));
        });
    }

    private IEnumerator<Wait?> halt(SceneObject tmp, SceneObject tyre)
    {
        var r = R;
        yield return Wait.Seconds(r.timeToInflate);
        SoundManager.instance?.StopLoop();
        if (tyre.GetComponentInChildren<SpriteRenderer>() is { } renderer && r.tyreSprite != null) renderer.Sprite = r.tyreSprite;
        if (tyre.GetComponent<Collider2D>() is { } c) c.Enabled = false;
        var i = r.tyreToInflate.IndexOf(tyre);
        if (i < 0) i = r.index;
        r.tyreToInflate.Remove(tyre);
        if (i < r.tyreIndicators.Count) r.tyreIndicators.RemoveAt(i);
        if (i < r.tyreToInflateArea.Count) r.tyreToInflateArea.RemoveAt(i);
        Burst(tyre.Transform.Position, stopLoopFirst: false);
        yield return Wait.Seconds(1f);
        var p = tyre.Transform.Position;
        Chain(tmp.Transform.MoveTo(new Vector3(p.X + 1f, p.Y, 0), GameManager.gameSpeed), () =>
        {
            SetLayer(tmp, SortingLayers.DefaultLayer);
            FreeCamera();
            if (r.tyreToInflate.Count > 0)
            {
                r.nozzleIndicator?.SetActive(true);
                ClearStop();
                return;
            }
            Chain(tmp.Transform.MoveTo(r.prevPosition, GameManager.gameSpeed), () =>
            {
                r.numberOfReplacingTask--;
                SetHose(false);
                r.pipe?.SetActive(true);
                if (r.numberOfReplacingTask == 0)
                {
                    RemoveFirstTask();
                    TaskComplete();
                    r.repairObject = false;
                    r.placeObject = true;
                    r.LowerLift();
                    SetAnimators(r.objectsToPlace, true);
                }
                r.nozzle = null;
                ClearStop();
            });
        });
    }
}
