using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// The monitor's back cover in the close-up: once its screws are out a tap slides it off and the tray of new parts
/// comes in; when the soldering is done it comes back beside its slot (3.5 left of and 0.5 below where it started)
/// and is dragged home, after which the screws go back in. The lid answers no touch while it slides.
/// </summary>
public sealed class MonitorLid : TaskFamily
{
    public const string LidName = "lid";
    /// <summary>The state the lid's animator plays while it waits to be dragged home.</summary>
    public const string WaitingState = "indicator29Animation";
    /// <summary>Where the tray of new parts comes to (world).</summary>
    public static readonly Vector3 TrayAt = new(6f, 0f, 0f);

    /// <summary>The dashed outline on the lid's place, shown while the lid is held on its way back.</summary>
    public SceneObject? slotHint;

    public override PickRow[] PopUpRows() => [TouchLid];

    public override SceneObject? NextThingToPick()
    {
        var r = R;
        return r.popUpOn && r.takeLidOff && r.monitorLid is { ActiveInHierarchy: true } lid ? lid : null;
    }

    public override CarryTarget? TargetFor(SceneObject pick)
    {
        var r = R;
        if (pick != r.monitorLid || !r.takeLidOff) return null;
        return r.putLid && r.monitorLidArea != null
            ? new CarryTarget(r.monitorLidArea, Vector2.Zero, false, "putting the lid back")
            : new CarryTarget(pick, Vector2.Zero, false, "taking the lid off");
    }

    // The screws are out: the lid is next.
    public override bool ScrewPassDone(bool tookOut)
    {
        var r = R;
        if (!tookOut || r.monitorLid == null || r.putLid) return false;
        var screws = r.Family<ScrewCycle>();
        void LidNext()
        {
            r.lidIndicator?.SetActive(true);
            r.takeLidOff = true;
            GameManager.anticlockwise = false;
            r.ResetValues();
            ClearStop();
        }
        if (screws != null) screws.SendScrewdriverAway(LidNext);
        else LidNext();
        return true;
    }

    private bool TouchLid(Vector2 at)
    {
        var r = R;
        if (!r.takeLidOff || !Hits(r.monitorLid, at)) return false;
        var lid = r.monitorLid!;
        Click();
        if (r.putLid)
        {
            Pick(lid);
            lid.Transform.LocalScale = Vector3.One;
            slotHint?.SetActive(true);
            SetLayer(lid, SortingLayers.PopUpDragLayer);
            r.previousPosition = lid.Transform.Position;
            return true;
        }
        TakeOff(lid);
        return true;
    }

    private void TakeOff(SceneObject lid)
    {
        var r = R;
        // Busy from the tap on: a second tap while it slides would start the slide again and send it off the table.
        r.stop = true;
        r.takeLidOff = false;
        r.lidIndicator?.SetActive(false);
        var p = lid.Transform.Position;
        var speed = GameManager.gameSpeed;
        Chain(lid.Transform.MoveTo(new Vector3(p.X - 0.5f, p.Y - 0.5f, 0), speed), () =>
            Chain(lid.Transform.MoveTo(new Vector3(p.X - 15.5f, p.Y - 0.5f, 0), speed), () =>
            {
                if (r.objects == null) { Off(); return; }
                Chain(r.objects.Transform.MoveTo(TrayAt, speed), Off);
            }));
    }

    private void Off()
    {
        var r = R;
        r.repairObject = true;
        SetAnimators(r.objectsToReplace, true);
        r.replaceObject = true;
        ClearStop();
    }

    /// <summary>The soldering is done: the lid slides back beside its slot and waits to be dragged home.</summary>
    public void BringBack()
    {
        var r = R;
        if (r.monitorLid is not { } lid) { ClearStop(); return; }
        var p = lid.Transform.Position;
        Chain(lid.Transform.MoveTo(new Vector3(p.X + 12f, p.Y, 0), GameManager.gameSpeed), () =>
        {
            if (lid.GetComponent<Animator>() is { } animator)
            {
                animator.Enabled = true;
                if (animator.HasState(WaitingState)) animator.Play(WaitingState);
            }
            r.takeLidOff = true;
            r.putLid = true;
            ClearStop();
        });
    }

    public override MoveResult Move(SceneObject held)
    {
        var r = R;
        if (held != r.monitorLid || held.Name != LidName) return MoveResult.NotMine;
        if (!r.putLid || !Overlap(r.monitorLidArea, held)) return MoveResult.Carried;
        Home(held);
        return MoveResult.Ended;
    }

    private void Home(SceneObject lid)
    {
        var r = R;
        r.selectedItem = null;
        slotHint?.SetActive(false);
        r.lidIndicator?.SetActive(false);
        Chain(lid.Transform.MoveTo(r.monitorLidArea!.Transform.Position, GameManager.gameSpeed), () =>
        {
            Burst(lid.Transform.Position, stopLoopFirst: false);
            SetLayer(lid, SortingLayers.PopUpLayer);
            SetAnimator(lid, false);
            r.takeLidOff = false;
            r.putLid = false;
            if (r.Family<ScrewCycle>() is { } screws) screws.BringScrewdriverBack();
            else ClearStop();
        });
    }

    public override bool Release(SceneObject held)
    {
        if (held == R.monitorLid) slotHint?.SetActive(false);
        return false;
    }

    public override void ReleasedInPopUp(SceneObject held)
    {
        if (held == R.monitorLid && R.putLid) SetAnimator(held, true);
    }
}
