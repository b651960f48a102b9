using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Scenes.Kit;

/// <summary>
/// The pieces of the menus and of every scene's interface: the camera, the sound service, canvases, pictures, words,
/// round icon buttons, pop-up cards, the screen fader and the parents' gate. Canvas points are reference pixels
/// (1920 × 1080) from the centre of the screen, y up.
/// </summary>
internal sealed class FlowKit(Scene scene)
{
    public static readonly Color Ink = Color.FromHex("#1c2340");
    public static readonly Color Paper = Color.FromHex("#ffffff");
    public const float RoundButton = 150f;

    public Scene Scene { get; } = scene;

    public Sprite? Sprite(string path, Vector2? pivot = null) => Scene.Engine.Assets.LoadSprite(path, pivot);

    /// <summary>A one-screen scene: its picture, the main camera and the sound service.</summary>
    public SoundManager Basics(string backgroundArt, GameSounds sounds)
    {
        var background = Scene.CreateObject("Background");
        background.AddComponent<SpriteRenderer>(r => { r.Sprite = Sprite(backgroundArt); r.SortingLayerName = SortingLayers.Background; });
        var cameraObject = Scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>(c => c.OrthographicSize = 5f);
        return SoundService(sounds);
    }

    public SoundManager SoundService(GameSounds sounds)
    {
        var soundObject = Scene.CreateObject(SoundManager.ObjectName);
        var effects = soundObject.AddComponent<AudioSource>(s => s.Volume = 0.9f);
        var loop = soundObject.AddComponent<AudioSource>(s => { s.Loop = true; s.Volume = 0.6f; });
        return soundObject.AddComponent<SoundManager>(s =>
        {
            s.effectSource = effects;
            s.loopSource = loop;
            s.buttonClick = sounds.Tap;
            s.arrayOfCheerUps = sounds.Cheers.ToArray();
        });
    }

    /// <summary>A tune on a "BGMusic" object of its own (kept across loads by the menu or the places).</summary>
    public SceneObject Music(AudioClip tune, float volume = 0.45f)
    {
        var o = Scene.CreateObject(UIEffectAndAdsScript.MusicObjectName);
        o.AddComponent<AudioSource>(s => { s.Clip = tune; s.Loop = true; s.Volume = volume; s.PlayOnEnable = true; });
        return o;
    }

    public ScreenFader Fader() =>
        Scene.CreateObject("Screen Fader").AddComponent<ScreenFader>(f => f.FadingTexture = Texture.White);

    public Transform Canvas(string name, int order = 0) =>
        Scene.CreateObject(name).AddComponent<Canvas>(c => c.SortingOrder = order).Transform;

    public Image Picture(Transform parent, string name, string? art, Vector2 at, Vector2 size, Color? color = null, bool catchesTouches = true)
    {
        var o = Scene.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o.AddComponent<Image>(i =>
        {
            i.Sprite = art == null ? null : Sprite(art);
            i.Size = size;
            i.Color = color ?? Color.White;
            i.RaycastTarget = catchesTouches;
        });
    }

    public Text Words(Transform parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Color? color = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var lines = Wrap(text, (int)(size.X / (fontSize * 0.52f)));
        return o.AddComponent<Text>(t => { t.Content = lines; t.Size = size; t.FontSize = fontSize; t.Color = color ?? Ink; });
    }

    /// <summary>Breaks words into lines of at most <paramref name="perLine"/> characters (the font draws each line centred).</summary>
    public static string Wrap(string text, int perLine)
    {
        if (perLine <= 0 || text.Length <= perLine) return text;
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > perLine) { lines.Add(line); line = word; }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return string.Join("\n", lines);
    }

    /// <summary>
    /// A round button of <paramref name="face"/> colour with an icon on it (by default a little over half its size,
    /// lifted a little, named after the button).
    /// </summary>
    public Button IconButton(Transform parent, string name, string face, string icon, Vector2 at, float size = RoundButton,
        float? iconSize = null, float? iconLift = null, string? iconName = null)
    {
        var image = Picture(parent, name, face, at, new Vector2(size));
        Picture(image.Transform, iconName ?? name + " Icon", icon, new Vector2(0, iconLift ?? size * 0.03f), new Vector2(iconSize ?? size * 0.56f), catchesTouches: false);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>A button showing a word (the parents' gate's digits).</summary>
    public (Button button, Text label) WordButton(Transform parent, string name, Vector2 at, float size)
    {
        var image = Picture(parent, name, "ui/button-round.svg", at, new Vector2(size));
        var label = Words(image.Transform, name + " Label", "", new Vector2(0, size * 0.04f), new Vector2(size), size * 0.45f, Paper);
        return (image.SceneObject.AddComponent<Button>(), label);
    }

    /// <summary>A darkened screen that takes every touch behind a pop-up.</summary>
    public Image Dim(Transform parent, string name, float alpha = 0.55f) =>
        Picture(parent, name, "ui/dim.svg", Vector2.Zero, new Vector2(2400, 1400), new Color(1, 1, 1, alpha));

    public Image Card(Transform parent, string name, Vector2 at, Vector2 size) => Picture(parent, name, "ui/panel.svg", at, size);

    /// <summary>
    /// The gate in front of every way out of the game, on a canvas above everything else of the scene, with the
    /// notice that says when a way out cannot open here.
    /// </summary>
    public ParentsGate Gate()
    {
        var canvas = Canvas("Parents Gate Canvas", 10_000);
        LinkNotice(canvas);
        var panel = Scene.CreateObject("Parents Gate", canvas);
        Dim(panel.Transform, "Parents Gate Dim", 0.7f);
        var card = Card(panel.Transform, "Parents Gate Card", Vector2.Zero, new Vector2(1000, 620)).Transform;
        Words(card, "Parents Gate Title", "For grown-ups", new Vector2(0, 210), new Vector2(900, 80), 58);
        var prompt = Words(card, "Parents Gate Prompt", "", new Vector2(0, 120), new Vector2(900, 70), 50, Color.FromHex("#2456c4"));
        var buttons = new List<Button>();
        var labels = new List<Text>();
        for (var i = 0; i < 6; i++)
        {
            var (button, label) = WordButton(card, $"Parents Gate Digit {i + 1}", new Vector2(-375 + i * 150, -70), 130);
            buttons.Add(button);
            labels.Add(label);
        }
        var close = IconButton(card, "Parents Gate Close", "ui/button-red.svg", "ui/icon-no.svg", new Vector2(450, 270), 110);
        return panel.AddComponent<ParentsGate>(g =>
        {
            g.panel = panel;
            g.prompt = prompt;
            g.digitButtons = buttons;
            g.digitLabels = labels;
            g.closeButton = close;
        });
    }

    private void LinkNotice(Transform canvas)
    {
        var panel = Scene.CreateObject("Link Notice", canvas);
        Dim(panel.Transform, "Link Notice Dim", 0.7f);
        var card = Card(panel.Transform, "Link Notice Card", Vector2.Zero, new Vector2(1100, 600)).Transform;
        Words(card, "Link Notice Title", "For grown-ups", new Vector2(0, 200), new Vector2(1000, 80), 58);
        var message = Words(card, "Link Notice Text", "", new Vector2(0, 70), new Vector2(1000, 130), 42);
        var address = Words(card, "Link Notice Address", "", new Vector2(0, -45), new Vector2(1000, 60), 38, Color.FromHex("#2456c4"));
        var ok = IconButton(card, "Link Notice OK", "ui/button-green.svg", "ui/icon-yes.svg", new Vector2(0, -190), 150);
        panel.AddComponent<LinkNotice>(n =>
        {
            n.panel = panel;
            n.message = message;
            n.address = address;
            n.okButton = ok;
        });
    }

    /// <summary>A soft loop of scale about 1 (a button that invites a tap, a title that bounces).</summary>
    public static AnimationClip Pulse(string name, float amount, float seconds) =>
        new AnimationClip(name, seconds, loop: true).Track("", AnimatedProperty.LocalScaleUniform,
            new Keyframe(0, 1), new Keyframe(seconds / 2, 1 + amount), new Keyframe(seconds, 1));

    /// <summary>A burst of sparkles for celebrations.</summary>
    public Engine.Particles.ParticleSystem Burst(string name, Color[] tints)
    {
        var o = Scene.CreateObject(name);
        return o.AddComponent<Engine.Particles.ParticleSystem>(p =>
        {
            p.Sprite = Sprite("fx/sparkle.svg");
            p.Burst = 28;
            p.Duration = 0.1f;
            p.LifeMin = 0.6f;
            p.LifeMax = 1.1f;
            p.SpeedMin = 2.5f;
            p.SpeedMax = 5.5f;
            p.Spread = 360f;
            p.Gravity = -4f;
            p.SizeMin = 0.3f;
            p.SizeMax = 0.6f;
            p.Tints = tints;
            p.SortingLayerName = SortingLayers.Overlay;
        });
    }
}
