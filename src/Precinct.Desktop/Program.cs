using Precinct.Desktop.Hosting;

namespace Precinct.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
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
        if (options.RasteriseArt != null) return Rendering.ArtChild.RunFromCommandLine(options);
        return new DesktopHost(options, GameDefinition.PrecinctPlayhouse).Run();
    }
}
