using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Particles;
using Precinct.Engine.Routines;
using Precinct.Game.Ads;
using Precinct.Game.Core;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// The selection screen: choosing a place card records it, asks for an interstitial and celebrates over the card;
/// the back key goes back to the main menu through the loading screen.
/// </summary>
public sealed class SelectionScript : Component
{
    public List<SceneObject> selectionImages = new();
    public List<AudioClip> audioClipList = new();
    public List<AudioClip> cheerUpSounds = new();
    public List<ParticleSystem> effectPS = new();

    protected override void OnStart()
    {
        if (Engine.MainCamera is { } camera) camera.Aspect = MainMenu.MenuAspect;
        Engine.Input.MultiTouchEnabled = false;
    }

    protected override void OnUpdate()
    {
        // Once, as the key goes down: held, it would start a new load every frame.
        if (!Engine.Input.BackKeyDown || !SceneTransition.TryBegin(Scene)) return;
        LoadingScene.LoadScene(Engine, 0);
    }

    public void getSceneNumber(int num)
    {
        GameManager.levelSelected = num;
        MobAdsNetwork.instance?.ShowInterstitial();
        playParticleAndSound(num - 1);
    }

    public void playParticleAndSound(int serialNumber)
    {
        SoundManager.instance?.PlayEffect(Pick(audioClipList));
        if (serialNumber < 0 || serialNumber >= selectionImages.Count)
            Log.Warning($"The selection screen has no picture {serialNumber}; no burst.");
        else if (Pick(effectPS) is { } effect)
        {
            effect.Transform.Position = selectionImages[serialNumber].Transform.Position;
            effect.Play();
        }
        StartRoutine(CheerLater());
    }

    private IEnumerator<Wait?> CheerLater()
    {
        yield return Wait.Seconds(0.5f);
        cheerSound();
    }

    public void cheerSound() => SoundManager.instance?.PlayEffect(Pick(cheerUpSounds));

    private T? Pick<T>(List<T> list) where T : class => list.Count == 0 ? null : list[Engine.Random.Next(list.Count)];
}
