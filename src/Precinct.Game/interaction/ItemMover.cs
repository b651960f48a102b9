using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Routines;
using Precinct.Engine.Tweening;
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
    /// <summary>A finger that strays less than this (world units) from where it touched has tapped, not dragged.</summary>
    public const float TapSlop = 0.15f;
    /// <summary>A press held longer than this (seconds) is a deliberate put-down, not a tap, even without moving.</summary>
    public const float TapSeconds = 0.4f;
    public const float WiggleSeconds = 0.36f;

    public static ItemMover? instance;
    public static SceneObject? selectedItem;
    public static Vector3 previousPosition;

    public LayerMask interactableLayer = LayerMask.Of(ObjectLayers.InteractableObject);
    public List<SceneObject> ignoringItems = new();

    /// <summary>Played when a prop is tapped without being moved: it wiggles where it is.</summary>
    public AudioClip? wiggleSound;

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

    // Each touch's lift settles what that touch held, and only that: a touch begun since has its own.
    [NotCopied] private int touchesBegun;
    [NotCopied] private bool releasePending;

    // Where the held object rested, so a tap that does not move it can leave it there.
    private Vector3 touchWorld;
    private bool movedAway;
    private float pressedAt;
    private float liftedAt;
    private bool wasResting;
    private Transform? restParent;
    private Vector3 restLocalPosition;
    private Vector3 restLocalScale;
    private Quaternion restLocalRotation;
    private SceneObject? restLastArea;
    private readonly List<(Renderer Renderer, string Layer, int Order)> restLook = new();
    // The held object's pictures, gathered once at pick-up so following the finger makes no garbage.
    private readonly List<SpriteRenderer> heldPictures = new();
    private bool heldStaysInsidePlace;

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
        touchesBegun++;
        // The last touch's lift has not settled its object yet: it settles now, and this touch is free to pick.
        if (releasePending) FinishRelease();
        if (stop || (myCamera ??= Engine.MainCamera) == null) return;
        var w = ToWorld(position);

        Interactable? chosen = null;
        var best = -100;
        foreach (var hit in Engine.Physics.OverlapCircleAll(new Vector2(w.X, w.Y), PickRadius, interactableLayer))
        {
            var candidate = hit.SceneObject.GetComponent<Interactable>();
            if (candidate is not { CanBeTaken: true }) continue;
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
        RememberRest(chosen, w);
        // Whatever was moving it (a glide onto a point, a fall, a wiggle, a hop) would pull it out of the finger.
        t.KillTweens();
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
        var finger = ToWorld(curScreenPoint);
        if (Vector2.Distance(new Vector2(finger.X, finger.Y), new Vector2(touchWorld.X, touchWorld.Y)) > TapSlop) movedAway = true;
        var c = finger + offset;
        var camY = myCamera.Transform.Position.Y;
        c.Y = Math.Clamp(c.Y, camY - screenMaxHeight, camY + screenMaxHeight);
        var held = selectedItem.Transform;
        held.Position = c;
        ChangeMyScaleAccordingToWorld(held);
        KeepInView(selectedItem);
        curPosition = held.Position;
    }

    /// <summary>Shifts a held object so the whole of its picture stays on the screen.</summary>
    private void KeepInView(SceneObject held)
    {
        if (myCamera == null) return;
        Bounds? drawn = null;
        foreach (var r in heldPictures)
            if (r.Sprite != null && r.IsActiveAndEnabled) drawn = drawn is { } d ? d.Encapsulate(r.Bounds) : r.Bounds;
        if (drawn is not { } b) return;
        var view = heldStaysInsidePlace ? VisiblePlace(myCamera.ViewBounds) : myCamera.ViewBounds;
        var dx = b.Size.X >= view.Size.X ? view.Center.X - b.Center.X : Math.Max(0, view.Min.X - b.Min.X) + Math.Min(0, view.Max.X - b.Max.X);
        var dy = b.Size.Y >= view.Size.Y ? view.Center.Y - b.Center.Y : Math.Max(0, view.Min.Y - b.Min.Y) + Math.Min(0, view.Max.Y - b.Max.Y);
        if (dx == 0 && dy == 0) return;
        held.Transform.Position += new Vector3(dx, dy, 0);
        // The size follows the new height; going down it grows a little about its feet, which stay in view.
        ChangeMyScaleAccordingToWorld(held.Transform);
    }

    /// <summary>
    /// The part of the view the place fills: when the camera moves down to show the character bar, the strip under the
    /// place is the bar's, and a held prop stays above it, inside the place.
    /// </summary>
    private static Bounds VisiblePlace(Bounds view)
    {
        if (MainScript.instance?.bgTransform?.SceneObject.GetComponent<SpriteRenderer>() is not { Sprite: not null } background) return view;
        var place = background.Bounds;
        var min = Vector3.Max(view.Min, place.Min);
        var max = Vector3.Min(view.Max, place.Max);
        return min.X < max.X && min.Y < max.Y ? Bounds.FromMinMax(min, max) : view;
    }

    private void RememberRest(Interactable chosen, Vector3 finger)
    {
        touchWorld = finger;
        movedAway = false;
        pressedAt = Time.UnscaledTime;
        var t = chosen.Transform;
        // Something still on its way (falling, gliding onto a point) is not resting: a tap lets it settle as usual.
        wasResting = !Engine.Tweens.IsTweening(t) && chosen.IsResting();
        restParent = t.Parent;
        restLocalPosition = t.LocalPosition;
        restLocalScale = t.LocalScale;
        restLocalRotation = t.LocalRotation;
        restLastArea = chosen.lastInteractedWithObject;
        restLook.Clear();
        foreach (var r in chosen.RendererSet()) restLook.Add((r, r.SortingLayerName, r.SortingOrder));
        heldPictures.Clear();
        heldPictures.AddRange(chosen.SceneObject.GetComponentsInChildren<SpriteRenderer>());
        heldStaysInsidePlace = chosen.StaysInsidePlace;
    }

    /// <summary>A tap that did not move the prop: it goes back exactly as it lay and gives a little wiggle.</summary>
    private void Wiggle(Interactable item)
    {
        var t = item.Transform;
        t.SetParent(restParent);
        t.LocalPosition = restLocalPosition;
        t.LocalScale = restLocalScale;
        t.LocalRotation = restLocalRotation;
        item.lastInteractedWithObject = restLastArea;
        foreach (var (r, layer, order) in restLook)
        {
            r.SortingLayerName = layer;
            r.SortingOrder = order;
        }
        restLook.Clear();
        SoundManager.instance?.PlayEffect(wiggleSound);
        Wiggles.Shake(t, restLocalRotation);
    }

    public void OnTouchEnded()
    {
        if (selectedItem != null)
            foreach (var r in selectedItem.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                r.SortingLayerName = SortingLayers.DefaultLayer;
        liftedAt = Time.UnscaledTime;
        releasePending = true;
        StartRoutine(Release(touchesBegun));
    }

    private IEnumerator<Wait?> Release(int touch)
    {
        yield return Wait.Seconds(ReleaseDelay);
        // A touch begun meanwhile settled this one's object as it began, and the flags are its own now.
        if (touch != touchesBegun || !releasePending) yield break;
        FinishRelease();
    }

    private void FinishRelease()
    {
        releasePending = false;
        if (selectedItem is { IsDestroyed: false } held && held.GetComponent<Interactable>() is { } item)
        {
            selectedItem = null;
            item.EndAction();
            var tapped = !movedAway && liftedAt - pressedAt <= TapSeconds;
            if (wasResting && tapped) Wiggle(item);
            else item.InteractedWith();
            foreach (var area in item.SceneObject.GetComponentsInChildren<PlacingObjectData>(includeInactive: true))
                if (area.GetComponent<Collider2D>() is { } c) c.Enabled = true;
        }
        else selectedItem = null;
        CameraController.stop = false;
        stop = false;
    }

    /// <summary>
    /// Lets go of the held object at once and lets it settle, as the lift would a moment later; the finger's later
    /// moves and lift then hold nothing. Used where the place is about to be stored.
    /// </summary>
    public void ReleaseNow()
    {
        if (selectedItem is not { IsDestroyed: false } held || held.GetComponent<Interactable>() is not { } item) return;
        foreach (var r in held.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            r.SortingLayerName = SortingLayers.DefaultLayer;
        selectedItem = null;
        item.EndAction();
        item.InteractedWith();
        foreach (var area in held.GetComponentsInChildren<PlacingObjectData>(includeInactive: true))
            if (area.GetComponent<Collider2D>() is { } c) c.Enabled = true;
        CameraController.stop = false;
        stop = false;
    }

    /// <summary>Uniform scale from the world height: <see cref="minScaling"/> at 0 and above, <see cref="maxScaling"/> at <see cref="BottomYLimit"/> and below.</summary>
    public void ChangeMyScaleAccordingToWorld(Transform objectToScale)
    {
        var s = ScaleAtHeight(objectToScale.Position.Y);
        objectToScale.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>The uniform scale the height rule gives at world height <paramref name="y"/>.</summary>
    public float ScaleAtHeight(float y)
    {
        var t = Math.Clamp(((TopYLimit + y) - TopYLimit) / BottomYLimit, 0f, 1f);
        return minScaling + (maxScaling - minScaling) * t;
    }
}
