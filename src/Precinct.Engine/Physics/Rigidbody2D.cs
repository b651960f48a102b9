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

/// <summary>
/// A body that carries its object by velocity and spin. The places have no gravity: things fall by the game's own
/// tweens, so the body only integrates what is given to it, and its constraints freeze axes.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second about z (positive turns anticlockwise).</summary>
    public float AngularVelocity { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public float Inertia { get; set; } = 1f;
    public RigidbodyConstraints2D Constraints { get; set; }

    public void AddTorque(float torque) => AngularVelocity += torque / Math.Max(Inertia, 1e-4f) * Engine.Time.DeltaTime * Mathematics.MathUtil.Rad2Deg;

    protected override void OnUpdate()
    {
        // Bit tests rather than HasFlag: unoptimised code boxes the enum on every call, every frame.
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        var v = Velocity;
        if ((Constraints & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
        if ((Constraints & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
        if (v != Vector2.Zero) Transform.Position += new Vector3(v * dt, 0);
        if ((Constraints & RigidbodyConstraints2D.FreezeRotation) != 0) { AngularVelocity = 0; return; }
        if (AngularVelocity != 0)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, AngularVelocity * dt * Mathematics.MathUtil.Deg2Rad) * Transform.Rotation;
            AngularVelocity *= MathF.Max(0f, 1f - AngularDrag * dt);
        }
    }
}
