using System.Globalization;

namespace Precinct.Engine.Audio.Synthesis;

/// <summary>Note names ("C4", "F#5", "Bb3"; middle C is C4 = MIDI 60) to MIDI numbers and equal-tempered frequencies.</summary>
public static class Pitch
{
    private static readonly int[] LetterSteps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G above C

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static double Hz(string name) => Hz(Midi(name));

    /// <summary>A letter A–G, any number of '#' or 'b', then an octave (may be negative).</summary>
    public static int Midi(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var s = name.Trim();
        if (s.Length < 2) throw Bad(name);
        var letter = char.ToUpperInvariant(s[0]);
        if (letter is < 'A' or > 'G') throw Bad(name);
        var step = LetterSteps[letter - 'A'];
        var i = 1;
        for (; i < s.Length && s[i] is '#' or 'b'; i++) step += s[i] == '#' ? 1 : -1;
        if (!int.TryParse(s.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave))
            throw Bad(name);
        var midi = (octave + 1) * 12 + step;
        if (midi is < 0 or > 127) throw Bad(name);
        return midi;
    }

    private static FormatException Bad(string name) => new($"'{name}' is not a note name like C4, F#5 or Bb3.");
}
