using Precinct.Engine.Audio.Synthesis;
using Precinct.Game.Core;
using static Precinct.Game.Sounds.SoundShapes;

namespace Precinct.Game.Scenes;

/// <summary>The garage's own sounds: the car, the lift, the compressor, the shutter and the mechanisms along the walls.</summary>
internal static class GarageSounds
{
    internal static void AddTo(GameSounds sounds)
    {
        sounds.Effect("pump", BuildPump);
        sounds.Effect("engine-start", BuildEngineStart);
        sounds.Effect("engine-loop", BuildEngineLoop, loop: true);
        sounds.Effect("siren", BuildSiren, loop: true);
        sounds.Effect("shutter-roll", BuildShutterRoll);
        sounds.Effect("lamp-click", BuildLampClick);
        sounds.Effect("radio-tune", BuildRadioTune, loop: true);
        sounds.Effect("drawer-rattle", BuildDrawerRattle);
        sounds.Effect("cone-boing", BuildConeBoing);
        sounds.Effect("spray-hiss", BuildSprayHiss, loop: true);
        sounds.Effect("lift-hum", BuildLiftHum, loop: true);
        sounds.Effect("pump-hiss", BuildPumpHiss, loop: true);
    }

    private static float[] BuildPump()
    {
        // Push: air squeezed through the hose, rising as the pressure builds; then the plunger bottoms out.
        var mix = Mixer.ForSeconds(0.7);
        var air = Synth.Buffer(0.45);
        var noise = new Noise(19);
        var band = new BandFilter(400, 1500);
        for (var i = 0; i < air.Length; i++)
        {
            var x = (double)i / air.Length;
            band.SetBand(300 + 600 * x, 1200 + 2000 * x);
            air[i] = band.Process(noise.Next()) * (float)(Math.Pow(Math.Sin(Math.PI * 0.5 * x / 0.85), 2) * (x < 0.85 ? 1 : (1 - x) / 0.15));
        }
        mix.Add(air, 0);
        mix.AddAt(Ping(0.2, Waveform.Sine, new Sweep(240, 130, 0.04), 0.003, 0.04), 0.4, 0.7f);
        mix.AddAt(Burst(0.05, 21, 300, 2000, 0.001, 0.01), 0.4, 0.35f);
        Mellow(mix.Samples, 4000);
        return mix.Samples;
    }

    /// <summary>Firing pulses at <paramref name="hzAt"/> with rumble, the shared sound of the running engine.</summary>
    private static void AddEngine(Span<float> s, Func<double, double> hzAt, uint seed)
    {
        Tone.Add(s, Waveform.Square, hzAt, 0.6f, 0.35f);
        Tone.Add(s, Waveform.Sine, t => hzAt(t) * 2, 0.25f);
        var noise = new Noise(seed);
        var band = new BandFilter(80, 500);
        var firing = new Oscillator(Waveform.Sine);
        for (var i = 0; i < s.Length; i++)
        {
            var pulse = 0.5f + 0.5f * firing.Next(hzAt(Synth.Seconds(i)));
            s[i] += band.Process(noise.Next()) * pulse * 0.6f;
        }
    }

    private const double IdleHz = 45;

    private static float[] BuildEngineStart()
    {
        // The starter turns over ("rr-rr-rr"), the engine catches with a rev, and settles to idle.
        const double seconds = 1.9, catches = 0.85;
        var s = Synth.Buffer(seconds);
        var crank = s.AsSpan(0, Synth.Samples(catches + 0.05));
        Tone.Add(crank, Waveform.Square, t => 62 + 8 * Math.Sin(2 * Math.PI * 7 * t), 0.5f, 0.6f);
        Noise.AddBand(crank, 37, 150, 900, 0.3f);
        for (var i = 0; i < crank.Length; i++)
        {
            var t = Synth.Seconds(i);
            var chug = Math.Pow(0.5 + 0.5 * Math.Sin(2 * Math.PI * 7 * t - Math.PI / 2), 2);
            crank[i] *= (float)(chug * Math.Min(1, (catches + 0.05 - t) / 0.05) * 0.8);
        }
        var run = s.AsSpan(Synth.Samples(catches));
        AddEngine(run, t => t < 0.25 ? 30 + 40 * t / 0.25 : IdleHz + 25 * Math.Exp(-(t - 0.25) / 0.2), 41);
        for (var i = 0; i < run.Length; i++)
        {
            var t = Synth.Seconds(i);
            run[i] *= (float)(Math.Min(1, t / 0.04) * (1 + 0.2 * Math.Max(0, 1 - t / 0.5)));
        }
        Mellow(s, 900);
        return s;
    }

    private static float[] BuildEngineLoop()
    {
        // Idle at a steady whole number of pulses per second so the periodic part repeats exactly; Close crossfades
        // the noise. A short lead-in lets the filters settle before the loop begins.
        const double loopSeconds = 1.0, leadIn = 0.3, overrun = 0.12;
        var s = Synth.Buffer(leadIn + loopSeconds + overrun);
        AddEngine(s, _ => IdleHz, 43);
        for (var i = 0; i < s.Length; i++) s[i] *= (float)(0.85 + 0.15 * Math.Sin(2 * Math.PI * 3 * Synth.Seconds(i)));
        Mellow(s, 900);
        return Loop.Close(s.AsSpan(Synth.Samples(leadIn)), Synth.Samples(loopSeconds));
    }

    private static float[] BuildSiren()
    {
        // A friendly "nee-naw" a fourth apart, gliding between the tones rather than switching. The pitch curve is
        // scaled so the loop holds a whole number of cycles and ends on the phase it began with.
        const double half = 0.6, glide = 0.09, high = 587.33, low = 440;
        var loopSamples = Synth.Samples(half * 4);
        Func<double, double> curve = t =>
        {
            var p = t % (2 * half);
            var x = p < half ? Math.Clamp(p / glide, 0, 1) : 1 - Math.Clamp((p - half) / glide, 0, 1);
            var eased = 0.5 - 0.5 * Math.Cos(Math.PI * x);
            return low + (high - low) * eased;
        };
        var scale = Loop.WholeCycleScale(curve, loopSamples);
        var s = new float[loopSamples];
        Tone.Add(s, Waveform.Sine, t => curve(t) * scale, 0.8f);
        Tone.Add(s, Waveform.Triangle, t => curve(t) * scale, 0.3f);
        Tone.Add(s, Waveform.Sine, t => curve(t) * scale * 2, 0.1f);
        return s;
    }

    private static float[] BuildShutterRoll()
    {
        // A roller shutter going up: slats rattling over the drum, slowing a little, then a soft stop.
        const double seconds = 1.35, rollEnd = 1.15;
        var mix = Mixer.ForSeconds(seconds);
        var noise = new Noise(47);
        var t = 0.02;
        for (var i = 0; t < rollEnd; i++)
        {
            var progress = t / rollEnd;
            var swell = Math.Min(1, t / 0.15) * (1 - 0.3 * progress);
            mix.AddAt(Burst(0.03, 48 + (uint)i, 700, 3000, 0.001, 0.004), t, (float)(swell * (0.6 + 0.4 * noise.NextUnit())));
            mix.AddAt(Ping(0.03, Waveform.Triangle, Sweep.Steady(520 + 80 * noise.NextUnit()), 0.001, 0.006), t, (float)(swell * 0.3));
            t += 1 / (30 - 8 * progress) * (0.85 + 0.3 * noise.NextUnit());
        }
        var rumble = Synth.Buffer(rollEnd);
        Noise.AddBand(rumble, 53, 60, 300);
        new Adsr(0.15, 0.2, 0.8f, 0.2).Apply(rumble, rollEnd - 0.2);
        mix.Add(rumble, 0, 1.2f);
        mix.AddAt(Ping(0.2, Waveform.Sine, new Sweep(130, 70, 0.05), 0.003, 0.045), rollEnd - 0.03, 0.9f);
        Mellow(mix.Samples, 4000);
        return mix.Samples;
    }

    private static float[] BuildLampClick()
    {
        var mix = Mixer.ForSeconds(0.12);
        mix.Add(Burst(0.02, 89, 1500, 4500, 0.002, 0.0025), 0, 0.8f);
        mix.Add(Ping(0.04, Waveform.Sine, Sweep.Steady(900), 0.002, 0.006), 0, 0.6f);
        mix.AddAt(Burst(0.02, 97, 1500, 4500, 0.001, 0.002), 0.028, 0.4f);
        Mellow(mix.Samples, 4000);
        return mix.Samples;
    }

    private static float[] BuildRadioTune()
    {
        // Two bars, band-limited like a little speaker.
        const double bars = 2;
        var tune = new NoteSequence(120);
        tune.AddTrack(Instruments.Marimba).Phrase(0, "G5/0.5 E5/0.5 C5/0.5 E5/0.5 G5 C6 A5/0.5 G5/0.5 F5/0.5 D5/0.5 E5 C5");
        tune.AddTrack(Instruments.Bass, 0.7f).Phrase(0, "C3 G3 C3 G3 F3 G3 C3 G2");
        var chords = tune.AddTrack(Instruments.Pluck, 0.3f);
        string[] harmony = ["C4+E4+G4", "C4+E4+G4", "F3+A3+C4", "G3+B3+D4"];
        for (var i = 0; i < 8; i++) chords.Phrase(i + 0.5, harmony[i / 2] + "/0.4");
        var s = SequenceRenderer.Render(tune, bars * 4, loop: true);
        var speaker = new BandFilter(350, 3200);
        Loop.FilterSeamless(s, ref speaker);
        return s;
    }

    private static float[] BuildDrawerRattle()
    {
        // Runners rumbling as the drawer slides, then three little clinks of spanners knocking together.
        var mix = Mixer.ForSeconds(0.55);
        var slide = Synth.Buffer(0.22);
        Noise.AddBand(slide, 101, 300, 1600);
        new Adsr(0.03, 0.05, 0.7f, 0.08).Apply(slide, 0.14);
        mix.Add(slide, 0, 0.6f);
        double[] at = [0.16, 0.24, 0.35];
        double[] hz = [1320, 1760, 1480];
        for (var i = 0; i < at.Length; i++)
        {
            mix.AddAt(Ping(0.18, Waveform.Triangle, Sweep.Steady(hz[i]), 0.001, 0.03, 0.5f), at[i], 0.5f);
            mix.AddAt(Ping(0.12, Waveform.Sine, Sweep.Steady(hz[i] * 2.7), 0.001, 0.015), at[i], 0.12f);
        }
        Mellow(mix.Samples, 4000);
        return mix.Samples;
    }

    private static float[] BuildConeBoing()
    {
        // A spring: a low note that bends up and wobbles as it dies away.
        const double seconds = 0.4;
        var s = Synth.Buffer(seconds);
        Func<double, double> pitch = t => (180 + 260 * (1 - Math.Exp(-t / 0.05))) * (1 + 0.06 * Math.Sin(2 * Math.PI * 14 * t) * Math.Exp(-t / 0.2));
        Tone.Add(s, Waveform.Sine, pitch);
        Tone.Add(s, Waveform.Triangle, t => pitch(t) * 2, 0.2f, 0.6f);
        new DecayEnvelope(0.004, 0.12, seconds).Apply(s);
        Mellow(s, 2500);
        return s;
    }

    private static float[] BuildSprayHiss()
    {
        // A soft even hiss with a slow flutter; a lead-in lets the band settle before the loop is cut. The join
        // crossfades what follows the loop into its start with equal power: unrelated noise faded linearly dips.
        const double loopSeconds = 1.0, leadIn = 0.2, overrun = 0.1;
        var s = Synth.Buffer(leadIn + loopSeconds + overrun);
        Noise.AddBand(s, 107, 900, 3200);
        for (var i = 0; i < s.Length; i++) s[i] *= (float)(0.9 + 0.1 * Math.Sin(2 * Math.PI * 4 * Synth.Seconds(i)));
        Mellow(s, 4200);
        int start = Synth.Samples(leadIn), length = Synth.Samples(loopSeconds), fade = Synth.Samples(overrun);
        var loop = s.AsSpan(start, length).ToArray();
        for (var i = 0; i < fade; i++)
        {
            var angle = Math.PI / 2 * i / fade;
            loop[i] = (float)(loop[i] * Math.Sin(angle) + s[start + length + i] * Math.Cos(angle));
        }
        return loop;
    }

    private static float[] BuildLiftHum()
    {
        // A low hydraulic motor: whole cycles of 55 and 110 Hz in a one-second loop, with a breath of pump noise.
        const double loopSeconds = 1.0, overrun = 0.1;
        var s = Synth.Buffer(loopSeconds + overrun);
        Tone.Add(s, Waveform.Square, Sweep.Steady(55), 0.5f, 0.6f);
        Tone.Add(s, Waveform.Sine, Sweep.Steady(110), 0.4f);
        Noise.AddBand(s, 41, 150, 600, 0.12f);
        for (var i = 0; i < s.Length; i++) s[i] *= (float)(0.9 + 0.1 * Math.Sin(2 * Math.PI * 5 * Synth.Seconds(i)));
        Mellow(s, 700);
        return Loop.Close(s, Synth.Samples(loopSeconds));
    }

    private static float[] BuildPumpHiss()
    {
        // Two strokes a second: a rising hiss of air as the piston pushes, a soft knock at the end of each stroke.
        const double loopSeconds = 1.0, overrun = 0.1;
        var mix = Mixer.ForSeconds(loopSeconds + overrun);
        var air = Synth.Buffer(loopSeconds + overrun);
        var noise = new Noise(47);
        var band = new BandFilter(600, 2400);
        for (var i = 0; i < air.Length; i++)
        {
            var x = Synth.Seconds(i) * 2 % 1.0;
            band.SetBand(500 + 700 * x, 1800 + 1600 * x);
            var level = x < 0.8 ? Math.Sin(Math.PI * 0.5 * x / 0.8) : (1 - x) / 0.2;
            air[i] = band.Process(noise.Next()) * (float)(level * level);
        }
        mix.Add(air, 0, 0.8f);
        mix.AddAt(Ping(0.15, Waveform.Sine, new Sweep(180, 110, 0.03), 0.003, 0.03), 0.4, 0.5f);
        mix.AddAt(Ping(0.15, Waveform.Sine, new Sweep(180, 110, 0.03), 0.003, 0.03), 0.9, 0.5f);
        Mellow(mix.Samples, 3500);
        return Loop.Close(mix.Samples, Synth.Samples(loopSeconds));
    }
}
