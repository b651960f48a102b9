using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Precinct.Bench;

/// <summary>
/// Start-up of the development build against the Linux release build, plain and precompiled (ReadyToRun): the
/// game's own "first frame of the game" time (from the process's start to the menu's first frame), cold (the
/// system's file cache dropped, where this machine allows it, once with an empty and once with a filled art cache)
/// and warm (the median of several starts). The release builds are published into bench-out/startup first.
/// Trimming is not among them: the engine's copying and animation reach members by reflection the trimmer cannot follow.
/// </summary>
public static partial class StartupBench
{
    private const int WarmRuns = 5;
    private const int ColdRuns = 3;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private sealed record Build(string Name, string Program, string[] Leading);

    public static void Run(Action<string> report)
    {
        if (!OperatingSystem.IsLinux()) { report("startup: measured on Linux only"); return; }
        var repo = FindRepository();
        if (repo == null) { report("startup: run it inside the repository (it publishes the game)"); return; }
        var output = Path.Combine(repo, "bench-out", "startup");
        var builds = new List<Build>();
        var dev = Path.Combine(repo, "src", "Precinct.Desktop", "bin", "Release", "net10.0", "precinct-playhouse.dll");
        if (File.Exists(dev)) builds.Add(new Build("development build (dotnet precinct-playhouse.dll)", "dotnet", [dev]));
        else report($"startup: {dev} is missing; build the solution in Release to compare with it");
        // A composite image (the runtime and the game precompiled as one) was measured too: no faster warm, slower
        // cold, 19 MB larger, and its stubs left in obj/ broke the next plain publish, so it is not among them.
        foreach (var (name, properties) in new[]
                 {
                     ("plain", new[] { "-p:PublishReadyToRun=false" }),
                     ("ready-to-run", ["-p:PublishReadyToRun=true"]),
                 })
        {
            var folder = Path.Combine(output, name.Replace(' ', '-'));
            if (!Publish(repo, folder, properties, report)) return;
            builds.Add(new Build($"release build, {name} ({Megabytes(folder):0} MB unpacked)", Path.Combine(folder, "precinct-playhouse"), []));
        }

        var canDrop = DropFileCache();
        var coldNote = canDrop ? "file cache dropped" : "file cache NOT dropped (needs root): only the art cache is cold";
        var data = Path.Combine(Path.GetTempPath(), "precinct-startup-bench", Guid.NewGuid().ToString("N"));
        try
        {
            // Cold starts in rounds too, each with a new data folder (so an empty art cache) and then once more with
            // that folder's filled cache, the file cache dropped before each.
            var coldEmpty = builds.ToDictionary(b => b, _ => new List<double>());
            var coldFilled = builds.ToDictionary(b => b, _ => new List<double>());
            for (var round = 0; round < ColdRuns; round++)
                foreach (var build in builds)
                {
                    var folder = Path.Combine(data, Guid.NewGuid().ToString("N"));
                    DropFileCache();
                    if (FirstGameFrame(build, folder) is { } empty) coldEmpty[build].Add(empty);
                    DropFileCache();
                    if (FirstGameFrame(build, folder) is { } filled) coldFilled[build].Add(filled);
                }
            foreach (var build in builds)
                report($"startup {build.Name}: cold ({coldNote}, median of {ColdRuns}) {Ms(Median(coldEmpty[build]))} with an empty art cache, " +
                       $"{Ms(Median(coldFilled[build]))} with a filled one");
            // Warm starts in rounds, every build once a round, so a slow moment of the machine falls on all alike.
            var warm = builds.ToDictionary(b => b, _ => new List<double>());
            var folders = builds.ToDictionary(b => b, _ => Path.Combine(data, Guid.NewGuid().ToString("N")));
            foreach (var b in builds) FirstGameFrame(b, folders[b]); // fills its art cache
            for (var round = 0; round < WarmRuns; round++)
                foreach (var b in builds)
                    if (FirstGameFrame(b, folders[b]) is { } ms) warm[b].Add(ms);
            foreach (var b in builds)
                report(warm[b].Count == 0
                    ? $"startup {b.Name}: warm: the game never showed its first frame"
                    : $"startup {b.Name}: warm (median of {warm[b].Count}) {Ms(Median(warm[b]))}, fastest {warm[b].Min():0} ms");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static string Ms(double? ms) => ms is { } v ? $"{v:0} ms" : "no first frame";

    /// <summary>Starts the build with its own data folder and returns the game's own figure for the menu's first frame.</summary>
    private static double? FirstGameFrame(Build build, string data)
    {
        var info = new ProcessStartInfo(build.Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in build.Leading.Concat(["--data-dir", data, "--mute", "--window"])) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {build.Program}");
        var first = new TaskCompletionSource<double>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && FirstFrameLine().Match(e.Data) is { Success: true } m)
                first.TrySetResult(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var shown = first.Task.Wait(Patience);
        if (!process.HasExited) _ = Kill(process.Id, 15);
        if (!process.WaitForExit(10_000)) process.Kill(true);
        process.WaitForExit();
        return shown ? first.Task.Result : null;
    }

    [GeneratedRegex(@"First frame of the game after (\d+) ms")]
    private static partial Regex FirstFrameLine();

    private static bool Publish(string repo, string folder, string[] properties, Action<string> report)
    {
        // Precompiled afresh, as the packager does: images left in obj/ by another kind of publish would be reused.
        var precompiled = Path.Combine(repo, "src", "Precinct.Desktop", "obj", "Release", "net10.0", "linux-x64", "R2R");
        if (Directory.Exists(precompiled)) Directory.Delete(precompiled, true);
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        string[] arguments =
        [
            "publish", Path.Combine(repo, "src", "Precinct.Desktop", "Precinct.Desktop.csproj"), "-c", "Release", "-r", "linux-x64",
            "--self-contained", "-o", folder, "-nologo", "-v", "quiet", "-p:DebugType=none", .. properties,
        ];
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode == 0) return true;
        report($"startup: publishing {folder} failed: {output.Result}{errors.Result}");
        return false;
    }

    /// <summary>Empties the system's file cache, as after a reboot; false where this process may not.</summary>
    private static bool DropFileCache()
    {
        try
        {
            using (var sync = Process.Start(new ProcessStartInfo("sync") { UseShellExecute = false })) sync?.WaitForExit();
            File.WriteAllText("/proc/sys/vm/drop_caches", "3");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static double Megabytes(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) / 1048576.0;

    private static double? Median(List<double> values)
    {
        if (values.Count == 0) return null;
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string? FindRepository()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Precinct.sln"))) return dir.FullName;
        return null;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
