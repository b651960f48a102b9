/*
 * Checks the lock-up's synthesised clips for names, format, length, loudness, treble and clean
 * ends. xUnit builds one BuiltLockUpSounds for the class and hands it to each test, so the clips
 * are shared rather than made again per test. Lengths serves twice, as the expected list of names
 * and as the rows of the per-clip theory, so a clip added to the sounds needs a row there.
 */
using Precinct.Engine.Audio;
using Precinct.Engine.Audio.Synthesis;
using Precinct.Game.Scenes.LockUp;
using Xunit;
using Precinct.Tests.Engine.Audio;

namespace Precinct.Tests.Scenes.LockUp;

public sealed class BuiltLockUpSounds
{
    public LockUpSounds Sounds { get; } = new();
    /// <summary>
    /// ToList forces the lazy Select to run, so every clip's samples are read before the first
    /// test.
    /// </summary>
    public BuiltLockUpSounds() => _ = Sounds.All.Select(c => c.Samples).ToList();
}

/// <summary>The lock-up's own sounds meet the rules every sound of the game keeps.</summary>
public sealed class LockUpSoundsTests(BuiltLockUpSounds built) : IClassFixture<BuiltLockUpSounds>
{
    private LockUpSounds Sounds => built.Sounds;

    /// <summary>
    /// Clip name, then the least and greatest Length allowed, both ends included.
    /// </summary>
    public static TheoryData<string, double, double> Lengths => new()
    {
        { "lockup-music", 16, 30 }, { "cell-door-slide", 0.5, 1.2 }, { "cell-door-roll", 0.5, 2 }, { "twinkle", 0.5, 2.5 }, { "bunk-squeak", 0.2, 0.6 }, { "tray-hatch", 0.4, 1 },
        { "screw-turn", 0.5, 2 }, { "bar-clank", 0.3, 1 }, { "pliers-pull", 0.6, 1.5 }, { "lock-click", 0.2, 0.6 },
        { "brush-sweep", 0.5, 2 }, { "sponge-scrub", 0.5, 2 }, { "soap-bubbles", 0.5, 2 },
    };

    private AudioClip Clip(string name) => Sounds.All.Single(c => c.Name == name);

    [Fact]
    public void Every_clip_is_listed_once_and_built_once()
    {
        // Both sides are sorted, so order is free, but a missing, extra or repeated name fails.
        Assert.Equal(Lengths.Select(row => (string)row[0]).Order(), Sounds.All.Select(c => c.Name).Order());
        Assert.Same(Sounds.ScrewTurn, Sounds.ScrewTurn);
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_clip_is_soft_mono_and_of_a_sensible_length(string name, double min, double max)
    {
        var clip = Clip(name);
        Assert.Equal(Synth.SampleRate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, min, max);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 1f));
        var peak = Levels.GainToDecibels(Levels.Peak(clip.Samples));
        var loudness = Levels.GainToDecibels(Levels.Rms(clip.Samples));
        // Music must peak at -9 dB to one decimal place; other clips get a range, with 0.01 dB of
        // slack at the -3 peak and -12 RMS limits.
        if (clip == Sounds.Music) Assert.Equal(-9, peak, 1);
        else
        {
            Assert.InRange(peak, -10, -2.99);
            Assert.True(loudness <= -11.99, $"{name} too loud: {loudness:0.0} dB RMS");
        }
        var share = Signal.EnergyAbove(clip.Samples, 8000);
        Assert.True(share < 0.01, $"{name}: {share:P2} of its energy above 8 kHz");
    }

    [Fact]
    public void Loops_join_without_a_jump_and_one_shots_end_in_silence()
    {
        foreach (var clip in Sounds.All)
        {
            var s = clip.Samples;
            if (Sounds.Loops.Contains(clip))
            {
                // The step a listener hears when the last sample runs into the first. It may be
                // half as large again as the clip's 99% step, plus a sliver for near-silent clips:
                // a usual step of 0.02 allows 0.0301.
                var seam = Math.Abs(s[0] - s[^1]);
                var usual = Signal.StepQuantile(s, 0.99);
                Assert.True(seam <= usual * 1.5f + 1e-4f, $"{clip.Name}: seam {seam:0.0000}, usual step {usual:0.0000}");
            }
            else Assert.True(Math.Abs(s[0]) < 1e-3f && Math.Abs(s[^1]) < 1e-3f, $"{clip.Name} clicks: {s[0]} … {s[^1]}");
        }
    }
}
