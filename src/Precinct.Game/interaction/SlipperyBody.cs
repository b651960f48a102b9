using Precinct.Engine.Core;

namespace Precinct.Game.Interaction;

/// <summary>
/// Marks a collider that nothing can rest on (the body of a car): an object let go over it, where none of its areas
/// takes it, slides off the nearer end and falls to the ground instead of dropping through it.
/// </summary>
public sealed class SlipperyBody : Component
{
}
