namespace Precinct.Engine.Core;

/// <summary>
/// Marks a component field that a copy does not take over: caches and runtime state (what is playing, what is held).
/// On a copy the field holds what a newly built component holds (its initial value, an empty collection).
/// On an auto-property write <c>[field: NotCopied]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
