using Raylib_cs;
using Precinct.Engine.Audio;
using Precinct.Engine.Diagnostics;

namespace Precinct.Desktop.Audio;

/// <summary>
/// Sound through raylib's mixer. Each clip becomes one raylib sound the first time it plays; a clip heard several
/// times at once gets extra voices as sound aliases (they share the samples). Without a device every call is
/// accepted and nothing is heard, so the game cannot tell the difference (and no tune is ever made). A clip whose
/// samples are not made yet (a long tune) is made on a worker thread and starts sounding once it is ready; the frame
/// never waits for it.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const string NoDeviceLine = "No audio device found: the game runs silent.";

    /// <summary>A clip's native side, kept in <see cref="AudioClip.Native"/>.</summary>
    private sealed class ClipSound(Sound source)
    {
        public readonly Sound Source = source;
        public bool SourceBusy;
        public readonly List<Sound> IdleAliases = new();
        public readonly List<Sound> AllAliases = new();
    }

    private sealed class Voice
    {
        public required ClipSound Clip;
        public required Sound Sound;
        public bool IsAlias;
        public bool Loop;
    }

    private sealed class PendingVoice
    {
        public required AudioClip Clip;
        public float Volume;
        public bool Loop;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Dictionary<int, PendingVoice> _pending = new();
    private readonly List<int> _started = new();
    private readonly List<AudioClip> _loadedClips = new();
    private readonly HashSet<string> _brokenClips = new(StringComparer.Ordinal);
    private readonly List<int> _finished = new();
    private int _nextVoice = 1;
    private bool _opened;

    public RaylibAudioBackend()
    {
        Raylib.InitAudioDevice();
        _opened = true;
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable) Log.Warning(NoDeviceLine);
    }

    public bool IsAvailable { get; }

    public int ActiveVoices => _voices.Count;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!IsAvailable || !Raylib.IsAudioDeviceReady()) return -1;
        if (clip.Native == null && !clip.IsReady)
        {
            clip.PrepareInBackground();
            var waiting = _nextVoice++;
            _pending[waiting] = new PendingVoice { Clip = clip, Volume = volume, Loop = loop };
            return waiting;
        }
        var native = NativeOf(clip);
        if (native == null) return -1;
        var id = _nextVoice++;
        return Start(id, native, volume, loop) ? id : -1;
    }

    private bool Start(int id, ClipSound native, float volume, bool loop)
    {
        Sound sound;
        var isAlias = false;
        if (!native.SourceBusy)
        {
            sound = native.Source;
            native.SourceBusy = true;
        }
        else if (native.IdleAliases.Count > 0)
        {
            sound = native.IdleAliases[^1];
            native.IdleAliases.RemoveAt(native.IdleAliases.Count - 1);
            isAlias = true;
        }
        else
        {
            sound = Raylib.LoadSoundAlias(native.Source);
            if (!Raylib.IsSoundValid(sound)) return false;
            native.AllAliases.Add(sound);
            isAlias = true;
        }
        _voices[id] = new Voice { Clip = native, Sound = sound, IsAlias = isAlias, Loop = loop };
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        return true;
    }

    /// <summary>Voices waiting for their clip's samples.</summary>
    public int PendingVoices => _pending.Count;

    public void Stop(int voice)
    {
        if (_pending.Remove(voice)) return;
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (Raylib.IsAudioDeviceReady()) Raylib.StopSound(v.Sound);
        Release(voice, v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_pending.TryGetValue(voice, out var waiting)) waiting.Volume = volume;
        else if (_voices.TryGetValue(voice, out var v) && Raylib.IsAudioDeviceReady())
            Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Starts voices whose samples are now ready, restarts loops that reached their end and frees one-shot voices that have finished.</summary>
    public void Update()
    {
        if (!Raylib.IsAudioDeviceReady()) return;
        if (_pending.Count > 0) StartReady();
        if (_voices.Count == 0) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else _finished.Add(id);
        }
        foreach (var id in _finished) Release(id, _voices[id]);
    }

    private void StartReady()
    {
        _started.Clear();
        foreach (var (id, p) in _pending)
        {
            if (!p.Clip.IsReady) continue;
            _started.Add(id);
            // Keeps its number: the engine already holds it. A one-shot that waited starts late rather than not at all.
            if (NativeOf(p.Clip) is { } native) Start(id, native, p.Volume, p.Loop);
        }
        foreach (var id in _started) _pending.Remove(id);
    }

    private void Release(int id, Voice v)
    {
        _voices.Remove(id);
        if (v.IsAlias) v.Clip.IdleAliases.Add(v.Sound);
        else v.Clip.SourceBusy = false;
    }

    private unsafe ClipSound? NativeOf(AudioClip clip)
    {
        if (clip.Native is ClipSound known) return known;
        if (_brokenClips.Contains(clip.Name) || clip.FrameCount == 0) return Broken(clip, "it has no samples");
        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            // raylib converts the wave into the device's format while loading, so the clip's own array can be lent.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, // frames per channel, as raylib counts them
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound)) return Broken(clip, "raylib could not load its samples");
        var native = new ClipSound(sound);
        clip.Native = native;
        _loadedClips.Add(clip);
        return native;
    }

    private ClipSound? Broken(AudioClip clip, string reason)
    {
        if (_brokenClips.Add(clip.Name)) Log.Warning($"Sound {clip.Name} cannot play ({reason}); it stays silent.");
        return null;
    }

    public void Dispose()
    {
        if (!_opened) return;
        _opened = false;
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var v in _voices.Values) Raylib.StopSound(v.Sound);
            foreach (var clip in _loadedClips)
            {
                if (clip.Native is not ClipSound native) continue;
                foreach (var alias in native.AllAliases) Raylib.UnloadSoundAlias(alias);
                Raylib.UnloadSound(native.Source);
                clip.Native = null;
            }
            Raylib.CloseAudioDevice();
        }
        _voices.Clear();
        _pending.Clear();
        _loadedClips.Clear();
    }
}
