using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.UI;
using Precinct.Game.Activities;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Scenes.Kit;

/// <summary>
/// A place's task buttons: help and its pop-up of the place's own help pictures, and the next button of the level
/// end, which leads on as the table of places says. A place adds its own on <see cref="Canvas"/>.
/// </summary>
public sealed record PlaceButtons(Transform Canvas, SceneObject Help, SceneObject HelpPopUp, SceneObject Next)
{
    private static readonly Color Dim = new(0.11f, 0.14f, 0.25f, 0.45f);

    /// <summary>Where the next button stands on the task canvas (its centre, canvas pixels from the middle).</summary>
    public static readonly Vector2 NextAt = new(830, -20);

    /// <summary>The buttons, with <paramref name="helpPicture"/> (art path) shown when help is open.</summary>
    internal static PlaceButtons Build(SceneKit kit, string helpPicture)
    {
        var scene = kit.Scene;
        var canvasObject = scene.CreateObject("Task Canvas");
        canvasObject.AddComponent<Canvas>(c => c.SortingOrder = 100);
        var root = canvasObject.Transform;

        // Beside the place's home button in the top-left corner.
        var help = RoundButton(kit, "Help Button", root, new Vector2(-660, 430), 150, "ui/icon-help.svg");

        // At the right edge, clear of the play in the middle (the car door a child taps next), and made before the
        // pop-up so that help, once open, covers it.
        var next = RoundButton(kit, "Next Button", root, NextAt, 220, "ui/icon-next.svg");
        next.AddComponent<GoToNextSceneScript>(g => g.sceneNumber = Places.NextButtonTarget(scene.Engine, scene.Name));
        next.SetActive(false);

        var popUp = scene.CreateObject("Help Pop Up", root);
        popUp.AddComponent<Image>(i => { i.Size = new Vector2(1920, 1080); i.Color = Dim; });
        popUp.AddComponent<Button>();
        var panel = scene.CreateObject("Help Pictures", popUp.Transform);
        panel.AddComponent<Image>(i => { i.Size = new Vector2(1200, 520); i.Sprite = kit.Sprite(helpPicture); });
        panel.AddComponent<Button>();
        popUp.SetActive(false);

        return new PlaceButtons(root, help, popUp, next);
    }

    /// <summary>A round task button with an icon, on the task canvas.</summary>
    internal static SceneObject RoundButton(SceneKit kit, string name, Transform parent, Vector2 at, float size, string icon) =>
        new FlowKit(kit.Scene).IconButton(parent, name, "ui/button-round.svg", icon, at, size, iconSize: size * 0.6f, iconLift: 0f).SceneObject;

    /// <summary>Help opens and closes through the place's activities; a tap anywhere on the pictures closes them too.</summary>
    internal void Wire(RoomActivityScript activity)
    {
        OnClick(Help, activity.helpButtonPressed);
        OnClick(HelpPopUp, activity.helpButtonPressed);
    }

    internal static void OnClick(SceneObject o, Action action)
    {
        foreach (var b in o.GetComponentsInChildren<Button>(includeInactive: true)) b.Click += action;
    }
}
