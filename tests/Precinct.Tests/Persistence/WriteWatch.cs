using Precinct.Engine.Storage;
using System.Collections.Concurrent;
using Precinct.Game.Persistence;

namespace Precinct.Tests.Persistence;

/// <summary>
/// Watches the background writer's writes into one folder (other tests write elsewhere at the same time): which file,
/// on which thread, and optionally holds each write back until the test lets it go or a delay has passed.
/// </summary>
public sealed class WriteWatch : IDisposable
{
    private static readonly TimeSpan LongestHold = TimeSpan.FromSeconds(10);
    private readonly string _folder;
    private readonly Action<string> _hook;
    private readonly ManualResetEventSlim _released;
    private readonly TimeSpan _delay;

    public WriteWatch(string folder, bool held = false, TimeSpan delay = default)
    {
        _folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        _released = new ManualResetEventSlim(!held);
        _delay = delay;
        _hook = OnWrite;
        FileWriteQueue.WriteStarting += _hook;
    }

    /// <summary>Each write into the folder, in order: the file's name and the managed thread that wrote it.</summary>
    public ConcurrentQueue<(string File, int Thread)> Writes { get; } = new();

    public SemaphoreSlim Started { get; } = new(0);

    public void Release() => _released.Set();

    private void OnWrite(string path)
    {
        if (!path.StartsWith(_folder, StringComparison.Ordinal)) return;
        Writes.Enqueue((Path.GetFileName(path), Environment.CurrentManagedThreadId));
        Started.Release();
        // Bounded, so a failing test never stalls the writer for the tests after it.
        _released.Wait(LongestHold);
        if (_delay > TimeSpan.Zero) Thread.Sleep(_delay);
    }

    public void Dispose()
    {
        FileWriteQueue.WriteStarting -= _hook;
        _released.Set();
    }
}
