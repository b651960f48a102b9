using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.UI;
using Precinct.Game.Characters;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes.DressUp;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Kit;
using Precinct.Game.Scenes.LockUp;

namespace Precinct.Game.Autoplay;

/// <summary>
/// One stop of the window's smoke run: the scene it opens (none: stay where the run is), how long to let it start,
/// what it does then (press a button), and the drag it plays once the scene has settled after that. Each stop leaves
/// a screenshot named after it. A stop may play further gestures after its drag (taps and swipes, from 1 on).
/// </summary>
public sealed record SmokeAct(string Name, string? Scene, Action<GameEngine>? Prepare, Func<GameEngine, (Vector2 From, Vector2 To)?> Drag,
    float LeadInSeconds = 0f, Func<GameEngine, int, (Vector2 From, Vector2 To)?>? Gesture = null);

/// <summary>The smoke run's stops after the opening scene's own drag: the character bar, then the changing room.</summary>
public static class SmokeStops
{
    /// <summary>The stops of the places that have one, in the places' order.</summary>
    public static IReadOnlyList<SmokeAct> Acts => Places.SmokeActs();

    // The bar closes itself as the place starts; its button works once that is done.
    internal static SmokeAct Bar { get; } = new("bar", GarageScene.Name, OpenBar, CharacterOffTheBar, CharacterBarController.SlideTime + 0.2f);

    internal static SmokeAct LockUp { get; } = new("lock-up", LockUpScene.Name, null, LockUpScene.SmokeDrag);

    internal static SmokeAct DressUp { get; } = new("dress-up", DressUpScene.Name, CallSomeoneIn, DressUpScene.SmokeDrag);

    // As the people button does.
    private static void OpenBar(GameEngine engine) =>
        engine.ActiveScene?.FindObject(CharacterBar.ButtonName)?.GetComponent<Button>()?.Invoke();

    private static void CallSomeoneIn(GameEngine engine) =>
        engine.ActiveScene?.FindObject(DressUpScene.MainCallButtonName)?.GetComponent<Button>()?.Invoke();

    /// <summary>The first character on the open bar, carried up onto the garage floor.</summary>
    private static (Vector2 From, Vector2 To)? CharacterOffTheBar(GameEngine engine)
    {
        var bar = CharacterBarController.instance;
        if (bar is not { isCharacterPanelOpen: true }) return null;
        var point = bar.arrayOfStandingPoints.FirstOrDefault(p => p.ChildCount > 0 && p.GetChild(0).SceneObject.GetComponent<CharacterManager>() != null);
        if (point == null) return null;
        var character = point.GetChild(0).SceneObject;
        var grab = character.GetComponent<Precinct.Engine.Physics.BoxCollider2D>()!.Bounds.Center;
        var feet = character.Transform.Position;
        var to = new Vector2(point.Position.X + 1.5f, GarageScene.FloorBackY - 1.4f);
        return (new Vector2(grab.X, grab.Y), to + new Vector2(grab.X - feet.X, grab.Y - feet.Y));
    }
}
