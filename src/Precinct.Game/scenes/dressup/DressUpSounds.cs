using Precinct.Engine.Audio.Synthesis;
using Precinct.Game.Core;
using static Precinct.Game.Sounds.SoundShapes;
using static Precinct.Game.Sounds.Tunes;

namespace Precinct.Game.Scenes;

/// <summary>
/// The changing room's sounds: people popping in, cloth, the call bell, a torn piece splashing into the bucket and
/// the bucket's hollow knock, and the room's tune.
/// </summary>
internal static class DressUpSounds
{
    internal static void AddTo(GameSounds sounds)
    {
        sounds.Effect("puff", BuildPuff);
        sounds.Effect("swish", BuildSwish);
        sounds.Effect("call-bell", BuildCallBell);
        sounds.Effect("splash", BuildSplash);
        sounds.Effect("bucket-knock", BuildBucketKnock);
        sounds.Music("dress-up-music", BuildDressUpMusic);
    }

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

    private static float[] BuildSplash()
    {
        // A little plop: a soft wash of water noise and two bright droplet blips rising after it.
        var mix = Mixer.ForSeconds(0.5);
        mix.Add(Burst(0.4, 37, 500, 3000, 0.006, 0.07), 0);
        mix.AddAt(Ping(0.12, Waveform.Sine, new Sweep(520, 1250, 0.05), 0.002, 0.035), 0.05, 0.6f);
        mix.AddAt(Ping(0.1, Waveform.Sine, new Sweep(700, 1500, 0.04), 0.002, 0.025), 0.16, 0.35f);
        Mellow(mix.Samples, 3800);
        return mix.Samples;
    }

    private static float[] BuildBucketKnock()
    {
        // A plastic bucket bumped from inside: a hollow low note with its first overtone and a dull tap on top.
        var mix = Mixer.ForSeconds(0.45);
        mix.Add(Ping(0.45, Waveform.Sine, new Sweep(196, 184, 0.3), 0.003, 0.11), 0);
        mix.Add(Ping(0.3, Waveform.Sine, new Sweep(470, 455, 0.2), 0.002, 0.05), 0, 0.4f);
        mix.Add(Burst(0.08, 41, 150, 900, 0.001, 0.015), 0, 0.5f);
        Mellow(mix.Samples, 2000);
        return mix.Samples;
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
}
