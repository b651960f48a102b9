using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// The soldering gun in the close-up: it comes in once every new part is fitted, and each joint of the current group
/// is soldered by touching it with the gun's tip. The gun parks at the world's origin between groups, and every
/// group shows its own joints' hints as it becomes current. After the last group the gun leaves and the lid comes back.
/// </summary>
public sealed class Soldering : TaskFamily
{
    public const string GunName = "solderingGun";
    /// <summary>Where the gun stands on a joint: its tip touches the joint from there.</summary>
    public static readonly Vector2 OnJoint = new(2.25f, -1.8f);
    /// <summary>The little up-and-down of the gun while it solders.</summary>
    public static readonly Vector2 Dab = new(2f, -1.5f);

    /// <summary>The look of a joint once it is soldered (null keeps its picture).</summary>
    public Sprite? solderedJoint;

    public override PickRow[] PopUpRows() => [PickGun];

    public override bool Start()
    {
        CollectGroup();
        return false;
    }

    // The current group's joints still in play, and each one's hint (matched by child index).
    private void CollectGroup()
    {
        var r = R;
        r.solderingAreaTemp.Clear();
        r.solderingIndicator.Clear();
        if (r.solderingAreaSet.Count == 0) return;
        var joints = r.solderingAreaSet[0].Transform;
        var hints = r.solderingIndicatorSet.Count > 0 ? r.solderingIndicatorSet[0].Transform : null;
        for (var i = 0; i < joints.ChildCount; i++)
        {
            var joint = joints.GetChild(i).SceneObject;
            if (joint.GetComponent<Precinct.Engine.Physics.Collider2D>() is not { Enabled: true }) continue;
            r.solderingAreaTemp.Add(joint);
            if (hints != null && i < hints.ChildCount) r.solderingIndicator.Add(hints.GetChild(i).SceneObject);
        }
    }

    /// <summary>Whether the gun is in and has joints to solder.</summary>
    private bool GunReady => R.popUpOn && R.solderingGun is { ActiveInHierarchy: true } && GunIn && R.solderingAreaTemp.Count > 0;

    // The gun is in play once the parts are all in (it has come to the tool home); before that it waits off the table.
    private bool GunIn => R.newObjectsToPlace.Count == 0 && R.objectsToReplace.Count == 0;

    public override SceneObject? NextThingToPick() => GunReady && R.selectedItem == null ? R.solderingGun : null;

    public override CarryTarget? TargetFor(SceneObject pick)
    {
        var r = R;
        if (pick != r.solderingGun || r.solderingAreaTemp.Count == 0) return null;
        // The hands carry the gun so that its tip lands on the joint.
        var tip = r.solderingGunCollider?.Transform.Position ?? pick.Transform.Position;
        var grip = pick.Transform.Position - tip;
        return new CarryTarget(r.solderingAreaTemp[0], new Vector2(grip.X, grip.Y), false, "soldering a joint");
    }

    private bool PickGun(Vector2 at)
    {
        var r = R;
        if (!GunReady || !Hits(r.solderingGun, at)) return false;
        Click();
        Pick(r.solderingGun!);
        ShowAll(r.solderingIndicator, true);
        SetLayer(r.solderingGun!, SortingLayers.PopUpDragLayer);
        r.previousPosition = r.solderingGun!.Transform.Position;
        return true;
    }

    public override MoveResult Move(SceneObject held)
    {
        var r = R;
        if (held != r.solderingGun || held.Name != GunName) return MoveResult.NotMine;
        for (var i = 0; i < r.solderingAreaTemp.Count; i++)
        {
            if (!Overlap(r.solderingAreaTemp[i], r.solderingGunCollider)) continue;
            Solder(held, i);
            return MoveResult.Ended;
        }
        return MoveResult.Carried;
    }

    public override void ReleasedInPopUp(SceneObject held)
    {
        if (held == R.solderingGun) SetAnimator(held, true);
    }

    private void Solder(SceneObject gun, int i)
    {
        var r = R;
        var joint = r.solderingAreaTemp[i];
        r.selectedItem = null;
        ShowAll(r.solderingIndicator, false);
        var j = joint.Transform.Position;
        var on = new Vector3(j.X + OnJoint.X, j.Y + OnJoint.Y, 0);
        var dab = new Vector3(j.X + Dab.X, j.Y + Dab.Y, 0);
        var speed = GameManager.gameSpeed;
        Chain(gun.Transform.MoveTo(on, speed), () =>
        {
            SoundManager.instance?.PlayLoop(r.solderSound);
            if (r.solderPS != null)
            {
                r.solderPS.Transform.Position = new Vector3(j.X, j.Y, 0);
                r.solderPS.Play();
            }
            Chain(gun.Transform.MoveTo(dab, speed), () =>
                Chain(gun.Transform.MoveTo(on, speed), () =>
                    Chain(gun.Transform.MoveTo(dab, speed), () =>
                        Chain(gun.Transform.MoveTo(on, speed), () => Soldered(gun, joint)))));
        });
    }

    private void Soldered(SceneObject gun, SceneObject joint)
    {
        var r = R;
        r.solderPS?.Stop();
        SoundManager.instance?.StopLoop();
        Burst(joint.Transform.Position, stopLoopFirst: true);
        if (solderedJoint != null && joint.GetComponentInChildren<SpriteRenderer>() is { } look) look.Sprite = solderedJoint;
        if (joint.GetComponent<Precinct.Engine.Physics.Collider2D>() is { } c) c.Enabled = false;
        // Removed by the joint itself, so a hint list shorter than its group never throws.
        var k = r.solderingAreaTemp.IndexOf(joint);
        if (k >= 0)
        {
            r.solderingAreaTemp.RemoveAt(k);
            if (k < r.solderingIndicator.Count) r.solderingIndicator.RemoveAt(k);
        }
        if (r.solderingAreaTemp.Count > 0)
        {
            SetAnimator(gun, true);
            ClearStop();
            return;
        }
        if (r.solderingAreaSet.Count > 0) r.solderingAreaSet.RemoveAt(0);
        if (r.solderingIndicatorSet.Count > 0) r.solderingIndicatorSet.RemoveAt(0);
        var speed = GameManager.gameSpeed;
        if (r.solderingAreaSet.Count > 0)
        {
            Chain(gun.Transform.MoveTo(Vector3.Zero, speed), () =>
            {
                CollectGroup();
                SetAnimator(gun, true);
                ClearStop();
            });
            return;
        }
        Chain(gun.Transform.MoveTo(new Vector3(-10f, -0.76f, 0), speed), () =>
        {
            if (r.Family<MonitorLid>() is { } lid) lid.BringBack();
            else ClearStop();
        });
    }

    /// <summary>The last new part is in: the gun comes to the tool home with the first group's joints to solder.</summary>
    public void BringGun()
    {
        var r = R;
        if (r.solderingGun is not { } gun) { ClearStop(); return; }
        SetLayer(gun, SortingLayers.PopUpLayer);
        Chain(gun.Transform.LocalMoveTo(RepairPopUp.ToolHome, GameManager.gameSpeed), () =>
        {
            CollectGroup();
            SetAnimator(gun, true);
            ClearStop();
        });
    }
}
