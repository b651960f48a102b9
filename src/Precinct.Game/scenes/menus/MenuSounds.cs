/*
 * Registers the menu tune by name together with the method that composes it: a marimba melody, an
 * accompaniment made from a list of chords, and a looping render of both.
 */
using Precinct.Engine.Audio.Synthesis;
using Precinct.Game.Core;
using static Precinct.Game.Sounds.Tunes;

namespace Precinct.Game.Scenes;

/// <summary>The menus' tune.</summary>
internal static class MenuSounds
{
    internal static void AddTo(GameSounds sounds)
    {
        sounds.Music("menu-music", BuildMenuMusic);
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
        // The length is counted in beats: 8 chords of 4 beats make 32. Each melody line also adds
        // up to 4, so a chord added alone would leave the melody short.
        return SequenceRenderer.Render(tune, chords.Length * 4, loop: true);
    }
}
