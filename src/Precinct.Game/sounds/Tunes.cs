/*
 * Registers the looping game tune with GameSounds and supplies a backing that other tunes can
 * share. AddTo hands over BuildGameMusic as a method, not as finished samples. That method fills a
 * NoteSequence track by track and passes it to SequenceRenderer. AddAccompaniment writes into a
 * sequence its caller owns and renders nothing. Both read one chord string per bar of four beats.
 */
using Precinct.Engine.Audio.Synthesis;
using Precinct.Game.Core;

namespace Precinct.Game.Sounds;

/// <summary>The tune under play in every place, and the accompaniment the other tunes are written over.</summary>
internal static class Tunes
{
    internal static void AddTo(GameSounds sounds)
    {
        sounds.Music("game-music", BuildGameMusic);
    }

    /// <summary>Bass, off-beat chords and a soft kit under a melody, for a tune written as one chord per bar.</summary>
    internal static void AddAccompaniment(NoteSequence tune, string[] chords, bool drums)
    {
        var bass = tune.AddTrack(Instruments.Bass, 0.8f);
        var plucks = tune.AddTrack(Instruments.Pluck, 0.28f);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            // The first note named in a chord string is taken as its root, so the order inside
            // "F4+A4+C5" decides what the bass plays.
            var notes = chords[bar].Split('+').Select(Pitch.Midi).ToArray();
            var root = notes[0] - 12;
            var at = bar * 4;
            bass.Add(at, 1.4, root).Add(at + 1.5, 0.5, root + 7).Add(at + 2, 1.4, root).Add(at + 3.5, 0.5, root + 7, 0.8f);
            for (var beat = 0; beat < 4; beat++)
                foreach (var n in notes) plucks.Add(at + beat + 0.5, 0.45, n, 0.9f);
        }
        // The drum tracks are created after this return, so a tune without drums gets no empty
        // ones.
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

    private static float[] BuildGameMusic()
    {
        // Eight slow bars in F: pad chords, a sparse bell tune and a gentle walking arpeggio, no drums.
        var tune = new NoteSequence(80);
        string[] chords = ["F4+A4+C5", "D4+F4+A4", "Bb3+D4+F4", "C4+E4+G4", "F4+A4+C5", "A3+C4+E4", "Bb3+D4+F4", "C4+E4+G4"];
        // Each row adds up to four beats, so the eight rows last exactly as long as the eight
        // chords; change one and the loop no longer meets its start cleanly.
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
            // The second note is the bass root plus seven semitones, since -5 is -12 + 7.
            bass.Add(bar * 4, 1.8, notes[0] - 12).Add(bar * 4 + 2, 1.8, notes[0] - 5, 0.8f);
            // Indexes 0 to 2 need three notes in every chord; a shorter one would throw here.
            int[] order = [0, 1, 2, 1];
            for (var beat = 0; beat < 4; beat++) arpeggio.Add(bar * 4 + beat, 0.9, notes[order[beat]], 0.7f);
        }
        return SequenceRenderer.Render(tune, chords.Length * 4, loop: true);
    }
}
