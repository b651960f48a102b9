using System.Diagnostics;
using Precinct.Desktop.Hosting;
using Xunit;

namespace Precinct.Tests.Desktop;

/// <summary>
/// What the program does with a data folder it cannot use or one another copy of the game is using: the program
/// itself is started (it says so and ends before it opens a window), and the lock is held by other processes.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // flock(1) and /proc
public sealed class DataFolderStartTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "precinct-tests", "data-start-" + Guid.NewGuid().ToString("N"));

    public DataFolderStartTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The game as a player starts it (its apphost beside our copy of its assembly), with these arguments.</summary>
    private static (int Exit, string Out, string Error) RunGame(params string[] args)
    {
        var program = Path.ChangeExtension(typeof(DesktopHost).Assembly.Location, OperatingSystem.IsWindows() ? ".exe" : null);
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY"); // it must end before it ever needs a window
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end by itself");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    public static TheoryData<string, string> UnusableFolders => new()
    {
        { "a-file", "it is a file, not a folder" },
        { "a-file/inside", "it cannot be made (" },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_a_folder_gets_one_line_and_a_non_zero_exit(string relative, string reason)
    {
        File.WriteAllText(Path.Combine(_folder, "a-file"), "not a folder");
        var path = Path.Combine(_folder, relative);

        var (exit, output, error) = RunGame("--data-dir", path, "--mute");

        Assert.Equal(ExitCodes.DataFolderUnusable, exit);
        Assert.Equal("", output);
        var line = Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.StartsWith($"Cannot use {path} as the data folder: {reason}", line);
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(_folder, "a-file")));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_the_game_is_running_and_leaves_the_first_ones_files_alone()
    {
        var logs = Directory.CreateDirectory(Path.Combine(_folder, "logs")).FullName;
        File.WriteAllText(Path.Combine(logs, "precinct.log"), "the first copy's log\n");
        File.WriteAllText(Path.Combine(_folder, "settings.kv"), "Fullscreen=1\n");
        using var first = InstanceLock.TryTake(_folder, out _, out _);
        Assert.NotNull(first);

        var (exit, output, error) = RunGame("--data-dir", _folder, "--mute");

        Assert.Equal(ExitCodes.AlreadyRunning, exit);
        Assert.Equal("", output);
        Assert.Equal($"Precinct Playhouse is already running with the data folder {_folder}; this copy closes.", Assert.Single(error.TrimEnd('\n').Split('\n')));
        Assert.Equal(["precinct.log"], Directory.GetFiles(logs).Select(Path.GetFileName));
        Assert.Equal("the first copy's log\n", File.ReadAllText(Path.Combine(logs, "precinct.log")));
        Assert.Equal("Fullscreen=1\n", File.ReadAllText(Path.Combine(_folder, "settings.kv")));
    }

    [Fact]
    public void The_lock_is_the_systems_and_goes_with_the_process_that_held_it_however_it_ended()
    {
        // A leftover file alone, as a killed game leaves it, holds nothing.
        File.WriteAllText(Path.Combine(_folder, InstanceLock.FileName), "4242");
        using (var taken = InstanceLock.TryTake(_folder, out var held, out var problem))
        {
            Assert.NotNull(taken);
            Assert.False(held);
            Assert.Null(problem);
            using var second = InstanceLock.TryTake(_folder, out var heldNow, out _);
            Assert.Null(second);
            Assert.True(heldNow);
        }

        // Another process holds the same lock (flock(1) takes what .NET takes), and is killed outright.
        var info = new ProcessStartInfo("flock") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "--exclusive", "--no-fork", Path.Combine(_folder, InstanceLock.FileName), "sh", "-c", "echo locked; exec sleep 60" }) info.ArgumentList.Add(a);
        using var holder = Process.Start(info)!;
        Assert.Equal("locked", holder.StandardOutput.ReadLine());
        using (var whileHeld = InstanceLock.TryTake(_folder, out var heldByOther, out _))
        {
            Assert.Null(whileHeld);
            Assert.True(heldByOther);
        }
        holder.Kill(); // SIGKILL: nothing of ours runs on the way out
        Assert.True(holder.WaitForExit(Patience));

        using var afterKill = InstanceLock.TryTake(_folder, out var stillHeld, out _);
        Assert.NotNull(afterKill);
        Assert.False(stillHeld);
    }

    [Fact]
    public void A_folder_that_takes_no_files_is_used_read_only_with_one_notice_and_a_missing_one_is_made()
    {
        var missing = Path.Combine(_folder, "new", "deeper");
        Assert.Equal(new DataFolderCheck(DataFolderState.Usable, null), DataFolderCheck.Prepare(missing));
        Assert.True(Directory.Exists(missing));
        Assert.Empty(Directory.GetFileSystemEntries(missing)); // the check leaves nothing behind

        // Modes do not stop the superuser; a folder of the kernel's stops everyone.
        var locked = Path.Combine(_folder, "locked");
        Directory.CreateDirectory(locked);
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var readOnly = Environment.UserName == "root" ? "/proc/self" : locked;

        var check = DataFolderCheck.Prepare(readOnly);

        Assert.Equal(DataFolderState.ReadOnly, check.State);
        Assert.StartsWith($"The data folder {readOnly} cannot be written (", check.ReadOnlyNotice(readOnly));
        Assert.EndsWith("): the game runs, but nothing will be saved this time.", check.ReadOnlyNotice(readOnly));
        Assert.Null(DataFolderCheck.Prepare(missing).ReadOnlyNotice(missing));
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
