/*
 * Measures filters by running sine waves through them and comparing loudness before and after.
 * Frequencies well below, at and well above a cutoff show what passes and what is cut, and a last
 * test moves the cutoff while sound is running.
 */
using Precinct.Engine.Audio.Synthesis;
using Xunit;

namespace Precinct.Tests.Engine.Audio;

public class FilterTests
{
    public enum Kind { LowPass, HighPass, Band }

    /// <summary>Steady-state gain (output RMS over input RMS) of a filter for a sine.</summary>
    private static double Gain(Kind kind, double hz)
    {
        var s = Signal.Sine(hz, 0.5);
        // Must be measured before the switch, since Process overwrites the buffer. Both readings
        // skip the first 0.1 s, which keeps the filter's settling out of the ratio.
        var input = Levels.Rms(s.AsSpan(Synth.Samples(0.1)));
        switch (kind)
        {
            case Kind.LowPass: new OnePoleLowPass(1000).Process(s); break;
            case Kind.HighPass: new OnePoleHighPass(1000).Process(s); break;
            case Kind.Band: new BandFilter(500, 2000).Process(s); break;
        }
        return Levels.Rms(s.AsSpan(Synth.Samples(0.1))) / input;
    }

    [Theory]
    [InlineData(Kind.LowPass, 100, 0.95, 1.0)]
    [InlineData(Kind.LowPass, 1000, 0.6, 0.8)] // about -3 dB at the cutoff
    [InlineData(Kind.LowPass, 10000, 0.0, 0.15)]
    [InlineData(Kind.HighPass, 100, 0.0, 0.15)]
    [InlineData(Kind.HighPass, 1000, 0.6, 0.8)]
    [InlineData(Kind.HighPass, 10000, 0.9, 1.0)]
    [InlineData(Kind.Band, 1000, 0.55, 0.75)]
    [InlineData(Kind.Band, 60, 0.0, 0.05)]
    [InlineData(Kind.Band, 15000, 0.0, 0.05)]
    public void Filters_pass_and_cut_where_they_should(Kind kind, double hz, double min, double max) =>
        Assert.InRange(Gain(kind, hz), min, max);

    [Fact]
    public void Moving_the_cutoff_mid_stream_does_not_jump()
    {
        var s = Signal.Sine(200, 0.2);
        var before = Signal.MaxStep(s);
        var filter = new OnePoleLowPass(8000);
        for (var i = 0; i < s.Length; i++)
        {
            // The filter keeps its state across the change; the largest step between samples may
            // exceed the untouched sine's by 5 % at most.
            if (i == s.Length / 2) filter.SetCutoff(300);
            s[i] = filter.Process(s[i]);
        }
        Assert.True(Signal.MaxStep(s) <= before * 1.05);
    }
}
