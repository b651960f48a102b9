/*
 * Puts KeyValueStore and AtomicFile through real files in a temporary folder whose name carries a
 * new GUID. xUnit builds a new instance of the class for each test case, so cases share no folder.
 * A typical test changes one store, then opens a second on the same path to see what a restart
 * would read, or calls Flush and compares the file's exact text. Damaged files are written by hand
 * before the store is opened, since the constructor does the reading and the setting aside.
 * Dispose waits for the shared FileWriteQueue before deleting the folder.
 */
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Storage;
using Xunit;

namespace Precinct.Tests.Engine;

public sealed class StorageTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "precinct-tests", "store-" + Guid.NewGuid().ToString("N"));
    private string StorePath => Path.Combine(_folder, "settings.kv");

    public void Dispose()
    {
        FileWriteQueue.WaitForAll(TimeSpan.FromSeconds(10)); // a write still on its way would land in a folder being deleted
        // A folder that is already absent is accepted, so clean-up doesn't turn a passing test
        // into a failure.
        try { Directory.Delete(_folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Values_survive_a_restart_and_every_change_is_written_through()
    {
        var store = new KeyValueStore(StorePath);
        store.SetInt("stars", 3);
        store.SetInt("music", -1);
        store.SetInt("stars", 4);
        store.DeleteKey("music");

        // Opened before Flush is called, so a new store has to see changes whose write may still
        // be queued.
        var again = new KeyValueStore(StorePath);

        Assert.Equal(4, again.GetInt("stars"));
        Assert.False(again.HasKey("music"));
        // The fallback comes back only for a missing key; 7 differs from the values stored here.
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.True(store.Flush());
        // The deleted key leaves no line at all, and the last line ends in a newline too.
        Assert.Equal("stars=4\n", File.ReadAllText(StorePath));
        // The settings file stands alone: neither a temporary file nor a ".broken" copy remains
        // after normal writes.
        Assert.Equal(["settings.kv"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("stars=three\n")]
    [InlineData("=5\n")]
    [InlineData("just words\n")]
    [InlineData("\u0001\u00ff\u0000garbage")]
    public void A_wholly_unreadable_file_is_logged_set_aside_and_replaced_by_an_empty_store(string content)
    {
        Directory.CreateDirectory(_folder);
        // Doubling the content gives two bad lines where it ends in a newline, and one longer bad
        // line for the last case, so no line in the file can be salvaged.
        File.WriteAllText(StorePath, content + content);
        using var log = Log.Capture();

        var store = new KeyValueStore(StorePath);

        Assert.Empty(store.Values);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(StorePath));
        // The copy must match what was there character for character, so nothing of the damaged
        // file is lost.
        Assert.Equal(content + content, File.ReadAllText(StorePath + ".broken"));
        Assert.False(File.Exists(StorePath));

        using (var quiet = Log.Capture())
        {
            _ = new KeyValueStore(StorePath); // the broken file is out of the way: the next start says nothing
            Assert.Empty(quiet.Entries);
        }

        // Setting a value afterwards shows the store still works and can create the file again at
        // the path it was moved from.
        store.SetInt("fresh", 1);
        Assert.Equal(1, new KeyValueStore(StorePath).GetInt("fresh"));
    }

    public static TheoryData<string, int[]> BadLines => new()
    {
        { "stars=three", [8] },
        { "=5", [8] },
        { "just words", [8] },
        { "bad\uFFFDkey=1", [8] },
        { "overflow=99999999999", [8] },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void One_bad_line_costs_only_itself_and_the_original_is_kept_aside(string bad, int[] dropped)
    {
        // A player's settings as the game writes them, with one line spoilt in the middle.
        string[] lines = ["ConsentSet=1", "Consent=1", "Dress Up Level=1", "IsWeRated=1", "LevelPassed=3", "Window Width=1600", "Window Height=900", bad, "Fullscreen=0"];
        var original = string.Join("\n", lines) + "\n";
        Directory.CreateDirectory(_folder);
        File.WriteAllText(StorePath, original);
        using var log = Log.Capture();

        var store = new KeyValueStore(StorePath);

        // Nine lines less the bad one leaves eight.
        Assert.Equal(8, store.Values.Count);
        Assert.Equal(1, store.GetInt("Consent"));
        Assert.Equal(1, store.GetInt("Dress Up Level"));
        Assert.Equal(3, store.GetInt("LevelPassed"));
        // This line follows the bad one, so reading must go on past it. The fallback of 7 tells a
        // stored 0 from a missing key.
        Assert.Equal(0, store.GetInt("Fullscreen", 7));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"dropped line {string.Join(", ", dropped)},", line.Message);
        Assert.Contains("kept the other 8 settings", line.Message);
        Assert.Equal(original, File.ReadAllText(StorePath + ".broken"));

        // The file is rewritten without the bad line, so the next start reads it quietly and whole.
        Assert.True(store.Flush());
        Assert.DoesNotContain(bad, File.ReadAllText(StorePath));
        using var quiet = Log.Capture();
        // Both sides are sorted by key, so the comparison doesn't depend on the order in which a
        // store lists its values.
        Assert.Equal(store.Values.OrderBy(p => p.Key), new KeyValueStore(StorePath).Values.OrderBy(p => p.Key));
        Assert.Empty(quiet.Entries);
    }

    [Fact]
    public void Many_bad_lines_are_counted_not_all_named()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(StorePath, "Consent=1\n" + string.Concat(Enumerable.Repeat("noise\n", 25)));
        using var log = Log.Capture();

        var store = new KeyValueStore(StorePath);

        Assert.Equal(1, store.GetInt("Consent"));
        // The first ten bad lines, 2 to 11, are named and the other 25 - 10 = 15 are only counted,
        // which keeps the message short.
        Assert.Contains("dropped lines 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 and 15 more,", Assert.Single(log.Entries).Message);
    }

    [Fact]
    public void An_oversized_file_is_refused_unread_and_set_aside()
    {
        Directory.CreateDirectory(_folder);
        using (var big = new FileStream(StorePath, FileMode.Create))
        {
            // A valid setting comes first, so an empty store later proves that not even the
            // readable start was used.
            big.Write("Consent=1\n"u8);
            // Stretches the file to one byte over the limit without writing that much data; the
            // size alone must cause the refusal.
            big.SetLength(KeyValueStore.MaxFileBytes + 1);
        }
        using var log = Log.Capture();

        var store = new KeyValueStore(StorePath);

        Assert.Empty(store.Values);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("more than a settings file can be", line.Message);
        Assert.Equal(KeyValueStore.MaxFileBytes + 1, new FileInfo(StorePath + ".broken").Length);
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void Changes_are_written_off_the_callers_thread_and_those_made_meanwhile_land_in_one_write()
    {
        var store = new KeyValueStore(StorePath);
        store.SetInt("first", 1);
        // Gets the set-up write finished before the hook is attached, so it isn't held or counted.
        Assert.True(store.Flush());
        using var held = new HeldWrites(_folder);

        store.SetInt("stars", 1); // taken by the writer, which is held
        // The write of stars=1 must have begun before more changes are made; otherwise they could
        // join it and the count of two would not hold.
        Assert.True(held.Started.Wait(TimeSpan.FromSeconds(10)));
        for (var i = 2; i <= 50; i++) store.SetInt("stars", i); // each returns at once, the writer still held
        store.SetInt("music", 0);
        // The hook runs before the file is touched, so the old content is still there while 50
        // later changes wait.
        Assert.Equal("first=1\n", File.ReadAllText(StorePath));
        held.Release();

        Assert.True(store.Flush());
        // Only the last of the stars values is written. Music stands before stars though it was
        // set later, so lines don't follow the order of setting.
        Assert.Equal("first=1\nmusic=0\nstars=50\n", File.ReadAllText(StorePath));
        Assert.Equal(2, held.Writes); // the held one and one for everything after it
        // The test doesn't await, so it stays on one thread, and that thread's id must not be
        // among those that ran the hook.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, held.Threads);
    }

    /// <summary>Holds the writer at its first write into the folder until released, and counts the writes there.</summary>
    private sealed class HeldWrites : IDisposable
    {
        private readonly string _folder;
        private readonly ManualResetEventSlim _released = new();
        private readonly Action<string> _hook;
        private int _writes;

        public HeldWrites(string folder)
        {
            // The trailing separator keeps the prefix test from matching a sibling folder whose
            // name merely begins the same way.
            _folder = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
            _hook = path =>
            {
                // WriteStarting is static, so writes by other tests can arrive here as well; those
                // outside the folder pass through uncounted and unheld.
                if (!path.StartsWith(_folder, StringComparison.Ordinal)) return;
                Threads.Add(Environment.CurrentManagedThreadId);
                // The increment is atomic, so exactly one write sees 1 and is held; later ones are
                // counted and go straight on.
                if (Interlocked.Increment(ref _writes) != 1) return;
                Started.Release();
                // The time limit lets the writer go on even if the test never releases it.
                _released.Wait(TimeSpan.FromSeconds(10));
            };
            FileWriteQueue.WriteStarting += _hook;
        }

        public SemaphoreSlim Started { get; } = new(0);
        public System.Collections.Concurrent.ConcurrentBag<int> Threads { get; } = new();
        public int Writes => Volatile.Read(ref _writes);
        public void Release() => _released.Set();

        public void Dispose()
        {
            // Unhooks first, then frees a writer that may still be held because the test failed
            // before calling Release.
            FileWriteQueue.WriteStarting -= _hook;
            _released.Set();
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("a=b")]
    [InlineData("line\nbreak")]
    [InlineData("line\rbreak")]
    [InlineData("#looks like a comment")]
    public void Keys_that_could_not_be_read_back_are_refused(string key)
    {
        var store = new KeyValueStore(StorePath);
        store.SetInt("kept", 2);

        // The refusal comes at the call itself, before the key can reach the file. Written out,
        // "a=b" would become "a=b=1", and a key with a line break would spill onto a second line.
        Assert.Throws<ArgumentException>(() => store.SetInt(key, 1));
        var again = new KeyValueStore(StorePath);
        Assert.Equal(2, again.GetInt("kept"));
    }

    [Fact]
    public void Keys_with_spaces_and_other_letters_round_trip()
    {
        var store = new KeyValueStore(StorePath);
        store.SetInt("Police Car Garage: stars", 5);
        // Tests the file's encoding with letters outside ASCII, and the sign and full length of
        // the lowest int, -2147483648.
        store.SetInt("Ünïcode ключ", int.MinValue);

        var again = new KeyValueStore(StorePath);
        Assert.Equal(5, again.GetInt("Police Car Garage: stars"));
        Assert.Equal(int.MinValue, again.GetInt("Ünïcode ключ"));
    }

    [Fact]
    public void An_atomic_write_replaces_the_whole_file_and_leaves_no_temporary_behind()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "save.txt");
        // The old text is far longer than the new, so writing over it in place would leave a tail
        // of x behind.
        File.WriteAllText(path, new string('x', 10_000));

        AtomicFile.WriteAllText(path, "short");

        Assert.Equal("short", File.ReadAllText(path));
        Assert.Equal(["save.txt"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_atomic_write_keeps_the_old_file()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "save.txt");
        File.WriteAllText(path, "old");
        // A folder where the temporary file would go makes the write fail before the swap.
        Directory.CreateDirectory(Path.Combine(_folder, $".save.txt.{Environment.ProcessId}.tmp"));

        // The blocking folder works only while its name equals the temporary name AtomicFile
        // chooses, process id included. If that naming changes, this write would succeed and the
        // assertion fail.
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(path, "new"));
        Assert.Equal("old", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(5, true)]   // Windows: the target is let go of a moment later and the new file lands
    [InlineData(1, false)]  // elsewhere the first refusal is the answer
    public void A_replace_refused_for_a_moment_is_tried_again_where_the_system_refuses_held_files(int attempts, bool lands)
    {
        // A folder in the target's place refuses the move as a file held open by another program does on Windows.
        var path = Path.Combine(_folder, "held.kv");
        // Also creates the test's own folder, which the temporary file below needs.
        Directory.CreateDirectory(path);
        var temp = Path.Combine(_folder, ".held.kv.tmp");
        File.WriteAllText(temp, "new");
        // Clears the target after about 30 ms. Five attempts must therefore span longer than that,
        // while a single attempt is expected to fail before it.
        var release = new Thread(() => { Thread.Sleep(30); Directory.Delete(path); });
        release.Start();
        if (lands)
        {
            AtomicFile.Replace(temp, path, attempts);
            Assert.Equal("new", File.ReadAllText(path));
        }
        else Assert.ThrowsAny<IOException>(() => AtomicFile.Replace(temp, path, attempts));
        // Waits for the thread to delete its folder before Dispose removes the parent, so the two
        // deletions can't collide.
        release.Join();
    }
}
