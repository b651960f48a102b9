using Precinct.Engine.Audio;
using Precinct.Engine.Audio.Synthesis;

namespace Precinct.Game.Core;

/// <summary>
/// Every sound the game makes, synthesised on first use (no sound files to ship or load). Effects peak at -3 dBFS and
/// the background tunes at -9 dBFS so music never covers the answer to a child's tap. Sustained effects (siren, engine,
/// buzz) are held to a loudness ceiling as well, because at the same peak a steady tone sounds far louder than a tap.
/// Everything is kept round and mellow: soft attacks, nothing bright, no alarming pitches. The same build always gives
/// the same samples.
/// </summary>
public sealed class GameSounds
{
    private const double EffectHeadroom = 3;
    private const double MusicHeadroom = 9;
    private const double EffectLoudnessCeiling = -12; // dBFS RMS over the whole clip

    private readonly Dictionary<string, Lazy<AudioClip>> _clips = new();
    private readonly HashSet<string> _loops = new();
    private readonly HashSet<string> _music = new();

    // The recipes are this code: a build of either assembly that differs in any way names different samples.
    private static readonly string Recipes =
        $"{typeof(GameSounds).Assembly.ManifestModule.ModuleVersionId}/{typeof(Synth).Assembly.ManifestModule.ModuleVersionId}";

    /// <summary>Where clips made in earlier runs are kept; set it before the first clip is asked for.</summary>
    public ISampleCache? Cache { get; set; }

    public GameSounds()
    {
        Effect("tap", BuildTap);
        Effect("pop", BuildPop);
        Effect("clunk", BuildClunk);
        Effect("chime", BuildChime);
        Effect("thud", BuildThud);
        Effect("whoosh", BuildWhoosh);
        Effect("squeak", BuildSqueak);
        Effect("sparkle", BuildSparkle);
        Effect("cheer-1", () => BuildCheer(Pitch.Midi("C5"), [0.0, 0.55, 0.9], [1.0, 1.22, 1.12], 11));
        Effect("cheer-2", () => BuildCheer(Pitch.Midi("D5"), [0.0, 0.3, 0.42, 0.75], [1.05, 1.2, 1.05, 1.25], 23));
        Effect("cheer-3", () => BuildCheer(Pitch.Midi("F5"), [0.0, 0.3, 0.5, 0.9], [0.9, 0.8, 1.0, 1.3], 37));
        Effect("fanfare", BuildFanfare);
        Effect("pump", BuildPump);
        Effect("spray", BuildSpray);
        Effect("solder-buzz", BuildSolderBuzz);
        Effect("engine-start", BuildEngineStart);
        Effect("engine-loop", BuildEngineLoop, loop: true);
        Effect("siren", BuildSiren, loop: true);
        Effect("shutter-roll", BuildShutterRoll);
        Effect("door-open", BuildDoorOpen);
        Effect("door-close", BuildDoorClose);
        Effect("locker-creak", BuildLockerCreak);
        Effect("lamp-click", BuildLampClick);
        Effect("radio-tune", BuildRadioTune, loop: true);
        // Props: lockers, doors, drops and taps.
        Effect("locker-shut", BuildLockerShut);
        Effect("fall", BuildFall);
        Effect("wiggle", BuildWiggle);
        // Garage mechanisms
        Effect("drawer-rattle", BuildDrawerRattle);
        Effect("cone-boing", BuildConeBoing);
        Effect("spray-hiss", BuildSprayHiss, loop: true);
        Effect("lift-hum", BuildLiftHum, loop: true);
        Effect("mop-scrub", BuildMopScrub, loop: true);
        Effect("pump-hiss", BuildPumpHiss, loop: true);
        Effect("trash-drop", BuildTrashDrop);
        // Scene flow: the photo camera.
        Effect("camera-shutter", BuildCameraShutter);
        Music("menu-music", BuildMenuMusic);
        Music("game-music", BuildGameMusic);
        // Dressing up and calling people in.
        Effect("puff", BuildPuff);
        Effect("swish", BuildSwish);
        Effect("call-bell", BuildCallBell);
        Music("dress-up-music", BuildDressUpMusic);
    }

    /// <summary>A soft click for buttons.</summary>
    public AudioClip Tap => Get("tap");
    /// <summary>A prop is picked up.</summary>
    public AudioClip Pop => Get("pop");
    /// <summary>A prop is set on a shelf, desk or hook.</summary>
    public AudioClip Clunk => Get("clunk");
    /// <summary>A prop is placed where it belongs.</summary>
    public AudioClip Chime => Get("chime");
    /// <summary>A prop lands on the floor.</summary>
    public AudioClip Thud => Get("thud");
    /// <summary>A prop flies back to where it came from.</summary>
    public AudioClip Whoosh => Get("whoosh");
    public AudioClip Squeak => Get("squeak");
    /// <summary>A task is done: glitter.</summary>
    public AudioClip Sparkle => Get("sparkle");
    public AudioClip Cheer1 => Get("cheer-1");
    public AudioClip Cheer2 => Get("cheer-2");
    public AudioClip Cheer3 => Get("cheer-3");
    /// <summary>The end of a place.</summary>
    public AudioClip Fanfare => Get("fanfare");
    /// <summary>One stroke of the tyre pump.</summary>
    public AudioClip Pump => Get("pump");
    public AudioClip Spray => Get("spray");
    public AudioClip SolderBuzz => Get("solder-buzz");
    /// <summary>The starter cranking until the engine catches, ending at the idle that <see cref="EngineLoop"/> holds.</summary>
    public AudioClip EngineStart => Get("engine-start");
    /// <summary>Engine idle; loops.</summary>
    public AudioClip EngineLoop => Get("engine-loop");
    /// <summary>A gentle two-tone siren; loops.</summary>
    public AudioClip Siren => Get("siren");
    public AudioClip ShutterRoll => Get("shutter-roll");
    public AudioClip DoorOpen => Get("door-open");
    public AudioClip DoorClose => Get("door-close");
    public AudioClip LockerCreak => Get("locker-creak");
    public AudioClip LampClick => Get("lamp-click");
    /// <summary>The photo camera's shutter: a soft double click with a little whirr of film between.</summary>
    public AudioClip CameraShutter => Get("camera-shutter");
    /// <summary>A little tune from the radio prop; loops.</summary>
    public AudioClip RadioTune => Get("radio-tune");
    /// <summary>A metal locker door swinging shut: a short rush of air and a soft latch.</summary>
    public AudioClip LockerShut => Get("locker-shut");
    /// <summary>A prop drops from the wall: a falling whistle and the bump of its landing half a second later.</summary>
    public AudioClip Fall => Get("fall");
    /// <summary>A prop tapped where it lies gives a little rubbery wobble.</summary>
    public AudioClip Wiggle => Get("wiggle");
    /// <summary>A tool chest's drawer sliding out with spanners clinking in it.</summary>
    public AudioClip DrawerRattle => Get("drawer-rattle");
    /// <summary>A springy boing for a prop that hops.</summary>
    public AudioClip ConeBoing => Get("cone-boing");
    /// <summary>A spray can held down; loops.</summary>
    public AudioClip SprayHiss => Get("spray-hiss");
    /// <summary>The car lift's hydraulic motor; loops while the lift moves.</summary>
    public AudioClip LiftHum => Get("lift-hum");
    /// <summary>A mop swishing over a wet floor; loops while it rubs a puddle.</summary>
    public AudioClip MopScrub => Get("mop-scrub");
    /// <summary>The compressor pushing air into a tyre, two strokes a second; loops while a tyre fills.</summary>
    public AudioClip PumpHiss => Get("pump-hiss");
    /// <summary>Something dropped into the trash can: a soft rattle and a bump.</summary>
    public AudioClip TrashDrop => Get("trash-drop");
    /// <summary>Cheerful menu tune; loops.</summary>
    public AudioClip MenuMusic => Get("menu-music");
    /// <summary>Calmer tune under play; loops.</summary>
    public AudioClip GameMusic => Get("game-music");

    /// <summary>A character pops in: a soft cloud bursting.</summary>
    public AudioClip Puff => Get("puff");
    /// <summary>Cloth flaps as a garment is put on or flies home.</summary>
    public AudioClip Swish => Get("swish");
    /// <summary>A call button rings for its character.</summary>
    public AudioClip CallBell => Get("call-bell");
    /// <summary>The changing room's light, bouncy tune; loops.</summary>
    public AudioClip DressUpMusic => Get("dress-up-music");

    /// <summary>The cheers, to pick one from at random so a child doesn't hear the same one every time.</summary>
    public IReadOnlyList<AudioClip> Cheers => [Cheer1, Cheer2, Cheer3];

    /// <summary>Every clip (building any not built yet), in a fixed order.</summary>
    public IReadOnlyList<AudioClip> All => _clips.Values.Select(c => c.Value).ToList();

    /// <summary>The clips made to be played with looping on; they join without a click.</summary>
    public IReadOnlyList<AudioClip> Loops => _clips.Where(c => _loops.Contains(c.Key)).Select(c => c.Value.Value).ToList();

    public bool IsLoop(AudioClip clip) => _loops.Contains(clip.Name);

    private AudioClip Get(string name) => _clips[name].Value;

    /// <summary>
    /// Makes every effect now, in parallel, and the tunes too when <paramref name="music"/> (otherwise a tune is made
    /// when it is first played).
    /// </summary>
    public void Prepare(bool music)
    {
        var names = _clips.Keys.Where(n => music || !_music.Contains(n)).ToList();
        Parallel.ForEach(names, name => _ = _clips[name].Value.Samples);
    }

    private float[] Made(string name, Func<float[]> make)
    {
        if (Cache?.Load(name, Recipes) is { } cached) return cached;
        var samples = make();
        Cache?.Save(name, Recipes, samples);
        return samples;
    }

    private void Effect(string name, Func<float[]> build, bool loop = false)
    {
        _clips[name] = new Lazy<AudioClip>(() => Synth.ToClip(name, Made(name, () =>
        {
            var samples = build();
            if (!loop)
            {
                // Whatever the build left at the edges, the clip must start and stop in silence.
                Levels.FadeIn(samples, 0.002);
                Levels.FadeOut(samples, 0.008);
            }
            Levels.Normalise(samples, EffectHeadroom);
            var ceiling = Levels.DecibelsToGain(EffectLoudnessCeiling);
            var rms = Levels.Rms(samples);
            if (rms > ceiling) Levels.Scale(samples, ceiling / rms);
            return samples;
        })));
        if (loop) _loops.Add(name);
    }

    private void Music(string name, Func<float[]> build)
    {
        // A tune takes a third of a second to make: its clip exists at once and its samples come when first needed.
        _clips[name] = new Lazy<AudioClip>(() => new AudioClip(name, () => Made(name, () =>
        {
            var samples = build();
            Levels.Normalise(samples, MusicHeadroom);
            return samples;
        }), Synth.SampleRate));
        _loops.Add(name);
        _music.Add(name);
    }

    // ---- Little recipes shared by the effects ----

    /// <summary>A struck tone: a pitch (sweeping or not) under a decay envelope.</summary>
    private static float[] Ping(double seconds, Waveform shape, Sweep pitch, double attack, double timeConstant,
        float softness = 0.4f)
    {
        var s = Synth.Buffer(seconds);
        Tone.Add(s, shape, pitch, 1f, softness);
        new DecayEnvelope(attack, timeConstant, seconds).Apply(s);
        return s;
    }

    /// <summary>A burst of band-limited noise under a decay envelope.</summary>
    private static float[] Burst(double seconds, uint seed, double lowHz, double highHz, double attack, double timeConstant)
    {
        var s = Synth.Buffer(seconds);
        Noise.AddBand(s, seed, lowHz, highHz);
        new DecayEnvelope(attack, timeConstant, seconds).Apply(s);
        return s;
    }

    /// <summary>Rounds off whatever brightness a mix picked up.</summary>
    private static void Mellow(Span<float> s, double cutoffHz)
    {
        var a = new OnePoleLowPass(cutoffHz);
        var b = new OnePoleLowPass(cutoffHz);
        a.Process(s);
        b.Process(s);
    }

    /// <summary>
    /// A creak: a stick-slip train of tiny damped rings at <paramref name="resonanceHz"/>, fired at a rate that follows
    /// <paramref name="rateAt"/> (the pitch you hear), under a swell.
    /// </summary>
    private static float[] Creak(double seconds, Func<double, double> rateAt, double resonanceHz, double ringSeconds, uint seed)
    {
        var s = Synth.Buffer(seconds);
        var noise = new Noise(seed);
        var ring = Synth.Samples(ringSeconds * 4);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = Synth.Seconds(i);
            phase += rateAt(t) / Synth.SampleRate;
            if (phase < 1) continue;
            phase -= 1;
            var amp = 0.55 + 0.45 * noise.NextUnit();
            var hz = resonanceHz * (0.95 + 0.1 * noise.NextUnit());
            for (var j = 0; j < ring && i + j < s.Length; j++)
            {
                var tj = Synth.Seconds(j);
                s[i + j] += (float)(amp * Math.Sin(2 * Math.PI * hz * tj) * Math.Exp(-tj / ringSeconds));
            }
        }
        // A creak swells and fades; it never starts at full force.
        for (var i = 0; i < s.Length; i++) s[i] *= (float)Math.Pow(Math.Sin(Math.PI * i / s.Length), 0.8);
        Mellow(s, 3500);
        new OnePoleHighPass(100).Process(s); // the rings start on a crest's side, which leaves an offset
        return s;
    }

    // ---- Interface and props ----

    private static float[] BuildTap()
    {
        var mix = Mixer.ForSeconds(0.07);
        mix.Add(Ping(0.07, Waveform.Sine, new Sweep(1500, 1000, 0.03), 0.002, 0.012), 0);
        mix.Add(Burst(0.02, 3, 1200, 4000, 0.001, 0.003), 0, 0.25f);
        return mix.Samples;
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

    private static float[] BuildChime()
    {
        // Two bell notes going up: "well done".
        var tune = new NoteSequence(220);
        tune.AddTrack(Instruments.Bell).Phrase(0, "G5/0.5 C6/2");
        tune.AddTrack(Instruments.Bell, 0.35f).Add(0.5, 2, "E6");
        return SequenceRenderer.Render(tune);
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

    // ---- Tools and machines ----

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

    private static float[] BuildCameraShutter()
    {
        var mix = Mixer.ForSeconds(0.26);
        mix.Add(Burst(0.025, 131, 1800, 5000, 0.001, 0.004), 0, 0.8f);
        mix.Add(Ping(0.05, Waveform.Sine, new Sweep(1300, 900, 0.04), 0.002, 0.01), 0, 0.5f);
        mix.AddAt(Burst(0.09, 137, 700, 2200, 0.01, 0.03), 0.05, 0.25f);
        mix.AddAt(Burst(0.025, 139, 1600, 4600, 0.001, 0.004), 0.16, 0.6f);
        Mellow(mix.Samples, 4200);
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

    // ---- Props ----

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

    // ---- Garage mechanisms ----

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

    // ---- Music ----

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

    /// <summary>Bass, off-beat chords and a soft kit under a melody, for a tune written as one chord per bar.</summary>
    private static void AddAccompaniment(NoteSequence tune, string[] chords, bool drums)
    {
        var bass = tune.AddTrack(Instruments.Bass, 0.8f);
        var plucks = tune.AddTrack(Instruments.Pluck, 0.28f);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var notes = chords[bar].Split('+').Select(Pitch.Midi).ToArray();
            var root = notes[0] - 12;
            var at = bar * 4;
            bass.Add(at, 1.4, root).Add(at + 1.5, 0.5, root + 7).Add(at + 2, 1.4, root).Add(at + 3.5, 0.5, root + 7, 0.8f);
            for (var beat = 0; beat < 4; beat++)
                foreach (var n in notes) plucks.Add(at + beat + 0.5, 0.45, n, 0.9f);
        }
        if (!drums) return;
        var kick = tune.AddTrack(Instruments.Kick, 0.7f);
        var clap = tune.AddTrack(Instruments.Clap, 0.35f);
        var shaker = tune.AddTrack(Instruments.Shaker, 0.18f);
        for (var beat = 0; beat < chords.Length * 4; beat++)
        {
            if (beat % 2 == 0) kick.Add(beat, 0.5, 36);
            else clap.Add(beat, 0.5, 60);
            shaker.Add(beat, 0.25, 60, 0.6f).Add(beat + 0.5, 0.25, 60, 1f);
        }
    }

    private static float[] BuildMenuMusic()
    {
        // Eight bars in C at a skipping tempo.
        var tune = new NoteSequence(112);
        string[] chords = ["C4+E4+G4", "A3+C4+E4", "F3+A3+C4", "G3+B3+D4", "C4+E4+G4", "A3+C4+E4", "F3+A3+C4", "G3+B3+D4"];
        tune.AddTrack(Instruments.Marimba).Phrase(0,
            "E5/0.5 G5/0.5 C6 G5/0.5 E5/0.5 G5 " +
            "A5/0.5 G5/0.5 E5 C5 E5 " +
            "F5/0.5 A5/0.5 C6 A5/0.5 F5/0.5 A5 " +
            "G5/1.5 A5/0.5 G5/0.5 F5/0.5 E5/0.5 D5/0.5 " +
            "E5/0.5 G5/0.5 C6 D6/0.5 C6/0.5 G5 " +
            "A5/0.5 C6/0.5 A5 G5/0.5 E5/0.5 C5 " +
            "F5/0.5 E5/0.5 D5/0.5 F5/0.5 A5 G5 " +
            "G5 B4/0.5 D5/0.5 G5 -");
        AddAccompaniment(tune, chords, drums: true);
        return SequenceRenderer.Render(tune, chords.Length * 4, loop: true);
    }

    private static float[] BuildGameMusic()
    {
        // Eight slow bars in F: pad chords, a sparse bell tune and a gentle walking arpeggio, no drums.
        var tune = new NoteSequence(80);
        string[] chords = ["F4+A4+C5", "D4+F4+A4", "Bb3+D4+F4", "C4+E4+G4", "F4+A4+C5", "A3+C4+E4", "Bb3+D4+F4", "C4+E4+G4"];
        tune.AddTrack(Instruments.Bell, 0.8f).Phrase(0,
            "A5/1.5 C6/0.5 A5 F5 " +
            "D5/1.5 F5/0.5 A5/2 " +
            "G5 F5 D5 F5 " +
            "E5/2 G5 - " +
            "A5/1.5 C6/0.5 D6 C6 " +
            "E5/1.5 A5/0.5 C6/2 " +
            "Bb5 A5 F5 D5 " +
            "E5 G5 C5/2");
        var pad = tune.AddTrack(Instruments.Pad, 0.22f);
        var bass = tune.AddTrack(Instruments.Bass, 0.7f);
        var arpeggio = tune.AddTrack(Instruments.Marimba, 0.3f);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var notes = chords[bar].Split('+').Select(Pitch.Midi).ToArray();
            foreach (var n in notes) pad.Add(bar * 4, 3.8, n);
            bass.Add(bar * 4, 1.8, notes[0] - 12).Add(bar * 4 + 2, 1.8, notes[0] - 5, 0.8f);
            int[] order = [0, 1, 2, 1];
            for (var beat = 0; beat < 4; beat++) arpeggio.Add(bar * 4 + beat, 0.9, notes[order[beat]], 0.7f);
        }
        return SequenceRenderer.Render(tune, chords.Length * 4, loop: true);
    }

    // ---- Dressing up ----

    private static float[] BuildPuff()
    {
        // A cloud bursting: a breath of low noise over a soft falling "pff".
        var mix = Mixer.ForSeconds(0.45);
        mix.Add(Burst(0.45, 29, 150, 1400, 0.004, 0.09), 0);
        mix.Add(Ping(0.3, Waveform.Sine, new Sweep(420, 160, 0.2), 0.003, 0.06), 0, 0.5f);
        Mellow(mix.Samples, 2200);
        return mix.Samples;
    }

    private static float[] BuildSwish()
    {
        // Cloth: a short rustle whose band sweeps up as it fades in and out.
        const double seconds = 0.3;
        var s = Synth.Buffer(seconds);
        var noise = new Noise(31);
        var band = new BandFilter(400, 1600);
        for (var i = 0; i < s.Length; i++)
        {
            var x = (double)i / s.Length;
            var level = Math.Pow(Math.Sin(Math.PI * x), 1.5);
            var centre = 700 + 1300 * x;
            band.SetBand(centre * 0.6, centre * 1.6);
            s[i] = band.Process(noise.Next()) * (float)level;
        }
        Mellow(s, 4000);
        return s;
    }

    private static float[] BuildCallBell()
    {
        // A friendly doorbell: two bell notes, the second lower.
        var tune = new NoteSequence(200);
        tune.AddTrack(Instruments.Bell).Phrase(0, "E5/1 C5/2");
        return SequenceRenderer.Render(tune);
    }

    private static float[] BuildDressUpMusic()
    {
        // Eight bars in G at a light stroll: marimba tune over soft chords, a tapping shaker.
        var tune = new NoteSequence(100);
        string[] chords = ["G3+B3+D4", "E3+G3+B3", "C4+E4+G4", "D4+F#4+A4", "G3+B3+D4", "E3+G3+B3", "C4+E4+G4", "D4+F#4+A4"];
        tune.AddTrack(Instruments.Marimba, 0.9f).Phrase(0,
            "D5/0.5 G5/0.5 B5 A5/0.5 G5/0.5 E5 " +
            "E5/0.5 G5/0.5 B5/2 - " +
            "C6/0.5 B5/0.5 A5 G5 E5 " +
            "F#5/1.5 A5/0.5 D5/2 " +
            "D5/0.5 G5/0.5 B5 D6/0.5 C6/0.5 B5 " +
            "G5/0.5 E5/0.5 B4/2 - " +
            "C5/0.5 E5/0.5 G5 A5/0.5 G5/0.5 E5 " +
            "F#5 A5 G5/2");
        AddAccompaniment(tune, chords, drums: false);
        return SequenceRenderer.Render(tune, chords.Length * 4, loop: true);
    }

    // ---- Garage tasks ----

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
}
