using System.Numerics;

namespace Precinct.Engine.Rendering;

/// <summary>
/// A rectangle of a texture shown at a world size. <see cref="Size"/> is in world units (design pixels ÷ 100),
/// independent of the texture's real resolution, so art can be rasterised at any scale.
/// </summary>
public sealed class Sprite
{
    public const float PixelsPerUnit = 100f;

    public Sprite(string name, Texture texture, Vector2 size, Vector2? pivot = null, UvRect? uv = null, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        Size = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Uv = uv ?? UvRect.Full;
        Border = border;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public Vector2 Size { get; }

    /// <summary>Normalised pivot: (0,0) bottom-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get; }
    public UvRect Uv { get; }

    /// <summary>Slicing border in world units: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The off-screen picture this sprite shows (a camera's photo), or null for art.</summary>
    public RenderPicture? Picture { get; internal init; }

    /// <summary>Frees the picture behind a photo sprite now; art belongs to the asset loader and is left alone.</summary>
    public void Destroy() => Picture?.Free();

    public static Sprite FromDesignPixels(string name, Texture texture, float widthPx, float heightPx, Vector2? pivot = null) =>
        new(name, texture, new Vector2(widthPx, heightPx) / PixelsPerUnit, pivot);

    public override string ToString() => $"Sprite({Name})";
}

/// <summary>Normalised texture coordinates, v = 0 at the top of the texture.</summary>
public readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);
    public float Width => U1 - U0;
    public float Height => V1 - V0;
}
