using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Physics;
using Precinct.Engine.UI;

namespace Precinct.Engine.Input;

/// <summary>Called on the components of the object whose collider the pointer went down on (frontmost collider wins).</summary>
public interface IPointerDownHandler { void OnPointerDown(); }

/// <summary>Called on the same object when the pointer that went down on it comes up (or is cancelled), wherever that is.</summary>
public interface IPointerUpHandler { void OnPointerUp(); }

/// <summary>Called each frame in which that pointer is held after going down on the object (from the next frame).</summary>
public interface IPointerDragHandler { void OnPointerDrag(); }

/// <summary>
/// The one route the primary pointer takes each frame, right after the start step:
/// <list type="number">
/// <item>the interface: a press on a usable button presses and selects it; a press off the interface clears the
/// selection; the release clicks the pressed button when it is over it (a cancelled touch never clicks);</item>
/// <item>colliders: a press that is not over the interface goes to the frontmost collider under it (down), which then
/// hears each held frame (drag) and the release or cancel (up);</item>
/// <item>the game's own polling of <see cref="InputSystem"/> in its per-frame steps, which come after.</item>
/// </list>
/// </summary>
public sealed class PointerRouter
{
    private readonly GameEngine _engine;
    private Button? _pressedButton;

    internal PointerRouter(GameEngine engine) => _engine = engine;

    /// <summary>The collider the held pointer went down on, or null.</summary>
    public Collider2D? PressedCollider { get; private set; }

    internal void Route()
    {
        RouteToInterface();
        RouteToColliders();
    }

    private void RouteToInterface()
    {
        var input = _engine.Input;
        var ui = _engine.UI;
        if (input.PointerDown)
        {
            var hit = ui.ElementAt(input.PointerPosition);
            // The hit may be a picture or label inside the button; the button above it takes the press.
            _pressedButton = hit?.SceneObject.GetComponentInParent<Button>();
            // A button that cannot be used takes the touch (it is over the interface) but does not react to it.
            if (_pressedButton is { IsActiveAndEnabled: true, Interactable: true })
            {
                _pressedButton.Press();
                ui.SelectedElement = _pressedButton.SceneObject;
            }
            else
            {
                _pressedButton = null;
                if (hit == null) ui.SelectedElement = null;
            }
        }
        else if (_pressedButton != null && input.PointerUp)
        {
            var button = _pressedButton;
            _pressedButton = null;
            // Judge the release against the button's resting size: a tap at its edge must not miss because it shrank.
            button.EndPress();
            var inside = !input.PointerCanceled && button.IsActiveAndEnabled && button.Area?.ContainsScreenPoint(input.PointerPosition) == true;
            try { button.Release(inside); }
            catch (Exception e) { Log.Exception(e, $"click handler of button \"{button.Name}\""); }
        }
        if (ui.SelectedElement is { IsLive: false }) ui.SelectedElement = null;
    }

    private void RouteToColliders()
    {
        var input = _engine.Input;
        if (input.PointerDown)
        {
            PressedCollider = null;
            var camera = _engine.MainCamera;
            if (camera == null || _engine.UI.IsPointerOverUI()) return;
            var world = camera.ScreenToWorldPoint(input.PointerPosition);
            PressedCollider = _engine.Physics.FrontmostAt(new Vector2(world.X, world.Y));
            if (PressedCollider != null) Notify(PressedCollider, Phase.Down);
        }
        else if (PressedCollider != null && input.PointerUp)
        {
            var target = PressedCollider;
            PressedCollider = null;
            Notify(target, Phase.Up);
        }
        else if (PressedCollider != null && input.PointerHeld)
        {
            Notify(PressedCollider, Phase.Drag);
        }
    }

    private enum Phase { Down, Drag, Up }

    private readonly List<Component> _handlers = new();

    private void Notify(Collider2D collider, Phase phase)
    {
        if (!collider.SceneObject.IsLive) return;
        // A handler may add or remove components of its object; the ones told are those there when the phase began.
        _handlers.Clear();
        _handlers.AddRange(collider.SceneObject.Components);
        foreach (var c in _handlers)
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Down when c is IPointerDownHandler h: h.OnPointerDown(); break;
                    case Phase.Drag when c is IPointerDragHandler h: h.OnPointerDrag(); break;
                    case Phase.Up when c is IPointerUpHandler h: h.OnPointerUp(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} pointer handler on \"{c.Name}\""); }
        }
        _handlers.Clear();
    }
}
