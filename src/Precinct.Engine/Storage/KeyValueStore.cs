using System.Globalization;
using System.Text;
using Precinct.Engine.Diagnostics;

namespace Precinct.Engine.Storage;

/// <summary>
/// The persistent store of small integer settings, one "key=integer" a line. A change is handed to the background
/// writer (<see cref="FileWriteQueue"/>), which replaces the file whole, crash-safely; changes made before it gets to
/// the file are written once, together. Reading a broken file keeps every line that can be read: the lines that
/// cannot are named in one log line and the original is kept beside it as ".broken".
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>A settings file holds a few dozen short lines; anything near this size is not one and is not read.</summary>
    public const long MaxFileBytes = 256 * 1024;

    public const string BrokenSuffix = ".broken";

    /// <summary>How many dropped lines a log line names before it only counts the rest.</summary>
    private const int NamedLines = 10;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public KeyValueStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Load();
    }

    public string Path { get; }
    public IReadOnlyDictionary<string, int> Values => _values;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        // Each of these would be written but not read back (an empty key even makes the whole file unreadable).
        if (key.Length == 0 || key.StartsWith('#') || key.Contains('\n') || key.Contains('\r') || key.Contains('='))
            throw new ArgumentException($"Unusable key: {key}", nameof(key));
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    /// <summary>
    /// Waits (bounded) until every change so far is on disk; false when the last write failed (logged then) or did
    /// not finish in time.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null) => FileWriteQueue.WaitFor(Path, timeout ?? FileWriteQueue.QuitWait) == null;

    private void Load()
    {
        // A write of this file still on its way (an earlier store of the same file) lands first.
        FileWriteQueue.WaitFor(Path, FileWriteQueue.ReadWait);
        if (!File.Exists(Path)) return;
        string[] lines;
        try
        {
            using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                SetAside($"it is {stream.Length:N0} bytes, more than a settings file can be ({MaxFileBytes:N0}), and was not read");
                return;
            }
            using var reader = new StreamReader(stream, Encoding.UTF8);
            lines = reader.ReadToEnd().Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"{e.Message}");
            return;
        }

        var dropped = new List<int>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var eq = line.LastIndexOf('=');
            // U+FFFD stands for bytes that were not UTF-8: such a key was never one of ours.
            if (eq <= 0 || line.Contains('\uFFFD') || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                dropped.Add(i + 1);
                continue;
            }
            _values[line[..eq]] = value;
        }
        if (dropped.Count == 0) return;
        if (_values.Count == 0)
        {
            SetAside($"no line of it is key=integer ({Describe(dropped)})");
            return;
        }

        // The good lines are kept and the file rewritten without the bad ones; the original stays to be looked at.
        var aside = Path + BrokenSuffix;
        var kept = "kept as " + aside;
        try { File.Copy(Path, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = $"could not be kept as {aside} ({e.Message})"; }
        Log.Warning($"Settings file {Path}: dropped {Describe(dropped)}, not key=integer; kept the other {_values.Count} " +
                    $"setting{(_values.Count == 1 ? "" : "s")}; the original is {kept}.");
        Save();
    }

    private static string Describe(List<int> lines)
    {
        var named = string.Join(", ", lines.Take(NamedLines));
        var more = lines.Count > NamedLines ? $" and {lines.Count - NamedLines} more" : "";
        return $"line{(lines.Count == 1 ? "" : "s")} {named}{more}";
    }

    // Moved, not copied: the next start finds no broken file and says nothing more about it.
    private void SetAside(string why)
    {
        _values.Clear();
        var aside = Path + BrokenSuffix;
        Log.Warning($"Settings file {Path} is unreadable ({why}); starting with defaults and keeping the old file as {aside}.");
        try { File.Move(Path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Save()
    {
        var text = new StringBuilder();
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            text.Append(key).Append('=').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        FileWriteQueue.Queue(Path, Encoding.UTF8.GetBytes(text.ToString()), "the settings");
    }
}
