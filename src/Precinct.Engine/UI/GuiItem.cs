using System.Numerics;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;

namespace Precinct.Engine.UI;

/// <summary>One thing drawn in the interface pass, in screen pixels (origin bottom-left): a quad or a run of text.</summary>
public readonly struct GuiItem
{
    public DrawItem Quad { get; private init; }
    public string? Text { get; private init; }
    public Vector2 TextMin { get; private init; }
    public Vector2 TextMax { get; private init; }
    public float FontSizePixels { get; private init; }
    public Color TextColor { get; private init; }
    public TextAlignment Alignment { get; private init; }
    public bool IsText => Text != null;

    public static GuiItem ForQuad(DrawItem quad) => new() { Quad = quad };

    public static GuiItem ForText(string text, Vector2 min, Vector2 max, float sizePx, Color color, TextAlignment alignment) =>
        new() { Text = text, TextMin = min, TextMax = max, FontSizePixels = sizePx, TextColor = color, Alignment = alignment };
}

/// <summary>Something that draws in the interface pass by itself, above every canvas (lower depth in front).</summary>
public interface IGuiDrawer
{
    int GuiDepth { get; }
    void OnGui(List<GuiItem> items, Vector2 screenSize);
}
