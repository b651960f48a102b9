using System.Diagnostics;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Precinct.Bench;

/// <summary>
/// The built desktop program as a player meets it, run as its own process on an X display (a private Xvfb when
/// there is none): time to the first frame and to the first drawn frame of the garage with an empty and with a
/// filled cache, the CPU an idle garage costs, peak memory across 20 window resizes, and how it closes on SIGTERM.
/// The garage is opened by name, in a data folder where a grown-up has already answered the consent pop-up: the
/// place a child plays in, not the first-run menu paused behind the pop-up.
/// </summary>
public static class WindowBench
{
    public const double WarmGoalSeconds = 0.8;
    public const double ColdGoalSeconds = 1.5;
    public const double IdleGoalCores = 1.0;
    public const double ResizeGoalRatio = 1.10;
    private const int Resizes = 20;
    private const int WarmRuns = 3;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static void Run(Action<string> report)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "precinct-playhouse.dll");
        if (!File.Exists(program))
        {
            report($"window: {program} is missing; build the bench first");
            return;
        }
        using var display = XDisplay.Acquire(report);
        if (display == null) return;
        var data = Path.Combine(Path.GetTempPath(), "precinct-window-bench", Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "settings.kv"), $"{UIEffectAndAdsScript.ConsentKey}=1\n{UIEffectAndAdsScript.ConsentSetKey}=1\n");
            StartUp(program, display.Name, data, report);
            IdleAndResizes(program, display.Name, data, report);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static void StartUp(string program, string display, string data, Action<string> report)
    {
        // The first run fills the cache folder under the data folder; the runs after it read from it.
        var cold = Game.Start(program, display, data);
        var coldTimes = cold.WaitForGame();
        cold.Stop(report);
        if (coldTimes is not { } c) { report("window start (cold cache): the game never showed its first frame"); return; }

        var warm = new List<(double Splash, double Game)>();
        for (var i = 0; i < WarmRuns; i++)
        {
            var run = Game.Start(program, display, data);
            if (run.WaitForGame() is { } t) warm.Add(t);
            run.Stop(report);
        }
        if (warm.Count == 0) { report("window start (warm cache): the game never showed its first frame"); return; }
        var splash = Median(warm.Select(w => w.Splash));
        var game = Median(warm.Select(w => w.Game));
        report($"window start (cold cache): first frame {c.Splash:0.000} s, first frame of the garage {c.Game:0.000} s " +
               $"(goal {ColdGoalSeconds} s: {Verdict(c.Game <= ColdGoalSeconds)})");
        report($"window start (warm cache, median of {warm.Count}): first frame {splash:0.000} s, first frame of the garage {game:0.000} s " +
               $"(goal {WarmGoalSeconds} s: {Verdict(game <= WarmGoalSeconds)})");
    }

    private static void IdleAndResizes(string program, string display, string data, Action<string> report)
    {
        var run = Game.Start(program, display, data);
        try
        {
            if (run.WaitForGame() == null) { report("window idle: the game never showed its first frame"); return; }
            // The hand lamp's cable swings for about five seconds after the garage opens; an unchanged frame is not
            // drawn again, so the garage is measured while it swings and once it has come to rest.
            Thread.Sleep(1500); // past the start's own work
            var (all, main) = run.CpuOver(TimeSpan.FromSeconds(4));
            report($"window garage, its lamp's cable still swinging (1.5 to 5.5 s after opening): {all * 100:0} % of one core for the process, " +
                   $"{main * 100:0} % on the game's own thread");
            Thread.Sleep(2500);
            (all, main) = run.CpuOver(TimeSpan.FromSeconds(4));
            report($"window idle garage (8 to 12 s after opening): {all * 100:0} % of one core for the process, {main * 100:0} % on the game's own thread " +
                   $"(goal a fraction of one core: {Verdict(all < IdleGoalCores)})");
            // The first time, the cache holds the art only at the opening size, so the resizes have it rasterised (by
            // the helper process, into the cache); the second time every size comes from the cache.
            Resize(run, display, "first resizes after a start", report);
        }
        finally
        {
            run.Stop(report);
        }

        run = Game.Start(program, display, data);
        try
        {
            if (run.WaitForGame() == null) { report("window resizes: the game never showed its first frame"); return; }
            Thread.Sleep(1500);
            Resize(run, display, "resizes with every size cached", report);
        }
        finally
        {
            run.Stop(report);
        }
    }

    private static void Resize(Game run, string display, string what, Action<string> report)
    {
        using var x = XWindow.Find(display, "Precinct Playhouse");
        if (x == null) { report($"window {what}: the game's window was not found on the display"); return; }
        var before = run.PeakKilobytes();
        var firstRound = 0L;
        // Never larger than the window it opened at (1280 x 720), where the picture itself would need more memory;
        // the art is rasterised again after most of them. The last is the opening size, which the next start reuses.
        (int W, int H)[] sizes = [(960, 540), (1280, 720), (800, 450), (1024, 576), (1280, 720)];
        for (var i = 0; i < Resizes; i++)
        {
            var (w, h) = sizes[i % sizes.Length];
            x.Resize(w, h);
            // A second to settle, then the art is rasterised again for the new size off the main thread.
            Thread.Sleep(1700);
            if (i == sizes.Length - 1) firstRound = run.PeakKilobytes();
        }
        Thread.Sleep(1000);
        var after = run.PeakKilobytes();
        var ratio = (double)after / before;
        report($"window {what}: peak memory {before / 1024.0:0} MB before, {firstRound / 1024.0:0} MB after the first {sizes.Length}, " +
               $"{after / 1024.0:0} MB after {Resizes}, x{ratio:0.00} (goal at most x{ResizeGoalRatio:0.00}: {Verdict(ratio <= ResizeGoalRatio)}); " +
               $"art sets made by the helper process: {run.HelperSets}, helper failures: {run.HelperFailures}, Skia loaded in the game: {(run.HasSkia() ? "yes" : "no")}");
    }

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    /// <summary>
    /// The CPU the security room costs in the window, its live monitors redrawn a few times a second, against the
    /// garage's, each measured 8 to 12 s after opening.
    /// </summary>
    public static void RunSecurityRoom(Action<string> report)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "precinct-playhouse.dll");
        if (!File.Exists(program))
        {
            report($"window: {program} is missing; build the bench first");
            return;
        }
        using var display = XDisplay.Acquire(report);
        if (display == null) return;
        var data = Path.Combine(Path.GetTempPath(), "precinct-window-bench", Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(data);
            // Rated already: no rate-us pop-up holds the room.
            File.WriteAllText(Path.Combine(data, "settings.kv"),
                $"{UIEffectAndAdsScript.ConsentKey}=1\n{UIEffectAndAdsScript.ConsentSetKey}=1\n{RateUsScript.IsWeRatedKey}=1\n");
            var cores = new Dictionary<string, double>();
            // Each place opened once first, so its art is in the cache and the measured run only plays.
            foreach (var scene in new[] { SceneNumbers.Garage, SceneNumbers.SecurityRoom })
            {
                var warm = Game.Start(program, display.Name, data, scene);
                try { warm.WaitForGame(); }
                finally { warm.Stop(_ => { }); }
            }
            foreach (var scene in new[] { SceneNumbers.Garage, SceneNumbers.SecurityRoom })
            {
                var run = Game.Start(program, display.Name, data, scene);
                try
                {
                    if (run.WaitForGame() == null) { report($"window {scene}: the game never showed its first frame"); return; }
                    Thread.Sleep(8000);
                    var (all, main) = run.CpuOver(TimeSpan.FromSeconds(4));
                    cores[scene] = all;
                    report($"window idle \"{scene}\" (8 to 12 s after opening): {all * 100:0} % of one core for the process, {main * 100:0} % on the game's own thread");
                }
                finally
                {
                    run.Stop(report);
                }
            }
            var ratio = cores[SceneNumbers.SecurityRoom] / Math.Max(cores[SceneNumbers.Garage], 1e-3);
            report($"window idle security room against the garage: {ratio:0.00}x");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>One run of the program, with its output read as it comes and stamped with the time since it was started.</summary>
    private sealed class Game
    {
        private readonly Process _process;
        private readonly Stopwatch _clock;
        private readonly string _data;
        private readonly TaskCompletionSource<double> _splash = new(), _game = new();

        private Game(Process process, Stopwatch clock, string data)
        {
            _process = process;
            _clock = clock;
            _data = data;
        }

        public static Game Start(string program, string display, string data, string scene = SceneNumbers.Garage)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(program);
            foreach (var a in new[] { "--data-dir", data, "--mute", "--window", "--scene", scene }) info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = display;
            var clock = Stopwatch.StartNew();
            var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the game");
            var game = new Game(process, clock, data);
            process.OutputDataReceived += (_, e) => game.OnLine(e.Data);
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return game;
        }

        private void OnLine(string? line)
        {
            if (line == null) return;
            var at = _clock.Elapsed.TotalSeconds;
            if (line.StartsWith("First frame (splash)", StringComparison.Ordinal)) _splash.TrySetResult(at);
            else if (line.StartsWith("First frame of the game", StringComparison.Ordinal)) _game.TrySetResult(at);
            else if (line.StartsWith("Art: ", StringComparison.Ordinal) && line.Contains("by a helper process", StringComparison.Ordinal)) Interlocked.Increment(ref _helperSets);
            else if (line.Contains("the rasterising helper", StringComparison.Ordinal)) Interlocked.Increment(ref _helperFailures);
        }

        private int _helperSets, _helperFailures;
        public int HelperSets => Volatile.Read(ref _helperSets);
        public int HelperFailures => Volatile.Read(ref _helperFailures);

        /// <summary>Whether Skia's native library is mapped into the game (the rasteriser ran in it).</summary>
        public bool HasSkia() => File.ReadLines($"/proc/{_process.Id}/maps").Any(l => l.Contains("libSkiaSharp", StringComparison.Ordinal));

        /// <summary>Seconds from starting the process to its first frame and to the game's first frame.</summary>
        public (double Splash, double Game)? WaitForGame()
        {
            if (!_game.Task.Wait(Patience) || !_splash.Task.IsCompleted) return null;
            return (_splash.Task.Result, _game.Task.Result);
        }

        public (double Process, double MainThread) CpuOver(TimeSpan span)
        {
            var pid = _process.Id;
            var (all0, main0) = (Ticks($"/proc/{pid}/stat"), Ticks($"/proc/{pid}/task/{pid}/stat"));
            var watch = Stopwatch.StartNew();
            Thread.Sleep(span);
            var (all1, main1) = (Ticks($"/proc/{pid}/stat"), Ticks($"/proc/{pid}/task/{pid}/stat"));
            var seconds = watch.Elapsed.TotalSeconds * ClockTicksPerSecond;
            return ((all1 - all0) / seconds, (main1 - main0) / seconds);
        }

        // USER_HZ is 100 on every Linux this runs on.
        private const double ClockTicksPerSecond = 100;

        private static long Ticks(string statPath)
        {
            var text = File.ReadAllText(statPath);
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }

        public int Pid => _process.Id;
        public long PeakKilobytes()
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            return 0;
        }

        /// <summary>Asks the game to stop as a service manager would (SIGTERM) and checks it closed the one proper way.</summary>
        public void Stop(Action<string> report)
        {
            if (!_process.HasExited) _ = Kill(_process.Id, 15);
            if (!_process.WaitForExit(10_000))
            {
                report("window close: the game did not stop within 10 s of SIGTERM; killed");
                _process.Kill(true);
                _process.WaitForExit();
                return;
            }
            var log = Path.Combine(_data, "logs", "precinct.log");
            var last = File.Exists(log) ? File.ReadLines(log).LastOrDefault() ?? "" : "";
            if (!last.Contains("Closed: settings saved", StringComparison.Ordinal))
                report($"window close: after SIGTERM the log ends \"{last}\", not with the closing line");
        }

        [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Kill(int pid, int signal);
    }

    /// <summary>The X display to run on: $DISPLAY when set, else a private Xvfb on a free display number.</summary>
    internal sealed class XDisplay : IDisposable
    {
        private readonly Process? _server;

        private XDisplay(string name, Process? server)
        {
            Name = name;
            _server = server;
        }

        public string Name { get; }

        public static XDisplay? Acquire(Action<string> report)
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing) return new XDisplay(existing, null);
            for (var n = 90; n < 200; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                Process server;
                try
                {
                    var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                    foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
                    server = Process.Start(info)!;
                    server.BeginErrorReadLine();
                    server.BeginOutputReadLine();
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    report("window: no DISPLAY and no Xvfb to start (install xvfb); skipped");
                    return null;
                }
                for (var wait = 0; wait < 100 && !server.HasExited; wait++)
                {
                    if (File.Exists($"/tmp/.X11-unix/X{n}")) return new XDisplay($":{n}", server);
                    Thread.Sleep(50);
                }
                if (!server.HasExited) server.Kill();
            }
            report("window: could not start Xvfb on any display from :90 to :199; skipped");
            return null;
        }

        public void Dispose()
        {
            if (_server is not { HasExited: false } s) return;
            s.Kill();
            s.WaitForExit();
        }
    }

    /// <summary>The game's top-level window, found by its title, resized as a window manager would.</summary>
    internal sealed class XWindow : IDisposable
    {
        private readonly nint _display;
        private readonly nuint _window;

        private XWindow(nint display, nuint window)
        {
            _display = display;
            _window = window;
        }

        public static unsafe XWindow? Find(string displayName, string title)
        {
            var display = XOpenDisplay(displayName);
            if (display == 0) return null;
            var root = XDefaultRootWindow(display);
            if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0) { XCloseDisplay(display); return null; }
            try
            {
                var list = (nuint*)children;
                for (var i = 0; i < count; i++)
                {
                    if (XFetchName(display, list[i], out var name) == 0 || name == 0) continue;
                    var text = Marshal.PtrToStringUTF8(name);
                    XFree(name);
                    if (text == title) return new XWindow(display, list[i]);
                }
            }
            finally
            {
                if (children != 0) XFree(children);
            }
            XCloseDisplay(display);
            return null;
        }

        public nint Display => _display;
        public nuint Handle => _window;

        public void Resize(int width, int height)
        {
            XResizeWindow(_display, _window, (uint)width, (uint)height);
            XFlush(_display);
        }

        public void Dispose() => XCloseDisplay(_display);

        private const string X11 = "libX11.so.6";
        [DllImport(X11)] private static extern nint XOpenDisplay(string name);
        [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
        [DllImport(X11)] private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
        [DllImport(X11)] private static extern int XFetchName(nint display, nuint window, out nint name);
        [DllImport(X11)] private static extern int XResizeWindow(nint display, nuint window, uint width, uint height);
        [DllImport(X11)] private static extern int XFlush(nint display);
        [DllImport(X11)] private static extern int XFree(nint data);
        [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    }
}
