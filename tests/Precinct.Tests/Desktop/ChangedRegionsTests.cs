using System.Numerics;
using Precinct.Desktop.Hosting;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Xunit;
using Precinct.Game;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Tests.Desktop;

/// <summary>Where a frame is drawn again: the rectangles, what counts as changed, and when the whole frame is drawn.</summary>
public sealed class ChangedRegionsTests
{
    private const int W = 1280, H = 720;
    private static readonly GameArea Area = new(0, 0, W, H);

    private static ChangedRegions Fresh(GameArea? area = null)
    {
        var r = new ChangedRegions();
        r.Reset(W, H, area ?? Area);
        return r;
    }

    private static bool Covers(ChangedRegions regions, PixelRect rect)
    {
        // Every pixel of rect lies in some region (checked on a grid fine enough for these cases).
        for (var y = rect.MinY; y < rect.MaxY; y += 3)
            for (var x = rect.MinX; x < rect.MaxX; x += 3)
            {
                var p = new PixelRect(x, y, x + 1, y + 1);
                var inside = false;
                foreach (var r in regions.Rects) inside |= r.Overlaps(p);
                if (!inside) return false;
            }
        return true;
    }

    private static void AssertApart(ChangedRegions regions)
    {
        var rects = regions.Rects.ToArray();
        for (var a = 0; a < rects.Length; a++)
            for (var b = a + 1; b < rects.Length; b++)
                Assert.False(rects[a].Overlaps(rects[b]), $"{rects[a]} overlaps {rects[b]}");
    }

    [Theory]
    [InlineData(false)] // a texture: its first row in memory is the bottom one
    [InlineData(true)] // rows kept top first, as a window's are
    public void Rectangles_near_each_other_merge_far_ones_stay_apart_and_all_are_whole_tiles_counted_from_the_first_row(bool fromTop)
    {
        var regions = Fresh();
        regions.TilesFromTop = fromTop;
        regions.Add(new PixelRect(100, 100, 140, 140));
        regions.Add(new PixelRect(150, 110, 170, 130)); // same tiles
        regions.Add(new PixelRect(900, 500, 950, 560)); // far away
        Assert.Equal(2, regions.Count);
        foreach (var r in regions.Rects)
        {
            Assert.Equal(0, r.MinX % ChangedRegions.Tile);
            Assert.True(r.MaxX % ChangedRegions.Tile == 0 || r.MaxX == W);
            var (first, last) = fromTop ? (r.MinY, r.MaxY) : (H - r.MaxY, H - r.MinY);
            Assert.True(first % ChangedRegions.Tile == 0, $"{r}");
            Assert.True(last % ChangedRegions.Tile == 0 || last == H, $"{r}");
        }
        Assert.True(Covers(regions, new PixelRect(100, 100, 170, 140)));
        Assert.True(Covers(regions, new PixelRect(900, 500, 950, 560)));
        Assert.False(Covers(regions, new PixelRect(500, 300, 510, 310)));
        AssertApart(regions);
    }

    [Fact]
    public void Touching_rectangles_merge_only_where_their_union_takes_in_little_else()
    {
        // A title over a button, touching at one edge but offset: one box round both would take in a corner larger
        // than either, and a third change touching that box would then make it the whole frame.
        var regions = Fresh();
        regions.TilesFromTop = true;
        regions.Add(new PixelRect(384, 0, 896, 320));
        regions.Add(new PixelRect(512, 320, 768, 576));
        regions.Add(new PixelRect(256, 576, 448, 720));
        Assert.False(regions.Whole);
        Assert.Equal(3, regions.Count);
        AssertApart(regions);

        // An arrow bobbing into a box of breathing people, beside a row of buttons: the arrow's part outside the box is
        // added on its own, not a union that would take in the buttons, the rest of the room and then the whole frame.
        regions = Fresh();
        regions.TilesFromTop = true;
        PixelRect box = new(448, 192, 832, 576), row = new(704, 0, 1152, 192), arrow = new(576, 64, 704, 256), other = new(1088, 320, 1216, 576);
        foreach (var r in new[] { box, row, other, arrow }) regions.Add(r);
        Assert.False(regions.Whole);
        AssertApart(regions);
        foreach (var r in new[] { box, row, other, arrow }) Assert.True(Covers(regions, r), $"{r}");
        Assert.True(regions.Area <= box.Area + row.Area + other.Area + arrow.Area, $"{regions.Area}");

        // Side by side along a whole edge, the union is just the two: one pass.
        regions = Fresh();
        regions.TilesFromTop = true;
        regions.Add(new PixelRect(0, 0, 128, 128));
        regions.Add(new PixelRect(128, 0, 256, 128));
        Assert.Equal([new PixelRect(0, 0, 256, 128)], regions.Rects.ToArray());
    }

    [Fact]
    public void Many_scattered_changes_end_as_a_few_rectangles_that_never_overlap_and_cover_every_change()
    {
        var random = new Random(20);
        for (var round = 0; round < 200; round++)
        {
            var regions = Fresh();
            var added = new List<PixelRect>();
            for (var i = 0; i < 12; i++)
            {
                var x = random.Next(-50, W);
                var y = random.Next(-50, H);
                var r = new PixelRect(x, y, x + random.Next(1, 40), y + random.Next(1, 40));
                added.Add(r);
                regions.Add(r);
            }
            if (regions.Whole) continue;
            Assert.InRange(regions.Count, 1, ChangedRegions.MaxRegions);
            AssertApart(regions);
            foreach (var r in added) Assert.True(Covers(regions, r.Intersect(new PixelRect(0, 0, W, H))), $"round {round}: {r} not covered");
        }
    }

    [Fact]
    public void A_change_over_most_of_the_game_area_is_the_whole_frame_and_nothing_is_drawn_outside_the_window()
    {
        var regions = Fresh();
        regions.Add(new PixelRect(0, 0, W * 3 / 4, H * 3 / 4));
        Assert.True(regions.Whole);
        Assert.Equal(0, regions.Count);

        regions = Fresh();
        regions.Add(new PixelRect(-500, -500, 10, 10));
        var only = Assert.Single(regions.Rects.ToArray());
        Assert.True(only.MinX >= 0 && only.MinY >= 0);

        // A letterboxed window: the share counts against the game area, which is smaller than the window.
        var narrow = new GameArea(320, 0, 640, 360);
        regions = new ChangedRegions();
        regions.Reset(W, H, narrow);
        regions.Add(new PixelRect(320, 0, 320 + 400, 320));
        Assert.True(regions.Whole);
    }

    // ---- What counts as changed, over the change detector and a device that keeps a copy ----

    /// <summary>A recording device that keeps a copy: it notes the regions it was told to draw in and what came in each.</summary>
    private sealed class KeptDevice : IRenderDevice, IKeptScreen
    {
        public readonly List<(PixelRect? Region, int Quads, int Interface)> Passes = new();
        /// <summary>The screen items of the last pass as handed over: the first corner, and a mesh's points as they were then.</summary>
        public readonly List<(Vector2 P0, Vector2[]? Points)> Drawn = new();
        public int Copies, Drops, Direct;
        private PixelRect? _region;
        private bool _holds, _inCopy;
        private int _quads, _gui;

        public bool BeginCopy(int windowWidth, int windowHeight)
        {
            CopyWasKept = _holds;
            _inCopy = true;
            return true;
        }

        public bool CopyWasKept { get; private set; }
        public bool CopyRowsTopFirst => false;
        public void DrawOnlyIn(PixelRect? region) => _region = region;

        public void EndCopy()
        {
            _inCopy = false;
            _holds = true;
            Copies++;
        }

        public void DropCopy()
        {
            _holds = false;
            Drops++;
        }

        public Texture CreatePicture(string name, int width, int height) => new(name, width, height) { Native = new object() };
        public void FreePicture(Texture picture) { }
        public void BeginScreen(Color clear)
        {
            _quads = _gui = 0;
            Drawn.Clear();
        }
        public bool FailOnce;

        public void DrawView(in RenderView view, ReadOnlySpan<DrawItem> items)
        {
            if (FailOnce)
            {
                FailOnce = false;
                throw new InvalidOperationException("the driver failed");
            }
            if (view.Target != null) return;
            _quads += items.Length;
            foreach (var item in items) Drawn.Add((item.P0, item.Mesh?.Positions.ToArray()));
        }
        public void DrawInterface(ReadOnlySpan<GuiItem> items) => _gui += items.Length;

        public void EndScreen()
        {
            if (!_inCopy) Direct++;
            Passes.Add((_region, _quads, _gui));
        }
    }

    private static readonly Texture Wall = new("wall", 64, 64) { Native = new object() };
    private static readonly Texture Badge = new("badge", 32, 32) { Native = new object() };
    private static readonly RenderView Screen = new("Main Camera", -8, 8, -4.5f, 4.5f, new Color(0.2f, 0.3f, 0.4f), false, null, W, H);

    // 80 pixels a unit: x from 640 + 80 x, y (window, top down) from 360 - 80 y.
    private static DrawItem Quad(Texture texture, float x, float y = 0, float size = 1) => new()
    {
        Texture = texture,
        Uv = new UvRect(0, 0, 1, 1),
        P0 = new Vector2(x, y), P1 = new Vector2(x + size, y), P2 = new Vector2(x + size, y + size), P3 = new Vector2(x, y + size),
        Color = new Color(1, 1, 1),
    };

    private static PixelRect PixelsOf(float x, float y, float size = 1) =>
        new((int)(640 + 80 * x), (int)(360 - 80 * (y + size)), (int)(640 + 80 * (x + size)), (int)(360 - 80 * y));

    private static void Draw(FrameChangeDetector d, DrawItem[] items, RenderView? view = null, GuiItem[]? gui = null,
        (RenderView View, DrawItem[] Items)? picture = null)
    {
        d.SetSurface(Area, W, H);
        if (picture is { } p) d.DrawView(p.View, p.Items);
        d.BeginScreen(new Color(0.2f, 0.3f, 0.4f));
        d.DrawView(view ?? Screen, items);
        d.DrawInterface(gui ?? []);
        d.EndScreen();
    }

    private static DrawItem[] Scene() => [Quad(Wall, -8, -4.5f, 16), Quad(Badge, -6, 2), Quad(Badge, 5, -3)];

    private static (FrameChangeDetector, KeptDevice) Shown()
    {
        var device = new KeptDevice();
        var d = new FrameChangeDetector(device);
        Draw(d, Scene());
        d.Present();
        Assert.Equal(1, device.Direct); // the first frame goes straight onto the window
        Draw(d, Scene());
        d.Present(); // presented again (as after a focus change): now into a copy, which is made whole
        Assert.Null(device.Passes[^1].Region);
        Assert.Equal(1, device.Direct);
        return (d, device);
    }

    public static TheoryData<string, string> Changes() => new()
    {
        // The change, and what the frame's explanation says of it (a maintainer's way to find what keeps redrawing).
        { "moved", "badge moved 40 px" },
        { "colour", "badge colour" },
        { "picture of it", "wall picture (was badge)" },
        { "appeared", "wall appeared" },
        { "gone", "badge went" },
        { "order", "badge moved 880 px" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_item_is_drawn_again_where_it_was_and_is_and_nowhere_far_from_it(string what, string explained)
    {
        var (d, device) = Shown();
        d.Explains = true;
        var items = Scene();
        PixelRect before = PixelsOf(-6, 2), after = before;
        switch (what)
        {
            case "moved": items[1] = Quad(Badge, -5.5f, 2); after = PixelsOf(-5.5f, 2); break;
            case "colour": items[1].Color = new Color(1, 0.5f, 0.5f); break;
            case "picture of it": items[1].Texture = Wall; break;
            case "appeared": items = [.. items[..2], Quad(Wall, -6.5f, 2.5f), items[2]]; before = after = PixelsOf(-6.5f, 2.5f); break;
            case "gone": items = [items[0], items[2]]; break;
            case "order": items = [items[0], items[2], items[1]]; before = PixelsOf(5, -3); break;
        }
        Draw(d, items);
        Assert.True(d.Changed, what);
        Assert.Contains(explained, d.Explanation);
        var regions = d.Regions;
        Assert.False(regions.Whole, what);
        Assert.True(Covers(regions, before) && Covers(regions, after), what);
        Assert.False(Covers(regions, new PixelRect(0, 0, 10, 10)), what); // a far corner of the window stays
        if (what != "order") Assert.False(Covers(regions, PixelsOf(5, -3)), what); // the other badge stays

        device.Passes.Clear();
        d.Present();
        // Each region is drawn with the background and what touches it, never the far badge alone.
        Assert.Equal(regions.Count, device.Passes.Count);
        Assert.All(device.Passes, p => Assert.NotNull(p.Region));
        Assert.All(device.Passes, p => Assert.InRange(p.Quads, 1, items.Length));
    }

    [Fact]
    public void Something_appearing_or_going_mid_run_is_drawn_again_alone_not_with_everything_after_it()
    {
        // A blink: an eyelid comes and goes over one face while a badge further on keeps still and the last one breathes.
        var eyelid = new Texture("eyelid", 16, 16) { Native = new object() };
        DrawItem[] Frame(bool blink, float breath) =>
        [
            Quad(Wall, -8, -4.5f, 16), Quad(Badge, -6, 2), .. blink ? new[] { Quad(eyelid, -6, 2, 0.5f) } : [],
            Quad(Badge, 5, -3), Quad(Badge, 0, 3 + breath),
        ];
        var device = new KeptDevice();
        var d = new FrameChangeDetector(device) { Explains = true };
        Draw(d, Frame(false, 0));
        d.Present();
        foreach (var (blink, breath) in new[] { (true, 0.1f), (false, 0.2f) })
        {
            Draw(d, Frame(blink, breath));
            Assert.True(d.Changed);
            Assert.False(d.Regions.Whole);
            Assert.True(Covers(d.Regions, PixelsOf(-6, 2, 0.5f)), d.Explanation);
            Assert.True(Covers(d.Regions, PixelsOf(0, 3 + breath)));
            Assert.False(Covers(d.Regions, PixelsOf(5, -3)), $"the still badge is drawn again: {d.Explanation}");
            Assert.Contains(blink ? "eyelid appeared" : "eyelid went", d.Explanation);
            d.Present();
        }
    }

    [Fact]
    public void A_moved_camera_or_another_window_size_is_the_whole_frame_drawn_into_the_copy()
    {
        var (d, device) = Shown();
        Draw(d, Scene(), Screen with { Left = -7.5f, Right = 8.5f });
        Assert.True(d.Changed);
        Assert.True(d.Regions.Whole);
        device.Passes.Clear();
        d.Present();
        var pass = Assert.Single(device.Passes);
        Assert.Null(pass.Region);
        Assert.Equal(3, pass.Quads);

        d.SetSurface(new GameArea(0, 0, W, H - 8), W, H);
        d.BeginScreen(new Color(0, 0, 0));
        d.DrawView(Screen, Scene());
        d.EndScreen();
        Assert.True(d.Regions.Whole);
    }

    [Fact]
    public void A_tremble_below_the_tolerance_is_no_change_yet_is_drawn_again_when_the_frame_is_presented()
    {
        var (d, device) = Shown();
        var items = Scene();
        items[2].P1 += new Vector2(0.3f * FrameChangeDetector.Tolerance / 80f, 0);
        Draw(d, items);
        Assert.False(d.Changed);
        Assert.True(Covers(d.Regions, PixelsOf(5, -3))); // the copy must hold exactly what a whole redraw would
        device.Passes.Clear();
        d.Present(); // as after a focus change
        Assert.Single(device.Passes);
    }

    [Fact]
    public void Slow_moves_are_told_apart_from_fast_ones_and_from_any_other_change()
    {
        var (d, _) = Shown();
        var items = Scene();
        items[1] = Quad(Badge, -6 + 0.5f / 80f, 2); // half a pixel
        Draw(d, items);
        Assert.True(d.Changed);
        Assert.True(d.OnlySlowMoves);

        items[1] = Quad(Badge, -6 + 1.5f / 80f, 2); // a pixel and a half: a step the eye could see if it waited
        Draw(d, items);
        Assert.False(d.OnlySlowMoves);

        items = Scene();
        items[1].Color = new Color(1, 1, 1, 0.9f);
        Draw(d, items);
        Assert.False(d.OnlySlowMoves);
    }

    [Fact]
    public void A_slowly_moving_item_is_left_where_it_is_on_screen_three_frames_at_most_and_never_under_a_busy_hand()
    {
        var (d, device) = Shown();
        d.HoldsSlowItems = true;
        var items = Scene();
        var frame = 0;
        do
        {
            Assert.True(++frame <= 4, "held more than three frames");
            items[1] = Quad(Badge, -6 + frame * 0.2f / 80f, 2); // a fifth of a pixel a frame
            Draw(d, items);
        } while (!d.Changed);
        Assert.True(Covers(d.Regions, PixelsOf(-6, 2)));
        d.Present();
        var shownAt = items[1].P0;

        // A frame drawn for something else leaves the slow one as it is on screen, there and in a whole redraw.
        items[1] = Quad(Badge, -6 + (frame + 0.5f) * 0.2f / 80f, 2);
        items[2] = Quad(Badge, 3, -3);
        Draw(d, items);
        Assert.False(Covers(d.Regions, PixelsOf(-6, 2)));
        d.Present();
        d.RedrawWhole();
        Assert.Equal(shownAt, device.Drawn[1].P0);
        Assert.Equal(new Vector2(3, -3), device.Drawn[2].P0);

        // A move of a pixel or more, or any move under the player's hand, is drawn at once.
        foreach (var (step, holds) in new[] { (1.2f, true), (0.2f, false) })
        {
            d.HoldsSlowItems = holds;
            items[1].P0 += new Vector2(step / 80f, 0);
            items[1].P1 += new Vector2(step / 80f, 0);
            items[1].P2 += new Vector2(step / 80f, 0);
            items[1].P3 += new Vector2(step / 80f, 0);
            Draw(d, items);
            Assert.True(d.Changed);
            d.Present();
        }
    }

    [Fact]
    public void A_held_mesh_is_drawn_from_its_points_as_on_screen_though_its_own_are_deformed_in_place()
    {
        var device = new KeptDevice();
        var d = new FrameChangeDetector(device) { HoldsSlowItems = true };
        var points = new[] { new Vector2(1, 1), new Vector2(2, 1), new Vector2(2, 2) };
        var mesh = new MeshGeometry(points, [Vector2.Zero, Vector2.UnitX, Vector2.One], [0, 1, 2]);
        DrawItem Item() => new() { Texture = Badge, Uv = new UvRect(0, 0, 1, 1), Color = new Color(1, 1, 1), Mesh = mesh, P0 = points[0], P1 = points[0], P2 = points[0], P3 = points[0] };
        Draw(d, [Quad(Wall, -8, -4.5f, 16), Item(), Quad(Badge, 5, -3)]);
        d.Present();

        points[2] += new Vector2(0.3f / 80f, 0); // breathing: under a pixel
        Draw(d, [Quad(Wall, -8, -4.5f, 16), Item(), Quad(Badge, 4, -3)]);
        Assert.True(d.Changed);
        Assert.False(Covers(d.Regions, PixelsOf(1, 1)));
        d.Present();
        points[2] += new Vector2(0.3f / 80f, 0); // the renderer deforms them again before the frame is redrawn whole
        d.RedrawWhole();
        Assert.Equal(new Vector2(2, 2), device.Drawn[1].Points![2]);
    }

    [Fact]
    public void A_mesh_whose_points_moved_in_place_is_a_change_over_where_its_points_were_and_are()
    {
        var device = new KeptDevice();
        var d = new FrameChangeDetector(device);
        var points = new[] { new Vector2(1, 1), new Vector2(2, 1), new Vector2(2, 2) };
        var mesh = new MeshGeometry(points, [Vector2.Zero, Vector2.UnitX, Vector2.One], [0, 1, 2]);
        DrawItem Item() => new() { Texture = Badge, Uv = new UvRect(0, 0, 1, 1), Color = new Color(1, 1, 1), Mesh = mesh, P0 = points[0], P1 = points[0], P2 = points[0], P3 = points[0] };
        Draw(d, [Quad(Wall, -8, -4.5f, 16), Item()]);
        d.Present();

        points[2] = new Vector2(3, 3); // the renderer deforms its points in place; the first stays
        Draw(d, [Quad(Wall, -8, -4.5f, 16), Item()]);
        Assert.True(d.Changed);
        Assert.False(d.Regions.Whole);
        Assert.True(Covers(d.Regions, PixelsOf(1, 1, 2)));
    }

    [Fact]
    public void A_picture_drawn_differently_changes_the_screen_where_it_is_shown()
    {
        var device = new KeptDevice();
        var d = new FrameChangeDetector(device);
        var monitor = d.CreatePicture("monitor", 128, 128);
        var into = new RenderView("Monitor Camera", -1, 1, -1, 1, new Color(0, 0, 0), true, monitor, 128, 128);
        DrawItem[] Screen() => [Quad(Wall, -8, -4.5f, 16), Quad(monitor, 3, 1), Quad(Badge, -6, 2)];
        Draw(d, Screen(), picture: (into, [Quad(Wall, -1, -1)]));
        d.Present();

        Draw(d, Screen(), picture: (into, [Quad(Wall, -0.5f, -1)]));
        Assert.True(d.Changed);
        Assert.True(Covers(d.Regions, PixelsOf(3, 1)));
        Assert.False(Covers(d.Regions, PixelsOf(-6, 2)));
        d.Present();

        Draw(d, Screen(), picture: (into, [Quad(Wall, -0.5f, -1)]));
        Assert.False(d.Changed);
    }

    [Fact]
    public void Text_is_drawn_again_across_its_rows_since_it_may_run_past_its_box()
    {
        var (d, _) = Shown();
        GuiItem Label(string text) => GuiItem.ForText(text, new Vector2(600, 100), new Vector2(680, 140), 32, new Color(1, 1, 1), TextAlignment.Center);
        Draw(d, Scene(), gui: [Label("Play")]);
        d.Present();
        Draw(d, Scene(), gui: [Label("Play with the badge")]);
        Assert.True(d.Changed);
        Assert.False(d.Regions.Whole);
        // Interface pixels have y up: rows 100..140 from the bottom are window rows 580..620.
        Assert.True(Covers(d.Regions, new PixelRect(0, 580, W, 620)));
    }

    [Fact]
    public void Frames_drawn_whole_onto_the_window_drop_the_copy_and_the_next_partial_frame_rebuilds_it_whole()
    {
        var (d, device) = Shown();
        var items = Scene();
        items[1] = Quad(Badge, -5, 2);
        Draw(d, items);
        d.Present(wholeFrame: true); // the smoke run's screenshots
        Assert.Equal(2, device.Direct);
        Assert.True(device.Drops > 0);

        items[1] = Quad(Badge, -4, 2);
        Draw(d, items);
        Assert.False(d.Regions.Whole);
        device.Passes.Clear();
        d.Present();
        var pass = Assert.Single(device.Passes); // the copy held nothing dependable: the whole frame went into it
        Assert.Null(pass.Region);

        d.DrawsChangesOnly = false;
        items[1] = Quad(Badge, -3, 2);
        Draw(d, items);
        device.Passes.Clear();
        d.Present();
        Assert.Equal(3, device.Direct);
    }

    [Fact]
    public void A_fault_while_drawing_into_the_copy_drops_it_and_the_next_frame_is_drawn_whole()
    {
        var (d, device) = Shown();
        var items = Scene();
        items[1] = Quad(Badge, -5, 2);
        Draw(d, items);
        device.FailOnce = true;
        Assert.Throws<InvalidOperationException>(() => d.Present());

        Draw(d, items);
        Assert.True(d.Changed);
        Assert.True(d.Regions.Whole);
        device.Passes.Clear();
        d.Present();
        Assert.Null(Assert.Single(device.Passes).Region);
    }

    [Fact]
    public void The_garage_presented_partly_over_the_copy_every_frame_makes_no_garbage()
    {
        var device = new KeptDevice();
        var d = new FrameChangeDetector(device);
        using var host = GameStage.Open(GarageScene.Name, PrecinctGame.Options() with { RenderDevice = d });
        void Frame()
        {
            d.SetSurface(Area, W, H);
            host.Engine.Graphics.DrawFrame();
            if (d.Changed) d.Present();
        }
        for (var i = 0; i < 300; i++) { host.Step(); Frame(); } // past the opening and until the hint bobs
        device.Passes.Clear();
        device.Passes.Capacity = 4096;
        var allocated = 0L;
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Contains(device.Passes, p => p.Region != null); // it was drawn partly
        Assert.Equal(0, allocated);
    }
}
