using Precinct.Engine.Audio;
using Precinct.Engine.Audio.Synthesis;
using static Precinct.Game.Sounds.PlaceClips;
using static Precinct.Game.Sounds.SoundShapes;

namespace Precinct.Game.Scenes.LockUp;

/// <summary>
/// The lock-up's own sounds, synthesised on first use: its tune, the cell door's rumble, the bunk's squeak, the food
/// hatch, the screw turning, the pliers and the bars, the lock. Effects peak at -3 dBFS and the tune at -9 dBFS, as
/// the rest of the game's; everything stays soft and round (a lock-up for small children is a friendly place).
/// </summary>
public sealed class LockUpSounds
{

    private readonly Lazy<AudioClip> music, cellDoor, cellDoorRoll, twinkle, bunkSqueak, trayHatch, screwTurn, barClank, pliersPull, lockClick, brushSweep, spongeScrub, soapBubbles;

    public LockUpSounds()
    {
        music = Tune("lockup-music", BuildMusic);
        cellDoor = Effect("cell-door-slide", BuildCellDoor);
        cellDoorRoll = Effect("cell-door-roll", BuildCellDoorRoll, loop: true);
        twinkle = Effect("twinkle", BuildTwinkle);
        bunkSqueak = Effect("bunk-squeak", BuildBunkSqueak);
        trayHatch = Effect("tray-hatch", BuildTrayHatch);
        screwTurn = Effect("screw-turn", BuildScrewTurn, loop: true);
        barClank = Effect("bar-clank", BuildBarClank);
        pliersPull = Effect("pliers-pull", BuildPliersPull);
        lockClick = Effect("lock-click", BuildLockClick);
        brushSweep = Effect("brush-sweep", BuildBrushSweep, loop: true);
        spongeScrub = Effect("sponge-scrub", BuildSpongeScrub, loop: true);
        soapBubbles = Effect("soap-bubbles", BuildSoapBubbles, loop: true);
    }

    /// <summary>The lock-up's tune: a slow, sneaky-but-friendly walk in A minor turning to C; loops.</summary>
    public AudioClip Music => music.Value;
    /// <summary>A barred leaf rolling along its rail.</summary>
    public AudioClip CellDoor => cellDoor.Value;
    /// <summary>A barred leaf's rollers rumbling along the rail while it slides; loops.</summary>
    public AudioClip CellDoorRoll => cellDoorRoll.Value;
    /// <summary>Stars twinkling on in a cell: a soft rising run of bells.</summary>
    public AudioClip Twinkle => twinkle.Value;
    /// <summary>Bunk springs as someone sits down.</summary>
    public AudioClip BunkSqueak => bunkSqueak.Value;
    /// <summary>The food hatch flips open and a tray slides out.</summary>
    public AudioClip TrayHatch => trayHatch.Value;
    /// <summary>A screw turning in its thread, little ratchet ticks; loops while the turn goes the right way.</summary>
    public AudioClip ScrewTurn => screwTurn.Value;
    /// <summary>A bar knocked into or out of its slot.</summary>
    public AudioClip BarClank => barClank.Value;
    /// <summary>The pliers wriggling a bent bar loose.</summary>
    public AudioClip PliersPull => pliersPull.Value;
    /// <summary>A lock snapping into place.</summary>
    public AudioClip LockClick => lockClick.Value;
    /// <summary>A soft brush swishing over a web; loops while it rubs.</summary>
    public AudioClip BrushSweep => brushSweep.Value;
    /// <summary>A wet sponge rubbing the floor; loops while it rubs.</summary>
    public AudioClip SpongeScrub => spongeScrub.Value;
    /// <summary>A sponge squelching in soapy water; loops while it soaks.</summary>
    public AudioClip SoapBubbles => soapBubbles.Value;

    /// <summary>Every clip (building any not built yet).</summary>
    public IReadOnlyList<AudioClip> All => [Music, CellDoor, CellDoorRoll, Twinkle, BunkSqueak, TrayHatch, ScrewTurn, BarClank, PliersPull, LockClick, BrushSweep, SpongeScrub, SoapBubbles];

    /// <summary>The clips made to be played with looping on.</summary>
    public IReadOnlyList<AudioClip> Loops => [Music, CellDoorRoll, ScrewTurn, BrushSweep, SpongeScrub, SoapBubbles];

    /// <summary>Rubbing noise that swells <paramref name="strokesPerSecond"/> times a second in a seamless one-second loop.</summary>
    private static float[] Rub(uint seed, double lowHz, double highHz, double strokesPerSecond, double cutoffHz)
    {
        const double loopSeconds = 1.0, overrun = 0.1;
        var s = Synth.Buffer(loopSeconds + overrun);
        var noise = new Noise(seed);
        var band = new BandFilter(lowHz, highHz);
        for (var i = 0; i < s.Length; i++)
        {
            var stroke = 0.5 - 0.5 * Math.Cos(2 * Math.PI * strokesPerSecond * Synth.Seconds(i));
            band.SetBand(lowHz * (0.8 + 0.4 * stroke), highHz * (0.8 + 0.4 * stroke));
            s[i] = band.Process(noise.Next()) * (float)(0.3 + 0.7 * stroke);
        }
        Mellow(s, cutoffHz);
        return Loop.Close(s, Synth.Samples(loopSeconds));
    }

    private static float[] BuildCellDoor()
    {
        // Rollers rumbling along a rail, a light rattle of the bars, and a soft stop at the end.
        var mix = Mixer.ForSeconds(0.8);
        var roll = Synth.Buffer(0.65);
        Noise.AddBand(roll, 201, 80, 420);
        Tone.Add(roll, Waveform.Triangle, Sweep.Steady(70), 0.35f, 0.6f);
        for (var i = 0; i < roll.Length; i++) roll[i] *= (float)(0.75 + 0.25 * Math.Sin(2 * Math.PI * 11 * Synth.Seconds(i)));
        new Adsr(0.06, 0.1, 0.8f, 0.12).Apply(roll, 0.5);
        mix.Add(roll, 0);
        double[] rattles = [0.12, 0.3, 0.47];
        foreach (var at in rattles) mix.AddAt(Ping(0.12, Waveform.Triangle, Sweep.Steady(880), 0.001, 0.02, 0.5f), at, 0.18f);
        mix.AddAt(Ping(0.2, Waveform.Sine, new Sweep(160, 90, 0.05), 0.002, 0.05), 0.6, 0.7f);
        Mellow(mix.Samples, 2200);
        return mix.Samples;
    }

    private static float[] BuildCellDoorRoll()
    {
        // Rollers on a rail: low rumble with a gentle eleven-a-second flutter, whole cycles in a one-second loop.
        const double loopSeconds = 1.0, overrun = 0.1;
        var s = Synth.Buffer(loopSeconds + overrun);
        Noise.AddBand(s, 221, 80, 420);
        Tone.Add(s, Waveform.Triangle, Sweep.Steady(70), 0.35f, 0.6f);
        for (var i = 0; i < s.Length; i++) s[i] *= (float)(0.75 + 0.25 * Math.Sin(2 * Math.PI * 11 * Synth.Seconds(i)));
        Mellow(s, 1800);
        return Loop.Close(s, Synth.Samples(loopSeconds));
    }

    private static float[] BuildTwinkle()
    {
        var tune = new NoteSequence(300);
        tune.AddTrack(Instruments.Bell, 0.8f).Phrase(0, "C6/0.5 E6/0.5 G6/0.5 C7/2");
        return SequenceRenderer.Render(tune);
    }

    private static float[] BuildBunkSqueak()
    {
        // Two springs giving a little: a quick wobbling "boing-oing".
        const double seconds = 0.4;
        var s = Synth.Buffer(seconds);
        Func<double, double> pitch = t => (520 + 140 * Math.Sin(2 * Math.PI * 3 * t)) * (1 + 0.04 * Math.Sin(2 * Math.PI * 24 * t));
        Tone.Add(s, Waveform.Triangle, pitch, 0.8f, 0.5f);
        new DecayEnvelope(0.01, 0.12, seconds).Apply(s);
        Mellow(s, 2600);
        return s;
    }

    private static float[] BuildTrayHatch()
    {
        // A little hatch flap, then a tray sliding out over a counter and a light clatter of cutlery.
        var mix = Mixer.ForSeconds(0.7);
        mix.Add(Ping(0.15, Waveform.Sine, new Sweep(300, 180, 0.04), 0.002, 0.03), 0, 0.6f);
        var slide = Burst(0.3, 203, 500, 2200, 0.03, 0.12);
        mix.AddAt(slide, 0.1, 0.5f);
        double[] at = [0.38, 0.45, 0.55];
        double[] hz = [1560, 1980, 1740];
        for (var i = 0; i < at.Length; i++) mix.AddAt(Ping(0.14, Waveform.Triangle, Sweep.Steady(hz[i]), 0.001, 0.025, 0.5f), at[i], 0.35f);
        Mellow(mix.Samples, 3800);
        return mix.Samples;
    }

    private static float[] BuildScrewTurn()
    {
        // Eight soft ratchet ticks a second over a faint thread hiss: whole beats in a one-second loop.
        const double loopSeconds = 1.0;
        var mix = Mixer.ForSeconds(loopSeconds, wrap: true);
        var hiss = Synth.Buffer(loopSeconds);
        Noise.AddBand(hiss, 205, 1200, 3000, 0.15f);
        mix.Add(hiss, 0);
        for (var k = 0; k < 8; k++)
        {
            mix.AddAt(Ping(0.05, Waveform.Triangle, Sweep.Steady(k % 2 == 0 ? 1250 : 1100), 0.001, 0.008, 0.5f), k / 8.0, 0.8f);
            mix.AddAt(Burst(0.02, 207u + (uint)k, 2000, 5000, 0.0005, 0.003), k / 8.0, 0.3f);
        }
        Mellow(mix.Samples, 4500);
        return mix.Samples;
    }

    private static float[] BuildBarClank()
    {
        // A hollow metal rod knocked: two inharmonic rings over a short thump.
        var mix = Mixer.ForSeconds(0.6);
        mix.Add(Ping(0.6, Waveform.Sine, Sweep.Steady(620), 0.001, 0.16), 0, 0.7f);
        mix.Add(Ping(0.4, Waveform.Sine, Sweep.Steady(620 * 2.76), 0.001, 0.07), 0, 0.25f);
        mix.Add(Burst(0.06, 209, 200, 1600, 0.001, 0.01), 0, 0.5f);
        Mellow(mix.Samples, 3500);
        return mix.Samples;
    }

    private static float[] BuildPliersPull()
    {
        // Jaws grip, the bar creaks to and fro, then pops free with a little slide.
        var mix = Mixer.ForSeconds(1.1);
        mix.Add(Ping(0.08, Waveform.Triangle, Sweep.Steady(900), 0.001, 0.012), 0, 0.5f);
        for (var k = 0; k < 4; k++)
        {
            var creak = Synth.Buffer(0.18);
            Tone.Add(creak, Waveform.Saw, k % 2 == 0 ? new Sweep(240, 300, 0.18) : new Sweep(300, 240, 0.18), 0.5f, 0.7f);
            new Adsr(0.03, 0.05, 0.7f, 0.06).Apply(creak, 0.12);
            mix.AddAt(creak, 0.12 + k * 0.18, 0.55f);
        }
        mix.AddAt(Ping(0.3, Waveform.Sine, new Sweep(400, 900, 0.06), 0.002, 0.05), 0.86, 0.7f);
        Mellow(mix.Samples, 2500);
        return mix.Samples;
    }

    private static float[] BuildLockClick()
    {
        // The bolt snapping home: a bright tick, then a deeper clunk just after.
        var mix = Mixer.ForSeconds(0.35);
        mix.Add(Ping(0.06, Waveform.Triangle, Sweep.Steady(1800), 0.0005, 0.008, 0.5f), 0, 0.6f);
        mix.AddAt(Ping(0.25, Waveform.Sine, new Sweep(260, 150, 0.04), 0.002, 0.05), 0.05, 0.9f);
        mix.AddAt(Burst(0.04, 211, 300, 2000, 0.001, 0.006), 0.05, 0.4f);
        Mellow(mix.Samples, 3500);
        return mix.Samples;
    }

    private static float[] BuildBrushSweep() => Rub(213, 1200, 3400, 3, 3800);

    private static float[] BuildSpongeScrub() => Rub(215, 300, 1300, 4, 2200);

    private static float[] BuildSoapBubbles()
    {
        // Little bubbles popping at uneven times in a one-second loop over a wet swish.
        const double loopSeconds = 1.0;
        var mix = Mixer.ForSeconds(loopSeconds, wrap: true);
        var swish = Rub(217, 400, 1400, 2, 2000);
        mix.Add(swish, 0, 0.5f);
        var noise = new Noise(219);
        for (var k = 0; k < 9; k++)
        {
            var at = (k + 0.6 * noise.NextUnit()) / 9.0;
            var hz = 500 + 700 * noise.NextUnit();
            mix.AddAt(Ping(0.08, Waveform.Sine, new Sweep(hz, hz * 1.8, 0.04), 0.002, 0.015), at, 0.5f);
        }
        return mix.Samples;
    }

    private static float[] BuildMusic()
    {
        // Eight bars at a tiptoe: a plucked walking bass, a marimba tune that sneaks and then smiles, soft pads.
        var tune = new NoteSequence(92);
        string[] chords = ["A3+C4+E4", "F3+A3+C4", "D3+F3+A3", "E3+G#3+B3", "C4+E4+G4", "F3+A3+C4", "G3+B3+D4", "C4+E4+G4"];
        tune.AddTrack(Instruments.Marimba, 0.85f).Phrase(0,
            "E5/0.5 - A5/0.5 - C6 B5 " +
            "A5/0.5 F5/0.5 - C5 F5/2 " +
            "D5/0.5 F5/0.5 A5 G5 F5 " +
            "E5/1.5 G#5/0.5 B5/2 " +
            "C6/0.5 G5/0.5 E5 G5 C6 " +
            "A5/0.5 C6/0.5 A5 F5/2 " +
            "G5 B5 D6 B5 " +
            "C6/2 G5 C6");
        var pad = tune.AddTrack(Instruments.Pad, 0.18f);
        var bass = tune.AddTrack(Instruments.Pluck, 0.55f);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var notes = chords[bar].Split('+').Select(Pitch.Midi).ToArray();
            foreach (var n in notes) pad.Add(bar * 4, 3.8, n);
            // Tiptoeing bass: root, fifth, octave, fifth.
            int[] steps = [0, 7, 12, 7];
            for (var beat = 0; beat < 4; beat++) bass.Add(bar * 4 + beat, 0.6, notes[0] - 12 + steps[beat], beat == 0 ? 1f : 0.75f);
        }
        return SequenceRenderer.Render(tune, chords.Length * 4, loop: true);
    }
}
