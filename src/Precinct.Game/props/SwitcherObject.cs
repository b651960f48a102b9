using Precinct.Engine.Input;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Engine.Routines;
using Precinct.Game.Core;

namespace Precinct.Game.Props;

/// <summary>
/// An on/off prop toggled by a tap: it shows a set of objects, or runs particle systems with a sound (a radio's
/// notes), optionally quieting the background music meanwhile. A one-shot particle switcher fires its effect on
/// every tap. The music always comes back: when the effect is turned off, when a one-shot effect ends, and when the
/// switcher is disabled (the scene ends) while the music is down.
/// </summary>
public sealed class SwitcherObject : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string MusicObjectName = "BGMusic";

    public bool isParticleSystemBased;
    public SceneObject[] arrayOfToTurnOn = [];
    public ParticleSystem[] arrayOfParticleSystems = [];
    public bool isParticleLoopBased = true;
    public AudioClip? tappingSound;
    private AudioSource? audioSourceObject;
    public bool turnOffBGMusic;
    private float tmp;
    public bool touchCount = true;

    private bool musicSilenced;
    private Routine? oneShot;

    /// <summary>The switcher is on (its next tap turns it off); a one-shot switcher is never on.</summary>
    public bool IsOn => !touchCount;
    public AudioSource? Speaker => audioSourceObject;

    protected override void OnStart()
    {
        audioSourceObject = GetComponent<AudioSource>()
            ?? SceneObject.AddComponent<AudioSource>(s => { s.PlayOnEnable = false; s.Loop = true; s.Volume = 0.3f; });
        if (GetComponent<BoxCollider2D>() is { } box) box.IsTrigger = true;
    }

    public void OnPointerDown() => Tap();

    public void OnPointerUp() => CameraController.stop = false;

    /// <summary>One tap: what a press on the prop does, and what the state loader replays.</summary>
    public void Tap()
    {
        CameraController.stop = true;
        // The loader may replay a tap before this switcher's own start step.
        audioSourceObject ??= GetComponent<AudioSource>();
        if (!isParticleSystemBased)
        {
            audioSourceObject?.PlayOneShot(tappingSound);
            foreach (var o in arrayOfToTurnOn) o?.SetActive(touchCount);
            touchCount = !touchCount;
            return;
        }
        if (touchCount) TurnOn();
        else TurnOff();
    }

    private void TurnOn()
    {
        if (audioSourceObject != null)
        {
            audioSourceObject.Clip = tappingSound;
            audioSourceObject.Play();
        }
        if (turnOffBGMusic) SilenceMusic();
        foreach (var ps in arrayOfParticleSystems) ps?.Play();
        if (isParticleLoopBased)
        {
            touchCount = false;
            return;
        }
        // A new tap restarts the timer, so an earlier tap's stop does not cut this effect short.
        StopRoutine(oneShot);
        oneShot = StartRoutine(StopAfterOneShot(arrayOfParticleSystems.Length > 0 ? arrayOfParticleSystems[0].Duration : 0f));
    }

    private IEnumerator<Wait?> StopAfterOneShot(float seconds)
    {
        yield return Wait.Seconds(seconds);
        StopSound();
        RestoreMusic();
        oneShot = null;
    }

    private void TurnOff()
    {
        StopSound();
        if (turnOffBGMusic) RestoreMusic();
        foreach (var ps in arrayOfParticleSystems) ps?.Stop();
        touchCount = true;
    }

    private void StopSound()
    {
        if (audioSourceObject == null) return;
        audioSourceObject.Stop();
        audioSourceObject.Clip = null;
    }

    private AudioSource? Music() =>
        (Scene?.FindObject(MusicObjectName) ?? Engine.Scenes.Persistent.FindObject(MusicObjectName))?.GetComponent<AudioSource>();

    private void SilenceMusic()
    {
        var music = Music();
        if (music == null) return;
        // Only the first silencing remembers the volume: a second one would remember the silence.
        if (!musicSilenced) tmp = music.Volume;
        music.Volume = 0;
        musicSilenced = true;
    }

    private void RestoreMusic()
    {
        if (!musicSilenced) return;
        musicSilenced = false;
        var music = Music();
        if (music != null) music.Volume = tmp;
    }

    protected override void OnDisable()
    {
        RestoreMusic();
        if (oneShot != null) { StopRoutine(oneShot); oneShot = null; StopSound(); }
    }
}
