/*
 * Times four operations on one sample: encoding, decoding, saving and loading. The sample is built
 * once, and its shape and encoded bytes are reused, so building it is never part of a timing. Each
 * operation goes through the same measuring helper, whose sorted samples the reporting helper
 * relies on to pick the 95th percentile and the maximum. A missed goal only changes the wording of
 * the report; it does not fail the case.
 */
using System.Diagnostics;
using Precinct.Game.Persistence;

namespace Precinct.Bench;

/// <summary>
/// Writing and reading a place's state file the size of a furnished place, so that leaving or entering one never
/// stutters: encoding and decoding on their own, then the whole save (flushed to disk) and load through the store.
/// </summary>
public static class SceneStateBench
{
    private const int Objects = 60;
    /// <summary>
    /// Transforms tracked in addition to the objects, giving 60 + 40 = 100 structure entries.
    /// </summary>
    private const int Slots = 40;
    private const int WarmUp = 2000;
    private const int Measured = 5000;
    private const int FileRounds = 200;
    public const double GoalMs = 2.0;

    public static void Run(Action<string> report)
    {
        var data = Place();
        var shape = LevelDataShape.Of(data);
        var bytes = LevelDataFormat.Encode(data);
        // Proves once that the bytes decode, since otherwise the decode timing could be measuring
        // an early rejection. The exception makes the case count as failed.
        if (!LevelDataReader.TryRead(bytes, shape, out _, out var problem)) throw new InvalidOperationException(problem);

        report($"scene state: {Objects} objects, {Objects + Slots} tracked transforms, {bytes.Length} bytes");
        Report(report, "scene state encode", Measure(Measured, () => LevelDataFormat.Encode(data)), GoalMs);
        Report(report, "scene state decode", Measure(Measured, () => LevelDataReader.TryRead(bytes, shape, out _, out _)), GoalMs);

        // The process id keeps two benchmark runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "precinct-bench-" + Environment.ProcessId);
        try
        {
            var store = new SceneStateStore(folder);
            Report(report, "scene state save to disk", Measure(FileRounds, () => store.Save("3. Police Car Garage", data)), null);
            // Must follow the save, which leaves the file that is read here under the same name.
            Report(report, "scene state load from disk", Measure(FileRounds, () => store.TryLoad("3. Police Car Garage", shape, out _)), GoalMs);
        }
        finally
        {
            // A folder that is missing or cannot be removed must not fail the case or hide an
            // earlier exception.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static double[] Measure(int rounds, Action action)
    {
        // Untimed rounds first, so start-up costs such as JIT compilation weigh less on the
        // samples. They are capped at the measured count: the file cases warm up 200 times, not
        // 2000.
        for (var i = 0; i < Math.Min(WarmUp, rounds); i++) action();
        var samples = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples;
    }

    private static void Report(Action<string> report, string what, double[] samples, double? goal)
    {
        // Works only on ascending samples: with 200 of them this is index 190, leaving nine at or
        // above it.
        var p95 = samples[(int)(samples.Length * 0.95)];
        var verdict = goal is { } g ? $" (goal p95 under {g} ms: {(p95 < g ? "met" : "NOT met")})" : " (bound by the disk's flush)";
        report($"{what}: mean {samples.Average():0.000} ms, p95 {p95:0.000} ms, max {samples[^1]:0.000} ms{verdict}");
    }

    private static MyLevelData Place()
    {
        // The fixed seed gives the same data on each run, so results can be compared. Adding or
        // reordering draws below changes every value after them.
        var random = new Random(7);
        string[] layers = ["Default", "Default_Layer", "Character_Layer"];
        var data = new MyLevelData(Objects, Objects + Slots, 3, 4, 3) { CameraX = 5.5f };
        for (var i = 0; i < Objects; i++)
        {
            data.arrayOfPositionsX[i] = (float)(random.NextDouble() * 30 - 15);
            data.arrayOfPositionsY[i] = (float)(random.NextDouble() * 6 - 3);
            data.arrayOfLocalScaleX[i] = 0.7f + (float)random.NextDouble() * 0.5f;
            data.arrayOfBaseSortingOrder[i] = random.Next(0, 700);
            data.arrayOfSortingLayerName[i] = layers[random.Next(layers.Length)];
            data.arrayOfIsAllowToDrag[i] = random.Next(4) != 0;
            data.arrayOfActiveStatus[i] = random.Next(6) != 0;
        }
        // The first 40 entries point past the objects, entry 0 to 60 and entry 39 to 99; the
        // remaining 60 get -1.
        for (var i = 0; i < Objects + Slots; i++)
            data.arrayOfStructure[i] = new serializationInfo(i, i < Slots ? Objects + i : -1);
        data.arrayOfGeneratorObjectUsed[1] = 2;
        data.arrayOfSwitcherObjectsUsed[2] = true;
        data.arrayOfStateChangerObjectsUsed[0] = 3;
        return data;
    }
}
