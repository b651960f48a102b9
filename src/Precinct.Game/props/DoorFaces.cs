using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;

namespace Precinct.Game.Props;

/// <summary>
/// A door that turns about its hinge shows its inner face once it has turned past side-on, instead of its front
/// seen from behind.
/// </summary>
public sealed class DoorFaces : Component
{
    public Sprite? front;
    public Sprite? back;
    private SpriteRenderer? face;

    protected override void OnStart() => face = GetComponent<SpriteRenderer>();

    protected override void OnUpdate()
    {
        if (face == null) return;
        // The picture's x axis points backwards on the screen once the door has turned more than a quarter.
        var wanted = Transform.WorldMatrix.M11 >= 0 ? front : back;
        if (wanted != null && face.Sprite != wanted) face.Sprite = wanted;
    }
}

/// <summary>
/// Plays a state of its animator from the start each time its object is shown. A picture that is already showing
/// when the scene loads keeps still at first (<see cref="stillWhenLoaded"/>).
/// </summary>
public sealed class PlayOnShow : Component
{
    public string stateName = "";
    public bool stillWhenLoaded = true;
    private bool shown;

    protected override void OnEnable()
    {
        var first = !shown;
        shown = true;
        if (first && stillWhenLoaded) return;
        if (GetComponent<Animator>() is { } animator && animator.HasState(stateName)) animator.Play(stateName);
    }
}

/// <summary>The clips of the game's doors: leaves that slide along x and doors that turn about their hinge.</summary>
public static class DoorClips
{
    /// <summary>A leaf sliding from <paramref name="fromX"/> to <paramref name="toX"/> (local x) over <paramref name="seconds"/>.</summary>
    public static AnimationClip Slide(string name, float fromX, float toX, float seconds) =>
        new AnimationClip(name, seconds).Track("", AnimatedProperty.LocalPositionX, new Keyframe(0, fromX), new Keyframe(seconds, toX));

    /// <summary>A door turning about its hinge (the vertical axis) from one angle to another, easing in at the end.</summary>
    public static AnimationClip Swing(string name, float fromY, float toY, float seconds) =>
        new AnimationClip(name, seconds).Track("", AnimatedProperty.LocalRotationY,
            new Keyframe(0, fromY), new Keyframe(seconds * 0.7f, fromY + (toY - fromY) * 0.92f), new Keyframe(seconds, toY));
}
