/*
 * Builds the loading screen in one pass: the backdrop and a pulsing badge in the world, then a
 * canvas with the bar, its percentage and two captions. The method sets the bar's fill mode but no
 * fill amount, and it starts the percentage as plain words. References to the parts go to a
 * LoadingScene component, so the canvas parts have to exist before that component is added. The
 * effects component, with its banner switched on, and the fader come last.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Menus;

/// <summary>"LoadingScene": the town at night, the station's badge, a bar filling in tenths, its percentage and a caption.</summary>
public static class LoadingScreenScene
{
    public const string Name = SceneNumbers.Loading;
    public const string NumberCaption = "Getting the station ready...";
    public const string AdsCaption = "A short ad may play first.";

    public static void Build(Scene scene, GameSounds sounds)
    {
        var kit = new FlowKit(scene);
        kit.Basics("loading/background.svg", sounds);
        var badge = scene.CreateObject("Loading Badge");
        badge.Transform.Position = new Vector3(0, 1.2f, 0);
        badge.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("menu/title-badge.svg"); r.SortingOrder = 10; });
        badge.AddComponent<Engine.Animation.Animator>(a => a.Clips.Add(FlowKit.Pulse("Badge Bounce", 0.04f, 1.2f)));

        var canvas = kit.Canvas("Loading Canvas");
        kit.Picture(canvas, "Loading Bar Frame", "loading/bar-frame.svg", new Vector2(0, -250), new Vector2(1040, 100), catchesTouches: false);
        // The fill is 996 by 60 inside a frame of 1040 by 100 with the same centre, which leaves a
        // rim of 22 pixels at each side and 20 above and below. Change both sizes together.
        var bar = kit.Picture(canvas, "Loading Bar", "loading/bar-fill.svg", new Vector2(0, -250), new Vector2(996, 60), catchesTouches: false);
        bar.Filled = true;
        bar.FillMethod = FillMethod.Horizontal;
        var percentage = kit.Words(canvas, "Loading Percentage", "Loading: 0%", new Vector2(0, -250), new Vector2(600, 60), 44, Color.FromHex("#1c2340"));
        var numText = kit.Words(canvas, "Loading Caption", NumberCaption, new Vector2(0, -360), new Vector2(1400, 70), 48, Color.White).SceneObject;
        // Shares its position and size with the caption above, so the two would overprint if both
        // showed. Each is passed on as a whole object, so it can be switched on or off alone.
        var adsText = kit.Words(canvas, "Loading Ads Caption", AdsCaption, new Vector2(0, -360), new Vector2(1400, 70), 48, Color.White).SceneObject;

        scene.CreateObject("Loading Screen").AddComponent<LoadingScene>(l =>
        {
            l.LoadingBar = bar;
            l.percentageText = percentage;
            l.numText = numText;
            l.adsText = adsText;
        });
        scene.CreateObject("UI Effects").AddComponent<UIEffectAndAdsScript>(u => u.showBannerAd = true);
        kit.Fader();
    }
}
