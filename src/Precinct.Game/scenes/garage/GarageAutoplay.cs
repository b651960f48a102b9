using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Garage;

/// <summary>Where the primary pointer is in one frame (engine screen pixels) and whether it is pressed.</summary>
public readonly record struct PointerFrame(Vector2 Screen, bool Down);

/// <summary>Hands that play a scene by the pointer, one frame at a time.</summary>
public interface IAutoplay
{
    /// <summary>The pointer for each frame, from now until there is nothing more to do.</summary>
    IEnumerable<PointerFrame> Frames();

    /// <summary>Whether the hands got to the end of what they set out to do.</summary>
    bool Finished { get; }
}

/// <summary>
/// A pair of hands that plays the garage's tasks through the pointer alone, as a child would: swipe along the wall
/// to see both ends of a step, press on the thing to pick up, carry it (rubbing where there is something to rub) and
/// let go. It reads the scene only to choose the next step, never to change it. Used by the window's demonstration
/// and smoke runs and by the tests.
/// </summary>
public sealed class GarageAutoplay(GameEngine engine) : IAutoplay
{
    /// <summary>Frames a step may wait for the scene to be ready before the hands give up.</summary>
    public const int Patience = 900;

    private Vector2 pointer;

    /// <summary>What the hands are doing now, for logs and test messages.</summary>
    public string Stage { get; private set; } = "waiting for the garage";

    /// <summary>True once every task is done and the level has ended.</summary>
    public bool Finished { get; private set; }

    private RoomActivityScript? Activity => engine.ActiveScene?.FindObjectOfType<RoomActivityScript>();

    private Camera? Camera => engine.MainCamera;

    private PointerFrame Rest => new(pointer, false);

    /// <summary>The pointer, frame by frame, until the tasks are done (or nothing more can be done).</summary>
    public IEnumerable<PointerFrame> Frames()
    {
        var activity = Activity;
        if (activity == null) yield break;
        foreach (var f in UntilIdle(activity)) yield return f;
        var steps = 0;
        while (activity.tasks.Count > 0 && !activity.exit && steps++ < 60)
        {
            var item = activity.NextThingToPick();
            if (item == null)
            {
                foreach (var f in UntilIdle(activity)) yield return f;
                if (activity.NextThingToPick() == null) yield break;
                continue;
            }
            foreach (var f in Step(activity, item)) yield return f;
            foreach (var f in UntilIdle(activity)) yield return f;
        }
        Stage = "waiting for the fanfare";
        for (var i = 0; i < Patience && !activity.exit; i++) yield return Rest;
        Finished = activity.exit;
        if (!Finished) yield break;
        foreach (var f in SomeoneBehindTheWheel()) yield return f;
    }

    /// <summary>True once an officer from the bar sits in the driver's seat.</summary>
    public bool DriverSeated { get; private set; }

    /// <summary>With the car mended and down: open its door, open the bar and carry an officer onto the driver's seat.</summary>
    private IEnumerable<PointerFrame> SomeoneBehindTheWheel()
    {
        var scene = engine.ActiveScene;
        var door = scene?.FindObject("Car Door Closed");
        var seat = scene?.FindObject("Car Seat Point")?.Transform;
        if (scene == null || door == null || seat == null) yield break;
        Stage = "opening the car's door";
        var knob = Centre(door);
        foreach (var f in LookAt(knob, knob)) yield return f;
        foreach (var f in Carry(knob, knob, 1)) yield return f;
        for (var i = 0; i < 45; i++) yield return Rest;

        Stage = "opening the character bar";
        var button = scene.FindObject(CharacterBar.ButtonName)?.GetComponent<Precinct.Engine.UI.Image>();
        if (button?.Canvas is not { } canvas) yield break;
        var (min, max) = button.CanvasRect;
        pointer = canvas.CanvasToScreen((min + max) / 2f);
        yield return new PointerFrame(pointer, true);
        yield return Rest;
        for (var i = 0; i < (int)((Characters.CharacterBarController.SlideTime + 0.2f) * 60); i++) yield return Rest;

        Stage = "seating an officer";
        var officer = scene.FindObjectsOfType<Characters.CharacterManager>()
            .Where(c => c.Transform.Parent != null && c.Name.StartsWith("Officer", StringComparison.Ordinal))
            .OrderBy(c => Math.Abs(c.Transform.Position.X - seat.Position.X)).FirstOrDefault();
        if (officer?.GetComponent<Collider2D>() is not { } body) yield break;
        var grab = new Vector2(body.Bounds.Center.X, body.Bounds.Center.Y);
        var feet = officer.Transform.Position;
        var to = new Vector2(seat.Position.X, seat.Position.Y) + grab - new Vector2(feet.X, feet.Y);
        foreach (var f in Carry(grab, to, 30)) yield return f;
        for (var i = 0; i < 40; i++) yield return Rest;
        DriverSeated = officer.Transform.Parent == seat;
    }

    private IEnumerable<PointerFrame> UntilIdle(RoomActivityScript activity)
    {
        for (var i = 0; i < Patience && activity.State != ActivityState.Idle && !activity.exit; i++) yield return Rest;
    }

    private IEnumerable<PointerFrame> Step(RoomActivityScript activity, SceneObject item)
    {
        var grab = GrabPoint(item);
        if (item == activity.mop)
        {
            Stage = "mopping the oil";
            foreach (var f in Mop(activity, item, grab)) yield return f;
            yield break;
        }
        Vector2 to;
        if (activity.arrayOfGarbage.Contains(item) || activity.objectsToReplace.Contains(item))
        {
            Stage = $"throwing the {item.Name} away";
            to = Centre(activity.trash) + new Vector2(0, 0.3f);
        }
        else if (item == activity.nozzle && activity.tyreToInflate.Count > 0)
        {
            Stage = $"pumping up the {activity.tyreToInflate[0].Name}";
            to = Centre(activity.tyreToInflate[0]);
        }
        else if (activity.newObjectsToPlace.IndexOf(item) is var n and >= 0 && n < activity.objectArea.Count)
        {
            Stage = $"fitting the {item.Name}";
            to = Centre(activity.objectArea[n]);
        }
        else if (activity.objectsToPlace.Contains(item) && activity.areaToPlaceObjects.Count > 0)
        {
            Stage = $"putting the {item.Name} away";
            to = Centre(AreaFor(activity, item));
        }
        else yield break;
        foreach (var f in LookAt(grab, to)) yield return f;
        foreach (var f in Carry(GrabPoint(item), to, 24)) yield return f;
    }

    /// <summary>Spare tyres go on the stand while it has room, tools on the board.</summary>
    private static SceneObject AreaFor(RoomActivityScript activity, SceneObject item)
    {
        var tyre = item.Name.StartsWith("Spare Tyre", StringComparison.Ordinal);
        foreach (var area in activity.areaToPlaceObjects)
            if ((area.Name == GarageTasks.TyreStandArea) == tyre) return area;
        return activity.areaToPlaceObjects[0];
    }

    private IEnumerable<PointerFrame> Mop(RoomActivityScript activity, SceneObject mop, Vector2 grab)
    {
        var puddle = activity.puddles[0];
        var spot = Centre(puddle) - new Vector2(0, 0.3f); // the mop's head is a little above the hand
        foreach (var f in LookAt(grab, spot)) yield return f;
        grab = GrabPoint(mop);
        yield return Press(grab);
        foreach (var f in Glide(grab, spot, 20)) yield return f;
        // Rub to and fro over the spot until it is gone; the last one takes the mop away.
        for (var i = 0; i < Patience && activity.selectedItem == mop; i++)
        {
            if (!activity.puddles.Contains(puddle))
            {
                if (activity.puddles.Count == 0) break;
                var next = Centre(activity.puddles[0]) - new Vector2(0, 0.3f);
                foreach (var f in Glide(spot, next, 20)) yield return f;
                puddle = activity.puddles[0];
                spot = next;
            }
            var x = (i / 6 % 2 == 0 ? -0.5f : 0.5f) * ((i % 6) / 5f);
            yield return Hold(spot + new Vector2(x, 0));
        }
        yield return new PointerFrame(pointer, false);
    }

    private IEnumerable<PointerFrame> Carry(Vector2 from, Vector2 to, int moves)
    {
        yield return Press(from);
        foreach (var f in Glide(from, to, moves)) yield return f;
        yield return Hold(to);
        yield return new PointerFrame(pointer, false);
    }

    private IEnumerable<PointerFrame> Glide(Vector2 from, Vector2 to, int moves)
    {
        for (var i = 1; i <= moves; i++) yield return Hold(Vector2.Lerp(from, to, i / (float)moves));
    }

    private PointerFrame Press(Vector2 world)
    {
        pointer = ToScreen(world);
        return new PointerFrame(pointer, true);
    }

    private PointerFrame Hold(Vector2 world)
    {
        pointer = ToScreen(world);
        return new PointerFrame(pointer, true);
    }

    /// <summary>Swipes along the ceiling, where nothing answers a touch, until both points are in view.</summary>
    private IEnumerable<PointerFrame> LookAt(Vector2 a, Vector2 b)
    {
        var camera = Camera;
        var panning = CameraController.instance;
        if (camera == null || panning == null) yield break;
        var wanted = Math.Clamp((a.X + b.X) / 2f, panning.MinimumX, panning.MaximumX);
        var screen = engine.Screen;
        var perUnit = screen.Height / (2f * camera.OrthographicSize);
        for (var sweep = 0; sweep < 6; sweep++)
        {
            var shift = wanted - camera.Transform.Position.X;
            if (MathF.Abs(shift) < 0.05f) yield break;
            var pixels = Math.Clamp(shift * perUnit, -screen.Width * 0.4f, screen.Width * 0.4f);
            var start = new Vector2(screen.Width / 2f + pixels / 2f, screen.Height - 6f);
            var end = start - new Vector2(pixels, 0);
            pointer = start;
            yield return new PointerFrame(start, true);
            for (var i = 1; i <= 12; i++)
            {
                pointer = Vector2.Lerp(start, end, i / 12f);
                yield return new PointerFrame(pointer, true);
            }
            yield return new PointerFrame(pointer, false);
            yield return Rest;
        }
    }

    private Vector2 ToScreen(Vector2 world)
    {
        var camera = Camera;
        if (camera == null) return pointer;
        var s = camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    private static Vector2 Centre(SceneObject? o)
    {
        if (o?.GetComponent<Collider2D>() is { } c) return new Vector2(c.Bounds.Center.X, c.Bounds.Center.Y);
        var p = o?.Transform.Position ?? Vector3.Zero;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The middle of its hit box, which lies inside its picture too (garbage is picked by its picture).</summary>
    private static Vector2 GrabPoint(SceneObject o) => Centre(o);
}
