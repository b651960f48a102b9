using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Precinct.Game;

namespace Precinct.Tests;

/// <summary>The whole game, headless, opened at one of its scenes (with the game's own options unless others are given).</summary>
internal static class GameStage
{
    public static HeadlessHost Open(string scene, EngineOptions? options = null)
    {
        var host = new HeadlessHost(options ?? PrecinctGame.Options());
        PrecinctGame.Install(host.Engine);
        host.LoadScene(scene);
        return host;
    }
}
