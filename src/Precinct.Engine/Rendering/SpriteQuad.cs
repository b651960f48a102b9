/*
 * Carries a sprite's local rectangle into world space as four corners, and reduces such corners to
 * an axis-aligned box for the renderer's bounds.
 */
using System.Numerics;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Rendering;

/// <summary>Projects sprite rectangles through a world matrix onto the x-y plane.</summary>
internal static class SpriteQuad
{
    public static void Corners(in Matrix4x4 world, Vector2 min, Vector2 max, out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        // The corners run round the rectangle's edge, not row by row.
        p0 = Project(world, min.X, min.Y);
        p1 = Project(world, max.X, min.Y);
        p2 = Project(world, max.X, max.Y);
        p3 = Project(world, min.X, max.Y);
    }

    /// <summary>
    /// Row-vector product with local z taken as 0, so the third matrix row drops out and M41 and
    /// M42 add the translation.
    /// </summary>
    public static Vector2 Project(in Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    public static Bounds BoundsOf(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float z)
    {
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
    }
}
