using System.Numerics;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Rendering;

/// <summary>
/// One textured quad in world space, corners counter-clockwise from bottom-left of the picture
/// (P0 bottom-left, P1 bottom-right, P2 top-right, P3 top-left). The host projects it through the camera.
/// </summary>
public struct DrawItem
{
    public Texture Texture;
    public UvRect Uv;
    public Vector2 P0, P1, P2, P3;
    public Color Color;

    /// <summary>World rectangle the quad is clipped to (a sprite mask), or null.</summary>
    public Bounds? Clip;

    /// <summary>Triangles drawn instead of the quad (a skinned sprite mesh), or null for a plain quad.</summary>
    public MeshGeometry? Mesh;
}
