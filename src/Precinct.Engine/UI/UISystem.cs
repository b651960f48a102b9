using System.Numerics;
using Precinct.Engine.Core;

namespace Precinct.Engine.UI;

/// <summary>
/// The interface layer: the pointer-over-interface test, the selected element and the draw list of the interface
/// pass (canvases by sorting order, elements in hierarchy order, then GUI drawers by depth). Presses reach buttons
/// through the <see cref="Input.PointerRouter"/>.
/// </summary>
public sealed class UISystem
{
    private readonly GameEngine _engine;

    internal UISystem(GameEngine engine) => _engine = engine;

    /// <summary>The element that holds the selection (the last button pressed), or null; a press off the interface clears it.</summary>
    public SceneObject? SelectedElement { get; set; }

    private readonly List<UIElement> _ordered = new();
    private readonly List<UIElement> _live = new();
    private readonly List<(int CanvasOrder, int Index, UIElement Element)> _sortScratch = new();
    private readonly List<IGuiDrawer> _drawers = new();
    private readonly Stack<Transform> _walk = new();
    private long _orderVersion = -1;

    private static readonly Comparison<(int CanvasOrder, int Index, UIElement Element)> ByCanvasThenHierarchy =
        (a, b) => a.CanvasOrder != b.CanvasOrder ? a.CanvasOrder.CompareTo(b.CanvasOrder) : a.Index.CompareTo(b.Index);

    private static readonly Comparison<IGuiDrawer> ByDepthBackToFront = (a, b) => b.GuiDepth.CompareTo(a.GuiDepth);

    public bool IsPointerOverUI() => ElementAt(_engine.Input.PointerPosition) != null;

    /// <summary>The frontmost raycast target under a screen point.</summary>
    public UIElement? ElementAt(Vector2 screen)
    {
        UIElement? hit = null;
        foreach (var e in Ordered())
            if (e.RaycastTarget && e.ContainsScreenPoint(screen)) hit = e;
        return hit;
    }

    /// <summary>
    /// Live elements, back to front: by their canvas's order, then hierarchy order. The hierarchy walk is redone only
    /// when a hierarchy, a set of components or the open scenes changed, so a steady frame allocates nothing.
    /// </summary>
    private List<UIElement> Ordered()
    {
        if (_orderVersion != _engine.Changes)
        {
            _orderVersion = _engine.Changes;
            _ordered.Clear();
            foreach (var scene in _engine.Scenes.LiveSceneArray)
                if (scene.Components<UIElement>().Count > 0) WalkForElements(scene);
        }
        _sortScratch.Clear();
        for (var i = 0; i < _ordered.Count; i++)
        {
            var e = _ordered[i];
            if (e.IsActiveAndEnabled && e.Canvas is { IsActiveAndEnabled: true } canvas) _sortScratch.Add((canvas.SortingOrder, i, e));
        }
        _sortScratch.Sort(ByCanvasThenHierarchy);
        _live.Clear();
        foreach (var x in _sortScratch) _live.Add(x.Element);
        return _live;
    }

    private void WalkForElements(Scene scene)
    {
        var roots = scene.RootObjects;
        for (var r = roots.Count - 1; r >= 0; r--) _walk.Push(roots[r].Transform);
        while (_walk.Count > 0)
        {
            var t = _walk.Pop();
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is UIElement e && !e.IsDestroyed) _ordered.Add(e);
            for (var c = t.ChildCount - 1; c >= 0; c--) _walk.Push(t.GetChild(c));
        }
    }

    /// <summary>The interface pass of this frame.</summary>
    public List<GuiItem> BuildDrawList(List<GuiItem>? items = null)
    {
        items ??= new List<GuiItem>();
        items.Clear();
        foreach (var e in Ordered()) e.Collect(e.Canvas!, items);
        var size = new Vector2(_engine.Screen.Width, _engine.Screen.Height);
        _drawers.Clear();
        foreach (var scene in _engine.Scenes.LiveSceneArray)
        {
            var drawers = scene.Components<IGuiDrawer>();
            for (var i = 0; i < drawers.Count; i++)
                if (drawers[i] is Component { IsActiveAndEnabled: true }) _drawers.Add(drawers[i]);
        }
        _drawers.Sort(ByDepthBackToFront);
        foreach (var d in _drawers) d.OnGui(items, size);
        return items;
    }
}
