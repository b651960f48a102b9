using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// The cell door's lock in the close-up: once its screws are out a tap knocks the old lock away and the new one comes
/// in; dragged into the lock's place, it clicks home, the screws show again and the screwdriver comes back.
/// </summary>
public sealed class LockRepair : TaskFamily
{
    public const string NewLockName = "newLock";

    /// <summary>The old lock knocked off the door.</summary>
    public AudioClip? knockSound;
    /// <summary>The new lock clicking home.</summary>
    public AudioClip? clickSound;

    public override PickRow[] PopUpRows() => [TapOldLock, PickNewLock];

    public override SceneObject? NextThingToPick()
    {
        var r = R;
        if (!r.popUpOn || !r.repairLock) return null;
        if (r.oldLock is { ActiveInHierarchy: true } old && old.GetComponent<Collider2D>() is { Enabled: true }) return old;
        return r.newLock is { ActiveInHierarchy: true } fresh && fresh.GetComponent<Animator>() is { Enabled: true } ? fresh : null;
    }

    public override CarryTarget? TargetFor(SceneObject pick)
    {
        var r = R;
        if (pick == r.oldLock) return new CarryTarget(pick, Vector2.Zero, false, "knocking the old lock off");
        if (pick == r.newLock && r.lockArea != null) return new CarryTarget(r.lockArea, Vector2.Zero, false, "putting the new lock in");
        return null;
    }

    // The lock's screws are out: the old lock is ready to be tapped away.
    public override bool ScrewPassDone(bool tookOut)
    {
        var r = R;
        if (!tookOut || !r.repairLock) return false;
        void Ready()
        {
            r.ResetValues();
            if (r.oldLock?.GetComponent<Collider2D>() is { } c) c.Enabled = true;
            SetAnimator(r.oldLock, true);
            ClearStop();
        }
        if (r.Family<ScrewCycle>() is { } screws) screws.SendScrewdriverAway(Ready);
        else Ready();
        return true;
    }

    private bool TapOldLock(Vector2 at)
    {
        var r = R;
        if (!r.repairLock || !Hits(r.oldLock, at)) return false;
        var old = r.oldLock!;
        SetAnimator(old, false);
        // Once knocked away it is gone: no second tap, no hint on it.
        if (old.GetComponent<Collider2D>() is { } c) c.Enabled = false;
        r.stop = true;
        SoundManager.instance?.PlayEffect(knockSound);
        var p = old.Transform.Position;
        var speed = GameManager.gameSpeed;
        Chain(old.Transform.MoveTo(new Vector3(p.X + 1f, p.Y - 1f, 0), speed), () =>
            Chain(old.Transform.MoveTo(new Vector3(p.X + 6f, p.Y - 1f, 0), speed), () =>
            {
                old.SetActive(false);
                if (r.newLock is not { } fresh) { ClearStop(); return; }
                Chain(fresh.Transform.LocalMoveTo(RepairPopUp.ToolHome, speed), () =>
                {
                    SetAnimator(fresh, true);
                    ClearStop();
                });
            }));
        return true;
    }

    private bool PickNewLock(Vector2 at)
    {
        var r = R;
        if (!r.repairLock || !Hits(r.newLock, at)) return false;
        Click();
        Pick(r.newLock!);
        r.lockIndicator?.SetActive(true);
        SetLayer(r.newLock!, SortingLayers.PopUpDragLayer);
        r.previousPosition = r.newLock!.Transform.Position;
        return true;
    }

    public override MoveResult Move(SceneObject held)
    {
        var r = R;
        if (held.Name != NewLockName) return MoveResult.NotMine;
        if (r.lockArea == null || !Overlap(r.lockArea, held)) return MoveResult.Carried;
        r.selectedItem = null;
        r.lockIndicator?.SetActive(false);
        Chain(held.Transform.MoveTo(r.lockArea.Transform.Position, GameManager.gameSpeed), () =>
        {
            SetLayer(held, SortingLayers.PopUpLayer);
            SoundManager.instance?.PlayEffect(clickSound);
            Burst(held.Transform.Position, stopLoopFirst: false);
            // Not to be picked again.
            if (held.GetComponent<Collider2D>() is { } c) c.Enabled = false;
            r.repairLock = false;
            if (r.Family<ScrewCycle>() is { } screws) screws.BringScrewdriverBack();
            else ClearStop();
        });
        return MoveResult.Ended;
    }
}
