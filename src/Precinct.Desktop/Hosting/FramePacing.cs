using Raylib_cs;

namespace Precinct.Desktop.Hosting;

/// <summary>
/// Draws no more often than the display shows frames. Without a cap, a desktop with no vsync (and every Xvfb) draws as
/// fast as the CPU allows, and software GL then keeps every core busy for a picture that is not moving. The engine's
/// fixed steps are paced separately (<see cref="FixedStepClock"/>).
/// </summary>
public static class FramePacing
{
    public const int FallbackRate = 60;

    // Anything outside this is a display that does not know its rate rather than a real one.
    private const int LowestRealRate = 24;
    private const int HighestRealRate = 500;

    /// <summary>The frame rate to draw at for a display reporting <paramref name="reportedHz"/> (0 or less when it cannot say).</summary>
    public static int TargetFor(int reportedHz) =>
        reportedHz is >= LowestRealRate and <= HighestRealRate ? reportedHz : FallbackRate;

    /// <summary>Caps drawing at the rate of the monitor the window is on; returns that rate.</summary>
    public static int Apply()
    {
        var rate = TargetFor(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        Raylib.SetTargetFPS(rate);
        return rate;
    }

    /// <summary>
    /// Waits out the rest of a frame that was not drawn, asleep throughout. raylib's own wait spins for the last
    /// twentieth of it, which over 60 undrawn frames a second is about 4 % of a core for nothing; the nearest whole
    /// millisecond is as good for a frame that shows nothing new.
    /// </summary>
    public static void WaitOut(double seconds)
    {
        var milliseconds = (int)Math.Round(seconds * 1000);
        if (milliseconds > 0) Thread.Sleep(milliseconds);
    }
}
