using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Garage;

/// <summary>What the garage's tasks are built on, as the garage built it.</summary>
internal sealed record GarageRoom(SceneKit Kit, PlaceCast Cast, SceneObject Camera, ItemMover Mover, float HalfHeight, SceneObject Lift, SpriteRenderer Car,
    SceneObject? CarDoorLeaf, SceneObject DriverSeat, SceneObject Trash, SceneObject ShutterSwitch);

/// <summary>
/// The garage's tasks, in order: clean up (garbage into the trash can, oil puddles mopped), mend the car (pump up the
/// flat tyres with the compressor's nozzle; throw away the broken mirror and siren and fit new ones), put the tools and
/// spare tyres away; then the car can drive off. Builds on the objects <see cref="GarageScene"/> hands it.
/// </summary>
public static class GarageTasks
{
    public const string ActivityObject = "Main Camera";
    private static readonly LoosePlan[] GarbageLying =
    [
        new("Soda Can", "garage/garbage-can.svg", 72, new(-1.0f, -3.5f)),
        new("Paper Ball", "garage/garbage-paper.svg", 74, new(1.9f, -4.3f)),
        new("Banana Peel", "garage/garbage-peel.svg", 72, new(5.4f, -3.9f)),
    ];
    private static readonly SpotPlan[] OilPuddles =
    [
        new("Oil Puddle 1", "water", "garage/oil-puddle.svg", new(-2.9f, -3.0f), new(-2.9f, -2.1f)),
        new("Oil Puddle 2", "water", "garage/oil-puddle.svg", new(0.9f, -3.05f), new(0.9f, -2.15f)),
    ];
    /// <summary>What is put away at the end: tools for the board, spare tyres for the stand.</summary>
    private static readonly LoosePlan[] PutAway =
    [
        new("Tool Spanner", "props/wrench.svg", 56, new(-5.55f, -4.75f)),
        new("Tool Mallet", "props/hammer.svg", 74, new(3.9f, -4.55f)),
        new("Tool Screwdriver", "props/screwdriver.svg", 38, new(5.6f, -4.65f)),
        new("Spare Tyre A", "props/spare-tyre.svg", 171, new(1.1f, -4.65f), 0.7f),
        new("Spare Tyre B", "props/spare-tyre.svg", 171, new(-4.2f, -4.75f), 0.7f),
    ];

    private static readonly FixPlan[] FlatTyres =
    [
        new("Rear Tyre", new(-1.7f, -1.12f)),
        new("Front Tyre", new(1.8f, -1.12f)),
    ];
    private static readonly SwapPlan[] CarParts =
    [
        new("broken mirror", RoomActivityScript.NewMirrorName, "garage", "mirror", new(1.9f, 0.33f), new(-1.2f, -4.7f)),
        new("broken siren", RoomActivityScript.NewSirenName, "garage", "siren", new(0.2f, 1.32f), new(0.3f, -4.6f)),
    ];

    public static readonly string[] Garbage = [.. GarbageLying.Select(g => g.Name)];
    public static readonly string[] Puddles = [.. OilPuddles.Select(p => p.Name)];
    public static readonly string[] Tyres = [.. FlatTyres.Select(t => t.Name)];
    public static readonly string[] BrokenParts = [.. CarParts.Select(p => p.Broken)];
    public static readonly string[] NewParts = [.. CarParts.Select(p => p.New)];
    public static readonly string[] ToPutAway = [.. PutAway.Select(p => p.Name)];
    /// <summary>Everything the tasks move about (free play leaves these to the tasks until they are put away).</summary>
    public static readonly IReadOnlySet<string> TaskObjectNames =
        new HashSet<string>([.. Garbage, .. BrokenParts, .. NewParts, .. ToPutAway, RoomActivityScript.MopName]);

    public const string ToolBoardArea = "Tool Board Area";
    public const string CharacterTag = "Character";
    public const string TyreStandArea = "Tyre Stand Area";

    /// <summary>The nozzle's clamp: it can reach both tyres but not leave the garage floor and wall.</summary>
    public static readonly (float MinX, float MaxX, float MinY, float MaxY) NozzleReach = (-4.6f, 9.2f, -4.8f, 1.6f);

    private const float LiftRise = 0.5f;
    /// <summary>The height of the road the mended car drives off on: the shutter's threshold.</summary>
    public const float RoadY = -2.75f;
    private static readonly Vector2 ToolBoardAt = new(6.2f, 1.05f);
    /// <summary>Where the tyre stand's feet are: on the floor in front of the workbench, away from the bin, so its hint reads as "put it here".</summary>
    private static readonly Vector2 TyreStandAt = new(-9.2f, -4.25f);
    private static readonly Color HoseYellow = Color.FromHex("#ffd23f");

    internal static RoomActivityScript Build(GarageRoom room, GameSounds sounds)
    {
        var kit = room.Kit;
        var scene = kit.Scene;
        var (camera, mover, lift, trash) = (room.Camera, room.Mover, room.Lift, room.Trash);
        var car = room.Car.SceneObject;
        int WorldOrder(float y) => Interactable.WorldSortingOrder(y, room.HalfHeight);
        // Characters are carried too, but they are switched as characters.
        var characters = room.Cast.Characters.Where(o => o.ActiveInHierarchy).ToList();
        var freeProps = room.Cast.Props.Where(o => o.ActiveInHierarchy).ToList();
        // What answers a tap in free play: the mechanisms and the tool locker.
        var tapObjects = room.Cast.TapObjects.ToList();
        // The car door opens only once the car is down from the lift (the tasks hold it shut until then).
        var carDoorLeaf = room.CarDoorLeaf;
        var carOrder = room.Car.SortingOrder;

        // The lift starts half a unit low and rises to its place when the garage opens; the car rides on it.
        car.Transform.SetParent(lift.Transform, worldPositionStays: true);
        lift.Transform.Position -= new Vector3(0, LiftRise, 0);

        var bob = TaskKit.Bob();
        SceneObject Hint(string name, Vector2 at, Transform? parent = null, string tag = SceneObject.Untagged) =>
            TaskKit.HintArrow(kit, name, at, parent, bob, tag);

        // ---- cleaning ----
        var garbage = new List<SceneObject>();
        foreach (var g in GarbageLying) garbage.Add(TaskKit.Loose(kit, g.Name, g.Art, g.StandsAtPx, g.At, WorldOrder(g.At.Y), wiggle: true));
        var puddles = new List<SceneObject>();
        var puddleHints = new List<SceneObject>();
        foreach (var spot in OilPuddles)
        {
            var p = scene.CreateObject(spot.Name);
            p.Tag = spot.Tag;
            p.Transform.Position = new Vector3(spot.At, 0);
            p.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(spot.Art); r.SortingOrder = 40; });
            p.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(2.2f, 0.7f); c.IsTrigger = true; });
            p.AddComponent<playSound>(s => s.mopping = sounds.MopScrub);
            puddles.Add(p);
            puddleHints.Add(Hint($"{spot.Name} Hint", spot.HintAt));
        }
        var mop = TaskKit.Loose(kit, RoomActivityScript.MopName, "garage/mop.svg", 268, new Vector2(2.8f, -2.55f), WorldOrder(-2.55f), wiggle: false);
        var mopHead = scene.CreateObject(RoomActivityScript.MopColliderName, mop.Transform);
        mopHead.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        mopHead.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.8f, 0.45f));

        // The bin's mouth is the drop target.
        trash.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1.6f, 1.3f); c.Offset = new Vector2(0, 0.35f); });
        var trashHint = Hint("Trash Hint", V(trash.Transform.Position) + new Vector2(0, 1.9f));

        // ---- the car: flat tyres, broken parts and the slots for new ones ----
        var tyres = new List<SceneObject>();
        var tyreAreas = new List<SceneObject>();
        var tyreHints = new List<SceneObject>();
        foreach (var (name, local) in FlatTyres)
        {
            var tyre = scene.CreateObject(name, car.Transform);
            tyre.Transform.LocalPosition = new Vector3(local, 0);
            tyre.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("garage/tyre-flat.svg"); r.SortingOrder = carOrder + 2; });
            tyre.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1.2f, 1.2f));
            tyre.AddComponent<Rigidbody2D>(b => b.AngularDrag = 0.02f);
            tyres.Add(tyre);
            // Where the nozzle's grip rests so that its tip meets the rim on the tyre's left.
            var area = scene.CreateObject($"{name} Valve", car.Transform);
            area.Transform.LocalPosition = new Vector3(local + new Vector2(-1.45f, -0.45f), 0);
            tyreAreas.Add(area);
            tyreHints.Add(Hint($"{name} Hint", local + new Vector2(0, 1.0f), car.Transform));
        }

        var broken = new List<SceneObject>();
        var fresh = new List<SceneObject>();
        var slots = new List<SceneObject>();
        var slotHints = new List<SceneObject>();
        foreach (var part in CarParts)
        {
            var b = scene.CreateObject(part.Broken, car.Transform);
            b.Transform.LocalPosition = new Vector3(part.Local, 0);
            TaskKit.Part(kit, b, part.BrokenArt, carOrder + 1, wiggleEnabled: false);
            broken.Add(b);
            var n = scene.CreateObject(part.New);
            n.Transform.Position = new Vector3(part.Loose, 0);
            TaskKit.Part(kit, n, part.NewArt, WorldOrder(part.Loose.Y), wiggleEnabled: false);
            fresh.Add(n);
            var slot = scene.CreateObject($"{part.New} slot", car.Transform);
            slot.Transform.LocalPosition = new Vector3(part.Local, 0);
            slot.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.6f, 0.5f));
            slots.Add(slot);
            slotHints.Add(Hint($"{part.New} Hint", part.Local + new Vector2(0, 0.75f), car.Transform));
        }

        // ---- the compressor's nozzle and hose ----
        var coupling = scene.CreateObject("Hose Coupling");
        coupling.Transform.Position = new Vector3(6.61f, -0.92f, 0);
        var pipe = scene.CreateObject("Hose");
        pipe.Transform.Position = new Vector3(7.01f, -1.55f, 0);
        pipe.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("garage/hose-coil.svg"); r.SortingOrder = 1310; });
        var nozzle = scene.CreateObject(RoomActivityScript.NozzleName);
        nozzle.Transform.Position = new Vector3(7.11f, -2.2f, 0);
        nozzle.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("garage/nozzle.svg", new Vector2(35f / 130f, 4f / 90f)); r.SortingOrder = 1320; });
        nozzle.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1.2f, 0.75f); c.Offset = new Vector2(0.3f, 0.42f); });
        // The hose hangs from the compressor's coupling to the nozzle's grip while the nozzle is held.
        nozzle.AddComponent<GenerateLineRendererScript>(g =>
        {
            g.startingStaticPoint = coupling.Transform;
            g.endingMovingPoint = nozzle.Transform;
            // Outlined like the art's shapes.
            g.ThreadPrefab = ThreadRenderer.Template("Air Hose", 16, 0.62f, HoseYellow, 0.16f, 1319, SortingLayers.DragLayer,
                outline: Color.FromHex("#1c2340"), outlineWidth: 0.07f);
            g.threadColor = HoseYellow;
            g.threadWidth = 0.16f;
            g.Enabled = false;
        });
        // Over the nozzle on its hook, left of the bin: an arrow over the bin reads as "throw it away".
        var nozzleHint = Hint("Nozzle Hint", new Vector2(7.0f, -1.0f));

        // ---- putting away: a tool board on the wall and a stand for spare tyres ----
        // The board hangs in front of the window, clear of the radio's bracket.
        var board = kit.Scenery("Tool Board", "garage/tool-board.svg", ToolBoardAt, 1350);
        board.Transform.LocalScale = new Vector3(0.85f);
        var boardArea = TaskKit.ShelfArea(scene, ToolBoardArea, board.Transform, new Vector2(3.4f, 1.7f), [new(-1.1f, -0.2f), new(0f, -0.2f), new(1.1f, -0.2f)]);
        var stand = kit.Scenery("Tyre Stand", "garage/tyre-stand.svg", TyreStandAt + new Vector2(0, 0.65f), WorldOrder(TyreStandAt.Y));
        var standArea = TaskKit.ShelfArea(scene, TyreStandArea, stand.Transform, new Vector2(2.8f, 1.5f), [new(-0.62f, -0.45f), new(0.62f, -0.45f)]);
        var placingHints = new List<SceneObject>
        {
            Hint("Tool Board Hint", ToolBoardAt + new Vector2(0, 1.0f), tag: RoomActivityScript.ShelfKind),
            Hint("Tyre Stand Hint", TyreStandAt + new Vector2(0, 1.7f), tag: RoomActivityScript.ShelfKind),
        };
        var toPlace = new List<SceneObject>();
        foreach (var o in PutAway)
            toPlace.Add(TaskKit.Loose(kit, o.Name, o.Art, o.StandsAtPx, o.At, WorldOrder(o.At.Y), wiggle: true, animatorOn: false, scale: o.Scale));

        // ---- the car drives off ----
        // In the lift's frame: the car drives off its lift without leaving it, so the place's structure (and what it
        // remembers of it) stays as built, and the next visit finds the car back on the lift.
        // Off the lowered lift's end it rolls down onto the road through the shutter: its wheels come to the shutter's
        // threshold as the front wheel leaves the platform and the rear one follows.
        var carX = car.Transform.LocalPosition.X;
        var carY = car.Transform.LocalPosition.Y;
        var wheelBottom = car.Transform.Position.Y - 1.12f - (kit.Sprite("garage/tyre-full.svg")?.Size.Y ?? 1.34f) / 2f;
        var down = carY - (wheelBottom - RoadY) / MathF.Max(car.Transform.LossyScale.Y, 1e-3f);
        car.AddComponent<Animator>(a =>
        {
            a.Clips.Add(new AnimationClip("drive", 3.5f)
                .Track("", AnimatedProperty.LocalPositionX, new Keyframe(0f, carX), new Keyframe(1f, carX + 2f), new Keyframe(3.5f, carX + 24f))
                .Track("", AnimatedProperty.LocalPositionY, new Keyframe(0f, carY), new Keyframe(1.1f, carY), new Keyframe(1.6f, down), new Keyframe(3.5f, down)));
            a.Enabled = false;
        });

        // ---- effects ----

        // ---- interface: help, drive, and the buttons that lead on ----
        var ending = TaskEnding.Build(kit, "ui/help-garage.svg");
        var ui = ending.Ui;
        var drive = PlaceButtons.RoundButton(kit, "Drive Button", ui.Canvas, new Vector2(800, -380), 220, "ui/icon-drive.svg");
        drive.SetActive(false);

        var activity = camera.AddComponent<RoomActivityScript>(r =>
        {
            r.families = [new CleaningTasks(), new GarageVehicleTasks(), new PartReplacement(), new PlacingTask { areaFor = AreaFor }];
            r.tasks = ["clean the garage", "mend the car", "put things away"];
            r.NumberOfCleaningTask = 2;
            r.numberOfReplacingTask = 2;
            r.shelfcount = 2;
            r.dragObject = freeProps;
            r.characterObject = characters;
            r.arrayOfGarbage = garbage;
            r.puddles = puddles;
            r.puddleIndicators = puddleHints;
            r.mop = mop;
            r.mopCollider = mopHead;
            r.trash = trash;
            r.trashIndicator = trashHint;
            r.lift = lift;
            r.mainObject = car;
            r.carDoor = carDoorLeaf;
            r.tapObject = tapObjects;
            r.wheels = new List<SceneObject>(tyres);
            r.tyreToInflate = tyres;
            r.tyreToInflateArea = tyreAreas;
            r.tyreIndicators = tyreHints;
            r.tyreSprite = kit.Sprite("garage/tyre-full.svg");
            r.timeToInflate = 2f;
            (r.nMinX, r.nMaxX, r.nMinY, r.nMaxY) = NozzleReach;
            r.nozzle = nozzle;
            r.pipe = pipe;
            r.nozzleIndicator = nozzleHint;
            r.objectsToReplace = broken;
            r.newObjectsToPlace = fresh;
            r.objectArea = slots;
            r.dragableNewObjects = [false, false];
            r.areaIndicator = slotHints;
            r.objectsToPlace = toPlace;
            r.areaToPlaceObjects = [boardArea, standArea];
            r.placingIndicators = placingHints;
            r.liftSound = sounds.LiftHum;
            r.pumpSound = sounds.PumpHiss;
            r.trashSound = sounds.TrashDrop;
            r.carSound = sounds.EngineStart;
            r.driveButton = drive;
            r.shutterSwitch = room.ShutterSwitch;
            r.driverSeat = room.DriverSeat;
            ending.Fill(r, sounds);
        });
        ui.Wire(activity);
        // On the road the car is as near as the shutter's threshold: in front of the wall and all that hangs on it.
        var onTheRoad = false;
        PlaceButtons.OnClick(drive, () =>
        {
            if (onTheRoad || activity.doOnce) return;
            onTheRoad = true;
            var delta = WorldOrder(RoadY) - (car.GetComponent<SpriteRenderer>()?.SortingOrder ?? 0);
            foreach (var r in car.GetComponentsInChildren<Renderer>(includeInactive: true)) r.SortingOrder += delta;
        });
        PlaceButtons.OnClick(drive, activity.driveButtonPressed);

        foreach (var o in garbage.Concat([mop]).Concat(broken).Concat(fresh).Concat(toPlace)) mover.ignoringItems.Add(o);

        TaskKit.NextStepHint(kit, activity, bob);
        return activity;
    }

    private static Vector2 V(Vector3 v) => new(v.X, v.Y);

    /// <summary>Spare tyres go on the stand while it has room, tools on the board.</summary>
    private static SceneObject? AreaFor(SceneObject item, IReadOnlyList<SceneObject> areas)
    {
        var tyre = item.Name.StartsWith("Spare Tyre", StringComparison.Ordinal);
        foreach (var area in areas)
            if ((area.Name == TyreStandArea) == tyre) return area;
        return null;
    }
}
