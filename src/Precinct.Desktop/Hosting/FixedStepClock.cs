namespace Precinct.Desktop.Hosting;

/// <summary>
/// Turns the wall-clock time between drawn frames into a whole number of fixed game steps. The backlog is capped
/// so that a stall (a slow machine, a dragged window) costs a jump rather than a spiral of catch-up frames.
/// </summary>
public sealed class FixedStepClock(double stepSeconds = 1.0 / 60.0, int maxStepsPerFrame = 5)
{
    // A display running at the step rate delivers 16.6 ± a little; without snapping, that jitter alternates
    // frames of zero and two steps, which reads as stutter.
    private const double SnapTolerance = 0.03;

    private double _backlog;

    public double StepSeconds { get; } = stepSeconds;
    public int MaxStepsPerFrame { get; } = maxStepsPerFrame;

    /// <summary>Time carried over to the next frame, less than one step unless steps were dropped.</summary>
    public double Backlog => _backlog;

    /// <summary>Steps thrown away so far because a frame was too late to catch up.</summary>
    public long DroppedSteps { get; private set; }

    /// <summary>How many steps to run for a frame that took <paramref name="elapsedSeconds"/>.</summary>
    public int Advance(double elapsedSeconds)
    {
        if (!(elapsedSeconds > 0) || double.IsInfinity(elapsedSeconds)) elapsedSeconds = 0;
        var ratio = elapsedSeconds / StepSeconds;
        var whole = Math.Round(ratio);
        if (whole >= 1 && Math.Abs(ratio - whole) < SnapTolerance) elapsedSeconds = whole * StepSeconds;

        _backlog += elapsedSeconds;
        var due = (long)Math.Floor(_backlog / StepSeconds + 1e-9);
        if (due > MaxStepsPerFrame)
        {
            DroppedSteps += due - MaxStepsPerFrame;
            _backlog = 0;
            return MaxStepsPerFrame;
        }
        _backlog = Math.Max(0, _backlog - due * StepSeconds);
        return (int)due;
    }
}
