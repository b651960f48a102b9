namespace Precinct.Engine.Audio;

/// <summary>The platform's sound output. Voices are numbered by the backend; a silent backend accepts every call.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void Update();
}

/// <summary>What a headless game sent to the speakers, for tests to read.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly record struct Playback(int Voice, string Clip, float Volume, bool Loop);

    private readonly List<Playback> _played = new();
    private readonly HashSet<int> _active = new();
    private readonly Dictionary<int, float> _volumes = new();
    private int _next = 1;

    public bool IsAvailable => true;
    public IReadOnlyList<Playback> Played => _played;
    public IEnumerable<Playback> Active => _played.Where(p => _active.Contains(p.Voice));
    public float VolumeOf(int voice) => _volumes.GetValueOrDefault(voice);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var voice = _next++;
        _played.Add(new Playback(voice, clip.Name, volume, loop));
        _active.Add(voice);
        _volumes[voice] = volume;
        return voice;
    }

    public void Stop(int voice) => _active.Remove(voice);
    public void SetVolume(int voice, float volume) => _volumes[voice] = volume;
    public void Update() { }
    public void Clear() { _played.Clear(); _active.Clear(); }
}

/// <summary>No sound device: everything is accepted and nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;
    public int Play(AudioClip clip, float volume, bool loop) => -1;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void Update() { }
}
