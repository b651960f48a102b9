using System.Numerics;

namespace Precinct.Engine.Rendering;

/// <summary>
/// How one vertex follows the skeleton: up to two bones (indices into the instance's bone list) and their weights.
/// Weights are normalised when the vertex is deformed, so (0, 1) alone means "rigidly on bone 0".
/// </summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0f)
{
    public static BoneWeight On(int bone) => new(bone, 1f);

    /// <summary>Blends from <paramref name="from"/> to <paramref name="to"/> as <paramref name="t"/> goes from 0 to 1.</summary>
    public static BoneWeight Between(int from, int to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new BoneWeight(from, 1f - t, to, t);
    }
}

/// <summary>
/// The shared shape of a skinned sprite: vertices in the part's own space (world units, the part's origin at 0),
/// texture coordinates inside the sprite (0..1, v = 0 at the top), triangles and a bone weight per vertex.
/// </summary>
public sealed class SpriteMesh
{
    public SpriteMesh(Vector2[] vertices, Vector2[] uvs, int[] triangles, BoneWeight[] weights)
    {
        if (uvs.Length != vertices.Length || weights.Length != vertices.Length)
            throw new ArgumentException("A sprite mesh needs one texture coordinate and one bone weight per vertex.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles come in threes.", nameof(triangles));
        foreach (var i in triangles)
            if (i < 0 || i >= vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"Vertex {i} does not exist.");
        Vertices = vertices;
        Uvs = uvs;
        Triangles = triangles;
        Weights = weights;
    }

    public Vector2[] Vertices { get; }
    public Vector2[] Uvs { get; }
    public int[] Triangles { get; }
    public BoneWeight[] Weights { get; }

    /// <summary>
    /// A grid over the sprite's rectangle (as its pivot places it), <paramref name="columns"/> × <paramref name="rows"/>
    /// cells, each vertex weighted by <paramref name="weigh"/> from its position in the part's space.
    /// </summary>
    public static SpriteMesh Grid(Sprite sprite, int columns, int rows, Func<Vector2, BoneWeight> weigh)
    {
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        var min = -sprite.Pivot * sprite.Size;
        var vertices = new Vector2[(columns + 1) * (rows + 1)];
        var uvs = new Vector2[vertices.Length];
        var weights = new BoneWeight[vertices.Length];
        for (var r = 0; r <= rows; r++)
            for (var c = 0; c <= columns; c++)
            {
                var i = r * (columns + 1) + c;
                var f = new Vector2((float)c / columns, (float)r / rows);
                vertices[i] = min + f * sprite.Size;
                uvs[i] = new Vector2(f.X, 1f - f.Y);
                weights[i] = weigh(vertices[i]);
            }
        var triangles = new int[columns * rows * 6];
        var t = 0;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                var a = r * (columns + 1) + c;
                var b = a + 1;
                var d = a + columns + 1;
                var e = d + 1;
                triangles[t++] = a; triangles[t++] = b; triangles[t++] = e;
                triangles[t++] = a; triangles[t++] = e; triangles[t++] = d;
            }
        return new SpriteMesh(vertices, uvs, triangles, weights);
    }
}
