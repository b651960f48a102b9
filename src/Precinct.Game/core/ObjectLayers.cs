using Precinct.Engine.Core;

namespace Precinct.Game.Core;

/// <summary>The game's object layers: the engine's built-in ones and the layer of everything a child can pick up.</summary>
public static class ObjectLayers
{
    public const int Default = ObjectLayerList.Default;
    public const int IgnoreRaycast = ObjectLayerList.IgnoreRaycast;
    public const int UI = ObjectLayerList.UI;
    public const int InteractableObject = 8;

    public static readonly IReadOnlyDictionary<int, string> Names = new Dictionary<int, string>(ObjectLayerList.BuiltIn)
    {
        [InteractableObject] = "InteractableObject",
    };
}
