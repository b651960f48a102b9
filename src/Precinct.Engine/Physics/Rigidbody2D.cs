using System.Numerics;
using Precinct.Engine.Core;

namespace Precinct.Engine.Physics;

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezeAll = FreezePositionX | FreezePositionY | FreezeRotation,
}

/// <summary>How a push is given: spread over the frame (a force, scaled by its length) or all at once (an impulse).</summary>
public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A body that carries its object by velocity and spin. The places have no gravity: things fall by the game's own
/// tweens, so the body only integrates what is given to it, and its constraints freeze axes.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second about z (positive turns anticlockwise).</summary>
    public float AngularVelocity { get; set; }
    /// <summary>How fast spin dies away by itself: each second the spin loses about this share of itself.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    public float Inertia { get; set; } = 1f;

    /// <summary>Spin slower than this (degrees per second) comes to rest, so a run-down wheel stops rather than creeping for ever.</summary>
    public float SleepAngularVelocity { get; set; } = 0.5f;
    public RigidbodyConstraints2D Constraints { get; set; }

    /// <summary>A turning push (newton-metres, turning the body by radians); a force acts over the current frame, an impulse at once.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        var dt = mode == ForceMode2D.Impulse ? 1f : Engine.Time.DeltaTime;
        AngularVelocity += torque / Math.Max(Inertia, 1e-4f) * dt * Mathematics.MathUtil.Rad2Deg;
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        var v = Velocity;
        if (Constraints.HasFlag(RigidbodyConstraints2D.FreezePositionX)) v.X = 0;
        if (Constraints.HasFlag(RigidbodyConstraints2D.FreezePositionY)) v.Y = 0;
        if (v != Vector2.Zero) Transform.Position += new Vector3(v * dt, 0);
        if (Constraints.HasFlag(RigidbodyConstraints2D.FreezeRotation)) { AngularVelocity = 0; return; }
        if (AngularVelocity != 0)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, AngularVelocity * dt * Mathematics.MathUtil.Deg2Rad) * Transform.Rotation;
            // Dividing rather than subtracting keeps a large drag from reversing the spin in a long frame.
            AngularVelocity /= 1f + MathF.Max(0f, AngularDrag) * dt;
            if (MathF.Abs(AngularVelocity) < SleepAngularVelocity) AngularVelocity = 0;
        }
    }
}
