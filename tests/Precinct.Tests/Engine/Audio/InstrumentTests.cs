/*
 * Plays the instrument presets into buffers and examines the samples. General rules on silence at
 * the ends, loudness and harshness run over every preset found by reflection, while single presets
 * stand for noise seeding, pitch and dying away.
 */
using Precinct.Engine.Audio.Synthesis;
using Xunit;

namespace Precinct.Tests.Engine.Audio;

public class InstrumentTests
{
    /// <summary>
    /// A preset added as a public static field of Instruments is picked up by itself. The data
    /// holds names, which Preset turns back into instruments.
    /// </summary>
    public static TheoryData<string> Presets() => new(typeof(Instruments)
        .GetFields().Where(f => f.FieldType.IsAssignableTo(typeof(Instrument))).Select(f => f.Name));

    private static Instrument Preset(string name) => (Instrument)typeof(Instruments).GetField(name)!.GetValue(null)!;

    private static float[] Play(Instrument instrument, double hold, uint seed = 1, double hz = 440)
    {
        // The instrument sets the buffer length, so the last sample checked is the end of the
        // note, including what sounds after the hold.
        var s = new float[instrument.LengthInSamples(hold)];
        instrument.Play(s, new NoteContext(hz, hold, 1f, seed));
        return s;
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void Every_preset_note_sounds_and_starts_and_ends_in_silence(string name)
    {
        foreach (var hold in new[] { 0.05, 0.6 })
        {
            var s = Play(Preset(name), hold);
            Assert.All(s, x => Assert.True(float.IsFinite(x)));
            if (hold > 0.5) Assert.True(Levels.Peak(s) > 0.05f, $"{name} is silent"); // slow pads barely start in 50 ms
            Assert.True(Levels.Peak(s) < 1.5f, $"{name} is far too loud");
            Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{name} clicks: {s[0]} … {s[^1]}");
            Assert.True(Levels.Peak(s.AsSpan(0, 44)) < 0.5f, $"{name} starts too hard");
        }
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void Every_preset_keeps_clear_of_harsh_high_frequencies(string name) =>
        Assert.True(Signal.EnergyAbove(Play(Preset(name), 0.4, hz: 880), 8000) < 0.01);

    [Fact]
    public void Noise_hits_repeat_for_a_seed_and_vary_between_seeds()
    {
        Assert.Equal(Play(Instruments.Clap, 0, seed: 3), Play(Instruments.Clap, 0, seed: 3));
        // A hold of 0 is enough for a hit; only the seed differs between the two calls.
        Assert.NotEqual(Play(Instruments.Clap, 0, seed: 3), Play(Instruments.Clap, 0, seed: 4));
    }

    [Fact]
    public void A_tone_plays_at_the_pitch_it_is_given()
    {
        var bass = Play(Instruments.Bass, 1.0, hz: 110);
        var held = bass.AsSpan(Synth.Samples(0.2), Synth.SampleRate / 2);
        // Half a second at 110 Hz holds 55 cycles; one more or less allows for where the window
        // cuts the wave.
        Assert.InRange(Signal.RisingZeroCrossings(held), 54, 56);
    }

    [Fact]
    public void A_struck_note_held_long_is_silent_once_it_has_died_away()
    {
        var s = Play(Instruments.Marimba, 2.0);
        // Asks for exact zeros from 0.7 s on, although the note is held for 2 s; merely very quiet
        // samples would fail.
        Assert.All(s.AsSpan(Synth.Samples(0.7)).ToArray(), x => Assert.Equal(0f, x));
    }
}
