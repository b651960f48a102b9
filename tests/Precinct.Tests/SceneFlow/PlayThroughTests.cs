/*
 * Clicks through a first run and asserts on what it leaves behind. PlayThrough does the work: it
 * opens the menu, accepts consent, enters the garage, drags the wrench, goes home and returns,
 * handing back the wrench's two resting positions. Arrive stands between the steps, so a press is
 * made only once the expected scene is loaded and its fader is clear. xUnit builds a new instance
 * per test, so each test plays through in its own FlowWorld.
 */
using System.Numerics;
using Precinct.Engine.Diagnostics;
using Precinct.Game.Interaction;
using Precinct.Game.SceneFlow;
using Xunit;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Menus;

namespace Precinct.Tests.SceneFlow;

/// <summary>A first run clicked through as a child (and a grown-up, once) would: every scene reached by a press.</summary>
public sealed class PlayThroughTests : IDisposable
{
    private readonly FlowWorld _world = new();

    public void Dispose() => _world.Dispose();

    private void Arrive(string scene)
    {
        Assert.True(_world.RunUntilScene(scene, 10f), $"never reached {scene}; stayed in {_world.SceneName}");
        // Each scene opens black and fades in before the child does anything.
        Assert.True(_world.Host.RunUntil(() => ScreenFader.instance is { Opacity: 0f }, 120), $"{scene} did not fade in");
    }

    private void MenuToGarage()
    {
        // The fade is over by now, but the press still has to wait until the button accepts it.
        _world.Host.RunUntil(() => _world.Component<Precinct.Engine.UI.Button>("Play Button").Interactable, 300);
        _world.Tap("Play Button");
        Arrive(SceneNumbers.Loading);
        Arrive(SceneNumbers.Selection);
        _world.Tap("Garage Card Button");
        Arrive(SceneNumbers.Loading);
        Arrive(GarageScene.Name);
    }

    /// <summary>Menu, selection, loading screen, garage; a prop moved to the workbench; home; back to the garage.</summary>
    private (Vector3 Moved, Vector3 AfterComingBack) PlayThrough()
    {
        _world.Open(PrecinctGameFirstScene);
        _world.AcceptConsent();
        MenuToGarage();

        var drag = GarageScene.SmokeDrag(_world.Engine)!.Value;
        _world.Host.DragWorld(drag.From, drag.To, steps: 12);
        // The position is read only once the world is idle, so it is the resting place and not a
        // point along the way.
        Assert.True(_world.Host.RunUntilIdle());
        var moved = _world.Get("Wrench").Transform.Position;
        // If the wrench had stayed put, comparing its two positions later would prove nothing, so
        // a move of more than 1 unit is required here.
        Assert.True(Vector2.Distance(new Vector2(moved.X, moved.Y), drag.From) > 1f, "the wrench did not move");

        _world.Tap("Home Button");
        Arrive(SceneNumbers.Loading);
        Arrive(MenuScene.Name);
        Assert.Equal(1, _world.Saves);
        // The pop-up has to be answered before the play button can be pressed again.
        Assert.True(_world.Host.RunUntil(() => _world.Get("Rate Us PopUp").ActiveSelf, 120)); // a grown-up answers: later
        _world.Tap("Rate Us Later");

        MenuToGarage();
        Assert.True(_world.Host.RunUntilIdle()); // a place puts itself back one second after it starts
        return (moved, _world.Get("Wrench").Transform.Position);
    }

    private static string PrecinctGameFirstScene => Precinct.Game.PrecinctGame.FirstScene;

    [Fact]
    public void From_the_main_menu_through_selection_and_loading_into_the_garage_home_and_back()
    {
        Assert.Equal(MenuScene.Name, PrecinctGameFirstScene);
        PlayThrough();
        Assert.Equal(GarageScene.Name, _world.SceneName);
        // Each way from menu to garage passes the loading scene twice, before selection and before
        // the garage, and the way home once: 2 + 1 + 2 = 5.
        Assert.Equal(5, _world.Loads(SceneNumbers.Loading));
        Assert.Equal(2, _world.Loads(GarageScene.Name));
        Assert.Null(ItemMover.selectedItem);
        Assert.DoesNotContain(_world.Log.Entries, e => e.Level == Precinct.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_prop_moved_in_the_garage_is_where_it_was_left_when_the_child_comes_back()
    {
        var (moved, afterComingBack) = PlayThrough();
        Assert.Equal(moved.X, afterComingBack.X, 2);
        Assert.Equal(moved.Y, afterComingBack.Y, 2);
    }

    [Fact]
    public void The_default_log_of_a_visit_holds_one_line_per_scene_and_the_debug_log_the_rest()
    {
        var logs = Path.Combine(_world.DataFolder, "logs");
        // Both sinks must be open before the first scene loads and disposed before the files are
        // read below.
        using (new FileLogSink(Path.Combine(logs, "default.log")))
        using (new FileLogSink(Path.Combine(logs, "debug.log"), debug: true))
        {
            PlayThrough();
            _world.Tap("Home Button");
            Arrive(SceneNumbers.Loading);
            Arrive(MenuScene.Name);
        }

        // Drops everything up to the first Z and the one character after it, so text with Z at
        // index 23 is kept from index 25.
        static string Text(string line) => line[(line.IndexOf('Z') + 2)..];
        var plain = File.ReadAllLines(Path.Combine(logs, "default.log")).Select(Text).ToList();
        var detailed = File.ReadAllLines(Path.Combine(logs, "debug.log")).Select(Text).ToList();
        Assert.All(plain, l => Assert.StartsWith("Scene loaded: ", l));
        Assert.Equal(_world.Log.Entries.Count(e => e.Message.StartsWith("Scene loaded: ", StringComparison.Ordinal)), plain.Count);
        // The maintainer's trace is all there when asked for: taps, saves, the parent links of every saved object.
        Assert.Contains(detailed, l => l.StartsWith("debug: Saving the state of ", StringComparison.Ordinal));
        Assert.Contains(detailed, l => l.StartsWith("debug: Parent ", StringComparison.Ordinal));
        // With the debug lines taken out, the detailed log must match the default one line for
        // line, in the same order.
        Assert.Equal(plain, detailed.Where(l => !l.StartsWith("debug: ", StringComparison.Ordinal)));
    }
}
