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
    // The pick table, in the order the rows are tested, gathered from the families in their order. Only the first
    // row that hits takes the touch: a touch on two overlapping tools picks one, so no tool is ever left half-picked.
    private PickRow[] roomRows = [], popUpRows = [], commonRows = [];

    private void BuildPickTable()
    {
        var room = new List<PickRow>();
        var popUps = new List<PickRow>();
        var common = new List<PickRow>();
        foreach (var f in bound)
        {
            room.AddRange(f.RoomRows());
            popUps.AddRange(f.PopUpRows());
            common.AddRange(f.CommonRows());
        }
        roomRows = [.. room];
        popUpRows = [.. popUps];
        commonRows = [.. common];
    }

    /// <summary>A pick: the object follows the finger and its animation stops while it is held.</summary>
    internal void Pick(SceneObject x)
    {
        stop = true;
        selectedItem = x;
        SetAnimator(x, false);
    }

    internal void Click() => SoundManager.instance?.PlayEffect(SoundManager.instance.buttonClick);

    internal void HoldCamera()
    {
        SetCameraPanning(false);
        CameraController.instance?.OnTouchEnded(); // a swipe that began with this press must not resume later
        CameraController.stop = true;
    }

    internal void FreeCamera()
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

        var at = new Vector2(w.X, w.Y);
        if (popUpOn)
        {
            if (popUp != null && repairPopUp != null && popUp.Name == repairPopUp.Name && FirstHit(popUpRows, at)) return;
        }
        else if (FirstHit(roomRows, at)) return;
        if (FirstHit(commonRows, at) || popUpOn) return;
        AnswerNotYet(at);
    }

    // The task object a press found before its step, and each one's resting turn (a shake may be under way).
    [NotCopied] private bool notYetPressed;
    [NotCopied] private readonly Dictionary<Transform, Quaternion> restingTurns = new();

    /// <summary>
    /// A press on a task object whose step has not come: it cannot be taken yet, and says so as a prop does to a tap,
    /// with a wiggle and its sound; the press holds the view, so a drag on it does not pan the place away from it.
    /// </summary>
    private void AnswerNotYet(Vector2 at)
    {
        if (ItemMover.instance is not { } mover) return;
        SceneObject? found = null;
        var front = int.MinValue;
        foreach (var o in mover.ignoringItems)
        {
            if (o == null || o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<Collider2D>() is not { IsActiveAndEnabled: true } c || !c.OverlapPoint(at)) continue;
            var order = o.GetComponent<Interactable>()?.GetHighestSortingOrder() ?? 0;
            if (order > front) { front = order; found = o; }
        }
        if (found == null) return;
        // The picture turns, not the object: its hit box and its place stay as the tasks set them.
        var art = found.Transform.ChildCount > 0 && found.Transform.Find("Art") is { } child ? child : found.Transform;
        if (!restingTurns.TryGetValue(art, out var rest)) restingTurns[art] = rest = art.LocalRotation;
        Wiggles.Shake(art, rest);
        SoundManager.instance?.PlayEffect(mover.wiggleSound);
        HoldCamera();
        notYetPressed = true;
    }

    private static bool FirstHit(PickRow[] rows, Vector2 at)
    {
        foreach (var row in rows)
            if (row(at)) return true;
        return false;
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

        var target = location;
        if (held == sponge && soakSponge) target = new Vector3(Math.Clamp(target.X, minX, maxX), Math.Clamp(target.Y, minY, maxY), 0);
        else if (held.Name == NozzleName) target = new Vector3(Math.Clamp(target.X, nMinX, nMaxX), Math.Clamp(target.Y, nMinY, nMaxY), 0);
        held.Transform.Position = target;

        var moved = Vector3.Distance(held.Transform.Position, lastPosition);
        if (moved == 0f) { lastPosition = held.Transform.Position; return; }
        stroke = MathF.Min(moved, LongestStroke);
        // Before the hand-over, which may end the move: the next stroke starts here whatever the family did.
        lastPosition = held.Transform.Position;
        HandOver(held);
    }

    /// <summary>Gives the held object to the family that owns it; true when the move ends there.</summary>
    private bool HandOver(SceneObject held)
    {
        foreach (var f in bound)
        {
            var result = f.Move(held);
            if (result != MoveResult.NotMine) return result == MoveResult.Ended;
        }
        return false;
    }

    // ---------------- touch-ended ----------------

    public void OnTouchEnded()
    {
        if (notYetPressed)
        {
            notYetPressed = false;
            if (selectedItem == null) FreeCamera();
        }
        var held = selectedItem;
        if (held == null) return;

        // The close-up's own hints; its families hide theirs with the rest.
        fireIndicator?.SetActive(false);
        if (putLid) lidIndicator?.SetActive(false);
        ShowAll(screwIndicator, false);
        ShowAll(solderingIndicator, false);
        ShowAll(rodIndicator, false);
        lockIndicator?.SetActive(false);
        var snapsBack = false;
        foreach (var f in bound) snapsBack |= f.Release(held);

        if (popUpOn)
        {
            SetLayer(held, SortingLayers.PopUpLayer);
            foreach (var f in bound) f.ReleasedInPopUp(held);
            held.Transform.Position = previousPosition;
        }
        else
        {
            SetLayer(held, SortingLayers.DefaultLayer);
            if (!snapsBack)
            {
                // Let go in the room, it lies where it is put, no longer carried by what it came off (a car's part).
                held.Transform.SetParent(null);
                SetAnimator(held, true);
                held.GetComponent<Interactable>()?.InteractedWith();
            }
            else
            {
                held.Transform.Position = previousPosition;
                // Back where it was picked up, a task's thing rests on the layer things rest on, its orders kept.
                if (held.GetComponent<Interactable>() is { } item) item.ChangeMySortingOrderAccordingToPlace(item.GetLowesetSortingOrder(), SortingLayers.Default);
            }
            FreeCamera();
        }

        SoundManager.instance?.StopLoop();
        once = false;
        selectedItem = null;
        GameManager.doOnce = false;
        if (!exit && !helpOn) stop = false;
    }
}
