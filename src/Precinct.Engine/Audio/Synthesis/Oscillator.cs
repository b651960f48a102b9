using System.Runtime.CompilerServices;

namespace Precinct.Engine.Audio.Synthesis;

/// <summary>
/// A phase-accumulating oscillator. The frequency may change every sample (sweeps, vibrato) without clicks, because
/// only the phase is carried from one sample to the next. A value type so a voice can keep one without allocating.
/// </summary>
public struct Oscillator
{
    public Oscillator(Waveform shape, float softness = 0.3f, double phase = 0)
    {
        Shape = shape;
        Softness = Math.Clamp(softness, 0f, 1f);
        Phase = phase - Math.Floor(phase);
    }

    public Waveform Shape { get; set; }

    /// <summary>0 = as sharp as the shape gets, 1 = rounded almost to a sine. Only squares and saws use it.</summary>
    public float Softness { get; set; }

    /// <summary>Position in the cycle, 0..1.</summary>
    public double Phase { get; set; }

    /// <summary>The current sample, then advances by one sample at <paramref name="frequency"/> Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next(double frequency)
    {
        var value = Evaluate(Shape, Phase, Softness);
        var phase = Phase + frequency / Synth.SampleRate;
        Phase = phase - Math.Floor(phase);
        return value;
    }

    // Single precision is plenty for a sample value; the phase that sets the pitch stays double.
    private const float Tau = 2 * MathF.PI;

    /// <summary>The shape's value at a phase (0..1) of its cycle, in -1..1. Every shape starts at 0 rising.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Evaluate(Waveform shape, double phase, float softness)
    {
        phase -= Math.Floor(phase);
        switch (shape)
        {
            case Waveform.Sine:
                return MathF.Sin(Tau * (float)phase);
            case Waveform.Triangle:
            {
                // 0 → 1 at a quarter, → -1 at three quarters, → 0.
                var p = phase + 0.25;
                p -= Math.Floor(p);
                return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            }
            case Waveform.Square:
            {
                // tanh of a driven sine: low drive is nearly a sine, high drive nearly square, always continuous.
                var drive = 1 + (1 - softness) * 11;
                return MathF.Tanh(drive * MathF.Sin(Tau * (float)phase)) / MathF.Tanh(drive);
            }
            case Waveform.Saw:
            {
                // Ramp up over most of the cycle, then fall back along a half cosine instead of jumping.
                var fall = 0.04 + softness * 0.46;
                var p = phase + (1 - fall) / 2; // shift so the cycle starts at the ramp's zero
                p -= Math.Floor(p);
                var rise = 1 - fall;
                return p < rise
                    ? (float)(2 * p / rise - 1)
                    : MathF.Cos(MathF.PI * (float)((p - rise) / fall));
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape, null);
        }
    }
}
