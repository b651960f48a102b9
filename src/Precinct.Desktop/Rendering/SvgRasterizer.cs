using System.Numerics;
using SkiaSharp;
using Svg.Skia;
using Precinct.Engine.Rendering;

namespace Precinct.Desktop.Rendering;

/// <summary>One SVG turned into pixels: straight-alpha RGBA rows, top row first, ready to become a texture.</summary>
public sealed class RasterizedArt(string path, byte[] pixels, int width, int height, Vector2 designSize)
{
    /// <summary>Path under the art folder, '/' separated, with its ".svg".</summary>
    public string Path { get; } = path;
    public byte[] Pixels { get; } = pixels;
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The SVG's own width and height: its size in pixels at 100 pixels per world unit.</summary>
    public Vector2 DesignSize { get; } = designSize;
}

/// <summary>
/// Rasterises SVG text with Svg.Skia. Needs no window, so it runs on worker threads and in tests; an
/// <see cref="SKSvg"/> is not thread-safe, so each thread brings its own.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>Largest texture side we ask of the GPU; bigger art is drawn at a lower resolution instead.</summary>
    public const int MaxTextureSide = 8192;

    private static volatile bool _used;

    /// <summary>True once this process has drawn an SVG, and so holds Skia's native library and its caches.</summary>
    public static bool HasRun => _used;

    /// <summary>Empties Skia's caches of fonts and glyphs; nothing to do while Skia was never used.</summary>
    public static void PurgeCaches()
    {
        if (_used) SKGraphics.PurgeAllCaches();
    }

    /// <summary>Pixels for <paramref name="svgText"/> at <paramref name="scale"/> pixels per design pixel. Throws when the SVG is unusable.</summary>
    public static RasterizedArt Rasterize(SKSvg svg, string path, string svgText, float scale)
    {
        // The size check comes first: it rejects documents whose root is not <svg>, which Svg.Skia trips over.
        var design = SvgSize.Read(svgText);
        _used = true;
        scale = Math.Min(scale, Math.Min(MaxTextureSide / design.X, MaxTextureSide / design.Y));
        var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException("Svg.Skia found nothing to draw");
        using var bitmap = picture.ToBitmap(SKColors.Transparent, scale, scale, SKColorType.Rgba8888, SKAlphaType.Unpremul, Colour.Srgb)
            ?? throw new InvalidDataException("Svg.Skia could not rasterise it");
        if (bitmap.Width <= 0 || bitmap.Height <= 0) throw new InvalidDataException("it rasterises to no pixels");
        return new RasterizedArt(path, CopyRows(bitmap), bitmap.Width, bitmap.Height, design);
    }

    // Apart from the flags above, so asking whether Skia was used does not load it to make a colour space.
    private static class Colour
    {
        // The art is authored in sRGB; drawing into an sRGB bitmap means no colour conversion at all.
        public static readonly SKColorSpace Srgb = SKColorSpace.CreateSrgb();
    }

    private static byte[] CopyRows(SKBitmap bitmap)
    {
        var rowLength = bitmap.Width * 4;
        var source = bitmap.GetPixelSpan();
        var pixels = new byte[rowLength * bitmap.Height];
        if (bitmap.RowBytes == rowLength)
        {
            source[..pixels.Length].CopyTo(pixels);
            return pixels;
        }
        for (var y = 0; y < bitmap.Height; y++)
            source.Slice(y * bitmap.RowBytes, rowLength).CopyTo(pixels.AsSpan(y * rowLength, rowLength));
        return pixels;
    }
}
