/*
 * Plays the real garage without a window, saves it, loads the scene again and compares what comes
 * back with what was left. The tests act through taps, drags and keys on the host, let the world
 * settle with RunUntilIdle, then save through Saver, the back key or GameCloser. Snapshot records
 * the props and Progress the mechanisms and the camera, so a test takes them before leaving and
 * again after returning. The restore runs some time after the scene has loaded, so a test has to
 * let that time pass before it compares, or act inside it on purpose. Objects held in locals
 * belong to the scene they were found in and must be looked up again after a reload.
 */
using Precinct.Game.Autoplay;
using Precinct.Engine.Particles;
using Precinct.Game.Characters;
using System.Numerics;
using Precinct.Desktop.Hosting;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Input;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Persistence;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;
using Xunit;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Tests.Persistence;

/// <summary>The garage left and entered again, as a child plays it, headless, with its real content.</summary>
public sealed class GarageMemoryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share this world.
    /// </summary>
    private readonly PlaceWorld _w = new(GarageScene.Name, untilIdle: false);
    private HeadlessHost _host => _w.Host;
    private LogCapture _log => _w.Log;

    public GarageMemoryTests()
    {
        // Two frames do not settle the garage. A test that needs the settled place as its starting
        // point calls RunUntilIdle itself.
        _host.Step(2);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Read from the engine on each use, so after a LoadScene it gives the new scene and not the
    /// one just left.
    /// </summary>
    private Scene Place => _host.Engine.ActiveScene!;
    /// <summary>
    /// The instance is looked up each time for the same reason as Place: a reload brings a new one,
    /// and a kept reference would go on describing the old garage.
    /// </summary>
    private StateSaverAndLoader Saver => StateSaverAndLoader.instance!;
    /// <summary>
    /// Some tests read or overwrite this file directly, so the path has to agree with the one
    /// SceneStateStore builds from the folder and the scene's name.
    /// </summary>
    private string FilePath => Path.Combine(_host.Engine.DataFolder, GarageScene.Name + ".dat");
    /// <summary>
    /// Finds props that are switched off too, unlike Centre. An unknown name ends the test with a
    /// null reference.
    /// </summary>
    private Interactable Prop(string name) => Place.FindObject(name, includeInactive: true)!.GetComponent<Interactable>()!;

    private Vector2 Centre(string name)
    {
        // The middle of the collider is used because that is what a pointer has to hit; an
        // object's own position need not lie there.
        var c = Place.FindObject(name)!.GetComponent<BoxCollider2D>()!.Bounds.Center;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>The back key leads to the selection screen; the child comes straight back into the garage.</summary>
    private void BackFromTheSelectionScreen()
    {
        // Waits until the selection screen is really active, so that the garage has been left
        // before it is asked for again. The restore is not awaited here: callers run until idle,
        // or deliberately step just a few frames.
        Assert.True(_host.RunUntil(() => _host.Engine.ActiveScene?.Name == SceneNumbers.Selection, 30));
        _host.LoadScene(GarageScene.Name);
    }

    /// <summary>
    /// The camera's x is part of what is saved, so the last call before a save decides where the
    /// next visit should open.
    /// </summary>
    private void ShowCameraAt(float x) => _host.Camera.Transform.Position = new Vector3(x, 0, -10);

    /// <summary>
    /// Loads the garage anew without saving, so what returns is whatever was last written. The run
    /// until idle gives the delayed restore time to finish.
    /// </summary>
    private void ComeBack()
    {
        _host.LoadScene(GarageScene.Name);
        Assert.True(_w.RunUntilIdle());
    }

    /// <summary>Everything the file is meant to keep, by object name, in a form that compares whole.</summary>
    private sealed record Look(
        string? Parent, Vector3 Position, Vector2 Scale, int Order, string Layers, bool Draggable, bool Shown);

    /// <summary>
    /// Names serve as keys, so two props with one name would make ToDictionary throw. The
    /// renderers' layers are joined into one string because records compare strings by content but
    /// arrays by reference. Hidden props are included, so one that was switched off is still
    /// compared.
    /// </summary>
    private Dictionary<string, Look> Snapshot() => Place.FindObjectsOfType<Interactable>(includeInactive: true).ToDictionary(
        i => i.Name,
        i => new Look(i.Transform.Parent?.Name, Round(i.Transform.Position), ScaleXY(i.Transform.LocalScale), i.GetLowesetSortingOrder(),
            string.Join(",", i.RendererSet().Select(r => $"{r.SortingLayerName}:{r.SortingOrder}")), i.isAllowToDrag, i.SceneObject.ActiveSelf));

    // The file keeps one scale for x and y; depth scale draws nothing and comes back as 1.
    private static Vector2 ScaleXY(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    /// <summary>
    /// Three decimals hide float noise from the trip through the file: 1.20004 and 1.2 both give
    /// 1.2.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    /// <summary>
    /// The arrays hold no names and follow the order of FindObjectsOfType, so a comparison relies
    /// on that order being the same after a reload. The caller compares member by member, since
    /// arrays inside a tuple would compare by reference.
    /// </summary>
    private (int[] Generators, bool[] Switchers, int[] Changers, bool[] Shown, float CameraX) Progress() => (
        Place.FindObjectsOfType<ObjectGenerator>().Select(g => g.currentIndexToActive).ToArray(),
        Place.FindObjectsOfType<SwitcherObject>().Select(s => s.touchCount).ToArray(),
        Place.FindObjectsOfType<StateChangerObject>().Select(s => s.touchCount).ToArray(),
        Place.FindObjectsOfType<SwitcherObject>().SelectMany(s => s.arrayOfToTurnOn).Select(o => o.ActiveSelf).ToArray(),
        _host.Camera.Transform.Position.X);

    /// <summary>
    /// Expects a freshly built garage, with the bench slot free and the locker shut. It changes
    /// something of each kind that Snapshot and Progress look at, so that a part the file forgot
    /// would show up as a difference.
    /// </summary>
    private void PlayAWhile()
    {
        // A tool to the free bench slot, the locker opened and a tool taken out of it onto the floor.
        ShowCameraAt(-8f);
        var slot = Place.FindObject("Workbench Top Slot 3")!.Transform.Position;
        _host.DragWorld(Centre("Wrench"), new Vector2(slot.X, slot.Y + 0.3f));
        Assert.True(_w.RunUntilIdle());
        var door = Place.FindObject(GarageFurniture.LockerDoorName)!.GetComponent<BoxCollider2D>()!.Bounds.Center;
        _host.TapWorld(new Vector2(door.X, door.Y));
        // The door must finish opening before the next drag, because what a shut locker holds
        // cannot be taken.
        Assert.True(_w.RunUntilIdle());
        _host.DragWorld(Centre("Screwdriver"), new Vector2(-10.5f, -4.2f));
        Assert.True(_w.RunUntilIdle());
        // Every switcher tapped on, the cone through two colours, a spanner out of the chest.
        foreach (var switcher in Place.FindObjectsOfType<SwitcherObject>())
        {
            switcher.Tap();
            // These taps are direct calls with no pointer behind them, so the static flag is
            // cleared by hand and does not carry over into the steps that follow.
            CameraController.stop = false;
        }
        var cone = Place.FindObjectOfType<StateChangerObject>()!;
        cone.Tap();
        cone.Tap();
        CameraController.stop = false;
        ShowCameraAt(Place.FindObject(GarageMechanisms.ToolChestName)!.Transform.Position.X);
        _host.TapWorld(Centre(GarageMechanisms.ToolChestName));
        Assert.True(_w.RunUntilIdle());
        // A prop dragged to the back of the floor and one hidden, as a task might leave it.
        ShowCameraAt(2f);
        _host.DragWorld(Centre("Tyre Pump"), new Vector2(1.2f, -2.9f));
        Assert.True(_w.RunUntilIdle());
        Prop("Police Cap").SceneObject.SetActive(false);
        // This is the x that Progress reads and the next visit has to show again.
        ShowCameraAt(-3.25f);
    }

    [Fact]
    public void A_garage_left_after_play_comes_back_as_it_was_left()
    {
        PlayAWhile();
        Assert.True(Saver.SaveTheState());
        // Taken after the save because saving can itself change the scene: it lets go of a held
        // prop. The snapshot then describes the same state as the file.
        var before = Snapshot();
        var progress = Progress();
        // Makes sure play really changed something. With no generator used and nothing switched
        // on, the comparisons below could pass on an untouched garage.
        Assert.Equal(1, progress.Generators.Single());
        Assert.Contains(true, progress.Shown);

        ComeBack();

        var after = Snapshot();
        // The loop below goes through the old names alone, so a prop that appeared from nowhere
        // would be missed without comparing both sets of names.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));
        var restored = Progress();
        Assert.Equal(progress.Generators, restored.Generators);
        Assert.Equal(progress.Switchers, restored.Switchers);
        Assert.Equal(progress.Changers, restored.Changers);
        Assert.Equal(progress.Shown, restored.Shown);
        Assert.Equal(progress.CameraX, restored.CameraX, 3);
        Assert.False(CameraController.stop);
        // A load that fails falls back to the built garage and reports it in the log, so the log
        // has to be free of warnings as well.
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_garage_left_after_its_tasks_comes_back_with_every_prop_on_the_slot_it_was_left_on()
    {
        Assert.True(_w.RunUntilIdle());
        var hands = new PlaceAutoplay(_host.Engine);
        // Input and game advance in turn: one frame of the mouse is queued, the engine steps once,
        // and then the next frame is asked for.
        foreach (var f in hands.Frames())
        {
            _host.Engine.Input.QueueMouse(f.Screen, f.Down);
            _host.Step();
        }
        Assert.True(hands.Finished, $"stuck {hands.Stage}");
        Assert.True(_w.RunUntilIdle());
        var before = Snapshot();
        // Ties the run to a known result, so the test cannot pass with the bucket left elsewhere.
        Assert.Equal("Left Shelf Top Slot 1", before["Paint Bucket"].Parent);

        // The second visit leaves from a restored garage, not a played one, and is still held to
        // the first snapshot, so a small shift at each return would show.
        for (var visit = 0; visit < 2; visit++)
        {
            _host.PressKey(Key.Escape);
            BackFromTheSelectionScreen();
            Assert.True(_w.RunUntilIdle());
            Assert.True(_w.RunUntilIdle());
            var after = Snapshot();
            // Only what the file keeps: the tasks set their own things up afresh.
            foreach (var item in Saver.arrayOfObjectStateToSave)
                Assert.Equal((item.Name, before[item.Name].Parent, before[item.Name].Position), (item.Name, after[item.Name].Parent, after[item.Name].Position));
        }
    }

    /// <summary>
    /// Saving a restored garage must give the very same file. The bytes are a stricter test than
    /// Snapshot, which rounds to three decimals.
    /// </summary>
    [Fact]
    public void Leaving_and_coming_back_again_and_again_changes_nothing_more()
    {
        PlayAWhile();
        Saver.SaveTheState();
        ComeBack();
        var first = Snapshot();
        // Saves are written in the background, so the file is read after ComeBack, whose load
        // waits for a write still under way. The last read below follows a ComeBack too.
        var firstBytes = File.ReadAllBytes(FilePath);
        for (var visit = 0; visit < 4; visit++)
        {
            Assert.True(Saver.SaveTheState());
            ComeBack();
        }
        Assert.Equal(firstBytes, File.ReadAllBytes(FilePath));
        Assert.All(first, kv => Assert.Equal(kv.Value, Snapshot()[kv.Key]));
    }

    [Fact]
    public void The_back_key_saves_the_place_and_coming_back_finds_it_as_left()
    {
        ShowCameraAt(2f);
        _host.DragWorld(Centre("Tyre Pump"), new Vector2(1.2f, -2.9f));
        Assert.True(_w.RunUntilIdle());
        var pump = Prop("Tyre Pump").Transform.Position;
        _host.PressKey(Key.Escape);
        // Checked before the selection screen is waited for: the key press itself has to save, not
        // the change of scene after it.
        Assert.True(new SceneStateStore(_host.Engine.DataFolder).Exists(GarageScene.Name));
        BackFromTheSelectionScreen();
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(Round(pump), Round(Prop("Tyre Pump").Transform.Position));
        Assert.Equal(2f, _host.Camera.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(CloseReason.WindowButton)]
    [InlineData(CloseReason.Interrupt)]
    [InlineData(CloseReason.Terminate)]
    public void Closing_the_game_saves_the_open_place(CloseReason reason)
    {
        ShowCameraAt(2f);
        _host.DragWorld(Centre("Tyre Pump"), new Vector2(1.2f, -2.9f));
        Assert.True(_w.RunUntilIdle());
        // The shape tells the reader which list lengths to expect. It is taken now, while the
        // garage is still open to be measured.
        var shape = Saver.Shape();
        var released = false;
        // A slow disk: closing must still wait for the file.
        using var watch = new WriteWatch(_host.Engine.DataFolder, delay: TimeSpan.FromMilliseconds(200));
        // The settings callback does nothing, which leaves the place's own file as the thing under
        // test. The file is read as soon as Close returns, so a Close that did not wait out the
        // 200 ms would find it missing.
        GameCloser.Close(_host.Engine, reason, saveSettings: () => { }, release: () => released = true);
        Assert.True(released);
        Assert.True(LevelDataReader.TryRead(File.ReadAllBytes(FilePath), shape, out var data, out var problem), problem);
        Assert.Equal(2f, data.CameraX);
    }

    [Fact]
    public void Coming_straight_back_finds_the_newest_save_though_its_write_is_still_under_way()
    {
        // An earlier visit's file is there, so reading without waiting would bring back the built garage.
        Assert.True(Saver.SaveTheState());
        var store = new SceneStateStore(_host.Engine.DataFolder);
        // The first write has to be finished before the watch starts, or it would be counted below
        // together with the one the back key causes.
        Assert.True(store.Flush(GarageScene.Name));
        ShowCameraAt(2f);
        _host.DragWorld(Centre("Tyre Pump"), new Vector2(1.2f, -2.9f));
        Assert.True(_w.RunUntilIdle());
        var pump = Round(Prop("Tyre Pump").Transform.Position);

        using var watch = new WriteWatch(_host.Engine.DataFolder, delay: TimeSpan.FromMilliseconds(400));
        _host.PressKey(Key.Escape);
        BackFromTheSelectionScreen();
        Assert.True(_w.RunUntilIdle());

        Assert.Equal(pump, Round(Prop("Tyre Pump").Transform.Position));
        // One write for one departure, and on another thread than the test's, so leaving the
        // garage does not hold up the game while the disk works.
        var write = Assert.Single(watch.Writes);
        Assert.NotEqual(Environment.CurrentManagedThreadId, write.Thread);
    }

    [Fact]
    public void A_prop_held_when_the_place_is_saved_is_let_go_first_and_stored_where_it_lands()
    {
        ShowCameraAt(2f);
        var pump = Prop("Tyre Pump");
        // Pressed and moved but not released, so the pump is still in hand when Capture runs. The
        // drag layer checked below confirms it.
        _host.PointerDownAtWorld(Centre("Tyre Pump"));
        _host.PointerMoveToWorld(new Vector2(1.5f, 1.5f));
        _host.PointerMoveToWorld(new Vector2(1.2f, -2.9f));
        Assert.Equal(SortingLayers.DragLayer, pump.GetComponent<SpriteRenderer>()!.SortingLayerName);

        var data = Saver.Capture();
        // The lists in the data run parallel to this array, so the pump's index here finds its
        // entry in all of them.
        var i = Array.IndexOf(Saver.arrayOfObjectStateToSave, pump);
        Assert.Null(ItemMover.selectedItem);
        Assert.Equal(SortingLayers.Default, data.arrayOfSortingLayerName[i]);
        Assert.Equal(Interactable.WorldSortingOrder(pump.Transform.Position.Y), data.arrayOfBaseSortingOrder[i]);
        // With a tween still running, the stored position would be a point on the way and not the
        // place where the pump lands.
        Assert.False(_host.Engine.Tweens.IsTweening(pump.Transform));
        Assert.True(pump.IsResting());

        // The finger's lift afterwards holds nothing, and panning works again.
        _host.PointerUp();
        Assert.True(_w.RunUntilIdle());
        Assert.False(CameraController.stop);
        // The stored position is the local one, relative to the parent. Lifting the finger must
        // not have moved the pump after it was captured.
        Assert.Equal(data.arrayOfPositionsY[i], pump.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_prop_held_when_the_load_runs_is_let_go_and_then_put_where_it_was_left()
    {
        ShowCameraAt(2f);
        _host.DragWorld(Centre("Tyre Pump"), new Vector2(1.2f, -2.9f));
        Assert.True(_w.RunUntilIdle());
        var left = Round(Prop("Tyre Pump").Transform.Position);
        Saver.SaveTheState();
        _host.LoadScene(GarageScene.Name);
        // Two frames start the new scene but stay inside the load delay, so the pump is picked up
        // from its built place before the restore runs.
        _host.Step(2);
        ShowCameraAt(2f);
        _host.PointerDownAtWorld(Centre("Tyre Pump"));
        _host.PointerMoveToWorld(new Vector2(3f, 1.5f));
        _host.RunFor(StateSaverAndLoader.LoadDelaySeconds);

        Assert.False(Saver.IsWaitingToLoad);
        Assert.Null(ItemMover.selectedItem);
        Assert.Equal(left, Round(Prop("Tyre Pump").Transform.Position));
        // The pointer is still down here. Since the restore ended the hold, neither this move nor
        // the release may carry the pump along.
        _host.PointerMoveToWorld(new Vector2(-1f, 0f));
        _host.PointerUp();
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(left, Round(Prop("Tyre Pump").Transform.Position));
        Assert.Equal(SortingLayers.Default, Prop("Tyre Pump").GetComponent<SpriteRenderer>()!.SortingLayerName);
        Assert.False(CameraController.stop);
    }

    [Fact]
    public void The_locker_comes_back_open_with_its_things_free_or_shut_with_them_locked()
    {
        var door = Place.FindObject(GarageFurniture.LockerDoorName)!.GetComponent<BoxCollider2D>()!.Bounds.Center;
        ShowCameraAt(-8f);
        _host.TapWorld(new Vector2(door.X, door.Y));
        Assert.True(_w.RunUntilIdle());
        Assert.True(Prop("Flashlight").CanBeTaken);
        Assert.True(Saver.SaveTheState());
        // Asked again after the save, because writing the file must leave the live garage as it
        // was.
        Assert.True(Prop("Flashlight").CanBeTaken);
        ComeBack();
        // The door is looked up again, as the one tapped above went with the old scene.
        var locker = Place.FindObject(GarageFurniture.LockerDoorName)!.GetComponent<LockerObject>()!;
        Assert.Equal(lockerState.open, locker.currentState);
        Assert.Equal(GarageFurniture.LockerOpenAngle, locker.Transform.EulerAngles.Y, 1);
        Assert.True(Prop("Flashlight").CanBeTaken);
        Assert.Equal("Tool Locker Middle Slot 2", Prop("Flashlight").Transform.Parent?.Name);

        // Shut by a tap, it is shut on the next visit, what it holds out of reach.
        ShowCameraAt(-8f);
        // The centre is measured afresh too: an open door is turned, so its collider need not be
        // where the shut one's was.
        door = Place.FindObject(GarageFurniture.LockerDoorName)!.GetComponent<BoxCollider2D>()!.Bounds.Center;
        _host.TapWorld(new Vector2(door.X, door.Y));
        Assert.True(_w.RunUntilIdle());
        Assert.True(Saver.SaveTheState());
        ComeBack();
        Assert.Equal(lockerState.close, Place.FindObject(GarageFurniture.LockerDoorName)!.GetComponent<LockerObject>()!.currentState);
        // Out of reach but still on its slot: being locked in comes from the shut door and does
        // not change the parent.
        Assert.False(Prop("Flashlight").CanBeTaken);
        Assert.Equal("Tool Locker Middle Slot 2", Prop("Flashlight").Transform.Parent?.Name);
    }

    [Fact]
    public void A_file_that_marked_the_shut_lockers_things_undraggable_gives_them_back_when_the_locker_opens()
    {
        // Files once stored what a shut locker held as not draggable at all.
        Prop("Flashlight").isAllowToDrag = false;
        Assert.True(Saver.SaveTheState());
        ComeBack();
        Assert.Equal("Tool Locker Middle Slot 2", Prop("Flashlight").Transform.Parent?.Name);
        // False here could come from the stored flag or from the shut door. Opening the door below
        // tells them apart: the flashlight can be taken again, so the flag did not stick.
        Assert.False(Prop("Flashlight").CanBeTaken);

        ShowCameraAt(-8f);
        var door = Place.FindObject(GarageFurniture.LockerDoorName)!.GetComponent<BoxCollider2D>()!.Bounds.Center;
        _host.TapWorld(new Vector2(door.X, door.Y));
        Assert.True(_w.RunUntilIdle());
        Assert.True(Prop("Flashlight").CanBeTaken);
    }

    private TurnAnimationOnWithSwitch ShutterSwitch => Place.FindObject(GarageMechanisms.ShutterSwitchName)!.GetComponent<TurnAnimationOnWithSwitch>()!;
    private float ShutterY => Place.FindObject("Shutter")!.Transform.Position.Y;

    [Fact]
    public void The_rolled_up_shutter_comes_back_up_and_a_file_saved_before_it_was_remembered_still_loads()
    {
        Assert.True(_w.RunUntilIdle());
        ShowCameraAt(Centre(GarageMechanisms.ShutterSwitchName).X - 3f);
        _host.TapWorld(Centre(GarageMechanisms.ShutterSwitchName));
        Assert.True(_w.RunUntilIdle());
        Assert.True(ShutterSwitch.IsOn);
        Assert.True(Saver.SaveTheState());
        ComeBack();
        Assert.True(ShutterSwitch.IsOn);
        Assert.Equal(GarageMechanisms.ShutterOpenY, ShutterY, 2);
        Assert.True(GameManager.shutterOpen);
        // One tap rolls it down again: the switch and the shutter agree.
        ShowCameraAt(Centre(GarageMechanisms.ShutterSwitchName).X - 3f);
        _host.TapWorld(Centre(GarageMechanisms.ShutterSwitchName));
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(GarageMechanisms.ShutterClosedY, ShutterY, 2);

        // A file from before the mechanisms were remembered: the state changers' list ends at the state changers.
        ShowCameraAt(2f);
        _host.DragWorld(Centre("Tyre Pump"), new Vector2(1.2f, -2.9f));
        Assert.True(_w.RunUntilIdle());
        var pump = Round(Prop("Tyre Pump").Transform.Position);
        var data = Saver.Capture();
        var changers = Saver.arrayOfStateChangerObjects.Length;
        Assert.True(data.arrayOfStateChangerObjectsUsed.Length > changers);
        // The list holds the state changers first and the mechanisms after them, so cutting it at
        // the number of changers gives the shorter form. With two changers, entries 0 and 1 would
        // stay.
        data.arrayOfStateChangerObjectsUsed = data.arrayOfStateChangerObjectsUsed[..changers];
        // Written straight to the path and not through the saver, which would store the full list
        // again.
        File.WriteAllBytes(FilePath, LevelDataFormat.Encode(data));
        ComeBack();
        // The pump is away from its built place, which shows that the short file was read and not
        // turned down as a whole.
        Assert.Equal(pump, Round(Prop("Tyre Pump").Transform.Position));
        Assert.False(ShutterSwitch.IsOn);
        Assert.Equal(GarageMechanisms.ShutterClosedY, ShutterY, 2);
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("not restored"));
    }

    [Fact]
    public void A_save_in_the_first_second_keeps_the_file_and_the_load_still_restores_it()
    {
        ShowCameraAt(2f);
        _host.DragWorld(Centre("Tyre Pump"), new Vector2(1.2f, -2.9f));
        Assert.True(_w.RunUntilIdle());
        Saver.SaveTheState();
        // Without waiting for the background write, the bytes read next could be missing or
        // incomplete.
        Assert.True(new SceneStateStore(_host.Engine.DataFolder).Flush(GarageScene.Name));
        var saved = File.ReadAllBytes(FilePath);
        _host.LoadScene(GarageScene.Name);
        _host.Step(3);

        Assert.True(Saver.IsWaitingToLoad);
        // Until the restore has run, the scene is the garage as built. Saving it now would replace
        // what the child left, so the saver refuses and returns false.
        Assert.False(Saver.SaveTheState());
        _host.Engine.Shutdown(); // closing the window in that second
        Assert.Equal(saved, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void A_quick_return_within_the_first_second_still_finds_the_place_as_left()
    {
        ShowCameraAt(2f);
        _host.DragWorld(Centre("Tyre Pump"), new Vector2(1.2f, -2.9f));
        Assert.True(_w.RunUntilIdle());
        var pump = Round(Prop("Tyre Pump").Transform.Position);
        _host.PressKey(Key.Escape);
        BackFromTheSelectionScreen();
        // Five frames are well inside the delay, so the second Escape leaves a garage that is not
        // yet restored. If that departure saved, the pump would be back at its built place on the
        // next visit.
        _host.Step(5);
        _host.PressKey(Key.Escape); // out again before the load has run
        BackFromTheSelectionScreen();
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(pump, Round(Prop("Tyre Pump").Transform.Position));
    }

    [Fact]
    public void Coming_back_puts_things_back_without_a_clunk_or_a_sparkle_but_a_real_drop_still_has_both()
    {
        ShowCameraAt(-6f);
        Assert.True(Saver.SaveTheState());
        // The list of played sounds keeps growing, so its length now marks where the sounds of the
        // return begin.
        var before = _host.Audio!.Played.Count;
        ComeBack();
        Assert.DoesNotContain(_host.Audio.Played.Skip(before), p => p.Clip == PrecinctGame.Sounds.Clunk.Name);
        var sparkles = Place.FindObjectsOfType<ParticleSystem>().Where(ps => ps.Name == "Sparkles").ToList();
        // Assert.All passes on an empty list, so there have to be sparkles to look at.
        Assert.NotEmpty(sparkles);
        Assert.All(sparkles, ps => Assert.Equal(0, ps.ParticleCount));

        ShowCameraAt(-6f);
        var drag = PrecinctGame.SmokeDrag(_host.Engine)!.Value; // the wrench onto a free slot of the bench
        _host.DragWorld(drag.From, drag.To, steps: 20);
        Assert.True(_w.RunUntilIdle());
        // Still counted from before the return. As no clunk had been heard up to the check above,
        // one found now comes from the drop.
        Assert.Contains(_host.Audio.Played.Skip(before), p => p.Clip == PrecinctGame.Sounds.Clunk.Name);
    }

    [Fact]
    public void A_broken_file_keeps_the_built_garage_and_is_set_aside()
    {
        // The garage as built once it has settled: the character bar closes itself as the place starts.
        Assert.True(_w.RunUntilIdle());
        var built = Snapshot();
        // Seven bytes are fewer than the header record needs, which is 17: one type byte and four
        // ints. Reading must therefore fail.
        File.WriteAllBytes(FilePath, [0, 1, 0, 0, 0, 0xff, 0xff]);
        _host.LoadScene(GarageScene.Name);
        Assert.True(_w.RunUntilIdle());
        Assert.All(built, kv => Assert.Equal(kv.Value, Snapshot()[kv.Key]));
        // The file is renamed with a suffix, so the next visit finds none under the usual name and
        // does not stumble over it again.
        Assert.False(File.Exists(FilePath));
        Assert.True(File.Exists(FilePath + SceneStateStore.BrokenSuffix));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
    }
}
