using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Characters;

/// <summary>Now and then a character standing idle waves, then goes back to breathing.</summary>
public sealed class CharacterLife : Component
{
    public string idleState = "BreathingAnimation";
    public string waveState = "WaveAnimation";
    public float minimumWait = 6f;
    public float maximumWait = 14f;

    [NotCopied] private float untilWave = -1f;
    [NotCopied] private Animator? animator;

    protected override void OnEnable()
    {
        animator = GetComponent<Animator>();
        if (animator != null)
        {
            animator.Finished += OnFinished;
            // A crowd breathes and blinks out of step.
            animator.Speed = 0.9f + 0.2f * (float)Engine.Random.NextDouble();
        }
        untilWave = NextWait();
    }

    protected override void OnDisable()
    {
        if (animator != null) animator.Finished -= OnFinished;
    }

    private float NextWait() => minimumWait + (float)Engine.Random.NextDouble() * Math.Max(0f, maximumWait - minimumWait);

    private void OnFinished(string state)
    {
        if (state == waveState && animator!.HasState(idleState)) animator.Play(idleState);
    }

    protected override void OnUpdate()
    {
        if (animator == null || animator.CurrentStateName != idleState) return;
        untilWave -= Time.DeltaTime;
        if (untilWave > 0f) return;
        untilWave = NextWait();
        // Not while held, and not while small on a closed bar.
        if (ItemMover.selectedItem == SceneObject || Transform.LossyScale.X < 0.3f) return;
        if (animator.HasState(waveState)) animator.Play(waveState);
    }
}
