using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;

namespace Precinct.Game.Autoplay;

/// <summary>Where the primary pointer is in one frame (engine screen pixels) and whether it is pressed.</summary>
public readonly record struct PointerFrame(Vector2 Screen, bool Down);

/// <summary>Hands that play a scene by the pointer, one frame at a time.</summary>
public interface IAutoplay
{
    /// <summary>The pointer for each frame, from now until there is nothing more to do.</summary>
    IEnumerable<PointerFrame> Frames();

    /// <summary>Whether the hands got to the end of what they set out to do.</summary>
    bool Finished { get; }

    /// <summary>
    /// The name of a moment worth a picture that the hands have just reached (once each), or null: a check run
    /// keeps a screenshot of it beside its last one.
    /// </summary>
    string? TakePhoto() => null;
}

/// <summary>
/// A pair of hands that plays any place's tasks through the pointer alone, as a child would: it asks the place's
/// task families what to pick up next and where to take it, swipes along the top of the view to see both ends of a
/// step, presses on the thing, carries it (rubbing where there is something to rub) and lets go. It reads the scene
/// only to choose the next step, never to change it. A place may add a finale once its tasks are done. Used by the
/// window's demonstration and smoke runs and by the tests.
/// </summary>
public sealed class PlaceAutoplay(GameEngine engine, Func<PlaceAutoplay, IEnumerable<PointerFrame>>? finale = null) : IAutoplay
{
    /// <summary>Frames a step may wait for the scene to be ready before the hands give up.</summary>
    public const int Patience = 900;

    /// <summary>Steps the hands take at most (a close-up repair takes two for every screw: onto it, and round).</summary>
    public const int MaxSteps = 200;

    private Vector2 pointer;

    /// <summary>What the hands are doing now, for logs and test messages.</summary>
    public string Stage { get; set; } = "waiting for the place";

    /// <summary>True once every task is done and the level has ended.</summary>
    public bool Finished { get; private set; }

    /// <summary>True once the place's finale, if it has one, got to its end.</summary>
    public bool FinaleDone { get; set; }

    public GameEngine Engine => engine;

    /// <summary>The picture taken in the middle of a close-up repair: the first tool step after the screws are out.</summary>
    public const string MidRepairPhoto = "mid-repair";

    /// <summary>The picture of a close-up repair just finished, before the close-up goes.</summary>
    public const string RepairedPhoto = "repaired";

    private string? photo;
    private bool midRepairTaken, repairedTaken;
    private int tasksInCloseUp = -1;

    public string? TakePhoto()
    {
        var p = photo;
        photo = null;
        return p;
    }

    private RoomActivityScript? Activity => engine.ActiveScene?.FindObjectOfType<RoomActivityScript>();

    private Camera? Camera => engine.MainCamera;

    /// <summary>The pointer where it is, not pressed.</summary>
    public PointerFrame Rest => new(pointer, false);

    /// <summary>The pointer, frame by frame, until the tasks are done (or nothing more can be done).</summary>
    public IEnumerable<PointerFrame> Frames()
    {
        var activity = Activity;
        if (activity == null) yield break;
        foreach (var f in UntilIdle(activity)) yield return f;
        var steps = 0;
        while (activity.tasks.Count > 0 && !activity.exit && steps++ < MaxSteps)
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
        // The close-up's last moment, when the place's last task was its repair.
        for (var i = 0; i < Patience && activity.popUpOn && !repairedTaken; i++) yield return Watched(activity);
        Finished = activity.exit;
        if (!Finished || finale == null) yield break;
        foreach (var f in finale(this)) yield return f;
    }

    // A tap's chain (a new piece sliding in) leaves the place idle while it runs; what it brings is the next step.
    private IEnumerable<PointerFrame> UntilIdle(RoomActivityScript activity)
    {
        for (var i = 0; i < Patience && (activity.State != ActivityState.Idle || activity.ChainsRunning > 0) && !activity.exit; i++) yield return Watched(activity);
    }

    // A rest that keeps an eye on the close-up: the frame its task is done is the one to photograph.
    private PointerFrame Watched(RoomActivityScript activity)
    {
        if (!activity.popUpOn) tasksInCloseUp = -1;
        else if (tasksInCloseUp < 0) tasksInCloseUp = activity.tasks.Count;
        else if (!repairedTaken && activity.tasks.Count < tasksInCloseUp && activity.ChainsRunning == 0)
        {
            repairedTaken = true;
            photo = RepairedPhoto;
        }
        return Rest;
    }

    /// <summary>Where the place's families say <paramref name="item"/> goes, or null when none of them knows.</summary>
    private static CarryTarget? TargetFor(RoomActivityScript activity, SceneObject item)
    {
        foreach (var family in activity.Families)
            if (family.TargetFor(item) is { } target) return target;
        return null;
    }

    private IEnumerable<PointerFrame> Step(RoomActivityScript activity, SceneObject item)
    {
        if (TargetFor(activity, item) is not { } target) yield break;
        Stage = target.What;
        // Once the place has faded in: a close-up opened at once would be photographed under the fade.
        if (!midRepairTaken && activity.popUpOn && item != activity.screwdriver && item != activity.screwdriverFrontView && !SceneFlow.ScreenFader.IsFadingIn)
        {
            midRepairTaken = true;
            photo = MidRepairPhoto;
        }
        var grab = GrabPoint(item);
        var to = Centre(target.Target) + target.Offset;
        if (target.Turn != 0)
        {
            foreach (var f in Circle(target.Target, target.Turn)) yield return f;
            yield break;
        }
        foreach (var f in LookAt(grab, to)) yield return f;
        if (!target.Rub)
        {
            foreach (var f in Carry(GrabPoint(item), to, 24)) yield return f;
            yield break;
        }
        grab = GrabPoint(item);
        yield return Press(grab);
        foreach (var f in Glide(grab, to, 20)) yield return f;
        // Rub to and fro over the spot until it is gone, then on to the next; the last one takes the tool away.
        var spot = target.Target;
        for (var i = 0; i < Patience && activity.selectedItem == item; i++)
        {
            if (TargetFor(activity, item) is not { } now) break;
            if (now.Target != spot)
            {
                var next = Centre(now.Target) + now.Offset;
                foreach (var f in Glide(to, next, 20)) yield return f;
                spot = now.Target;
                to = next;
            }
            var x = (i / 6 % 2 == 0 ? -0.5f : 0.5f) * ((i % 6) / 5f);
            yield return Hold(to + new Vector2(x, 0));
        }
        yield return new PointerFrame(pointer, false);
    }

    /// <summary>Presses beside the handle's middle and circles the finger round it until the handle has gone.</summary>
    private IEnumerable<PointerFrame> Circle(SceneObject handle, int direction)
    {
        var centre = new Vector2(handle.Transform.Position.X, handle.Transform.Position.Y);
        const float radius = 1.5f, step = 12f;
        Vector2 At(float degrees) => centre + radius * new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));
        yield return Press(At(0));
        for (var i = 1; i < Patience && handle.ActiveInHierarchy; i++) yield return Hold(At(direction * step * i));
        yield return new PointerFrame(pointer, false);
    }

    /// <summary>Presses at <paramref name="from"/>, carries to <paramref name="to"/> in <paramref name="moves"/> moves and lets go.</summary>
    public IEnumerable<PointerFrame> Carry(Vector2 from, Vector2 to, int moves)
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

    /// <summary>A press at a screen point (an interface button).</summary>
    public PointerFrame PressAtScreen(Vector2 screen)
    {
        pointer = screen;
        return new PointerFrame(pointer, true);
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
    public IEnumerable<PointerFrame> LookAt(Vector2 a, Vector2 b)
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

    public static Vector2 Centre(SceneObject? o)
    {
        if (o?.GetComponent<Collider2D>() is { } c) return new Vector2(c.Bounds.Center.X, c.Bounds.Center.Y);
        var p = o?.Transform.Position ?? Vector3.Zero;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The middle of its hit box, which lies inside its picture too (garbage is picked by its picture).</summary>
    private static Vector2 GrabPoint(SceneObject o) => Centre(o);
}
