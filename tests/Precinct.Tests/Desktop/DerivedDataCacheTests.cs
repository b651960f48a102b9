/*
 * Checks the on-disk cache for rasterised art and generated sounds: what is found again, what is
 * made anew and how old entries are removed. ArtCache and SampleCache sit on a DerivedDataCache,
 * which keeps entries as files in a subfolder named after their kind. A new store over the same
 * folder plays the part of the next run, so a hit there must come from disk. The usual path is to
 * fill the folder, change or damage something, run again, and then look at Hits, the files and the
 * log.
 */
using Precinct.Game;
using System.Text;
using Precinct.Desktop.Audio;
using Precinct.Desktop.Hosting;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Diagnostics;
using Precinct.Game.Core;
using Xunit;

namespace Precinct.Tests.Desktop;

/// <summary>Art and sounds kept between runs: hits, misses on any changed input, damaged entries, interrupted writes.</summary>
public sealed class DerivedDataCacheTests : IDisposable
{
    /// <summary>
    /// The left half is filled and the right half transparent, so widening the rectangle changes
    /// the pixels but not the size of the picture.
    /// </summary>
    private const string Square =
        """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20"><rect x="0" y="0" width="20" height="20" fill="#1c2340"/></svg>""";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "precinct-cache-tests", Guid.NewGuid().ToString("N"));

    public DerivedDataCacheTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "art-src"));
        File.WriteAllText(Path.Combine(_folder, "art-src", "square.svg"), Square);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string ArtRoot => Path.Combine(_folder, "art-src");
    private DerivedDataCache Store() => new(Path.Combine(_folder, "cache"));

    private static RasterizedArt Rasterize(string root, float scale, ArtCache cache) =>
        ArtLibrary.RasterizeAt(root, ["square.svg"], scale, cache).Single().Art!;

    /// <summary>
    /// A kind's folder may not exist before its first write; that counts as no entries instead of
    /// an exception.
    /// </summary>
    private string[] Entries(string kind) =>
        Directory.Exists(Path.Combine(_folder, "cache", kind)) ? Directory.GetFiles(Path.Combine(_folder, "cache", kind)) : [];

    [Fact]
    public void A_second_run_takes_the_same_pixels_from_the_cache_instead_of_rasterising()
    {
        var first = Rasterize(ArtRoot, 0.5f, new ArtCache(Store()));
        Assert.Single(Entries("art"));

        var next = new ArtCache(Store()); // a new run: nothing shared in memory
        var again = Rasterize(ArtRoot, 0.5f, next);

        Assert.Equal(1, next.Hits);
        Assert.Equal((first.Width, first.Height, first.DesignSize), (again.Width, again.Height, again.DesignSize));
        Assert.Equal(first.Pixels, again.Pixels);
    }

    [Theory]
    [InlineData(true, 0.5f)]   // the file was edited
    [InlineData(false, 0.75f)] // another window size
    public void A_changed_file_or_scale_is_a_miss_and_never_returns_stale_pixels(bool edit, float scale)
    {
        Rasterize(ArtRoot, 0.5f, new ArtCache(Store()));
        if (edit) File.WriteAllText(Path.Combine(ArtRoot, "square.svg"), Square.Replace("width=\"20\" height=\"20\"", "width=\"40\" height=\"20\""));

        var cache = new ArtCache(Store());
        var art = Rasterize(ArtRoot, scale, cache);

        Assert.Equal(0, cache.Hits);
        // The old entry stays beside the new one, since changed contents or another scale lead to
        // a different file and not to an overwrite.
        Assert.Equal(2, Entries("art").Length);
        // 40 design units give 20 pixels at 0.5 and 30 at 0.75.
        Assert.Equal((int)(40 * scale), art.Width);
        // Index ^4 is the red byte of the last pixel, in the bottom right corner, and 0x1c is the
        // red part of the fill #1c2340.
        if (edit) Assert.Equal(0x1c, art.Pixels[^4]); // the right half is now drawn too, not the old transparent one
    }

    public static TheoryData<string> Damage => new() { "truncated", "flipped", "not ours", "empty" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_logged_and_made_again(string damage)
    {
        var first = Rasterize(ArtRoot, 0.5f, new ArtCache(Store()));
        var entry = Entries("art").Single();
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(entry, bytes[..(bytes.Length / 2)]); break;
            // One bit changes while the length stays the same, so a length check alone would miss
            // it; the contents have to be verified.
            case "flipped": bytes[^7] ^= 0x40; File.WriteAllBytes(entry, bytes); break;
            case "not ours": File.WriteAllText(entry, "<svg/>"); break;
            default: File.WriteAllBytes(entry, []); break;
        }

        using var log = Log.Capture();
        var cache = new ArtCache(Store());
        var rebuilt = Rasterize(ArtRoot, 0.5f, cache);

        Assert.Equal(0, cache.Hits);
        Assert.Equal(first.Pixels, rebuilt.Pixels);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is corrupt", StringComparison.Ordinal));
        // The rebuild must also have replaced the damaged file, or this third run would miss
        // again.
        var healed = new ArtCache(Store());
        Rasterize(ArtRoot, 0.5f, healed);
        Assert.Equal(1, healed.Hits);
    }

    [Fact]
    public void A_write_cut_short_leaves_the_entry_before_it_and_no_partial_entry()
    {
        var store = Store();
        store.Write("blob", "k", Encoding.UTF8.GetBytes("first"));
        // What a crash during the next write leaves behind: a half-written temporary file beside the entry.
        File.WriteAllBytes(Path.Combine(_folder, "cache", "blob", ".k.999.tmp"), Encoding.UTF8.GetBytes("PPDC-half"));

        Assert.Equal("first", Encoding.UTF8.GetString(Store().Read("blob", "k")!));

        // The stray temporary file must not block this write or be taken for the entry, and the
        // write leaves it where it is; sweeping such files is the work of Prune.
        store.Write("blob", "k", Encoding.UTF8.GetBytes("second"));
        Assert.Equal("second", Encoding.UTF8.GetString(Store().Read("blob", "k")!));
        // The finished write left no temporary file of its own.
        Assert.Equal([".k.999.tmp"], Directory.GetFiles(Path.Combine(_folder, "cache", "blob"), "*.tmp").Select(Path.GetFileName));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_costs_one_warning_and_nothing_else()
    {
        // A plain file at the cache's path makes it impossible to create folders below it. Both
        // writes then fail without an exception reaching the caller, and the second adds no
        // further warning.
        File.WriteAllText(Path.Combine(_folder, "blocked"), "a file where the folder should be");
        var store = new DerivedDataCache(Path.Combine(_folder, "blocked"));
        using var log = Log.Capture();

        store.Write("blob", "a", [1, 2, 3]);
        store.Write("blob", "b", [4, 5, 6]);

        Assert.Null(store.Read("blob", "a"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Cannot write to the cache", StringComparison.Ordinal));
    }

    [Fact]
    public void Sounds_made_once_come_back_sample_for_sample_and_a_changed_recipe_is_a_miss()
    {
        var made = new GameSounds { Cache = new SampleCache(Store()) };
        // Reading Pop produces the samples and leaves them in the cache, which the second
        // GameSounds needs for its one hit.
        var pop = made.Pop.Samples;
        Assert.NotEmpty(pop);

        var store = Store();
        var again = new GameSounds { Cache = new SampleCache(store) };
        Assert.Equal(pop, again.Pop.Samples);
        Assert.Equal(1, store.Hits);

        // The recipe takes part in the lookup, so the stored pop is not returned for other recipe
        // text under the same name.
        Assert.Null(new SampleCache(Store()).Load("pop", "another recipe"));
    }

    [Theory]
    [InlineData("/tmp/c", "/tmp/d", "/tmp/c")]           // --cache-dir wins
    [InlineData(null, "/tmp/d", "/tmp/d/cache")]          // a run kept to its data folder keeps its cache there too
    public void The_cache_folder_follows_the_options(string? cacheDir, string dataDir, string expected) =>
        Assert.Equal(Path.GetFullPath(expected), DerivedDataCache.Resolve(cacheDir, dataDir));

    /// <summary>
    /// A null expectation stands for the fallback, the .cache folder in the user's home.
    /// </summary>
    [Theory]
    [InlineData("/xdg/cache", "/xdg/cache/PrecinctPlayhouse")]
    [InlineData("relative/cache", null)] // ignored, as the XDG rules say
    [InlineData("", null)]
    public void On_Linux_the_cache_lives_in_the_XDG_cache_home(string xdg, string? expected)
    {
        // On other systems the cases pass without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when the assert throws.
        var before = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected ?? Path.Combine(home, ".cache", "PrecinctPlayhouse"), DerivedDataCache.DefaultFolder(PrecinctGame.DataFolderName));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", before);
        }
    }
}

/// <summary>
/// Pruning goes by the last write time of the files, which a read renews. The tests set those times
/// by hand to create old files without waiting.
/// </summary>
public sealed class CachePruningTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "precinct-prune-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void A_full_cache_drops_what_was_used_longest_ago_and_keeps_what_was_just_read()
    {
        var store = new DerivedDataCache(_folder);
        var start = DateTime.UtcNow.AddDays(-10);
        for (var i = 0; i < 10; i++)
        {
            store.Write("art", $"e{i}", new byte[1000]);
            // Has to follow the write, which would otherwise leave the time at now and make the
            // entries nearly the same age.
            File.SetLastWriteTimeUtc(store.PathOf("art", $"e{i}"), start.AddHours(i)); // e0 oldest, e9 newest
        }
        Assert.NotNull(store.Read("art", "e0")); // just used: now the newest of all

        store.Prune(limitBytes: 6000);

        var left = Directory.GetFiles(Path.Combine(_folder, "art")).Select(Path.GetFileNameWithoutExtension).Order().ToArray();
        Assert.Contains("e0", left);
        Assert.DoesNotContain("e1", left);
        Assert.Contains("e9", left);
        // Ten entries counted at 1048 bytes, 1000 of them payload, make 10480, above the limit of
        // 6000. Three quarters of that limit is 4500, which holds four entries (4192) but not five
        // (5240); by last use those four are e0, e9, e8 and e7.
        Assert.True(left.Length * 1048 <= 4500, $"{left.Length} entries left"); // down to three quarters of the limit
    }

    [Fact]
    public void Temporary_files_of_writes_that_never_finished_are_swept_but_not_those_of_a_write_going_on_now()
    {
        var store = new DerivedDataCache(_folder);
        store.Write("art", "kept", new byte[10]);
        var folder = Path.Combine(_folder, "art");
        File.WriteAllBytes(Path.Combine(folder, ".old.1.tmp"), [1]);
        // Age tells the two files apart: three hours without a change counts as abandoned, while
        // one written just now may belong to a writer still at work.
        File.SetLastWriteTimeUtc(Path.Combine(folder, ".old.1.tmp"), DateTime.UtcNow.AddHours(-3));
        File.WriteAllBytes(Path.Combine(folder, ".now.2.tmp"), [1]);

        store.Prune();

        // Ordinal order puts the dot before the letter k in any culture. The entry itself stays
        // because its few bytes are within the default limit.
        Assert.Equal([".now.2.tmp", "kept.bin"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
