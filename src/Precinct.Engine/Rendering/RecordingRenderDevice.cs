using Precinct.Engine.Mathematics;
using Precinct.Engine.UI;

namespace Precinct.Engine.Rendering;

/// <summary>
/// The headless render device: no pixels, but a record of what would be drawn where, in which order and at what size,
/// so tests can check what a photo or a frame shows. A picture's pixels are painted coarsely from what was drawn into
/// it only when they are read back (<see cref="PictureInk"/>); freeing one twice is a fault it reports by throwing.
/// </summary>
public sealed class RecordingRenderDevice : IRenderDevice
{
    private readonly List<RecordedView> _views = new();
    private readonly List<Texture> _made = new();
    private readonly Dictionary<Texture, PictureInk> _live = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _freed = new();
    private List<RecordedView>? _screen;
    private IReadOnlyList<GuiItem> _interface = [];
    private Color _screenClear;

    /// <summary>Every view drawn since the last <see cref="ClearRecord"/>, in drawing order (pictures and screen alike).</summary>
    public IReadOnlyList<RecordedView> Views => _views;

    /// <summary>The last finished screen frame.</summary>
    public RecordedFrame? LastFrame { get; private set; }

    public int ScreenFrames { get; private set; }
    public IReadOnlyList<Texture> PicturesMade => _made;
    public IReadOnlyList<Texture> PicturesFreed => _freed;
    public int LivePictures => _live.Count;

    public Texture CreatePicture(string name, int width, int height)
    {
        var texture = new Texture(name, width, height);
        _made.Add(texture);
        _live.Add(texture, new PictureInk(width, height));
        return texture;
    }

    public PixelImage? ReadPicture(Texture picture) => _live.TryGetValue(picture, out var ink)
        ? ink.Read()
        : throw new InvalidOperationException($"Read {picture}, which is not a live picture.");

    public bool WritePicture(Texture picture, PixelImage image)
    {
        if (!_live.TryGetValue(picture, out var ink)) throw new InvalidOperationException($"Wrote into {picture}, which is not a live picture.");
        if (image.Width != picture.Width || image.Height != picture.Height)
            throw new ArgumentException($"A {image.Width}x{image.Height} image does not fit {picture}.", nameof(image));
        ink.Write(image);
        return true;
    }

    public void FreePicture(Texture picture)
    {
        if (!_live.Remove(picture)) throw new InvalidOperationException($"{picture} was freed twice, or was not made here.");
        _freed.Add(picture);
    }

    public void BeginScreen(Color clear)
    {
        if (_screen != null) throw new InvalidOperationException("A screen frame began inside another.");
        _screen = new List<RecordedView>();
        _interface = [];
        _screenClear = clear;
    }

    public void DrawView(in RenderView view, ReadOnlySpan<DrawItem> items)
    {
        PictureInk? ink = null;
        if (view.Target != null && !_live.TryGetValue(view.Target, out ink)) throw new InvalidOperationException($"Drew into {view.Target}, which is not a live picture.");
        if (view.Target == null && _screen == null) throw new InvalidOperationException("Drew onto the screen outside a screen frame.");
        var recorded = new RecordedView(view, items.ToArray());
        _views.Add(recorded);
        ink?.Draw(recorded);
        _screen?.Add(recorded);
    }

    public void DrawInterface(ReadOnlySpan<GuiItem> items)
    {
        if (_screen == null) throw new InvalidOperationException("Drew the interface outside a screen frame.");
        _interface = items.ToArray();
    }

    public void EndScreen()
    {
        if (_screen == null) throw new InvalidOperationException("A screen frame ended that never began.");
        LastFrame = new RecordedFrame(_screenClear, _screen, _interface);
        _screen = null;
        ScreenFrames++;
    }

    public void ClearRecord() => _views.Clear();
}

/// <summary>One view as the recording device saw it: the camera's view and its quads, back to front.</summary>
public sealed record RecordedView(RenderView View, IReadOnlyList<DrawItem> Items)
{
    public bool OnScreen => View.Target == null;

    /// <summary>The names of the textures drawn, back to front.</summary>
    public IEnumerable<string> TextureNames => Items.Select(i => i.Texture.Name);
}

/// <summary>One screen frame: its single clear, the views drawn onto it by depth, and the interface pass.</summary>
public sealed record RecordedFrame(Color Clear, IReadOnlyList<RecordedView> Views, IReadOnlyList<GuiItem> Interface);
