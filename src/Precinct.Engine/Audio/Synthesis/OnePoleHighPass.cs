namespace Precinct.Engine.Audio.Synthesis;

/// <summary>
/// A one-pole high-pass: the input less its own low-passed part. Clears rumble and the slow offset noisy sources
/// build up, which would otherwise show as a jump where a loop joins.
/// </summary>
public struct OnePoleHighPass : ISampleFilter
{
    private OnePoleLowPass _low;

    public OnePoleHighPass(double cutoffHz) => _low = new OnePoleLowPass(cutoffHz);

    public void SetCutoff(double cutoffHz) => _low.SetCutoff(cutoffHz);

    public float Process(float input) => input - _low.Process(input);

    public void Process(Span<float> buffer)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
    }
}
