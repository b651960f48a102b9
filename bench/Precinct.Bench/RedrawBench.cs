using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Precinct.Desktop;
using Precinct.Desktop.Hosting;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Game;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes;

namespace Precinct.Bench;

/// <summary>
/// Drawing only what changed, checked and measured. <see cref="RunExact"/>: every place, played by a script (pans,
/// drags, taps, animations left to play) at several window sizes, with resizes and forced redraws (as after a focus
/// change) between; each presented frame, drawn partly over the kept copy, is read back and set against the same
/// frame drawn whole. <see cref="RunCpu"/>: the built program in a window, each place as a child meets it, the CPU
/// of the whole process with partial drawing and with every changed frame drawn whole, A B B A.
/// </summary>
public static class RedrawBench
{
    public const double AnimatedGoalCores = 0.25;
    public const double DragGoalCores = 0.60;

    private static readonly (int W, int H)[] Sizes = [(1280, 720), (960, 540), (1100, 700), (800, 600)];

    public static void RunExact(Action<string> report)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(BenchKit.Width, BenchKit.Height, "Precinct bench");
        Raylib.SetTargetFPS(0);
        var data = ConsentedDataFolder();
        try
        {
            string[] scenes;
            using (var probe = new Place(data, null)) scenes = probe.Engine.Scenes.RegisteredNames.ToArray();
            long frames = 0, partial = 0, differing = 0, straight = 0;
            foreach (var scene in scenes)
            {
                using var place = new Place(data, scene);
                var (f, p, d) = place.PlayAndCompare(report);
                frames += f;
                partial += p;
                differing += d;
                straight += place.StraightFailures;
                report($"redraw-exact {scene}: {f} frames presented, {p} of them partly; {d} pixels differ from the whole redraw; " +
                       $"the copy stands off the frame drawn straight onto the window in {place.StraightDiffering} pixels of {Sizes.Length} frames (by more than {Place.StraightTolerance} levels)");
            }
            report($"redraw-exact: {scenes.Length} places, {frames} frames presented ({partial} partly) at {Sizes.Length} window sizes, " +
                   $"{differing} pixels differ (goal 0: {(differing == 0 && partial > 0 ? "met" : "NOT met")})");
            if (differing > 0 || partial == 0)
                throw new InvalidOperationException(partial == 0 ? "no frame was drawn partly" : $"{differing} pixels of partly drawn frames differ from the same frames drawn whole");
            if (straight > 0)
                throw new InvalidOperationException($"{straight} frames shown through the copy stand off the same frames drawn straight onto the window in more than one pixel of {Place.StraightShareLimit}");
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static string ConsentedDataFolder()
    {
        var data = Path.Combine(Path.GetTempPath(), "precinct-redraw-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.kv"), $"{UIEffectAndAdsScript.ConsentKey}=1\n{UIEffectAndAdsScript.ConsentSetKey}=1\n");
        return data;
    }

    /// <summary>One place in the bench's window, drawn through the change detector as the game's window draws it.</summary>
    private sealed class Place : IDisposable
    {
        private readonly string _data;
        private readonly RaylibRenderer _renderer = new();
        private readonly RaylibAssetLoader _assets = new(Path.Combine(AppContext.BaseDirectory, "assets"));
        private readonly GameFont _font;
        private readonly FrameChangeDetector _frames;
        private GameArea _area;

        public Place(string dataRoot, string? scene)
        {
            _data = Path.Combine(dataRoot, Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_data);
            File.Copy(Path.Combine(dataRoot, "settings.kv"), Path.Combine(_data, "settings.kv"));
            _font = GameFont.Load(_assets.Root);
            _renderer.Font = _font;
            _frames = new FrameChangeDetector(_renderer);
            _assets.Preload(ArtLibrary.ScaleFor(BenchKit.Height));
            Engine = new GameEngine(PrecinctGame.Options() with
            {
                DataFolder = _data,
                Assets = _assets,
                Audio = new SilentAudioBackend(),
                RenderDevice = _frames,
                ScreenWidth = BenchKit.Width,
                ScreenHeight = BenchKit.Height,
                RandomSeed = 7,
            });
            PrecinctGame.Install(Engine);
            if (scene != null) Engine.Scenes.LoadScene(scene);
        }

        public GameEngine Engine { get; }

        public (long Frames, long Partial, long Differing) PlayAndCompare(Action<string> report)
        {
            long frames = 0, partial = 0, differing = 0;
            var saved = false;
            var frame = 0;
            foreach (var (w, h) in Sizes)
            {
                Raylib.SetWindowSize(w, h);
                _straightChecked = false;
                for (var settle = 0; settle < 3; settle++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
                var (ww, wh) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                _area = Letterbox.Fit(ww, wh);
                Engine.Screen.Resize(_area.Width, _area.Height);
                // A script of a child's hands in game pixels: rest, a pan across the middle, a drag from the left
                // third, taps about, a long rest for the animations, and a redraw forced as a focus change forces one.
                var script = Script(_area.Width, _area.Height);
                for (var i = 0; i < script.Count; i++, frame++)
                {
                    var (point, down) = script[i];
                    if (point is { } p) Engine.Input.QueueMouse(p, down);
                    _frames.HoldsSlowItems = point == null; // as the window: nothing is held back under a moving hand
                    Engine.Step(1f / 60f);
                    var forced = i % 97 == 0; // as after a focus change: presented though unchanged
                    var (presented, wasPartial, diff) = DrawAndCompare(ww, wh, forced, !saved);
                    if (!presented) continue;
                    frames++;
                    if (wasPartial) partial++;
                    differing += diff;
                    if (diff > 0 && !saved)
                    {
                        saved = true;
                        report($"redraw-exact: frame {frame} at {ww}x{wh} ({(wasPartial ? "partly" : forced ? "forced" : "whole")}) differs in {diff} pixels, within {_lastBox}; " +
                               $"pictures in bench-out/redraw-partial.png and redraw-whole.png");
                    }
                }
            }
            return (frames, partial, differing);
        }

        private static List<(Vector2? Point, bool Down)> Script(int w, int h)
        {
            var s = new List<(Vector2?, bool)>();
            void Rest(int n) { for (var i = 0; i < n; i++) s.Add((null, false)); }
            void Stroke(Vector2 from, Vector2 to, int n)
            {
                s.Add((from, true));
                for (var i = 1; i <= n; i++) s.Add((Vector2.Lerp(from, to, i / (float)n), true));
                s.Add((to, false));
            }
            Rest(40);
            Stroke(new Vector2(w * 0.8f, h * 0.5f), new Vector2(w * 0.2f, h * 0.55f), 30); // a pan
            Rest(30);
            Stroke(new Vector2(w * 0.3f, h * 0.35f), new Vector2(w * 0.6f, h * 0.45f), 40); // a drag of what is there
            Rest(30);
            foreach (var (x, y) in new[] { (0.06f, 0.1f), (0.5f, 0.3f), (0.7f, 0.6f), (0.9f, 0.9f), (0.25f, 0.75f) })
            {
                s.Add((new Vector2(w * x, h * y), true));
                s.Add((new Vector2(w * x, h * y), false));
                Rest(25);
            }
            Rest(200);
            return s;
        }

        private string _lastBox = "";
        private bool _straightChecked;

        /// <summary>Levels a channel of the copy may stand off the same frame drawn straight onto the window.</summary>
        public const int StraightTolerance = 2;

        /// <summary>Pixels of frames put on the window through the copy that stand off the frame drawn straight onto it.</summary>
        public long StraightDiffering { get; private set; }

        /// <summary>A frame through the copy may stand off the straight one in one pixel of this many.</summary>
        public const int StraightShareLimit = 1000;

        /// <summary>Frames through the copy that stood off the straight one in more than that.</summary>
        public int StraightFailures { get; private set; }

        private (bool Presented, bool Partial, long Differing) DrawAndCompare(int ww, int wh, bool forced, bool keep)
        {
            _frames.SetSurface(_area, ww, wh);
            _renderer.Draw(Engine, _area, ww, wh);
            if (!_frames.Changed && !forced) return (false, false, 0);
            var partial = !_frames.Regions.Whole;
            Raylib.BeginDrawing();
            _frames.Present();
            var drawn = BenchKit.Capture();
            // The same frame drawn whole the way the window draws a whole frame: into the copy, then onto the window
            // (the window's first frame goes straight onto it).
            Rlgl.DrawRenderBatchActive();
            var throughCopy = _frames.PresentedThroughCopy;
            if (throughCopy && !_renderer.BeginCopy(ww, wh)) throw new InvalidOperationException("the driver refused the window's copy");
            _frames.RedrawWhole();
            if (throughCopy) _renderer.EndCopy();
            var whole = BenchKit.Capture();
            if (throughCopy && !_straightChecked)
            {
                // Once a size: the copy put on the window shows the frame the window itself would show, the right
                // way up and in the right place, but for the rasteriser's rounding of a blend (a level or two) and
                // of a few edge pixels (the copy is drawn with its rows turned over, so an edge's pixel centres fall
                // the other way); a turned, shifted or stale copy would stand off in tens of thousands.
                _straightChecked = true;
                Rlgl.DrawRenderBatchActive();
                _frames.RedrawWhole();
                var straight = BenchKit.Capture();
                var off = BenchKit.DifferingPixels(whole, straight, StraightTolerance);
                StraightDiffering += off;
                if (off > (long)ww * wh / StraightShareLimit) StraightFailures++;
                if (off > 0 && ww == BenchKit.Width && wh == BenchKit.Height)
                {
                    BenchKit.SavePng(whole, "bench-out/redraw-copy.png");
                    BenchKit.SavePng(straight, "bench-out/redraw-straight.png");
                }
            }
            Raylib.EndDrawing();
            var diff = BenchKit.DifferingPixels(drawn, whole, 0);
            if (diff > 0 && keep)
            {
                int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, most = 0;
                var samples = new List<string>();
                for (var i = 0; i < drawn.Length; i += 4)
                    if (drawn[i] != whole[i] || drawn[i + 1] != whole[i + 1] || drawn[i + 2] != whole[i + 2])
                    {
                        var x = i / 4 % ww;
                        var y = i / 4 / ww;
                        (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
                        for (var c = 0; c < 3; c++) most = Math.Max(most, Math.Abs(drawn[i + c] - whole[i + c]));
                        if (samples.Count < 6) samples.Add($"({x},{y}) {drawn[i]},{drawn[i + 1]},{drawn[i + 2]} vs {whole[i]},{whole[i + 1]},{whole[i + 2]}");
                    }
                _lastBox = $"x {minX}..{maxX}, y {minY}..{maxY}, by up to {most}: {string.Join("; ", samples)}; regions {string.Join(" ", _frames.Regions.Rects.ToArray())}";
                if (ww == BenchKit.Width && wh == BenchKit.Height)
                {
                    BenchKit.SavePng(drawn, "bench-out/redraw-partial.png");
                    BenchKit.SavePng(whole, "bench-out/redraw-whole.png");
                }
            }
            return (true, partial, diff);
        }

        public void Dispose()
        {
            Engine.Shutdown();
            _renderer.Dispose();
            _assets.Dispose();
            _font.Dispose();
        }
    }

    /// <summary>One case of the CPU measurement: a place opened by name, and what the hands do before and while it is measured.</summary>
    private sealed record CpuCase(string Name, string Scene, double SettleSeconds, Action<XInput>? Before, Action<XInput, CancellationToken>? During, double Goal,
        double Seconds = 6);

    public static void RunCpu(Action<string> report)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "precinct-playhouse.dll");
        if (!File.Exists(program)) { report($"redraw-cpu: {program} is missing; build the bench first"); return; }
        using var display = WindowBench.XDisplay.Acquire(report);
        if (display == null) return;
        var data = ConsentedDataFolder();
        // Every run starts as a child's later visits do: consent given, the rate-us pop-up (which pauses a place on a
        // first visit) already answered.
        File.AppendAllText(Path.Combine(data, "settings.kv"), $"{RateUsScript.IsWeRatedKey}=1\n");
        // Window pixels of a 1280 x 720 window: the character bar's button sits at the bottom left, the spanner on the
        // floor left of the car (its middle; a drag that misses it pans the garage, which is a whole frame by nature).
        CpuCase[] cases =
        [
            new("the garage with its hint bobbing", SceneNumbers.Garage, 7, null, null, AnimatedGoalCores),
            // The tyres spin on start and slow to a stop in about four seconds, the title bounces for good; before
            // 2.5 s the whole screen is still fading in.
            new("the menu with its tyres turning", SceneNumbers.MainMenu, 2.5, null, null, AnimatedGoalCores, Seconds: 3),
            // The call button at the top right opens a row of four, each bringing an officer in, who then breathes.
            new("the dress-up room with its characters breathing", SceneNumbers.DressUp, 2, CallEveryone, null, AnimatedGoalCores),
            new("the garage with the character bar open", SceneNumbers.Garage, 3, x => { x.Tap(73, 647); Thread.Sleep(2500); }, null, AnimatedGoalCores),
            new("a drag across the garage", SceneNumbers.Garage, 3, null, (x, stop) => x.DragBackAndForth(265, 604, 700, 520, stop), DragGoalCores),
            new("a pan across the garage", SceneNumbers.Garage, 3, null, (x, stop) => x.DragBackAndForth(640, 300, 400, 300, stop), double.NaN),
        ];
        // A maintainer's look (the game's frame explanations on): each chosen case once, drawing only what changed, the
        // game's log kept in bench-out/redraw-explain-N.log. CasesVariable picks cases by a part of their names.
        var explain = Environment.GetEnvironmentVariable(DesktopHost.ExplainFramesVariable) == "1";
        var only = Environment.GetEnvironmentVariable(CasesVariable)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        try
        {
            for (var n = 0; n < cases.Length; n++)
            {
                var c = cases[n];
                if (only != null && !only.Any(o => c.Name.Contains(o, StringComparison.OrdinalIgnoreCase))) continue;
                if (explain)
                {
                    var cpu = MeasureCpu(program, display.Name, data, c, false, report, $"bench-out/redraw-explain-{n}.log");
                    report($"redraw-cpu {c.Name}: {cpu * 100:0} % of one core explaining its frames, in bench-out/redraw-explain-{n}.log");
                    continue;
                }
                var partial = new List<double>();
                var whole = new List<double>();
                // A B B A B A: three of each, alternating, so a drift of the machine hits both alike.
                foreach (var wholeFrames in new[] { false, true, true, false, true, false })
                    (wholeFrames ? whole : partial).Add(MeasureCpu(program, display.Name, data, c, wholeFrames, report));
                var p = BenchKit.Median(partial);
                var w = BenchKit.Median(whole);
                report($"redraw-cpu {c.Name}: {p * 100:0} % of one core for the process drawing only what changed, {w * 100:0} % drawing every changed frame whole " +
                       $"(medians of {partial.Count}: {string.Join(", ", partial.Select(v => $"{v * 100:0}"))} against {string.Join(", ", whole.Select(v => $"{v * 100:0}"))}; " +
                       (double.IsNaN(c.Goal) ? "no goal: a pan draws whole frames by nature)" : $"goal at most {c.Goal * 100:0} %: {BenchKit.Verdict(p, c.Goal)})"));
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static void CallEveryone(XInput x)
    {
        x.Tap(1207, 80);
        Thread.Sleep(1200);
        foreach (var left in new[] { 1100, 993, 887, 780 })
        {
            x.Tap(left, 80);
            Thread.Sleep(700);
        }
        Thread.Sleep(2000); // the puffs are gone
    }

    /// <summary>Cases to run, by a part of their names, comma-separated (all when unset).</summary>
    public const string CasesVariable = "PRECINCT_REDRAW_CASES";

    private static double MeasureCpu(string program, string display, string data, CpuCase c, bool wholeFrames, Action<string> report, string? keepLog = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(program);
        // A data folder of its own (what a run saves must not change the next), the art cache shared.
        var own = Path.Combine(data, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(own);
        File.Copy(Path.Combine(data, "settings.kv"), Path.Combine(own, "settings.kv"));
        foreach (var a in new[] { "--data-dir", own, "--cache-dir", Path.Combine(data, "cache"), "--mute", "--window", "--scene", c.Scene }) info.ArgumentList.Add(a);
        if (wholeFrames) info.ArgumentList.Add(CommandLine.WholeFramesOption);
        info.Environment["DISPLAY"] = display;
        var started = new TaskCompletionSource();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the game");
        StreamWriter? log = null;
        if (keepLog != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(keepLog)!);
            log = new StreamWriter(keepLog);
        }
        using var logged = log;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("First frame of the game", StringComparison.Ordinal) == true) started.TrySetResult();
            if (log != null && e.Data != null) lock (log) log.WriteLine(e.Data);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!started.Task.Wait(TimeSpan.FromSeconds(40))) { report($"redraw-cpu {c.Name}: the game never showed its first frame"); return double.NaN; }
            using var x = XInput.Open(display, "Precinct Playhouse");
            Thread.Sleep(TimeSpan.FromSeconds(c.SettleSeconds));
            if (x != null) c.Before?.Invoke(x);
            using var stop = new CancellationTokenSource();
            var hands = x != null && c.During != null ? Task.Run(() => c.During(x, stop.Token)) : Task.CompletedTask;
            var cpu = ProcessCpu(process.Id, TimeSpan.FromSeconds(c.Seconds));
            stop.Cancel();
            hands.Wait();
            return cpu;
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
            process.WaitForExit();
        }
    }

    private static double ProcessCpu(int pid, TimeSpan span)
    {
        static long Ticks(int pid)
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        var before = Ticks(pid);
        var watch = Stopwatch.StartNew();
        Thread.Sleep(span);
        return (Ticks(pid) - before) / (watch.Elapsed.TotalSeconds * 100); // USER_HZ is 100
    }

    /// <summary>Pointer events sent to the game's window through the X test extension, as a mouse would send them.</summary>
    private sealed class XInput : IDisposable
    {
        private readonly WindowBench.XWindow _window;
        private readonly nint _display;
        private readonly int _left, _top;

        private XInput(WindowBench.XWindow window)
        {
            _window = window;
            _display = window.Display;
            XTranslateCoordinates(_display, window.Handle, XDefaultRootWindow(_display), 0, 0, out _left, out _top, out _);
        }

        public static XInput? Open(string displayName, string title) =>
            WindowBench.XWindow.Find(displayName, title) is { } window ? new XInput(window) : null;

        private void Move(int x, int y)
        {
            XTestFakeMotionEvent(_display, -1, _left + x, _top + y, 0);
            XFlush(_display);
        }

        private void Button(bool down)
        {
            XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
            XFlush(_display);
        }

        public void Tap(int x, int y)
        {
            Move(x, y);
            Thread.Sleep(50);
            Button(true);
            Thread.Sleep(80);
            Button(false);
        }

        /// <summary>Holds the button down and sweeps between the two points at a child's pace until stopped.</summary>
        public void DragBackAndForth(int x0, int y0, int x1, int y1, CancellationToken stop)
        {
            Move(x0, y0);
            Thread.Sleep(50);
            Button(true);
            var watch = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                var t = watch.Elapsed.TotalSeconds / 1.5 % 2; // 1.5 s each way
                var f = t < 1 ? t : 2 - t;
                Move((int)(x0 + (x1 - x0) * f), (int)(y0 + (y1 - y0) * f));
                Thread.Sleep(8);
            }
            Button(false);
        }

        public void Dispose() => _window.Dispose();

        private const string X11 = "libX11.so.6";
        private const string Xtst = "libXtst.so.6";
        [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
        [DllImport(X11)] private static extern int XTranslateCoordinates(nint display, nuint src, nuint dst, int x, int y, out int dx, out int dy, out nuint child);
        [DllImport(X11)] private static extern int XFlush(nint display);
        [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
        [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
    }
}
