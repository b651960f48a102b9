using Raylib_cs;
using Precinct.Engine.Diagnostics;

namespace Precinct.Desktop.Rendering;

/// <summary>The font of the interface pass: the first TrueType file in the art's fonts folder, else raylib's own.</summary>
public sealed class GameFont : IDisposable
{
    /// <summary>Glyphs are rendered this big and scaled down (through mipmaps), so large titles stay crisp.</summary>
    public const int BaseSize = 96;

    private readonly bool _owned;

    private GameFont(Font font, bool owned, string source)
    {
        Font = font;
        _owned = owned;
        Source = source;
    }

    public Font Font { get; }
    public string Source { get; }

    /// <summary>Space between letters: TrueType advances already include it; the built-in bitmap font needs some.</summary>
    public float SpacingFor(float size) => _owned ? 0f : size / 10f;

    /// <summary>Printable ASCII, Latin-1 letters and the typographic marks the game's words use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2022]);
        return list.ToArray();
    }

    public static GameFont Load(string artRoot)
    {
        var folder = Path.Combine(artRoot, "fonts");
        var file = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (file == null)
        {
            Log.Info($"No font file in {folder}: text uses raylib's built-in font.");
            return new GameFont(Raylib.GetFontDefault(), false, "raylib built-in");
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot read the font {file} ({e.Message}): text uses raylib's built-in font.");
            return new GameFont(Raylib.GetFontDefault(), false, "raylib built-in");
        }
        var codepoints = Codepoints();
        // From memory: raylib's own file reading converts the path through the ANSI code page.
        var font = Raylib.LoadFontFromMemory(".ttf", bytes, BaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            Log.Warning($"The font {Path.GetFileName(file)} could not be loaded: text uses raylib's built-in font.");
            return new GameFont(Raylib.GetFontDefault(), false, "raylib built-in");
        }
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return new GameFont(font, true, Path.GetFileName(file));
    }

    public void Dispose()
    {
        if (_owned && Raylib.IsFontValid(Font)) Raylib.UnloadFont(Font);
    }
}
