using Raylib_cs;

namespace Precinct.Desktop.Rendering;

/// <summary>The GPU side of an engine <see cref="Precinct.Engine.Rendering.Texture"/>, kept in its Native slot.</summary>
public sealed class NativeTexture(Texture2D handle)
{
    public Texture2D Handle { get; } = handle;
    public uint Id => Handle.Id;

    /// <summary>Uploads straight-alpha RGBA pixels (top row first). Needs the window; null when the GPU refused them.</summary>
    public static unsafe NativeTexture? Upload(byte[] rgba, int width, int height)
    {
        Texture2D texture;
        fixed (byte* data = rgba)
        {
            // raylib copies the pixels during the call, so the managed array stays ours and is never unloaded by raylib.
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (!Raylib.IsTextureValid(texture)) return null;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Clamp, or bilinear filtering pulls the opposite edge into every border.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new NativeTexture(texture);
    }

    public void Unload()
    {
        if (Raylib.IsTextureValid(Handle)) Raylib.UnloadTexture(Handle);
    }
}
