using Precinct.Desktop;
using Precinct.Desktop.Hosting;

namespace Precinct.Bench;

/// <summary>
/// Benchmarks of the window host and the engine, plus the sandbox scene for trying the host by hand.
///   --sprites    engine renderer against a bare raylib loop, same sprites, same window (run under Xvfb in CI)
///   --headless   one engine step of the first scene, no window
///   --sandbox [game options]   the window host with a throw-away scene (e.g. --assets DIR --smoke out.png)
/// With no mode, both benchmarks run. Results are printed and written to bench-out/results.txt.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--sandbox")
        {
            var parsed = CommandLine.Parse(args[1..]);
            if (parsed.Options is not { } options) { Console.Error.WriteLine(parsed.Error); return 2; }
            return new DesktopHost(options, Sandbox.Definition).Run();
        }

        var sprites = args.Contains("--sprites");
        var headless = args.Contains("--headless");
        var unknown = args.Where(a => a is not ("--sprites" or "--headless")).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"Unknown option: {unknown[0]} (use --sprites, --headless or --sandbox).");
            return 2;
        }
        if (!sprites && !headless) sprites = headless = true;

        var results = new List<string>();
        void Report(string line)
        {
            Console.WriteLine(line);
            results.Add(line);
        }
        if (headless) HeadlessBench.Run(Report);
        if (sprites) SpriteBench.Run(Report);

        Directory.CreateDirectory("bench-out");
        File.WriteAllLines(Path.Combine("bench-out", "results.txt"), results);
        return 0;
    }
}
