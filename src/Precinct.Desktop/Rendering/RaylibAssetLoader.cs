using System.Numerics;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Rendering;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// Sprites from the SVG art, as GPU textures. <see cref="StartPreload"/> rasterises the whole art folder (or reads it
/// from the cache of earlier runs) on worker threads, so it can overlap opening the window; <see cref="CompletePreload"/>
/// uploads it on the window thread; later requests come from those textures. A file that is missing or broken gives
/// null and one error line, never an exception.
/// </summary>
public sealed class RaylibAssetLoader : IAssetLoader, IDisposable
{
    private ArtLibrary _art;
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, Vector2? Pivot, Vector4 Border), Sprite?> _sprites = new();
    private readonly Dictionary<string, Vector2> _designSizes = new(StringComparer.Ordinal);
    private readonly ArtCache? _cache;
    private readonly ArtChild? _helper;
    private Task<List<RasterizedArt>>? _preload;
    private ArtStream? _rescale;
    private float _rescaleTo;
    private float? _nextScale;
    private int _swapped;
    private const int RescaleThreads = 2;
    private const int RescaleQueue = 4;

    /// <summary>
    /// The scale comes with <see cref="StartPreload"/>. With a cache, art for a new screen size that the cache lacks is
    /// made by <paramref name="helper"/> (by default this program started again, <see cref="ArtChild.ForThisProgram"/>).
    /// </summary>
    public RaylibAssetLoader(string root, ArtCache? cache = null, ArtChild? helper = null)
    {
        _cache = cache;
        _helper = cache == null ? null : helper ?? ArtChild.ForThisProgram();
        _art = new ArtLibrary(root, 1f, cache);
    }

    public string Root => _art.Root;
    public float Scale => _art.Scale;
    public IReadOnlyList<string> Failures => _art.Failures;
    public int TextureCount => _textures.Count(t => t.Value != null);

    /// <summary>Rasterises and uploads every SVG under the art folder at <paramref name="scale"/>. Call once the window exists.</summary>
    public void Preload(float scale)
    {
        StartPreload(scale);
        CompletePreload();
    }

    /// <summary>Starts making the pixels of every SVG under the art folder on worker threads; needs no window.</summary>
    public void StartPreload(float scale)
    {
        if (_preload != null) return;
        if (_textures.Count == 0 && _art.Failures.Count == 0) _art = new ArtLibrary(_art.Root, scale, _cache);
        var art = _art;
        _preload = Task.Run(art.RasterizeAll);
    }

    public bool IsPreloadReady => _preload is null or { IsCompleted: true };

    /// <summary>Uploads what <see cref="StartPreload"/> made (waiting for it if need be). Call on the window thread.</summary>
    public void CompletePreload()
    {
        if (_preload is not { } task) return;
        _preload = null;
        List<RasterizedArt> done;
        try { done = task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Error($"Preparing the art failed ({e.Message}); pictures are rasterised as they are asked for.");
            return;
        }
        foreach (var art in done) Upload(art);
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

    /// <summary>
    /// Starts making every loaded picture again for a screen that now wants a clearly different
    /// <paramref name="scale"/> (a window gone full screen), off the window thread; the game goes on meanwhile at the
    /// old resolution. Pictures the cache lacks at that scale are rasterised by the helper process into the cache
    /// first, so this process only reads them (and rasterises itself only what the helper could not make). A request
    /// while one is running is taken up when it ends.
    /// </summary>
    public void RequestScale(float scale)
    {
        if (_rescale != null)
        {
            _nextScale = scale;
            return;
        }
        if (MathF.Abs(scale - _art.Scale) < _art.Scale * 0.2f) return;
        var paths = _textures.Where(t => t.Value != null).Select(t => t.Key).ToList();
        _rescaleTo = scale;
        _swapped = 0;
        // Few threads: nobody waits for it, and every worker holds a bitmap and its own allocator arena, which
        // otherwise lifts peak memory with each resize. The pictures are swapped in as they come, a few at a time,
        // so the new set never lies in memory whole beside the old one.
        _rescale = new ArtStream(Root, paths, scale, _cache, RescaleThreads, RescaleQueue, _helper);
    }

    /// <summary>
    /// Swaps in the pictures a <see cref="RequestScale"/> has made so far; call on the window thread each frame. For a
    /// few frames some pictures are sharper than others; each keeps its size on screen.
    /// </summary>
    public void ApplyFinishedRescale()
    {
        if (_rescale is not { } stream) return;
        while (stream.TryTake(out var made))
        {
            var (path, art, reason) = made;
            if (!_textures.TryGetValue(path, out var texture) || texture == null) continue;
            if (art == null)
            {
                Log.Warning($"{path} stays at its old resolution ({reason}).");
                continue;
            }
            // Sprites keep their texture object and their UVs; only the pixels behind it change. The old pixels go
            // first, so the new ones can take their memory; nothing is drawn in between.
            var old = texture.Native as NativeTexture;
            old?.Unload();
            texture.Native = NativeTexture.Upload(art.Pixels, art.Width, art.Height);
            if (texture.Native == null)
            {
                Log.Error($"The graphics driver refused {path} at {art.Width}x{art.Height}; it is not drawn until the art is made again for another size.");
                continue;
            }
            _swapped++;
        }
        if (!stream.IsFinished) return;
        _rescale = null;
        var fault = stream.Fault;
        stream.Dispose();
        _art.Scale = _rescaleTo;
        MemoryReturn.AfterArtSwap();
        if (fault != null)
            Log.Warning($"Re-rasterising the art failed ({fault.Message}); {stream.Total - _swapped} pictures stay at their old resolution.");
        Log.Debug($"Art: {_swapped} pictures re-rasterised at scale {_rescaleTo:0.###} for the new screen size.");
        if (_nextScale is { } next)
        {
            // The window settled at another size while this one was being made.
            _nextScale = null;
            RequestScale(next);
        }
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
        _rescale?.Dispose(); // its pixels are dropped
        _rescale = null;
        try { _preload?.Wait(); } catch (AggregateException) { }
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
