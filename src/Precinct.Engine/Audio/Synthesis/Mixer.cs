using System.Runtime.CompilerServices;

namespace Precinct.Engine.Audio.Synthesis;

/// <summary>
/// Sums voices into one buffer, each at its own offset and gain. A wrapping mixer folds whatever runs past the end
/// back onto the start, so a loop's last notes ring on into its first bar exactly as they would when it repeats.
/// </summary>
public sealed class Mixer
{
    public Mixer(int length, bool wrap = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (wrap && length == 0) throw new ArgumentOutOfRangeException(nameof(length), "A wrapping mixer needs room.");
        Samples = new float[length];
        Wraps = wrap;
    }

    public static Mixer ForSeconds(double seconds, bool wrap = false) => new(Synth.Samples(seconds), wrap);

    public float[] Samples { get; }
    public int Length => Samples.Length;
    public bool Wraps { get; }

    /// <summary>
    /// Adds <paramref name="voice"/> starting at sample <paramref name="offset"/>. Without wrapping, whatever falls
    /// outside the buffer is dropped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(ReadOnlySpan<float> voice, int offset, float gain = 1f)
    {
        if (Wraps)
        {
            var at = ((offset % Length) + Length) % Length;
            for (var i = 0; i < voice.Length; i++)
            {
                Samples[at] += voice[i] * gain;
                if (++at == Length) at = 0;
            }
            return;
        }
        var from = Math.Max(0, -offset);
        var to = Math.Min(voice.Length, Length - offset);
        for (var i = from; i < to; i++) Samples[offset + i] += voice[i] * gain;
    }

    public void AddAt(ReadOnlySpan<float> voice, double seconds, float gain = 1f) =>
        Add(voice, Synth.Samples(seconds), gain);
}
