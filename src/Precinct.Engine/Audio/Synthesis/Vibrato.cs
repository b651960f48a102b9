namespace Precinct.Engine.Audio.Synthesis;

/// <summary>A gentle pitch wobble: <see cref="Depth"/> in semitones, fading in over <see cref="Delay"/> seconds.</summary>
public readonly record struct Vibrato(double Rate, double Depth, double Delay = 0)
{
    public static readonly Vibrato None = default;

    private const double Semitone = 0.057762265046662105; // ln 2 / 12

    /// <summary>The factor to multiply a frequency by at <paramref name="time"/>.</summary>
    public double FactorAt(double time)
    {
        if (Depth == 0 || Rate <= 0) return 1;
        var amount = Delay > 0 ? Math.Clamp(time / Delay, 0, 1) : 1;
        return MathF.Exp((float)(amount * Depth * Semitone) * MathF.Sin((float)(2 * Math.PI * (Rate * time % 1))));
    }
}
