using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.UI;
using Precinct.Game.Activities;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Scenes.Kit;

/// <summary>The garage's task buttons: help and its pop-up, the drive button, and the next button of the level end.</summary>
public sealed record PlaceButtons(SceneObject Help, SceneObject HelpPopUp, SceneObject Drive, SceneObject Next)
{
    private static readonly Color Dim = new(0.11f, 0.14f, 0.25f, 0.45f);

    internal static PlaceButtons Build(SceneKit kit)
    {
        var scene = kit.Scene;
        var canvasObject = scene.CreateObject("Task Canvas");
        canvasObject.AddComponent<Canvas>(c => c.SortingOrder = 100);
        var root = canvasObject.Transform;

        // Beside the place's home button in the top-left corner.
        var help = RoundButton(kit, "Help Button", root, new Vector2(-660, 430), 150, "ui/icon-help.svg");

        var popUp = scene.CreateObject("Help Pop Up", root);
        popUp.AddComponent<Image>(i => { i.Size = new Vector2(1920, 1080); i.Color = Dim; });
        popUp.AddComponent<Button>();
        var panel = scene.CreateObject("Help Pictures", popUp.Transform);
        panel.AddComponent<Image>(i => { i.Size = new Vector2(1200, 520); i.Sprite = kit.Sprite("ui/help-garage.svg"); });
        panel.AddComponent<Button>();
        popUp.SetActive(false);

        var drive = RoundButton(kit, "Drive Button", root, new Vector2(800, -380), 220, "ui/icon-drive.svg");
        drive.SetActive(false);
        var next = RoundButton(kit, "Next Button", root, new Vector2(0, -40), 260, "ui/icon-next.svg");
        next.AddComponent<GoToNextSceneScript>(g => g.sceneNumber = Places.NextButtonTarget(scene.Engine, scene.Name));
        next.SetActive(false);
        return new PlaceButtons(help, popUp, drive, next);
    }

    internal void Wire(RoomActivityScript activity)
    {
        void OnClick(SceneObject o, Action action)
        {
            foreach (var b in o.GetComponentsInChildren<Button>(includeInactive: true)) b.Click += action;
        }

        OnClick(Help, activity.helpButtonPressed);
        OnClick(HelpPopUp, activity.helpButtonPressed); // a tap anywhere on the pictures closes them too
        OnClick(Drive, activity.driveButtonPressed);
    }

    private static SceneObject RoundButton(SceneKit kit, string name, Transform parent, Vector2 at, float size, string icon)
    {
        var o = kit.Scene.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent<Image>(i => { i.Size = new Vector2(size, size); i.Sprite = kit.Sprite("ui/button-round.svg"); });
        o.AddComponent<Button>();
        var glyph = kit.Scene.CreateObject($"{name} Icon", o.Transform);
        glyph.AddComponent<Image>(i => { i.Size = new Vector2(size * 0.6f, size * 0.6f); i.Sprite = kit.Sprite(icon); i.RaycastTarget = false; });
        return o;
    }
}
