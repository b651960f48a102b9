namespace Precinct.Engine.Audio.Synthesis;

/// <summary>What an instrument is asked to play: pitch, how long the key is held, how hard, and a seed for any noise.</summary>
public readonly record struct NoteContext(double Frequency, double Hold, float Velocity, uint Seed);

/// <summary>Something that renders one note. Instruments keep no state between notes, so one can serve many tracks.</summary>
public abstract class Instrument
{
    /// <summary>Seconds the note goes on sounding after it is let go.</summary>
    public abstract double Tail { get; }

    /// <summary>Samples the whole note takes, from its start to silence.</summary>
    public int LengthInSamples(double hold) => Synth.Samples(Math.Max(0, hold) + Tail);

    /// <summary>
    /// Adds the note into <paramref name="output"/>, which starts at the note's start and is
    /// <see cref="LengthInSamples"/> long. The note must be silent at both ends.
    /// </summary>
    public abstract void Play(Span<float> output, in NoteContext note);
}
