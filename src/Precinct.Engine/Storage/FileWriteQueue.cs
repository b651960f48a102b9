using System.Diagnostics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;

namespace Precinct.Engine.Storage;

/// <summary>
/// Replaces files whole on one background thread (the places' state files, the settings), so a save costs the frame
/// only its encoding, not the disk's flush. Per file the newest bytes win and writes never overlap or reorder (there
/// is one writer). Whoever reads a file waits for its pending write first; quitting waits for all of them.
/// </summary>
public static class FileWriteQueue
{
    /// <summary>How long quitting waits for the writes still pending before giving up with a log line.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(5);

    /// <summary>How long reading a file waits for its pending write.</summary>
    public static readonly TimeSpan ReadWait = TimeSpan.FromSeconds(5);

    // No content: the file is to be removed. The content is made on the writing thread (an image's encoding).
    private sealed record Pending(Func<byte[]>? Content, string What);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Pending> Queued = new();
    private static readonly Queue<string> Turns = new();
    // The outcome of each file's last finished write: null when it landed, else why not.
    private static readonly Dictionary<string, string?> Outcomes = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, object> WatchedEngines = new();
    private static string? writing;
    private static Thread? worker;

    /// <summary>Raised on the writing thread just before a file is replaced.</summary>
    internal static event Action<string>? WriteStarting;

    /// <summary>Raised on the writing thread after each write with the file, how long it took and whether it landed.</summary>
    public static event Action<string, TimeSpan, bool>? WriteFinished;

    static FileWriteQueue()
    {
        // A last chance for writes still pending when the process ends by another way than the game's close path.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForAll(QuitWait);
    }

    /// <summary>
    /// Hands the file's new content to the writer; <paramref name="what"/> names the content in a log line if it fails
    /// ("the settings", "the state of ...").
    /// </summary>
    public static void Queue(string path, byte[] bytes, string what) => Enqueue(path, () => bytes, what);

    /// <summary>
    /// As <see cref="Queue(string, byte[], string)"/>, with the content made on the writing thread just before it is
    /// written (so encoding a picture costs the frame nothing); <paramref name="content"/> must not touch the game.
    /// </summary>
    public static void Queue(string path, Func<byte[]> content, string what) => Enqueue(path, content, what);

    /// <summary>
    /// Removes the file in its turn, after every write queued before it (a place's photo files go only once the state
    /// file that no longer names them has been written). A write of the file queued later brings it back.
    /// </summary>
    public static void QueueDelete(string path, string what) => Enqueue(path, null, what);

    private static void Enqueue(string path, Func<byte[]>? content, string what)
    {
        path = Path.GetFullPath(path);
        lock (Gate)
        {
            // A file still waiting its turn just takes the newer content; one being written gets another turn after.
            if (!Queued.ContainsKey(path)) Turns.Enqueue(path);
            Queued[path] = new Pending(content, what);
            if (worker == null)
            {
                worker = new Thread(Work) { IsBackground = true, Name = "State file writer" };
                worker.Start();
            }
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>True while the file has a write queued or under way.</summary>
    public static bool IsPending(string path)
    {
        path = Path.GetFullPath(path);
        lock (Gate) return IsBusy(path);
    }

    /// <summary>
    /// Waits until the file has no write queued or under way: null when its last write landed (or there was none),
    /// else why not (the write failed, logged then, or did not finish in time).
    /// </summary>
    public static string? WaitFor(string path, TimeSpan timeout)
    {
        path = Path.GetFullPath(path);
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (Gate)
        {
            while (IsBusy(path))
                if (!WaitUntil(deadline)) return $"its write did not finish within {timeout.TotalSeconds:0.#} s";
            return Outcomes.GetValueOrDefault(path);
        }
    }

    /// <summary>Waits until every queued write has finished; false when some did not in time.</summary>
    public static bool WaitForAll(TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (Gate)
        {
            while (Turns.Count > 0 || writing != null)
                if (!WaitUntil(deadline)) return false;
            return true;
        }
    }

    /// <summary>Makes the engine's quitting wait for every pending write, once per engine.</summary>
    public static void FlushWhenQuitting(GameEngine engine)
    {
        lock (WatchedEngines)
        {
            if (WatchedEngines.TryGetValue(engine, out _)) return;
            WatchedEngines.Add(engine, Gate);
        }
        engine.ApplicationQuitting += FlushForQuit;
    }

    /// <summary>Waits (bounded) for every pending write as the game closes, with a log line when they cannot finish.</summary>
    public static void FlushForQuit() => FlushForQuit(QuitWait);

    internal static void FlushForQuit(TimeSpan timeout)
    {
        if (WaitForAll(timeout)) return;
        string[] left;
        lock (Gate) left = Turns.Concat(writing is { } w ? [w] : []).Distinct().Select(Path.GetFileName).ToArray()!;
        Log.Warning($"Closing without waiting longer for {left.Length} file{(left.Length == 1 ? "" : "s")} still being written " +
                    $"({string.Join(", ", left)}) after {timeout.TotalSeconds:0.#} s; what is on disk stays whole as it was.");
    }

    private static bool IsBusy(string path) => writing == path || Queued.ContainsKey(path);

    private static bool WaitUntil(long deadline)
    {
        var left = deadline - Stopwatch.GetTimestamp();
        if (left <= 0) return false;
        Monitor.Wait(Gate, TimeSpan.FromSeconds(Math.Min((double)left / Stopwatch.Frequency, int.MaxValue / 1000.0)));
        return true;
    }

    private static void Work()
    {
        while (true)
        {
            string path;
            Pending pending;
            lock (Gate)
            {
                while (Turns.Count == 0) Monitor.Wait(Gate);
                path = Turns.Dequeue();
                pending = Queued[path];
                Queued.Remove(path);
                writing = path;
            }

            var start = Stopwatch.GetTimestamp();
            string? problem = null;
            try
            {
                WriteStarting?.Invoke(path);
                if (pending.Content is { } content) AtomicFile.WriteAllBytes(path, content());
                else File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The replace writes beside the file first, so a failure leaves the earlier file whole.
                problem = e.Message;
                Log.Warning(pending.Content == null ? $"Cannot remove {pending.What}, {path}: {e.Message}" : $"Cannot save {pending.What} to {path}: {e.Message}");
            }
            catch (Exception e)
            {
                // Anything else is a fault of ours, but it must not end the writer for every later save.
                problem = e.Message;
                Log.Exception(e, $"saving {pending.What} to {path}");
            }
            var took = Stopwatch.GetElapsedTime(start);
            try { WriteFinished?.Invoke(path, took, problem == null); }
            catch (Exception e) { Log.Exception(e, "a file write listener"); }

            lock (Gate)
            {
                Outcomes[path] = problem;
                writing = null;
                Monitor.PulseAll(Gate);
            }
        }
    }
}
