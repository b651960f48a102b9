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
    private const int PayloadHeader = 16;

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
        var key = KeyFor(svg, scale);
        if (Store.Read(Kind, key) is not { } memory) return null;
        var payload = memory.Span;
        if (payload.Length >= PayloadHeader)
        {
            var width = BinaryPrimitives.ReadInt32LittleEndian(payload);
            var height = BinaryPrimitives.ReadInt32LittleEndian(payload[4..]);
            var design = new System.Numerics.Vector2(
                BinaryPrimitives.ReadSingleLittleEndian(payload[8..]), BinaryPrimitives.ReadSingleLittleEndian(payload[12..]));
            if (width > 0 && height > 0 && (long)width * height * 4 == payload.Length - PayloadHeader)
            {
                Interlocked.Increment(ref _hits);
                return new RasterizedArt(path, payload[PayloadHeader..].ToArray(), width, height, design);
            }
        }
        // The checksum matched, so this was written wrong rather than torn; make it again all the same.
        Log.Warning($"Cached pixels of {path} do not add up; rasterising it again.");
        return null;
    }

    public void Save(ReadOnlySpan<byte> svg, float scale, RasterizedArt art)
    {
        var payload = new byte[PayloadHeader + art.Pixels.Length];
        BinaryPrimitives.WriteInt32LittleEndian(payload, art.Width);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), art.Height);
        BinaryPrimitives.WriteSingleLittleEndian(payload.AsSpan(8), art.DesignSize.X);
        BinaryPrimitives.WriteSingleLittleEndian(payload.AsSpan(12), art.DesignSize.Y);
        art.Pixels.CopyTo(payload, PayloadHeader);
        Store.Write(Kind, KeyFor(svg, scale), payload);
    }
}
