using System.Buffers.Binary;
using System.Globalization;
using SkiaSharp;
using Svg.Skia;
using Precinct.Desktop.Hosting;
using Precinct.Engine.Diagnostics;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// Rasterised art kept between runs, keyed by the SVG's bytes, the raster scale and the rasteriser's own versions
/// (a new Svg.Skia may draw the same file differently).
/// </summary>
public sealed class ArtCache(DerivedDataCache store)
{
    private const string Kind = "art";
    private const int HeadLength = 16;

    private static readonly string Rasteriser = string.Create(CultureInfo.InvariantCulture,
        $"svg.skia {typeof(SKSvg).Assembly.GetName().Version}, skia {typeof(SKBitmap).Assembly.GetName().Version}, rgba8 unpremul srgb, max {SvgRasterizer.MaxTextureSide}");

    private int _hits;

    public DerivedDataCache Store { get; } = store;

    /// <summary>Pictures taken from the cache so far.</summary>
    public int Hits => Volatile.Read(ref _hits);

    public static string KeyFor(ReadOnlySpan<byte> svg, float scale) =>
        DerivedDataCache.Key(svg, $"art|{Rasteriser}|scale {BitConverter.SingleToInt32Bits(scale):x8}");

    /// <summary>The cached pixels of this SVG at this scale, or null when they must be made.</summary>
    public RasterizedArt? Load(string path, ReadOnlySpan<byte> svg, float scale)
    {
        if (Store.Read(Kind, KeyFor(svg, scale), HeadLength) is not var (head, pixels)) return null;
        var width = BinaryPrimitives.ReadInt32LittleEndian(head);
        var height = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4));
        var design = new System.Numerics.Vector2(
            BinaryPrimitives.ReadSingleLittleEndian(head.AsSpan(8)), BinaryPrimitives.ReadSingleLittleEndian(head.AsSpan(12)));
        if (width <= 0 || height <= 0 || (long)width * height * 4 != pixels.Length)
        {
            // The checksum matched, so this was written wrong rather than torn; make it again all the same.
            Log.Warning($"Cached pixels of {path} do not add up; rasterising it again.");
            return null;
        }
        Interlocked.Increment(ref _hits);
        return new RasterizedArt(path, pixels, width, height, design);
    }

    /// <summary>
    /// The pictures under <paramref name="root"/> that have no entry at this scale yet (an unreadable file counts as
    /// missing: whoever makes it reports why). An entry that turns out damaged is still made again on loading.
    /// </summary>
    public List<string> Missing(string root, IReadOnlyList<string> paths, float scale)
    {
        var missing = new List<string>();
        foreach (var path in paths)
        {
            bool present;
            try { present = File.Exists(Store.PathOf(Kind, KeyFor(File.ReadAllBytes(Path.Combine(root, path)), scale))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { present = false; }
            if (!present) missing.Add(path);
        }
        return missing;
    }

    public void Save(ReadOnlySpan<byte> svg, float scale, RasterizedArt art)
    {
        Span<byte> head = stackalloc byte[HeadLength];
        BinaryPrimitives.WriteInt32LittleEndian(head, art.Width);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], art.Height);
        BinaryPrimitives.WriteSingleLittleEndian(head[8..], art.DesignSize.X);
        BinaryPrimitives.WriteSingleLittleEndian(head[12..], art.DesignSize.Y);
        Store.Write(Kind, KeyFor(svg, scale), head, art.Pixels);
    }
}
