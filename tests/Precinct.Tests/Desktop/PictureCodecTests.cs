/*
 * Sends generated pixels through the PNG encoder and back, and feeds the decoder damaged input.
 * Success must return identical bytes; refusal must return a null image and a readable reason.
 * Both tests share the pattern generator and a codec created anew for each case.
 */
using Precinct.Desktop.Rendering;
using Precinct.Engine.Rendering;
using Xunit;

namespace Precinct.Tests.Desktop;

/// <summary>Photos as PNG files through the window's codec: exact both ways, and a damaged file is refused, not half read.</summary>
public sealed class PictureCodecTests
{
    private readonly SkiaPictureCodec _codec = new();

    private static PixelImage Pattern(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The sequence repeats only every 251 bytes, which is no multiple of a row (48 * 4 = 192),
        // so swapped or shifted rows would show up in the comparison.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 % 251);
        // See-through and half see-through pixels too, which a premultiplying step would change.
        for (var i = 3; i < rgba.Length; i += 16) rgba[i] = (byte)(i % 2 == 0 ? 0 : 77);
        return new PixelImage(width, height, rgba);
    }

    [Fact]
    public void A_picture_written_and_read_back_has_the_same_pixels_row_for_row()
    {
        var image = Pattern(48, 27);
        var png = _codec.EncodePng(image);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.True(_codec.TryDecodePng(png, 4096, out var back, out var problem), problem);
        Assert.Equal((48, 27), (back.Width, back.Height));
        Assert.Equal(image.Rgba, back.Rgba);
        Assert.Equal(image[47, 0], back[47, 0]);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("empty")]
    [InlineData("not a picture")]
    [InlineData("too large")]
    public void A_file_that_is_not_one_whole_png_of_a_sensible_size_is_refused_with_a_reason(string damage)
    {
        var png = _codec.EncodePng(Pattern(64, 64));
        // "cut short" keeps the PNG signature and loses the last third, so checking the header is
        // not enough. "too large" takes the default arm: the file is intact, and only the limit of
        // 32 passed below makes it unacceptable.
        var bytes = damage switch
        {
            "cut short" => png[..(png.Length * 2 / 3)],
            "empty" => [],
            "not a picture" => "PK\u0003\u0004 not a picture"u8.ToArray(),
            _ => png,
        };
        Assert.False(_codec.TryDecodePng(bytes, damage == "too large" ? 32 : 4096, out var image, out var problem));
        Assert.Null(image);
        Assert.False(string.IsNullOrWhiteSpace(problem));
    }
}
