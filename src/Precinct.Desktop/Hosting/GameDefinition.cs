using Precinct.Game.Autoplay;
using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Game;

namespace Precinct.Desktop.Hosting;

/// <summary>
/// What the window host needs to know of a game: how to install it, where it starts, the smoke run's drag and further
/// gestures, and how to make its sounds ahead of the first scene (on a worker thread, from the cache where it can).
/// </summary>
public sealed record GameDefinition(
    string Title,
    Action<GameEngine> Install,
    string FirstScene,
    Func<GameEngine, (Vector2 From, Vector2 To)?> SmokeDrag,
    Func<GameEngine, int, (Vector2 From, Vector2 To)?> SmokeGesture,
    Action<ISampleCache?> PrepareSounds,
    IReadOnlyList<SmokeAct>? SmokeStops = null)
{
    public static GameDefinition PrecinctPlayhouse { get; } =
        new(PrecinctGame.Title, PrecinctGame.Install, PrecinctGame.FirstScene, PrecinctGame.SmokeDrag, PrecinctGame.SmokeGesture, cache =>
        {
            // Tunes are left to the sound device, which makes them in the background when one first plays.
            PrecinctGame.Sounds.Cache = cache;
            PrecinctGame.Sounds.Prepare(music: false);
        }, Precinct.Game.Autoplay.SmokeStops.Acts)
        {
            Options = PrecinctGame.Options,
            SmokeWayIn = Precinct.Game.Autoplay.SmokeTour.WayIn,
            SmokeHomeAndBack = Precinct.Game.Autoplay.SmokeTour.HomeAndBack,
            Autoplay = PrecinctGame.Autoplay,
            AutoplayScene = PrecinctGame.AutoplayScene,
        };

    /// <summary>The engine options the game gives (layers, data folder name, host keys); the host adds its own parts.</summary>
    public Func<EngineOptions> Options { get; init; } = () => new EngineOptions();

    /// <summary>The smoke run's walk from the first scene to the scene it plays in, and home and back after it.</summary>
    public Func<Precinct.Game.Autoplay.SmokeTour>? SmokeWayIn { get; init; }
    public Func<Precinct.Game.Autoplay.SmokeTour>? SmokeHomeAndBack { get; init; }

    /// <summary>Hands that play the open scene's tasks for --autoplay, or null when it has none.</summary>
    public Func<GameEngine, Precinct.Game.Autoplay.IAutoplay?> Autoplay { get; init; } = _ => null;

    /// <summary>The scene --autoplay opens when no --scene is given.</summary>
    public string? AutoplayScene { get; init; }
}
