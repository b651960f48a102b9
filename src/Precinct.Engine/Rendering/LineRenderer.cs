using System.Numerics;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Rendering;

/// <summary>
/// A line through a list of points (a hose, a thread), drawn as one quad per segment with a width and colour that
/// run from the start to the end. Points are in world space, or in the object's space when not <see cref="UseWorldSpace"/>.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];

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

    public override void Collect(List<DrawItem> items)
    {
        var n = _positions.Length;
        if (n < 2) return;
        var texture = Material ?? Texture.White;
        for (var i = 0; i < n - 1; i++)
        {
            var a = World(i);
            var b = World(i + 1);
            var along = b - a;
            if (along == Vector2.Zero) continue;
            var side = Vector2.Normalize(new Vector2(-along.Y, along.X));
            var t0 = (float)i / (n - 1);
            var t1 = (float)(i + 1) / (n - 1);
            var w0 = MathUtil.Lerp(StartWidth, EndWidth, t0) / 2f;
            var w1 = MathUtil.Lerp(StartWidth, EndWidth, t1) / 2f;
            // One colour per segment (its middle): quads carry a single tint.
            var c = Color.Lerp(StartColor, EndColor, (t0 + t1) / 2f) * Color;
            items.Add(new DrawItem
            {
                Texture = texture,
                Uv = UvRect.Full,
                P0 = a - side * w0,
                P1 = b - side * w1,
                P2 = b + side * w1,
                P3 = a + side * w0,
                Color = c,
                Clip = ResolveClip(),
            });
        }
    }
}
