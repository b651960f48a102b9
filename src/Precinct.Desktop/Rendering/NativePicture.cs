using Raylib_cs;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// The GPU side of an off-screen picture: a raylib render texture, kept in its engine texture's Native slot. Its
/// rows are stored top row first like every uploaded texture (the device draws into it flipped), so sprites sample it
/// with the usual coordinates.
/// </summary>
public sealed class NativePicture(RenderTexture2D target)
{
    public RenderTexture2D Target { get; } = target;
    public uint Id => Target.Texture.Id;

    public void Unload()
    {
        if (Raylib.IsRenderTextureValid(Target)) Raylib.UnloadRenderTexture(Target);
    }
}
