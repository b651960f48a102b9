using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Props;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Security;

/// <summary>
/// The room's free play: the coffee machine that hands out cups, the filing cabinet's three drawers, the desk lamp,
/// the siren light that steps through its colours, and the window that opens once its pane is clean.
/// </summary>
internal static class SecurityFreePlay
{
    public const string CoffeeMachineName = "Coffee Machine";
    public const string LampName = "Desk Lamp";
    public const string SirenName = "Siren Light";
    public const string WindowName = "Window";
    public static readonly string[] DrawerNames = ["Top Drawer", "Middle Drawer", "Bottom Drawer"];

    public static void Build(SceneKit kit, GameSounds sounds, SecuritySounds own, SecurityFurniture.Furniture furniture, Func<float, int> worldOrder)
    {
        CoffeeMachine(kit, sounds, own, furniture, worldOrder);
        Drawers(kit, own, furniture.Cabinet);
        Lamp(kit, sounds, furniture.Desk);
        Siren(kit, own);
    }

    private static Collider2D[] Areas(SecurityFurniture.Furniture f) => [.. f.Surfaces.Select(s => (Collider2D)s.GetComponent<BoxCollider2D>()!)];

    // ---- the coffee machine: a tap pours a cup onto its tray, and the cup hops down for the child ----
    private static void CoffeeMachine(SceneKit kit, GameSounds sounds, SecuritySounds own, SecurityFurniture.Furniture furniture, Func<float, int> worldOrder)
    {
        var scene = kit.Scene;
        var machine = furniture.CoffeeMachine.SceneObject;
        var feet = SecurityRoomScene.At(2545, 805);
        machine.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(2.2f, 3.6f); });
        var tray = scene.CreateObject("Coffee Machine Tray", machine.Transform);
        tray.Transform.Position = new Vector3(SecurityRoomScene.At(2545, 691), 0);
        var exit = scene.CreateObject("Coffee Machine Exit", machine.Transform);
        exit.Transform.Position = new Vector3(feet.X, -3.1f, 0);
        var areas = Areas(furniture);
        var cups = Enumerable.Range(1, 3).Select(k =>
        {
            var cup = kit.Prop($"Coffee Cup {k}", "security/cup.svg", 83, new Vector2(feet.X, -3.1f), worldOrder(-3.1f), areas, sounds.Pop);
            cup.landingSound = sounds.Clunk;
            cup.returnSound = sounds.Whoosh;
            return cup.SceneObject;
        }).ToArray();
        MechanismKit.Generator(kit, machine, cups, exit.Transform, tray.Transform, [-1.1f, 0f, 1.1f], own.CoffeePour);
        MechanismKit.Presses(machine, machine, Brew);
    }

    private static readonly PressPlan Brew = new(MotionPlan.Holding("Still", "", AnimatedProperty.LocalScaleY, 1),
        new MotionPlan("Brew", 0.5f, new TrackPlan("", AnimatedProperty.LocalScaleY, new(0, 1), new(0.1f, 0.96f), new(0.25f, 1.03f), new(0.4f, 0.99f), new(0.5f, 1))));

    // ---- the filing cabinet's drawers: each slides out to show its folders, and back ----
    private static void Drawers(SceneKit kit, SecuritySounds own, SpriteRenderer cabinet)
    {
        var scene = kit.Scene;
        float[] rows = [459, 583, 707];
        for (var i = 0; i < rows.Length; i++)
        {
            var at = SecurityRoomScene.At(150, rows[i]);
            var drawer = scene.CreateObject(DrawerNames[i], cabinet.Transform);
            drawer.Transform.Position = new Vector3(at, 0);
            SceneObject Face(string name, string art, int order)
            {
                var o = scene.CreateObject(name, drawer.Transform);
                o.Transform.Position = new Vector3(at, 0);
                o.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(art); r.SortingOrder = order; });
                return o;
            }
            var shut = Face("Shut", "security/drawer.svg", cabinet.SortingOrder + 1);
            // Pulled out it hangs over the drawer below it, so the lower drawers draw behind the upper ones.
            var open = Face("Open", "security/drawer-open.svg", cabinet.SortingOrder + 10 - i);
            open.SetActive(false);
            drawer.AddComponent<LockerObject>(l =>
            {
                l.isAngleBased = false;
                l.CloseStateImage = shut;
                l.OpenStateImage = open;
                l.openingSound = own.DrawerSlide;
                l.closingSound = own.DrawerSlide;
            });
        }
    }

    // ---- the desk lamp: a tap lights it and puts a pool of light on the desk ----
    private static void Lamp(SceneKit kit, GameSounds sounds, SpriteRenderer desk)
    {
        var scene = kit.Scene;
        var at = SecurityRoomScene.At(1240, 502);
        var lamp = scene.CreateObject(LampName);
        lamp.Transform.Position = new Vector3(at, 0);
        var art = scene.CreateObject("Art", lamp.Transform);
        art.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("security/desk-lamp-off.svg"); r.SortingOrder = desk.SortingOrder + 2; });
        var lit = scene.CreateObject("Lit", art.Transform);
        lit.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("security/desk-lamp-on.svg"); r.SortingOrder = desk.SortingOrder + 3; });
        lit.SetActive(false);
        lamp.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1.8f, 2f));
        MechanismKit.Switcher(kit, lamp, [lit], sounds.LampClick);
        Nods(lamp, "Art");
    }

    // ---- the siren light: off, red, blue, amber, and round again ----
    private static void Siren(SceneKit kit, SecuritySounds own)
    {
        var scene = kit.Scene;
        var siren = scene.CreateObject(SirenName);
        siren.Transform.Position = new Vector3(SecurityRoomScene.At(2330, 480), 0);
        siren.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("security/siren-light-off.svg"); r.SortingOrder = SecurityRoomScene.OnWallOrder; });
        siren.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1.6f, 1.6f));
        kit.Tapped(siren.AddComponent<StateChangerObject>(s =>
        {
            s.isSpriteBased = true;
            s.arrayOfSpritesToChangeWith = [.. new[] { "red", "blue", "amber", "off" }.Select(c => kit.Sprite($"security/siren-light-{c}.svg")!)];
            s.tappingSound = own.SirenChirp;
        }));
        Nods(siren, "");
    }

    /// <summary>
    /// The window: its pane is dirty until the cleaning has wiped every smudge, then it shines and a tap swings the
    /// casements open or shut. While dirty a tap only rattles it.
    /// </summary>
    public static SceneObject Window(SceneKit kit, GameSounds sounds, SecuritySounds own, List<SceneObject> dirts)
    {
        var scene = kit.Scene;
        var at = SecurityRoomScene.At(530, 285);
        var window = scene.CreateObject(WindowName);
        window.Tag = "window";
        window.Transform.Position = new Vector3(at, 0);
        var clean = kit.Sprite("security/window-pane-clean.svg");
        window.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("security/window-pane-dirty.svg"); r.SortingOrder = SecurityRoomScene.WallOrder; });
        window.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(3.8f, 2.6f); c.Enabled = false; });
        window.AddComponent<StateChangerObject>(s =>
        {
            s.isSpriteBased = true;
            s.arrayOfSpritesToChangeWith = [kit.Sprite("security/window-open.svg")!, clean!];
            s.tappingSound = own.WindowSwing;
        });
        var glass = scene.CreateObject("Window Glass", window.Transform);
        glass.Transform.Position = window.Transform.Position;
        glass.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(3.8f, 2.6f));
        var rattle = window.AddComponent<Animator>(a =>
        {
            a.Clips.Add(new AnimationClip("Still", 0.1f).Track("", AnimatedProperty.LocalRotationZ, new Keyframe(0, 0)));
            a.Clips.Add(new AnimationClip("Rattle", 0.4f).Track("", AnimatedProperty.LocalRotationZ,
                new Keyframe(0, 0), new Keyframe(0.1f, 1.2f), new Keyframe(0.2f, -1.2f), new Keyframe(0.3f, 0.6f), new Keyframe(0.4f, 0)));
        });
        glass.AddComponent<PlayOnPress>(p => { p.animator = rattle; p.state = "Rattle"; p.sound = sounds.DrawerRattle; });
        window.AddComponent<WindowLatch>(l => { l.dirts = [.. dirts]; l.cleanPane = clean; l.glass = glass; l.shineSound = sounds.Sparkle; });
        return window;
    }

    // A little nod when pressed, on the picture at <paramref name="path"/>.
    private static void Nods(SceneObject o, string path) => MechanismKit.Presses(o, o, new PressPlan(
        MotionPlan.Holding("Still", path, AnimatedProperty.LocalScaleUniform, 1),
        new MotionPlan("Nod", 0.3f, new TrackPlan(path, AnimatedProperty.LocalScaleUniform, new(0, 1), new(0.08f, 0.92f), new(0.2f, 1.05f), new(0.3f, 1)))));
}

/// <summary>
/// Keeps the window shut while its pane is dirty: once every smudge on it has been wiped away the pane shines and the
/// window takes taps (its own state changer opens and shuts it).
/// </summary>
public sealed class WindowLatch : Component
{
    public List<SceneObject> dirts = new();
    public Sprite? cleanPane;
    /// <summary>What answers a tap while the pane is dirty.</summary>
    public SceneObject? glass;
    public Precinct.Engine.Audio.AudioClip? shineSound;

    /// <summary>True once the pane is clean on this visit.</summary>
    public bool Clean { get; private set; }

    protected override void OnUpdate()
    {
        if (Clean) return;
        foreach (var dirt in dirts)
            if (dirt.ActiveInHierarchy && dirt.GetComponentInChildren<SpriteRenderer>() is { } r && r.Color.A > 0f) return;
        Clean = true;
        if (cleanPane != null && GetComponent<SpriteRenderer>() is { } pane) pane.Sprite = cleanPane;
        if (GetComponent<Collider2D>() is { } c) c.Enabled = true;
        glass?.SetActive(false);
        SoundManager.instance?.PlayEffect(shineSound);
        Enabled = false;
    }
}
