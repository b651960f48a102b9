using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.LockUp;

/// <summary>The lock-up's ways in and out: the place's navigation, its photo camera and the passage door to the security room.</summary>
internal static class LockUpFlow
{
    public const string PassageDoorName = PassageDoors.Name;
    public static readonly Vector2 PassageDoorCentre = LockUpScene.At(160, 492);

    /// <param name="barButton">The character bar's people button, which waits with the photo camera while the close-up is open.</param>
    public static void Add(Scene scene, GameSounds sounds, RoomActivityScript activity, SceneObject barButton)
    {
        PassageDoor(scene, sounds);
        var canvas = PlaceFlow.Add(scene, sounds);
        var photo = PhotoCamera.Add(scene, sounds, canvas);
        // The close-up takes the whole view: the photo camera and the character bar wait until it has gone.
        activity.buttons = [photo.forClicking!.SceneObject, barButton];
    }

    // Drawn at its place's size; it stands on the floor's back edge.
    private static void PassageDoor(Scene scene, GameSounds sounds) =>
        PassageDoors.Build(scene, sounds, PassageDoorCentre, "lockup/passage-door.svg", "lockup/passage-door-open.svg", 1f, LockUpScene.CellDoorOrder, 0.6f);
}
