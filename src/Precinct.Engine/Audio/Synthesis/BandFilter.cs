/*
 * Narrows a signal to a band by passing each sample through four one-pole stages in series, each
 * feeding the next.
 */
namespace Precinct.Engine.Audio.Synthesis;

/// <summary>Two high-pass poles then two low-pass poles: a soft band with no resonance to whistle.</summary>
public struct BandFilter : ISampleFilter
{
    private OnePoleHighPass _high1, _high2;
    private OnePoleLowPass _low1, _low2;

    public BandFilter(double lowHz, double highHz)
    {
        _high1 = new OnePoleHighPass(lowHz);
        _high2 = new OnePoleHighPass(lowHz);
        _low1 = new OnePoleLowPass(highHz);
        _low2 = new OnePoleLowPass(highHz);
    }

    /// <summary>
    /// Retunes the existing stages; both poles of a pair share one cutoff.
    /// </summary>
    public void SetBand(double lowHz, double highHz)
    {
        _high1.SetCutoff(lowHz);
        _high2.SetCutoff(lowHz);
        _low1.SetCutoff(highHz);
        _low2.SetCutoff(highHz);
    }

    public float Process(float input) => _low2.Process(_low1.Process(_high2.Process(_high1.Process(input))));

    /// <summary>
    /// Overwrites the buffer in place and in order, since filter state carries over between
    /// samples.
    /// </summary>
    public void Process(Span<float> buffer)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
    }
}
