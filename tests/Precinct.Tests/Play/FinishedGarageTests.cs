/*
 * Plays the garage's tasks to the end and then checks where the next button is drawn. The
 * constructor feeds the PlaceAutoplay pointer frames to the engine one step at a time and waits
 * for the button, so the test body starts from the finished state. The test then draws frames,
 * finds pictures in their interface list by texture, and compares screen rectangles and list
 * positions.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.Autoplay;
using Precinct.Game.Scenes.Garage;
using Xunit;

namespace Precinct.Tests.Play;

/// <summary>The garage with its tasks played through to the fanfare, and what the screen shows then.</summary>
public sealed class FinishedGarageTests : IDisposable
{
    private readonly PlaceWorld _w = PlaceWorld.Garage();

    public FinishedGarageTests()
    {
        var hands = new PlaceAutoplay(_w.Engine);
        foreach (var f in hands.Frames())
        {
            // The pointer state is queued before the step so that this same step can read it; the
            // hands then work out their next frame from the result.
            _w.Engine.Input.QueueMouse(f.Screen, f.Down);
            _w.Host.Step();
        }
        Assert.True(hands.Finished, $"stuck {hands.Stage}");
        Assert.True(_w.RunUntilIdle()); // the next button comes a second after the fanfare
        Assert.True(_w.Find("Next Button").ActiveInHierarchy);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>The screen rectangle (pixels) of an interface picture drawn this frame.</summary>
    private static (Vector2 Min, Vector2 Max) Rect(DrawItem q) =>
        (Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3)), Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3)));

    /// <summary>
    /// Gives the place in the interface list of the first picture using the sprite's texture, or -1
    /// if there is none or the sprite is null. Sprites that share a texture cannot be told apart
    /// here.
    /// </summary>
    private static int IndexOf(RecordedFrame frame, Sprite? sprite)
    {
        var items = frame.Interface;
        for (var i = 0; i < items.Count; i++)
            if (!items[i].IsText && sprite != null && ReferenceEquals(items[i].Quad.Texture, sprite.Texture)) return i;
        return -1;
    }

    private (Vector2 Min, Vector2 Max) WorldOnScreen(string name)
    {
        // Uses the collider's box, not the drawn picture, and converts it with the current view,
        // so it must be asked again after each Look.
        var b = _w.Find(name).GetComponent<Precinct.Engine.Physics.Collider2D>()!.Bounds;
        return (_w.Host.ToScreen(new Vector2(b.Min.X, b.Min.Y)), _w.Host.ToScreen(new Vector2(b.Max.X, b.Max.Y)));
    }

    [Fact]
    public void The_next_button_stands_at_the_screen_edge_clear_of_the_car_door_and_under_the_help_pop_up()
    {
        var nextFace = _w.Find("Next Button Icon").GetComponent<Image>()!.Sprite; // its face is every round button's
        // Next the child taps the car door: from wherever the view is, the button covers no part of it.
        foreach (var x in new[] { -3f, 0f, 3f })
        {
            _w.Look(x);
            var frame = _w.Host.Draw();
            var i = IndexOf(frame, nextFace);
            Assert.True(i >= 0, "the next button is not drawn");
            var (min, max) = Rect(frame.Interface[i].Quad);
            // On a screen 1920 pixels wide the button must begin right of 1536 and end by 1920.
            Assert.True(min.X > 1920 * 0.8f && max.X <= 1920f, $"the next button spans {min.X:0}..{max.X:0} px, not at the right edge");
            var (dMin, dMax) = WorldOnScreen("Car Door Closed");
            // Two boxes overlap only if they do so on both axes; the strict signs let edges that
            // merely touch pass.
            var overlaps = min.X < dMax.X && dMin.X < max.X && min.Y < dMax.Y && dMin.Y < max.Y;
            Assert.False(overlaps, $"the next button {min}..{max} covers the car door {dMin}..{dMax} with the view at {x}");
        }

        var help = _w.Find("Help Button").GetComponent<Button>()!;
        var canvas = help.SceneObject.GetComponentInParent<Canvas>()!;
        var (hMin, hMax) = help.GetComponent<Image>()!.CanvasRect;
        _w.Host.TapScreen(canvas.CanvasToScreen((hMin + hMax) / 2f));
        _w.Host.Step();
        Assert.True(_w.Find("Help Pop Up").ActiveInHierarchy);
        var withHelp = _w.Host.Draw();
        var picture = IndexOf(withHelp, _w.Find("Help Pictures").GetComponent<Image>()!.Sprite);
        var next = IndexOf(withHelp, nextFace);
        // A later place in the list counts as drawn on top. Requiring next to be 0 or more also
        // rules out a missing picture, since -1 can't exceed it.
        Assert.True(picture > next && next >= 0, $"the help pictures are drawn at {picture}, the next button at {next}");
    }
}
