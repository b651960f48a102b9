using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// The screws of a close-up repair: the screwdriver is dragged onto a screw, its front view appears on the screw and
/// the child turns it round (<see cref="handleRotation"/>); each screw group is taken out before the tool steps and
/// driven back in after them. When the last group is back in, the repair is done and the close-up closes.
/// </summary>
public sealed class ScrewCycle : TaskFamily
{
    public override PickRow[] PopUpRows() => [PickScrewdriver];

    public override bool Start()
    {
        var r = R;
        // Every visit starts with screws to take out, even when the last one was left with screws half driven in.
        GameManager.anticlockwise = true;
        CollectScrews();
        if (Handle is { } handle) handle.done = ScrewTurned;
        // Taking out shows the hint mirrored: the arrow is drawn turning clockwise.
        Mirror(true);
        return false;
    }

    private handleRotation? Handle => R.screwdriverFrontView?.GetComponent<handleRotation>();

    // The screws of the first group that are in play (their colliders on) and their hints, matched by child index.
    private void CollectScrews()
    {
        var r = R;
        if (r.screwsSet.Count == 0) return;
        var screws = r.screwsSet[0].Transform;
        var hints = r.screwIndicatorSet.Count > 0 ? r.screwIndicatorSet[0].Transform : null;
        r.screwsTemp.Clear();
        r.screwIndicator.Clear();
        for (var i = 0; i < screws.ChildCount; i++)
        {
            var screw = screws.GetChild(i).SceneObject;
            if (screw.GetComponent<Collider2D>() is not { Enabled: true }) continue;
            r.screwsTemp.Add(screw);
            if (hints != null && i < hints.ChildCount) r.screwIndicator.Add(hints.GetChild(i).SceneObject);
        }
    }

    public override SceneObject? NextThingToPick()
    {
        var r = R;
        if (!r.popUpOn) return null;
        // On a screw, the handle is what to take hold of next: round and round.
        if (r.screwdriverFrontView is { ActiveInHierarchy: true } front) return front;
        if (r.screwsTemp.Count == 0 || r.screwdriver is not { ActiveInHierarchy: true } tool) return null;
        return tool.GetComponent<Precinct.Engine.Animation.Animator>() is { Enabled: true } ? tool : null;
    }

    public override CarryTarget? TargetFor(SceneObject pick)
    {
        var r = R;
        if (pick == r.screwdriverFrontView) return new CarryTarget(pick, Vector2.Zero, false, "turning a screw", GameManager.anticlockwise ? 1 : -1);
        if (pick != r.screwdriver || r.screwsTemp.Count == 0) return null;
        // The tip, not the grip, goes onto the screw.
        var tip = r.screwdriverCollider is { } t ? t.Transform.Position - pick.Transform.Position : Vector3.Zero;
        return new CarryTarget(r.screwsTemp[0], new Vector2(-tip.X, -tip.Y), false, GameManager.anticlockwise ? "taking a screw out" : "driving a screw in");
    }

    // Let go away from a screw, the screwdriver goes back and wiggles again in every close-up that uses it: it is still
    // the thing to pick up next.
    public override void ReleasedInPopUp(SceneObject held)
    {
        if (held == R.screwdriver) SetAnimator(held, true);
    }

    private bool PickScrewdriver(Vector2 at)
    {
        var r = R;
        if (!Hits(r.screwdriver, at)) return false;
        Click();
        Pick(r.screwdriver!);
        ShowAll(r.screwIndicator, true);
        SetLayer(r.screwdriver!, SortingLayers.PopUpDragLayer);
        r.previousPosition = r.screwdriver!.Transform.Position;
        return true;
    }

    public override MoveResult Move(SceneObject held)
    {
        var r = R;
        if (held != r.screwdriver) return MoveResult.NotMine;
        for (var i = 0; i < r.screwsTemp.Count; i++)
        {
            var screw = r.screwsTemp[i];
            if (!Overlap(screw, r.screwdriverCollider)) continue;
            OnScrew(screw, i);
            return MoveResult.Ended;
        }
        return MoveResult.Carried;
    }

    // The screwdriver reaches a screw: its front view takes over there, and turning it is the child's next move.
    private void OnScrew(SceneObject screw, int i)
    {
        var r = R;
        ShowAll(r.screwIndicator, false);
        r.screwdriver!.SetActive(false);
        r.selectedItem = null;
        r.index = i;
        var at = screw.Transform.Position;
        if (r.screwdriverFrontView is { } front)
        {
            front.Transform.Position = new Vector3(at.X, at.Y, front.Transform.Position.Z);
            front.SetActive(true);
            if (front.GetComponent<BoxCollider2D>() is { } box) box.Enabled = true;
        }
        if (r.rotationIndicator is { } hint)
        {
            hint.Transform.Position = new Vector3(at.X, at.Y, hint.Transform.Position.Z);
            hint.Transform.LocalRotation = Quaternion.Identity;
            hint.SetActive(true);
            if (!GameManager.anticlockwise) Mirror(false);
        }
        if (Handle is { } handle)
        {
            handle.bolt = screw;
            handle.nutSound = r.screwSound;
            handle.indicator = r.rotationIndicator;
            handle.rotations = r.numberOfRotation;
            handle.done = ScrewTurned;
            handleRotation.resetcount();
        }
        r.screwTemp = screw;
        // The front view takes the finger from here; nothing else in the close-up can be picked meanwhile, and an
        // idle child is shown the handle.
        ClearStop();
    }

    // The screw is done: the scene is busy again until the screwdriver is ready for the next one.
    private void ScrewTurned()
    {
        R.stop = true;
        R.Next();
    }

    private void Mirror(bool mirrored)
    {
        foreach (var sprite in R.rotationIndicator?.GetComponentsInChildren<SpriteRenderer>(includeInactive: true) ?? [])
            sprite.FlipX = mirrored;
    }

    public override bool ScrewPassDone(bool tookOut)
    {
        if (tookOut)
        {
            // No tool step follows (no family took it on): the screwdriver leaves and the close-up waits.
            SendScrewdriverAway(ClearStop);
            return true;
        }
        ScrewedIn();
        return true;
    }

    /// <summary>The screwdriver leaves the close-up to the left, then <paramref name="then"/>.</summary>
    public void SendScrewdriverAway(Action then)
    {
        var r = R;
        if (r.screwdriver == null) { then(); return; }
        var p = r.prevPosition;
        Chain(r.screwdriver.Transform.MoveTo(new Vector3(p.X - 5f, p.Y, 0), GameManager.gameSpeed), then);
    }

    /// <summary>
    /// The part is in: the screws show again, standing out of their holes, and the screwdriver comes back to drive
    /// them in.
    /// </summary>
    public void BringScrewdriverBack()
    {
        var r = R;
        foreach (var screw in r.screwsTemp)
        {
            screw.SetActive(true);
            Handle?.Raise(screw);
        }
        if (r.screwdriver is not { } tool) { ClearStop(); return; }
        SetLayer(tool, SortingLayers.PopUpLayer);
        Chain(tool.Transform.LocalMoveTo(RepairPopUp.ToolHome, 1f), () =>
        {
            SetAnimator(tool, true);
            r.prevPosition = tool.Transform.Position;
            GameManager.anticlockwise = false;
            ClearStop();
        });
    }

    // The last screw of a group is back in: another group follows, or the repair is done and the close-up closes.
    private void ScrewedIn()
    {
        var r = R;
        if (r.screwTemp != null) Handle?.Settle(r.screwTemp);
        r.numberOfReplacingTask--;
        if (r.numberOfReplacingTask > 0)
        {
            if (r.screwsSet.Count > 0) r.screwsSet.RemoveAt(0);
            if (r.screwIndicatorSet.Count > 0) r.screwIndicatorSet.RemoveAt(0);
            r.ResetValues();
            SetAnimator(r.screwdriver, true);
            r.repairLock = true;
            GameManager.anticlockwise = true;
            Mirror(true);
            ClearStop();
            return;
        }
        SendScrewdriverAway(() =>
        {
            TaskComplete();
            RemoveFirstTask();
            GameManager.anticlockwise = true;
            Mirror(true);
            if (r.jailDoorSprite != null && r.toRepairObject?.GetComponentInChildren<SpriteRenderer>() is { } door) door.Sprite = r.jailDoorSprite;
            r.crack?.SetActive(false);
            if (r.Family<RepairPopUp>() is { } popUp) popUp.Close();
            else ClearStop();
        });
    }
}
