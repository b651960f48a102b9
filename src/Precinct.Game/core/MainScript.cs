using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Input;
using Precinct.Engine.Rendering;

namespace Precinct.Game.Core;

public delegate void TouchBegin(Vector3 position);
public delegate void TouchMoved();
public delegate void TouchEnded();

/// <summary>
/// The scene's touch dispatcher: turns the first finger into scene-wide begin, move and end events and measures the
/// background once, publishing half its height as the scene's vertical reference.
/// </summary>
public sealed class MainScript : Component
{
    public static MainScript? instance;

    /// <summary>Static so subscribers need no reference to the scene's dispatcher; each removes itself when disabled.</summary>
    public static event TouchBegin? OnMouseDown;
    public static event TouchMoved? OnMouseMoved;
    public static event TouchEnded? OnMouseEnded;

    public static float maxHeightFromCenter;

    public Transform? bgTransform;

    protected override void OnCreate() => instance = this;

    protected override void OnEnable()
    {
        var background = bgTransform?.SceneObject.GetComponent<SpriteRenderer>();
        if (background == null)
        {
            Log.Error($"MainScript on \"{Name}\" has no background sprite renderer; the scene's height reference stays {maxHeightFromCenter}.");
            return;
        }
        maxHeightFromCenter = background.Bounds.Size.Y / 2f;
    }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // A touch that starts on the interface belongs to it; its later moves and lift still go out.
                if (Engine.UI.IsPointerOverUI() || Engine.UI.SelectedElement != null) return;
                OnMouseDown?.Invoke(new Vector3(touch.Position.X, touch.Position.Y, 0));
                break;
            case TouchPhase.Moved:
                OnMouseMoved?.Invoke();
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled: // the window lost the focus: a held prop must still be let go
                OnMouseEnded?.Invoke();
                break;
        }
    }
}
