using Precinct.Engine.Core;

namespace Precinct.Game.SceneFlow;

/// <summary>Keeps the in-game tune playing across scene loads; a scene with its own tune replaces it.</summary>
public sealed class MainScene : Component
{
    public static SceneObject? BgMusic;
    public SceneObject? bgMusicInstance;

    protected override void OnCreate()
    {
        if (BgMusic != null && BgMusic != bgMusicInstance) Engine.Destroy(BgMusic);
        BgMusic = null;
    }

    protected override void OnStart()
    {
        // The menu's tune has no place in a place: two tunes at once is noise, not music.
        MainMenu.StopMenuMusic(Engine);
        if (bgMusicInstance == null) return;
        BgMusic = bgMusicInstance;
        Engine.Scenes.KeepAcrossLoads(bgMusicInstance);
    }

    /// <summary>Ends the in-game tune (the main menu plays its own).</summary>
    public static void StopGameMusic(GameEngine engine)
    {
        if (BgMusic != null) engine.Destroy(BgMusic);
        BgMusic = null;
    }
}
