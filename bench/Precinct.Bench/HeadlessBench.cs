/*
 * Times the engine step alone in the garage, with no draw list built inside the timing. Run loads
 * the scene, counts what it holds, warms up, then samples each step and reports the spread against
 * the goal.
 */
using System.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Rendering;
using Precinct.Game;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Bench;

/// <summary>One engine step of the game's first scene in free play, without a window: the logic's share of a frame.</summary>
public static class HeadlessBench
{
    private const int WarmUpFrames = 300;
    private const int MeasuredFrames = 5000;
    public const double GoalMs = 0.5;

    public static void Run(Action<string> report)
    {
        using var host = new HeadlessHost(PrecinctGame.Options());
        PrecinctGame.Install(host.Engine);
        host.LoadScene(GarageScene.Name);
        var scene = host.Engine.ActiveScene;
        // Counted before the warm-up, so the report describes the scene as just loaded; with no
        // active scene the count is 0 and the closing note is printed.
        var objects = scene?.AllObjects().Count() ?? 0;
        var renderers = FrameBuilder.Sorted(host.Engine).Count;

        host.Step(WarmUpFrames);
        var samples = new double[MeasuredFrames];
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Engine.Step(HeadlessHost.FrameTime);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Both the percentile (index 4750 of 5000) and the maximum (the last element) rely on this
        // ascending order.
        Array.Sort(samples);
        var mean = samples.Average();
        var p95 = samples[(int)(MeasuredFrames * 0.95)];
        report($"headless \"{GarageScene.Name}\": {objects} objects, {renderers} visible renderers, {MeasuredFrames} frames");
        report($"headless step: mean {mean:0.000} ms, p95 {p95:0.000} ms, max {samples[^1]:0.000} ms (goal p95 under {GoalMs} ms: {(p95 < GoalMs ? "met" : "NOT met")})");
        if (objects < 10) report("headless note: the scene is nearly empty, so this number says little until the garage is built");
    }
}
