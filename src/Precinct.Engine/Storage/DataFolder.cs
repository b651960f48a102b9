namespace Precinct.Engine.Storage;

/// <summary>Where a game keeps saves, settings and logs for the current user.</summary>
public static class DataFolder
{
    /// <summary>The folder name of a game that gives none (<see cref="Core.EngineOptions.DataFolderName"/>).</summary>
    public const string DefaultName = "Game";

    /// <summary>
    /// The XDG data home on Linux ($XDG_DATA_HOME or ~/.local/share), the local application-data folder elsewhere,
    /// with the game's own folder <paramref name="folderName"/> inside; <paramref name="overridePath"/> wins when given.
    /// </summary>
    public static string Resolve(string? overridePath, string folderName = DefaultName)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseFolder)) baseFolder = Path.GetTempPath();
        return Path.Combine(baseFolder, folderName);
    }
}
