/*
 * Builds the garage's task canvas and connects its buttons to the room activity. Build creates the
 * objects and leaves just the help button showing; the pop-up, drive, next and home objects start
 * inactive. Wire has to follow with the activity, since no button made here has a click handler
 * before that. Help, pop-up and drive presses go straight to the activity, while next and home go
 * through Go to the static LeadOn and GoHome.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Mathematics;
using Precinct.Engine.UI;
using Precinct.Game.Activities;

namespace Precinct.Game.Scenes;

/// <summary>The garage's task buttons: help and its pop-up, the drive button, and the next and home buttons of the level end.</summary>
public sealed record GarageButtons(SceneObject Help, SceneObject HelpPopUp, SceneObject Drive, SceneObject Next, SceneObject Home)
{
    /// <summary>
    /// Where the level end's next and home buttons lead. The scene flow sets these; until it does, a press is only
    /// logged.
    /// </summary>
    public static Action<GameEngine>? LeadOn, GoHome;

    private static readonly Color Dim = new(0.11f, 0.14f, 0.25f, 0.45f);

    internal static GarageButtons Build(SceneKit kit)
    {
        var scene = kit.Scene;
        var canvasObject = scene.CreateObject("Task Canvas");
        canvasObject.AddComponent<Canvas>(c => c.SortingOrder = 100);
        var root = canvasObject.Transform;

        var help = RoundButton(kit, "Help Button", root, new Vector2(-850, 430), 150, "ui/icon-help.svg");

        var popUp = scene.CreateObject("Help Pop Up", root);
        popUp.AddComponent<Image>(i => { i.Size = new Vector2(1920, 1080); i.Color = Dim; });
        // The dimmer and the picture panel each carry a Button, and Wire gives both the same
        // action.
        popUp.AddComponent<Button>();
        var panel = scene.CreateObject("Help Pictures", popUp.Transform);
        panel.AddComponent<Image>(i => { i.Size = new Vector2(1200, 520); i.Sprite = kit.Sprite("ui/help-garage.svg"); });
        panel.AddComponent<Button>();
        popUp.SetActive(false);

        var drive = RoundButton(kit, "Drive Button", root, new Vector2(800, -380), 220, "ui/icon-drive.svg");
        drive.SetActive(false);
        // Next spans x 20 to 280 and home -250 to -50, so a 70 unit gap keeps them apart; resizing
        // either one changes it.
        var next = RoundButton(kit, "Next Button", root, new Vector2(150, -40), 260, "ui/icon-next.svg");
        next.SetActive(false);
        var home = RoundButton(kit, "Home Button", root, new Vector2(-150, -40), 200, "ui/icon-home.svg");
        home.SetActive(false);
        return new GarageButtons(help, popUp, drive, next, home);
    }

    internal void Wire(RoomActivityScript activity)
    {
        // Inactive objects must be included because Build has already hidden most of these
        // buttons, and they would otherwise get no handler. Handlers add up, so a second Wire call
        // would make each press act twice.
        void OnClick(SceneObject o, Action action)
        {
            foreach (var b in o.GetComponentsInChildren<Button>(includeInactive: true)) b.Click += action;
        }

        OnClick(Help, activity.helpButtonPressed);
        OnClick(HelpPopUp, activity.helpButtonPressed); // a tap anywhere on the pictures closes them too
        OnClick(Drive, activity.driveButtonPressed);
        // The lambda reads LeadOn at the press, so it may be set or changed after Wire.
        OnClick(Next, () => Go(activity, LeadOn, "next"));
        OnClick(Home, () => Go(activity, GoHome, "home"));
    }

    private static void Go(RoomActivityScript activity, Action<GameEngine>? to, string which)
    {
        if (to == null) Log.Info($"The garage's {which} button has nowhere to go yet.");
        else to(activity.Engine);
    }

    private static SceneObject RoundButton(SceneKit kit, string name, Transform parent, Vector2 at, float size, string icon)
    {
        var o = kit.Scene.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent<Image>(i => { i.Size = new Vector2(size, size); i.Sprite = kit.Sprite("ui/button-round.svg"); });
        o.AddComponent<Button>();
        var glyph = kit.Scene.CreateObject($"{name} Icon", o.Transform);
        // The icon is 0.6 of the button, 90 across for a size of 150, and ignores raycasts so that
        // presses reach the button behind it.
        glyph.AddComponent<Image>(i => { i.Size = new Vector2(size * 0.6f, size * 0.6f); i.Sprite = kit.Sprite(icon); i.RaycastTarget = false; });
        return o;
    }
}
