using System.Numerics;

namespace Precinct.Desktop.Hosting;

/// <summary>The game's drawing area inside the window, in window pixels (raylib's origin: top-left, y down).</summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// Keeps the game at 16:9 in a window of any shape: the largest centred 16:9 area, with bars filling the rest.
/// The game's own pixels have their origin at the area's bottom-left with y up, so every crossing between window
/// and game coordinates goes through here.
/// </summary>
public static class Letterbox
{
    public const int AspectWidth = 16;
    public const int AspectHeight = 9;

    public static GameArea Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return default; // minimised
        var width = windowWidth;
        var height = (int)Math.Round((double)windowWidth * AspectHeight / AspectWidth, MidpointRounding.AwayFromZero);
        if (height > windowHeight)
        {
            height = windowHeight;
            width = Math.Min(windowWidth, (int)Math.Round((double)windowHeight * AspectWidth / AspectHeight, MidpointRounding.AwayFromZero));
        }
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return new GameArea((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>
    /// A window point (top-left origin) as a game point (bottom-left origin). Points over the bars are pulled to the
    /// nearest edge, so a drag that strays into a bar keeps its prop on screen.
    /// </summary>
    public static Vector2 WindowToGame(GameArea area, Vector2 window)
    {
        var x = Math.Clamp(window.X - area.X, 0f, area.Width);
        var y = Math.Clamp(area.Y + area.Height - window.Y, 0f, area.Height);
        return new Vector2(x, y);
    }

    public static Vector2 GameToWindow(GameArea area, Vector2 game) =>
        new(area.X + game.X, area.Y + area.Height - game.Y);

    /// <summary>
    /// The window rectangle (top-left origin) covering a game-pixel rectangle, grown to whole pixels and cut to the
    /// game area; zero-sized when nothing of it is on screen.
    /// </summary>
    public static GameArea ScissorFor(GameArea area, Vector2 gameMin, Vector2 gameMax)
    {
        var left = (int)Math.Floor(Math.Max(gameMin.X, 0f));
        var right = (int)Math.Ceiling(Math.Min(gameMax.X, area.Width));
        var bottom = (int)Math.Floor(Math.Max(gameMin.Y, 0f));
        var top = (int)Math.Ceiling(Math.Min(gameMax.Y, area.Height));
        if (right <= left || top <= bottom) return new GameArea(area.X, area.Y, 0, 0);
        return new GameArea(area.X + left, area.Y + area.Height - top, right - left, top - bottom);
    }
}
