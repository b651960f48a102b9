namespace Precinct.Desktop.Hosting;

/// <summary>What the program's exit code tells whoever started it.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>A smoke or autoplay check failed.</summary>
    public const int CheckFailed = 1;
    /// <summary>The command line could not be read.</summary>
    public const int BadOptions = 2;
    /// <summary>The data folder cannot be a folder (a file is in its place, or it cannot be made).</summary>
    public const int DataFolderUnusable = 3;
    /// <summary>Another copy of the game is running with the same data folder.</summary>
    public const int AlreadyRunning = 4;
}
