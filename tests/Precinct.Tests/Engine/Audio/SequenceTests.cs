/*
 * Checks that tunes written in beats are rendered at the right samples. A NoteSequence holds the
 * tempo and tracks, a Track collects notes singly or from a phrase, and SequenceRenderer asks the
 * track's instrument to play them into the output. Most tests plug in an instrument that leaves
 * marks instead of sound, so timing can be read off the buffer exactly.
 */
using Precinct.Engine.Audio.Synthesis;
using Xunit;

namespace Precinct.Tests.Engine.Audio;

public class SequenceTests
{
    /// <summary>Marks the first and last sample of every note it plays and remembers what it was asked.</summary>
    private sealed class MarkingInstrument(double tail = 0) : Instrument
    {
        public List<NoteContext> Played { get; } = new();
        public override double Tail => tail;

        public override void Play(Span<float> output, in NoteContext note)
        {
            Played.Add(note);
            // The start mark of 1 and the end mark of 0.5 differ so that Onsets can tell them
            // apart. Both are added, not assigned, so marks from overlapping notes add up.
            output[0] += 1;
            output[^1] += 0.5f;
        }
    }

    /// <summary>
    /// A value of 1 or more counts as a start. Two end marks on one sample would also reach 1, so
    /// tunes read this way must not let notes end together.
    /// </summary>
    private static int[] Onsets(float[] s) =>
        Enumerable.Range(0, s.Length).Where(i => s[i] >= 1f).ToArray();

    /// <summary>
    /// A beat lasts 60 / tempo seconds at 44100 samples a second: at tempo 90, beat 1 falls on 60 /
    /// 90 * 44100 = 29400.
    /// </summary>
    [Theory]
    [InlineData(120, new[] { 0.0, 1.0, 2.5 }, new[] { 0, 22050, 55125 })]
    [InlineData(90, new[] { 0.0, 1.0, 3.0 }, new[] { 0, 29400, 88200 })]
    [InlineData(100, new[] { 0.25, 7.0 }, new[] { 6615, 185220 })]
    public void Notes_start_on_the_sample_their_beat_falls_on(double tempo, double[] beats, int[] samples)
    {
        var tune = new NoteSequence(tempo);
        var track = tune.AddTrack(new MarkingInstrument());
        foreach (var beat in beats) track.Add(beat, 0.5, 60);

        Assert.Equal(samples, Onsets(SequenceRenderer.Render(tune)));
    }

    [Fact]
    public void Instruments_hear_the_pitch_hold_and_velocity_of_each_note()
    {
        var tune = new NoteSequence(120);
        var instrument = new MarkingInstrument();
        // Times are in beats, and at tempo 120 a beat is half a second, so the holds of 2 and 0.5
        // beats reach the instrument as 1 and 0.25 seconds.
        tune.AddTrack(instrument).Add(0, 2, "A4", 0.5f).Add(2, 0.5, 81);
        SequenceRenderer.Render(tune);

        Assert.Equal(440, instrument.Played[0].Frequency, 6);
        Assert.Equal(1.0, instrument.Played[0].Hold, 6);
        Assert.Equal(0.5f, instrument.Played[0].Velocity);
        Assert.Equal(880, instrument.Played[1].Frequency, 6);
        Assert.Equal(0.25, instrument.Played[1].Hold, 6);
        Assert.NotEqual(instrument.Played[0].Seed, instrument.Played[1].Seed);
    }

    [Fact]
    public void A_render_lasts_until_the_last_note_has_rung_out()
    {
        var tune = new NoteSequence(120);
        tune.AddTrack(new MarkingInstrument(tail: 0.25)).Add(1, 1, 60);
        var s = SequenceRenderer.Render(tune);

        Assert.Equal(Synth.Samples(0.5 + 0.5 + 0.25), s.Length);
        // The end mark on the very last sample shows that the render neither cuts the tail nor
        // pads it.
        Assert.Equal(0.5f, s[^1]);
    }

    [Fact]
    public void A_loop_is_exactly_its_beats_long_and_its_last_note_rings_on_into_the_start()
    {
        var tune = new NoteSequence(120);
        // The note starts at 1.75 s and lasts 0.25 s plus a tail of 0.5 s, so it ends at 2.5 s. In
        // a 2 s loop its end mark wraps round to sample 22049, just before 0.5 s.
        tune.AddTrack(new MarkingInstrument(tail: 0.5)).Add(3.5, 0.5, 60);
        var s = SequenceRenderer.Render(tune, lengthBeats: 4, loop: true);

        Assert.Equal(Synth.Samples(2.0), s.Length);
        Assert.Equal([Synth.Samples(1.75)], Onsets(s));
        var noteLength = Synth.Samples(0.25 + 0.5);
        Assert.Equal(0.5f, s[(Synth.Samples(1.75) + noteLength - 1) % s.Length]);
    }

    [Fact]
    public void A_loop_needs_a_length() =>
        Assert.Throws<ArgumentException>(() => SequenceRenderer.Render(new NoteSequence(120), loop: true));

    [Fact]
    public void A_real_instrument_is_silent_before_its_note_and_sounds_straight_after()
    {
        var tune = new NoteSequence(120);
        tune.AddTrack(Instruments.Marimba).Add(1, 1, "C5");
        var s = SequenceRenderer.Render(tune);

        Assert.All(s[..22050], x => Assert.Equal(0f, x));
        Assert.True(Levels.Peak(s.AsSpan(22050, Synth.Samples(0.02))) > 0.3f);
    }

    [Fact]
    public void Phrases_read_notes_chords_and_rests_one_after_another()
    {
        // A word without a length takes one beat, rests included, and a chord's notes share one
        // start and length. From beat 2 the starts run 2, 3, 3.5 (the rest), 4.5 and 6.5, and the
        // last note ends at 6.75.
        var track = new Track(new MarkingInstrument()).Phrase(2, "C4 E4/0.5 - G4+B4/2 Bb3/0.25");

        Assert.Equal(
            [new Note(2, 1, 60), new Note(3, 0.5, 64), new Note(4.5, 2, 67), new Note(4.5, 2, 71), new Note(6.5, 0.25, 58)],
            track.Notes);
        Assert.Equal(6.75, track.EndBeat);
    }

    [Theory]
    [InlineData("C4/x")]
    [InlineData("C4/0")]
    [InlineData("C4/-1")]
    [InlineData("Q4")]
    [InlineData("C4+")]
    public void Phrases_with_bad_words_are_refused(string phrase) =>
        Assert.Throws<FormatException>(() => new Track(new MarkingInstrument()).Phrase(0, phrase));
}
