using System.Diagnostics;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Hosting;
using Precinct.Engine.Storage;
using Precinct.Game;
using Precinct.Game.Persistence;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Bench;

/// <summary>
/// The garage's photos kept with it: what a save costs the main thread when it files a new photo (reading its pixels
/// back; its PNG is made on the writing thread) and when every photo is filed already, and what putting eight photos
/// back costs a load that reads their files on the spot (a visit reads them on a worker thread during its wait, so
/// this is the most it can cost). Headless, the read-back paints the recording device's pixels; the window's is one
/// GPU read of 480×270.
/// </summary>
public static class PhotoMemoryBench
{
    private const int WarmUp = 5;
    private const int Measured = 60;

    public static void Run(Action<string> report)
    {
        using var host = new HeadlessHost(PrecinctGame.Options() with { PictureCodec = new SkiaPictureCodec() });
        PrecinctGame.Install(host.Engine);
        host.LoadScene(GarageScene.Name);
        host.RunFor(2f);
        var saver = StateSaverAndLoader.instance ?? throw new InvalidOperationException("The garage has no state saver.");
        var camera = host.Engine.ActiveScene!.FindObject("Photo Camera")!.GetComponent<ScreenRecorder>()!;
        var store = new SceneStateStore(host.Engine.DataFolder);

        void TakePhoto()
        {
            camera.takeScreenShot();
            host.RunFor(0.6f);
        }
        void Flush()
        {
            if (!FileWriteQueue.WaitForAll(FileWriteQueue.ReadWait)) throw new InvalidOperationException("The garage's files were not written.");
        }

        Report(report, "garage save filing one new photo, main thread", Measure(TakePhoto, () => saver.SaveTheState(), Flush));
        Report(report, "garage save with eight photos filed already, main thread", Measure(null, () => saver.SaveTheState(), Flush));

        saver.SaveTheState();
        Flush();
        var shape = saver.Shape();
        Report(report, "garage load putting back eight photos", Measure(null, () =>
        {
            if (store.Load(GarageScene.Name, shape, out var data) != SceneStateLoad.Loaded || data!.PhotoCount != 8 || !saver.Restore(data))
                throw new InvalidOperationException("The garage's photos did not load.");
        }, () => host.RunFor(0.5f))); // the photos put back before fade away
        report($"photo files: {string.Join(", ", new PhotoFiles(store, GarageScene.Name).NumbersOnDisk().Order().Select(n => new FileInfo(new PhotoFiles(store, GarageScene.Name).PathFor(n)).Length / 1024 + " KB").Take(3))}, ...");
    }

    private static double[] Measure(Action? before, Action action, Action after)
    {
        var samples = new double[Measured];
        for (var i = -WarmUp; i < Measured; i++)
        {
            before?.Invoke();
            var start = Stopwatch.GetTimestamp();
            action();
            var took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            after();
            if (i >= 0) samples[i] = took;
        }
        Array.Sort(samples);
        return samples;
    }

    // A save runs as the place fades out and a load a second after it has faded in, once each: no frame goal, but
    // the numbers say whether a visit's one save or load could be felt.
    private static void Report(Action<string> report, string what, double[] samples) =>
        report($"{what}: mean {samples.Average():0.000} ms, p95 {samples[(int)(samples.Length * 0.95)]:0.000} ms, max {samples[^1]:0.000} ms");
}
