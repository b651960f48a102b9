using Precinct.Engine.Ads;
using Precinct.Engine.Audio;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Input;
using Precinct.Engine.Physics;
using Precinct.Engine.Platform;
using Precinct.Engine.Rendering;
using Precinct.Engine.Routines;
using Precinct.Engine.Storage;
using Precinct.Engine.Tweening;
using Precinct.Engine.UI;

namespace Precinct.Engine.Core;

/// <summary>Everything a host hands the engine: where files live and how assets and sound reach the platform.</summary>
public sealed record EngineOptions
{
    /// <summary>The folder for saves, settings and logs; null: the user's data folder named <see cref="DataFolderName"/>.</summary>
    public string? DataFolder { get; init; }
    public IAssetLoader Assets { get; init; } = new HeadlessAssetLoader(AssetPaths.DefaultRoot);
    public IAudioBackend Audio { get; init; } = new RecordingAudioBackend();
    public IRenderDevice RenderDevice { get; init; } = new RecordingRenderDevice();
    public IPlatformServices Platform { get; init; } = new ScriptedPlatform();
    /// <summary>How pictures become files and back (photos kept with a place); null: pictures are never written to disk.</summary>
    public IPictureCodec? PictureCodec { get; init; }
    public int ScreenWidth { get; init; } = 1920;
    public int ScreenHeight { get; init; } = 1080;
    /// <summary>Seed of the game's random choices; tests fix it, the window host takes the clock.</summary>
    public int RandomSeed { get; init; } = 1;

    // ---- what the game tells the engine about itself; the defaults know no game ----

    /// <summary>Sorting layer names, back to front.</summary>
    public IReadOnlyList<string> SortingLayers { get; init; } = [SortingLayerList.DefaultName];

    /// <summary>Object layer names by layer index (0..31).</summary>
    public IReadOnlyDictionary<int, string> ObjectLayers { get; init; } = ObjectLayerList.BuiltIn;

    /// <summary>The name of the game's folder inside the user's data folder.</summary>
    public string DataFolderName { get; init; } = Storage.DataFolder.DefaultName;

    /// <summary>The keys a window host answers itself (not passed to the game as its own): none unless given.</summary>
    public Key? FullscreenKey { get; init; }
    public Key? MuteKey { get; init; }
}

/// <summary>
/// The engine: one instance drives one game. <see cref="Step"/> runs one frame in this fixed order:
/// <list type="number">
/// <item>time advances by the frame time (scaled by <see cref="TimeScale"/>);</item>
/// <item>input: the first touch's phase and the mouse buttons are updated from what the host fed;</item>
/// <item>start step: components added since the last frame join the walk; new ones run their start step;</item>
/// <item>the pointer route: the interface first, then press, drag and release notifications to colliders
/// (<see cref="PointerRouter"/>); the game polls <see cref="Input"/> in its own per-frame steps;</item>
/// <item>trigger enter and exit notifications for colliders that started or stopped overlapping;</item>
/// <item>per-frame steps of every enabled component, in registration order;</item>
/// <item>timed routines resume;</item>
/// <item>tweens advance and fire their completions;</item>
/// <item>flush point: destroyed objects and components are removed;</item>
/// <item>a requested scene load is applied.</item>
/// </list>
/// The host then draws with <see cref="Graphics.DrawFrame"/>: every camera by depth (<see cref="Renderer"/>s sorted by
/// layer, order and creation), then the interface and GUI pass.
/// </summary>
public sealed class GameEngine
{
    private readonly List<object> _pendingDestroy = new();
    private long _changes;

    public GameEngine(EngineOptions options)
    {
        Options = options;
        SortingLayers = new SortingLayerList(options.SortingLayers);
        ObjectLayers = new ObjectLayerList(options.ObjectLayers);
        DataFolder = options.DataFolder ?? Storage.DataFolder.Resolve(null, options.DataFolderName);
        Directory.CreateDirectory(DataFolder);
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Assets = options.Assets;
        Audio = new AudioSystem(options.Audio);
        Platform = options.Platform;
        Input = new InputSystem();
        Scenes = new SceneManager(this);
        Tweens = new TweenManager(() => Time);
        Routines = new RoutineScheduler(() => Time);
        Physics = new Physics2D(this);
        UI = new UISystem(this);
        Pointer = new PointerRouter(this);
        Graphics = new Graphics(this, options.RenderDevice);
        Store = new KeyValueStore(Path.Combine(DataFolder, "settings.kv"));
        Random = new Random(options.RandomSeed);
        Ads = new AdNetworks(this);
    }

    public EngineOptions Options { get; }
    public string DataFolder { get; }
    public SortingLayerList SortingLayers { get; }
    public ObjectLayerList ObjectLayers { get; }
    public Screen Screen { get; }
    public IAssetLoader Assets { get; }
    public AudioSystem Audio { get; }
    public IPlatformServices Platform { get; }
    public InputSystem Input { get; }
    public SceneManager Scenes { get; }
    public TweenManager Tweens { get; }
    public RoutineScheduler Routines { get; }
    public Physics2D Physics { get; }
    public UISystem UI { get; }
    public PointerRouter Pointer { get; }
    public Graphics Graphics { get; }
    public KeyValueStore Store { get; }
    public Random Random { get; }

    /// <summary>The simulated ad networks; tests script them through their settings.</summary>
    public AdNetworks Ads { get; }

    public GameTime Time { get; private set; } = GameTime.Zero;

    /// <summary>0 pauses scaled time (tweens and scaled waits stop); real-time waits go on.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Set by the host when the platform asks to quit.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    internal bool InFrame { get; private set; }

    /// <summary>
    /// One counter for every change of any scene's hierarchy or components, and of which scenes are open. It only
    /// grows, so caches keyed on it (the interface's element order) can never mistake a rebuilt scene for the old one.
    /// </summary>
    internal long Changes => _changes;
    internal long NextChange() => ++_changes;

    public Scene? ActiveScene => Scenes.ActiveScene;

    /// <summary>The main camera: the first enabled camera in the live scenes tagged "MainCamera", else the first one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var scene in Scenes.LiveSceneArray)
            {
                var cameras = scene.Components<Camera>();
                for (var i = 0; i < cameras.Count; i++)
                {
                    var cam = cameras[i];
                    if (!cam.IsActiveAndEnabled) continue;
                    if (cam.Tag == Camera.MainCameraTag) return cam;
                    first ??= cam;
                }
            }
            return first;
        }
    }

    public void Step(float realDeltaSeconds)
    {
        InFrame = true;
        try
        {
            Time = Time.Advance(realDeltaSeconds, TimeScale);
            Input.BeginFrame();
            foreach (var scene in Scenes.LiveSceneArray) scene.RunStartStep();
            Pointer.Route();
            Physics.StepTriggers();
            foreach (var scene in Scenes.LiveSceneArray) scene.RunUpdateStep();
            Routines.Step(Time);
            Tweens.Step(Time);
            FlushDestroys();
            Scenes.ApplyPending();
            Audio.Step(Time);
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Marks an object (and its descendants) for removal at this frame's flush point.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.PendingDestroy) return;
        o.PendingDestroy = true;
        _pendingDestroy.Add(o);
        if (!InFrame) FlushDestroys();
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        _pendingDestroy.Add(c);
        if (!InFrame) FlushDestroys();
    }

    /// <summary>Copies a template or a live object, its descendants and components, into the active scene.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(original);
        var scene = parent?.SceneObject.Scene ?? ActiveScene ?? Scenes.Persistent;
        scene.Add(copy, parent);
        return copy;
    }

    private void FlushDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var item in batch)
            {
                switch (item)
                {
                    case SceneObject o when !o.IsDestroyed:
                        if (o.Scene != null) o.Scene.DestroyNow(o);
                        else o.IsDestroyed = true;
                        break;
                    case Component c when !c.IsDestroyed:
                        if (c.SceneObject.Scene != null) c.SceneObject.Scene.DestroyNow(c);
                        else c.IsDestroyed = true;
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Raised once when the game is closing, before any scene unloads: the open place and its objects are all still
    /// there to be saved.
    /// </summary>
    public event Action? ApplicationQuitting;

    public bool IsQuitting { get; private set; }

    /// <summary>
    /// Unloads every scene so components are disabled and destroyed (and drop their subscriptions), frees the pictures
    /// left and waits (bounded) for the settings' pending write, after raising
    /// <see cref="ApplicationQuitting"/> the first time it is called.
    /// </summary>
    public void Shutdown()
    {
        if (!IsQuitting)
        {
            IsQuitting = true;
            // One failing handler must not keep the others from saving.
            foreach (var handler in ApplicationQuitting?.GetInvocationList() ?? [])
            {
                try { ((Action)handler)(); }
                catch (Exception e) { Log.Exception(e, "a quitting handler"); }
            }
        }
        Scenes.UnloadAll();
        Graphics.FreeAll();
        // Settings are written in the background; an engine that has shut down has them on disk (or has said why not).
        Store.Flush();
    }
}
