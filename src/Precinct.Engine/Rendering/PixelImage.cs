namespace Precinct.Engine.Rendering;

/// <summary>
/// A picture's pixels in memory: 8-bit red, green, blue and alpha per pixel (not premultiplied), rows from the top.
/// What a render device reads back from a picture and fills one with, and what a <see cref="IPictureCodec"/> encodes.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"An image has pixels: not {width}x{height}.");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"A {width}x{height} image has {(long)width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × height × 4 bytes, rows top first.</summary>
    public byte[] Rgba { get; }

    /// <summary>The pixel at column <paramref name="x"/> of row <paramref name="y"/> (0 the top), as 0xRRGGBBAA.</summary>
    public uint this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (uint)Rgba[i] << 24 | (uint)Rgba[i + 1] << 16 | (uint)Rgba[i + 2] << 8 | Rgba[i + 3];
        }
    }

    public override string ToString() => $"PixelImage({Width}x{Height})";
}

/// <summary>
/// Turns pixels into a picture file and back. The engine has no codec of its own; a host that keeps pictures on disk
/// gives one in <see cref="Core.EngineOptions.PictureCodec"/>.
/// </summary>
public interface IPictureCodec
{
    /// <summary>The image as a PNG file's bytes.</summary>
    byte[] EncodePng(PixelImage image);

    /// <summary>
    /// Reads a PNG file's bytes: false, with the reason, for anything that is not one whole PNG image of at most
    /// <paramref name="maxSide"/> pixels a side (checked before its pixels are made).
    /// </summary>
    bool TryDecodePng(byte[] bytes, int maxSide, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PixelImage? image,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem);
}
