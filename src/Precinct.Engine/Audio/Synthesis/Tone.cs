/*
 * Mixes a new oscillator into the caller's buffer, adding to what is already there, with time
 * counted from the buffer's first sample.
 */
using System.Runtime.CompilerServices;

namespace Precinct.Engine.Audio.Synthesis;

/// <summary>Adds an oscillator into a buffer, its pitch following a sweep or any function of time.</summary>
public static class Tone
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Add(Span<float> buffer, Waveform shape, Sweep pitch, float gain = 1f, float softness = 0.3f,
        Vibrato vibrato = default, double phase = 0)
    {
        var osc = new Oscillator(shape, softness, phase);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = Synth.Seconds(i);
            // Vibrato multiplies the swept pitch, so its depth is the same interval at any
            // frequency; the default vibrato gives 1.
            buffer[i] += osc.Next(pitch.At(t) * vibrato.FactorAt(t)) * gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Add(Span<float> buffer, Waveform shape, Func<double, double> hzAt, float gain = 1f,
        float softness = 0.3f, double phase = 0)
    {
        var osc = new Oscillator(shape, softness, phase);
        // Calls hzAt once per sample at the same times Loop.WholeCycleScale sums, so its factor
        // fits this loop.
        for (var i = 0; i < buffer.Length; i++) buffer[i] += osc.Next(hzAt(Synth.Seconds(i))) * gain;
    }
}
