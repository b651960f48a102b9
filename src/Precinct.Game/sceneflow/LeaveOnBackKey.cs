using Precinct.Game.Persistence;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// The back key (Escape) leaves the place as a back button will: the place is saved, then the selection screen
/// opens, or, while the game has no selection screen, the same place opens again from its file.
/// </summary>
public sealed class LeaveOnBackKey : Engine.Core.Component
{
    public const string SelectionSceneName = "2. Selection Scene";

    public string targetScene = SelectionSceneName;

    protected override void OnUpdate()
    {
        if (!Engine.Input.BackKeyDown || Scene == null) return;
        StateSaverAndLoader.instance?.SaveTheState();
        Engine.Scenes.LoadScene(Engine.Scenes.IsRegistered(targetScene) ? targetScene : Scene.Name);
    }
}
