/*
 * Box, circle and polygon colliders that answer bounds, circle-overlap and ray queries in world
 * space. Each query works its geometry out afresh through ToWorld, so it follows the object's
 * current transform. Box and polygon pass their world corners to PolygonMath, while the circle
 * solves its queries directly from centre and radius. WorldShape reports a shape either as corners
 * or as a centre with a radius.
 */
using System.Numerics;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> around the offset, turned and scaled with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>
    /// Every assignment raises ShapeChanges, even one that sets an equal value.
    /// </summary>
    public Vector2 Size { get => _size; set { _size = value; ShapeChanges++; } }

    /// <summary>
    /// The span needs room for four points. Size (2, 1) gives local corners (-1, -0.5), (1, -0.5),
    /// (1, 0.5), (-1, 0.5), in that order around the box.
    /// </summary>
    public void Corners(Span<Vector2> into)
    {
        var h = Size / 2f;
        into[0] = ToWorld(new Vector2(-h.X, -h.Y));
        into[1] = ToWorld(new Vector2(h.X, -h.Y));
        into[2] = ToWorld(new Vector2(h.X, h.Y));
        into[3] = ToWorld(new Vector2(-h.X, h.Y));
    }

    protected override Bounds WorldBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(c);
        return Bounds.FromPoints(c);
    }

    public override bool OverlapsCircle(Vector2 center, float radius)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(c);
        return PolygonMath.OverlapsCircle(c, center, radius);
    }

    /// <summary>
    /// Appends to the list without clearing it; the zero radius goes with a shape described by its
    /// corners alone.
    /// </summary>
    internal override void WorldShape(List<Vector2> corners, out Vector2 centre, out float radius)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(c);
        foreach (var p in c) corners.Add(p);
        centre = default;
        radius = 0;
    }

    public override float? Raycast(Vector2 origin, Vector2 direction, float maxDistance)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(c);
        return PolygonMath.Raycast(c, origin, direction, maxDistance);
    }
}

/// <summary>A circle around the offset; its radius grows with the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; ShapeChanges++; } }

    public Vector2 WorldCenter => ToWorld(Vector2.Zero);

    /// <summary>
    /// Absolute values keep a mirrored object's radius positive: radius 0.5 at scale (-2, 1) gives
    /// 1.
    /// </summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    /// <summary>
    /// Bounds takes half-sizes, so the radius goes in undoubled.
    /// </summary>
    protected override Bounds WorldBounds() => new(new Vector3(WorldCenter, Transform.Position.Z), new Vector3(WorldRadius, WorldRadius, 0));

    public override bool OverlapsCircle(Vector2 center, float radius) => Vector2.Distance(center, WorldCenter) <= radius + WorldRadius;

    internal override void WorldShape(List<Vector2> corners, out Vector2 centre, out float radius)
    {
        centre = WorldCenter;
        radius = WorldRadius;
    }

    /// <summary>
    /// Solves the ray against the circle as a quadratic whose leading factor is taken as 1, so
    /// direction must have unit length. From (-3, 0) along (1, 0) to a unit circle at the origin, b
    /// = -3, disc = 1 and t = 2.
    /// </summary>
    public override float? Raycast(Vector2 origin, Vector2 direction, float maxDistance)
    {
        var c = WorldCenter;
        var r = WorldRadius;
        var oc = origin - c;
        // A start inside or on the circle hits at distance 0.
        if (oc.LengthSquared() <= r * r) return 0f;
        var b = Vector2.Dot(oc, direction);
        var disc = b * b - (oc.LengthSquared() - r * r);
        if (disc < 0) return null;
        var t = -b - MathF.Sqrt(disc);
        // A negative t means the circle lies behind the start.
        return t >= 0 && t <= maxDistance ? t : null;
    }
}

/// <summary>A closed polygon through <see cref="Points"/> (local space).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points { get; set; } = [];

    private Vector2[] World()
    {
        var w = new Vector2[Points.Length];
        for (var i = 0; i < w.Length; i++) w[i] = ToWorld(Points[i]);
        return w;
    }

    /// <summary>
    /// Points can be altered element by element without any setter running, so no change count
    /// would reveal stale bounds.
    /// </summary>
    private protected override bool CachesBounds => false;

    /// <summary>
    /// With no points there is nothing to enclose, so the bounds shrink to the object's position.
    /// </summary>
    protected override Bounds WorldBounds() => Points.Length == 0 ? new Bounds(Transform.Position, Vector3.Zero) : Bounds.FromPoints(World());
    public override bool OverlapsCircle(Vector2 center, float radius) => PolygonMath.OverlapsCircle(World(), center, radius);

    internal override void WorldShape(List<Vector2> corners, out Vector2 centre, out float radius)
    {
        corners.AddRange(World());
        centre = default;
        radius = 0;
    }
    public override float? Raycast(Vector2 origin, Vector2 direction, float maxDistance) => PolygonMath.Raycast(World(), origin, direction, maxDistance);
}
