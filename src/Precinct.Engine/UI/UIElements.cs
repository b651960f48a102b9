using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;

namespace Precinct.Engine.UI;

/// <summary>
/// The root of an interface layer. Its space is the reference resolution in pixels with the origin at the centre of
/// the screen and y up; it is scaled to the screen by height (the window is always letterboxed to 16:9).
/// Interface objects sit under a canvas and their transform positions are in canvas pixels.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    public int SortingOrder { get; set; }

    public float ScaleFactor => Engine.Screen.Height / ReferenceResolution.Y;

    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new Vector2(Engine.Screen.Width, Engine.Screen.Height) / 2f + canvas * ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screen) =>
        (screen - new Vector2(Engine.Screen.Width, Engine.Screen.Height) / 2f) / ScaleFactor;
}

/// <summary>A rectangle of the interface: <see cref="Size"/> canvas pixels around its pivot.</summary>
public abstract class UIElement : Component
{
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Whether the element catches the pointer (and so counts for the over-interface test).</summary>
    public bool RaycastTarget { get; set; } = true;
    public Color Color { get; set; } = Color.White;

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The element's rectangle in canvas space (scale of the element's transform applied).</summary>
    public (Vector2 Min, Vector2 Max) CanvasRect
    {
        get
        {
            var canvas = Canvas;
            var pos = canvas == null ? Transform.Position : canvas.Transform.InverseTransformPoint(Transform.Position);
            var scale = Transform.LossyScale;
            var size = Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var min = new Vector2(pos.X, pos.Y) - Pivot * size;
            return (min, min + size);
        }
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        var canvas = Canvas;
        if (canvas == null) return false;
        var p = canvas.ScreenToCanvas(screen);
        var (min, max) = CanvasRect;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    internal abstract void Collect(Canvas canvas, List<GuiItem> items);

    protected GuiItem Quad(Canvas canvas, Texture texture, UvRect uv, Vector2 min, Vector2 max, Color color)
    {
        var a = canvas.CanvasToScreen(min);
        var b = canvas.CanvasToScreen(max);
        return GuiItem.ForQuad(new DrawItem
        {
            Texture = texture, Uv = uv,
            P0 = a, P1 = new Vector2(b.X, a.Y), P2 = b, P3 = new Vector2(a.X, b.Y),
            Color = color,
        });
    }
}

public enum FillMethod { Horizontal, Vertical }

/// <summary>A picture in the interface; with a fill amount below 1 only that share of it shows (progress bars).</summary>
public sealed class Image : UIElement
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }
    public bool Filled { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = MathUtil.Clamp01(value);
    }

    internal override void Collect(Canvas canvas, List<GuiItem> items)
    {
        if (Color.A <= 0) return;
        var (min, max) = CanvasRect;
        var uv = Sprite?.Uv ?? UvRect.Full;
        if (Filled && _fillAmount < 1f)
        {
            if (_fillAmount <= 0f) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                max.X = min.X + (max.X - min.X) * _fillAmount;
                uv = uv with { U1 = uv.U0 + uv.Width * _fillAmount };
            }
            else
            {
                max.Y = min.Y + (max.Y - min.Y) * _fillAmount;
                uv = uv with { V0 = uv.V1 - uv.Height * _fillAmount };
            }
        }
        items.Add(Quad(canvas, Sprite?.Texture ?? Texture.White, uv, min, max, Color));
    }
}

public enum TextAlignment { Left, Center, Right }

/// <summary>Words in the game's font, laid out in the element's rectangle.</summary>
public sealed class Text : UIElement
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    internal override void Collect(Canvas canvas, List<GuiItem> items)
    {
        if (Content.Length == 0 || Color.A <= 0) return;
        var (min, max) = CanvasRect;
        var a = canvas.CanvasToScreen(min);
        var b = canvas.CanvasToScreen(max);
        items.Add(GuiItem.ForText(Content, a, b, FontSize * canvas.ScaleFactor, Color, Alignment));
    }
}

/// <summary>
/// A pressable element: a press and release over it, while <see cref="Interactable"/>, raises <see cref="Click"/>.
/// It needs a <see cref="UIElement"/> on the same object for its area; it shrinks a little while held.
/// </summary>
public sealed class Button : Component
{
    [NotCopied] private Vector3? _restScale;

    public bool Interactable { get; set; } = true;

    public event Action? Click;

    public UIElement? Area => SceneObject.GetComponent<UIElement>();

    internal void Press()
    {
        _restScale ??= Transform.LocalScale;
        Transform.LocalScale = _restScale.Value * 0.92f;
    }

    internal void EndPress()
    {
        if (_restScale is { } s) Transform.LocalScale = s;
        _restScale = null;
    }

    internal void Release(bool inside)
    {
        EndPress();
        if (inside && Interactable) Click?.Invoke();
    }

    // A copy of a held button would stay shrunk: nothing is ever going to release it.
    protected override void OnCopied(Component original, CopyMap copies)
    {
        if (((Button)original)._restScale is { } rest) Transform.LocalScale = rest;
    }

    /// <summary>Runs the click handlers as if the button had been pressed (also used by keyboard shortcuts).</summary>
    public void Invoke()
    {
        if (Interactable) Click?.Invoke();
    }
}
