using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Tests;

/// <summary>
/// A small free-play place for tests: a 30 × 10 background centred at the origin, the camera at (0, 0, −10) with the
/// pan and drag controllers, the touch dispatcher and the sound service. Tests add props, areas and ground.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const string SceneName = "Test Place";
    private readonly List<Action<Scene>> _build = new();
    private readonly List<Action<Scene>> _buildFirst = new();

    public TestWorld()
    {
        Host = new HeadlessHost(PrecinctGame.Options());
        _idle = new Idle(Host);
        PrecinctGame.ResetRunState();
        Engine.Scenes.Register(SceneName, scene =>
        {
            foreach (var step in _buildFirst) step(scene);
            var background = scene.CreateObject("Background");
            background.AddComponent<SpriteRenderer>(r => { r.Sprite = MakeSprite("bg", 30, 10); r.SortingLayerName = SortingLayers.Background; });
            var camera = scene.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>();
            camera.AddComponent<CameraController>();
            Mover = camera.AddComponent<ItemMover>();
            var dispatcher = scene.CreateObject("MainScript");
            dispatcher.AddComponent<MainScript>(m => m.bgTransform = background.Transform);
            var sound = scene.CreateObject(SoundManager.ObjectName);
            var effects = sound.AddComponent<AudioSource>();
            var loop = sound.AddComponent<AudioSource>(s => s.Loop = true);
            Sound = sound.AddComponent<SoundManager>(s => { s.effectSource = effects; s.loopSource = loop; });
            foreach (var step in _build) step(scene);
        });
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public RecordingAudioBackend Audio => Host.Audio!;
    public Scene Scene => Engine.ActiveScene!;
    public ItemMover Mover { get; private set; } = null!;
    public SoundManager Sound { get; private set; } = null!;
    public Camera Camera => Host.Camera;

    /// <summary>Adds scene content built with the place (so it is created and started like scene data).</summary>
    public TestWorld With(Action<Scene> build) { _build.Add(build); return this; }

    /// <summary>Adds content before the standard services, so its components run their steps before theirs.</summary>
    public TestWorld WithFirst(Action<Scene> build) { _buildFirst.Add(build); return this; }

    /// <summary>Loads the place and runs its first frame, so every start step has run.</summary>
    public TestWorld Start()
    {
        Engine.Scenes.LoadScene(SceneName);
        Host.Step();
        return this;
    }

    public static Sprite MakeSprite(string name, float width, float height) =>
        new(name, new Texture(name, (int)(width * 100), (int)(height * 100)), new Vector2(width, height));

    public static AudioClip Clip(string name) => new(name, new float[4410]);

    /// <summary>A draggable prop with a sprite and a box collider of the given world size.</summary>
    public static Interactable Prop(Scene scene, string name, Vector2 position, float size = 1f, int order = 0, Action<Interactable>? configure = null, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = new Vector3(position, 0);
        o.AddComponent<SpriteRenderer>(r => { r.Sprite = MakeSprite(name, size, size); r.SortingOrder = order; });
        o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(size, size));
        return o.AddComponent(configure);
    }

    /// <summary>A floor strip tagged "Ground" whose object stands at height <paramref name="y"/>.</summary>
    public static SceneObject Ground(Scene scene, float y, float width = 30f, float x = 0f, string name = "Floor")
    {
        var o = scene.CreateObject(name);
        o.Tag = Interactable.GroundTag;
        o.Transform.Position = new Vector3(x, y, 0);
        o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(width, 0.4f));
        return o;
    }

    /// <summary>A placement area with a box collider and points at the given local offsets.</summary>
    public static PlacingObjectData Area(Scene scene, string name, Vector2 position, Vector2 size, params Vector2[] points)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = new Vector3(position, 0);
        o.AddComponent<BoxCollider2D>(c => c.Size = size);
        var pts = points.Select((p, i) =>
        {
            var point = scene.CreateObject($"{name} point {i}", o.Transform);
            point.Transform.LocalPosition = new Vector3(p, 0);
            return point.Transform;
        }).ToArray();
        return o.AddComponent<PlacingObjectData>(a => { a.arrayOfPoints = pts; a.isManualMode = true; a.sortingOrderOfPlacingObject = 50; });
    }

    /// <summary>Steps until nothing in the place moves by itself (see <see cref="Idle"/>); false when it did not settle within <paramref name="maxFrames"/>.</summary>
    public bool RunUntilIdle(int maxFrames = Idle.Patience) => _idle.RunUntil(_idle.Now, maxFrames);

    private readonly Idle _idle;

    public void Dispose() => Host.Dispose();
}
