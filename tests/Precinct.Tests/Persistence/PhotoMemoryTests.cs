/*
 * Plays the garage through a FlowWorld and checks that photos survive leaving it and closing the
 * game. A test takes photos with the camera button, goes home, lets FileWriteQueue finish, opens
 * the garage again and compares what it finds, by number, parent, place and pixel hash. Tests that
 * need to act in the middle, to spoil a file or tap during the wait, spell that trip out instead
 * of calling LeaveAndComeBack. The log is checked too: a clean trip gives no warning, a loss
 * exactly one.
 */
using System.Numerics;
using System.Security.Cryptography;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Storage;
using Precinct.Game.Interaction;
using Precinct.Game.Persistence;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Menus;
using Precinct.Tests.SceneFlow;
using Xunit;

namespace Precinct.Tests.Persistence;

/// <summary>
/// Photos taken in the garage, left by the home button and found again: the same photos, where they were left, with
/// the same pixels, kept as PNG files beside the garage's state file (through the window's own codec).
/// </summary>
public sealed class PhotoMemoryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own world and
    /// a garage already open. The codec is what lets this world write pictures; the last test shows
    /// one without it.
    /// </summary>
    private readonly FlowWorld _world = new(pictures: new SkiaPictureCodec());

    public PhotoMemoryTests() => OpenGarage();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up at each use, because coming back builds the scene again and a kept reference would
    /// point at the recorder left behind.
    /// </summary>
    private ScreenRecorder Camera => _world.Component<ScreenRecorder>("Photo Camera");
    private RecordingRenderDevice Device => _world.Host.Device!;
    private PhotoFiles Files => new(new SceneStateStore(_world.DataFolder), GarageScene.Name);

    private void OpenGarage() => Open(_world);

    /// <summary>Opens the garage and waits until it has settled, put back from its file when it has one.</summary>
    private static void Open(FlowWorld world)
    {
        world.Open(GarageScene.Name);
        Assert.True(world.Host.RunUntilIdle());
        // Being idle is not enough: a place still waiting to load would show its fresh state
        // instead of the saved one.
        Assert.False(StateSaverAndLoader.instance!.IsWaitingToLoad);
    }

    private void TakePhoto()
    {
        _world.Tap("Camera Button");
        Assert.True(_world.Host.RunUntilIdle()); // slid down: a prop
        // The photo can be picked up only once it has this component, so the drags in the tests
        // depend on the slide having ended.
        Assert.NotNull(Camera.Photos[^1].GetComponent<Interactable>());
    }

    private void LeaveAndComeBack()
    {
        _world.Tap("Home Button");
        Assert.True(_world.RunUntilScene(MenuScene.Name, 10f), $"never got home; stayed in {_world.SceneName}");
        // Reaching the menu does not mean the files are written. Without this wait the garage
        // could open on an old state, or the tests could look at files still in the queue.
        Assert.True(FileWriteQueue.WaitForAll(TimeSpan.FromSeconds(5)));
        OpenGarage();
    }

    /// <summary>
    /// Reads the number out of the object's name: "Photo 12" gives 12, and a name without a number
    /// after that prefix throws.
    /// </summary>
    private static int Number(SceneObject photo) => int.Parse(photo.Name["Photo ".Length..]);

    private string Hash(SceneObject photo) => Hash(_world.Engine, photo);

    /// <summary>What the photo shows, pixel by pixel, as a hash.</summary>
    private static string Hash(GameEngine engine, SceneObject photo)
    {
        var picture = photo.GetComponent<SpriteRenderer>()!.Sprite!.Picture!;
        // Hashes the decoded RGBA bytes read back from the device, so equal photos match although
        // the restored one has another texture and went through a PNG file.
        return Convert.ToHexString(SHA256.HashData(engine.Graphics.ReadPixels(picture)!.Rgba));
    }

    /// <summary>
    /// The parent is kept by name, since the reopened scene has new objects that would never equal
    /// the old ones.
    /// </summary>
    private sealed record Seen(int Number, string? Parent, Vector3 At, float Scale, int Order, string Layer, string Pixels);

    private Seen[] Look() => Camera.Photos.Select(p =>
    {
        var prop = p.GetComponent<Interactable>()!;
        return new Seen(Number(p), p.Transform.Parent?.Name, p.Transform.Position, p.Transform.LossyScale.X,
            prop.GetLowesetSortingOrder(), p.GetComponent<SpriteRenderer>()!.SortingLayerName, Hash(p));
    }).ToArray();

    /// <summary>
    /// The middle of the collider, where a press is sure to be over the photo, as far as nothing
    /// else covers it.
    /// </summary>
    private static Vector2 Grab(SceneObject photo)
    {
        var c = photo.GetComponent<Collider2D>()!.Bounds.Center;
        return new Vector2(c.X, c.Y);
    }

    [Fact]
    public void Photos_left_in_the_garage_come_back_where_they_lay_with_the_same_pixels_and_can_still_be_carried()
    {
        TakePhoto();
        TakePhoto();
        TakePhoto();
        // They land on one another; two are carried off the pile (a photo lies where it is let go: no shelf takes one).
        var pile = Grab(Camera.Photos[0]);
        // Both drags start at the same point: the first takes the photo on top of the pile, the
        // second the next one under it.
        _world.Host.DragWorld(pile, new Vector2(-6.4f, 1f), steps: 12);
        Assert.True(_world.Host.RunUntilIdle());
        _world.Host.DragWorld(pile, pile + new Vector2(-2.5f, -0.8f), steps: 12);
        Assert.True(_world.Host.RunUntilIdle());
        var before = Look();
        // Rounded to whole units, so photos that still lie nearly on one another tend to count as
        // one spot, and three spots mean they were really carried apart.
        var spots = before.Select(b => new Vector2(MathF.Round(b.At.X), MathF.Round(b.At.Y))).Distinct().Count();
        Assert.True(spots == 3, $"the photos were not carried apart: {string.Join(" ", before.Select(b => b.At))}");
        Assert.Equal(3, before.Select(s => s.Pixels).Distinct().Count()); // each photo shows the ones taken before it
        // Taken before leaving, because afterwards these sprites can no longer be reached through
        // the recorder.
        var pictures = Camera.Photos.Select(p => p.GetComponent<SpriteRenderer>()!.Sprite!.Texture).ToArray();

        LeaveAndComeBack();

        Assert.All(pictures, t => Assert.Contains(t, Device.PicturesFreed)); // left behind with the scene
        var after = Look();
        // These must match exactly and in the same order; positions and scale are compared below
        // to three decimals, as floats.
        Assert.Equal(before.Select(s => (s.Number, s.Parent, s.Order, s.Layer, s.Pixels)), after.Select(s => (s.Number, s.Parent, s.Order, s.Layer, s.Pixels)));
        for (var i = 0; i < before.Length; i++)
        {
            Assert.Equal(before[i].At.X, after[i].At.X, 3);
            Assert.Equal(before[i].At.Y, after[i].At.Y, 3);
            Assert.Equal(before[i].Scale, after[i].Scale, 3);
        }
        Assert.Equal([1, 2, 3], Files.NumbersOnDisk().Order());
        Assert.DoesNotContain(_world.Log.Entries, e => e.Level >= LogLevel.Warning);

        // Carried as before, and the next photo takes the next number.
        var moved = Camera.Photos[0];
        var from = moved.Transform.Position;
        _world.Host.DragWorld(Grab(moved), Grab(moved) + new Vector2(1.5f, -0.5f), steps: 12);
        Assert.True(_world.Host.RunUntilIdle());
        // The drag asks for about 1.58 units, so more than 1 shows a real move and leaves some
        // slack.
        Assert.True(Vector3.Distance(from, moved.Transform.Position) > 1f, "the restored photo did not move");
        TakePhoto();
        Assert.Equal(4, Number(Camera.Photos[^1]));

        // The restored pictures go with the scene too.
        var restored = Camera.Photos.Select(p => p.GetComponent<SpriteRenderer>()!.Sprite!.Texture).ToArray();
        // This second trip mixes three photos that were restored with one newly taken, and all
        // four must be kept.
        LeaveAndComeBack();
        Assert.All(restored, t => Assert.Contains(t, Device.PicturesFreed));
        Assert.Equal([1, 2, 3, 4], Camera.Photos.Select(Number));
    }

    [Fact]
    public void A_photo_under_something_the_place_tracks_comes_back_under_it_and_one_taken_during_the_wait_keeps_its_own_number()
    {
        TakePhoto();
        TakePhoto();
        // Put under a shelf's point (a hand or a slot would hold it there) it keeps its place under that point.
        var slot = _world.Get("Workbench Top Slot 3").Transform;
        var held = Camera.Photos[1];
        held.Transform.SetParent(slot);
        // An offset from the slot, so a photo merely snapped to its parent's origin would be
        // noticed.
        held.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0);
        var at = held.Transform.Position;

        _world.Tap("Home Button");
        Assert.True(_world.RunUntilScene(MenuScene.Name, 10f));
        Assert.True(FileWriteQueue.WaitForAll(TimeSpan.FromSeconds(5)));
        _world.Open(GarageScene.Name);
        // Long enough for the button to be usable, short enough that the saved state is not yet
        // back; the assertion after the tap confirms the second part.
        _world.Host.RunFor(0.3f);
        _world.Tap("Camera Button"); // before the place has put itself back
        Assert.True(StateSaverAndLoader.instance!.IsWaitingToLoad);
        Assert.True(_world.Host.RunUntilIdle());

        // The new photo was taken while the recorder did not yet hold 1 and 2, and still must be 3
        // and stand after them.
        Assert.Equal([1, 2, 3], Camera.Photos.Select(Number)); // the ones brought back are the older ones
        var back = Camera.Photos[1];
        Assert.Equal("Workbench Top Slot 3", back.Transform.Parent?.Name);
        Assert.Equal(at.X, back.Transform.Position.X, 3);
        Assert.Equal(at.Y, back.Transform.Position.Y, 3);

        LeaveAndComeBack();
        Assert.Equal([1, 2, 3], Camera.Photos.Select(Number));
        Assert.Equal([1, 2, 3], Files.NumbersOnDisk().Order());
        Assert.DoesNotContain(_world.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Photos_of_a_game_closed_in_the_place_are_there_on_the_next_start()
    {
        // Two worlds run on this folder one after the other, so it is made here and deleted at the
        // end by the test itself.
        var folder = FlowWorld.NewFolder();
        try
        {
            string pixels;
            using (var first = new FlowWorld(folder, pictures: new SkiaPictureCodec()))
            {
                Open(first);
                first.Tap("Camera Button"); // closed while it still slides down
                first.Host.RunFor(0.2f);
                var photo = first.Component<ScreenRecorder>("Photo Camera").Photos.Single();
                // Read while the first world is alive, since its device is gone after the block.
                pixels = Hash(first.Engine, photo);
            } // the window's close: the engine shuts down with the place open

            using var next = new FlowWorld(folder, pictures: new SkiaPictureCodec());
            Open(next);
            var back = next.Component<ScreenRecorder>("Photo Camera").Photos.Single();
            // Saved in mid-slide, the photo must come back at the height where the slide ends.
            Assert.Equal(ScreenRecorder.SlideToY, back.Transform.Position.Y, 3); // landed for the save
            Assert.Equal(pixels, Hash(next.Engine, back));
            // A slide cut off by closing the game must not leave the button disabled on the next
            // start.
            Assert.True(next.Component<Precinct.Engine.UI.Button>("Camera Button").Interactable);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_record_put_back_a_second_time_leaves_each_photo_there_once()
    {
        TakePhoto();
        TakePhoto();
        LeaveAndComeBack();
        var saver = StateSaverAndLoader.instance!;
        // Loads the same record from disk once more, to restore it over a place that already holds
        // its photos.
        Assert.Equal(SceneStateLoad.Loaded, new SceneStateStore(_world.DataFolder).Load(GarageScene.Name, saver.Shape(), out var data));
        var live = Device.LivePictures;
        Assert.True(saver.Restore(data!));
        Assert.True(_world.Host.RunUntilIdle());
        Assert.Equal([1, 2], Camera.Photos.Select(Number));
        // Counts in the whole scene, because a replaced photo could be gone from the recorder's
        // list and still lie in the garage.
        Assert.Equal(2, _world.Scene.AllObjects().Count(o => o.Name is "Photo 1" or "Photo 2"));
        Assert.Equal(live, Device.LivePictures); // the replaced pictures are freed
    }

    /// <summary>
    /// Eight are kept. Nine photos leave numbers 2 to 9; a tenth, taken after coming back, leaves 3
    /// to 10. The files on disk must follow, so that dropped photos do not pile up there.
    /// </summary>
    [Fact]
    public void Nine_photos_leave_the_newest_eight_in_the_place_and_on_disk()
    {
        for (var i = 0; i < 9; i++) TakePhoto(); // the oldest fades away

        LeaveAndComeBack();
        Assert.Equal(Enumerable.Range(2, 8), Camera.Photos.Select(Number));
        Assert.Equal(Enumerable.Range(2, 8), Files.NumbersOnDisk().Order());

        TakePhoto();
        LeaveAndComeBack();
        Assert.Equal(Enumerable.Range(3, 8), Camera.Photos.Select(Number));
        Assert.Equal(Enumerable.Range(3, 8), Files.NumbersOnDisk().Order());
    }

    /// <summary>
    /// What happens to the file of photo 2 between the save and the next opening.
    /// </summary>
    public enum Damage { Missing, CutShort, NotAPicture, AnotherKindOfPicture }

    [Theory]
    [InlineData(Damage.Missing, "its file is missing")]
    [InlineData(Damage.CutShort, "not a whole PNG picture")]
    [InlineData(Damage.NotAPicture, "not a whole PNG picture")]
    [InlineData(Damage.AnotherKindOfPicture, "not a PNG")]
    public void A_damaged_photo_file_is_left_out_with_one_line_and_the_rest_of_the_place_comes_back(Damage damage, string reason)
    {
        TakePhoto();
        TakePhoto();
        TakePhoto();
        // The wrench is moved from its starting place, so finding it there again proves that the
        // state file was applied despite the bad photo.
        var wrench = _world.Get("Wrench");
        var drag = GarageScene.SmokeDrag(_world.Engine)!.Value;
        _world.Host.DragWorld(drag.From, drag.To, steps: 12);
        Assert.True(_world.Host.RunUntilIdle());
        var wrenchAt = wrench.Transform.Position;
        var kept = new[] { Hash(Camera.Photos[0]), Hash(Camera.Photos[2]) };
        _world.Tap("Home Button");
        Assert.True(_world.RunUntilScene(MenuScene.Name, 10f));
        Assert.True(FileWriteQueue.WaitForAll(TimeSpan.FromSeconds(5)));

        var path = Files.PathFor(2);
        var png = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Missing: File.Delete(path); break;
            // The first half still begins like a PNG, so looking only at the start of the file
            // would not reveal the cut.
            case Damage.CutShort: File.WriteAllBytes(path, png[..(png.Length / 2)]); break;
            case Damage.NotAPicture: File.WriteAllBytes(path, "not a picture at all"u8.ToArray()); break;
            case Damage.AnotherKindOfPicture: File.WriteAllBytes(path, Gif1x1); break;
        }
        OpenGarage();

        Assert.Equal([1, 3], Camera.Photos.Select(Number));
        Assert.Equal(kept, Camera.Photos.Select(Hash));
        // Exactly one line for the one bad photo, naming the photo, the place and the reason.
        var line = Assert.Single(_world.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains("Photo 2 of \"3. Police Car Garage\" is not brought back", line.Message);
        Assert.Contains(reason, line.Message);
        Assert.Equal(wrenchAt, _world.Get("Wrench").Transform.Position); // the rest of the place is as it was left

        // The next save no longer names it, and its file goes.
        _world.Tap("Home Button");
        Assert.True(_world.RunUntilScene(MenuScene.Name, 10f));
        Assert.True(FileWriteQueue.WaitForAll(TimeSpan.FromSeconds(5)));
        Assert.Equal([1, 3], Files.NumbersOnDisk().Order());
    }

    [Fact]
    public void A_state_file_written_before_places_kept_photos_loads_as_it_always_did_and_stray_photo_files_go()
    {
        // A garage left without photos writes the layout of the files from before (checked byte by byte elsewhere).
        var drag = GarageScene.SmokeDrag(_world.Engine)!.Value;
        _world.Host.DragWorld(drag.From, drag.To, steps: 12);
        Assert.True(_world.Host.RunUntilIdle());
        var wrenchAt = _world.Get("Wrench").Transform.Position;
        _world.Tap("Home Button");
        Assert.True(_world.RunUntilScene(MenuScene.Name, 10f));
        Assert.True(FileWriteQueue.WaitForAll(TimeSpan.FromSeconds(5)));
        var stateFile = Path.Combine(_world.DataFolder, GarageScene.Name + SceneStateStore.Extension);
        Assert.Equal(-1, File.ReadAllBytes(stateFile).AsSpan().IndexOf("arrayOfPhoto"u8));
        // A photo file no record names (a game stopped between writes) and one of another place.
        File.WriteAllBytes(Files.PathFor(5), Gif1x1);
        var other = Path.Combine(_world.DataFolder, "4. Lock Up Scene" + PhotoFiles.Infix + "1" + PhotoFiles.Extension);
        File.WriteAllBytes(other, Gif1x1);

        OpenGarage();
        Assert.Empty(Camera.Photos);
        Assert.Equal(wrenchAt, _world.Get("Wrench").Transform.Position);
        Assert.DoesNotContain(_world.Log.Entries, e => e.Level >= LogLevel.Warning);

        _world.Tap("Home Button");
        Assert.True(_world.RunUntilScene(MenuScene.Name, 10f));
        Assert.True(FileWriteQueue.WaitForAll(TimeSpan.FromSeconds(5)));
        // The save clears away photo files of its own place that the record does not name; the
        // file of the other place must stay.
        Assert.Empty(Files.NumbersOnDisk());
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_host_that_cannot_write_pictures_keeps_the_rest_of_the_place_and_says_so_once()
    {
        // Built without a codec, which is given only at construction, so the class's own world
        // cannot serve here.
        using var world = new FlowWorld();
        Open(world);
        world.Tap("Camera Button");
        Assert.True(world.Host.RunUntilIdle());
        world.Tap("Home Button");
        Assert.True(world.RunUntilScene(MenuScene.Name, 10f));
        Assert.True(FileWriteQueue.WaitForAll(TimeSpan.FromSeconds(5)));
        var line = Assert.Single(world.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains("photos of \"3. Police Car Garage\" are not kept", line.Message);
        Assert.Empty(new PhotoFiles(new SceneStateStore(world.DataFolder), GarageScene.Name).NumbersOnDisk());

        Open(world);
        Assert.Empty(world.Component<ScreenRecorder>("Photo Camera").Photos);
        // Still the one line from the save: opening the place again must not complain about photos
        // it never recorded.
        Assert.Single(world.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>A whole 1×1 GIF: a picture, but not the kind a photo is kept as.</summary>
    private static readonly byte[] Gif1x1 = Convert.FromBase64String("R0lGODlhAQABAIAAAAAAAP///yH5BAEAAAAALAAAAAABAAEAAAIBRAA7");
}
