using Precinct.Engine.Audio.Synthesis;
using Precinct.Game.Core;
using static Precinct.Game.Sounds.SoundShapes;

namespace Precinct.Game.Sounds;

/// <summary>Praise for a finished step or place: the chime, the sparkle, the cheers and the fanfare.</summary>
internal static class RewardSounds
{
    internal static void AddTo(GameSounds sounds)
    {
        sounds.Effect("chime", BuildChime);
        sounds.Effect("sparkle", BuildSparkle);
        sounds.Effect("cheer-1", () => BuildCheer(Pitch.Midi("C5"), [0.0, 0.55, 0.9], [1.0, 1.22, 1.12], 11));
        sounds.Effect("cheer-2", () => BuildCheer(Pitch.Midi("D5"), [0.0, 0.3, 0.42, 0.75], [1.05, 1.2, 1.05, 1.25], 23));
        sounds.Effect("cheer-3", () => BuildCheer(Pitch.Midi("F5"), [0.0, 0.3, 0.5, 0.9], [0.9, 0.8, 1.0, 1.3], 37));
        sounds.Effect("fanfare", BuildFanfare);
    }

    private static float[] BuildChime()
    {
        // Two bell notes going up: "well done".
        var tune = new NoteSequence(220);
        tune.AddTrack(Instruments.Bell).Phrase(0, "G5/0.5 C6/2");
        tune.AddTrack(Instruments.Bell, 0.35f).Add(0.5, 2, "E6");
        return SequenceRenderer.Render(tune);
    }

    private static float[] BuildSparkle()
    {
        // Quick bell twinkles running up a pentatonic scale, a touch uneven like real glitter.
        var mix = Mixer.ForSeconds(1.3);
        var notes = new[] { "C6", "D6", "E6", "G6", "A6", "C7", "D7" };
        var noise = new Noise(13);
        for (var i = 0; i < notes.Length; i++)
        {
            var at = i * 0.075 + noise.NextUnit() * 0.015;
            var hz = Pitch.Hz(notes[i]);
            var ping = Synth.Buffer(0.6);
            Tone.Add(ping, Waveform.Sine, Sweep.Steady(hz));
            Tone.Add(ping, Waveform.Sine, Sweep.Steady(hz * 2), 0.15f);
            new DecayEnvelope(0.003, 0.12, 0.6).Apply(ping);
            mix.AddAt(ping, at, 1f - i * 0.07f);
        }
        var shimmer = Synth.Buffer(0.9);
        Noise.AddBand(shimmer, 17, 2500, 5000);
        new Adsr(0.15, 0.2, 0.5f, 0.5).Apply(shimmer, 0.4);
        mix.AddAt(shimmer, 0.05, 0.06f);
        Mellow(mix.Samples, 6000);
        return mix.Samples;
    }

    /// <summary>
    /// A cheer without words: a bright arpeggio up into a held chord, a little crowd of "yay" voices (a soft saw whose
    /// pitch follows a sung contour through a vowel-ish band) and claps. <paramref name="contourTimes"/> and
    /// <paramref name="contour"/> give the voices' pitch (as a factor of the root) over time.
    /// </summary>
    private static float[] BuildCheer(int root, double[] contourTimes, double[] contour, uint seed)
    {
        const double seconds = 1.7;
        var mix = Mixer.ForSeconds(seconds);

        var chord = new NoteSequence(480);
        var arp = chord.AddTrack(Instruments.SoftLead, 0.5f);
        int[] steps = [0, 4, 7, 12];
        for (var i = 0; i < steps.Length; i++) arp.Add(i, 1, root + steps[i]);
        var held = chord.AddTrack(Instruments.Horn, 0.35f);
        foreach (var step in steps) held.Add(4, 6, root + step);
        mix.Add(SequenceRenderer.Render(chord), 0);

        var noise = new Noise(seed);
        double[] voiceSemitones = [0, 4, 7];
        foreach (var semis in voiceSemitones)
        {
            var start = 0.2 + noise.NextUnit() * 0.06;
            var length = 0.95 + noise.NextUnit() * 0.15;
            var baseHz = Pitch.Hz(root) * Math.Pow(2, semis / 12.0) * 0.5;
            var wobble = 4.5 + noise.NextUnit() * 2;
            var voice = Synth.Buffer(length);
            Tone.Add(voice, Waveform.Saw,
                t => baseHz * Contour(t / length, contourTimes, contour) * (1 + 0.012 * Math.Sin(2 * Math.PI * wobble * t)),
                1f, 0.6f);
            var vowel = new BandFilter(500, 2200);
            vowel.Process(voice);
            new Adsr(0.06, 0.2, 0.75f, 0.3).Apply(voice, length - 0.3);
            mix.AddAt(voice, start, 0.45f);
        }

        var clapTime = 0.3;
        var clap = new float[Instruments.Clap.LengthInSamples(0)];
        for (var i = 0; clapTime < seconds - 0.25; i++)
        {
            Array.Clear(clap);
            Instruments.Clap.Play(clap, new NoteContext(0, 0, 0.6f + 0.4f * (float)noise.NextUnit(), seed + (uint)i));
            mix.AddAt(clap, clapTime, 0.55f);
            clapTime += 0.11 + noise.NextUnit() * 0.08;
        }

        Levels.SoftClip(mix.Samples, 1.2f);
        Mellow(mix.Samples, 5000);
        return mix.Samples;
    }

    /// <summary>A piecewise-linear curve through (times[i], values[i]), times as fractions 0..1.</summary>
    private static double Contour(double x, double[] times, double[] values)
    {
        if (x <= times[0]) return values[0];
        for (var i = 1; i < times.Length; i++)
            if (x < times[i])
                return values[i - 1] + (values[i] - values[i - 1]) * (x - times[i - 1]) / (times[i] - times[i - 1]);
        return values[^1];
    }

    private static float[] BuildFanfare()
    {
        var tune = new NoteSequence(132);
        tune.AddTrack(Instruments.Horn).Phrase(0, "G4/0.5 C5/0.5 E5/0.5 G5/1 E5/0.5 G5/3");
        tune.AddTrack(Instruments.Horn, 0.5f).Phrase(3, "C4+E4/3");
        tune.AddTrack(Instruments.Horn, 0.35f).Phrase(0, "- - - C3/3");
        tune.AddTrack(Instruments.Kick, 0.8f).Phrase(0, "C2/1.5 C2/1.5 C2/2");
        tune.AddTrack(Instruments.Bell, 0.3f).Phrase(3, "C6/0.5 E6/0.5 G6/0.5 C7/1.5");
        return SequenceRenderer.Render(tune);
    }
}
