using System.Numerics;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Rendering;

/// <summary>
/// The headless device's pixels of one picture: a base image and the views drawn over it since, painted only when the
/// pixels are asked for (most pictures, such as a monitor's, are never read). Painting is coarse but honest: each quad
/// fills the pixel box its corners span (cut to its mask) with one colour, its texture's own (white for the plain
/// white texture, else one made from the texture's name) times its tint, blended over what is there. So two pictures
/// of different things differ, and a picture written and read back is the same pixels.
/// </summary>
internal sealed class PictureInk(int width, int height)
{
    // Views kept unpainted before they are painted in one go, so a picture drawn every frame and never read stays small.
    private const int MostViewsKept = 16;

    private byte[]? _pixels; // null: transparent
    private readonly List<RecordedView> _views = new();

    public void Draw(RecordedView view)
    {
        if (view.View.Clear)
        {
            // A clear covers every pixel: what was there before no longer counts.
            _views.Clear();
            _pixels = null;
        }
        _views.Add(view);
        if (_views.Count > MostViewsKept) Paint();
    }

    public void Write(PixelImage image)
    {
        _views.Clear();
        _pixels = (byte[])image.Rgba.Clone();
    }

    public PixelImage Read()
    {
        Paint();
        return new PixelImage(width, height, _pixels is { } p ? (byte[])p.Clone() : new byte[width * height * 4]);
    }

    private void Paint()
    {
        if (_views.Count == 0) return;
        var pixels = _pixels ?? new byte[width * height * 4];
        foreach (var view in _views) Paint(pixels, view);
        _views.Clear();
        _pixels = pixels;
    }

    private void Paint(byte[] pixels, RecordedView recorded)
    {
        var view = recorded.View;
        if (view.Clear) Fill(pixels, 0, 0, width, height, view.Background, blend: false);
        if (view.WorldWidth <= 0 || view.WorldHeight <= 0) return;
        var sx = width / view.WorldWidth;
        var sy = height / view.WorldHeight;
        foreach (var item in recorded.Items)
        {
            var min = Vector2.Min(Vector2.Min(item.P0, item.P1), Vector2.Min(item.P2, item.P3));
            var max = Vector2.Max(Vector2.Max(item.P0, item.P1), Vector2.Max(item.P2, item.P3));
            if (item.Clip is { } clip)
            {
                min = Vector2.Max(min, new Vector2(clip.Min.X, clip.Min.Y));
                max = Vector2.Min(max, new Vector2(clip.Max.X, clip.Max.Y));
            }
            // Pixel centres inside the box, rows from the top.
            var x0 = (int)MathF.Ceiling((min.X - view.Left) * sx - 0.5f);
            var x1 = (int)MathF.Ceiling((max.X - view.Left) * sx - 0.5f);
            var y0 = (int)MathF.Ceiling((view.Top - max.Y) * sy - 0.5f);
            var y1 = (int)MathF.Ceiling((view.Top - min.Y) * sy - 0.5f);
            Fill(pixels, x0, y0, x1, y1, ColourOf(item.Texture) * item.Color, blend: true);
        }
    }

    private void Fill(byte[] pixels, int x0, int y0, int x1, int y1, Color c, bool blend)
    {
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, width); y1 = Math.Min(y1, height);
        if (x0 >= x1 || y0 >= y1) return;
        var a = Math.Clamp(c.A, 0f, 1f);
        if (blend && a <= 0f) return;
        var (r, g, b) = (Math.Clamp(c.R, 0f, 1f) * 255f, Math.Clamp(c.G, 0f, 1f) * 255f, Math.Clamp(c.B, 0f, 1f) * 255f);
        for (var y = y0; y < y1; y++)
        {
            for (var i = (y * width + x0) * 4; i < (y * width + x1) * 4; i += 4)
            {
                if (!blend || a >= 1f)
                {
                    pixels[i] = (byte)MathF.Round(r); pixels[i + 1] = (byte)MathF.Round(g);
                    pixels[i + 2] = (byte)MathF.Round(b); pixels[i + 3] = (byte)MathF.Round(a * 255f);
                    continue;
                }
                var keep = 1f - a;
                pixels[i] = (byte)MathF.Round(r * a + pixels[i] * keep);
                pixels[i + 1] = (byte)MathF.Round(g * a + pixels[i + 1] * keep);
                pixels[i + 2] = (byte)MathF.Round(b * a + pixels[i + 2] * keep);
                pixels[i + 3] = (byte)MathF.Round(a * 255f + pixels[i + 3] * keep);
            }
        }
    }

    private static Color ColourOf(Texture texture)
    {
        if (ReferenceEquals(texture, Texture.White)) return Color.White;
        // FNV-1a of the name: the same texture is always the same colour, run after run.
        var h = 2166136261u;
        foreach (var ch in texture.Name) h = (h ^ ch) * 16777619u;
        return new Color((h & 0xFF) / 255f, (h >> 8 & 0xFF) / 255f, (h >> 16 & 0xFF) / 255f);
    }
}
