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

        var again = new KeyValueStore(StorePath);

        Assert.Equal(4, again.GetInt("stars"));
        Assert.False(again.HasKey("music"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal("stars=4\n", File.ReadAllText(StorePath));
        Assert.Equal(["settings.kv"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("stars=three\n")]
    [InlineData("=5\n")]
    [InlineData("just words\n")]
    [InlineData("\u0001\u00ff\u0000garbage")]
    public void A_broken_file_is_logged_set_aside_and_replaced_by_an_empty_store(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(StorePath, "good=1\n" + content);
        using var log = Log.Capture();

        var store = new KeyValueStore(StorePath);

        Assert.Empty(store.Values);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(StorePath));
        Assert.Equal("good=1\n" + content, File.ReadAllText(StorePath + ".broken"));
        Assert.False(File.Exists(StorePath));

        using (var quiet = Log.Capture())
        {
            _ = new KeyValueStore(StorePath); // the broken file is out of the way: the next start says nothing
            Assert.Empty(quiet.Entries);
        }

        store.SetInt("fresh", 1);
        Assert.Equal(1, new KeyValueStore(StorePath).GetInt("fresh"));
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

        Assert.Throws<ArgumentException>(() => store.SetInt(key, 1));
        var again = new KeyValueStore(StorePath);
        Assert.Equal(2, again.GetInt("kept"));
    }

    [Fact]
    public void Keys_with_spaces_and_other_letters_round_trip()
    {
        var store = new KeyValueStore(StorePath);
        store.SetInt("Police Car Garage: stars", 5);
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
        Directory.CreateDirectory(path);
        var temp = Path.Combine(_folder, ".held.kv.tmp");
        File.WriteAllText(temp, "new");
        var release = new Thread(() => { Thread.Sleep(30); Directory.Delete(path); });
        release.Start();
        if (lands)
        {
            AtomicFile.Replace(temp, path, attempts);
            Assert.Equal("new", File.ReadAllText(path));
        }
        else Assert.ThrowsAny<IOException>(() => AtomicFile.Replace(temp, path, attempts));
        release.Join();
    }
}
