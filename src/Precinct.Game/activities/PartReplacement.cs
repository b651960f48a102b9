using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// Broken parts in the room are thrown into the trash can, which frees their new counterparts, and the new parts are
/// dragged into their slots on the car. With <see cref="bucketWay"/> the parts are mended inside the close-up
/// instead: torn pieces into the bucket, each new piece fetched by its parts button. The other close-up repairs
/// discard and fetch their parts their own way (families of their own).
/// </summary>
public sealed partial class PartReplacement : TaskFamily
{
    // Broken parts already in the bin; their list entries stay until the new part is fitted, to keep the lists aligned.
    private List<SceneObject> replacedParts = new();

    protected override void Reset() => replacedParts = new List<SceneObject>();

    /// <summary>Whether a broken part has gone into the bin.</summary>
    public bool IsDiscarded(SceneObject part) => replacedParts.Contains(part);

    public override PickRow[] CommonRows() => [PickBrokenPart, PickNewPart];

    public override PickRow[] PopUpRows() => bucketWay ? [TapPartsButton] : [];

    public override void HandOver()
    {
        SetAnimators(R.objectsToReplace, true);
        R.replaceObject = true;
    }

    public override bool Release(SceneObject held)
    {
        ShowAll(R.areaIndicator, false);
        return false;
    }

    public override void ReleasedInPopUp(SceneObject held)
    {
        SetAnimators(R.newObjectsToPlace, true);
        if (bucketWay) SetAnimator(held, true);
    }

    public override SceneObject? NextThingToPick()
    {
        var r = R;
        if (bucketWay) return NextInTheCloseUp();
        if (r.replaceObject && !r.popUpOn)
            foreach (var part in r.objectsToReplace)
                if (!replacedParts.Contains(part) && part.ActiveInHierarchy) return part;
        for (var i = 0; i < r.newObjectsToPlace.Count && i < r.dragableNewObjects.Count; i++)
            if (r.dragableNewObjects[i]) return r.newObjectsToPlace[i];
        return null;
    }

    public override CarryTarget? TargetFor(SceneObject pick)
    {
        var r = R;
        if (r.objectsToReplace.Contains(pick) && r.trash != null) return new CarryTarget(r.trash, new Vector2(0, 0.3f), false, $"throwing the {pick.Name} away");
        if (r.partsButton.Contains(pick)) return new CarryTarget(pick, Vector2.Zero, false, $"fetching with the {pick.Name}");
        var n = r.newObjectsToPlace.IndexOf(pick);
        return n >= 0 && n < r.objectArea.Count ? new CarryTarget(r.objectArea[n], Vector2.Zero, false, $"fitting the {pick.Name}") : null;
    }

    private bool PickBrokenPart(Vector2 at)
    {
        var r = R;
        if (!r.replaceObject) return false;
        for (var i = 0; i < r.objectsToReplace.Count; i++)
        {
            var part = r.objectsToReplace[i];
            if (!Hits(part, at)) continue;
            Click();
            if (bucketWay) { PickTornPiece(part, i); return true; }
            Pick(part);
            r.trashIndicator?.SetActive(true);
            SetLayer(part, SortingLayers.DragLayer);
            r.previousPosition = part.Transform.Position;
            r.num = i;
            HoldCamera();
            return true;
        }
        return false;
    }

    private bool PickNewPart(Vector2 at)
    {
        if (TakeNewPart(at) is not { } part) return false;
        if (bucketWay) { SetLayer(part, SortingLayers.PopUpDragLayer); return true; }
        SetLayer(part, SortingLayers.DragLayer);
        HoldCamera();
        return true;
    }

    public override MoveResult Move(SceneObject held)
    {
        var r = R;
        if (r.objectsToReplace.Contains(held)) return BrokenPartStep(held) ? MoveResult.Ended : MoveResult.Carried;
        if (r.newObjectsToPlace.Contains(held)) return NewPartStep(held) ? MoveResult.Ended : MoveResult.Carried;
        return MoveResult.NotMine;
    }

    private bool BrokenPartStep(SceneObject held)
    {
        var r = R;
        var trash = r.trash;
        if (!Overlap(trash, held) || trash == null) return false;
        if (bucketWay) IntoTheBucket(held, trash);
        else IntoTheBin(held, trash);
        return true;
    }

    // Apart from the test above, so a move that does not reach the bin makes no closure.
    private void IntoTheBin(SceneObject held, SceneObject trash)
    {
        var r = R;
        r.selectedItem = null;
        r.trashIndicator?.SetActive(false);
        // Out of play as soon as it is on its way into the bin: it can't be thrown, or counted, twice.
        var i = r.objectsToReplace.IndexOf(held);
        if (held.GetComponent<Collider2D>() is { } c) c.Enabled = false;
        if (held.GetComponent<Interactable>() is { } item) { item.isAllowToDrag = false; item.Enabled = false; }
        replacedParts.Add(held);
        var t = trash.Transform.Position;
        var speed = GameManager.gameSpeed;
        Chain(held.Transform.MoveTo(new Vector3(t.X, t.Y + 1f, 0), speed), () =>
        {
            SetLayerAndOrder(held, SortingLayers.DefaultLayer, OrderOf(trash) + 1);
            held.Transform.ScaleTo(0.8f, speed);
            Chain(held.Transform.MoveTo(new Vector3(t.X, t.Y, 0), speed), () =>
            {
                SoundManager.instance?.PlayEffect(r.trashSound);
                held.SetActive(false);
                if (i >= 0 && i < r.dragableNewObjects.Count)
                {
                    r.dragableNewObjects[i] = true;
                    SetAnimator(r.newObjectsToPlace[i], true);
                }
                FreeCamera();
                ClearStop();
            });
        });
    }

    private bool NewPartStep(SceneObject held)
    {
        var r = R;
        var n = r.newObjectsToPlace.IndexOf(held);
        if (n < 0 || n >= r.objectArea.Count || !Overlap(r.objectArea[n], held)) return false;
        IntoTheSlot(held, n);
        return true;
    }

    private void IntoTheSlot(SceneObject held, int n)
    {
        var r = R;
        var slot = r.objectArea[n];
        r.selectedItem = null;
        if (n < r.areaIndicator.Count) r.areaIndicator[n].SetActive(false);
        held.Transform.RotateTo(Vector3.Zero, GameManager.gameSpeed);
        if (bucketWay)
        {
            Chain(held.Transform.MoveTo(slot.Transform.Position, GameManager.gameSpeed), () => SewnOn(held));
            return;
        }
        Chain(held.Transform.MoveTo(slot.Transform.Position, GameManager.gameSpeed), () =>
        {
            SetLayerAndOrder(held, LayerOf(r.mainObject), OrderOf(r.mainObject) + 1);
            // The mirror sits on the body just ahead of the door's edge, so it stays put when the door swings open.
            if (held.Name is RoomActivityScript.NewMirrorName or RoomActivityScript.NewSirenName && r.mainObject != null)
                held.Transform.SetParent(r.mainObject.Transform);
            if (held.GetComponent<Interactable>() is { } item) { item.Enabled = false; item.isAllowToDrag = false; }
            if (held.GetComponent<Collider2D>() is { } collider) collider.Enabled = false;
            foreach (var renderer in held.GetComponentsInChildren<SpriteRenderer>()) renderer.MaskInteraction = MaskInteraction.VisibleOutsideMask;
            Burst(held.Transform.Position, stopLoopFirst: false);
            var k = r.newObjectsToPlace.IndexOf(held);
            if (k >= 0)
            {
                if (k < r.objectsToReplace.Count) r.objectsToReplace.RemoveAt(k);
                r.newObjectsToPlace.RemoveAt(k);
                if (k < r.areaIndicator.Count) r.areaIndicator.RemoveAt(k);
                if (k < r.objectArea.Count) r.objectArea.RemoveAt(k);
                if (k < r.dragableNewObjects.Count) r.dragableNewObjects.RemoveAt(k);
            }
            FreeCamera();
            if (r.newObjectsToPlace.Count == 0)
            {
                r.numberOfReplacingTask--;
                if (r.numberOfReplacingTask == 0)
                {
                    TaskComplete();
                    RemoveFirstTask();
                    r.repairObject = false;
                    r.placeObject = true;
                    r.StartRoutine(r.moveLift());
                    SetAnimators(r.objectsToPlace, true);
                }
            }
            ClearStop();
        });
    }
}
