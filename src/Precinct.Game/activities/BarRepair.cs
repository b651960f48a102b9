/*
 * Runs the bar stage of the repair close-up as a family of RoomActivityScript, which offers it
 * presses through its pick rows, carried objects through Move and let-go ones through
 * ReleasedInPopUp. ScrewPassDone opens the stage; Pull and Place then play one chain of tweens per
 * bar, each step started from the end of the one before. The lists of broken bars, free slots and
 * hints live on the shared script and shrink as work goes on, so their counts tell which step is
 * due. A chain must finish with ClearStop or hand over to ScrewCycle, because presses are ignored
 * while the script's stop flag is set.
 */
using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// The cell door's bars in the close-up: once the door's screws are out the pliers come in and pull each broken bar
/// (in any order) down out of the door; then the new bars come in on their holder and each goes into a slot (in any
/// order); when the last is in, the screws show again and the screwdriver comes back.
/// </summary>
public sealed class BarRepair : TaskFamily
{
    /// <summary>
    /// Move knows the pliers by this name, but the new bars by their tag, since several of them
    /// share one holder.
    /// </summary>
    public const string PliersName = "plier";
    public const string BarTag = "rod";

    /// <summary>The pliers wriggling a bar loose.</summary>
    public AudioClip? pullSound;
    /// <summary>A bar dropping out of the door, or knocking into its slot.</summary>
    public AudioClip? clankSound;

    // Each slot's own hint, so filling a slot takes away that slot's hint and no other.
    private Dictionary<SceneObject, SceneObject> slotHints = new();

    protected override void Reset() => slotHints = new Dictionary<SceneObject, SceneObject>();

    /// <summary>
    /// Rows are tested in this order and the first hit takes the press, so pliers lying over a new
    /// bar win.
    /// </summary>
    public override PickRow[] PopUpRows() => [PickPliers, PickNewBar];

    /// <summary>
    /// Pairs slots with hints by index while both lists are still whole; later removals would shift
    /// the indices. With 3 slots and 2 hints, two pairs are made and the third slot simply has no
    /// hint to remove. The copy in rodIndicatorR keeps the full set, as Pull and Place take entries
    /// out of rodIndicator.
    /// </summary>
    public override bool Start()
    {
        var r = R;
        r.rodIndicatorR.Clear();
        r.rodIndicatorR.AddRange(r.rodIndicator);
        slotHints.Clear();
        for (var i = 0; i < r.rodArea.Count && i < r.rodIndicator.Count; i++) slotHints[r.rodArea[i]] = r.rodIndicator[i];
        return false;
    }

    /// <summary>
    /// The first entry of newRod is the parent object whose children are the new bars; null once
    /// that list is empty.
    /// </summary>
    private SceneObject? Holder => R.newRod.Count > 0 ? R.newRod[0] : null;

    /// <summary>
    /// A running animator marks a thing as ready to be taken: picking switches it off, and the
    /// chains switch it on again when the next pick is due. Null therefore also means "wait", for
    /// instance while a bar is being pulled.
    /// </summary>
    public override SceneObject? NextThingToPick()
    {
        var r = R;
        if (!r.popUpOn) return null;
        if (r.brokenRod.Count > 0)
            return r.pliers is { ActiveInHierarchy: true } p && p.GetComponent<Precinct.Engine.Animation.Animator>() is { Enabled: true } ? p : null;
        if (Holder is not { } holder) return null;
        foreach (var bar in holder.Transform.Children)
            if (bar.SceneObject.GetComponent<Precinct.Engine.Animation.Animator>() is { Enabled: true }) return bar.SceneObject;
        return null;
    }

    public override CarryTarget? TargetFor(SceneObject pick)
    {
        var r = R;
        // The jaws, right of the pliers' middle, close on the bar.
        if (pick == r.pliers && r.brokenRod.Count > 0)
        {
            // With the jaws 0.9 right of the pliers' position the offset is -0.9, which brings the
            // jaws, not the pliers' middle, onto the bar.
            var jaws = r.pliersCollider is { } j ? j.Transform.Position - pick.Transform.Position : Vector3.Zero;
            return new CarryTarget(r.brokenRod[0], new Vector2(-jaws.X, -jaws.Y), false, "pulling a broken bar");
        }
        if (pick.CompareTag(BarTag) && r.rodArea.Count > 0) return new CarryTarget(r.rodArea[0], Vector2.Zero, false, "putting a new bar in");
        return null;
    }

    // Screws out with the lock still sound: the bars are next.
    public override bool ScrewPassDone(bool tookOut)
    {
        var r = R;
        if (!tookOut || r.repairLock || r.brokenRod.Count == 0 || r.pliers == null) return false;
        var screws = r.Family<ScrewCycle>();
        // Held back as a callback so that the pliers enter after the screwdriver has gone, or at
        // once when there is no screw family.
        void BringPliers()
        {
            Chain(r.pliers!.Transform.LocalMoveTo(RepairPopUp.ToolHome, GameManager.gameSpeed), () =>
            {
                r.ResetValues();
                SetAnimator(r.pliers, true);
                // Taken on arrival, in world space: Pulled sends the pliers back here after each
                // bar.
                r.prevPosition = r.pliers!.Transform.Position;
                ClearStop();
            });
        }
        if (screws != null) screws.SendScrewdriverAway(BringPliers);
        else BringPliers();
        return true;
    }

    private bool PickPliers(Vector2 at)
    {
        var r = R;
        if (!Hits(r.pliers, at)) return false;
        Click();
        Pick(r.pliers!);
        ShowAll(r.rodIndicator, true);
        SetLayer(r.pliers!, SortingLayers.PopUpDragLayer);
        // Where the touch end puts the pliers back if they are let go without reaching a bar.
        r.previousPosition = r.pliers!.Transform.Position;
        return true;
    }

    private bool PickNewBar(Vector2 at)
    {
        var r = R;
        if (Holder is not { } holder) return false;
        foreach (var child in holder.Transform.Children)
        {
            var bar = child.SceneObject;
            if (!Hits(bar, at)) continue;
            Click();
            r.selectedItem = bar;
            r.stop = true;
            ShowAll(r.rodIndicator, true);
            // All the bars stop, not just the one taken, and go back to full scale, because a
            // halted animation may leave them at any size. This is why Pick, which halts a single
            // object, is not used here.
            foreach (var other in holder.Transform.Children)
            {
                SetAnimator(other.SceneObject, false);
                other.LocalScale = Vector3.One;
            }
            SetLayer(bar, SortingLayers.PopUpDragLayer);
            r.previousPosition = bar.Transform.Position;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The first overlapping bar or slot in list order wins, and Ended tells the caller that a
    /// chain has taken the object over. NotMine lets the next family try.
    /// </summary>
    public override MoveResult Move(SceneObject held)
    {
        var r = R;
        if (held.Name == PliersName)
        {
            for (var i = 0; i < r.brokenRod.Count; i++)
            {
                if (!Overlap(r.brokenRod[i], r.pliersCollider)) continue;
                Pull(held, i);
                return MoveResult.Ended;
            }
            return MoveResult.Carried;
        }
        if (held.CompareTag(BarTag))
        {
            for (var i = 0; i < r.rodArea.Count; i++)
            {
                if (!Overlap(r.rodArea[i], held)) continue;
                Place(held, r.rodArea[i]);
                return MoveResult.Ended;
            }
            return MoveResult.Carried;
        }
        return MoveResult.NotMine;
    }

    public override void ReleasedInPopUp(SceneObject held)
    {
        if (!held.CompareTag(BarTag) || Holder is not { } holder) return;
        // Undoes the halt from PickNewBar when a bar is dropped short of a slot.
        foreach (var bar in holder.Transform.Children) SetAnimator(bar.SceneObject, true);
    }

    // ---- the pliers pull bar i ----

    private void Pull(SceneObject pliers, int i)
    {
        var r = R;
        var bar = r.brokenRod[i];
        // Letting go of the selection first keeps the finger from dragging the pliers during the
        // chain, and makes the touch end return early instead of putting them back.
        r.selectedItem = null;
        ShowAll(r.rodIndicator, false);
        // The bar itself leaves brokenRod later, in Pulled, at the same index: pulling bar 1 of 3
        // leaves hints 0 and 2 for bars 0 and 2.
        if (i < r.rodIndicator.Count) r.rodIndicator.RemoveAt(i);
        var b = bar.Transform.Position;
        var speed = GameManager.gameSpeed;
        Chain(pliers.Transform.MoveTo(new Vector3(b.X - 1.5f, b.Y, 0), speed), () =>
        {
            SetLayer(pliers, SortingLayers.PopUpLayer);
            var barOrder = OrderOf(bar);
            var t = pliers.Transform;
            // Sandwiches the bar between the two halves before the pliers slide in: a bar of order
            // 10 gets one half at 9 and the other at 11.
            if (t.ChildCount > 0 && t.GetChild(0).SceneObject.GetComponent<SpriteRenderer>() is { } back) back.SortingOrder = barOrder - 1;
            if (t.ChildCount > 1 && t.GetChild(1).SceneObject.GetComponent<SpriteRenderer>() is { } front) front.SortingOrder = barOrder + 1;
            Chain(t.MoveTo(new Vector3(b.X - 0.95f, b.Y, 10), speed), () =>
            {
                SoundManager.instance?.PlayEffect(pullSound);
                Wriggle(pliers, [20f, -20f, 20f, -20f, 0f], 0, () =>
                    Chain(bar.Transform.MoveTo(new Vector3(b.X, b.Y - 8f, 10), speed), () => Pulled(pliers, bar)));
            });
        });
    }

    /// <summary>
    /// Plays the angles one after another by calling itself from each tween's end; at k equal to
    /// the length it runs done. The list ends in 0, so the pliers stand straight again before the
    /// bar drops.
    /// </summary>
    private void Wriggle(SceneObject pliers, float[] angles, int k, Action done)
    {
        if (k == angles.Length) { done(); return; }
        Chain(pliers.Transform.RotateTo(new Vector3(0, 0, angles[k]), GameManager.gameSpeed), () => Wriggle(pliers, angles, k + 1, done));
    }

    private void Pulled(SceneObject pliers, SceneObject bar)
    {
        var r = R;
        SoundManager.instance?.PlayEffect(clankSound);
        Burst(pliers.Transform.Position, stopLoopFirst: false);
        // Must precede the count check below, which decides between another pull and bringing in
        // the new bars.
        r.brokenRod.Remove(bar);
        bar.SetActive(false);
        var speed = GameManager.gameSpeed;
        Chain(pliers.Transform.MoveTo(r.prevPosition, speed), () =>
        {
            if (r.brokenRod.Count > 0)
            {
                SetAnimator(pliers, true);
                ClearStop();
                return;
            }
            var p = r.prevPosition;
            Chain(pliers.Transform.MoveTo(new Vector3(p.X - 5f, p.Y, 10), speed), () =>
            {
                if (Holder is not { } holder) { ClearStop(); return; }
                var home = RepairPopUp.ToolHome;
                Chain(holder.Transform.LocalMoveTo(new Vector3(home.X, home.Y, 0), speed), () =>
                {
                    foreach (var b in holder.Transform.Children) SetAnimator(b.SceneObject, true);
                    r.ResetRodValues();
                    ClearStop();
                });
            });
        });
    }

    // ---- a new bar goes into a slot ----

    private void Place(SceneObject bar, SceneObject slot)
    {
        var r = R;
        r.selectedItem = null;
        ShowAll(r.rodIndicator, false);
        if (slotHints.TryGetValue(slot, out var hint)) r.rodIndicator.Remove(hint);
        // Taken at once, so no other bar is offered this slot during the flight.
        r.rodArea.Remove(slot);
        Chain(bar.Transform.MoveTo(slot.Transform.Position, GameManager.gameSpeed), () =>
        {
            SetLayer(bar, SortingLayers.PopUpLayer);
            SoundManager.instance?.PlayEffect(clankSound);
            Burst(bar.Transform.Position, stopLoopFirst: false);
            // Leaving the holder takes this bar out of the loops over the holder's children, so it
            // is neither animated nor offered again.
            bar.Transform.SetParent(slot.Transform);
            bar.Transform.LocalPosition = Vector3.Zero;
            if (r.rodArea.Count > 0)
            {
                if (Holder is { } holder)
                    foreach (var b in holder.Transform.Children) SetAnimator(b.SceneObject, true);
                ClearStop();
                return;
            }
            // All slots are full, so the used holder is dropped and Holder no longer returns it.
            if (r.newRod.Count > 0) r.newRod.RemoveAt(0);
            if (r.Family<ScrewCycle>() is { } screws) screws.BringScrewdriverBack();
            else ClearStop();
        });
    }
}
