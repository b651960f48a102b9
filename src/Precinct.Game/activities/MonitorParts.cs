/*
 * Runs the part swap in the monitor close-up as a chain of steps over index-aligned lists held on
 * R, where entry i of the broken parts, new parts, slots, indicators and draggable flags belongs
 * to one swap. TapBrokenPart starts SlideAway, whose end sets the flag for i; PickNewPart and Move
 * then carry the freed part until IntoTheSlot and Fitted settle it and drop its entries. Taps and
 * suggestions need r.replaceObject, which MonitorLid sets once the tray is in and Fitted clears
 * after the last part.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// Part replacement inside the close-up: a tap on a broken part slides it away, which frees its new counterpart on
/// the tray; each new part is dragged into its own slot (a tube lights up there). Parts go in any order; the lists
/// stay aligned. When the last one is in, the soldering gun comes.
/// </summary>
public sealed class MonitorParts : TaskFamily
{
    public const string TubeTag = "tube";

    public override PickRow[] PopUpRows() => [TapBrokenPart, PickNewPart];

    /// <summary>
    /// Freed new parts are offered before broken ones: with flags [false, true] the answer is new
    /// part 1, although broken part 0 still waits.
    /// </summary>
    public override SceneObject? NextThingToPick()
    {
        var r = R;
        if (!r.popUpOn || !r.replaceObject) return null;
        for (var i = 0; i < r.newObjectsToPlace.Count && i < r.dragableNewObjects.Count; i++)
            if (r.dragableNewObjects[i]) return r.newObjectsToPlace[i];
        // The flag turns true only when the slide ends, so the collider test keeps out a part that
        // was tapped and is still sliding.
        for (var i = 0; i < r.objectsToReplace.Count; i++)
            if (i < r.dragableNewObjects.Count && !r.dragableNewObjects[i] && ColliderOf(r.objectsToReplace[i]) is { Enabled: true }) return r.objectsToReplace[i];
        return null;
    }

    public override CarryTarget? TargetFor(SceneObject pick)
    {
        var r = R;
        if (r.objectsToReplace.Contains(pick)) return new CarryTarget(pick, Vector2.Zero, false, $"tapping the {pick.Name} away");
        var n = r.newObjectsToPlace.IndexOf(pick);
        return n >= 0 && n < r.objectArea.Count ? new CarryTarget(r.objectArea[n], Vector2.Zero, false, $"fitting the {pick.Name}") : null;
    }

    private bool TapBrokenPart(Vector2 at)
    {
        var r = R;
        if (!r.replaceObject) return false;
        for (var i = 0; i < r.objectsToReplace.Count; i++)
        {
            var part = r.objectsToReplace[i];
            // The entry stays in the list until Fitted removes it, so the flag marks it as spent.
            if (i < r.dragableNewObjects.Count && r.dragableNewObjects[i]) continue; // already gone
            if (!Hits(part, at)) continue;
            Click();
            SlideAway(part, i);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Both legs are measured from the starting position p: a part at (2, 1) goes to (2.5, 0.5),
    /// then to (17.5, 0.5). The index i is used again after both moves, so the lists must not shift
    /// in between; r.stop stays set until the end.
    /// </summary>
    private void SlideAway(SceneObject part, int i)
    {
        var r = R;
        SetAnimator(part, false);
        part.Transform.LocalScale = Vector3.One;
        SetLayer(part, SortingLayers.PopUpDragLayer);
        if (ColliderOf(part) is { } c) c.Enabled = false; // it can't be tapped away twice
        r.stop = true;
        var p = part.Transform.Position;
        var speed = GameManager.gameSpeed;
        Chain(part.Transform.MoveTo(new Vector3(p.X + 0.5f, p.Y - 0.5f, 0), speed), () =>
            Chain(part.Transform.MoveTo(new Vector3(p.X + 15.5f, p.Y - 0.5f, 0), speed), () =>
            {
                SoundManager.instance?.PlayEffect(r.trashSound);
                part.SetActive(false);
                if (i < r.dragableNewObjects.Count)
                {
                    r.dragableNewObjects[i] = true;
                    SetAnimator(r.newObjectsToPlace[i], true);
                }
                ClearStop();
            }));
    }

    private bool PickNewPart(Vector2 at)
    {
        if (TakeNewPart(at) is not { } part) return false;
        SetLayer(part, SortingLayers.PopUpDragLayer);
        return true;
    }

    /// <summary>
    /// Only the slot with the part's own index counts, so over another slot it is still Carried.
    /// The index is looked up on each call because Fitted shifts the lists.
    /// </summary>
    public override MoveResult Move(SceneObject held)
    {
        var r = R;
        var n = r.newObjectsToPlace.IndexOf(held);
        if (n < 0) return MoveResult.NotMine;
        if (n >= r.objectArea.Count || !Overlap(r.objectArea[n], held)) return MoveResult.Carried;
        IntoTheSlot(held, n);
        return MoveResult.Ended;
    }

    public override bool Release(SceneObject held)
    {
        if (R.newObjectsToPlace.Contains(held)) ShowAll(R.areaIndicator, false);
        return false;
    }

    public override void ReleasedInPopUp(SceneObject held)
    {
        var r = R;
        if (!r.newObjectsToPlace.Contains(held)) return;
        // Letting go restarts the animators of all freed parts still waiting, not just the held
        // one.
        for (var i = 0; i < r.newObjectsToPlace.Count && i < r.dragableNewObjects.Count; i++)
            if (r.dragableNewObjects[i]) SetAnimator(r.newObjectsToPlace[i], true);
    }

    private void IntoTheSlot(SceneObject held, int n)
    {
        var r = R;
        var slot = r.objectArea[n];
        r.selectedItem = null;
        if (n < r.areaIndicator.Count) r.areaIndicator[n].SetActive(false);
        held.Transform.RotateTo(Vector3.Zero, GameManager.gameSpeed);
        // Fitted waits for the move alone; the rotation runs beside it with the same duration.
        Chain(held.Transform.MoveTo(slot.Transform.Position, GameManager.gameSpeed), () => Fitted(held, n));
    }

    private void Fitted(SceneObject held, int n)
    {
        var r = R;
        // The broken part has gone (inactive): its picture still gives the order the new one takes.
        var order = OrderOf(held);
        // Must run before the removals below, while n still points at the matching broken part;
        // with no renderer there, the new part keeps its own order.
        if (n < r.objectsToReplace.Count)
            foreach (var look in r.objectsToReplace[n].GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) { order = look.SortingOrder; break; }
        SetLayerAndOrder(held, SortingLayers.PopUpLayer, order);
        if (held.CompareTag(TubeTag) && r.lightOn != null && held.GetComponentInChildren<SpriteRenderer>() is { } glass) glass.Sprite = r.lightOn;
        if (ColliderOf(held) is { } c) c.Enabled = false;
        Burst(held.Transform.Position, stopLoopFirst: false);
        var k = r.newObjectsToPlace.IndexOf(held);
        // One index leaves all the lists together: after fitting 1 of 0 to 2, the old entry 2
        // becomes 1 everywhere, so flags and slots still match.
        if (k >= 0)
        {
            r.newObjectsToPlace.RemoveAt(k);
            if (k < r.areaIndicator.Count) r.areaIndicator.RemoveAt(k);
            if (k < r.objectArea.Count) r.objectArea.RemoveAt(k);
            if (k < r.dragableNewObjects.Count) r.dragableNewObjects.RemoveAt(k);
            if (k < r.objectsToReplace.Count) r.objectsToReplace.RemoveAt(k);
        }
        if (r.newObjectsToPlace.Count > 0) { ClearStop(); return; }
        r.replaceObject = false;
        // With Soldering present, stop is not cleared here, and BringGun takes over.
        if (r.Family<Soldering>() is { } soldering) soldering.BringGun();
        else ClearStop();
    }
}
