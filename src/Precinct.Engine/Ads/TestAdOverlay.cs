/*
 * Drives the ad hub and keeps two matching pictures of its state: visible cards drawn through
 * OnGui, and transparent interface objects that catch presses. Each update first ticks the hub,
 * then Sync moves the catchers to the places where OnGui draws. Both sides take their geometry
 * from BannerRect, CardRect, CloseRect and IconRect, so a change of layout there moves drawing and
 * press areas together. Rectangles are in screen pixels with the origin bottom-left, and Place
 * converts them for the canvas.
 */
using System.Globalization;
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;

namespace Precinct.Engine.Ads;

/// <summary>
/// Runs the simulated networks each frame and draws their ads as clearly marked test ads, in front of everything
/// (fader included). While a full-screen ad is up it takes the pointer: an invisible interface layer covers the screen,
/// so no button, collider or touch handler below sees a press. Banners catch the presses that land on them.
/// </summary>
public sealed class TestAdOverlay : Component, IGuiDrawer
{
    /// <summary>In front of every other GUI drawer, the screen fader among them.</summary>
    public const int Depth = -100_000;

    private static readonly Color Backdrop = new(0.05f, 0.06f, 0.12f, 0.92f);
    private static readonly Color Card = Color.FromHex("#f7f4ea");
    private static readonly Color Ink = Color.FromHex("#1c2340");
    private static readonly Color Badge = Color.FromHex("#ffcf33");
    private static readonly Color Accent = Color.FromHex("#3a6fd8");
    private static readonly Color Muted = Color.FromHex("#8a8f9e");

    /// <summary>
    /// A pool that grows to the largest number of banners visible at once and is never trimmed. An
    /// entry belongs to a position among the visible banners, not to one banner, so its banner can
    /// change between calls.
    /// </summary>
    private readonly List<(SceneObject Object, Image Area, Button Button)> _bannerCatchers = new();
    /// <summary>
    /// Null until OnCreate has run; Sync uses that to ignore calls that come too early.
    /// </summary>
    private Canvas? _canvas;
    private SceneObject _blocker = null!;
    private SceneObject _close = null!;
    private SceneObject _closeIcon = null!;

    /// <summary>
    /// Must be set before OnCreate runs, because the Sync at its end already reads Showing and
    /// AllBanners.
    /// </summary>
    public AdNetworks Networks { get; set; } = null!;
    public int GuiDepth => Depth;

    /// <summary>Points to pixels: a phone's density on a 1080-pixel-high screen is about 2.</summary>
    public float Density => Engine.Screen.Height / 540f;

    protected override void OnCreate()
    {
        _canvas = SceneObject.AddComponent<Canvas>(c => c.SortingOrder = 30_000);
        // Sibling order decides which catcher is in front. The blocker is made first so that the
        // two close buttons lie over it and still receive their presses.
        _blocker = SceneObject.Scene!.CreateObject("Ad Blocker", Transform);
        _blocker.AddComponent<Image>(i => i.Color = Color.Clear);
        _close = SceneObject.Scene.CreateObject("Ad Close Button", Transform);
        _close.AddComponent<Image>(i => i.Color = Color.Clear);
        // The word and the icon do the same thing: they pass the press to the hub and test nothing
        // themselves. The colour in DrawFullScreen is what tells the player whether the ad can be
        // closed yet.
        _close.AddComponent<Button>().Click += () => Networks.CloseShowing();
        _closeIcon = SceneObject.Scene.CreateObject("Ad Close Icon", Transform);
        _closeIcon.AddComponent<Image>(i => i.Color = Color.Clear);
        _closeIcon.AddComponent<Button>().Click += () => Networks.CloseShowing();
        Sync();
    }

    protected override void OnUpdate()
    {
        // Unscaled time keeps loads and countdowns running when the game's time scale is zero, as
        // in a pause. The tick comes before Sync so that an ad which appears or ends in it gets
        // its catchers changed in the same frame.
        Networks.Tick(Time.UnscaledDeltaTime);
        Sync();
    }

    /// <summary>The close button of the full-screen ad on screen, in screen pixels; null when none is up.</summary>
    public ScreenRect? CloseButtonRect => Networks.Showing is { } showing ? CloseRect(CardRect(), showing) : null;

    /// <summary>The big close icon in the corner of the full-screen ad on screen, in screen pixels; null when none is up.</summary>
    public ScreenRect? CloseIconRect => Networks.Showing != null ? IconRect(CardRect()) : null;

    /// <summary>Where a banner is drawn, in screen pixels.</summary>
    public ScreenRect BannerRect(BannerPresentation banner)
    {
        // Sizes are in points, so they are scaled first. On a 1920 x 1080 screen the density is 2
        // and a 320 x 50 strip becomes 640 x 100 pixels: Bottom spans x 640 to 1280 and y 0 to
        // 100, Top the same x and y 980 to 1080.
        var w = banner.Size.Width * Density;
        var h = banner.Size.Height * Density;
        float sw = Engine.Screen.Width, sh = Engine.Screen.Height;
        return banner.Position switch
        {
            AdPosition.Top => new ScreenRect(new Vector2((sw - w) / 2, sh - h), new Vector2((sw + w) / 2, sh)),
            AdPosition.Bottom => new ScreenRect(new Vector2((sw - w) / 2, 0), new Vector2((sw + w) / 2, h)),
            AdPosition.TopLeft => new ScreenRect(new Vector2(0, sh - h), new Vector2(w, sh)),
            _ => new ScreenRect(Vector2.Zero, new Vector2(w, h)),
        };
    }

    /// <summary>Keeps the invisible pointer catchers where the ads are drawn (at once when an ad comes or goes).</summary>
    internal void Sync()
    {
        if (_canvas == null || IsDestroyed) return;
        var size = new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        // With the reference resolution equal to the screen, one canvas unit is one pixel, which
        // Place relies on. It is set on each call so that a resized window is followed.
        _canvas.ReferenceResolution = size;
        var showing = Networks.Showing;
        _blocker.SetActive(showing != null);
        _close.SetActive(showing != null);
        _closeIcon.SetActive(showing != null);
        if (showing != null)
        {
            Place(_blocker, new ScreenRect(Vector2.Zero, size), size);
            Place(_close, CloseRect(CardRect(), showing), size);
            Place(_closeIcon, IconRect(CardRect()), size);
        }
        // Counts the visible banners met so far and so is also the index of the next free catcher.
        var used = 0;
        var banners = Networks.AllBanners;
        for (var b = 0; b < banners.Count; b++)
        {
            var banner = banners[b];
            if (!banner.Visible) continue;
            // The pool is exhausted, so one more catcher is added; otherwise an existing one is
            // reused.
            if (used == _bannerCatchers.Count)
            {
                var o = SceneObject.Scene!.CreateObject("Ad Banner Catcher", Transform);
                var area = o.AddComponent<Image>(i => i.Color = Color.Clear);
                _bannerCatchers.Add((o, area, o.AddComponent<Button>()));
                // The full-screen catchers stay in front of banners.
                _blocker.Transform.SetAsLastSibling();
                // Each call moves its object to the end, so the order matters: the blocker goes
                // first, and the close buttons after it, or it would cover them.
                _close.Transform.SetAsLastSibling();
                _closeIcon.Transform.SetAsLastSibling();
            }
            var catcher = _bannerCatchers[used++];
            catcher.Object.SetActive(true);
            Place(catcher.Object, BannerRect(banner), size);
            catcher.Button.Interactable = banner.Clicked != null;
            // Needed on each pass because hiding a banner shifts the later ones to lower catchers.
            BindClick(catcher.Button, banner);
        }
        // Catchers left over from banners that are gone or hidden are switched off, so they do not
        // swallow presses meant for the game.
        for (var i = used; i < _bannerCatchers.Count; i++) _bannerCatchers[i].Object.SetActive(false);
    }

    /// <summary>
    /// Remembers which banner each catcher button serves and the delegate subscribed for it, since
    /// only that same delegate can be unsubscribed.
    /// </summary>
    private readonly Dictionary<Button, (BannerPresentation Banner, Action Handler)> _bound = new();

    /// <summary>
    /// Sync calls this every frame, so an unchanged pair returns early; subscribing again would
    /// make one press count several times. When banner A is hidden and B moves to A's catcher, A's
    /// handler is removed and B's added.
    /// </summary>
    private void BindClick(Button button, BannerPresentation banner)
    {
        if (_bound.TryGetValue(button, out var bound))
        {
            if (bound.Banner == banner) return;
            button.Click -= bound.Handler;
        }
        // Clicked is read when the press comes, so a handler changed after binding is respected
        // and a null one does nothing.
        Action handler = () => banner.Clicked?.Invoke();
        button.Click += handler;
        _bound[button] = (banner, handler);
    }

    /// <summary>
    /// Moves the origin from the bottom-left corner to the middle of the screen. On 1920 x 1080,
    /// the rectangle from (0, 0) to (640, 100) has its centre at (320, 50) and is placed at (-640,
    /// -490). The object must carry an Image, whose size sets the press area.
    /// </summary>
    private static void Place(SceneObject o, ScreenRect rect, Vector2 screen)
    {
        var centre = rect.Center - screen / 2f;
        o.Transform.LocalPosition = new Vector3(centre, 0);
        o.GetComponent<Image>()!.Size = rect.Size;
    }

    /// <summary>
    /// The card is centred, 78% of the screen high, and as wide as the smaller of 80% of the width
    /// and 1.3 times the height. On 1920 x 1080 that is min(1536, 1404) = 1404 by 842.4 pixels; on
    /// an upright 1080 x 1920 screen the width limit wins with 864.
    /// </summary>
    private ScreenRect CardRect()
    {
        float sw = Engine.Screen.Width, sh = Engine.Screen.Height;
        var w = MathF.Min(sw * 0.8f, sh * 1.3f);
        var h = sh * 0.78f;
        return new ScreenRect(new Vector2((sw - w) / 2, (sh - h) / 2), new Vector2((sw + w) / 2, (sh + h) / 2));
    }

    // The word sits left of the icon, level with its middle.
    private static ScreenRect CloseRect(ScreenRect card, FullScreenPresentation showing)
    {
        var icon = IconRect(card);
        var h = card.Size.Y * 0.11f;
        // App-open ads carry the longer word "Continue" and need the wider button. With a card
        // 842.4 high the button is about 93 high and 222 wide, or 334 for app-open.
        var w = showing.Format == AdFormat.AppOpen ? h * 3.6f : h * 2.4f;
        var max = new Vector2(icon.Min.X - h * 0.3f, icon.Center.Y + h / 2);
        return new ScreenRect(max - new Vector2(w, h), max);
    }

    // Big enough for a small finger or an unsteady mouse: a sixth of the card's height.
    private static ScreenRect IconRect(ScreenRect card)
    {
        // All measures follow the card's height: at 842.4 pixels the icon is 140.4 square and sits
        // about 28 from the top and right edges. CloseRect is placed relative to it, so changing
        // the icon moves the word too.
        var side = card.Size.Y / 6f;
        var pad = card.Size.Y * 0.033f;
        var max = new Vector2(card.Max.X - pad, card.Max.Y - pad);
        return new ScreenRect(max - new Vector2(side), max);
    }

    /// <summary>
    /// Later items cover earlier ones, so the full-screen ad is added after the banners and hides
    /// them.
    /// </summary>
    public void OnGui(List<GuiItem> items, Vector2 screenSize)
    {
        var banners = Networks.AllBanners;
        for (var i = 0; i < banners.Count; i++)
            if (banners[i].Visible) DrawBanner(items, banners[i]);
        if (Networks.Showing is { } showing) DrawFullScreen(items, showing, screenSize);
    }

    private void DrawBanner(List<GuiItem> items, BannerPresentation banner)
    {
        var r = BannerRect(banner);
        // The border grows with the density but never gets thinner than 2 pixels; at density 2 it
        // is 3.
        var edge = MathF.Max(2, Density * 1.5f);
        Rect(items, r, Ink);
        // The border is what remains of the dark rectangle once the lighter one, smaller by the
        // edge on each side, is drawn over it.
        var inner = new ScreenRect(r.Min + new Vector2(edge), r.Max - new Vector2(edge));
        Rect(items, inner, Card);
        var h = inner.Size.Y;
        // Chooses between two layouts by height in points: the 50-point strip puts its text to the
        // right of the badge, the 250-point rectangle stacks it below. The badge takes a larger
        // share of the low strip to stay readable.
        var tall = banner.Size.Height > 100;
        var badgeH = tall ? h * 0.12f : h * 0.62f;
        var badge = new ScreenRect(new Vector2(inner.Min.X + edge * 2, inner.Max.Y - edge * 2 - badgeH),
            new Vector2(inner.Min.X + edge * 2 + badgeH * 2.8f, inner.Max.Y - edge * 2));
        Rect(items, badge, Badge);
        Label(items, badge, "Test Ad", badgeH * 0.6f, Ink, TextAlignment.Center);
        if (tall)
        {
            var body = new ScreenRect(inner.Min + new Vector2(edge * 3, h * 0.15f), new Vector2(inner.Max.X - edge * 3, badge.Min.Y - h * 0.05f));
            Label(items, Band(body, 0.55f, 1f), $"{banner.Size.Width} x {banner.Size.Height} test banner", h * 0.09f, Ink, TextAlignment.Center);
            Label(items, Band(body, 0.3f, 0.5f), banner.NetworkName, h * 0.07f, Accent, TextAlignment.Center);
            Label(items, Band(body, 0f, 0.25f), banner.AdUnitId, h * 0.055f, Muted, TextAlignment.Center);
        }
        else
        {
            var text = new ScreenRect(new Vector2(badge.Max.X + edge * 3, inner.Min.Y), new Vector2(inner.Max.X - edge * 2, inner.Max.Y));
            Label(items, Band(text, 0.45f, 1f), $"{banner.Size.Width} x {banner.Size.Height} test banner", h * 0.34f, Ink, TextAlignment.Left);
            Label(items, Band(text, 0f, 0.5f), $"{banner.NetworkName} - {banner.AdUnitId}", h * 0.24f, Muted, TextAlignment.Left);
        }
    }

    private void DrawFullScreen(List<GuiItem> items, FullScreenPresentation ad, Vector2 screen)
    {
        // The backdrop uses the size given by the caller, while the card is computed from the
        // engine's screen, as the catchers are.
        Rect(items, new ScreenRect(Vector2.Zero, screen), Backdrop);
        var card = CardRect();
        var edge = card.Size.Y * 0.012f;
        Rect(items, new ScreenRect(card.Min - new Vector2(edge), card.Max + new Vector2(edge)), Ink);
        Rect(items, card, Card);
        var h = card.Size.Y;

        var badge = new ScreenRect(new Vector2(card.Min.X + h * 0.04f, card.Max.Y - h * 0.04f - h * 0.1f),
            new Vector2(card.Min.X + h * 0.04f + h * 0.34f, card.Max.Y - h * 0.04f));
        Rect(items, badge, Badge);
        Label(items, badge, "Test Ad", h * 0.06f, Ink, TextAlignment.Center);

        var title = ad.Format switch
        {
            AdFormat.Rewarded => "Rewarded test ad",
            AdFormat.RewardedInterstitial => "Rewarded interstitial test ad",
            AdFormat.AppOpen => "App-open test ad",
            _ => "Interstitial test ad",
        };
        Label(items, Band(card, 0.6f, 0.75f), title, h * 0.085f, Ink, TextAlignment.Center);
        Label(items, Band(card, 0.5f, 0.6f), ad.NetworkName, h * 0.05f, Accent, TextAlignment.Center);
        Label(items, Band(card, 0.42f, 0.5f), ad.AdUnitId, h * 0.04f, Muted, TextAlignment.Center);
        Label(items, Band(card, 0.06f, 0.14f), "A test ad: nothing here leaves this computer.", h * 0.04f, Muted, TextAlignment.Center);

        // The first matching line wins. App-open comes first since it has no countdown to report,
        // and both reward cases come before CanClose, so the plain closing texts appear only for
        // ads without a reward.
        var status = ad.Format switch
        {
            AdFormat.AppOpen => "Welcome back",
            _ when ad.HasReward && ad.RewardGranted => "Reward earned - you can close the ad",
            _ when ad.HasReward => $"Reward in {Seconds(ad.SecondsLeft)} s (closing now gives no reward)",
            _ when ad.CanClose => "You can close the ad now",
            _ => $"You can close the ad in {Seconds(ad.SecondsLeft)} s",
        };
        Label(items, Band(card, 0.26f, 0.36f), status, h * 0.05f, Ink, TextAlignment.Center);

        // A progress line under the status shows the countdown moving.
        if (ad.Seconds > 0)
        {
            var bar = new ScreenRect(new Vector2(card.Min.X + h * 0.2f, card.Min.Y + h * 0.2f), new Vector2(card.Max.X - h * 0.2f, card.Min.Y + h * 0.22f));
            Rect(items, bar, Muted.WithAlpha(0.35f));
            // The enclosing test rules out a division by zero for ads without a countdown. The cap
            // keeps the bar inside its track when Elapsed runs past Seconds; 2 of 5 seconds fill
            // 0.4 of it.
            var done = MathF.Min(1, ad.Elapsed / ad.Seconds);
            Rect(items, bar with { Max = new Vector2(bar.Min.X + bar.Size.X * done, bar.Max.Y) }, Accent);
        }

        var close = CloseRect(card, ad);
        Rect(items, close, ad.CanClose ? Ink : Muted);
        Label(items, close, ad.Format == AdFormat.AppOpen ? "Continue" : "Close", close.Size.Y * 0.5f, Card, TextAlignment.Center);

        var icon = IconRect(card);
        Rect(items, icon, ad.CanClose ? Ink : Muted);
        // Half the length of each stroke, measured from the icon's centre; the thickness below is
        // a half measure too. Two diagonal bars make the cross.
        var arm = icon.Size.X * 0.3f;
        var thickness = icon.Size.X * 0.06f;
        Bar(items, icon.Center, new Vector2(1, 1), arm, thickness, Card);
        Bar(items, icon.Center, new Vector2(1, -1), arm, thickness, Card);
    }

    /// <summary>A bar through <paramref name="centre"/> along <paramref name="direction"/>: half <paramref name="halfLength"/> long each way.</summary>
    private static void Bar(List<GuiItem> items, Vector2 centre, Vector2 direction, float halfLength, float halfThickness, Color color)
    {
        // Across is along turned by 90 degrees and scaled to the half thickness. For direction (1,
        // 0), half length 10 and half thickness 2, along is (10, 0) and across (0, 2), giving a 20
        // by 4 bar. Direction and half length must not be zero, as both end up in a division.
        var along = Vector2.Normalize(direction) * halfLength;
        var across = new Vector2(-along.Y, along.X) * (halfThickness / halfLength);
        items.Add(GuiItem.ForQuad(new DrawItem
        {
            Texture = Texture.White, Uv = UvRect.Full,
            P0 = centre - along - across, P1 = centre + along - across, P2 = centre + along + across, P3 = centre - along + across,
            Color = color,
        }));
    }

    /// <summary>
    /// Rounds up so that the count shows 1 until the time is nearly over: 2.3 gives 3. The small
    /// subtraction absorbs float error, so 2.0005 gives 2 and not 3.
    /// </summary>
    private static string Seconds(float left) => ((int)MathF.Ceiling(left - 1e-3f)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Cuts a horizontal strip of full width, with the fractions measured from the bottom. For a
    /// rectangle from y 100 to 300, the band 0.5 to 1 runs from 200 to 300.
    /// </summary>
    private static ScreenRect Band(ScreenRect r, float from, float to) =>
        new(new Vector2(r.Min.X, r.Min.Y + r.Size.Y * from), new Vector2(r.Max.X, r.Min.Y + r.Size.Y * to));

    /// <summary>
    /// The corners run from bottom-left through bottom-right and top-right to top-left, the same
    /// order Bar uses.
    /// </summary>
    private static void Rect(List<GuiItem> items, ScreenRect r, Color color) =>
        items.Add(GuiItem.ForQuad(new DrawItem
        {
            Texture = Texture.White, Uv = UvRect.Full,
            P0 = r.Min, P1 = new Vector2(r.Max.X, r.Min.Y), P2 = r.Max, P3 = new Vector2(r.Min.X, r.Max.Y),
            Color = color,
        }));

    private static void Label(List<GuiItem> items, ScreenRect r, string text, float size, Color color, TextAlignment alignment) =>
        items.Add(GuiItem.ForText(text, r.Min, r.Max, size, color, alignment));
}
