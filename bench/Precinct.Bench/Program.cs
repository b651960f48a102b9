namespace Precinct.Bench;

/// <summary>
/// Benchmarks of the window host and the engine.
///   --sprites    engine renderer against a bare raylib loop, same sprites, same window (run under Xvfb)
///   --headless   one engine step of the first scene, and of the garage with its six characters out, no window
/// With no mode, both benchmarks run. Results are printed and written to bench-out/results.txt.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var sprites = args.Contains("--sprites");
        var headless = args.Contains("--headless");
        var unknown = args.Where(a => a is not ("--sprites" or "--headless")).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"Unknown option: {unknown[0]} (use --sprites or --headless).");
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
        if (headless) CharacterBench.Run(Report);
        if (sprites) SpriteBench.Run(Report);

        Directory.CreateDirectory("bench-out");
        File.WriteAllLines(Path.Combine("bench-out", "results.txt"), results);
        return 0;
    }
}
