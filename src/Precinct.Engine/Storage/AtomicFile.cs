namespace Precinct.Engine.Storage;

/// <summary>Replaces files whole: a crash mid-write leaves either the old file or the new one, never a torn one.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // The temporary file sits beside the target so the final move is a single rename on the same file system.
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            Replace(temp, path);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Moves <paramref name="temp"/> over <paramref name="path"/> in one step: rename(2) on Unix, MoveFileEx with
    /// replace on Windows. On Windows another program (a virus scanner, the search indexer) may hold the target open
    /// for a moment and the move is refused, so it is tried a few more times before the error goes to the caller.
    /// </summary>
    public static void Replace(string temp, string path) => Replace(temp, path, OperatingSystem.IsWindows() ? 5 : 1);

    /// <param name="attempts">How often the move is tried in all, a little longer apart each time.</param>
    public static void Replace(string temp, string path, int attempts)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                File.Move(temp, path, overwrite: true);
                return;
            }
            catch (Exception e) when (attempt < attempts && e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(20 * attempt);
            }
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}
