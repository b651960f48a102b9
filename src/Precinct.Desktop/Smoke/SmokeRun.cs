using System.Numerics;
using Raylib_cs;
using Precinct.Desktop.Hosting;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Game;
using Precinct.Game.Autoplay;

namespace Precinct.Desktop.Smoke;

/// <summary>
/// The window's check runs (--smoke): the tour through the game by a player's presses, each place's stop with its
/// drag, gestures and screenshot, and, with --autoplay, the game's hands playing a place to its end. One engine step
/// per drawn frame, through the host's frame pump, so a run is the same however slow the software renderer is.
/// </summary>
internal sealed class SmokeRun(FramePump pump, WindowTracker window, DesktopInput input, LaunchOptions options, GameDefinition game,
    RaylibAssetLoader assets, FaultReporter faults, Func<int> errorLines)
{
    private const float Step = 1f / 60f;

    private GameEngine Engine => pump.Engine;

    /// <summary>
    /// The check run with --autoplay: the game's hands play its tasks one step per drawn frame, the finished place
    /// rests a moment, and the last frame is photographed. It fails, besides the usual checks, when the hands stop
    /// before the end.
    /// </summary>
    public int Autoplay(CloseRequests closing)
    {
        var engine = Engine;
        var path = Path.GetFullPath(options.SmokePng!);
        var hands = new AutoplayDriver(() => game.Autoplay(engine));
        FrameStats? stats = null;
        var rest = options.SmokeFrames ?? AutoplayDriver.RestFrames;
        var pointer = Vector2.Zero;
        var frame = 0;
        for (var after = 0; after <= rest && frame < AutoplayDriver.MaxFrames && !closing.IsRequested; frame++)
        {
            if (Raylib.WindowShouldClose()) closing.Request(CloseReason.WindowButton);
            var area = window.Update(frame * Step);
            var next = hands.Done ? null : hands.Next(engine);
            if (next is { } f) pointer = Letterbox.GameToWindow(area, f.Screen);
            input.FeedScripted(engine.Input, area, pointer, next?.Down ?? false);
            pump.Pump(area, 1, Step, null, FrameDrawing.EveryFrame, () =>
            {
                // A moment the hands want kept (inside a close-up repair) is photographed beside the last frame.
                if (hands.TakePhoto() is { } moment && Screenshot(SmokeShots.PathFor(path, moment)) is { } m)
                    Log.Info($"Autoplay moment: {SmokeShots.PathFor(path, moment)}, luma variance {m.LumaVariance:0.#}, {m.DistinctColours} colours.");
                if (hands.Done) after++;
                if (hands.Done && after > rest) stats = Screenshot(path);
            });
        }
        Log.Info($"Autoplay: {(hands.Finished ? "finished" : "stopped")} after {frame} frames.");
        var verdict = SmokeVerdict.Judge(stats, assets.Failures, errorLines(), hadDrag: true);
        if (!hands.Finished) verdict = verdict with { Passed = false, Reasons = [.. verdict.Reasons, "the autoplay stopped before the tasks were done"] };
        if (stats is { } s) Log.Info($"Smoke frame: {path}, luma variance {s.LumaVariance:0.#}, {s.DistinctColours} colours.");
        Console.WriteLine(verdict.Summary);
        return verdict.Passed && !closing.IsRequested ? 0 : 1;
    }

    /// <summary>The smoke run: the way in, the opening place's play, home and back, then every place's stop.</summary>
    public int Tour(CloseRequests closing)
    {
        var engine = Engine;
        var script = new SmokeScript(options.SmokeFrames ?? LaunchOptions.DefaultSmokeFrames);
        var path = Path.GetFullPath(options.SmokePng!);
        // The opening scene's drag and further gestures, then the game's further stops, each with a screenshot of its own.
        var acts = new List<SmokeAct> { new("", null, null, game.SmokeDrag, Gesture: game.SmokeGesture) };
        acts.AddRange(game.SmokeStops ?? []);
        var passed = true;
        var clock = 0;
        var touring = options.Scene == null;
        // From the first scene into the place by the player's own presses; home and back after the place's own play.
        if (touring && game.SmokeWayIn is { } wayIn && RunTour(wayIn(), path, closing, ref clock) is { } lost)
        {
            Console.WriteLine($"SMOKE FAIL: {lost}");
            return 1;
        }
        for (var i = 0; i < acts.Count; i++)
        {
            var act = acts[i];
            if (closing.IsRequested) break;
            if (i == 1 && touring && game.SmokeHomeAndBack is { } back && RunTour(back(), path, closing, ref clock) is { } stray)
            {
                Console.WriteLine($"SMOKE FAIL: {stray}");
                passed = false;
            }
            if (act.Scene != null)
            {
                engine.Scenes.LoadScene(act.Scene);
                try { engine.Step(Step); }
                catch (Exception e) { faults.Report(e, "the game's frame"); }
            }
            var shot = act.Name.Length == 0 ? path : SmokeShots.PathFor(path, act.Name);
            // A stop with only its drag needs no room for further gestures.
            var actScript = act.Gesture == null ? new SmokeScript(Math.Min(script.TotalFrames, LaunchOptions.DragOnlySmokeFrames)) : script;
            var (stats, hadDrag) = PlayAct(actScript, act, shot, closing, ref clock);
            var verdict = SmokeVerdict.Judge(stats, assets.Failures, errorLines(), hadDrag);
            if (stats is { } s) Log.Info($"Smoke frame: {shot}, luma variance {s.LumaVariance:0.#}, {s.DistinctColours} colours.");
            Console.WriteLine(act.Name.Length == 0 ? verdict.Summary : $"{act.Name}: {verdict.Summary}");
            passed &= verdict.Passed;
        }
        return passed && !closing.IsRequested ? 0 : 1;
    }

    private (FrameStats? Stats, bool HadDrag) PlayAct(SmokeScript script, SmokeAct act, string shot, CloseRequests closing, ref int clock)
    {
        var engine = Engine;
        (Vector2 From, Vector2 To)? drag = null;
        (Vector2 From, Vector2 To)? gesture = null;
        FrameStats? stats = null;
        var resting = Vector2.Zero;
        var leadIn = (int)MathF.Ceiling(act.LeadInSeconds / Step);

        for (var frame = -leadIn; frame < script.TotalFrames && !closing.IsRequested; frame++, clock++)
        {
            if (Raylib.WindowShouldClose()) closing.Request(CloseReason.WindowButton);
            var area = window.Update(clock * Step);
            if (frame < 0)
            {
                input.FeedScripted(engine.Input, area, resting, false);
                pump.Pump(area, 1, Step, null, FrameDrawing.Redraw);
                continue;
            }
            if (frame == 0 && act.Prepare != null)
            {
                try { act.Prepare(engine); }
                catch (Exception e) { faults.Report(e, $"preparing the smoke stop {act.Name}"); }
            }
            var action = script.ActionAt(frame);
            if (action == SmokeAction.PickDrag) gesture = drag = PickGesture(area, act, 0);
            else if (action == SmokeAction.PickGesture) gesture = PickGesture(area, act, script.GestureAt(frame));
            var pointer = gesture is { } d ? script.PointerAt(frame, d.From, d.To) : resting;
            if (gesture is { } g && action == SmokeAction.Release) resting = g.To;
            var down = gesture != null && action is SmokeAction.Press or SmokeAction.Move;
            input.FeedScripted(engine.Input, area, pointer, down);
            pump.Pump(area, 1, Step, null, FrameDrawing.EveryFrame, () =>
            {
                if (action == SmokeAction.Screenshot) stats = Screenshot(shot);
            });
            if (action == SmokeAction.Release) gesture = null;
        }
        return (stats, drag != null);
    }

    /// <summary>
    /// Walks the game by its own presses until the tour is done, keeping a picture of each scene beside the smoke
    /// screenshot (NAME-menu.png, ...); the reason it failed, or null.
    /// </summary>
    private string? RunTour(SmokeTour tour, string path, CloseRequests closing, ref int clock)
    {
        var engine = Engine;
        const int MostFrames = 60 * 150;
        var pointer = Vector2.Zero;
        for (var i = 0; i < MostFrames && !closing.IsRequested; i++, clock++)
        {
            if (Raylib.WindowShouldClose()) closing.Request(CloseReason.WindowButton);
            var area = window.Update(clock * Step);
            var next = tour.Next(engine);
            if (next.Failure != null) return next.Failure;
            if (next.Done) return null;
            if (next.Pointer is { } p) pointer = Letterbox.GameToWindow(area, p);
            input.FeedScripted(engine.Input, area, pointer, next.Down);
            string? blank = null;
            pump.Pump(area, 1, Step, null, FrameDrawing.EveryFrame, () =>
            {
                if (next.Screenshot is not { } name) return;
                var shot = Path.Combine(Path.GetDirectoryName(path) ?? ".", $"{Path.GetFileNameWithoutExtension(path)}-{name}.png");
                var shotVerdict = SmokeVerdict.Judge(Screenshot(shot), [], 0, hadDrag: true);
                Log.Info($"Smoke tour: {shot}{(shotVerdict.Passed ? "" : ": " + shotVerdict.Summary)}");
                if (!shotVerdict.Passed) blank = $"the tour's picture {name}: {string.Join("; ", shotVerdict.Reasons)}";
            });
            if (blank != null) return blank;
        }
        return "the tour did not finish in time";
    }

    /// <summary>The stop's gesture as window points, fixed at the moment it starts, like a finger on the glass.</summary>
    private (Vector2, Vector2)? PickGesture(GameArea area, SmokeAct act, int index)
    {
        var engine = Engine;
        try
        {
            var asked = index == 0 ? act.Drag(engine) : act.Gesture?.Invoke(engine, index);
            if (asked is not { } world || engine.MainCamera is not { } camera) return null;
            Vector2 ToWindow(Vector2 p)
            {
                var s = camera.WorldToScreenPoint(new Vector3(p, 0));
                return Letterbox.GameToWindow(area, new Vector2(s.X, s.Y));
            }
            Log.Info(index == 0 ? $"Smoke drag: world {world.From} to {world.To}." : $"Smoke gesture {index}: world {world.From} to {world.To}.");
            return (ToWindow(world.From), ToWindow(world.To));
        }
        catch (Exception e)
        {
            faults.Report(e, "choosing a smoke gesture");
            return null;
        }
    }

    private static unsafe FrameStats? Screenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        if (image.Data == null) { Log.Error("Could not read the screen for the smoke screenshot."); return null; }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var stats = FrameStats.Measure(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path)) { Log.Error($"Could not write the smoke screenshot {path}."); return null; }
            return stats;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
