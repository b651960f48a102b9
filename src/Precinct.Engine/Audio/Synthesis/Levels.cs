namespace Precinct.Engine.Audio.Synthesis;

/// <summary>Loudness and edge handling for finished buffers: peaks, normalising, soft clipping and fades.</summary>
public static class Levels
{
    public static float DecibelsToGain(double decibels) => (float)Math.Pow(10, decibels / 20);

    public static double GainToDecibels(float gain) => 20 * Math.Log10(Math.Max(gain, 1e-12f));

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        var peak = 0f;
        foreach (var s in buffer) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.IsEmpty) return 0f;
        double sum = 0;
        foreach (var s in buffer) sum += (double)s * s;
        return (float)Math.Sqrt(sum / buffer.Length);
    }

    public static void Scale(Span<float> buffer, float gain)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>
    /// Scales so the loudest sample sits <paramref name="headroomDecibels"/> below full scale, which keeps every clip of a
    /// kind equally loud and leaves room for several to play at once. Silence stays silent.
    /// </summary>
    public static void Normalise(Span<float> buffer, double headroomDecibels)
    {
        var peak = Peak(buffer);
        if (peak <= 0) return;
        Scale(buffer, DecibelsToGain(-Math.Abs(headroomDecibels)) / peak);
    }

    /// <summary>
    /// Rounds off peaks (tanh) so a few loud overlaps don't decide the level of the whole sound; quiet parts pass almost
    /// unchanged. <paramref name="drive"/> above 1 rounds more. Never exceeds full scale; normalise afterwards.
    /// </summary>
    public static void SoftClip(Span<float> buffer, float drive = 1f)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * drive);
    }

    /// <summary>Raises the first <paramref name="seconds"/> from silence along a raised cosine.</summary>
    public static void FadeIn(Span<float> buffer, double seconds)
    {
        var n = Math.Min(buffer.Length, Synth.Samples(seconds));
        for (var i = 0; i < n; i++) buffer[i] *= (float)Adsr.RaisedCosine((double)i / n);
    }

    /// <summary>Lowers the last <paramref name="seconds"/> to silence, ending on an exact zero.</summary>
    public static void FadeOut(Span<float> buffer, double seconds)
    {
        var n = Math.Min(buffer.Length, Synth.Samples(seconds));
        var start = buffer.Length - n;
        for (var i = 0; i < n; i++) buffer[start + i] *= (float)Adsr.RaisedCosine((double)(n - 1 - i) / n);
    }
}
