using System.Numerics;

namespace Precinct.Engine.Rendering;

/// <summary>
/// Triangles a draw item carries instead of its quad: world positions, texture coordinates (v = 0 at the top of
/// the texture) and indices in threes. The arrays belong to the renderer and are valid for the frame only.
/// </summary>
public readonly record struct MeshGeometry(Vector2[] Positions, Vector2[] TextureCoordinates, int[] Triangles);
