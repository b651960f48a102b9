/*
 * Builds the main menu from the back forwards: the world pictures, the menu canvas with its
 * buttons and exit question, then a higher canvas for the consent, rate-us and privacy cards.
 * Components receive their parts by reference as they are added, which fixes the order of
 * creation. Button clicks are joined to those components near the end, once both sides exist. The
 * method sets the starting state and leaves showing, hiding and moving things to the components.
 * One choice depends on saved data: the stored consent value decides whether the rate-us counter
 * is in use.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.Ads;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Menus;

/// <summary>
/// "1. Main Menu Scene": the police station with its title badge, a police car and a motorbike whose tyres spin, the
/// big play button, the privacy, website and exit buttons, and the parents' pop-ups (exit, personalise, rate-us).
/// </summary>
public static class MenuScene
{
    public const string Name = SceneNumbers.MainMenu;
    public const string WebsiteLink = "https://precinctplayhouse.example/";
    public const string PrivacyPolicyLink = "https://precinctplayhouse.example/privacy";

    public const string PrivacyText =
        "Precinct Playhouse collects no names, photos or places. The game keeps its own progress on this device only. " +
        "Test ads are shown by our ad partners; with your consent they may use an advertising identifier to choose them.";

    public const string ConsentText =
        "Hello, grown-ups! A few ads keep this game free. Tap the green button to agree that our ad partners may show " +
        "them, or read the privacy policy first.";

    public static void Build(Scene scene, GameSounds sounds)
    {
        var kit = new FlowKit(scene);
        var sound = kit.Basics("menu/background.svg", sounds);
        // Kept in a variable because the rate-us component below takes its link from the package
        // name held here, so the ad setup has to come first.
        var ads = AdSetup.Add(scene);
        var music = kit.Music(sounds.MenuMusic, 0.5f);

        var title = scene.CreateObject("Title");
        title.Transform.Position = new Vector3(0, 2.55f, 0);
        // The badge starts fully transparent and its animator starts disabled. Nothing in this
        // method changes either; the object is handed to MainMenu as its title.
        title.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("menu/title-badge.svg"); r.Color = Color.White.WithAlpha(0f); r.SortingOrder = 50; });
        title.AddComponent<Animator>(a => { a.Clips.Add(FlowKit.Pulse("Title Bounce", 0.05f, 1.4f)); a.Enabled = false; });

        // The wheel points are offsets from the body, not places in the scene. The car stands at
        // (-5.6, -3.05), so its first tyre at (-1.75, -0.95) ends up at (-7.35, -4.0).
        var car = Vehicle(scene, kit, "Police Car", "menu/police-car.svg", new Vector2(-5.6f, -3.05f), [new(-1.75f, -0.95f), new(1.85f, -0.95f)], 0.95f);
        var bike = Vehicle(scene, kit, "Motorbike", "menu/motorbike.svg", new Vector2(5.7f, -3.2f), [new(-1.2f, -0.75f), new(1.25f, -0.75f)], 0.8f);

        var canvas = kit.Canvas("Menu Canvas");
        var play = kit.IconButton(canvas, "Play Button", "ui/button-green.svg", "ui/icon-play.svg", new Vector2(0, -130), 300);
        // The play button begins untouchable, at a fifth of its size and with its pulse disabled,
        // so an early tap cannot start the game. MainMenu receives the object as playButton.
        play.Interactable = false;
        play.Transform.LocalScale = new Vector3(0.2f);
        play.SceneObject.AddComponent<Animator>(a => { a.Clips.Add(FlowKit.Pulse("Play Pulse", 0.06f, 1.1f)); a.Enabled = false; });
        // The scene change hangs on the button's own object, apart from the click handler joined
        // below. Numbers 0 and 2 to 5 are used by the selection screen's home button and cards, so
        // the numbering is shared between scenes.
        play.SceneObject.AddComponent<GoToNextSceneScript>(g => g.sceneNumber = 1);

        var privacyButton = kit.IconButton(canvas, "Privacy Button", "ui/button-round.svg", "ui/icon-privacy.svg", new Vector2(-850, 430));
        var websiteButton = kit.IconButton(canvas, "Website Button", "ui/button-round.svg", "ui/icon-web.svg", new Vector2(-670, 430));
        var exitButton = kit.IconButton(canvas, "Exit Button", "ui/button-red.svg", "ui/icon-exit.svg", new Vector2(850, 430));

        // Exit: the back key or the exit button asks first.
        var exitRoot = scene.CreateObject("Exit PopUp", canvas);
        var exitDim = kit.Dim(exitRoot.Transform, "Exit Black Texture").SceneObject;
        var exitCard = kit.Card(exitRoot.Transform, "Exit Pop Bg", Vector2.Zero, new Vector2(900, 560)).SceneObject;
        kit.Words(exitCard.Transform, "Exit Question", "Leave the game?", new Vector2(0, 130), new Vector2(800, 100), 70);
        var yes = kit.IconButton(exitCard.Transform, "Exit Yes", "ui/button-green.svg", "ui/icon-yes.svg", new Vector2(-160, -110), 180);
        var no = kit.IconButton(exitCard.Transform, "Exit No", "ui/button-red.svg", "ui/icon-no.svg", new Vector2(160, -110), 180);
        // The component sits on the pop-up's root, which stays active here, unlike the consent,
        // rate-us and privacy objects, which are switched off as they are built. The card and the
        // dim are passed separately, so they can be hidden without switching off the component
        // itself.
        var exit = exitRoot.AddComponent<ExitPopUp>(e =>
        {
            e.ExitPopBg = exitCard;
            e.blackTexture = exitDim;
            // All four menu buttons are listed, the website button included. A new button on the
            // menu canvas has to be added here too if it should vanish behind the exit question.
            e.arrayOfButtonsToHide = [play.SceneObject, privacyButton.SceneObject, websiteButton.SceneObject, exitButton.SceneObject];
            e.buttonAudioSource = sound.effectSource;
            e.buttonClickSound = sounds.Tap;
        });

        // First run: the parents' consent, over everything of the menu.
        var popUpCanvas = kit.Canvas("PopUp Canvas", 100);
        // The pop-ups have a canvas of their own, above the menu's. Within it a later object is
        // drawn over an earlier one, so the order of creation is consent, rate-us, then privacy.
        var personalize = scene.CreateObject("Personalize PopUp", popUpCanvas);
        kit.Dim(personalize.Transform, "Personalize Dim");
        var consentCard = kit.Card(personalize.Transform, "Personalize Card", Vector2.Zero, new Vector2(1200, 680)).Transform;
        kit.Words(consentCard, "Personalize Title", "For grown-ups", new Vector2(0, 230), new Vector2(1000, 90), 62);
        kit.Words(consentCard, "Personalize Text", ConsentText, new Vector2(0, 40), new Vector2(1040, 260), 42);
        var accept = kit.IconButton(consentCard, "Personalize Accept", "ui/button-green.svg", "ui/icon-yes.svg", new Vector2(140, -220), 170);
        var learn = kit.IconButton(consentCard, "Personalize Learn", "ui/button-round.svg", "ui/icon-privacy.svg", new Vector2(-140, -220), 170);
        // Switched off once its children are built. The effects component gets this root as
        // personalizeObjectPopUp, so one switch shows or hides the dim and the card together.
        personalize.SetActive(false);

        // Rate-us: counted scene starts, once consent has been given (never on top of the consent pop-up).
        var rateDim = kit.Picture(popUpCanvas, "Rate Us Black Texture", "ui/dim.svg", Vector2.Zero, new Vector2(2400, 1400), new Color(1, 1, 1, 0));
        // The dim starts with alpha 0 but covers 2400 by 1400. If it caught touches while
        // invisible, it would block the menu buttons beneath it.
        rateDim.RaycastTarget = false;
        var rateCard = kit.Card(popUpCanvas, "Rate Us PopUp", Vector2.Zero, new Vector2(1000, 600)).SceneObject;
        // Five stars at 120 pixel steps from -240 give -240, -120, 0, 120 and 240, so the row is
        // centred on the card. Another count of stars needs another starting value.
        for (var i = 0; i < 5; i++)
            kit.Picture(rateCard.Transform, $"Rate Us Star {i + 1}", "ui/icon-star.svg", new Vector2(-240 + i * 120, 150), new Vector2(110), catchesTouches: false);
        kit.Words(rateCard.Transform, "Rate Us Text", "Enjoying the game? A rating helps us.", new Vector2(0, 30), new Vector2(900, 80), 46);
        var rate = kit.IconButton(rateCard.Transform, "Rate Us Button", "ui/button-yellow.svg", "ui/icon-star.svg", new Vector2(-150, -160), 170);
        var later = kit.IconButton(rateCard.Transform, "Rate Us Later", "ui/button-round.svg", "ui/icon-later.svg", new Vector2(150, -160), 170);
        rateCard.SetActive(false);

        // The privacy panel: the policy in words, a way to the full text, and a close button. It is drawn over the
        // pop-ups, as the consent pop-up opens it too.
        var privacy = kit.Card(popUpCanvas, "Privacy Policy", new Vector2(0, -20), new Vector2(1300, 760)).SceneObject;
        kit.Words(privacy.Transform, "Privacy Policy Title", "Privacy policy", new Vector2(0, 270), new Vector2(1100, 90), 64);
        kit.Words(privacy.Transform, "Privacy Policy Text", PrivacyText, new Vector2(0, 40), new Vector2(1100, 330), 40);
        var readMore = kit.IconButton(privacy.Transform, "Privacy Policy Read More", "ui/button-round.svg", "ui/icon-web.svg", new Vector2(-120, -250), 140);
        var closePrivacy = kit.IconButton(privacy.Transform, "Privacy Policy Close", "ui/button-red.svg", "ui/icon-no.svg", new Vector2(120, -250), 140);
        // The privacy button and the close button both call OnClickPP, so the panel's starting
        // state matters: it is closed when the first tap arrives.
        privacy.SetActive(false);
        var rateUs = scene.CreateObject("Rate Us").AddComponent<RateUsScript>(r =>
        {
            r.blackTexture = rateDim;
            r.rateUsPopUp = rateCard;
            // Read once, while the scene is being built. A stored 1 gives true and any other
            // number gives false, so consent given during this visit does not change the flag here
            // until the menu is built again.
            r.isCounterBased = scene.Engine.Store.GetInt(UIEffectAndAdsScript.ConsentKey) == 1;
            r.rateUsLink = ads.PackageName;
        });

        // Created before the effects component, which needs it as privacyPanelOwner. MainMenu in
        // turn gets the panel object itself, so the panel is reached through one owner.
        var menu = scene.CreateObject("MainMenu").AddComponent<MainMenu>(m =>
        {
            m.title = title;
            m.vehicles = [car, bike];
            m.playButton = play.SceneObject;
            m.bgMusicInstance = music;
            m.privacyPolicy = privacy;
            m.exit = exitButton.SceneObject;
            m.ppbutton = privacyButton.SceneObject;
            m.websiteLink = WebsiteLink;
        });
        var effects = scene.CreateObject("UI Effects").AddComponent<UIEffectAndAdsScript>(u =>
        {
            u.personalizeObjectPopUp = personalize;
            // Three buttons, not four: the website button is passed through its own field below,
            // so it can be treated apart from the rest.
            u.UIButtons = [play.SceneObject, privacyButton.SceneObject, exitButton.SceneObject];
            u.showBannerAd = false;
            u.exitPopUp = exitRoot;
            u.privacyPolicyLink = PrivacyPolicyLink;
            u.privacyPanelOwner = menu;
            u.websiteButton = websiteButton.SceneObject;
        });

        // These joins need both the buttons and the components, which is why they stand at the
        // end. The play button also carries GoToNextSceneScript, so MainMenu's handler is an
        // addition to the scene change and not a replacement for it.
        play.Click += menu.click;
        privacyButton.Click += menu.OnClickPP;
        closePrivacy.Click += menu.OnClickPP;
        // The panel's buttons are split between two components: closing goes to MainMenu, while
        // reading the full text goes to the effects component, which holds the policy link.
        readMore.Click += effects.ReadOnlinePressed;
        websiteButton.Click += menu.WebsiteButtonPressed;
        exitButton.Click += exit.Open;
        yes.Click += exit.YesButton;
        no.Click += exit.NoButton;
        accept.Click += effects.PrivacyPolicyPopUpButtonPressed;
        learn.Click += effects.LearnButtonPressed;
        rate.Click += rateUs.rateUsButton;
        later.Click += rateUs.WillRateUsLaterButton;

        kit.Gate();
        kit.Fader();
    }

    /// <summary>
    /// Builds a body with one child tyre for each entry in wheels and returns the body. As
    /// children, the tyres follow when the body moves, and their scale is relative to it. An empty
    /// array gives a vehicle without tyres.
    /// </summary>
    private static SceneObject Vehicle(Scene scene, FlowKit kit, string name, string art, Vector2 at, Vector2[] wheels, float tyreScale)
    {
        var body = scene.CreateObject(name);
        body.Transform.Position = new Vector3(at, 0);
        body.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(art); r.SortingOrder = 20; });
        for (var i = 0; i < wheels.Length; i++)
        {
            var tyre = scene.CreateObject($"{name} Tyre {i + 1}", body.Transform);
            // MainMenu is given the bodies alone, so this tag is what marks the tyres as the parts
            // to spin. A tyre without it could not be told from other children by its tag.
            tyre.Tag = MainMenu.TyreTag;
            tyre.Transform.LocalPosition = new Vector3(wheels[i], 0);
            tyre.Transform.LocalScale = new Vector3(tyreScale);
            // Sorting order 21 is one above the body's 20, which puts the wheel in front of the
            // bodywork.
            tyre.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("menu/tyre.svg"); r.SortingOrder = 21; });
            // The push of the menu's start runs down over a few seconds.
            tyre.AddComponent<Rigidbody2D>(b => b.AngularDrag = 0.9f);
        }
        return body;
    }
}
