using System.Globalization;

namespace Precinct.Engine.Diagnostics;

/// <summary>
/// Appends log lines to a file, flushing each line so a crash keeps everything before it. The previous run's file is
/// kept beside it as "name.1" (one generation), so the log of a run that went wrong survives the next start.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly IDisposable? _subscription;
    private readonly Func<DateTime> _clock;

    public FileLogSink(string path, Func<DateTime>? utcClock = null)
    {
        _clock = utcClock ?? (() => DateTime.UtcNow);
        Path = path;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            KeepPrevious(path);
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            _subscription = Log.AddSink(Write);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write the log file {path}: {e.Message}");
        }
    }

    public string Path { get; }

    /// <summary>Where the previous run's log is kept.</summary>
    public static string PreviousPath(string path) => path + ".1";

    /// <summary>One file line: the UTC date and time, then the entry as the console shows it.</summary>
    public static string FormatLine(DateTime utc, LogEntry entry) =>
        utc.ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + Log.Format(entry);

    private static void KeepPrevious(string path)
    {
        if (!File.Exists(path)) return;
        try { File.Move(path, PreviousPath(path), overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Losing the old log is better than having none for this run.
            Log.Warning($"Cannot keep the previous log as {PreviousPath(path)}: {e.Message}");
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
