namespace Precinct.Engine.Audio;

/// <summary>A sound as PCM samples (interleaved floats in -1..1). The host turns it into a native sound once.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0 || channels <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Native handle owned by the audio backend (null until first played, or when silent).</summary>
    public object? Native { get; set; }

    public override string ToString() => $"AudioClip({Name}, {Length:0.00}s)";
}
