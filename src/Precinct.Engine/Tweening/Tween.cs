using Precinct.Engine.Core;

namespace Precinct.Engine.Tweening;

/// <summary>
/// A value moving towards an end over a duration. The start value is taken when the tween is made.
/// Completion fires in the tween step in which the end is reached, never at once; killing fires nothing unless asked
/// to complete. A tween linked to a scene object dies with it.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private Action? _onComplete;

    private readonly long _createdFrame;

    internal Tween(object target, SceneObject? link, float duration, Action<float> apply, long createdFrame)
    {
        _createdFrame = createdFrame;
        Target = target;
        Link = link;
        Duration = Math.Max(0f, duration);
        _apply = apply;
    }

    public object Target { get; }
    public SceneObject? Link { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    public bool IsPaused { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool UsesRealTime { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetRealTime(bool realTime = true) { UsesRealTime = realTime; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end and fires completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsActive = false;
    }

    internal void Step(GameTime time)
    {
        if (!IsActive || IsPaused) return;
        // Like waits, a tween's time starts with the frame after the one that made it.
        if (time.FrameCount <= _createdFrame) return;
        if (Link is { IsDestroyed: true }) { IsActive = false; return; }
        var delta = UsesRealTime ? time.UnscaledDeltaTime : time.DeltaTime;
        // Frozen time freezes every tween, even one with nothing left to run.
        if (delta <= 0f) return;
        Elapsed += delta;
        if (Elapsed >= Duration) { Finish(); IsActive = false; return; }
        _apply(Easing.Evaluate(Ease, Elapsed / Duration));
    }

    private void Finish()
    {
        Elapsed = Duration;
        _apply(1f);
        IsComplete = true;
        var done = _onComplete;
        _onComplete = null;
        if (done == null) return;
        try { done(); }
        catch (Exception e) { Diagnostics.Log.Exception(e, $"completion of a tween on {Target}"); }
    }
}
