using Precinct.Engine.Audio;
using Precinct.Engine.Audio.Synthesis;
using Precinct.Game.Scenes;
using Precinct.Game.Sounds;

namespace Precinct.Game.Core;

/// <summary>
/// Every sound the game makes, by name: each is synthesised on first use from a recipe kept with what it belongs to
/// (no sound files to ship or load), then levelled here and shared. Effects peak at -3 dBFS and
/// the background tunes at -9 dBFS so music never covers the answer to a child's tap. Sustained effects (siren, engine,
/// buzz) are held to a loudness ceiling as well, because at the same peak a steady tone sounds far louder than a tap.
/// Everything is kept round and mellow: soft attacks, nothing bright, no alarming pitches. The same build always gives
/// the same samples.
/// </summary>
public sealed class GameSounds
{
    private const double EffectHeadroom = 3;
    private const double MusicHeadroom = 9;
    private const double EffectLoudnessCeiling = -12; // dBFS RMS over the whole clip

    private readonly Dictionary<string, Lazy<AudioClip>> _clips = new();
    private readonly HashSet<string> _loops = new();
    private readonly HashSet<string> _music = new();

    // The recipes are this code: a build of either assembly that differs in any way names different samples.
    private static readonly string Recipes =
        $"{typeof(GameSounds).Assembly.ManifestModule.ModuleVersionId}/{typeof(Synth).Assembly.ManifestModule.ModuleVersionId}";

    /// <summary>Where clips made in earlier runs are kept; set it before the first clip is asked for.</summary>
    public ISampleCache? Cache { get; set; }

    public GameSounds()
    {
        // Shared themes live under sounds/, each place's own sounds in its folder under scenes/.
        InterfaceSounds.AddTo(this);
        PropSounds.AddTo(this);
        RewardSounds.AddTo(this);
        TaskSounds.AddTo(this);
        Tunes.AddTo(this);
        MenuSounds.AddTo(this);
        GarageSounds.AddTo(this);
        DressUpSounds.AddTo(this);
    }

    /// <summary>A soft click for buttons.</summary>
    public AudioClip Tap => Get("tap");
    /// <summary>A prop is picked up.</summary>
    public AudioClip Pop => Get("pop");
    /// <summary>A prop is set on a shelf, desk or hook.</summary>
    public AudioClip Clunk => Get("clunk");
    /// <summary>A prop is placed where it belongs.</summary>
    public AudioClip Chime => Get("chime");
    /// <summary>A prop lands on the floor.</summary>
    public AudioClip Thud => Get("thud");
    /// <summary>A prop flies back to where it came from.</summary>
    public AudioClip Whoosh => Get("whoosh");
    public AudioClip Squeak => Get("squeak");
    /// <summary>A task is done: glitter.</summary>
    public AudioClip Sparkle => Get("sparkle");
    public AudioClip Cheer1 => Get("cheer-1");
    public AudioClip Cheer2 => Get("cheer-2");
    public AudioClip Cheer3 => Get("cheer-3");
    /// <summary>The end of a place.</summary>
    public AudioClip Fanfare => Get("fanfare");
    /// <summary>One stroke of the tyre pump.</summary>
    public AudioClip Pump => Get("pump");
    public AudioClip Spray => Get("spray");
    public AudioClip SolderBuzz => Get("solder-buzz");
    /// <summary>The starter cranking until the engine catches, ending at the idle that <see cref="EngineLoop"/> holds.</summary>
    public AudioClip EngineStart => Get("engine-start");
    /// <summary>Engine idle; loops.</summary>
    public AudioClip EngineLoop => Get("engine-loop");
    /// <summary>A gentle two-tone siren; loops.</summary>
    public AudioClip Siren => Get("siren");
    public AudioClip ShutterRoll => Get("shutter-roll");
    public AudioClip DoorOpen => Get("door-open");
    public AudioClip DoorClose => Get("door-close");
    public AudioClip LockerCreak => Get("locker-creak");
    public AudioClip LampClick => Get("lamp-click");
    /// <summary>The photo camera's shutter: a soft double click with a little whirr of film between.</summary>
    public AudioClip CameraShutter => Get("camera-shutter");
    /// <summary>A little tune from the radio prop; loops.</summary>
    public AudioClip RadioTune => Get("radio-tune");
    /// <summary>A metal locker door swinging shut: a short rush of air and a soft latch.</summary>
    public AudioClip LockerShut => Get("locker-shut");
    /// <summary>A prop drops from the wall: a falling whistle and the bump of its landing half a second later.</summary>
    public AudioClip Fall => Get("fall");
    /// <summary>A prop tapped where it lies gives a little rubbery wobble.</summary>
    public AudioClip Wiggle => Get("wiggle");
    /// <summary>A tool chest's drawer sliding out with spanners clinking in it.</summary>
    public AudioClip DrawerRattle => Get("drawer-rattle");
    /// <summary>A springy boing for a prop that hops.</summary>
    public AudioClip ConeBoing => Get("cone-boing");
    /// <summary>A spray can held down; loops.</summary>
    public AudioClip SprayHiss => Get("spray-hiss");
    /// <summary>The car lift's hydraulic motor; loops while the lift moves.</summary>
    public AudioClip LiftHum => Get("lift-hum");
    /// <summary>A mop swishing over a wet floor; loops while it rubs a puddle.</summary>
    public AudioClip MopScrub => Get("mop-scrub");
    /// <summary>The compressor pushing air into a tyre, two strokes a second; loops while a tyre fills.</summary>
    public AudioClip PumpHiss => Get("pump-hiss");
    /// <summary>Something dropped into the trash can: a soft rattle and a bump.</summary>
    public AudioClip TrashDrop => Get("trash-drop");
    /// <summary>Cheerful menu tune; loops.</summary>
    public AudioClip MenuMusic => Get("menu-music");
    /// <summary>Calmer tune under play; loops.</summary>
    public AudioClip GameMusic => Get("game-music");

    /// <summary>A character pops in: a soft cloud bursting.</summary>
    public AudioClip Puff => Get("puff");
    /// <summary>Cloth flaps as a garment is put on or flies home.</summary>
    public AudioClip Swish => Get("swish");
    /// <summary>A call button rings for its character.</summary>
    public AudioClip CallBell => Get("call-bell");
    /// <summary>A torn piece plopping into the changing room's bucket.</summary>
    public AudioClip Splash => Get("splash");
    /// <summary>The bucket's hollow knock as a piece settles in it.</summary>
    public AudioClip BucketKnock => Get("bucket-knock");
    /// <summary>The changing room's light, bouncy tune; loops.</summary>
    public AudioClip DressUpMusic => Get("dress-up-music");

    /// <summary>The cheers, to pick one from at random so a child doesn't hear the same one every time.</summary>
    public IReadOnlyList<AudioClip> Cheers => [Cheer1, Cheer2, Cheer3];

    /// <summary>Every clip (building any not built yet), in a fixed order.</summary>
    public IReadOnlyList<AudioClip> All => _clips.Values.Select(c => c.Value).ToList();

    /// <summary>The clips made to be played with looping on; they join without a click.</summary>
    public IReadOnlyList<AudioClip> Loops => _clips.Where(c => _loops.Contains(c.Key)).Select(c => c.Value.Value).ToList();

    public bool IsLoop(AudioClip clip) => _loops.Contains(clip.Name);

    private AudioClip Get(string name) => _clips[name].Value;

    /// <summary>
    /// Makes every effect now, in parallel, and the tunes too when <paramref name="music"/> (otherwise a tune is made
    /// when it is first played).
    /// </summary>
    public void Prepare(bool music)
    {
        var names = _clips.Keys.Where(n => music || !_music.Contains(n)).ToList();
        Parallel.ForEach(names, name => _ = _clips[name].Value.Samples);
    }

    private float[] Made(string name, Func<float[]> make)
    {
        if (Cache?.Load(name, Recipes) is { } cached) return cached;
        var samples = make();
        Cache?.Save(name, Recipes, samples);
        return samples;
    }

    /// <summary>Adds a sound effect; a loop is left as made, a one-shot gets silent edges.</summary>
    internal void Effect(string name, Func<float[]> build, bool loop = false)
    {
        _clips[name] = new Lazy<AudioClip>(() => Synth.ToClip(name, Made(name, () =>
        {
            var samples = build();
            if (!loop)
            {
                // Whatever the build left at the edges, the clip must start and stop in silence.
                Levels.FadeIn(samples, 0.002);
                Levels.FadeOut(samples, 0.008);
            }
            Levels.Normalise(samples, EffectHeadroom);
            var ceiling = Levels.DecibelsToGain(EffectLoudnessCeiling);
            var rms = Levels.Rms(samples);
            if (rms > ceiling) Levels.Scale(samples, ceiling / rms);
            return samples;
        })));
        if (loop) _loops.Add(name);
    }

    /// <summary>Adds a background tune (it always loops).</summary>
    internal void Music(string name, Func<float[]> build)
    {
        // A tune takes a third of a second to make: its clip exists at once and its samples come when first needed.
        _clips[name] = new Lazy<AudioClip>(() => new AudioClip(name, () => Made(name, () =>
        {
            var samples = build();
            Levels.Normalise(samples, MusicHeadroom);
            return samples;
        }), Synth.SampleRate));
        _loops.Add(name);
        _music.Add(name);
    }
}
