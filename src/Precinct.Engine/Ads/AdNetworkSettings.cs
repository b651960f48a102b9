namespace Precinct.Engine.Ads;

/// <summary>
/// How one simulated ad network behaves: device support, how long initialising and loading take (real seconds),
/// how often a load fills, scripted outcomes for single units, and how long its full-screen ads run.
/// Tests change these at any time; the defaults are a working test network.
/// </summary>
public sealed class AdNetworkSettings
{
    private readonly Dictionary<string, Queue<bool>> _scriptedFills = new();

    /// <summary>Whether the network's SDK runs on this device at all.</summary>
    public bool Supported { get; set; } = true;

    public float InitializationSeconds { get; set; } = 0.5f;

    /// <summary>When set, initialising fails with this message.</summary>
    public string? InitializationFailure { get; set; }

    public float LoadSeconds { get; set; } = 1.5f;

    /// <summary>Share of loads that get an ad (0 to 1) when no outcome is scripted for the unit.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>When set, every show fails with this message.</summary>
    public string? ShowFailure { get; set; }

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Seconds a rewarded ad runs before it grants its reward.</summary>
    public float RewardedSeconds { get; set; } = 10f;

    /// <summary>Which units of the second kind of network are rewarded placements (the others are interstitials).</summary>
    public Func<string, bool> IsRewardedUnit { get; set; } = unit => unit.Contains("rewarded", StringComparison.OrdinalIgnoreCase);

    /// <summary>Makes the next loads of <paramref name="adUnitId"/> fill (true) or not (false), in order.</summary>
    public AdNetworkSettings ScriptLoads(string adUnitId, params bool[] fills)
    {
        if (!_scriptedFills.TryGetValue(adUnitId, out var queue)) _scriptedFills[adUnitId] = queue = new Queue<bool>();
        foreach (var fill in fills) queue.Enqueue(fill);
        return this;
    }

    internal bool NextFill(string adUnitId, Random random)
    {
        if (_scriptedFills.TryGetValue(adUnitId, out var queue) && queue.Count > 0) return queue.Dequeue();
        return FillRate >= 1 || (FillRate > 0 && random.NextDouble() < FillRate);
    }
}
