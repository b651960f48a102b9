/*
 * Saves a small place, opens it again and compares what came back with what was stored, also when
 * the file is missing, damaged, of the wrong shape or could not be written. The constructor hands
 * the world a builder that fills the fields; the usual test calls Start, changes objects through
 * those fields, saves and starts the place again. Writes are queued, so a test that needs the file
 * before restarting uses SaveToDisk, while others step straight from SaveTheState into ComeBack.
 * Values needed from before a restart are copied into locals first.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Persistence;
using Precinct.Game.Props;
using Xunit;

namespace Precinct.Tests.Persistence;

/// <summary>
/// The saver in a small place: a shelf area with two points, a box holding a prop under an untracked holder, a prop
/// with two pictures, a hidden prop, a switcher and a state changer with three looks.
/// </summary>
public sealed class StateSaverTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// The builder in the constructor fills these fields. Tests read them again after a restart,
    /// because only then do they show what the load did to the reopened place.
    /// </summary>
    private StateSaverAndLoader _saver = null!;
    private PlacingObjectData _shelf = null!;
    private Interactable _cup = null!, _lamp = null!, _hidden = null!, _loose = null!;
    private SwitcherObject _switcher = null!;
    private StateChangerObject _changer = null!;
    private Transform _holder = null!;
    private Officer _officer = null!, _seated = null!;
    private Bar _bar = null!, _idleBar = null!;

    /// <summary>A character as the saver sees one: it counts how often it settles.</summary>
    private sealed class Officer : Interactable, ICharacterObject
    {
        public int settled;
        public override void InteractedWith() => settled++;
    }

    /// <summary>
    /// Counts its closings, so that a test can tell the enabled bar (1) from the disabled one (0)
    /// after a save.
    /// </summary>
    private sealed class Bar : Component, ICharacterBarPanel
    {
        public int closed;
        public void ClosePanel() => closed++;
    }

    public StateSaverTests()
    {
        _world.With(scene =>
        {
            TestWorld.Ground(scene, -3f);
            _shelf = TestWorld.Area(scene, "Shelf", new Vector2(4, 1), new Vector2(4, 1), new Vector2(-1, 0), new Vector2(1, 0));
            var shelfCollider = _shelf.GetComponent<Precinct.Engine.Physics.BoxCollider2D>()!;
            // Put down beside its point: the first visit settles it onto the point.
            _cup = TestWorld.Prop(scene, "Cup", new Vector2(2.6f, 1.2f), configure: i => i.arrayOfAreasToCollideWith = [shelfCollider], parent: _shelf.arrayOfPoints[0]);
            // The lamp's own picture has order 5 and its shade 9, on the drag layer. Reordering
            // must keep that distance of 4 and bring both onto one layer: a lowest order of 222
            // has to give 222 and 226.
            _lamp = TestWorld.Prop(scene, "Lamp", new Vector2(-4f, 1.234f), order: 5);
            var shade = scene.CreateObject("Shade", _lamp.Transform);
            shade.AddComponent<SpriteRenderer>(r => { r.Sprite = TestWorld.MakeSprite("shade", 1, 1); r.SortingOrder = 9; r.SortingLayerName = SortingLayers.DragLayer; });
            // The holder is left out of arrayOfAllObjects below, so the loose prop hangs under a
            // parent that a save has no index for.
            _holder = scene.CreateObject("Holder").Transform;
            _holder.Position = new Vector3(-2, 0.5f, 0);
            _loose = TestWorld.Prop(scene, "Loose", new Vector2(-1.5f, 0.5f), parent: _holder);
            // Not listed in arrayOfInteractableForInitStoringOrder, so a first visit gives it no
            // order by height and its 7 can still be checked after a load.
            _hidden = TestWorld.Prop(scene, "Hidden", new Vector2(6, -2.8f), order: 7);
            _hidden.SceneObject.SetActive(false);
            _hidden.GetComponent<SpriteRenderer>()!.SortingLayerName = SortingLayers.DefaultLayer;

            var glow = scene.CreateObject("Glow");
            glow.SetActive(false);
            var switcherObject = scene.CreateObject("Switch");
            _switcher = switcherObject.AddComponent<SwitcherObject>(s => s.arrayOfToTurnOn = [glow]);
            var changerObject = scene.CreateObject("Changer");
            changerObject.AddComponent<SpriteRenderer>();
            _changer = changerObject.AddComponent<StateChangerObject>(s =>
            {
                s.isSpriteBased = true;
                s.arrayOfSpritesToChangeWith = [TestWorld.MakeSprite("a", 1, 1), TestWorld.MakeSprite("b", 1, 1), TestWorld.MakeSprite("c", 1, 1)];
            });

            _officer = CharacterAt(scene, "Officer", new Vector2(-7, -2.8f));
            _seated = CharacterAt(scene, "Seated", new Vector2(-8, -2.8f));
            _bar = scene.CreateObject("Bar").AddComponent<Bar>();
            _idleBar = scene.CreateObject("Idle Bar").AddComponent<Bar>(b => b.Enabled = false);

            // Built last, because its lists hold the objects made above.
            _saver = scene.CreateObject("Saver").AddComponent<StateSaverAndLoader>(s =>
            {
                // The place in this list is the index into the stored arrays of positions and
                // layers: the lamp is 1 in arrayOfPositionsX, the hidden prop 3 in
                // arrayOfSortingLayerName. Reordering it breaks the tests that use these numbers.
                s.arrayOfObjectStateToSave = [_cup, _lamp, _loose, _hidden, _officer, _seated];
                // A second numbering, used by arrayOfStructure for transforms and their parents.
                // The lamp is 4 here and the loose prop 5, so an index from one list must not be
                // used in the other.
                s.arrayOfAllObjects = [_shelf.Transform, _shelf.arrayOfPoints[0], _shelf.arrayOfPoints[1], _cup.Transform, _lamp.Transform, _loose.Transform, _hidden.Transform, _officer.Transform, _seated.Transform];
                s.arrayOfSwitcherObjects = [_switcher];
                s.arrayOfStateChangerObjects = [_changer];
                s.arrayOfPlacingObjectsToRefresh = [_shelf];
                s.arrayOfInteractableForInitStoringOrder = [_lamp.Transform];
            });
        });
    }

    private static Officer CharacterAt(Scene scene, string name, Vector2 at)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<SpriteRenderer>(r => r.Sprite = TestWorld.MakeSprite(name, 1, 2));
        return o.AddComponent<Officer>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Has to be the path the saver itself uses; the first-visit test checks it against the line
    /// the saver logs.
    /// </summary>
    private string FilePath => Path.Combine(_world.Engine.DataFolder, TestWorld.SceneName + ".dat");

    /// <summary>
    /// Opens the place without waiting for it to settle, unlike ComeBack.
    /// </summary>
    private void Start() => _world.Start();

    // A save is written in the background; tests that touch the file itself wait until it is there.
    private void SaveToDisk()
    {
        Assert.True(_saver.SaveTheState());
        // This store is not the saver's own object, yet flushing by folder and scene name reaches
        // the queued write. Without the wait a test could read, replace or delete the file before
        // the writer got to it.
        Assert.True(new SceneStateStore(_world.Engine.DataFolder).Flush(TestWorld.SceneName));
    }

    /// <summary>
    /// Several tests call this right after SaveTheState with no flush between, so they also rest on
    /// a reopened place seeing a save that may still be queued. Running until idle lets the load
    /// finish before anything is compared.
    /// </summary>
    private void ComeBack()
    {
        _world.Start();
        Assert.True(_world.RunUntilIdle());
    }

    [Fact]
    public void A_first_visit_gives_the_listed_objects_their_height_order_and_settles_the_shelf()
    {
        Start();
        Assert.Contains("Saving Path Name = " + FilePath, _log.Lines);
        // H = 5 (half the background), y = 1.234: |500 − 123| = 377 for the first picture, the shade keeps its 4 above.
        Assert.Equal([(SortingLayers.Default, 377), (SortingLayers.Default, 381)],
            _lamp.RendererSet().Select(r => (r.SortingLayerName, r.SortingOrder)).ToArray());
        Assert.Equal(_shelf.arrayOfPoints[0].Position, _cup.Transform.Position);
        Assert.Equal(50, _cup.GetLowesetSortingOrder());
        // The cup is set on its point at once rather than gliding there, which is why its position
        // could be compared without running until idle.
        Assert.False(_world.Engine.Tweens.IsTweening(_cup.Transform));
        Assert.False(File.Exists(FilePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quitting_waits_until_the_saves_still_being_written_are_on_disk(bool placeStillOpen)
    {
        // Entered a second time, as in play: this saver hears the game quit after the writer's own quit hook.
        Start();
        ComeBack();
        _lamp.Transform.Position = new Vector3(-6, 2, 0);
        // Each write into the folder is held up for 200 ms, so a shutdown that did not wait for
        // the writer would return before the new file was there.
        using var watch = new WriteWatch(_world.Engine.DataFolder, delay: TimeSpan.FromMilliseconds(200));
        // Taken while the place still stands; the reader needs it after the shutdown to judge
        // whether the file's lists fit.
        var shape = _saver.Shape();
        // Closed in the place (which saves as it hears the game quit), or saved on the way out of it and closed from
        // somewhere its saver no longer listens.
        if (!placeStillOpen)
        {
            Assert.True(_saver.SaveTheState());
            _saver.SceneObject.SetActive(false);
        }

        _world.Engine.Shutdown();

        Assert.True(LevelDataReader.TryRead(File.ReadAllBytes(FilePath), shape, out var data, out var problem), problem);
        // The lamp is built at x = −4, so −6 can only come from a save made after the move.
        Assert.Equal(-6, data.arrayOfPositionsX[1]);
        // The thread check below would also pass on an empty queue, so at least one write must
        // have been seen.
        Assert.NotEmpty(watch.Writes);
        Assert.DoesNotContain(watch.Writes, w => w.Thread == Environment.CurrentManagedThreadId);
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_save_whose_write_fails_is_logged_and_the_next_visit_restores_the_earlier_file()
    {
        Start();
        _lamp.Transform.Position = new Vector3(-6, 2, 0);
        SaveToDisk();
        var earlier = File.ReadAllBytes(FilePath);
        _lamp.Transform.Position = new Vector3(3, 1, 0);
        // A directory stands where the writer wants to create its temporary file, so the write
        // fails before the real file is touched. The name must match the writer's own pattern,
        // process id included, or the save would simply succeed.
        Directory.CreateDirectory(Path.Combine(_world.Engine.DataFolder, $".{TestWorld.SceneName}.dat.{Environment.ProcessId}.tmp"));

        // Queued, so the place can be left; the disk's refusal is the writer's to report.
        Assert.True(_saver.SaveTheState());
        ComeBack();

        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(FilePath));
        Assert.Equal(earlier, File.ReadAllBytes(FilePath));
        // The lamp stood at 3 when the second save was refused; −6 is the position from the file
        // that survived.
        Assert.Equal(-6, _lamp.Transform.Position.X);
    }

    [Fact]
    public void A_transform_stored_without_a_tracked_parent_comes_back_at_the_root_where_it_was()
    {
        Start();
        var world = _loose.Transform.Position;
        Assert.True(_saver.SaveTheState());
        // The loose prop is entry 5 of arrayOfAllObjects, and −1 stands for a parent that is not
        // in that list.
        Assert.Contains(new serializationInfo(5, -1), _saver.Capture().arrayOfStructure);

        ComeBack();
        Assert.Null(_loose.Transform.Parent);
        // World positions are compared, because the local one changes its meaning once the holder
        // is no longer the parent.
        Assert.Equal(world, _loose.Transform.Position);
        Assert.Contains("Loose Loading", _log.Lines);
        Assert.Same(_shelf.arrayOfPoints[0], _cup.Transform.Parent);
    }

    /// <summary>
    /// The changer has three looks, so 3 and 5 taps reach and pass the end of its list. The
    /// expected look and count are read before the save instead of being worked out here.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    [InlineData(true, 5)]
    public void A_switcher_left_on_is_tapped_once_and_a_state_changer_as_often_as_it_was(bool switchedOn, int changerTaps)
    {
        Start();
        if (switchedOn) _switcher.Tap();
        for (var i = 0; i < changerTaps; i++) _changer.Tap();
        // A static flag that outlives the restart. It is cleared after the test's own taps, so the
        // last assertion speaks only of what the load leaves behind.
        CameraController.stop = false;
        var look = _changer.GetComponent<SpriteRenderer>()!.Sprite?.Name;
        var count = _changer.touchCount;
        Assert.True(_saver.SaveTheState());

        ComeBack();
        // On the switcher touchCount is a bool, true while untouched and false after one tap; on
        // the changer it is a number.
        Assert.Equal(!switchedOn, _switcher.touchCount);
        // The glow is inactive when the switcher was left off, and a search without
        // includeInactive would not find it.
        Assert.Equal(switchedOn, _world.Scene.FindObject("Glow", includeInactive: true)!.ActiveSelf);
        Assert.Equal(count, _changer.touchCount);
        Assert.Equal(look, _changer.GetComponent<SpriteRenderer>()!.Sprite?.Name);
        Assert.False(CameraController.stop);
    }

    [Fact]
    public void A_save_closes_the_open_character_bar_and_a_load_settles_the_characters_that_can_be_dragged()
    {
        Start();
        // Only the saved flag sets this character apart from the officer, which is built the same
        // way. A count of 0 after the load therefore shows that the flag is restored before the
        // saver decides whom to settle.
        _seated.isAllowToDrag = false;
        Assert.True(_saver.SaveTheState());
        Assert.Equal((1, 0), (_bar.closed, _idleBar.closed));

        ComeBack();
        Assert.Equal((1, 0), (_officer.settled, _seated.settled));
        Assert.Contains("Officer Interacted With Called", _log.Lines);
    }

    [Fact]
    public void A_hidden_object_comes_back_hidden_on_its_own_layer_with_its_position_scale_and_a_flat_depth()
    {
        Start();
        // The depth of 0.75 and the z scale of 0.8 are there to be lost: a load brings back x and
        // y and sets z to 0 and the z scale to 1.
        _hidden.Transform.LocalPosition = new Vector3(5.5f, -2.7f, 0.75f);
        _hidden.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        _hidden.isAllowToDrag = false;
        var data = _saver.Capture();
        Assert.Equal(SortingLayers.DefaultLayer, data.arrayOfSortingLayerName[3]);
        Assert.True(_saver.SaveTheState());

        ComeBack();
        Assert.False(_hidden.SceneObject.ActiveSelf);
        Assert.False(_hidden.isAllowToDrag);
        Assert.Equal(new Vector3(5.5f, -2.7f, 0), _hidden.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), _hidden.Transform.LocalScale);
        Assert.Equal((SortingLayers.DefaultLayer, 7), (_hidden.GetComponent<SpriteRenderer>()!.SortingLayerName, _hidden.GetLowesetSortingOrder()));
    }

    [Fact]
    public void The_stored_lowest_order_comes_back_exactly_also_a_frame_later_and_a_missing_layer_keeps_the_current_one()
    {
        Start();
        _lamp.ChangeMySortingOrderAccordingToPlace(222, SortingLayers.DefaultLayer);
        SaveToDisk();
        var data = _saver.Capture();
        // With no stored layer the lamp must stay on SortingLayers.Default, which the first visit
        // gives it, and not return to the DefaultLayer it had when captured.
        data.arrayOfSortingLayerName[1] = null;
        // With the file gone the start is a first visit, so what follows comes from the Restore
        // call alone.
        File.Delete(FilePath);
        _world.Start();
        Assert.True(_saver.Restore(data));
        Assert.Equal([(SortingLayers.Default, 222), (SortingLayers.Default, 226)],
            _lamp.RendererSet().Select(r => (r.SortingLayerName, r.SortingOrder)).ToArray());
        // The lamp has not moved, so ordering by height would give 377 again. Stepping on shows
        // that no later frame puts that over the restored 222.
        _world.Host.Step(2);
        Assert.Equal(222, _lamp.GetLowesetSortingOrder());
    }

    [Fact]
    public void A_file_whose_lists_do_not_fit_the_place_restores_nothing_and_finishes_the_first_visit()
    {
        Start();
        _lamp.Transform.Position = new Vector3(-6, 2, 0);
        SaveToDisk();
        // The place gains a tracked transform in an update: the old file no longer fits.
        var data = _saver.Capture();
        var shorter = new MyLevelData(3, 7, 0, 1, 1);
        // Written with the real encoder, so the file is refused for the lengths of its lists and
        // not for damaged bytes.
        File.WriteAllBytes(FilePath, LevelDataFormat.Encode(shorter));
        Assert.NotEqual(data.arrayOfPositionsX.Length, shorter.arrayOfPositionsX.Length);

        _world.Start();
        // Read before the place has settled, so a late or partial restore would show as a move
        // away from it.
        var built = _lamp.Transform.Position;
        Assert.True(_world.RunUntilIdle());
        Assert.Equal(built, _lamp.Transform.Position);
        Assert.Equal(377, _lamp.GetLowesetSortingOrder());
        Assert.True(File.Exists(FilePath + SceneStateStore.BrokenSuffix));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Damaged_files_never_throw_and_leave_the_place_as_a_first_visit_would()
    {
        Start();
        // What is left when nothing is restored: the place as a first visit sets it up.
        var firstVisit = State();
        _lamp.Transform.Position = new Vector3(-6, 2, 0);
        _switcher.Tap();
        _changer.Tap();
        CameraController.stop = false;
        SaveToDisk();
        var good = File.ReadAllBytes(FilePath);
        // A fixed seed, so a failing round comes up again on the next run.
        var random = new Random(8);
        for (var round = 0; round < 60; round++)
        {
            var bytes = Damage(good, random);
            File.WriteAllBytes(FilePath, bytes);
            _world.Start();
            Assert.True(_world.RunUntilIdle());
            // Damage may hit a mere value, or change nothing, and leave a file the reader accepts.
            // The reader is therefore asked about the same bytes: refused means the first-visit
            // state, accepted means the lamp stands where the record says.
            var accepted = LevelDataReader.TryRead(bytes, _saver.Shape(), out var record, out _);
            if (!accepted) Assert.Equal(firstVisit, State());
            else Assert.Equal(record!.arrayOfPositionsX[1], _lamp.Transform.LocalPosition.X);
            // Clears the way for the next round; after an accepted file there may be nothing to
            // delete, which File.Delete allows.
            File.Delete(FilePath + SceneStateStore.BrokenSuffix);
        }
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }

    // A cut, a run of flipped bytes, or one byte set to a value the format gives meaning to.
    private static byte[] Damage(byte[] good, Random random)
    {
        var bytes = (byte[])good.Clone();
        switch (random.Next(3))
        {
            // The length drawn is from 0 to one less than the whole, so the cut file is always
            // shorter and may be empty.
            case 0: return bytes[..random.Next(bytes.Length)];
            case 1:
                var at = random.Next(bytes.Length);
                // The bound is drawn anew at each step, so a run has one to five bytes, cut off at
                // the end of the file. The mask is never 0, so every byte in the run really
                // changes.
                for (var i = at; i < Math.Min(bytes.Length, at + random.Next(1, 6)); i++) bytes[i] ^= (byte)random.Next(1, 256);
                return bytes;
            default:
                // The value may equal the byte already there, which leaves the file whole.
                bytes[random.Next(bytes.Length)] = (byte)(new byte[] { 0, 1, 0xff, 0x7f, 0x80, 16, 17 })[random.Next(7)];
                return bytes;
        }
    }

    /// <summary>
    /// Puts all that a restore could alter on the four props, the switcher, the changer and the
    /// camera into one string, so a single comparison catches a partial restore. A prop at the root
    /// has an empty parent name.
    /// </summary>
    private string State() => string.Join(";", new[] { _cup, _lamp, _loose, _hidden }.Select(i =>
        $"{i.Name}:{i.Transform.Parent?.Name}:{i.Transform.Position}:{i.Transform.LocalScale}:{i.GetLowesetSortingOrder()}:{i.isAllowToDrag}:{i.SceneObject.ActiveSelf}"))
        + $";{_switcher.touchCount};{_changer.touchCount};{_world.Camera.Transform.Position}";
}
