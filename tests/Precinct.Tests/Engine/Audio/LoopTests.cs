/*
 * Checks that audio loops repeat without a seam, in three ways: closing a longer render over its
 * own start, scaling a pitch curve to whole cycles, and filtering a loop as if it were already
 * repeating. The tests build their input with the synthesis code itself and compare the samples
 * around the join, with the largest step in the render as the yardstick for a click.
 */
using Precinct.Engine.Audio.Synthesis;
using Xunit;

namespace Precinct.Tests.Engine.Audio;

public class LoopTests
{
    [Fact]
    public void Closing_a_loop_makes_its_start_follow_its_end_as_the_render_did()
    {
        // The render runs 0.2 s past the loop length, so rendered[length] exists and can serve as
        // the model for what should follow the loop's last sample.
        var rendered = new float[Synth.Samples(1.2)];
        Noise.AddBand(rendered, 5, 100, 3000);
        var length = Synth.Samples(1.0);
        var loop = Loop.Close(rendered, length);

        Assert.Equal(length, loop.Length);
        Assert.Equal(rendered[length - 1], loop[^1]); // the end is untouched...
        Assert.Equal(rendered[length], loop[0], 2); // ...and on repeat is followed by what followed it
        Assert.True(Math.Abs(loop[0] - loop[^1]) <= Signal.MaxStep(rendered) * 1.01f);
        Assert.Equal(rendered[length / 2], loop[length / 2]); // past the crossfade nothing changes
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(101)]
    public void A_loop_must_fit_in_its_render(int length) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Loop.Close(new float[100], length));

    [Fact]
    public void A_pitch_curve_scaled_to_whole_cycles_ends_on_its_starting_phase()
    {
        Func<double, double> curve = t => 440 + 150 * Math.Sin(2 * Math.PI * t / 1.2) + 37.3 * t;
        var samples = Synth.Samples(2.4);
        // Over 2.4 s the sine term cancels (two full periods), leaving 440 * 2.4 + 37.3 * 2.4² / 2
        // = 1163.42 cycles; reaching 1163 takes a scale of about 0.9996.
        var scale = Loop.WholeCycleScale(curve, samples);
        Assert.InRange(scale, 0.99, 1.01);

        // One sample more than the loop, so that s[samples] is where the repeat would begin.
        var s = new float[samples + 1];
        Tone.Add(s, Waveform.Sine, t => curve(t) * scale);
        Assert.True(Math.Abs(s[samples] - s[0]) < 2e-3f, $"phase left over: {s[samples]}");
    }

    [Fact]
    public void Filtering_a_loop_seamlessly_gives_what_it_sounds_like_on_repeat()
    {
        var tune = new NoteSequence(120);
        tune.AddTrack(Instruments.Pluck).Phrase(0, "C4 E4 G4 C5/1.2");
        var loop = SequenceRenderer.Render(tune, 4, loop: true);

        // What the listener hears the second time round: the loop twice through a filter, second half.
        var twice = loop.Concat(loop).ToArray();
        new BandFilter(300, 2000).Process(twice);

        var filter = new BandFilter(300, 2000);
        Loop.FilterSeamless(loop, ref filter);
        for (var i = 0; i < loop.Length; i += 97) Assert.Equal(twice[loop.Length + i], loop[i], 4);
    }
}
