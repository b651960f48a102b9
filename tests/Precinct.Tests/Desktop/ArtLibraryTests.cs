/*
 * Checks how SVG files become RGBA pixel arrays, with no window open. Tests write small files
 * under a private temporary folder, point an ArtLibrary or an ArtStream at it, and inspect the
 * pictures, the recorded failures and the captured log. The library hands finished pictures
 * straight back to its caller, while the stream rasterises on worker threads into a bounded queue
 * that the test drains. The folder is made in the constructor and deleted in Dispose, so a stream
 * has to be stopped before its test returns.
 */
using System.Numerics;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Diagnostics;
using Xunit;

namespace Precinct.Tests.Desktop;

/// <summary>The window-free half of the art loader: Skia rasterising and the failure path.</summary>
public sealed class ArtLibraryTests : IDisposable
{
    // A 200 x 100 design: left half red, right half fully transparent.
    private const string HalfRed =
        """<svg xmlns="http://www.w3.org/2000/svg" width="200" height="100" viewBox="0 0 200 100"><rect x="0" y="0" width="100" height="100" fill="#ff0000"/></svg>""";

    /// <summary>
    /// xUnit builds a new instance for every test case, so the GUID gives each case its own folder
    /// and files left by one cannot satisfy another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "precinct-art-tests", Guid.NewGuid().ToString("N"));

    public ArtLibraryTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void A_picture_is_rasterised_at_the_scale_as_straight_alpha_rgba_with_its_design_size()
    {
        Write("props/block.svg", HalfRed);
        var art = new ArtLibrary(_root, 0.5f).Rasterize("props/block.svg")!;

        Assert.Equal("props/block.svg", art.Path);
        Assert.Equal((100, 50), (art.Width, art.Height));
        Assert.Equal(new Vector2(200, 100), art.DesignSize);
        Assert.Equal(100 * 50 * 4, art.Pixels.Length);
        // At scale 0.5 the red rectangle covers x 0 to 50 of 100, so x = 25 is opaque red and x =
        // 75 is untouched, with alpha 0. Both points lie well away from the edge, where blending
        // could change the value.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(art, 25, 25));
        Assert.Equal(0, Pixel(art, 75, 25)[3]);
    }

    [Fact]
    public void Art_too_big_for_a_texture_is_drawn_at_a_lower_resolution()
    {
        // Width and viewBox change together so that one design unit stays one pixel at scale 1;
        // the rectangle's own width of 100 is left alone. At 1.5 the picture would be 18000 pixels
        // wide, so it has to be cut to the limit, while the design size still reports 12000.
        Write("wide.svg", HalfRed.Replace("width=\"200\"", "width=\"12000\"").Replace("0 0 200 100", "0 0 12000 100"));
        var art = new ArtLibrary(_root, 1.5f).Rasterize("wide.svg")!;
        Assert.Equal(SvgRasterizer.MaxTextureSide, art.Width);
        Assert.Equal(new Vector2(12000, 100), art.DesignSize);
    }

    [Theory]
    [InlineData("missing.svg", "file not found")]
    [InlineData("nested/nowhere/missing.svg", "file not found")]
    [InlineData("broken.svg", null)]
    [InlineData("not-svg.svg", "The root element is not <svg>.")]
    [InlineData("no-size.svg", "The SVG has no usable width and height.")]
    public void An_unusable_file_gives_null_and_one_error_line_once(string path, string? reason)
    {
        Write("broken.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><g></svg");
        Write("not-svg.svg", "<html><body/></html>");
        Write("no-size.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"5\" height=\"5\"/></svg>");
        var library = new ArtLibrary(_root, 1f);

        using var log = Log.Capture();
        Assert.Null(library.Rasterize(path));
        Assert.Null(library.Rasterize(path)); // asked again: still null, not logged again

        var lines = log.Entries.Where(e => e.Message.Contains(path, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith($"Asset failed to load: {path} (", line.Message);
        // The parser's wording for broken.svg is left open, so that case checks just the prefix
        // above and the copy in Failures.
        if (reason != null) Assert.Equal($"Asset failed to load: {path} ({reason})", line.Message);
        Assert.Equal([line.Message], library.Failures);
        Assert.True(library.HasFailed(path));
    }

    [Fact]
    public void Start_up_rasterises_the_whole_folder_and_reports_each_bad_file_once()
    {
        // i % 3 spreads the files over set0, set1 and set2, which makes the loader search
        // subfolders; good5 lands in set2 because 5 % 3 is 2.
        for (var i = 0; i < 12; i++) Write($"set{i % 3}/good{i}.svg", HalfRed);
        Write("set1/bad.svg", "<svg><oops");
        Write("notes.txt", "not art");
        var library = new ArtLibrary(_root, 0.25f);

        using var log = Log.Capture();
        var all = library.RasterizeAll();

        Assert.Equal(12, all.Count);
        Assert.All(all, a => Assert.Equal((50, 25), (a.Width, a.Height)));
        Assert.Contains(all, a => a.Path == "set2/good5.svg");
        Assert.Single(library.Failures);
        Assert.StartsWith("Asset failed to load: set1/bad.svg (", library.Failures[0]);
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("set1/bad.svg", StringComparison.Ordinal)));
        // Asking again after the bulk load must meet the recorded failure: the result is null and
        // the list stays at one.
        Assert.Null(library.Rasterize("set1/bad.svg"));
        Assert.Single(library.Failures);
    }

    [Fact]
    public void A_missing_art_folder_is_one_warning_and_no_art()
    {
        var library = new ArtLibrary(Path.Combine(_root, "nope"), 1f);
        using var log = Log.Capture();
        Assert.Empty(library.RasterizeAll());
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("nope", StringComparison.Ordinal));
    }

    /// <summary>
    /// The scale is height / 1080 held between 0.5 and 1.5: 720 gives 0.6667, 2160 would give 2 and
    /// 300 about 0.28. The comparison is to five decimal places.
    /// </summary>
    [Theory]
    [InlineData(1080, 1f)]
    [InlineData(720, 0.6666667f)]
    [InlineData(2160, 1.5f)]   // capped: 4K art would cost four times the memory for little gain
    [InlineData(300, 0.5f)]    // floored: tiny windows still get readable art
    public void The_art_scale_follows_the_game_area_height(int height, float scale) =>
        Assert.Equal(scale, ArtLibrary.ScaleFor(height), 5);

    /// <summary>
    /// Backslashes become slashes, a leading slash goes and .svg is added when missing, so the
    /// different spellings of one picture share one key.
    /// </summary>
    [Theory]
    [InlineData("garage/lift.svg", "garage/lift.svg")]
    [InlineData("garage/lift", "garage/lift.svg")]
    [InlineData("/garage\\lift.svg", "garage/lift.svg")]
    public void Game_paths_are_keyed_one_way(string path, string key) => Assert.Equal(key, ArtLibrary.Normalize(path));

    /// <summary>
    /// Rows carry no padding and a pixel takes four bytes: (25, 25) in a picture 100 wide starts at
    /// byte (25 * 100 + 25) * 4 = 10100.
    /// </summary>
    private static byte[] Pixel(RasterizedArt art, int x, int y) => art.Pixels.AsSpan((y * art.Width + x) * 4, 4).ToArray();

    [Fact]
    public void A_stream_hands_over_every_picture_once_and_never_runs_more_than_its_queue_ahead()
    {
        var paths = Enumerable.Range(0, 12).Select(i => $"set/block{i}.svg").ToList();
        foreach (var path in paths) Write(path, HalfRed);
        paths.Add("set/missing.svg");
        using var stream = new ArtStream(_root, paths, 0.5f, cache: null, threads: 2, capacity: 2);

        var taken = new List<(string Path, RasterizedArt? Art, string? Reason)>();
        while (!stream.IsFinished)
        {
            // Made but not taken are those in the queue; workers holding the next one wait to queue it.
            Assert.InRange(stream.Made - taken.Count, 0, stream.Capacity);
            if (stream.TryTake(out var made))
            {
                taken.Add(made);
                Thread.Sleep(5); // a slow reader, which a queue without a bound would outrun
            }
            else Thread.Yield();
        }

        Assert.Null(stream.Fault);
        // Two workers may finish in any order, so both lists are sorted first; equal lists also
        // rule out a path that was lost or delivered twice.
        Assert.Equal(paths.Order(), taken.Select(t => t.Path).Order());
        Assert.All(taken.Where(t => t.Path != "set/missing.svg"), t => Assert.Equal((100, 50), (t.Art!.Width, t.Art.Height)));
        Assert.Equal("file not found", Assert.Single(taken, t => t.Art == null).Reason);
    }

    /// <summary>
    /// Dispose runs on a pool thread so that WaitAsync can give up after 30 seconds and fail the
    /// test instead of hanging it.
    /// </summary>
    [Fact]
    public async Task A_stream_left_unread_stops_when_disposed_instead_of_waiting_for_a_reader()
    {
        var paths = Enumerable.Range(0, 20).Select(i => $"set/block{i}.svg").ToList();
        foreach (var path in paths) Write(path, HalfRed);
        var stream = new ArtStream(_root, paths, 0.5f, cache: null, threads: 2, capacity: 1);
        while (stream.Made < 1) Thread.Yield(); // the queue is full: the workers are waiting

        // A Dispose waiting for a reader that never comes would time out here.
        await Task.Run(stream.Dispose).WaitAsync(TimeSpan.FromSeconds(30));
        // With a queue of one and nobody reading, the workers cannot get through all 20 paths, so
        // a lower count shows that Dispose ended them early.
        Assert.True(stream.Made < paths.Count);
    }
}
