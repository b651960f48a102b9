using System.Numerics;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;

namespace Precinct.Desktop.Hosting;

/// <summary>
/// Stands between the engine and the window's render device and holds each screen frame back instead of drawing it,
/// so the host can leave undrawn a frame that would look exactly like the one on screen: software GL spends whole
/// cores redrawing a still picture. Views into pictures go through at once (a photo is never held back), and count
/// as a change whenever they differ from the previous frame's. A held frame is drawn by <see cref="Present"/>.
/// Corners that moved less than <see cref="Tolerance"/> of a target pixel from the frame on screen count as unmoved:
/// rasterisers snap corners to a grid that fine (1/256 px in llvmpipe and the usual GPUs), and a rope at rest
/// trembles by a few 10,000ths of a pixel forever. Being measured against the frame on screen, slow drift still shows.
/// Recording reuses its buffers, so a frame allocates nothing once the largest frame has been seen.
/// </summary>
public sealed class FrameChangeDetector(IRenderDevice device) : IRenderDevice
{
    /// <summary>Largest move of a corner, in target pixels, that still counts as the same frame.</summary>
    public const float Tolerance = 1f / 256f;

    private FrameRecord _recording = new(), _latest = new(), _shown = new();
    private bool _fresh; // _latest has not been presented yet
    private bool _inScreen;
    private bool _dirty = true; // nothing is on screen yet
    private GameArea _area;
    private int _windowWidth, _windowHeight;

    public IRenderDevice Device { get; } = device;

    /// <summary>Whether the last finished screen frame differs from the last one presented (or none was presented yet).</summary>
    public bool Changed { get; private set; } = true;

    /// <summary>Where the next screen frame goes; a different window or game area is a different frame.</summary>
    public void SetSurface(GameArea area, int windowWidth, int windowHeight)
    {
        _area = area;
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
    }

    /// <summary>Makes the next frame count as changed whatever it holds (the window's pixels may have been lost).</summary>
    public void Invalidate() => _dirty = true;

    public Texture CreatePicture(string name, int width, int height)
    {
        _dirty = true;
        return Device.CreatePicture(name, width, height);
    }

    public void FreePicture(Texture picture)
    {
        _dirty = true;
        Device.FreePicture(picture);
    }

    public void BeginScreen(Color clear)
    {
        if (_inScreen)
        {
            // The last frame broke off (a fault while drawing it): what it recorded is not a frame.
            _recording.Reset();
            _dirty = true;
        }
        _inScreen = true;
        _recording.Begin(_area, _windowWidth, _windowHeight, clear);
    }

    public void DrawView(in RenderView view, ReadOnlySpan<DrawItem> items)
    {
        if (view.Target != null) Device.DrawView(view, items);
        else if (!_inScreen) return; // the device would not draw it either
        _recording.AddView(view, items);
    }

    public void DrawInterface(ReadOnlySpan<GuiItem> items)
    {
        if (_inScreen) _recording.AddInterface(items);
    }

    public void EndScreen()
    {
        if (!_inScreen) return;
        _inScreen = false;
        (_latest, _recording) = (_recording, _latest);
        _recording.Reset();
        _fresh = true;
        Changed = _dirty || !_latest.SameAs(_shown);
    }

    /// <summary>Draws the last finished screen frame through the device. Call where the device may draw on screen.</summary>
    public void Present()
    {
        if (_fresh)
        {
            (_shown, _latest) = (_latest, _shown);
            _fresh = false;
        }
        _dirty = false;
        Changed = false;
        _shown.Replay(Device);
    }

    /// <summary>
    /// One frame as it was handed over: the views (into pictures and onto the screen) in order, each with its quads,
    /// and the interface pass, in arrays kept from frame to frame. Textures are compared by their native side too,
    /// since a rescale swaps a texture's pixels behind the same texture.
    /// </summary>
    private sealed class FrameRecord
    {
        private RenderView[] _views = new RenderView[8];
        private int[] _viewStart = new int[8];
        private int[] _viewLength = new int[8];
        private DrawItem[] _items = new DrawItem[256];
        private object?[] _itemNatives = new object?[256];
        private GuiItem[] _gui = new GuiItem[64];
        private object?[] _guiNatives = new object?[64];
        private int _viewCount, _itemCount, _guiCount;
        private bool _hasScreen, _hasInterface, _accumulates;
        private GameArea _area;
        private int _windowWidth, _windowHeight;
        private Color _clear;

        public void Reset()
        {
            // Texture references are let go, so a freed picture is not kept alive by the last frame that drew it.
            Array.Clear(_items, 0, _itemCount);
            Array.Clear(_itemNatives, 0, _itemCount);
            Array.Clear(_gui, 0, _guiCount);
            Array.Clear(_guiNatives, 0, _guiCount);
            Array.Clear(_views, 0, _viewCount);
            _viewCount = _itemCount = _guiCount = 0;
            _hasScreen = _hasInterface = _accumulates = false;
        }

        public void Begin(GameArea area, int windowWidth, int windowHeight, Color clear)
        {
            _hasScreen = true;
            _area = area;
            _windowWidth = windowWidth;
            _windowHeight = windowHeight;
            _clear = clear;
        }

        public void AddView(in RenderView view, ReadOnlySpan<DrawItem> items)
        {
            // A picture drawn into without a clear keeps what was there: the same quads give a different picture.
            if (view.Target != null && !view.Clear) _accumulates = true;
            Grow(ref _views, _viewCount + 1);
            Grow(ref _viewStart, _viewCount + 1);
            Grow(ref _viewLength, _viewCount + 1);
            _views[_viewCount] = view;
            _viewStart[_viewCount] = _itemCount;
            _viewLength[_viewCount] = items.Length;
            _viewCount++;
            Grow(ref _items, _itemCount + items.Length);
            Grow(ref _itemNatives, _itemCount + items.Length);
            items.CopyTo(_items.AsSpan(_itemCount));
            for (var i = 0; i < items.Length; i++) _itemNatives[_itemCount + i] = items[i].Texture?.Native;
            _itemCount += items.Length;
        }

        public void AddInterface(ReadOnlySpan<GuiItem> items)
        {
            _hasInterface = true;
            Grow(ref _gui, _guiCount + items.Length);
            Grow(ref _guiNatives, _guiCount + items.Length);
            items.CopyTo(_gui.AsSpan(_guiCount));
            for (var i = 0; i < items.Length; i++) _guiNatives[_guiCount + i] = items[i].IsText ? null : items[i].Quad.Texture?.Native;
            _guiCount += items.Length;
        }

        public bool SameAs(FrameRecord other)
        {
            if (_accumulates || other._accumulates) return false;
            if (_hasScreen != other._hasScreen || _hasInterface != other._hasInterface) return false;
            if (_area != other._area || _windowWidth != other._windowWidth || _windowHeight != other._windowHeight || !_clear.Equals(other._clear))
                return false;
            if (_viewCount != other._viewCount || _itemCount != other._itemCount || _guiCount != other._guiCount) return false;
            for (var v = 0; v < _viewCount; v++)
            {
                ref readonly var view = ref _views[v];
                if (_viewLength[v] != other._viewLength[v] || !view.Equals(other._views[v])) return false;
                // The tolerance in world units: the finer of the view's two pixel sizes.
                var tolerance = Tolerance * MathF.Min(MathF.Abs(view.WorldWidth) / Math.Max(1, view.Width), MathF.Abs(view.WorldHeight) / Math.Max(1, view.Height));
                for (int i = _viewStart[v], end = i + _viewLength[v]; i < end; i++)
                    if (!ReferenceEquals(_itemNatives[i], other._itemNatives[i]) || !Same(_items[i], other._items[i], tolerance)) return false;
            }
            for (var i = 0; i < _guiCount; i++)
                if (!ReferenceEquals(_guiNatives[i], other._guiNatives[i]) || !Same(_gui[i], other._gui[i])) return false;
            return true;
        }

        public void Replay(IRenderDevice device)
        {
            if (!_hasScreen) return;
            device.BeginScreen(_clear);
            for (var i = 0; i < _viewCount; i++)
                if (_views[i].Target == null)
                    device.DrawView(_views[i], new ReadOnlySpan<DrawItem>(_items, _viewStart[i], _viewLength[i]));
            if (_hasInterface) device.DrawInterface(new ReadOnlySpan<GuiItem>(_gui, 0, _guiCount));
            device.EndScreen();
        }

        // Field by field: the structs' own Equals would box.
        private static bool Same(in DrawItem a, in DrawItem b, float tolerance) =>
            ReferenceEquals(a.Texture, b.Texture) && a.Uv.Equals(b.Uv) && a.Color.Equals(b.Color) && a.Clip == b.Clip &&
            Near(a.P0, b.P0, tolerance) && Near(a.P1, b.P1, tolerance) && Near(a.P2, b.P2, tolerance) && Near(a.P3, b.P3, tolerance);

        // Interface items are in screen pixels already.
        private static bool Same(in GuiItem a, in GuiItem b) =>
            string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.TextMin.Equals(b.TextMin) && a.TextMax.Equals(b.TextMax) &&
            a.FontSizePixels.Equals(b.FontSizePixels) && a.TextColor.Equals(b.TextColor) && a.Alignment == b.Alignment &&
            Same(a.Quad, b.Quad, Tolerance);

        // False for NaN, which never looks like anything on screen.
        private static bool Near(Vector2 a, Vector2 b, float tolerance) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;

        private static void Grow<T>(ref T[] array, int needed)
        {
            if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
