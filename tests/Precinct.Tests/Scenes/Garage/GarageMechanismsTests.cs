/*
 * Plays the garage scene headless, by taps, drags and holds at world positions, and checks what
 * the player would see and hear: transforms, active objects, sounds, the log and the shutter flag.
 * xUnit builds a new instance, and so a new world, for each test and disposes it afterwards. A
 * test usually finds its objects by name, turns the camera so the target is in view, makes a
 * gesture, runs until idle and then asserts. Checks made a few frames after a gesture catch a
 * movement midway; checks after the idle run see where it settled. Flags such as
 * GameManager.shutterOpen are static, so they belong to no single world.
 */
using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;
using Xunit;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Tests.Scenes.Garage;

/// <summary>The garage's mechanisms as a child plays them, headless, with the real art sizes and sounds.</summary>
public sealed class GarageMechanismsTests : IDisposable
{
    /// <summary>
    /// The world is handed over without waiting for idle, so after the constructor's two frames the
    /// lift is still on its way up. A test that depends on the raised lift, or on panning, has to
    /// call RunUntilIdle itself first.
    /// </summary>
    private readonly PlaceWorld _w = new(GarageScene.Name, untilIdle: false);
    private HeadlessHost _host => _w.Host;
    private LogCapture _log => _w.Log;

    public GarageMechanismsTests()
    {
        _host.Step(2);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up on each use, so after a scene load it gives the newly active scene; objects
    /// fetched through it earlier still belong to the old one.
    /// </summary>
    private Scene Scene => _host.Engine.ActiveScene!;
    private SceneObject Find(string name) => _w.Find(name);
    /// <summary>
    /// Sets the camera outright, sideways only. Pointer positions are worked out from world points
    /// through the camera, so this comes before the gesture, and before any ToScreen call whose
    /// result is kept.
    /// </summary>
    private void LookAt(float x) => _host.Camera.Transform.Position = new Vector3(x, 0, -10);

    /// <summary>The hand lamp carried by its middle from its hook onto the workbench, its feet just above the top.</summary>
    private (AttacherObjects Lamp, Transform Hook, Transform Slot) HandLampOntoTheBench()
    {
        var lamp = Find("Hand Lamp").GetComponent<AttacherObjects>()!;
        // Read before the drag, because the drop gives the lamp a new parent and the hook could no
        // longer be reached from it.
        var hook = lamp.Transform.Parent!;
        LookAt(-5f);
        var grab = lamp.GetComponent<BoxCollider2D>()!.Bounds.Center;
        var slot = Find("Workbench Top Slot 3").Transform;
        // The offset from the lamp's origin to the point it is held by. The pointer carries the
        // held point, so the offset is added to the slot to bring the origin there. With the
        // origin at y 2 and the centre at y 3 the offset is 1, and for a slot at y -1 the pointer
        // goes to -1 + 1 + 0.2 = 0.2, leaving the origin 0.2 above the slot.
        var feet = grab - lamp.Transform.Position;
        _host.DragWorld(new Vector2(grab.X, grab.Y), new Vector2(slot.Position.X + feet.X, slot.Position.Y + feet.Y + 0.2f));
        Assert.True(_w.RunUntilIdle());
        Assert.Same(slot, lamp.Transform.Parent);
        return (lamp, hook, slot);
    }
    /// <summary>
    /// Counts by clip name every play recorded so far in this world, not those since the last
    /// gesture, so an expected count covers the whole test up to that point.
    /// </summary>
    private int Played(AudioClip clip) => _host.Audio!.Played.Count(p => p.Clip == clip.Name);
    private static GameSounds Sounds => PrecinctGame.Sounds;

    /// <summary>
    /// Takes the collider's bounds first, since that is the area a press can hit, and falls back to
    /// the picture's bounds for an object without one. An object with neither makes this throw.
    /// </summary>
    private Vector2 Centre(string name)
    {
        var o = Find(name);
        var c = (o.GetComponent<Collider2D>()?.Bounds ?? o.GetComponent<Renderer>()!.Bounds).Center;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// Brings the target into view and taps its middle. The camera is held within -8 to 8, so a
    /// target at x 13.25 is tapped with the camera at 8, 5.25 units right of the view's middle. The
    /// tap has taken effect on return: the lamp's glow is checked with no further step. The camera
    /// stays where it was put, for any gesture that follows.
    /// </summary>
    private void Tap(string name)
    {
        var at = Centre(name);
        LookAt(Math.Clamp(at.X, -8f, 8f));
        _host.TapWorld(at);
    }

    // The place's tune is kept across loads, so it lives in the persistent scene once the garage has started.
    private AudioSource Music => (Scene.FindObject("BGMusic", includeInactive: true) ?? _host.Engine.Scenes.Persistent.FindObject("BGMusic", includeInactive: true))!.GetComponent<AudioSource>()!;

    /// <summary>
    /// The ropes are asserted to exist first, because a check over an empty list would pass without
    /// testing anything.
    /// </summary>
    [Fact]
    public void Left_alone_the_garage_comes_to_rest_so_an_idle_frame_can_look_like_the_last()
    {
        var ropes = Scene.FindObjectsOfType<Rope>();
        Assert.NotEmpty(ropes);
        _host.RunFor(15f);
        Assert.All(ropes, r => Assert.True(r.IsResting, $"{r.Name} still moves"));
    }

    [Fact]
    public void The_tool_chest_opens_its_drawer_and_hands_out_a_spanner_that_hops_onto_the_floor_for_the_taking()
    {
        var chest = Find("Tool Chest").GetComponent<ObjectGenerator>()!;
        // Everything in the chest starts inactive, so finding the red spanner active later shows
        // that the tap brought it out.
        Assert.All(chest.arrayOfObjectsHolding, s => Assert.False(s.ActiveSelf));
        Tap("Tool Chest");
        var drawer = Find("Drawer").Transform;
        // Eight frames in, the drawer is caught while it is out; by the time the world is idle it
        // has slid back to 0, so the opening can only be seen here.
        _host.Step(8);
        Assert.True(drawer.LocalPosition.X > 0.2f, "the drawer slides out");
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(0f, drawer.LocalPosition.X, 3);
        Assert.Equal(1, Played(Sounds.DrawerRattle));

        var spanner = Find("Red Spanner").GetComponent<Interactable>()!;
        Assert.True(spanner.SceneObject.ActiveSelf);
        var p = spanner.Transform.Position;
        Assert.InRange(p.Y, GarageScene.FloorFrontY, GarageMechanisms.ChestY); // in front of the chest, on the floor
        // The drawing order follows from the height on the floor. The spanner must carry the order
        // for the spot where it landed, and that order must be above the chest's, or it would be
        // drawn behind the chest.
        Assert.Equal(Interactable.WorldSortingOrder(p.Y), spanner.GetLowesetSortingOrder());
        Assert.True(spanner.GetLowesetSortingOrder() > Find("Tool Chest").GetComponent<SpriteRenderer>()!.SortingOrder);

        var slot = Find("Workbench Top Slot 3").Transform;
        var grab = spanner.GetComponent<BoxCollider2D>()!.Bounds.Center;
        _host.DragWorld(new Vector2(grab.X, grab.Y), new Vector2(slot.Position.X, slot.Position.Y + 0.3f));
        Assert.True(_w.RunUntilIdle());
        Assert.Same(slot, spanner.Transform.Parent);

        // With the red spanner put away on the bench, a second tap must bring out the next one,
        // the blue.
        Tap("Tool Chest");
        Assert.True(_w.RunUntilIdle());
        Assert.True(Find("Blue Spanner").ActiveSelf);
    }

    [Fact]
    public void The_hanging_lamp_lights_up_with_a_click_and_swings_on_every_tap()
    {
        var glow = Find("Lamp Glow");
        var hook = Find("Lamp Hook").Transform;
        Assert.False(glow.ActiveSelf);
        Tap("Lamp");
        Assert.True(glow.ActiveSelf);
        // The swing is looked at after ten frames, while it is under way; the idle run at the end
        // lets it die down so the hook can be checked at 0 again.
        _host.Step(10);
        Assert.True(MathF.Abs(hook.EulerAngles.Z) > 1f, "the lamp swings");
        Tap("Lamp");
        Assert.False(glow.ActiveSelf);
        Assert.Equal(2, Played(Sounds.LampClick));
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(0f, hook.EulerAngles.Z, 2);
    }

    [Fact]
    public void The_radio_plays_its_tune_with_notes_floating_up_and_the_music_down_and_gives_the_music_back_when_stopped()
    {
        var notes = Find("Radio Notes").GetComponent<ParticleSystem>()!;
        // The volume is noted before the radio starts, as it is 0 while the tune plays. The second
        // tap must give back exactly this value, and at once, with no frames run in between.
        var music = Music.Volume;
        Assert.True(music > 0);
        Tap("Radio");
        // The radio goes on playing, dancing and sending up notes, yet the world counts as idle:
        // an endless loop like this one does not hold up RunUntilIdle.
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(0f, Music.Volume);
        Assert.Contains(_host.Audio!.Active, v => v.Clip == Sounds.RadioTune.Name && v.Loop);
        Assert.True(notes.ParticleCount >= 3);
        Assert.True(notes.Bounds.Max.Y > notes.Transform.Position.Y + 1f, "the notes rise");
        Assert.NotEqual(0f, Find("Radio Body").Transform.EulerAngles.Z, 2); // it dances

        Tap("Radio");
        Assert.Equal(music, Music.Volume);
        Assert.DoesNotContain(_host.Audio!.Active, v => v.Clip == Sounds.RadioTune.Name);
        Assert.False(notes.IsPlaying);
    }

    [Fact]
    public void The_traffic_cone_hops_into_a_new_colour_on_every_tap_and_comes_round_to_orange_again()
    {
        var body = Find("Cone Body");
        var seen = new List<string>();
        for (var i = 0; i < GarageMechanisms.ConeColours.Length; i++)
        {
            Tap("Traffic Cone");
            // Twelve frames catch the cone in the air. Waiting for idle afterwards lets it land,
            // so each round checks its own hop and not the tail of the one before.
            _host.Step(12);
            Assert.True(body.Transform.LocalPosition.Y > 0.1f, "the cone hops");
            Assert.True(_w.RunUntilIdle());
            seen.Add(body.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        }
        // As many taps as there are colours must show each colour once, with the orange cone on
        // the last tap. With three colours, the taps would show the second, the third and then the
        // first.
        Assert.Equal(GarageMechanisms.ConeColours.Length, seen.Distinct().Count());
        Assert.EndsWith("traffic-cone.svg", seen[^1]);
        Assert.Equal(GarageMechanisms.ConeColours.Length, Played(Sounds.ConeBoing));
    }

    [Fact]
    public void The_shutter_rolls_up_into_its_housing_and_down_again_keeping_the_shutter_flag()
    {
        var shutter = Find("Shutter");
        Assert.False(GameManager.shutterOpen);
        Tap("Shutter Switch Box");
        // Half a second in, the roll is heard but the flag is still false: it changes only when
        // the shutter has arrived, so code reading it midway gets the old state.
        _host.RunFor(0.5f);
        Assert.False(GameManager.shutterOpen);
        Assert.Contains(_host.Audio!.Played, v => v.Clip == Sounds.ShutterRoll.Name);
        Assert.True(_w.RunUntilIdle());
        Assert.True(GameManager.shutterOpen);
        Assert.Equal(GarageMechanisms.ShutterOpenY, shutter.Transform.Position.Y, 3);
        // Rolled up, it is seen only inside the door opening.
        Assert.Equal(MaskInteraction.VisibleInsideMask, shutter.GetComponent<SpriteRenderer>()!.MaskInteraction);

        _host.TapWorld(new Vector2(13.25f, 0f)); // the open doorway itself
        Assert.True(_w.RunUntilIdle());
        Assert.False(GameManager.shutterOpen);
        Assert.Equal(GarageMechanisms.ShutterClosedY, shutter.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_swipe_that_starts_on_the_shutter_pans_the_garage_and_leaves_the_shutter_alone_and_its_housing_takes_a_tap()
    {
        var shutter = Find("Shutter");
        Assert.True(_w.RunUntilIdle()); // the lift has risen and the place pans
        LookAt(5f);
        var closedY = shutter.Transform.Position.Y;
        // Worked out after the camera is set, since the same world point has another screen
        // position under another view. The moves then run in screen pixels, 40 to the left each,
        // 480 in all, which carries the camera to the right, from 5 to beyond 6.
        var from = _host.ToScreen(new Vector2(12.8f, 0f));
        _host.PointerDown(from);
        for (var i = 1; i <= 12; i++) _host.PointerMove(from + new Vector2(-40f * i, 4f));
        _host.PointerUp();
        Assert.True(_w.RunUntilIdle());
        Assert.False(GameManager.shutterOpen);
        Assert.Equal(closedY, shutter.Transform.Position.Y, 3);
        Assert.True(_host.Camera.Transform.Position.X > 6f, $"the view stayed at {_host.Camera.Transform.Position.X}");
        // Held down on it a long while and lifted: a put-down, not a tap.
        LookAt(8f);
        _host.PointerDownAtWorld(new Vector2(13.25f, 0f));
        // Sixty frames without moving is too long for a tap, so the release must leave the shutter
        // closed. The quick tap at the same point afterwards shows that it was the length of the
        // press that mattered, not the place.
        _host.Hold(60);
        _host.PointerUp();
        Assert.True(_w.RunUntilIdle());
        Assert.False(GameManager.shutterOpen);

        _host.TapWorld(new Vector2(13.25f, 0f));
        Assert.True(_w.RunUntilIdle());
        Assert.True(GameManager.shutterOpen);
        // Rolled up, the shutter is in its housing above the opening: a tap there rolls it down again.
        _host.TapWorld(new Vector2(13.25f, GarageMechanisms.ShutterOpenY - 2.2f));
        Assert.True(_w.RunUntilIdle());
        Assert.False(GameManager.shutterOpen);
        Assert.Equal(closedY, shutter.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_new_visit_starts_with_the_shutter_flag_of_the_rebuilt_garage()
    {
        // The flag is static and outlives the scene, while a rebuilt garage has its shutter down.
        // Left at true, it would disagree with the shutter on the next visit.
        GameManager.shutterOpen = true;
        _host.LoadScene(GarageScene.Name);
        _host.Step();
        Assert.False(GameManager.shutterOpen);
    }

    [Fact]
    public void The_hand_lamp_on_its_cable_goes_onto_the_bench_or_swings_back_to_its_hook_with_a_whoosh()
    {
        var (lamp, hook, slot) = HandLampOntoTheBench();
        // The last point of the cable has to sit on the lamp's own attachment point, so the cable
        // is seen to have followed the lamp to the bench.
        var cableEnd = lamp.ThreadUsing!.arrayOfThreadPoints[^1].Position;
        Assert.Equal(lamp.endingMovingPoint!.Position, cableEnd, new Vector3Tolerance(1e-3f));

        var grab = lamp.GetComponent<BoxCollider2D>()!.Bounds.Center;
        // There is no slot at this spot, so letting go sends the lamp home. The single whoosh
        // expected below covers the helper's drag too: of the two trips, only one may make the
        // sound.
        _host.DragWorld(new Vector2(grab.X, grab.Y), new Vector2(-2f, -4f));
        Assert.True(_w.RunUntilIdle());
        Assert.Same(hook, lamp.Transform.Parent);
        Assert.Equal(hook.Position, lamp.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.Equal(1, Played(Sounds.Whoosh));
        Assert.Single(Scene.FindObjectsOfType<ThreadRenderer>(includeInactive: true));
    }

    [Fact]
    public void A_tap_or_a_lift_of_the_hand_lamp_in_front_of_the_passage_door_keeps_the_child_in_the_garage()
    {
        var lamp = Find("Hand Lamp");
        LookAt(-5f);
        // Its own hook is on the wall beside the door; hung from one in front of the door, it covers the door's middle.
        var hook = Find("Hand Lamp Hook Area").Transform;
        // The lamp moves along with its hook, so the point to grab is read only after this.
        hook.Position = new Vector3(GarageFlow.PassageDoorCentre.X, hook.Position.Y, 0);
        var grab = lamp.GetComponent<BoxCollider2D>()!.Bounds.Center;
        var door = Scene.FindObjectsOfType<DoorScript>(includeInactive: true).Single(d => d.GetComponent<PassageDoor>() != null);
        // The test means something only if the pressed point lies on the door's collider as well
        // as on the lamp; this makes sure both could claim the press.
        Assert.True(door.doorClose!.GetComponent<BoxCollider2D>()!.Bounds.Contains(grab), "the lamp hangs in front of the passage door");

        _host.TapWorld(new Vector2(grab.X, grab.Y));
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(GarageScene.Name, _host.Engine.ActiveScene?.Name);
        Assert.False(door.doorOpened);

        _host.DragWorld(new Vector2(grab.X, grab.Y), new Vector2(-2f, -4f));
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(GarageScene.Name, _host.Engine.ActiveScene?.Name);
        Assert.False(door.doorOpened);
    }

    [Fact]
    public void The_hand_lamp_hangs_on_the_wall_beside_the_passage_door_above_the_raised_lift()
    {
        // The lift must be all the way up first, as the last check compares the lamp with the
        // lift's raised position.
        Assert.True(_w.RunUntilIdle());
        var door = Scene.FindObjectsOfType<DoorScript>(includeInactive: true).Single(d => d.GetComponent<PassageDoor>() != null);
        var doorPicture = door.doorClose!.GetComponent<SpriteRenderer>()!.Bounds;
        var lamp = Find("Hand Lamp");
        Assert.True(lamp.GetComponent<BoxCollider2D>()!.Bounds.Center.X > doorPicture.Max.X, "a press on the lamp lands on the passage door");
        Assert.True(Find("Hand Lamp Hook").GetComponent<SpriteRenderer>()!.Bounds.Min.X > doorPicture.Max.X, "the lamp's hook is on the door");
        Assert.True(lamp.Transform.Position.Y > Find("Lift").GetComponent<SpriteRenderer>()!.Bounds.Max.Y, "the raised lift covers the lamp's feet");
    }

    [Fact]
    public void The_hand_lamp_keeps_one_size_for_one_height_lifted_off_its_hook_put_down_and_back_home()
    {
        var lamp = Find("Hand Lamp").GetComponent<AttacherObjects>()!;
        var mover = ItemMover.instance!;
        // The world scale, with the parents' scales included, so sizes stay comparable as the lamp
        // passes from hook to hand to slot.
        float Size() => lamp.Transform.LossyScale.X;
        LookAt(-5f);
        Assert.Equal(mover.ScaleAtHeight(lamp.Transform.Position.Y), Size(), 3);
        // Lifted a little off its hook, it is the size it was.
        var grab = lamp.GetComponent<BoxCollider2D>()!.Bounds.Center;
        var onHook = Size();
        _host.PointerDownAtWorld(new Vector2(grab.X, grab.Y));
        _host.PointerMoveToWorld(new Vector2(grab.X + 0.05f, grab.Y + 0.05f));
        // Compared to two places, not three: the lamp has risen by up to 0.05, and size depends on
        // height, so a tiny change is allowed while a jump is not.
        Assert.Equal(onHook, Size(), 2);
        // Put down on the bench, it is what any prop is there.
        var slot = Find("Workbench Top Slot 3").Transform;
        var feet = grab - lamp.Transform.Position;
        // Still the same press as above; the pointer has not been lifted, so the release that
        // follows is the first put-down.
        _host.PointerMoveToWorld(new Vector2(slot.Position.X + feet.X, slot.Position.Y + feet.Y + 0.2f));
        _host.PointerUp();
        Assert.True(_w.RunUntilIdle());
        Assert.Same(slot, lamp.Transform.Parent);
        Assert.Equal(mover.ScaleAtHeight(slot.Position.Y), Size(), 3);
        // And home again, its hook size.
        grab = lamp.GetComponent<BoxCollider2D>()!.Bounds.Center;
        _host.DragWorld(new Vector2(grab.X, grab.Y), new Vector2(-2f, -4f));
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(onHook, Size(), 3);
    }

    [Fact]
    public void The_hand_lamp_going_home_to_a_hook_something_else_took_meanwhile_does_not_share_it()
    {
        var (lamp, hook, slot) = HandLampOntoTheBench();
        // Something else comes to hang on the hook (as a place's other hooks may have things hung on them).
        var other = Find("Flashlight").Transform;
        // Without keeping its world position, the flashlight takes its local offset under the hook
        // and so really hangs there.
        other.SetParent(hook, worldPositionStays: false);
        var grab = lamp.GetComponent<BoxCollider2D>()!.Bounds.Center;
        _host.DragWorld(new Vector2(grab.X, grab.Y), new Vector2(-2f, -4f));
        Assert.True(_w.RunUntilIdle());
        // Checks two things at once: the flashlight was not pushed off, and nothing joined it.
        // Where the lamp ends up instead is left open, other than not on this hook.
        Assert.Equal([other], hook.Children.ToArray());
        Assert.NotSame(hook, lamp.Transform.Parent);
    }

    [Fact]
    public void The_spray_can_tilts_and_hisses_mist_while_held_and_stands_up_again_when_put_down()
    {
        var can = Find("Spray Can");
        var mist = Find("Spray Mist").GetComponent<ParticleSystem>()!;
        LookAt(6f);
        var grab = can.GetComponent<BoxCollider2D>()!.Bounds.Center;
        _host.PointerDownAtWorld(new Vector2(grab.X, grab.Y));
        _host.Hold(40);
        Assert.True(mist.IsPlaying);
        Assert.True(mist.ParticleCount > 5);
        Assert.Contains(_host.Audio!.Active, v => v.Clip == Sounds.SprayHiss.Name && v.Loop);
        // An angle may be read as 0 to 360, so one past 180 is turned into its negative: 332
        // becomes -28.
        Assert.Equal(-28f, can.Transform.EulerAngles.Z > 180 ? can.Transform.EulerAngles.Z - 360 : can.Transform.EulerAngles.Z, 1);
        _host.PointerUp();
        Assert.True(_w.RunUntilIdle());
        Assert.DoesNotContain(_host.Audio!.Active, v => v.Clip == Sounds.SprayHiss.Name);
        Assert.False(mist.IsPlaying);
        // The sine treats 0 and 360 alike, so an upright can whose angle reads 359.99 still
        // passes. Two decimals allow a lean of about 0.29 degrees.
        Assert.Equal(0f, MathF.Abs(MathF.Sin(can.Transform.EulerAngles.Z * MathF.PI / 180f)), 2);
    }

    [Fact]
    public void A_child_poking_every_mechanism_and_prop_at_random_for_a_long_while_breaks_nothing()
    {
        // The fixed seed makes a failure repeatable. All choices draw from this one sequence, so
        // adding, removing or reordering a draw changes all the play after it.
        var random = new Random(4242);
        Scene.FindObject("Place Canvas")?.SetActive(false); // the garage's own play, not its way home
        // With the way home and the door switched off, the play stays in the garage, and the props
        // collected below stay those of the active scene.
        Scene.FindObject(GarageFlow.PassageDoorName)!.GetComponent<DoorScript>()!.Enabled = false; // nor its way on
        string[] mechanisms = ["Tool Chest", "Lamp", "Radio", "Traffic Cone", "Shutter Switch Box", "Shutter Switch"];
        // The garage's task objects follow the tasks' rules, not free play's.
        var props = Scene.FindObjectsOfType<Interactable>(includeInactive: true).Where(p => !GarageTasks.TaskObjectNames.Contains(p.Name)).ToList();
        // Moves a point by up to half a unit each way, so some pokes land off centre or miss.
        // Draws of 0.9 and 0.25 turn (2, 1) into (2.4, 0.75).
        Vector2 Near(Vector2 p) => p + new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
        for (var round = 0; round < 150; round++)
        {
            Vector2 from;
            if (random.Next(2) == 0) from = Near(Centre(mechanisms[random.Next(mechanisms.Length)]));
            else
            {
                var prop = props[random.Next(props.Count)];
                // A prop still inside the chest cannot be touched, so the round is given up,
                // without any frames run.
                if (!prop.SceneObject.ActiveInHierarchy) continue;
                var c = prop.GetComponent<BoxCollider2D>()!.Bounds.Center;
                from = new Vector2(c.X, c.Y);
            }
            LookAt(Math.Clamp(from.X, -8f, 8f));
            // The upper bounds are exclusive: x is a whole number from -16 to 15 and y from -4 to
            // 3.
            var to = new Vector2(random.Next(-16, 16), random.Next(-4, 4));
            switch (random.Next(4))
            {
                case 0: _host.TapWorld(from); break;
                case 1: _host.DragWorld(from, to, steps: random.Next(1, 10)); break;
                case 2: _host.PointerDownAtWorld(from); _host.Hold(random.Next(1, 40)); _host.PointerUp(); break;
                default: _host.TapWorld(from); _host.TapWorld(from); break;
            }
            // From 0 to 29 frames, often too few for a movement to finish, so the next poke may
            // come in the middle of the last one's effects.
            _host.Step(random.Next(0, 30));
        }
        // Whatever state the radio was left in, the music is down only while it plays.
        var radio = Find("Radio").GetComponent<SwitcherObject>()!;
        // The music is silent while the radio plays, so the radio has to be off before the volume
        // check below can hold.
        if (radio.IsOn) Tap("Radio");
        Assert.True(_w.RunUntilIdle());

        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Null(ItemMover.selectedItem);
        Assert.False(CameraController.stop);
        Assert.True(Music.Volume > 0.3f);
        Assert.Single(Scene.FindObjectsOfType<ThreadRenderer>(includeInactive: true));
        var shutter = Find("Shutter").Transform.Position.Y;
        // The number of times the shutter was worked is not known, so the check is that flag and
        // position agree, whichever way it was left.
        Assert.Equal(GameManager.shutterOpen ? GarageMechanisms.ShutterOpenY : GarageMechanisms.ShutterClosedY, shutter, 3);
        var slots = Scene.FindObjectsOfType<PlacingObjectData>().SelectMany(a => a.arrayOfPoints).ToList();
        Assert.All(slots, slot => Assert.True(slot.ChildCount <= 1, $"{slot.Name} holds {slot.ChildCount}"));
        foreach (var prop in props.Where(p => p.SceneObject.ActiveInHierarchy))
        {
            var parent = prop.Transform.Parent;
            // A prop that is out must be standing free or on a slot; any other parent would mean a
            // gesture left it attached midway.
            Assert.True(parent == null || slots.Contains(parent), $"{prop.Name} ended under {parent?.Name}");
            Assert.Equal(SortingLayers.Default, prop.GetComponent<SpriteRenderer>()!.SortingLayerName);
            Assert.Equal(0f, MathF.Abs(MathF.Sin(prop.Transform.EulerAngles.Z * MathF.PI / 180f)), 2);
        }
    }
}
