namespace Precinct.Engine.Core;

/// <summary>
/// A game's object layers (hit-test layers, 0..31) by name, given through <see cref="EngineOptions.ObjectLayers"/>.
/// The engine itself knows only its built-in ones: "Default", "Ignore Raycast" (left out of queries unless asked)
/// and "UI".
/// </summary>
public sealed class ObjectLayerList
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Count = 32;

    /// <summary>The layers of an engine given none.</summary>
    public static IReadOnlyDictionary<int, string> BuiltIn { get; } = new Dictionary<int, string>
    {
        [Default] = "Default",
        [IgnoreRaycast] = "Ignore Raycast",
        [UI] = "UI",
    };

    private readonly string?[] _names = new string?[Count];

    public ObjectLayerList(IReadOnlyDictionary<int, string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var (layer, name) in names)
        {
            if (layer is < 0 or >= Count) throw new ArgumentException($"Object layer {layer} (\"{name}\") is outside 0..{Count - 1}.", nameof(names));
            if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException($"Object layer {layer} has no name.", nameof(names));
            if (Array.IndexOf(_names, name) >= 0) throw new ArgumentException($"Object layer name \"{name}\" is used twice.", nameof(names));
            _names[layer] = name;
        }
    }

    /// <summary>The layer with the name, or −1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    public string? LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] : null;
}

/// <summary>A set of object layers. Queries default to <see cref="Everything"/> less the ignore-raycast layer.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask DefaultQuery = new(~(1 << ObjectLayerList.IgnoreRaycast));

    public static LayerMask Of(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers) mask |= 1 << layer;
        return new LayerMask(mask);
    }

    public bool Includes(int layer) => (Value & (1 << layer)) != 0;
}
