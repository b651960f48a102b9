using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Scenes.Kit;

/// <summary>
/// A place's passage door to the next place: a hinged door that leaves the scene when it opens, shut with a sign
/// while the place it leads to is not built (the table of places says where it leads).
/// </summary>
internal static class PassageDoors
{
    public const string Name = "Passage Door";

    public static DoorScript Build(Scene scene, GameSounds sounds, Vector2 centre, string shutArt, string openArt, float scale, int order, float signScale)
    {
        var kit = new FlowKit(scene);
        var root = scene.CreateObject(Name);
        root.Transform.Position = new Vector3(centre, 0);
        root.Transform.LocalScale = new Vector3(scale);
        SceneObject Face(string name, string art)
        {
            var o = scene.CreateObject(name, root.Transform);
            o.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(art); r.SortingOrder = order; });
            o.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(2.2f, 4.2f); c.IsTrigger = true; });
            return o;
        }
        var shut = Face("Passage Door Closed", shutArt);
        var open = Face("Passage Door Open", openArt);
        open.SetActive(false);
        var sign = scene.CreateObject("Passage Door Closed Sign", root.Transform);
        sign.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
        sign.Transform.LocalScale = new Vector3(signScale);
        sign.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("selection/closed-sign.svg"); r.SortingOrder = order + 1; });
        var door = root.AddComponent<DoorScript>(d =>
        {
            d.doorClose = shut;
            d.doorOpen = open;
            d.gotoNextScene = true;
            d.SceneNumber = Places.PassageTarget(scene.Name);
            d.doorSound = sounds.DoorOpen;
            d.doorCloseSound = sounds.DoorClose;
        });
        root.AddComponent<PassageDoor>(p => { p.closedSign = sign; p.lockedSound = sounds.DrawerRattle; });
        return door;
    }
}
