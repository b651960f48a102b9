using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;

namespace Precinct.Game.SceneFlow;

/// <summary>The back key leaves for <see cref="goToSceneName"/> at once, saving the place first; once per scene.</summary>
public sealed class BackButtonScript : Component
{
    public string goToSceneName = "";
    private bool stop;

    protected override void OnUpdate()
    {
        if (stop || !Engine.Input.BackKeyDown) return;
        if (!Engine.Scenes.IsRegistered(goToSceneName))
        {
            Log.Warning($"The back key leads to \"{goToSceneName}\", which this build does not have; staying here.");
            stop = true;
            return;
        }
        if (!SceneTransition.TryBegin(Scene)) return;
        stop = true;
        PlaceSaving.SaveOpenPlace(Engine);
        Engine.Scenes.LoadSceneAsync(goToSceneName);
    }
}
