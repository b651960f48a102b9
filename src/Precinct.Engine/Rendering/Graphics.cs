using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.UI;

namespace Precinct.Engine.Rendering;

/// <summary>
/// The engine's drawing, through the host's <see cref="IRenderDevice"/>. A frame: every enabled camera that has a
/// target picture draws into it (by depth), then the screen is cleared once and every other enabled camera draws
/// onto it by depth (lower first; equal depths in creation order), then the interface pass. Pictures made here are
/// freed by their owners (see <see cref="RenderPicture"/>) or, at the latest, when the engine shuts down.
/// </summary>
public sealed class Graphics
{
    /// <summary>Largest side of an off-screen picture; GPUs of the machines we run on take at least this.</summary>
    public const int MaxPictureSize = 4096;

    private static readonly Comparison<Camera> ByDepth = (a, b) =>
    {
        var c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly GameEngine _engine;
    private readonly List<Camera> _cameras = new();
    private readonly List<RenderPicture> _pictures = new();
    private readonly FrameBuilder _frames = new();
    private readonly List<GuiItem> _gui = new();
    private int _made;

    internal Graphics(GameEngine engine, IRenderDevice device)
    {
        _engine = engine;
        Device = device;
    }

    public IRenderDevice Device { get; }

    /// <summary>Enabled cameras of the live scenes, in drawing order as of the last frame.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Pictures made and not yet freed.</summary>
    public IReadOnlyList<RenderPicture> Pictures => _pictures;

    /// <summary>A new off-screen picture, cleared to transparent, for a camera to draw into.</summary>
    public RenderPicture CreatePicture(int width, int height, string? name = null)
    {
        if (width is <= 0 or > MaxPictureSize || height is <= 0 or > MaxPictureSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture is 1 to {MaxPictureSize} pixels a side, not {width}x{height}.");
        var texture = Device.CreatePicture(name ?? $"picture {++_made}", width, height);
        var picture = new RenderPicture(this, texture);
        _pictures.Add(picture);
        return picture;
    }

    /// <summary>
    /// A new picture holding <paramref name="image"/> (a photo brought back from a file), freed like any other; null
    /// when the device cannot fill a picture, the picture made for it freed again.
    /// </summary>
    public RenderPicture? CreatePicture(PixelImage image, string? name = null)
    {
        var picture = CreatePicture(image.Width, image.Height, name);
        if (Device.WritePicture(picture.Texture, image)) return picture;
        picture.Free();
        return null;
    }

    /// <summary>What <paramref name="picture"/> shows, pixel by pixel; null when it was freed or the device cannot read pictures back.</summary>
    public PixelImage? ReadPixels(RenderPicture picture) => picture.IsFreed ? null : Device.ReadPicture(picture.Texture);

    /// <summary>Draws what <paramref name="camera"/> sees into <paramref name="target"/> now, clearing it to the camera's background.</summary>
    public void Render(Camera camera, RenderPicture target)
    {
        if (target.IsFreed) throw new InvalidOperationException($"{target} was freed; it cannot be drawn into.");
        DrawView(camera, target.Texture, target.Width, target.Height, camera.ClearFlags == CameraClearFlags.SolidColor);
    }

    /// <summary>The whole frame: pictures of cameras with targets, then the screen's cameras, then the interface.</summary>
    public void DrawFrame()
    {
        _cameras.Sort(ByDepth);
        Camera? first = null;
        foreach (var camera in _cameras)
        {
            if (camera.TargetPicture is { } target)
            {
                if (!target.IsFreed) Render(camera, target);
            }
            else first ??= camera;
        }

        var clear = first is { ClearFlags: CameraClearFlags.SolidColor } ? first.BackgroundColor : Color.Black;
        Device.BeginScreen(clear);
        var screen = _engine.Screen;
        foreach (var camera in _cameras)
            if (camera.TargetPicture == null)
                // The first camera's clear is the screen's one clear of the frame.
                DrawView(camera, null, screen.Width, screen.Height, camera != first && camera.ClearFlags == CameraClearFlags.SolidColor);
        Device.DrawInterface(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_engine.UI.BuildDrawList(_gui)));
        Device.EndScreen();
    }

    private void DrawView(Camera camera, Texture? target, int width, int height, bool clear)
    {
        var view = camera.ViewFor(width, height, target, clear);
        _frames.Build(_engine, camera.CullingMask);
        Device.DrawView(view, _frames.Items);
    }

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Release(RenderPicture picture)
    {
        _pictures.Remove(picture);
        Device.FreePicture(picture.Texture);
    }

    /// <summary>Frees every picture still alive; the engine does this when it shuts down.</summary>
    internal void FreeAll()
    {
        while (_pictures.Count > 0) _pictures[^1].Free();
    }
}
