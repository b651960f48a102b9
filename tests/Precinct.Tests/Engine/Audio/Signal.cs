/*
 * Turns a buffer of samples into single numbers that a test can compare, such as a mean, a
 * crossing count or a share of energy. The spectral measure cuts the sound into overlapping
 * windowed frames, runs each through the private FFT and adds up the power per bin. The window and
 * turning-factor tables are built once for one frame size, which ties the FFT to arrays of that
 * length.
 */
using Precinct.Engine.Audio.Synthesis;

namespace Precinct.Tests.Engine.Audio;

/// <summary>Measurements the audio tests share: test tones, levels, zero crossings and where the energy sits.</summary>
internal static class Signal
{
    public static float[] Sine(double hz, double seconds, float gain = 1f)
    {
        var s = Synth.Buffer(seconds);
        Tone.Add(s, Waveform.Sine, Sweep.Steady(hz), gain);
        return s;
    }

    public static int RisingZeroCrossings(ReadOnlySpan<float> s)
    {
        var count = 0;
        // A crossing needs a negative sample first, so a wave that starts at zero does not count
        // its own start.
        for (var i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) count++;
        return count;
    }

    public static double Mean(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x;
        return sum / s.Length;
    }

    /// <summary>The largest step between neighbouring samples.</summary>
    public static float MaxStep(ReadOnlySpan<float> s)
    {
        var max = 0f;
        for (var i = 1; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i] - s[i - 1]));
        return max;
    }

    /// <summary>The step size that <paramref name="fraction"/> of neighbouring-sample steps stay under.</summary>
    public static float StepQuantile(ReadOnlySpan<float> s, double fraction)
    {
        // Needs at least two samples: with fewer there is no step to pick.
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The cap keeps a fraction of 1 on the last entry, the largest step.
        return steps[(int)Math.Min(steps.Length - 1, fraction * steps.Length)];
    }

    /// <summary>Share (0..1) of a sound's energy above <paramref name="hz"/>, from Hann-windowed FFT frames.</summary>
    public static double EnergyAbove(ReadOnlySpan<float> s, double hz)
    {
        const int size = FftSize;
        var re = new double[size];
        var im = new double[size];
        double above = 0, total = 0;
        // Bins are SampleRate / size apart and the cut rounds down: 8000 Hz gives 8000 / 44100 *
        // 2048 = 371.5, so bin 371.
        var cutBin = (int)(hz / Synth.SampleRate * size);
        // Frames overlap by half because Hann windows spaced that way add up to one; away from the
        // start, samples weigh the same wherever they fall in a frame.
        for (var start = 0; start < s.Length; start += size / 2)
        {
            for (var i = 0; i < size; i++)
            {
                // Past the end the frame is filled with zeros, so short sounds and the last frames
                // still count.
                re[i] = start + i < s.Length ? s[start + i] * HannWindow[i] : 0;
                im[i] = 0;
            }
            Fft(re, im);
            // Bin 0 is left out, so a constant offset does not count as energy. The upper half
            // mirrors the lower for real input and would add nothing.
            for (var bin = 1; bin < size / 2; bin++)
            {
                var power = re[bin] * re[bin] + im[bin] * im[bin];
                total += power;
                if (bin >= cutBin) above += power;
            }
        }
        // Silence has no share to give, and dividing would yield NaN.
        return total == 0 ? 0 : above / total;
    }

    private const int FftSize = 2048;
    private static readonly double[] HannWindow =
        Enumerable.Range(0, FftSize).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FftSize)).ToArray();
    private static readonly double[] TwiddleCos =
        Enumerable.Range(0, FftSize / 2).Select(k => Math.Cos(-2 * Math.PI * k / FftSize)).ToArray();
    private static readonly double[] TwiddleSin =
        Enumerable.Range(0, FftSize / 2).Select(k => Math.Sin(-2 * Math.PI * k / FftSize)).ToArray();

    // In place, radix 2, on split real and imaginary parts with the turning factors looked up: the sound checks run
    // it over every clip, minutes of audio, in an unoptimised test build.
    private static void Fft(double[] re, double[] im)
    {
        // Must equal FftSize: the strides below index tables built for that length, and the
        // halving steps need a power of two.
        var n = re.Length;
        // Puts the input in bit-reversed order. j counts along with i but carries from the top bit
        // down: for n = 2048, i = 1, 2, 3 gives j = 1024, 512, 1536. Swapping only when i < j
        // keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var half = len / 2;
            // Shorter blocks take wider steps through the shared tables: length 2 uses entry 0
            // alone, and length 2048 uses them all.
            var stride = n / len;
            for (var i = 0; i < n; i += len)
            {
                for (var k = 0; k < half; k++)
                {
                    double wr = TwiddleCos[k * stride], wi = TwiddleSin[k * stride];
                    int a = i + k, b = a + half;
                    var vr = re[b] * wr - im[b] * wi;
                    var vi = re[b] * wi + im[b] * wr;
                    // The b half is written first because it needs the old value of a, which the
                    // next lines overwrite.
                    re[b] = re[a] - vr;
                    im[b] = im[a] - vi;
                    re[a] += vr;
                    im[a] += vi;
                }
            }
        }
    }
}
