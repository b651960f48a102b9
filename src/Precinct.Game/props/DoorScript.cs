using Precinct.Game.SceneFlow;
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Physics;
using Precinct.Engine.Routines;
using Precinct.Engine.UI;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Props;

/// <summary>
/// The doors of a place: a sliding door of two leaves, a hinged door shown as an open and a closed picture, and a
/// passage that leaves the scene when the hinged door opens. Whatever lies behind a shut door cannot be used: the
/// areas behind it take nothing, and what already lies in them answers no press.
/// </summary>
public sealed class DoorScript : Component, IShutter
{
    public const string CarDoorTag = "carDoor";
    public const string ButtonTag = "button";
    public const string OpenLeft = "OpenDoorAnimation";
    public const string CloseLeft = "CloseDoorAnimation";
    public const string OpenRight = "OpenDoor1Animation";
    public const string CloseRight = "CloseDoor1Animation";
    public const float LeafOpenSeconds = 2.2f;
    public const float LeafCloseSeconds = 1f;
    public const float HingedFreeDelay = 0.5f;

    public SceneObject? slidingDoorLeft;
    public SceneObject? slidingDoorRight;
    public SceneObject? doorOpen;
    public SceneObject? doorClose;
    /// <summary>
    /// Areas shared by both leaves and the hinged door: the leaves switch only their colliders,
    /// while checkChild also switches the area component and the items in it.
    /// </summary>
    public List<SceneObject> placingObject = new();
    public List<SceneObject> leftObjects = new();
    public List<SceneObject> rightObjects = new();
    public List<SceneObject> points = new();
    public bool hasPlacingObject;
    public bool hasPoints;
    public bool gotoNextScene;
    public bool hasObject;
    public int SceneNumber;
    public AudioClip? slidingDoorOpenSound;
    public AudioClip? slidingDoorCloseSound;
    public AudioClip? doorSound;
    public AudioClip? doorCloseSound;
    private bool stop;
    private Vector3 location;
    private bool slidingDoorOpened;
    private bool slidingDoorOpened1;
    /// <summary>
    /// While this and doorClosed are both false, checkChild changes nothing. Opening or closing the
    /// hinged door sets one and clears the other.
    /// </summary>
    public bool doorOpened;
    public bool doorClosed;

    /// <summary>Raised with <see cref="SceneNumber"/> when the hinged door of a passage opens; the passage leaves the scene.</summary>
    public event Action<int>? PassageOpened;

    /// <summary>A leaf is moving (or a passage has been taken): every tap is ignored.</summary>
    public bool IsBusy => stop;
    /// <summary>
    /// Flips at the tap, not at the end of the movement: an opening leaf reads as open for 2.2
    /// seconds before its contents are freed. Check IsBusy as well to know that it rests.
    /// </summary>
    public bool IsLeftLeafOpen => slidingDoorOpened;
    public bool IsRightLeafOpen => slidingDoorOpened1;

    // Whether the areas behind the door are closed off, as their colliders were last set.
    private bool areasShut;

    /// <summary>The areas behind the door are closed off: what lies in them cannot be taken out.</summary>
    public bool Shut => areasShut;

    // At creation, before any start: a place's memory, restored as it starts, already finds its areas guarded. The
    // areas start as the place built them: closed off when their colliders are off.
    protected override void OnCreate()
    {
        foreach (var o in placingObject)
        {
            if (o.GetComponent<PlacingObjectData>() is not { } area) continue;
            area.AddShutter(this);
            if (o.GetComponent<Collider2D>() is { Enabled: false }) areasShut = true;
        }
        if (!hasPoints) return;
        foreach (var p in points)
            (p.GetComponent<ShutInPoint>() ?? p.AddComponent<ShutInPoint>()).AddShutter(this);
        // Hooks alone have no collider to tell: they start shut while the closed picture shows.
        if (placingObject.Count == 0 && points.Count > 0 && doorClose is { ActiveSelf: true }) areasShut = true;
    }

    /// <summary>
    /// For a car door the shared flag is taken from the pictures: closed when the open picture is
    /// missing or inactive, or when the closed one is active. With both pictures active it counts
    /// as closed.
    /// </summary>
    protected override void OnStart()
    {
        slidingDoorOpened = false;
        // The car's door flag must describe this visit's car, not the one an earlier visit left behind.
        if (SceneObject.CompareTag(CarDoorTag))
            GameManager.carDoorClosed = doorOpen == null || !doorOpen.ActiveSelf || doorClose is { ActiveSelf: true };
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.PointerDown) OnTouchBegin();
    }

    public void OnTouchBegin()
    {
        var camera = Engine.MainCamera;
        if (camera == null) return;
        var w = camera.ScreenToWorldPoint(new Vector3(Engine.Input.PointerPosition, 0));
        location = new Vector3(w.X, w.Y, 0);
        if (stop || PressTakenByProp()) return;
        if (slidingDoorLeft != null && Hit(slidingDoorLeft)) LeftLeaf();
        if (slidingDoorRight != null && Hit(slidingDoorRight)) RightLeaf();
        if (doorClose != null && !doorOpened)
        {
            if (Hit(doorClose)) OpenHingedDoor();
        }
        else if (doorOpen != null && !doorClosed)
        {
            if (Hit(doorOpen)) CloseHingedDoor();
        }
    }

    /// <summary>
    /// True when the press lands on something the child can pick up drawn in front of the door: lifting the hand lamp
    /// off its hook must not open the passage door behind it and take the child out of the place.
    /// </summary>
    private bool PressTakenByProp()
    {
        if (Engine.Pointer.PressedCollider is not { } front) return false;
        var o = front.SceneObject;
        if (o == slidingDoorLeft || o == slidingDoorRight || o == doorClose || o == doorOpen) return false;
        return o.GetComponent<Interactable>() is { Enabled: true, CanBeTaken: true };
    }

    /// <summary>
    /// A disabled collider or an inactive object is not hit. Switching off a leaf's collider is
    /// what holds it while the other leaf is open, so leaves need a BoxCollider2D and not another
    /// kind.
    /// </summary>
    private bool Hit(SceneObject o) => o.GetComponent<BoxCollider2D>() is { Enabled: true } box && o.ActiveInHierarchy && box.Bounds.Contains(location);

    // ---------------- sliding leaves ----------------

    private void LeftLeaf()
    {
        var animator = slidingDoorLeft!.GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
        if (slidingDoorOpened)
        {
            animator?.Play(CloseLeft);
            SoundManager.instance?.PlayEffect(slidingDoorCloseSound);
            // Must be written before checkChild1, which reads it to switch the areas off at once,
            // not after the movement.
            slidingDoorOpened = false;
            stop = true;
            if (hasObject) SetLeafObjects(leftObjects, false);
            checkChild1();
            StartRoutine(LeftLeafClosed());
        }
        else
        {
            animator?.Play(OpenLeft);
            SoundManager.instance?.PlayLoop(slidingDoorOpenSound);
            // The right leaf cannot be tapped until this one has closed again, which keeps taps
            // from opening both.
            SetCollider(slidingDoorRight, false);
            slidingDoorOpened = true;
            stop = true;
            StartRoutine(LeftLeafOpened());
        }
    }

    private void RightLeaf()
    {
        var animator = slidingDoorRight!.GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
        if (slidingDoorOpened1)
        {
            animator?.Play(CloseRight);
            SoundManager.instance?.PlayEffect(slidingDoorCloseSound);
            slidingDoorOpened1 = false;
            checkChild2();
            if (hasObject) SetLeafObjects(rightObjects, false);
            stop = true;
            StartRoutine(RightLeafClosed());
        }
        else
        {
            animator?.Play(OpenRight);
            SoundManager.instance?.PlayLoop(slidingDoorOpenSound);
            SetCollider(slidingDoorLeft, false);
            slidingDoorOpened1 = true;
            stop = true;
            StartRoutine(RightLeafOpened());
        }
    }

    private IEnumerator<Wait?> LeftLeafOpened()
    {
        yield return Wait.Seconds(LeafOpenSeconds);
        if (!slidingDoorOpened) yield break;
        Log.Debug("done");
        SetAnimator(slidingDoorLeft, false);
        stop = false;
        SoundManager.instance?.StopLoop();
        checkChild1();
        if (hasObject) SetLeafObjects(leftObjects, true);
    }

    /// <summary>
    /// The contents were already bound at the tap. What waits for the end of the movement is the
    /// right leaf's collider and stop, so that leaf cannot start while this one still moves.
    /// </summary>
    private IEnumerator<Wait?> LeftLeafClosed()
    {
        yield return Wait.Seconds(LeafCloseSeconds);
        if (slidingDoorOpened) yield break;
        SetAnimator(slidingDoorLeft, false);
        SetCollider(slidingDoorRight, true);
        stop = false;
        SoundManager.instance?.StopLoop();
    }

    private IEnumerator<Wait?> RightLeafOpened()
    {
        yield return Wait.Seconds(LeafOpenSeconds);
        if (!slidingDoorOpened1) yield break;
        SoundManager.instance?.StopLoop();
        SetAnimator(slidingDoorRight, false);
        if (hasObject) SetLeafObjects(rightObjects, true);
        checkChild2();
        stop = false;
    }

    private IEnumerator<Wait?> RightLeafClosed()
    {
        yield return Wait.Seconds(LeafCloseSeconds);
        if (slidingDoorOpened1) yield break;
        SetAnimator(slidingDoorRight, false);
        SetCollider(slidingDoorLeft, true);
        stop = false;
    }

    private static void SetAnimator(SceneObject? o, bool on)
    {
        if (o?.GetComponent<Animator>() is { } a) a.Enabled = on;
    }

    private static void SetCollider(SceneObject? o, bool on)
    {
        if (o?.GetComponent<BoxCollider2D>() is { } c) c.Enabled = on;
    }

    private static void SetLeafObjects(List<SceneObject> objects, bool free)
    {
        foreach (var o in objects)
        {
            if (o.CompareTag(ButtonTag))
            {
                if (o.GetComponent<Button>() is { } button) button.Interactable = free;
                SetAnimator(o, free);
            }
            else if (o.GetComponent<Collider2D>() is { } c) c.Enabled = free;
        }
    }

    /// <summary>The areas behind the door take drops only while the left leaf stands open.</summary>
    public void checkChild1() => SetAreaColliders(slidingDoorOpened);

    /// <summary>The same for the right leaf.</summary>
    public void checkChild2() => SetAreaColliders(slidingDoorOpened1);

    private void SetAreaColliders(bool on)
    {
        areasShut = !on;
        foreach (var o in placingObject)
            if (o.GetComponent<Collider2D>() is { } c) c.Enabled = on;
    }

    // ---------------- hinged door ----------------

    private void OpenHingedDoor()
    {
        Log.Debug("open");
        doorClose?.SetActive(false);
        doorOpen?.SetActive(true);
        SoundManager.instance?.PlayEffect(doorSound);
        doorOpened = true;
        doorClosed = false;
        if (SceneObject.CompareTag(CarDoorTag)) GameManager.carDoorClosed = false;
        if (gotoNextScene)
        {
            // The passage is taken for good: nothing on this door answers again.
            stop = true;
            PassageOpened?.Invoke(SceneNumber);
        }
        if (hasPlacingObject) StartRoutine(FreeBehindHingedDoor());
    }

    /// <summary>
    /// The state is read after the wait, not when the routine starts: a door opened and shut again
    /// 0.2 seconds later is found closed at 0.5 seconds, and its contents stay bound.
    /// </summary>
    private IEnumerator<Wait?> FreeBehindHingedDoor()
    {
        yield return Wait.Seconds(HingedFreeDelay);
        checkChild();
    }

    private void CloseHingedDoor()
    {
        Log.Debug("close");
        doorOpen?.SetActive(false);
        doorClose?.SetActive(true);
        doorOpened = false;
        doorClosed = true;
        if (SceneObject.CompareTag(CarDoorTag)) GameManager.carDoorClosed = true;
        SoundManager.instance?.PlayEffect(doorCloseSound);
        if (hasPlacingObject) checkChild();
    }

    /// <summary>
    /// Shuts in or opens what lies behind the hinged door, after the state it is in now. The things there are shut in
    /// through their areas and hooks (<see cref="Interactable.IsShutAway"/>), never changed themselves: one that was
    /// never to be dragged stays so when the door opens.
    /// </summary>
    public void checkChild()
    {
        bool value;
        if (doorOpened) value = true;
        else if (doorClosed) value = false;
        else return;
        areasShut = !value;
        foreach (var o in placingObject)
        {
            if (o.GetComponent<PlacingObjectData>() is { } area) area.Enabled = value;
            if (o.GetComponent<Collider2D>() is { } c) c.Enabled = value;
        }
    }
}
