using Precinct.Game.Persistence;
using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Props;

public enum lockerState { open = 0, close = 1 }

/// <summary>
/// A closable prop whose contents lie in placement areas: while closed nothing can be taken out or put in. It either
/// swings about the vertical axis or swaps the closed picture for the open one. Every locker starts closed.
/// What lies inside keeps its own state (whether it may be dragged at all) through every shutting and opening.
/// </summary>
public sealed class LockerObject : Component, IRememberedState, IShutter
{
    public const float SwingSeconds = 1f;

    public lockerState currentState = lockerState.open;
    public Collider2D[] arrayOfAreaUnderConsidration = [];
    public bool isToHideAlsoWhenClosed;
    public bool isWorkingIndependently = true;
    public bool isAngleBased = true;
    public float rotationAngleY;
    private float defaultRotationY;
    private bool stop;
    public SceneObject? OpenStateImage;
    public SceneObject? CloseStateImage;
    private Bounds openStateBound;
    private Bounds closeStateBound;
    public bool isColliderBased;
    public AudioClip? openingSound;
    public AudioClip? closingSound;
    /// <summary>
    /// Areas this locker shuts in without closing them to the tasks (things put away may still fly in behind the
    /// shut door); what lies there answers no press while the locker is shut.
    /// </summary>
    public PlacingObjectData[] shutIn = [];
    private bool shut = true;

    /// <summary>Closed, or not yet open far enough to reach in.</summary>
    public bool Shut => shut;

    /// <summary>Writing runs the transition for the written state, even when it is the state the locker already has.</summary>
    public lockerState CurrentState
    {
        get => currentState;
        set
        {
            currentState = value;
            if (value == lockerState.close) CloseTheLocker();
            else OpenTheLocker();
        }
    }

    /// <summary>A swing is running; taps wait for it.</summary>
    public bool IsSwinging => stop;

    // At creation, before any start: a place's memory, restored as it starts, already finds its areas guarded.
    protected override void OnCreate()
    {
        foreach (var collider in arrayOfAreaUnderConsidration)
            collider?.GetComponent<PlacingObjectData>()?.AddShutter(this);
        foreach (var area in shutIn) area?.AddShutter(this);
    }

    protected override void OnEnable()
    {
        // The flag is read again in OnDisable, so it must not change in between: MainScript's
        // events would otherwise keep the handlers of a disabled locker.
        if (!isWorkingIndependently) return;
        MainScript.OnMouseDown += OnTouchBegin;
        MainScript.OnMouseEnded += OnTouchEnded;
    }

    protected override void OnDisable()
    {
        if (!isWorkingIndependently) return;
        MainScript.OnMouseDown -= OnTouchBegin;
        MainScript.OnMouseEnded -= OnTouchEnded;
    }

    protected override void OnStart()
    {
        // The resting angle must be stored before the first CloseTheLocker, which turns the locker
        // to it.
        defaultRotationY = Transform.EulerAngles.Y;
        LockObjects();
        if (!isAngleBased)
        {
            // Measured once, before CloseTheLocker hides the open picture. Taps are tested against
            // these stored bounds, so the prop must stay where it is after the start.
            openStateBound = PictureBounds(OpenStateImage);
            closeStateBound = PictureBounds(CloseStateImage);
        }
        currentState = lockerState.close;
        CloseTheLocker();
    }

    private Bounds PictureBounds(SceneObject? picture)
    {
        if (picture == null) return default;
        if (isColliderBased) return picture.GetComponent<Collider2D>()?.Bounds ?? default;
        return picture.GetComponent<SpriteRenderer>()?.Bounds ?? default;
    }

    private void OnTouchBegin(Vector3 position)
    {
        var camera = Engine.MainCamera;
        if (camera == null) return;
        var w = camera.ScreenToWorldPoint(position);
        var point = new Vector2(w.X, w.Y);
        if (isAngleBased)
        {
            // Only a tap on the locker itself swings it: a drag that starts anywhere else must not lock what the
            // child is taking out of it.
            if (!IsOnLocker(point)) return;
            // Set before the stop test, so a tap during a swing is ignored by the locker but still
            // holds the camera.
            CameraController.stop = true;
            if (stop) return;
            stop = true;
            if (currentState == lockerState.close) { currentState = lockerState.open; OpenTheLocker(); }
            else { currentState = lockerState.close; CloseTheLocker(); }
            return;
        }
        if (currentState == lockerState.close)
        {
            if (!closeStateBound.Contains(point)) return;
            CameraController.stop = true;
            currentState = lockerState.open;
            OpenTheLocker();
        }
        else
        {
            if (!openStateBound.Contains(point)) return;
            CameraController.stop = true;
            currentState = lockerState.close;
            CloseTheLocker();
        }
    }

    /// <summary>The locker's own collider where it has one (it turns with the locker), else its pictures.</summary>
    public bool IsOnLocker(Vector2 point)
    {
        var collider = GetComponent<Collider2D>();
        // The locker's own collider decides alone: when it is disabled the answer is no, and the
        // pictures are not tried.
        if (collider != null) return collider.Enabled && collider.OverlapPoint(point);
        foreach (var r in SceneObject.GetComponentsInChildren<SpriteRenderer>())
            if (r.Sprite != null && r.Bounds.Contains(point)) return true;
        return false;
    }

    private void OnTouchEnded() => CameraController.stop = false;

    /// <summary>
    /// Leaves currentState as it is, so callers write it first. With pictures the contents are
    /// freed at once, with an angle only after the one-second swing.
    /// </summary>
    public void OpenTheLocker()
    {
        SoundManager.instance?.PlayEffect(openingSound);
        if (!isAngleBased)
        {
            CloseStateImage?.SetActive(false);
            OpenStateImage?.SetActive(true);
            UnlockObjects();
            return;
        }
        Swing(rotationAngleY, () => { UnlockObjects(); stop = false; });
    }

    public void CloseTheLocker()
    {
        SoundManager.instance?.PlayEffect(closingSound);
        // Bound before the movement starts, so nothing can be taken out while the locker swings
        // shut.
        LockObjects();
        if (!isAngleBased)
        {
            OpenStateImage?.SetActive(false);
            CloseStateImage?.SetActive(true);
            return;
        }
        Swing(defaultRotationY, () => stop = false);
    }

    private void Swing(float y, Action done)
    {
        var e = Transform.EulerAngles;
        // A swing still running from an earlier call would go on turning the same transform, so it
        // is ended first. X and Z keep their present values.
        Transform.KillTweens();
        Transform.LocalRotateTo(new Vector3(e.X, y, e.Z), SwingSeconds).OnComplete(done);
    }

    public int RememberedState => currentState == lockerState.open ? 1 : 0;

    public int RememberedStateLimit => 1;

    /// <summary>Open or shut as it was left, at once and without a sound.</summary>
    public void Recall(int state)
    {
        var (opening, closing) = (openingSound, closingSound);
        openingSound = closingSound = null;
        CurrentState = state == 1 ? lockerState.open : lockerState.close;
        Transform.KillTweens(complete: true);
        (openingSound, closingSound) = (opening, closing);
    }

    public void LockObjects() => Bind(false);

    private void UnlockObjects() => Bind(true);

    // The contents are shut in through their areas (Interactable.IsShutAway), not by changing them: something that
    // arrives while the locker is shut is shut in too, and opening gives back each thing as it was.
    private void Bind(bool free)
    {
        shut = !free;
        foreach (var collider in arrayOfAreaUnderConsidration)
        {
            if (collider == null) continue;
            collider.Enabled = free;
            if (isToHideAlsoWhenClosed) collider.SceneObject.SetActive(free);
        }
    }
}
