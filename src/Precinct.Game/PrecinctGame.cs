using Precinct.Game.Autoplay;
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Input;
using Precinct.Game.Ads;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.DressUp;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Menus;

namespace Precinct.Game;

/// <summary>The game's entry point for every host: registers the scenes and names the first one.</summary>
public static class PrecinctGame
{
    public const string Title = "Precinct Playhouse";

    /// <summary>The scene a fresh start opens.</summary>
    public const string FirstScene = MenuScene.Name;

    /// <summary>The game's folder inside the user's data folder; written nowhere else, so it never changes.</summary>
    public const string DataFolderName = "PrecinctPlayhouse";

    /// <summary>
    /// What the engine must know of this game: its sorting and object layers, its data folder's name and the keys the
    /// window answers itself (F11 full screen, M sound). Hosts add their own parts (assets, audio, data folder) with
    /// <c>with</c>.
    /// </summary>
    public static EngineOptions Options() => new()
    {
        SortingLayers = SortingLayers.InDrawOrder,
        ObjectLayers = ObjectLayers.Names,
        DataFolderName = DataFolderName,
        FullscreenKey = Key.F11,
        MuteKey = Key.M,
    };

    private static readonly Lazy<GameSounds> SharedSounds = new(() => new GameSounds());

    /// <summary>The game's synthesised sounds; each is made on first use and then shared for the whole run.</summary>
    public static GameSounds Sounds => SharedSounds.Value;

    public static void Install(GameEngine engine)
    {
        ResetRunState();
        Places.Register(engine, Sounds);
        SceneFlowSetup.Register(engine, Sounds);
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
        Persistence.StateSaverAndLoader.instance = null;
        AdSetup.ResetRunState();
        GameManager.ResetRunState();
        CharacterBarController.instance = null;
        SceneFlowSetup.ResetRunState();
    }

    /// <summary>
    /// A drag the window's smoke run plays in the open scene: from a draggable prop to a place it can settle
    /// (world points), or null when the scene offers none.
    /// </summary>
    public static (Vector2 From, Vector2 To)? SmokeDrag(GameEngine engine) =>
        Places.Named(engine.ActiveScene?.Name)?.SmokeDrag?.Invoke(engine);

    /// <summary>
    /// Further gesture <paramref name="index"/> (from 1) of the smoke run, chosen when it starts (world points; a tap
    /// starts and ends on one point), or null when the scene has no more.
    /// </summary>
    public static (Vector2 From, Vector2 To)? SmokeGesture(GameEngine engine, int index) =>
        Places.Named(engine.ActiveScene?.Name)?.SmokeGesture?.Invoke(engine, index);

    /// <summary>The scene whose tasks the window's --autoplay plays.</summary>
    public static string? AutoplayScene => Places.AutoplayScene;

    /// <summary>Hands that finish the open scene's tasks through the pointer, or null when the scene has none to play.</summary>
    public static IAutoplay? Autoplay(GameEngine engine) => Places.AutoplayFor(engine);
}
