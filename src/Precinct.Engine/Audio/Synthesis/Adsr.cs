using System.Runtime.CompilerServices;

namespace Precinct.Engine.Audio.Synthesis;

/// <summary>
/// Attack, decay, sustain, release, in seconds (sustain is a level, 0..1). The attack is a raised cosine so even a short
/// one starts without a click, and decay and release are exponential curves that land exactly on their targets, so a
/// note always ends in true silence.
/// </summary>
public readonly record struct Adsr(double Attack, double Decay, float Sustain, double Release)
{
    // How bent the exponential segments are: higher falls faster at first, like a struck or plucked thing.
    private const double Curve = 4.0;

    /// <summary>Seconds from the start until silence for a note held <paramref name="hold"/> seconds.</summary>
    public double Length(double hold) => Math.Max(0, hold) + Release;

    /// <summary>
    /// Seconds after which the note stays silent: its full length, or sooner when a struck sound (no sustain) has
    /// already died away while still held. Lets renderers stop early.
    /// </summary>
    public double SilentAfter(double hold)
    {
        hold = Math.Max(0, hold);
        return Sustain <= 0 && hold >= Attack + Decay ? Attack + Decay : hold + Release;
    }

    /// <summary>
    /// The level <paramref name="time"/> seconds after the start of a note released after <paramref name="hold"/>
    /// seconds. Releasing during the attack or decay lets go from wherever the level was.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float LevelAt(double time, double hold)
    {
        if (time <= 0) return 0f;
        hold = Math.Max(0, hold);
        if (time < hold) return (float)Held(time);
        if (Release <= 0) return 0f;
        var x = (time - hold) / Release;
        return x >= 1 ? 0f : (float)(Held(hold) * Falling(x));
    }

    /// <summary>Shapes <paramref name="buffer"/> (which starts at the note's start) sample by sample.</summary>
    public void Apply(Span<float> buffer, double hold)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= LevelAt(Synth.Seconds(i), hold);
    }

    private double Held(double time)
    {
        if (time < Attack) return RaisedCosine(time / Attack);
        if (Decay <= 0) return Sustain;
        var x = (time - Attack) / Decay;
        return x >= 1 ? Sustain : Sustain + (1 - Sustain) * Falling(x);
    }

    private static readonly float CurveFloor = MathF.Exp(-(float)Curve);

    private static double Falling(double x) => (MathF.Exp(-(float)(Curve * x)) - CurveFloor) / (1 - CurveFloor);

    internal static double RaisedCosine(double x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * (float)Math.Clamp(x, 0, 1));

    /// <summary>An exponential fall from 1 at x = 0 to exactly 0 at x = 1.</summary>
    internal static double Falling(double x, double curve) =>
        (Math.Exp(-curve * x) - Math.Exp(-curve)) / (1 - Math.Exp(-curve));
}
