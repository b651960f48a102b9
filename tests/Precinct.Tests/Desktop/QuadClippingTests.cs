using System.Numerics;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Xunit;

namespace Precinct.Tests.Desktop;

/// <summary>A masked quad cut on the way into the vertex buffer must cover what a scissor would have left of it, picture in place.</summary>
public class QuadClippingTests
{
    private sealed class Recorder : IQuadSink
    {
        public readonly List<(Vector2 P, Vector2 Uv)[]> Shapes = new();

        public void Add(uint texture, uint rgba, in UvRect uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3) =>
            Shapes.Add([(p0, new(uv.U0, uv.V1)), (p1, new(uv.U1, uv.V1)), (p2, new(uv.U1, uv.V0)), (p3, new(uv.U0, uv.V0))]);

        public void AddTriangle(uint texture, uint rgba, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 t0, Vector2 t1, Vector2 t2) =>
            Shapes.Add([(p0, t0), (p1, t1), (p2, t2)]);

        public float Area => Shapes.Sum(s => MathF.Abs(Signed(s)));

        private static float Signed((Vector2 P, Vector2 Uv)[] s)
        {
            var a = 0f;
            for (var i = 0; i < s.Length; i++) a += Cross(s[i].P, s[(i + 1) % s.Length].P);
            return a / 2;
        }

        private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    }

    private static readonly UvRect Whole = new(0, 0, 1, 1);

    // A 2 x 2 quad centred at (cx, cy), turned by degrees, against the mask [0, 4] x [0, 2].
    [Theory]
    [InlineData(2f, 1f, 0f, 4f, 1)]      // inside: passed on whole, as one quad
    [InlineData(9f, 1f, 0f, 0f, 0)]      // outside: nothing
    [InlineData(0f, 1f, 0f, 2f, 2)]      // half over the left edge: two triangles of the right half
    [InlineData(4f, 2f, 0f, 1f, 2)]      // over a corner: a quarter
    [InlineData(2f, 1f, 45f, 3.6568542f, 4)] // turned, its top and bottom tips cut off: a hexagon, four triangles
    public void A_cut_quad_covers_just_its_part_inside_the_mask(float cx, float cy, float degrees, float area, int shapes)
    {
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(cx, cy);
        Vector2 At(float x, float y) => Vector2.Transform(new Vector2(x, y), turn);
        var recorder = new Recorder();

        QuadClipping.Add(recorder, 1, 0xffffffff, Whole, At(-1, -1), At(1, -1), At(1, 1), At(-1, 1), new QuadClipping.Rect(0, 0, 4, 2));

        Assert.Equal(area, recorder.Area, 3);
        Assert.Equal(shapes, recorder.Shapes.Count);
        // Every corner lies within the mask and carries the picture's own coordinates for where it stands.
        Matrix3x2.Invert(turn, out var back);
        foreach (var (p, uv) in recorder.Shapes.SelectMany(s => s))
        {
            Assert.InRange(p.X, -1e-4f, 4.0001f);
            Assert.InRange(p.Y, -1e-4f, 2.0001f);
            var local = Vector2.Transform(p, back);
            Assert.Equal((local.X + 1) / 2, uv.X, 3);
            Assert.Equal(1 - (local.Y + 1) / 2, uv.Y, 3);
        }
    }

    [Theory]
    [InlineData(0.31f, 2.49f, 0f, 3f)]   // outwards to whole pixels at 1 px a unit
    [InlineData(-5f, 20f, 0f, 10f)]      // within the target
    [InlineData(12f, 14f, 0f, 0f)]       // off it: nothing kept
    public void A_mask_snaps_outwards_to_the_target_pixels_as_a_scissor_does(float minX, float maxX, float keptMin, float keptMax)
    {
        var view = new RenderView("Main Camera", 0, 10, 0, 5, Color.Black, true, null, 10, 5);
        var clip = Bounds.FromMinMax(new Vector3(minX, 1, 0), new Vector3(maxX, 2, 0));

        var kept = QuadClipping.ToPixelGrid(clip, view, 10, 5);

        if (keptMax == 0) { Assert.Null(kept); return; }
        Assert.Equal(new QuadClipping.Rect(keptMin, 1, keptMax, 2), kept);
    }
}
