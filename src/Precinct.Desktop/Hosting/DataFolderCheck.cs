namespace Precinct.Desktop.Hosting;

public enum DataFolderState
{
    /// <summary>The folder is there (or was made) and takes new files.</summary>
    Usable,
    /// <summary>The folder is there but nothing can be written into it: the game runs, saving nothing.</summary>
    ReadOnly,
    /// <summary>The path cannot serve as a folder at all (a file is there, or it cannot be made).</summary>
    Unusable,
}

/// <summary>Whether the data folder can hold the game's saves, settings and logs; what is wrong when not.</summary>
public readonly record struct DataFolderCheck(DataFolderState State, string? Problem)
{
    /// <summary>Makes the folder when it is missing, then tries a file in it; nothing is left behind.</summary>
    public static DataFolderCheck Prepare(string folder)
    {
        if (File.Exists(folder)) return new(DataFolderState.Unusable, "it is a file, not a folder");
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new(DataFolderState.Unusable, $"it cannot be made ({e.Message})");
        }
        var probe = Path.Combine(folder, $".write-check.{Environment.ProcessId}.tmp");
        try
        {
            using var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            stream.WriteByte(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(DataFolderState.ReadOnly, e.Message);
        }
        return new(DataFolderState.Usable, null);
    }

    /// <summary>The one line a grown-up reads about a folder that is there but takes nothing; null for any other state.</summary>
    public string? ReadOnlyNotice(string shownPath) => State == DataFolderState.ReadOnly
        ? $"The data folder {shownPath} cannot be written ({Problem}): the game runs, but nothing will be saved this time."
        : null;
}
