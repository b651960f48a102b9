using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Precinct.Engine.Rendering;
using SkiaSharp;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// PNG through Skia, which the art already needs: the engine stays free of native code, and photo files are read by a
/// decoder made for untrusted images. Pixels are straight alpha both ways, so a picture written and read back is the
/// same bytes.
/// </summary>
public sealed class SkiaPictureCodec : IPictureCodec
{
    public byte[] EncodePng(PixelImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pinned = GCHandle.Alloc(image.Rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, pinned.AddrOfPinnedObject(), info.RowBytes);
            // zlib level 3: a detailed photo takes about a third of the default's time for a tenth more bytes.
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 3))
                ?? throw new InvalidOperationException($"Skia could not encode a {image.Width}x{image.Height} PNG.");
            return data.ToArray();
        }
        finally
        {
            pinned.Free();
        }
    }

    public bool TryDecodePng(byte[] bytes, int maxSide, [NotNullWhen(true)] out PixelImage? image, [NotNullWhen(false)] out string? problem)
    {
        image = null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) { problem = "not an image Skia can read"; return false; }
        if (codec.EncodedFormat != SKEncodedImageFormat.Png) { problem = $"a {codec.EncodedFormat} image, not a PNG"; return false; }
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        if (w <= 0 || h <= 0 || w > maxSide || h > maxSide) { problem = $"{w}x{h} pixels, outside 1 to {maxSide} a side"; return false; }

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        var pinned = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, pinned.AddrOfPinnedObject());
        }
        finally
        {
            pinned.Free();
        }
        // A cut-short file decodes in part (the rest left blank): it is not the picture that was saved.
        if (result != SKCodecResult.Success) { problem = $"its pixels cannot all be read ({result})"; return false; }
        image = new PixelImage(w, h, rgba);
        problem = null;
        return true;
    }
}
