/*
 * Times the garage with its character bar open, without a window. Run loads the scene, presses the
 * bar's button and steps through a warm-up, then times one engine step plus one draw-list build
 * per sample and reports the mean, 95th percentile and bytes a frame.
 */
using System.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Bench;

/// <summary>
/// The garage with its character bar open: six skinned characters breathing and waving. Measures one engine step
/// plus building the frame's draw list (where the meshes are deformed), and what that allocates.
/// </summary>
public static class CharacterBench
{
    private const int WarmUpFrames = 300;
    private const int MeasuredFrames = 3000;
    public const double GoalMs = 1.0;

    public static void Run(Action<string> report)
    {
        using var host = new HeadlessHost(PrecinctGame.Options());
        PrecinctGame.Install(host.Engine);
        host.LoadScene(GarageScene.Name);
        host.RunFor(1f);
        // The null-forgiving marks check nothing, so a missing scene, object or button throws here
        // instead of measuring with the bar shut.
        host.Engine.ActiveScene!.FindObject(CharacterBar.ButtonName)!.GetComponent<Button>()!.Invoke();
        host.Step(WarmUpFrames);
        var frames = new FrameBuilder();
        var meshes = 0;
        foreach (var item in frames.Build(host.Engine)) if (item.Mesh != null) meshes++;

        var samples = new double[MeasuredFrames];
        // Read after the samples array is made, so that array is not counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Engine.Step(HeadlessHost.FrameTime);
            frames.Build(host.Engine);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Whole-number division: under 3000 bytes in total reports as 0.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / MeasuredFrames;
        Array.Sort(samples);
        // Index 2850 of the sorted samples, with 149 after it.
        var p95 = samples[(int)(MeasuredFrames * 0.95)];
        report($"characters: garage with the bar open, {meshes} skinned parts drawn, {MeasuredFrames} frames");
        report($"characters step + draw list: mean {samples.Average():0.000} ms, p95 {p95:0.000} ms, {perFrame} bytes a frame (goal p95 under {GoalMs} ms: {(p95 < GoalMs ? "met" : "NOT met")})");
    }
}
