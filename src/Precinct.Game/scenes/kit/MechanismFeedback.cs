using Precinct.Engine.Input;
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;

namespace Precinct.Game.Scenes.Kit;

/// <summary>Plays an animator state and/or a sound when the prop is pressed, so a tap always shows that it was felt.</summary>
public sealed class PlayOnPress : Component, IPointerDownHandler
{
    public Animator? animator;
    public string state = "";
    public AudioClip? sound;

    public void OnPointerDown()
    {
        if (ItemMover.selectedItem != null) return;
        if (state.Length > 0) animator?.Play(state);
        SoundManager.instance?.PlayEffect(sound);
    }
}

/// <summary>Plays one animator state while a switch or switcher is on and another while it is off.</summary>
public sealed class AnimateWhileOn : Component
{
    public Animator? animator;
    public SwitcherObject? switcher;
    public TurnAnimationOnWithSwitch? tapSwitch;
    public string onState = "";
    public string offState = "";
    private bool wasOn;

    private bool IsOn => switcher?.IsOn ?? tapSwitch?.IsOn ?? false;

    protected override void OnStart() => wasOn = IsOn;

    protected override void OnUpdate()
    {
        var on = IsOn;
        if (on == wasOn) return;
        wasOn = on;
        animator?.Play(on ? onState : offState);
    }
}

/// <summary>
/// Makes a handed-out object hop out of its generator's drawer onto the floor in front of it, spreading the objects a
/// little so they do not land on each other. The hop is dropped the moment the child grabs the object.
/// </summary>
public sealed class PopOutOfGenerator : Component
{
    public const float HopSeconds = 0.35f;

    public ObjectGenerator? generator;
    public Transform? drawer;
    public float[] spread = [0f];
    public float hopHeight = 0.8f;
    private int count;

    protected override void OnEnable()
    {
        if (generator != null) generator.Generated += Hop;
    }

    protected override void OnDisable()
    {
        if (generator != null) generator.Generated -= Hop;
    }

    private void Hop(SceneObject o)
    {
        // Only what came out onto the floor hops there: one that settled straight into a hand or a slot stays in it.
        if (drawer == null || o.GetComponent<Interactable>() is not { } item || ItemMover.selectedItem == o || o.Transform.Parent != null) return;
        var t = o.Transform;
        // An object taken back for another round may still be hopping from its last one.
        t.KillTweens();
        var from = drawer.Position;
        var to = t.Position + new Vector3(spread[count++ % spread.Length], 0, 0);
        var size = t.LocalScale;
        t.Position = from;
        Tween? hop = null;
        void Grabbed() { hop?.Kill(); item.OnTouchDown -= Grabbed; }
        item.OnTouchDown += Grabbed;
        hop = Engine.Tweens.To(t, o, HopSeconds, k =>
        {
            var p = Vector3.Lerp(from, to, k);
            p.Y += hopHeight * 4f * k * (1f - k);
            t.Position = p;
            t.LocalScale = size * (0.6f + 0.4f * k);
        }).SetEase(Ease.Linear).OnComplete(() =>
        {
            item.OnTouchDown -= Grabbed;
            item.ChangeMySortingOrderAccordingToWorld();
        });
    }
}

/// <summary>Plays a sound when an object on a thread lets go and glides home.</summary>
public sealed class SoundOnReturn : Component
{
    public AudioClip? sound;
    private AttacherObjects? owner;

    protected override void OnEnable()
    {
        owner = GetComponent<AttacherObjects>();
        if (owner != null) owner.Returning += Play;
    }

    protected override void OnDisable()
    {
        if (owner != null) owner.Returning -= Play;
    }

    private void Play() => SoundManager.instance?.PlayEffect(sound);
}
