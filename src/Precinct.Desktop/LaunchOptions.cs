using System.Globalization;

namespace Precinct.Desktop;

/// <summary>What the command line asked for. Null means "not said": the remembered setting or the default applies.</summary>
public sealed record LaunchOptions
{
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    public bool? Fullscreen { get; init; }
    public bool Mute { get; init; }
    public bool Offline { get; init; }

    /// <summary>4x multisampling: off by default, as the art is smooth already and software GL pays twice the frame for it.</summary>
    public bool Msaa { get; init; }
    /// <summary>Hidden: every changed frame is drawn whole, as before partial redrawing (the benchmark's baseline).</summary>
    public bool WholeFrames { get; init; }
    public string? DataDir { get; init; }
    public string? CacheDir { get; init; }
    public string? AssetsDir { get; init; }
    public string? Scene { get; init; }
    public string? SmokePng { get; init; }
    public int? SmokeFrames { get; init; }
    /// <summary>The game plays its own tasks through the pointer, as a demonstration (and, with --smoke, as the check).</summary>
    public bool Autoplay { get; init; }
    /// <summary>The log (console and file) takes the maintainer's debug lines as well.</summary>
    public bool DebugLog { get; init; }

    /// <summary>Set by the hidden child mode (<c>--rasterise-art SCALE</c>): make art at this scale into the cache and exit.</summary>
    public float? RasteriseArt { get; init; }
    /// <summary>The child mode's file of art paths, one a line.</summary>
    public string? ArtList { get; init; }

    public bool IsSmoke => SmokePng != null;

    /// <summary>
    /// Frames a smoke run draws when --frames is not given: about a second to settle, the drag, a second to rest,
    /// then room for four further gestures with their rests.
    /// </summary>
    public const int DefaultSmokeFrames = 960;

    /// <summary>Fewest frames a smoke run can fit its settle, drag and rest into.</summary>
    public const int MinSmokeFrames = 40;
    /// <summary>Frames of a smoke stop that plays only its drag.</summary>
    public const int DragOnlySmokeFrames = 150;
}

/// <summary>The outcome of reading the command line: options, or one message saying what was wrong.</summary>
public readonly record struct ParsedCommandLine(LaunchOptions? Options, string? Error);

public static class CommandLine
{
    public const string WholeFramesOption = "--whole-frames";

    public const string HelpText =
        """
        Usage: precinct-playhouse [options]

          --help, -h        show this help and exit
          --version         show the game's version and exit
          --fullscreen      start full screen (F11 toggles while playing)
          --window          start in a window
          --mute            start with the sound off (M toggles while playing)
          --offline         play as if the network could not be reached (no ads load)
          --msaa            smooth the edges of turned pictures with 4x multisampling (costly without a GPU)
          --data-dir PATH   keep saves, settings and logs in PATH (and, unless --cache-dir is given,
                            the cache in PATH/cache)
          --cache-dir PATH  keep the rasterised art and made sounds in PATH (they are made again
                            whenever it is empty)
          --assets PATH     read the art from PATH instead of the folder beside the program
          --scene NAME      open the scene NAME instead of the first one
          --smoke PNG       check run: open the first scene, play a drag, save a screenshot to PNG and
                            exit 0 only when the picture is not blank and nothing went wrong
          --frames N        frames the check run draws (default 960, at least 40)
          --autoplay        the game plays the garage's tasks by itself, through the pointer; with --smoke the
                            screenshot shows the finished garage
          --debug-log       write the maintainer's debug lines (taps, saves, ad events) to the log as well

        Keys: Escape is the game's back key, F11 full screen, M sound on and off. Closing the window quits.
        Exit codes: 0 closed, 1 a check run failed, 2 bad options, 3 the data folder cannot be used,
        4 the game is already running with that data folder.
        """;

    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }

            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    o = o with { ShowHelp = true };
                    break;
                case "--version":
                    o = o with { ShowVersion = true };
                    break;
                case var _ when IsLaunchServicesArgument(arg):
                    break; // macOS's Finder can add it to an app it opens; it is not ours to refuse
                case "--fullscreen" or "--window":
                    var full = arg == "--fullscreen";
                    if (o.Fullscreen is { } before && before != full) return Fail("--fullscreen and --window cannot both be given.");
                    o = o with { Fullscreen = full };
                    break;
                case "--mute":
                    o = o with { Mute = true };
                    break;
                case "--offline":
                    o = o with { Offline = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--debug-log":
                    o = o with { DebugLog = true };
                    break;
                case "--msaa":
                    o = o with { Msaa = true };
                    break;
                case WholeFramesOption:
                    o = o with { WholeFrames = true };
                    break;
                case "--data-dir" or "--cache-dir" or "--assets" or "--scene" or "--smoke" or Rendering.ArtChild.ListOption:
                    var value = Value();
                    if (string.IsNullOrWhiteSpace(value)) return Fail($"{arg} needs a value.");
                    o = arg switch
                    {
                        "--data-dir" => o with { DataDir = value },
                        "--cache-dir" => o with { CacheDir = value },
                        "--assets" => o with { AssetsDir = value },
                        "--scene" => o with { Scene = value },
                        Rendering.ArtChild.ListOption => o with { ArtList = value },
                        _ => o with { SmokePng = value },
                    };
                    break;
                case Rendering.ArtChild.Option:
                    var scaleText = Value();
                    if (scaleText == null) return Fail($"{arg} needs a scale.");
                    if (!float.TryParse(scaleText, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !float.IsFinite(scale) || scale <= 0)
                        return Fail($"{arg} needs a scale above 0, not \"{scaleText}\".");
                    o = o with { RasteriseArt = scale };
                    break;
                case "--frames":
                    var text = Value();
                    if (text == null) return Fail("--frames needs a number.");
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < LaunchOptions.MinSmokeFrames)
                        return Fail($"--frames needs a whole number of at least {LaunchOptions.MinSmokeFrames}, not \"{text}\".");
                    o = o with { SmokeFrames = frames };
                    break;
                default:
                    return Fail($"Unknown option: {arg} (--help lists the options).");
            }
        }
        if (o.SmokeFrames != null && o.SmokePng == null && !o.ShowHelp) return Fail("--frames only applies to a --smoke run.");
        return new ParsedCommandLine(o, null);
    }

    /// <summary>The process serial number (-psn_0_12345) older macOS versions pass to an app opened from the Finder.</summary>
    public static bool IsLaunchServicesArgument(string arg) => arg.StartsWith("-psn_", StringComparison.Ordinal);

    private static ParsedCommandLine Fail(string message) => new(null, message);
}
