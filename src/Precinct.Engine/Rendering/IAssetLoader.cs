using System.Globalization;
using System.Numerics;
using System.Xml;
using Precinct.Engine.Diagnostics;

namespace Precinct.Engine.Rendering;

/// <summary>Turns art files into sprites. A file that is missing or broken gives null and one log line naming it.</summary>
public interface IAssetLoader
{
    /// <summary>Loads an SVG under the asset root (path relative to it, '/' separated).</summary>
    Sprite? LoadSprite(string path, Vector2? pivot = null, Vector4 border = default);

    /// <summary>Every asset that failed to load so far, with its reason.</summary>
    IReadOnlyList<string> Failures { get; }
}

public static class AssetPaths
{
    /// <summary>The folder "assets" beside the program, where the build copies the art.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");
}

/// <summary>Reads the design size of an SVG (its width and height in pixels at 100 px per world unit).</summary>
public static class SvgSize
{
    public static Vector2 Read(string svgText)
    {
        using var reader = XmlReader.Create(new StringReader(svgText), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
        reader.MoveToContent();
        if (reader.LocalName != "svg") throw new XmlException("The root element is not <svg>.");
        var w = Parse(reader.GetAttribute("width"));
        var h = Parse(reader.GetAttribute("height"));
        if ((w <= 0 || h <= 0) && reader.GetAttribute("viewBox") is { } vb)
        {
            var parts = vb.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4) { w = Parse(parts[2]); h = Parse(parts[3]); }
        }
        if (w <= 0 || h <= 0) throw new XmlException("The SVG has no usable width and height.");
        return new Vector2(w, h);
    }

    private static float Parse(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return 0;
        var s = value.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}

/// <summary>
/// Loads sprites without pixels: sizes come from the SVG files, so headless games measure exactly like the window.
/// </summary>
public sealed class HeadlessAssetLoader(string root) : IAssetLoader
{
    private readonly Dictionary<string, Sprite?> _cache = new();
    private readonly List<string> _failures = new();

    public string Root { get; } = root;
    public IReadOnlyList<string> Failures => _failures;

    public Sprite? LoadSprite(string path, Vector2? pivot = null, Vector4 border = default)
    {
        var key = $"{path}|{pivot}|{border}";
        if (_cache.TryGetValue(key, out var cached)) return cached;
        Sprite? sprite = null;
        var full = Path.Combine(Root, path);
        try
        {
            var size = SvgSize.Read(File.ReadAllText(full)) / Sprite.PixelsPerUnit;
            sprite = new Sprite(path, new Texture(path, (int)(size.X * Sprite.PixelsPerUnit), (int)(size.Y * Sprite.PixelsPerUnit)), size, pivot, null, border);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            var line = $"Asset failed to load: {path} ({e.Message})";
            _failures.Add(line);
            Log.Error(line);
        }
        _cache[key] = sprite;
        return sprite;
    }
}
