using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;

namespace Precinct.Bench;

/// <summary>
/// Hands every call on to the real render device and, while asked to, keeps a copy of one screen frame as the
/// engine gave it: the screen's clear, each view with its quads and meshes, the interface. Only a handful of calls a
/// frame pass through it, so the engine's side of the timing carries it at no measurable cost.
/// </summary>
public sealed class DeviceTap(IRenderDevice inner) : IRenderDevice
{
    private TappedFrame? _taking;

    /// <summary>Copies the next screen frame the engine draws (pictures drawn along the way included).</summary>
    public void TakeNext() => _taking = new TappedFrame();

    /// <summary>The frame taken since <see cref="TakeNext"/>, once it has ended.</summary>
    public TappedFrame? Taken { get; private set; }

    public Texture CreatePicture(string name, int width, int height) => inner.CreatePicture(name, width, height);

    public void FreePicture(Texture picture) => inner.FreePicture(picture);

    public PixelImage? ReadPicture(Texture picture) => inner.ReadPicture(picture);

    public bool WritePicture(Texture picture, PixelImage image) => inner.WritePicture(picture, image);

    public void BeginScreen(Color clear)
    {
        if (_taking != null) _taking.Clear = clear;
        inner.BeginScreen(clear);
    }

    public void DrawView(in RenderView view, ReadOnlySpan<DrawItem> items)
    {
        if (_taking != null)
        {
            var copy = items.ToArray();
            // A mesh's arrays belong to its renderer and change next frame: keep our own.
            for (var i = 0; i < copy.Length; i++)
                if (copy[i].Mesh is { } m)
                    copy[i].Mesh = new MeshGeometry(m.Positions.ToArray(), m.TextureCoordinates.ToArray(), m.Triangles.ToArray());
            _taking.Views.Add((view, copy));
        }
        inner.DrawView(view, items);
    }

    public void DrawInterface(ReadOnlySpan<GuiItem> items)
    {
        if (_taking != null) _taking.Interface = items.ToArray();
        inner.DrawInterface(items);
    }

    public void EndScreen()
    {
        inner.EndScreen();
        if (_taking == null) return;
        Taken = _taking;
        _taking = null;
    }
}

/// <summary>One screen frame as the engine handed it to its device.</summary>
public sealed class TappedFrame
{
    public Color Clear { get; set; }
    public List<(RenderView View, DrawItem[] Items)> Views { get; } = new();
    public GuiItem[] Interface { get; set; } = [];
}
