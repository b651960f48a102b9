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
    private static readonly List<Vector2> ScratchA = new(8);
    private static readonly List<Vector2> ScratchB = new(8);

    private Vector2 _offset;
    [NotCopied] private Bounds _bounds;
    [NotCopied] private int _boundsVersion = -1, _boundsShape = -1;

    public bool IsTrigger { get; set; }
    public Vector2 Offset { get => _offset; set { _offset = value; ShapeChanges++; } }

    /// <summary>Bumped by every setter that changes the shape, so cached bounds know they are stale.</summary>
    [field: NotCopied] private protected int ShapeChanges { get; set; }

    /// <summary>World-space axis-aligned bounds of the shape; kept until the transform or the shape changes.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!CachesBounds) return WorldBounds();
            var version = Transform.Version;
            if (version != _boundsVersion || ShapeChanges != _boundsShape)
            {
                _bounds = WorldBounds();
                _boundsVersion = version;
                _boundsShape = ShapeChanges;
            }
            return _bounds;
        }
    }

    /// <summary>Whether every change of the shape goes through a setter (a polygon's points can change in place).</summary>
    private protected virtual bool CachesBounds => true;

    /// <summary>The bounds worked out from the shape and the transform.</summary>
    protected abstract Bounds WorldBounds();

    public abstract bool OverlapsCircle(Vector2 center, float radius);
    public bool OverlapPoint(Vector2 point) => OverlapsCircle(point, 0f);

    /// <summary>Distance along a unit direction to where the ray enters the shape (0 when it starts inside), or null.</summary>
    public abstract float? Raycast(Vector2 origin, Vector2 direction, float maxDistance);

    /// <summary>The shape in world space: a polygon's corners, or a circle's centre and radius (no corners).</summary>
    internal abstract void WorldShape(List<Vector2> corners, out Vector2 centre, out float radius);

    /// <summary>Whether the two shapes share any point.</summary>
    public bool Overlaps(Collider2D other)
    {
        if (!Bounds.Intersects(other.Bounds)) return false;
        // Queries run on the main thread only, so two shared scratch lists keep the per-frame trigger test garbage-free.
        var a = ScratchA;
        var b = ScratchB;
        a.Clear();
        b.Clear();
        WorldShape(a, out var ca, out var ra);
        other.WorldShape(b, out var cb, out var rb);
        var pa = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(a);
        var pb = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b);
        if (a.Count == 0 && b.Count == 0) return Vector2.Distance(ca, cb) <= ra + rb;
        if (a.Count == 0) return PolygonMath.OverlapsCircle(pb, ca, ra);
        if (b.Count == 0) return PolygonMath.OverlapsCircle(pa, cb, rb);
        return PolygonMath.PolygonsOverlap(pa, pb);
    }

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

    /// <summary>Works for concave shapes too: crossing edges, or one shape holding a corner of the other.</summary>
    public static bool PolygonsOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        if (a.Length == 0 || b.Length == 0) return false;
        if (Contains(a, b[0]) || Contains(b, a[0])) return true;
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
            for (int k = 0, l = b.Length - 1; k < b.Length; l = k++)
                if (SegmentsCross(a[j], a[i], b[l], b[k])) return true;
        return false;
    }

    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var d1 = Cross(q1, q2, p1);
        var d2 = Cross(q1, q2, p2);
        var d3 = Cross(p1, p2, q1);
        var d4 = Cross(p1, p2, q2);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // Touching counts as overlapping.
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2)) ||
               (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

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
