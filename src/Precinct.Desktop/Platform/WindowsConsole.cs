using System.Runtime.InteropServices;

namespace Precinct.Desktop.Platform;

/// <summary>
/// The Windows build is a windowed program and has no console of its own, so what it prints for --help, --version or
/// a bad option would vanish; it borrows the console of the command prompt that started it, when there is one.
/// </summary>
public static partial class WindowsConsole
{
    private const int ParentProcess = -1; // ATTACH_PARENT_PROCESS

    /// <summary>Call before the first line is printed; does nothing elsewhere, or when output is already redirected.</summary>
    public static void BorrowParents()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { _ = AttachConsole(ParentProcess); } // fails harmlessly when started by a double-click
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
