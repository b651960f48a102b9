/*
 * Tests an art stream that hands rasterising to a separate helper process, which writes into a
 * disk cache the stream then reads. The tests cover a working helper, helpers that fail in
 * different ways, closing the stream while one runs, the command line of the child mode, and the
 * paths the child refuses. Each test has its own temporary folder holding four small SVG files and
 * an empty cache, so what is missing from the cache shows what has been made. The messages
 * expected from the stream are matched by their text.
 */
using System.Diagnostics;
using Precinct.Desktop;
using Precinct.Desktop.Hosting;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Diagnostics;
using Xunit;

namespace Precinct.Tests.Desktop;

/// <summary>Art for a new window size made by a helper process into the cache, and what happens when the helper lets us down.</summary>
public sealed class ArtChildTests : IDisposable
{
    private const string HalfRed =
        """<svg xmlns="http://www.w3.org/2000/svg" width="200" height="100" viewBox="0 0 200 100"><rect x="0" y="0" width="100" height="100" fill="#ff0000"/></svg>""";

    // Not a round number, so a scale that lost a bit on the way to the helper would miss every cache entry.
    private static readonly float Scale = ArtLibrary.ScaleFor(720);

    /// <summary>
    /// xUnit creates the class anew for each test, so the random name gives each its own folder,
    /// and runs side by side do not share a cache.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "precinct-art-child-tests", Guid.NewGuid().ToString("N"));
    private readonly string _root;
    private readonly ArtCache _cache;
    private readonly List<string> _paths = ["garage/lift.svg", "garage/tyre.svg", "props/cone.svg", "props/deep/badge.svg"];

    public ArtChildTests()
    {
        _root = Path.Combine(_folder, "assets");
        _cache = new ArtCache(new DerivedDataCache(Path.Combine(_folder, "cache")));
        for (var i = 0; i < _paths.Count; i++)
        {
            var full = Path.Combine(_root, _paths[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Each file its own bytes, so each has its own cache entry.
            File.WriteAllText(full, HalfRed.Replace("<rect", $"<!-- {i} --><rect"));
        }
    }

    public void Dispose()
    {
        // An IOException during clean-up, such as for a file still in use, must not fail a test
        // that has passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes pictures until the stream is finished, sleeping 1 ms when none is ready, and disposes
    /// the stream. Pictures come in the order they are taken, so callers sort the paths before
    /// comparing.
    /// </summary>
    private static List<(string Path, RasterizedArt? Art, string? Reason)> Drain(ArtStream stream)
    {
        var taken = new List<(string, RasterizedArt?, string?)>();
        using (stream)
            while (!stream.IsFinished)
                if (stream.TryTake(out var made)) taken.Add(made);
                else Thread.Sleep(1);
        return taken;
    }

    /// <summary>
    /// Matches the wording of both the failure and the success messages, so Assert.Single on the
    /// result also rules out a success line next to a warning.
    /// </summary>
    private static List<LogEntry> HelperLines(LogCapture log) =>
        log.Entries.Where(e => e.Message.Contains("rasterising helper", StringComparison.Ordinal) || e.Message.Contains("by a helper process", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_helper_process_fills_the_cache_and_the_stream_then_only_reads_it()
    {
        // This program started again, as the game finds it (here through the dotnet host or the apphost beside us).
        var helper = ArtChild.ForThisProgram();
        Assert.NotNull(helper);
        // Starts from an empty cache; without this the later checks could pass on entries that
        // were there before.
        Assert.Equal(_paths, _cache.Missing(_root, _paths, Scale));

        using var log = Log.Capture();
        var taken = Drain(new ArtStream(_root, _paths, Scale, _cache, threads: 2, capacity: 2, helper));

        Assert.NotEqual(0, helper.LastProcessId);
        Assert.Empty(Directory.GetFiles(_cache.Store.Folder, "*.tmp")); // its list went with it
        Assert.Empty(_cache.Missing(_root, _paths, Scale));
        Assert.Equal(_paths.Count, _cache.Hits); // every picture was read, none rasterised in this process
        Assert.Equal(_paths.Order(), taken.Select(t => t.Path).Order());
        // The files differ only in a comment and draw the same picture, so the pixels of the first
        // serve for all four.
        var made = new ArtLibrary(_root, Scale).Rasterize(_paths[0])!;
        Assert.All(taken, t => Assert.Equal(made.Pixels, t.Art!.Pixels));
        var line = Assert.Single(HelperLines(log));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.StartsWith($"Art: {_paths.Count} pictures rasterised at scale 0.667 by a helper process in ", line.Message);
    }

    /// <summary>
    /// A program, its arguments and part of the warning expected. The first text stops at the
    /// bracket because the reason after it comes from the system. The last helper reports success
    /// but makes nothing, so the stream has to judge by the cache and not by the exit code. The
    /// middle cases need a /bin/sh.
    /// </summary>
    public static TheoryData<string, string[], string> BrokenHelpers => new()
    {
        { "/nonexistent/precinct-playhouse", [], "the rasterising helper could not be started (" },
        { "/bin/sh", ["-c", "exit 3"], "the rasterising helper failed (exit code 3); 4 of 4 pictures" },
        { "/bin/sh", ["-c", "sleep 30"], "the rasterising helper took longer than 1 s and was stopped; 4 of 4 pictures" },
        { "/bin/sh", ["-c", "exit 0"], "the rasterising helper left 4 of 4 pictures at scale 0.667 uncached" },
    };

    [Theory]
    [MemberData(nameof(BrokenHelpers))]
    public void A_helper_that_cannot_start_fails_hangs_or_makes_nothing_costs_one_warning_and_no_art(string program, string[] arguments, string warning)
    {
        // One second is far below the 30 s sleep of the hanging helper, so the time limit is what
        // ends it.
        var helper = new ArtChild(program, arguments) { TimeLimit = TimeSpan.FromSeconds(1) };

        using var log = Log.Capture();
        var taken = Drain(new ArtStream(_root, _paths, Scale, _cache, threads: 2, capacity: 2, helper));

        Assert.Equal(_paths.Order(), taken.Select(t => t.Path).Order());
        var made = new ArtLibrary(_root, Scale).Rasterize(_paths[0])!;
        Assert.All(taken, t => Assert.Equal(made.Pixels, t.Art!.Pixels));
        // One line for the whole batch, not one for each of the four pictures or two threads.
        var line = Assert.Single(HelperLines(log));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(warning, line.Message);
        Assert.Empty(_cache.Missing(_root, _paths, Scale)); // made here, and kept for the next time
        // The id stays 0 when the program could not be started, and then there is no process to
        // look for.
        if (helper.LastProcessId != 0) Assert.True(Gone(helper.LastProcessId));
    }

    [Fact]
    public async Task Closing_while_the_helper_runs_stops_it_at_once()
    {
        // The five-minute limit is set well out of reach, so only closing the stream can be what
        // stops the helper.
        var helper = new ArtChild("/bin/sh", ["-c", "sleep 30"]) { TimeLimit = TimeSpan.FromMinutes(5) };
        var stream = new ArtStream(_root, _paths, Scale, _cache, threads: 2, capacity: 2, helper);
        var watch = Stopwatch.StartNew();
        while (helper.LastProcessId == 0 && watch.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        // The helper must really be running before the stream is closed, or the test would prove
        // nothing.
        Assert.NotEqual(0, helper.LastProcessId);

        // Dispose runs on another thread so that a hang becomes a timeout after 10 s. That is
        // shorter than the helper's sleep, so waiting for it to end by itself fails too.
        await Task.Run(stream.Dispose).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(Gone(helper.LastProcessId));
    }

    private static bool Gone(int id)
    {
        try
        {
            using var process = Process.GetProcessById(id);
            // A process can still be found by its id just after it has ended, so finding it is not
            // enough.
            return process.HasExited;
        }
        catch (ArgumentException) { return true; }
    }

    /// <summary>
    /// The 1E-05 row covers the exponent form that .NET uses for small numbers. In the last row the
    /// scale is left out, so the next option stands in its place and must not be taken as the
    /// value.
    /// </summary>
    [Theory]
    [InlineData("0.6666667", null)]
    [InlineData("1E-05", null)]
    [InlineData("0", "--rasterise-art needs a scale above 0, not \"0\".")]
    [InlineData("NaN", "--rasterise-art needs a scale above 0, not \"NaN\".")]
    [InlineData("--assets", "--rasterise-art needs a scale.")]
    public void The_child_mode_is_asked_for_with_the_exact_scale(string scale, string? error)
    {
        var parsed = CommandLine.Parse([ArtChild.Option, scale, ArtChild.ListOption, "/c/list.tmp", "--assets", "/a", "--cache-dir", "/c"]);
        Assert.Equal(error, parsed.Error);
        if (error == null)
        {
            // Compared exactly, because a scale off by one bit would lead to other cache entries
            // than the ones the stream looks for.
            Assert.Equal(float.Parse(scale, System.Globalization.CultureInfo.InvariantCulture), parsed.Options!.RasteriseArt);
            Assert.Equal("/c/list.tmp", parsed.Options.ArtList);
        }
        Assert.DoesNotContain(ArtChild.Option, CommandLine.HelpText); // the player never needs it
    }

    [Theory]
    [InlineData("../outside.svg")]
    [InlineData("props/../../outside.svg")]
    [InlineData("props\\..\\..\\outside.svg")]
    [InlineData("ABSOLUTE")]
    [InlineData("../assets-next/outside.svg")] // shares the folder's name as a prefix
    [InlineData("garage/notes.txt")]
    public void The_child_refuses_a_path_that_leaves_the_art_folder(string path)
    {
        // The files outside exist and are valid SVG, and notes.txt holds SVG text, so each refusal
        // has to come from the path or its ending and not from a failure to read.
        var outside = Path.Combine(_folder, "outside.svg");
        File.WriteAllText(outside, HalfRed.Replace("200", "300"));
        Directory.CreateDirectory(Path.Combine(_folder, "assets-next"));
        File.Copy(outside, Path.Combine(_folder, "assets-next", "outside.svg"));
        File.WriteAllText(Path.Combine(_root, "garage", "notes.txt"), HalfRed);
        // The temporary folder's name is only known at run time, and an attribute takes constants,
        // so this word stands for the full path.
        if (path == "ABSOLUTE") path = outside;

        using var log = Log.Capture();
        // Runs the child's work in this process, with the list as one path per line: a good one
        // first, then the one to be refused.
        var code = ArtChild.RunChild(_root, _cache.Store.Folder, Scale, new StringReader($"{_paths[0]}\n{path}\n"));

        Assert.Equal(ArtChild.SomeNotMade, code);
        Assert.Contains($"Refused the art path \"{path}\": it is not an SVG inside the art folder.", log.Lines);
        // The other three were not on the list, so they are still missing.
        Assert.Equal(_paths.Skip(1), _cache.Missing(_root, _paths, Scale)); // the good one was made all the same
        var entries = Directory.GetFiles(Path.Combine(_cache.Store.Folder, "art"));
        // Just the good picture's entry; nothing was cached for the refused path.
        Assert.Single(entries);
    }
}
