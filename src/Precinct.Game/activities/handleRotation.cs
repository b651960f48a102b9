using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Input;
using Precinct.Engine.Mathematics;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// The screwdriver's front view on a screw: the handle follows the finger around its centre. Turning the way the
/// current pass goes (anticlockwise while taking screws out, clockwise while driving them in) counts a frame, turns
/// the screw and its hint with the handle and keeps the turning sound going; the other way stops the sound and
/// neither counts nor undoes. After <see cref="rotations"/> counted frames the screw is done.
/// </summary>
public sealed class handleRotation : Component, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
{
    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    private float baseAngle;
    public float rotationSpeed = 1f;
    /// <summary>Turning frames counted so far on the screw in hand (one screw is turned at a time).</summary>
    public static int count;
    public int s;
    public static bool rotated;
    private bool once;
    public SceneObject? bolt;
    public AudioClip? nutSound;
    public SceneObject? indicator;
    public float rotations;
    /// <summary>How far a screw rises out of its hole (or sinks in) over its turns, as a share of its size.</summary>
    public float rise = 0.3f;
    /// <summary>Who is told when a screw is done (the place's activity controller sets itself here).</summary>
    public Action? done;

    // Each screw's size when flush with the door, learnt the first time it is turned (it starts flush).
    private readonly Dictionary<SceneObject, Vector3> flush = new();

    /// <summary>How far the screw in hand has come, 0 to 1.</summary>
    public float Progress => rotations <= 0 ? 1f : Math.Clamp(count / rotations, 0f, 1f);

    protected override void OnStart()
    {
        count = 0;
        s = 0;
        rotated = false;
        once = false;
    }

    public static void resetcount() => count = 0;

    public void OnPointerDown()
    {
        if (Engine.MainCamera is not { } camera) return;
        var p = camera.WorldToScreenPoint(Transform.Position);
        var m = Engine.Input.PointerPosition;
        var right = Vector3.Transform(Vector3.UnitX, Transform.Rotation);
        baseAngle = MathF.Atan2(m.Y - p.Y, m.X - p.X) * MathUtil.Rad2Deg - MathF.Atan2(right.Y, right.X) * MathUtil.Rad2Deg;
        if (bolt != null) Flush(bolt);
        ActionDownEvent?.Invoke();
    }

    public void OnPointerDrag()
    {
        if (Engine.MainCamera is not { } camera) return;
        var p = camera.WorldToScreenPoint(Transform.Position);
        var m = Engine.Input.PointerPosition;
        var target = MathF.Atan2(m.Y - p.Y, m.X - p.X) * MathUtil.Rad2Deg - baseAngle;
        Turn(target);
        ActionMoveEvent?.Invoke();
    }

    public void OnPointerUp()
    {
        once = false;
        SoundManager.instance?.StopLoop();
        ActionUpEvent?.Invoke();
    }

    /// <summary>One drag frame with the finger at <paramref name="target"/> degrees (the handle's angle it asks for).</summary>
    public void Turn(float target)
    {
        var d = DeltaAngle(Transform.LocalEulerAngles.Z, target);
        var rightWay = GameManager.anticlockwise ? d > 0 : d < 0;
        if (!rightWay)
        {
            SoundManager.instance?.StopLoop();
            once = false;
            return;
        }
        count++;
        var turn = new Vector3(0, 0, target);
        Transform.LocalEulerAngles = turn;
        if (bolt != null) bolt.Transform.LocalEulerAngles = turn;
        if (indicator != null) indicator.Transform.LocalEulerAngles = turn;
        Lift();
        if (!once)
        {
            SoundManager.instance?.PlayLoop(nutSound);
            once = true;
        }
        if (count < rotations) return;
        count = 0;
        SoundManager.instance?.StopLoop();
        once = false;
        done?.Invoke();
    }

    /// <summary>The shortest signed turn from <paramref name="from"/> to <paramref name="to"/>, in degrees (−180 to 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    private Vector3 Flush(SceneObject screw)
    {
        if (!flush.TryGetValue(screw, out var scale)) flush[screw] = scale = screw.Transform.LocalScale;
        return scale;
    }

    // A screw coming out grows a little towards the viewer; one going in shrinks back to flush.
    private void Lift()
    {
        if (bolt == null) return;
        var k = GameManager.anticlockwise ? 1f + rise * Progress : 1f + rise * (1f - Progress);
        bolt.Transform.LocalScale = Flush(bolt) * k;
    }

    /// <summary>Shows <paramref name="screw"/> standing out of its hole, as it is after being taken out, ready to go in.</summary>
    public void Raise(SceneObject screw) => screw.Transform.LocalScale = Flush(screw) * (1f + rise);

    /// <summary>Puts <paramref name="screw"/> back to its flush size (its turns are over).</summary>
    public void Settle(SceneObject screw) => screw.Transform.LocalScale = Flush(screw);
}
