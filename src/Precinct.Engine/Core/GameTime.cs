namespace Precinct.Engine.Core;

/// <summary>
/// The clock as a value: each frame the engine advances it and hands it to everything that needs time.
/// Nothing in game code reads a wall clock.
/// </summary>
public readonly record struct GameTime(
    float Time,
    float DeltaTime,
    float UnscaledTime,
    float UnscaledDeltaTime,
    float TimeScale,
    long FrameCount)
{
    public static GameTime Zero => new(0, 0, 0, 0, 1, 0);

    /// <summary>One frame later: the scaled clock moves by <paramref name="realDelta"/> × the time scale.</summary>
    public GameTime Advance(float realDelta, float timeScale)
    {
        var scaled = realDelta * timeScale;
        return new GameTime(Time + scaled, scaled, UnscaledTime + realDelta, realDelta, timeScale, FrameCount + 1);
    }
}
