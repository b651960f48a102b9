/*
 * Exercises SceneStateStore and the static FileWriteQueue that carries its background saves,
 * partly through the store and partly by direct queue calls. A WriteWatch on the test's folder
 * holds or slows the writes and records the file and thread of each, which lets a test pile up
 * requests while the first is stuck and then check the order. Content is compared as the bytes
 * LevelDataFormat gives for the same data. Since the queue is shared beyond one test, it is
 * drained before the folder is removed.
 */
using Precinct.Engine.Storage;
using Precinct.Engine.Diagnostics;
using Precinct.Game.Persistence;
using Xunit;
using static Precinct.Tests.Persistence.LevelSamples;

namespace Precinct.Tests.Persistence;

/// <summary>State files written off the main thread: order, newest content, reads that wait, failures and quitting.</summary>
public sealed class BackgroundWriteTests : IDisposable
{
    private const string Garage = "3. Police Car Garage";
    private const string DressUp = "4. Dress Up";
    /// <summary>
    /// Upper bound for waits that should end sooner, so a stuck queue fails a test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "precinct-tests", "writes-" + Guid.NewGuid().ToString("N"));
    private readonly SceneStateStore _store;

    public BackgroundWriteTests() => _store = new SceneStateStore(_folder);

    public void Dispose()
    {
        // Pending writes must end first, or one could still be using the folder while it is
        // deleted.
        FileWriteQueue.WaitForAll(Patience);
        try { Directory.Delete(_folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private string FileOf(string scene) => Path.Combine(_folder, scene + ".dat");

    /// <summary>
    /// The camera position marks which save is which. With the same seed the rest must come out
    /// equal, because tests build the data again to compare its bytes.
    /// </summary>
    private static MyLevelData At(float cameraX, int seed = 1)
    {
        var data = Place(seed: seed);
        data.CameraX = cameraX;
        return data;
    }

    [Fact]
    public void Quick_saves_end_with_the_last_on_disk_each_file_written_in_turn_and_never_on_the_calling_thread()
    {
        using var watch = new WriteWatch(_folder, held: true);
        _store.SaveInBackground(Garage, At(0));
        // Only once the first write has begun is it certain that later saves queue behind it and
        // cannot replace its content.
        Assert.True(watch.Started.Wait(Patience));
        // While the first write is held, forty more saves of the same place and one of another arrive.
        for (var i = 1; i <= 40; i++)
        {
            _store.SaveInBackground(Garage, At(i));
            // The other place joins between saves 20 and 21. Garage is still written before it at
            // the end, so a newer save takes over the waiting one's position and does not move to
            // the back.
            if (i == 20) _store.SaveInBackground(DressUp, At(-7));
        }
        watch.Release();

        Assert.True(_store.Flush(Garage));
        Assert.True(_store.Flush(DressUp));
        Assert.Equal(LevelDataFormat.Encode(At(40)), File.ReadAllBytes(FileOf(Garage)));
        Assert.Equal(LevelDataFormat.Encode(At(-7)), File.ReadAllBytes(FileOf(DressUp)));
        // The one under way finishes, the forty waiting collapse into the newest, then the other place has its turn.
        Assert.Equal([Garage + ".dat", Garage + ".dat", DressUp + ".dat"], watch.Writes.Select(w => w.File));
        Assert.DoesNotContain(watch.Writes, w => w.Thread == Environment.CurrentManagedThreadId);
        // Exactly two files also means that no temporary file is left behind.
        Assert.Equal([Garage + ".dat", DressUp + ".dat"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_removal_waits_its_turn_behind_the_writes_queued_before_it_and_a_later_write_brings_the_file_back()
    {
        var photo = Path.Combine(_folder, Garage + ".photo-1.png");
        var old = Path.Combine(_folder, Garage + ".photo-2.png");
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(old, [1, 2, 3]);
        using (var watch = new WriteWatch(_folder, held: true))
        {
            FileWriteQueue.Queue(photo, [9], "photo 1");
            Assert.True(watch.Started.Wait(Patience));
            _store.SaveInBackground(Garage, At(1));
            // Removals share the queue with writes: the held photo comes first, then the state
            // file, then this. The watch records a removal like a write, so the order can be
            // checked in one list.
            FileWriteQueue.QueueDelete(old, "photo 2");
            Assert.True(File.Exists(old)); // still there while the state file before it waits
            watch.Release();
            Assert.True(FileWriteQueue.WaitForAll(Patience));
            Assert.Equal([Path.GetFileName(photo), Garage + ".dat", Path.GetFileName(old)], watch.Writes.Select(w => w.File));
        }
        Assert.False(File.Exists(old));
        Assert.Equal([9], File.ReadAllBytes(photo));

        // Removing and then writing the same path must leave the written bytes, so the later
        // request decides.
        FileWriteQueue.QueueDelete(photo, "photo 1");
        FileWriteQueue.Queue(photo, [7], "photo 1");
        FileWriteQueue.QueueDelete(old, "photo 2"); // already gone: nothing to say
        Assert.True(FileWriteQueue.WaitForAll(Patience));
        Assert.Equal([7], File.ReadAllBytes(photo));
        Assert.Null(FileWriteQueue.WaitFor(old, Patience));
    }

    [Fact]
    public void Reading_a_place_waits_for_its_pending_write()
    {
        Assert.True(_store.Save(Garage, At(1)));
        // The delay leaves the old file, with camera 1, on disk when Load is called. A read that
        // did not wait would return 1 and not 2.
        using var watch = new WriteWatch(_folder, delay: TimeSpan.FromMilliseconds(200));
        _store.SaveInBackground(Garage, At(2));
        _store.SaveInBackground(DressUp, At(3));

        Assert.Equal(SceneStateLoad.Loaded, _store.Load(Garage, LevelDataShape.Of(At(2)), out var garage));
        Assert.Equal(2, garage!.CameraX);
        // A place saved for the first time exists as soon as it is asked about.
        Assert.True(_store.Exists(DressUp));
        Assert.True(_store.TryLoad(DressUp, LevelDataShape.Of(At(3)), out var dressUp));
        Assert.Equal(3, dressUp.CameraX);
    }

    [Fact]
    public void A_write_that_fails_in_the_background_is_logged_keeps_the_earlier_file_and_the_next_one_lands()
    {
        var earlier = At(1);
        Assert.True(_store.Save(Garage, earlier));
        // The new content goes to a file beside the target first; a folder in its way makes the write fail.
        var blocker = Path.Combine(_folder, $".{Garage}.dat.{Environment.ProcessId}.tmp");
        Directory.CreateDirectory(blocker);
        using (var log = Log.Capture())
        {
            _store.SaveInBackground(Garage, At(2));
            // Flush reports the failed write as false; nothing is thrown to the caller.
            Assert.False(_store.Flush(Garage));
            var line = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Contains(FileOf(Garage), line.Message);
            Assert.Contains(Garage, line.Message);
        }
        // The failure came before the target was touched, so the earlier bytes are intact and
        // still load.
        Assert.Equal(LevelDataFormat.Encode(earlier), File.ReadAllBytes(FileOf(Garage)));
        Assert.True(_store.TryLoad(Garage, LevelDataShape.Of(earlier), out var back));
        Assert.Equal(1, back.CameraX);

        // With the folder gone the same path can be written again, so one failure does not block
        // later saves.
        Directory.Delete(blocker);
        Assert.True(_store.Save(Garage, At(3)));
        Assert.Equal(LevelDataFormat.Encode(At(3)), File.ReadAllBytes(FileOf(Garage)));
    }

    [Fact]
    public void Quitting_waits_for_pending_writes_and_gives_up_after_its_bound_with_a_line()
    {
        using var watch = new WriteWatch(_folder, held: true);
        _store.SaveInBackground(Garage, At(5));
        Assert.True(watch.Started.Wait(Patience));
        using (var log = Log.Capture())
        {
            // The write is held, so the 50 ms run out and one warning names the file left
            // unwritten. Giving up does not drop the write: it is still pending for the second
            // half.
            FileWriteQueue.FlushForQuit(TimeSpan.FromMilliseconds(50));
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(Garage + ".dat", line.Message);
        }
        Assert.False(File.Exists(FileOf(Garage)));

        // Released while quitting waits: quitting returns with the file on disk.
        using var release = new Timer(_ => watch.Release(), null, 100, Timeout.Infinite);
        // FlushForQuit blocks this thread, so the release has to come from the timer, which fires
        // once after 100 ms. The default bound must be longer than that for the log to stay empty.
        using (var quiet = Log.Capture())
        {
            FileWriteQueue.FlushForQuit();
            Assert.Empty(quiet.Entries);
        }
        Assert.Equal(LevelDataFormat.Encode(At(5)), File.ReadAllBytes(FileOf(Garage)));
    }
}
