namespace Precinct.Engine.Rendering;

/// <summary>
/// An off-screen picture made by the render device: what a camera saw, or where a camera draws every frame.
/// Who frees it: <see cref="Free"/> (or <see cref="Sprite.Destroy"/> on its sprite) frees it at once; otherwise it
/// lives while something holds it (a sprite renderer showing its sprite, a camera drawing into it) and is freed when
/// the last holder is destroyed or lets go; whatever is left goes when the engine shuts down. The device's texture is
/// freed exactly once; a freed picture is simply not drawn.
/// </summary>
public sealed class RenderPicture
{
    private readonly Graphics _graphics;
    private Sprite? _sprite;
    private int _holders;

    internal RenderPicture(Graphics graphics, Texture texture)
    {
        _graphics = graphics;
        Texture = texture;
    }

    public Texture Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool IsFreed { get; private set; }

    /// <summary>The picture as a sprite (centre pivot, 100 pixels per world unit), the same one every time.</summary>
    public Sprite Sprite => _sprite ??= new Sprite(Texture.Name, Texture, new System.Numerics.Vector2(Width, Height) / Sprite.PixelsPerUnit) { Picture = this };

    public void Free()
    {
        if (IsFreed) return;
        IsFreed = true;
        _graphics.Release(this);
    }

    internal void Hold()
    {
        if (!IsFreed) _holders++;
    }

    internal void LetGo()
    {
        if (IsFreed || _holders <= 0) return;
        if (--_holders == 0) Free();
    }

    public override string ToString() => $"RenderPicture({Texture.Name} {Width}x{Height}{(IsFreed ? ", freed" : "")})";
}
