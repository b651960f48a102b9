/*
 * Parses the arguments once, then takes the first path that applies (error, help, version,
 * art-making child or the game) and returns its result as the process's exit code.
 */
using Precinct.Desktop.Hosting;

namespace Precinct.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        // What is printed instead of opening the window needs the prompt's console on Windows.
        if (parsed.Options is null || parsed.Options.ShowHelp || parsed.Options.ShowVersion) Platform.WindowsConsole.BorrowParents();
        // A bad option wins even over --help: "--help --frames 10" ends here, as 10 is below the
        // minimum of 40.
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine(parsed.Error);
            return ExitCodes.BadOptions;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.HelpText);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"{GameDefinition.PrecinctPlayhouse.Title} {ProgramVersion.Informational}");
            return 0;
        }
        // Must come before the host: ArtChild starts this same program, and its parent reads this
        // exit code.
        if (options.RasteriseArt != null) return Rendering.ArtChild.RunFromCommandLine(options);
        return new DesktopHost(options, GameDefinition.PrecinctPlayhouse).Run();
    }
}
