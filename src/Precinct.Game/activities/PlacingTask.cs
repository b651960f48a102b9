/*
 * Lets the player pick up a loose object and puts it into a slot of the area it overlaps.
 * PickObjectToPlace starts the hold, PlacingStep chooses the area and slot and starts the flight,
 * and Placed attaches the object on arrival and does the bookkeeping. A slot is a direct child of
 * an area and counts as taken once it has a child itself. When objectsToPlace runs empty the task
 * ends, which may leave the task list empty and so end the level.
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
public sealed partial class RoomActivityScript
{
    /// <summary>
    /// These tags sit on both the areas and their hints; Placed uses them to choose the sorting
    /// reference and the hints to retire.
    /// </summary>
    public const string ShelfKind = "shelf";
    public const string CupBoardDoorKind = "CupBoardDoor";
    public const string TableKind = "table";
    public const string DeskKind = "desk";
    public const string ClosetKind = "closet";

    /// <summary>Seconds an object takes to fly into its slot.</summary>
    public const float PlacingFlight = 0.5f;

    /// <summary>
    /// Does nothing until placeObject is set, which the garage repairs do when their last task
    /// finishes.
    /// </summary>
    private bool PickObjectToPlace(Vector2 at)
    {
        if (!placeObject) return false;
        foreach (var o in objectsToPlace)
        {
            if (!Hits(o, at)) continue;
            Click();
            ShowAll(placingIndicators, true);
            Pick(o);
            SetLayer(o, SortingLayers.DragLayer);
            previousPosition = o.Transform.Position;
            HoldCamera();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Goes by sibling order, so an area fills from its first child on; null means every slot is
    /// taken or there are none.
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
        for (var i = 0; i < areaToPlaceObjects.Count; i++)
        {
            var area = areaToPlaceObjects[i];
            // An area whose collider is missing or switched off is passed over, and the search
            // moves on to the next.
            if (area.GetComponent<Collider2D>() is not { Enabled: true } c || !Overlap(area, held)) continue;
            // A full area is no target: it should have left the list, but a slot taken in free play can fill it.
            var slot = FirstFreeSlot(area);
            if (slot == null) continue;
            selectedItem = null;
            ShowAll(placingIndicators, false);
            // Slots are taken in order, so getting the last child means the rest are full: with
            // three slots, index 2 equals 3 - 1 and this object fills the area.
            var last = slot.SiblingIndex == area.Transform.ChildCount - 1;
            // Reserved at once, so the slot is not offered to anything else during the flight.
            objectsToPlace.Remove(held);
            held.Transform.ScaleTo(0.6f, GameManager.gameSpeed);
            Chain(held.Transform.MoveTo(slot.Position, PlacingFlight), () => Placed(held, area, slot, last));
            return true;
        }
        return false;
    }

    private void Placed(SceneObject held, SceneObject area, Transform slot, bool last)
    {
        // Parenting is what marks the slot as taken for FirstFreeSlot.
        held.Transform.SetParent(slot);
        held.Transform.Position = slot.Position;
        var kind = area.Tag;
        var own = held.GetComponent<SpriteRenderer>() ?? held.GetComponentInChildren<SpriteRenderer>();
        if (own != null)
        {
            // The furniture's renderer sits at a different height in the hierarchy for each kind:
            // two levels above a shelf, one above a door, table or desk. Other kinds, closets
            // included, give null and the object keeps its order.
            var reference = kind switch
            {
                ShelfKind => area.Transform.Parent?.Parent?.SceneObject,
                CupBoardDoorKind or TableKind or DeskKind => area.Transform.Parent?.SceneObject,
                _ => null,
            };
            // One above the furniture, so order 4 puts the object at 5, in front of it.
            if (reference?.GetComponent<SpriteRenderer>() is { } r) own.SortingOrder = r.SortingOrder + 1;
        }
        SetLayer(held, SortingLayers.DefaultLayer);
        if (held.GetComponent<Interactable>() is { } item)
        {
            // Once stored, the object can be dragged again in free play.
            item.Enabled = true;
            item.isAllowToDrag = true;
            item.DetectOnlyGroundWithinSomething = false;
            item.DetectOnlyGroundWithinNothing = false;
        }
        if (ItemMover.instance is { } mover) mover.ignoringItems.Remove(held);
        Burst(slot.Position, stopLoopFirst: false);

        if (last)
        {
            areaToPlaceObjects.Remove(area);
            // Hints of a kind go when its counter of unfilled areas reaches zero. Tables have no
            // counter, so the first full one retires their hints; desk hints stay until the whole
            // task ends.
            switch (kind)
            {
                case ShelfKind:
                    if (--shelfcount == 0) RemoveHints(ShelfKind);
                    break;
                case CupBoardDoorKind:
                    if (--doorCount == 0) RemoveHints(CupBoardDoorKind);
                    break;
                case TableKind:
                    RemoveHints(TableKind);
                    break;
                case ClosetKind:
                    if (--closetAreaCount == 0) RemoveHints(ClosetKind);
                    break;
            }
        }
        // The object left the list when its flight began, so the count is already zero as the last
        // one lands. The objectPlaced flag keeps the task from completing twice.
        if (objectsToPlace.Count == 0 && !objectPlaced)
        {
            objectPlaced = true;
            TaskComplete();
            RemoveFirstTask();
            placingIndicators.Clear();
            placeObject = false;
        }
        FreeCamera();
        ClearStop();
    }

    private void RemoveHints(string kind)
    {
        // Runs backwards because RemoveAt shifts later entries down, and a forward loop would skip
        // the one after each removal.
        for (var i = placingIndicators.Count - 1; i >= 0; i--)
            if (placingIndicators[i].CompareTag(kind))
            {
                placingIndicators[i].SetActive(false);
                placingIndicators.RemoveAt(i);
            }
    }
}
