namespace Precinct.Desktop.Hosting;

/// <summary>A rectangle of window pixels, top-left origin, the maximum edges excluded.</summary>
public readonly record struct PixelRect(int MinX, int MinY, int MaxX, int MaxY)
{
    public int Width => MaxX - MinX;
    public int Height => MaxY - MinY;
    public bool IsEmpty => MaxX <= MinX || MaxY <= MinY;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public PixelRect Union(in PixelRect other) =>
        IsEmpty ? other : other.IsEmpty ? this :
        new(Math.Min(MinX, other.MinX), Math.Min(MinY, other.MinY), Math.Max(MaxX, other.MaxX), Math.Max(MaxY, other.MaxY));

    public PixelRect Intersect(in PixelRect other) =>
        new(Math.Max(MinX, other.MinX), Math.Max(MinY, other.MinY), Math.Min(MaxX, other.MaxX), Math.Min(MaxY, other.MaxY));

    public bool Overlaps(in PixelRect other) =>
        !IsEmpty && !other.IsEmpty && MinX < other.MaxX && other.MinX < MaxX && MinY < other.MaxY && other.MinY < MaxY;

    /// <summary>Whether the two lie within <paramref name="gap"/> pixels of each other (touching or overlapping at 0).</summary>
    public bool Near(in PixelRect other, int gap) =>
        MinX - gap <= other.MaxX && other.MinX - gap <= MaxX && MinY - gap <= other.MaxY && other.MinY - gap <= MaxY;

    public static PixelRect FromGameArea(GameArea area) => new(area.X, area.Y, area.X + area.Width, area.Y + area.Height);

    public override string ToString() => $"{Width}x{Height} at {MinX},{MinY}";
}

/// <summary>
/// The parts of the window a frame must draw again, gathered from the changed items' old and new places and kept as a
/// few rectangles that never overlap (each pixel is drawn once), or "all of it" when that is cheaper. Rectangles close
/// together are merged where their union takes in little else, since each one costs the GL driver a pass of its own
/// (one overlapping another that would waste much is cut to what lies outside it); beyond <see cref="MaxRegions"/>
/// the pair whose union wastes least is merged. Rectangles are grown to whole tiles of <see cref="Tile"/> pixels counted
/// from the corner of the framebuffer's first row in memory (bottom-left in a texture, top-left where the rows are kept
/// top first: <see cref="TilesFromTop"/>), as Mesa's software rasteriser bins them: it picks its blending path tile
/// by tile from what the tile holds, so a tile drawn partly could round a level differently from the same tile drawn
/// whole. Fixed storage: nothing is allocated.
/// </summary>
public sealed class ChangedRegions
{
    /// <summary>Most rectangles a frame is drawn in.</summary>
    public const int MaxRegions = 12;

    /// <summary>Rectangles closer than this are merged when their union wastes little (<see cref="MergeWaste"/>).</summary>
    public const int MergeGap = 24;

    /// <summary>
    /// Most pixels outside both that a union of two near rectangles may take in: a pass costs about as much as drawing
    /// these again, and two corners that touch (a bouncing title over a bouncing button) would otherwise become one box
    /// over the space between them, and then the whole frame.
    /// </summary>
    public const int MergeWaste = 4 * Tile * Tile;

    /// <summary>Share of the game area above which the whole frame is drawn: the passes would cost more than they save.</summary>
    public const double WholeShare = 0.5;

    /// <summary>The rasteriser's tile, in pixels.</summary>
    public const int Tile = 64;

    private readonly PixelRect[] _rects = new PixelRect[MaxRegions + 1];
    private PixelRect _bounds; // the window
    private long _area; // the game area's pixels
    private int _count;

    /// <summary>Whether the tiles' rows are counted from the window's top (the framebuffer holds its rows top first).</summary>
    public bool TilesFromTop { get; set; }

    /// <summary>Whether the whole window must be drawn.</summary>
    public bool Whole { get; private set; }

    public int Count => Whole ? 0 : _count;
    public ReadOnlySpan<PixelRect> Rects => Whole ? ReadOnlySpan<PixelRect>.Empty : _rects.AsSpan(0, _count);
    public bool IsEmpty => !Whole && _count == 0;

    /// <summary>Pixels inside the rectangles.</summary>
    public long Area
    {
        get
        {
            long sum = 0;
            for (var i = 0; i < _count; i++) sum += _rects[i].Area;
            return sum;
        }
    }

    /// <summary>Starts a frame's regions in a window of the given size with the given game area.</summary>
    public void Reset(int windowWidth, int windowHeight, GameArea area)
    {
        _bounds = new PixelRect(0, 0, windowWidth, windowHeight);
        _area = Math.Max(1L, (long)area.Width * area.Height);
        _count = 0;
        Whole = false;
    }

    public void SetWhole()
    {
        Whole = true;
        _count = 0;
    }

    /// <summary>Adds a changed rectangle (grown to whole tiles, cut to the window).</summary>
    public void Add(PixelRect rect) => Add(rect, Adding.Change);

    private enum Adding
    {
        /// <summary>A changed rectangle: merged with those near it where little is wasted, cut where it overlaps others.</summary>
        Change,
        /// <summary>What lies outside a rectangle it overlapped: only cut further, never merged (so it cannot grow back).</summary>
        Piece,
        /// <summary>The union of two merged for want of room: it swallows whatever it overlaps.</summary>
        Union,
    }

    private void Add(PixelRect rect, Adding adding)
    {
        if (Whole) return;
        rect = rect.Intersect(_bounds);
        if (rect.IsEmpty) return;
        rect = ToTiles(rect);
        var merged = adding != Adding.Piece;
        while (merged)
        {
            merged = false;
            for (var i = 0; i < _count; i++)
            {
                if (!rect.Near(_rects[i], MergeGap)) continue;
                if (Waste(rect, _rects[i]) > MergeWaste && !(adding == Adding.Union && rect.Overlaps(_rects[i]))) continue;
                rect = rect.Union(_rects[i]).Intersect(_bounds);
                _rects[i] = _rects[--_count];
                merged = true;
                break;
            }
        }
        // One it overlaps but would waste much to swallow (a bobbing arrow reaching into a box of breathing people)
        // keeps its place, and only what lies outside it is added: the rectangles stay apart, and stay whole tiles.
        for (var i = 0; i < _count; i++)
        {
            if (!rect.Overlaps(_rects[i])) continue;
            var o = _rects[i];
            int top = Math.Max(rect.MinY, o.MinY), bottom = Math.Min(rect.MaxY, o.MaxY);
            Add(new PixelRect(rect.MinX, rect.MinY, rect.MaxX, o.MinY), Adding.Piece); // above it
            Add(new PixelRect(rect.MinX, o.MaxY, rect.MaxX, rect.MaxY), Adding.Piece); // below it
            Add(new PixelRect(rect.MinX, top, o.MinX, bottom), Adding.Piece); // beside it, left
            Add(new PixelRect(o.MaxX, top, rect.MaxX, bottom), Adding.Piece); // and right
            return;
        }
        _rects[_count++] = rect;
        if (_count > MaxRegions) MergeCheapestPair();
        if (Area > WholeShare * _area) SetWhole();
    }

    /// <summary>Pixels a union of the two takes in that neither covers.</summary>
    private static long Waste(in PixelRect a, in PixelRect b)
    {
        var overlap = a.Intersect(b);
        return a.Union(b).Area - a.Area - b.Area + overlap.Area;
    }

    private PixelRect ToTiles(in PixelRect r)
    {
        if (TilesFromTop)
            return new PixelRect(r.MinX / Tile * Tile, r.MinY / Tile * Tile, (r.MaxX + Tile - 1) / Tile * Tile, (r.MaxY + Tile - 1) / Tile * Tile).Intersect(_bounds);
        // Rows counted from the bottom, as GL counts them.
        var h = _bounds.MaxY;
        var bottom = (h - r.MaxY) / Tile * Tile;
        var top = (h - r.MinY + Tile - 1) / Tile * Tile;
        return new PixelRect(r.MinX / Tile * Tile, h - top, (r.MaxX + Tile - 1) / Tile * Tile, h - bottom).Intersect(_bounds);
    }

    private void MergeCheapestPair()
    {
        // A union may come to overlap a third rectangle; it then takes that one in too, so they stay apart.
        while (_count > MaxRegions)
        {
            int bestA = 0, bestB = 1;
            var least = long.MaxValue;
            for (var a = 0; a < _count; a++)
                for (var b = a + 1; b < _count; b++)
                {
                    var waste = _rects[a].Union(_rects[b]).Area - _rects[a].Area - _rects[b].Area;
                    if (waste < least) (least, bestA, bestB) = (waste, a, b);
                }
            var union = _rects[bestA].Union(_rects[bestB]);
            _rects[bestB] = _rects[--_count];
            _rects[bestA] = _rects[--_count];
            Add(union, Adding.Union); // cutting it would only make more rectangles again
        }
    }
}
