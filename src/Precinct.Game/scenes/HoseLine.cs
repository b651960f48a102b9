using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;

namespace Precinct.Game.Scenes;

/// <summary>
/// The compressor's air hose while the nozzle is held: a line from the coupling to the nozzle that sags under its
/// own weight, less as it is pulled taut.
/// </summary>
public sealed class HoseLine : Component
{
    public const int Points = 16;

    public Transform? from;
    public Transform? to;
    /// <summary>Length of the hose; the sag is what is left over when the ends are nearer than this.</summary>
    public float length = 10f;

    [NotCopied] private readonly Vector3[] points = new Vector3[Points];
    private LineRenderer? line;

    protected override void OnEnable()
    {
        line ??= GetComponent<LineRenderer>();
        if (line != null) line.Enabled = true;
        Draw();
    }

    protected override void OnDisable()
    {
        if (line != null) line.Enabled = false;
    }

    protected override void OnUpdate() => Draw();

    private void Draw()
    {
        if (line == null || from == null || to == null) return;
        var a = from.Position;
        var b = to.Position;
        var span = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var sag = MathF.Sqrt(MathF.Max(0f, length * length - span * span)) * 0.25f;
        for (var i = 0; i < Points; i++)
        {
            var t = i / (float)(Points - 1);
            var p = Vector3.Lerp(a, b, t);
            p.Y -= sag * 4f * t * (1f - t);
            p.Z = 0;
            points[i] = p;
        }
        line.PositionCount = Points;
        line.SetPositions(points);
    }
}
