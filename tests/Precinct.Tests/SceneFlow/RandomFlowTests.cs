using System.Numerics;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Input;
using Precinct.Engine.UI;
using Precinct.Game.SceneFlow;
using Xunit;
using Precinct.Game.Scenes.Menus;

namespace Precinct.Tests.SceneFlow;

/// <summary>A small child let loose on the whole game: taps anywhere, during fades and loads, and the back key.</summary>
public sealed class RandomFlowTests
{
    public static TheoryData<int> Seeds => [3, 20261223, 77];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Tapping_anywhere_and_pressing_back_at_any_time_never_strands_the_child(int seed)
    {
        using var world = new FlowWorld(adsFill: seed % 2 == 1);
        var random = new Random(seed);
        // The first run's consent pop-up stops a child for good (as it should); this child plays on a device a grown-up set up.
        world.ReturningPlayer().Open(MenuScene.Name);
        var visited = new HashSet<string>();
        for (var round = 0; round < 400 && !world.Engine.QuitRequested; round++)
        {
            visited.Add(world.SceneName!);
            var at = new Vector2(random.Next(0, 1920), random.Next(0, 1080));
            // Half the taps go to something that looks tappable, as children's do.
            var buttons = world.Scene.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled && b.Area != null).ToList();
            if (buttons.Count > 0 && random.Next(2) == 0)
            {
                var area = buttons[random.Next(buttons.Count)].Area!;
                var (min, max) = area.CanvasRect;
                at = area.Canvas!.CanvasToScreen((min + max) / 2f);
            }
            switch (random.Next(12))
            {
                case 0: world.Host.PressKey(Key.Escape); break;
                case 1: world.Host.DragScreen(at, new Vector2(random.Next(0, 1920), random.Next(0, 1080)), steps: random.Next(1, 8)); break;
                default: world.Host.TapScreen(at); break;
            }
            world.Host.Step(random.Next(0, 50));
        }
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(visited.Count >= 2, $"only {string.Join(", ", visited)} were visited; {string.Join(" | ", world.Log.Lines.TakeLast(12))}");
        if (world.Engine.QuitRequested) return;

        // Left alone, whatever the child started settles: a scene in view, or a parents' pop-up waiting for a grown-up.
        // A test ad on the way is closed once it lets itself be, as a grown-up would.
        var overlay = world.Engine.Scenes.Persistent.FindObjectOfType<Precinct.Engine.Ads.TestAdOverlay>();
        for (var second = 0; second < 15; second++)
        {
            world.Host.RunFor(1f);
            if (world.Engine.Ads.Showing is { CanClose: true } && overlay?.CloseButtonRect is { } close) world.Host.TapScreen(close.Center);
        }
        world.Host.RunFor(6f);
        var popUpUp = world.Find("Rate Us PopUp") is { ActiveSelf: true } || world.Engine.Ads.IsFullScreenAdShowing;
        Assert.True(popUpUp || world.Engine.TimeScale == 1f, "the game stayed paused with nothing up");
        Assert.True(popUpUp || ScreenFader.instance is { Opacity: 0f }, $"{world.SceneName} stayed dark");
        Assert.NotEqual(SceneNumbers.Loading, world.SceneName);
    }
}
