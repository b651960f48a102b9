using Precinct.Engine.Core;

namespace Precinct.Engine.Audio;

/// <summary>
/// Keeps track of the voices the sources started, ends one-shot voices when their clip has run out (in real time),
/// and applies the master volume and mute.
/// </summary>
public sealed class AudioSystem
{
    private sealed class Voice
    {
        public int Id;
        public int BackendId;
        public AudioSource? Source;
        public float VolumeScale = 1f;
        public float Remaining;
        public bool Loop;
    }

    private readonly List<Voice> _voices = new();
    private bool _muted;
    private int _nextId;
    private float _masterVolume = 1f;

    internal AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    public bool Muted
    {
        get => _muted;
        set { _muted = value; RefreshVolumes(); }
    }

    public float MasterVolume
    {
        get => _masterVolume;
        set { _masterVolume = Math.Clamp(value, 0f, 1f); RefreshVolumes(); }
    }

    internal int Start(AudioSource source, AudioClip clip, float volumeScale, bool loop)
    {
        // A loop's length is never read, and asking for it would make a tune's samples before the backend wants them.
        var voice = new Voice { Source = source, VolumeScale = volumeScale, Remaining = loop ? float.PositiveInfinity : clip.Length, Loop = loop };
        voice.Id = ++_nextId;
        voice.BackendId = Backend.Play(clip, Effective(source, volumeScale), loop);
        _voices.Add(voice);
        return voice.Id;
    }

    /// <summary>Silences everything a source is playing, its clip and its one-shots.</summary>
    internal void StopSource(AudioSource source)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Source != source) continue;
            Backend.Stop(_voices[i].BackendId);
            _voices.RemoveAt(i);
        }
    }

    internal void StopVoice(int id)
    {
        var i = _voices.FindIndex(v => v.Id == id);
        if (i < 0) return;
        Backend.Stop(_voices[i].BackendId);
        _voices.RemoveAt(i);
    }

    internal bool IsVoicePlaying(int id) => _voices.Exists(v => v.Id == id);

    internal void RefreshVolumes(AudioSource source)
    {
        foreach (var v in _voices) if (v.Source == source) Backend.SetVolume(v.BackendId, Effective(source, v.VolumeScale));
    }

    private void RefreshVolumes()
    {
        foreach (var v in _voices) if (v.Source != null) Backend.SetVolume(v.BackendId, Effective(v.Source, v.VolumeScale));
    }

    private float Effective(AudioSource source, float scale) => _muted || source.Mute ? 0f : source.Volume * scale * _masterVolume;

    /// <summary>Number of voices sounding now (one-shots until their clip has run out, loops until stopped).</summary>
    public int ActiveVoiceCount => _voices.Count;

    internal void Step(GameTime time)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source is { IsDestroyed: true })
            {
                Backend.Stop(v.BackendId);
                _voices.RemoveAt(i);
                continue;
            }
            if (v.Loop) continue;
            v.Remaining -= time.UnscaledDeltaTime;
            // Frame times summed in floats fall a hair short of the clip's length; without slack a voice outlives it by a frame.
            if (v.Remaining <= 1e-5f)
            {
                Backend.Stop(v.BackendId);
                _voices.RemoveAt(i);
            }
        }
        Backend.Update();
    }
}
