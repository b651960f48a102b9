using SkiaSharp;
using Svg.Skia;

namespace Precinct.Packager;

/// <summary>
/// The program's icon, drawn from the game's own art as the game draws its drive button: the round blue button with
/// the police car on its face. Every size is drawn from the SVG, never scaled from another size.
/// </summary>
public sealed class AppIcon : IDisposable
{
    public const string ButtonArt = "ui/button-round.svg";
    public const string FaceArt = "ui/icon-drive.svg";

    // The button's canvas, its face's centre and the face art's scale, in the button's pixels (see assets/ART.md).
    private const float ButtonSide = 200, FaceX = 100, FaceY = 96, FaceScale = 1.15f;

    private readonly SKSvg _button = new(), _face = new();

    public AppIcon(string assetsRoot)
    {
        _button.Load(Path.Combine(assetsRoot, ButtonArt));
        _face.Load(Path.Combine(assetsRoot, FaceArt));
        if (_button.Picture == null || _face.Picture == null)
            throw new InvalidDataException($"The icon's art ({ButtonArt}, {FaceArt}) could not be read from {assetsRoot}.");
    }

    /// <summary>The icon as a PNG of <paramref name="side"/> × <paramref name="side"/> pixels.</summary>
    public byte[] Png(int side)
    {
        using var surface = SKSurface.Create(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul))
                            ?? throw new InvalidOperationException($"Cannot make a {side} px picture.");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        var scale = side / ButtonSide;
        canvas.Scale(scale);
        canvas.DrawPicture(_button.Picture);
        var face = _face.Picture!.CullRect;
        canvas.Translate(FaceX, FaceY);
        canvas.Scale(FaceScale);
        canvas.Translate(-face.MidX, -face.MidY);
        canvas.DrawPicture(_face.Picture);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public void Dispose()
    {
        _button.Dispose();
        _face.Dispose();
    }
}
