using Precinct.Engine.Audio.Synthesis;
using Precinct.Game.Core;
using static Precinct.Game.Sounds.SoundShapes;

namespace Precinct.Game.Sounds;

/// <summary>The tools and chores that more than one place's tasks use: rubbing clean, throwing away, spraying, soldering.</summary>
internal static class TaskSounds
{
    internal static void AddTo(GameSounds sounds)
    {
        sounds.Effect("mop-scrub", BuildMopScrub, loop: true);
        sounds.Effect("trash-drop", BuildTrashDrop);
        sounds.Effect("spray", BuildSpray);
        sounds.Effect("solder-buzz", BuildSolderBuzz);
    }

    private static float[] BuildMopScrub()
    {
        // Wet strands dragged to and fro: band noise that swells four times a second, a little lower on the way back.
        const double loopSeconds = 1.0, overrun = 0.1;
        var s = Synth.Buffer(loopSeconds + overrun);
        var noise = new Noise(43);
        var band = new BandFilter(500, 1800);
        for (var i = 0; i < s.Length; i++)
        {
            var t = Synth.Seconds(i);
            var stroke = 0.5 - 0.5 * Math.Cos(2 * Math.PI * 4 * t);
            var back = Math.Sin(2 * Math.PI * 2 * t) > 0 ? 1.0 : 0.8;
            band.SetBand(400 * back + 300 * stroke, 1400 * back + 900 * stroke);
            s[i] = band.Process(noise.Next()) * (float)(0.25 + 0.75 * stroke);
        }
        Mellow(s, 3000);
        return Loop.Close(s, Synth.Samples(loopSeconds));
    }

    private static float[] BuildTrashDrop()
    {
        // A light rattle against the bin's wall, then a dull bump on the bottom.
        var mix = Mixer.ForSeconds(0.6);
        mix.Add(Burst(0.12, 49, 800, 3000, 0.002, 0.03), 0, 0.5f);
        mix.AddAt(Ping(0.2, Waveform.Triangle, new Sweep(520, 480, 0.1), 0.002, 0.05), 0.05, 0.35f);
        mix.AddAt(Burst(0.08, 53, 700, 2500, 0.002, 0.02), 0.12, 0.35f);
        mix.AddAt(Ping(0.35, Waveform.Sine, new Sweep(140, 70, 0.1), 0.004, 0.08), 0.2, 0.9f);
        Mellow(mix.Samples, 2500);
        return mix.Samples;
    }

    private static float[] BuildSpray()
    {
        const double seconds = 0.9;
        var s = Synth.Buffer(seconds);
        Noise.AddBand(s, 23, 1000, 3500);
        Mellow(s, 4500);
        for (var i = 0; i < s.Length; i++)
            s[i] *= (float)(1 - 0.15 * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 17 * Synth.Seconds(i))));
        new Adsr(0.04, 0.1, 0.8f, 0.25).Apply(s, seconds - 0.25);
        return s;
    }

    private static float[] BuildSolderBuzz()
    {
        // The iron's hum and a soft sizzle where it touches; low and warm rather than a sharp buzz.
        const double seconds = 1.0;
        var s = Synth.Buffer(seconds);
        Tone.Add(s, Waveform.Square, Sweep.Steady(110), 0.6f, 0.5f);
        Tone.Add(s, Waveform.Sine, Sweep.Steady(220), 0.3f);
        Mellow(s, 1500);
        var sizzle = Synth.Buffer(seconds);
        Noise.AddBand(sizzle, 29, 2000, 5000);
        var flicker = new Noise(31);
        var crackle = new OnePoleLowPass(30);
        for (var i = 0; i < sizzle.Length; i++) sizzle[i] *= 0.3f + 2.5f * Math.Abs(crackle.Process(flicker.Next()));
        for (var i = 0; i < s.Length; i++) s[i] += sizzle[i] * 0.35f;
        new Adsr(0.05, 0.1, 0.85f, 0.2).Apply(s, seconds - 0.2);
        return s;
    }
}
