using System.Globalization;
using Precinct.Engine.Diagnostics;

namespace Precinct.Engine.Storage;

/// <summary>
/// The persistent store of small integer settings. Every change is written through at once, crash-safely;
/// a broken file is logged, set aside and replaced by an empty store.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public KeyValueStore(string path)
    {
        Path = path;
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

    private void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            var lineNumber = 0;
            foreach (var line in File.ReadAllLines(Path))
            {
                lineNumber++;
                if (line.Length == 0 || line.StartsWith('#')) continue;
                var eq = line.LastIndexOf('=');
                if (eq <= 0 || !int.TryParse(line[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                    throw new FormatException($"line {lineNumber} is not key=integer");
                _values[line[..eq]] = value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            _values.Clear();
            var aside = Path + ".broken";
            Log.Warning($"Settings file {Path} is unreadable ({e.Message}); starting with defaults and keeping the old file as {aside}.");
            // Moved, not copied: the next start finds no broken file and says nothing more about it.
            try { File.Move(Path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void Save()
    {
        var text = string.Concat(_values.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => $"{p.Key}={p.Value.ToString(CultureInfo.InvariantCulture)}\n"));
        try { AtomicFile.WriteAllText(Path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot save settings to {Path}: {e.Message}");
        }
    }
}
