/*
 * Exercises three pieces of desktop hosting: closing the game, the log file and the choice of
 * frame rate. In the close tests a CloseRequests keeps the first reason it is given, and
 * GameCloser.Close then notifies the game, runs the settings and release callbacks and logs a
 * closing line. Handlers that may block run on their own thread, so a test can see whether they
 * are waiting. In the log tests an open FileLogSink receives what the static Log writes, and it is
 * disposed before its file is read.
 */
using System.Runtime.InteropServices;
using Precinct.Desktop.Hosting;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Xunit;

namespace Precinct.Tests.Desktop;

/// <summary>Every way of closing ends the same way: the game hears it once with its place still open, settings are written, the log says so.</summary>
public sealed class ClosePathTests
{
    /// <summary>
    /// Signals go through OnSignal, whose true result means the default action is cancelled. The
    /// game's own quit goes through the engine and is passed on only if QuitRequested was set;
    /// otherwise the later check of the reason fails.
    /// </summary>
    private static void Ask(CloseRequests requests, GameEngine engine, string how)
    {
        switch (how)
        {
            case "window": requests.Request(CloseReason.WindowButton); break;
            case "SIGINT": Assert.True(requests.OnSignal(PosixSignal.SIGINT)); break;
            case "SIGTERM": Assert.True(requests.OnSignal(PosixSignal.SIGTERM)); break;
            default:
                engine.Quit();
                if (engine.QuitRequested) requests.Request(CloseReason.Game);
                break;
        }
    }

    [Theory]
    [InlineData("window", CloseReason.WindowButton)]
    [InlineData("SIGINT", CloseReason.Interrupt)]
    [InlineData("SIGTERM", CloseReason.Terminate)]
    [InlineData("game", CloseReason.Game)]
    public void Each_way_of_closing_tells_the_game_once_before_its_scene_unloads_and_ends_the_log_saying_so(string how, CloseReason expected)
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        engine.Scenes.Register("Place", scene => scene.CreateObject("Prop"));
        host.LoadScene("Place");
        var heard = new List<bool>();
        // Records whether the prop still exists at the moment of the notice. A list of exactly one
        // true therefore proves both that the notice came once and that it came before the scene
        // unloaded. With no active scene it records false.
        engine.ApplicationQuitting += () => heard.Add(engine.ActiveScene?.AllObjects().Any(o => o.Name == "Prop") == true);

        using var requests = new CloseRequests();
        Ask(requests, engine, how);
        // The second request must differ from the first, or the next check could not tell which
        // one was kept: Terminate is tried after WindowButton, and WindowButton after the others.
        Assert.False(requests.Request(CloseReason.WindowButton == expected ? CloseReason.Terminate : CloseReason.WindowButton)); // the first one wins
        Assert.Equal(expected, requests.Requested);

        using var log = Log.Capture();
        var released = 0;
        // The first callback sets a value that is later read back from the store's file, so it has
        // to run before the settings are saved.
        GameCloser.Close(engine, requests.Requested, () => engine.Store.SetInt("WindowWidth", 1500), () => released++);
        // Shutdown runs while the log is still captured, so it must also add no line after the
        // closing one.
        engine.Shutdown(); // a host that shuts down again does not repeat the notice

        Assert.Equal([true], heard);
        Assert.Null(engine.ActiveScene);
        Assert.Equal(1, released);
        Assert.Contains("WindowWidth=1500", File.ReadAllText(engine.Store.Path));
        Assert.Equal("Closed: settings saved to settings.kv.", log.Lines.Last());
    }

    [Fact]
    public void A_signal_while_the_first_is_being_handled_is_let_through_so_a_stuck_close_can_still_be_ended()
    {
        using var requests = new CloseRequests();
        Assert.True(requests.OnSignal(PosixSignal.SIGTERM));  // cancelled: the loop closes
        Assert.False(requests.OnSignal(PosixSignal.SIGINT));  // not cancelled: the default action ends the process
        Assert.Equal(CloseReason.Terminate, requests.Requested);
    }

    [Theory]
    [InlineData(PosixSignal.SIGHUP, true)]   // Windows: the console window closed
    [InlineData(PosixSignal.SIGTERM, true)]  // Windows: the computer shuts down
    [InlineData(PosixSignal.SIGINT, false)]
    public void Where_the_process_ends_when_the_handler_returns_a_close_signal_holds_it_until_the_game_has_closed(PosixSignal signal, bool holds)
    {
        using var requests = new CloseRequests(endsWhenHandlerReturns: true);
        var cancelled = false;
        var handler = OnItsOwnThread(() => cancelled = requests.OnSignal(signal));
        // The handler starts on another thread, so wait until its request is recorded before
        // judging whether it blocks.
        Assert.True(SpinWait.SpinUntil(() => requests.IsRequested, 5000));
        // Join gives true if the thread ended within 300 ms. SIGHUP and SIGTERM are held, so false
        // is expected; SIGINT returns at once, so true is.
        Assert.Equal(!holds, handler.Join(300));
        requests.Closed();
        Assert.True(handler.Join(5000));
        Assert.True(cancelled);
    }

    // As the system calls a handler: on a thread of its own.
    private static Thread OnItsOwnThread(Action handler)
    {
        // A background thread cannot keep the test process alive if its handler never returns.
        var thread = new Thread(() => handler()) { IsBackground = true };
        thread.Start();
        return thread;
    }

    [Fact]
    public void The_end_of_the_session_closes_the_game_and_waits_for_it()
    {
        // Not a using variable, because Dispose is the step under test: it has to release the
        // waiting handler, as Closed does elsewhere.
        var requests = new CloseRequests(endsWhenHandlerReturns: true);
        var handler = OnItsOwnThread(requests.OnSessionEnded);
        Assert.True(SpinWait.SpinUntil(() => requests.IsRequested, 5000));
        Assert.Equal(CloseReason.SessionEnd, requests.Requested);
        Assert.False(handler.Join(300));
        requests.Dispose(); // the host disposes it once the game has closed
        Assert.True(handler.Join(5000));
        Assert.Equal("the session is ending", CloseRequests.Describe(CloseReason.SessionEnd));
    }

    [Fact]
    public void Elsewhere_a_hang_up_asks_for_the_close_and_returns_at_once()
    {
        using var requests = new CloseRequests(endsWhenHandlerReturns: false);
        // Closed has not been called, so finishing within the limit shows that the handler did not
        // wait.
        Assert.True(OnItsOwnThread(() => requests.OnSignal(PosixSignal.SIGHUP)).Join(2000));
        Assert.Equal(CloseReason.Terminate, requests.Requested);
    }

    [Fact]
    public void A_failing_quit_handler_does_not_stop_the_others_or_the_close_and_the_last_line_says_something_went_wrong()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var later = 0;
        // The throwing handler is added first on purpose. A plain event invocation would stop
        // there and leave later at 0, so the handlers have to be called one by one, each with its
        // own catch.
        engine.ApplicationQuitting += () => throw new InvalidOperationException("saver broke");
        engine.ApplicationQuitting += () => later++;

        using var log = Log.Capture();
        GameCloser.Close(engine, CloseReason.Terminate, () => { }, () => { });

        Assert.Equal(1, later);
        Assert.Contains(log.Lines, l => l.Contains("saver broke", StringComparison.Ordinal));
        Assert.StartsWith("Closed after 1 problem", log.Lines.Last());
    }
}

/// <summary>
/// Covers rotation, filtering and line format of the log file. xUnit makes a new instance for each
/// test case, so each gets its own randomly named folder and cannot rotate another's logs.
/// </summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "precinct-log-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was never created is
        // ignored as well.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// No test creates the logs folder, so the sink has to.
    /// </summary>
    private string LogPath => Path.Combine(_folder, "logs", "precinct.log");

    /// <summary>
    /// One call stands for one run of the game: opening the sink moves the older logs down, and
    /// disposing it frees the file for the next run. The fixed clock makes the timestamps
    /// predictable.
    /// </summary>
    private void RunWriting(string line, DateTime at)
    {
        using var sink = new FileLogSink(LogPath, () => at);
        Log.Info(line);
    }

    [Fact]
    public void Each_start_keeps_the_last_four_runs_as_dot_1_to_dot_4_and_drops_the_one_before()
    {
        for (var run = 1; run <= 7; run++) RunWriting($"run {run}", new DateTime(2026, 12, 20 + run, 8, 0, 0, DateTimeKind.Utc));

        Assert.Equal(["2026-12-27 08:00:00.000Z run 7"], File.ReadAllLines(LogPath));
        Assert.Equal(["2026-12-26 08:00:00.000Z run 6"], File.ReadAllLines(FileLogSink.PreviousPath(LogPath)));
        // Run n is stamped with day 20 + n, so three runs ago means run 4 on day 24. Runs 1 and 2
        // have dropped off the end.
        for (var runsAgo = 1; runsAgo <= 4; runsAgo++)
            Assert.Equal([$"2026-12-{27 - runsAgo} 08:00:00.000Z run {7 - runsAgo}"], File.ReadAllLines(FileLogSink.OlderPath(LogPath, runsAgo)));
        // KeptRuns includes the current log as well as the four older ones.
        Assert.Equal(FileLogSink.KeptRuns, Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Length);
    }

    [Fact]
    public void A_missing_older_log_leaves_a_gap_and_the_others_still_move_down()
    {
        RunWriting("run 1", new DateTime(2026, 12, 21, 8, 0, 0, DateTimeKind.Utc));
        RunWriting("run 2", new DateTime(2026, 12, 22, 8, 0, 0, DateTimeKind.Utc));
        File.Delete(LogPath); // a maintainer cleared the newest one
        // Run 1 is at place 1 and the current log is gone. Starting run 3 moves run 1 to place 2
        // and has nothing to put in place 1.
        RunWriting("run 3", new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc));

        Assert.Equal(["2026-12-23 08:00:00.000Z run 3"], File.ReadAllLines(LogPath));
        Assert.False(File.Exists(FileLogSink.OlderPath(LogPath, 1)));
        Assert.Equal(["2026-12-21 08:00:00.000Z run 1"], File.ReadAllLines(FileLogSink.OlderPath(LogPath, 2)));
    }

    [Theory]
    [InlineData(false, new[] { "facts", "WARNING: careful", "ERROR: broken" })]
    [InlineData(true, new[] { "debug: tapped", "facts", "WARNING: careful", "ERROR: broken" })]
    public void Debug_lines_reach_the_file_only_when_asked_for(bool debug, string[] expected)
    {
        using (new FileLogSink(LogPath, debug: debug))
        {
            Log.Debug("tapped");
            Log.Info("facts");
            Log.Warning("careful");
            Log.Error("broken");
        }
        // Cuts the timestamp by skipping the first Z and the space after it, leaving for example
        // "WARNING: careful". Info lines carry no level.
        Assert.Equal(expected, File.ReadAllLines(LogPath).Select(l => l[(l.IndexOf('Z') + 2)..]));
    }

    [Fact]
    public void A_debug_line_is_not_even_put_together_while_no_sink_takes_debug_lines()
    {
        var made = new CountingText();
        using (new FileLogSink(LogPath))
        {
            Assert.False(Log.DebugWanted);
            // The count stays 0 only if Log.Debug defers the interpolation; a plain string
            // argument would be formatted before the call.
            Log.Debug($"frame {made}");
        }
        Assert.Equal(0, made.Count);

        using (var capture = Log.Capture())
        {
            Assert.True(Log.DebugWanted);
            Log.Debug($"frame {made}");
            Assert.Equal(1, made.Count);
            // The number in the text is the count itself, so "frame 1" shows that the text was put
            // together once.
            Assert.Equal(new LogEntry(LogLevel.Debug, "frame 1"), Assert.Single(capture.Entries));
        }
        Assert.False(Log.DebugWanted);
    }

    private sealed class CountingText
    {
        public int Count { get; private set; }
        public override string ToString() => (++Count).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Every_line_carries_the_date_and_time_in_UTC_with_its_level()
    {
        var at = new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc);
        Assert.Equal("2026-01-02 03:04:05.678Z WARNING: disk full", FileLogSink.FormatLine(at, new LogEntry(LogLevel.Warning, "disk full")));

        // This sink uses the real clock, so only the shape of the timestamp can be checked.
        using (var sink = new FileLogSink(LogPath))
        {
            Log.Info("first");
            Log.Error("second");
        }
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}Z ", l));
        Assert.EndsWith("ERROR: second", lines[1]);
    }
}

/// <summary>
/// Checks that a believable refresh rate is used unchanged, while zero, negative and absurd values
/// give 60.
/// </summary>
public sealed class FramePacingTests
{
    [Theory]
    [InlineData(60, 60)]
    [InlineData(144, 144)]
    [InlineData(75, 75)]
    [InlineData(0, 60)]    // Xvfb and some drivers do not know
    [InlineData(-1, 60)]
    [InlineData(1, 60)]    // nonsense rather than a one-frame-a-second display
    [InlineData(10000, 60)]
    public void Drawing_follows_the_display_and_falls_back_to_60_where_it_does_not_say(int reported, int expected) =>
        Assert.Equal(expected, FramePacing.TargetFor(reported));
}
