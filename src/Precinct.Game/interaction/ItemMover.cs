using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Routines;
using Precinct.Game.Core;

namespace Precinct.Game.Interaction;

/// <summary>
/// Turns the finger into dragging: picks the topmost draggable object under a touch, carries it with the finger
/// (sized by its height on the screen) and, a twentieth of a second after the lift, lets it settle by itself.
/// Camera panning is blocked while an object is held.
/// </summary>
public sealed class ItemMover : Component
{
    public const float PickRadius = 0.1f;
    public const float ReleaseDelay = 0.05f;

    public static ItemMover? instance;
    public static SceneObject? selectedItem;
    public static Vector3 previousPosition;

    public LayerMask interactableLayer = LayerMask.Of(ObjectLayers.InteractableObject);
    public List<SceneObject> ignoringItems = new();

    // Height scaling: objects higher on the screen are farther away and so smaller.
    public float TopYLimit = 0f;
    public float BottomYLimit = -2f;
    public float minScaling = 0.4f;
    public float maxScaling = 1f;

    private Camera? myCamera;
    // Cleared by the release routine, which belongs to the original.
    [NotCopied] private bool stop;
    private Vector3 offset;
    private Vector3 curScreenPoint;
    private Vector3 curPosition;
    private float screenMaxHeight;

    /// <summary>A touch is being handled (or released a moment ago); new touches are ignored meanwhile.</summary>
    public bool IsBusy => stop;

    protected override void OnCreate() => instance = this;

    protected override void OnEnable()
    {
        MainScript.OnMouseDown += OnTouchBegin;
        MainScript.OnMouseMoved += OnTouchMoved;
        MainScript.OnMouseEnded += OnTouchEnded;
    }

    protected override void OnDisable()
    {
        MainScript.OnMouseDown -= OnTouchBegin;
        MainScript.OnMouseMoved -= OnTouchMoved;
        MainScript.OnMouseEnded -= OnTouchEnded;
    }

    protected override void OnStart()
    {
        myCamera = GetComponent<Camera>() ?? Engine.MainCamera;
        screenMaxHeight = MainScript.maxHeightFromCenter;
    }

    private Vector3 ToWorld(Vector3 screen) => (myCamera ?? Engine.MainCamera)!.ScreenToWorldPoint(screen);

    public void OnTouchBegin(Vector3 position)
    {
        if (stop || (myCamera ??= Engine.MainCamera) == null) return;
        var w = ToWorld(position);

        Interactable? chosen = null;
        var best = -100;
        foreach (var hit in Engine.Physics.OverlapCircleAll(new Vector2(w.X, w.Y), PickRadius, interactableLayer))
        {
            var candidate = hit.SceneObject.GetComponent<Interactable>();
            if (candidate is not { isAllowToDrag: true }) continue;
            var order = candidate.GetHighestSortingOrder();
            if (order > best) { best = order; chosen = candidate; }
        }
        if (chosen == null) return;

        SoundManager.instance?.PlayEffect(chosen.tappingSound);
        CameraController.stop = true;
        stop = true;
        selectedItem = chosen.SceneObject;

        // Tapping an ignored object still blocks the touch until the release routine clears it.
        if (IsIgnored(chosen.Name)) { selectedItem = null; return; }

        var t = chosen.Transform;
        t.SetParent(null);
        t.LocalRotation = chosen.originalRotation;
        previousPosition = t.Position;
        chosen.StartAction();

        foreach (var r in chosen.SceneObject.GetComponentsInChildren<SpriteRenderer>()) r.SortingLayerName = SortingLayers.DragLayer;
        foreach (var r in chosen.SceneObject.GetComponentsInChildren<SpriteMeshInstance>()) r.SortingLayerName = SortingLayers.DragLayer;

        var pointer = Engine.Input.PointerPosition;
        offset = t.Position - ToWorld(new Vector3(pointer, 0));

        // Areas carried by the held object must not catch it (or anything) until it has settled.
        foreach (var area in chosen.SceneObject.GetComponentsInChildren<PlacingObjectData>(includeInactive: true))
            if (area.GetComponent<Collider2D>() is { } c) c.Enabled = false;

        if (chosen.isAllowToChangeAnimation && chosen.GetComponent<Animator>() is { } animator && animator.Clips.Count > 0)
            animator.Play(animator.Clips[0].Name);

        chosen.StopLoopSound();

        var last = chosen.lastInteractedWithObject;
        if (last != null && last.GetComponent<Animator>() is { } lastAnimator)
        {
            if (lastAnimator.Clips.Count > 0) lastAnimator.Play(lastAnimator.Clips[0].Name);
            if (last.GetComponent<Interactable>() is { } holder) holder.isAllowToChangeAnimation = true;
            last.GetComponent<PlacingObjectData>()?.StopLoopSound();
            chosen.lastInteractedWithObject = null;
        }
    }

    private bool IsIgnored(string name)
    {
        foreach (var o in ignoringItems) if (o != null && o.Name == name) return true;
        return false;
    }

    public void OnTouchMoved()
    {
        if (selectedItem == null || selectedItem.IsDestroyed || myCamera == null) return;
        var pointer = Engine.Input.PointerPosition;
        curScreenPoint = new Vector3(pointer, 0);
        var c = ToWorld(curScreenPoint) + offset;
        var camY = myCamera.Transform.Position.Y;
        c.Y = Math.Clamp(c.Y, camY - screenMaxHeight, camY + screenMaxHeight);
        selectedItem.Transform.Position = c;
        curPosition = c;
        ChangeMyScaleAccordingToWorld(selectedItem.Transform);
    }

    public void OnTouchEnded()
    {
        if (selectedItem != null)
            foreach (var r in selectedItem.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                r.SortingLayerName = SortingLayers.DefaultLayer;
        StartRoutine(Release());
    }

    private IEnumerator<Wait?> Release()
    {
        yield return Wait.Seconds(ReleaseDelay);
        if (selectedItem is { IsDestroyed: false } held && held.GetComponent<Interactable>() is { } item)
        {
            selectedItem = null;
            item.EndAction();
            item.InteractedWith();
            foreach (var area in item.SceneObject.GetComponentsInChildren<PlacingObjectData>(includeInactive: true))
                if (area.GetComponent<Collider2D>() is { } c) c.Enabled = true;
        }
        else selectedItem = null;
        CameraController.stop = false;
        stop = false;
    }

    /// <summary>Uniform scale from the world height: <see cref="minScaling"/> at 0 and above, <see cref="maxScaling"/> at <see cref="BottomYLimit"/> and below.</summary>
    public void ChangeMyScaleAccordingToWorld(Transform objectToScale)
    {
        var y = objectToScale.Position.Y;
        var t = Math.Clamp(((TopYLimit + y) - TopYLimit) / BottomYLimit, 0f, 1f);
        var s = minScaling + (maxScaling - minScaling) * t;
        objectToScale.LocalScale = new Vector3(s, s, s);
    }
}
