using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Routines;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// The close-up repair: once cleaning is done the broken thing in the room (<see cref="RoomActivityScript.toRepairObject"/>)
/// answers a tap by opening the close-up over the dimmed room, framed by the main camera, with the screwdriver sliding
/// in; the repair's last step closes it again (<see cref="Close"/>), after which putting things away opens.
/// </summary>
public sealed class RepairPopUp : TaskFamily
{
    /// <summary>The camera's shape while the close-up is open.</summary>
    public const float CloseUpAspect = 1.7708334f;

    /// <summary>Where tools come to rest in the close-up (local to it).</summary>
    public static readonly Vector3 ToolHome = new(-4.65f, -0.76f, 10f);

    /// <summary>Seconds between the last step of a repair and the close-up going.</summary>
    public const float CloseDelay = 1f;

    /// <summary>True once the close-up has opened on this visit.</summary>
    public bool Opened { get; private set; }

    protected override void Reset() => Opened = false;

    public override PickRow[] RoomRows() => [TapRepairObject];

    // Cleaning done: the broken thing is next, and says so.
    public override void HandOver()
    {
        var r = R;
        if (r.toRepairObject == null || r.repairPopUp == null) return;
        // A fire still burning at the broken thing opens the repair itself once it is out.
        if (r.fireExtingusher != null) return;
        r.repairObject = true;
        r.repairObjectIndicator?.SetActive(true);
    }

    public override SceneObject? NextThingToPick()
    {
        var r = R;
        return r.repairObject && !r.popUpOn && r.toRepairObject is { ActiveInHierarchy: true } o ? o : null;
    }

    public override CarryTarget? TargetFor(SceneObject pick) =>
        pick == R.toRepairObject ? new CarryTarget(pick, Vector2.Zero, false, "opening the close-up") : null;

    private bool TapRepairObject(Vector2 at)
    {
        var r = R;
        if (!r.repairObject || r.repairPopUp == null || !Hits(r.toRepairObject, at)) return false;
        Click();
        Open();
        return true;
    }

    /// <summary>Opens the close-up: free play off, the view on the close-up, and the first tool on its way in.</summary>
    public void Open()
    {
        var r = R;
        r.stop = true;
        r.repairObjectIndicator?.SetActive(false);
        r.helpButton?.SetActive(false);
        r.disableInteractiveItems();
        r.repairPopUp?.SetActive(true);
        if (r.Engine.MainCamera is { } camera)
        {
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.Aspect = CloseUpAspect;
        }
        r.repairObject = false;
        r.popUpOn = true;
        r.popUp = r.repairPopUp;
        Opened = true;
        r.trashTemp = r.trashIndicator;
        r.trashTmp = r.trash;
        if (r.bucketIndicator != null)
        {
            r.trashIndicator = r.bucketIndicator;
            r.trash = r.bucket;
        }
        if (r.bringAnyObject) ChainRoutine(bringObjects());
        else
        {
            r.replaceObject = true;
            ClearStop();
        }
    }

    private IEnumerator<Wait?> bringObjects()
    {
        yield return Wait.Seconds(GameManager.gameSpeed);
        if (R.screwdriver is not { } tool) { ClearStop(); yield break; }
        var r = R;
        Chain(tool.Transform.LocalMoveTo(ToolHome, 1f), () =>
        {
            SetAnimator(tool, true);
            r.prevPosition = tool.Transform.Position;
            ClearStop();
        });
    }

    /// <summary>The repair is over: a second later the close-up goes and free play (and putting away) comes back.</summary>
    // Not counted as a chain: its own last step lets touches back in (stop stays set meanwhile, so nothing is taken).
    public void Close() => R.StartRoutine(exitPopUp());

    private IEnumerator<Wait?> exitPopUp()
    {
        yield return Wait.Seconds(CloseDelay);
        var r = R;
        r.enableInteractiveItems();
        r.repairPopUp?.SetActive(false);
        // Only the shape comes back: the view stays where the close-up put it.
        if (r.Engine.MainCamera is { } camera) camera.Aspect = r.defaultCameraAspect;
        r.helpButton?.SetActive(true);
        r.popUp = null;
        r.popUpOn = false;
        if (r.toRepairObject is { Name: "close" } door) SetDoorEnabled(door.Transform.Parent?.SceneObject, true);
        r.repairObject = false;
        r.toRepairObject = null;
        if (!r.objectPlaced)
        {
            SetAnimators(r.objectsToPlace, true);
            r.placeObject = true;
        }
        if (r.monitorScreen?.GetComponent<Precinct.Engine.Physics.Collider2D>() is { } screen) screen.Enabled = true;
        ClearStop();
    }
}
