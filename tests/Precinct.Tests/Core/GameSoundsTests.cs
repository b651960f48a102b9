/*
 * Checks the game's synthesised sounds as data: their names, lengths, levels, high-frequency
 * content, loop joins and repeatability. One BuiltSounds instance prepares the clips and is shared
 * by the tests, which only read the samples. Reflection over the AudioClip properties of
 * GameSounds supplies most of the test names, so a new property is picked up by those theories,
 * while the loop list, tune list and length table are kept by hand. Two of those, the loop list
 * and the length table, are themselves compared with the built sounds.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Precinct.Engine.Audio;
using Precinct.Engine.Audio.Synthesis;
using Precinct.Game.Core;
using Xunit;
using Precinct.Tests.Engine.Audio;

namespace Precinct.Tests.Core;

/// <summary>Builds the game's sounds once for all the checks below (building them is the slow part).</summary>
public sealed class BuiltSounds
{
    public GameSounds Sounds { get; } = new();
    /// <summary>
    /// The property initialiser runs before this body, so Sounds exists by the time Prepare is
    /// called.
    /// </summary>
    public BuiltSounds() => Sounds.Prepare(music: true);
}

/// <summary>
/// xUnit makes a new test object for each case but passes the same fixture to them all. A test that
/// changed a sample array would therefore disturb the others.
/// </summary>
public class GameSoundsTests(BuiltSounds built) : IClassFixture<BuiltSounds>
{
    /// <summary>
    /// This list decides which clips get the loop checks and which get the one-shot checks. The
    /// naming test compares it with Sounds.Loops, so a loop left out here fails there.
    /// </summary>
    private static readonly string[] Looping = ["engine-loop", "siren", "radio-tune", "spray-hiss", "lift-hum", "mop-scrub", "pump-hiss", "menu-music", "game-music", "dress-up-music"];
    /// <summary>
    /// These names get the lower peak target and are excluded from the effects when levels are
    /// compared. Each has to be in Looping as well, since tunes repeat.
    /// </summary>
    private static readonly string[] Tunes = ["menu-music", "game-music", "dress-up-music"];

    private GameSounds Sounds => built.Sounds;

    /// <summary>
    /// Matching the exact property type leaves out the collections All, Loops and Cheers, which
    /// would otherwise be taken for clips.
    /// </summary>
    private static IEnumerable<PropertyInfo> ClipProperties =>
        typeof(GameSounds).GetProperties().Where(p => p.PropertyType == typeof(AudioClip));

    /// <summary>
    /// MemberData needs a static source, which has no fixture to use. Only property names are read
    /// here, so no sound is built to list the cases.
    /// </summary>
    public static TheoryData<string> Names() => new(ClipProperties.Select(p => Kebab(p.Name)));
    public static TheoryData<string> LoopNames() => new(Looping);
    public static TheoryData<string> OneShotNames() => new(ClipProperties.Select(p => Kebab(p.Name)).Except(Looping));

    /// <summary>
    /// A hyphen goes wherever a lower-case letter meets a capital or a digit, then all is lowered:
    /// EngineLoop becomes engine-loop and Cheer1 becomes cheer-1. Two capitals in a row are not
    /// split.
    /// </summary>
    private static string Kebab(string name) => Regex.Replace(name, "(?<=[a-z])(?=[A-Z0-9])", "-").ToLowerInvariant();

    /// <summary>
    /// Single throws for a missing name and for a duplicated one, so a misspelt test row fails
    /// instead of checking nothing.
    /// </summary>
    private AudioClip Clip(string name) => Sounds.All.Single(c => c.Name == name);

    [Fact]
    public void Every_clip_is_named_after_its_property_and_listed_once()
    {
        foreach (var property in ClipProperties)
            Assert.Equal(Kebab(property.Name), ((AudioClip)property.GetValue(Sounds)!).Name);
        // Both sides are sorted because the order of listing doesn't matter, but a clip that is
        // missing or listed twice still makes them differ. The cheers below are compared unsorted,
        // so their order does matter.
        Assert.Equal(ClipProperties.Select(p => Kebab(p.Name)).Order(), Sounds.All.Select(c => c.Name).Order());
        Assert.Equal(["cheer-1", "cheer-2", "cheer-3"], Sounds.Cheers.Select(c => c.Name));
        Assert.Equal(Looping.Order(), Sounds.Loops.Select(c => c.Name).Order());
        Assert.Same(Sounds.Pop, Sounds.Pop); // built once
    }

    // One clip from each family of recipes, the interface, props, praise, tasks, the tunes and each place's own. A
    // recipe or synthesiser change that a listener could hear moves its fingerprint; the value was taken once from
    // the clip as it sounds now, so a change that is meant has to say so here.
    [Theory]
    [InlineData("tap", "EAB0AEF96BCA3C87")]
    [InlineData("locker-creak", "D87D6CCFE9993F83")]
    [InlineData("cheer-2", "D0D9158431BF23C0")]
    [InlineData("mop-scrub", "4E4014C865F69808")]
    [InlineData("game-music", "D23ED9C32CF59DBE")]
    [InlineData("engine-start", "03A12C5213E7D828")]
    [InlineData("siren", "64CBA9F120B6678B")]
    [InlineData("menu-music", "EFD59D113A69423A")]
    [InlineData("puff", "43AD0A910D979BD8")]
    public void Chosen_clips_keep_their_fingerprint(string name, string fingerprint) =>
        Assert.Equal(fingerprint, Fingerprint(Clip(name).Samples));

    [Theory]
    [InlineData("cheer-3")] // noise, claps and a soft clip
    [InlineData("shutter-roll")] // seeded random timing
    [InlineData("spray-hiss")] // a loop cut from noise
    [InlineData("dress-up-music")] // a tune
    public void Building_again_gives_the_same_samples(string name)
    {
        // The clip is read from a new GameSounds without calling Prepare, so its samples may not
        // depend on which other clips were built first. The comparison is sample by sample, with
        // no tolerance.
        var again = (AudioClip)ClipProperties.Single(p => Kebab(p.Name) == name).GetValue(new GameSounds())!;
        Assert.Equal(Clip(name).Samples, again.Samples);
    }

    /// <summary>
    /// A clip's samples as 16-bit audio, hashed: what a listener gets, so a last-bit difference in a maths library's
    /// rounding does not count as a change.
    /// </summary>
    internal static string Fingerprint(float[] samples)
    {
        var pcm = new byte[samples.Length * 2];
        // Samples are clamped before scaling so that the cast to short can't overflow. For
        // example, 0.5 becomes 16383.5 and rounds to 16384. The byte order is fixed so that the
        // hash doesn't vary with the machine.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        // Sixteen hex digits are the first 8 bytes of the hash. Only the samples go in, so a
        // change of sample rate alone would not show here.
        return Convert.ToHexString(SHA256.HashData(pcm))[..16];
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_mono_at_the_mixing_rate_and_inside_full_scale(string name)
    {
        var clip = Clip(name);
        Assert.Equal(Synth.SampleRate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        // The finite check is needed because NaN > 1 is false and would slip through the range
        // test. FindIndex gives −1 when no sample is bad.
        var bad = Array.FindIndex(clip.Samples, s => !float.IsFinite(s) || Math.Abs(s) > 1f);
        // The message is built even when the test passes, so the index must be guarded against −1.
        Assert.True(bad < 0, $"{name}: sample {bad} is {(bad < 0 ? 0 : clip.Samples[bad])}");
    }

    /// <summary>
    /// Both bounds are in seconds and count as inside the range.
    /// </summary>
    [Theory]
    [InlineData("tap", 0.03, 0.15)]
    [InlineData("pop", 0.05, 0.3)]
    [InlineData("clunk", 0.1, 0.5)]
    [InlineData("chime", 0.4, 1.5)]
    [InlineData("thud", 0.15, 0.6)]
    [InlineData("whoosh", 0.25, 0.8)]
    [InlineData("squeak", 0.1, 0.5)]
    [InlineData("sparkle", 0.6, 2.0)]
    [InlineData("cheer-1", 1.0, 2.5)]
    [InlineData("cheer-2", 1.0, 2.5)]
    [InlineData("cheer-3", 1.0, 2.5)]
    [InlineData("fanfare", 2.0, 4.5)]
    [InlineData("pump", 0.3, 1.0)]
    [InlineData("spray", 0.4, 1.5)]
    [InlineData("solder-buzz", 0.5, 2.0)]
    [InlineData("engine-start", 1.0, 3.0)]
    [InlineData("engine-loop", 0.5, 3.0)]
    [InlineData("siren", 1.0, 4.0)]
    [InlineData("shutter-roll", 0.8, 2.5)]
    [InlineData("door-open", 0.3, 1.2)]
    [InlineData("door-close", 0.3, 1.0)]
    [InlineData("locker-creak", 0.5, 1.5)]
    [InlineData("lamp-click", 0.05, 0.25)]
    [InlineData("locker-shut", 0.4, 1.0)]
    [InlineData("fall", 0.6, 1.2)]
    [InlineData("wiggle", 0.15, 0.5)]
    [InlineData("radio-tune", 2.0, 8.0)]
    [InlineData("drawer-rattle", 0.3, 1.0)]
    [InlineData("cone-boing", 0.2, 0.8)]
    [InlineData("spray-hiss", 0.5, 2.0)]
    [InlineData("lift-hum", 0.5, 2.0)]
    [InlineData("mop-scrub", 0.5, 2.0)]
    [InlineData("pump-hiss", 0.5, 2.0)]
    [InlineData("trash-drop", 0.3, 1.0)]
    [InlineData("camera-shutter", 0.15, 0.4)]
    [InlineData("menu-music", 16.0, 24.0)]
    [InlineData("game-music", 20.0, 30.0)]
    [InlineData("puff", 0.3, 0.6)]
    [InlineData("swish", 0.2, 0.4)]
    [InlineData("call-bell", 0.5, 3.0)]
    [InlineData("splash", 0.3, 0.7)]
    [InlineData("bucket-knock", 0.3, 0.6)]
    [InlineData("dress-up-music", 16.0, 24.0)]
    public void Every_clip_lasts_a_sensible_time(string name, double min, double max) =>
        Assert.InRange(Clip(name).Length, min, max);

    [Fact]
    public void The_length_table_covers_every_clip()
    {
        // The names are read back from the InlineData rows of the theory above, taking the first
        // argument of each. A clip without a row, a row without a clip and a repeated row all make
        // the sorted lists differ.
        var listed = typeof(GameSoundsTests).GetMethod(nameof(Every_clip_lasts_a_sensible_time))!
            .GetCustomAttributes<InlineDataAttribute>().Select(a => (string)a.GetData(null!).First()[0]);
        Assert.Equal(Sounds.All.Select(c => c.Name).Order(), listed.Order());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Effects_peak_near_minus_3_dB_and_tunes_at_minus_9_dB_never_too_loud_for_long(string name)
    {
        var clip = Clip(name);
        // Decibels are relative to full scale: −3 dB is a peak of about 0.71 and −9 dB about 0.35.
        // Peak catches the single highest sample, RMS the loudness over the whole clip, so a clip
        // can pass one and fail the other.
        var peak = Levels.GainToDecibels(Levels.Peak(clip.Samples));
        var loudness = Levels.GainToDecibels(Levels.Rms(clip.Samples));
        if (Tunes.Contains(name))
        {
            // The comparison is to one decimal place, so a tune has to be at −9.0 dB after
            // rounding.
            Assert.Equal(-9, peak, 1);
            Assert.True(loudness < -18, $"{name} too loud: {loudness:0.0} dB RMS");
        }
        else
        {
            // Steady sounds reach the loudness ceiling before the peak target and sit a little lower.
            Assert.InRange(peak, -10, -2.99);
            Assert.True(loudness <= -11.99, $"{name} too loud: {loudness:0.0} dB RMS");
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_keeps_clear_of_harsh_high_frequencies(string name)
    {
        // The share is a fraction of the clip's total energy, so the limit of 0.01 means one per
        // cent.
        var share = Signal.EnergyAbove(Clip(name).Samples, 8000);
        Assert.True(share < 0.01, $"{name}: {share:P2} of its energy above 8 kHz");
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void One_shots_start_gently_and_end_in_silence(string name)
    {
        var s = Clip(name).Samples;
        // A jump from silence to a loud first sample, or from a loud last one to silence, is heard
        // as a click. Loops are left out because their ends meet each other, not silence.
        Assert.True(Math.Abs(s[0]) < 1e-3f && Math.Abs(s[^1]) < 1e-3f, $"{name} clicks: {s[0]} … {s[^1]}");
        var firstMillisecond = Levels.Peak(s.AsSpan(0, Synth.Samples(0.001)));
        Assert.True(firstMillisecond < 0.35f, $"{name} starts too hard: {firstMillisecond}");
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_join_without_a_jump(string name)
    {
        var s = Clip(name).Samples;
        // On repeat the last sample is followed by the first, so their difference is one more step
        // in the wave. It is held against the 99th percentile of the clip's own steps: with a
        // usual step of 0.02, a seam up to 0.0301 passes. The small constant keeps very quiet
        // clips from failing on tiny differences.
        var seam = Math.Abs(s[0] - s[^1]);
        var usual = Signal.StepQuantile(s, 0.99);
        Assert.True(seam <= usual * 1.5f + 1e-4f, $"{name}: seam {seam:0.0000}, usual step {usual:0.0000}");
    }

    [Theory]
    [InlineData("engine-loop")]
    [InlineData("siren")]
    [InlineData("spray-hiss")]
    public void Steady_loops_are_as_loud_at_both_ends(string name)
    {
        // Otherwise the join pumps even without a click. (Tunes are left out: a downbeat is meant to be louder.)
        var s = Clip(name).Samples;
        var edge = Synth.Samples(0.05);
        var head = Levels.Rms(s.AsSpan(0, edge));
        var tail = Levels.Rms(s.AsSpan(s.Length - edge));
        // The first and last 50 ms may differ by less than 1.5 dB in either direction, a ratio of
        // about 1.19.
        Assert.True(Math.Abs(Levels.GainToDecibels(head) - Levels.GainToDecibels(tail)) < 1.5,
            $"{name}: head {head:0.000}, tail {tail:0.000}");
    }

    /// <summary>
    /// The level test lets an effect peak as low as −10 dB, which is under a tune's −9 dB.
    /// Comparing the loudest tune with the quietest effect rules that overlap out.
    /// </summary>
    [Fact]
    public void The_tunes_are_quieter_than_the_effects()
    {
        var loudestTune = Tunes.Max(n => Levels.Peak(Clip(n).Samples));
        var quietestEffect = Sounds.All.Where(c => !Tunes.Contains(c.Name)).Min(c => Levels.Peak(c.Samples));
        Assert.True(loudestTune < quietestEffect);
    }
}
