namespace Precinct.Game.Persistence;

/// <summary>
/// The lengths a place's state file must have to be restored: the lengths of the saver's lists now. A file saved
/// before the place's content changed has other lengths and is not applied.
/// </summary>
public sealed record LevelDataShape(int ObjectCount, int TransformCount, int GeneratorCount, int SwitcherCount, int StateChangerCount)
{
    /// <summary>
    /// Optional: for each generator, the highest next index it can hold (the number of objects it hands out).
    /// Without it only negative indices are refused.
    /// </summary>
    public IReadOnlyList<int>? GeneratorIndexLimits { get; init; }

    /// <summary>
    /// Optional: for each state changer, the highest tap count it can hold (its number of looks), so that a
    /// damaged count never replays millions of taps. Without it only negative counts are refused.
    /// </summary>
    public IReadOnlyList<int>? StateChangerCountLimits { get; init; }

    /// <summary>
    /// Optional: the transform count of the place's earlier list, which the present one only extends at its end (the
    /// same transforms first, in the same order). A file saved with it is still applied: the transforms it does not
    /// name keep the parents the place gives them.
    /// </summary>
    public int? EarlierTransformCount { get; init; }

    /// <summary>
    /// Optional: the state changers' count of the place's earlier list, which the present one only extends at its end
    /// (the remembered mechanisms after the state changers). A file saved with it is still applied; what it does not
    /// name keeps its built state.
    /// </summary>
    public int? EarlierStateChangerCount { get; init; }

    /// <summary>How many photos a file may hold for the place (none unless given); a file with more is refused.</summary>
    public int MostPhotos { get; init; }

    /// <summary>The shape of a record as it stands, e.g. to read back what was just written.</summary>
    public static LevelDataShape Of(MyLevelData data) => new(
        data.arrayOfPositionsX.Length, data.arrayOfStructure.Length, data.arrayOfGeneratorObjectUsed.Length,
        data.arrayOfSwitcherObjectsUsed.Length, data.arrayOfStateChangerObjectsUsed.Length) { MostPhotos = data.PhotoCount };

    internal void Validate()
    {
        if (ObjectCount < 0 || TransformCount < 0 || GeneratorCount < 0 || SwitcherCount < 0 || StateChangerCount < 0 || MostPhotos < 0)
            throw new ArgumentException($"A list cannot have a negative length: {this}");
        if (GeneratorIndexLimits != null && GeneratorIndexLimits.Count != GeneratorCount)
            throw new ArgumentException($"{GeneratorIndexLimits.Count} generator limits for {GeneratorCount} generators");
        if (EarlierTransformCount is { } earlier && (earlier < 0 || earlier > TransformCount))
            throw new ArgumentException($"an earlier list of {earlier} transforms cannot be the start of one of {TransformCount}");
        if (EarlierStateChangerCount is { } earlierChangers && (earlierChangers < 0 || earlierChangers > StateChangerCount))
            throw new ArgumentException($"an earlier list of {earlierChangers} state changers cannot be the start of one of {StateChangerCount}");
        if (StateChangerCountLimits != null && StateChangerCountLimits.Count != StateChangerCount)
            throw new ArgumentException($"{StateChangerCountLimits.Count} state changer limits for {StateChangerCount} state changers");
    }
}
