using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Game;

namespace Precinct.Desktop.Hosting;

/// <summary>What the window host needs to know of a game: how to install it, where it starts, and the smoke run's drag.</summary>
public sealed record GameDefinition(
    string Title,
    Action<GameEngine> Install,
    string FirstScene,
    Func<GameEngine, (Vector2 From, Vector2 To)?> SmokeDrag,
    IReadOnlyList<SmokeAct>? SmokeTour = null)
{
    public static GameDefinition PrecinctPlayhouse { get; } =
        new(PrecinctGame.Title, PrecinctGame.Install, PrecinctGame.FirstScene, PrecinctGame.SmokeDrag, Precinct.Game.SmokeTour.Acts);
}
