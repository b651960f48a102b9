using Precinct.Engine.Core;

namespace Precinct.Engine.Rendering;

/// <summary>
/// Gathers what the world shows this frame: every enabled renderer on a live object, sorted by sorting layer,
/// then sorting order, then creation (earlier behind), and turned into world-space quads.
/// </summary>
public sealed class FrameBuilder
{
    private readonly List<Renderer> _visible = new();
    private readonly List<DrawItem> _items = new();

    private static readonly Comparison<Renderer> DrawOrder = (a, b) =>
    {
        var c = a.SortingLayerIndex.CompareTo(b.SortingLayerIndex);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>The renderers in draw order, back to front (valid until the next build).</summary>
    public IReadOnlyList<Renderer> Visible => _visible;

    public IReadOnlyList<DrawItem> Build(GameEngine engine)
    {
        _visible.Clear();
        _items.Clear();
        foreach (var scene in engine.Scenes.LiveSceneArray)
        {
            var renderers = scene.Components<Renderer>();
            for (var i = 0; i < renderers.Count; i++)
                if (renderers[i].IsActiveAndEnabled) _visible.Add(renderers[i]);
        }
        _visible.Sort(DrawOrder);
        foreach (var r in _visible) r.Collect(_items);
        return _items;
    }

    /// <summary>Sorted renderers without building quads; for tests of the drawing order.</summary>
    public static List<Renderer> Sorted(GameEngine engine)
    {
        var builder = new FrameBuilder();
        builder.Build(engine);
        return builder._visible.ToList();
    }
}
