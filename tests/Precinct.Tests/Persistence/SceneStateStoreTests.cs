/*
 * Tests how `SceneStateStore` saves, loads and refuses the file of a scene, using a real folder
 * under the temp path. Each test works on a store over its own new folder, takes records from
 * `LevelSamples.Place` and compares the file with the bytes of `LevelDataFormat.Encode`. Load
 * results are checked together with their effect on disk: a file that loads stays, and an unusable
 * one moves to a `.broken` name. The last test feeds cut and randomly altered files to the store
 * and to `LevelDataReader`, and passes whatever they accept to `AssertFits`.
 */
using Precinct.Engine.Diagnostics;
using Precinct.Game.Persistence;
using Xunit;
using static Precinct.Tests.Persistence.LevelSamples;

namespace Precinct.Tests.Persistence;

public sealed class SceneStateStoreTests : IDisposable
{
    private const string Garage = "3. Police Car Garage";
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each its own folder and tests
    /// cannot see one another's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "precinct-tests", "scenes-" + Guid.NewGuid().ToString("N"));
    private readonly SceneStateStore _store;

    public SceneStateStoreTests() => _store = new SceneStateStore(_folder);

    public void Dispose()
    {
        // A test may end without the folder having been made; only that case is ignored, and other
        // failures to delete still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private string GaragePath => Path.Combine(_folder, Garage + ".dat");
    /// <summary>
    /// Sorted because the file system promises no order. A temporary file left behind by a save
    /// would show up in this list.
    /// </summary>
    private string[] FilesInFolder() => Directory.GetFiles(_folder).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void A_place_is_kept_in_one_file_named_like_the_scene_and_read_back()
    {
        var data = Place(objects: 6, slots: 2);
        Assert.Equal(SceneStateLoad.NoFile, _store.Load(Garage, LevelDataShape.Of(data), out _));
        Assert.False(_store.Exists(Garage));

        Assert.True(_store.Save(Garage, data));
        // Changes the camera from -3.25 so that the two saves differ; the byte comparison below
        // then shows that the second replaced the first.
        data.CameraX = 4;
        Assert.True(_store.Save(Garage, data));

        Assert.Equal(GaragePath, _store.PathFor(Garage));
        Assert.Equal([Garage + ".dat"], FilesInFolder());
        Assert.Equal(LevelDataFormat.Encode(data), File.ReadAllBytes(GaragePath));
        Assert.True(_store.TryLoad(Garage, LevelDataShape.Of(data), out var back));
        AssertSame(data, back);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../Garage")]
    [InlineData("Garage/..")]
    [InlineData("Gar\0age")]
    public void A_scene_name_that_is_not_a_file_name_is_a_caller_error(string name)
    {
        Assert.Throws<ArgumentException>(() => _store.PathFor(name));
        // A bad name throws, unlike a failed write, which returns false. `Assert.Throws` wants
        // exactly `ArgumentException`, so a derived type would fail the test.
        Assert.Throws<ArgumentException>(() => _store.Save(name, Place()));
    }

    /// <summary>
    /// A directory with the temporary file's name makes the write fail. The test depends on that
    /// exact name, process id included: if the store's naming changes, the save succeeds and the
    /// first assertion fails.
    /// </summary>
    [Fact]
    public void A_save_that_fails_on_the_way_leaves_the_earlier_file_whole()
    {
        var earlier = Place(seed: 1);
        Assert.True(_store.Save(Garage, earlier));
        // The new content goes to a file beside the target first; block that file so the write fails part-way.
        Directory.CreateDirectory(Path.Combine(_folder, $".{Garage}.dat.{Environment.ProcessId}.tmp"));
        using var log = Log.Capture();

        Assert.False(_store.Save(Garage, Place(seed: 2)));

        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(GaragePath));
        // The seeds differ, so these bytes can only come from the first save.
        Assert.Equal(LevelDataFormat.Encode(earlier), File.ReadAllBytes(GaragePath));
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        // A sound record of 4 props, from which the half file is cut. The last case is sound as
        // well, but holds 5 props and so does not fit the shape the test asks for.
        var good = LevelDataFormat.Encode(Place());
        return new()
        {
            { "empty", [] },
            { "text", "arrayOfPositionsX=1,2,3\n"u8.ToArray() },
            { "cut in half", good[..(good.Length / 2)] },
            { "saved with another list", LevelDataFormat.Encode(Place(objects: 5)) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_restores_nothing_is_set_aside_with_one_line_saying_why(string kind, byte[] content)
    {
        Directory.CreateDirectory(_folder);
        // An older set-aside file is already there, so the test also proves that the newer one
        // replaces it.
        File.WriteAllBytes(GaragePath + ".broken", [1, 2, 3]);
        File.WriteAllBytes(GaragePath, content);
        var shape = LevelDataShape.Of(Place());
        using (var log = Log.Capture())
        {
            Assert.Equal(SceneStateLoad.Unusable, _store.Load(Garage, shape, out var data));
            Assert.Null(data);
            // Exactly one entry of any level is allowed, and it must name where the file went.
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(GaragePath + ".broken", line.Message);
        }
        Assert.Equal(content, File.ReadAllBytes(GaragePath + ".broken"));
        Assert.False(File.Exists(GaragePath), kind);

        // The bad file has been moved, so a second load finds nothing and must not repeat the
        // warning.
        using (var quiet = Log.Capture())
        {
            Assert.Equal(SceneStateLoad.NoFile, _store.Load(Garage, shape, out _));
            Assert.Empty(quiet.Entries);
        }
        // Setting a file aside must not block the scene: saving and loading work again under the
        // usual name.
        Assert.True(_store.Save(Garage, Place()));
        Assert.True(_store.TryLoad(Garage, shape, out _));
    }

    [Fact]
    public void Damaged_files_never_throw_and_what_is_accepted_always_fits_the_place()
    {
        var original = Place(objects: 12, slots: 4, seed: 3);
        // Limits are inclusive: the generator may hold 0 to 5 and the state changer 0 to 4, and
        // the sample's 2 and 3 lie within them. `AssertFits` repeats both numbers, so change them
        // together.
        var shape = LevelDataShape.Of(original) with { GeneratorIndexLimits = [5], StateChangerCountLimits = [4] };
        var good = LevelDataFormat.Encode(original);
        // A fixed seed keeps the altered files the same on each run, so a failing case can be
        // repeated.
        var random = new Random(20261223);
        var cases = new List<byte[]>();
        // Adds each proper prefix, from no bytes up to one short of the whole. Index i is
        // therefore also the length of the cut file, which the failure message below relies on.
        for (var length = 0; length < good.Length; length++) cases.Add(good[..length]);
        var truncations = cases.Count;
        for (var i = 0; i < 4000; i++) cases.Add(Mutate(good, random));

        Directory.CreateDirectory(_folder);
        var accepted = 0;
        for (var i = 0; i < cases.Count; i++)
        {
            MyLevelData? data;
            // One case in 40 takes the slower way through the disk; the others go straight to the
            // reader.
            if (i % 40 == 0)
            {
                // Some go through the file system too: the store must not throw either, and sets each aside.
                File.WriteAllBytes(GaragePath, cases[i]);
                var result = _store.Load(Garage, shape, out data);
                // The file must remain exactly when it was loaded; in all other cases it must be
                // gone from its place.
                Assert.Equal(result == SceneStateLoad.Loaded, File.Exists(GaragePath));
            }
            else
            {
                LevelDataReader.TryRead(cases[i], shape, out data, out _);
            }
            if (data == null) continue;
            // No cut file may pass, even one that lacks only the last byte; altered files may, if
            // they still fit.
            Assert.True(i >= truncations, $"a file cut to {i} bytes was accepted");
            accepted++;
            AssertFits(data, shape);
        }
        // Of the 4000 altered files, between 1 and 3999 must be accepted. With none, `AssertFits`
        // would not have run; with all, the alterations would have tested no refusal.
        Assert.InRange(accepted, 1, cases.Count - truncations - 1);
    }

    private static byte[] Mutate(byte[] good, Random random)
    {
        var bytes = good.ToList();
        // One to four edits, as the upper bound is exclusive. Each works on the result of the one
        // before, in a copy that leaves `good` as it was.
        var edits = random.Next(1, 5);
        for (var e = 0; e < edits; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                // Overwriting or flipping a bit keeps the length, while inserting or removing a
                // byte shifts all that follows, so lengths and ids are read from the wrong places.
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                default: bytes.RemoveAt(at); break;
            }
        }
        return bytes.ToArray();
    }

    private static void AssertFits(MyLevelData data, LevelDataShape shape)
    {
        foreach (var array in new Array[]
        {
            data.arrayOfPositionsX, data.arrayOfPositionsY, data.arrayOfPositionsZ, data.arrayOfLocalScaleX,
            data.arrayOfBaseSortingOrder, data.arrayOfSortingLayerName, data.arrayOfIsAllowToDrag, data.arrayOfActiveStatus,
        })
            Assert.Equal(shape.ObjectCount, array.Length);
        Assert.Equal(shape.GeneratorCount, data.arrayOfGeneratorObjectUsed.Length);
        Assert.Equal(shape.SwitcherCount, data.arrayOfSwitcherObjectsUsed.Length);
        Assert.Equal(shape.StateChangerCount, data.arrayOfStateChangerObjectsUsed.Length);
        Assert.Equal(shape.TransformCount, data.arrayOfStructure.Length);
        // Each link must point inside the tracked list. With 16 transforms a child is 0 to 15, and
        // a parent may also be -1 for none.
        Assert.All(data.arrayOfStructure, link =>
        {
            Assert.InRange(link.childIndex, 0, shape.TransformCount - 1);
            Assert.InRange(link.parentIndex, -1, shape.TransformCount - 1);
        });
        Assert.All(data.arrayOfGeneratorObjectUsed, v => Assert.InRange(v, 0, 5));
        Assert.All(data.arrayOfStateChangerObjectsUsed, v => Assert.InRange(v, 0, 4));
        Assert.True(float.IsFinite(data.CameraX));
        Assert.All(data.arrayOfPositionsX.Concat(data.arrayOfPositionsY).Concat(data.arrayOfLocalScaleX), v => Assert.True(float.IsFinite(v)));
    }
}
