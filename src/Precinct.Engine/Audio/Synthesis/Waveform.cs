namespace Precinct.Engine.Audio.Synthesis;

public enum Waveform
{
    Sine,
    Triangle,
    /// <summary>A square whose edges are rounded by <see cref="Oscillator.Softness"/>; hard edges buzz and alias.</summary>
    Square,
    /// <summary>A rising ramp whose drop is eased over a short stretch of the cycle, for the same reason.</summary>
    Saw,
}
