namespace Precinct.Desktop.Hosting;

/// <summary>
/// One running game per data folder: an exclusive lock the operating system holds on a file in the folder for as
/// long as this process has it open (flock on Linux and macOS, a sharing mode on Windows). The system drops it when
/// the process ends however it ends, so a game that was killed never keeps the next one from starting; the file
/// itself stays and means nothing while nobody holds it.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "running.lock";

    private readonly FileStream _stream;

    private InstanceLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock; null with <paramref name="heldElsewhere"/> true when another process holds it. Any
    /// other failure (a lock file this user may not open) is <paramref name="problem"/>, and the game runs unlocked.
    /// </summary>
    public static InstanceLock? TryTake(string folder, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try { stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
            return null;
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException))
        {
            // The lock is the one thing that makes this open fail in a folder that takes files (see DataFolderCheck).
            heldElsewhere = true;
            return null;
        }
        try
        {
            // Whose it is, for someone looking at the folder; the lock, not the content, is what counts.
            stream.SetLength(0);
            using var text = new StreamWriter(stream, leaveOpen: true);
            text.Write(Environment.ProcessId);
        }
        catch (IOException) { }
        return new InstanceLock(stream);
    }

    public void Dispose() => _stream.Dispose();
}
