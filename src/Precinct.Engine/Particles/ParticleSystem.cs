using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;

namespace Precinct.Engine.Particles;

/// <summary>
/// Sprite particles: a burst at play and/or a steady rate while playing, each particle flying, spinning, growing and
/// fading over its life. Particles live in world space once emitted, so moving the emitter leaves them behind.
/// Randomness comes from the engine's seeded generator, so headless runs repeat exactly.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Rotation, Spin, Size;
        public Color Tint;
    }

    // A copy starts with nothing out and not playing; it plays by itself only through PlayOnStart.
    [NotCopied] private readonly List<Particle> _particles = new();
    [NotCopied] private float _emitDebt;
    [NotCopied] private float _playedFor;

    public Sprite? Sprite { get; set; }
    public bool Loop { get; set; }
    public float Duration { get; set; } = 1f;
    public int Burst { get; set; } = 12;
    public float RatePerSecond { get; set; }
    public float LifeMin { get; set; } = 0.6f;
    public float LifeMax { get; set; } = 1.2f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;

    /// <summary>Direction of emission in degrees (90 is up) and the spread either side of it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 180f;
    public float Gravity { get; set; }
    public float SizeMin { get; set; } = 0.2f;
    public float SizeMax { get; set; } = 0.4f;
    public float EndSizeFactor { get; set; } = 0.4f;
    public float SpinMax { get; set; } = 180f;
    public Color[] Tints { get; set; } = [Color.White];
    public bool PlayOnStart { get; set; }

    [field: NotCopied] public bool IsPlaying { get; private set; }
    public bool IsAlive => IsPlaying || _particles.Count > 0;
    public int ParticleCount => _particles.Count;

    public void Play()
    {
        IsPlaying = true;
        _playedFor = 0;
        _emitDebt = 0;
        for (var i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Stops emitting; particles already out finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _particles.Clear();

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnDisable()
    {
        IsPlaying = false;
        _particles.Clear();
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (IsPlaying)
        {
            _playedFor += dt;
            if (RatePerSecond > 0)
            {
                _emitDebt += RatePerSecond * dt;
                while (_emitDebt >= 1f) { Emit(); _emitDebt -= 1f; }
            }
            if (!Loop && _playedFor >= Duration) IsPlaying = false;
        }
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles.RemoveAt(i); continue; }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            _particles[i] = p;
        }
    }

    private float Range(float a, float b) => a + (float)Engine.Random.NextDouble() * (b - a);

    private void Emit()
    {
        var angle = (Direction + Range(-Spread, Spread)) * MathUtil.Deg2Rad;
        var speed = Range(SpeedMin, SpeedMax);
        var origin = Transform.Position;
        _particles.Add(new Particle
        {
            Position = new Vector2(origin.X, origin.Y),
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Life = Range(LifeMin, LifeMax),
            Rotation = Range(0, 360),
            Spin = Range(-SpinMax, SpinMax),
            Size = Range(SizeMin, SizeMax),
            Tint = Tints.Length == 0 ? Color.White : Tints[Engine.Random.Next(Tints.Length)],
        });
    }

    public override Bounds Bounds
    {
        get
        {
            if (_particles.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in _particles) { min = Vector2.Min(min, p.Position - new Vector2(p.Size)); max = Vector2.Max(max, p.Position + new Vector2(p.Size)); }
            return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
        }
    }

    public override void Collect(List<DrawItem> items)
    {
        if (Sprite == null) return;
        foreach (var p in _particles)
        {
            var k = p.Age / p.Life;
            var size = p.Size * MathUtil.Lerp(1f, EndSizeFactor, k);
            // Fade in quickly, out slowly.
            var alpha = MathF.Min(1f, k * 8f) * (1f - k * k);
            var rot = p.Rotation * MathUtil.Deg2Rad;
            var ax = new Vector2(MathF.Cos(rot), MathF.Sin(rot)) * size * 0.5f;
            var ay = new Vector2(-ax.Y, ax.X);
            var c = p.Tint * Color;
            items.Add(new DrawItem
            {
                Texture = Sprite.Texture,
                Uv = Sprite.Uv,
                P0 = p.Position - ax - ay,
                P1 = p.Position + ax - ay,
                P2 = p.Position + ax + ay,
                P3 = p.Position - ax + ay,
                Color = c with { A = c.A * alpha },
            });
        }
    }
}
