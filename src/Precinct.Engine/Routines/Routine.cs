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
    private long _waitBeganFrame;

    internal Routine(Component owner, IEnumerator<Wait?> steps)
    {
        Owner = owner;
        _steps = steps;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Runs the routine up to its first wait (routines begin synchronously, as in a component's own call).</summary>
    internal void Begin(long frame) => Advance(frame);

    internal void Tick(GameTime time)
    {
        if (!IsRunning) return;
        // A wait counts from the frame after the one it began in, whatever step of that frame began it.
        if (time.FrameCount <= _waitBeganFrame) return;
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
        Advance(time.FrameCount);
    }

    private void Advance(long frame)
    {
        try
        {
            if (IsRunning && !Owner.IsDestroyed && _steps.MoveNext())
            {
                _current = _steps.Current ?? Wait.NextFrame;
                _elapsed = 0;
                _waitBeganFrame = frame;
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
    private readonly Func<GameTime> _clock;

    internal RoutineScheduler(Func<GameTime> clock) => _clock = clock;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait?> steps)
    {
        var routine = new Routine(owner, steps);
        _routines.Add(routine);
        routine.Begin(_clock().FrameCount);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
    }

    internal void Step(GameTime time)
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Owner.IsDestroyed) r.Stop();
            r.Tick(time);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }
}
