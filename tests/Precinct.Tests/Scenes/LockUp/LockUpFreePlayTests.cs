/*
 * Plays the lock-up's movable and tappable things through a headless host: sliding cell leaves, a
 * broken door, a food hatch, light switches, lockers with uniforms, and characters from the bar.
 * Each test points the camera at its part of the room, taps or drags at centres read from the
 * scene, and then checks active flags, colliders, positions and parents. Colliders and the
 * CanBeTaken flag show what can be reached behind a door, so several tests try the same thing with
 * the door shut and again with it open.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Precinct.Engine.Physics;
using Precinct.Engine.UI;
using Precinct.Game.Characters;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Precinct.Game.Scenes.Kit;
using Precinct.Game.Scenes.LockUp;
using Xunit;

namespace Precinct.Tests.Scenes.LockUp;

/// <summary>The lock-up's free play through the pointer: every thing that looks tappable answers.</summary>
public sealed class LockUpFreePlayTests : IDisposable
{
    private readonly PlaceWorld w = new(LockUpScene.Name);
    private HeadlessHost Host => w.Host;

    public void Dispose() => w.Dispose();

    private SceneObject Find(string name) => w.Find(name);

    /// <summary>
    /// Works from where the object is now, so a leaf that has slid aside is found at its new place
    /// when it is tapped a second time.
    /// </summary>
    private Vector2 Centre(string name) => PlaceWorld.Centre(Find(name));

    /// <summary>
    /// Changes only where the camera looks sideways. It keeps its own height.
    /// </summary>
    private void LookAt(float x) => Host.Camera.Transform.Position = new Vector3(x, Host.Camera.Transform.Position.Y, -10);

    [Fact]
    public void Each_leaf_of_cell_2_slides_aside_and_frees_the_button_behind_it()
    {
        LookAt(-5f);
        var left = Find("Cell 2 Left Leaf");
        var shutX = left.Transform.Position.X;
        var button = Find("Cell Night Light Button");
        // The button is there from the start, but with its collider off it cannot be tapped
        // through the shut leaf.
        Assert.False(button.GetComponent<Collider2D>()!.Enabled);
        Host.TapWorld(Centre("Cell 2 Left Leaf"));
        Assert.True(w.RunUntilIdle());
        // The left leaf slides towards smaller x, by the full travel. The second tap has to bring
        // it back to the x noted at the start.
        Assert.Equal(shutX - LockUpFreePlay.LeafTravel, left.Transform.Position.X, 2);
        Assert.True(button.GetComponent<Collider2D>()!.Enabled);
        Host.TapWorld(Centre("Cell Night Light Button"));
        Assert.True(Find("Cell Night Light").ActiveSelf);
        Host.TapWorld(Centre("Cell 2 Left Leaf"));
        Assert.True(w.RunUntilIdle());
        Assert.Equal(shutX, left.Transform.Position.X, 2);
        Assert.False(button.GetComponent<Collider2D>()!.Enabled);

        // The right leaf's button makes stars twinkle over the bunk.
        Host.TapWorld(Centre("Cell 2 Right Leaf"));
        Assert.True(w.RunUntilIdle());
        Host.TapWorld(Centre("Cell Star Button"));
        // The stars are looked at after ten frames and not after a wait for idle, so that the
        // twinkling is caught while it plays.
        Host.Step(10);
        Assert.True(Find("Cell Stars").GetComponentInChildren<Precinct.Engine.Particles.ParticleSystem>()!.IsPlaying);
    }

    [Fact]
    public void The_broken_cell_door_stays_shut_until_it_is_mended()
    {
        LookAt(-8f);
        Host.TapWorld(Centre(LockUpFreePlay.BrokenDoorName));
        Assert.True(w.RunUntilIdle());
        Assert.True(Find(LockUpFreePlay.BrokenDoorName).ActiveSelf);
        // Both halves are checked: the shut door is still showing, and the object that shows it
        // open is not.
        Assert.False(Find("open").ActiveSelf);
    }

    [Fact]
    public void The_hatch_serves_trays_and_the_switches_dim_and_light_their_half_of_the_room()
    {
        LookAt(6f);
        Host.TapWorld(Centre(LockUpFreePlay.HatchName));
        Assert.True(w.RunUntilIdle());
        var tray = Find("Food Tray 1");
        Assert.True(tray.ActiveSelf);
        Assert.InRange(tray.Transform.Position.Y, LockUpScene.FloorFrontY, LockUpScene.FloorBackY);

        var dark = Find($"{LockUpFreePlay.SwitchNames[0]} Dark");
        Host.TapWorld(Centre(LockUpFreePlay.SwitchNames[0]));
        Assert.True(dark.ActiveSelf);
        Assert.True(Find(LockUpFreePlay.SwitchNames[0]).Transform.Find("Off")!.SceneObject.ActiveSelf);
        // The second switch's shade stays off, so each switch darkens only its own half.
        Assert.False(Find($"{LockUpFreePlay.SwitchNames[1]} Dark").ActiveSelf);
        Host.TapWorld(Centre(LockUpFreePlay.SwitchNames[0]));
        Assert.False(dark.ActiveSelf);
    }

    [Fact]
    public void A_locker_opens_on_its_uniform_which_dresses_a_character_sitting_on_a_bench()
    {
        // Someone off the bar onto the right-hand bench.
        LookAt(8.1f);
        Find(CharacterBar.ButtonName).GetComponent<Button>()!.Invoke();
        Assert.True(w.RunUntilIdle());
        var bar = CharacterBarController.instance!;
        // A standing point may be empty or hold something that is not a character, so both are
        // tested before the first match is taken.
        var point = bar.arrayOfStandingPoints.First(p => p.ChildCount > 0 && p.GetChild(0).SceneObject.GetComponent<CharacterManager>() != null);
        var character = point.GetChild(0).SceneObject.GetComponent<CharacterManager>()!;
        var grab = PlaceWorld.Centre(character.SceneObject);
        var feet = character.Transform.Position;
        var seat = Find("Bench 2 Seat").GetComponent<PlacingObjectData>()!;
        var onSeat = seat.arrayOfPoints[0].Position;
        // The pointer holds the character's centre while the seat wants its feet, so the distance
        // between the two is added to the seat's position.
        Host.DragWorld(grab, new Vector2(onSeat.X, onSeat.Y) + new Vector2(grab.X - feet.X, grab.Y - feet.Y), 20);
        Assert.True(w.RunUntilIdle());
        Assert.Contains(character.Transform.Parent, seat.arrayOfPoints);

        // The first locker opens on its police uniform, which goes onto the one on the bench.
        var uniform = Find("Uniform 1");
        // Looks at the whole hierarchy, because a uniform can be switched on itself and still be
        // hidden by a parent.
        Assert.False(uniform.ActiveInHierarchy);
        var door = Find(LockUpFreePlay.LockerNames[0]).Transform.Find("Shut")!.SceneObject.GetComponent<Precinct.Engine.Rendering.SpriteRenderer>()!.Bounds.Center;
        Host.TapWorld(new Vector2(door.X, door.Y));
        Assert.True(uniform.ActiveInHierarchy);
        Assert.True(uniform.GetComponent<Interactable>()!.isAllowToDrag);
        Host.Step(5);
        // Dropped on the character, not on a slot: the outfit number changes and the uniform
        // itself goes back to its rail.
        Host.DragWorld(PlaceWorld.Centre(uniform), PlaceWorld.Centre(character.SceneObject), 20);
        Assert.True(w.RunUntilIdle());
        Assert.Equal(CharacterKit.PoliceCapOutfit, character.currentDressNumber);
        // And home it flies, into the open locker.
        Assert.Equal(Find("Locker 1 Rail").Transform, uniform.Transform.Parent);
    }

    [Fact]
    public void Someone_on_the_bunk_behind_the_shut_sliding_door_stays_in_until_a_leaf_opens()
    {
        LookAt(-5f);
        Host.TapWorld(Centre("Cell 2 Left Leaf"));
        // Waits just over the time a leaf takes to open, so the bunk can be reached by the time
        // the character is brought to it.
        Host.RunFor(DoorScript.LeafOpenSeconds + 0.1f);
        Find(CharacterBar.ButtonName).GetComponent<Button>()!.Invoke();
        Host.RunFor(CharacterBarController.SlideTime + 0.2f);
        var bar = CharacterBarController.instance!;
        var point = bar.arrayOfStandingPoints.First(p => p.ChildCount > 0 && p.GetChild(0).SceneObject.GetComponent<CharacterManager>() != null);
        var character = point.GetChild(0).SceneObject.GetComponent<CharacterManager>()!;
        var grab = PlaceWorld.Centre(character.SceneObject);
        var feet = character.Transform.Position;
        var seat = Find("Bunk 2 Seat").GetComponent<PlacingObjectData>()!;
        var onSeat = seat.arrayOfPoints[0].Position;
        Host.DragWorld(grab, new Vector2(onSeat.X, onSeat.Y) + new Vector2(grab.X - feet.X, grab.Y - feet.Y), 20);
        Assert.True(w.RunUntilIdle());
        var bunk = character.Transform.Parent;
        Assert.Contains(bunk, seat.arrayOfPoints);
        // The second press puts the bar away again before the leaf is shut.
        Find(CharacterBar.ButtonName).GetComponent<Button>()!.Invoke();
        Assert.True(w.RunUntilIdle());

        Host.TapWorld(Centre("Cell 2 Left Leaf"));
        Host.RunFor(DoorScript.LeafCloseSeconds + 0.1f);
        // Noted once the leaf is shut, to compare with the place after the drag that must fail.
        var sitting = character.Transform.Position;
        // Goes 3 to the side and 2 down, well off the bunk. The same drag is repeated at the end,
        // so only the door differs between the two tries.
        Host.DragWorld(PlaceWorld.Centre(character.SceneObject), PlaceWorld.Centre(character.SceneObject) + new Vector2(3f, -2f), 20);
        Assert.True(w.RunUntilIdle());
        Assert.Same(bunk, character.Transform.Parent);
        // Exact equality, with no tolerance: the character must not have shifted at all.
        Assert.Equal(sitting, character.Transform.Position);

        // The right leaf opens, and out they come.
        Host.TapWorld(Centre("Cell 2 Right Leaf"));
        // Only the right leaf is opened, though the character came in past the left one, so either
        // leaf is enough to free the bunk.
        Host.RunFor(DoorScript.LeafOpenSeconds + 0.1f);
        Assert.True(character.CanBeTaken);
        Host.DragWorld(PlaceWorld.Centre(character.SceneObject), PlaceWorld.Centre(character.SceneObject) + new Vector2(3f, -2f), 20);
        Assert.True(w.RunUntilIdle());
        Assert.NotSame(bunk, character.Transform.Parent);
    }
}
