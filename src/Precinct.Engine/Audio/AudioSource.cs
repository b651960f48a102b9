using Precinct.Engine.Core;

namespace Precinct.Engine.Audio;

/// <summary>
/// A speaker on a scene object. <see cref="Play"/> plays its clip (looping when <see cref="Loop"/>), replacing what it
/// played before; <see cref="PlayOneShot"/> layers clips on top of each other.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (SceneObject?.Scene != null) Engine.Audio.RefreshVolumes(this); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; if (SceneObject?.Scene != null) Engine.Audio.RefreshVolumes(this); }
    }

    // A copy made while the original played has played nothing yet.
    [field: NotCopied] internal int MainVoice { get; private set; } = -1;

    public bool IsPlaying => MainVoice != -1 && Engine.Audio.IsVoicePlaying(MainVoice);

    public void Play()
    {
        StopMain();
        if (Clip == null || !IsActiveAndEnabled) return;
        MainVoice = Engine.Audio.Start(this, Clip, 1f, Loop);
    }

    public void Stop() => StopMain();

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Engine.Audio.Start(this, clip, volumeScale, false);
    }

    private void StopMain()
    {
        if (MainVoice == -1) return;
        Engine.Audio.StopVoice(MainVoice);
        MainVoice = -1;
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Engine.Audio.StopSource(this);
}
