using Raylib_cs;
using Precinct.Engine.Rendering;
using EngineColor = Precinct.Engine.Mathematics.Color;

namespace Precinct.Desktop.Rendering;

/// <summary>Draws a textured triangle mesh (a skinned sprite part) through rlgl in the current projection.</summary>
internal static class MeshDrawing
{
    public static void Triangles(uint texture, in MeshGeometry mesh, EngineColor color)
    {
        var positions = mesh.Positions;
        var uvs = mesh.TextureCoordinates;
        var triangles = mesh.Triangles;
        if (triangles.Length == 0) return;
        var r = ToByte(color.R);
        var g = ToByte(color.G);
        var b = ToByte(color.B);
        var a = ToByte(color.A);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            // Keeps the texture and mode across a batch flush.
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Color4ub(r, g, b, a);
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[i + k];
                Rlgl.TexCoord2f(uvs[v].X, uvs[v].Y);
                Rlgl.Vertex2f(positions[v].X, positions[v].Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);
}
