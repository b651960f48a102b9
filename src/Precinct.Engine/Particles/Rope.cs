using System.Numerics;
using Precinct.Engine.Core;

namespace Precinct.Engine.Particles;

/// <summary>
/// Links a chain of point transforms into a rope that hangs and swings. The first and the last point stay wherever
/// other code puts them; the inner points are point masses that fall, keep their spacing to their neighbours and
/// swing when an end moves (position-based Verlet steps). When an end jumps further than the whole rope in one frame
/// (a teleport, a restored scene) the inner points are laid out again between the ends instead of whipping across.
/// A rope whose ends stay put and whose points have stopped moving goes to rest until an end moves again: the links'
/// corrections never quite cancel gravity, and a rope that trembled for ever would keep every frame different.
/// A rope never crosses itself: where two links cross (a slack rope folding as it hangs, or whipped round), the
/// points between them are taken in the other order, which opens the loop.
/// Put it before the line that draws the points, so the line shows this frame's rope.
/// </summary>
public sealed class Rope : Component
{
    private Vector2[] _current = [];
    private Vector2[] _previous = [];
    private Vector2 _lastStart, _lastEnd;
    [NotCopied] private int _stillFrames;

    /// <summary>The rope's points from the first end to the last.</summary>
    public Transform[] Points { get; set; } = [];

    /// <summary>Length of the whole rope; 0 takes the points' spacing at start.</summary>
    public float Length { get; set; }

    /// <summary>Downward pull in world units per second squared.</summary>
    public float Gravity { get; set; } = 9f;

    /// <summary>Share of its swing a point loses each sixtieth of a second (0 swings for ever, 1 does not swing).</summary>
    public float Damping { get; set; } = 0.04f;

    /// <summary>
    /// How far a point's two neighbours are kept apart at least, as a share of two links: 0 lets the rope fold flat
    /// on itself, more makes it stiffer, like a hose that bends only in curves.
    /// </summary>
    public float Stiffness { get; set; }

    /// <summary>
    /// How far points that are not neighbours keep apart at least, as a share of a link: the rope's own thickness,
    /// so that its curve never runs over itself where two of its stretches meet. 0 lets them touch.
    /// </summary>
    public float Thickness { get; set; }

    /// <summary>Passes over the links each frame; more makes the rope less stretchy.</summary>
    public int Iterations { get; set; } = 16;

    public float SegmentLength => Points.Length < 2 ? 0 : Length / (Points.Length - 1);

    /// <summary>Movement a frame (world units) below which a point counts as still.</summary>
    public const float StillDistance = 1e-4f;

    /// <summary>Frames every point must stay still, the ends unmoved, before the rope rests.</summary>
    public const int FramesToRest = 30;

    /// <summary>At rest: nothing moves until an end does.</summary>
    public bool IsResting => _stillFrames >= FramesToRest;

    protected override void OnStart()
    {
        if (Length <= 0)
            for (var i = 1; i < Points.Length; i++) Length += Vector2.Distance(Flat(Points[i - 1]), Flat(Points[i]));
        LayOut();
    }

    private static Vector2 Flat(Transform t) => new(t.Position.X, t.Position.Y);

    /// <summary>Puts the inner points back at rest between the ends: straight when taut, sagging below the line when slack.</summary>
    public void LayOut()
    {
        _stillFrames = 0;
        var n = Points.Length;
        if (_current.Length != n) { _current = new Vector2[n]; _previous = new Vector2[n]; }
        if (n == 0) return;
        var a = Flat(Points[0]);
        var b = Flat(Points[n - 1]);
        var slack = MathF.Max(0f, Length - Vector2.Distance(a, b));
        for (var i = 0; i < n; i++)
        {
            var k = n == 1 ? 0f : (float)i / (n - 1);
            // A rough parabola for the sag; the steps below settle it into a proper hang.
            var p = Vector2.Lerp(a, b, k) - new Vector2(0, slack * 0.5f * 4f * k * (1 - k));
            _current[i] = _previous[i] = p;
        }
        Untangle();
        _lastStart = a;
        _lastEnd = b;
        Write();
    }

    protected override void OnUpdate()
    {
        var n = Points.Length;
        if (n < 3) return;
        if (_current.Length != n) LayOut();
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        var a = Flat(Points[0]);
        var b = Flat(Points[n - 1]);
        if (Vector2.Distance(a, _lastStart) > Length || Vector2.Distance(b, _lastEnd) > Length) { LayOut(); return; }
        var endsStill = Vector2.DistanceSquared(a, _lastStart) < StillDistance * StillDistance &&
                        Vector2.DistanceSquared(b, _lastEnd) < StillDistance * StillDistance;
        if (!endsStill) _stillFrames = 0;
        else if (IsResting) return;
        _lastStart = a;
        _lastEnd = b;

        var keep = MathF.Pow(1f - Math.Clamp(Damping, 0f, 1f), dt * 60f);
        var pull = new Vector2(0, -Gravity * dt * dt);
        for (var i = 1; i < n - 1; i++)
        {
            var p = _current[i];
            _current[i] = p + (p - _previous[i]) * keep + pull;
            _previous[i] = p;
        }
        _current[0] = a;
        _current[n - 1] = b;

        var rest = SegmentLength;
        for (var pass = 0; pass < Iterations; pass++)
        {
            for (var i = 0; i < n - 1; i++)
            {
                var d = _current[i + 1] - _current[i];
                var length = d.Length();
                if (length < 1e-6f) continue;
                var error = (length - rest) / length;
                // Pinned ends do not give; a link between two free points shares the correction.
                var wa = i == 0 ? 0f : 1f;
                var wb = i + 1 == n - 1 ? 0f : 1f;
                var total = wa + wb;
                if (total == 0) continue;
                _current[i] += d * (error * wa / total);
                _current[i + 1] -= d * (error * wb / total);
            }
            if (Stiffness > 0) Unbend(rest * 2f * Math.Clamp(Stiffness, 0f, 1f));
            if (Thickness > 0) KeepApart(rest * Math.Clamp(Thickness, 0f, 1f));
        }
        Untangle();
        var moved = 0f;
        for (var i = 1; i < n - 1; i++) moved = MathF.Max(moved, Vector2.DistanceSquared(_current[i], _previous[i]));
        _stillFrames = endsStill && moved < StillDistance * StillDistance ? _stillFrames + 1 : 0;
        Write();
    }

    // Pushes apart the two neighbours of every point that is bent more sharply than the shortest span allows.
    private void Unbend(float shortest)
    {
        var n = _current.Length;
        for (var i = 1; i < n - 1; i++)
        {
            var d = _current[i + 1] - _current[i - 1];
            var length = d.Length();
            if (length >= shortest || length < 1e-6f) continue;
            var wa = i - 1 == 0 ? 0f : 1f;
            var wb = i + 1 == n - 1 ? 0f : 1f;
            var total = wa + wb;
            if (total == 0) continue;
            var error = (length - shortest) / length;
            _current[i - 1] += d * (error * wa / total);
            _current[i + 1] -= d * (error * wb / total);
        }
    }

    // Pushes apart every two points that are not neighbours and have come closer than the rope is thick.
    private void KeepApart(float thickness)
    {
        var n = _current.Length;
        var squared = thickness * thickness;
        for (var i = 0; i < n; i++)
            for (var j = i + 2; j < n; j++)
            {
                var d = _current[j] - _current[i];
                var lengthSquared = d.LengthSquared();
                if (lengthSquared >= squared || lengthSquared < 1e-12f) continue;
                var wa = i == 0 || i == n - 1 ? 0f : 1f;
                var wb = j == 0 || j == n - 1 ? 0f : 1f;
                var total = wa + wb;
                if (total == 0) continue;
                var length = MathF.Sqrt(lengthSquared);
                var error = (length - thickness) / length;
                _current[i] += d * (error * wa / total);
                _current[j] -= d * (error * wb / total);
            }
    }

    /// <summary>
    /// Opens every crossing of two links by taking the points between them in reverse order: the two crossing links
    /// become two shorter ones that do not cross, so each opening shortens the rope's path and the passes end.
    /// </summary>
    private void Untangle()
    {
        var n = _current.Length;
        for (var pass = 0; pass < n * n; pass++)
        {
            if (FirstCrossing(out var i, out var j)) Reverse(i + 1, j);
            else return;
        }
    }

    private bool FirstCrossing(out int first, out int second)
    {
        var p = _current;
        for (var i = 0; i + 1 < p.Length; i++)
            for (var j = i + 2; j + 1 < p.Length; j++)
                if (Cross(p[i], p[i + 1], p[j], p[j + 1])) { first = i; second = j; return true; }
        first = second = -1;
        return false;
    }

    // Proper crossings only: links that merely touch or lie along each other are left as they are.
    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Side(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        var d1 = Side(a, b, c);
        var d2 = Side(a, b, d);
        var d3 = Side(c, d, a);
        var d4 = Side(c, d, b);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private void Reverse(int from, int to)
    {
        for (; from < to; from++, to--)
        {
            (_current[from], _current[to]) = (_current[to], _current[from]);
            (_previous[from], _previous[to]) = (_previous[to], _previous[from]);
        }
    }

    private void Write()
    {
        for (var i = 1; i < Points.Length - 1; i++)
        {
            var t = Points[i];
            t.Position = new Vector3(_current[i], t.Position.Z);
        }
    }
}
