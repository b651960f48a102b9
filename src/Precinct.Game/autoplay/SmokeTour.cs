using System.Numerics;
using Precinct.Engine.Ads;
using Precinct.Engine.Core;
using Precinct.Engine.UI;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.LockUp;
using Precinct.Game.Scenes.Menus;
using Precinct.Game.Scenes.Security;
using Precinct.Engine.Physics;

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
    // A gesture of several frames under way (a swipe to bring a thing into view, then a tap on it).
    private IEnumerator<PointerFrame>? _strokes;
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

    /// <summary>A photo in the garage, home to the menu and back into the garage, then through the passage doors into the lock-up and the security room.</summary>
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
        // On through the passage doors: the lock-up, then the security room.
        tour.TapWorldOn(GarageScene.Name, PassageDoorFace);
        tour.Photograph(LockUpScene.Name, "lock-up", null);
        tour.TapWorldOn(LockUpScene.Name, PassageDoorFace);
        tour.Photograph(SecurityRoomScene.Name, "security-room", null);
        return tour;
    }

    private const string PassageDoorFace = "Passage Door Closed";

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

    /// <summary>A tap on a thing in the place, after swiping along the ceiling until it is in view.</summary>
    private void TapWorldOn(string scene, string thing) =>
        _goals.Enqueue(($"a tap on \"{thing}\" in {scene}", e => e.ActiveScene?.Name == scene && Settled(e) &&
            e.ActiveScene.FindObject(thing)?.GetComponent<Collider2D>() is { Enabled: true }, e =>
        {
            _strokes = TapWorld(e, thing).GetEnumerator();
            return null;
        }));

    private static IEnumerable<PointerFrame> TapWorld(GameEngine engine, string thing)
    {
        Vector2 Point() => engine.ActiveScene?.FindObject(thing)?.GetComponent<Collider2D>() is { } c ? new Vector2(c.Bounds.Center.X, c.Bounds.Center.Y) : Vector2.Zero;
        var hands = new PlaceAutoplay(engine);
        foreach (var f in hands.LookAt(Point(), Point())) yield return f;
        if (engine.MainCamera is not { } camera) yield break;
        var s = camera.WorldToScreenPoint(new Vector3(Point(), 0));
        var at = new Vector2(s.X, s.Y);
        yield return new PointerFrame(at, true);
        yield return new PointerFrame(at, false);
        yield return new PointerFrame(at, false);
    }

    /// <summary>Faded in; a loading screen counts once its bar is half full.</summary>
    private static bool Settled(GameEngine e)
    {
        if (e.ActiveScene?.FindObjectOfType<LoadingScene>() is { LoadingBar: { } bar }) return bar.FillAmount >= 0.5f;
        return ScreenFader.instance is { Opacity: 0f } && !e.Ads.IsFullScreenAdShowing;
    }

    public SmokeTourStep Next(GameEngine engine)
    {
        if (_strokes != null)
        {
            if (_strokes.MoveNext()) return new SmokeTourStep(_strokes.Current.Screen, _strokes.Current.Down, null, false, null);
            _strokes = null;
        }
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
