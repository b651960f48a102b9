/*
 * Checks how voices are summed into a fixed-length buffer and how finished buffers are levelled,
 * clipped and faded. The mixer cases use tiny buffers whose sums can be done by hand, with and
 * without wrapping. The level functions change the array they are given, so those tests inspect
 * the same array afterwards, or clone it first when they need the input as well.
 */
using Precinct.Engine.Audio.Synthesis;
using Xunit;

namespace Precinct.Tests.Engine.Audio;

public class MixingTests
{
    [Theory]
    [InlineData(false, 0, new[] { 1f, 2, 3 }, new[] { 1f, 2, 3, 0, 0 })]
    [InlineData(false, 3, new[] { 1f, 2, 3 }, new[] { 0f, 0, 0, 1, 2 })] // runs off the end: dropped
    [InlineData(false, -1, new[] { 1f, 2, 3 }, new[] { 2f, 3, 0, 0, 0 })] // starts before the start: head dropped
    [InlineData(false, 9, new[] { 1f, 2, 3 }, new[] { 0f, 0, 0, 0, 0 })]
    [InlineData(true, 3, new[] { 1f, 2, 3 }, new[] { 3f, 0, 0, 1, 2 })] // the tail rings on into the start
    [InlineData(true, -1, new[] { 1f, 2, 3 }, new[] { 2f, 3, 0, 0, 1 })]
    [InlineData(true, 4, new[] { 1f, 2, 3, 4, 5, 6, 7 }, new[] { 2f + 7, 3, 4, 5, 1 + 6 })] // longer than the loop
    public void Voices_land_at_their_offsets(bool wrap, int offset, float[] voice, float[] expected)
    {
        // With five samples and wrap on, voice sample i lands on (offset + i) mod 5. For offset 4
        // and seven samples, the 1 and the 6 meet at index 4, and the 2 and the 7 at index 0.
        var mixer = new Mixer(5, wrap);
        mixer.Add(voice, offset);
        Assert.Equal(expected, mixer.Samples);
    }

    [Fact]
    public void Voices_sum_with_their_gains()
    {
        var mixer = new Mixer(4);
        mixer.Add([1f, 1, 1], 0, 0.5f);
        // Index 1 gets 1 * 0.5 from the first voice and 2 * 0.25 from this one, which makes 1.
        mixer.Add([2f, 2], 1, 0.25f);
        mixer.AddAt([4f], Synth.Seconds(3));
        Assert.Equal([0.5f, 1f, 1f, 4f], mixer.Samples);
    }

    [Theory]
    [InlineData(3.0)]
    [InlineData(9.0)]
    [InlineData(0.0)]
    public void Normalising_puts_the_peak_at_the_headroom(double headroom)
    {
        var s = Signal.Sine(440, 0.1, 0.2f);
        // The loudest sample is negative, so a peak taken without the absolute value would find
        // 0.2 and scale too far.
        s[100] = -0.35f;
        Levels.Normalise(s, headroom);
        Assert.Equal(-headroom, Levels.GainToDecibels(Levels.Peak(s)), 3);
        Assert.True(s[100] < 0);
    }

    [Fact]
    public void Normalising_silence_leaves_silence()
    {
        // The peak here is zero, so a gain worked out by dividing by it would turn the samples
        // into NaN and fail the check.
        var s = new float[100];
        Levels.Normalise(s, 3);
        Assert.All(s, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Soft_clipping_never_reaches_full_scale_and_leaves_quiet_sound_alone()
    {
        float[] s = [-100f, -2f, -0.5f, -0.01f, 0f, 0.01f, 0.5f, 2f, 100f];
        var clipped = (float[])s.Clone();
        Levels.SoftClip(clipped);

        Assert.All(clipped, x => Assert.True(Math.Abs(x) <= 1f));
        for (var i = 1; i < s.Length; i++) Assert.True(clipped[i] >= clipped[i - 1]); // keeps the order of levels
        for (var i = 0; i < s.Length; i++) Assert.Equal(-clipped[i], clipped[s.Length - 1 - i]); // and symmetry
        Assert.Equal(0.01f, clipped[5], 4);
    }

    [Fact]
    public void Fades_reach_exact_silence_at_the_edge_and_leave_the_middle()
    {
        var s = Enumerable.Repeat(0.8f, Synth.Samples(0.1)).ToArray();
        Levels.FadeIn(s, 0.01);
        Levels.FadeOut(s, 0.02);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        Assert.Equal(0.8f, s[s.Length / 2]);
        // Halfway through the 10 ms fade-in a straight ramp gives 0.4; the wide range leaves the
        // shape of the curve open.
        Assert.True(s[Synth.Samples(0.005)] is > 0.2f and < 0.6f);

        var tiny = new[] { 1f, 1f };
        Levels.FadeOut(tiny, 1); // a fade longer than the sound fades all of it
        Assert.Equal(0f, tiny[^1]);
    }

    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(-6.0206, 0.5)]
    [InlineData(-20.0, 0.1)]
    public void Decibels_and_gains_convert_both_ways(double db, double gain)
    {
        Assert.Equal(gain, Levels.DecibelsToGain(db), 4);
        Assert.Equal(db, Levels.GainToDecibels((float)gain), 3);
    }
}
