using Precinct.Engine.Storage;

namespace Precinct.Desktop.Hosting;

/// <summary>The window's size and full-screen state as they were last time, kept in the engine's settings store.</summary>
public static class WindowSizeMemory
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullscreenKey = "Fullscreen";

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 480;
    public const int MinHeight = 270;
    private const int MaxSide = 16384;

    /// <summary>The remembered window size, or the default when there is none or it is unusable.</summary>
    public static (int Width, int Height) Restore(KeyValueStore store)
    {
        var w = store.GetInt(WidthKey, DefaultWidth);
        var h = store.GetInt(HeightKey, DefaultHeight);
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide) return (DefaultWidth, DefaultHeight);
        return (w, h);
    }

    public static void Remember(KeyValueStore store, int width, int height)
    {
        if (width < MinWidth || height < MinHeight || width > MaxSide || height > MaxSide) return;
        store.SetInt(WidthKey, width);
        store.SetInt(HeightKey, height);
    }

    public static bool RestoreFullscreen(KeyValueStore store) => store.GetInt(FullscreenKey) == 1;
    public static void RememberFullscreen(KeyValueStore store, bool fullscreen) => store.SetInt(FullscreenKey, fullscreen ? 1 : 0);

    /// <summary>A size that fits on a monitor of the given size: the same size, or the largest 16:9 window in 90 % of it.</summary>
    public static (int Width, int Height) FitOnMonitor(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || (width <= monitorWidth && height <= monitorHeight)) return (width, height);
        var area = Letterbox.Fit((int)(monitorWidth * 0.9), (int)(monitorHeight * 0.9));
        return (Math.Max(MinWidth, area.Width), Math.Max(MinHeight, area.Height));
    }
}
