namespace Precinct.Engine.Audio.Synthesis;

/// <summary>
/// The fixed format every synthesised sound shares: 44,100 Hz mono. Keeping one rate means buffers from different
/// builders can be mixed sample for sample without resampling.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Seconds to a whole number of samples (rounded, never negative).</summary>
    public static int Samples(double seconds) => Math.Max(0, (int)Math.Round(seconds * SampleRate));

    public static double Seconds(int samples) => (double)samples / SampleRate;

    /// <summary>A silent buffer of the given length.</summary>
    public static float[] Buffer(double seconds) => new float[Samples(seconds)];

    /// <summary>Wraps finished samples as a mono clip at <see cref="SampleRate"/>.</summary>
    public static AudioClip ToClip(string name, float[] samples) => new(name, samples, SampleRate, 1);
}
