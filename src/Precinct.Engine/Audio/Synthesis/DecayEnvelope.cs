using System.Runtime.CompilerServices;

namespace Precinct.Engine.Audio.Synthesis;

/// <summary>
/// The envelope of a struck or plucked sound: a short raised-cosine attack, then an exponential decay with time constant
/// <see cref="TimeConstant"/> that is bent to reach exactly zero at <see cref="Length"/>, so the sound can be cut there
/// without a click.
/// </summary>
public readonly record struct DecayEnvelope(double Attack, double TimeConstant, double Length)
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float LevelAt(double time)
    {
        if (time <= 0 || time >= Length) return 0f;
        if (time < Attack) return (float)Adsr.RaisedCosine(time / Attack);
        var span = Length - Attack;
        if (span <= 0) return 0f;
        var curve = span / Math.Max(TimeConstant, 1e-6);
        return (float)Adsr.Falling((time - Attack) / span, curve);
    }

    /// <summary>Shapes <paramref name="buffer"/>; samples past <see cref="Length"/> become silent.</summary>
    public void Apply(Span<float> buffer)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= LevelAt(Synth.Seconds(i));
    }
}
