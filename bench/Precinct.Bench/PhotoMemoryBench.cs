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
        RunCodec(report);
    }

    /// <summary>
    /// The headless photos are flat boxes and make small files; a photo from the window is full of detail. Its PNG is
    /// made on the writing thread and read on a worker, so these cost no frame, but they bound how long the two take.
    /// </summary>
    private static void RunCodec(Action<string> report)
    {
        var codec = new SkiaPictureCodec();
        var random = new Random(7);
        var rgba = new byte[480 * 270 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var (x, y) = (i / 4 % 480, i / 4 / 480);
            // Smooth shading with a little grain, opaque: closer to a drawn place than noise is.
            rgba[i] = (byte)(x / 2 + random.Next(8));
            rgba[i + 1] = (byte)(y + random.Next(8));
            rgba[i + 2] = (byte)((x + y) / 3);
            rgba[i + 3] = 255;
        }
        var image = new Precinct.Engine.Rendering.PixelImage(480, 270, rgba);
        var png = codec.EncodePng(image);
        Report(report, $"PNG of a detailed 480x270 photo ({png.Length / 1024} KB), made on the writing thread", Measure(null, () => codec.EncodePng(image), () => { }));
        Report(report, "the same PNG read back, on a worker thread", Measure(null, () =>
        {
            if (!codec.TryDecodePng(png, 4096, out _, out var problem)) throw new InvalidOperationException(problem);
        }, () => { }));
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
