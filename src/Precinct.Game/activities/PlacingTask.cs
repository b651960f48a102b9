/*
 * Offers the objects in objectsToPlace for picking while placeObject is set, and puts each one
 * into a slot of an open area. A pick shows the hints and raises the object to the drag layer;
 * Move then tests it against the areas, so it leaves the hand on overlap without waiting for a
 * release. PlacingStep starts the flight as a counted chain, and Placed settles the object when it
 * lands, retires full areas and finishes the task after the last object. All state lives in the
 * shared RoomActivityScript, reached through R.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>Putting things away: each object goes into the first free slot of the area it is dropped on.</summary>
public sealed class PlacingTask : TaskFamily
{
    private const string ShelfKind = RoomActivityScript.ShelfKind;
    private const string CupBoardDoorKind = RoomActivityScript.CupBoardDoorKind;
    private const string TableKind = RoomActivityScript.TableKind;
    private const string DeskKind = RoomActivityScript.DeskKind;
    private const string ClosetKind = RoomActivityScript.ClosetKind;

    /// <summary>
    /// Which of the open areas an object is meant for (the place's own rule, for hands that play it); without one,
    /// the first open area.
    /// </summary>
    public Func<SceneObject, IReadOnlyList<SceneObject>, SceneObject?>? areaFor;

    /// <summary>The place's own last touch to an object just put away into an area (object, area), or null.</summary>
    public Action<SceneObject, SceneObject>? placed;

    public override PickRow[] RoomRows() => [PickObjectToPlace];

    /// <summary>
    /// A null answer from areaFor also falls back to the first open area. The rule steers only this
    /// suggestion: PlacingStep accepts any open area the object overlaps.
    /// </summary>
    public override CarryTarget? TargetFor(SceneObject pick)
    {
        var r = R;
        if (!r.objectsToPlace.Contains(pick) || r.areaToPlaceObjects.Count == 0) return null;
        var area = areaFor?.Invoke(pick, r.areaToPlaceObjects) ?? r.areaToPlaceObjects[0];
        return new CarryTarget(area, Vector2.Zero, false, $"putting the {pick.Name} away");
    }

    public override MoveResult Move(SceneObject held)
    {
        if (!R.objectsToPlace.Contains(held)) return MoveResult.NotMine;
        return PlacingStep(held) ? MoveResult.Ended : MoveResult.Carried;
    }

    public override bool Release(SceneObject held)
    {
        // The object stays in objectsToPlace, so it can be picked again after a release that
        // placed nothing.
        ShowAll(R.placingIndicators, false);
        return false;
    }

    public override void Pause(bool paused) => SetAnimators(R.objectsToPlace, !paused);

    public override SceneObject? NextThingToPick()
    {
        if (R.placeObject)
            foreach (var o in R.objectsToPlace) return o;
        return null;
    }

    private bool PickObjectToPlace(Vector2 at)
    {
        var r = R;
        if (!r.placeObject) return false;
        // Where objects overlap under the pointer, the one earlier in the list is taken.
        foreach (var o in r.objectsToPlace)
        {
            if (!Hits(o, at)) continue;
            Click();
            ShowAll(r.placingIndicators, true);
            Pick(o);
            SetLayer(o, SortingLayers.DragLayer);
            r.previousPosition = o.Transform.Position;
            HoldCamera();
            return true;
        }
        return false;
    }

    /// <summary>
    /// A slot is a direct child of the area and counts as free while it has no children of its own.
    /// It becomes taken when Placed parents the object to it, at the end of the flight.
    /// </summary>
    private static Transform? FirstFreeSlot(SceneObject area)
    {
        var t = area.Transform;
        for (var k = 0; k < t.ChildCount; k++)
            if (t.GetChild(k).ChildCount == 0) return t.GetChild(k);
        return null;
    }

    private bool PlacingStep(SceneObject held)
    {
        var r = R;
        var areaToPlaceObjects = r.areaToPlaceObjects;
        for (var i = 0; i < areaToPlaceObjects.Count; i++)
        {
            var area = areaToPlaceObjects[i];
            if (area.GetComponent<Collider2D>() is not { Enabled: true } c || !Overlap(area, held)) continue;
            // A full area is no target: it should have left the list, but a slot taken in free play can fill it.
            var slot = FirstFreeSlot(area);
            if (slot == null) continue;
            // Must be cleared before the landing, because ClearStop leaves touches off while
            // something is still selected.
            r.selectedItem = null;
            ShowAll(r.placingIndicators, false);
            // Slots fill in child order, so when the first free one is the last child, the others
            // are taken and this object fills the area. With three slots that is index 2.
            var last = slot.SiblingIndex == area.Transform.ChildCount - 1;
            // Reserved at once, so the slot is not offered to anything else during the flight.
            r.objectsToPlace.Remove(held);
            held.Transform.ScaleTo(0.6f, GameManager.gameSpeed);
            FlyIn(held, area, slot, last);
            return true;
        }
        return false;
    }

    // Apart from the search, so a move that reaches no area makes no closure.
    private void FlyIn(SceneObject held, SceneObject area, Transform slot, bool last) =>
        Chain(held.Transform.MoveTo(slot.Position, RoomActivityScript.PlacingFlight), () => Placed(held, area, slot, last));

    private void Placed(SceneObject held, SceneObject area, Transform slot, bool last)
    {
        var r = R;
        held.Transform.SetParent(slot);
        held.Transform.Position = slot.Position;
        var kind = area.Tag;
        var own = held.GetComponent<SpriteRenderer>() ?? held.GetComponentInChildren<SpriteRenderer>();
        if (own != null)
        {
            // The furniture's own renderer sits two levels above a shelf area but one above a
            // door, table or desk area. The object is drawn one step in front of it, so order 4
            // gives 5; for other tags it keeps its order.
            var reference = kind switch
            {
                ShelfKind => area.Transform.Parent?.Parent?.SceneObject,
                CupBoardDoorKind or TableKind or DeskKind => area.Transform.Parent?.SceneObject,
                _ => null,
            };
            if (reference?.GetComponent<SpriteRenderer>() is { } renderer) own.SortingOrder = renderer.SortingOrder + 1;
        }
        SetLayer(held, SortingLayers.DefaultLayer);
        if (held.GetComponent<Interactable>() is { } item)
        {
            item.Enabled = true;
            item.isAllowToDrag = true;
            item.DetectOnlyGroundWithinSomething = false;
            item.DetectOnlyGroundWithinNothing = false;
        }
        if (ItemMover.instance is { } mover) mover.ignoringItems.Remove(held);
        placed?.Invoke(held, area);
        Burst(slot.Position, stopLoopFirst: false);

        if (last)
        {
            // A full area leaves the list so that TargetFor stops suggesting it.
            r.areaToPlaceObjects.Remove(area);
            switch (kind)
            {
                case ShelfKind:
                    // Hints of a kind go only when its last area fills: a count of 2 drops to 1
                    // and keeps them, the next full shelf removes them. The count must therefore
                    // start at the number of shelf areas.
                    if (--r.shelfcount == 0) RemoveHints(ShelfKind);
                    break;
                case CupBoardDoorKind:
                    if (--r.doorCount == 0) RemoveHints(CupBoardDoorKind);
                    break;
                case TableKind:
                    RemoveHints(TableKind);
                    break;
                case ClosetKind:
                    if (--r.closetAreaCount == 0) RemoveHints(ClosetKind);
                    break;
            }
        }
        // objectPlaced makes this run once, and also keeps RepairPopUp from opening placing again.
        // Removing the task may empty the list, which ends the level on a later check in OnUpdate.
        if (r.objectsToPlace.Count == 0 && !r.objectPlaced)
        {
            r.objectPlaced = true;
            TaskComplete();
            RemoveFirstTask();
            r.placingIndicators.Clear();
            r.placeObject = false;
        }
        FreeCamera();
        // Comes last, once the landing is settled; Chain has already uncounted this flight, so it
        // does not block itself here.
        ClearStop();
    }

    private void RemoveHints(string kind)
    {
        var placingIndicators = R.placingIndicators;
        // Runs backwards because RemoveAt shifts the later entries down. Dropping the hints from
        // the list, not just hiding them, keeps the next pick from showing them again.
        for (var i = placingIndicators.Count - 1; i >= 0; i--)
            if (placingIndicators[i].CompareTag(kind))
            {
                placingIndicators[i].SetActive(false);
                placingIndicators.RemoveAt(i);
            }
    }
}
