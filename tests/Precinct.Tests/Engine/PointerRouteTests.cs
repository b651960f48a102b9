/*
 * Checks in which order one press reaches a button, a collider and a component that polls the
 * input, and what a cancelled touch does to each. Open builds a scene with all three and gives
 * them one Journal, so the order of its lines is the order of delivery. The tests then tap, hold
 * or cancel through the host and compare those lines.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Input;
using Precinct.Engine.Physics;
using Precinct.Engine.UI;
using Xunit;

namespace Precinct.Tests.Engine;

/// <summary>The pointer's one route: the interface, then colliders, then the game's own polling.</summary>
public class PointerRouteTests
{
    private sealed class Toy : Component, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
    {
        public Journal Journal = new();
        public void OnPointerDown() => Journal.Add("toy.down");
        public void OnPointerDrag() => Journal.Add("toy.drag");
        public void OnPointerUp() => Journal.Add("toy.up");
    }

    /// <summary>Polls the input in its per-frame step, as game code does.</summary>
    private sealed class Poller : Component
    {
        public Journal Journal = new();
        protected override void OnUpdate()
        {
            var input = Engine.Input;
            // Each entry records the selection and the pressed collider as they stand at polling
            // time, which shows whether the earlier stages have already run in that frame.
            if (input.PointerDown) Journal.Add($"poll.down selected={Engine.UI.SelectedElement?.Name ?? "none"} pressed={Engine.Pointer.PressedCollider?.Name ?? "none"}");
            if (input.PointerUp) Journal.Add($"poll.up pressed={Engine.Pointer.PressedCollider?.Name ?? "none"}");
        }
    }

    /// <summary>
    /// The canvas centre at (960, 540) plus the button's local offset of 400. The button is 200
    /// wide and so covers x from 1260 to 1460, clear of the toy at the centre.
    /// </summary>
    private static readonly Vector2 OnButton = new(1360, 540);

    private static (Precinct.Engine.Hosting.HeadlessHost Host, Journal Journal, Button Button) Open()
    {
        var journal = new Journal();
        Button button = null!;
        var host = Stage.Open(scene =>
        {
            Stage.AddCamera(scene);
            scene.CreateObject("Poller").AddComponent<Poller>(p => p.Journal = journal);
            var toy = scene.CreateObject("Toy");
            toy.AddComponent<CircleCollider2D>(c => c.Radius = 1);
            toy.AddComponent<Toy>(t => t.Journal = journal);
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var b = scene.CreateObject("Go", canvas.Transform);
            b.Transform.LocalPosition = new Vector3(400, 0, 0);
            b.AddComponent<Image>(i => i.Size = new Vector2(200, 100));
            button = b.AddComponent<Button>();
        });
        // Click is hooked up once the scene is open, and one step then runs before any press.
        button.Click += () => journal.Add("click");
        host.Step();
        return (host, journal, button);
    }

    [Fact]
    public void The_interface_and_the_colliders_have_had_their_say_before_the_game_polls()
    {
        var (host, journal, _) = Open();
        using var _h = host;

        host.TapScreen(OnButton);
        host.TapWorld(Vector2.Zero);

        // On the button, the selection is set before the press is polled and the click comes
        // before the release is polled. On the toy, the selection is gone, and the pressed
        // collider is set before the first poll and cleared before the second.
        Assert.Equal(
            ["poll.down selected=Go pressed=none", "click", "poll.up pressed=none",
             "toy.down", "poll.down selected=none pressed=Toy", "toy.up", "poll.up pressed=none"],
            journal.Lines);
    }

    [Fact]
    public void A_cancelled_touch_lets_go_of_the_collider_but_never_clicks()
    {
        var (host, journal, button) = Open();
        using var _h = host;

        host.PointerDown(OnButton);
        // Cancelling takes the place of a release; the next step is what passes it on.
        host.Engine.Input.CancelTouches();
        host.Step();
        Assert.DoesNotContain("click", journal.Lines);
        // A scale of one shows that the button is not left looking pressed.
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        journal.Clear();
        host.PointerDownAtWorld(Vector2.Zero);
        host.Hold(1);
        host.Engine.Input.CancelTouches();
        host.Step();
        // The single held frame gives one drag. The cancel then reaches the toy and the poller as
        // an ordinary release, and only PointerCanceled tells the two apart.
        Assert.Equal(["toy.down", "poll.down selected=none pressed=Toy", "toy.drag", "toy.up", "poll.up pressed=none"], journal.Lines);
        Assert.True(host.Engine.Input.PointerCanceled);
        Assert.Null(host.Engine.Pointer.PressedCollider);
    }
}
