using System.Numerics;
using Precinct.Engine.Core;

namespace Precinct.Engine.UI;

/// <summary>
/// The interface layer: the pointer-over-interface test, the selected element, button presses and the draw list of
/// the interface pass (canvases by sorting order, elements in hierarchy order, then GUI drawers by depth).
/// </summary>
public sealed class UISystem
{
    private readonly GameEngine _engine;
    private Button? _pressed;

    internal UISystem(GameEngine engine) => _engine = engine;

    /// <summary>The element that holds the selection (the last button pressed), or null.</summary>
    public SceneObject? SelectedElement { get; set; }

    private IEnumerable<UIElement> Elements()
    {
        foreach (var scene in _engine.Scenes.LiveScenes)
            foreach (var c in scene.AllComponents)
                if (c is UIElement e && e.IsActiveAndEnabled) yield return e;
    }

    public bool IsPointerOverUI() => ElementAt(_engine.Input.PointerPosition) != null;

    /// <summary>The frontmost raycast target under a screen point.</summary>
    public UIElement? ElementAt(Vector2 screen)
    {
        UIElement? hit = null;
        foreach (var e in Ordered())
            if (e.RaycastTarget && e.ContainsScreenPoint(screen)) hit = e;
        return hit;
    }

    private List<UIElement> Ordered()
    {
        var list = new List<(int canvasOrder, int index, UIElement e)>();
        var i = 0;
        foreach (var scene in _engine.Scenes.LiveScenes)
            foreach (var o in scene.AllObjects(false))
                foreach (var c in o.Components)
                    if (c is UIElement e && e.IsActiveAndEnabled && e.Canvas is { IsActiveAndEnabled: true } canvas)
                        list.Add((canvas.SortingOrder, i++, e));
        return list.OrderBy(x => x.canvasOrder).ThenBy(x => x.index).Select(x => x.e).ToList();
    }

    internal void DispatchPointer()
    {
        var input = _engine.Input;
        if (input.PointerDown)
        {
            var hit = ElementAt(input.PointerPosition);
            // The hit may be a picture or label inside the button; the button above it takes the press.
            _pressed = hit?.SceneObject.GetComponentInParent<Button>();
            if (_pressed is { IsActiveAndEnabled: true })
            {
                _pressed.Press();
                SelectedElement = _pressed.SceneObject;
            }
            else
            {
                _pressed = null;
                if (hit == null) SelectedElement = null;
            }
        }
        else if (_pressed != null && input.PointerUp)
        {
            var button = _pressed;
            _pressed = null;
            // Judge the release against the button's resting size: a tap at its edge must not miss because it shrank.
            button.EndPress();
            var inside = button.IsActiveAndEnabled && button.Area?.ContainsScreenPoint(input.PointerPosition) == true;
            try { button.Release(inside); }
            catch (Exception e) { Diagnostics.Log.Exception(e, $"click handler of button \"{button.Name}\""); }
        }
        if (SelectedElement is { IsLive: false }) SelectedElement = null;
    }

    /// <summary>The interface pass of this frame.</summary>
    public List<GuiItem> BuildDrawList(List<GuiItem>? items = null)
    {
        items ??= new List<GuiItem>();
        items.Clear();
        foreach (var e in Ordered()) e.Collect(e.Canvas!, items);
        var size = new Vector2(_engine.Screen.Width, _engine.Screen.Height);
        var drawers = new List<IGuiDrawer>();
        foreach (var scene in _engine.Scenes.LiveScenes)
            foreach (var c in scene.AllComponents)
                if (c is IGuiDrawer d && c.IsActiveAndEnabled) drawers.Add(d);
        foreach (var d in drawers.OrderByDescending(d => d.GuiDepth)) d.OnGui(items, size);
        return items;
    }
}
