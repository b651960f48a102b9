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
    public const string PassageDoorName = PassageDoors.Name;
    public static readonly Vector2 PassageDoorCentre = new(-4.95f, GarageScene.FloorBackY + 1.72f);

    public static void Add(Scene scene, GameSounds sounds)
    {
        PassageDoor(scene, sounds);
        var canvas = PlaceFlow.Add(scene, sounds);
        PhotoCamera.Add(scene, sounds, canvas);
    }

    private static void PassageDoor(Scene scene, GameSounds sounds) =>
        PassageDoors.Build(scene, sounds, PassageDoorCentre, "garage/passage-door.svg", "garage/passage-door-open.svg", 0.8f, 1150, 0.7f);
}
