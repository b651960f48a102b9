using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Precinct.Desktop.Hosting;
using Precinct.Engine.Diagnostics;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// Rasterises art into the cache in a short-lived process of its own: this program again, started with
/// <see cref="Option"/>. A window resized to a scale the cache does not hold yet would otherwise bring Skia, its native
/// library and its working memory into the game for good (the C heap and the runtime keep most of it), for a second's
/// work; the game then only reads the pictures from the cache.
/// </summary>
public sealed class ArtChild
{
    /// <summary>
    /// The hidden option that starts the child: <c>--rasterise-art SCALE --art-list FILE --assets ROOT --cache-dir DIR</c>,
    /// the art paths in FILE, one a line (a file, not the command line: no list is too long for it).
    /// </summary>
    public const string Option = "--rasterise-art";
    public const string ListOption = "--art-list";

    /// <summary>Exit codes of the child.</summary>
    public const int Done = 0, SomeNotMade = 1, BadUsage = 2;

    private readonly string _program;
    private readonly string[] _leading;
    private int _lastId;

    /// <param name="program">The executable to start.</param>
    /// <param name="leadingArguments">Arguments before the child's own (the assembly, when <paramref name="program"/> is the dotnet host).</param>
    public ArtChild(string program, IReadOnlyList<string> leadingArguments)
    {
        _program = program;
        _leading = [.. leadingArguments];
    }

    /// <summary>Longest the child may take before it is stopped and the art is made in this process.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The process id of the child started last, or 0.</summary>
    public int LastProcessId => Volatile.Read(ref _lastId);

    /// <summary>
    /// How to start this program again: its apphost as it runs now, or the dotnet host with our assembly when that is
    /// how it was run (dotnet precinct-playhouse.dll), or the apphost beside our assembly when another program hosts us
    /// (tests); null when none can be found, and the art is then made in this process.
    /// </summary>
    public static ArtChild? ForThisProgram()
    {
        var ours = typeof(ArtChild).Assembly;
        var process = Environment.ProcessPath;
        if (!string.IsNullOrEmpty(process))
        {
            if (IsDotnetHost(process))
                return string.IsNullOrEmpty(ours.Location) ? null : new ArtChild(process, [ours.Location]);
            if (Assembly.GetEntryAssembly() == ours) return new ArtChild(process, []);
        }
        if (string.IsNullOrEmpty(ours.Location)) return null;
        var beside = Path.ChangeExtension(ours.Location, OperatingSystem.IsWindows() ? ".exe" : null);
        return File.Exists(beside) ? new ArtChild(beside, []) : null;
    }

    private static bool IsDotnetHost(string path) =>
        Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Has the child make the pictures of <paramref name="paths"/> the cache lacks at <paramref name="scale"/>; waits
    /// for it (up to <see cref="TimeLimit"/>, or until <paramref name="cancel"/> fires; either way it is killed).
    /// Whatever goes wrong is one log line: the caller rasterises what is still missing itself.
    /// </summary>
    public void FillMissing(string root, IReadOnlyList<string> paths, float scale, ArtCache cache, CancellationToken cancel)
    {
        var missing = cache.Missing(root, paths, scale);
        if (missing.Count == 0) return;
        var watch = Stopwatch.StartNew();
        var failure = Run(root, missing, scale, cache.Store.Folder, cancel);
        if (cancel.IsCancellationRequested) return;
        var left = cache.Missing(root, missing, scale).Count;
        if (failure != null)
            Log.Warning($"Art: the rasterising helper {failure}; {left} of {missing.Count} pictures at scale {scale:0.###} are rasterised in the game instead.");
        else if (left > 0)
            Log.Warning($"Art: the rasterising helper left {left} of {missing.Count} pictures at scale {scale:0.###} uncached; they are rasterised in the game instead.");
        else
            Log.Info($"Art: {missing.Count} pictures rasterised at scale {scale:0.###} by a helper process in {watch.ElapsedMilliseconds} ms.");
    }

    /// <summary>Runs the child over <paramref name="paths"/>; what went wrong, in the words of the log, or null.</summary>
    private string? Run(string root, IReadOnlyList<string> paths, float scale, string cacheFolder, CancellationToken cancel)
    {
        // In the cache folder, which is ours and which the child writes to anyway; one a crash leaves is pruned with
        // the other temporary files.
        var list = Path.Combine(cacheFolder, $".art-list.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(cacheFolder);
            using (var writer = new StreamWriter(new FileStream(list, FileMode.CreateNew, FileAccess.Write)))
                foreach (var path in paths) writer.WriteLine(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not be given its list ({e.Message})";
        }
        try { return Run(list, root, scale, cacheFolder, cancel); }
        finally
        {
            try { File.Delete(list); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private string? Run(string list, string root, float scale, string cacheFolder, CancellationToken cancel)
    {
        // Its output is not redirected: pipes would bring their own libraries and threads into the game for good. The
        // child writes only its errors, which land on the game's own console.
        var info = new ProcessStartInfo(_program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in _leading) info.ArgumentList.Add(a);
        foreach (var a in new[] { Option, scale.ToString("R", CultureInfo.InvariantCulture), ListOption, list, "--assets", root, "--cache-dir", cacheFolder })
            info.ArgumentList.Add(a);

        Process process;
        try { process = Process.Start(info) ?? throw new InvalidOperationException("no process was started"); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return $"could not be started ({e.Message})";
        }
        using (process)
        {
            Volatile.Write(ref _lastId, process.Id);
            try { process.PriorityClass = ProcessPriorityClass.BelowNormal; } // the game's frames come first
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException) { }

            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(TimeLimit);
            try { process.WaitForExitAsync(limit.Token).GetAwaiter().GetResult(); }
            catch (OperationCanceledException)
            {
                Kill(process);
                return cancel.IsCancellationRequested ? "was stopped" : $"took longer than {TimeLimit.TotalSeconds:0} s and was stopped";
            }
            return process.ExitCode == Done ? null : $"failed (exit code {process.ExitCode})";
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or NotSupportedException) { } // gone already
    }

    /// <summary>
    /// The child's whole life: reads art paths from <paramref name="list"/> until it ends, rasterises each that lies
    /// under <paramref name="root"/> at <paramref name="scale"/> into the cache at <paramref name="cacheFolder"/>, and
    /// says how it went in its exit code. A path that leaves the art folder is refused.
    /// </summary>
    public static int RunChild(string root, string cacheFolder, float scale, TextReader list, int threads = -1)
    {
        root = Path.GetFullPath(root);
        var accepted = new List<string>();
        var refused = 0;
        while (list.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            if (Inside(root, line) is { } path) accepted.Add(path);
            else
            {
                refused++;
                Log.Error($"Refused the art path \"{line}\": it is not an SVG inside the art folder.");
            }
        }
        var cache = new ArtCache(new DerivedDataCache(cacheFolder));
        var failed = 0;
        foreach (var (path, art, reason) in ArtLibrary.RasterizeAt(root, accepted, scale, cache, threads))
        {
            if (art != null) continue;
            failed++;
            Log.Error($"Asset failed to load: {path} ({reason})");
        }
        return refused + failed == 0 ? Done : SomeNotMade;
    }

    /// <summary>The path as the art library keys it when it names an SVG file inside <paramref name="root"/>, else null.</summary>
    private static string? Inside(string root, string path)
    {
        if (Path.IsPathRooted(path) || path.Contains('\0')) return null;
        var key = ArtLibrary.Normalize(path);
        if (!key.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) return null;
        var full = Path.GetFullPath(Path.Combine(root, key));
        var folder = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(folder, comparison)) return null;
        return Path.GetRelativePath(root, full).Replace('\\', '/');
    }

    /// <summary>The child as the command line starts it; needs --art-list, --assets and --cache-dir.</summary>
    public static int RunFromCommandLine(LaunchOptions options)
    {
        using var errors = Log.AddSink(e => Console.Error.WriteLine(Log.Format(e)));
        if (options.RasteriseArt is not { } scale || options.ArtList == null || options.AssetsDir == null || options.CacheDir == null)
        {
            Console.Error.WriteLine($"{Option} needs {ListOption}, --assets and --cache-dir.");
            return BadUsage;
        }
        StreamReader list;
        try { list = new StreamReader(options.ArtList); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot read the art list {options.ArtList} ({e.Message}).");
            return BadUsage;
        }
        // Everything but the game's own thread: it draws while this runs.
        using (list) return RunChild(options.AssetsDir, options.CacheDir, scale, list, Math.Max(1, Environment.ProcessorCount - 1));
    }
}
