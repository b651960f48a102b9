/*
 * Builds a small demo scene in code and offers it to the window host as a game definition. The
 * definition's install step only registers the builder under the scene name; the objects come into
 * being when that builder runs. The cone carries a component that moves it with the pointer, and
 * the definition also supplies a start and end point for a drag of that same cone, found by its
 * object name. That lookup therefore gives a result only once the scene is active.
 */
using System.Numerics;
using Precinct.Desktop.Hosting;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;

namespace Precinct.Bench;

/// <summary>
/// A throw-away scene for trying the window host before the game's own scenes exist: a floor, a few reference
/// pictures from an art folder, a prop that follows a drag, and a line of interface text. Never shipped.
/// </summary>
public static class Sandbox
{
    public const string SceneName = "Sandbox";

    public static GameDefinition Definition { get; } = new("Precinct sandbox", Install, SceneName, SmokeDrag);

    private static void Install(GameEngine engine) => engine.Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var assets = scene.Engine.Assets;
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>(c => c.BackgroundColor = Color.FromHex("#bfe3ff"));

        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -3.5f, 0);
        floor.AddComponent<SpriteRenderer>(r =>
        {
            // The plain white texture takes its colour from the renderer; order -10 keeps the
            // floor behind the props, which use 0 to 2.
            r.Sprite = new Sprite("floor", Texture.White, new Vector2(20, 3));
            r.Color = Color.FromHex("#9aa3b5");
            r.SortingOrder = -10;
        });

        Place(scene, assets.LoadSprite("police-car.svg"), "Car", new Vector3(-3, -1.8f, 0), 0);
        var head = Place(scene, assets.LoadSprite("officer-head.svg"), "Officer", new Vector3(4.5f, 1.5f, 0), 1);
        head.Transform.LocalEulerAngles = new Vector3(0, 0, 12);
        var mirrored = Place(scene, assets.LoadSprite("officer-head.svg"), "Mirrored officer", new Vector3(6.5f, 1.5f, 0), 1);
        // The negative X scale mirrors the picture left to right while both axes shrink it to 70
        // percent.
        mirrored.Transform.LocalScale = new Vector3(-0.7f, 0.7f, 1);

        // SmokeDrag looks this object up by the name "Cone", so the two strings must change
        // together.
        var cone = Place(scene, assets.LoadSprite("traffic-cone.svg"), "Cone", new Vector3(2, -2.2f, 0), 2);
        cone.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(1.2f, 1.4f));
        cone.AddComponent<FollowDrag>();

        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var banner = scene.CreateObject("Banner", canvasObject.Transform);
        banner.Transform.LocalPosition = new Vector3(0, 440, 0);
        banner.AddComponent<Image>(i => { i.Size = new Vector2(900, 110); i.Color = Color.FromHex("#1f3f8fcc"); });
        var label = scene.CreateObject("Label", canvasObject.Transform);
        label.Transform.LocalPosition = new Vector3(0, 440, 0);
        // The text box is 20 narrower and 10 lower than the banner at the same position, which
        // leaves a margin; the content goes beyond ASCII, so the font needs those glyphs too.
        label.AddComponent<Text>(t => { t.Size = new Vector2(880, 100); t.Content = "Drag the cone! Éé – 100%"; t.FontSize = 64; t.Color = Color.White; });
    }

    private static SceneObject Place(Scene scene, Sprite? sprite, string name, Vector3 position, int order)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.SortingOrder = order; });
        return o;
    }

    /// <summary>
    /// Returns null when no scene is active or it has no cone. Otherwise the drag starts at the
    /// cone's current position: from its built place (2, -2.2) it runs to (-1.5, -1.8).
    /// </summary>
    private static (Vector2 From, Vector2 To)? SmokeDrag(GameEngine engine)
    {
        var cone = engine.ActiveScene?.FindObject("Cone");
        if (cone == null) return null;
        var p = cone.Transform.Position;
        return (new Vector2(p.X, p.Y), new Vector2(p.X - 3.5f, p.Y + 0.4f));
    }

    /// <summary>Keeps the prop under the pointer while it is held.</summary>
    private sealed class FollowDrag : Component, IPointerDownHandler, IPointerDragHandler
    {
        /// <summary>
        /// Offset from pointer to object, taken at the press and kept for the drag, so the object
        /// does not jump to centre on the pointer. Pressing at (2.3, -2) on an object at (2, -2.2)
        /// stores (-0.3, -0.2). PointerWorld has z 0, so the object's own z is carried here too.
        /// </summary>
        private Vector3 _grab;

        public void OnPointerDown() => _grab = Transform.Position - PointerWorld();

        public void OnPointerDrag() => Transform.Position = PointerWorld() + _grab;

        /// <summary>
        /// Needs a main camera in the scene; Build provides one by tagging its camera.
        /// </summary>
        private Vector3 PointerWorld()
        {
            var w = Engine.MainCamera!.ScreenToWorldPoint(Engine.Input.PointerPosition);
            return new Vector3(w.X, w.Y, 0);
        }
    }
}
