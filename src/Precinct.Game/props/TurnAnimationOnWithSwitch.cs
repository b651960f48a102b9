using Precinct.Game.Persistence;
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Props;

/// <summary>
/// An on/off switch that watches the pointer itself and toggles when a touch that began inside its collider is lifted
/// as a tap (a swipe that starts on it pans the place instead): it can swap
/// its picture, start or stop an animator, slide an object between two heights (the garage shutter, which keeps
/// <see cref="GameManager.shutterOpen"/>), spin rigid bodies, show objects, run particles and play a sound, all at once.
/// A touch that picks up a draggable object belongs to that object, not to the switch behind it.
/// </summary>
public sealed class TurnAnimationOnWithSwitch : Component, IRememberedState
{
    public List<Sprite> arrayOfSprite = new();
    public bool isSpriteBased;
    public SceneObject? animObject;
    public float minY;
    public float maxY;
    public float animationTime;
    public bool isAnimationBased;
    public bool toRewindAnimation;
    public List<SceneObject> rotatingObject = new();
    public float speed;
    public bool isRotatingAnimation;
    public List<SceneObject> ObjectsToTurnOn = new();
    public bool isObjectBased;
    public ParticleSystem? objectPS;
    public bool isParticleSystemBased;
    public AudioClip? tappingSound;
    public AudioSource? objectSound;
    private Vector3 location;
    private bool isOn;
    private bool rotateObject;

    public bool IsOn => isOn;

    /// <summary>The slide now running, if any.</summary>
    public Tween? Slide { get; private set; }

    protected override void OnStart()
    {
        // The flag describes the scene as built now, not as an earlier visit left it.
        if (isAnimationBased && toRewindAnimation && animObject != null)
        {
            var y = animObject.Transform.Position.Y;
            GameManager.shutterOpen = MathF.Abs(y - maxY) < MathF.Abs(y - minY);
        }
    }

    // The touch that began on the switch, until it is lifted: only a tap switches, a swipe over it pans the place.
    [NotCopied] private bool pressed;
    [NotCopied] private Vector2 pressedAt;
    [NotCopied] private float pressedTime;

    /// <summary>Screen pixels a finger may stray from where it came down and still tap.</summary>
    public const float TapSlopPixels = 24f;

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.PointerDown) OnTouchBegin();
        else if (pressed && input.PointerHeld && Vector2.Distance(input.PointerPosition, pressedAt) > TapSlopPixels) pressed = false;
        if (pressed && input.PointerUp)
        {
            pressed = false;
            if (!input.PointerCanceled && Vector2.Distance(input.PointerPosition, pressedAt) <= TapSlopPixels
                && Time.UnscaledTime - pressedTime <= ItemMover.TapSeconds) Toggle();
        }
        if (!rotateObject) return;
        foreach (var o in rotatingObject)
            if (o?.GetComponent<Rigidbody2D>() is { } body) body.AngularVelocity = speed;
    }

    public void OnTouchBegin()
    {
        var camera = Engine.MainCamera;
        if (camera == null) return;
        var w = camera.ScreenToWorldPoint(Engine.Input.PointerPosition);
        location = new Vector3(w.X, w.Y, 0);
        // A switched-off collider is how a place takes its switches away (while a task or a help overlay runs).
        if (GetComponent<Collider2D>() is not { } own || !own.IsActiveAndEnabled || !own.Bounds.Contains(location)) return;
        if (Engine.UI.IsPointerOverUI() || TouchPicksUpSomething()) return;
        pressed = true;
        pressedAt = Engine.Input.PointerPosition;
        pressedTime = Time.UnscaledTime;
    }

    /// <summary>The switch's tap: on becomes off and off on.</summary>
    public void Toggle()
    {
        SoundManager.instance?.PlayEffect(tappingSound);
        if (!toRewindAnimation) objectSound?.Stop();
        objectSound?.Play();
        if (isOn) TurnOff();
        else TurnOn();
    }

    // The drag controller takes the same touch when a draggable object lies under it.
    private bool TouchPicksUpSomething()
    {
        if (ItemMover.instance == null) return false;
        var mask = ItemMover.instance.interactableLayer;
        foreach (var hit in Engine.Physics.OverlapCircleAll(new Vector2(location.X, location.Y), ItemMover.PickRadius, mask))
            if (hit.SceneObject.GetComponent<Interactable>() is { CanBeTaken: true }) return true;
        return false;
    }

    private void TurnOff()
    {
        objectSound?.Stop();
        if (isSpriteBased && arrayOfSprite.Count > 1 && GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = arrayOfSprite[1];
        if (isAnimationBased && animObject != null)
        {
            if (toRewindAnimation)
            {
                animObject.Transform.KillTweens();
                Log.Debug("here");
                objectSound?.Play();
                SlideTo(minY, () =>
                {
                    GameManager.shutterOpen = false;
                    objectSound?.Stop();
                });
            }
            else if (animObject.GetComponent<Animator>() is { } animator) animator.Enabled = false;
        }
        if (isRotatingAnimation)
        {
            rotateObject = false;
            foreach (var o in rotatingObject)
                if (o?.GetComponent<Rigidbody2D>() is { } body) body.AngularVelocity = 0;
        }
        if (isObjectBased) foreach (var o in ObjectsToTurnOn) o?.SetActive(false);
        if (isParticleSystemBased) objectPS?.Stop();
        isOn = false;
    }

    private void TurnOn()
    {
        if (isSpriteBased && arrayOfSprite.Count > 0 && GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = arrayOfSprite[0];
        if (isAnimationBased && animObject != null)
        {
            if (toRewindAnimation)
            {
                animObject.Transform.KillTweens();
                SlideTo(maxY, () =>
                {
                    Log.Debug("here 1");
                    GameManager.shutterOpen = true;
                    objectSound?.Stop();
                });
            }
            else if (animObject.GetComponent<Animator>() is { } animator) animator.Enabled = true;
        }
        if (isRotatingAnimation)
        {
            foreach (var o in rotatingObject)
                o?.GetComponent<Rigidbody2D>()?.AddTorque(360f, ForceMode2D.Impulse);
            rotateObject = true;
        }
        if (isObjectBased) foreach (var o in ObjectsToTurnOn) o?.SetActive(true);
        if (isParticleSystemBased) objectPS?.Play();
        isOn = true;
    }

    public int RememberedState => isOn ? 1 : 0;

    public int RememberedStateLimit => 1;

    /// <summary>On or off as it was left: a slide it starts ends at once, and nothing sounds.</summary>
    public void Recall(int state)
    {
        if ((state == 1) == isOn) return;
        if (state == 1) TurnOn();
        else TurnOff();
        animObject?.Transform.KillTweens(complete: true);
        objectSound?.Stop();
    }

    private void SlideTo(float y, Action done)
    {
        var t = animObject!.Transform;
        var p = t.Position;
        // The duration counts frames: the factor times the length of the frame of the tap.
        Slide = t.MoveTo(new Vector3(p.X, y, 0), animationTime * Time.DeltaTime).OnComplete(done);
    }
}
