using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Game.Ads;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes;

namespace Precinct.Game;

/// <summary>The game's entry point for every host: registers the scenes and names the first one.</summary>
public static class PrecinctGame
{
    public const string Title = "Precinct Playhouse";

    /// <summary>The scene a fresh start opens.</summary>
    public const string FirstScene = GarageScene.Name;

    private static readonly Lazy<GameSounds> SharedSounds = new(() => new GameSounds());

    /// <summary>The game's synthesised sounds; each is made on first use and then shared for the whole run.</summary>
    public static GameSounds Sounds => SharedSounds.Value;

    public static void Install(GameEngine engine)
    {
        ResetRunState();
        engine.Scenes.Register(GarageScene.Name, scene => GarageScene.Build(scene, Sounds));
    }

    /// <summary>Static state lives for one run of the game; a new run (or a new test) starts it afresh.</summary>
    public static void ResetRunState()
    {
        CameraController.stop = false;
        CameraController.instance = null;
        ItemMover.selectedItem = null;
        ItemMover.instance = null;
        ItemMover.previousPosition = default;
        MainScript.instance = null;
        MainScript.maxHeightFromCenter = 0;
        SoundManager.instance = null;
        AdSetup.ResetRunState();
    }

    /// <summary>
    /// A drag the window's smoke run plays in the open scene: from a draggable prop to a place it can settle
    /// (world points), or null when the scene offers none.
    /// </summary>
    public static (Vector2 From, Vector2 To)? SmokeDrag(GameEngine engine) => GarageScene.SmokeDrag(engine);
}
