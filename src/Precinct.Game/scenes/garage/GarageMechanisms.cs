using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Precinct.Game.Scenes.Kit;
using static Precinct.Game.Scenes.Kit.MechanismKit;

namespace Precinct.Game.Scenes.Garage;

/// <summary>
/// The garage's tappable mechanisms: the tool chest that hands out spanners, the hanging lamp, the radio on its
/// bracket, the colour-changing traffic cone, the shutter and its switch, the hand lamp on its cable and the spray
/// can that hisses while held. Everything answers a tap with a sound and a movement.
/// </summary>
internal static class GarageMechanisms
{
    public const string ShutterSwitchName = "Shutter Switch", ToolChestName = "Tool Chest";
    public const float ChestX = -7.4f, ChestY = -3.3f;
    public const float ShutterClosedY = 0.3f, ShutterOpenY = 5.85f;
    public const int ShutterSlideFrames = 80;
    /// <summary>How far the housing the open shutter rolls into reaches above the door opening.</summary>
    public const float ShutterHousingHeight = 1.3f;
    public static readonly Vector2 RadioAt = new(8.8f, 0.75f);
    public static readonly Vector2 ConeAt = new(8.9f, -3.7f);
    public static readonly Vector2 SprayCanAt = new(6.4f, -4.3f);

    /// <summary>The door opening in the background, which the shutter is seen through.</summary>
    private static readonly Vector2 OpeningCentre = new(13.25f, 0.18f), OpeningSize = new(5.6f, 5.96f);

    /// <summary>What the garage's mechanisms hand the rest of the place.</summary>
    public sealed record Built(SceneObject ShutterSwitch);

    public static Built Build(SceneKit kit, GameSounds sounds, Collider2D[] areas, float halfHeight, ItemMover mover, SpriteRenderer lamp, SpriteRenderer shutter)
    {
        Generator(kit, ToolChest, Interactable.WorldSortingOrder(ToolChest.Stand.At.Y, halfHeight), areas, sounds);
        HangingSwitch(kit, lamp, HangingLamp, sounds);
        Radio(kit, sounds);
        Cone(kit, sounds, halfHeight);
        var shutterSwitch = Shutter(kit, sounds, shutter.SceneObject);
        HandLamp(kit, sounds, areas, mover);
        SprayCan(kit, sounds, areas, halfHeight);
        return new Built(shutterSwitch);
    }

    // ---- the tool chest: a generator of spanners ----

    private static readonly GeneratorPlan ToolChest = new(
        new StandPlan(ToolChestName, "garage/tool-chest.svg", 212, new(ChestX, ChestY)),
        new TapPlan(new(1.6f, 1.9f), new(0, 1.05f)),
        "Tool Chest Exit", ExitFromFeet: new(0.2f, -0.45f),
        Drawer: new PiecePlan("Drawer", "garage/tool-chest-drawer.svg", new(0, 1.36f)),
        HandsOut: [.. new[] { "Red", "Blue", "Yellow" }.Select(colour => new HandedPlan($"{colour} Spanner", $"props/spanner-{colour.ToLowerInvariant()}.svg", 52))],
        Spread: [-1.1f, 0.6f, 2.2f],
        Sound: s => s.DrawerRattle,
        Press: new PressPlan(MotionPlan.Holding("Shut", "Drawer", AnimatedProperty.LocalPositionX, 0),
            new MotionPlan("Open", 0.7f,
                new TrackPlan("Drawer", AnimatedProperty.LocalPositionX, new(0, 0), new(0.12f, 0.5f), new(0.45f, 0.5f), new(0.7f, 0)),
                new TrackPlan("", AnimatedProperty.LocalScaleY, new(0, 1), new(0.08f, 0.93f), new(0.2f, 1.04f), new(0.32f, 1)))));

    // ---- the hanging lamp: a switcher that lights its glow, swinging from the beam ----

    private static readonly HangingSwitchPlan HangingLamp = new("Lamp Hook",
        new PiecePlan("Lamp Glow", "garage/lamp-glow.svg", new(0, -0.98f), new Vector2(0.5f, 1f - 96f / 460f)), GlowAbove: 50,
        new TapPlan(new(1.7f, 1.3f), new(0, -0.8f)), s => s.LampClick, Volume: 0.9f,
        new PressPlan(MotionPlan.Holding("Still", "", AnimatedProperty.LocalRotationZ, 0),
            new MotionPlan("Swing", 1.6f, new TrackPlan("", AnimatedProperty.LocalRotationZ,
                new(0, 0), new(0.18f, 6f), new(0.5f, -4.5f), new(0.85f, 3f), new(1.2f, -1.5f), new(1.6f, 0)))));

    // ---- the radio: a particle switcher whose notes float up and which quiets the music ----

    private static readonly StandPlan RadioBody = new("Radio Body", "garage/radio.svg", 122, RadioAt);
    private static readonly TapPlan RadioTap = new(new(1.8f, 1.2f), new(0, 0.55f));
    private static readonly Vector2 NotesAt = new(-0.33f, 0.45f);
    private static readonly EmitterPlan Notes = new("fx/note.svg", SortingLayers.DefaultLayer, 32000)
    {
        Duration = 2f, Burst = 1, Rate = 3f, LifeMin = 2.6f, LifeMax = 3.4f, SpeedMin = 0.7f, SpeedMax = 1.1f, Direction = 100f, Spread = 22f,
        SizeMin = 0.5f, SizeMax = 0.7f, EndSizeFactor = 0.85f, StartRotationMin = -15f, StartRotationMax = 15f, SpinMax = 25f,
        SwayAmplitude = 0.5f, SwayFrequency = 0.8f,
    };
    private static readonly MotionPlan RadioStill = new("Still", 0.25f,
        new TrackPlan("Radio Body", AnimatedProperty.LocalRotationZ, new Keyframe(0, 0)),
        new TrackPlan("Radio Body", AnimatedProperty.LocalScaleY, new(0, 1), new(0.08f, 0.9f), new(0.25f, 1)));
    // Two beats a second, like the tune.
    private static readonly MotionPlan RadioDance = new("Dance", 1f,
        new TrackPlan("Radio Body", AnimatedProperty.LocalRotationZ, new(0, 0), new(0.25f, 4f), new(0.5f, 0), new(0.75f, -4f), new(1f, 0)),
        new TrackPlan("Radio Body", AnimatedProperty.LocalScaleY, new(0, 0.92f), new(0.12f, 1.04f), new(0.5f, 0.92f), new(0.62f, 1.04f), new(1f, 0.92f)))
    { Loop = true };

    private static void Radio(SceneKit kit, GameSounds sounds)
    {
        kit.Scenery("Radio Bracket", "garage/radio-bracket.svg", RadioAt, 1440, new Vector2(0.5f, (80f - 6f) / 80f));
        var radio = kit.Scene.CreateObject("Radio");
        radio.Transform.Position = new Vector3(RadioAt, 0);
        Standing(kit, RadioBody, 1450, radio.Transform);
        TapArea(radio, RadioTap);
        var emitter = Emitter(kit, "Radio Notes", radio.Transform, NotesAt, Notes);
        radio.AddComponent<AudioSource>(a => { a.Loop = true; a.Volume = 0.55f; });
        var switcher = kit.Tapped(radio.AddComponent<SwitcherObject>(s =>
        {
            s.isParticleSystemBased = true;
            s.arrayOfParticleSystems = [emitter];
            s.tappingSound = sounds.RadioTune;
            s.turnOffBGMusic = true;
        }));
        var dance = radio.AddComponent<Animator>(a => { a.Clips.Add(RadioStill.Clip()); a.Clips.Add(RadioDance.Clip()); });
        radio.AddComponent<AnimateWhileOn>(a => { a.animator = dance; a.switcher = switcher; a.onState = RadioDance.Name; a.offState = RadioStill.Name; });
        // Its knob clicks both ways; switching off is otherwise only the tune stopping.
        radio.AddComponent<PlayOnPress>(p => p.sound = sounds.Tap);
    }

    // ---- the traffic cone: a state changer that hops into a new colour on each tap ----

    public static readonly string[] ConeColours = ["yellow", "green", "blue", "pink", "orange"];
    private static readonly StandPlan ConeBody = new("Cone Body", "garage/traffic-cone.svg", 149, ConeAt);
    private static readonly TapPlan ConeTap = new(new(1.1f, 1.4f), new(0, 0.7f));
    private static readonly TrackPlan[] ConeHop =
    [
        new("Cone Body", AnimatedProperty.LocalScaleY, new(0, 1), new(0.07f, 0.78f), new(0.16f, 1.12f), new(0.34f, 0.95f), new(0.55f, 1)),
        new("Cone Body", AnimatedProperty.LocalScaleX, new(0, 1), new(0.07f, 1.15f), new(0.16f, 0.92f), new(0.34f, 1.03f), new(0.55f, 1)),
        new("Cone Body", AnimatedProperty.LocalPositionY, new(0, 0), new(0.07f, 0), new(0.22f, 0.45f), new(0.4f, 0), new(0.55f, 0)),
    ];

    private static void Cone(SceneKit kit, GameSounds sounds, float halfHeight)
    {
        var order = Interactable.WorldSortingOrder(ConeAt.Y, halfHeight);
        var cone = kit.Scene.CreateObject("Traffic Cone");
        cone.Transform.Position = new Vector3(ConeAt, 0);
        Standing(kit, ConeBody, order, cone.Transform);
        TapArea(cone, ConeTap);
        var clips = ConeColours.Select(colour =>
        {
            var art = colour == "orange" ? ConeBody.Art : $"garage/traffic-cone-{colour}.svg";
            var sprite = kit.Sprite(art, Pivot(kit, art, ConeBody.StandsAtPx));
            return new MotionPlan($"Cone {colour}", 0.55f, ConeHop).Clip().Sprites(ConeBody.Name, new SpriteKey(0f, sprite!));
        }).ToArray();
        cone.AddComponent<Animator>(a =>
        {
            a.Clips.Add(new AnimationClip("Cone standing", 0.1f));
            a.Clips.AddRange(clips);
        });
        kit.Tapped(cone.AddComponent<StateChangerObject>(s => { s.arrayOfAnimatioinClips = clips; s.tappingSound = sounds.ConeBoing; }));
    }

    // ---- the shutter: a tap switch that rolls it up into its housing and down again ----

    /// <summary>The switch box pulses each time the shutter is sent up or down.</summary>
    private static readonly PressPlan SwitchPulse = new(MotionPlan.Holding("Rest", "", AnimatedProperty.LocalScaleUniform, 1),
        new MotionPlan("Press", 0.3f, new TrackPlan("", AnimatedProperty.LocalScaleUniform, new(0, 1), new(0.08f, 0.88f), new(0.2f, 1.06f), new(0.3f, 1))));

    private static SceneObject Shutter(SceneKit kit, GameSounds sounds, SceneObject shutter)
    {
        // Seen only through the door opening, so it can roll up into the housing above.
        var opening = kit.Scene.CreateObject("Shutter Opening");
        opening.Transform.Position = new Vector3(OpeningCentre, 0);
        opening.AddComponent<SpriteMask>(m => m.Size = OpeningSize);
        shutter.Transform.SetParent(opening.Transform);
        shutter.Transform.Position = new Vector3(shutter.Transform.Position.X, ShutterClosedY, 0);
        shutter.GetComponent<SpriteRenderer>()!.MaskInteraction = MaskInteraction.VisibleInsideMask;
        var rattle = shutter.AddComponent<AudioSource>(a => { a.Clip = sounds.ShutterRoll; a.Volume = 0.8f; });

        var box = kit.Scenery("Shutter Switch Box", "garage/shutter-switch.svg", new Vector2(10.1f, 0f), 1150, new Vector2(0.5f, 1f));
        var pulse = box.SceneObject.AddComponent<Animator>(a => { a.Clips.Add(SwitchPulse.Rest.Clip()); a.Clips.Add(SwitchPulse.Pressed.Clip()); });

        // The switch answers to the box and to the shutter itself, rolled down in the opening or rolled up in its
        // housing above it.
        var left = 9.75f;
        var right = OpeningCentre.X + OpeningSize.X / 2f;
        var bottom = OpeningCentre.Y - OpeningSize.Y / 2f;
        var topEdge = OpeningCentre.Y + OpeningSize.Y / 2f + ShutterHousingHeight;
        var control = kit.Scene.CreateObject(ShutterSwitchName);
        control.Transform.Position = new Vector3((left + right) / 2f, (bottom + topEdge) / 2f, 0);
        control.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(right - left, topEdge - bottom); c.IsTrigger = true; });
        var tapSwitch = control.AddComponent<TurnAnimationOnWithSwitch>(t =>
        {
            t.isAnimationBased = true;
            t.toRewindAnimation = true;
            t.animObject = shutter;
            t.minY = ShutterClosedY;
            t.maxY = ShutterOpenY;
            t.animationTime = ShutterSlideFrames;
            t.tappingSound = sounds.Tap;
            t.objectSound = rattle;
        });
        control.AddComponent<AnimateWhileOn>(a => { a.animator = pulse; a.tapSwitch = tapSwitch; a.onState = SwitchPulse.Pressed.Name; a.offState = SwitchPulse.Pressed.Name; });
        return control;
    }

    // ---- the hand lamp: an attacher object on its cable ----

    /// <summary>
    /// On the strip of wall between the passage door and the car, high enough that the hanging lamp's feet stay above
    /// the raised lift.
    /// </summary>
    public static readonly Vector2 HandLampHook = new(-3.2f, 1.7f);
    /// <summary>Above the hook, clear of the ceiling lamp and the car's aerial.</summary>
    public static readonly Vector2 WallSocketAt = new(-3.3f, 2.45f);

    private static void HandLamp(SceneKit kit, GameSounds sounds, Collider2D[] areas, ItemMover mover)
    {
        const string art = "props/hand-lamp.svg";
        var wallHook = kit.Scenery("Hand Lamp Hook", "garage/wall-hook.svg", HandLampHook, 1660);
        // On the wall above the lift, even raised, and behind it: the lowered lift and the car cover no part of it.
        var socket = kit.Scenery("Wall Socket", "garage/wall-socket.svg", WallSocketAt, 1490);
        var cableStart = kit.Scene.CreateObject("Socket Plug", socket.Transform);
        cableStart.Transform.LocalPosition = new Vector3(0, -0.26f, 0);

        // The lamp hangs by its own hook from the wall hook's tip (0.1 left of the hook's centre, 0.24 below it):
        // its feet are 1.94 below the top of its hook, which is 0.14 right of its middle.
        var tip = new Vector2(HandLampHook.X - 0.1f, HandLampHook.Y - 0.24f);
        var hookArea = kit.Scene.CreateObject("Hand Lamp Hook Area");
        hookArea.Transform.Position = new Vector3(tip.X - 0.14f, tip.Y - 1.94f, 0);
        hookArea.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1.2f, 2.2f); c.Offset = new Vector2(0, 1.0f); });
        var point = kit.Scene.CreateObject("Hand Lamp Hook Point", hookArea.Transform);
        hookArea.AddComponent<PlacingObjectData>(a =>
        {
            a.arrayOfPoints = [point.Transform];
            a.objectForReference_SP = wallHook;
            a.arrayOfObjectPlacedSounds = [sounds.Clunk];
        });

        var lamp = kit.Scene.CreateObject("Hand Lamp", point.Transform);
        lamp.Transform.LocalPosition = Vector3.Zero;
        // Its size on the hook is the size the drag controller gives it there, so lifting it off changes nothing.
        lamp.Transform.LocalScale = new Vector3(mover.ScaleAtHeight(point.Transform.Position.Y));
        var renderer = lamp.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(art, Pivot(kit, art, 200)); r.SortingOrder = wallHook.SortingOrder + 1; });
        var size = renderer.Sprite?.Size ?? Vector2.One;
        TapArea(lamp, new Vector2(size.X * 0.9f, size.Y * 0.95f), new Vector2(0, size.Y * 0.5f));
        var plug = kit.Scene.CreateObject("Hand Lamp Plug", lamp.Transform);
        plug.Transform.LocalPosition = new Vector3(0, 0.05f, 0);

        var cable = ThreadRenderer.Template("Hand Lamp Cable", 12, 0.22f, Color.White, 0.09f, 1650);
        kit.Carried(lamp.AddComponent<AttacherObjects>(a =>
        {
            a.arrayOfAreasToCollideWith = [hookArea.GetComponent<BoxCollider2D>()!, .. areas];
            a.tappingSound = sounds.Pop;
            a.startingStaticPoint = cableStart.Transform;
            a.endingMovingPoint = plug.Transform;
            a.ThreadPrefab = cable;
            a.threadColor = Color.FromHex("#2b2d42");
            a.threadWidth = 0.09f;
        }));
        lamp.AddComponent<SoundOnReturn>(s => s.sound = sounds.Whoosh);
    }

    // ---- the spray can: a prop with a pick-up effect ----

    private static readonly Vector2 NozzleAt = new(0.24f, 1.34f);
    private static readonly EmitterPlan Mist = new("fx/puff.svg", SortingLayers.DragLayer, 32000)
    {
        Duration = 1f, Burst = 3, Rate = 28f, LifeMin = 0.35f, LifeMax = 0.6f, SpeedMin = 1.6f, SpeedMax = 2.6f, Direction = 10f, Spread = 14f,
        SizeMin = 0.12f, SizeMax = 0.24f, EndSizeFactor = 2.4f, Tints = [Color.FromHex("#eafff0"), Color.FromHex("#c9f5d3"), Color.White],
    };

    private static void SprayCan(SceneKit kit, GameSounds sounds, Collider2D[] areas, float halfHeight)
    {
        var can = kit.Prop("Spray Can", "props/spray-can.svg", 152, SprayCanAt, Interactable.WorldSortingOrder(SprayCanAt.Y, halfHeight), areas, sounds.Pop);
        var mist = Emitter(kit, "Spray Mist", can.Transform, NozzleAt, Mist);
        can.SceneObject.AddComponent<InteractableEventHandler>(h =>
        {
            h.rotationAngle = -28f;
            h.grainPS = mist;
            h.soundToPlay = sounds.SprayHiss;
        });
    }
}
