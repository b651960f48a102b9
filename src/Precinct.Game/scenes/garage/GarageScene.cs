using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Garage;

/// <summary>
/// "3. Police Car Garage": a garage 34 units wide. The police car stands on its lift in the middle, the tool locker,
/// workbench and a shelf are on the left, the compressor, trash can and a second shelf on the right, and the roll-up
/// shutter opens to the street at the far right.
/// </summary>
public static class GarageScene
{
    public const string Name = SceneNumbers.Garage;

    // Heights in world units (the camera shows y from −5 to 5).
    public const float FloorBackY = -2.45f;
    /// <summary>The floor reaches the bottom of the background, as far down as a prop can be put.</summary>
    public const float FloorFrontY = -5f;
    public const float BenchTopY = 0.85f;
    /// <summary>Low enough that the tallest shelf prop stays clear of the ceiling beam's braces (y 3.82).</summary>
    public const float LeftShelfY = 2.35f;
    public const float RightShelfY = 2.4f;

    public static readonly Vector2 BenchCentre = new(-9.3f, -0.55f);
    public static readonly Vector2 LeftShelfCentre = new(-9.3f, 2.05f);
    public static readonly Vector2 RightShelfCentre = new(7.6f, 2.1f);

    public static void Build(Scene scene, GameSounds sounds)
    {
        var kit = new SceneKit(scene);
        var (background, camera, mover, _) = kit.Services("garage/background.svg", sounds);
        kit.Music(sounds.GameMusic);
        var tap = sounds.Pop;
        AudioClip[] placed = [sounds.Clunk];
        // Gentle depth: props at the back of the floor are a little smaller than those at the front.
        mover.TopYLimit = 0f;
        mover.BottomYLimit = -4.5f;
        mover.minScaling = 0.85f;
        mover.maxScaling = 1.05f;
        mover.wiggleSound = sounds.Wiggle;
        var halfHeight = (background.GetComponent<SpriteRenderer>()!.Sprite?.Size.Y ?? 10f) / 2f;

        // Scenery stands at the back edge of the floor, behind everything that is put down on the floor.
        var shutter = kit.Scenery("Shutter", "garage/shutter.svg", new Vector2(13.25f, 0.3f), 1100);
        var bench = kit.Scenery("Workbench", "garage/workbench.svg", BenchCentre, 1300);
        var leftShelf = kit.Scenery("Left Shelf", "garage/shelf.svg", LeftShelfCentre, 1400);
        var rightShelf = kit.Scenery("Right Shelf", "garage/shelf.svg", RightShelfCentre, 1400);
        var lift = kit.Scenery("Lift", "garage/lift.svg", new Vector2(0.3f, FloorBackY + 0.85f), 1500);
        kit.Scenery("Compressor", "garage/compressor.svg", new Vector2(5.6f, FloorBackY + 1.15f), 1300);
        var trash = kit.Scenery("Trash Can", "garage/trash-can.svg", new Vector2(8.6f, FloorBackY + 1.1f), 1300);
        var lamp = kit.Scenery("Lamp", "garage/lamp.svg", new Vector2(-4.6f, 2.72f), 1700); // hangs from the beam

        kit.Floor("Floor", FloorBackY, FloorFrontY, 34f);
        // The vice takes the bench's left end, so the slots start right of it.
        var benchTop = kit.Surface(WorkbenchTop, new Vector2(BenchCentre.X + 1f, BenchTopY), 5.6f, 1.05f, [-1.9f, 0f, 1.9f], bench, placed);
        var leftTop = kit.Surface(LeftShelfTop, new Vector2(LeftShelfCentre.X, LeftShelfY), 6.2f, 1.9f, [-2.3f, -0.8f, 0.8f, 2.3f], leftShelf, placed);
        // The last slot keeps even the widest prop clear of the shutter's housing beside the shelf's end.
        var rightTop = kit.Surface(RightShelfTop, new Vector2(RightShelfCentre.X, RightShelfY), 6.2f, 1.9f, [-2.5f, -1.0f, 0.5f, 1.9f], rightShelf, placed);
        var (_, lockerLevels) = GarageFurniture.ToolLocker(kit, sounds);
        var car = GarageFurniture.PoliceCar(kit, sounds);
        var (roof, boot, carSeat) = (car.Roof, car.Boot, car.Seat);
        foreach (var surface in new[] { benchTop, leftTop, rightTop })
        {
            var emitter = PlacementSparkle.CreateEmitter(scene, surface.Transform, kit.Sprite("fx/sparkle.svg"));
            surface.SceneObject.AddComponent<PlacementSparkle>(p => p.sparkles = emitter);
        }
        static Collider2D Box(PlacingObjectData a) => a.GetComponent<BoxCollider2D>()!;
        Collider2D[] areas = [Box(benchTop), Box(leftTop), Box(rightTop), Box(roof), Box(boot)];
        // Small tools also fit the locker's levels.
        Collider2D[] toolAreas = [.. areas, .. lockerLevels.Select(Box)];

        Interactable Sounded(Interactable prop)
        {
            prop.landingSound = sounds.Thud;
            prop.fallingSound = sounds.Fall;
            prop.returnSound = sounds.Whoosh;
            return prop;
        }

        var locker = lockerLevels[0].objectForReference_SP!;
        var surfaces = new Dictionary<string, (PlacingObjectData Area, SpriteRenderer Reference)>
        {
            [WorkbenchTop] = (benchTop, bench), [LeftShelfTop] = (leftTop, leftShelf), [RightShelfTop] = (rightTop, rightShelf),
        };
        for (var i = 0; i < lockerLevels.Length; i++) surfaces[GarageFurniture.LockerLevelNames[i]] = (lockerLevels[i], locker);
        foreach (var prop in Props)
        {
            var fits = prop.Tool ? toolAreas : areas;
            if (prop.Start.Surface is { } surfaceName)
            {
                var (area, reference) = surfaces[surfaceName];
                var point = area.arrayOfPoints[prop.Start.Slot];
                Sounded(kit.Prop(prop.Name, prop.Art, StandsAt[prop.Art], default, reference.SortingOrder + 1, fits, tap, point, mover.ScaleAtHeight(point.Position.Y)));
            }
            else
            {
                var at = prop.Start.Floor;
                Sounded(kit.Prop(prop.Name, prop.Art, StandsAt[prop.Art], at, Interactable.WorldSortingOrder(at.Y, halfHeight), fits, tap, scale: mover.ScaleAtHeight(at.Y)));
            }
        }
        var mechanisms = GarageMechanisms.Build(kit, sounds, areas, halfHeight, mover, lamp, shutter);
        // Characters sit on the driver's seat once the car's door is open.
        var characters = new List<SceneObject>();
        var bar = CharacterBar.Build(scene, CharacterKit.Cast, seats: [carSeat.GetComponent<BoxCollider2D>()!], cast: characters);
        // The car raised on its lift reaches close to the ceiling: the open bar must not push it off the screen.
        bar.keepInView = [lift.SceneObject, car.Body.SceneObject];
        var cast = new PlaceCast(kit.CarriedObjects.ToList(), characters, kit.TappedObjects.ToList());

        var carDoor = car.Door.Transform;
        GarageTasks.Build(new GarageRoom(kit, cast, camera.SceneObject, mover, halfHeight, lift.SceneObject, car.Body,
            carDoor.ChildCount > 0 ? carDoor.GetChild(0).SceneObject : null, carSeat.SceneObject, trash.SceneObject, mechanisms.ShutterSwitch), sounds);
        // Every prop has its height order from the start, so none needs the first-visit order.
        PlaceMemory.Add(scene, [benchTop, leftTop, rightTop, roof, boot]);
        GarageFlow.Add(scene, sounds);
    }

    /// <summary>The garage's loose props, in the order they are made (equal drawing orders go by it).</summary>
    private static readonly PropPlan[] Props =
    [
        new("Paint Bucket", "props/paint-bucket.svg", PropStart.OnSlot(LeftShelfTop, 0)),
        new("Oil Can", "props/oil-can.svg", PropStart.OnSlot(LeftShelfTop, 1)),
        new("Spray Bottle", "props/spray-bottle.svg", PropStart.OnSlot(LeftShelfTop, 3)),
        new("Hammer", "props/hammer.svg", PropStart.OnSlot(WorkbenchTop, 0), Tool: true),
        new("Screwdriver", "props/screwdriver.svg", PropStart.OnSlot(GarageFurniture.LockerLevelNames[0], 0), Tool: true),
        new("Flashlight", "props/flashlight.svg", PropStart.OnSlot(GarageFurniture.LockerLevelNames[1], 1), Tool: true),
        new("Spare Tyre", "props/spare-tyre.svg", PropStart.OnSlot(RightShelfTop, 0)),
        new("Toolbox", "props/toolbox.svg", PropStart.OnSlot(RightShelfTop, 2)),
        new("Wrench", "props/wrench.svg", PropStart.OnFloor(-5.2f, -3.6f), Tool: true),
        new("Spanner Set", "props/spanner-set.svg", PropStart.OnFloor(-12.2f, -4.1f), Tool: true),
        new("Tyre Pump", "props/tyre-pump.svg", PropStart.OnFloor(3.6f, -3.2f)),
        new("Police Cap", "props/police-cap.svg", PropStart.OnFloor(-2.6f, -4.2f), Tool: true),
    ];

    private const string WorkbenchTop = "Workbench Top", LeftShelfTop = "Left Shelf Top", RightShelfTop = "Right Shelf Top";

    /// <summary>Where each prop's feet are in its picture (pixels from the top).</summary>
    private static readonly Dictionary<string, float> StandsAt = new()
    {
        ["props/wrench.svg"] = 56, ["props/hammer.svg"] = 74, ["props/screwdriver.svg"] = 38,
        ["props/spare-tyre.svg"] = 171, ["props/oil-can.svg"] = 129, ["props/toolbox.svg"] = 136,
        ["props/paint-bucket.svg"] = 129, ["props/spray-bottle.svg"] = 159, ["props/flashlight.svg"] = 66,
        ["props/police-cap.svg"] = 90, ["props/tyre-pump.svg"] = 159, ["props/spanner-set.svg"] = 81,
        ["garage/radio.svg"] = 122, ["garage/traffic-cone.svg"] = 149,
    };

    /// <summary>The smoke run's drag: the wrench from the floor to the free middle slot of the workbench.</summary>
    public static (Vector2 From, Vector2 To)? SmokeDrag(GameEngine engine)
    {
        var wrench = engine.ActiveScene?.FindObject("Wrench")?.GetComponent<Interactable>();
        var slot = engine.ActiveScene?.FindObject("Workbench Top Slot 3");
        if (wrench == null || slot == null) return null;
        var grab = wrench.GetComponent<BoxCollider2D>()!.Bounds.Center;
        var p = slot.Transform.Position;
        return (new Vector2(grab.X, grab.Y), new Vector2(p.X, p.Y + 0.3f));
    }

    /// <summary>
    /// The smoke run's further gestures: a swipe to the shutter and a tap that rolls it up, swipes back along the wall
    /// to the tool locker, taps that open it, shut it and open it again, and a tap on the tool chest, so the picture
    /// shows the locker open with its tools and a spanner just handed out.
    /// </summary>
    public static (Vector2 From, Vector2 To)? SmokeGesture(GameEngine engine, int index)
    {
        var scene = engine.ActiveScene;
        var camera = engine.MainCamera;
        if (scene == null || camera == null) return null;
        var x = camera.Transform.Position.X;
        switch (index)
        {
            case 1:
                // Along the ceiling beam, clear of the shelves, the pegboard and the lamp: the place pans, nothing is picked up.
                return (new Vector2(x + 6.2f, WallSwipeY), new Vector2(x - 6.2f, WallSwipeY));
            case 2:
                return TapOn(scene, GarageMechanisms.ShutterSwitchName, Vector2.Zero);
            case 3 or 4:
                return (new Vector2(x - 6.2f, WallSwipeY), new Vector2(x + 6.2f, WallSwipeY));
            case 5 or 6 or 7:
                return TapOn(scene, GarageFurniture.LockerDoorName, new Vector2(0, 1.2f));
            case 8:
                return TapOn(scene, GarageMechanisms.ToolChestName, Vector2.Zero);
            default:
                return null;
        }
    }

    private const float WallSwipeY = 4.55f;

    private static (Vector2 From, Vector2 To)? TapOn(Scene scene, string name, Vector2 offset)
    {
        var area = scene.FindObject(name)?.GetComponent<BoxCollider2D>();
        if (area == null) return null;
        var c = area.Bounds.Center;
        var tap = new Vector2(c.X, c.Y) + offset;
        return (tap, tap);
    }
}
