using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Security;

/// <summary>
/// "5. Security Room Scene": a bright control room 34 units wide. From the left: a filing cabinet under the cork
/// board, the window with its dirty pane, the desk with its computer and lamp under two shelves, the wall of six
/// camera monitors over the console (the middle lower one broken, a small fire under it), the siren light, the coffee
/// machine, the cupboard, the closet and the passage door to the changing room.
/// </summary>
public static class SecurityRoomScene
{
    public const string Name = "5. Security Room Scene";

    public const float Width = 34f;
    /// <summary>The floor's back edge (the skirting) and its front, the bottom of the picture.</summary>
    public const float FloorBackY = -2.14f;
    public const float FloorFrontY = -5f;

    // Orders at the back of the room: the wall's furniture, what stands on it, the doors over what is inside.
    internal const int WallOrder = 1100, OnWallOrder = 1150, StorageOrder = 1200, StorageDoorOrder = 1260;

    private static readonly Lazy<SecuritySounds> SharedSounds = new(() => new SecuritySounds());

    /// <summary>The room's own sounds, made on first use and shared for the run.</summary>
    public static SecuritySounds Sounds => SharedSounds.Value;

    /// <summary>A point of the background painting (pixels from its top-left) in world units.</summary>
    public static Vector2 At(float px, float py) => new(px / 100f - Width / 2f, 5f - py / 100f);

    /// <summary>The centre of a picture <paramref name="heightPx"/> tall whose feet (<paramref name="standsAtPx"/> from its top) are on painting row <paramref name="feetPy"/>.</summary>
    internal static Vector2 Standing(float px, float feetPy, float heightPx, float standsAtPx) => At(px, feetPy - standsAtPx + heightPx / 2f);

    public static void Build(Scene scene, GameSounds sounds)
    {
        var own = Sounds;
        var kit = new SceneKit(scene);
        var (background, camera, mover, _) = kit.Services("security/background.svg", sounds);
        kit.Music(own.Music);
        mover.TopYLimit = FloorBackY;
        mover.BottomYLimit = -4.6f;
        mover.minScaling = 0.88f;
        mover.maxScaling = 1.04f;
        mover.wiggleSound = sounds.Wiggle;
        var halfHeight = (background.GetComponent<SpriteRenderer>()!.Sprite?.Size.Y ?? 10f) / 2f;
        int WorldOrder(float y) => Interactable.WorldSortingOrder(y, halfHeight);

        kit.Floor("Floor", FloorBackY, FloorFrontY, Width);

        // ---- furniture ----
        var furniture = SecurityFurniture.Build(kit, sounds, own, WorldOrder);

        // ---- free play ----
        var monitors = MonitorWall.Build(kit, sounds.LampClick);
        SecurityFreePlay.Build(kit, sounds, own, furniture, WorldOrder);

        var characters = new List<SceneObject>();
        var bar = CharacterBar.Build(scene, CharacterKit.Cast, [.. furniture.Seats.Select(s => (Collider2D)s.GetComponent<BoxCollider2D>()!)], characters);
        var cast = new PlaceCast(kit.CarriedObjects.ToList(), characters, kit.TappedObjects.ToList());

        var activity = SecurityTasks.Build(new SecurityRoom(kit, cast, camera.SceneObject, mover, halfHeight, furniture, monitors), sounds, own);
        // Everything the tasks own is theirs; the saver tracks the rest. The window opens only once its pane is
        // clean, which each visit's cleaning does again, so its look is not remembered.
        var saver = PlaceMemory.Add(scene, [.. furniture.Surfaces, .. furniture.Seats]);
        saver.arrayOfStateChangerObjects = [.. saver.arrayOfStateChangerObjects.Where(s => s.SceneObject.Name != SecurityFreePlay.WindowName)];
        SecurityFlow.Add(scene, sounds, activity, bar.Button());
    }

    /// <summary>The smoke run's drag here: the extinguisher carried onto the fire, both in view as the room opens.</summary>
    public static (Vector2 From, Vector2 To)? SmokeDrag(GameEngine engine)
    {
        var scene = engine.ActiveScene;
        if (scene?.FindObject(Activities.FireTask.ExtinguisherName)?.GetComponent<Collider2D>() is not { } tool) return null;
        if (scene.FindObject(SecurityTasks.FireName)?.GetComponent<Collider2D>() is not { Enabled: true } fire) return null;
        return (new Vector2(tool.Bounds.Center.X, tool.Bounds.Center.Y), new Vector2(fire.Bounds.Center.X, fire.Bounds.Center.Y));
    }

    /// <summary>A looping "tick" of pictures: the fire's flicker, a siren's glow.</summary>
    internal static AnimationClip Flicker(string name, float step, string path, params Sprite?[] frames)
    {
        var clip = new AnimationClip(name, step * frames.Length, loop: true);
        var keys = new List<SpriteKey>();
        for (var i = 0; i < frames.Length; i++)
            if (frames[i] is { } s) keys.Add(new SpriteKey(i * step, s));
        clip.Sprites(path, [.. keys]);
        return clip;
    }

    internal static AudioClip[] Placed(GameSounds sounds) => [sounds.Clunk];
}
