using System.Numerics;
using System.Reflection;
using Precinct.Desktop.Hosting;
using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game;
using Precinct.Game.Activities;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.LockUp;
using Precinct.Game.Scenes.Security;
using Xunit;

namespace Precinct.Tests.Scenes;

/// <summary>
/// What a place opens on, at every window size the game is played in: each task thing and hint in view lies clear of
/// the corner and edge buttons (home, people, photo, help, next), so a tap on it is never taken by a button, and
/// neither above nor below the screen's edge. The
/// window is letterboxed to 16:9 and the buttons scale with its height, so every size must give the same answer.
/// </summary>
public sealed class PlaceLayoutTests
{
    public static TheoryData<string, int, int, bool> PlacesAndWindows()
    {
        var data = new TheoryData<string, int, int, bool>();
        foreach (var place in new[] { GarageScene.Name, LockUpScene.Name, SecurityRoomScene.Name })
            foreach (var (w, h) in new[] { (1280, 720), (800, 600), (1024, 768), (2560, 1080), (640, 480), (1920, 1200) })
                foreach (var barOpen in new[] { false, true })
                    data.Add(place, w, h, barOpen);
        return data;
    }

    private static readonly string[] Buttons = ["Home Button", "Character Bar Button", "Camera Button", "Help Button", "Next Button"];

    // What the controller is told of for free play only: props, characters, tap things, passage doors.
    private static readonly string[] FreePlay = ["dragObject", "characterObject", "tapObject", "doors"];

    // Every object the task controller is given for its tasks (its tools, parts, spots, areas and hints).
    private static IEnumerable<SceneObject> TaskThings(RoomActivityScript tasks)
    {
        foreach (var field in typeof(RoomActivityScript).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (FreePlay.Contains(field.Name)) continue;
            var value = field.GetValue(tasks);
            if (value is SceneObject one) yield return one;
            else if (value is IEnumerable<SceneObject> many)
                foreach (var o in many) if (o != null) yield return o;
        }
    }

    private static (Vector2 Min, Vector2 Max)? DrawnOnScreen(HeadlessHost host, SceneObject o)
    {
        (Vector2 Min, Vector2 Max)? rect = null;
        foreach (var r in o.GetComponentsInChildren<SpriteRenderer>())
        {
            if (r.Sprite == null || !r.IsActiveAndEnabled || r.Color.A <= 0f) continue;
            var b = r.Bounds;
            var a = host.ToScreen(new Vector2(b.Min.X, b.Min.Y));
            var c = host.ToScreen(new Vector2(b.Max.X, b.Max.Y));
            var min = Vector2.Min(a, c);
            var max = Vector2.Max(a, c);
            rect = rect is { } s ? (Vector2.Min(s.Min, min), Vector2.Max(s.Max, max)) : (min, max);
        }
        return rect;
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Theory]
    [MemberData(nameof(PlacesAndWindows))]
    public void Every_task_thing_in_the_opening_view_is_clear_of_every_button(string place, int windowWidth, int windowHeight, bool barOpen)
    {
        var area = Letterbox.Fit(windowWidth, windowHeight);
        using var w = new PlaceWorld(place, options: PrecinctGame.Options() with { ScreenWidth = area.Width, ScreenHeight = area.Height });
        var host = w.Host;
        var screen = (Min: Vector2.Zero, Max: new Vector2(area.Width, area.Height));
        if (barOpen)
        {
            // The people button rides up on the opened bar.
            var (min, max) = ScreenRect(w.Find(Precinct.Game.Scenes.Kit.CharacterBar.ButtonName).GetComponent<UIElement>()!);
            host.TapScreen((min + max) / 2f);
            Assert.True(w.RunUntilIdle());
            Assert.True(Precinct.Game.Characters.CharacterBarController.instance!.isCharacterPanelOpen);
        }

        var buttons = new List<(string Name, (Vector2 Min, Vector2 Max) Rect)>();
        foreach (var name in Buttons)
        {
            if (w.Scene.FindObject(name) is not { ActiveInHierarchy: true } o || o.GetComponent<UIElement>() is not { Canvas: { } canvas } element) continue;
            var (min, max) = element.CanvasRect;
            buttons.Add((name, (canvas.CanvasToScreen(min), canvas.CanvasToScreen(max))));
        }
        Assert.True(buttons.Count >= 3, $"only {buttons.Count} buttons found in {place}");

        var things = TaskThings(w.Activity).Where(o => o.ActiveInHierarchy).Distinct().ToList();
        Assert.NotEmpty(things);
        var faults = new List<string>();
        foreach (var thing in things)
        {
            if (DrawnOnScreen(host, thing) is not { } rect || !Overlap(rect, screen)) continue;
            // The view pans sideways only: what reaches past the top or the bottom can never be seen whole (half a
            // pixel for rounding), the bar open or not.
            if ((rect.Min.Y < -0.5f || rect.Max.Y > area.Height + 0.5f)) faults.Add($"{thing.Name} {rect} reaches off the screen");
            foreach (var (name, button) in buttons)
                if (Overlap(rect, button)) faults.Add($"{thing.Name} {rect} under the {name} {button}");
        }
        Assert.True(faults.Count == 0, $"{place} at {windowWidth}x{windowHeight}{(barOpen ? " with the bar open" : "")}: {string.Join("; ", faults)}");
    }

    public static TheoryData<float> FarViews => new() { -8f, -4f, 0f, 4f, 8f };

    /// <summary>
    /// The child has wandered off while the tools wait to be put away: the next-step hint glides the view back until
    /// the thing to pick up and its glow lie clear of every button, wherever the view was left.
    /// </summary>
    [Theory]
    [MemberData(nameof(FarViews))]
    public void The_next_step_hint_brings_its_thing_into_view_clear_of_the_buttons(float leftAt)
    {
        using var w = PlaceWorld.Garage();
        var hands = new Precinct.Game.Autoplay.PlaceAutoplay(w.Engine);
        using var frames = hands.Frames().GetEnumerator();
        Assert.True(w.PlayUntil(frames, () => w.Activity.placeObject && w.Activity.State == ActivityState.Idle && !w.Engine.Input.PointerHeld), $"stopped while {hands.Stage}");
        w.Host.PointerUp();
        Assert.True(w.RunUntilIdle());
        w.Look(leftAt);
        var hint = w.Scene.FindObjectOfType<TaskHint>()!;
        Assert.True(w.Host.RunUntil(() => hint.Target != null, 600));
        w.Host.RunFor(4f); // the glide has ended
        var target = hint.Target!;
        var buttons = Buttons.Select(n => w.Scene.FindObject(n)).Where(o => o is { ActiveInHierarchy: true })
            .Select(o => (o!.Name, Rect: ScreenRect(o.GetComponent<UIElement>()!))).ToList();
        foreach (var shown in new[] { target, hint.glow! })
        {
            var rect = DrawnOnScreen(w.Host, shown)!.Value;
            foreach (var (name, button) in buttons)
                Assert.False(Overlap(rect, button), $"{shown.Name} {rect} (for {target.Name}) lies under the {name} {button} with the view at {w.Host.Camera.Transform.Position.X}");
        }
    }

    /// <summary>
    /// A thing to pick up that starts partly past the screen's side (the security room's first sweet wrapper lies
    /// by the left wall): a child who waits is shown it, and the hint's glide brings all of it onto the screen, at
    /// every window size, however far the view was swiped the other way.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f)]
    [InlineData(800, 600, 0f)]
    [InlineData(2560, 1080, 0f)]
    [InlineData(640, 480, 8f)]
    [InlineData(1920, 1200, 8f)]
    public void The_hint_brings_a_thing_that_starts_past_the_side_wholly_onto_the_screen(int windowWidth, int windowHeight, float swipedTo)
    {
        var area = Letterbox.Fit(windowWidth, windowHeight);
        using var w = new PlaceWorld(SecurityRoomScene.Name, options: PrecinctGame.Options() with { ScreenWidth = area.Width, ScreenHeight = area.Height });
        var wrapper = w.Find("Sweet Wrapper");
        var start = DrawnOnScreen(w.Host, wrapper)!.Value;
        if (swipedTo == 0f) Assert.True(start.Min.X < 0f, $"the wrapper {start} starts wholly on the screen");
        else
        {
            // A swipe on the bare wall, high above everything on the floor.
            w.Host.DragScreen(new Vector2(area.Width * 0.7f, area.Height * 0.93f), new Vector2(area.Width * 0.1f, area.Height * 0.93f));
            Assert.True(w.RunUntilIdle());
        }
        if (swipedTo != 0f) Assert.True(w.Host.Camera.Transform.Position.X > swipedTo / 2f, $"the swipe left the view at {w.Host.Camera.Transform.Position.X}");
        var hint = w.Scene.FindObjectOfType<TaskHint>()!;
        Assert.True(w.Host.RunUntil(() => hint.Target != null, 600));
        Assert.Same(wrapper, hint.Target);
        w.Host.RunFor(5f); // the glide has ended
        var rect = DrawnOnScreen(w.Host, wrapper)!.Value;
        Assert.True(rect.Min.X >= -0.5f && rect.Max.X <= area.Width + 0.5f && rect.Min.Y >= -0.5f && rect.Max.Y <= area.Height + 0.5f,
            $"the wrapper {rect} is not wholly on the {area.Width}x{area.Height} screen with the view at {w.Host.Camera.Transform.Position.X}");
    }

    public static TheoryData<string, string> FarGoals => new()
    {
        { GarageScene.Name, "Trash Can" },
        { LockUpScene.Name, "More Footprints" },
    };

    /// <summary>
    /// The child holds a task thing still, not knowing where it goes, while its goal lies partly past the screen's
    /// side: the view glides until the goal is wholly on the screen, and what the finger holds stays under it.
    /// </summary>
    [Theory]
    [MemberData(nameof(FarGoals))]
    public void Holding_a_thing_still_brings_where_it_goes_wholly_onto_the_screen(string place, string goalName)
    {
        using var w = new PlaceWorld(place);
        var hands = new Precinct.Game.Autoplay.PlaceAutoplay(w.Engine);
        using var frames = hands.Frames().GetEnumerator();
        var goal = w.Find(goalName);
        bool Carrying() => w.Activity.State == ActivityState.Holding && w.Engine.Input.PointerHeld && w.Activity.selectedItem is { } held &&
            w.Activity.Families.Any(f => f.TargetFor(held)?.Target == goal);
        Assert.True(w.PlayUntil(frames, Carrying), $"stopped while {hands.Stage}");
        var item = w.Activity.selectedItem!;
        var camera = w.Host.Camera;
        // As a child who swiped the other way before picking it up: the goal lies partly past the side.
        var goalRect = DrawnOnScreen(w.Host, goal)!.Value;
        var toward = goalRect.Min.X + goalRect.Max.X > w.Engine.Screen.Width ? -1f : 1f;
        var limits = Precinct.Game.Core.CameraController.instance!.Limits(camera.OrthographicSize);
        for (var i = 0; i < 400 && DrawnOnScreen(w.Host, goal)!.Value is var r && r.Min.X >= 0f && r.Max.X <= w.Engine.Screen.Width; i++)
        {
            var x = Math.Clamp(camera.Transform.Position.X + toward * 0.05f, limits.Min, limits.Max);
            item.Transform.Position += new Vector3(x - camera.Transform.Position.X, 0, 0);
            camera.Transform.Position = camera.Transform.Position with { X = x };
        }
        goalRect = DrawnOnScreen(w.Host, goal)!.Value;
        Assert.True(goalRect.Min.X < 0f || goalRect.Max.X > w.Engine.Screen.Width, $"{goalName} {goalRect} is wholly on the screen already");
        var underFinger = item.Transform.Position - w.Host.Camera.ScreenToWorldPoint(new Vector3(w.Engine.Input.PointerPosition, 0));

        w.Host.RunFor(5f); // held still: the glide has ended
        Assert.True(w.Engine.Input.PointerHeld);
        Assert.Same(item, w.Activity.selectedItem);
        var rect = DrawnOnScreen(w.Host, goal)!.Value;
        Assert.True(rect.Min.X >= -0.5f && rect.Max.X <= w.Engine.Screen.Width + 0.5f, $"{goalName} {rect} is still past the side with the view at {camera.Transform.Position.X}");
        var nowUnder = item.Transform.Position - w.Host.Camera.ScreenToWorldPoint(new Vector3(w.Engine.Input.PointerPosition, 0));
        // Sideways, as the view moved (a picked thing may still be rising into the finger).
        Assert.True(MathF.Abs(underFinger.X - nowUnder.X) < 1e-3f, $"{item.Name} slid from under the finger: {underFinger} then {nowUnder}");
        w.Host.PointerUp();
        Assert.True(w.RunUntilIdle());
    }

    private static (Vector2 Min, Vector2 Max) ScreenRect(UIElement element)
    {
        var (min, max) = element.CanvasRect;
        return (element.Canvas!.CanvasToScreen(min), element.Canvas!.CanvasToScreen(max));
    }
}
