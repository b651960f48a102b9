using System.Globalization;

namespace Precinct.Engine.Audio.Synthesis;

/// <summary>The notes one instrument plays in a sequence, at a shared gain.</summary>
public sealed class Track
{
    private readonly List<Note> _notes = new();

    public Track(Instrument instrument, float gain = 1f)
    {
        Instrument = instrument;
        Gain = gain;
    }

    public Instrument Instrument { get; }
    public float Gain { get; }
    public IReadOnlyList<Note> Notes => _notes;

    public Track Add(double beat, double beats, int midi, float velocity = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(beat);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(beats);
        _notes.Add(new Note(beat, beats, midi, velocity));
        return this;
    }

    public Track Add(double beat, double beats, string pitch, float velocity = 1f) =>
        Add(beat, beats, Pitch.Midi(pitch), velocity);

    /// <summary>
    /// Adds a phrase written as notes one after another from <paramref name="beat"/>: "C5 E5/0.5 G5/0.5 - C4+E4+G4/2".
    /// Each word is a note name, or several joined by '+' for a chord, or '-' for a rest, with "/beats" for its length
    /// (one beat when left out).
    /// </summary>
    public Track Phrase(double beat, string phrase, float velocity = 1f)
    {
        foreach (var word in phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var slash = word.IndexOf('/');
            var beats = 1.0;
            if (slash >= 0 && !double.TryParse(word.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out beats))
                throw new FormatException($"'{word}' has no length in beats after '/'.");
            if (beats <= 0) throw new FormatException($"'{word}' must last longer than no time.");
            var pitches = slash >= 0 ? word[..slash] : word;
            if (pitches != "-")
                foreach (var pitch in pitches.Split('+')) Add(beat, beats, pitch, velocity);
            beat += beats;
        }
        return this;
    }

    /// <summary>The beat where the last note is let go.</summary>
    public double EndBeat => _notes.Count == 0 ? 0 : _notes.Max(n => n.Beat + n.Beats);
}
