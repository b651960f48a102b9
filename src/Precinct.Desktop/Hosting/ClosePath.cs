using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;

namespace Precinct.Desktop.Hosting;

/// <summary>What asked the game to close.</summary>
public enum CloseReason
{
    None,
    WindowButton,
    Interrupt,
    Terminate,
    Game,
    /// <summary>The user is logging off or the computer is shutting down (Windows tells a windowed program so).</summary>
    SessionEnd,
}

/// <summary>
/// Collects requests to close from wherever they come (the window, the game, SIGINT/SIGTERM/SIGQUIT on another
/// thread) so the main loop can close the one way it always does, on its own thread. The first request wins; a second
/// signal while the first is being handled is let through, so a stuck close can still be ended from the terminal.
/// Windows ends the process as soon as the handler of a console close (SIGHUP), a shutdown (SIGTERM) or a session end
/// returns, whatever it answers: there the handler holds on until the game has closed, for a few seconds at most.
/// </summary>
public sealed class CloseRequests : IDisposable
{
    /// <summary>Longest a handler holds the process for the close: under the five seconds Windows waits for a console close.</summary>
    public static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(4);

    private readonly List<PosixSignalRegistration> _signals = new();
    private readonly ManualResetEventSlim _closed = new();
    private readonly bool _endsWhenHandlerReturns;
    private Action? _stopListeningToSession;
    private int _reason;

    /// <param name="endsWhenHandlerReturns">Whether the system ends the process once a close or shutdown handler returns (Windows).</param>
    public CloseRequests(bool? endsWhenHandlerReturns = null)
    {
        _endsWhenHandlerReturns = endsWhenHandlerReturns ?? OperatingSystem.IsWindows();
    }

    public CloseReason Requested => (CloseReason)Volatile.Read(ref _reason);
    public bool IsRequested => Requested != CloseReason.None;

    /// <summary>Records a request; false when one was already recorded.</summary>
    public bool Request(CloseReason reason) =>
        reason != CloseReason.None && Interlocked.CompareExchange(ref _reason, (int)reason, (int)CloseReason.None) == (int)CloseReason.None;

    /// <summary>Routes the usual termination signals here. Keep the object alive as long as the loop runs.</summary>
    public void ListenToSignals()
    {
        // On Windows .NET raises SIGINT for Ctrl+C, SIGQUIT for Ctrl+Break, SIGHUP for the console's close and SIGTERM
        // for a shutdown; elsewhere SIGHUP is the terminal going away.
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT, PosixSignal.SIGHUP })
        {
            try { _signals.Add(PosixSignalRegistration.Create(signal, context => context.Cancel = OnSignal(context.Signal))); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"Cannot listen to {signal} ({e.Message}); it will end the game without saving.");
            }
        }
        if (OperatingSystem.IsWindows()) ListenToSessionEnd();
    }

    // A windowed program has no console to hear a log-off or shutdown through; Windows sends its windows the end of
    // the session instead, which .NET passes on here from a window of its own.
    [SupportedOSPlatform("windows")]
    private void ListenToSessionEnd()
    {
        SessionEndedEventHandler handler = (_, _) => OnSessionEnded();
        try
        {
            SystemEvents.SessionEnded += handler;
            _stopListeningToSession = () => SystemEvents.SessionEnded -= handler;
        }
        catch (Exception e) when (e is InvalidOperationException or ExternalException)
        {
            Log.Warning($"Cannot hear the end of the session ({e.Message}); logging off will end the game without saving.");
        }
    }

    /// <summary>
    /// What a signal handler does: asks the loop to close; true when the signal's default action is to be cancelled.
    /// Where the process ends once the handler returns, it returns only when the game has closed (or after <see cref="CloseGrace"/>).
    /// </summary>
    public bool OnSignal(PosixSignal signal)
    {
        var first = Request(signal == PosixSignal.SIGINT ? CloseReason.Interrupt : CloseReason.Terminate);
        if (_endsWhenHandlerReturns && signal is PosixSignal.SIGHUP or PosixSignal.SIGTERM) WaitUntilClosed();
        return first;
    }

    /// <summary>The session is ending: the process ends once this returns, so it waits for the close.</summary>
    public void OnSessionEnded()
    {
        Request(CloseReason.SessionEnd);
        WaitUntilClosed();
    }

    private void WaitUntilClosed() => _closed.Wait(CloseGrace);

    /// <summary>The game has closed: handlers holding the process let it go. Called by <see cref="Dispose"/> at the latest.</summary>
    public void Closed() => _closed.Set();

    public void Dispose()
    {
        Closed();
        _stopListeningToSession?.Invoke();
        _stopListeningToSession = null;
        foreach (var s in _signals) s.Dispose();
        _signals.Clear();
    }

    public static string Describe(CloseReason reason) => reason switch
    {
        CloseReason.WindowButton => "the window was closed",
        CloseReason.Interrupt => "interrupted (SIGINT)",
        CloseReason.Terminate => "asked to stop by a signal",
        CloseReason.Game => "the game quit",
        CloseReason.SessionEnd => "the session is ending",
        _ => "the game ended",
    };
}

/// <summary>
/// The one way the game closes: the game hears it is quitting while its scenes are all still open, the scenes unload,
/// the settings are written, the host frees what it holds, and the log's last line says how it went.
/// </summary>
public static class GameCloser
{
    /// <param name="saveSettings">Writes what the host remembers (the window's size) into the engine's settings.</param>
    /// <param name="release">Frees the window, textures and sound; runs even when an earlier step failed.</param>
    public static void Close(GameEngine engine, CloseReason reason, Action saveSettings, Action release)
    {
        var problems = 0;
        using (Log.AddSink(e => { if (e.Level >= LogLevel.Warning) Interlocked.Increment(ref problems); }))
        {
            Log.Info($"Closing: {CloseRequests.Describe(reason)}.");
            Try(engine.Shutdown, "unloading the scenes");
            Try(saveSettings, "saving the settings");
            Try(() =>
            {
                // Settings are written in the background; the last of them must land before the process ends.
                if (!engine.Store.Flush()) Log.Warning($"Closing with the latest settings not written to {Path.GetFileName(engine.Store.Path)}.");
            }, "writing the settings");
            Try(release, "closing the window");
        }
        Log.Info(problems == 0
            ? $"Closed: settings saved to {Path.GetFileName(engine.Store.Path)}."
            : $"Closed after {problems} problem{(problems == 1 ? "" : "s")} (logged above); settings written where possible.");
    }

    private static void Try(Action step, string what)
    {
        try { step(); }
        catch (Exception e) { Log.Exception(e, what); }
    }
}
