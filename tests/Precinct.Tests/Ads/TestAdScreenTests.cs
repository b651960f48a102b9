/*
 * Checks the simulated ads as things on the screen: what they draw, which presses they take, how
 * they close and how they stop the game. WithThingsToPress builds a scene with a button and a prop
 * whose press counts show whether a tap got past an ad. Taps go in through the host at screen
 * positions, while sizes and places are read from the overlay's rectangles and the UI draw list.
 * Screen heights count upward, so the top edge has the largest Y.
 */
using System.Numerics;
using Precinct.Engine.Ads;
using Precinct.Engine.Core;
using Precinct.Engine.Input;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Xunit;

namespace Precinct.Tests.Ads;

public class TestAdScreenTests
{
    /// <summary>
    /// Counts the presses that reach the prop, which must also carry a collider to be hit.
    /// </summary>
    private sealed class PressCounter : Component, IPointerDownHandler
    {
        public int Presses { get; private set; }
        public void OnPointerDown() => Presses++;
    }

    private static readonly Vector2 Centre = new(960, 540);

    /// <summary>A scene with a full-screen button and a pressable prop under the middle of the screen.</summary>
    private static AdWorld WithThingsToPress(out Func<int> clicks, out PressCounter prop, bool buttonAtTop = false)
    {
        // Locals stand in for the out parameters, because a lambda cannot capture those. They are
        // handed over once the constructor has run the scene callback.
        var clickCount = 0;
        PressCounter counter = null!;
        var world = new AdWorld(extra: scene =>
        {
            // The prop stands in world space, and the camera is what gives it a place on the
            // screen.
            var camera = scene.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>();

            var propObject = scene.CreateObject("Prop");
            propObject.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(2, 2));
            counter = propObject.AddComponent<PressCounter>();

            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var button = scene.CreateObject("Play", canvas.Transform);
            // On a 1080-high canvas this puts the button's middle at 540 + 490 = 1030. It then
            // reaches from 930 past the top edge and lies under the top banner.
            if (buttonAtTop) button.Transform.LocalPosition = new Vector3(0, 490, 0);
            button.AddComponent<Image>(i => i.Size = new Vector2(300, 200));
            button.AddComponent<Button>().Click += () => clickCount++;
        });
        // Returned as a function so that a test reads the current count each time and not the
        // value at set-up.
        clicks = () => clickCount;
        prop = counter;
        return world;
    }

    [Fact]
    public void A_full_screen_ad_takes_the_pointer_until_its_close_button_closes_it()
    {
        using var world = WithThingsToPress(out var clicks, out var prop);
        world.Settle();
        // A tap that works before the ad gives meaning to the unchanged count under it.
        world.Host.TapScreen(Centre);
        Assert.Equal(1, clicks());

        world.Facade.ShowInterstitial();
        Assert.Equal(SimulatedMobileAds.NetworkName, world.Ads.Showing!.NetworkName);
        world.Host.TapScreen(Centre);
        // A drag begins with a press as well, so it must be kept from the button too.
        world.Host.DragScreen(Centre, Centre + new Vector2(200, 0));
        Assert.Equal(1, clicks());

        // Before its countdown ends an interstitial's close button does nothing.
        world.TapClose();
        Assert.NotNull(world.Ads.Showing);

        // Enough to outlast the interstitial's countdown, after which the same tap closes it.
        world.Run(2f);
        world.TapClose();
        Assert.Null(world.Ads.Showing);
        Assert.Contains("HandleInterstitialClosed event received", world.Log.Lines);

        world.Host.TapScreen(Centre);
        Assert.Equal(2, clicks());
    }

    /// <summary>
    /// The three formats take the same checks on the icon's size, place and drawing before the icon
    /// is used to close the ad.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.AppOpen)]
    public void Every_full_screen_ad_also_closes_by_a_big_close_icon_in_its_corner(AdFormat format)
    {
        using var world = new AdWorld();
        world.Settle();
        world.Facade.fullScreenCoolingOffSeconds = 0;
        // The default arm stands for the app-open ad. Another format added to the data would need
        // its own case, and the check after the switch would catch the mismatch.
        switch (format)
        {
            case AdFormat.Interstitial: world.Facade.ShowInterstitial(); break;
            case AdFormat.Rewarded: world.Facade.ShowRewardedAd(); break;
            default: world.Facade.ShowAppOpenAd(); break;
        }
        Assert.Equal(format, world.Ads.Showing!.Format);

        var icon = world.Overlay.CloseIconRect!.Value;
        var word = world.Overlay.CloseButtonRect!.Value;
        // A child's fingertip is about 9 mm: at least an eighth of the screen's height on any screen.
        Assert.True(icon.Size.X >= world.Engine.Screen.Height / 8f && Math.Abs(icon.Size.X - icon.Size.Y) < 0.5f, $"icon {icon.Size}");
        // The icon sits wholly to the right of the word, so a tap at its middle cannot be closing
        // the ad through the word's button.
        Assert.True(icon.Min.X >= word.Max.X, "the icon and the word overlap");
        Assert.True(icon.Max.X < world.Engine.Screen.Width && icon.Max.Y < world.Engine.Screen.Height);
        // The icon is drawn: a square of its own with the two strokes of a cross on it.
        var quads = world.Engine.UI.BuildDrawList().Where(i => !i.IsText).Select(i => i.Quad).ToList();
        // P0 and P2 are opposite corners, so one quad fills the icon's rectangle exactly.
        Assert.Contains(quads, q => q.P0 == icon.Min && q.P2 == icon.Max);
        // P0 and P3 share an X in an upright quad, so differing values pick out slanted ones.
        // Exactly two of those inside the icon make the cross.
        Assert.Equal(2, quads.Count(q => Inside(icon, q.P0) && Inside(icon, q.P2) && q.P0.X != q.P3.X));

        world.Run(world.Ads.Showing.SecondsLeft + 0.1f);
        world.Host.TapScreen(icon.Center);
        Assert.Null(world.Ads.Showing);
    }

    /// <summary>
    /// The edges count as inside.
    /// </summary>
    private static bool Inside(ScreenRect r, Vector2 p) => p.X >= r.Min.X && p.X <= r.Max.X && p.Y >= r.Min.Y && p.Y <= r.Max.Y;

    [Fact]
    public void A_press_on_a_banner_stays_with_the_banner()
    {
        using var world = WithThingsToPress(out var clicks, out _, buttonAtTop: true);
        // Leaves one visible banner for Single to find.
        world.Facade.HideCustomBanner();
        world.Settle();
        var banner = world.Overlay.BannerRect(world.Ads.VisibleBanners.Single());

        world.Host.TapScreen(banner.Center);

        Assert.Equal(0, clicks());
        Assert.Contains("HandleAdOpened event received", world.Log.Lines);
        Assert.Contains("HandleAdClosed event received", world.Log.Lines);
        world.Facade.HideBanner();
        world.Host.TapScreen(banner.Center);
        // The same point now reaches the button, which proves that it lay under the banner all
        // along.
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Props_under_a_full_screen_ad_are_not_pressed()
    {
        using var world = WithThingsToPress(out _, out var prop);
        world.Settle();
        // Away from the button, over the prop only.
        var overProp = world.Host.ToScreen(new Vector2(0, -0.9f));
        // The prop's collider is 2 units high around the origin, so a point at -0.9 is just inside
        // its lower edge.
        world.Host.TapScreen(overProp);
        Assert.Equal(1, prop.Presses);

        world.Facade.ShowRewardedAd();
        world.Host.TapScreen(overProp);
        Assert.Equal(1, prop.Presses);
    }

    [Fact]
    public void A_full_screen_ad_of_the_first_network_holds_the_game_still_and_gives_back_the_time_scale_it_found()
    {
        using var world = new AdWorld();
        world.Settle();
        // A value other than the usual 1, so that putting back a fixed 1 on closing would fail.
        world.Engine.TimeScale = 0.5f;

        world.Facade.ShowInterstitial();
        Assert.Equal(0f, world.Engine.TimeScale);
        var time = world.Engine.Time.Time;
        // Game time stands still while the ad's own countdown runs out, which lets the close below
        // succeed.
        world.Run(2.1f);
        Assert.Equal(time, world.Engine.Time.Time);

        world.TapClose();
        Assert.Equal(0.5f, world.Engine.TimeScale);
    }

    [Fact]
    public void The_test_ads_are_drawn_in_front_of_everything_with_their_marks_countdown_and_close_button()
    {
        using var world = new AdWorld();
        world.Facade.HideCustomBanner();
        world.Settle();

        var texts = Texts(world);
        Assert.Contains("Test Ad", texts);
        Assert.Contains("320 x 50 test banner", texts);
        var banner = world.Overlay.BannerRect(world.Ads.VisibleBanners.Single());
        // The banner touches the top edge of the screen.
        Assert.Equal(world.Engine.Screen.Height, banner.Max.Y);

        world.Facade.ShowRewardedAd();
        texts = Texts(world);
        Assert.Contains("Rewarded test ad", texts);
        Assert.Contains("Reward in 3 s (closing now gives no reward)", texts);
        Assert.Contains("Close", texts);
        world.Run(1.1f);
        // After 1.1 s of the 3 s, about 1.9 s remain and are shown as 2.
        Assert.Contains("Reward in 2 s (closing now gives no reward)", Texts(world));

        // The card covers the whole screen, after (in front of) the banner.
        var items = world.Engine.UI.BuildDrawList();
        var quads = items.Where(i => !i.IsText).Select(i => i.Quad).ToList();
        var backdrop = quads.FindIndex(q => q.P0 == Vector2.Zero && q.P2 == new Vector2(world.Engine.Screen.Width, world.Engine.Screen.Height));
        // FindIndex gives -1 when nothing matches and 0 for the first quad. A value above 0 means
        // that the backdrop exists and that something is drawn before it.
        Assert.True(backdrop > 0);
        Assert.True(world.Overlay.GuiDepth < -1000);
    }

    /// <summary>
    /// Builds the draw list anew on each call, so a list taken earlier does not follow later
    /// changes.
    /// </summary>
    private static List<string> Texts(AdWorld world) =>
        world.Engine.UI.BuildDrawList().Where(i => i.IsText).Select(i => i.Text!).ToList();
}
