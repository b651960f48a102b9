/*
 * Checks the noise generators statistically, since single samples cannot be predicted: peak, mean
 * and RMS for white noise, and the share of energy on either side of the band for filtered noise.
 * Seeds make the runs repeatable, so a result does not vary between runs.
 */
using Precinct.Engine.Audio.Synthesis;
using Xunit;

namespace Precinct.Tests.Engine.Audio;

public class NoiseTests
{
    /// <summary>
    /// AddWhite adds to what is there, so the new, zeroed array makes the result the noise alone.
    /// </summary>
    private static float[] White(uint seed, int n = 20000)
    {
        var s = new float[n];
        Noise.AddWhite(s, seed);
        return s;
    }

    [Fact]
    public void The_same_seed_gives_the_same_noise_and_another_seed_other_noise()
    {
        Assert.Equal(White(42), White(42));
        Assert.NotEqual(White(42), White(43));
    }

    [Theory]
    [InlineData(0u)] // a zero state would stick at zero for ever
    [InlineData(1u)]
    [InlineData(0xFFFFFFFFu)]
    public void White_noise_spreads_evenly_over_the_whole_range(uint seed)
    {
        var s = White(seed);
        Assert.InRange(Levels.Peak(s), 0.99f, 1f);
        Assert.InRange(Signal.Mean(s), -0.02, 0.02);
        Assert.InRange(Levels.Rms(s), 0.55f, 0.6f); // 1/√3 for an even spread
    }

    [Fact]
    public void Band_noise_keeps_its_energy_between_the_edges()
    {
        var s = new float[Synth.SampleRate];
        Noise.AddBand(s, 7, 500, 2000);

        // The limits lie two octaves outside the band, at 2000 * 4 and 500 / 4, which leaves room
        // for the filter's slopes.
        Assert.True(Signal.EnergyAbove(s, 8000) < 0.02, $"above 8 kHz: {Signal.EnergyAbove(s, 8000):0.000}");
        Assert.True(1 - Signal.EnergyAbove(s, 125) < 0.02, $"below 125 Hz: {1 - Signal.EnergyAbove(s, 125):0.000}");
        Assert.True(Signal.EnergyAbove(White(7, Synth.SampleRate), 8000) > 0.5); // what it was before filtering
    }
}
