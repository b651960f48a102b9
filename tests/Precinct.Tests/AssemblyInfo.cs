using Xunit;

// The game keeps state in static fields, so tests must never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
