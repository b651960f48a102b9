namespace Precinct.Engine.Audio.Synthesis;

/// <summary>A tune: tracks of notes at a tempo in beats per minute.</summary>
public sealed class NoteSequence
{
    private readonly List<Track> _tracks = new();

    public NoteSequence(double tempo)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tempo);
        Tempo = tempo;
    }

    public double Tempo { get; }
    public double SecondsPerBeat => 60.0 / Tempo;
    public IReadOnlyList<Track> Tracks => _tracks;

    public Track AddTrack(Instrument instrument, float gain = 1f)
    {
        var track = new Track(instrument, gain);
        _tracks.Add(track);
        return track;
    }

    /// <summary>The sample a beat falls on.</summary>
    public int SampleAt(double beat) => Synth.Samples(beat * SecondsPerBeat);

    public double EndBeat => _tracks.Count == 0 ? 0 : _tracks.Max(t => t.EndBeat);
}
