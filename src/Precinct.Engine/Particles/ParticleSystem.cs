using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;

namespace Precinct.Engine.Particles;

/// <summary>A number of particles sent out at once, at a time of each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Sprite particles: bursts and/or a steady rate while playing, each particle flying, spinning, swaying, growing and
/// fading over its life. A play runs for <see cref="Duration"/>; a looping system starts its cycle (bursts included)
/// again each time the duration has passed, until stopped. Particles live in world space once emitted, so moving the
/// emitter leaves them behind. Randomness comes from the engine's seeded generator, so headless runs repeat exactly.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Rotation, Spin, Size, SwayPhase;
        public Color Tint;
    }

    // A copy starts with nothing out and not playing; it plays by itself only through PlayOnStart.
    [NotCopied] private readonly List<Particle> _particles = new();
    [NotCopied] private float _emitDebt;
    [NotCopied] private float _cycleTime;
    [NotCopied] private int _nextBurst;

    public Sprite? Sprite { get; set; }
    public bool Loop { get; set; }

    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Particles sent out the moment a cycle starts.</summary>
    public int Burst { get; set; } = 12;

    /// <summary>Further bursts at times within each cycle.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>No more particles than this are alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 400;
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

    /// <summary>Each particle starts turned by a random angle in this range (degrees).</summary>
    public float StartRotationMin { get; set; }
    public float StartRotationMax { get; set; } = 360f;

    /// <summary>A side-to-side drift (world units per second at its widest) and how many times a second it swings.</summary>
    public float SwayAmplitude { get; set; }
    public float SwayFrequency { get; set; } = 1f;
    public Color[] Tints { get; set; } = [Color.White];
    public bool PlayOnStart { get; set; }

    /// <summary>Emitting: from a play until its duration has passed (never, when looping) or it is stopped.</summary>
    [field: NotCopied] public bool IsPlaying { get; private set; }
    public bool IsEmitting => IsPlaying;
    public bool IsAlive => IsPlaying || _particles.Count > 0;
    public int ParticleCount => _particles.Count;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>Starts a cycle from its beginning, with its first burst; particles already out carry on.</summary>
    public void Play()
    {
        IsPlaying = true;
        _emitDebt = 0;
        StartCycle();
    }

    /// <summary>Stops emitting; particles already out finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _particles.Clear();
    }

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

    // The steady rate's remainder carries over from cycle to cycle, so a loop emits at its rate throughout.
    private void StartCycle()
    {
        _cycleTime = 0;
        _nextBurst = 0;
        for (var i = 0; i < Burst; i++) Emit();
        FireBursts();
    }

    private void FireBursts()
    {
        // Bursts are kept in time order once, so each cycle walks them with one index.
        if (_nextBurst == 0 && Bursts.Count > 1) Bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _cycleTime)
        {
            for (var i = 0; i < Bursts[_nextBurst].Count; i++) Emit();
            _nextBurst++;
        }
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (IsPlaying && dt > 0)
        {
            _cycleTime += dt;
            var end = Math.Max(Duration, 1e-4f);
            if (_cycleTime >= end)
            {
                // What was due before the cycle's end still goes out, then the next cycle or the stop.
                var overrun = _cycleTime - end;
                _cycleTime = end;
                FireBursts();
                EmitSteady(dt - overrun);
                if (Loop) { StartCycle(); _cycleTime = overrun; FireBursts(); EmitSteady(overrun); }
                else IsPlaying = false;
            }
            else
            {
                FireBursts();
                EmitSteady(dt);
            }
        }
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles.RemoveAt(i); continue; }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            if (SwayAmplitude != 0)
                p.Position.X += SwayAmplitude * MathF.Sin(p.SwayPhase + p.Age * SwayFrequency * MathF.Tau) * dt;
            p.Rotation += p.Spin * dt;
            _particles[i] = p;
        }
    }

    private void EmitSteady(float dt)
    {
        if (RatePerSecond <= 0 || dt <= 0) return;
        _emitDebt += RatePerSecond * dt;
        while (_emitDebt >= 1f) { Emit(); _emitDebt -= 1f; }
    }

    private float Range(float a, float b) => a + (float)Engine.Random.NextDouble() * (b - a);

    private void Emit()
    {
        if (_particles.Count >= MaxParticles) return;
        var angle = (Direction + Range(-Spread, Spread)) * MathUtil.Deg2Rad;
        var speed = Range(SpeedMin, SpeedMax);
        var origin = Transform.Position;
        _particles.Add(new Particle
        {
            Position = new Vector2(origin.X, origin.Y),
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Life = Range(LifeMin, LifeMax),
            Rotation = Range(StartRotationMin, StartRotationMax),
            SwayPhase = Range(0, MathF.Tau),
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
