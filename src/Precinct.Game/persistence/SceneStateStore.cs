using System.Diagnostics.CodeAnalysis;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Storage;

namespace Precinct.Game.Persistence;

public enum SceneStateLoad
{
    /// <summary>The place has never been saved: a first visit.</summary>
    NoFile,
    /// <summary>The record fits the place and can be applied as it is.</summary>
    Loaded,
    /// <summary>There is a file but it restores nothing; the reason is logged and the file set aside or left alone.</summary>
    Unusable,
}

/// <summary>
/// The state files of the places, one per scene, named like the scene with ".dat" appended, in the data folder.
/// Saves replace a file whole, so a crash mid-save leaves the earlier one intact; they are written off the main thread
/// (<see cref="FileWriteQueue"/>) and every read waits for the file's pending write.
/// </summary>
public sealed class SceneStateStore(string dataFolder)
{
    public const string Extension = ".dat";
    public const string BrokenSuffix = ".broken";

    public string DataFolder { get; } = dataFolder;

    public string PathFor(string sceneName)
    {
        // Scene names are the game's own ("3. Police Car Garage"), spaces and full stops kept; a separator in one
        // would put the file somewhere else.
        if (string.IsNullOrEmpty(sceneName) || Path.GetFileName(sceneName) != sceneName || sceneName.AsSpan().IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"A scene name must be usable as a file name: \"{sceneName}\"", nameof(sceneName));
        return Path.Combine(DataFolder, sceneName + Extension);
    }

    /// <summary>Whether the place has a file, once any write of it still pending has landed.</summary>
    public bool Exists(string sceneName)
    {
        var path = PathFor(sceneName);
        // A replace never removes the file it replaces, so one there now is there after the pending write too.
        if (File.Exists(path)) return true;
        WaitForWrite(sceneName, path);
        return File.Exists(path);
    }

    /// <summary>
    /// Encodes the record here and hands it to the background writer, which replaces the file whole; a write that
    /// fails is logged there and leaves the earlier file. Reading the file waits for it, and so does quitting.
    /// </summary>
    public void SaveInBackground(string sceneName, MyLevelData data) =>
        FileWriteQueue.Queue(PathFor(sceneName), LevelDataFormat.Encode(data), $"the state of \"{sceneName}\"");

    /// <summary>Waits for the place's pending write: true when the file holds the last record saved (or none was pending).</summary>
    public bool Flush(string sceneName) => FileWriteQueue.WaitFor(PathFor(sceneName), FileWriteQueue.ReadWait) == null;

    /// <summary>Writes the place's file and waits for it; false (with a logged reason) when it could not, the earlier file kept.</summary>
    public bool Save(string sceneName, MyLevelData data)
    {
        SaveInBackground(sceneName, data);
        return Flush(sceneName);
    }

    // What is read must be what was saved last: coming straight back into a place finds what leaving it stored.
    private static void WaitForWrite(string sceneName, string path)
    {
        if (FileWriteQueue.WaitFor(path, FileWriteQueue.ReadWait) is { } problem && FileWriteQueue.IsPending(path))
            Log.Warning($"Reading the state of \"{sceneName}\" from {path} as it is: {problem}.");
    }

    public bool TryLoad(string sceneName, LevelDataShape expected, [NotNullWhen(true)] out MyLevelData? data) =>
        Load(sceneName, expected, out data) == SceneStateLoad.Loaded;

    /// <summary>
    /// Reads the place's file and accepts it only when it fits <paramref name="expected"/>. A file that does not is
    /// moved aside to NAME.dat.broken with one log line, so the next visit starts clean and the file can be looked at.
    /// </summary>
    public SceneStateLoad Load(string sceneName, LevelDataShape expected, out MyLevelData? data)
    {
        data = null;
        var path = PathFor(sceneName);
        WaitForWrite(sceneName, path);
        if (!File.Exists(path)) return SceneStateLoad.NoFile;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!File.Exists(path)) return SceneStateLoad.NoFile;
            // Nothing says the content is bad, so the file stays where it is for the next visit.
            Log.Warning($"Cannot read the state of \"{sceneName}\" from {path} ({e.Message}); nothing is restored.");
            return SceneStateLoad.Unusable;
        }

        if (LevelDataReader.TryRead(bytes, expected, out data, out var problem)) return SceneStateLoad.Loaded;

        var aside = path + BrokenSuffix;
        string kept;
        try
        {
            File.Move(path, aside, overwrite: true);
            kept = $"the file is kept as {aside}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"the file could not be moved aside ({e.Message})";
        }
        Log.Warning($"The state of \"{sceneName}\" in {path} cannot be restored: {problem.ReplaceLineEndings(" ")}; nothing is restored and {kept}.");
        return SceneStateLoad.Unusable;
    }
}
