using Precinct.Engine.Diagnostics;

namespace Precinct.Desktop.Hosting;

/// <summary>
/// Logs a fault the frame loop caught. A fault that repeats every frame would fill the log file in minutes, so each
/// distinct fault is written in full once and then only counted, with a line at 10, 100, 1000… repeats.
/// </summary>
public sealed class FaultReporter
{
    private readonly Dictionary<string, long> _seen = new(StringComparer.Ordinal);

    public void Report(Exception e, string context)
    {
        var key = $"{context}|{e.GetType().FullName}|{e.Message}|{FirstFrame(e)}";
        _seen.TryGetValue(key, out var count);
        _seen[key] = ++count;
        if (count == 1) Log.Exception(e, context);
        else if (IsPowerOfTen(count)) Log.Warning($"The fault in {context} ({e.GetType().Name}: {e.Message}) has now happened {count} times.");
    }

    private static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace;
        if (trace == null) return "";
        var end = trace.IndexOf('\n');
        return end < 0 ? trace : trace[..end];
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }
}
