using Precinct.Engine.Mathematics;
using Precinct.Engine.UI;

namespace Precinct.Engine.Rendering;

/// <summary>
/// Where the engine's pictures end up: the screen and off-screen pictures. The host hands one to the engine; the
/// engine decides what is drawn, in which order and through which camera, and the device only puts quads into
/// pixels. A screen frame is <see cref="BeginScreen"/>, the screen cameras' views, the interface, <see cref="EndScreen"/>;
/// a view into a picture may come at any time on the engine's thread.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Makes an off-screen picture of the given pixel size, cleared to transparent, drawable as a texture.</summary>
    Texture CreatePicture(string name, int width, int height);

    /// <summary>Frees what <see cref="CreatePicture"/> made. The engine calls it once per picture.</summary>
    void FreePicture(Texture picture);

    /// <summary>
    /// The picture's pixels as drawn so far, or null when this device keeps none (a device that only counts); a
    /// device that wraps another passes both calls on.
    /// </summary>
    PixelImage? ReadPicture(Texture picture) => null;

    /// <summary>Replaces the picture's pixels with <paramref name="image"/>, of the picture's size; false when this device cannot.</summary>
    bool WritePicture(Texture picture, PixelImage image) => false;

    /// <summary>Starts this frame's screen: the whole game area is cleared once, to <paramref name="clear"/>.</summary>
    void BeginScreen(Color clear);

    /// <summary>Draws one camera's view, quads back to front, into its target picture or onto the screen.</summary>
    void DrawView(in RenderView view, ReadOnlySpan<DrawItem> items);

    /// <summary>Draws the interface pass (screen pixels, origin bottom-left) over the screen's views.</summary>
    void DrawInterface(ReadOnlySpan<GuiItem> items);

    void EndScreen();
}

/// <summary>
/// One camera's view as the device needs it: the world rectangle shown, where it goes (a picture, or the screen when
/// <see cref="Target"/> is null) and its size in pixels, and whether the target is cleared to <see cref="Background"/> first.
/// </summary>
public readonly record struct RenderView(
    string Camera, float Left, float Right, float Bottom, float Top, Color Background, bool Clear, Texture? Target, int Width, int Height)
{
    public float WorldWidth => Right - Left;
    public float WorldHeight => Top - Bottom;
}
