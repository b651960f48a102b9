using System.Numerics;
using Precinct.Engine.Rendering;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// Sprites from the SVG art, as GPU textures. <see cref="Preload"/> rasterises the whole art folder in parallel and
/// uploads it on the calling (window) thread; later requests come from that cache. A file that is missing or broken
/// gives null and one error line, never an exception.
/// </summary>
public sealed class RaylibAssetLoader : IAssetLoader, IDisposable
{
    private ArtLibrary _art;
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, Vector2? Pivot, Vector4 Border), Sprite?> _sprites = new();
    private readonly Dictionary<string, Vector2> _designSizes = new(StringComparer.Ordinal);

    /// <summary>The scale comes with <see cref="Preload"/>, once the window's size is known.</summary>
    public RaylibAssetLoader(string root) => _art = new ArtLibrary(root, 1f);

    public string Root => _art.Root;
    public float Scale => _art.Scale;
    public IReadOnlyList<string> Failures => _art.Failures;
    public int TextureCount => _textures.Count(t => t.Value != null);

    /// <summary>Rasterises and uploads every SVG under the art folder at <paramref name="scale"/>. Call once the window exists.</summary>
    public void Preload(float scale)
    {
        if (_textures.Count == 0 && _art.Failures.Count == 0) _art = new ArtLibrary(_art.Root, scale);
        foreach (var art in _art.RasterizeAll()) Upload(art);
    }

    public Sprite? LoadSprite(string path, Vector2? pivot = null, Vector4 border = default)
    {
        var key = ArtLibrary.Normalize(path);
        if (_sprites.TryGetValue((key, pivot, border), out var cached)) return cached;
        if (!_textures.TryGetValue(key, out var texture))
        {
            var art = _art.Rasterize(key);
            texture = art == null ? null : Upload(art);
        }
        var sprite = texture == null ? null : new Sprite(key, texture, _designSizes[key] / Sprite.PixelsPerUnit, pivot, null, border);
        _sprites[(key, pivot, border)] = sprite;
        return sprite;
    }

    private Texture? Upload(RasterizedArt art)
    {
        var native = NativeTexture.Upload(art.Pixels, art.Width, art.Height);
        if (native == null)
        {
            _art.Fail(art.Path, $"the graphics driver refused a {art.Width}x{art.Height} texture");
            _textures[art.Path] = null;
            return null;
        }
        var texture = new Texture(art.Path, art.Width, art.Height) { Native = native };
        _textures[art.Path] = texture;
        _designSizes[art.Path] = art.DesignSize;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            if (texture?.Native is NativeTexture native)
            {
                native.Unload();
                texture.Native = null;
            }
        _textures.Clear();
        _sprites.Clear();
    }
}
