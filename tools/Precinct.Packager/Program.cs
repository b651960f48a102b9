/*
 * Reads the options, turns the RIDs into targets, and lets one PackageBuilder build them in turn,
 * printing a line for a good package and the list of problems for a bad one. Sharing the builder
 * means the icons are drawn once for the whole run. Version and the repository folder are found
 * here and passed in.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace Precinct.Packager;

/// <summary>
/// Builds the release packages: <c>dotnet run --project tools/Precinct.Packager -- [--rid RID ...] [--out DIR]
/// [--plain] [--symbols]</c>. Each package is published self-contained (ReadyToRun unless --plain), laid out as its
/// platform expects, archived, and read back and checked; any problem fails the run.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 0 when all packages pass or help was asked for, 1 when any target failed, and 2 for
    /// arguments it cannot use.
    /// </summary>
    public static int Main(string[] args)
    {
        var rids = new List<string>();
        string? output = null;
        var readyToRun = true;
        var symbols = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The value is taken with ++i so that the loop does not read it as an option. A
                // last "--rid" with nothing after it misses this case and falls to the default
                // one, which calls it incomplete.
                case "--rid" when i + 1 < args.Length: rids.Add(args[++i]); break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--plain": readyToRun = false; break;
                case "--symbols": symbols = true; break;
                case "--help" or "-h":
                    Console.WriteLine($"Usage: precinct-packager [--rid RID ...] [--out DIR] [--plain] [--symbols]\n  RIDs: {string.Join(", ", Target.All)} (default: all)\n  --plain    no ReadyToRun precompiling\n  --symbols  keep the .pdb files");
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option: {args[i]} (--help lists the options).");
                    return 2;
            }
        }
        var targets = new List<Target>();
        // No --rid means all targets. All names are looked up before the first build, so a
        // mistyped one ends the run before any publishing.
        foreach (var rid in rids.Count == 0 ? Target.All.Select(t => t.Rid) : rids)
        {
            if (Target.Find(rid) is not { } t)
            {
                Console.Error.WriteLine($"No package is made for {rid} (choose from {string.Join(", ", Target.All)}).");
                return 2;
            }
            targets.Add(t);
        }
        var repo = FindRepository();
        // A relative --out is resolved against the current directory, not the repository.
        var builder = new PackageBuilder(repo, Path.GetFullPath(output ?? Path.Combine(repo, "artifacts", "packages")), Version, readyToRun, symbols);
        var failed = false;
        foreach (var target in targets)
        {
            var watch = Stopwatch.StartNew();
            try
            {
                var (archive, problems) = builder.Build(target);
                if (problems.Count == 0)
                    Console.WriteLine($"== {target}: {archive} ({new FileInfo(archive).Length / 1048576.0:0.0} MB, {watch.Elapsed.TotalSeconds:0} s)");
                else
                {
                    failed = true;
                    Console.Error.WriteLine($"== {target}: {archive} is not fit to ship:");
                    foreach (var p in problems) Console.Error.WriteLine("   " + p);
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException or JsonException)
            {
                // Noted and not rethrown, so the remaining targets are still built.
                failed = true;
                Console.Error.WriteLine($"== {target}: packaging failed: {e.Message}");
            }
        }
        return failed ? 1 : 0;
    }

    /// <summary>The project's version (Directory.Build.props), which this tool is built with like the game.</summary>
    public static string Version { get; } =
        (typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0").Split('+')[0];

    private static string FindRepository()
    {
        // Climbs from the current directory first, so the working copy the user stands in wins
        // over the one the tool was built in. From tools/Precinct.Packager it tries that folder,
        // then tools, then the root.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Precinct.sln"))) return dir.FullName;
        throw new InvalidOperationException("Run the packager inside the repository (no Precinct.sln found above here).");
    }
}
