using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Game.Autoplay;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.DressUp;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.LockUp;
using Precinct.Game.Scenes.Menus;
using Precinct.Game.Scenes.Security;

namespace Precinct.Game;

/// <summary>
/// One place of the game: its number on the loading screen (which gives its scene's name), how it is built, where its
/// level end and passage door lead on, its stop in the window's smoke run, the smoke run's own play when the run
/// starts there, and the hands that play its tasks. A place this build does not have is simply not in
/// <see cref="Places.All"/>: its selection card and the doors leading to it stay shut.
/// </summary>
public sealed record Place(int Number, Action<Scene, GameSounds> Build)
{
    /// <summary>The scene's name, as the loading screen's numbering gives it.</summary>
    public string Scene => SceneNumbers.NameOf(Number) ?? throw new InvalidOperationException($"No scene has the number {Number}.");

    /// <summary>The place the level end and the passage door lead on to, when it is built.</summary>
    public int? LeadsOn { get; init; }

    /// <summary>The place's stop in the smoke run, after the way in.</summary>
    public SmokeAct? SmokeStop { get; init; }

    /// <summary>The drag the smoke run plays when the place is the one the run starts its play in.</summary>
    public Func<GameEngine, (Vector2 From, Vector2 To)?>? SmokeDrag { get; init; }

    /// <summary>The smoke run's further gestures there (from 1 on).</summary>
    public Func<GameEngine, int, (Vector2 From, Vector2 To)?>? SmokeGesture { get; init; }

    /// <summary>
    /// The place's own demonstration (hands with a finale of its own); without one, any place with tasks is played
    /// by the plain hands (<see cref="PlaceAutoplay"/>), which ask its task families what to do.
    /// </summary>
    public Func<GameEngine, IAutoplay>? Autoplay { get; init; }
}

/// <summary>
/// The table of places. Registering the scenes, the loading screen's numbers, the selection cards (open or shut),
/// the passage doors, the next buttons, the smoke run's stops and autoplay all come from here: a new place is one
/// entry and its folder.
/// </summary>
public static class Places
{
    public static IReadOnlyList<Place> All { get; } =
    [
        new(SceneNumbers.MainMenuNumber, MenuScene.Build),
        new(SceneNumbers.SelectionNumber, SelectionScene.Build),
        new(2, GarageScene.Build)
        {
            LeadsOn = 3,
            SmokeStop = Precinct.Game.Autoplay.SmokeStops.Bar,
            SmokeDrag = GarageScene.SmokeDrag,
            SmokeGesture = GarageScene.SmokeGesture,
            Autoplay = GarageDemonstration.Hands,
        },
        new(3, LockUpScene.Build)
        {
            LeadsOn = 4,
            SmokeStop = Precinct.Game.Autoplay.SmokeStops.LockUp,
            SmokeDrag = LockUpScene.SmokeDrag,
            Autoplay = engine => new PlaceAutoplay(engine),
        },
        new(4, SecurityRoomScene.Build) { LeadsOn = 5, SmokeDrag = SecurityRoomScene.SmokeDrag, Autoplay = engine => new PlaceAutoplay(engine) },
        new(5, DressUpScene.Build)
        {
            SmokeStop = Precinct.Game.Autoplay.SmokeStops.DressUp,
            SmokeDrag = DressUpScene.SmokeDrag,
            Autoplay = engine => new PlaceAutoplay(engine),
        },
    ];

    /// <summary>The place of scene number <paramref name="number"/> in this build, or null.</summary>
    public static Place? Numbered(int number)
    {
        foreach (var p in All)
            if (p.Number == number) return p;
        return null;
    }

    /// <summary>The place whose scene is named <paramref name="scene"/>, or null.</summary>
    public static Place? Named(string? scene)
    {
        foreach (var p in All)
            if (p.Scene == scene) return p;
        return null;
    }

    /// <summary>
    /// Where the level end's next button of <paramref name="scene"/> leads (a scene number): its lead-on place once
    /// that is built, until then the selection screen, to choose the next place.
    /// </summary>
    public static int NextButtonTarget(GameEngine engine, string scene) =>
        Named(scene)?.LeadsOn is { } next && SceneNumbers.CanEnter(engine, next) ? next : SceneNumbers.SelectionNumber;

    /// <summary>Where the passage door of <paramref name="scene"/> leads (a scene number; shut while that place is not built).</summary>
    public static int PassageTarget(string scene) => Named(scene)?.LeadsOn ?? SceneNumbers.SelectionNumber;

    /// <summary>Registers every place's scene with the engine.</summary>
    public static void Register(GameEngine engine, GameSounds sounds)
    {
        foreach (var place in All)
        {
            var build = place.Build;
            engine.Scenes.Register(place.Scene, scene => build(scene, sounds));
        }
    }

    /// <summary>The smoke run's stops, in the places' order.</summary>
    public static IReadOnlyList<SmokeAct> SmokeActs()
    {
        var acts = new List<SmokeAct>();
        foreach (var p in All)
            if (p.SmokeStop is { } stop) acts.Add(stop);
        return acts;
    }

    /// <summary>Hands that play the open place's tasks, or null when it has none.</summary>
    public static IAutoplay? AutoplayFor(GameEngine engine)
    {
        var scene = engine.ActiveScene;
        if (Named(scene?.Name)?.Autoplay is { } own) return own(engine);
        return scene?.FindObjectOfType<Activities.RoomActivityScript>() != null ? new PlaceAutoplay(engine) : null;
    }

    /// <summary>The first place with a demonstration of its own: where the window's --autoplay opens.</summary>
    public static string? AutoplayScene
    {
        get
        {
            foreach (var p in All)
                if (p.Autoplay != null) return p.Scene;
            return null;
        }
    }
}
