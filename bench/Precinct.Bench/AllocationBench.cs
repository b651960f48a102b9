using System.Numerics;
using Precinct.Engine.Hosting;
using Precinct.Game;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Bench;

/// <summary>
/// Bytes allocated by the engine's per-frame steps of the garage, headless: left alone, and while a prop is
/// carried back and forth. The goal is none at all, so that play never wakes the garbage collector.
/// </summary>
public static class AllocationBench
{
    public const long GoalBytesPerFrame = 0;
    // Past the place's opening and the task hint that shows after a few idle seconds: events that happen once are
    // allowed to make their objects; a steady frame is not.
    private const int WarmUpFrames = 480;
    private const int MeasuredFrames = 600;

    public static void Run(Action<string> report)
    {
        using var host = new HeadlessHost(PrecinctGame.Options());
        PrecinctGame.Install(host.Engine);
        host.LoadScene(GarageScene.Name);
        host.Step(WarmUpFrames);

        var idle = Measure(() => host.Engine.Step(HeadlessHost.FrameTime));
        report($"allocations idle \"{GarageScene.Name}\": {idle:0.#} B a frame over {MeasuredFrames} frames (goal {GoalBytesPerFrame} B: {Verdict(idle)})");

        if (PrecinctGame.SmokeDrag(host.Engine) is not { } drag)
        {
            report("allocations dragging: the place offers no prop to drag, so nothing was measured");
            return;
        }
        var from = host.ToScreen(drag.From);
        var to = host.ToScreen(drag.To);
        host.PointerDown(from);
        // A little way first, so the drag has begun before counting.
        for (var i = 1; i <= 10; i++) host.PointerMove(Vector2.Lerp(from, from + new Vector2(40, 40), i / 10f));
        if (ItemMover.selectedItem == null)
        {
            report("allocations dragging: the press picked up no prop, so nothing was measured");
            return;
        }
        var frame = 0;
        var dragging = Measure(() =>
        {
            // Back and forth between the prop's place and the drop point, a new point every frame.
            var t = (frame++ % 120) / 60f;
            host.PointerMove(Vector2.Lerp(from, to, t <= 1 ? t : 2 - t));
        });
        var carried = ItemMover.selectedItem?.Name ?? "nothing";
        host.PointerUp();
        report($"allocations dragging \"{carried}\": {dragging:0.#} B a frame over {MeasuredFrames} frames (goal {GoalBytesPerFrame} B: {Verdict(dragging)})");
    }

    private static double Measure(Action frame)
    {
        frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++) frame();
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / MeasuredFrames;
    }

    private static string Verdict(double bytes) => bytes <= GoalBytesPerFrame ? "met" : "NOT met";
}
