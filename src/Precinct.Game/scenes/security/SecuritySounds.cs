using Precinct.Engine.Audio;
using Precinct.Engine.Audio.Synthesis;
using static Precinct.Game.Sounds.PlaceClips;
using static Precinct.Game.Sounds.SoundShapes;

namespace Precinct.Game.Scenes.Security;

/// <summary>
/// The security room's own sounds, synthesised on first use: its tune, the extinguisher's hiss, the little fire's
/// crackle, the soldering gun's buzz, the coffee machine pouring a cup, the siren light's chirp, a drawer sliding and
/// the window swinging. Effects peak at -3 dBFS and the tune at -9 dBFS, as the rest of the game's; nothing is harsh
/// (the fire is a friendly crackle, the extinguisher a soft whoosh).
/// </summary>
public sealed class SecuritySounds
{

    private readonly Lazy<AudioClip> music, extinguisherHiss, fireCrackle, solderBuzz, coffeePour, sirenChirp, drawerSlide, windowSwing, screwTurn;

    public SecuritySounds()
    {
        music = Tune("security-music", BuildMusic);
        extinguisherHiss = Effect("extinguisher-hiss", BuildExtinguisherHiss, loop: true);
        fireCrackle = Effect("fire-crackle", BuildFireCrackle, loop: true);
        solderBuzz = Effect("solder-buzz", BuildSolderBuzz, loop: true);
        coffeePour = Effect("coffee-pour", BuildCoffeePour);
        sirenChirp = Effect("siren-chirp", BuildSirenChirp);
        drawerSlide = Effect("drawer-slide", BuildDrawerSlide);
        windowSwing = Effect("window-swing", BuildWindowSwing);
        screwTurn = Effect("monitor-screw-turn", BuildScrewTurn, loop: true);
    }

    /// <summary>The room's tune: a bright, busy little march in F, like a team at work; loops.</summary>
    public AudioClip Music => music.Value;
    /// <summary>The extinguisher's foam blowing out; loops while it sprays.</summary>
    public AudioClip ExtinguisherHiss => extinguisherHiss.Value;
    /// <summary>The small fire's crackle and flutter; loops while it burns.</summary>
    public AudioClip FireCrackle => fireCrackle.Value;
    /// <summary>The soldering gun's warm hum with a fizz on the joint; loops while it solders.</summary>
    public AudioClip SolderBuzz => solderBuzz.Value;
    /// <summary>The coffee machine's whirr, a pour and a "ready" ding.</summary>
    public AudioClip CoffeePour => coffeePour.Value;
    /// <summary>The siren light's short two-tone chirp as it changes colour.</summary>
    public AudioClip SirenChirp => sirenChirp.Value;
    /// <summary>A filing drawer rolling out or in.</summary>
    public AudioClip DrawerSlide => drawerSlide.Value;
    /// <summary>The window's casements swinging on their hinges.</summary>
    public AudioClip WindowSwing => windowSwing.Value;
    /// <summary>A small screw turning in the monitor's back; loops while the turn goes the right way.</summary>
    public AudioClip ScrewTurn => screwTurn.Value;

    /// <summary>Every clip (building any not built yet).</summary>
    public IReadOnlyList<AudioClip> All => [Music, ExtinguisherHiss, FireCrackle, SolderBuzz, CoffeePour, SirenChirp, DrawerSlide, WindowSwing, ScrewTurn];

    /// <summary>The clips made to be played with looping on.</summary>
    public IReadOnlyList<AudioClip> Loops => [Music, ExtinguisherHiss, FireCrackle, SolderBuzz, ScrewTurn];

    private static float[] BuildExtinguisherHiss()
    {
        // A soft airy whoosh that breathes twice a second, kept low so it is a puff of foam, not a jet.
        const double loopSeconds = 1.0, overrun = 0.1;
        var s = Synth.Buffer(loopSeconds + overrun);
        var noise = new Noise(301);
        var band = new BandFilter(700, 3200);
        for (var i = 0; i < s.Length; i++)
        {
            var breath = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 2 * Synth.Seconds(i));
            s[i] = band.Process(noise.Next()) * (float)breath;
        }
        Mellow(s, 3000);
        return Loop.Close(s, Synth.Samples(loopSeconds));
    }

    private static float[] BuildFireCrackle()
    {
        // A warm low flutter with little pops at uneven times, like a cosy campfire.
        const double loopSeconds = 1.0;
        var mix = Mixer.ForSeconds(loopSeconds, wrap: true);
        var flutter = Synth.Buffer(loopSeconds);
        Noise.AddBand(flutter, 303, 120, 600, 0.35f);
        for (var i = 0; i < flutter.Length; i++) flutter[i] *= (float)(0.7 + 0.3 * Math.Sin(2 * Math.PI * 5 * Synth.Seconds(i)));
        mix.Add(flutter, 0);
        var noise = new Noise(305);
        for (var k = 0; k < 11; k++)
        {
            var at = (k + 0.7 * noise.NextUnit()) / 11.0;
            mix.AddAt(Burst(0.03, 307u + (uint)k, 1200, 4200, 0.0005, 0.004), at, 0.3f + 0.4f * (float)noise.NextUnit());
        }
        Mellow(mix.Samples, 3200);
        return mix.Samples;
    }

    private static float[] BuildSolderBuzz()
    {
        // A gentle mains hum with a fizz on top: whole cycles in a one-second loop.
        const double loopSeconds = 1.0, overrun = 0.1;
        var s = Synth.Buffer(loopSeconds + overrun);
        Tone.Add(s, Waveform.Triangle, Sweep.Steady(100), 0.6f, 0.6f);
        Tone.Add(s, Waveform.Sine, Sweep.Steady(200), 0.25f, 0.4f);
        Noise.AddBand(s, 309, 2500, 6000, 0.12f);
        for (var i = 0; i < s.Length; i++) s[i] *= (float)(0.85 + 0.15 * Math.Sin(2 * Math.PI * 4 * Synth.Seconds(i)));
        Mellow(s, 3500);
        return Loop.Close(s, Synth.Samples(loopSeconds));
    }

    private static float[] BuildCoffeePour()
    {
        // The grinder whirrs, coffee trickles into the cup, then a cheerful ding: the cup is ready.
        var mix = Mixer.ForSeconds(1.4);
        var whirr = Synth.Buffer(0.45);
        Tone.Add(whirr, Waveform.Saw, new Sweep(140, 180, 0.3), 0.4f, 0.7f);
        Noise.AddBand(whirr, 311, 300, 1400, 0.3f);
        new Adsr(0.04, 0.1, 0.8f, 0.1).Apply(whirr, 0.35);
        mix.Add(whirr, 0, 0.6f);
        var pour = Synth.Buffer(0.6);
        var noise = new Noise(313);
        var band = new BandFilter(500, 1800);
        for (var i = 0; i < pour.Length; i++)
        {
            var bubble = 0.6 + 0.4 * Math.Sin(2 * Math.PI * (9 + 3 * Math.Sin(2 * Math.PI * 1.5 * Synth.Seconds(i))) * Synth.Seconds(i));
            pour[i] = band.Process(noise.Next()) * (float)bubble;
        }
        new Adsr(0.05, 0.1, 0.8f, 0.15).Apply(pour, 0.45);
        mix.AddAt(pour, 0.4, 0.5f);
        mix.AddAt(Ping(0.4, Waveform.Sine, Sweep.Steady(1568), 0.002, 0.12), 1.0, 0.6f);
        mix.AddAt(Ping(0.4, Waveform.Sine, Sweep.Steady(2093), 0.002, 0.12), 1.08, 0.5f);
        Mellow(mix.Samples, 4200);
        return mix.Samples;
    }

    private static float[] BuildSirenChirp()
    {
        // Two soft tones up and down: a toy siren's "wee-woo", short and round.
        var mix = Mixer.ForSeconds(0.5);
        mix.Add(Ping(0.22, Waveform.Triangle, new Sweep(700, 980, 0.18), 0.01, 0.1, 0.6f), 0, 0.7f);
        mix.AddAt(Ping(0.26, Waveform.Triangle, new Sweep(980, 700, 0.2), 0.01, 0.12, 0.6f), 0.2, 0.7f);
        Mellow(mix.Samples, 3000);
        return mix.Samples;
    }

    private static float[] BuildDrawerSlide()
    {
        // Runners rolling for a moment, then a soft wooden knock at the stop.
        var mix = Mixer.ForSeconds(0.5);
        var roll = Burst(0.35, 315, 200, 900, 0.03, 0.2);
        for (var i = 0; i < roll.Length; i++) roll[i] *= (float)(0.8 + 0.2 * Math.Sin(2 * Math.PI * 16 * Synth.Seconds(i)));
        mix.Add(roll, 0, 0.6f);
        mix.AddAt(Ping(0.15, Waveform.Sine, new Sweep(220, 140, 0.04), 0.002, 0.04), 0.33, 0.8f);
        Mellow(mix.Samples, 2500);
        return mix.Samples;
    }

    private static float[] BuildWindowSwing()
    {
        // Hinges giving a small friendly creak, then a breath of air from outside.
        var mix = Mixer.ForSeconds(0.9);
        var creak = Synth.Buffer(0.35);
        Tone.Add(creak, Waveform.Triangle, new Sweep(420, 560, 0.3), 0.5f, 0.6f);
        new Adsr(0.03, 0.08, 0.6f, 0.1).Apply(creak, 0.25);
        mix.Add(creak, 0, 0.5f);
        mix.AddAt(Burst(0.5, 317, 300, 1500, 0.1, 0.2), 0.3, 0.4f);
        Mellow(mix.Samples, 2400);
        return mix.Samples;
    }

    private static float[] BuildScrewTurn()
    {
        // Small fine ticks, ten a second, over a faint thread hiss: whole beats in a one-second loop.
        const double loopSeconds = 1.0;
        var mix = Mixer.ForSeconds(loopSeconds, wrap: true);
        var hiss = Synth.Buffer(loopSeconds);
        Noise.AddBand(hiss, 319, 1500, 3600, 0.12f);
        mix.Add(hiss, 0);
        for (var k = 0; k < 10; k++)
            mix.AddAt(Ping(0.04, Waveform.Triangle, Sweep.Steady(k % 2 == 0 ? 1650 : 1480), 0.001, 0.006, 0.5f), k / 10.0, 0.7f);
        Mellow(mix.Samples, 5000);
        return mix.Samples;
    }

    private static float[] BuildMusic()
    {
        // Eight bars at a brisk walk: a bouncy bass, a glockenspiel tune that checks every corner, warm pads.
        var tune = new NoteSequence(108);
        string[] chords = ["F3+A3+C4", "D3+F3+A3", "A#3+D4+F4", "C4+E4+G4", "F3+A3+C4", "G3+A#3+D4", "C4+E4+G4", "F3+A3+C4"];
        tune.AddTrack(Instruments.Bell, 0.7f).Phrase(0,
            "C6/0.5 A5/0.5 F5 A5 C6 " +
            "D6/0.5 C6/0.5 A5 F5/2 " +
            "A#5 D6 F6/0.5 D6/0.5 A#5 " +
            "G5/1.5 A5/0.5 C6/2 " +
            "F6/0.5 C6/0.5 A5 C6 F6 " +
            "D6/0.5 A#5/0.5 G5 A#5/2 " +
            "C6 E6 G6 E6 " +
            "F6/2 C6 F5");
        var pad = tune.AddTrack(Instruments.Pad, 0.16f);
        var bass = tune.AddTrack(Instruments.Pluck, 0.55f);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var notes = chords[bar].Split('+').Select(Pitch.Midi).ToArray();
            foreach (var n in notes) pad.Add(bar * 4, 3.8, n);
            // Marching bass: root, octave, fifth, octave.
            int[] steps = [0, 12, 7, 12];
            for (var beat = 0; beat < 4; beat++) bass.Add(bar * 4 + beat, 0.5, notes[0] - 12 + steps[beat], beat == 0 ? 1f : 0.7f);
        }
        return SequenceRenderer.Render(tune, chords.Length * 4, loop: true);
    }
}
