using Precinct.Engine.Storage;
using System.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Game;
using Precinct.Game.Persistence;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Bench;

/// <summary>
/// Leaving and entering the real garage: the saver's capture and encoding, what a save costs the main thread (capture,
/// encoding and handing the bytes to the background writer), the background write itself (the crash-safe replace,
/// flushed to disk), and the load (reading the file and putting the place back), so that neither ever makes the place
/// stutter.
/// </summary>
public static class GarageMemoryBench
{
    private const int WarmUp = 200;
    private const int Measured = 1000;
    public const double GoalMs = 2.0;

    public static void Run(Action<string> report)
    {
        using var host = new HeadlessHost(PrecinctGame.Options());
        PrecinctGame.Install(host.Engine);
        host.LoadScene(GarageScene.Name);
        // Past the place's opening (the character bar slides shut as it starts): a child leaves a place after playing.
        host.RunFor(2f);
        var saver = StateSaverAndLoader.instance ?? throw new InvalidOperationException("The garage has no state saver.");
        var store = new SceneStateStore(host.Engine.DataFolder);
        if (!saver.SaveTheState() || !store.Flush(GarageScene.Name)) throw new InvalidOperationException("The garage could not be saved.");
        var shape = saver.Shape();
        report($"garage memory: {saver.arrayOfObjectStateToSave.Length} tracked objects, {saver.arrayOfAllObjects.Count} tracked transforms, " +
               $"{new FileInfo(saver.PathName).Length} bytes");

        Report(report, "garage capture and encode", Measure(() => LevelDataFormat.Encode(saver.Capture()), () => host.Step()), GoalMs);
        // Each save's write is let finish outside the timing, so every sample is one whole write and the main thread's
        // cost is not hidden by the newest save replacing a queued one.
        var path = Path.GetFullPath(saver.PathName);
        var writes = new List<double>();
        void OnWritten(string file, TimeSpan took, bool landed)
        {
            // A failed write shows as a failed flush on the main thread.
            if (file != path || !landed) return;
            lock (writes) writes.Add(took.TotalMilliseconds);
        }
        FileWriteQueue.WriteFinished += OnWritten;
        try
        {
            Report(report, "garage save, main thread", Measure(() => saver.SaveTheState(), () =>
            {
                if (!store.Flush(GarageScene.Name)) throw new InvalidOperationException("The garage's file was not written.");
                host.Step();
            }), GoalMs);
        }
        finally
        {
            FileWriteQueue.WriteFinished -= OnWritten;
        }
        double[] written;
        lock (writes) written = writes.Skip(WarmUp).Order().ToArray();
        if (written.Length != Measured) throw new InvalidOperationException($"Expected {Measured} timed writes, saw {written.Length}.");
        Report(report, "garage save, background write to disk", written, null);
        Report(report, "garage load and restore", Measure(() =>
        {
            if (store.Load(GarageScene.Name, shape, out var data) != SceneStateLoad.Loaded || !saver.Restore(data!))
                throw new InvalidOperationException("The garage's file did not load.");
        }, () => host.Step()), GoalMs);
    }

    private static double[] Measure(Action action, Action? between)
    {
        for (var i = 0; i < WarmUp; i++) { action(); between?.Invoke(); }
        var samples = new double[Measured];
        for (var i = 0; i < Measured; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Outside the timing: the next frame (which runs the order routines a load starts), or a save's write.
            between?.Invoke();
        }
        Array.Sort(samples);
        return samples;
    }

    private static void Report(Action<string> report, string what, double[] samples, double? goal)
    {
        var p95 = samples[(int)(samples.Length * 0.95)];
        // The background write waits for the disk to confirm the file, which no code of ours can shorten; it costs no
        // frame, so it has no goal.
        var verdict = goal is { } g ? $"goal p95 under {g} ms: {(p95 < g ? "met" : "NOT met")}" : "off the main thread, no frame goal";
        report($"{what}: mean {samples.Average():0.000} ms, p95 {p95:0.000} ms, max {samples[^1]:0.000} ms ({verdict})");
    }
}
