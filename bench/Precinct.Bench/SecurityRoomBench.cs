using System.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Rendering;
using Precinct.Game;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Security;

namespace Precinct.Bench;

/// <summary>
/// The security room against the garage, without a window: an engine step and a drawn frame each (the security room's
/// frames include its live monitor pictures, a small view every few frames), idle in free play.
/// </summary>
public static class SecurityRoomBench
{
    private const int WarmUpFrames = 300;
    private const int MeasuredFrames = 3000;
    /// <summary>The room may cost this much more than the garage.</summary>
    public const double GoalRatio = 1.25;

    public static void Run(Action<string> report)
    {
        var garage = Measure(GarageScene.Name, report);
        var room = Measure(SecurityRoomScene.Name, report);
        var ratio = room.P50 / garage.P50;
        report($"security room against the garage: median {ratio:0.00}x (goal at most {GoalRatio}x: {(ratio <= GoalRatio ? "met" : "NOT met")})");
    }

    private static (double P50, double P95) Measure(string sceneName, Action<string> report)
    {
        using var host = new HeadlessHost(PrecinctGame.Options());
        PrecinctGame.Install(host.Engine);
        host.LoadScene(sceneName);
        host.Step(WarmUpFrames);
        var device = host.Device!;
        var samples = new double[MeasuredFrames];
        var pictureViews = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            device.ClearRecord();
            var start = Stopwatch.GetTimestamp();
            host.Engine.Step(HeadlessHost.FrameTime);
            host.Draw();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            foreach (var v in device.Views) if (v.View.Target != null) pictureViews++;
        }
        Array.Sort(samples);
        var p50 = samples[MeasuredFrames / 2];
        var p95 = samples[(int)(MeasuredFrames * 0.95)];
        var renderers = FrameBuilder.Sorted(host.Engine).Count;
        report($"\"{sceneName}\": {renderers} renderers, step and frame median {p50:0.000} ms, p95 {p95:0.000} ms, {pictureViews / (double)MeasuredFrames:0.00} picture views a frame");
        return (p50, p95);
    }
}
