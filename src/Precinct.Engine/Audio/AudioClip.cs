using Precinct.Engine.Diagnostics;

namespace Precinct.Engine.Audio;

/// <summary>
/// A sound as PCM samples (interleaved floats in -1..1). The host turns it into a native sound once. A clip can be
/// made before its samples are: they are rendered on first use, or ahead of it on a worker thread, so a long tune
/// need not hold up the scene that plays it.
/// </summary>
public sealed class AudioClip
{
    private readonly object _gate = new();
    private float[]? _samples;
    private Func<float[]>? _render;
    private Task? _rendering;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
        : this(name, sampleRate, channels) => _samples = samples;

    /// <summary>A clip whose samples are made by <paramref name="render"/> when first needed (once, on any thread).</summary>
    public AudioClip(string name, Func<float[]> render, int sampleRate = 44100, int channels = 1)
        : this(name, sampleRate, channels) => _render = render;

    private AudioClip(string name, int sampleRate, int channels)
    {
        if (sampleRate <= 0 || channels <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>The samples, rendering them now (on the calling thread) if nothing has yet.</summary>
    public float[] Samples
    {
        get
        {
            if (Volatile.Read(ref _samples) is { } ready) return ready;
            lock (_gate)
            {
                if (_samples != null) return _samples;
                float[] made;
                try { made = _render!(); }
                catch (Exception e)
                {
                    // A broken recipe is a silent clip, not a game that stops.
                    Log.Exception(e, $"making the sound {Name}");
                    made = [];
                }
                _render = null;
                Volatile.Write(ref _samples, made);
                return made;
            }
        }
    }

    /// <summary>True once the samples exist; reading <see cref="Samples"/> then costs nothing.</summary>
    public bool IsReady => Volatile.Read(ref _samples) != null;

    /// <summary>Starts rendering the samples on a worker thread, if they are not made or being made already.</summary>
    public void PrepareInBackground()
    {
        lock (_gate)
        {
            if (_samples != null || _rendering != null) return;
            _rendering = Task.Run(() => _ = Samples);
        }
    }

    public int FrameCount => Samples.Length / Channels;
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Native handle owned by the audio backend (null until first played, or when silent).</summary>
    public object? Native { get; set; }

    public override string ToString() => IsReady ? $"AudioClip({Name}, {Length:0.00}s)" : $"AudioClip({Name}, not made yet)";
}
