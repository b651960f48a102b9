namespace Precinct.Engine.Audio.Synthesis;

/// <summary>Turning rendered sound into a clip that repeats without a click where its end meets its start.</summary>
public static class Loop
{
    /// <summary>
    /// Closes a loop of <paramref name="loopLength"/> samples from a render that ran on past it: the overrun is faded
    /// out over the loop's head while the head fades in. The last sample of the loop is then followed, on repeat, by
    /// what really followed it in the render. The fade is linear because looped material is mostly the same signal on
    /// both sides of the seam, where linear gains sum to a steady level.
    /// </summary>
    public static float[] Close(ReadOnlySpan<float> rendered, int loopLength)
    {
        if (loopLength <= 0 || loopLength > rendered.Length)
            throw new ArgumentOutOfRangeException(nameof(loopLength));
        var result = rendered[..loopLength].ToArray();
        var fade = Math.Min(rendered.Length - loopLength, loopLength);
        for (var i = 0; i < fade; i++)
        {
            var head = (float)(i + 1) / (fade + 1);
            result[i] = result[i] * head + rendered[loopLength + i] * (1 - head);
        }
        return result;
    }

    /// <summary>
    /// The factor to scale a pitch curve by so that an oscillator following it completes a whole number of cycles in
    /// <paramref name="samples"/> samples, and so ends on the phase it started with. Sums the frequency exactly as
    /// <see cref="Oscillator"/> accumulates it.
    /// </summary>
    public static double WholeCycleScale(Func<double, double> hzAt, int samples)
    {
        double cycles = 0;
        for (var i = 0; i < samples; i++) cycles += hzAt(Synth.Seconds(i)) / Synth.SampleRate;
        return cycles <= 0 ? 1 : Math.Max(1, Math.Round(cycles)) / cycles;
    }

    /// <summary>
    /// Filters a finished loop so that it still joins: the filter first hears the loop once to settle into the state it
    /// will have on every repeat, then filters it for real. Filtering from a cold start would leave the head different
    /// from what follows the tail.
    /// </summary>
    public static void FilterSeamless<TFilter>(Span<float> loop, ref TFilter filter) where TFilter : struct, ISampleFilter
    {
        foreach (var s in loop) filter.Process(s);
        for (var i = 0; i < loop.Length; i++) loop[i] = filter.Process(loop[i]);
    }
}
