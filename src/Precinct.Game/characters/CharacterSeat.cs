using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Characters;

/// <summary>
/// Beside a placement area whose points characters sit on: the size a character takes there, relative to the seat,
/// so a driver fits the car it sits in, and the seat's pose kept on whoever sits there (one put back by a tap or by
/// the place's file would stand otherwise, unannounced). The area's drawing order still decides what it is drawn in
/// front of.
/// </summary>
public sealed class CharacterSeat : Component
{
    public float seatedScale = 1f;

    private PlacingObjectData? area;

    protected override void OnStart() => area = GetComponent<PlacingObjectData>();

    protected override void OnUpdate()
    {
        if (area?.clipToPlay is not { } pose) return;
        foreach (var point in area.arrayOfPoints)
        {
            if (point == null || point.ChildCount == 0) continue;
            if (point.GetChild(0).SceneObject.GetComponent<Animator>() is not { } animator || animator.CurrentStateName == pose.Name || !animator.HasState(pose.Name)) continue;
            animator.Play(pose.Name);
            // It came without being seated (a load puts it straight there): the seat's listeners still hear of it.
            area.PlayObjectPlacedEvent(point);
        }
    }
}
