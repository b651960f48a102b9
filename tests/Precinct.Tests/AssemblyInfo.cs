using Xunit;

// The game keeps per-scene services and touch events in static fields, so tests must run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
