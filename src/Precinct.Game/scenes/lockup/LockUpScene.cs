using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.LockUp;

/// <summary>
/// "4. Lock Up Scene": a lock-up 34 units wide. From the left: the passage door to the security room, three cells in
/// a row (the first with a broken hinged door, the second with a two-leaf sliding door, the third standing open), the
/// kitchen hatch that hands out food trays between two light switches, the guard's desk, and a wall of lockers with
/// uniforms inside. Benches stand on the floor in front.
/// </summary>
public static class LockUpScene
{
    public const string Name = "4. Lock Up Scene";

    public const float Width = 34f;
    /// <summary>The floor's back edge (the wall's skirting) and its front, the bottom of the picture.</summary>
    public const float FloorBackY = -2.04f;
    public const float FloorFrontY = -5f;
    /// <summary>The guard's chair stands in front of the desk's drawers.</summary>
    public const float ChairFeetY = -3.6f;

    private static readonly Lazy<LockUpSounds> SharedSounds = new(() => new LockUpSounds());

    /// <summary>The lock-up's own sounds, made on first use and shared for the run.</summary>
    public static LockUpSounds Sounds => SharedSounds.Value;

    /// <summary>A point of the background painting (pixels from its top-left) in world units.</summary>
    public static Vector2 At(float px, float py) => new(px / 100f - Width / 2f, 5f - py / 100f);

    /// <summary>A picture's centre when it stands with its feet (<paramref name="standsAtPx"/> from its top) on <paramref name="feetY"/>.</summary>
    internal static float CentreY(float feetY, float heightPx, float standsAtPx) => feetY + (standsAtPx - heightPx / 2f) / 100f;

    // Orders at the back of the room: the cells' insides, their bunks, their doors, the wall furniture.
    internal const int BunkOrder = 1100, CellDoorOrder = 1200, WallOrder = 1150;

    public static void Build(Scene scene, GameSounds sounds)
    {
        var own = Sounds;
        var kit = new SceneKit(scene);
        var (background, camera, mover, _) = kit.Services("lockup/background.svg", sounds);
        kit.Music(own.Music);
        mover.TopYLimit = FloorBackY;
        mover.BottomYLimit = -4.6f;
        mover.minScaling = 0.88f;
        mover.maxScaling = 1.04f;
        mover.wiggleSound = sounds.Wiggle;
        var halfHeight = (background.GetComponent<SpriteRenderer>()!.Sprite?.Size.Y ?? 10f) / 2f;
        int WorldOrder(float y) => Interactable.WorldSortingOrder(y, halfHeight);
        AudioClip[] placed = [sounds.Clunk];

        kit.Floor("Floor", FloorBackY, FloorFrontY, Width);

        // ---- furniture ----
        var bunks = new[] { 530f, 1200f, 1870f }.Select((px, i) =>
            kit.Scenery($"Bunk {i + 1}", "lockup/bunk.svg", At(px, 612), BunkOrder)).ToArray();
        var desk = kit.Scenery("Guard Desk", "lockup/guard-desk.svg", At(2620, 675), WorldOrder(At(2620, 800).Y));
        var deskTop = kit.Surface("Guard Desk Top", At(2620, 675 - 135 + 30), 4.2f, 1.2f, [-1.5f, 0f, 1.5f], desk, placed);
        var benches = new[] { 865f, 3120f }.Select((px, i) =>
            kit.Scenery($"Bench {i + 1}", "lockup/bench.svg", At(px, 860), WorldOrder(At(px, 925).Y))).ToArray();
        var chair = kit.Scenery("Guard Chair", "lockup/guard-chair.svg", new Vector2(At(2760, 0).X, CentreY(ChairFeetY, 210, 200)), WorldOrder(ChairFeetY));
        var table = kit.Scenery(LockUpTasks.TableName, "lockup/table.svg", LockUpTasks.TableCentre, WorldOrder(LockUpTasks.TableFeetY));

        // ---- seats: the bunks and the benches ----
        var sit = new AnimationClip(CharacterKit.Sit, 3.2f, loop: true);
        PlacingObjectData Seat(string name, SpriteRenderer furniture, float seatTopPx, float heightPx, float[] xs)
        {
            var top = furniture.Transform.Position.Y + (heightPx / 2f - seatTopPx) / 100f;
            var o = scene.CreateObject(name, furniture.Transform);
            o.Transform.Position = new Vector3(furniture.Transform.Position.X, top - 0.1f, 0);
            var width = Math.Min(3.4f, (furniture.Sprite?.Size.X ?? 3.4f) * 0.9f);
            o.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(width, 1.8f); c.Offset = new Vector2(0, 0.9f); });
            var points = xs.Select((x, k) =>
            {
                var p = scene.CreateObject($"{name} {k + 1}", o.Transform);
                p.Transform.LocalPosition = new Vector3(x, 0, 0);
                return p.Transform;
            }).ToArray();
            return o.AddComponent<PlacingObjectData>(a =>
            {
                a.arrayOfPoints = points;
                a.objectForReference_SP = furniture;
                a.clipToPlay = sit;
                a.arrayOfObjectPlacedSounds = [own.BunkSqueak];
            });
        }
        var bunkSeats = bunks.Select((b, i) => Seat($"Bunk {i + 1} Seat", b, 52, 180, [-0.9f, 0.9f])).ToArray();
        var benchSeats = benches.Select((b, i) => Seat($"Bench {i + 1} Seat", b, 30, 150, [-1.0f, 1.0f]))
            .Append(Seat("Guard Chair Seat", chair, 100, 210, [0f])).ToArray();

        // ---- free play ----
        var areas = new[] { (Collider2D)deskTop.GetComponent<BoxCollider2D>()! };
        var cells = LockUpFreePlay.Cells(kit, sounds, own, bunkSeats);
        LockUpFreePlay.Lockers(kit, sounds);
        var hatch = LockUpFreePlay.FoodHatch(kit, sounds, own, areas, WorldOrder);
        var switches = LockUpFreePlay.LightSwitches(kit, sounds);
        Interactable OnDesk(string name, string art, float standsAt, int slot)
        {
            var point = deskTop.arrayOfPoints[slot];
            var prop = kit.Prop(name, art, standsAt, default, desk.SortingOrder + 1, areas, sounds.Pop, point, mover.ScaleAtHeight(point.Position.Y));
            prop.landingSound = sounds.Thud;
            prop.fallingSound = sounds.Fall;
            prop.returnSound = sounds.Whoosh;
            return prop;
        }
        OnDesk("Flashlight", "props/flashlight.svg", 66, 0);
        OnDesk("Police Cap", "props/police-cap.svg", 90, 2);

        Collider2D[] seats = [.. bunkSeats.Concat(benchSeats).Select(s => (Collider2D)s.GetComponent<BoxCollider2D>()!)];
        var characters = new List<SceneObject>();
        var bar = CharacterBar.Build(scene, CharacterKit.Cast, seats, characters);
        // What lies behind cell 2's leaves is the door's to free, and the lockers answer on their faces, so free
        // play hands the tasks only the hatch and the switches to quiet.
        var cast = new PlaceCast(kit.CarriedObjects.ToList(), characters, [hatch, .. switches]);

        var activity = LockUpTasks.Build(new LockUpRoom(kit, cast, camera.SceneObject, mover, halfHeight, bunks[2], table, cells), sounds, own);
        // Everything the tasks own is theirs; the saver tracks the rest.
        PlaceMemory.Add(scene, [deskTop, .. bunkSeats, .. benchSeats]);
        LockUpFlow.Add(scene, sounds, activity, bar.Button());
    }

    /// <summary>The smoke run's drag: the flashlight from the guard's desk down onto the floor in front of it.</summary>
    public static (Vector2 From, Vector2 To)? SmokeDrag(GameEngine engine)
    {
        var flashlight = engine.ActiveScene?.FindObject("Flashlight")?.GetComponent<BoxCollider2D>();
        if (flashlight == null) return null;
        var grab = flashlight.Bounds.Center;
        return (new Vector2(grab.X, grab.Y), new Vector2(grab.X - 2.5f, -3.3f));
    }
}
