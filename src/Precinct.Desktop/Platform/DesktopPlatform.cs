using System.Diagnostics;
using System.Net.NetworkInformation;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Platform;

namespace Precinct.Desktop.Platform;

/// <summary>
/// The desktop's network state and link opening. Only web addresses are opened, and never through a shell, so an
/// address from scene data cannot start a program or open a local file.
/// </summary>
public sealed class DesktopPlatform : IPlatformServices
{
    /// <summary>Plays as if no network could be reached (the --offline option).</summary>
    public bool Offline { get; init; }

    /// <summary>The program that opens an address (xdg-open, or open on macOS); null hands it to the Windows shell.</summary>
    public string? Opener { get; init; } =
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open" : OperatingSystem.IsMacOS() ? "open" : null;

    /// <summary>
    /// How long the opener is given to say it failed (xdg-open without a browser ends at once with an error); one
    /// still running after that is taken to be opening the page.
    /// </summary>
    public TimeSpan FailureWait { get; init; } = TimeSpan.FromMilliseconds(600);

    public bool IsNetworkReachable
    {
        get
        {
            if (Offline) return false;
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }

    public bool OpenUrl(string address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            Log.Warning($"Not opening \"{address}\": only web addresses can be opened on this computer.");
            return false;
        }
        try
        {
            var start = Opener != null
                ? new ProcessStartInfo(Opener) { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false }
                : new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            using var process = Process.Start(start);
            if (process != null && !start.UseShellExecute && process.WaitForExit(FailureWait) && process.ExitCode != 0)
            {
                Log.Warning($"Could not open {uri.AbsoluteUri}: {start.FileName} ended with code {process.ExitCode}.");
                return false;
            }
            Log.Debug($"Opened {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public static bool IsWebAddress(string address, out Uri uri) =>
        Uri.TryCreate(address, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
