using System.Numerics;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Rendering;

/// <summary>
/// A line through a list of points (a hose, a thread), drawn as joined quads with a width and colour that run from
/// the start to the end. Points are in world space, or in the object's space when not <see cref="UseWorldSpace"/>.
/// With <see cref="Smoothing"/> the line is a curve through the points instead of straight pieces between them.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];
    private readonly List<Vector2> _path = new();
    private readonly List<float> _along = new();

    /// <summary>Curve pieces drawn between two neighbouring points (Catmull-Rom through the points); 1 draws straight segments.</summary>
    public int Smoothing { get; set; } = 1;

    /// <summary>Neighbouring pieces share their corners (mitred), so a bent line has no notches; off, each piece is its own quad.</summary>
    public bool JoinCorners { get; set; }

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>The texture stretched along each segment; plain colour when null.</summary>
    public Texture? Material { get; set; }

    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public Vector3 GetPosition(int index) => _positions[index];
    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (_positions.Length != positions.Length) _positions = new Vector3[positions.Length];
        positions.CopyTo(_positions);
    }

    private Vector2 World(int i)
    {
        var p = UseWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);
        return new Vector2(p.X, p.Y);
    }

    public override Bounds Bounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            var pad = new Vector2(MathF.Max(StartWidth, EndWidth) / 2f);
            for (var i = 0; i < _positions.Length; i++) { var p = World(i); min = Vector2.Min(min, p - pad); max = Vector2.Max(max, p + pad); }
            return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
        }
    }

    /// <summary>The drawn path in world space: the points, or the curve through them, with each vertex's share of the line (0 to 1).</summary>
    public IReadOnlyList<Vector2> DrawnPath { get { BuildPath(); return _path; } }

    private void BuildPath()
    {
        _path.Clear();
        _along.Clear();
        var n = _positions.Length;
        if (n == 0) return;
        var pieces = Math.Max(1, Smoothing);
        for (var i = 0; i < n - 1; i++)
        {
            var p0 = World(Math.Max(i - 1, 0));
            var p1 = World(i);
            var p2 = World(i + 1);
            var p3 = World(Math.Min(i + 2, n - 1));
            for (var k = 0; k < pieces; k++)
            {
                var t = (float)k / pieces;
                _path.Add(pieces == 1 ? p1 : CatmullRom(p0, p1, p2, p3, t));
                _along.Add((i + t) / (n - 1));
            }
        }
        _path.Add(World(n - 1));
        _along.Add(1f);
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    // The side direction at vertex i: the mean of its two segments' normals, lengthened so the edges stay parallel
    // to both (a mitre), within a limit so a sharp fold does not spike.
    private Vector2 Side(int i, bool end)
    {
        if (!JoinCorners)
            return (end ? Normal(_path[i - 1], _path[i]) : Normal(_path[i], _path[i + 1])) ?? Vector2.Zero;
        Vector2? before = i > 0 ? Normal(_path[i - 1], _path[i]) : null;
        Vector2? after = i < _path.Count - 1 ? Normal(_path[i], _path[i + 1]) : null;
        if (before == null) return after ?? Vector2.Zero;
        if (after == null) return before.Value;
        var sum = before.Value + after.Value;
        if (sum.LengthSquared() < 1e-8f) return after.Value;
        var mitre = Vector2.Normalize(sum);
        var cos = Vector2.Dot(mitre, after.Value);
        return mitre / MathF.Max(cos, 0.5f);
    }

    private static Vector2? Normal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-12f) return null;
        d = Vector2.Normalize(d);
        return new Vector2(-d.Y, d.X);
    }

    public override void Collect(List<DrawItem> items)
    {
        if (_positions.Length < 2) return;
        BuildPath();
        var texture = Material ?? Texture.White;
        var clip = ResolveClip();
        var count = _path.Count;
        for (var i = 0; i < count - 1; i++)
        {
            var a = _path[i];
            var b = _path[i + 1];
            var sideA = Side(i, end: false) * MathUtil.Lerp(StartWidth, EndWidth, _along[i]) / 2f;
            var sideB = Side(i + 1, end: true) * MathUtil.Lerp(StartWidth, EndWidth, _along[i + 1]) / 2f;
            if (a != b)
            {
                // One colour per piece (its middle): quads carry a single tint.
                var c = Color.Lerp(StartColor, EndColor, (_along[i] + _along[i + 1]) / 2f) * Color;
                items.Add(new DrawItem
                {
                    Texture = texture,
                    Uv = UvRect.Full,
                    P0 = a - sideA,
                    P1 = b - sideB,
                    P2 = b + sideB,
                    P3 = a + sideA,
                    Color = c,
                    Clip = clip,
                });
            }
        }
    }
}
