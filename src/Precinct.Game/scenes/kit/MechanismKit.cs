using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Props;
using Rendering = Precinct.Engine.Rendering;

namespace Precinct.Game.Scenes.Kit;

/// <summary>
/// How every place builds its tappable mechanisms, each with the feedback a tap gets: standing pictures and their tap
/// areas, generators that hand objects out, switchers that light or show things, and the little press or swing that
/// shows a tap was felt. What answers a tap is counted among the kit's tapped objects.
/// </summary>
internal static class MechanismKit
{
    /// <summary>The pivot that puts the feet of <paramref name="art"/> (<paramref name="standsAtPx"/> from its top) on its position.</summary>
    public static Vector2 Pivot(SceneKit kit, string art, float standsAtPx)
    {
        var height = kit.Sprite(art)?.Size.Y * Rendering.Sprite.PixelsPerUnit ?? 100f;
        return SceneKit.StandingPivot(standsAtPx, height);
    }

    /// <summary>A picture standing with its feet at <paramref name="at"/>.</summary>
    public static SceneObject Standing(SceneKit kit, string name, string art, float standsAtPx, Vector2 at, int order, Transform? parent = null)
    {
        var o = kit.Scene.CreateObject(name, parent);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(art, Pivot(kit, art, standsAtPx)); r.SortingOrder = order; });
        return o;
    }

    public static SceneObject Standing(SceneKit kit, StandPlan stand, int order, Transform? parent = null) =>
        Standing(kit, stand.Name, stand.Art, stand.StandsAtPx, stand.At, order, parent);

    public static BoxCollider2D TapArea(SceneObject o, Vector2 size, Vector2 offset) =>
        o.AddComponent<BoxCollider2D>(c => { c.Size = size; c.Offset = offset; });

    public static BoxCollider2D TapArea(SceneObject o, TapPlan tap) => TapArea(o, tap.Size, tap.Offset);

    /// <summary>
    /// A generator standing on the floor (<paramref name="order"/> is its picture's): what it hands out are props
    /// drawn in front of it that fit <paramref name="areas"/>.
    /// </summary>
    public static ObjectGenerator Generator(SceneKit kit, GeneratorPlan plan, int order, Collider2D[] areas, GameSounds sounds)
    {
        var host = Standing(kit, plan.Stand, order);
        TapArea(host, plan.Tap);
        // The exit point is the generator's first child; the floor in front of it catches what comes out.
        var exit = kit.Scene.CreateObject(plan.ExitName, host.Transform);
        exit.Transform.Position = new Vector3(plan.Stand.At + plan.ExitFromFeet, 0);
        var drawer = kit.Scene.CreateObject(plan.Drawer.Name, host.Transform);
        drawer.Transform.LocalPosition = new Vector3(plan.Drawer.Local, 0);
        drawer.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(plan.Drawer.Art, plan.Drawer.Pivot); r.SortingOrder = order + 1; });
        var exitAt = new Vector2(exit.Transform.Position.X, exit.Transform.Position.Y);
        var handed = plan.HandsOut.Select(h => kit.Prop(h.Name, h.Art, h.StandsAtPx, exitAt, order + 100, areas, sounds.Pop).SceneObject).ToArray();
        var generator = Generator(kit, host, handed, exit.Transform, drawer.Transform, [.. plan.Spread], plan.Sound(sounds));
        Presses(host, host, plan.Press);
        return generator;
    }

    /// <summary>Hangs <paramref name="lamp"/> from a hook at the top of its cord and makes a tap light its glow and swing it.</summary>
    public static SwitcherObject HangingSwitch(SceneKit kit, SpriteRenderer lamp, HangingSwitchPlan plan, GameSounds sounds)
    {
        var o = lamp.SceneObject;
        var hook = kit.Scene.CreateObject(plan.Hook);
        hook.Transform.Position = new Vector3(o.Transform.Position.X, lamp.Bounds.Max.Y, 0);
        o.Transform.SetParent(hook.Transform);
        var glow = kit.Scene.CreateObject(plan.Glow.Name, o.Transform);
        glow.Transform.LocalPosition = new Vector3(plan.Glow.Local, 0);
        glow.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(plan.Glow.Art, plan.Glow.Pivot); r.SortingOrder = lamp.SortingOrder + plan.GlowAbove; });
        glow.SetActive(false);
        TapArea(o, plan.Tap);
        var switcher = Switcher(kit, o, [glow], plan.Click(sounds), sourceVolume: plan.Volume);
        Presses(o, hook, plan.Swing);
        return switcher;
    }

    /// <summary>
    /// Makes <paramref name="host"/> hand out <paramref name="objects"/> one a tap, for ever: each appears at
    /// <paramref name="exit"/> and hops off <paramref name="drawer"/> onto the floor, spread by <paramref name="spread"/>.
    /// </summary>
    public static ObjectGenerator Generator(SceneKit kit, SceneObject host, SceneObject[] objects, Transform exit, Transform drawer, float[] spread, AudioClip? tap)
    {
        var generator = host.AddComponent<ObjectGenerator>(g =>
        {
            g.arrayOfObjectsHolding = objects;
            g.isObjectToHideAutoAtStart = true;
            g.instantiationPoint = exit;
            g.isGenerateInfinite = true;
            g.tappingSound = tap;
        });
        host.AddComponent<PopOutOfGenerator>(p => { p.generator = generator; p.drawer = drawer; p.spread = spread; });
        return kit.Tapped(generator);
    }

    /// <summary>Makes a tap on <paramref name="o"/> turn <paramref name="toTurnOn"/> on and off, with a click from a source of its own.</summary>
    public static SwitcherObject Switcher(SceneKit kit, SceneObject o, SceneObject[] toTurnOn, AudioClip? click, float? sourceVolume = null)
    {
        var switcher = o.AddComponent<SwitcherObject>(s => { s.arrayOfToTurnOn = toTurnOn; s.tappingSound = click; });
        if (sourceVolume is { } volume) o.AddComponent<AudioSource>(a => a.Volume = volume);
        return kit.Tapped(switcher);
    }

    /// <summary>
    /// Plays <paramref name="pressed"/> on <paramref name="animated"/> whenever <paramref name="tapped"/> is pressed;
    /// <paramref name="rest"/> is what it shows meanwhile.
    /// </summary>
    public static Animator Presses(SceneObject tapped, SceneObject animated, AnimationClip rest, AnimationClip pressed, AudioClip? sound = null)
    {
        var animator = animated.AddComponent<Animator>(a => { a.Clips.Add(rest); a.Clips.Add(pressed); });
        tapped.AddComponent<PlayOnPress>(p => { p.animator = animator; p.state = pressed.Name; p.sound = sound; });
        return animator;
    }

    public static Animator Presses(SceneObject tapped, SceneObject animated, PressPlan press, AudioClip? sound = null) =>
        Presses(tapped, animated, press.Rest.Clip(), press.Pressed.Clip(), sound);

    /// <summary>A stream of particles on <paramref name="host"/>, as <paramref name="plan"/> describes it.</summary>
    public static ParticleSystem Emitter(SceneKit kit, SceneObject host, EmitterPlan plan) => host.AddComponent<ParticleSystem>(p =>
    {
        p.Sprite = kit.Sprite(plan.Art);
        p.SortingLayerName = plan.Layer;
        p.SortingOrder = plan.Order;
        p.Loop = plan.Loop;
        if (plan.Duration is { } duration) p.Duration = duration;
        if (plan.Burst is { } burst) p.Burst = burst;
        if (plan.Rate is { } rate) p.RatePerSecond = rate;
        if (plan.LifeMin is { } lifeMin) p.LifeMin = lifeMin;
        if (plan.LifeMax is { } lifeMax) p.LifeMax = lifeMax;
        if (plan.SpeedMin is { } speedMin) p.SpeedMin = speedMin;
        if (plan.SpeedMax is { } speedMax) p.SpeedMax = speedMax;
        if (plan.Direction is { } direction) p.Direction = direction;
        if (plan.Spread is { } spread) p.Spread = spread;
        if (plan.SizeMin is { } sizeMin) p.SizeMin = sizeMin;
        if (plan.SizeMax is { } sizeMax) p.SizeMax = sizeMax;
        if (plan.EndSizeFactor is { } endSize) p.EndSizeFactor = endSize;
        if (plan.Gravity is { } gravity) p.Gravity = gravity;
        if (plan.StartRotationMin is { } rotationMin) p.StartRotationMin = rotationMin;
        if (plan.StartRotationMax is { } rotationMax) p.StartRotationMax = rotationMax;
        if (plan.SpinMax is { } spin) p.SpinMax = spin;
        if (plan.SwayAmplitude is { } sway) p.SwayAmplitude = sway;
        if (plan.SwayFrequency is { } swayFrequency) p.SwayFrequency = swayFrequency;
        if (plan.Tints is { } tints) p.Tints = [.. tints];
    });

    /// <summary>A stream of particles on a child <paramref name="name"/> of <paramref name="parent"/> at <paramref name="local"/>.</summary>
    public static ParticleSystem Emitter(SceneKit kit, string name, Transform parent, Vector2 local, EmitterPlan plan)
    {
        var o = kit.Scene.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(local, 0);
        return Emitter(kit, o, plan);
    }
}
