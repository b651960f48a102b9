using System.Numerics;
using Precinct.Engine.Ads;
using Precinct.Engine.Core;
using Precinct.Engine.UI;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Menus;

namespace Precinct.Game.Autoplay;

/// <summary>What the window's smoke run does in one frame of a tour: where the pointer is, and what to keep.</summary>
/// <param name="Pointer">Game-area pixels (origin bottom-left), or null to leave the pointer where it is.</param>
/// <param name="Screenshot">A name to keep this frame's picture under, or null.</param>
/// <param name="Failure">Why the tour cannot go on, or null.</param>
public readonly record struct SmokeTourStep(Vector2? Pointer, bool Down, string? Screenshot, bool Done, string? Failure);

/// <summary>
/// The smoke run's walk through the game in the real window, by the same presses a player makes: the way in from the
/// main menu through the selection and loading screens to the garage, and the way home and back again. Each scene is
/// photographed once it has faded in (the loading screen half-way through its bar). The parents' pop-ups a run meets
/// are answered on the way (consent accepted, rate-us later), and test ads are closed once they can be.
/// </summary>
public sealed class SmokeTour
{
    private const int GoalFrames = 60 * 20;

    private readonly Queue<(string What, Func<GameEngine, bool> Ready, Func<GameEngine, string?> Act)> _goals = new();
    private (Vector2 At, int Frame)? _tap;
    private int _waited;

    private SmokeTour() { }

    /// <summary>From the first scene to the garage.</summary>
    public static SmokeTour WayIn()
    {
        var tour = new SmokeTour();
        tour.Photograph(MenuScene.Name, "menu", PlayReady);
        tour.TapOn(MenuScene.Name, "Play Button");
        tour.Photograph(SceneNumbers.Loading, "loading", null);
        tour.Photograph(SceneNumbers.Selection, "selection", null);
        tour.TapOn(SceneNumbers.Selection, "Garage Card Button");
        tour.Photograph(GarageScene.Name, "garage", null);
        return tour;
    }

    /// <summary>A photo in the garage, then home to the menu and back into the garage, and through the passage doors into the lock-up and on into the security room.</summary>
    public static SmokeTour HomeAndBack()
    {
        var tour = new SmokeTour();
        tour.TapOn(GarageScene.Name, "Camera Button");
        tour.Photograph(GarageScene.Name, "photo", e => e.ActiveScene?.FindObject("Photo 1")?.GetComponent<Interaction.Interactable>() != null);
        tour.TapOn(GarageScene.Name, "Home Button");
        tour.Photograph(MenuScene.Name, "menu-again", PlayReady);
        tour.TapOn(MenuScene.Name, "Play Button");
        tour.Photograph(SceneNumbers.Selection, "selection-again", null);
        tour.TapOn(SceneNumbers.Selection, "Garage Card Button");
        tour.Photograph(GarageScene.Name, "garage-again", null);
        // On through the passage doors into the lock-up and on into the security room.
        tour.TapOnWorld(GarageScene.Name, "Passage Door Closed");
        tour.Photograph(SceneNumbers.LockUp, "lock-up-through-the-door", null);
        tour.TapOnWorld(SceneNumbers.LockUp, "Passage Door Closed");
        tour.Photograph(SceneNumbers.SecurityRoom, "security-room-through-the-door", null);
        return tour;
    }


    private static bool PlayReady(GameEngine e) => e.ActiveScene?.FindObject("Play Button")?.GetComponent<Button>() is { Interactable: true, IsActiveAndEnabled: true };

    private void Photograph(string scene, string name, Func<GameEngine, bool>? alsoReady) =>
        _goals.Enqueue(($"{name} ({scene})", e => e.ActiveScene?.Name == scene && Settled(e) && (alsoReady?.Invoke(e) ?? true), _ => name));

    private void TapOn(string scene, string element) =>
        _goals.Enqueue(($"a press on \"{element}\" in {scene}", e => e.ActiveScene?.Name == scene && Settled(e) &&
            e.ActiveScene.FindObject(element)?.GetComponent<Button>() is { Interactable: true, IsActiveAndEnabled: true }, e =>
        {
            var area = e.ActiveScene!.FindObject(element)!.GetComponent<UIElement>()!;
            var (min, max) = area.CanvasRect;
            _tap = (area.Canvas!.CanvasToScreen((min + max) / 2f), 0);
            return null;
        }));

    /// <summary>
    /// A tap on a thing in the place, seen through the main camera: on the middle of its hit box, or, where something
    /// in front of it covers that (the garage's hand lamp hangs on its passage door), the nearest point that shows it.
    /// </summary>
    private void TapOnWorld(string scene, string thing)
    {
        Vector3? Where(GameEngine e) =>
            e.ActiveScene?.Name == scene && Settled(e) && e.MainCamera != null &&
            e.ActiveScene.FindObject(thing)?.GetComponent<Precinct.Engine.Physics.Collider2D>() is { Enabled: true } c ? Showing(e, c) : null;
        // First a swipe along the top of the view, as a child would, until the thing is well inside it.
        _goals.Enqueue(($"{thing} in view in {scene}", e => Where(e) != null, e =>
        {
            var camera = e.MainCamera!;
            var x = Where(e)!.Value.X;
            var shift = x - camera.Transform.Position.X;
            var room = camera.HalfWidth - 2f;
            if (MathF.Abs(shift) <= room) return null;
            var perUnit = e.Screen.Height / (2f * camera.OrthographicSize);
            var pixels = Math.Clamp((shift - MathF.Sign(shift) * room) * perUnit, -e.Screen.Width * 0.4f, e.Screen.Width * 0.4f);
            var start = new Vector2(e.Screen.Width / 2f + pixels / 2f, e.Screen.Height - 6f);
            for (var i = 0; i <= 12; i++) _swipe.Enqueue((Vector2.Lerp(start, start - new Vector2(pixels, 0), i / 12f), true));
            _swipe.Enqueue((start - new Vector2(pixels, 0), false));
            return null;
        }));
        _goals.Enqueue(($"a tap on {thing} in {scene}", e => Where(e) != null && _swipe.Count == 0, e =>
        {
            var s = e.MainCamera!.WorldToScreenPoint(Where(e)!.Value);
            _tap = (new Vector2(s.X, s.Y), 0);
            return null;
        }));
    }

    private readonly Queue<(Vector2 At, bool Down)> _swipe = new();

    private static Vector3 Showing(GameEngine e, Precinct.Engine.Physics.Collider2D c)
    {
        var b = c.Bounds;
        // Out from the middle, a tenth of the box at a time.
        for (var ring = 0; ring <= 4; ring++)
            for (var dy = -ring; dy <= ring; dy++)
                for (var dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != ring) continue;
                    var p = new Vector2(b.Center.X + dx * b.Size.X / 10f, b.Center.Y + dy * b.Size.Y / 10f);
                    if (e.Physics.FrontmostAt(p) == c) return new Vector3(p, 0);
                }
        return b.Center;
    }

    /// <summary>Faded in; a loading screen counts once its bar is half full.</summary>
    private static bool Settled(GameEngine e)
    {
        if (e.ActiveScene?.FindObjectOfType<LoadingScene>() is { LoadingBar: { } bar }) return bar.FillAmount >= 0.5f;
        return ScreenFader.instance is { Opacity: 0f } && !e.Ads.IsFullScreenAdShowing;
    }

    public SmokeTourStep Next(GameEngine engine)
    {
        if (_swipe.TryDequeue(out var swipe)) return new SmokeTourStep(swipe.At, swipe.Down, null, false, null);
        if (_tap is { } tap)
        {
            // Down for a frame, up the next, then a frame's rest before anything else.
            _tap = tap.Frame < 2 ? (tap.At, tap.Frame + 1) : null;
            return new SmokeTourStep(tap.At, tap.Frame == 0, null, false, null);
        }
        // A test ad on the way is watched to its close button and closed, as a grown-up would.
        if (engine.Ads.Showing is { CanClose: true } && engine.Scenes.Persistent.FindObjectOfType<TestAdOverlay>()?.CloseButtonRect is { } close)
        {
            _tap = (close.Center, 1);
            return new SmokeTourStep(close.Center, true, null, false, null);
        }
        if ((Answer(engine, "Personalize PopUp", "Personalize Accept") ?? Answer(engine, "Rate Us PopUp", "Rate Us Later")) is { } answer)
            return answer;
        if (_goals.Count == 0) return new SmokeTourStep(null, false, null, true, null);
        var goal = _goals.Peek();
        if (!goal.Ready(engine))
        {
            if (++_waited > GoalFrames) return new SmokeTourStep(null, false, null, false, $"the tour waited in vain for {goal.What}; the open scene is \"{engine.ActiveScene?.Name}\"");
            return new SmokeTourStep(null, false, null, false, null);
        }
        _goals.Dequeue();
        _waited = 0;
        return new SmokeTourStep(null, false, goal.Act(engine), false, null);
    }

    private SmokeTourStep? Answer(GameEngine engine, string popUp, string button)
    {
        if (engine.ActiveScene?.FindObject(popUp) is not { ActiveSelf: true }) return null;
        if (engine.ActiveScene.FindObject(button)?.GetComponent<UIElement>() is not { IsActiveAndEnabled: true } area) return null;
        var (min, max) = area.CanvasRect;
        _tap = (area.Canvas!.CanvasToScreen((min + max) / 2f), 1);
        return new SmokeTourStep(_tap.Value.At, true, null, false, null);
    }
}
