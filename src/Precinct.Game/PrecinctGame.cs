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
}
