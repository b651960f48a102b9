using Precinct.Engine.Audio.Synthesis;
using Precinct.Game.Core;
using static Precinct.Game.Sounds.SoundShapes;

namespace Precinct.Game.Sounds;

/// <summary>What props do in any place: picked up, set down, dropped, flying home, wiggled; doors and lockers opening and shutting.</summary>
internal static class PropSounds
{
    internal static void AddTo(GameSounds sounds)
    {
        sounds.Effect("pop", BuildPop);
        sounds.Effect("clunk", BuildClunk);
        sounds.Effect("thud", BuildThud);
        sounds.Effect("whoosh", BuildWhoosh);
        sounds.Effect("squeak", BuildSqueak);
        sounds.Effect("fall", BuildFall);
        sounds.Effect("wiggle", BuildWiggle);
        sounds.Effect("door-open", BuildDoorOpen);
        sounds.Effect("door-close", BuildDoorClose);
        sounds.Effect("locker-creak", BuildLockerCreak);
        sounds.Effect("locker-shut", BuildLockerShut);
    }

    private static float[] BuildPop()
    {
        // A bubble: a quick upward slide that is gone before it gets high.
        var mix = Mixer.ForSeconds(0.15);
        mix.Add(Ping(0.15, Waveform.Sine, new Sweep(260, 1000, 0.07), 0.003, 0.035), 0);
        mix.Add(Ping(0.1, Waveform.Triangle, new Sweep(520, 1400, 0.05), 0.003, 0.015), 0, 0.15f);
        return mix.Samples;
    }

    private static float[] BuildClunk()
    {
        var mix = Mixer.ForSeconds(0.3);
        mix.Add(Ping(0.3, Waveform.Sine, new Sweep(190, 110, 0.05), 0.003, 0.06), 0);
        mix.Add(Ping(0.12, Waveform.Triangle, Sweep.Steady(430), 0.002, 0.018), 0, 0.35f);
        mix.Add(Burst(0.05, 5, 200, 1500, 0.001, 0.008), 0, 0.5f);
        Mellow(mix.Samples, 3000);
        return mix.Samples;
    }

    private static float[] BuildThud()
    {
        var mix = Mixer.ForSeconds(0.4);
        mix.Add(Ping(0.4, Waveform.Sine, new Sweep(110, 45, 0.12), 0.004, 0.08), 0);
        mix.Add(Burst(0.12, 7, 60, 500, 0.002, 0.03), 0, 0.6f);
        Mellow(mix.Samples, 1200);
        return mix.Samples;
    }

    private static float[] BuildWhoosh()
    {
        // Air rushing past: noise whose band rises and falls with its loudness, peaking early like a thrown thing.
        const double seconds = 0.55;
        var s = Synth.Buffer(seconds);
        var noise = new Noise(9);
        var band = new BandFilter(200, 800);
        for (var i = 0; i < s.Length; i++)
        {
            var x = (double)i / s.Length;
            var level = Math.Pow(Math.Sin(Math.PI * Math.Pow(x, 0.7)), 2);
            var centre = 300 + 1400 * level;
            band.SetBand(centre * 0.5, centre * 2);
            s[i] = band.Process(noise.Next()) * (float)level;
        }
        Mellow(s, 3500);
        return s;
    }

    private static float[] BuildSqueak()
    {
        // A rubber toy: a fast wobble on a rising then settling pitch.
        const double seconds = 0.26;
        var s = Synth.Buffer(seconds);
        Func<double, double> pitch = t =>
            (t < 0.08 ? 950 + 550 * t / 0.08 : 1500 - 250 * Math.Min(1, (t - 0.08) / 0.15)) *
            (1 + 0.03 * Math.Sin(2 * Math.PI * 28 * t));
        Tone.Add(s, Waveform.Sine, pitch);
        Tone.Add(s, Waveform.Square, pitch, 0.25f, 0.7f);
        new Adsr(0.012, 0.05, 0.8f, 0.08).Apply(s, seconds - 0.08);
        Mellow(s, 3500);
        return s;
    }

    private static float[] BuildFall()
    {
        // A soft slide whistle going down while the prop falls (0.5 s), then a gentle thud as it lands.
        var mix = Mixer.ForSeconds(0.85);
        const double fall = 0.48;
        var whistle = Synth.Buffer(fall);
        Tone.Add(whistle, Waveform.Sine, new Sweep(880, 330, fall));
        Tone.Add(whistle, Waveform.Triangle, new Sweep(880, 330, fall), 0.2f);
        new Adsr(0.03, 0.1, 0.7f, 0.08).Apply(whistle, fall - 0.08);
        mix.Add(whistle, 0, 0.45f);
        mix.AddAt(Ping(0.35, Waveform.Sine, new Sweep(110, 45, 0.12), 0.004, 0.08), 0.5);
        mix.AddAt(Burst(0.12, 107, 60, 500, 0.002, 0.03), 0.5, 0.6f);
        Mellow(mix.Samples, 2500);
        return mix.Samples;
    }

    private static float[] BuildWiggle()
    {
        // A quick wobble round one note, like a jelly toy being poked.
        const double seconds = 0.32;
        var s = Synth.Buffer(seconds);
        Func<double, double> pitch = t => 520 * (1 + 0.06 * Math.Sin(2 * Math.PI * 14 * t) * Math.Exp(-t * 6));
        Tone.Add(s, Waveform.Sine, pitch);
        Tone.Add(s, Waveform.Triangle, t => pitch(t) * 2, 0.15f);
        new Adsr(0.01, 0.06, 0.6f, 0.12).Apply(s, seconds - 0.12);
        Mellow(s, 3000);
        return s;
    }

    private static float[] BuildDoorOpen()
    {
        var mix = Mixer.ForSeconds(0.8);
        mix.Add(Burst(0.03, 59, 1200, 4000, 0.001, 0.004), 0, 0.6f);
        mix.AddAt(Ping(0.06, Waveform.Triangle, Sweep.Steady(700), 0.002, 0.01), 0.055, 0.4f);
        mix.AddAt(Burst(0.03, 61, 1000, 3500, 0.001, 0.004), 0.06, 0.5f);
        mix.AddAt(Creak(0.55, t => 45 + 60 * t, 850, 0.004, 67), 0.15, 0.45f);
        var air = Synth.Buffer(0.5);
        Noise.AddBand(air, 71, 150, 700);
        new Adsr(0.2, 0.1, 0.6f, 0.2).Apply(air, 0.3);
        mix.AddAt(air, 0.2, 0.3f);
        return mix.Samples;
    }

    private static float[] BuildDoorClose()
    {
        var mix = Mixer.ForSeconds(0.6);
        var air = Synth.Buffer(0.16);
        Noise.AddBand(air, 73, 120, 600);
        new Adsr(0.12, 0.02, 0.8f, 0.03).Apply(air, 0.13);
        mix.Add(air, 0, 0.5f);
        mix.AddAt(Ping(0.4, Waveform.Sine, new Sweep(95, 55, 0.06), 0.004, 0.08), 0.13);
        mix.AddAt(Ping(0.12, Waveform.Triangle, Sweep.Steady(260), 0.002, 0.02), 0.13, 0.3f);
        mix.AddAt(Burst(0.03, 79, 1200, 4000, 0.001, 0.004), 0.17, 0.35f);
        Mellow(mix.Samples, 3000);
        return mix.Samples;
    }

    private static float[] BuildLockerCreak()
    {
        // A metal locker door: a higher, slower-rising creak than a wooden door, then a light tap of the door stop.
        var mix = Mixer.ForSeconds(1.0);
        mix.Add(Creak(0.85, t => 55 + 120 * Math.Sin(Math.PI * Math.Min(1, t / 0.85)), 1300, 0.003, 83), 0);
        mix.AddAt(Ping(0.12, Waveform.Sine, Sweep.Steady(1700), 0.002, 0.025), 0.85, 0.25f);
        mix.AddAt(Ping(0.12, Waveform.Sine, Sweep.Steady(2550), 0.002, 0.018), 0.85, 0.1f);
        return mix.Samples;
    }

    private static float[] BuildLockerShut()
    {
        var mix = Mixer.ForSeconds(0.7);
        var air = Synth.Buffer(0.45);
        Noise.AddBand(air, 101, 140, 700);
        new Adsr(0.3, 0.05, 0.7f, 0.08).Apply(air, 0.37);
        mix.Add(air, 0, 0.35f);
        // The door meets the frame: a low metal bump with a faint ring, then the latch.
        mix.AddAt(Ping(0.3, Waveform.Sine, new Sweep(150, 90, 0.05), 0.003, 0.06), 0.42);
        mix.AddAt(Ping(0.25, Waveform.Sine, Sweep.Steady(620), 0.002, 0.05), 0.42, 0.12f);
        mix.AddAt(Burst(0.03, 103, 1200, 3800, 0.001, 0.004), 0.5, 0.3f);
        Mellow(mix.Samples, 3200);
        return mix.Samples;
    }
}
