namespace Precinct.Engine.Diagnostics;

/// <summary>Appends log lines to a file, flushing each line so a crash keeps everything before it.</summary>
public sealed class FileLogSink : IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly IDisposable? _subscription;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            _subscription = Log.AddSink(Write);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write the log file {path}: {e.Message}");
        }
    }

    private void Write(LogEntry entry)
    {
        lock (this) _writer?.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {Log.Format(entry)}");
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        lock (this) _writer?.Dispose();
    }
}
