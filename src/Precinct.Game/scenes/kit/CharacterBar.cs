using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Scenes.Kit;

/// <summary>
/// A place's character bar: the strip under the place (it rides with the camera), ten standing points, the people
/// button at the bottom left, and the cast standing on it. Characters dropped in the place stand on its floors or
/// sit in its seats, and hold the place's props in their hands.
/// </summary>
public static class CharacterBar
{
    public const string BarName = "Character Bar";
    public const string ButtonName = "Character Bar Button";
    public const int StandingPoints = 10;
    public const float PointSpacing = 2.4f;
    public const float FeetY = -0.95f;
    public const int OrderOnBar = 100;
    public const int OrderStep = 20;

    // Canvas pixels: one world unit is 108 of them on the 1080-high reference.
    private const float CanvasPixelsPerUnit = 108f;
    private static readonly Vector2 ButtonHidden = new(-850f, -430f);

    /// <summary>
    /// Builds the bar with <paramref name="looks"/> in the middle of it; the characters may sit in <paramref name="seats"/>,
    /// and every prop already in the scene may be put into their hands.
    /// </summary>
    /// <param name="cast">When given, receives the characters as they are made.</param>
    public static CharacterBarController Build(Scene scene, IReadOnlyList<CharacterLook> looks, Collider2D[]? seats = null, List<SceneObject>? cast = null)
    {
        var camera = scene.FindObject("Main Camera")?.Transform;
        var assets = scene.Engine.Assets;

        var bar = scene.CreateObject(BarName, camera);
        bar.Transform.LocalPosition = new Vector3(0, -7f, 10f);
        var barRenderer = bar.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = assets.LoadSprite("characters/bar.svg");
            r.SortingLayerName = SortingLayers.CharacterLayer;
            r.SortingOrder = 0;
        });
        var barHeight = barRenderer.Sprite?.Size.Y ?? 2.6f;
        var points = new Transform[StandingPoints];
        for (var i = 0; i < StandingPoints; i++)
        {
            var p = scene.CreateObject($"Standing Point {i + 1}", bar.Transform);
            p.Transform.LocalPosition = new Vector3((i - (StandingPoints - 1) / 2f) * PointSpacing, FeetY, 0);
            points[i] = p.Transform;
        }
        var areas = seats ?? [];
        var built = new List<CharacterManager>();
        // The cast stands in the middle of the bar, in view when it opens, with free points at both ends.
        var first = Math.Max(0, (StandingPoints - looks.Count) / 2);
        for (var i = 0; i < looks.Count && first + i < StandingPoints; i++)
        {
            var look = looks[i];
            var character = CharacterKit.Build(scene, look, points[first + i], c => c.arrayOfAreasToCollideWith = areas);
            character.ChangeMySortingOrderAccordingToPlace(OrderOnBar + i * OrderStep, SortingLayers.CharacterLayer);
            built.Add(character);
            cast?.Add(character.SceneObject);
        }

        // The place's props (not its garments) can be put into the characters' hands.
        var hands = CharacterKit.Hands(built);
        foreach (var prop in scene.AllObjects().Select(o => o.GetComponent<Interactable>()).OfType<Interactable>())
            if (prop is not CharacterManager and not ClothAttacherObjects)
                prop.arrayOfAreasToCollideWith = [.. prop.arrayOfAreasToCollideWith, .. hands];

        var button = PeopleButton(scene);
        return bar.AddComponent<CharacterBarController>(c =>
        {
            c.arrayOfStandingPoints = points;
            c.myBarRenderer = barRenderer;
            // The characters keep their full size as their own (a seat that sizes its sitters, the car's, gives its own);
            // the bar sizes them while they stand on it.
            c.MakeScalingUpFactor_CharacterScale = false;
            c.characterPanelTransform = button;
            c.ButtonYPositionWithHiddenPanel = ButtonHidden.Y;
            c.ButtonYPositionWithShowingPanel = ButtonHidden.Y + barHeight * CanvasPixelsPerUnit;
        });
    }

    /// <summary>The people button that opens and closes <paramref name="bar"/>.</summary>
    public static SceneObject Button(this CharacterBarController bar) => bar.characterPanelTransform!.SceneObject;

    private static Transform PeopleButton(Scene scene)
    {
        var kit = new FlowKit(scene);
        var canvas = kit.Canvas("Character Bar Canvas", 5);
        return kit.IconButton(canvas, ButtonName, "ui/button-round.svg", "ui/icon-people.svg", ButtonHidden, 150, iconSize: 90, iconLift: 6,
            iconName: "People Icon").Transform;
    }
}
