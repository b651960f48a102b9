using System.Numerics;
using Raylib_cs;
using Precinct.Desktop.Rendering;

namespace Precinct.Desktop.Hosting;

/// <summary>
/// What the window shows while the first place is being made: the game's name in its own font on a soft sky colour,
/// with a slow bob of three dots so it is plainly alive. Drawn from the very first frame, so there is never a black window.
/// </summary>
public static class Splash
{
    public static readonly Color Sky = new(191, 227, 245, 255);
    private static readonly Color Ink = new(28, 35, 64, 255);
    private static readonly Color Dot = new(255, 255, 255, 230);

    /// <summary>Only the colour: for the frame before the font is loaded.</summary>
    public static void DrawBlank()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Sky);
        Raylib.EndDrawing();
    }

    public static void Draw(GameFont font, string title, double seconds)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Sky);
        var size = Math.Max(24f, height / 9f);
        var spacing = font.SpacingFor(size);
        var extent = Raylib.MeasureTextEx(font.Font, title, size, spacing);
        var at = new Vector2((width - extent.X) / 2f, height * 0.42f - extent.Y / 2f);
        Raylib.DrawTextEx(font.Font, title, at, size, spacing, Ink);
        var radius = Math.Max(4f, height / 70f);
        for (var i = 0; i < 3; i++)
        {
            var lift = (float)Math.Max(0, Math.Sin(seconds * 4 - i * 0.8)) * radius * 1.5f;
            Raylib.DrawCircleV(new Vector2(width / 2f + (i - 1) * radius * 3.5f, height * 0.62f - lift), radius, Dot);
        }
        Raylib.EndDrawing();
    }
}
