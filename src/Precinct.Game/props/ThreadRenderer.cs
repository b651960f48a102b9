using Precinct.Game.Core;
using Precinct.Engine.Mathematics;
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Particles;
using Precinct.Engine.Rendering;

namespace Precinct.Game.Props;

/// <summary>Draws a thread's line through its points, from the fixed end (first) to the free end (last), every frame.</summary>
public sealed class ThreadRenderer : Component
{
    public Transform[] arrayOfThreadPoints = [];
    /// <summary>A darker line drawn just behind the thread and this much wider (world units), or none.</summary>
    public LineRenderer? outline;
    public float outlineWidth;
    private LineRenderer? myThreadRenderer;
    private int length;

    public LineRenderer? Line => myThreadRenderer ??= GetComponent<LineRenderer>();

    protected override void OnStart()
    {
        myThreadRenderer = GetComponent<LineRenderer>();
        length = arrayOfThreadPoints.Length;
        if (myThreadRenderer != null) myThreadRenderer.PositionCount = length;
        if (outline != null) outline.PositionCount = length;
        Redraw();
    }

    protected override void OnUpdate() => Redraw();

    private void Redraw()
    {
        if (myThreadRenderer == null) return;
        for (var i = 0; i < length; i++) myThreadRenderer.SetPosition(i, arrayOfThreadPoints[i].Position);
        if (outline == null) return;
        for (var i = 0; i < length; i++) outline.SetPosition(i, arrayOfThreadPoints[i].Position);
        outline.StartWidth = myThreadRenderer.StartWidth + outlineWidth;
        outline.EndWidth = myThreadRenderer.EndWidth + outlineWidth;
    }

    /// <summary>
    /// A thread template: <paramref name="points"/> points hanging <paramref name="spacing"/> apart, linked as a rope
    /// that sags and swings, drawn as a smooth line. Copy it into a scene to use it.
    /// </summary>
    /// <param name="outline">A darker edge of <paramref name="outlineWidth"/> drawn behind the line, as the art's outlines are.</param>
    public static SceneObject Template(string name, int points, float spacing, Color color, float width, float sortingOrder = 0, string sortingLayer = SortingLayers.Default,
        Color? outline = null, float outlineWidth = 0.06f)
    {
        var o = new SceneObject(name);
        var transforms = new Transform[Math.Max(1, points)];
        for (var i = 0; i < transforms.Length; i++)
        {
            var p = new SceneObject($"{name} Point {i}");
            p.Transform.SetParent(o.Transform, false);
            p.Transform.LocalPosition = new Vector3(0, -i * spacing, 0);
            transforms[i] = p.Transform;
        }
        // The rope moves the points before the line reads them, so both belong to the same frame.
        // A little stiff, as a hose or a cable is: it bends in curves, never folds flat on itself.
        o.AddComponent<Rope>(r => { r.Points = transforms; r.Length = (transforms.Length - 1) * spacing; r.Damping = 0.05f; r.Stiffness = 0.7f; r.Thickness = 0.8f; });
        LineRenderer? edge = null;
        if (outline is { } dark)
        {
            // One drawing order behind the line, on its layer: the edge shows only round it.
            var e = new SceneObject($"{name} Outline");
            e.Transform.SetParent(o.Transform, false);
            edge = e.AddComponent<LineRenderer>(l =>
            {
                l.StartWidth = l.EndWidth = width + outlineWidth;
                l.StartColor = l.EndColor = dark;
                l.Smoothing = 4;
                l.JoinCorners = true;
                l.SortingLayerName = sortingLayer;
                l.SortingOrder = (int)sortingOrder - 1;
            });
        }
        o.AddComponent<LineRenderer>(l =>
        {
            l.StartWidth = l.EndWidth = width;
            l.StartColor = l.EndColor = color;
            l.Smoothing = 4;
            l.JoinCorners = true;
            l.SortingLayerName = sortingLayer;
            l.SortingOrder = (int)sortingOrder;
        });
        o.AddComponent<ThreadRenderer>(t => { t.arrayOfThreadPoints = transforms; t.outline = edge; t.outlineWidth = edge != null ? outlineWidth : 0f; });
        return o;
    }
}

/// <summary>A thread made from a template for an owner: the copy, its renderer and its free end.</summary>
internal readonly record struct MadeThread(SceneObject Thread, ThreadRenderer? Renderer, Transform? EndPoint)
{
    /// <summary>
    /// Copies <paramref name="prefab"/> into the scene, styles its line and puts its first point on <paramref name="start"/>
    /// (and its last on <paramref name="end"/>, which it follows from then on, so the rope starts out between the two).
    /// </summary>
    public static MadeThread Create(GameEngine engine, SceneObject prefab, Texture? material, Color color, float width, Transform? start, Transform? end)
    {
        var thread = engine.Instantiate(prefab);
        thread.SetActive(true);
        var renderer = thread.GetComponent<ThreadRenderer>();
        var line = thread.GetComponent<LineRenderer>();
        if (line != null)
        {
            if (material != null) line.Material = material;
            line.StartColor = line.EndColor = color.WithAlpha(1f);
            line.StartWidth = line.EndWidth = width;
        }
        var points = renderer?.arrayOfThreadPoints ?? [];
        if (points.Length > 1 && end != null) points[^1].Position = end.Position;
        if (points.Length > 0 && start != null) points[0].Position = start.Position;
        return new MadeThread(thread, renderer, points.Length > 0 ? points[^1] : null);
    }

    /// <summary>
    /// An owner's thread on enabling: one per owner, so a <paramref name="kept"/> thread is shown again and no second
    /// one is made; otherwise a new one from <paramref name="prefab"/>. The new thread, or null when none was made.
    /// </summary>
    public static MadeThread? ShowOrCreate(GameEngine engine, SceneObject? kept, SceneObject? prefab, Texture? material, Color color, float width,
        Transform? start, Transform? end)
    {
        if (kept != null)
        {
            Show(kept, start);
            return null;
        }
        return prefab == null ? null : Create(engine, prefab, material, color, width, start, end);
    }

    /// <summary>Shows a kept thread again with its first point back on <paramref name="start"/>.</summary>
    public static void Show(SceneObject thread, Transform? start)
    {
        var points = thread.GetComponent<ThreadRenderer>()?.arrayOfThreadPoints ?? [];
        if (points.Length > 0 && start != null) points[0].Position = start.Position;
        thread.SetActive(true);
    }
}
