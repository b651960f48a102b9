using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// The finger in a room task: touch-begin picks an activity object (or triggers a tap target) by the pick table,
/// touch-moved carries it and hands it to the family that owns it, touch-ended puts it down when it did not reach
/// its target.
/// </summary>
public sealed partial class RoomActivityScript
{
    /// <summary>A row of the pick table: true when it hit (and did what a hit does).</summary>
    private delegate bool PickRow(Vector2 at);

    // The pick table, in the order the rows are tested. Only the first row that hits takes the touch: a touch on two
    // overlapping tools picks one, so no tool is ever left half-picked.
    private PickRow[]? roomRows;
    private PickRow[]? popUpRows;
    private PickRow[]? commonRows;

    private void BuildPickTable()
    {
        // The fire extinguisher and the broken thing that opens the close-up repair take their rows after the nozzle.
        roomRows = [PickMop, PickBrush, PickSponge, PickDetergent, PickGarbage, PickNozzle, PickObjectToPlace];
        // The close-up repairs add their rows here.
        popUpRows = [];
        commonRows = [PickBrokenPart, PickNewPart];
    }

    private static bool Hits(SceneObject? o, Vector2 at) =>
        o != null && o.ActiveInHierarchy && o.GetComponent<Collider2D>() is { Enabled: true } c && c.Bounds.Contains(at);

    private static bool HitsSprite(SceneObject o, Vector2 at) =>
        o.ActiveInHierarchy && o.GetComponentInChildren<SpriteRenderer>() is { } r && r.Bounds.Contains(at);

    /// <summary>A pick: the object follows the finger and its animation stops while it is held.</summary>
    private void Pick(SceneObject x)
    {
        stop = true;
        selectedItem = x;
        SetAnimator(x, false);
    }

    private void Click() => SoundManager.instance?.PlayEffect(SoundManager.instance.buttonClick);

    private void HoldCamera()
    {
        SetCameraPanning(false);
        CameraController.instance?.OnTouchEnded(); // a swipe that began with this press must not resume later
        CameraController.stop = true;
    }

    private void FreeCamera()
    {
        CameraController.stop = false;
        // Help holds the camera with the rest of free play; a chain that ends under it leaves it held.
        if (!helpOn) SetCameraPanning(true);
    }

    // ---------------- touch-begin ----------------

    public void OnTouchBegin()
    {
        var camera = Engine.MainCamera;
        if (camera == null) return;
        var w = camera.ScreenToWorldPoint(Engine.Input.PointerPosition);
        location = new Vector3(w.X, w.Y, 0);
        if (stop) return;
        // A press on a button belongs to the button; a prop that free play has just picked belongs to free play.
        if (Engine.UI.IsPointerOverUI() || ItemMover.selectedItem != null) return;
        if (roomRows == null) BuildPickTable();

        var at = new Vector2(w.X, w.Y);
        if (popUpOn)
        {
            if (popUp != null && repairPopUp != null && popUp.Name == repairPopUp.Name && FirstHit(popUpRows!, at)) return;
        }
        else if (FirstHit(roomRows!, at)) return;
        FirstHit(commonRows!, at);
    }

    private static bool FirstHit(PickRow[] rows, Vector2 at)
    {
        foreach (var row in rows)
            if (row(at)) return true;
        return false;
    }

    private bool PickMop(Vector2 at)
    {
        if (!Hits(mop, at)) return false;
        Click();
        ShowAll(puddleIndicators, true);
        Pick(mop!);
        SetLayer(mop!, SortingLayers.DragLayer);
        HoldCamera();
        return true;
    }

    private bool PickBrush(Vector2 at)
    {
        if (!Hits(brush, at)) return false;
        Click();
        ShowAll(webIndicators, true);
        Pick(brush!);
        SetLayer(brush!, SortingLayers.DragLayer);
        HoldCamera();
        return true;
    }

    private bool PickSponge(Vector2 at)
    {
        if (!Hits(sponge, at)) return false;
        Click();
        stop = true;
        selectedItem = sponge;
        if (!putSoap) ShowAll(dirtIndicators, true);
        else if (!isSoapBottle) (soakSponge ? rotatingIndicator : soapIndicator)?.SetActive(true);
        SetAnimator(sponge, false);
        if (!soakSponge) SetLayer(sponge!, SortingLayers.DragLayer);
        HoldCamera();
        return true;
    }

    private bool PickDetergent(Vector2 at)
    {
        if (!isSoapBottle || !Hits(detergent, at)) return false;
        Click();
        stop = true;
        selectedItem = detergent;
        detergentIndicator?.SetActive(true);
        SetAnimator(detergent, false);
        SetLayer(detergent!, SortingLayers.DragLayer);
        HoldCamera();
        return true;
    }

    private bool PickGarbage(Vector2 at)
    {
        foreach (var g in arrayOfGarbage)
        {
            if (!HitsSprite(g, at)) continue;
            Click();
            stop = true;
            selectedItem = g;
            trashIndicator?.SetActive(true);
            SetAnimators(arrayOfGarbage, false);
            HoldCamera();
            SetLayer(g, SortingLayers.DragLayer);
            return true;
        }
        return false;
    }

    private bool PickNozzle(Vector2 at)
    {
        if (!repairObject || !Hits(nozzle, at)) return false;
        Click();
        stop = true;
        selectedItem = nozzle;
        nozzleIndicator?.SetActive(false);
        ShowAll(tyreIndicators, true);
        SetLayer(nozzle!, SortingLayers.DragLayer);
        previousPosition = nozzle!.Transform.Position;
        HoldCamera();
        pipe?.SetActive(false);
        SetHose(true);
        return true;
    }

    // ---------------- touch-moved ----------------

    public void OnTouchMoved()
    {
        var held = selectedItem;
        if (held == null) return;
        var camera = Engine.MainCamera;
        if (camera == null) return;
        var w = camera.ScreenToWorldPoint(Engine.Input.PointerPosition);
        location = new Vector3(w.X, w.Y, 0);

        var now = held.Transform.Position;
        Vector3 c;
        if (a == 1) c = cpos;
        else
        {
            cpos = now;
            c = now;
            a = 1;
        }
        if (c != now) a = 0;

        var target = location;
        if (held == sponge && soakSponge) target = new Vector3(Math.Clamp(target.X, minX, maxX), Math.Clamp(target.Y, minY, maxY), 0);
        else if (held.Name == NozzleName) target = new Vector3(Math.Clamp(target.X, nMinX, nMaxX), Math.Clamp(target.Y, nMinY, nMaxY), 0);
        held.Transform.Position = target;

        if (Vector3.Distance(held.Transform.Position, lastPosition) == 0f) { lastPosition = held.Transform.Position; return; }
        if (HandOver(held)) return;
        lastPosition = held.Transform.Position;
    }

    /// <summary>Gives the held object to the family that owns it; true when the move ends there.</summary>
    private bool HandOver(SceneObject held)
    {
        if (held == mop) return MopStep();
        if (held == brush) return BrushStep();
        if (held == sponge) { SpongeStep(); return true; }
        if (held.Name == BottleName) return BottleStep(held);
        if (arrayOfGarbage.Contains(held)) return GarbageStep(held);
        if (held.Name == NozzleName) return NozzleStep(held);
        if (objectsToReplace.Contains(held)) return BrokenPartStep(held);
        if (newObjectsToPlace.Contains(held)) return NewPartStep(held);
        if (objectsToPlace.Contains(held)) return PlacingStep(held);
        return false;
    }

    // ---------------- touch-ended ----------------

    public void OnTouchEnded()
    {
        var held = selectedItem;
        if (held == null) return;

        ShowAll(puddleIndicators, false);
        ShowAll(dirtIndicators, false);
        ShowAll(webIndicators, false);
        trashIndicator?.SetActive(false);
        fireIndicator?.SetActive(false);
        if (putLid) lidIndicator?.SetActive(false);
        detergentIndicator?.SetActive(false);
        ShowAll(areaIndicator, false);
        ShowAll(placingIndicators, false);
        ShowAll(screwIndicator, false);
        ShowAll(solderingIndicator, false);
        ShowAll(rodIndicator, false);
        if (sponge != null) soapIndicator?.SetActive(false);
        rotatingIndicator?.SetActive(false);
        lockIndicator?.SetActive(false);

        var isNozzle = held.Name == NozzleName;
        if (isNozzle)
        {
            nozzleIndicator?.SetActive(true);
            pipe?.SetActive(true);
            SetHose(false);
        }
        ShowAll(tyreIndicators, false);

        if (popUpOn)
        {
            SetLayer(held, SortingLayers.PopUpLayer);
            SetAnimators(newObjectsToPlace, true);
            if (sceneName == DressUpScene) SetAnimator(held, true);
            held.Transform.Position = previousPosition;
        }
        else
        {
            SetLayer(held, SortingLayers.DefaultLayer);
            if (!isNozzle)
            {
                SetAnimator(held, true);
                held.GetComponent<Interactable>()?.InteractedWith();
            }
            else held.Transform.Position = previousPosition;
            FreeCamera();
        }

        SoundManager.instance?.StopLoop();
        once = false;
        selectedItem = null;
        GameManager.doOnce = false;
        a = 0;
        if (!exit && !helpOn) stop = false;
    }
}
