namespace Precinct.Engine.Audio.Synthesis;

public enum SweepCurve
{
    /// <summary>Equal musical steps per second: what the ear hears as an even slide.</summary>
    Exponential,
    Linear,
}

/// <summary>A frequency that slides from one value to another over <see cref="Duration"/> seconds, then stays.</summary>
public readonly record struct Sweep(double From, double To, double Duration, SweepCurve Curve = SweepCurve.Exponential)
{
    /// <summary>A frequency that does not move.</summary>
    public static Sweep Steady(double hz) => new(hz, hz, 0);

    public double At(double time)
    {
        if (Duration <= 0 || time >= Duration) return To;
        var x = Math.Max(0, time) / Duration;
        return Curve == SweepCurve.Exponential && From > 0 && To > 0
            ? From * Math.Pow(To / From, x)
            : From + (To - From) * x;
    }
}
