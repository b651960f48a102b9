using Precinct.Engine.Audio;
using Precinct.Engine.Audio.Synthesis;

namespace Precinct.Game.Sounds;

/// <summary>How a place's own clips are levelled, so every place's effects and tunes sit at one loudness.</summary>
internal static class PlaceClips
{
    private const double EffectHeadroom = 3;
    private const double MusicHeadroom = 9;
    private const double EffectLoudnessCeiling = -12; // dBFS RMS: a steady loop at full peak sounds far louder than a tap

    /// <summary>An effect, made on first use: faded at its edges unless it loops, then levelled.</summary>
    internal static Lazy<AudioClip> Effect(string name, Func<float[]> build, bool loop = false) => new(() =>
    {
        var samples = build();
        if (!loop)
        {
            Levels.FadeIn(samples, 0.002);
            Levels.FadeOut(samples, 0.008);
        }
        Levels.Normalise(samples, EffectHeadroom);
        var ceiling = Levels.DecibelsToGain(EffectLoudnessCeiling);
        var rms = Levels.Rms(samples);
        if (rms > ceiling) Levels.Scale(samples, ceiling / rms);
        return Synth.ToClip(name, samples);
    });

    /// <summary>A tune, made when first played, with the music's headroom.</summary>
    internal static Lazy<AudioClip> Tune(string name, Func<float[]> build) => new(() => new AudioClip(name, () =>
    {
        var samples = build();
        Levels.Normalise(samples, MusicHeadroom);
        return samples;
    }, Synth.SampleRate));
}
