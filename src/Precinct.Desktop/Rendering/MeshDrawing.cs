using Raylib_cs;
using Precinct.Engine.Rendering;
using EngineColor = Precinct.Engine.Mathematics.Color;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// Draws a textured triangle mesh (a skinned sprite part) into the open quad run: each triangle goes out as a quad
/// whose last corner repeats its third, so meshes share the sprites' batches, texture runs and draw calls.
/// </summary>
internal static class MeshDrawing
{
    /// <summary>Emits the mesh's triangles; call between Begin(Quads) and End with the mesh's texture set.</summary>
    public static int Triangles(in MeshGeometry mesh, EngineColor color)
    {
        var positions = mesh.Positions;
        var uvs = mesh.TextureCoordinates;
        var triangles = mesh.Triangles;
        var r = ToByte(color.R);
        var g = ToByte(color.G);
        var b = ToByte(color.B);
        var a = ToByte(color.A);
        var count = 0;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            // Flushes a full batch between triangles and keeps the texture and mode of the run.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(r, g, b, a);
            Vertex(positions, uvs, triangles[i]);
            Vertex(positions, uvs, triangles[i + 1]);
            Vertex(positions, uvs, triangles[i + 2]);
            Vertex(positions, uvs, triangles[i + 2]);
            count++;
        }
        return count;
    }

    private static void Vertex(System.Numerics.Vector2[] positions, System.Numerics.Vector2[] uvs, int v)
    {
        Rlgl.TexCoord2f(uvs[v].X, uvs[v].Y);
        Rlgl.Vertex2f(positions[v].X, positions[v].Y);
    }

    private static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);
}
