namespace Precinct.Engine.Audio.Synthesis;

/// <summary>
/// A small band of ready voices, all kept soft and round for young ears: nothing bright above a few kHz, no hard
/// attacks.
/// </summary>
public static class Instruments
{
    /// <summary>Wooden and mellow: the menu tune's melody.</summary>
    public static readonly ToneInstrument Marimba = new()
    {
        Shape = Waveform.Sine, Octave = 0.25f, Brightness = 4000,
        Envelope = new Adsr(0.004, 0.6, 0f, 0.12),
    };

    /// <summary>A glassy bell with a long ring, for sparkles and gentle melodies.</summary>
    public static readonly ToneInstrument Bell = new()
    {
        Shape = Waveform.Sine, Octave = 0.4f, Brightness = 5000,
        Envelope = new Adsr(0.003, 0.9, 0f, 0.5),
    };

    /// <summary>A soft singing lead, rounded square with a late vibrato.</summary>
    public static readonly ToneInstrument SoftLead = new()
    {
        Shape = Waveform.Square, Softness = 0.75f, Brightness = 2200,
        Envelope = new Adsr(0.02, 0.15, 0.7f, 0.15), Vibrato = new Vibrato(5.5, 0.12, 0.25),
    };

    /// <summary>A warm, round bass.</summary>
    public static readonly ToneInstrument Bass = new()
    {
        Shape = Waveform.Triangle, Brightness = 900,
        Envelope = new Adsr(0.008, 0.25, 0.5f, 0.08),
    };

    /// <summary>Slow, chorused chords that sit behind everything else.</summary>
    public static readonly ToneInstrument Pad = new()
    {
        Shape = Waveform.Saw, Softness = 0.8f, Brightness = 1400, Detune = 7,
        Envelope = new Adsr(0.35, 0.6, 0.7f, 0.6),
    };

    /// <summary>Brassy enough for a fanfare without the blare.</summary>
    public static readonly ToneInstrument Horn = new()
    {
        Shape = Waveform.Saw, Softness = 0.5f, Brightness = 2600, Detune = 5,
        Envelope = new Adsr(0.03, 0.2, 0.75f, 0.2), Vibrato = new Vibrato(5, 0.08, 0.3),
    };

    /// <summary>A short plucked note for off-beat chords.</summary>
    public static readonly ToneInstrument Pluck = new()
    {
        Shape = Waveform.Triangle, Brightness = 2500,
        Envelope = new Adsr(0.004, 0.18, 0f, 0.06),
    };

    public static readonly KickDrum Kick = new();

    public static readonly NoiseHit Shaker = new() { LowHz = 2000, HighHz = 3500, Duration = 0.06, TimeConstant = 0.015 };

    public static readonly NoiseHit Clap = new()
    {
        LowHz = 900, HighHz = 3000, Duration = 0.14, TimeConstant = 0.035, Bursts = 3, BurstSpacing = 0.01,
    };
}
