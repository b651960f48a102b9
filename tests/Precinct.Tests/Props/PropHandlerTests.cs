/*
 * Checks what happens when props are dropped on a placing area, and what animation events do to a
 * door and the shutter flag. Each test builds its objects in the callback given to TestWorld.With
 * and keeps them in locals, which hold real objects only once that callback has run. A drop is
 * made by setting the prop's position and then calling InteractedWith; its effects are read after
 * the host has run simulated frames. GameManager flags are static, so each test checks or sets the
 * starting value before relying on it.
 */
using Precinct.Game.SceneFlow;
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Physics;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Xunit;

namespace Precinct.Tests.Props;

public sealed class PropHandlerTests
{
    /// <summary>
    /// The tag decides the outcome: a towel tagged "placing" ends at 0.6 of its size, while one
    /// with another tag goes through the same drop and keeps scale 1.
    /// </summary>
    [Theory]
    [InlineData("placing", 0.6f)]
    [InlineData("Untagged", 1f)]
    public void A_cupboard_shrinks_only_what_is_meant_to_be_put_away_in_half_a_second(string tag, float expected)
    {
        PlacingObjectData cupboard = null!;
        Interactable towel = null!;
        using var world = new TestWorld().With(s =>
        {
            cupboard = TestWorld.Area(s, "Cupboard", new Vector2(0, -3), new Vector2(2, 1), Vector2.Zero);
            cupboard.SceneObject.AddComponent<cupboardHandler>();
            towel = TestWorld.Prop(s, "Towel", new Vector2(4, 2), configure: i => i.arrayOfAreasToCollideWith = [cupboard.GetComponent<BoxCollider2D>()!]);
            towel.SceneObject.Tag = tag;
        }).Start();
        world.Mover.minScaling = 1f; // keep the height rule out of the way: sizes here are the cupboard's
        towel.Transform.Position = new Vector3(0.2f, -3, 0);
        towel.InteractedWith();
        world.Host.RunFor(0.3f);   // the move onto the point, then the shrink starts
        world.Host.RunFor(0.25f);
        // 0.55 s after the drop the shrink must be under way but not over. The bounds shut out
        // both ends, so a jump straight to 0.6 fails just as a shrink that has not begun does.
        if (tag == "placing") Assert.InRange(towel.Transform.LocalScale.X, 0.61f, 0.99f);
        // Brings the total to 0.85 s: 0.3 s for the move, half a second for the shrink and 0.05 s
        // to spare.
        world.Host.RunFor(0.3f);
        Assert.Equal(expected, towel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_sponge_place_notes_what_was_put_there()
    {
        PlacingObjectData dish = null!;
        Interactable sponge = null!;
        using var world = new TestWorld().With(s =>
        {
            dish = TestWorld.Area(s, "Dish", new Vector2(0, 0), new Vector2(2, 1), Vector2.Zero);
            dish.SceneObject.AddComponent<spongeHandler>();
            sponge = TestWorld.Prop(s, "Sponge", new Vector2(4, 2), configure: i => i.arrayOfAreasToCollideWith = [dish.GetComponent<BoxCollider2D>()!]);
        }).Start();
        // Capture begins after the scene has started, so the count covers the drop alone. The
        // expected message is the prop's own name.
        using var log = Log.Capture();
        sponge.Transform.Position = Vector3.Zero;
        sponge.InteractedWith();
        Assert.True(world.Host.RunUntilIdle());
        Assert.Equal(1, log.Count("Sponge"));
    }

    [Fact]
    public void Seating_someone_in_the_car_sets_the_flag_and_taking_them_out_clears_it_the_next_frame()
    {
        PlacingObjectData seat = null!;
        Interactable driver = null!, second = null!;
        using var world = new TestWorld().With(s =>
        {
            seat = TestWorld.Area(s, "Seat", new Vector2(0, 0), new Vector2(2, 2), Vector2.Zero);
            seat.SceneObject.AddComponent<CarHandlerScript>();
            Collider2D[] seatOnly = [seat.GetComponent<BoxCollider2D>()!];
            driver = TestWorld.Prop(s, "Driver", new Vector2(5, 2), configure: i => i.arrayOfAreasToCollideWith = seatOnly);
            second = TestWorld.Prop(s, "Passenger", new Vector2(-5, 2), configure: i => i.arrayOfAreasToCollideWith = seatOnly);
        }).Start();
        Assert.False(GameManager.characterInCar);
        driver.Transform.Position = new Vector3(0.1f, 0, 0);
        driver.InteractedWith();
        Assert.True(world.Host.RunUntilIdle());
        Assert.True(GameManager.characterInCar);

        // Only the parent changes here, with no call to the seat, so the flag can clear only if
        // the seat's children are looked at again during the next frame.
        driver.Transform.SetParent(null);
        world.Host.Step();
        Assert.False(GameManager.characterInCar);

        // Two on the seat point: the arrival does not set the flag by itself.
        driver.Transform.SetParent(seat.arrayOfPoints[0]);
        second.Transform.SetParent(seat.arrayOfPoints[0]);
        // Reset by hand, and no frame runs before the event, so the check below sees only what the
        // event itself does with two children on the point.
        GameManager.characterInCar = false;
        seat.PlayObjectPlacedEvent(seat.arrayOfPoints[0]);
        Assert.False(GameManager.characterInCar);
    }

    [Fact]
    public void Animation_events_close_the_shutter_flag_and_start_and_stop_a_door_animation()
    {
        SceneObject clock = null!, door = null!;
        using var world = new TestWorld().With(s =>
        {
            door = s.CreateObject("Clock Door");
            // The door's animator starts disabled, which makes Enabled the sign that the clock's
            // events have reached it.
            door.AddComponent<Animator>(a => { a.Enabled = false; a.Clips.Add(DoorClips.Swing("Swing", 0, 90, 1)); });
            clock = s.CreateObject("Clock");
            clock.AddComponent<Animator>(a => a.Clips.AddRange([
                new AnimationClip("Idle", 1f),
                new AnimationClip("Chime", 0.5f).Event(0.1f, nameof(AnimationScript.playDoorAnimation)),
                new AnimationClip("ChimeOver", 0.5f).Event(0.1f, nameof(AnimationScript.stopClockDoor)),
                new AnimationClip("ShutterDown", 0.5f).Event(0.2f, nameof(AnimationScript.shutterClosed))]));
            clock.AddComponent<AnimationScript>(a => a.doorObject = door);
        }).Start();
        var animator = clock.GetComponent<Animator>()!;
        GameManager.shutterOpen = true;
        animator.Play("ShutterDown");
        world.Host.RunFor(0.3f);
        Assert.False(GameManager.shutterOpen);

        animator.Play("Chime");
        // 0.15 s passes the event at 0.1 s but not the clip's end at 0.5 s, so the return to Idle
        // comes from the event and not from the clip running out.
        world.Host.RunFor(0.15f);
        Assert.True(door.GetComponent<Animator>()!.Enabled);
        Assert.Equal("Idle", animator.CurrentStateName); // rebound to its default state
        animator.Play("ChimeOver");
        world.Host.RunFor(0.15f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.False(door.GetComponent<Animator>()!.Enabled);

        // Called directly rather than through a clip event: with the flag already true and Idle
        // playing, the call must disturb neither.
        GameManager.shutterOpen = true;
        clock.GetComponent<AnimationScript>()!.shutterOpened();
        Assert.True(GameManager.shutterOpen);
        Assert.Equal("Idle", animator.CurrentStateName);
    }
}
