using Raylib_cs;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;

namespace Precinct.Desktop.Hosting;

/// <summary>How a pumped frame reaches the screen.</summary>
public enum FrameDrawing
{
    /// <summary>Drawn only when it would look different from the frame on screen (the play loop; pictures are drawn into either way).</summary>
    IfChanged,
    /// <summary>Drawn through the change detector, changed or not.</summary>
    Redraw,
    /// <summary>Drawn inside the window's frame, with the after-frame hook before it is shown (the smoke runs' screenshots).</summary>
    EveryFrame,
}

/// <summary>
/// One frame of the window, the one way every loop of the host runs one: the input source feeds the engine before
/// each fixed step, the steps run (a fault in one is logged and the frame goes on), the frame is drawn, and the
/// after-frame hook sees it before it is shown. Play, the demonstration's hands and the smoke runs all go through
/// here; they differ only in how many steps a frame takes, where the input comes from and how the frame is drawn.
/// </summary>
internal sealed class FramePump(GameEngine engine, Precinct.Desktop.Rendering.RaylibRenderer renderer, FrameChangeDetector frames, FaultReporter faults)
{
    public GameEngine Engine => engine;

    /// <summary>Whether the player's pointer is moving or down this frame (then no change waits).</summary>
    public bool PointerBusy { get; set; }

    /// <summary>Run once, right after the next frame has been handed to the screen (the start-up's first-frame line).</summary>
    public Action? Presented { get; set; }

    /// <summary>
    /// Runs <paramref name="steps"/> steps of <paramref name="stepSeconds"/>, calling <paramref name="beforeStep"/>
    /// (with the step's index) before each, then draws; true when the frame was drawn.
    /// </summary>
    public bool Pump(GameArea area, int steps, float stepSeconds, Action<int>? beforeStep, FrameDrawing drawing, Action? afterFrame = null)
    {
        for (var i = 0; i < steps; i++)
        {
            beforeStep?.Invoke(i);
            Step(stepSeconds);
        }
        return drawing == FrameDrawing.EveryFrame ? DrawEveryFrame(area, afterFrame) : DrawIfChanged(area, drawing == FrameDrawing.Redraw, afterFrame);
    }

    private void Step(float seconds)
    {
        try { engine.Step(seconds); }
        catch (Exception e) { faults.Report(e, "the game's frame"); }
    }

    /// <summary>
    /// Builds the engine's frame and draws it, unless it would look exactly like the one on screen and nothing asks
    /// for it (<paramref name="mustDraw"/>); true when it was drawn. Pictures are drawn into either way.
    /// </summary>
    private bool DrawIfChanged(GameArea area, bool mustDraw, Action? afterFrame)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        frames.SetSurface(area, width, height);
        // Slow motion (a hint's bob, breathing, a drifting cloud) is left as it is on screen while it has moved less
        // than a pixel, three frames at most: it then steps by under a pixel at 15 frames a second or more, which the
        // eye cannot tell, and a frame drawn for something else (or none at all) does not pay for it.
        frames.HoldsSlowItems = !PointerBusy;
        try { renderer.Draw(engine, area, width, height); } // the screen's part is only recorded here
        catch (Exception e)
        {
            faults.Report(e, "drawing the frame");
            frames.Invalidate();
        }
        if (!mustDraw && !frames.Changed) return false;
        if (frames.Explains) ExplainFrame(mustDraw);
        Raylib.BeginDrawing();
        try
        {
            frames.Present();
            afterFrame?.Invoke();
        }
        catch (Exception e) { faults.Report(e, "drawing the frame"); }
        finally { EndDrawing(); }
        return true;
    }

    private long _explained;

    private void ExplainFrame(bool mustDraw)
    {
        var regions = frames.Regions;
        var where = regions.Whole ? "whole" : regions.IsEmpty ? "nothing changed" : string.Join(" ", regions.Rects.ToArray());
        Log.Info($"Frame {++_explained} presented at {Raylib.GetTime():0.000} s{(mustDraw ? " (a redraw the window asked for)" : "")}, {where}: {frames.Explanation}");
    }

    private bool DrawEveryFrame(GameArea area, Action? afterFrame)
    {
        Raylib.BeginDrawing();
        try
        {
            frames.SetSurface(area, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            renderer.Draw(engine, area, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            frames.Present(wholeFrame: true); // every such frame is drawn, so it is the same however the picture moves
        }
        catch (Exception e) { faults.Report(e, "drawing the frame"); }
        afterFrame?.Invoke();
        EndDrawing();
        return true;
    }

    private void EndDrawing()
    {
        Raylib.EndDrawing();
        if (Presented is not { } presented) return;
        Presented = null;
        presented();
    }
}
