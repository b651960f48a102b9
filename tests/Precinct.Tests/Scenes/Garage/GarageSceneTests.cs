/*
 * Plays the garage scene headlessly through pointer, camera and focus input, and checks where
 * props, characters, doors and the view end up. A typical test puts the camera over part of the
 * room, takes a grab point from a collider, drags or taps there, runs the world until it is idle,
 * and then reads parents, positions, sorting, sounds and flags. The order matters: gestures given
 * in world units land on the screen through the camera, so the camera is placed first, and results
 * that depend on falling or sliding are read only after the wait. Some of the state checked, such
 * as the held item and the car door flag, is static and so not tied to one scene object.
 */
using Precinct.Game.Props;
using Precinct.Engine.Particles;
using Precinct.Game.SceneFlow;
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Xunit;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Tests.Scenes.Garage;

/// <summary>The garage as a child plays it, headless, with the real art sizes.</summary>
public sealed class GarageSceneTests : IDisposable
{
    /// <summary>
    /// With untilIdle false a test starts while the scene may still be moving. Tests that need the
    /// character bar shut therefore run until idle themselves before pressing its button.
    /// </summary>
    private readonly PlaceWorld _w = new(GarageScene.Name, untilIdle: false);
    private HeadlessHost _host => _w.Host;
    private LogCapture _log => _w.Log;

    /// <summary>
    /// xUnit builds a new instance for each fact and each theory row, so these two frames run
    /// before every test body, on a world of its own.
    /// </summary>
    public GarageSceneTests()
    {
        _host.Step(2);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looks in whichever scene is active at the time of the call. A wrong name, or an object
    /// without an Interactable, ends in a null reference exception and not in a failed assertion.
    /// </summary>
    private Interactable Prop(string name) => _host.Engine.ActiveScene!.FindObject(name)!.GetComponent<Interactable>()!;

    /// <summary>
    /// Reads the collider's centre as it is now, so it has to be called again once the prop has
    /// moved. The second drag of the police cap, for example, asks for a new point.
    /// </summary>
    private Vector2 GrabPoint(string name)
    {
        var c = Prop(name).GetComponent<BoxCollider2D>()!.Bounds.Center;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// Jumps straight to x with no swipe, and puts the height back to 0. Depth stays at -10.
    /// </summary>
    private void ShowCameraAt(float x) => _host.Camera.Transform.Position = new Vector3(x, 0, -10);

    [Fact]
    public void The_garage_loads_its_art_without_a_fault_and_offers_plenty_to_play_with()
    {
        Assert.Empty(_host.Engine.Assets.Failures);
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        // CharacterManager is itself an Interactable, so the search returns the characters too.
        // They are filtered out to make the count below one of props alone.
        var props = _host.Engine.ActiveScene!.FindObjectsOfType<Interactable>().Where(p => p is not CharacterManager).ToList();
        Assert.True(props.Count >= 8, $"only {props.Count} props");
        Assert.All(props, p => Assert.NotNull(p.GetComponentInChildren<SpriteRenderer>()!.Sprite));
        Assert.Equal(5f, MainScript.maxHeightFromCenter, 3);
        var bg = _host.Engine.ActiveScene!.FindObject("Background")!.GetComponent<SpriteRenderer>()!.Bounds;
        // The range leaves room around 34 units, the distance between the walls at -17 and 17 that
        // the swipe test relies on.
        Assert.InRange(bg.Size.X, 30f, 36f);
    }

    [Fact]
    public void A_held_prop_draws_in_front_of_everything_and_the_background_behind_everything()
    {
        ShowCameraAt(-6f);
        var wrench = Prop("Wrench");
        // Pressed and moved but not released, because the drag sorting only applies while the prop
        // is held.
        _host.PointerDownAtWorld(GrabPoint("Wrench"));
        _host.PointerMoveToWorld(new Vector2(-6f, 1f));

        // A particle system with nothing out draws nothing, wherever it sorts.
        var sorted = FrameBuilder.Sorted(_host.Engine).Where(r => r is not ParticleSystem { ParticleCount: 0 }).ToList();
        // The list runs from back to front, so index 0 is drawn first and the last entry ends up
        // on top of the rest.
        Assert.Equal("Background", sorted[0].Name);
        Assert.Same(wrench.GetComponent<SpriteRenderer>(), sorted[^1]);
        _host.PointerUp();
    }

    [Fact]
    public void The_garage_can_be_swiped_from_wall_to_wall_but_no_further()
    {
        var h = _host;
        // Dragging to the right moves the view to the left. The swipe is repeated so that the
        // wall, and not the length of one swipe, decides where the view stops.
        h.DragScreen(new Vector2(200, 560), new Vector2(1900, 560));
        h.DragScreen(new Vector2(200, 560), new Vector2(1900, 560));
        Assert.Equal(-17f, h.Camera.ViewBounds.Min.X, 2);
        // Four swipes the other way have the whole room to cross, from the left wall to the right
        // one, where two were enough from the starting view.
        for (var i = 0; i < 4; i++) h.DragScreen(new Vector2(1900, 560), new Vector2(100, 560));
        Assert.Equal(17f, h.Camera.ViewBounds.Max.X, 2);
    }

    [Fact]
    public void A_tool_from_the_floor_goes_onto_the_nearest_free_bench_slot_with_a_pop_and_a_clunk()
    {
        ShowCameraAt(-6f);
        var from = GrabPoint("Wrench");
        var slot = _host.Engine.ActiveScene!.FindObject("Workbench Top Slot 3")!.Transform;
        // Sounds played before the drag are counted here and skipped later, so only those the drag
        // causes are compared.
        var before = _host.Audio!.Played.Count;
        // The release is 0.2 to the side of the slot and 0.4 above it. Ending exactly on the slot
        // therefore shows that the wrench was moved there and did not just stay where it was let
        // go.
        _host.DragWorld(from, new Vector2(slot.Position.X + 0.2f, slot.Position.Y + 0.4f), steps: 15);
        Assert.True(_w.RunUntilIdle());
        var wrench = Prop("Wrench");
        Assert.Same(slot, wrench.Transform.Parent);
        Assert.Equal(slot.Position, wrench.Transform.Position, new Vector3Tolerance(1e-3f));
        var bench = _host.Engine.ActiveScene!.FindObject("Workbench")!.GetComponent<SpriteRenderer>()!;
        // One above the bench's own order draws the wrench just in front of the bench it lies on.
        Assert.Equal(bench.SortingOrder + 1, wrench.GetLowesetSortingOrder());
        // Looping clips are dropped and only the first two of the rest are compared, in order. A
        // sound that follows the clunk does not fail the test.
        Assert.Equal(["pop", "clunk"], _host.Audio!.Played.Skip(before).Where(p => !p.Loop).Select(p => p.Clip).Take(2).ToArray());
    }

    [Fact]
    public void A_prop_let_go_against_the_wall_drops_to_the_back_of_the_floor_and_one_put_on_the_floor_stays()
    {
        ShowCameraAt(0f);
        var cap = Prop("Police Cap");
        // At y 0.2 the cap is above the floor with no slot to take it, so it falls and stops
        // exactly at the back edge, without a parent.
        _host.DragWorld(GrabPoint("Police Cap"), new Vector2(-2.6f, 0.2f));
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(GarageScene.FloorBackY, cap.Transform.Position.Y, 3);
        Assert.Null(cap.Transform.Parent);

        // This target is already on the floor, so the cap is not sent to the back edge. Its height
        // only has to lie within the band, where the front edge is the lower number.
        _host.DragWorld(GrabPoint("Police Cap"), new Vector2(2f, -4f));
        Assert.True(_w.RunUntilIdle());
        var y = cap.Transform.Position.Y;
        Assert.InRange(y, GarageScene.FloorFrontY, GarageScene.FloorBackY);
        // On the floor the drawing order follows from the height at which the prop stands, so the
        // expected value is worked out from the y it ended with.
        Assert.Equal(Interactable.WorldSortingOrder(y), cap.GetLowesetSortingOrder());
    }

    [Fact]
    public void Losing_the_focus_mid_drag_lets_the_prop_settle_and_the_next_swipe_pans()
    {
        ShowCameraAt(0f);
        var cap = Prop("Police Cap");
        // There is no PointerUp in this test. Losing the focus has to end the drag by itself.
        _host.PointerDownAtWorld(GrabPoint("Police Cap"));
        _host.PointerMoveToWorld(new Vector2(1f, -3.5f));
        Assert.Equal(SortingLayers.DragLayer, cap.GetComponent<SpriteRenderer>()!.SortingLayerName);

        _host.LoseFocus();
        Assert.True(_w.RunUntilIdle());

        // A held item or a stopped camera left behind here would carry over into the next gesture,
        // which is why both are checked before the swipe.
        Assert.Null(ItemMover.selectedItem);
        Assert.False(CameraController.stop);
        Assert.Equal(SortingLayers.Default, cap.GetComponent<SpriteRenderer>()!.SortingLayerName);
        Assert.InRange(cap.Transform.Position.Y, GarageScene.FloorFrontY, GarageScene.FloorBackY);
        var x = _host.Camera.Transform.Position.X;
        // The swipe goes 900 pixels to the left, so the camera has to move right. More than 5
        // units is asked for, to tell real panning from a small drift.
        _host.DragScreen(new Vector2(1900, 560), new Vector2(1000, 560));
        Assert.True(_host.Camera.Transform.Position.X > x + 5f, $"the swipe moved the camera from {x} to {_host.Camera.Transform.Position.X}");
    }

    [Fact]
    public void A_full_shelf_passes_a_prop_down_to_the_bench_and_takes_it_once_a_slot_is_free()
    {
        ShowCameraAt(-8f);
        var scene = _host.Engine.ActiveScene!;
        var shelf = scene.FindObject("Left Shelf Top")!.GetComponent<PlacingObjectData>()!.arrayOfPoints;
        Vector2 Above(Transform slot) => new(slot.Position.X, slot.Position.Y + 0.5f);

        // The wrench takes the last free slot: after it each slot of the shelf holds exactly one
        // child, which is what makes the shelf full for the next drop.
        _host.DragWorld(GrabPoint("Wrench"), Above(shelf[2]));
        Assert.True(_w.RunUntilIdle());
        Assert.All(shelf, p => Assert.Equal(1, p.ChildCount));

        // The same release point as the wrench had. With no slot left on the shelf, the spanner
        // set ends on a workbench slot instead; which one does not matter here.
        _host.DragWorld(GrabPoint("Spanner Set"), Above(shelf[2]));
        Assert.True(_w.RunUntilIdle());
        Assert.StartsWith("Workbench Top Slot", Prop("Spanner Set").Transform.Parent!.Name);

        // The paint bucket was standing in slot 0, so taking it to the floor empties that slot and
        // no other.
        _host.DragWorld(GrabPoint("Paint Bucket"), new Vector2(-11f, -3.5f));
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(0, shelf[0].ChildCount);

        // Aimed at slot 1, which is still taken. Landing in slot 0 shows that the prop looks for a
        // free slot on the shelf and not just for the closest one.
        _host.DragWorld(GrabPoint("Spanner Set"), Above(shelf[1]));
        Assert.True(_w.RunUntilIdle());
        Assert.Same(shelf[0], Prop("Spanner Set").Transform.Parent);
        Assert.All(shelf, p => Assert.Equal(1, p.ChildCount));
    }

    [Fact]
    public void The_smoke_drag_puts_the_wrench_on_the_workbench()
    {
        // From and To are world points, so they can be worked out before the camera is moved. The
        // result is nullable, hence the check before Value is read.
        var drag = PrecinctGame.SmokeDrag(_host.Engine);
        Assert.NotNull(drag);
        ShowCameraAt(-6f);
        _host.DragWorld(drag.Value.From, drag.Value.To, steps: 20);
        Assert.True(_w.RunUntilIdle());
        Assert.Equal("Workbench Top Slot 3", Prop("Wrench").Transform.Parent?.Name);
    }

    [Fact]
    public void The_smoke_gestures_roll_up_the_shutter_open_the_locker_and_take_a_spanner_from_the_chest()
    {
        var scene = _host.Engine.ActiveScene!;
        var chest = scene.FindObject(GarageMechanisms.ToolChestName)!.GetComponent<ObjectGenerator>()!;
        var locker = scene.FindObject(GarageFurniture.LockerDoorName)!.GetComponent<LockerObject>()!;
        var handedOut = 0;
        // Subscribed before the first gesture so that no event is missed. The final count of
        // exactly 1 fails both when the chest gives nothing and when one drag gives two.
        chest.Generated += _ => handedOut++;
        // Gestures are numbered from 1 and end at the first null. Each is asked for only after the
        // one before has settled, so it can be worked out from the scene as it then stands.
        for (var i = 1; PrecinctGame.SmokeGesture(_host.Engine, i) is { } g; i++)
        {
            _host.DragWorld(g.From, g.To, steps: 20);
            Assert.True(_w.RunUntilIdle());
        }
        Assert.True(GameManager.shutterOpen);
        Assert.Equal(lockerState.open, locker.CurrentState);
        Assert.Equal(1, handedOut);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_child_tapping_and_dragging_anywhere_for_a_long_while_breaks_nothing(int seed)
    {
        // One seeded generator makes each choice, so a failing seed plays the same session again.
        // Adding, removing or reordering a call to it changes everything that seed does
        // afterwards.
        var random = new Random(seed);
        var scene = _host.Engine.ActiveScene!;
        scene.FindObject("Place Canvas")?.SetActive(false); // the garage's own play, not its way home
        scene.FindObject(GarageFlow.PassageDoorName)!.GetComponent<DoorScript>()!.Enabled = false; // nor its way on
        // The garage's task objects keep the tasks' rules (their tests are in Activities).
        var props = scene.FindObjectsOfType<Interactable>().Where(p => p is not CharacterManager && !GarageTasks.TaskObjectNames.Contains(p.Name)).ToList();
        // Inactive characters are included because those on a hidden bar would otherwise be
        // missing, both from the count and from the checks at the end.
        var characters = scene.FindObjectsOfType<CharacterManager>(includeInactive: true);
        Assert.Equal(CharacterKit.Cast.Count, characters.Count);
        var barButton = scene.FindObject(CharacterBar.ButtonName)!;
        var canvas = barButton.GetComponentInParent<Precinct.Engine.UI.Canvas>()!;
        // What answers a tap: the locker door and the car door's two pictures.
        var carDoor = scene.FindObject("Car Door")!.Transform;
        var mechanisms = new[] { scene.FindObject("Tool Locker Door")!, carDoor.GetChild(0).SceneObject, carDoor.GetChild(1).SceneObject };
        // A point in screen pixels. The upper bounds of Next are exclusive, so x runs from 0 to
        // 1919 and y from 0 to 1079.
        Vector2 AnyWhere() => new(random.Next(0, 1920), random.Next(0, 1080));
        Vector2 OnMechanism()
        {
            // The centre is read afresh on each call, and it is turned into pixels through the
            // camera as it stands, so the point may lie off the screen when the view is elsewhere.
            var c = mechanisms[random.Next(mechanisms.Length)].GetComponent<BoxCollider2D>()!.Bounds.Center;
            return _host.ToScreen(new Vector2(c.X, c.Y));
        }
        // Someone is out in the garage from the start, whatever the dice say later.
        Assert.True(_w.RunUntilIdle());
        barButton.GetComponent<Precinct.Engine.UI.Button>()!.Invoke();
        Assert.True(_w.RunUntilIdle());
        // Only live characters have something to grab on the screen, so the first of those is
        // taken, now that the bar has settled open.
        var first = characters.First(c => c.SceneObject.IsLive).GetComponent<BoxCollider2D>()!.Bounds.Center;
        // Half a unit in front of the back edge is already floor. The character is let go there
        // and loses its parent, while those on the bar stay under its standing points.
        _host.DragWorld(new Vector2(first.X, first.Y), new Vector2(first.X + 1f, GarageScene.FloorBackY - 0.5f));
        Assert.Contains(characters, c => c.Transform.Parent == null);
        Vector2 Character()
        {
            var live = characters.Where(c => c.SceneObject.IsLive).ToList();
            // With nobody live the point is random instead, which draws two numbers where the
            // usual path draws one.
            if (live.Count == 0) return AnyWhere();
            var b = live[random.Next(live.Count)].GetComponent<BoxCollider2D>()!.Bounds.Center;
            return _host.ToScreen(new Vector2(b.X, b.Y));
        }
        for (var round = 0; round < 200; round++)
        {
            // About one round in ten presses the bar's button and skips the other gestures. The
            // button belongs to the canvas, so its position goes through CanvasToScreen and not
            // through the camera.
            if (random.Next(10) == 0)
            {
                var p = barButton.Transform.LocalPosition;
                _host.TapScreen(canvas.CanvasToScreen(new Vector2(p.X, p.Y)));
                // Between 0 and 59 frames pass, so the next gesture can meet the bar anywhere in
                // its slide.
                _host.Step(random.Next(0, 60));
                continue;
            }
            // About one round in eight moves the view, to a whole number from -8 to 8, since the
            // upper bound of 9 is exclusive.
            if (random.Next(8) == 0) ShowCameraAt(random.Next(-8, 9));
            var from = random.Next(4) switch
            {
                0 => _host.ToScreen(GrabPoint(props[random.Next(props.Count)].Name)),
                1 => OnMechanism(),
                2 => Character(),
                _ => AnyWhere(),
            };
            // The five cases are equally likely: a tap, a drag cut off by losing the focus, a drag
            // of 1 to 11 steps, a press held for 1 to 19 frames, and a short drag followed at once
            // by a press elsewhere.
            switch (random.Next(5))
            {
                case 0: _host.TapScreen(from); break;
                case 4: _host.PointerDown(from); _host.PointerMove(AnyWhere()); _host.LoseFocus(); break;
                case 1: _host.DragScreen(from, AnyWhere(), steps: random.Next(1, 12)); break;
                case 2: _host.PointerDown(from); _host.Hold(random.Next(1, 20)); _host.PointerUp(); break;
                default: _host.DragScreen(from, AnyWhere(), steps: 3); _host.PointerDown(AnyWhere()); _host.PointerUp(); break;
            }
            // A wait of 0 to 39 frames and not until idle, so that gestures also arrive while
            // earlier falls and slides are still running.
            _host.Step(random.Next(0, 40));
        }
        // The rules below hold for a scene at rest. A prop still falling would fail the floor
        // checks without anything being wrong.
        Assert.True(_w.RunUntilIdle());

        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Null(ItemMover.selectedItem);
        Assert.False(CameraController.stop);
        // Gathers the points of the placing areas found in the scene. They are the only parents a
        // prop may end under.
        var slots = scene.FindObjectsOfType<PlacingObjectData>().SelectMany(a => a.arrayOfPoints).ToList();
        Assert.All(slots, slot => Assert.True(slot.ChildCount <= 1, $"{slot.Name} holds {slot.ChildCount}"));
        foreach (var prop in props)
        {
            var parent = prop.Transform.Parent;
            var p = prop.Transform.Position;
            Assert.True(parent == null || slots.Contains(parent), $"{prop.Name} ended under {parent?.Name}");
            Assert.Equal(SortingLayers.Default, prop.GetComponent<SpriteRenderer>()!.SortingLayerName);
            var drawn = prop.GetComponent<SpriteRenderer>()!.Bounds;
            // The drawn picture is checked, not just the position, so a prop may not stick out
            // past the side walls or the front edge. With the tolerance, x may run from -17.01 to
            // 17.01.
            Assert.True(drawn.Min.X >= -FloorHalfWidth - 0.01f && drawn.Max.X <= FloorHalfWidth + 0.01f && drawn.Min.Y >= GarageScene.FloorFrontY - 0.01f,
                $"{prop.Name} is drawn outside the garage: {drawn}");
            if (parent != null)
            {
                // A prop in a slot sits exactly on it. The floor checks below do not apply to it,
                // so the loop moves on.
                Assert.Equal(parent.Position, p, new Vector3Tolerance(1e-3f));
                continue;
            }
            // Let go anywhere, a prop ends standing on the floor's band and draws by its height there.
            Assert.InRange(p.Y, GarageScene.FloorFrontY - 0.01f, GarageScene.FloorBackY + 0.01f);
            Assert.Equal(Interactable.WorldSortingOrder(p.Y), prop.GetLowesetSortingOrder());
        }
        // The session may end with the bar hidden, so the search has to include inactive objects.
        var standingPoints = scene.FindObject(CharacterBar.BarName, includeInactive: true)!.GetComponent<CharacterBarController>()!.arrayOfStandingPoints;
        Assert.All(standingPoints, point => Assert.True(point.ChildCount <= 1, $"{point.Name} holds {point.ChildCount}"));
        foreach (var c in characters)
        {
            var parent = c.Transform.Parent;
            // The parts it shows (those of the dress and pants it wears), whether or not the bar is showing.
            static bool Worn(Renderer r, CharacterManager c)
            {
                // Climbs from the renderer to the character and stops just before it. Each step
                // tests ActiveSelf, because a hidden bar would make everything under it inactive
                // in the hierarchy. The renderer has to be below the character, or the climb runs
                // out of parents.
                for (var t = r.Transform; t != c.Transform; t = t.Parent!) if (!t.SceneObject.ActiveSelf) return false;
                return true;
            }
            // After Distinct a single layer name must remain. A character with one part left on
            // the drag layer gives two names and fails.
            var parts = c.RendererSet().Where(r => Worn(r, c)).Select(r => r.SortingLayerName).Distinct().ToList();
            if (parent != null)
            {
                // A character that still has a parent must be on one of the bar's standing points.
                // Any other parent fails.
                Assert.Contains(parent, standingPoints);
                Assert.Equal([SortingLayers.CharacterLayer], parts);
                continue;
            }
            Assert.Equal([SortingLayers.Default], parts);
            // A character stands where its feet touch the floor, at most its search radius above the back edge.
            var p = c.Transform.Position;
            Assert.InRange(p.X, -17f, 17f);
            Assert.InRange(p.Y, GarageScene.FloorFrontY - 0.01f, GarageScene.FloorBackY + CharacterManager.SearchRadius + 0.01f);
        }
    }

    /// <summary>
    /// Half the garage's width in world units, measured from the middle at x 0.
    /// </summary>
    private const float FloorHalfWidth = 17f;

    // The invariants hold for any seed; five sessions keep the run short.
    public static TheoryData<int> Seeds => new() { 20261223, 101, 117, 133, 158 };

    private SpriteRenderer Picture(string name) => _host.Engine.ActiveScene!.FindObject(name)!.GetComponent<SpriteRenderer>()!;

    [Fact]
    public void A_wide_prop_let_go_just_above_the_floor_in_front_of_the_shutter_stands_on_the_floor()
    {
        ShowCameraAt(8f);
        var toolbox = Prop("Toolbox");
        // Let go 0.6 above the back edge, so the toolbox has to fall those 0.6 units, and the fall
        // sound checked below belongs to that.
        _host.DragWorld(GrabPoint("Toolbox"), new Vector2(13f, GarageScene.FloorBackY + 0.6f));
        Assert.True(_w.RunUntilIdle());
        Assert.Null(toolbox.Transform.Parent);
        Assert.Equal(GarageScene.FloorBackY, toolbox.Transform.Position.Y, 3);
        Assert.Contains(_host.Audio!.Played, p => p.Clip == "fall");
    }

    [Fact]
    public void A_prop_has_one_size_for_one_height_and_shelf_props_are_smaller_than_those_at_the_back_of_the_floor()
    {
        ShowCameraAt(-8f);
        var bucket = Prop("Paint Bucket");
        var onShelf = bucket.Transform.LocalScale.X;
        var grab = GrabPoint("Paint Bucket");
        _host.PointerDownAtWorld(grab);
        // Mostly sideways, only 0.05 up. Size depends on height, so it must stay the same to two
        // decimals, which also shows that picking a prop up does not change its size.
        _host.PointerMoveToWorld(grab + new Vector2(0.3f, 0.05f));
        Assert.Equal(onShelf, bucket.Transform.LocalScale.X, 2);
        // Down to just above the floor while still held: the prop grows as it comes down, before
        // it is released.
        _host.PointerMoveToWorld(new Vector2(-8f, GarageScene.FloorBackY + 0.2f));
        Assert.True(bucket.Transform.LocalScale.X > onShelf);
        _host.PointerUp();
        Assert.True(_w.RunUntilIdle());
        var y = bucket.Transform.Position.Y;
        Assert.InRange(y, GarageScene.FloorFrontY, GarageScene.FloorBackY);
        // The size at rest is compared with the mover's own function for the height where the
        // bucket ended, so no scale is written into the test.
        Assert.Equal(ItemMover.instance!.ScaleAtHeight(y), bucket.Transform.LocalScale.X, 3);
        Assert.True(ItemMover.instance.ScaleAtHeight(GarageScene.FloorBackY) > onShelf, "the back of the floor is nearer than the shelf");
    }

    /// <summary>
    /// The three targets pull the prop towards the left edge, below the bottom and above the top of
    /// the view.
    /// </summary>
    [Theory]
    [InlineData(-17f, -3.5f)]
    [InlineData(-5f, -6f)]
    [InlineData(-3f, 6f)]
    public void A_held_prop_stays_wholly_on_the_screen_and_lands_inside_the_garage(float toX, float toY)
    {
        ShowCameraAt(-8f);
        var toolbox = Prop("Spanner Set");
        var view = _host.Camera.ViewBounds;
        _host.PointerDownAtWorld(GrabPoint("Spanner Set"));
        _host.PointerMoveToWorld(new Vector2(-10f, -3f));
        _host.PointerMoveToWorld(new Vector2(toX, toY));
        var held = toolbox.GetComponent<SpriteRenderer>()!.Bounds;
        // The picture's edges are compared with the view, not its centre, so a prop half off the
        // screen fails. The 1e-3 allows for rounding.
        Assert.True(held.Min.X >= view.Min.X - 1e-3f && held.Max.X <= view.Max.X + 1e-3f, $"{held} leaves {view}");
        Assert.True(held.Min.Y >= view.Min.Y - 1e-3f && held.Max.Y <= view.Max.Y + 1e-3f, $"{held} leaves {view}");
        _host.PointerUp();
        Assert.True(_w.RunUntilIdle());
        var drawn = toolbox.GetComponent<SpriteRenderer>()!.Bounds;
        var background = Picture("Background").Bounds;
        Assert.True(drawn.Min.X >= background.Min.X && drawn.Max.X <= background.Max.X && drawn.Min.Y >= background.Min.Y - 1e-3f, $"{drawn} outside {background}");
    }

    [Fact]
    public void A_prop_put_on_the_car_lands_on_its_roof_or_boot_and_one_let_go_on_its_side_slides_off_to_the_floor()
    {
        ShowCameraAt(0f);
        var scene = _host.Engine.ActiveScene!;
        var roof = scene.FindObject("Car Roof")!.GetComponent<PlacingObjectData>()!;
        var boot = scene.FindObject("Car Boot")!.GetComponent<PlacingObjectData>()!;
        // Taken before any drag, for the last check, which needs the car's right-hand end.
        var car = scene.FindObject("Police Car")!.GetComponent<BoxCollider2D>()!.Bounds;

        _host.DragWorld(GrabPoint("Police Cap"), new Vector2(roof.arrayOfPoints[1].Position.X, roof.arrayOfPoints[1].Position.Y + 0.5f));
        Assert.True(_w.RunUntilIdle());
        Assert.Same(roof.arrayOfPoints[1], Prop("Police Cap").Transform.Parent);

        _host.DragWorld(GrabPoint("Tyre Pump"), new Vector2(boot.arrayOfPoints[0].Position.X, boot.arrayOfPoints[0].Position.Y + 0.6f));
        Assert.True(_w.RunUntilIdle());
        Assert.Same(boot.arrayOfPoints[0], Prop("Tyre Pump").Transform.Parent);

        var wrench = Prop("Wrench");
        _host.DragWorld(GrabPoint("Wrench"), new Vector2(2.2f, 0.3f)); // on the car's side, by its front door
        Assert.True(_w.RunUntilIdle());
        Assert.Null(wrench.Transform.Parent);
        // Sliding off puts the wrench at the back edge of the floor, the same height at which a
        // prop dropped against the wall ends.
        Assert.Equal(GarageScene.FloorBackY, wrench.Transform.Position.Y, 3);
        Assert.True(wrench.Transform.Position.X > car.Max.X, "it slid off the nearer end, not through the car");
    }

    [Fact]
    public void The_left_shelf_and_everything_on_it_stay_clear_of_the_ceiling_beam()
    {
        // Comes to 3.82: the background's top is at y 5, and 118 pixels at 100 to the unit are
        // 1.18.
        const float beamBottom = 5f - 1.18f; // the braces hang to 118 px below the top of the background
        var shelf = _host.Engine.ActiveScene!.FindObject("Left Shelf Top")!.GetComponent<PlacingObjectData>()!;
        // Empty slots are left out because GetChild(0) needs a child to return.
        Assert.All(shelf.arrayOfPoints.Where(p => p.ChildCount > 0), p =>
            Assert.True(p.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!.Bounds.Max.Y < beamBottom, $"{p.GetChild(0).Name} reaches the beam"));
    }

    [Fact]
    public void The_tool_locker_opens_on_a_tap_onto_tools_that_can_then_be_taken_and_a_drag_elsewhere_leaves_it_alone()
    {
        ShowCameraAt(-8f);
        var screwdriver = Prop("Screwdriver");
        var door = _host.Engine.ActiveScene!.FindObject("Tool Locker Door")!.GetComponent<BoxCollider2D>()!;
        var locker = door.GetComponent<Precinct.Game.Props.LockerObject>()!;
        Assert.False(screwdriver.CanBeTaken);

        // Moves a different prop while the locker is shut, to show that a drag elsewhere does not
        // count as a tap on the door.
        _host.DragWorld(GrabPoint("Wrench"), new Vector2(-9f, -4f));
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(Precinct.Game.Props.lockerState.close, locker.CurrentState);

        var c = door.Bounds.Center;
        _host.TapWorld(new Vector2(c.X, c.Y));
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(Precinct.Game.Props.lockerState.open, locker.CurrentState);
        Assert.True(screwdriver.CanBeTaken);
        // The same collider is read again after opening, so these are the bounds of the door in
        // its open place.
        Assert.True(door.Bounds.Min.X > -14f, "the open door stands beside the locker");
        Assert.Contains(_host.Audio!.Played, p => p.Clip == "locker-creak");

        _host.DragWorld(GrabPoint("Screwdriver"), new Vector2(-10f, -4f));
        Assert.True(_w.RunUntilIdle());
        Assert.Null(screwdriver.Transform.Parent);
        Assert.Equal(Precinct.Game.Props.lockerState.open, locker.CurrentState);
    }

    [Fact]
    public void A_prop_carried_while_the_character_bar_slides_open_keeps_the_place_still_and_stays_above_the_bar()
    {
        ShowCameraAt(0f);
        var scene = _host.Engine.ActiveScene!;
        Assert.True(_w.RunUntilIdle()); // the bar has slid shut
        // There is no wait after this press: the tap and the drag below have to happen while the
        // bar is still sliding.
        scene.FindObject(CharacterBar.ButtonName)!.GetComponent<Precinct.Engine.UI.Button>()!.Invoke();
        var cap = Prop("Police Cap");
        var from = GrabPoint("Police Cap");
        // A tap while it slides; its release frees the place for swiping again.
        _host.TapWorld(from);
        _host.Step(6);
        // Sideways and down to the bottom of the screen, over more frames than the slide lasts.
        _host.DragWorld(from, new Vector2(from.X - 4f, -5.5f), steps: 70);
        // Compared without a tolerance, because the camera must not have moved at all during the
        // carry.
        Assert.Equal(0f, _host.Camera.Transform.Position.X);
        // Checked once before the wait and once after it, so the cap may not be under the front
        // edge even at the moment of release.
        Assert.True(cap.GetComponent<SpriteRenderer>()!.Bounds.Min.Y >= GarageScene.FloorFrontY - 0.01f, $"{cap.GetComponent<SpriteRenderer>()!.Bounds}");
        Assert.True(_w.RunUntilIdle());
        Assert.Null(cap.Transform.Parent);
        Assert.True(cap.GetComponent<SpriteRenderer>()!.Bounds.Min.Y >= GarageScene.FloorFrontY - 0.01f);
    }

    [Fact]
    public void A_character_dropped_through_the_open_car_door_sits_in_the_drivers_seat_until_taken_out()
    {
        ShowCameraAt(0f);
        var scene = _host.Engine.ActiveScene!;
        Assert.True(_w.RunUntilIdle()); // the bar has slid shut
        scene.FindObject(CharacterBar.ButtonName)!.GetComponent<Precinct.Engine.UI.Button>()!.Invoke();
        Assert.True(_w.RunUntilIdle());
        var seatPoint = scene.FindObject("Car Seat Point")!.Transform;
        // Picks the character nearest to x 0, where the camera looks. The bar has to be open by
        // now, since this search leaves out inactive characters.
        var character = scene.FindObjectsOfType<CharacterManager>().OrderBy(c => Math.Abs(c.Transform.Position.X)).First();
        void DragFeetTo(Vector2 feet)
        {
            // The pointer holds the collider's centre, but the character's position is at its
            // feet. Adding the difference to the target brings the feet there: held 1 unit above
            // the feet, the pointer ends 1 unit above the target.
            var grab = character.GetComponent<BoxCollider2D>()!.Bounds.Center;
            var p = character.Transform.Position;
            _host.DragWorld(new Vector2(grab.X, grab.Y), feet + new Vector2(grab.X - p.X, grab.Y - p.Y));
        }
        var seatAt = new Vector2(seatPoint.Position.X, seatPoint.Position.Y);

        // Shut, the door keeps the seat out of reach: the character stands on the floor below it.
        DragFeetTo(seatAt);
        Assert.True(_w.RunUntilIdle());
        Assert.NotEqual(seatPoint, character.Transform.Parent);
        Assert.False(GameManager.characterInCar);

        var closed = scene.FindObject("Car Door Closed")!.GetComponent<BoxCollider2D>()!.Bounds.Center;
        // Has to come before the tap, since the door does not answer until its script is enabled.
        FreeTheCarDoor();
        _host.TapWorld(new Vector2(closed.X, closed.Y));
        Assert.True(_w.RunUntilIdle());
        // The same drag as before, to the same point. Only the door has changed, so the door is
        // what makes the difference.
        DragFeetTo(seatAt);
        Assert.True(_w.RunUntilIdle());
        Assert.Same(seatPoint, character.Transform.Parent);
        Assert.Equal(seatPoint.Position, character.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.Equal(CharacterKit.Sit, character.GetComponent<Precinct.Engine.Animation.Animator>()!.CurrentStateName);
        Assert.True(GameManager.characterInCar);

        DragFeetTo(new Vector2(3f, GarageScene.FloorBackY - 1f));
        Assert.True(_w.RunUntilIdle());
        Assert.Null(character.Transform.Parent);
        Assert.False(GameManager.characterInCar);
    }

    [Fact]
    public void The_car_door_starts_shut_whatever_an_earlier_visit_left_and_opens_onto_the_seat()
    {
        // The flag is static and outlives a scene, so it is set wrong on purpose and the scene
        // loaded again, which has to put it right.
        GameManager.carDoorClosed = false;
        _host.LoadScene(GarageScene.Name);
        _host.Step(2);
        Assert.True(GameManager.carDoorClosed);
        // Fetched after the load, so that the searches below look in the new scene and not in the
        // one it replaced.
        var scene = _host.Engine.ActiveScene!;
        var seat = scene.FindObject("Car Seat")!;
        Assert.False(seat.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal("Car Seat Point", seat.Transform.GetChild(0).Name);
        ShowCameraAt(0f);
        var closed = scene.FindObject("Car Door Closed")!.GetComponent<BoxCollider2D>()!.Bounds.Center;
        // Up on the lift the door stays shut; the tasks free it once the mended car is down.
        _host.TapWorld(new Vector2(closed.X, closed.Y));
        Assert.True(GameManager.carDoorClosed);
        FreeTheCarDoor();
        _host.TapWorld(new Vector2(closed.X, closed.Y));
        // The flag changes with the tap itself, while the seat is checked only after the wait,
        // when the door has finished opening.
        Assert.False(GameManager.carDoorClosed);
        Assert.True(_w.RunUntilIdle());
        Assert.True(seat.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.True(seat.GetComponent<PlacingObjectData>()!.Enabled);
        Assert.Equal(GarageFurniture.CarDoorOpenAngle, scene.FindObject("Car Door Open")!.Transform.LocalEulerAngles.Y, 1);
        // The open door is a separate object with its own collider, so the closing tap needs a new
        // point.
        var open = scene.FindObject("Car Door Open")!.GetComponent<BoxCollider2D>()!.Bounds.Center;
        _host.TapWorld(new Vector2(open.X, open.Y));
        Assert.True(GameManager.carDoorClosed);
        Assert.False(seat.GetComponent<BoxCollider2D>()!.Enabled);
        // The exact list also shows that the refused first tap made no door sound: three taps give
        // one opening and one closing.
        Assert.Equal(["door-open", "door-close"], _host.Audio!.Played.Select(p => p.Clip).Where(c => c.StartsWith("door")).ToArray());
    }

    /// <summary>As the garage's tasks do once the mended car is down from the lift.</summary>
    private void FreeTheCarDoor() => _host.Engine.ActiveScene!.FindObject(GarageFurniture.CarDoorName)!.GetComponent<DoorScript>()!.Enabled = true;
}
