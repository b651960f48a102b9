/*
 * Drives the engine's interface through a headless host with simulated touches and checks clicks,
 * press feedback, selection, hit testing, failing handlers and draw order. All tests but the
 * draw-order one start from OpenMenu, which builds a small scene and returns the host, the button
 * and a click counter in one Menu. A test then moves the pointer in screen pixels and reads the
 * result from the counter, the button's scale or the engine's UI object. The caller of OpenMenu
 * owns the host and must dispose it.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.UI;
using Xunit;

namespace Precinct.Tests.Engine;

public class UiTests
{
    private sealed class Menu
    {
        public required HeadlessHost Host { get; init; }
        public required Button Play { get; init; }
        public required Image Backdrop { get; init; }
        /// <summary>
        /// Raised by the handler that OpenMenu adds to Play.Click, so it counts clicks that reach a
        /// subscriber, not presses.
        /// </summary>
        public int Clicks;
    }

    /// <summary>A canvas with a full-width backdrop and a 200×100 play button at canvas (400, 0), screen (1360, 540).</summary>
    private static Menu OpenMenu(Action<Scene, SceneObject>? extra = null)
    {
        // Filled inside the scene callback, which has to run before Stage.Open returns because
        // both are read right after it.
        Button play = null!;
        Image backdrop = null!;
        var host = Stage.Open(scene =>
        {
            Stage.AddCamera(scene);
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            // Lets the pointer through: the picture covers the full width and y 390 to 690, so as
            // a raycast target it would catch touches beside the button.
            backdrop = scene.CreateObject("Backdrop", canvas.Transform).AddComponent<Image>(i => { i.Size = new(1920, 300); i.RaycastTarget = false; });
            var button = scene.CreateObject("Play", canvas.Transform);
            // Offsets count from the middle of the canvas: 960 + 400 = 1360. With the size below,
            // the button covers x 1260 to 1460 and y 490 to 590.
            button.Transform.LocalPosition = new(400, 0, 0);
            button.AddComponent<Image>(i => i.Size = new(200, 100));
            play = button.AddComponent<Button>();
            // Runs last, so a test can hang further objects on the finished button.
            extra?.Invoke(scene, button);
        });
        var menu = new Menu { Host = host, Play = play, Backdrop = backdrop };
        play.Click += () => menu.Clicks++;
        return menu;
    }

    private static readonly Vector2 OnPlay = new(1360, 540);

    [Fact]
    public void A_tap_on_a_button_clicks_it_once_on_release_and_selects_it()
    {
        var menu = OpenMenu();
        using var _ = menu.Host;

        menu.Host.PointerDown(OnPlay);
        // Nothing may be counted while the finger is still down; the press only shrinks the button
        // to 0.92.
        Assert.Equal(0, menu.Clicks);
        Assert.Equal(0.92f, menu.Play.Transform.LocalScale.X, 4);
        menu.Host.PointerUp();

        Assert.Equal(1, menu.Clicks);
        Assert.Equal(Vector3.One, menu.Play.Transform.LocalScale);
        Assert.Same(menu.Play.SceneObject, menu.Host.Engine.UI.SelectedElement);

        // Neither the button nor the backdrop reaches this point, and a tap on nothing clears the
        // selection.
        menu.Host.TapScreen(new(100, 100));
        Assert.Null(menu.Host.Engine.UI.SelectedElement);
    }

    /// <summary>
    /// The button's right edge is at 1460. Shrunk to 0.92 by the press it would be drawn only to
    /// 1360 + 92 = 1452, yet the releases at 1455 and 1458 must still count. The rows expecting 0
    /// release outside, press outside, or do both outside.
    /// </summary>
    [Theory]
    [InlineData(1360f, 540f, 1360f, 540f, 1)]
    [InlineData(1360f, 540f, 1455f, 585f, 1)]
    [InlineData(1458f, 540f, 1458f, 540f, 1)]
    [InlineData(1360f, 540f, 1500f, 540f, 0)]
    [InlineData(1000f, 540f, 1360f, 540f, 0)]
    [InlineData(1200f, 540f, 1200f, 540f, 0)]
    public void A_click_needs_both_the_press_and_the_release_over_the_button(float downX, float downY, float upX, float upY, int expectedClicks)
    {
        var menu = OpenMenu();
        using var _ = menu.Host;

        menu.Host.PointerDown(new(downX, downY));
        menu.Host.PointerMove(new(upX, upY));
        menu.Host.PointerUp();

        Assert.Equal(expectedClicks, menu.Clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click()
    {
        var menu = OpenMenu();
        using var _ = menu.Host;
        menu.Play.Interactable = false;
        var scale = menu.Play.Transform.LocalScale;

        menu.Host.PointerDown(OnPlay);
        Assert.Equal(scale, menu.Play.Transform.LocalScale);     // no press feedback
        Assert.Null(menu.Host.Engine.UI.SelectedElement);
        Assert.True(menu.Host.Engine.UI.IsPointerOverUI());       // but the touch still belongs to the interface
        menu.Host.PointerUp();
        // Calling Invoke directly must respect Interactable too, not just the pointer path.
        menu.Play.Invoke();

        Assert.Equal(0, menu.Clicks);
    }

    /// <summary>
    /// The icon has no Button of its own and covers the tapped point, so the press has to find its
    /// way up to the button that is its parent.
    /// </summary>
    [Fact]
    public void Pressing_the_picture_on_top_of_a_button_clicks_the_button()
    {
        var menu = OpenMenu((scene, button) =>
            scene.CreateObject("Icon", button.Transform).AddComponent<Image>(i => i.Size = new(60, 60)));
        using var _ = menu.Host;

        menu.Host.TapScreen(OnPlay);

        Assert.Equal(1, menu.Clicks);
    }

    [Fact]
    public void The_pointer_is_over_the_interface_only_above_a_raycast_target()
    {
        var menu = OpenMenu();
        using var _ = menu.Host;
        var ui = menu.Host.Engine.UI;

        Assert.Same(menu.Play.Area, ui.ElementAt(OnPlay));
        Assert.Null(ui.ElementAt(new(960, 540))); // only the backdrop, which lets the pointer through
        // ElementAt takes a position, while IsPointerOverUI goes by where the pointer is, so the
        // pointer has to be moved first.
        menu.Host.PointerMove(OnPlay);
        Assert.True(ui.IsPointerOverUI());
        menu.Host.PointerMove(new(100, 100));
        Assert.False(ui.IsPointerOverUI());

        menu.Play.SceneObject.SetActive(false);
        Assert.Null(ui.ElementAt(OnPlay));
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_game_goes_on()
    {
        // Opened before the host and therefore disposed after it, so the capture spans the host's
        // whole life.
        using var log = Log.Capture();
        var menu = OpenMenu();
        using var _ = menu.Host;
        // Added after the counting handler from OpenMenu, which is why one click is still expected
        // below.
        menu.Play.Click += () => throw new InvalidOperationException("click boom");

        menu.Host.TapScreen(OnPlay);
        // One more frame shows that the exception did not stop the engine.
        menu.Host.Step();

        Assert.Equal(1, menu.Clicks);
        Assert.Contains(log.Lines, l => l.Contains("click boom") && l.Contains("\"Play\""));
    }

    [Fact]
    public void The_interface_draws_canvases_by_order_and_elements_in_hierarchy_order()
    {
        using var host = Stage.Open(scene =>
        {
            // Created first but given order 10, so creation order alone would put F1 at the start
            // of the list and fail the test.
            var front = scene.CreateObject("Front");
            front.AddComponent<Canvas>(c => c.SortingOrder = 10);
            scene.CreateObject("F1", front.Transform).AddComponent<Image>(i => i.Color = new(1, 0, 0));
            var back = scene.CreateObject("Back");
            back.AddComponent<Canvas>();
            // No Size is set, so the corners checked below rest on the default of 100×100: 960 ±
            // 50 and 540 ± 50.
            scene.CreateObject("B1", back.Transform).AddComponent<Image>(i => i.Color = new(0, 1, 0));
            scene.CreateObject("B2", back.Transform).AddComponent<Text>(t => t.Content = "Hello");
        });

        var items = host.Engine.UI.BuildDrawList();

        Assert.Equal(3, items.Count);
        Assert.Equal(new Precinct.Engine.Mathematics.Color(0, 1, 0), items[0].Quad.Color);
        Assert.Equal("Hello", items[1].Text);
        Assert.Equal(new Precinct.Engine.Mathematics.Color(1, 0, 0), items[2].Quad.Color);
        // A 100×100 element at the centre of a 1920×1080 screen.
        Approx.Equal(new Vector2(910, 490), items[0].Quad.P0);
        Approx.Equal(new Vector2(1010, 590), items[0].Quad.P2);
    }
}
