using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Garage;

/// <summary>The garage's ways in and out: the place's navigation, its photo camera and the passage door to the lock-up.</summary>
public static class GarageFlow
{
    public const string PassageDoorName = "Passage Door";
    public static readonly Vector2 PassageDoorCentre = new(-4.95f, GarageScene.FloorBackY + 1.72f);

    public static void Add(Scene scene, GameSounds sounds)
    {
        PassageDoor(scene, sounds);
        var canvas = PlaceFlow.Add(scene, sounds);
        PhotoCamera.Add(scene, sounds, canvas);
    }

    private static void PassageDoor(Scene scene, GameSounds sounds)
    {
        var kit = new FlowKit(scene);
        var root = scene.CreateObject(PassageDoorName);
        root.Transform.Position = new Vector3(PassageDoorCentre, 0);
        root.Transform.LocalScale = new Vector3(0.8f);
        SceneObject Face(string name, string art)
        {
            var o = scene.CreateObject(name, root.Transform);
            o.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(art); r.SortingOrder = 1150; });
            o.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(2.2f, 4.2f); c.IsTrigger = true; });
            return o;
        }
        var shut = Face("Passage Door Closed", "garage/passage-door.svg");
        var open = Face("Passage Door Open", "garage/passage-door-open.svg");
        open.SetActive(false);
        var sign = scene.CreateObject("Passage Door Closed Sign", root.Transform);
        sign.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
        sign.Transform.LocalScale = new Vector3(0.7f);
        sign.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("selection/closed-sign.svg"); r.SortingOrder = 1151; });
        root.AddComponent<DoorScript>(d =>
        {
            d.doorClose = shut;
            d.doorOpen = open;
            d.gotoNextScene = true;
            d.SceneNumber = Places.PassageTarget(scene.Name);
            d.doorSound = sounds.DoorOpen;
            d.doorCloseSound = sounds.DoorClose;
        });
        root.AddComponent<PassageDoor>(p => { p.closedSign = sign; p.lockedSound = sounds.DrawerRattle; });
    }
}
