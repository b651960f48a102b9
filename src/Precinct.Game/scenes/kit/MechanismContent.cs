using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Mathematics;
using Precinct.Game.Core;

namespace Precinct.Game.Scenes.Kit;

/// <summary>A mechanism's sound, picked from the game's sounds as the place is built.</summary>
public delegate AudioClip? SoundOf(GameSounds sounds);

/// <summary>A picture standing with its feet on <see cref="At"/>: its name, its art and where its feet are in the picture (pixels from the top).</summary>
public sealed record StandPlan(string Name, string Art, float StandsAtPx, Vector2 At);

/// <summary>A picture a mechanism carries: its name, its art, where it sits on its holder, and its pivot when it is not the middle.</summary>
public sealed record PiecePlan(string Name, string Art, Vector2 Local, Vector2? Pivot = null);

/// <summary>Where a mechanism takes a tap: a box of <see cref="Size"/> whose middle is <see cref="Offset"/> from the mechanism.</summary>
public readonly record struct TapPlan(Vector2 Size, Vector2 Offset);

/// <summary>One track of a movement: the child it moves (by path, "" for the mechanism itself), what it moves, and its keys.</summary>
public sealed record TrackPlan(string Path, AnimatedProperty Property, params Keyframe[] Keys);

/// <summary>A movement of a mechanism: a named clip of tracks.</summary>
public sealed record MotionPlan(string Name, float Seconds, params TrackPlan[] Tracks)
{
    public bool Loop { get; init; }

    public AnimationClip Clip()
    {
        var clip = new AnimationClip(Name, Seconds, Loop);
        foreach (var t in Tracks) clip.Track(t.Path, t.Property, t.Keys);
        return clip;
    }

    /// <summary>A movement that holds <paramref name="value"/>: what a press shows at rest.</summary>
    public static MotionPlan Holding(string name, string path, AnimatedProperty property, float value, float seconds = 0.1f) =>
        new(name, seconds, new TrackPlan(path, property, new Keyframe(0, value)));
}

/// <summary>A press or a swing: what the mechanism shows at rest, and what plays each time it is pressed.</summary>
public sealed record PressPlan(MotionPlan Rest, MotionPlan Pressed);

/// <summary>A prop a generator hands out: its name, its art and where its feet are in the picture.</summary>
public sealed record HandedPlan(string Name, string Art, float StandsAtPx);

/// <summary>
/// A standing generator: its picture and tap area, the point where what it hands out appears (from its feet) and the
/// drawer it hops off, what it hands out one a tap and how far apart they land, its sound, and the press a tap plays.
/// </summary>
public sealed record GeneratorPlan(StandPlan Stand, TapPlan Tap, string ExitName, Vector2 ExitFromFeet, PiecePlan Drawer, HandedPlan[] HandsOut,
    float[] Spread, SoundOf Sound, PressPlan Press);

/// <summary>
/// A lamp hung from a hook at the top of its cord that a tap lights: its glow (drawn <see cref="GlowAbove"/> orders
/// above the lamp), its tap area, its click and the click's volume, and the swing a tap gives it.
/// </summary>
public sealed record HangingSwitchPlan(string Hook, PiecePlan Glow, int GlowAbove, TapPlan Tap, SoundOf Click, float Volume, PressPlan Swing);

/// <summary>
/// A stream of small pictures (notes, mist, foam, smoke): its art, layer and order; what is not given keeps the
/// particle system's own value. A place's streams run until they are stopped.
/// </summary>
public sealed record EmitterPlan(string Art, string Layer, int Order)
{
    public bool Loop { get; init; } = true;
    public float? Duration { get; init; }
    public int? Burst { get; init; }
    public float? Rate { get; init; }
    public float? LifeMin { get; init; }
    public float? LifeMax { get; init; }
    public float? SpeedMin { get; init; }
    public float? SpeedMax { get; init; }
    public float? Direction { get; init; }
    public float? Spread { get; init; }
    public float? SizeMin { get; init; }
    public float? SizeMax { get; init; }
    public float? EndSizeFactor { get; init; }
    public float? Gravity { get; init; }
    public float? StartRotationMin { get; init; }
    public float? StartRotationMax { get; init; }
    public float? SpinMax { get; init; }
    public float? SwayAmplitude { get; init; }
    public float? SwayFrequency { get; init; }
    public Color[]? Tints { get; init; }
}
