/*
 * Supplies the finale that PlaceAutoplay is constructed with, as a lazy sequence of pointer
 * frames. Code between two yields runs only when the next frame is requested, so each stage looks
 * up its objects after the earlier presses have played out. A missing object ends the sequence
 * early, before FinaleDone is assigned.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Game.Autoplay;
using Precinct.Game.Characters;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Garage;

/// <summary>The garage's demonstration: the hands play its tasks, then seat an officer at the wheel of the mended car.</summary>
public static class GarageDemonstration
{
    public static PlaceAutoplay Hands(GameEngine engine) => new(engine, SomeoneBehindTheWheel);

    /// <summary>With the car mended and down: open its door, open the bar and carry an officer onto the driver's seat.</summary>
    private static IEnumerable<PointerFrame> SomeoneBehindTheWheel(PlaceAutoplay hands)
    {
        var scene = hands.Engine.ActiveScene;
        var door = scene?.FindObject("Car Door Closed");
        var seat = scene?.FindObject("Car Seat Point")?.Transform;
        if (scene == null || door == null || seat == null) yield break;
        hands.Stage = "opening the car's door";
        var knob = PlaceAutoplay.Centre(door);
        foreach (var f in hands.LookAt(knob, knob)) yield return f;
        foreach (var f in hands.Carry(knob, knob, 1)) yield return f;
        // The seat's collider and placing area start disabled until the door opens, so this must
        // precede the drop. At 60 frames a second the 0.3 s swing takes 18 of these 45 frames.
        for (var i = 0; i < 45; i++) yield return hands.Rest;

        hands.Stage = "opening the character bar";
        var button = scene.FindObject(CharacterBar.ButtonName)?.GetComponent<Precinct.Engine.UI.Image>();
        if (button?.Canvas is not { } canvas) yield break;
        var (min, max) = button.CanvasRect;
        yield return hands.PressAtScreen(canvas.CanvasToScreen((min + max) / 2f));
        yield return hands.Rest;
        // Waits out the bar's slide plus 0.2 s, because the officer's position is read once, just
        // below.
        for (var i = 0; i < (int)((CharacterBarController.SlideTime + 0.2f) * 60); i++) yield return hands.Rest;

        hands.Stage = "seating an officer";
        var officer = scene.FindObjectsOfType<CharacterManager>()
            .Where(c => c.Transform.Parent != null && c.Name.StartsWith("Officer", StringComparison.Ordinal))
            .OrderBy(c => Math.Abs(c.Transform.Position.X - seat.Position.X)).FirstOrDefault();
        if (officer?.GetComponent<Collider2D>() is not { } body) yield break;
        var grab = new Vector2(body.Bounds.Center.X, body.Bounds.Center.Y);
        var feet = officer.Transform.Position;
        // Keeps the grab point's offset from the feet, so the feet land on the seat point: grabbed
        // 0.9 above them, the pointer ends 0.9 above the seat.
        var to = new Vector2(seat.Position.X, seat.Position.Y) + grab - new Vector2(feet.X, feet.Y);
        foreach (var f in hands.Carry(grab, to, 30)) yield return f;
        for (var i = 0; i < 40; i++) yield return hands.Rest;
        hands.FinaleDone = officer.Transform.Parent == seat;
    }
}
