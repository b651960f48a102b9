using Precinct.Engine.Core;

namespace Precinct.Game.Characters;

/// <summary>
/// Beside a placement area whose points characters sit on: the size a character takes there, relative to the seat,
/// so a driver fits the car it sits in. The area's drawing order still decides what it is drawn in front of.
/// </summary>
public sealed class CharacterSeat : Component
{
    public float seatedScale = 1f;
}
