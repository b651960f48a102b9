using System.Numerics;
using Precinct.Engine.Rendering;
using EngineColor = Precinct.Engine.Mathematics.Color;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// Draws a textured triangle mesh (a skinned sprite part) into the quad buffer: each triangle goes out as a quad
/// whose last corner repeats its third, so meshes share the sprites' batches, texture runs and draw calls.
/// </summary>
internal static class MeshDrawing
{
    /// <summary>Queues the mesh's triangles in the buffer's current mapping; the number queued.</summary>
    public static int Triangles(QuadBuffer quads, uint texture, in MeshGeometry mesh, EngineColor color)
    {
        var positions = mesh.Positions;
        var uvs = mesh.TextureCoordinates;
        var triangles = mesh.Triangles;
        var rgba = (uint)(ToByte(color.R) | ToByte(color.G) << 8 | ToByte(color.B) << 16 | ToByte(color.A) << 24);
        var count = 0;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            quads.AddTriangle(texture, rgba, positions[a], positions[b], positions[c], uvs[a], uvs[b], uvs[c]);
            count++;
        }
        return count;
    }

    private static int ToByte(float channel) => (int)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);
}
