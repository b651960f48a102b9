using System.Numerics;
using Precinct.Engine.Rendering;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// A sprite mask's clip done on the quads themselves: the quad is cut to the mask's rectangle (rounded outwards to
/// whole target pixels, as a scissor would be) and what is left goes into the buffer as triangles. A scissor instead
/// would hand everything queued before it to GL in the middle of the frame, twice per mask, and software GL does its
/// vertex work right then, on the game's thread.
/// </summary>
public static class QuadClipping
{
    /// <summary>The world rectangle a mask's scissor would keep, or null when it keeps nothing.</summary>
    public readonly record struct Rect(float MinX, float MinY, float MaxX, float MaxY);

    /// <summary>
    /// The mask rectangle in world units, snapped outwards to the pixels of a <paramref name="width"/> ×
    /// <paramref name="height"/> target and kept within it; null when nothing of it is on the target.
    /// </summary>
    public static Rect? ToPixelGrid(in Engine.Mathematics.Bounds clip, in RenderView view, int width, int height)
    {
        var sx = width / view.WorldWidth;
        var sy = height / view.WorldHeight;
        var left = MathF.Floor(MathF.Max((clip.Min.X - view.Left) * sx, 0));
        var right = MathF.Ceiling(MathF.Min((clip.Max.X - view.Left) * sx, width));
        var bottom = MathF.Floor(MathF.Max((clip.Min.Y - view.Bottom) * sy, 0));
        var top = MathF.Ceiling(MathF.Min((clip.Max.Y - view.Bottom) * sy, height));
        if (right <= left || top <= bottom) return null;
        return new Rect(view.Left + left / sx, view.Bottom + bottom / sy, view.Left + right / sx, view.Bottom + top / sy);
    }

    /// <summary>Queues the part of the quad inside <paramref name="rect"/>; whole when it lies inside, nothing when outside.</summary>
    public static void Add(IQuadSink quads, uint texture, uint rgba, in UvRect uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, in Rect rect)
    {
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        if (min.X >= rect.MinX && max.X <= rect.MaxX && min.Y >= rect.MinY && max.Y <= rect.MaxY)
        {
            quads.Add(texture, rgba, uv, p0, p1, p2, p3);
            return;
        }
        if (max.X <= rect.MinX || min.X >= rect.MaxX || max.Y <= rect.MinY || min.Y >= rect.MaxY) return;

        // Sutherland-Hodgman against the four edges; a convex quad keeps at most eight corners. Texture coordinates
        // are cut along with the points: both are affine over the quad, so the cut keeps the picture where it was.
        Span<Corner> a = stackalloc Corner[8];
        Span<Corner> b = stackalloc Corner[8];
        a[0] = new Corner(p0, new Vector2(uv.U0, uv.V1));
        a[1] = new Corner(p1, new Vector2(uv.U1, uv.V1));
        a[2] = new Corner(p2, new Vector2(uv.U1, uv.V0));
        a[3] = new Corner(p3, new Vector2(uv.U0, uv.V0));
        var n = 4;
        n = Cut(a, n, b, 0, -rect.MinX, -1); // x >= MinX
        n = Cut(b, n, a, 0, rect.MaxX, 1);   // x <= MaxX
        n = Cut(a, n, b, 1, -rect.MinY, -1); // y >= MinY
        n = Cut(b, n, a, 1, rect.MaxY, 1);   // y <= MaxY
        for (var i = 1; i + 1 < n; i++)
            quads.AddTriangle(texture, rgba, a[0].Point, a[i].Point, a[i + 1].Point, a[0].Uv, a[i].Uv, a[i + 1].Uv);
    }

    private readonly record struct Corner(Vector2 Point, Vector2 Uv);


    /// <summary>Keeps the part where sign × coordinate(axis) ≤ limit; returns the corners written to <paramref name="into"/>.</summary>
    private static int Cut(ReadOnlySpan<Corner> from, int count, Span<Corner> into, int axis, float limit, float sign)
    {
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var current = from[i];
            var next = from[(i + 1) % count];
            var dc = sign * (axis == 0 ? current.Point.X : current.Point.Y) - limit;
            var dn = sign * (axis == 0 ? next.Point.X : next.Point.Y) - limit;
            if (dc <= 0) into[n++] = current;
            if ((dc < 0 && dn > 0) || (dc > 0 && dn < 0))
            {
                var t = dc / (dc - dn);
                into[n++] = new Corner(Vector2.Lerp(current.Point, next.Point, t), Vector2.Lerp(current.Uv, next.Uv, t));
            }
        }
        return n;
    }
}

/// <summary>Where quads and triangles are queued for drawing (the desktop's vertex buffer; a recorder in tests).</summary>
public interface IQuadSink
{
    /// <summary>A quad, corners from the picture's bottom-left counter-clockwise; <paramref name="rgba"/> red lowest.</summary>
    void Add(uint texture, uint rgba, in UvRect uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3);

    /// <summary>A triangle with texture coordinates of its own.</summary>
    void AddTriangle(uint texture, uint rgba, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 t0, Vector2 t1, Vector2 t2);
}
