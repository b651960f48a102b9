/*
 * Creates the tools, dirt, fire, placing areas, hints and effects of the room's tasks and hands
 * them to one RoomActivityScript on the camera. SecurityRoomScene calls Build after the furniture,
 * the monitor wall and the free play, because it works on what those made. Scene objects come
 * first, then the close-up and the ending, then the activity that refers to them, and after it the
 * steps that finish the wiring. Object names and tags tie the parts together, so they act as keys
 * and not just as labels.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Precinct.Game.Scenes.Kit;
using Precinct.Game.Scenes.LockUp;

namespace Precinct.Game.Scenes.Security;

/// <summary>What the security room's tasks are built on, as the room built it.</summary>
internal sealed record SecurityRoom(SceneKit Kit, PlaceCast Cast, SceneObject Camera, ItemMover Mover, float HalfHeight,
    SecurityFurniture.Furniture Furniture, MonitorWall.Wall Monitors);

/// <summary>
/// The security room's tasks: clean up (the spilt coffee with the mop, the window's smudges with the sponge once the
/// soap bottle has been poured over it, garbage into the bin) and put out the small fire at the broken monitor with
/// the extinguisher, in any order; then mend the monitor in the close-up (screws out, the lid off, the broken parts
/// tapped away and the new ones fitted, every joint soldered, the lid back, screws in); then put things away
/// (binders on the shelf, cups on the desk, folders into the cupboard and the closet).
/// </summary>
public static class SecurityTasks
{
    public const string SpillName = "Coffee Spill";
    /// <summary>
    /// SecurityRoomScene.SmokeDrag also finds the fire by this name and expects an enabled collider
    /// on that very object.
    /// </summary>
    public const string FireName = "Fire";
    public const string BinName = "Bin";
    /// <summary>
    /// Paired by index with the smudges table in Build, so the two must stay the same length and in
    /// the same order.
    /// </summary>
    public static readonly string[] Dirt = ["Window Smudge 1", "Window Smudge 2", "Window Smudge 3"];
    public static readonly string[] Garbage = ["Sweet Wrapper", "Paper Cup", "Apple Core"];
    public static readonly string[] Binders = ["Blue Binder", "Red Binder", "Green Binder"];
    public static readonly string[] Cups = ["Pink Cup", "Green Cup"];
    public static readonly string[] Folders = ["Yellow Folder", "Pink Folder"];
    /// <summary>
    /// Both the name of the area object and the key that the things table uses to say where an item
    /// belongs.
    /// </summary>
    public const string ShelfArea = "Binder Shelf";
    public const string DeskArea = "Desk Cups";

    /// <summary>
    /// Returns the activity so that the room can pass it on to SecurityFlow. The furniture in the
    /// room record must already have its shelf, desk and inner areas, as they become parents or
    /// placing areas here.
    /// </summary>
    internal static RoomActivityScript Build(SecurityRoom room, GameSounds sounds, SecuritySounds own)
    {
        var kit = room.Kit;
        var scene = kit.Scene;
        var (camera, mover, furniture, wall) = (room.Camera, room.Mover, room.Furniture, room.Monitors);
        // Uses the room's own half height, so loose items get their depth on the same scale as the
        // standing furniture.
        int WorldOrder(float y) => Interactable.WorldSortingOrder(y, room.HalfHeight);
        var bob = TaskKit.Bob();
        // Makes an arrow at a fixed world position. The tag matters only to the placing hints,
        // which carry the kind of the area they point to; the others stay untagged.
        SceneObject Hint(string name, Vector2 at, string tag = SceneObject.Untagged) => TaskKit.HintArrow(kit, name, at, null, bob, tag);
        Vector2 At(float px, float py) => SecurityRoomScene.At(px, py);

        // What free play offers (switched off as a block while the close-up is open).
        var (freeProps, characters, tapObjects) = (room.Cast.Props.ToList(), room.Cast.Characters.ToList(), room.Cast.TapObjects.ToList());

        // ---- cleaning: the coffee, the window's smudges, garbage ----
        var spill = scene.CreateObject(SpillName);
        spill.Tag = "water";
        spill.Transform.Position = new Vector3(At(1300, 930), 0);
        // Order 40 is far below the 1100 where the wall's furniture begins, which keeps the puddle
        // flat under things standing on the floor.
        spill.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("security/coffee-spill.svg"); r.SortingOrder = 40; });
        spill.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(2.2f, 0.86f); c.IsTrigger = true; });
        spill.AddComponent<playSound>(s => s.mopping = sounds.MopScrub);
        var spillHint = Hint("Coffee Spill Hint", At(1300, 860));
        var mop = TaskKit.Loose(kit, RoomActivityScript.MopName, "garage/mop.svg", 268, At(420, 934), WorldOrder(At(420, 934).Y), wiggle: false);
        // The activity gets this small box separately from the mop. It runs from 0.075 to 0.525
        // above the mop's origin, so the head alone does the scrubbing and not the handle.
        var mopHead = scene.CreateObject(RoomActivityScript.MopColliderName, mop.Transform);
        mopHead.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        mopHead.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.8f, 0.45f));

        // Made with no dirt, because the smudges do not exist yet; its WindowLatch receives them
        // after the loop below.
        var window = SecurityFreePlay.Window(kit, sounds, own, []);
        var dirts = new List<SceneObject>();
        var dirtHints = new List<SceneObject>();
        (string Art, Vector2 At, float Scale)[] smudges = [("security/dirt-1.svg", At(440, 240), 0.8f), ("security/dirt-2.svg", At(620, 330), 0.8f), ("security/dirt-3.svg", At(470, 350), 0.7f)];
        for (var i = 0; i < smudges.Length; i++)
        {
            var d = smudges[i];
            var dirt = scene.CreateObject(Dirt[i]);
            dirt.Tag = "dirt";
            dirt.Transform.Position = new Vector3(d.At, 0);
            dirt.Transform.LocalScale = new Vector3(d.Scale);
            var picture = dirt.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(d.Art); r.SortingOrder = SecurityRoomScene.WallOrder + 5; });
            // Falls back to 1.4 by 1.2 when the picture has no sprite. The collider takes 80% of
            // the size before the object's own scale: the fallback gives 1.12 by 0.96, which a
            // scale of 0.8 brings to about 0.9 by 0.77.
            var size = picture.Sprite?.Size ?? new Vector2(1.4f, 1.2f);
            // Untouchable until the soap is on the sponge.
            dirt.AddComponent<BoxCollider2D>(c => { c.Size = size * 0.8f; c.IsTrigger = true; c.Enabled = false; });
            dirt.AddComponent<playSound>(s => s.sponging = sounds.MopScrub);
            dirts.Add(dirt);
            // Added in step with dirts, so a smudge and its hint share an index.
            dirtHints.Add(Hint($"{Dirt[i]} Hint", d.At + new Vector2(0, 0.6f)));
        }
        // Must come after the loop: the latch needs the finished list to tell whether the pane is
        // clean, and the window opens only then.
        window.GetComponent<WindowLatch>()!.dirts = [.. dirts];
        // Order 1110 puts the sponge in front of the smudges at 1105 as it passes over them.
        var sponge = TaskKit.Loose(kit, RoomActivityScript.SpongeName, "security/sponge.svg", 92, At(420, 442), SecurityRoomScene.WallOrder + 10, wiggle: false);
        sponge.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        // The 92 repeats the foot row given to the dry sponge above. If the two differ, the sponge
        // jumps when its picture changes.
        sponge.AddComponent<SoapySponge>(s => s.soapy = kit.Sprite("security/sponge-soapy.svg", SceneKit.StandingPivot(92, 100)));
        var bottle = TaskKit.Loose(kit, RoomActivityScript.BottleName, "security/soap-bottle.svg", 232, At(1400, 560), SecurityRoomScene.OnWallOrder + 5, wiggle: true);
        // Stands over the sponge, in the same pixel column 420, and not over the bottle, because
        // it shows where the bottle has to be taken.
        var bottleHint = Hint("Soap Bottle Hint", At(420, 330));
        // At the spout: the bottle stands 2.32 tall and its spout is 1.18 above its centre.
        var pour = MechanismKit.Emitter(kit, "Soap Stream", bottle.Transform, new Vector2(0, 2.32f - 0.02f), SoapStream);

        var garbage = new List<SceneObject>
        {
            TaskKit.Loose(kit, Garbage[0], "security/garbage-wrapper.svg", 64, At(760, 934), WorldOrder(At(760, 934).Y), wiggle: true),
            TaskKit.Loose(kit, Garbage[1], "security/garbage-cup.svg", 72, At(1560, 912), WorldOrder(At(1560, 912).Y), wiggle: true),
            TaskKit.Loose(kit, Garbage[2], "security/garbage-apple.svg", 92, At(2000, 972), WorldOrder(At(2000, 972).Y), wiggle: true),
        };
        // Between the desk and the console chair: wholly in the opening view, clear of the people button.
        var binFeet = At(1400, 885);
        var bin = kit.Scenery(BinName, "security/bin.svg", binFeet, WorldOrder(binFeet.Y), SceneKit.StandingPivot(190, 200)).SceneObject;
        // The box is centred on picture row 70, which is (190 - 70) / 100 = 1.2 above the feet, so
        // it covers 0.8 to 1.6: garbage has to reach the upper part of the bin.
        bin.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1.3f, 0.8f); c.Offset = new Vector2(0, (190 - 70) / 100f); });
        var binHint = Hint("Bin Hint", binFeet + new Vector2(0, 2.2f));

        // ---- the fire at the broken monitor ----
        var fire = scene.CreateObject(FireName);
        fire.Transform.Position = new Vector3(At(1870, 470), 0);
        // The flicker clip finds this child by the path "Flames", so renaming it stops the
        // animation. The collider, sound and smoke belong to the parent.
        var flames = scene.CreateObject("Flames", fire.Transform);
        flames.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("security/fire-1.svg"); r.SortingOrder = SecurityRoomScene.OnWallOrder + 20; });
        fire.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1.4f, 1.7f));
        // Three pictures at 0.12 seconds each make a loop of 0.36 seconds, with keys at 0, 0.12
        // and 0.24. Flicker skips a picture that is null and lets the one before it stay longer.
        fire.AddComponent<Animator>(a => a.Clips.Add(SecurityRoomScene.Flicker("flicker", 0.12f, "Flames",
            kit.Sprite("security/fire-1.svg"), kit.Sprite("security/fire-2.svg"), kit.Sprite("security/fire-3.svg"))));
        var crackle = fire.AddComponent<AudioSource>(s => { s.Clip = own.FireCrackle; s.Loop = true; s.Volume = 0.35f; });
        // Puffs takes the top speed and halves it for the slowest, so smoke rises at 0.25 to 0.5
        // and the foam below leaves at 0.8 to 1.6.
        var smoke = MechanismKit.Emitter(kit, "Fire Smoke", fire.Transform, new Vector2(0, 0.9f), Puffs("security/smoke-puff.svg", 3, 0.5f, 90f));
        var extinguisher = TaskKit.Loose(kit, FireTask.ExtinguisherName, "security/fire-extinguisher.svg", 290, At(2200, 970), WorldOrder(At(2200, 970).Y), wiggle: true);
        var nozzle = scene.CreateObject("Extinguisher Nozzle", extinguisher.Transform);
        // Turns a pixel of the picture, 4 from the left and 106 from the top, into an offset from
        // the feet: (-0.96, 1.84). As a child of the extinguisher, the nozzle carries the foam
        // along while it is dragged.
        nozzle.Transform.LocalPosition = new Vector3((4 - 100) / 100f, (290 - 106) / 100f, 0);
        var foam = MechanismKit.Emitter(kit, "Extinguisher Foam", nozzle.Transform, Vector2.Zero, Puffs("security/extinguisher-foam.svg", 16, 1.6f, 40f));
        var fireHint = Hint("Fire Hint", At(1870, 376));

        // ---- putting away: binders on the shelf, cups on the desk, folders into the cupboard and the closet ----
        var shelf = TaskKit.ShelfArea(scene, ShelfArea, furniture.UpperShelf.Transform, new Vector2(5f, 2.2f), [new(-1.3f, 0.29f), new(0.1f, 0.29f), new(1.5f, 0.29f)]);
        var desk = scene.CreateObject(DeskArea, furniture.Desk.Transform);
        desk.Tag = RoomActivityScript.DeskKind;
        desk.Transform.Position = new Vector3(At(1155, 604), 0);
        desk.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(2.8f, 1.4f); c.Offset = new Vector2(0, 0.5f); });
        // One slot for each cup. The box above starts 0.2 below the desk's surface, like those of
        // the cupboard and closet shelves.
        foreach (var (x, k) in new[] { (-0.7f, 1), (0.7f, 2) })
            scene.CreateObject($"{DeskArea} Slot {k}", desk.Transform).Transform.LocalPosition = new Vector3(x, 0.02f, 0);
        // Listed in the same order as areaToPlaceObjects below. The cupboard and the closet share
        // one kind, so the tag alone does not tell their two hints apart.
        var placingHints = new List<SceneObject>
        {
            Hint("Binder Shelf Hint", At(1010, 130), RoomActivityScript.ShelfKind),
            Hint("Desk Hint", At(1150, 540), RoomActivityScript.DeskKind),
            Hint("Cupboard Hint", At(2805, 520), RoomActivityScript.CupBoardDoorKind),
            Hint("Closet Hint", At(3075, 500), RoomActivityScript.CupBoardDoorKind),
        };
        var toPlace = new List<SceneObject>();
        (string Name, string Art, float StandsAt, Vector2 At, string Area)[] things =
        [
            (Binders[0], "security/binder-blue.svg", 124, At(280, 960), ShelfArea),
            (Binders[1], "security/binder-red.svg", 124, At(1500, 980), ShelfArea),
            (Binders[2], "security/binder-green.svg", 124, At(2650, 950), ShelfArea),
            (Cups[0], "security/cup-pink.svg", 83, At(640, 960), DeskArea),
            (Cups[1], "security/cup-green.svg", 83, At(2380, 960), DeskArea),
            (Folders[0], "security/folder-yellow.svg", 93, At(1900, 985), furniture.CupboardInside.Name),
            (Folders[1], "security/folder-pink.svg", 93, At(2960, 975), furniture.ClosetInside.Name),
        ];
        // Maps each item to the name of its area. The placing task's areaFor reads it later, so it
        // must be filled for every item in toPlace.
        var meant = new Dictionary<SceneObject, string>();
        foreach (var t in things)
        {
            var o = TaskKit.Loose(kit, t.Name, t.Art, t.StandsAt, t.At, WorldOrder(t.At.Y), wiggle: true, animatorOn: false, scale: 0.8f);
            // Goes by the end of the name: "Yellow Folder" and "Pink Folder" match. A folder named
            // otherwise would miss the tag that cupboardHandler defines for placing.
            if (t.Name.EndsWith("Folder")) o.Tag = cupboardHandler.PlacingTag;
            toPlace.Add(o);
            meant[o] = t.Area;
        }

        // ---- the close-up ----
        var closeUp = MonitorCloseUp.Build(kit);

        // ---- effects and the interface ----
        var ending = TaskEnding.Build(kit, "ui/help-security.svg");
        var ui = ending.Ui;
        var monitorHint = Hint("Monitor Hint", At(1870, 296));

        var activity = camera.AddComponent<RoomActivityScript>(r =>
        {
            // In the placing task, areaFor picks the open area whose name matches the item's entry
            // in meant, else the first open one, else null. With the desk and "Cupboard Shelf"
            // open, the yellow folder gets the cupboard; with only the closet open, it gets the
            // closet.
            r.families =
            [
                new RateUsGate(), new CleaningTasks(), new FireTask(), new RepairPopUp(), new MonitorParts(),
                new Soldering { solderedJoint = closeUp.JointSoldered }, new MonitorLid { slotHint = closeUp.SlotHint }, new ScrewCycle(),
                new PlacingTask
                {
                    areaFor = (o, open) => open.FirstOrDefault(a => meant.TryGetValue(o, out var n) && a.Name == n) ?? open.FirstOrDefault(),
                    placed = (o, area) =>
                    {
                        // Put away behind a door: drawn with the room's furniture, so the door covers it when shut.
                        if (area == furniture.CupboardInside || area == furniture.ClosetInside)
                            foreach (var look in o.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                            {
                                // An order counts only within its layer, so the layer is set along
                                // with it. Order 1201 is then in front of the cupboard's body at
                                // 1200 and behind a door at 1260.
                                look.SortingLayerName = SortingLayers.Default;
                                look.SortingOrder = SecurityRoomScene.StorageOrder + 1;
                            }
                    },
                },
            ];
            r.tasks = ["clean the room", "mend the monitor", "put things away"];
            r.NumberOfCleaningTask = 3;
            r.numberOfReplacingTask = 1;
            r.shelfcount = 1;
            r.doorCount = 2;
            // These lists come from a cast gathered before this method ran, so the tools, garbage
            // and things to put away made here are not among them.
            r.dragObject = freeProps;
            r.characterObject = characters;
            r.tapObject = tapObjects;
            r.doors = [];
            r.buttons = [];
            r.puddles = [spill];
            r.puddleIndicators = [spillHint];
            r.mop = mop;
            r.mopCollider = mopHead;
            // Smudges and hints go in as two lists matched by index, as the puddle and its hint do
            // above.
            r.dirts = dirts;
            r.dirtIndicators = dirtHints;
            r.sponge = sponge;
            r.detergent = bottle;
            r.detergentIndicator = bottleHint;
            r.putSoap = true;
            r.isSoapBottle = true;
            r.cleanerPS = pour;
            r.arrayOfGarbage = garbage;
            r.trash = bin;
            r.trashIndicator = binHint;
            r.trashSound = sounds.TrashDrop;

            r.fireExtingusher = extinguisher;
            r.fireArea = fire;
            r.fireIndicator = fireHint;
            r.fireSound = crackle;
            r.fireSmokePS = smoke;
            r.smokePS = foam;
            r.extinguisherSound = own.ExtinguisherHiss;

            r.toRepairObject = wall.BrokenMonitor;
            r.repairObjectIndicator = monitorHint;
            r.crack = wall.Crack;
            // Lets the close-up set its own fields on the activity. The same close-up object also
            // supplies the joint callback and slot hint used in families, so both must come from
            // one Build call.
            closeUp.Fill(r);
            r.screwSound = own.ScrewTurn;
            // Taken from the close-up's constant, so the turns a screw needs are set in one place.
            r.numberOfRotation = MonitorCloseUp.ScrewTurns;
            r.solderSound = own.SolderBuzz;

            r.objectsToPlace = toPlace;
            // The names of these four objects are what meant refers to. An item whose area is left
            // out here could only fall back to another one.
            r.areaToPlaceObjects = [shelf, desk, furniture.CupboardInside, furniture.ClosetInside];
            r.placingIndicators = placingHints;
            ending.Fill(r, sounds);
        });
        ui.Wire(activity);
        // Covers the three pieces of garbage, the four tools and the seven things to put away. A
        // new loose item for a task has to be added here too, or the room's mover would treat it
        // as one of its own.
        foreach (var o in garbage.Concat([mop, sponge, bottle, extinguisher]).Concat(toPlace)) mover.ignoringItems.Add(o);
        TaskKit.NextStepHint(kit, activity, bob);
        return activity;
    }

    /// <summary>
    /// A steady stream of 14 bubbles a second with no opening burst. Order 29000 draws it over the
    /// smoke and foam, which use 28000 on the same layer.
    /// </summary>
    private static readonly EmitterPlan SoapStream = new("security/soap-bubble.svg", SortingLayers.DragLayer, 29000)
    {
        Burst = 0, Rate = 14, SpeedMin = 0.3f, SpeedMax = 0.9f, Spread = 50f, SizeMin = 0.1f, SizeMax = 0.25f,
    };

    // Puffs that rise or blow from a point: the fire's smoke, the extinguisher's foam.
    private static EmitterPlan Puffs(string art, float rate, float speed, float spread) => new(art, SortingLayers.DragLayer, 28000)
    {
        Burst = 0, Rate = rate, SpeedMin = speed * 0.5f, SpeedMax = speed, Spread = spread, SizeMin = 0.2f, SizeMax = 0.45f,
    };
}
