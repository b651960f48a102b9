/*
 * Builds tweens that move, scale, rotate, tint, fade or fill engine objects. Each shortcut reads
 * the start value when called, then registers a setter with the engine's TweenManager, which feeds
 * it eased progress every frame. The scene object is passed as the link, so destroying it ends the
 * tween. Starting a tween does not stop earlier ones on the same target; where two write the same
 * value, the one created later steps last and wins.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;

namespace Precinct.Engine.Tweening;

/// <summary>Tween shortcuts on transforms and renderers; each targets the transform or renderer it was called on.</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// An object outside a scene has no engine to run the tween, so the call throws before anything
    /// is registered.
    /// </summary>
    private static TweenManager Manager(SceneObject o) =>
        o.Scene?.Engine.Tweens ?? throw new InvalidOperationException($"{o.Name} is not in a scene; it cannot be tweened.");

    /// <summary>
    /// Writes the whole vector on each step, so it also overrides single-axis tweens created
    /// earlier on the same property. Vector3.Lerp does not clamp, which lets the back eases
    /// overshoot the end.
    /// </summary>
    private static Tween Vector(Transform t, float duration, Func<Vector3> get, Action<Vector3> set, Vector3 end)
    {
        var start = get();
        return Manager(t.SceneObject).To(t, t.SceneObject, duration, k => set(Vector3.Lerp(start, end, k)));
    }

    public static Tween MoveTo(this Transform t, Vector3 end, float duration) =>
        Vector(t, duration, () => t.Position, v => t.Position = v, end);

    public static Tween MoveXTo(this Transform t, float x, float duration)
    {
        var start = t.Position.X;
        // The position is read afresh on each step and only X replaced, so MoveXTo and MoveYTo can
        // run together, each with its own ease.
        return Manager(t.SceneObject).To(t, t.SceneObject, duration, k => { var p = t.Position; p.X = MathUtil.Lerp(start, x, k); t.Position = p; });
    }

    public static Tween MoveYTo(this Transform t, float y, float duration)
    {
        var start = t.Position.Y;
        return Manager(t.SceneObject).To(t, t.SceneObject, duration, k => { var p = t.Position; p.Y = MathUtil.Lerp(start, y, k); t.Position = p; });
    }

    public static Tween LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        Vector(t, duration, () => t.LocalPosition, v => t.LocalPosition = v, end);

    public static Tween LocalMoveXTo(this Transform t, float x, float duration)
    {
        var start = t.LocalPosition.X;
        // Works in the parent's space, so the tween keeps its meaning while the parent itself
        // moves.
        return Manager(t.SceneObject).To(t, t.SceneObject, duration, k => { var p = t.LocalPosition; p.X = MathUtil.Lerp(start, x, k); t.LocalPosition = p; });
    }

    public static Tween LocalMoveYTo(this Transform t, float y, float duration)
    {
        var start = t.LocalPosition.Y;
        return Manager(t.SceneObject).To(t, t.SceneObject, duration, k => { var p = t.LocalPosition; p.Y = MathUtil.Lerp(start, y, k); t.LocalPosition = p; });
    }

    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) =>
        Vector(t, duration, () => t.LocalScale, v => t.LocalScale = v, end);

    public static Tween ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    /// <summary>World rotation to the given Euler degrees, the shortest way round.</summary>
    public static Tween RotateTo(this Transform t, Vector3 eulerDegrees, float duration)
    {
        var start = t.Rotation;
        var end = MathUtil.Euler(eulerDegrees);
        // Slerp takes the shorter arc: from no rotation, 270 degrees about one axis turns 90 the
        // other way, and 360 shows no turn.
        return Manager(t.SceneObject).To(t, t.SceneObject, duration, k => t.Rotation = Quaternion.Slerp(start, end, k));
    }

    public static Tween LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration)
    {
        var start = t.LocalRotation;
        var end = MathUtil.Euler(eulerDegrees);
        return Manager(t.SceneObject).To(t, t.SceneObject, duration, k => t.LocalRotation = Quaternion.Slerp(start, end, k));
    }

    public static Tween ColorTo(this Renderer r, Color end, float duration)
    {
        var start = r.Color;
        // Replaces the whole colour, alpha included, so a FadeTo created earlier on this renderer
        // has no visible effect while both run.
        return Manager(r.SceneObject).To(r, r.SceneObject, duration, k => r.Color = Color.Lerp(start, end, k));
    }

    public static Tween FadeTo(this Renderer r, float alpha, float duration)
    {
        var start = r.Color.A;
        // Starts from the renderer's present colour on each step, so a tint set elsewhere during
        // the fade is kept.
        return Manager(r.SceneObject).To(r, r.SceneObject, duration, k => r.Color = r.Color.WithAlpha(MathUtil.Lerp(start, alpha, k)));
    }

    /// <summary>Pauses every tween running on the transform.</summary>
    public static int PauseTweens(this Transform t) => Manager(t.SceneObject).Pause(t);

    /// <summary>
    /// Matches tweens by the transform itself, so colour tweens, whose target is the renderer, keep
    /// running. With complete set, each one jumps to its end and fires its completion; the result
    /// is how many were killed.
    /// </summary>
    public static int KillTweens(this Transform t, bool complete = false) => Manager(t.SceneObject).Kill(t, complete);
}

/// <summary>Tween shortcuts on interface images.</summary>
public static class InterfaceTweenShortcuts
{
    /// <summary>
    /// Same rule as for transforms: without a scene there is no manager, and the call throws.
    /// </summary>
    private static TweenManager Manager(UI.UIElement e) =>
        e.SceneObject.Scene?.Engine.Tweens ?? throw new InvalidOperationException($"{e.Name} is not in a scene; it cannot be tweened.");

    public static Tween FillTo(this UI.Image image, float amount, float duration)
    {
        var start = image.FillAmount;
        // The target is the image, not its transform, so KillTweens and PauseTweens on the
        // transform leave the fill running.
        return Manager(image).To(image, image.SceneObject, duration, k => image.FillAmount = MathUtil.Lerp(start, amount, k));
    }

    public static Tween ColorTo(this UI.UIElement e, Color end, float duration)
    {
        var start = e.Color;
        return Manager(e).To(e, e.SceneObject, duration, k => e.Color = Color.Lerp(start, end, k));
    }

    public static Tween FadeTo(this UI.UIElement e, float alpha, float duration)
    {
        var start = e.Color.A;
        // Only alpha is interpolated, between the value at the call and the one asked for.
        return Manager(e).To(e, e.SceneObject, duration, k => e.Color = e.Color.WithAlpha(MathUtil.Lerp(start, alpha, k)));
    }
}
