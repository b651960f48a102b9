using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Xunit;

namespace Precinct.Tests.Activities;

/// <summary>The mop rubbed over an oil puddle of the garage by a hand moving at one speed, its pointer sampled at different rates.</summary>
public sealed class RubbingTests : IDisposable
{
    private readonly PlaceWorld _w = PlaceWorld.Garage();

    public void Dispose() => _w.Dispose();

    private SceneObject Puddle => _puddle ??= _w.Activity.puddles[0];
    private SceneObject? _puddle;

    private float Alpha => Puddle.GetComponentInChildren<SpriteRenderer>()!.Color.A;

    /// <summary>
    /// Takes the mop, brings its head onto the puddle and rubs it to and fro there at <paramref name="speed"/> world
    /// units a second, the pointer reporting every <paramref name="sampleMs"/> milliseconds, for
    /// <paramref name="seconds"/> or until the puddle is gone; the puddle's alpha, as the rubbing began and then at each
    /// frame's end.
    /// </summary>
    private Vector2 _last;

    private Vector2 _spot;

    private (float Start, List<float> Alphas) Rub(float sampleMs, float speed, float seconds, bool pick = true)
    {
        if (pick) _spot = TakeTheMopOntoThePuddle();
        var spot = _spot;
        var start = Alpha;
        const float swing = 0.6f;
        var dt = sampleMs / 1000f;
        var t = 0f;
        var sample = dt;
        var alphas = new List<float>();
        while (t < seconds && _w.Activity.puddles.Contains(Puddle))
        {
            t += 1f / 60f;
            for (; sample <= t; sample += dt)
            {
                // A triangle wave: the hand's speed is the same all along.
                var phase = sample * speed / (2f * swing) % 2f;
                var x = (phase < 1f ? phase : 2f - phase) * 2f * swing - swing;
                _last = _w.Host.ToScreen(spot + new Vector2(x, 0));
                _w.Engine.Input.QueueMouse(_last, true);
            }
            _w.Host.Step();
            alphas.Add(_w.Activity.puddles.Contains(Puddle) ? Alpha : 0f);
        }
        return (start, alphas);
    }

    private Vector2 TakeTheMopOntoThePuddle()
    {
        var mop = _w.Activity.mop!;
        var grab = PlaceWorld.Centre(mop);
        var head = _w.Activity.mopCollider!.GetComponent<Collider2D>()!.Bounds.Center;
        var reach = new Vector2(head.X, head.Y) - new Vector2(mop.Transform.Position.X, mop.Transform.Position.Y);
        var spot = PlaceWorld.Centre(Puddle) - reach;
        _w.Look(spot.X);
        _w.Host.PointerDownAtWorld(grab);
        _w.Host.PointerMoveToWorld(spot); // straight on, in one move
        return spot;
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(16f)]
    [InlineData(30f)]
    [InlineData(50f)]
    public void A_puddle_fades_from_the_first_strokes_and_clears_in_a_few_seconds_whatever_the_pointer_rate(float sampleMs)
    {
        var (start, alphas) = Rub(sampleMs, speed: 6f, seconds: 8f);
        Assert.True(start > 0.5f, $"the puddle was only {start:0.00} to begin with");
        // Seen to fade within half a second, yet not gone at a touch.
        Assert.InRange(start - alphas[29], 0.1f, 0.4f);
        Assert.DoesNotContain(Puddle, _w.Activity.puddles);
        Assert.InRange(alphas.Count / 60f, 1.8f * start, 3f * start);
    }

    [Fact]
    public void Rubbing_twice_as_fast_takes_off_twice_as_much_and_holding_still_takes_off_nothing()
    {
        var (start, slow) = Rub(16f, speed: 3f, seconds: 0.5f);
        var slowLoss = start - slow[^1];
        _w.Host.PointerMove(_last);
        var still = Alpha;
        _w.Host.Hold(60);
        Assert.Equal(still, Alpha);
        var (again, fast) = Rub(30f, speed: 6f, seconds: 0.5f, pick: false);
        // Sampled at another rate too: what counts is the way the hand went, so about twice as much.
        Assert.InRange((again - fast[^1]) / slowLoss, 1.5f, 2.5f);
    }
}
