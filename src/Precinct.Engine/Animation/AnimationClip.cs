using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;

namespace Precinct.Engine.Animation;

/// <summary>What a track animates on the object it names.</summary>
public enum AnimatedProperty { LocalPositionX, LocalPositionY, LocalScaleX, LocalScaleY, LocalScaleUniform, LocalRotationZ, LocalRotationY, ColorAlpha, Active }

public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// One animated value: a property of the object at <see cref="Path"/> below the animator ("" is the animator's own
/// object, "a/b" a descendant), sampled linearly between keys and held beyond the ends.
/// </summary>
public sealed class AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
{
    public string Path { get; } = path;
    public AnimatedProperty Property { get; } = property;
    public IReadOnlyList<Keyframe> Keys { get; } = keys.OrderBy(k => k.Time).ToArray();

    public float Sample(float t)
    {
        if (Keys.Count == 0) return 0;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t > b.Time) continue;
            var a = Keys[i - 1];
            var span = b.Time - a.Time;
            return span <= 0 ? b.Value : MathUtil.Lerp(a.Value, b.Value, (t - a.Time) / span);
        }
        return Keys[^1].Value;
    }
}

/// <summary>A sprite swap at a time, for frame-by-frame pictures.</summary>
public readonly record struct SpriteKey(float Time, Sprite Sprite);

/// <summary>A call made at a time of the clip: a public method of that name on the animator's object, with an optional int.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName, int? Argument = null);

/// <summary>A named, timed set of tracks; its name is also the name of the state that plays it.</summary>
public sealed class AnimationClip(string name, float length, bool loop = false)
{
    public string Name { get; } = name;
    public float Length { get; } = Math.Max(0f, length);
    public bool Loop { get; } = loop;
    public List<AnimationTrack> Tracks { get; } = new();
    public List<AnimationEvent> Events { get; } = new();
    public List<(string Path, List<SpriteKey> Keys)> SpriteTracks { get; } = new();

    public AnimationClip Track(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    public AnimationClip Event(float time, string functionName, int? argument = null)
    {
        Events.Add(new AnimationEvent(time, functionName, argument));
        return this;
    }

    public AnimationClip Sprites(string path, params SpriteKey[] keys)
    {
        SpriteTracks.Add((path, keys.OrderBy(k => k.Time).ToList()));
        return this;
    }

    public override string ToString() => $"AnimationClip({Name})";

}
