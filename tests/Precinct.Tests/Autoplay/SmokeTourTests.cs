/*
 * Plays the smoke stops without a window and checks what each leaves behind in its scene. Play
 * carries out one stop, from opening its scene to the end of its drag, and returns the running
 * host for the test to inspect. The longer tour home and back is instead stepped frame by frame,
 * with its pointer fed into the engine's input, and is judged by the screenshots it asks for. The
 * last test covers only how screenshot paths are made.
 */
using Precinct.Game.Autoplay;
using System.Numerics;
using Precinct.Engine.Hosting;
using Precinct.Game;
using Precinct.Game.Characters;
using Xunit;
using Precinct.Game.Scenes.DressUp;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Kit;
using Precinct.Game.Scenes.LockUp;

namespace Precinct.Tests.Autoplay;

/// <summary>The window's smoke stops, played headlessly the way the window plays them.</summary>
public sealed class SmokeTourTests
{
    /// <summary>
    /// The act must name a scene. The caller disposes of the returned host.
    /// </summary>
    private static HeadlessHost Play(SmokeAct act)
    {
        var host = GameStage.Open(act.Scene!);
        host.RunFor(act.LeadInSeconds);
        act.Prepare?.Invoke(host.Engine);
        host.RunFor(1f);
        // Worked out only after the preparation has had a second to take effect, because the drag
        // is computed from the engine's state at that moment. A null means that the stop found
        // nothing to drag.
        var drag = act.Drag(host.Engine);
        Assert.NotNull(drag);
        host.DragWorld(drag.Value.From, drag.Value.To, steps: 20);
        // Gives whatever was dropped time to come to rest before the test looks at it.
        host.RunFor(1f);
        return host;
    }

    [Fact]
    public void The_bar_stop_opens_the_bar_and_takes_a_character_onto_the_garage_floor()
    {
        using var host = Play(SmokeStops.Acts.Single(a => a.Name == "bar"));
        Assert.True(CharacterBarController.instance!.isCharacterPanelOpen);
        // A character without a parent has left the bar, and exactly one should have.
        var off = host.Engine.ActiveScene!.FindObjectsOfType<CharacterManager>().Where(c => c.Transform.Parent == null).ToList();
        var character = Assert.Single(off);
        // The upper limit is looser than the floor's back edge by the character's search radius.
        Assert.InRange(character.Transform.Position.Y, GarageScene.FloorFrontY, GarageScene.FloorBackY + CharacterManager.SearchRadius);
    }

    [Fact]
    public void The_dress_up_stop_calls_an_officer_in_and_puts_the_jacket_on_him()
    {
        using var host = Play(SmokeStops.Acts.Single(a => a.Name == "dress-up"));
        var sam = host.Engine.ActiveScene!.FindObject(DressUpScene.Callers[0].Character)!.GetComponent<CharacterManager>()!;
        // The dress number changes only if the drag carried the jacket to the officer.
        Assert.Equal(CharacterKit.JacketOutfit, sam.currentDressNumber);
        Assert.True(host.Engine.ActiveScene!.FindObjectOfType<CallCharacter>()!.IsUnfolded);
    }

    [Fact]
    public void The_lock_up_stop_takes_the_flashlight_off_the_guard_desk_onto_the_floor()
    {
        using var host = Play(SmokeStops.Acts.Single(a => a.Name == "lock-up"));
        var flashlight = host.Engine.ActiveScene!.FindObject("Flashlight")!;
        Assert.Null(flashlight.Transform.Parent); // off its slot on the desk
        Assert.InRange(flashlight.Transform.Position.Y, LockUpScene.FloorFrontY, LockUpScene.FloorBackY);
    }

    /// <summary>
    /// The tour decides each frame's pointer from the engine's state, so input has to be queued
    /// before the step that uses it.
    /// </summary>
    [Fact]
    public void The_way_home_and_back_walks_on_through_the_passage_doors_into_the_security_room()
    {
        using var world = new Precinct.Tests.SceneFlow.FlowWorld();
        world.ReturningPlayer().Open(GarageScene.Name);
        var tour = SmokeTour.HomeAndBack();
        var shots = new List<string>();
        var pointer = Vector2.Zero;
        // At 60 frames a second this allows 150 s, or 9000 frames. A tour that gets stuck ends
        // there and fails on the list of shots.
        for (var frame = 0; frame < 60 * 150; frame++)
        {
            var next = tour.Next(world.Engine);
            Assert.Null(next.Failure);
            if (next.Done) break;
            if (next.Screenshot is { } shot) shots.Add(shot);
            // The tour does not give a position on every frame, so the last one is kept.
            if (next.Pointer is { } p) pointer = p;
            world.Engine.Input.QueueMouse(pointer, next.Down);
            world.Host.Step();
        }
        Assert.Equal(["photo", "menu-again", "selection-again", "garage-again", "lock-up-through-the-door", "security-room-through-the-door"], shots);
        Assert.Equal(Precinct.Game.Scenes.Security.SecurityRoomScene.Name, world.SceneName);
    }

    /// <summary>
    /// The stop's name goes before the extension and its spaces become hyphens. A main path without
    /// an extension still gets .png, as the second row shows.
    /// </summary>
    [Theory]
    [InlineData("/out/smoke.png", "bar", "/out/smoke-bar.png")]
    [InlineData("shots/run", "dress up", "shots/run-dress-up.png")]
    public void Each_stop_photographs_beside_the_main_screenshot(string main, string stop, string expected) =>
        Assert.Equal(expected, Precinct.Desktop.Smoke.SmokeShots.PathFor(main, stop));
}
