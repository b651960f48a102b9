namespace Precinct.Engine.Audio.Synthesis;

/// <summary>Plays a <see cref="NoteSequence"/> into a buffer.</summary>
public static class SequenceRenderer
{
    /// <summary>
    /// Renders until every note has rung out, or to exactly <paramref name="lengthBeats"/> beats when given. A looping
    /// render folds the notes that ring past the end onto the start, so the buffer repeats seamlessly.
    /// </summary>
    public static float[] Render(NoteSequence sequence, double? lengthBeats = null, bool loop = false)
    {
        if (loop && lengthBeats is null) throw new ArgumentException("A loop needs its length in beats.", nameof(lengthBeats));
        var length = lengthBeats is { } beats
            ? sequence.SampleAt(beats)
            : sequence.Tracks.Count == 0 ? 0 : sequence.Tracks.Max(t => t.Notes.Count == 0 ? 0 :
                t.Notes.Max(n => sequence.SampleAt(n.Beat) + t.Instrument.LengthInSamples(n.Beats * sequence.SecondsPerBeat)));
        var mixer = new Mixer(length, loop);
        var scratch = Array.Empty<float>();
        for (var ti = 0; ti < sequence.Tracks.Count; ti++)
        {
            var track = sequence.Tracks[ti];
            for (var ni = 0; ni < track.Notes.Count; ni++)
            {
                var note = track.Notes[ni];
                var hold = note.Beats * sequence.SecondsPerBeat;
                var n = track.Instrument.LengthInSamples(hold);
                if (scratch.Length < n) scratch = new float[Math.Max(n, scratch.Length * 2)];
                var voice = scratch.AsSpan(0, n);
                voice.Clear();
                var seed = (uint)(ti * 7919 + ni * 104729 + 1);
                track.Instrument.Play(voice, new NoteContext(Pitch.Hz(note.Midi), hold, note.Velocity, seed));
                mixer.Add(voice, sequence.SampleAt(note.Beat), track.Gain);
            }
        }
        return mixer.Samples;
    }
}
