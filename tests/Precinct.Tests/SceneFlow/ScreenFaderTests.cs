/*
 * Runs the screen fader inside a live world and checks both its own opacity value and the quad
 * that ends up in the draw list. xUnit builds a new instance for each test, so each one begins
 * with a freshly opened selection scene whose fade-in has only just started. The tests then move
 * time on with the host and read the fader again.
 */
using System.Numerics;
using Precinct.Engine.UI;
using Precinct.Game.SceneFlow;
using Xunit;

namespace Precinct.Tests.SceneFlow;

public sealed class ScreenFaderTests : IDisposable
{
    private readonly FlowWorld _world = new FlowWorld().Open(SceneNumbers.Selection);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up on each access, so a test that changes scene gets the current fader, not a stale
    /// one.
    /// </summary>
    private ScreenFader Fader => ScreenFader.instance!;

    /// <summary>
    /// Takes the last item of the draw list, so it also proves that the cover lies over everything
    /// else and spans the full 1920 by 1080 area.
    /// </summary>
    private float DrawnOpacity()
    {
        var items = _world.Engine.UI.BuildDrawList();
        var cover = items.Last();
        Assert.False(cover.IsText);
        Assert.Equal(Vector2.Zero, cover.Quad.P0);
        Assert.Equal(new Vector2(1920, 1080), cover.Quad.P2);
        return cover.Quad.Color.A;
    }

    [Fact]
    public void A_scene_opens_black_and_is_fully_visible_after_a_second_and_a_quarter()
    {
        Assert.InRange(Fader.Opacity, 0.98f, 1f);
        Assert.InRange(DrawnOpacity(), 0.98f, 1f);
        _world.Host.RunFor(0.625f);
        // Halfway through 1.25 seconds a steady fade stands at 0.5; the margin allows for frame
        // steps.
        Assert.InRange(Fader.Opacity, 0.45f, 0.55f);
        _world.Host.RunFor(0.625f);
        Assert.Equal(0f, Fader.Opacity);
        Assert.DoesNotContain(_world.Engine.UI.BuildDrawList(), i => !i.IsText && i.Quad.Color.A > 0 && i.Quad.P2 == new Vector2(1920, 1080) && i.Quad.Color.R == 0);
    }

    [Fact]
    public void A_paused_game_holds_the_fade_and_a_fade_out_reaches_black_in_the_same_time()
    {
        _world.Host.RunFor(0.5f);
        var before = Fader.Opacity;
        _world.Engine.TimeScale = 0f;
        _world.Host.RunFor(2f);
        Assert.Equal(before, Fader.Opacity);

        _world.Engine.TimeScale = 1f;
        // Half a second had run before the pause, so about 0.75 remains and 1.5 is ample.
        _world.Host.RunFor(1.5f);
        Assert.Equal(0f, Fader.Opacity);
        Fader.sceneLoaded(1);
        _world.Host.RunFor(1.25f);
        Assert.Equal(1f, Fader.Opacity);
        Assert.Equal(1f, DrawnOpacity());
    }

    [Fact]
    public void Every_scene_of_the_flow_has_its_fader_and_the_last_created_one_answers()
    {
        foreach (var scene in new[] { SceneNumbers.MainMenu, SceneNumbers.Selection, SceneNumbers.Loading, SceneNumbers.Garage })
        {
            _world.Open(scene);
            var fader = _world.Scene.FindObjectOfType<ScreenFader>();
            Assert.NotNull(fader);
            Assert.Same(fader, ScreenFader.instance);
        }
    }
}
