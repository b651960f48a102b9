using System.Runtime.CompilerServices;

namespace Precinct.Engine.Diagnostics;

/// <summary>
/// How much a line matters. Debug lines are the maintainer's trace (what was tapped, what was saved, what an ad did):
/// only sinks that ask for them get them, and nothing is formatted for them while none does.
/// </summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The game's log: plain lines to every attached sink. Game code writes lines anywhere on the main thread;
/// hosts attach the console and a log file, tests attach a capture.
/// </summary>
public static class Log
{
    private static readonly List<(Action<LogEntry> Write, bool Debug)> Sinks = new();
    private static readonly object Gate = new();
    private static volatile int _debugSinks;

    /// <summary>Whether any attached sink takes debug lines; while none does they cost nothing to leave in.</summary>
    public static bool DebugWanted => _debugSinks > 0;

    public static void Debug(string message)
    {
        if (DebugWanted) Write(LogLevel.Debug, message);
    }

    /// <summary>A debug line whose parts are only put together when a sink takes debug lines.</summary>
    public static void Debug(ref DebugLineHandler line)
    {
        if (line.Wanted) Write(LogLevel.Debug, line.ToStringAndClear());
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"Exception in {context}: {exception.GetType().Name}: {exception.Message}{Environment.NewLine}{exception.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        (Action<LogEntry> Write, bool Debug)[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        var entry = new LogEntry(level, message);
        foreach (var sink in sinks)
        {
            if (level == LogLevel.Debug && !sink.Debug) continue;
            try { sink.Write(entry); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    /// <summary>Attaches a sink for info lines and above, and debug lines too when <paramref name="debug"/>.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink, bool debug = false)
    {
        var entry = (sink, debug);
        lock (Gate)
        {
            Sinks.Add(entry);
            if (debug) _debugSinks++;
        }
        return new Subscription(() =>
        {
            lock (Gate)
                if (Sinks.Remove(entry) && debug) _debugSinks--;
        });
    }

    /// <summary>Collects every line written, debug lines included, until the returned capture is disposed.</summary>
    public static LogCapture Capture() => new();

    public static string Format(LogEntry entry) => entry.Level switch
    {
        LogLevel.Debug => "debug: " + entry.Message,
        LogLevel.Warning => "WARNING: " + entry.Message,
        LogLevel.Error => "ERROR: " + entry.Message,
        _ => entry.Message,
    };

    private sealed class Subscription(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;
        public void Dispose() { _dispose?.Invoke(); _dispose = null; }
    }
}

/// <summary>Builds a debug line's text only when some sink will read it.</summary>
[InterpolatedStringHandler]
public ref struct DebugLineHandler
{
    private DefaultInterpolatedStringHandler _text;

    public DebugLineHandler(int literalLength, int formattedCount, out bool wanted)
    {
        Wanted = wanted = Log.DebugWanted;
        _text = wanted ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    internal bool Wanted { get; }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    internal string ToStringAndClear() => _text.ToStringAndClear();
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly IDisposable _subscription;

    internal LogCapture() => _subscription = Log.AddSink(e => { lock (_entries) _entries.Add(e); }, debug: true);

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> Lines => Entries.Select(e => e.Message);
    public bool Contains(string message) => Entries.Any(e => e.Message == message);
    public int Count(string message) => Entries.Count(e => e.Message == message);
    public void Dispose() => _subscription.Dispose();
}
