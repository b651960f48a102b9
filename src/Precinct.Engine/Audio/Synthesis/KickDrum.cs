/*
 * Mixes a decaying sine into the output, with pitch and loudness both read at the same time t.
 */
using System.Runtime.CompilerServices;

namespace Precinct.Engine.Audio.Synthesis;

/// <summary>A soft round kick: a sine that drops quickly in pitch and fades. Ignores the note's pitch.</summary>
public sealed class KickDrum : Instrument
{
    public double StartHz { get; init; } = 140;
    public double EndHz { get; init; } = 50;
    public double Duration { get; init; } = 0.35;

    public override double Tail => Duration;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Span<float> output, in NoteContext note)
    {
        // At the default Duration of 0.35 both 0.3 factors give 0.105, so sweep and fade scale
        // together.
        var sweep = new Sweep(StartHz, EndHz, Duration * 0.3);
        var envelope = new DecayEnvelope(0.003, Duration * 0.3, Duration);
        var osc = new Oscillator(Waveform.Sine);
        // Hold is never read, and a buffer shorter than Duration cuts the note.
        var n = Math.Min(output.Length, Synth.Samples(Duration));
        for (var i = 0; i < n; i++)
        {
            var t = Synth.Seconds(i);
            output[i] += osc.Next(sweep.At(t)) * envelope.LevelAt(t) * note.Velocity;
        }
    }
}
