/*
 * Builds small scenes in a headless host, advances them a counted number of frames and checks the
 * state of particle systems, a turning body, a rope and a smoothed line. Tests set a component up
 * inside the callback given to Stage.Open, keep a reference to it, then alternate host.Step with
 * assertions. Expected numbers rest on 60 steps making one second. Emitter and HangingRope build
 * the repeated scenes and hand back the running host, which the calling test must dispose.
 */
using System.Numerics;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Xunit;

namespace Precinct.Tests.Engine;

public class ParticleCycleTests
{
    /// <summary>
    /// Burst is zeroed and the lifetime set to 10 s before configure runs, so a test counts only
    /// the emission it asks for. The longest run here is 180 steps, or 3 s, so no particle dies of
    /// age and the counts only grow.
    /// </summary>
    private static (Precinct.Engine.Hosting.HeadlessHost, ParticleSystem) Emitter(Action<ParticleSystem> configure)
    {
        ParticleSystem ps = null!;
        var host = Stage.Open(scene => ps = scene.CreateObject("Emitter").AddComponent<ParticleSystem>(p =>
        {
            p.Burst = 0;
            p.LifeMin = p.LifeMax = 10f;
            configure(p);
        }));
        host.Step();
        return (host, ps);
    }

    [Fact]
    public void Timed_bursts_go_out_once_per_play_and_a_play_without_looping_ends_after_its_duration()
    {
        var (host, ps) = Emitter(p =>
        {
            p.Burst = 3;
            p.Duration = 1f;
            // Added with the later one first, so the counts also show that the order in the list
            // does not matter. After 16 steps (0.267 s) only the burst of 4 is out, 3 + 4 = 7;
            // after 46 steps (0.767 s) the other 2 make 9.
            p.Bursts.Add(new ParticleBurst(0.75f, 2));
            p.Bursts.Add(new ParticleBurst(0.25f, 4));
        });
        using var _ = host;
        ps.Play();
        Assert.Equal(3, ps.ParticleCount);
        host.Step(16); // just past 0.25 s
        Assert.Equal(7, ps.ParticleCount);
        host.Step(30);
        Assert.Equal(9, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        // Step 61 lies just past the duration of 1 s, so playing has ended. The 9 particles still
        // have most of their 10 s left, which is why IsAlive stays true below.
        host.Step(15);
        Assert.False(ps.IsPlaying);
        host.Step(60);
        Assert.Equal(9, ps.ParticleCount);
        Assert.True(ps.IsAlive);
    }

    [Fact]
    public void A_looping_system_repeats_its_cycle_with_its_bursts_and_steady_rate_until_stopped()
    {
        var (host, ps) = Emitter(p =>
        {
            p.Loop = true;
            p.Duration = 0.5f;
            p.RatePerSecond = 10f;
            p.Bursts.Add(new ParticleBurst(0.1f, 5));
        });
        using var _ = host;
        ps.Play();
        host.Step(120); // four cycles of 0.5 s: 4 bursts of 5 and 2 s of 10 a second
        // The sum is 4 × 5 + 2 × 10 = 40. One either way leaves room for rounding in the steady
        // rate.
        Assert.InRange(ps.ParticleCount, 39, 41);
        Assert.True(ps.IsPlaying);

        // A plain stop ends emission but leaves the particles in flight; only the call with clear
        // removes them.
        ps.Stop();
        host.Step(60);
        Assert.False(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 39, 41);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emission_stops_at_the_particle_limit()
    {
        var (host, ps) = Emitter(p => { p.Burst = 50; p.MaxParticles = 20; });
        using var _ = host;
        ps.Play();
        // Play emits the opening burst at once, so the limit must already cut 50 down to 20
        // without a step.
        Assert.Equal(20, ps.ParticleCount);
    }
}

public class SpinAndRopeTests
{
    [Fact]
    public void A_spun_wheel_runs_down_by_itself_and_comes_to_rest()
    {
        Rigidbody2D wheel = null!;
        using var host = Stage.Open(scene => wheel = scene.CreateObject("Wheel").AddComponent<Rigidbody2D>(b => b.AngularDrag = 1.5f));
        host.Step();
        // Torque is given in radians and AngularVelocity is read in degrees, hence the division by
        // 57.29578. The impulse is 2π, and reading 360 from it relies on a default inertia of 1.
        wheel.AddTorque(360f / 57.29578f, ForceMode2D.Impulse); // one turn a second at once
        Assert.Equal(360f, wheel.AngularVelocity, 2);
        host.Step(60);
        // Exponential decay gives 360 × e^-1.5, about 80, after one second. The wide range does
        // not tie the test to one way of integrating drag.
        Assert.InRange(wheel.AngularVelocity, 50f, 120f);
        host.Step(600);
        // Decay alone would still leave a tiny spin after 11 s, so an exact zero shows that the
        // body snaps to rest.
        Assert.Equal(0f, wheel.AngularVelocity);
        var rest = wheel.Transform.Rotation;
        host.Step(30);
        Assert.Equal(rest, wheel.Transform.Rotation);
    }

    [Fact]
    public void A_force_pushes_only_for_the_frame_it_is_given()
    {
        Rigidbody2D wheel = null!;
        using var host = Stage.Open(scene => wheel = scene.CreateObject("Wheel").AddComponent<Rigidbody2D>(b => b.AngularDrag = 0f));
        host.Step();
        // With the default mode the torque acts for one frame: 60 degrees per second squared over
        // 1/60 s adds 1 degree per second.
        wheel.AddTorque(60f / 57.29578f);
        Assert.Equal(1f, wheel.AngularVelocity, 2);
    }

    /// <summary>
    /// Nine points 0.5 apart span x from 0 to 4, so a length above 4 hangs slack.
    /// </summary>
    private static (Precinct.Engine.Hosting.HeadlessHost, Rope, Vector3[]) HangingRope(float length)
    {
        Rope rope = null!;
        var host = Stage.Open(scene =>
        {
            var points = Enumerable.Range(0, 9).Select(i =>
            {
                var p = scene.CreateObject($"P{i}");
                p.Transform.Position = new Vector3(i * 0.5f, 0, 0);
                return p.Transform;
            }).ToArray();
            rope = scene.CreateObject("Rope").AddComponent<Rope>(r => { r.Points = points; r.Length = length; });
        });
        host.Step();
        return (host, rope, []);
    }

    [Fact]
    public void A_slack_rope_sags_below_its_ends_keeps_its_length_and_swings_to_rest_when_an_end_moves()
    {
        var (host, rope, _) = HangingRope(6f);
        using var __ = host;
        host.Step(240);
        var lowest = rope.Points.Min(p => p.Position.Y);
        // With 6 units of rope over a span of 4, the deepest possible shape is a V reaching √(3² −
        // 2²) ≈ 2.24 down, so −2.5 also catches a rope that stretches.
        Assert.InRange(lowest, -2.5f, -1f);
        var length = 0f;
        for (var i = 1; i < rope.Points.Length; i++) length += Vector3.Distance(rope.Points[i - 1].Position, rope.Points[i].Position);
        Assert.Equal(6f, length, 0.1f);
        // The ends are compared exactly because the simulation must leave them where the scene put
        // them.
        Assert.Equal(new Vector3(0, 0, 0), rope.Points[0].Position);
        Assert.Equal(new Vector3(4, 0, 0), rope.Points[^1].Position);

        rope.Points[^1].Position = new Vector3(3, 0.5f, 0);
        host.Step();
        var swinging = rope.Points[4].Position;
        host.Step(10);
        Assert.NotEqual(swinging, rope.Points[4].Position);
        host.Step(600);
        var settled = rope.Points[4].Position;
        host.Step(10);
        Assert.Equal(settled.X, rope.Points[4].Position.X, 2);
        Assert.Equal(settled.Y, rope.Points[4].Position.Y, 2);
    }

    [Fact]
    public void A_rope_left_alone_comes_to_rest_exactly_and_wakes_when_an_end_moves()
    {
        var (host, rope, _) = HangingRope(6f);
        using var __ = host;
        host.Step(900);
        Assert.True(rope.IsResting);
        // ToArray takes a snapshot here; a lazy query would read the current positions again later
        // and compare them with themselves.
        var still = rope.Points.Select(p => p.Position).ToArray();
        host.Step(120);
        Assert.Equal(still, rope.Points.Select(p => p.Position).ToArray());

        rope.Points[^1].Position = new Vector3(3, 0.5f, 0);
        host.Step(5);
        Assert.False(rope.IsResting);
        Assert.NotEqual(still[4], rope.Points[4].Position);
    }

    [Fact]
    public void A_rope_whose_end_jumps_far_is_laid_out_again_between_the_ends()
    {
        var (host, rope, _) = HangingRope(5f);
        using var __ = host;
        host.Step(60);
        // Both ends move 26 units in x and 10 in y, so the span is still 4. A rope of length 5 can
        // sag at most √(2.5² − 2²) = 1.5, giving y of at least 8.5, and one step must be enough to
        // bring all the points there.
        rope.Points[^1].Position = new Vector3(30, 10, 0);
        rope.Points[0].Position = new Vector3(26, 10, 0);
        host.Step();
        Assert.All(rope.Points, p => Assert.InRange(p.Position.X, 26f, 30f));
        Assert.All(rope.Points, p => Assert.InRange(p.Position.Y, 8f, 10f));
    }

    [Fact]
    public void A_smoothed_line_curves_through_its_points()
    {
        LineRenderer line = null!;
        using var host = Stage.Open(scene => line = scene.CreateObject("Cable").AddComponent<LineRenderer>(l =>
        {
            l.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(2, 0, 0)]);
            l.Smoothing = 5;
        }));
        var path = line.DrawnPath;
        // Two spans of 5 pieces plus the starting point make 11, so the given points sit at
        // indices 0, 5 and 10. Index 4 is 0.8 of the way through the first span, where a straight
        // line would have y = 0.8.
        Assert.Equal(11, path.Count);
        Assert.Equal(new Vector2(0, 0), path[0]);
        Assert.Equal(new Vector2(1, 1), path[5]);
        Assert.Equal(new Vector2(2, 0), path[10]);
        // Between the points the curve rounds the corner instead of running straight to it.
        Assert.True(path[4].Y > 0.8f + 0.05f, $"{path[4]}");
    }
}
