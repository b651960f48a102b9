using Precinct.Engine.Core;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Scenes.Menus;

/// <summary>The loading screen (the menus are places of the table), and the static state of the scene flow.</summary>
public static class SceneFlowSetup
{
    public static void Register(GameEngine engine, GameSounds sounds)
    {
        engine.Scenes.Register(LoadingScreenScene.Name, scene => LoadingScreenScene.Build(scene, sounds));
    }

    public static void ResetRunState()
    {
        ScreenFader.instance = null;
        SplashController.instance = null;
        MainMenu.bgMusic = null;
        MainScene.BgMusic = null;
        RateUsScript.instance = null;
        RateUsScript.iterationCounter = 0;
        ParentsGate.instance = null;
        LoadingScene.ResetRunState();
        SceneTransition.ResetRunState();
    }
}
