/*
 * Builds the room's solid furniture and returns the pieces that later steps need.
 * SecurityRoomScene calls Build before it makes the free play, the tasks and the saver, which all
 * draw on the returned Furniture record. Each piece is placed by painting pixels that
 * SecurityRoomScene turns into world units, then given its colliders, slots and sounds. Storage is
 * made in a fixed order: the body, the area within it through Inside, then the doors through Door,
 * because a door is handed the areas it shuts in. Sorting orders do the layering, with bodies at
 * 1200 and doors at 1260, leaving room between them for what is put away.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Security;

/// <summary>
/// The room's furniture: the filing cabinet, the desk under its two shelves, two chairs, the coffee machine, the
/// cupboard with its two doors and the closet with its door, and the surfaces free play puts things on. Folders put
/// away go onto the cupboard's and the closet's shelves whether their doors stand open or not (they are drawn behind
/// the doors), and stay there, out of reach, until a door opens; the cupboard's floor, for free play, takes things
/// only while its door is open.
/// </summary>
internal static class SecurityFurniture
{
    public const string DeskName = "Desk";
    public const string CabinetName = "Filing Cabinet";
    public const string UpperShelfName = "Upper Shelf";
    public const string LowerShelfName = "Lower Shelf";
    public const string CupboardName = "Cupboard";
    public const string ClosetName = "Closet";
    /// <summary>
    /// Index 0 is the chair at the desk and index 1 the one at the console. Build pairs them with
    /// their x positions by index and makes the names of the seat objects from them.
    /// </summary>
    public static readonly string[] ChairNames = ["Desk Chair", "Console Chair"];
    public static readonly string[] CupboardDoorNames = ["Cupboard Left Door", "Cupboard Right Door"];
    public const string ClosetDoorName = "Closet Door";
    /// <summary>
    /// Degrees about y. It is past 90, where a door is side-on, so an open door ends with its inner
    /// face showing.
    /// </summary>
    public const float DoorOpenAngle = 120f;

    /// <summary>
    /// Each entry of Seats must carry a BoxCollider2D, because the room reads one from every seat
    /// for the character bar. Seats and Surfaces together are what the saver is given. The object
    /// names of CupboardInside and ClosetInside serve SecurityTasks as keys when it matches folders
    /// to areas.
    /// </summary>
    public sealed record Furniture(
        SpriteRenderer Desk, SpriteRenderer Cabinet, SpriteRenderer UpperShelf, SpriteRenderer CoffeeMachine, SpriteRenderer Cupboard, SpriteRenderer Closet,
        SceneObject CupboardInside, SceneObject ClosetInside, LockerObject CupboardLeft, LockerObject ClosetDoor,
        PlacingObjectData[] Seats, PlacingObjectData[] Surfaces);

    public static Furniture Build(SceneKit kit, GameSounds sounds, SecuritySounds own, Func<float, int> worldOrder)
    {
        var scene = kit.Scene;
        var placed = SecurityRoomScene.Placed(sounds);
        // Places a picture by its feet, and takes the sorting order from the foot row rather than
        // the centre, so depth follows where the piece touches the floor. The cabinet, 440 tall
        // with its feet at 430, stands on row 800: its centre is row 800 - 430 + 220 = 590, or y =
        // -0.9.
        SpriteRenderer Standing(string name, string art, float px, float feetPy, float w, float h, float standsAt) =>
            kit.Scenery(name, art, SecurityRoomScene.Standing(px, feetPy, h, standsAt), worldOrder(SecurityRoomScene.At(px, feetPy).Y));

        var cabinet = Standing(CabinetName, "security/filing-cabinet.svg", 150, 800, 240, 440, 430);
        var desk = Standing(DeskName, "security/desk.svg", 1010, 810, 620, 390, 378);
        var upper = kit.Scenery(UpperShelfName, "security/shelf.svg", SecurityRoomScene.At(1010, 259), SecurityRoomScene.WallOrder);
        var lower = kit.Scenery(LowerShelfName, "security/shelf.svg", SecurityRoomScene.At(1010, 419), SecurityRoomScene.WallOrder);
        var machine = Standing(SecurityFreePlay.CoffeeMachineName, "security/coffee-machine.svg", 2545, 805, 240, 480, 470);
        // Replaces the order Standing worked out from the feet, so the machine sorts with the
        // cupboard and the closet.
        machine.SortingOrder = SecurityRoomScene.StorageOrder;

        // ---- surfaces for free play: the cabinet's top, the lower shelf, the console's left end ----
        var cabinetTop = kit.Surface("Filing Cabinet Top", SecurityRoomScene.At(150, 382), 2.0f, 1.2f, [-0.5f, 0.5f], cabinet, placed);
        // Slot offsets count from the surface's middle: on a width of 4.8, slots at -1.6, 0 and
        // 1.6 each sit in the middle of a third.
        var shelfTop = kit.Surface("Lower Shelf Top", SecurityRoomScene.At(1010, 390), 4.8f, 1.2f, [-1.6f, 0f, 1.6f], lower, placed);
        var consoleTop = kit.Surface("Console Top", SecurityRoomScene.At(1560, 556), 2.2f, 1.0f, [-0.6f, 0.6f], upper, placed);

        // ---- chairs: a character sits on the seat ----
        var sit = new AnimationClip(CharacterKit.Sit, 3.2f, loop: true);
        var seats = new List<PlacingObjectData>();
        foreach (var (name, px) in new[] { (ChairNames[0], 1160f), (ChairNames[1], 1640f) })
        {
            var chair = Standing(name, "security/chair.svg", px, 900, 200, 300, 290);
            // Row 770, which is 160 below the chair's top row of 610, giving y = -2.7. The x is
            // the chair's own, so the mirroring in the spin below does not move the seat sideways.
            var seatPoint = SecurityRoomScene.At(px, 900 - 290 + 160);
            var seat = scene.CreateObject($"{name} Seat", chair.Transform);
            seat.Transform.Position = new Vector3(seatPoint, 0);
            // Reaches from 0.2 below the seat point to 1.6 above it, so a character let go a
            // little above the seat is still within the box.
            seat.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1.8f, 1.8f); c.Offset = new Vector2(0, 0.7f); });
            var point = scene.CreateObject($"{name} Seat Point", seat.Transform);
            point.Transform.Position = new Vector3(seatPoint, 0);
            seats.Add(seat.AddComponent<PlacingObjectData>(a =>
            {
                a.arrayOfPoints = [point.Transform];
                a.objectForReference_SP = chair;
                a.clipToPlay = sit;
                a.arrayOfObjectPlacedSounds = [sounds.Squeak];
            }));
            // A tap on the chair gives it a little spin on its wheels.
            var spin = chair.SceneObject.AddComponent<Animator>(a =>
            {
                a.Clips.Add(new AnimationClip("Still", 0.1f).Track("", AnimatedProperty.LocalScaleX, new Keyframe(0, 1)));
                // Mirrors the chair twice in 0.6 seconds. The last key is 1 again, so the chair
                // does not stay mirrored.
                a.Clips.Add(new AnimationClip("Spin", 0.6f).Track("", AnimatedProperty.LocalScaleX,
                    new Keyframe(0, 1), new Keyframe(0.15f, -1), new Keyframe(0.3f, 1), new Keyframe(0.45f, -1), new Keyframe(0.6f, 1)));
            });
            // The tap box covers the lower part of the chair, from 1.25 below its centre to 0.05
            // above. The seat's box takes the part above, with a narrow overlap.
            chair.SceneObject.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1.8f, 1.3f); c.Offset = new Vector2(0, -0.6f); });
            kit.Tapped(chair.SceneObject.AddComponent<PlayOnPress>(p => { p.animator = spin; p.state = "Spin"; p.sound = sounds.Squeak; }));
        }

        // ---- the cupboard: two doors, its inner shelf (putting away) and its floor (free play) ----
        var cupboardCentre = SecurityRoomScene.Standing(2805, 805, 420, 410);
        var cupboard = kit.Scenery(CupboardName, "security/cupboard.svg", cupboardCentre, SecurityRoomScene.StorageOrder);
        // Rows within the cupboard count from its top at 805 - 410 = 395, so the shelf is on row
        // 599, y = -0.99.
        var inside = Inside(scene, "Cupboard Shelf", cupboard.Transform, SecurityRoomScene.At(2805, 805 - 410 + 204), new Vector2(2.6f, 1.4f), [0f]);
        inside.Tag = RoomActivityScript.CupBoardDoorKind;
        var insideArea = inside.AddComponent<PlacingObjectData>(a =>
        {
            // The slot Inside has just made. The slot list must hold at least one x, or there is
            // no child to fetch.
            a.arrayOfPoints = [inside.Transform.GetChild(0)];
            a.objectForReference_SP = cupboard;
            a.arrayOfObjectPlacedSounds = placed;
        });
        inside.AddComponent<cupboardHandler>();
        var cupboardFloor = kit.Surface("Cupboard Floor", SecurityRoomScene.At(2805, 805 - 410 + 376), 2.6f, 1.3f, [-0.6f, 0.6f], cupboard, placed, cupboard.Transform);
        cupboardFloor.SceneObject.AddComponent<cupboardHandler>();
        // The hinges' row, 395 + 215 = 610, halfway up the doors, since Door pivots its pictures
        // at mid-height.
        var top = 805 - 410 + 215;
        // Hinges stand 144 pixels either side of the centre and each door is 1.44 wide, so the
        // shut doors meet in the middle: x 9.61 to 11.05 and 11.05 to 12.49. Both doors shut in
        // the shelf; the floor's collider goes to the right door.
        var left = Door(kit, CupboardDoorNames[0], cupboard.Transform, SecurityRoomScene.At(2805 - 144, top), "security/cupboard-door-left.svg",
            "security/cupboard-door-left-inside.svg", hingeOnLeft: true, new Vector2(1.44f, 3.54f), [], [insideArea], sounds);
        Door(kit, CupboardDoorNames[1], cupboard.Transform, SecurityRoomScene.At(2805 + 144, top), "security/cupboard-door-right.svg",
            "security/cupboard-door-right-inside.svg", hingeOnLeft: false, new Vector2(1.44f, 3.54f), [cupboardFloor.GetComponent<BoxCollider2D>()!], [insideArea], sounds);

        // ---- the closet: its shelf (putting away) behind one door ----
        var closetCentre = SecurityRoomScene.Standing(3075, 800, 540, 528);
        var closet = kit.Scenery(ClosetName, "security/closet.svg", closetCentre, SecurityRoomScene.StorageOrder);
        var closetTop = 800 - 528;
        var shelf = Inside(scene, "Closet Shelf", closet.Transform, SecurityRoomScene.At(3075, closetTop + 296), new Vector2(1.7f, 1.4f), [0f]);
        shelf.Tag = RoomActivityScript.CupBoardDoorKind;
        var shelfArea = shelf.AddComponent<PlacingObjectData>(a =>
        {
            a.arrayOfPoints = [shelf.Transform.GetChild(0)];
            a.objectForReference_SP = closet;
            a.arrayOfObjectPlacedSounds = placed;
        });
        shelf.AddComponent<cupboardHandler>();
        // A single door 1.76 wide, hinged 88 pixels left of the centre, spans the closet evenly
        // from x 12.87 to 14.63.
        var closetDoor = Door(kit, ClosetDoorName, closet.Transform, SecurityRoomScene.At(3075 - 88, closetTop + 268), "security/closet-door.svg",
            "security/closet-door-inside.svg", hingeOnLeft: true, new Vector2(1.76f, 4.68f), [], [shelfArea], sounds);

        return new Furniture(desk, cabinet, upper, machine, cupboard, closet, inside, shelf, left, closetDoor, [.. seats],
            [cabinetTop, shelfTop, consoleTop, insideArea, cupboardFloor]);
    }

    // An area inside a piece of storage; its children are its slots, in order.
    private static SceneObject Inside(Scene scene, string name, Transform holder, Vector2 surface, Vector2 size, float[] slotXs)
    {
        var area = scene.CreateObject(name, holder);
        area.Transform.Position = new Vector3(surface, 0);
        // The box starts 0.2 below the surface whatever its height: a height of 1.4 gives an
        // offset of 0.5, so it runs from -0.2 to 1.2.
        area.AddComponent<BoxCollider2D>(c => { c.Size = size; c.Offset = new Vector2(0, size.Y / 2f - 0.2f); });
        for (var i = 0; i < slotXs.Length; i++)
            scene.CreateObject($"{name} Slot {i + 1}", area.Transform).Transform.LocalPosition = new Vector3(slotXs[i], 0.02f, 0);
        return area;
    }

    // A door hung on its outer edge that swings about y; its inner face shows once it has swung past side-on.
    private static LockerObject Door(SceneKit kit, string name, Transform parent, Vector2 hinge, string frontArt, string backArt, bool hingeOnLeft,
        Vector2 size, Collider2D[] inside, PlacingObjectData[] shutIn, GameSounds sounds)
    {
        // Both faces share a pivot on the hinge edge, so changing from one to the other does not
        // shift the door, and turning the object swings it about that edge.
        var pivot = new Vector2(hingeOnLeft ? 0f : 1f, 0.5f);
        var front = kit.Sprite(frontArt, pivot);
        var back = kit.Sprite(backArt, pivot);
        var door = kit.Scene.CreateObject(name, parent);
        door.Transform.Position = new Vector3(hinge, 0);
        door.AddComponent<SpriteRenderer>(r => { r.Sprite = front; r.SortingOrder = SecurityRoomScene.StorageDoorOrder; });
        // The object's origin is on the hinge, so the box moves half a width towards the free
        // edge: 0.72 to the right for the left cupboard door, 0.72 to the left for the right one.
        door.AddComponent<BoxCollider2D>(c => { c.Size = size; c.Offset = new Vector2((hingeOnLeft ? 0.5f : -0.5f) * size.X, 0); c.IsTrigger = true; });
        door.AddComponent<DoorFaces>(f => { f.front = front; f.back = back; });
        return door.AddComponent<LockerObject>(l =>
        {
            l.arrayOfAreaUnderConsidration = inside;
            l.shutIn = shutIn;
            // Opposite signs make a pair of doors open as mirror images: -120 for a left hinge,
            // 120 for a right one.
            l.rotationAngleY = hingeOnLeft ? -DoorOpenAngle : DoorOpenAngle;
            l.openingSound = sounds.LockerCreak;
            l.closingSound = sounds.LockerShut;
        });
    }
}
