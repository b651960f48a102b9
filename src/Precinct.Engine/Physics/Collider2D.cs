using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Physics;

/// <summary>
/// A 2D shape on a scene object, in the object's local space and projected through its transform.
/// Queries find it only while it is enabled and its object is active. Triggers detect overlaps without pushing.
/// </summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
    public Vector2 Offset { get; set; }

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }

    public abstract bool OverlapsCircle(Vector2 center, float radius);
    public bool OverlapPoint(Vector2 point) => OverlapsCircle(point, 0f);

    /// <summary>Distance along a unit direction to where the ray enters the shape (0 when it starts inside), or null.</summary>
    public abstract float? Raycast(Vector2 origin, Vector2 direction, float maxDistance);

    protected Vector2 ToWorld(Vector2 local)
    {
        var m = Transform.WorldMatrix;
        var x = local.X + Offset.X;
        var y = local.Y + Offset.Y;
        return new Vector2(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);
    }
}

/// <summary>A closed polygon in world space; boxes and polygons share its tests.</summary>
internal static class PolygonMath
{
    public static bool Contains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static float DistanceToEdges(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        var best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            best = MathF.Min(best, DistanceToSegment(p, poly[j], poly[i]));
        return best;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public static bool OverlapsCircle(ReadOnlySpan<Vector2> poly, Vector2 c, float r) =>
        poly.Length > 0 && (Contains(poly, c) || DistanceToEdges(poly, c) <= r);

    public static float? Raycast(ReadOnlySpan<Vector2> poly, Vector2 o, Vector2 d, float max)
    {
        if (poly.Length == 0) return null;
        if (Contains(poly, o)) return 0f;
        float? best = null;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var t = RaySegment(o, d, poly[j], poly[i]);
            if (t is { } v && v <= max && (best == null || v < best)) best = v;
        }
        return best;
    }

    private static float? RaySegment(Vector2 o, Vector2 d, Vector2 a, Vector2 b)
    {
        var e = b - a;
        var denom = d.X * e.Y - d.Y * e.X;
        if (MathF.Abs(denom) < 1e-9f) return null;
        var ao = a - o;
        var t = (ao.X * e.Y - ao.Y * e.X) / denom;
        var u = (ao.X * d.Y - ao.Y * d.X) / denom;
        return t >= 0 && u >= 0 && u <= 1 ? t : null;
    }
}
