using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Scenes.Kit;

/// <summary>
/// What every place carries to come and go: the screen fader, the home button (through the loading screen to the
/// menu, saving first), the back key (straight to the selection screen, saving first), the banner decision and the
/// in-game tune kept across loads. A place's builder calls <see cref="Add"/> once, after its own objects.
/// </summary>
public static class PlaceFlow
{
    /// <summary>Returns the place's interface canvas, for the place's own buttons.</summary>
    public static Transform Add(Scene scene, GameSounds sounds)
    {
        var kit = new FlowKit(scene);
        var canvas = kit.Canvas("Place Canvas");
        var home = kit.IconButton(canvas, "Home Button", "ui/button-round.svg", "ui/icon-home.svg", new Vector2(-850, 430));
        home.SceneObject.AddComponent<GoToNextSceneScript>(g => g.sceneNumber = 0);
        scene.CreateObject("Back Key").AddComponent<BackButtonScript>(b => b.goToSceneName = SceneNumbers.Selection);
        scene.CreateObject("UI Effects").AddComponent<UIEffectAndAdsScript>(u => u.showBannerAd = false);

        var music = scene.FindObject(UIEffectAndAdsScript.MusicObjectName, includeInactive: true);
        if (music != null && music.Transform.Parent == null)
            scene.CreateObject("Music Keeper").AddComponent<MainScene>(m => m.bgMusicInstance = music);
        kit.Fader();
        return canvas;
    }
}
