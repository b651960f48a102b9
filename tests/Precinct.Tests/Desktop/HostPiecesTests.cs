/*
 * Checks three independent helpers of the desktop host: the remembered window size, the fault
 * reporter and the cache of encoded text. The window tests write settings to a real file in a
 * temporary folder and read them back through a newly opened store, so they cover the trip to
 * disk. The reporter tests capture the log and pick out their own entries by a unique context
 * string. The cache tests need no setup beyond a cache of their own.
 */
using Precinct.Desktop.Hosting;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Storage;
using Xunit;

namespace Precinct.Tests.Desktop;

public sealed class WindowSizeMemoryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives each case its own
    /// folder. The field only names the path; a test must create the directory before it opens a
    /// store.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "precinct-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder ends up here too, since DirectoryNotFoundException is an IOException,
        // so cleaning up cannot fail a test that never created it.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call opens another store on the same file. A value written through one and read through
    /// the next must therefore have reached the disk.
    /// </summary>
    private KeyValueStore Store() => new(Path.Combine(_folder, "settings.kv"));

    [Fact]
    public void A_first_start_gets_the_default_size_and_a_remembered_size_comes_back_next_time()
    {
        Directory.CreateDirectory(_folder);
        Assert.Equal((1280, 720), WindowSizeMemory.Restore(Store()));
        WindowSizeMemory.Remember(Store(), 1600, 900);
        WindowSizeMemory.RememberFullscreen(Store(), true);

        var next = Store();
        Assert.Equal((1600, 900), WindowSizeMemory.Restore(next));
        Assert.True(WindowSizeMemory.RestoreFullscreen(next));
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(-1280, 720)]
    [InlineData(1280, 0)]
    [InlineData(100000, 720)]
    public void An_unusable_remembered_size_falls_back_to_the_default_and_is_never_stored(int w, int h)
    {
        Directory.CreateDirectory(_folder);
        var store = Store();
        // Writes the raw keys, going round Remember and its check, so that Restore has to reject
        // the bad pair by itself.
        store.SetInt(WindowSizeMemory.WidthKey, w);
        store.SetInt(WindowSizeMemory.HeightKey, h);
        Assert.Equal((1280, 720), WindowSizeMemory.Restore(store));

        WindowSizeMemory.Remember(store, 1500, 844);
        // The bad pair comes after a good one: reading 1500 x 844 back proves that it was ignored
        // as a whole, with neither width nor height overwritten.
        WindowSizeMemory.Remember(store, w, h);
        Assert.Equal((1500, 844), WindowSizeMemory.Restore(Store()));
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]   // fits: unchanged
    [InlineData(2560, 1440, 1920, 1080, 1728, 972)]  // a size from a bigger monitor: 16:9 in 90 % of this one
    [InlineData(1280, 720, 0, 0, 1280, 720)]         // monitor unknown: unchanged
    public void A_remembered_size_is_fitted_on_the_monitor(int w, int h, int mw, int mh, int fw, int fh) =>
        Assert.Equal((fw, fh), WindowSizeMemory.FitOnMonitor(w, h, mw, mh));
}

public class FaultReporterTests
{
    [Fact]
    public void A_fault_that_repeats_every_frame_is_written_once_then_counted_at_powers_of_ten()
    {
        var reporter = new FaultReporter();
        var context = $"test frame {Guid.NewGuid():N}";
        using var log = Log.Capture();
        for (var i = 0; i < 1000; i++)
        {
            // Every pass throws a new exception object, so a repeat has to be recognised by what
            // the fault is, not by reference.
            try { throw new InvalidOperationException("the lift is stuck"); }
            catch (Exception e) { reporter.Report(e, context); }
        }
        var mine = log.Entries.Where(e => e.Message.Contains(context, StringComparison.Ordinal)).ToList();
        Assert.Equal(LogLevel.Error, mine[0].Level);
        Assert.Contains("the lift is stuck", mine[0].Message);
        // Takes the number between "happened " and the next space. A thousand reports thus leave
        // four entries: the full error, then warnings at 10, 100 and 1000.
        Assert.Equal(["10", "100", "1000"], mine.Skip(1).Select(e => e.Message.Split("happened ")[1].Split(' ')[0]));
        Assert.All(mine.Skip(1), e => Assert.Equal(LogLevel.Warning, e.Level));
    }

    [Fact]
    public void Different_faults_are_each_written_in_full()
    {
        var reporter = new FaultReporter();
        var context = $"test frame {Guid.NewGuid():N}";
        using var log = Log.Capture();
        reporter.Report(new InvalidOperationException("one"), context);
        reporter.Report(new ArgumentException("two"), context);
        // Same type and context as the first report but another message, so type alone must not
        // make it a repeat.
        reporter.Report(new InvalidOperationException("three"), context);
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains(context, StringComparison.Ordinal)));
    }
}

public class Utf8CacheTests
{
    [Fact]
    public void Text_is_encoded_once_as_null_terminated_utf8()
    {
        var cache = new Utf8Cache();
        var bytes = cache.Get("Été");
        Assert.Equal(new byte[] { 0xC3, 0x89, (byte)'t', 0xC3, 0xA9, 0 }, bytes);
        // Building the string from characters gives a different object with equal text, so this
        // passes only if the lookup goes by content.
        Assert.Same(bytes, cache.Get(new string("Été".ToCharArray())));
    }

    [Fact]
    public void A_churning_label_cannot_grow_the_cache_without_bound()
    {
        var cache = new Utf8Cache(capacity: 8);
        for (var i = 0; i < 100; i++) cache.Get($"Loading: {i}%");
        Assert.InRange(cache.Count, 1, 8);
        // Whether the last label is still cached or encoded again, its bytes must be right, ending
        // in the zero.
        Assert.Equal("Loading: 99%\0", System.Text.Encoding.UTF8.GetString(cache.Get("Loading: 99%")));
    }
}
