using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Rendering = Precinct.Engine.Rendering;

namespace Precinct.Game.Scenes.Kit;

/// <summary>The pieces every place is built from: its camera and services, scenery, props, shelves and floors.</summary>
internal sealed class SceneKit(Scene scene)
{
    /// <summary>
    /// Props stand on their feet: the pivot sits on the line the art's feet touch, <paramref name="standsAtPx"/> from
    /// the top of a picture <paramref name="heightPx"/> tall, so slots and floors are the lines things stand on.
    /// </summary>
    public static Vector2 StandingPivot(float standsAtPx, float heightPx) => new(0.5f, (heightPx - standsAtPx) / heightPx);

    public Scene Scene { get; } = scene;

    public Sprite? Sprite(string path, Vector2? pivot = null) => Scene.Engine.Assets.LoadSprite(path, pivot);

    /// <summary>The background, the main camera with panning and dragging, the touch dispatcher and the sound service.</summary>
    public (SceneObject background, Camera camera, ItemMover mover, SoundManager sound) Services(string backgroundArt, GameSounds sounds, float cameraX = 0f)
    {
        var background = Scene.CreateObject("Background");
        background.AddComponent<SpriteRenderer>(r => { r.Sprite = Sprite(backgroundArt); r.SortingLayerName = SortingLayers.Background; });

        var cameraObject = Scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(cameraX, 0, -10);
        var camera = cameraObject.AddComponent<Camera>(c => c.OrthographicSize = 5f);
        cameraObject.AddComponent<CameraController>();
        var mover = cameraObject.AddComponent<ItemMover>();

        Scene.CreateObject("MainScript").AddComponent<MainScript>(m => m.bgTransform = background.Transform);

        var soundObject = Scene.CreateObject(SoundManager.ObjectName);
        var effects = soundObject.AddComponent<AudioSource>(s => s.Volume = 0.9f);
        var loop = soundObject.AddComponent<AudioSource>(s => { s.Loop = true; s.Volume = 0.6f; });
        var sound = soundObject.AddComponent<SoundManager>(s =>
        {
            s.effectSource = effects;
            s.loopSource = loop;
            s.buttonClick = sounds.Tap;
            s.arrayOfCheerUps = sounds.Cheers.ToArray();
        });
        return (background, camera, mover, sound);
    }

    /// <summary>The place's calm background tune on its "BGMusic" object.</summary>
    public AudioSource Music(AudioClip tune)
    {
        var o = Scene.CreateObject("BGMusic");
        return o.AddComponent<AudioSource>(s => { s.Clip = tune; s.Loop = true; s.Volume = 0.45f; s.PlayOnEnable = true; });
    }

    public SpriteRenderer Scenery(string name, string art, Vector2 position, int order, Vector2? pivot = null, Transform? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Transform.Position = new Vector3(position, 0);
        return o.AddComponent<SpriteRenderer>(r => { r.Sprite = Sprite(art, pivot); r.SortingOrder = order; });
    }

    /// <summary>
    /// A floor the props rest on: its object stands at the back edge <paramref name="y"/>, its collider covers the
    /// floor's depth down to <paramref name="frontY"/>, so a prop put down anywhere on the floor stays where it is.
    /// </summary>
    public SceneObject Floor(string name, float y, float frontY, float width, float x = 0f)
    {
        var o = Scene.CreateObject(name);
        o.Tag = Interactable.GroundTag;
        o.Transform.Position = new Vector3(x, y, 0);
        var depth = y - frontY;
        o.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(width, depth); c.Offset = new Vector2(0, -depth / 2f); });
        return o;
    }

    /// <summary>
    /// A surface with slots: the area covers the space above the surface, its points sit on it. Placed props draw one
    /// order above <paramref name="reference"/>.
    /// </summary>
    public PlacingObjectData Surface(string name, Vector2 surfaceCentre, float width, float height, float[] slotXs, SpriteRenderer reference, AudioClip[] placedSounds, Transform? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Transform.Position = new Vector3(surfaceCentre, 0);
        o.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(width, height); c.Offset = new Vector2(0, height / 2f); });
        var points = slotXs.Select((x, i) =>
        {
            var p = Scene.CreateObject($"{name} Slot {i + 1}", o.Transform);
            p.Transform.LocalPosition = new Vector3(x, 0, 0);
            return p.Transform;
        }).ToArray();
        return o.AddComponent<PlacingObjectData>(a =>
        {
            a.arrayOfPoints = points;
            a.objectForReference_SP = reference;
            a.arrayOfObjectPlacedSounds = placedSounds;
        });
    }

    /// <summary>A draggable prop standing at <paramref name="position"/>, or on a slot when <paramref name="slot"/> is given.</summary>
    public Interactable Prop(string name, string art, float standsAtPx, Vector2 position, int order, Collider2D[] areas, AudioClip? tap, Transform? slot = null, float scale = 1f)
    {
        var o = Scene.CreateObject(name, slot);
        o.Transform.Position = slot?.Position ?? new Vector3(position, 0);
        o.Transform.LocalScale = new Vector3(scale);
        var designHeight = Sprite(art)?.Size.Y * Rendering.Sprite.PixelsPerUnit ?? 100f;
        var pivot = StandingPivot(standsAtPx, designHeight);
        var renderer = o.AddComponent<SpriteRenderer>(r => { r.Sprite = Sprite(art, pivot); r.SortingOrder = order; });
        var size = renderer.Sprite?.Size ?? Vector2.One; // unscaled: the collider scales with the prop
        // The hit box covers the prop above its feet, leaving out the shadow, so a tap beside a prop does not grab it.
        var above = size.Y * (1f - pivot.Y);
        o.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(size.X * 0.92f, above * 0.96f);
            c.Offset = new Vector2(0, above * 0.5f);
        });
        return Carried(o.AddComponent<Interactable>(i =>
        {
            i.arrayOfAreasToCollideWith = areas;
            i.tappingSound = tap;
        }));
    }

    private readonly List<SceneObject> _carried = new(), _tapped = new();

    /// <summary>What this kit built that a child can carry, in the order it was made.</summary>
    public IReadOnlyList<SceneObject> CarriedObjects => _carried;

    /// <summary>What this kit built that answers a tap in free play, in the order it was made.</summary>
    public IReadOnlyList<SceneObject> TappedObjects => _tapped;

    /// <summary>Counts <paramref name="item"/> among what a child can carry here.</summary>
    public T Carried<T>(T item) where T : Interactable
    {
        _carried.Add(item.SceneObject);
        return item;
    }

    /// <summary>Counts <paramref name="o"/> among what answers a tap in free play here.</summary>
    public T Tapped<T>(T o) where T : Component
    {
        if (!_tapped.Contains(o.SceneObject)) _tapped.Add(o.SceneObject);
        return o;
    }
}
