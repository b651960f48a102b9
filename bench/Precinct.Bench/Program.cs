/*
 * Turns the command-line arguments into case names, then runs the matching entries of one table in
 * the table's order. Each case is a delegate handed a callback, and every line it reports goes to
 * the console at once and into a list saved at the end. A case signals failure by throwing, which
 * becomes a FAILED line so that later cases still run. The exit code is 0 for success or help, 1
 * when a case or the display failed, and 2 for an unknown name.
 */
namespace Precinct.Bench;

/// <summary>
/// Benchmarks of the window host and the engine, each a named case; with no names every case runs. Window cases get
/// a display of their own (Xvfb) where none is set. Results are printed and written to bench-out/results.txt.
/// </summary>
public static class Program
{
    private sealed record Case(string Name, string About, bool NeedsWindow, Action<Action<string>> Run);

    /// <summary>
    /// Names carry no leading dashes, since those are stripped from arguments before matching;
    /// "help" and "h" are taken by the usage text.
    /// </summary>
    private static readonly Case[] Cases =
    [
        new("headless", "one engine step of the garage, no window", false, HeadlessBench.Run),
        new("security-room", "the security room's step and frame, with its live monitors, against the garage's", false, SecurityRoomBench.Run),
        new("state", "saving and loading a place's state file of 60 objects", false, SceneStateBench.Run),
        new("garage-memory", "saving and loading the garage through its state saver", false, GarageMemoryBench.Run),
        new("photo-memory", "the garage's photos: a save filing a new one, a save with all filed, a load putting eight back", false, PhotoMemoryBench.Run),
        new("characters", "one engine step of the garage with its six characters out on the bar", false, CharacterBench.Run),
        new("cold-frame", "the engine's step and frame build with the caches emptied before each frame, as in the window", false, ColdFrameBench.Run),
        new("allocations", "bytes allocated a frame by the garage, idle and while dragging", false, AllocationBench.Run),
        new("sprites", "engine against bare raylib: rotating sprites of one texture", true, SpriteBench.RunSprites),
        new("place", "engine against bare raylib: the garage's own draw list", true, SpriteBench.RunPlace),
        new("security-window", "the built program: idle CPU of the security room, its monitors live, against the garage's", true, WindowBench.RunSecurityRoom),
        new("window", "the built program: first frame with an empty and a filled cache, idle CPU, memory over 20 resizes", true, WindowBench.Run),
        new("redraw-exact", "every place played by a script: each frame drawn partly set against the same frame drawn whole", true, RedrawBench.RunExact),
        new("redraw-cpu", "the built program: CPU of animated places and a drag, drawing only what changed against every frame whole", true, RedrawBench.RunCpu),
        new("startup", "the menu's first frame: development build against the release build, plain and ReadyToRun, cold and warm", true, StartupBench.Run),
        new("msaa", "the garage with and without 4x MSAA: frame time and pixels changed", true, MsaaBench.Run),
    ];

    public static int Main(string[] args)
    {
        // "--place", "-place" and "place" all become "place"; matching is then case-sensitive.
        var names = args.Select(a => a.TrimStart('-')).ToList();
        if (names.Contains("help") || names.Contains("h"))
        {
            Console.WriteLine("Usage: Precinct.Bench [case ...]   (no case: all of them)");
            foreach (var c in Cases) Console.WriteLine($"  --{c.Name,-12} {c.About}");
            return 0;
        }
        // Checked before anything runs, so one mistyped name stops the whole run and leaves an
        // earlier results file as it was.
        var unknown = names.FirstOrDefault(n => Cases.All(c => c.Name != n));
        if (unknown != null)
        {
            Console.Error.WriteLine($"Unknown case: {unknown} (cases: {string.Join(", ", Cases.Select(c => c.Name))}).");
            return 2;
        }
        // Filtering the table rather than the arguments means "state headless state" runs
        // headless, then state, once each.
        var chosen = Cases.Where(c => names.Count == 0 || names.Contains(c.Name)).ToList();

        var results = new List<string>();
        void Report(string line)
        {
            Console.WriteLine(line);
            results.Add(line);
        }
        var failed = false;
        VirtualDisplay? display = null;
        try
        {
            // One display serves the whole run. If starting it throws InvalidOperationException,
            // none of the chosen cases run, windowless ones included.
            if (chosen.Any(c => c.NeedsWindow)) display = VirtualDisplay.StartIfNeeded(Report);
            foreach (var c in chosen)
            {
                // Other exception types pass through, ending the run before the results are
                // written.
                try { c.Run(Report); }
                catch (Exception e) when (e is InvalidOperationException or IOException)
                {
                    Report($"{c.Name}: FAILED ({e.Message})");
                    failed = true;
                }
            }
        }
        catch (InvalidOperationException e)
        {
            Report($"no display: {e.Message}");
            failed = true;
        }
        finally
        {
            display?.Dispose();
        }

        // The path is relative to the working directory, and each run replaces the previous
        // results, even when it ran a single case.
        Directory.CreateDirectory("bench-out");
        File.WriteAllLines(Path.Combine("bench-out", "results.txt"), results);
        return failed ? 1 : 0;
    }
}
