/*
 * Plays the garage through with PlaceAutoplay, but pauses before each new thing to pick until the
 * TaskHint has appeared and the camera has stopped. At each pause Faults compares the drawn bounds
 * of the target, glow and arrow with the camera's view and with the active buttons. The messages
 * are gathered over the whole run and asserted at the end, so one failure lists every distinct
 * fault.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.Activities;
using Precinct.Game.Autoplay;
using Xunit;

namespace Precinct.Tests.Play;

/// <summary>
/// Each step's target as a child waiting for help sees it: the thing, its glow and its arrow wholly on the screen and
/// under no button.
/// </summary>
public sealed class HintsOnScreenTests : IDisposable
{
    private readonly PlaceWorld _w = PlaceWorld.Garage();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Joins the bounds of the enabled renderers that have a sprite, children included; null means
    /// that nothing is drawn, and Faults then skips the object.
    /// </summary>
    private static Bounds? Drawn(SceneObject o)
    {
        Bounds? drawn = null;
        foreach (var r in o.GetComponentsInChildren<SpriteRenderer>())
            if (r.Sprite != null && r.IsActiveAndEnabled) drawn = drawn is { } d ? d.Encapsulate(r.Bounds) : r.Bounds;
        return drawn;
    }

    /// <summary>What is wrong with how the hint shows its target now.</summary>
    private IEnumerable<string> Faults(TaskHint hint)
    {
        var view = _w.Host.Camera.ViewBounds;
        var buttons = _w.Scene.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled && b.GetComponent<Image>() is { Canvas: not null }).ToList();
        foreach (var o in new[] { hint.Target!, hint.glow!, hint.arrow! })
        {
            if (Drawn(o) is not { } b) continue;
            var what = o == hint.Target ? o.Name : $"the {o.Name} of {hint.Target!.Name}";
            // The margin of 0.001 world units keeps rounding from reporting a picture that ends
            // exactly at the view's edge.
            if (b.Min.Y < view.Min.Y - 1e-3f || b.Max.Y > view.Max.Y + 1e-3f || b.Min.X < view.Min.X - 1e-3f || b.Max.X > view.Max.X + 1e-3f)
                yield return $"{what} ({b.Min.X:0.00}..{b.Max.X:0.00}, {b.Min.Y:0.00}..{b.Max.Y:0.00}) is not wholly in the view {view.Min.X:0.00}..{view.Max.X:0.00}";
            var lo = _w.Host.ToScreen(new Vector2(b.Min.X, b.Min.Y));
            var hi = _w.Host.ToScreen(new Vector2(b.Max.X, b.Max.Y));
            foreach (var button in buttons)
            {
                var image = button.GetComponent<Image>()!;
                var (min, max) = image.CanvasRect;
                var s0 = image.Canvas!.CanvasToScreen(min);
                var s1 = image.Canvas!.CanvasToScreen(max);
                // Buttons lie in canvas units and the hint in world units, so both are compared in
                // screen pixels.
                if (lo.X < s1.X && s0.X < hi.X && lo.Y < s1.Y && s0.Y < hi.Y) yield return $"{what} lies under the {button.Name}";
            }
        }
    }

    [Fact]
    public void A_child_who_waits_at_each_step_is_shown_its_target_wholly_on_the_screen_and_under_no_button()
    {
        var hint = _w.Scene.FindObjectOfType<TaskHint>()!;
        var hands = new PlaceAutoplay(_w.Engine);
        var faults = new List<string>();
        var shown = new HashSet<string>();
        SceneObject? last = null;
        var down = false;
        foreach (var f in hands.Frames())
        {
            // Pauses only with the finger up in both this frame and the last one, so that waiting
            // never falls in the middle of a press or its release.
            var next = _w.Activity.State == ActivityState.Idle && !f.Down && !down ? _w.Activity.NextThingToPick() : null;
            if (next != null && next != last)
            {
                last = next;
                // The child waits for help: the hint comes, and the view glides until it shows it.
                var glide = 0;
                // Waits at most 600 frames for three still ones in a row. A camera move of 0.0001
                // or more, or a missing target, sets the count back to 0, so the frames before the
                // hint appears don't count as rest.
                for (var i = 0; i < 600 && glide < 3; i++)
                {
                    var x = _w.Host.Camera.Transform.Position.X;
                    _w.Host.Step();
                    glide = hint.Target != null && MathF.Abs(_w.Host.Camera.Transform.Position.X - x) < 1e-4f ? glide + 1 : 0;
                }
                if (hint.Target != null)
                {
                    shown.Add(hint.Target.Name);
                    faults.AddRange(Faults(hint));
                }
            }
            _w.Engine.Input.QueueMouse(f.Screen, f.Down);
            _w.Host.Step();
            down = f.Down;
        }
        Assert.True(hands.Finished, $"stuck {hands.Stage}");
        // Without this floor the test would pass with no faults if hints hardly ever came; names
        // are kept in a set, so repeats don't help.
        Assert.True(shown.Count >= 8, $"only {string.Join(", ", shown)} were shown");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
