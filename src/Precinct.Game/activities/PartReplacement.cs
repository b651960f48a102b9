using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>Broken parts are thrown away, which frees their new counterparts, and the new parts are fitted into their slots.</summary>
public sealed partial class RoomActivityScript
{
    public const string NewMirrorName = "new mirror";
    public const string NewSirenName = "new siren";

    private bool PickBrokenPart(Vector2 at)
    {
        if (!replaceObject) return false;
        for (var i = 0; i < objectsToReplace.Count; i++)
        {
            var part = objectsToReplace[i];
            if (!Hits(part, at)) continue;
            Click();
            if (sceneName != GarageScene) return true; // the pop-up places discard their own way
            Pick(part);
            trashIndicator?.SetActive(true);
            SetLayer(part, SortingLayers.DragLayer);
            previousPosition = part.Transform.Position;
            num = i;
            HoldCamera();
            return true;
        }
        return false;
    }

    private bool PickNewPart(Vector2 at)
    {
        for (var i = 0; i < newObjectsToPlace.Count; i++)
        {
            var part = newObjectsToPlace[i];
            // A part whose broken counterpart is still there is skipped and the search goes on.
            if (i >= dragableNewObjects.Count || !dragableNewObjects[i] || !Hits(part, at)) continue;
            Click();
            stop = true;
            selectedItem = part;
            if (i < areaIndicator.Count) areaIndicator[i].SetActive(true);
            if (sceneName != GarageScene) return true;
            SetAnimator(part, false);
            part.Transform.LocalScale = Vector3.One;
            previousPosition = part.Transform.Position;
            num = i;
            SetLayer(part, SortingLayers.DragLayer);
            HoldCamera();
            return true;
        }
        return false;
    }

    private bool BrokenPartStep(SceneObject held)
    {
        if (!Overlap(trash, held) || trash == null) return false;
        selectedItem = null;
        trashIndicator?.SetActive(false);
        // Out of play as soon as it is on its way into the bin: it can't be thrown, or counted, twice.
        var i = objectsToReplace.IndexOf(held);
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
                SoundManager.instance?.PlayEffect(trashSound);
                held.SetActive(false);
                if (i >= 0 && i < dragableNewObjects.Count)
                {
                    dragableNewObjects[i] = true;
                    SetAnimator(newObjectsToPlace[i], true);
                }
                FreeCamera();
                ClearStop();
            });
        });
        return true;
    }

    // Broken parts already in the bin; their list entries stay until the new part is fitted, to keep the lists aligned.
    private readonly List<SceneObject> replacedParts = new();

    /// <summary>Whether a broken part has gone into the bin.</summary>
    public bool IsDiscarded(SceneObject part) => replacedParts.Contains(part);

    private bool NewPartStep(SceneObject held)
    {
        var n = newObjectsToPlace.IndexOf(held);
        if (n < 0 || n >= objectArea.Count || !Overlap(objectArea[n], held)) return false;
        var slot = objectArea[n];
        selectedItem = null;
        if (n < areaIndicator.Count) areaIndicator[n].SetActive(false);
        held.Transform.RotateTo(Vector3.Zero, GameManager.gameSpeed);
        Chain(held.Transform.MoveTo(slot.Transform.Position, GameManager.gameSpeed), () =>
        {
            if (sceneName != GarageScene) { ClearStop(); return; }
            SetLayerAndOrder(held, SortingLayers.DefaultLayer, OrderOf(mainObject) + 1);
            // The mirror sits on the body just ahead of the door's edge, so it stays put when the door swings open.
            if (held.Name is NewMirrorName or NewSirenName && mainObject != null) held.Transform.SetParent(mainObject.Transform);
            if (held.GetComponent<Interactable>() is { } item) { item.Enabled = false; item.isAllowToDrag = false; }
            if (held.GetComponent<Collider2D>() is { } collider) collider.Enabled = false;
            foreach (var r in held.GetComponentsInChildren<SpriteRenderer>()) r.MaskInteraction = MaskInteraction.VisibleOutsideMask;
            Burst(held.Transform.Position, stopLoopFirst: false);
            var k = newObjectsToPlace.IndexOf(held);
            if (k >= 0)
            {
                if (k < objectsToReplace.Count) objectsToReplace.RemoveAt(k);
                newObjectsToPlace.RemoveAt(k);
                if (k < areaIndicator.Count) areaIndicator.RemoveAt(k);
                if (k < objectArea.Count) objectArea.RemoveAt(k);
                if (k < dragableNewObjects.Count) dragableNewObjects.RemoveAt(k);
            }
            FreeCamera();
            if (newObjectsToPlace.Count == 0)
            {
                numberOfReplacingTask--;
                if (numberOfReplacingTask == 0)
                {
                    TaskComplete();
                    RemoveFirstTask();
                    repairObject = false;
                    placeObject = true;
                    StartRoutine(moveLift());
                    SetAnimators(objectsToPlace, true);
                }
            }
            ClearStop();
        });
        return true;
    }
}
