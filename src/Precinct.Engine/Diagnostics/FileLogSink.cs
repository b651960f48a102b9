using System.Globalization;

namespace Precinct.Engine.Diagnostics;

/// <summary>
/// Appends log lines to a file, flushing each line so a crash keeps everything before it. The last runs' files are
/// kept beside it as "name.1" (the previous run) to "name.4", so the log of an afternoon's play survives a few
/// restarts. Debug lines go in only when asked for.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly IDisposable? _subscription;
    private readonly Func<DateTime> _clock;

    /// <summary>How many runs' logs are kept, this one included.</summary>
    public const int KeptRuns = 5;

    public FileLogSink(string path, Func<DateTime>? utcClock = null, bool debug = false)
    {
        _clock = utcClock ?? (() => DateTime.UtcNow);
        Path = path;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            KeepPrevious(path);
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            _subscription = Log.AddSink(Write, debug);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write the log file {path}: {e.Message}");
        }
    }

    public string Path { get; }

    /// <summary>Where the previous run's log is kept.</summary>
    public static string PreviousPath(string path) => OlderPath(path, 1);

    /// <summary>Where the log of the run <paramref name="runsAgo"/> runs before this one is kept (1 to 4).</summary>
    public static string OlderPath(string path, int runsAgo) => $"{path}.{runsAgo}";

    /// <summary>One file line: the UTC date and time, then the entry as the console shows it.</summary>
    public static string FormatLine(DateTime utc, LogEntry entry) =>
        utc.ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + Log.Format(entry);

    private static void KeepPrevious(string path)
    {
        for (var runsAgo = KeptRuns - 1; runsAgo >= 1; runsAgo--)
        {
            var from = runsAgo == 1 ? path : OlderPath(path, runsAgo - 1);
            var to = OlderPath(path, runsAgo);
            if (!File.Exists(from)) continue;
            try { File.Move(from, to, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Losing an old log is better than having none for this run.
                Log.Warning($"Cannot keep an earlier log as {to}: {e.Message}");
            }
        }
    }

    private void Write(LogEntry entry)
    {
        lock (this) _writer?.WriteLine(FormatLine(_clock(), entry));
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        lock (this) _writer?.Dispose();
    }
}
