using System.Runtime.CompilerServices;

namespace Precinct.Engine.Audio.Synthesis;

/// <summary>
/// Seeded white noise (xorshift32). The same seed always gives the same samples, so noisy sounds are identical on every
/// build and every machine, and tests can compare them exactly.
/// </summary>
public struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next white-noise sample, evenly spread over -1..1.</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (float)(x / 2147483647.5 - 1.0);
    }

    /// <summary>The next value evenly spread over 0..1, for random choices (timings, pitches) rather than sound.</summary>
    public double NextUnit() => (Next() + 1.0) * 0.5;

    /// <summary>Adds white noise at <paramref name="gain"/> to every sample of <paramref name="buffer"/>.</summary>
    public static void AddWhite(Span<float> buffer, uint seed, float gain = 1f)
    {
        var noise = new Noise(seed);
        for (var i = 0; i < buffer.Length; i++) buffer[i] += noise.Next() * gain;
    }

    /// <summary>
    /// Adds noise kept between <paramref name="lowHz"/> and <paramref name="highHz"/> (two gentle poles each side), the
    /// raw material of hisses, sprays and whooshes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddBand(Span<float> buffer, uint seed, double lowHz, double highHz, float gain = 1f)
    {
        var noise = new Noise(seed);
        var band = new BandFilter(lowHz, highHz);
        for (var i = 0; i < buffer.Length; i++) buffer[i] += band.Process(noise.Next()) * gain;
    }
}
