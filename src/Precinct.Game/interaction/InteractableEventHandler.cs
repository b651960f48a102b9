using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Particles;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;

namespace Precinct.Game.Interaction;

/// <summary>
/// A pick-up effect for a draggable object: while held it turns to <see cref="rotationAngle"/>, plays its particles
/// and loops its sound; released, it turns back and both stop. Only one turn runs at a time, so a short hold that
/// ends before the first turn is done still turns the object all the way back.
/// </summary>
public sealed class InteractableEventHandler : Component
{
    public const float TurnSeconds = 0.5f;
    public const float TurnBackSeconds = 0.2f;

    public float rotationAngle;
    private float initialAngle;
    public ParticleSystem? grainPS;
    public AudioClip? soundToPlay;

    private Interactable? owner;
    private Tween? turn;
    private bool held;

    public float InitialAngle => initialAngle;

    protected override void OnStart() => initialAngle = Transform.EulerAngles.Z;

    protected override void OnEnable()
    {
        owner = GetComponent<Interactable>();
        if (owner == null) return;
        owner.OnTouchDown += StartEffect;
        owner.OnTouchEnded += EndEffect;
    }

    protected override void OnDisable()
    {
        if (owner != null)
        {
            owner.OnTouchDown -= StartEffect;
            owner.OnTouchEnded -= EndEffect;
        }
        // Switched off mid-hold: nothing would stop the loop and the particles otherwise.
        if (held) StopEffects();
    }

    public void StartEffect()
    {
        held = true;
        Turn(rotationAngle, TurnSeconds);
        grainPS?.Play();
        if (soundToPlay != null) SoundManager.instance?.PlayLoop(soundToPlay);
    }

    public void EndEffect()
    {
        Turn(initialAngle, TurnBackSeconds);
        StopEffects();
    }

    private void StopEffects()
    {
        held = false;
        grainPS?.Stop();
        if (soundToPlay != null) SoundManager.instance?.StopLoop();
    }

    private void Turn(float angle, float seconds)
    {
        turn?.Kill();
        turn = Transform.RotateTo(new Vector3(0, 0, angle), seconds);
    }
}
