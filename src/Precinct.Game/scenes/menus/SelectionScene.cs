/*
 * Builds the place-choosing screen, where each card is a picture in the world with an invisible
 * button over it on the canvas. A first loop makes the cards and closes those whose scene cannot
 * be entered. The SelectionScript is created next from the finished pictures, and a second loop
 * tells it which card has started a scene change. The dress-up card then gets its video button and
 * pop-ups. Pictures and hit areas are filled in the order of the Cards table, so an index means
 * the same card throughout.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.Ads;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Menus;

/// <summary>
/// "2. Selection Scene": four place cards (garage, lock-up, security room, dress-up). A place this build does not have
/// shows a closed sign; the dress-up card opens for good after a rewarded video. Home goes back to the menu.
/// </summary>
public static class SelectionScene
{
    public const string Name = SceneNumbers.Selection;

    /// <summary>The dress-up card's unlock is stored under this name (the video button's parent).</summary>
    public const string DressUpLevelKey = "Dress Up Level";

    public const float CardScale = 0.85f;
    private const float CanvasPixelsPerUnit = 108f; // 1080 reference pixels over the camera's 10 units

    /// <summary>
    /// The order carries meaning: the index sets the card's position and its place number, and
    /// index 3 is used directly as the dress-up card. Moving a row means changing those uses as
    /// well.
    /// </summary>
    private static readonly (string Name, string Art, int SceneNumber)[] Cards =
    [
        ("Garage Card", "selection/card-garage.svg", 2),
        ("Lock Up Card", "selection/card-lockup.svg", 3),
        ("Security Room Card", "selection/card-security.svg", 4),
        ("Dress Up Card", "selection/card-dressup.svg", 5),
    ];

    /// <summary>
    /// Gives -6.15, -2.05, 2.05 and 6.15 for indexes 0 to 3, a row centred on zero. A fifth card
    /// would need a new start or step.
    /// </summary>
    public static float CardX(int index) => -6.15f + index * 4.1f;
    public const float CardY = -0.35f;

    public static void Build(Scene scene, GameSounds sounds)
    {
        var kit = new FlowKit(scene);
        kit.Basics("selection/background.svg", sounds);
        var canvas = kit.Canvas("Selection Canvas");
        var engine = scene.Engine;

        var pictures = new List<SceneObject>();
        var hitAreas = new List<Button>();
        for (var i = 0; i < Cards.Length; i++)
        {
            var (name, art, number) = Cards[i];
            var card = scene.CreateObject(name);
            card.Transform.Position = new Vector3(CardX(i), CardY, 0);
            card.Transform.LocalScale = new Vector3(CardScale);
            var renderer = card.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(art); r.SortingOrder = 10; });
            pictures.Add(card);

            // The card's touch area on the interface, over its picture.
            var size = (renderer.Sprite?.Size ?? new Vector2(4.2f, 5.4f)) * CardScale * CanvasPixelsPerUnit;
            // World units become canvas pixels here, so the touch area lies on the picture: card 3
            // at x 6.15 lands at 664.2. If the sprite is missing, the fallback size of 4.2 by 5.4
            // gives about 386 by 496 pixels.
            var area = kit.Picture(canvas, name + " Button", null, new Vector2(CardX(i), CardY) * CanvasPixelsPerUnit, size, Color.Clear);
            var button = area.SceneObject.AddComponent<Button>();
            area.SceneObject.AddComponent<GoToNextSceneScript>(g => g.sceneNumber = number);
            // Added to open and closed cards alike. It holds the button, so it can tell the two
            // apart by the button's state.
            area.SceneObject.AddComponent<ClosedCard>(c => { c.button = button; c.picture = card.Transform; c.sound = sounds.DrawerRattle; });
            hitAreas.Add(button);

            // A closed card keeps its touch area but its button is disabled. The sign is a child
            // of the card, so it shares the card's scale: its offset of -0.6 becomes -0.51 in the
            // scene.
            if (!SceneNumbers.CanEnter(engine, number))
            {
                button.Interactable = false;
                renderer.Color = new Color(0.7f, 0.7f, 0.75f, 1f);
                var sign = scene.CreateObject(name + " Closed Sign", card.Transform);
                sign.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
                sign.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("selection/closed-sign.svg"); r.SortingOrder = 12; });
            }
        }

        var selection = scene.CreateObject("Selection").AddComponent<SelectionScript>(s =>
        {
            s.selectionImages = pictures;
            s.audioClipList = [sounds.Sparkle, sounds.Chime];
            s.cheerUpSounds = sounds.Cheers.ToList();
            s.effectPS = [kit.Burst("Celebration Stars", [Color.FromHex("#ffd23f"), Color.White]), kit.Burst("Celebration Colours", [Color.FromHex("#ff4d4d"), Color.FromHex("#4f86f0"), Color.FromHex("#8fdc6a")])];
        });
        // A second loop is needed because the handlers call the selection component, which is
        // itself built from the pictures gathered in the first.
        for (var i = 0; i < hitAreas.Count; i++)
        {
            // Copied inside the loop so that each handler keeps its own number. A handler using i
            // directly would see its final value of 4 for every card. The places run from 1 to 4,
            // unlike the scene numbers 2 to 5.
            var place = i + 1;
            var go = hitAreas[i].GetComponent<GoToNextSceneScript>()!;
            go.TransitionStarted += () => selection.getSceneNumber(place);
        }

        var home = kit.IconButton(canvas, "Home Button", "ui/button-round.svg", "ui/icon-home.svg", new Vector2(-850, 430));
        home.SceneObject.AddComponent<GoToNextSceneScript>(g => g.sceneNumber = 0);

        // The button passed is the one at index 3, and the last argument is the same test that
        // decided whether the card got its closed sign.
        DressUpUnlock(scene, kit, canvas, hitAreas[3], SceneNumbers.CanEnter(engine, 5));

        scene.CreateObject("UI Effects").AddComponent<UIEffectAndAdsScript>(u => u.showBannerAd = true);
        kit.Fader();
    }

    /// <summary>The dress-up card waits behind a rewarded video, with its question and its two notices.</summary>
    private static void DressUpUnlock(Scene scene, FlowKit kit, Transform canvas, Button dressUpCard, bool placeExists)
    {
        var level = scene.CreateObject(DressUpLevelKey, canvas);
        var video = kit.IconButton(level.Transform, "Dress Up Video Button", "ui/button-yellow.svg", "ui/icon-video.svg",
            new Vector2(CardX(3), CardY - 1.1f) * CanvasPixelsPerUnit, 170);
        // Without the place itself there is nothing to unlock, so the parent is switched off and
        // the video button goes with it. Otherwise a child could be offered a video for a room
        // that cannot be entered.
        if (!placeExists) level.SetActive(false);

        var popUps = kit.Canvas("Selection PopUp Canvas", 100);
        SceneObject Notice(string name, string words, out Button ok, out Button? no)
        {
            var root = scene.CreateObject(name, popUps);
            kit.Dim(root.Transform, name + " Dim");
            var card = kit.Card(root.Transform, name + " Card", Vector2.Zero, new Vector2(1000, 560)).Transform;
            kit.Picture(card, name + " Picture", "ui/icon-video.svg", new Vector2(0, 150), new Vector2(150), catchesTouches: false);
            kit.Words(card, name + " Text", words, new Vector2(0, 10), new Vector2(900, 120), 46);
            no = null;
            // The name decides the kind of pop-up: this exact one gets yes and no buttons, any
            // other gets a single OK and leaves no as null. Renaming the question below without
            // changing this test would make the join to no.Click fail on null.
            if (name == "Video Ad PopUp")
            {
                ok = kit.IconButton(card, name + " Yes", "ui/button-green.svg", "ui/icon-yes.svg", new Vector2(-150, -170), 160);
                no = kit.IconButton(card, name + " No", "ui/button-red.svg", "ui/icon-no.svg", new Vector2(150, -170), 160);
            }
            else ok = kit.IconButton(card, name + " OK", "ui/button-green.svg", "ui/icon-yes.svg", new Vector2(0, -170), 160);
            root.SetActive(false);
            return root;
        }
        var ask = Notice("Video Ad PopUp", "Watch a short video to open the dressing room?", out var yes, out var no);
        var offline = Notice("No Internet PopUp", "No internet connection. Please try again later.", out var okOffline, out _);
        var unavailable = Notice("Video Not Available PopUp", "No video right now. Please try again later.", out var okUnavailable, out _);

        var unlock = scene.CreateObject("Rewarded Video").AddComponent<RewardedVideoScript>(r =>
        {
            // The two lists run side by side, with the video button and the card it opens both at
            // index 0. The click handler below passes that 0, so another locked card needs an
            // entry in each list and its own index.
            r.videoAdButton = [video.SceneObject];
            r.levelsToOpen = [dressUpCard.SceneObject];
            r.videoAdPopUp = ask;
            r.NoInternetPopUp = offline;
            r.RewardedVideoNotAvailablePopUp = unavailable;
        });
        // Wrapped in a lambda because the handler needs an index, while the pop-up buttons join
        // their methods directly.
        video.Click += () => unlock.VideoAdButtonPressed(0);
        yes.Click += unlock.YesPressed;
        no!.Click += unlock.NoPressed;
        okOffline.Click += unlock.OKButtonPressed;
        okUnavailable.Click += unlock.OKBtn;
    }
}
