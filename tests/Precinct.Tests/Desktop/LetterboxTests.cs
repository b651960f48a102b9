using System.Numerics;
using Precinct.Desktop.Hosting;
using Xunit;

namespace Precinct.Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]      // exactly 16:9
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1000, 1000, 0, 218, 1000, 563)]    // square: bars top and bottom
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]   // ultra-wide: bars left and right
    [InlineData(1281, 720, 0, 0, 1280, 720)]       // one pixel too wide: a one-pixel bar, no stretch
    [InlineData(480, 800, 0, 265, 480, 270)]       // portrait
    [InlineData(1, 1, 0, 0, 1, 1)]                 // degenerate but not empty
    public void The_game_area_is_the_largest_centred_16_to_9_rectangle(int w, int h, int x, int y, int aw, int ah)
    {
        var area = Letterbox.Fit(w, h);
        Assert.Equal(new GameArea(x, y, aw, ah), area);
        Assert.True(area.X + area.Width <= w && area.Y + area.Height <= h);
    }

    [Theory]
    [InlineData(0, 720)]
    [InlineData(1280, 0)]
    [InlineData(-5, -5)]
    public void A_minimised_window_has_no_game_area(int w, int h) => Assert.True(Letterbox.Fit(w, h).IsEmpty);

    [Theory]
    // window point (top-left origin) -> game point (bottom-left origin), square 1000x1000 window: area rows 218..781
    [InlineData(0, 781, 0, 0)]          // bottom-left corner of the area
    [InlineData(1000, 218, 1000, 563)]  // top-right corner
    [InlineData(500, 500.5f, 500, 280.5f)] // middle
    [InlineData(500, 100, 500, 563)]    // over the top bar: pulled to the top edge
    [InlineData(500, 990, 500, 0)]      // over the bottom bar
    [InlineData(-40, 500, 0, 281)]      // outside the window on the left
    public void Window_points_become_game_points_with_y_up(float wx, float wy, float gx, float gy)
    {
        var area = Letterbox.Fit(1000, 1000);
        Assert.Equal(new Vector2(gx, gy), Letterbox.WindowToGame(area, new Vector2(wx, wy)));
    }

    [Fact]
    public void Game_points_round_trip_through_the_window_on_a_pillarboxed_screen()
    {
        var area = Letterbox.Fit(2560, 1080);
        foreach (var game in new[] { new Vector2(0, 0), new Vector2(1920, 1080), new Vector2(123.5f, 987.25f) })
            Assert.Equal(game, Letterbox.WindowToGame(area, Letterbox.GameToWindow(area, game)));
        Assert.Equal(new Vector2(320, 1080), Letterbox.GameToWindow(area, Vector2.Zero));
    }

    [Fact]
    public void A_clip_rectangle_becomes_a_window_scissor_grown_to_whole_pixels_and_cut_to_the_area()
    {
        var area = Letterbox.Fit(1000, 1000); // (0, 218, 1000, 563)

        // Game rect x 10.4..20.2, y 100.5..200.5 (y up) -> window rows from the top of the area.
        Assert.Equal(new GameArea(10, 218 + 563 - 201, 11, 101), Letterbox.ScissorFor(area, new Vector2(10.4f, 100.5f), new Vector2(20.2f, 200.5f)));
        // Spilling over the edges is cut off.
        Assert.Equal(new GameArea(0, 218, 1000, 563), Letterbox.ScissorFor(area, new Vector2(-50, -50), new Vector2(5000, 5000)));
        // Entirely off screen: nothing may be drawn.
        var off = Letterbox.ScissorFor(area, new Vector2(2000, 10), new Vector2(2100, 20));
        Assert.True(off.IsEmpty);
    }
}
