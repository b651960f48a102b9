/*
 * Checks how far and when a swipe pans the camera, by driving pointer input through the test host
 * and reading the camera's x. The view moves against the finger and is clamped between limits
 * worked out from the background and screen widths. CameraController is reached through its static
 * instance, and its static stop flag outlives a scene, so one test covers a flag left raised
 * across a reload. Other tests cover swipes that a button or a draggable prop should keep for
 * itself.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.UI;
using Precinct.Game.Core;
using Xunit;

namespace Precinct.Tests.Core;

public sealed class CameraPanningTests
{
    private static float CameraX(TestWorld w) => w.Camera.Transform.Position.X;

    /// <summary>
    /// Half the background is 15 units and half the view is 5 × 16/9 = 8.889, so the camera's
    /// centre can travel 15 − 8.889 = 6.111 either way before an edge shows.
    /// </summary>
    [Fact]
    public void The_limits_keep_a_30_unit_background_filling_a_16_by_9_screen()
    {
        using var world = new TestWorld().Start();
        var controller = CameraController.instance!;
        Assert.Equal(-6.111f, controller.MinimumX, 3);
        Assert.Equal(6.111f, controller.MaximumX, 3);
    }

    [Theory]
    [InlineData(1800, -6.111f)] // finger far to the right: the view goes left until the background's left edge
    [InlineData(-1800, 6.111f)]
    [InlineData(192, -1.778f)]  // a tenth of the screen is 1.778 world units
    public void The_scene_follows_a_swipe_within_its_limits(float fingerDx, float expectedX)
    {
        using var world = new TestWorld().Start();
        var start = new Vector2(960, 540);
        // The swipe also rises by 120 pixels, so the y and z assertions prove that only the
        // horizontal part reaches the camera.
        world.Host.DragScreen(start, start + new Vector2(fingerDx, 120), steps: 12);
        Assert.Equal(expectedX, CameraX(world), 3);
        Assert.Equal(0f, world.Camera.Transform.Position.Y, 4);
        Assert.Equal(-10f, world.Camera.Transform.Position.Z, 4);
    }

    [Fact]
    public void At_the_left_limit_the_background_edge_meets_the_screen_edge()
    {
        using var world = new TestWorld().Start();
        world.Host.DragScreen(new Vector2(100, 500), new Vector2(1900, 500));
        // Camera x −6.111 less half the view, 8.889, gives −15, the background's own left edge.
        Assert.Equal(-15f, world.Camera.ViewBounds.Min.X, 3);
    }

    [Fact]
    public void A_hold_left_by_a_scene_that_closed_in_the_middle_of_it_does_not_stop_the_next_scene_panning()
    {
        using var world = new TestWorld().Start();
        // A press on a switcher holds the view still until its lift, and the place closes before the lift comes.
        CameraController.stop = true;
        world.Engine.Scenes.LoadScene(TestWorld.SceneName);
        // The step lets the requested load take place before the flag is read.
        world.Host.Step();
        Assert.False(CameraController.stop);
        world.Host.DragScreen(new Vector2(960, 540), new Vector2(1500, 540));
        Assert.True(CameraX(world) < -1f, $"the view stayed at {CameraX(world)}");
    }

    [Fact]
    public void A_swipe_that_begins_on_a_button_does_not_pan()
    {
        using var world = new TestWorld().With(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var button = s.CreateObject("Home", canvas.Transform);
            // The image gives the button a 300 by 300 area for the press in the middle of the
            // screen to hit. Without that hit, the 540 pixel swipe would move the view 5 units.
            button.AddComponent<Image>(i => i.Size = new Vector2(300, 300));
            button.AddComponent<Button>();
        }).Start();
        world.Host.DragScreen(new Vector2(960, 540), new Vector2(1500, 540));
        Assert.Equal(0f, CameraX(world));
    }

    [Fact]
    public void A_swipe_that_begins_on_a_draggable_prop_moves_the_prop_not_the_scene()
    {
        using var world = new TestWorld().With(s => TestWorld.Prop(s, "Wrench", new Vector2(0, -2))).Start();
        world.Host.DragWorld(new Vector2(0, -2), new Vector2(3, -2));
        Assert.Equal(0f, CameraX(world));
        Assert.Equal(3f, world.Scene.FindObject("Wrench")!.Transform.Position.X, 2);
    }

    [Fact]
    public void While_stop_is_raised_the_camera_holds_and_then_jumps_to_the_finger_offset()
    {
        using var world = new TestWorld().Start();
        var h = world.Host;
        h.PointerDown(new Vector2(960, 540));
        CameraController.stop = true;
        h.PointerMove(new Vector2(1152, 540));
        Assert.Equal(0f, CameraX(world));
        CameraController.stop = false;
        // The finger has not moved since the last call, yet the view goes to −1.778 at once: the
        // offset is measured from where the press began, so movement made during the hold is not
        // lost.
        h.PointerMove(new Vector2(1152, 540));
        Assert.Equal(-1.778f, CameraX(world), 3);
        h.PointerUp();
    }

    [Fact]
    public void A_background_narrower_than_the_screen_pins_the_camera_by_the_lower_bound_first()
    {
        using var world = new TestWorld().With(s =>
        {
            // Shrink the background to 10 units: the lower limit (3.89) now lies above the upper (−3.89).
            var bg = s.FindObject("Background")!;
            // The 30 unit background becomes 10 wide before Start, so the limits read below
            // already reflect it: −5 + 8.889 = 3.889 for the lower and 5 − 8.889 = −3.889 for the
            // upper.
            bg.Transform.LocalScale = new Vector3(1f / 3f, 1, 1);
        }).Start();
        var c = CameraController.instance!;
        Assert.True(c.MinimumX > c.MaximumX);
        world.Host.DragScreen(new Vector2(500, 500), new Vector2(1500, 500)); // wants x below the lower bound
        Assert.Equal(c.MinimumX, CameraX(world), 3);
        // Going left by 100 pixels asks for about 0.93 more than 3.889. That passes the lower
        // check but exceeds the upper limit, so the camera lands on −3.889. Swapping the order of
        // the two checks would change both results.
        world.Host.DragScreen(new Vector2(1500, 500), new Vector2(1400, 500)); // any other x gives the upper bound
        Assert.Equal(c.MaximumX, CameraX(world), 3);
    }
}
