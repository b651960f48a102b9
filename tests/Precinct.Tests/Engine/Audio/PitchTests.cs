/*
 * Checks the two steps from a written note to a frequency: Pitch.Midi parses the name and Pitch.Hz
 * converts the number.
 */
using Precinct.Engine.Audio.Synthesis;
using Xunit;

namespace Precinct.Tests.Engine.Audio;

public class PitchTests
{
    /// <summary>
    /// The number is 12 * (octave + 1) plus the letter's semitone and its accidentals: F##2 is 36 +
    /// 5 + 2 = 43. The octave belongs to the letter, so Cb4 is 60 - 1 = 59, the same key as B3.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("C#4", 61)]
    [InlineData("Db4", 61)]
    [InlineData("B3", 59)]
    [InlineData("Bb3", 58)]
    [InlineData("Cb4", 59)]
    [InlineData("F##2", 43)]
    [InlineData("e5", 76)]
    [InlineData("C-1", 0)]
    [InlineData("G9", 127)]
    public void Note_names_give_midi_numbers(string name, int midi) => Assert.Equal(midi, Pitch.Midi(name));

    [Theory]
    [InlineData("")]
    [InlineData("C")]
    [InlineData("H4")]
    [InlineData("C#")]
    [InlineData("4")]
    [InlineData("Cx4")]
    [InlineData("G#9")] // past MIDI 127
    [InlineData("Cb-1")] // below MIDI 0
    public void Anything_else_is_refused(string name) => Assert.Throws<FormatException>(() => Pitch.Midi(name));

    /// <summary>
    /// Twelve steps double the frequency from A4 = 69: 440 * 2^((60 - 69) / 12) = 261.6256.
    /// </summary>
    [Theory]
    [InlineData(69, 440.0)]
    [InlineData(81, 880.0)]
    [InlineData(57, 220.0)]
    [InlineData(60, 261.6256)]
    public void Midi_numbers_give_equal_tempered_frequencies(int midi, double hz) => Assert.Equal(hz, Pitch.Hz(midi), 3);
}
