namespace Precinct.Engine.Storage;

/// <summary>Where the game keeps saves, settings and logs for the current user.</summary>
public static class DataFolder
{
    public const string AppFolderName = "PrecinctPlayhouse";

    /// <summary>
    /// The XDG data home on Linux ($XDG_DATA_HOME or ~/.local/share), the local application-data folder elsewhere,
    /// with the game's own folder inside; <paramref name="overridePath"/> wins when given.
    /// </summary>
    public static string Resolve(string? overridePath = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseFolder)) baseFolder = Path.Combine(Path.GetTempPath(), "precinct-user");
        return Path.Combine(baseFolder, AppFolderName);
    }
}
