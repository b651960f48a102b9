using System.Runtime.CompilerServices;

namespace Precinct.Engine.Audio.Synthesis;

/// <summary>
/// A burst of band-limited noise: shakers, hats and, with several quick bursts, hand claps. Ignores the note's pitch;
/// the note's seed makes every hit a little different yet the same on every render.
/// </summary>
public sealed class NoiseHit : Instrument
{
    public double LowHz { get; init; } = 2000;
    public double HighHz { get; init; } = 6000;
    public double Duration { get; init; } = 0.08;
    public double TimeConstant { get; init; } = 0.02;

    /// <summary>How many bursts make up one hit (a clap is several hands, not quite together).</summary>
    public int Bursts { get; init; } = 1;
    public double BurstSpacing { get; init; } = 0.011;

    public override double Tail => Duration + (Bursts - 1) * BurstSpacing;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Span<float> output, in NoteContext note)
    {
        var noise = new Noise(note.Seed * 2654435761u + 1);
        var band = new BandFilter(LowHz, HighHz);
        // Two more poles on top: white noise carries most of its energy up high, where it turns to hiss.
        var top1 = new OnePoleLowPass(HighHz);
        var top2 = new OnePoleLowPass(HighHz);
        for (var b = 0; b < Bursts; b++)
        {
            // Earlier bursts are shorter and quieter: the flam before the clap.
            var last = b == Bursts - 1;
            var envelope = new DecayEnvelope(0.002, last ? TimeConstant : TimeConstant * 0.4,
                last ? Duration : Math.Min(Duration, BurstSpacing * 1.8));
            var start = Synth.Samples(b * BurstSpacing);
            var gain = (last ? 1f : 0.6f) * note.Velocity;
            for (var i = start; i < output.Length; i++)
            {
                var level = envelope.LevelAt(Synth.Seconds(i - start));
                if (level == 0 && i > start) break;
                output[i] += top2.Process(top1.Process(band.Process(noise.Next()))) * level * gain;
            }
        }
    }
}
