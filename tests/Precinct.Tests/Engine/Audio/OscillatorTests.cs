/*
 * Checks the oscillator's wave shapes for pitch, level, centring, a silent start, brightness and
 * continuity. Most tests call Next once per sample with the frequency wanted at that moment,
 * because the oscillator carries its phase from call to call; the start value is read through the
 * stateless Evaluate instead.
 */
using Precinct.Engine.Audio.Synthesis;
using Xunit;

namespace Precinct.Tests.Engine.Audio;

public class OscillatorTests
{
    public static TheoryData<Waveform, double> ShapesAndPitches()
    {
        // Walking the enum brings a newly added shape under the test without a change here.
        var data = new TheoryData<Waveform, double>();
        foreach (var shape in Enum.GetValues<Waveform>())
            foreach (var hz in new[] { 55.0, 440.0, 1760.0 })
                data.Add(shape, hz);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShapesAndPitches))]
    public void Every_shape_cycles_at_its_frequency_within_full_scale_and_centred(Waveform shape, double hz)
    {
        // The buffer is one second long, so the count of rising crossings is the frequency in
        // hertz, give or take one at the ends.
        var s = new float[Synth.SampleRate];
        var osc = new Oscillator(shape, 0.3f);
        for (var i = 0; i < s.Length; i++) s[i] = osc.Next(hz);

        Assert.InRange(Signal.RisingZeroCrossings(s), hz - 1, hz + 1);
        Assert.InRange(Levels.Peak(s), 0.9f, 1f);
        Assert.InRange(Signal.Mean(s), -0.01, 0.01);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void Every_shape_starts_at_zero_so_a_fresh_voice_does_not_click(Waveform shape) =>
        Assert.Equal(0f, Oscillator.Evaluate(shape, 0, 0.3f), 3);

    [Theory]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void Softness_takes_brightness_out(Waveform shape)
    {
        // Share of energy above 3 kHz in half a second at 220 Hz, measured on a fresh oscillator
        // so that no phase carries over.
        double Bright(float softness)
        {
            var s = new float[Synth.SampleRate / 2];
            var osc = new Oscillator(shape, softness);
            for (var i = 0; i < s.Length; i++) s[i] = osc.Next(220);
            return Signal.EnergyAbove(s, 3000);
        }

        Assert.True(Bright(1f) < Bright(0f) * 0.5, $"soft {Bright(1f):0.0000} vs hard {Bright(0f):0.0000}");
    }

    [Fact]
    public void Changing_pitch_keeps_the_wave_continuous()
    {
        // A jump in frequency must only change how fast the phase moves, never where it is.
        var s = new float[4000];
        var osc = new Oscillator(Waveform.Sine);
        // The switch falls mid-cycle, 12.09 cycles in. Phase computed as hz * i / rate would leap
        // there from about 0.53 to 1.0 in level, far beyond the limit of 0.128 below.
        for (var i = 0; i < s.Length; i++) s[i] = osc.Next(i < 1777 ? 300 : 900);

        var steepest = 2 * Math.PI * 900 / Synth.SampleRate;
        Assert.True(Signal.MaxStep(s) <= steepest * 1.01, $"step {Signal.MaxStep(s)}");
    }
}
