using System.Numerics;
using System.Text;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;

namespace Precinct.Desktop.Hosting;

/// <summary>
/// Stands between the engine and the window's render device and holds each screen frame back instead of drawing it,
/// so the host can leave undrawn a frame that would look exactly like the one on screen, and draw again only the parts
/// of one that changed: software GL spends whole cores redrawing a picture of which a hundred pixels moved. Views into
/// pictures go through at once (a photo is never held back), and count as a change whenever they differ from the
/// previous frame's; the screen's items showing such a picture change with it. A held frame is drawn by
/// <see cref="Present"/>: whole, or, where the device keeps a copy of the last frame (<see cref="IKeptScreen"/>),
/// only inside <see cref="Regions"/>, over that copy.
/// Corners that moved less than <see cref="Tolerance"/> of a target pixel from the frame on screen count as unmoved:
/// rasterisers snap corners to a grid that fine (1/256 px in llvmpipe and the usual GPUs), and a rope at rest
/// trembles by a few 10,000ths of a pixel forever. Being measured against the frame on screen, slow drift still shows.
/// Recording reuses its buffers, so a frame allocates nothing once the largest frame has been seen.
/// </summary>
public sealed class FrameChangeDetector : IRenderDevice
{
    /// <summary>Largest move of a corner, in target pixels, that still counts as the same frame.</summary>
    public const float Tolerance = 1f / 256f;

    /// <summary>Largest move, in target pixels, that <see cref="OnlySlowMoves"/> still calls slow.</summary>
    public const float SlowMove = 1f;

    /// <summary>
    /// Frames in a row a slowly moving item may be left where it is on screen: all such items step together on every
    /// fourth frame, a quarter of the display's rate, so that they share the frames drawn for them.
    /// </summary>
    public const int MaxHeldFrames = 3;

    private FrameRecord _recording = new(), _latest = new(), _shown = new();
    private readonly ChangedRegions _regions = new();
    private readonly IKeptScreen? _kept;
    private bool _fresh; // _latest has not been presented yet
    private bool _inScreen;
    private bool _dirty = true; // nothing is on screen yet
    private bool _presentedBefore;
    private long _frameNumber;
    private GameArea _area;
    private int _windowWidth, _windowHeight;

    public FrameChangeDetector(IRenderDevice device)
    {
        Device = device;
        _kept = device as IKeptScreen;
        _regions.TilesFromTop = _kept?.CopyRowsTopFirst ?? false;
    }

    public IRenderDevice Device { get; }

    /// <summary>Whether the last finished screen frame differs from the last one presented (or none was presented yet).</summary>
    public bool Changed { get; private set; } = true;

    /// <summary>
    /// Whether all the last frame changed is corners (and mesh points) that moved less than <see cref="SlowMove"/> of
    /// a pixel from the frame on screen: nothing appeared, went, or changed its picture, colour or order.
    /// </summary>
    public bool OnlySlowMoves { get; private set; }

    /// <summary>Where the last finished screen frame differs from the last one presented, in window pixels.</summary>
    public ChangedRegions Regions => _regions;

    /// <summary>
    /// Whether a screen item that moved less than <see cref="SlowMove"/> of a pixel from the frame on screen is kept
    /// where it is on screen, in the frame presented too, but on every (<see cref="MaxHeldFrames"/> + 1)th frame: a
    /// frame drawn for something else then leaves it alone. Off while the player drags or pans, which are never held back.
    /// </summary>
    public bool HoldsSlowItems { get; set; }

    /// <summary>Whether the last <see cref="Present()"/> drew into the device's kept copy (else straight onto the window).</summary>
    public bool PresentedThroughCopy { get; private set; }

    /// <summary>Whether <see cref="Present"/> may draw only the changed regions over the device's kept copy.</summary>
    public bool DrawsChangesOnly { get; set; } = true;

    /// <summary>
    /// Whether each finished frame notes why it differs (<see cref="Explanation"/>): what a maintainer reads to find
    /// what keeps a place redrawing. Off, it costs a test per changed item.
    /// </summary>
    public bool Explains
    {
        get => _why != null;
        set => _why = value ? _why ?? new StringBuilder() : null;
    }

    /// <summary>With <see cref="Explains"/>, why the last finished frame differs from the one presented: each changed
    /// item by its picture's name, and what about it changed.</summary>
    public string Explanation => _why?.ToString() ?? "";

    private StringBuilder? _why;

    /// <summary>Where the next screen frame goes; a different window or game area is a different frame.</summary>
    public void SetSurface(GameArea area, int windowWidth, int windowHeight)
    {
        _area = area;
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
    }

    /// <summary>Makes the next frame count as changed whatever it holds (the window's pixels may have been lost).</summary>
    public void Invalidate()
    {
        _dirty = true;
        _kept?.DropCopy();
    }

    public Texture CreatePicture(string name, int width, int height)
    {
        _dirty = true;
        return Device.CreatePicture(name, width, height);
    }

    public PixelImage? ReadPicture(Texture picture) => Device.ReadPicture(picture);

    public bool WritePicture(Texture picture, PixelImage image)
    {
        _dirty = true;
        return Device.WritePicture(picture, image);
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
        _recording.Begin(_area, _windowWidth, _windowHeight, clear, ++_frameNumber);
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
        _regions.Reset(_latest.WindowWidth, _latest.WindowHeight, _latest.Area);
        _why?.Clear();
        if (_dirty)
        {
            _why?.Append("whole: the window may have lost its pixels, or a picture was made or freed");
            _regions.SetWhole();
            Changed = true;
            OnlySlowMoves = false;
            return;
        }
        Changed = _latest.Compare(_shown, _regions, out var slow, HoldsSlowItems, _why);
        if (_why != null && _regions.Whole && Changed) _why.Insert(0, "whole; ");
        OnlySlowMoves = Changed && slow;
    }

    /// <summary>
    /// Draws the last finished screen frame through the device: only its changed regions over the device's kept
    /// copy where it keeps one that holds the frame on screen, else whole. Call where the device may draw on screen.
    /// </summary>
    public void Present() => Present(wholeFrame: false);

    /// <summary>As <see cref="Present()"/>; with <paramref name="wholeFrame"/> drawn whole onto the window whatever changed.</summary>
    public void Present(bool wholeFrame)
    {
        if (_fresh)
        {
            (_shown, _latest) = (_latest, _shown);
            _fresh = false;
        }
        else _regions.Reset(_shown.WindowWidth, _shown.WindowHeight, _shown.Area); // presented again: nothing changed since
        _dirty = false;
        Changed = false;
        OnlySlowMoves = false;
        // The first frame goes straight onto the window, as it always did: the copy is made with the next one.
        var first = !_presentedBefore;
        _presentedBefore = true;
        if (_kept == null || wholeFrame || first || !DrawsChangesOnly || !_shown.HasScreen || _shown.Area.IsEmpty ||
            !_kept.BeginCopy(_shown.WindowWidth, _shown.WindowHeight))
        {
            _kept?.DropCopy();
            PresentedThroughCopy = false;
            _shown.Replay(Device);
            return;
        }
        PresentedThroughCopy = true;
        var drawn = false;
        try
        {
            // A change over most of the window (a pan, a fade) is drawn whole, into the copy all the same: the software
            // rasteriser rounds a blend into the window and into a texture differently, by a level here and there,
            // and a frame drawn partly must match the same frame drawn whole.
            if (!_kept.CopyWasKept || _regions.Whole) _shown.Replay(Device);
            else
                foreach (var region in _regions.Rects)
                {
                    _kept.DrawOnlyIn(region);
                    _shown.Replay(Device, region);
                }
            drawn = true;
        }
        finally
        {
            _kept.DrawOnlyIn(null);
            _kept.EndCopy();
            if (!drawn)
            {
                // A fault broke the frame off: the copy holds part of it, and the next frame is drawn whole.
                _kept.DropCopy();
                _dirty = true;
            }
        }
    }

    /// <summary>
    /// Draws the frame last presented whole onto the device's present target, the kept copy left as it is: what a
    /// partly drawn frame is checked against.
    /// </summary>
    public void RedrawWhole() => _shown.Replay(Device);

    /// <summary>
    /// One frame as it was handed over: the views (into pictures and onto the screen) in order, each with its quads,
    /// and the interface pass, in arrays kept from frame to frame, with where each screen item lands in the window.
    /// Textures are compared by their native side too, since a rescale swaps a texture's pixels behind the same
    /// texture. A mesh's points are copied: the renderer deforms them in place next frame.
    /// </summary>
    private sealed class FrameRecord
    {
        private const int MaxChangedPictures = 16;

        private RenderView[] _views = new RenderView[8];
        private int[] _viewStart = new int[8];
        private int[] _viewLength = new int[8];
        private DrawItem[] _items = new DrawItem[256];
        private object?[] _itemNatives = new object?[256];
        private PixelRect[] _itemPlaces = new PixelRect[256];
        private int[] _meshStart = new int[256];
        private Vector2[]?[] _heldMeshes = new Vector2[]?[256]; // a held mesh's points as on screen, drawn in place of its own
        private long _frame;
        private bool _holds;
        private Vector2[] _meshPoints = new Vector2[1024];
        private GuiItem[] _gui = new GuiItem[64];
        private object?[] _guiNatives = new object?[64];
        private PixelRect[] _guiPlaces = new PixelRect[64];
        private DrawItem[] _pickedItems = new DrawItem[256];
        private GuiItem[] _pickedGui = new GuiItem[64];
        private readonly Texture?[] _changedPictures = new Texture?[MaxChangedPictures];
        private int _changedPictureCount;
        private int _viewCount, _itemCount, _guiCount, _meshPointCount;
        private StringBuilder? _why; // the frame being compared notes why here
        private bool _hasScreen, _hasInterface;
        private GameArea _area;
        private int _windowWidth, _windowHeight;
        private Color _clear;

        public bool HasScreen => _hasScreen;
        public GameArea Area => _area;
        public int WindowWidth => _windowWidth;
        public int WindowHeight => _windowHeight;

        public void Reset()
        {
            // Texture references are let go, so a freed picture is not kept alive by the last frame that drew it.
            Array.Clear(_items, 0, _itemCount);
            Array.Clear(_itemNatives, 0, _itemCount);
            Array.Clear(_gui, 0, _guiCount);
            Array.Clear(_guiNatives, 0, _guiCount);
            Array.Clear(_views, 0, _viewCount);
            _viewCount = _itemCount = _guiCount = _meshPointCount = 0;
            _hasScreen = _hasInterface = false;
        }

        public void Begin(GameArea area, int windowWidth, int windowHeight, Color clear, long frame)
        {
            _hasScreen = true;
            _frame = frame;
            _area = area;
            _windowWidth = windowWidth;
            _windowHeight = windowHeight;
            _clear = clear;
        }

        public void AddView(in RenderView view, ReadOnlySpan<DrawItem> items)
        {
            Grow(ref _views, _viewCount + 1);
            Grow(ref _viewStart, _viewCount + 1);
            Grow(ref _viewLength, _viewCount + 1);
            _views[_viewCount] = view;
            _viewStart[_viewCount] = _itemCount;
            _viewLength[_viewCount] = items.Length;
            _viewCount++;
            var needed = _itemCount + items.Length;
            Grow(ref _items, needed);
            Grow(ref _itemNatives, needed);
            Grow(ref _itemPlaces, needed);
            Grow(ref _meshStart, needed + 1);
            items.CopyTo(_items.AsSpan(_itemCount));
            var onScreen = view.Target == null;
            for (var i = 0; i < items.Length; i++)
            {
                ref readonly var item = ref items[i];
                var at = _itemCount + i;
                _itemNatives[at] = item.Texture?.Native;
                _meshStart[at] = _meshPointCount;
                if (item.Mesh is { } mesh)
                {
                    Grow(ref _meshPoints, _meshPointCount + mesh.Positions.Length);
                    mesh.Positions.CopyTo(_meshPoints.AsSpan(_meshPointCount));
                    _meshPointCount += mesh.Positions.Length;
                }
                _itemPlaces[at] = onScreen ? Place(view, item, at) : default;
            }
            _itemCount = needed;
            _meshStart[_itemCount] = _meshPointCount;
        }

        public void AddInterface(ReadOnlySpan<GuiItem> items)
        {
            _hasInterface = true;
            Grow(ref _gui, _guiCount + items.Length);
            Grow(ref _guiNatives, _guiCount + items.Length);
            Grow(ref _guiPlaces, _guiCount + items.Length);
            items.CopyTo(_gui.AsSpan(_guiCount));
            for (var i = 0; i < items.Length; i++)
            {
                _guiNatives[_guiCount + i] = items[i].IsText ? null : items[i].Quad.Texture?.Native;
                _guiPlaces[_guiCount + i] = Place(items[i]);
            }
            _guiCount += items.Length;
        }

        /// <summary>
        /// Where a screen item can touch the window: its corners (or mesh points) taken through the view to window
        /// pixels, grown to whole pixels and one more for the rasteriser's edge rules, and cut to its mask.
        /// </summary>
        private PixelRect Place(in RenderView view, in DrawItem item, int at)
        {
            Vector2 min, max;
            if (item.Mesh != null)
            {
                var points = _meshPoints.AsSpan(_meshStart[at], _meshPointCount - _meshStart[at]);
                if (points.IsEmpty) return default;
                min = max = points[0];
                foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            }
            else
            {
                min = Vector2.Min(Vector2.Min(item.P0, item.P1), Vector2.Min(item.P2, item.P3));
                max = Vector2.Max(Vector2.Max(item.P0, item.P1), Vector2.Max(item.P2, item.P3));
            }
            if (item.Clip is { } clip)
            {
                min = Vector2.Max(min, new Vector2(clip.Min.X, clip.Min.Y));
                max = Vector2.Min(max, new Vector2(clip.Max.X, clip.Max.Y));
                if (max.X < min.X || max.Y < min.Y) return default;
            }
            var sx = _area.Width / view.WorldWidth;
            var sy = _area.Height / view.WorldHeight;
            return ToPixels(_area.X + (min.X - view.Left) * sx, _area.X + (max.X - view.Left) * sx,
                _area.Y + (view.Top - max.Y) * sy, _area.Y + (view.Top - min.Y) * sy);
        }

        private PixelRect Place(in GuiItem item)
        {
            var bottom = _area.Y + _area.Height;
            if (item.IsText)
            {
                // The text is measured only as it is drawn, and may run past its box: the whole width of its rows.
                var size = Math.Max(0, item.FontSizePixels);
                var middle = (item.TextMin.Y + item.TextMax.Y) * 0.5f;
                var low = MathF.Min(item.TextMin.Y, middle - size);
                var high = MathF.Max(item.TextMax.Y, middle + size);
                return ToPixels(_area.X, _area.X + _area.Width, bottom - high, bottom - low);
            }
            var q = item.Quad;
            var min = Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3));
            var max = Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3));
            return ToPixels(_area.X + min.X, _area.X + max.X, bottom - max.Y, bottom - min.Y);
        }

        private PixelRect ToPixels(float left, float right, float top, float bottom)
        {
            var whole = PixelRect.FromGameArea(_area);
            // Not a number or far off: somewhere, so everywhere.
            if (!(left <= right && top <= bottom) || !float.IsFinite(left + right + top + bottom)) return whole;
            const float far = 1 << 24;
            left = Math.Clamp(left, -far, far); right = Math.Clamp(right, -far, far);
            top = Math.Clamp(top, -far, far); bottom = Math.Clamp(bottom, -far, far);
            return new PixelRect((int)MathF.Floor(left) - 1, (int)MathF.Floor(top) - 1, (int)MathF.Ceiling(right) + 1, (int)MathF.Ceiling(bottom) + 1)
                .Intersect(whole);
        }

        /// <summary>
        /// Whether this frame looks different from <paramref name="shown"/>; where it does goes into
        /// <paramref name="regions"/> (the old places of what changed and the new). <paramref name="slow"/>: every change
        /// is a move below <see cref="SlowMove"/> of a pixel.
        /// </summary>
        public bool Compare(FrameRecord shown, ChangedRegions regions, out bool slow, bool holds, StringBuilder? why = null)
        {
            slow = false;
            _holds = holds;
            _why = why;
            if (_hasScreen != shown._hasScreen || _hasInterface != shown._hasInterface || _area != shown._area ||
                _windowWidth != shown._windowWidth || _windowHeight != shown._windowHeight || !_clear.Equals(shown._clear) ||
                !SameScreenViews(shown))
            {
                why?.Append("a camera, the window, the game area or the clear colour changed");
                regions.SetWhole();
                return true;
            }
            var changed = ComparePictures(shown);
            if (why != null)
                for (var i = 0; i < _changedPictureCount; i++) why.Append("picture drawn anew: ").Append(_changedPictures[i]!.Name).Append("; ");
            if (_changedPictureCount == MaxChangedPictures)
            {
                why?.Append("too many pictures drawn anew");
                regions.SetWhole();
                return true;
            }
            slow = !changed;
            var maxMove = 0f;
            for (int v = 0, w = 0; v < _viewCount; v++)
            {
                if (_views[v].Target != null) continue;
                while (shown._views[w].Target != null) w++;
                ref readonly var view = ref _views[v];
                var pixel = MathF.Min(MathF.Abs(view.WorldWidth) / Math.Max(1, _area.Width), MathF.Abs(view.WorldHeight) / Math.Max(1, _area.Height));
                changed |= CompareRuns(shown, _viewStart[v], _viewLength[v], shown._viewStart[w], shown._viewLength[w], pixel, regions,
                    ref slow, ref maxMove, gui: false);
                w++;
            }
            changed |= CompareRuns(shown, 0, _guiCount, 0, shown._guiCount, 1f, regions, ref slow, ref maxMove, gui: true);
            slow &= changed && maxMove < SlowMove;
            return changed;
        }

        private bool SameScreenViews(FrameRecord shown)
        {
            int v = 0, w = 0;
            while (true)
            {
                while (v < _viewCount && _views[v].Target != null) v++;
                while (w < shown._viewCount && shown._views[w].Target != null) w++;
                if (v == _viewCount || w == shown._viewCount) return v == _viewCount && w == shown._viewCount;
                // A camera that moved moves everything it shows: that is the whole frame.
                if (!_views[v].Equals(shown._views[w])) return false;
                v++;
                w++;
            }
        }

        /// <summary>Notes the pictures drawn differently from the frame on screen; true when there is any.</summary>
        private bool ComparePictures(FrameRecord shown)
        {
            _changedPictureCount = 0;
            int v = 0, w = 0;
            while (true)
            {
                while (v < _viewCount && _views[v].Target == null) v++;
                while (w < shown._viewCount && shown._views[w].Target == null) w++;
                if (v == _viewCount && w == shown._viewCount) break;
                if (v == _viewCount || w == shown._viewCount)
                {
                    // Pictures drawn here and not there or the other way round.
                    for (; v < _viewCount; v++) if (_views[v].Target is { } t) NoteChangedPicture(t);
                    for (; w < shown._viewCount; w++) if (shown._views[w].Target is { } t) NoteChangedPicture(t);
                    break;
                }
                if (!SamePicture(shown, v, w))
                {
                    NoteChangedPicture(_views[v].Target!);
                    NoteChangedPicture(shown._views[w].Target!);
                }
                v++;
                w++;
            }
            return _changedPictureCount > 0;
        }

        private bool SamePicture(FrameRecord shown, int v, int w)
        {
            ref readonly var view = ref _views[v];
            // A picture drawn into without a clear keeps what was there: the same quads give a different picture.
            if (!view.Clear || _viewLength[v] != shown._viewLength[w] || !view.Equals(shown._views[w])) return false;
            // Exactly: a picture is drawn every frame, and a screen showing it must show what it holds now.
            for (int i = _viewStart[v], j = shown._viewStart[w], end = i + _viewLength[v]; i < end; i++, j++)
                if (!SameItem(i, shown, j, 0, out _)) return false;
            return true;
        }

        private void NoteChangedPicture(Texture picture)
        {
            for (var i = 0; i < _changedPictureCount; i++) if (ReferenceEquals(_changedPictures[i], picture)) return;
            if (_changedPictureCount < MaxChangedPictures) _changedPictures[_changedPictureCount++] = picture;
        }

        private bool ShowsChangedPicture(Texture? texture)
        {
            for (var i = 0; i < _changedPictureCount; i++) if (ReferenceEquals(_changedPictures[i], texture)) return true;
            return false;
        }

        /// <summary>
        /// Compares a run of items with the run shown: what both begin and end with alike is left alone, and in
        /// between the two runs are walked side by side, an item paired with the shown one of the same picture; where
        /// the pictures part, the walk looks a few items ahead for where they meet again, and what lies before that on
        /// one side appeared (its new place is drawn again) or went (its old place). A pair that is not exactly the same
        /// gives both places. A pixel outside all those places is covered by the same items in the same order in both
        /// frames, as the pairing keeps the order, so it cannot have changed; a blink or a puff is then its own few
        /// places, not everything drawn after it. An item that moved by less than the tolerance is no change (true only
        /// beyond it), but is drawn again all the same when the frame is presented: the kept copy must hold exactly the
        /// frame that a whole redraw would draw.
        /// </summary>
        private bool CompareRuns(FrameRecord shown, int start, int length, int shownStart, int shownLength, float pixel,
            ChangedRegions regions, ref bool slow, ref float maxMove, bool gui)
        {
            var tolerance = Tolerance * pixel;
            var common = Math.Min(length, shownLength);
            var head = 0;
            while (head < common && Same(gui, start + head, shown, shownStart + head, 0, out _)) head++;
            if (head == length && head == shownLength) return false;
            var tail = 0;
            while (tail < common - head && Same(gui, start + length - 1 - tail, shown, shownStart + shownLength - 1 - tail, 0, out _)) tail++;
            var places = gui ? _guiPlaces : _itemPlaces;
            var shownPlaces = gui ? shown._guiPlaces : shown._itemPlaces;
            var changed = false;
            int i = start + head, end = start + length - tail, j = shownStart + head, shownEnd = shownStart + shownLength - tail;
            while (i < end || j < shownEnd)
            {
                if (i < end && j < shownEnd && Alike(gui, i, shown, j))
                {
                    if (!Same(gui, i, shown, j, 0, out var moved))
                    {
                        if (_holds && moved >= 0 && moved < SlowMove * pixel && _frame % (MaxHeldFrames + 1) != 0 && !(gui && _gui[i].IsText))
                        {
                            Hold(gui, i, shown, j);
                            i++;
                            j++;
                            continue;
                        }
                        if (moved < 0 || moved > tolerance)
                        {
                            changed = true;
                            if (moved < 0) slow = false;
                            else maxMove = MathF.Max(maxMove, moved / pixel);
                            if (_why != null) Explain(gui, i, shown, j, moved / pixel, places[i]);
                        }
                        else _why?.Append(Name(gui, i)).Append(" drifted (drawn again) ").Append(places[i]).Append("; ");
                        regions.Add(places[i]);
                        regions.Add(shownPlaces[j]);
                    }
                    i++;
                    j++;
                    continue;
                }
                changed = true;
                slow = false;
                // Where do the two meet again: after a few new items (they appeared), or a few shown ones (they went)?
                int appeared = 0, went = 0;
                for (var k = 1; k <= Lookahead && appeared == 0 && went == 0; k++)
                {
                    if (i + k < end && j < shownEnd && Alike(gui, i + k, shown, j)) appeared = k;
                    else if (j + k < shownEnd && i < end && Alike(gui, i, shown, j + k)) went = k;
                }
                if (appeared == 0 && went == 0 && i < end && j < shownEnd)
                {
                    // Nowhere near: this item took another picture (or its neighbours are all new).
                    if (_why != null) Explain(gui, i, shown, j, -1, places[i]);
                    regions.Add(places[i++]);
                    regions.Add(shownPlaces[j++]);
                    continue;
                }
                if (appeared == 0 && went == 0)
                {
                    // One side has run out: the rest of the other appeared or went.
                    appeared = end - i;
                    went = shownEnd - j;
                }
                for (var k = 0; k < appeared; k++, i++)
                {
                    _why?.Append(Name(gui, i)).Append(" appeared ").Append(places[i]).Append("; ");
                    regions.Add(places[i]);
                }
                for (var k = 0; k < went; k++, j++)
                {
                    _why?.Append(shown.Name(gui, j)).Append(" went ").Append(shownPlaces[j]).Append("; ");
                    regions.Add(shownPlaces[j]);
                }
            }
            return changed;
        }

        /// <summary>
        /// Puts item <paramref name="i"/> back as the shown frame's item <paramref name="j"/> draws it (the two differ
        /// only in their corners or points): it is no change, and this frame draws it as on screen. A mesh is drawn from
        /// a copy of those points, as its own are deformed in place.
        /// </summary>
        private void Hold(bool gui, int i, FrameRecord shown, int j)
        {
            _why?.Append(Name(gui, i)).Append(" held; ");
            if (gui)
            {
                _gui[i] = shown._gui[j];
                _guiPlaces[i] = shown._guiPlaces[j];
                return;
            }
            var mesh = _items[i].Mesh;
            _items[i] = shown._items[j];
            _itemPlaces[i] = shown._itemPlaces[j];
            if (mesh is not { } own) return;
            var start = _meshStart[i];
            var length = _meshStart[i + 1] - start;
            var points = shown._meshPoints.AsSpan(shown._meshStart[j], length);
            points.CopyTo(_meshPoints.AsSpan(start, length));
            Grow(ref _heldMeshes, _itemCount);
            var held = _heldMeshes[i];
            if (held == null || held.Length != length) _heldMeshes[i] = held = new Vector2[length];
            points.CopyTo(held);
            _items[i].Mesh = own with { Positions = held };
        }

        /// <summary>Items the walk looks ahead for where the two runs meet again.</summary>
        private const int Lookahead = 8;

        // Whether the two are drawn from the same picture (their places and colours may differ): the walk pairs them.
        private bool Alike(bool gui, int i, FrameRecord shown, int j)
        {
            if (gui)
            {
                ref readonly var a = ref _gui[i];
                ref readonly var b = ref shown._gui[j];
                return a.IsText == b.IsText && ReferenceEquals(a.Quad.Texture, b.Quad.Texture);
            }
            return ReferenceEquals(_items[i].Texture, shown._items[j].Texture) && (_items[i].Mesh == null) == (shown._items[j].Mesh == null);
        }

        private string Name(bool gui, int i) =>
            gui ? _gui[i].IsText ? $"text \"{_gui[i].Text}\"" : _gui[i].Quad.Texture?.Name ?? "?" : _items[i].Texture?.Name ?? "?";

        private void Explain(bool gui, int i, FrameRecord shown, int j, float movedPixels, in PixelRect place)
        {
            var why = _why!;
            why.Append(Name(gui, i)).Append(' ');
            var a = gui ? _gui[i].Quad : _items[i];
            var b = gui ? shown._gui[j].Quad : shown._items[j];
            if (movedPixels >= 0) why.Append("moved ").Append(movedPixels.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture)).Append(" px");
            else if (gui && !string.Equals(_gui[i].Text, shown._gui[j].Text, StringComparison.Ordinal)) why.Append("text");
            else if (!ReferenceEquals(a.Texture, b.Texture) || !a.Uv.Equals(b.Uv) || !ReferenceEquals(gui ? _guiNatives[i] : _itemNatives[i], gui ? shown._guiNatives[j] : shown._itemNatives[j]))
                why.Append("picture (was ").Append(b.Texture?.Name ?? "?").Append(')');
            else if (!a.Color.Equals(b.Color)) why.Append("colour ").Append(b.Color).Append(" -> ").Append(a.Color);
            else if (a.Clip != b.Clip) why.Append("mask");
            else if (_changedPictureCount > 0 && ShowsChangedPicture(a.Texture)) why.Append("shows a picture drawn anew");
            else why.Append("mesh or text layout");
            why.Append(' ').Append(place).Append("; ");
        }

        private bool Same(bool gui, int i, FrameRecord shown, int j, float tolerance, out float moved) =>
            gui ? SameGui(i, shown, j, tolerance, out moved) : SameItem(i, shown, j, tolerance, out moved);

        /// <summary>
        /// Whether item <paramref name="i"/> looks as the shown frame's item <paramref name="j"/>; when not,
        /// <paramref name="moved"/> is how far its farthest point moved (world units), or -1 when more than points changed.
        /// </summary>
        private bool SameItem(int i, FrameRecord shown, int j, float tolerance, out float moved)
        {
            ref readonly var a = ref _items[i];
            ref readonly var b = ref shown._items[j];
            moved = -1;
            if (!ReferenceEquals(_itemNatives[i], shown._itemNatives[j]) || !ReferenceEquals(a.Texture, b.Texture) || !a.Uv.Equals(b.Uv) ||
                !a.Color.Equals(b.Color) || a.Clip != b.Clip || (a.Mesh == null) != (b.Mesh == null) ||
                (_changedPictureCount > 0 && ShowsChangedPicture(a.Texture)))
                return false;
            if (a.Mesh is { } mesh)
            {
                var other = b.Mesh!.Value;
                if (!ReferenceEquals(mesh.TextureCoordinates, other.TextureCoordinates) || !ReferenceEquals(mesh.Triangles, other.Triangles)) return false;
                var points = _meshPoints.AsSpan(_meshStart[i], _meshStart[i + 1] - _meshStart[i]);
                var shownPoints = shown._meshPoints.AsSpan(shown._meshStart[j], shown._meshStart[j + 1] - shown._meshStart[j]);
                if (points.Length != shownPoints.Length) return false;
                moved = 0;
                for (var k = 0; k < points.Length; k++) moved = MathF.Max(moved, Distance(points[k], shownPoints[k]));
                return moved <= tolerance;
            }
            moved = MathF.Max(MathF.Max(Distance(a.P0, b.P0), Distance(a.P1, b.P1)), MathF.Max(Distance(a.P2, b.P2), Distance(a.P3, b.P3)));
            return moved <= tolerance;
        }

        // Interface items are in screen pixels already.
        private bool SameGui(int i, FrameRecord shown, int j, float tolerance, out float moved)
        {
            ref readonly var a = ref _gui[i];
            ref readonly var b = ref shown._gui[j];
            moved = -1;
            if (!ReferenceEquals(_guiNatives[i], shown._guiNatives[j]) || !string.Equals(a.Text, b.Text, StringComparison.Ordinal) ||
                !a.TextMin.Equals(b.TextMin) || !a.TextMax.Equals(b.TextMax) || !a.FontSizePixels.Equals(b.FontSizePixels) ||
                !a.TextColor.Equals(b.TextColor) || a.Alignment != b.Alignment)
                return false;
            var p = a.Quad;
            var q = b.Quad;
            if (!ReferenceEquals(p.Texture, q.Texture) || !p.Uv.Equals(q.Uv) || !p.Color.Equals(q.Color) || p.Clip != q.Clip ||
                (_changedPictureCount > 0 && !a.IsText && ShowsChangedPicture(p.Texture)))
                return false;
            moved = MathF.Max(MathF.Max(Distance(p.P0, q.P0), Distance(p.P1, q.P1)), MathF.Max(Distance(p.P2, q.P2), Distance(p.P3, q.P3)));
            return moved <= tolerance;
        }

        // The larger of the two axes' moves; NaN never looks like anything on screen, so it is infinitely far.
        private static float Distance(Vector2 a, Vector2 b)
        {
            var d = MathF.Max(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
            return float.IsNaN(d) ? float.PositiveInfinity : d;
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

        /// <summary>Replays only what can touch <paramref name="region"/>, in the same order.</summary>
        public void Replay(IRenderDevice device, PixelRect region)
        {
            if (!_hasScreen) return;
            device.BeginScreen(_clear);
            for (var v = 0; v < _viewCount; v++)
            {
                if (_views[v].Target != null) continue;
                Grow(ref _pickedItems, _viewLength[v]);
                var n = 0;
                for (int i = _viewStart[v], end = i + _viewLength[v]; i < end; i++)
                    if (_itemPlaces[i].Overlaps(region)) _pickedItems[n++] = _items[i];
                device.DrawView(_views[v], new ReadOnlySpan<DrawItem>(_pickedItems, 0, n));
                Array.Clear(_pickedItems, 0, n);
            }
            if (_hasInterface)
            {
                Grow(ref _pickedGui, _guiCount);
                var n = 0;
                for (var i = 0; i < _guiCount; i++)
                    if (_guiPlaces[i].Overlaps(region)) _pickedGui[n++] = _gui[i];
                device.DrawInterface(new ReadOnlySpan<GuiItem>(_pickedGui, 0, n));
                Array.Clear(_pickedGui, 0, n);
            }
            device.EndScreen();
        }

        private static void Grow<T>(ref T[] array, int needed)
        {
            if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}

/// <summary>
/// A device that can keep a copy of the window's last frame and draw the next one over it in a few rectangles: the
/// window's own buffers hold nothing dependable once shown.
/// </summary>
public interface IKeptScreen
{
    /// <summary>
    /// Sends screen drawing into the kept copy for a <paramref name="windowWidth"/> × <paramref name="windowHeight"/>
    /// window (made anew for another size); false when there can be none (the frame is then drawn onto the window).
    /// </summary>
    bool BeginCopy(int windowWidth, int windowHeight);

    /// <summary>Whether the copy begun holds the frame last presented (else it must be drawn whole).</summary>
    bool CopyWasKept { get; }

    /// <summary>Keeps screen drawing, clears included, inside <paramref name="region"/>; null: all of it.</summary>
    void DrawOnlyIn(PixelRect? region);

    /// <summary>Puts the copy on the window; it holds that frame from now on.</summary>
    void EndCopy();

    /// <summary>The window was drawn without the copy: it no longer holds the frame on screen.</summary>
    void DropCopy();

    /// <summary>Whether the copy holds the window's rows top first in memory (its rasteriser's tiles start at the top).</summary>
    bool CopyRowsTopFirst { get; }
}
