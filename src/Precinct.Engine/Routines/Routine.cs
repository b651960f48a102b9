using Precinct.Engine.Core;

namespace Precinct.Engine.Routines;

/// <summary>
/// What a routine waits for before its next step. A routine yields these (or null for "next frame").
/// Scaled waits stop while the time scale is 0; real-time waits do not.
/// </summary>
public abstract class Wait
{
    public static Wait NextFrame { get; } = new FrameWait();
    public static Wait Seconds(float seconds) => new TimeWait(seconds, scaled: true);
    public static Wait RealSeconds(float seconds) => new TimeWait(seconds, scaled: false);
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    /// <summary>Called once per frame after the wait began; true when the routine may go on.</summary>
    internal abstract bool Tick(GameTime time, ref float elapsed);

    private sealed class FrameWait : Wait
    {
        internal override bool Tick(GameTime time, ref float elapsed) => true;
    }

    private sealed class TimeWait(float seconds, bool scaled) : Wait
    {
        internal override bool Tick(GameTime time, ref float elapsed)
        {
            elapsed += scaled ? time.DeltaTime : time.UnscaledDeltaTime;
            // A small tolerance keeps frame-summed waits (e.g. 3 × 1/60) from slipping a frame on rounding.
            return elapsed >= seconds - 1e-5f;
        }
    }

    private sealed class ConditionWait(Func<bool> condition) : Wait
    {
        internal override bool Tick(GameTime time, ref float elapsed) => condition();
    }
}

/// <summary>A running timed routine, owned by a component and ended with it.</summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait?> _steps;
    private Wait? _current;
    private float _elapsed;
    private readonly long _startFrame;

    internal Routine(Component owner, IEnumerator<Wait?> steps, long startFrame)
    {
        Owner = owner;
        _steps = steps;
        _startFrame = startFrame;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Runs the routine up to its first wait (routines begin synchronously, as in a component's own call).</summary>
    internal void Begin(RoutineScheduler scheduler) => Advance(scheduler);

    internal void Tick(GameTime time, RoutineScheduler scheduler)
    {
        if (!IsRunning) return;
        // Its first wait began in this frame already: it counts from the next one, so "0 s" means next frame.
        if (time.FrameCount == _startFrame) return;
        try
        {
            if (_current != null && !_current.Tick(time, ref _elapsed)) return;
        }
        catch (Exception e)
        {
            Diagnostics.Log.Exception(e, $"wait of a routine of {Owner.GetType().Name} on \"{Owner.SceneObject.Name}\"");
            IsRunning = false;
            return;
        }
        Advance(scheduler);
    }

    private void Advance(RoutineScheduler scheduler)
    {
        try
        {
            if (IsRunning && !Owner.IsDestroyed && _steps.MoveNext())
            {
                _current = _steps.Current ?? Wait.NextFrame;
                _elapsed = 0;
                return;
            }
        }
        catch (Exception e)
        {
            Diagnostics.Log.Exception(e, $"routine of {Owner.GetType().Name} on \"{Owner.SceneObject.Name}\"");
        }
        IsRunning = false;
    }
}

/// <summary>
/// Resumes routines once per frame, after the per-frame steps. A routine started during a frame runs to its first
/// wait at once; that wait counts from the next frame's resume.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait?> steps)
    {
        var routine = new Routine(owner, steps, owner.Engine.Time.FrameCount);
        _routines.Add(routine);
        routine.Begin(this);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
    }

    internal void Step(GameTime time)
    {
        // Routines started during this walk are not ticked until the next frame.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Owner.IsDestroyed) r.Stop();
            r.Tick(time, this);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }
}
