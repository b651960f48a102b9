using System.Runtime.CompilerServices;

namespace Precinct.Engine.Audio.Synthesis;

/// <summary>
/// A pitched voice: one oscillator (optionally doubled a little out of tune, and with a sine an octave up), an ADSR,
/// vibrato, and a low-pass that follows the envelope so notes get darker as they fade, like real instruments do.
/// </summary>
public sealed class ToneInstrument : Instrument
{
    public Waveform Shape { get; init; } = Waveform.Triangle;
    public float Softness { get; init; } = 0.4f;
    public Adsr Envelope { get; init; } = new(0.01, 0.2, 0.6f, 0.2);

    /// <summary>Cutoff of the low-pass at full level, in Hz; the cutoff falls with the envelope.</summary>
    public double Brightness { get; init; } = 3000;

    /// <summary>Level of a sine one octave up, for a bell-like shimmer.</summary>
    public float Octave { get; init; }

    /// <summary>Cents a second oscillator sits sharp; 0 for a single oscillator. A few cents make a warm chorus.</summary>
    public double Detune { get; init; }

    public Vibrato Vibrato { get; init; }

    public override double Tail => Envelope.Release;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Span<float> output, in NoteContext note)
    {
        // Settings copied to locals once: the loop below runs for every sample of every note.
        var envelope = Envelope;
        var vibrato = Vibrato;
        var brightness = Brightness;
        var octave = Octave;
        var hold = note.Hold;
        var main = new Oscillator(Shape, Softness);
        var second = new Oscillator(Shape, Softness, 0.25); // offset so the pair doesn't start doubled in phase
        var shimmer = new Oscillator(Waveform.Sine);
        var filter = new OnePoleLowPass(Brightness);
        var detuneFactor = Math.Pow(2, Detune / 1200);
        var voices = Detune != 0 ? 0.5f : 1f;
        var doubled = Detune != 0;
        var end = Math.Min(output.Length, Synth.Samples(envelope.SilentAfter(hold)));
        for (var i = 0; i < end; i++)
        {
            var t = Synth.Seconds(i);
            var level = envelope.LevelAt(t, hold);
            var hz = note.Frequency * vibrato.FactorAt(t);
            var s = main.Next(hz) * voices;
            if (doubled) s += second.Next(hz * detuneFactor) * voices;
            if (octave != 0) s += shimmer.Next(hz * 2) * octave;
            // The cutoff moves slowly with the envelope; recomputing it every few samples is inaudible and much cheaper.
            if ((i & 15) == 0) filter.SetCutoff(brightness * (0.35 + 0.65 * level));
            output[i] += filter.Process(s) * level * note.Velocity;
        }
    }
}
