using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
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

    public static BoxCollider2D TapArea(SceneObject o, Vector2 size, Vector2 offset) =>
        o.AddComponent<BoxCollider2D>(c => { c.Size = size; c.Offset = offset; });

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

    /// <summary>A clip of one track that holds <paramref name="value"/>: the rest state of a press.</summary>
    public static AnimationClip Holding(string name, string path, AnimatedProperty property, float value, float seconds = 0.1f) =>
        new AnimationClip(name, seconds).Track(path, property, new Keyframe(0, value));
}
