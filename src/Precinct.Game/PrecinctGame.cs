using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Game.scenes;

namespace Precinct.Game;

/// <summary>The game's entry point for every host: registers the scenes and names the first one.</summary>
public static class PrecinctGame
{
    public const string Title = "Precinct Playhouse";

    /// <summary>The scene a fresh start opens.</summary>
    public const string FirstScene = GarageScene.Name;

    public static void Install(GameEngine engine)
    {
        engine.Scenes.Register(GarageScene.Name, scene => GarageScene.Build(scene));
    }

    /// <summary>
    /// A drag the window's smoke run plays in the open scene: from a draggable prop to a place it can settle
    /// (world points), or null when the scene offers none.
    /// </summary>
    public static (Vector2 From, Vector2 To)? SmokeDrag(GameEngine engine) => GarageScene.SmokeDrag(engine);
}
