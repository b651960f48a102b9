/*
 * Checks the tween system through its shortcuts on transforms, sprites and bars and through the
 * engine's tween manager. Tests start a tween, advance a headless host by frames or by seconds,
 * and then look at the value, the tween's flags and how often its completion ran. One step is a
 * sixtieth of a second, so frame counts here are durations: 6 steps make 0.1 s and 30 make 0.5 s.
 * A completion runs during a step or inside a completing kill, not in the call that starts the
 * tween.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Xunit;

namespace Precinct.Tests.Engine;

public class TweenTests
{
    /// <summary>
    /// The caller has to dispose the returned host.
    /// </summary>
    private static (Precinct.Engine.Hosting.HeadlessHost Host, SceneObject Car) PlaceWithCar()
    {
        SceneObject car = null!;
        var host = Stage.Open(scene => car = scene.CreateObject("Car"));
        return (host, car);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    public void Completion_never_fires_at_once_and_fires_exactly_once(float duration)
    {
        var (host, car) = PlaceWithCar();
        using var _ = host;
        var completions = 0;

        var tween = car.Transform.MoveTo(new Vector3(4, 0, 0), duration).OnComplete(() => completions++);
        Assert.Equal(0, completions);

        // The extra 0.1 s gives even the zero-length tween frames to finish in, and leaves time
        // for a wrong second completion to show.
        host.RunFor(duration + 0.1f);
        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
        Approx.Equal(new Vector3(4, 0, 0), car.Transform.Position);

        // The tween has already ended, so completing it again, directly or through its target,
        // must not fire a second time.
        tween.Kill(complete: true);
        host.Engine.Tweens.Kill(car.Transform, complete: true);
        host.Step(5);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_tween_reaches_its_end_in_the_frame_its_duration_runs_out()
    {
        var (host, car) = PlaceWithCar();
        using var _ = host;
        var done = false;
        car.Transform.MoveXTo(1f, 0.1f).SetEase(Ease.Linear).OnComplete(() => done = true);

        host.Step(5);
        Assert.False(done);
        // The move takes 6 frames, so five of them cover 5/6 of the way. The sixth must land
        // exactly on 1, although six float steps need not add up to exactly 0.1.
        Assert.Equal(5f / 6f, car.Transform.Position.X, 3);
        host.Step();
        Assert.True(done);
        Assert.Equal(1f, car.Transform.Position.X);
    }

    [Fact]
    public void Kill_stops_in_place_silently_and_kill_with_complete_jumps_to_the_end_and_fires()
    {
        var (host, car) = PlaceWithCar();
        using var _ = host;
        var killedFired = false;
        var completedFired = false;
        var killed = car.Transform.LocalMoveYTo(10f, 1f).SetEase(Ease.Linear).OnComplete(() => killedFired = true);
        host.Step(30);

        killed.Kill();
        var y = car.Transform.LocalPosition.Y;
        host.Step(60);
        Assert.False(killedFired);
        Assert.False(killed.IsActive);
        Assert.Equal(y, car.Transform.LocalPosition.Y);
        // After 30 of its 60 frames, a linear move to 10 is at about 5.
        Assert.InRange(y, 4.9f, 5.1f);

        car.Transform.ScaleTo(3f, 1f).OnComplete(() => completedFired = true);
        // The count is one because the move killed earlier no longer belongs to the target. The
        // jump and the completion happen inside this call, with no step needed.
        Assert.Equal(1, car.Transform.KillTweens(complete: true));
        Assert.True(completedFired);
        Approx.Equal(new Vector3(3), car.Transform.LocalScale);
    }

    [Fact]
    public void Kill_by_target_returns_how_many_died_and_leaves_other_targets_alone()
    {
        SceneObject car = null!, van = null!;
        using var host = Stage.Open(scene => { car = scene.CreateObject("Car"); van = scene.CreateObject("Van"); });
        car.Transform.MoveTo(Vector3.One, 1f);
        car.Transform.ScaleTo(2f, 1f);
        var vanTween = van.Transform.MoveTo(Vector3.One, 1f);

        Assert.True(host.Engine.Tweens.IsTweening(car.Transform));
        Assert.Equal(2, host.Engine.Tweens.Kill(car.Transform));
        Assert.Equal(0, host.Engine.Tweens.Kill(car.Transform));
        Assert.False(host.Engine.Tweens.IsTweening(car.Transform));
        Assert.True(vanTween.IsActive);
    }

    [Fact]
    public void Paused_tweens_hold_still_and_carry_on_from_where_they_were()
    {
        var (host, car) = PlaceWithCar();
        using var _ = host;
        var tween = car.Transform.MoveXTo(6f, 0.5f).SetEase(Ease.Linear);
        host.Step(15);
        var x = car.Transform.Position.X;

        Assert.Equal(1, car.Transform.PauseTweens());
        // The pause is longer than the whole 30-frame tween, which would have finished if paused
        // time counted. The 15 frames before it and the 15 after it make up the full length.
        host.Step(60);
        Assert.Equal(x, car.Transform.Position.X);
        Assert.False(tween.IsComplete);

        Assert.Equal(1, host.Engine.Tweens.Play(car.Transform));
        host.Step(15);
        Assert.True(tween.IsComplete);
        Assert.Equal(6f, car.Transform.Position.X);
    }

    [Fact]
    public void Tweens_die_with_their_object_without_completing()
    {
        SceneObject car = null!;
        SpriteRenderer light = null!;
        using var host = Stage.Open(scene =>
        {
            car = scene.CreateObject("Car");
            light = scene.CreateObject("Light", car.Transform).AddComponent<SpriteRenderer>(r => r.Sprite = Stage.Sprite(1, 1));
        });
        var fired = 0;
        var move = car.Transform.MoveTo(Vector3.One, 1f).OnComplete(() => fired++);
        var fade = light.FadeTo(0f, 1f).OnComplete(() => fired++);
        // The target here is a plain string, so the tween's life can depend only on the scene
        // object passed as its owner.
        var custom = host.Engine.Tweens.To("a siren", light.SceneObject, 1f, _ => { }).OnComplete(() => fired++);
        host.Step(10);

        // The light is a child of the car, so destroying the car ends the fade and the custom
        // tween too. The 120 frames that follow run well past their 1 s, when a survivor would
        // have fired.
        host.Engine.Destroy(car);
        host.Step(120);

        Assert.Equal(0, fired);
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(custom.IsActive);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        var (host, car) = PlaceWithCar();
        using var _ = host;
        var tween = car.Transform.MoveXTo(1f, 0.5f);

        host.Step(15);

        Assert.Equal(Ease.OutQuad, tween.Ease);
        // Half way through, out-quad gives 1 - (1 - 0.5)^2 = 0.75, where linear would give 0.5.
        Assert.Equal(0.75f, car.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutBounce)]
    public void Every_ease_starts_at_zero_ends_at_one_and_is_continuous_at_the_middle(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // The in-out eases join two curves at 0.5. The samples are only 0.0002 apart, so a
        // difference above 0.01 means that the halves do not meet.
        Assert.Equal(Easing.Evaluate(ease, 0.4999f), Easing.Evaluate(ease, 0.5001f), 0.01f);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_real_time_ones()
    {
        var (host, car) = PlaceWithCar();
        using var _ = host;
        var scaled = car.Transform.MoveXTo(1f, 0.2f);
        var real = car.Transform.ScaleTo(2f, 0.2f).SetRealTime();

        host.Engine.TimeScale = 0f;
        // These 30 frames are more than twice the 0.2 s either tween needs, so only the time scale
        // can hold the first one back.
        host.Step(30);

        var instant = car.Transform.MoveYTo(3f, 0f);
        host.Step(5);

        Assert.Equal(0f, car.Transform.Position.X);
        Assert.False(scaled.IsComplete);
        Assert.False(instant.IsComplete); // nothing moves while time stands still, not even a tween with no length
        Assert.True(real.IsComplete);

        host.Engine.TimeScale = 1f;
        host.Step();
        Assert.True(instant.IsComplete);
    }

    [Fact]
    public void A_completion_may_start_the_next_tween_which_begins_next_frame_and_a_throwing_one_is_logged()
    {
        using var log = Log.Capture();
        var (host, car) = PlaceWithCar();
        using var _ = host;
        var second = default(Tween);
        car.Transform.MoveXTo(1f, 0.1f).OnComplete(() =>
        {
            second = car.Transform.MoveXTo(2f, 0.1f).OnComplete(() => throw new InvalidOperationException("completion boom"));
        });

        host.Step(6);
        Assert.NotNull(second);
        // The first tween ended in the sixth frame and its completion started this one. Zero
        // elapsed shows that it was not also advanced in that frame, so it needs six frames of its
        // own.
        Assert.Equal(0f, second!.Elapsed);
        host.Step(6);
        // Its completion throws, yet the tween still counts as complete and sits on its target;
        // the exception ends up in the log and does not escape from Step.
        Assert.True(second.IsComplete);
        Assert.Equal(2f, car.Transform.Position.X);
        Assert.Contains(log.Lines, l => l.Contains("completion boom"));
    }

    [Fact]
    public void A_tween_whose_step_throws_is_logged_and_killed_and_the_others_go_on()
    {
        using var log = Log.Capture();
        var (host, car) = PlaceWithCar();
        using var _ = host;
        var broken = host.Engine.Tweens.To(car, car, 1f, _ => throw new InvalidOperationException("apply boom"));
        var healthy = car.Transform.MoveXTo(1f, 0.1f);

        host.Step(10);

        Assert.False(broken.IsActive);
        Assert.True(healthy.IsComplete);
        // Ten frames ran but there is one log entry, so the tween was dropped after its first
        // throw.
        Assert.Single(log.Lines, l => l.Contains("apply boom"));
    }

    [Fact]
    public void Rotation_and_colour_shortcuts_end_exactly_on_their_targets()
    {
        SceneObject door = null!;
        SpriteRenderer lamp = null!;
        using var host = Stage.Open(scene =>
        {
            door = scene.CreateObject("Door");
            lamp = door.AddComponent<SpriteRenderer>(r => r.Sprite = Stage.Sprite(1, 1));
        });
        door.Transform.RotateTo(new Vector3(0, 110, 0), 0.3f);
        lamp.ColorTo(new Precinct.Engine.Mathematics.Color(1, 0, 0), 0.3f);

        // This is exactly the tweens' length with no spare time, so the last frame has to set the
        // targets themselves.
        host.RunFor(0.3f);

        Approx.SameRotation(Precinct.Engine.Mathematics.MathUtil.Euler(0, 110, 0), door.Transform.Rotation);
        Assert.Equal(new Precinct.Engine.Mathematics.Color(1, 0, 0), lamp.Color);
    }

    [Fact]
    public void A_bar_fills_to_its_end_and_a_killed_fill_stays_where_it_was()
    {
        Precinct.Engine.UI.Image bar = null!, other = null!;
        using var host = Stage.Open(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Precinct.Engine.UI.Canvas>();
            bar = scene.CreateObject("Bar", canvas.Transform).AddComponent<Precinct.Engine.UI.Image>(i => { i.Filled = true; i.FillAmount = 0f; });
            other = scene.CreateObject("Other", canvas.Transform).AddComponent<Precinct.Engine.UI.Image>(i => { i.Filled = true; i.FillAmount = 0f; });
        });
        bar.FillTo(1f, 1f);
        var stopped = other.FillTo(1f, 1f);
        host.RunFor(0.5f);
        Assert.InRange(bar.FillAmount, 0.5f, 0.99f); // the default ease is ahead of linear half way
        stopped.Kill();
        var left = other.FillAmount;
        // The two runs add up to 1.1 s, past the 1 s fill, so the bar must be full while the
        // killed one keeps the value it had.
        host.RunFor(0.6f);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(left, other.FillAmount);
    }
}
