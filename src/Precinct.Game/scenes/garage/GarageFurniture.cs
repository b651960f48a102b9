using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Garage;

/// <summary>The garage's furniture that does something: the tool locker and the police car with its door, seat, roof and boot.</summary>
internal static class GarageFurniture
{
    public const string LockerName = "Tool Locker";
    public const string LockerDoorName = "Tool Locker Door";
    public const string CarName = "Police Car";
    public const string CarDoorName = "Car Door";
    public const float LockerOpenAngle = 125f;
    public const float CarDoorOpenAngle = 65f;
    public const string CarCabinName = "Police Car Cabin";
    /// <summary>The driver's size in the car: head and shoulders fill the side window, the cap under the roof.</summary>
    public const float DriverScale = 0.56f;
    public const int CarBodyOrder = 1600;
    /// <summary>
    /// Back to front: the cabin, the driver (the cabin's order and up), the car's body (open where the front door
    /// is), the door. A character spans eight orders, so the driver stays between the cabin and the body.
    /// </summary>
    public const int CarCabinOrder = CarBodyOrder - 16;
    public const int CarDoorOrder = CarBodyOrder + 3;

    public static readonly Vector2 LockerCentre = new(-15.1f, GarageScene.FloorBackY + 2.55f);
    public static readonly Vector2 CarCentre = new(0.3f, GarageScene.FloorBackY + 3.35f);

    /// <summary>A point of a picture (pixels from its top-left) in the world, for a picture centred at <paramref name="centre"/>.</summary>
    private static Vector2 At(Vector2 centre, Vector2 sizePx, float xPx, float yPx) =>
        new(centre.X + (xPx - sizePx.X / 2f) / 100f, centre.Y - (yPx - sizePx.Y / 2f) / 100f);

    /// <summary>
    /// The red tool locker: a cabinet with three levels inside and one door hung on its right edge. A tap on the
    /// door swings it open (a second, and the tools inside can be taken) or shut.
    /// </summary>
    /// <summary>The locker's levels, top to bottom.</summary>
    public static readonly string[] LockerLevelNames = ["Tool Locker Top", "Tool Locker Middle", "Tool Locker Bottom"];

    public static (LockerObject locker, PlacingObjectData[] levels) ToolLocker(SceneKit kit, GameSounds sounds)
    {
        var size = new Vector2(320, 540);
        var cabinet = kit.Scenery(LockerName, "garage/tool-locker.svg", LockerCentre, 1200);
        var levels = new[] { (LockerLevelNames[0], 204f), (LockerLevelNames[1], 348f), (LockerLevelNames[2], 480f) }.Select(level =>
        {
            var surface = At(LockerCentre, size, 160, level.Item2);
            var area = kit.Surface(level.Item1, surface, 2.6f, 1.3f, [-0.62f, 0.62f], cabinet, [sounds.Clunk], cabinet.Transform);
            var emitter = PlacementSparkle.CreateEmitter(kit.Scene, area.Transform, kit.Sprite("fx/sparkle.svg"));
            area.SceneObject.AddComponent<PlacementSparkle>(p => p.sparkles = emitter);
            return area;
        }).ToArray();

        // The door turns about its hinge, so its object sits on the hinge line and the picture hangs to its left.
        var hinge = At(LockerCentre, size, 296, 277);
        var door = kit.Scene.CreateObject(LockerDoorName, cabinet.Transform);
        door.Transform.Position = new Vector3(hinge, 0);
        var front = kit.Sprite("garage/tool-locker-door.svg", new Vector2(1f, 0.5f));
        var back = kit.Sprite("garage/tool-locker-door-inside.svg", new Vector2(1f, 0.5f));
        // Above the tools inside and the bench it swings out over, behind anything standing on the floor.
        door.AddComponent<SpriteRenderer>(r => { r.Sprite = front; r.SortingOrder = 1350; });
        door.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(2.72f, 4.34f); c.Offset = new Vector2(-1.36f, 0); c.IsTrigger = true; });
        door.AddComponent<DoorFaces>(f => { f.front = front; f.back = back; });
        var locker = door.AddComponent<LockerObject>(l =>
        {
            l.arrayOfAreaUnderConsidration = levels.Select(a => (Collider2D)a.GetComponent<BoxCollider2D>()!).ToArray();
            l.rotationAngleY = LockerOpenAngle;
            l.openingSound = sounds.LockerCreak;
            l.closingSound = sounds.LockerShut;
        });
        return (kit.Tapped(locker), levels);
    }

    /// <summary>
    /// The police car: nothing rests on its body, things can be put on its roof and boot, and its front door opens
    /// onto the driver's seat.
    /// </summary>
    /// <summary>The police car as built: its body, the areas on it, its door and the driver's seat.</summary>
    public sealed record PoliceCarParts(SpriteRenderer Body, PlacingObjectData Roof, PlacingObjectData Boot, DoorScript Door, PlacingObjectData Seat);

    public static PoliceCarParts PoliceCar(SceneKit kit, GameSounds sounds)
    {
        var size = new Vector2(720, 400);
        var car = kit.Scenery(CarName, "garage/police-car.svg", CarCentre, CarBodyOrder);
        var body = At(CarCentre, size, 366, 231);
        car.SceneObject.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(6.12f, 2.82f); c.Offset = body - CarCentre; c.IsTrigger = true; });
        car.SceneObject.AddComponent<SlipperyBody>();

        var roof = kit.Surface("Car Roof", At(CarCentre, size, 380, 90), 2.2f, 1.2f, [-0.45f, 0.45f], car, [sounds.Clunk], car.Transform);
        var boot = kit.Surface("Car Boot", At(CarCentre, size, 160, 186), 1.5f, 1.1f, [0f], car, [sounds.Clunk], car.Transform);
        foreach (var area in new[] { roof, boot })
        {
            var emitter = PlacementSparkle.CreateEmitter(kit.Scene, area.Transform, kit.Sprite("fx/sparkle.svg"));
            area.SceneObject.AddComponent<PlacementSparkle>(p => p.sparkles = emitter);
        }

        // The cabin is drawn behind the driver and the body in front, so only what the door opening (or the door's
        // glass) shows of the driver is seen. Seat and cabin are the car's children: they rise with it on the lift.
        var cabinArt = kit.Scenery(CarCabinName, "garage/police-car-cabin.svg", CarCentre, CarCabinOrder, parent: car.Transform);
        // The seat is only reachable through the open door; the door frees it.
        var seatObject = kit.Scene.CreateObject("Car Seat", car.Transform);
        var cabin = At(CarCentre, size, 458, 203);
        seatObject.Transform.Position = new Vector3(cabin, 0);
        var seatPoint = kit.Scene.CreateObject("Car Seat Point", seatObject.Transform);
        // The driver's feet, so that sitting on the cushion the shoulders come just above the window's bottom edge.
        seatPoint.Transform.Position = new Vector3(At(CarCentre, size, 446, 246), 0);
        seatObject.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1.56f, 2.02f); c.Enabled = false; });
        var seat = seatObject.AddComponent<PlacingObjectData>(a =>
        {
            a.arrayOfPoints = [seatPoint.Transform];
            a.objectForReference_SP = cabinArt;
            a.clipToPlay = new AnimationClip(CharacterKit.Sit, 3.2f, loop: true);
            a.Enabled = false;
        });
        seatObject.AddComponent<CharacterSeat>(c => c.seatedScale = DriverScale);
        seatObject.AddComponent<CarHandlerScript>();

        // Both pictures of the door hang on its hinge at the front edge and turn about it.
        var hinge = new Vector3(At(CarCentre, size, 546, 203), 0);
        var doorArt = kit.Sprite("garage/car-door.svg", new Vector2(1f, 0.5f));
        var doorObject = kit.Scene.CreateObject(CarDoorName, car.Transform);
        doorObject.Tag = DoorScript.CarDoorTag;
        SceneObject Leaf(string name, float angle, AnimationClip[] clips, string showState, bool stillWhenLoaded)
        {
            var o = kit.Scene.CreateObject(name, doorObject.Transform);
            o.Transform.Position = hinge;
            o.Transform.LocalRotation = MathUtil.Euler(0, angle, 0);
            o.AddComponent<SpriteRenderer>(r => { r.Sprite = doorArt; r.SortingOrder = CarDoorOrder; });
            o.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1.74f, 2.14f); c.Offset = new Vector2(-0.87f, 0); c.IsTrigger = true; });
            o.AddComponent<Animator>(a => a.Clips.AddRange(clips));
            o.AddComponent<PlayOnShow>(p => { p.stateName = showState; p.stillWhenLoaded = stillWhenLoaded; });
            return o;
        }
        var closed = Leaf("Car Door Closed", 0f,
            [DoorClips.Swing("Car Door Shut Still", 0f, 0f, 0f), DoorClips.Swing("Car Door Shutting", CarDoorOpenAngle, 0f, 0.25f)], "Car Door Shutting", true);
        var open = Leaf("Car Door Open", CarDoorOpenAngle, [DoorClips.Swing("Car Door Opening", 0f, CarDoorOpenAngle, 0.3f)], "Car Door Opening", false);
        open.SetActive(false);
        var door = doorObject.AddComponent<DoorScript>(d =>
        {
            d.doorClose = closed;
            d.doorOpen = open;
            d.hasPlacingObject = true;
            d.placingObject = [seatObject];
            d.doorSound = sounds.DoorOpen;
            d.doorCloseSound = sounds.DoorClose;
        });
        return new PoliceCarParts(car, roof, boot, door, seat);
    }
}
