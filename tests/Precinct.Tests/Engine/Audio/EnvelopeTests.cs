/*
 * Checks the time-based curves that shape a synthesised sound: the Adsr and decay envelopes for
 * loudness, and sweep and vibrato for pitch. Most tests query a curve at chosen times and compare
 * it with the value its parameters imply; others walk along it in small steps to find jumps or
 * rises. Adsr also takes the hold time, after which the release begins, so the same envelope is
 * tried with notes let go in different phases.
 */
using Precinct.Engine.Audio.Synthesis;
using Xunit;

namespace Precinct.Tests.Engine.Audio;

public class EnvelopeTests
{
    private static float[] Levels(Adsr e, double hold)
    {
        // The 100 extra samples reach past the end of the envelope, so the caller also sees that
        // it stays silent there.
        var s = new float[Synth.Samples(e.Length(hold)) + 100];
        for (var i = 0; i < s.Length; i++) s[i] = e.LevelAt(Synth.Seconds(i), hold);
        return s;
    }

    [Theory]
    [InlineData(0.01, 0.1, 0.6, 0.2, 0.5)] // a held note
    [InlineData(0.003, 0.3, 0.0, 0.1, 1.0)] // struck: dies away while held
    [InlineData(0.05, 0.1, 0.8, 0.3, 0.02)] // let go during the attack
    [InlineData(0.01, 0.2, 0.5, 0.2, 0.08)] // let go during the decay
    [InlineData(0.02, 0.0, 1.0, 0.0, 0.3)] // no decay, no release
    public void Adsr_runs_from_silence_to_silence_without_jumps(double a, double d, float sustain, double r, double hold)
    {
        var e = new Adsr(a, d, sustain, r);
        var s = Levels(e, hold);

        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, e.LevelAt(e.Length(hold), hold));
        Assert.All(s, x => Assert.InRange(x, 0f, 1f));
        var allowedStep = r > 0 ? 0.05f : 1f; // with no release the note is meant to stop dead
        // Split at the moment of letting go, because only the release may be allowed a hard stop.
        // With r = 0 and full sustain the level falls from 1 to 0 in one step, yet attack and
        // decay must still be smooth.
        for (var i = 1; i < Synth.Samples(hold); i++) Assert.True(Math.Abs(s[i] - s[i - 1]) < 0.05f, $"jump at {i}");
        for (var i = Synth.Samples(hold); i < s.Length; i++) Assert.True(Math.Abs(s[i] - s[i - 1]) <= allowedStep, $"jump at {i}");
    }

    [Fact]
    public void Adsr_peaks_at_the_end_of_the_attack_and_then_holds_the_sustain()
    {
        var e = new Adsr(0.02, 0.1, 0.4f, 0.2);
        Assert.Equal(1f, e.LevelAt(0.02, 1), 3);
        Assert.Equal(0.4f, e.LevelAt(0.5, 1), 5);
        // 0.07 s lies midway through the decay, which runs from 0.02 to 0.12 s.
        Assert.True(e.LevelAt(0.07, 1) is > 0.4f and < 1f);
    }

    [Theory]
    [InlineData(0.003, 0.3, 0.0, 0.1, 1.0)]
    [InlineData(0.003, 0.3, 0.0, 0.1, 0.1)]
    [InlineData(0.01, 0.1, 0.6, 0.2, 0.5)]
    public void Adsr_is_silent_from_where_it_says_a_renderer_may_stop(double a, double d, float sustain, double r, double hold)
    {
        var e = new Adsr(a, d, sustain, r);
        // With zero sustain the sound can end long before the note does: attack and decay take
        // 0.303 s of a 1 s hold. The loop then steps every half millisecond to 10 ms past the full
        // length, so no later phase may sound again.
        var stop = e.SilentAfter(hold);
        Assert.True(stop <= e.Length(hold));
        for (var t = stop; t <= e.Length(hold) + 0.01; t += 0.0005) Assert.True(e.LevelAt(t, hold) < 1e-6f, $"sounds at {t}");
    }

    [Theory]
    [InlineData(0.005, 0.05, 1.0)]
    [InlineData(0.001, 0.01, 0.1)]
    [InlineData(0.02, 0.5, 0.6)] // time constant near the length: bent hard to still reach zero
    public void Decay_starts_and_ends_silent_and_peaks_after_the_attack(double attack, double tau, double length)
    {
        // In the third case a plain exponential would still stand at exp(-0.58 / 0.5), about 0.31,
        // at the end, so the curve has to be bent to reach zero.
        var e = new DecayEnvelope(attack, tau, length);
        Assert.Equal(0f, e.LevelAt(0));
        Assert.Equal(1f, e.LevelAt(attack), 3);
        Assert.Equal(0f, e.LevelAt(length));
        Assert.True(e.LevelAt(length - 0.0001) < 0.01f);
        var previous = 1f;
        for (var t = attack; t < length; t += 0.001) Assert.True(e.LevelAt(t) <= previous + 1e-6f, $"rises at {t}");
    }

    [Fact]
    public void Decay_falls_by_e_over_one_time_constant_when_the_sound_is_long()
    {
        var e = new DecayEnvelope(0.001, 0.05, 2.0);
        // 0.051 s is the attack plus one time constant, where exp(-1) is about 0.37. The length of
        // 40 time constants keeps the bend towards zero from showing at two decimals.
        Assert.Equal(Math.Exp(-1), e.LevelAt(0.051), 2);
    }

    [Fact]
    public void Applying_an_envelope_shapes_a_buffer_sample_by_sample()
    {
        // On a buffer of ones the result is the envelope itself, so a sample can be compared
        // directly with LevelAt.
        var ones = Enumerable.Repeat(1f, Synth.Samples(0.3)).ToArray();
        var adsr = new Adsr(0.01, 0.05, 0.5f, 0.1);
        adsr.Apply(ones, 0.2);
        Assert.Equal(0f, ones[0]);
        Assert.Equal(adsr.LevelAt(Synth.Seconds(4000), 0.2), ones[4000]);
        Assert.True(Math.Abs(ones[^1]) < 0.01f);
    }

    [Theory]
    [InlineData(SweepCurve.Exponential, 200, 800, 400)] // halfway is the geometric mean: an octave of two
    [InlineData(SweepCurve.Linear, 200, 800, 500)]
    public void Sweeps_move_along_their_curve_then_stay(SweepCurve curve, double from, double to, double middle)
    {
        // Halfway, the exponential curve gives sqrt(200 * 800) = 400 and the linear one (200 +
        // 800) / 2 = 500.
        var sweep = new Sweep(from, to, 0.2, curve);
        Assert.Equal(from, sweep.At(0), 6);
        Assert.Equal(middle, sweep.At(0.1), 6);
        Assert.Equal(to, sweep.At(0.2), 6);
        Assert.Equal(to, sweep.At(5), 6);
    }

    [Fact]
    public void Vibrato_fades_in_and_wobbles_by_its_depth()
    {
        var v = new Vibrato(5, 1, 0.2);
        Assert.InRange(v.FactorAt(0.01), 0.999, 1.002); // barely started fading in
        // Looks at one second from the end of the fade-in, where the swing is full; a depth of 1
        // means one semitone, a factor of about 1.059.
        var widest = Enumerable.Range(0, 2000).Select(i => v.FactorAt(0.2 + i / 2000.0)).Max();
        Assert.Equal(Math.Pow(2, 1 / 12.0), widest, 3);
    }
}
