namespace Precinct.Engine.Audio.Synthesis;

/// <summary>
/// A one-pole low-pass (6 dB per octave): gentle enough never to ring, which is what softening a child's sound needs.
/// Chain two for a steeper slope.
/// </summary>
public struct OnePoleLowPass : ISampleFilter
{
    private float _coefficient;
    private float _state;

    public OnePoleLowPass(double cutoffHz)
    {
        _coefficient = CoefficientFor(cutoffHz);
        _state = 0;
    }

    /// <summary>Moves the cutoff without resetting the state, so it can be swept while sound runs through it.</summary>
    public void SetCutoff(double cutoffHz) => _coefficient = CoefficientFor(cutoffHz);

    public float Process(float input)
    {
        _state += _coefficient * (input - _state);
        return _state;
    }

    public void Process(Span<float> buffer)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
    }

    internal static float CoefficientFor(double cutoffHz)
    {
        var hz = Math.Clamp(cutoffHz, 1.0, Synth.SampleRate * 0.49);
        return (float)(1 - Math.Exp(-2 * Math.PI * hz / Synth.SampleRate));
    }
}
