/*
 * Checks how CommandLine.Parse turns an argument array into launch options or one error message.
 * Good input fills Options and leaves Error null, and bad input does the reverse. Whole results
 * are compared with a freshly built LaunchOptions, so an argument that sets a field it should not
 * also fails. The help text is checked against literal option names and the frame constants of
 * LaunchOptions.
 */
using Precinct.Desktop;
using Xunit;

namespace Precinct.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_leave_everything_to_the_defaults()
    {
        var o = CommandLine.Parse([]).Options!;
        // This passes only because LaunchOptions compares by value; a new property has to take
        // part in that equality, or these tests will not notice it.
        Assert.Equal(new LaunchOptions(), o);
        Assert.False(o.IsSmoke);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var parsed = CommandLine.Parse(["--fullscreen", "--mute", "--msaa", "--data-dir", "/tmp/d", "--cache-dir", "/tmp/c", "--assets", "art", "--scene", "3. Police Car Garage",
            "--smoke", "out/smoke.png", "--frames", "200", "--autoplay", "--debug-log"]);
        Assert.Null(parsed.Error);
        Assert.Equal(new LaunchOptions
        {
            Fullscreen = true, Mute = true, Msaa = true, DataDir = "/tmp/d", CacheDir = "/tmp/c", AssetsDir = "art", Scene = "3. Police Car Garage",
            SmokePng = "out/smoke.png", SmokeFrames = 200, Autoplay = true, DebugLog = true,
        }, parsed.Options);
        // --window conflicts with --fullscreen, so it cannot join the long list above and is
        // parsed by itself.
        Assert.False(CommandLine.Parse(["--window"]).Options!.Fullscreen);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for(string arg) => Assert.True(CommandLine.Parse([arg]).Options!.ShowHelp);

    [Fact]
    public void The_version_is_asked_for_and_a_finder_serial_number_is_passed_over()
    {
        Assert.True(CommandLine.Parse(["--version"]).Options!.ShowVersion);
        // An app opened from the Finder on older macOS gets -psn_0_NNN; refusing it would stop the game before its window.
        var parsed = CommandLine.Parse(["-psn_0_1234567", "--mute"]);
        Assert.Null(parsed.Error);
        Assert.Equal(new LaunchOptions { Mute = true }, parsed.Options);
        // The bare -psn lacks the underscore and number, so it is refused like an unknown option;
        // the prefix that is passed over must stay longer than this.
        Assert.Equal("Unknown option: -psn (--help lists the options).", CommandLine.Parse(["-psn"]).Error);
    }

    [Fact]
    public void The_help_names_every_option()
    {
        foreach (var option in new[] { "--help", "--version", "--fullscreen", "--window", "--mute", "--msaa", "--data-dir PATH", "--cache-dir PATH", "--assets PATH", "--scene NAME", "--smoke PNG", "--frames N" , "--autoplay", "--debug-log" })
            Assert.Contains(option, CommandLine.HelpText);
    }

    [Fact]
    public void The_help_gives_the_check_runs_real_frame_counts() =>
        Assert.Contains($"(default {LaunchOptions.DefaultSmokeFrames}, at least {LaunchOptions.MinSmokeFrames})", CommandLine.HelpText);

    /// <summary>
    /// The message comes first because params collects the remaining strings as the command line.
    /// The 40 is a literal, so a new minimum frame count means editing these rows. The --cache-dir
    /// row shows that a following option is not swallowed as a value, while "-5" is read as the
    /// value of --frames and refused as too small.
    /// </summary>
    [Theory]
    [InlineData("Unknown option: --bogus (--help lists the options).", "--bogus")]
    [InlineData("Unknown option: fullscreen (--help lists the options).", "fullscreen")]
    [InlineData("--data-dir needs a value.", "--data-dir")]
    [InlineData("--cache-dir needs a value.", "--cache-dir", "--mute")]
    [InlineData("--scene needs a value.", "--scene", "--mute")]
    [InlineData("--smoke needs a value.", "--smoke")]
    [InlineData("--frames needs a number.", "--smoke", "a.png", "--frames")]
    [InlineData("--frames needs a whole number of at least 40, not \"ten\".", "--smoke", "a.png", "--frames", "ten")]
    [InlineData("--frames needs a whole number of at least 40, not \"-5\".", "--smoke", "a.png", "--frames", "-5")]
    [InlineData("--frames needs a whole number of at least 40, not \"39\".", "--smoke", "a.png", "--frames", "39")]
    [InlineData("--frames only applies to a --smoke run.", "--frames", "100")]
    [InlineData("--fullscreen and --window cannot both be given.", "--fullscreen", "--window")]
    public void Bad_command_lines_get_one_clear_message(string message, params string[] args)
    {
        var parsed = CommandLine.Parse(args);
        Assert.Null(parsed.Options);
        Assert.Equal(message, parsed.Error);
    }
}
