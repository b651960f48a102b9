using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Security;

/// <summary>
/// The security room's ways in and out: the place's navigation, its photo camera, its passage door to the changing
/// room, and the rate-us pop-up that may come up as the room opens (the room waits for it).
/// </summary>
internal static class SecurityFlow
{
    public const string RateUsName = "Rate Us";
    public const string RateUsCardName = "Rate Us PopUp";
    public const string RateUsLaterName = "Rate Us Later";
    public static readonly Vector2 PassageDoorCentre = SecurityRoomScene.At(3290, 630);

    /// <param name="barButton">The character bar's people button, which waits with the photo camera while the close-up is open.</param>
    public static void Add(Scene scene, GameSounds sounds, RoomActivityScript activity, SceneObject barButton)
    {
        PassageDoors.Build(scene, sounds, PassageDoorCentre, "security/passage-door.svg", "security/passage-door-open.svg", 0.8f,
            SecurityRoomScene.StorageOrder, 0.6f);
        var canvas = PlaceFlow.Add(scene, sounds);
        var photo = PhotoCamera.Add(scene, sounds, canvas);
        // The close-up takes the whole view: the photo camera and the character bar wait until it has gone.
        activity.buttons = [photo.forClicking!.SceneObject, barButton];
        RateUs(scene);
    }

    // Comes up by itself every so many place starts once the parents have answered the first-run question, as the
    // menu's does; it leads to the store past the parents' gate.
    private static void RateUs(Scene scene)
    {
        var kit = new FlowKit(scene);
        var popUpCanvas = kit.Canvas("Rate Us Canvas", 200);
        var dim = kit.Picture(popUpCanvas, "Rate Us Black Texture", "ui/dim.svg", Vector2.Zero, new Vector2(2400, 1400), new Color(1, 1, 1, 0));
        dim.RaycastTarget = false;
        var card = kit.Card(popUpCanvas, RateUsCardName, Vector2.Zero, new Vector2(1000, 600)).SceneObject;
        for (var i = 0; i < 5; i++)
            kit.Picture(card.Transform, $"Rate Us Star {i + 1}", "ui/icon-star.svg", new Vector2(-240 + i * 120, 150), new Vector2(110), catchesTouches: false);
        kit.Words(card.Transform, "Rate Us Text", "Enjoying the game? A rating helps us.", new Vector2(0, 30), new Vector2(900, 80), 46);
        var rate = kit.IconButton(card.Transform, "Rate Us Button", "ui/button-yellow.svg", "ui/icon-star.svg", new Vector2(-150, -160), 170);
        var later = kit.IconButton(card.Transform, RateUsLaterName, "ui/button-round.svg", "ui/icon-later.svg", new Vector2(150, -160), 170);
        card.SetActive(false);
        kit.Gate();
        var rateUs = scene.CreateObject(RateUsName).AddComponent<RateUsScript>(r =>
        {
            r.blackTexture = dim;
            r.rateUsPopUp = card;
            r.isCounterBased = scene.Engine.Store.GetInt(UIEffectAndAdsScript.ConsentKey) == 1;
            r.rateUsLink = Precinct.Game.Ads.AdAccountSettings.Default.PackageName;
        });
        rate.Click += rateUs.rateUsButton;
        later.Click += rateUs.WillRateUsLaterButton;
    }
}
