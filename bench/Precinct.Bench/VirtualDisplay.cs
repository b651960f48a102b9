using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Precinct.Bench;

/// <summary>
/// A display for the window benchmarks on a machine without one: starts Xvfb on a free display number, points
/// DISPLAY at it for this process (native code included) and stops it when disposed. Nothing is started when a
/// display is already there. The server is told to end with its last client, and this process holds one connection
/// open all along, so the server goes with the process even when it dies without disposing.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private const string SocketFolder = "/tmp/.X11-unix";
    private readonly Process _server;
    private IntPtr _keeper;

    private VirtualDisplay(Process server, int number, IntPtr keeper)
    {
        _server = server;
        Number = number;
        _keeper = keeper;
    }

    public int Number { get; }

    /// <summary>Null when a display is already set and reachable; otherwise a started Xvfb, or an exception saying why not.</summary>
    public static VirtualDisplay? StartIfNeeded(Action<string> report)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current) && Reachable(current)) return null;

        for (var number = 90; number < 140; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists(Path.Combine(SocketFolder, $"X{number}"))) continue;
            var server = Start(number);
            if (server == null) continue; // another server took the number first
            var keeper = OpenDisplay($":{number}");
            if (keeper == IntPtr.Zero)
            {
                Stop(server);
                throw new InvalidOperationException($"Xvfb started on :{number} but refused a connection.");
            }
            SetDisplay($":{number}");
            report($"display: none was set, started Xvfb on :{number} (stopped when the benchmarks end)");
            return new VirtualDisplay(server, number, keeper);
        }
        throw new InvalidOperationException("No free display number for Xvfb between :90 and :139.");
    }

    private static Process? Start(int number)
    {
        Process server;
        try
        {
            server = Process.Start(new ProcessStartInfo("Xvfb", [$":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-terminate"])
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            }) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"There is no display and Xvfb could not be started ({e.Message}); install xvfb or set DISPLAY.", e);
        }
        // Its chatter is read and dropped, so a full pipe never stalls it.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();

        var socket = Path.Combine(SocketFolder, $"X{number}");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (server.HasExited) return null;
            if (File.Exists(socket)) return server;
            Thread.Sleep(20);
        }
        Stop(server);
        throw new InvalidOperationException($"Xvfb on :{number} did not come up within 10 s.");
    }

    /// <summary>A local display is there when its socket is; a remote one is taken on trust.</summary>
    private static bool Reachable(string display)
    {
        if (!display.StartsWith(':')) return true;
        var number = display[1..].Split('.')[0];
        return File.Exists(Path.Combine(SocketFolder, $"X{number}"));
    }

    // .NET keeps its own copy of the environment on Unix; GLFW reads the C library's.
    private static void SetDisplay(string value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (SetEnv("DISPLAY", value, 1) != 0) throw new InvalidOperationException("Could not set DISPLAY for the native libraries.");
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr OpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(IntPtr display);

    /// <summary>Asks the server to end (SIGTERM lets it remove its lock file and socket), forcing it only if it will not.</summary>
    private static void Stop(Process server)
    {
        const int sigterm = 15;
        try
        {
            if (!server.HasExited && !server.WaitForExit(1000))
            {
                SendSignal(server.Id, sigterm);
                if (!server.WaitForExit(5000)) server.Kill();
            }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    public void Dispose()
    {
        if (_keeper != IntPtr.Zero)
        {
            CloseDisplay(_keeper); // the last client: the server ends by itself
            _keeper = IntPtr.Zero;
        }
        Stop(_server);
    }
}
