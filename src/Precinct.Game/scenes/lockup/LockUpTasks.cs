/*
 * Sets up the chores of the lock-up scene on top of furniture that already stands. Build creates
 * the webs, dirt, garbage, tools, bucket, bin, blankets, trays and their hint arrows, then hands
 * them to one RoomActivityScript on the camera object, which receives them as plain fields and
 * lists. Many of those lists are matched by index or by object name, so the name arrays, the spot
 * arrays and the hints have to stay in step. AreaFor is passed along as a callback that picks the
 * bunk or the table for an item, while TableSlots and SoakBar build two of the parts Build needs.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.LockUp;

/// <summary>What the lock-up's tasks are built on, as the lock-up built it.</summary>
internal sealed record LockUpRoom(SceneKit Kit, PlaceCast Cast, SceneObject Camera, ItemMover Mover, float HalfHeight, SpriteRenderer OpenBunk,
    SpriteRenderer Table, LockUpFreePlay.CellDoors Cells);

/// <summary>
/// The lock-up's tasks, in order: clean up (cobwebs swept with the brush, dirt scrubbed with the sponge once it has
/// soaked in the soap bucket, garbage into the bin), mend cell 1's door in the close-up (its screws, its bars, its
/// lock), put things away (blankets on the open cell's bunk, trays on the table).
/// </summary>
public static class LockUpTasks
{
    /// <summary>
    /// LockUpScene gives the table this name when it builds the furniture.
    /// </summary>
    public const string TableName = "Table";
    public const string BinName = "Bin";
    public const string SoapBucketName = "Soap Bucket";
    /// <summary>
    /// This name and TableArea are also lookup keys: AreaFor finds an area by comparing its object
    /// name with them, so the objects must be created under exactly these names.
    /// </summary>
    public const string BlanketArea = "Bunk Blankets";
    public const string TableArea = "Table Trays";
    /// <summary>
    /// Entry i names the web built from webSpots[i] in Build. A spot without a name here would
    /// throw an index error while the scene is being built.
    /// </summary>
    public static readonly string[] Webs = ["Web Cell Left", "Web Cell Right", "Web Pipe", "Web Lockers"];
    public static readonly string[] Dirt = ["Mud", "Footprints", "More Footprints"];
    public static readonly string[] Garbage = ["Apple Core", "Paper Ball", "Soda Can"];
    /// <summary>
    /// AreaFor tests membership of this array to send an item to the bunk, so a new blanket has to
    /// be listed here or it will be sent to the table.
    /// </summary>
    public static readonly string[] Blankets = ["Blue Blanket", "Green Blanket", "Pink Blanket"];
    public static readonly string[] Trays = ["Breakfast Tray", "Lunch Tray"];

    /// <summary>
    /// The picture is 220 px tall and stands at 208 px from its top, so its centre lies (208 - 110)
    /// / 100 = 0.98 above the feet: -4.1 + 0.98 = -3.12.
    /// </summary>
    public static readonly Vector2 TableCentre = new(5.5f, CentreY(TableFeetY, 220, 208));
    public const float TableFeetY = -4.1f;
    /// <summary>
    /// Bin and bucket are placed by their feet rather than their centres, so their pictures need a
    /// standing pivot and heights on them are measured upwards from here.
    /// </summary>
    public static readonly Vector2 BinFeet = new(-1.2f, -2.45f);
    public static readonly Vector2 BucketFeet = new(-3.0f, -4.2f);

    // ---- the close-up (local to it), as its pictures are drawn ----
    public static readonly Vector2 DoorCentre = new(2.60f, 0f);
    /// <summary>
    /// The bars are 0.67 apart, and the middle one lies halfway between the left and right door
    /// screws at 1.20 and 3.20.
    /// </summary>
    public static readonly float[] BarXs = [1.53f, 2.20f, 2.87f];
    public static readonly Vector2[] DoorScrews = [new(1.20f, 3.05f), new(3.20f, 3.05f), new(1.20f, -3.05f), new(3.20f, -3.05f)];
    public static readonly Vector2 LockAt = new(4.90f, 0f);
    /// <summary>
    /// One screw 0.86 above and one 0.86 below LockAt, in the same column; move them together with
    /// the lock.
    /// </summary>
    public static readonly Vector2[] LockScrews = [new(4.90f, 0.86f), new(4.90f, -0.86f)];
    /// <summary>Turning frames a screw takes: about a turn and a half at an easy pace.</summary>
    public const int ScrewTurns = 45;

    /// <summary>
    /// With no burst and a rate of 12, the foam comes as a steady trickle rather than one puff. It
    /// is drawn on the drag layer at 29000, just under the soaking hint's 30000.
    /// </summary>
    private static readonly EmitterPlan SoapFoam = new("fx/puff.svg", SortingLayers.DragLayer, 29000)
    {
        Burst = 0, Rate = 12, SpeedMin = 0.4f, SpeedMax = 1.1f, Spread = 70f, SizeMin = 0.15f, SizeMax = 0.35f,
    };

    private static float CentreY(float feetY, float heightPx, float standsAtPx) => LockUpScene.CentreY(feetY, heightPx, standsAtPx);

    /// <summary>
    /// Builds in dependency order: objects and hints first, then the close-up and the ending's
    /// interface, then the activity that takes references to them all, and last the wiring that
    /// needs the finished activity. The room's furniture, cast and cell doors must exist
    /// beforehand, since blankets and trays hang their areas on the bunk and table passed in.
    /// </summary>
    internal static RoomActivityScript Build(LockUpRoom room, GameSounds sounds, LockUpSounds own)
    {
        var kit = room.Kit;
        var scene = kit.Scene;
        var (camera, mover, openBunk, table) = (room.Camera, room.Mover, room.OpenBunk, room.Table);
        // Uses the half height of the background that LockUpScene also sorts by, so task items and
        // furniture share one depth scale.
        int WorldOrder(float y) => Interactable.WorldSortingOrder(y, room.HalfHeight);
        var bob = TaskKit.Bob();
        // The arrows made through this share the single bob made above. A tag is given only where
        // an arrow must be told apart by kind, as with the two placing hints.
        SceneObject Hint(string name, Vector2 at, Transform? parent = null, string tag = SceneObject.Untagged) =>
            TaskKit.HintArrow(kit, name, at, parent, bob, tag);

        // What free play offers (switched off as a block while the close-up is open).
        var (freeProps, characters, tapObjects) = (room.Cast.Props.ToList(), room.Cast.Characters.ToList(), room.Cast.TapObjects.ToList());
        // Only cell 2's sliding door is listed with free play's doors; cell 1's broken door goes
        // to the activity separately as toRepairObject.
        var doors = new List<SceneObject> { room.Cells.Sliding.SceneObject };

        // ---- cleaning: webs, dirt, garbage ----
        var webs = new List<SceneObject>();
        // Filled in the same loop as webs, so webHints[i] always belongs to webs[i].
        var webHints = new List<SceneObject>();
        (string Art, Vector2 At, Vector2 Pivot, Vector2 Wipe, Vector2 WipeOffset, bool Flip)[] webSpots =
        [
            ("lockup/web-corner.svg", LockUpScene.At(1765, 295), new(2f / 230f, 1f - 2f / 210f), new(1.9f, 1.7f), new(0.95f, -0.85f), false),
            ("lockup/web-corner.svg", LockUpScene.At(1975, 295), new(1f - 2f / 230f, 1f - 2f / 210f), new(1.9f, 1.7f), new(-0.95f, -0.85f), true),
            ("lockup/web-hanging.svg", LockUpScene.At(2700, 200), new(0.5f, 1f), new(1.7f, 1.7f), new(0f, -1.4f), false),
            ("lockup/web-draped.svg", LockUpScene.At(3100, 263), new(0.5f, 1f - 6f / 130f), new(2.6f, 1.1f), new(0f, -0.6f), false),
        ];
        // Each web is pinned at the point it hangs from, so the pivot sits at the top of its
        // picture and the wipe box is shifted down onto the threads. The first corner web hangs
        // from (0.65, 2.05) with its box centred 0.95 right and 0.85 down, at (1.6, 1.2). The
        // second is the same picture flipped, so its pivot and box offset are mirrored too.
        for (var i = 0; i < webSpots.Length; i++)
        {
            var w = webSpots[i];
            var web = scene.CreateObject(Webs[i]);
            web.Tag = "web";
            web.Transform.Position = new Vector3(w.At, 0);
            // This gives 1250, which puts the webs over the bunks (1100), the wall furniture
            // (1150) and the cell doors (1200).
            web.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(w.Art, w.Pivot); r.SortingOrder = LockUpScene.CellDoorOrder + 50; r.FlipX = w.Flip; });
            web.AddComponent<BoxCollider2D>(c => { c.Size = w.Wipe; c.Offset = w.WipeOffset; c.IsTrigger = true; });
            web.AddComponent<playSound>(s => s.brushing = own.BrushSweep);
            webs.Add(web);
            // Placed from the wipe box's centre, not the hanging point, so the arrow marks the
            // part to be swept.
            webHints.Add(Hint($"{Webs[i]} Hint", w.At + w.WipeOffset + new Vector2(0, 0.4f)));
        }
        var brush = TaskKit.Loose(kit, RoomActivityScript.BrushName, "lockup/brush.svg", 319, new Vector2(-9.7f, -2.6f), WorldOrder(-2.6f), wiggle: false);
        // The head is a child with its own collider, so it follows the brush while staying
        // distinct from the handle. It sits (319 - 57) / 100 = 2.62 above the brush's feet.
        var brushHead = scene.CreateObject(RoomActivityScript.BrushColliderName, brush.Transform);
        brushHead.Transform.LocalPosition = new Vector3(0, (319 - 57) / 100f, 0);
        brushHead.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.96f, 0.94f));

        var dirts = new List<SceneObject>();
        var dirtHints = new List<SceneObject>();
        (string Art, Vector2 At, Vector2 Wipe)[] dirtSpots =
        [
            ("lockup/dirt-mud.svg", LockUpScene.At(2000, 880), new(2.3f, 0.85f)),
            ("lockup/dirt-footprints.svg", LockUpScene.At(1200, 800), new(2.7f, 1f)),
            ("lockup/dirt-footprints.svg", LockUpScene.At(2500, 940), new(2.7f, 1f)),
        ];
        // Dirt lies flat and uses the default pivot, so the same point serves as the picture's
        // centre and the wipe box's centre. The hint is added in the same pass to keep dirts and
        // dirtHints matched by index.
        for (var i = 0; i < dirtSpots.Length; i++)
        {
            var d = dirtSpots[i];
            var dirt = scene.CreateObject(Dirt[i]);
            dirt.Tag = "dirt";
            dirt.Transform.Position = new Vector3(d.At, 0);
            // A fixed low order instead of WorldOrder: it stays far below the 1100 and up used for
            // the cells' furnishings.
            dirt.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(d.Art); r.SortingOrder = 40; });
            // Untouchable until the sponge has soaked.
            dirt.AddComponent<BoxCollider2D>(c => { c.Size = d.Wipe; c.IsTrigger = true; c.Enabled = false; });
            dirt.AddComponent<playSound>(s => s.sponging = own.SpongeScrub);
            dirts.Add(dirt);
            dirtHints.Add(Hint($"{Dirt[i]} Hint", d.At + new Vector2(0, 0.8f)));
        }
        var bucketPivot = SceneKit.StandingPivot(180, 194);
        var bucket = scene.CreateObject(SoapBucketName);
        bucket.Transform.Position = new Vector3(BucketFeet, 0);
        bucket.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("lockup/soap-bucket.svg", bucketPivot); r.SortingOrder = WorldOrder(BucketFeet.Y); });
        // The soap's surface is where the sponge is dipped and rubbed.
        var soapSurface = BucketFeet + new Vector2(0, (180 - 66) / 100f);
        // Box offsets are relative to the object, hence the subtraction, which leaves (0, 1.14).
        // The box is 1.3 by 0.7, slightly larger than the 1.0 by 0.5 soaking range handed to the
        // activity around the same centre, (-3.0, -3.06).
        bucket.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1.3f, 0.7f); c.Offset = soapSurface - BucketFeet; });
        var soapHint = Hint("Soap Bucket Hint", soapSurface + new Vector2(0, 0.9f));
        var spin = scene.CreateObject("Soaking Hint");
        spin.Transform.Position = new Vector3(soapSurface + new Vector2(0, 1.2f), 0);
        spin.Transform.LocalScale = new Vector3(0.35f);
        spin.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("lockup/rotate-hint.svg"); r.SortingLayerName = SortingLayers.DragLayer; r.SortingOrder = 30000; r.FlipX = true; });
        spin.AddComponent<Rigidbody2D>(b => b.AngularDrag = 0.5f);
        // Starts hidden and is handed to the activity as rotatingIndicator; the rigid body with
        // light angular drag lets it spin and slow down.
        spin.SetActive(false);
        var foam = scene.CreateObject("Soap Foam");
        foam.Transform.Position = new Vector3(soapSurface + new Vector2(0, 0.3f), 0);
        var foamPS = MechanismKit.Emitter(kit, foam, SoapFoam);
        var sponge = TaskKit.Loose(kit, RoomActivityScript.SpongeName, "lockup/sponge-dry.svg", 100, new Vector2(-12.2f, -4.4f), WorldOrder(-4.4f), wiggle: false);
        // Relies on Loose having given the sponge a box collider. As a trigger it overlaps the
        // bucket and the dirt instead of pushing against them.
        sponge.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        // The soapy picture stands at 100 px like the dry one, so changing from one to the other
        // does not shift the sponge on the floor.
        sponge.AddComponent<SoapySponge>(s => s.soapy = kit.Sprite("lockup/sponge-soapy.svg", SceneKit.StandingPivot(100, 112)));

        var garbage = new List<SceneObject>
        {
            TaskKit.Loose(kit, Garbage[0], "lockup/garbage-apple.svg", 92, new Vector2(-13.0f, -3.4f), WorldOrder(-3.4f), wiggle: true),
            TaskKit.Loose(kit, Garbage[1], "garage/garbage-paper.svg", 74, new Vector2(1.1f, -4.4f), WorldOrder(-4.4f), wiggle: true),
            TaskKit.Loose(kit, Garbage[2], "garage/garbage-can.svg", 72, new Vector2(7.7f, -4.5f), WorldOrder(-4.5f), wiggle: true),
        };
        var bin = kit.Scenery(BinName, "lockup/bin.svg", BinFeet, WorldOrder(BinFeet.Y), SceneKit.StandingPivot(216, 232)).SceneObject;
        // The box covers only the bin's upper part: its centre is (216 - 85) / 100 = 1.31 above
        // the feet, so it spans 0.86 to 1.76.
        bin.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1.2f, 0.9f); c.Offset = new Vector2(0, (216 - 85) / 100f); });
        var binHint = Hint("Bin Hint", BinFeet + new Vector2(0, 2.4f));

        // ---- putting away: blankets on the open cell's bunk, trays on the table ----
        var blanketArea = TaskKit.ShelfArea(scene, BlanketArea, openBunk.Transform, new Vector2(3.4f, 1.6f), [new(-1.1f, 0.38f), new(0f, 0.38f), new(1.1f, 0.38f)]);
        // Two slots for two trays, as the bunk has three for three blankets; adding an item to
        // either kind calls for another slot.
        var trayArea = TableSlots(scene, table);
        var placingHints = new List<SceneObject>
        {
            Hint("Bunk Blankets Hint", V(openBunk.Transform.Position) + new Vector2(0, 1.5f), tag: RoomActivityScript.ShelfKind),
            Hint("Table Trays Hint", V(table.Transform.Position) + new Vector2(0, 1.4f), tag: RoomActivityScript.TableKind),
        };
        // Holds blankets and trays together; AreaFor later separates them by name, so their order
        // in the list does not decide where they belong.
        var toPlace = new List<SceneObject>();
        (string Art, Vector2 At)[] blankets = [("lockup/blanket-blue.svg", new(-10.6f, -4.7f)), ("lockup/blanket-green.svg", new(-5.0f, -4.7f)), ("lockup/blanket-pink.svg", new(-1.6f, -4.8f))];
        for (var i = 0; i < blankets.Length; i++)
            toPlace.Add(TaskKit.Loose(kit, Blankets[i], blankets[i].Art, 84, blankets[i].At, WorldOrder(blankets[i].At.Y), wiggle: true, animatorOn: false, scale: 0.8f));
        // The first between the blankets, clear of the people button in the corner of the opening view.
        Vector2[] trays = [new(-3.3f, -4.9f), new(13.8f, -4.2f)];
        // The depth order comes from each tray's own starting height, so moving a tray's spot
        // changes its sorting with it.
        for (var i = 0; i < trays.Length; i++)
            toPlace.Add(TaskKit.Loose(kit, Trays[i], "lockup/food-tray.svg", 88, trays[i], WorldOrder(trays[i].Y), wiggle: true, animatorOn: false, scale: 0.8f));

        // ---- the close-up ----
        var closeUp = LockUpCloseUp.Build(kit, own);

        // ---- effects and the interface ----
        var ending = TaskEnding.Build(kit, "ui/help-lockup.svg");
        // The soak bar is created on this canvas, so the ending has to be built before it.
        var ui = ending.Ui;
        var soakBar = SoakBar(kit, ui.Canvas);
        var doorHint = Hint("Cell Door Hint", LockUpScene.At(710, 395)); // its tip on the broken lock

        var activity = camera.AddComponent<RoomActivityScript>(r =>
        {
            // The placing family gets AreaFor as a delegate, which keeps the choice of bunk or
            // table here with the names it depends on.
            r.families = [new CleaningTasks(), new RepairPopUp(), new BarRepair { pullSound = own.PliersPull, clankSound = own.BarClank },
                new LockRepair { knockSound = own.BarClank, clickSound = own.LockClick }, new ScrewCycle(), new PlacingTask { areaFor = AreaFor }];
            r.tasks = ["clean the lock-up", "mend the cell door", "put things away"];
            // These counts mirror what is built above: three kinds of cleaning (webs, dirt,
            // garbage), two areas to fill, and one of those a shelf, the bunk. Change them along
            // with the content.
            r.NumberOfCleaningTask = 3;
            r.numberOfReplacingTask = 2;
            r.shelfcount = 1;
            // This list and the two after it are copies made with ToList, so adding or removing
            // entries in them leaves the cast's own collections unchanged.
            r.dragObject = freeProps;
            r.characterObject = characters;
            r.tapObject = tapObjects;
            r.doors = doors;
            r.buttons = [];
            r.webs = webs;
            r.webIndicators = webHints;
            r.brush = brush;
            r.brushCollider = brushHead;
            r.dirts = dirts;
            r.dirtIndicators = dirtHints;
            r.sponge = sponge;
            r.detergent = bucket;
            r.putSoap = true;
            r.isSoapBottle = false;
            (r.minX, r.maxX, r.minY, r.maxY) = (soapSurface.X - 0.5f, soapSurface.X + 0.5f, soapSurface.Y - 0.25f, soapSurface.Y + 0.25f);
            r.barImage = soakBar;
            r.soapIndicator = soapHint;
            r.rotatingIndicator = spin;
            r.soakingSound = own.SoapBubbles;
            r.soapPS = foamPS;
            r.arrayOfGarbage = garbage;
            r.trash = bin;
            r.trashIndicator = binHint;
            r.trashSound = sounds.TrashDrop;

            r.toRepairObject = room.Cells.BrokenDoor;
            r.repairObjectIndicator = doorHint;
            r.jailDoorSprite = kit.Sprite("lockup/cell-door-mended.svg");
            // The close-up fills in its own fields here, so it must already be built when this
            // callback runs.
            closeUp.Fill(r);
            r.screwSound = own.ScrewTurn;
            r.numberOfRotation = ScrewTurns;

            r.objectsToPlace = toPlace;
            // The areas are in the same order as placingHints: bunk first, then table.
            r.areaToPlaceObjects = [blanketArea, trayArea];
            r.placingIndicators = placingHints;
            ending.Fill(r, sounds);
        });
        ui.Wire(activity);
        // All ten loose task items, the three pieces of garbage, two tools and five things to put
        // away, go on the mover's ignore list. A new loose item needs to join one of these groups
        // to be included.
        foreach (var o in garbage.Concat([brush, sponge]).Concat(toPlace)) mover.ignoringItems.Add(o);
        TaskKit.NextStepHint(kit, activity, bob);
        return activity;
    }

    /// <summary>
    /// Drops the depth, so hint positions can be worked out in the plane.
    /// </summary>
    private static Vector2 V(Vector3 v) => new(v.X, v.Y);

    // Blankets belong on the bunk and trays on the table (either takes anything dropped on it).
    private static SceneObject? AreaFor(SceneObject pick, IReadOnlyList<SceneObject> areas)
    {
        // Anything that is not a listed blanket counts as a tray: "Pink Blanket" gives "Bunk
        // Blankets", "Lunch Tray" gives "Table Trays". The comparison is exact, including case.
        var wanted = Blankets.Contains(pick.Name) ? BlanketArea : TableArea;
        foreach (var a in areas)
            if (a.Name == wanted) return a;
        // Reached when no area carries the wanted name, so callers have to allow for null.
        return null;
    }

    // The table's top takes two trays; the slots are the area's children, in order.
    private static SceneObject TableSlots(Scene scene, SpriteRenderer table)
    {
        var area = scene.CreateObject(TableArea, table.Transform);
        area.Tag = RoomActivityScript.TableKind;
        // The table picture's centre is at 110 px and its top surface at 28 px, so the surface is
        // 0.82 above the centre: -3.12 + 0.82 = -2.30.
        var top = table.Transform.Position.Y + (110 - 28) / 100f;
        area.Transform.Position = new Vector3(table.Transform.Position.X, top, 0);
        // Reaches from 0.2 below the table top to 1.2 above it, so a tray can be dropped over the
        // table and not just exactly on its surface.
        area.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(4f, 1.4f); c.Offset = new Vector2(0, 0.5f); });
        // Creation order sets the child order, so the left slot comes first.
        foreach (var (x, k) in new[] { (-1f, 1), (1f, 2) })
            scene.CreateObject($"{TableArea} Slot {k}", area.Transform).Transform.LocalPosition = new Vector3(x, 0.05f, 0);
        return area;
    }

    // The bar that fills while the sponge soaks: a frame with the fill as its first child.
    private static SceneObject SoakBar(SceneKit kit, Transform canvas)
    {
        var flow = new FlowKit(kit.Scene);
        var frame = flow.Picture(canvas, "Soak Bar", "ui/panel.svg", new Vector2(0, 300), new Vector2(440, 70), catchesTouches: false);
        // Must stay the frame's first child, since only the frame is returned and the fill is
        // reached through it. It leaves a margin of 20 at the sides and 15 above and below.
        var fill = flow.Picture(frame.Transform, "Soak Bar Fill", null, Vector2.Zero, new Vector2(400, 40), Color.FromHex("#ff8fc8"), catchesTouches: false);
        fill.Filled = true;
        fill.FillAmount = 0;
        // Hidden and empty at the start. Neither picture catches touches, so the bar does not
        // block dragging the sponge beneath it.
        frame.SceneObject.SetActive(false);
        return frame.SceneObject;
    }
}
