using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// A black cover over the whole screen: a scene opens fully covered and fades in; a transition turns the direction
/// round and the picture fades to black. The opacity moves with scaled time, so a paused game holds it.
/// </summary>
public sealed class ScreenFader : Component, IGuiDrawer
{
    public static ScreenFader? instance;

    public Texture? FadingTexture;
    public float FadingSpeed = 0.8f;
    private float a = 1f;
    private int Depth = -1000;

    /// <summary>−1 fades in, +1 fades out.</summary>
    public int FadingDirection = -1;

    /// <summary>How much of the picture is covered now, 0 to 1.</summary>
    public float Opacity => a;

    public int GuiDepth => Depth;

    /// <summary>Whether the open scene is still coming out of black (a pop-up that pauses waits for it, or it stays veiled).</summary>
    public static bool IsFadingIn => instance is { FadingDirection: < 0, a: > 0f };

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void sceneLoaded(int direction) => FadingDirection = direction;

    // The engine steps at a fixed 60 a second and may draw more or less often, so the fade advances with the step.
    // Frame times summed in floats fall a hair short of the end; without the snap a fade would never quite finish.
    protected override void OnUpdate()
    {
        a = MathUtil.Clamp01(a + FadingDirection * FadingSpeed * Time.DeltaTime);
        if (a < 1e-4f) a = 0f;
        else if (a > 1f - 1e-4f) a = 1f;
    }

    public void OnGui(List<GuiItem> items, Vector2 screenSize)
    {
        if (a <= 0f) return;
        items.Add(GuiItem.ForQuad(new DrawItem
        {
            Texture = FadingTexture ?? Texture.White,
            Uv = UvRect.Full,
            P0 = Vector2.Zero, P1 = new Vector2(screenSize.X, 0), P2 = screenSize, P3 = new Vector2(0, screenSize.Y),
            Color = Color.Black with { A = a },
        }));
    }
}
