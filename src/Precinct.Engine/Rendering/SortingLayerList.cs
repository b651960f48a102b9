namespace Precinct.Engine.Rendering;

/// <summary>
/// A game's sorting layers, back to front, given through <see cref="Core.EngineOptions.SortingLayers"/>. Within a
/// layer a higher order draws in front; equal orders draw in the order their renderers were created (earlier behind).
/// An unknown name sorts as "Default" (as the backmost layer when the list has no "Default").
/// </summary>
public sealed class SortingLayerList
{
    public const string DefaultName = "Default";

    /// <summary>The list of an engine given none: "Default" alone.</summary>
    public static SortingLayerList Neutral { get; } = new([DefaultName]);

    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly int _fallback;
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    public SortingLayerList(IReadOnlyList<string> backToFront)
    {
        ArgumentNullException.ThrowIfNull(backToFront);
        if (backToFront.Count == 0) throw new ArgumentException("A game needs at least one sorting layer.", nameof(backToFront));
        for (var i = 0; i < backToFront.Count; i++)
        {
            var name = backToFront[i];
            if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException($"Sorting layer {i} has no name.", nameof(backToFront));
            if (!_index.TryAdd(name, i)) throw new ArgumentException($"Sorting layer \"{name}\" is listed twice.", nameof(backToFront));
        }
        Names = backToFront.ToArray();
        _fallback = _index.GetValueOrDefault(DefaultName, 0);
    }

    /// <summary>The layers' names, back to front.</summary>
    public IReadOnlyList<string> Names { get; }

    public int IndexOf(string? name)
    {
        if (name != null && _index.TryGetValue(name, out var i)) return i;
        // Said once per name: a game that forgot to give its layers otherwise sorts everything silently on one layer.
        if (name != null && _unknown.Add(name)) Diagnostics.Log.Warning($"Unknown sorting layer \"{name}\"; it draws as \"{Names[_fallback]}\".");
        return _fallback;
    }
    public bool Exists(string? name) => name != null && _index.ContainsKey(name);
}
