/*
 * Maps layer indices 0..31 to names through a fixed table, and packs sets of those indices into
 * 32-bit masks in which bit n stands for layer n.
 */
namespace Precinct.Engine.Core;

/// <summary>The project's object layers (hit-test layers), by index.</summary>
public static class ObjectLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int InteractableObject = 8;

    private static readonly string?[] Names = new string?[32];

    static ObjectLayers()
    {
        Names[Default] = "Default";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[UI] = "UI";
        Names[InteractableObject] = "InteractableObject";
    }

    /// <summary>
    /// Linear, case-sensitive search; a name that no slot holds gives -1, which is not a valid
    /// layer to put in a mask.
    /// </summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);
    public static string? LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : null;
}

/// <summary>A set of object layers. Queries default to <see cref="Everything"/> less the ignore-raycast layer.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask DefaultQuery = new(~(1 << ObjectLayers.IgnoreRaycast));
    /// <summary>
    /// Of(0, 8) gives 1 | 256 = 257; no arguments give 0, which includes no layer.
    /// </summary>
    public static LayerMask Of(params int[] layers) => new(layers.Aggregate(0, (m, l) => m | (1 << l)));
    /// <summary>
    /// The shift uses only the low five bits of the index, so keep it within 0..31: 32 would test
    /// bit 0.
    /// </summary>
    public bool Includes(int layer) => (Value & (1 << layer)) != 0;
}
