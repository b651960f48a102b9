using System.Numerics;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Input;
using Precinct.Engine.Physics;
using Precinct.Engine.UI;
using Precinct.Game.Activities;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.SceneFlow;
using Xunit;
using Xunit.Abstractions;
using Precinct.Game.Scenes.Menus;

namespace Precinct.Tests.SceneFlow;

/// <summary>
/// A small child let loose on the whole game: taps anywhere, during fades and loads, drags of whatever lies under the
/// finger, the back key in the middle of a drag, focus losses, and the character bar. Short here; set
/// PRECINCT_FLOW="rounds=20000 seeds=16" for the long form, which prints the same figures.
/// </summary>
public sealed class RandomFlowTests(ITestOutputHelper output)
{
    public static TheoryData<int> Seeds => [3, 20261223, 77];

    private static (int Rounds, int Seeds) Length()
    {
        var rounds = 400;
        var seeds = 0;
        foreach (var part in (Environment.GetEnvironmentVariable("PRECINCT_FLOW") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=');
            if (kv.Length != 2) continue;
            if (kv[0] == "rounds" && int.TryParse(kv[1], out var r)) rounds = r;
            if (kv[0] == "seeds" && int.TryParse(kv[1], out var s)) seeds = s;
        }
        return (rounds, seeds);
    }

    private sealed class Session(int seed)
    {
        public int Seed { get; } = seed;
        public int Rounds;
        public int Releases;
        public int Checked;
        public readonly List<string> Blocked = new();
        public readonly HashSet<string> Visited = new();
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Tapping_anywhere_and_pressing_back_at_any_time_never_strands_the_child(int seed)
    {
        using var world = new FlowWorld(adsFill: seed % 2 == 1);
        var session = Play(world, seed, Length().Rounds);
        output.WriteLine($"seed {seed}: {session.Releases} releases, {session.Checked} checked with nothing holding the camera, {session.Blocked.Count} left it blocked");
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(session.Visited.Count >= 2, $"only {string.Join(", ", session.Visited)} were visited; {string.Join(" | ", world.Log.Lines.TakeLast(12))}");
        Assert.True(session.Blocked.Count == 0, string.Join("\n", session.Blocked.Take(5)));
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

    /// <summary>The long form: many whole-game sessions, each checked after every release.</summary>
    [Fact]
    public void After_every_release_in_long_whole_game_play_panning_is_free_unless_something_holds_it()
    {
        var (rounds, seeds) = Length();
        if (seeds == 0) return; // the three sessions above check the same after every release
        var releases = 0;
        var checkedCount = 0;
        var blocked = new List<string>();
        for (var seed = 1; seed <= seeds; seed++)
        {
            // A child who quits the game starts it again, until the session's rounds are played.
            for (var played = 0; played < rounds;)
            {
                using var world = new FlowWorld(adsFill: seed % 2 == 1);
                var session = Play(world, 104729 * seed + played, rounds - played, wantsToPlay: true);
                played += Math.Max(1, session.Rounds);
                releases += session.Releases;
                checkedCount += session.Checked;
                blocked.AddRange(session.Blocked);
            }
        }
        output.WriteLine($"{seeds} sessions × {rounds} rounds: {releases} releases, {checkedCount} checked with nothing holding the camera, {blocked.Count} left it blocked");
        foreach (var b in blocked.Take(20)) output.WriteLine(b);
        Assert.True(blocked.Count == 0, string.Join("\n", blocked.Take(5)));
    }

    private static Session Play(FlowWorld world, int seed, int rounds, bool wantsToPlay = false)
    {
        var session = new Session(seed);
        var random = new Random(seed);
        var host = world.Host;
        // The first run's consent pop-up stops a child for good (as it should); this child plays on a device a grown-up set up.
        world.ReturningPlayer().Open(MenuScene.Name);
        for (var round = 0; round < rounds && !world.Engine.QuitRequested; round++)
        {
            session.Rounds++;
            session.Visited.Add(world.SceneName!);
            var at = new Vector2(random.Next(0, 1920), random.Next(0, 1080));
            // A child who wants to play heads for a place now and then (the long form's, so the short sessions stay as they were).
            if (wantsToPlay && random.Next(3) == 0 && WayIn(world, random) is { } wayIn)
            {
                host.TapScreen(wayIn);
                session.Releases++;
                host.Step(random.Next(0, 50));
                continue;
            }
            // Half the taps go to something that looks tappable, as children's do.
            var buttons = world.Scene.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled && b.Area != null).ToList();
            if (buttons.Count > 0 && random.Next(2) == 0)
            {
                var area = buttons[random.Next(buttons.Count)].Area!;
                var (min, max) = area.CanvasRect;
                at = area.Canvas!.CanvasToScreen((min + max) / 2f);
            }
            // In a place the child mostly plays there: carries things and opens and closes the character bar.
            var inPlace = world.Scene.FindObjectOfType<CameraController>() != null;
            var gesture = random.Next(inPlace ? 40 : 16);
            if (inPlace && gesture >= 16) gesture = gesture < 30 ? 2 : gesture < 36 ? 5 : 15;
            switch (gesture)
            {
                case 0: host.PressKey(Key.Escape); break;
                case 5 when world.Scene.FindObjectOfType<CharacterBarController>(includeInactive: true)?.characterPanelTransform is { } bar
                            && bar.SceneObject.GetComponent<Button>() is { Area: { Canvas: { } canvas } barArea }:
                    host.TapScreen(canvas.CanvasToScreen((barArea.CanvasRect.Min + barArea.CanvasRect.Max) / 2f));
                    break;
                case 1: host.DragScreen(at, Anywhere(random), steps: random.Next(1, 8)); break;
                case 2 or 3:
                    // Whatever lies under the finger, carried somewhere: a prop, a character, a task's thing.
                    host.DragScreen(SomethingToCarry(world, random) ?? at, Anywhere(random), steps: random.Next(1, 12));
                    break;
                case 4:
                    // The back key, or the window losing the focus, in the middle of a drag.
                    host.PointerDown(SomethingToCarry(world, random) ?? at);
                    for (var i = random.Next(1, 6); i > 0; i--) host.PointerMove(Anywhere(random));
                    if (random.Next(2) == 0) host.PressKey(Key.Escape);
                    else host.LoseFocus();
                    host.PointerUp();
                    break;
                default: host.TapScreen(at); break;
            }
            session.Releases++;
            host.Step(random.Next(0, 50));
            if (!NothingHoldsTheCamera(world)) continue;
            session.Checked++;
            if (CameraController.stop || CameraController.instance is { Enabled: false })
                session.Blocked.Add($"seed {seed}, round {round}, after gesture {gesture} in {world.SceneName}: panning blocked " +
                                    $"({(CameraController.stop ? "held still" : "switched off")}) with nothing holding it; " +
                                    string.Join(" | ", world.Log.Lines.TakeLast(6)));
        }
        return session;
    }

    /// <summary>The menu's play button or a place's card on the selection screen, where one is showing.</summary>
    private static Vector2? WayIn(FlowWorld world, Random random)
    {
        string[] ways = world.SceneName switch
        {
            MenuScene.Name => ["Play Button"],
            SceneNumbers.Selection => ["Garage Card Button", "Lock Up Card Button", "Dress Up Card Button"],
            _ => [],
        };
        if (ways.Length == 0 || world.Find(ways[random.Next(ways.Length)]) is not { ActiveInHierarchy: true } button) return null;
        return world.ScreenPointOf(button.Name);
    }

    private static Vector2 Anywhere(Random random) => new(random.Next(0, 1920), random.Next(0, 1080));

    private static Vector2? SomethingToCarry(FlowWorld world, Random random)
    {
        var things = world.Scene.FindObjectsOfType<Interactable>().Select(i => i.GetComponent<Collider2D>()).OfType<Collider2D>()
            .Where(c => c.Enabled && c.IsActiveAndEnabled).ToList();
        if (things.Count == 0 || world.Engine.MainCamera == null) return null;
        var b = things[random.Next(things.Count)].Bounds;
        var s = world.Host.ToScreen(new Vector2(b.Center.X, b.Center.Y));
        return new Vector2(Math.Clamp(s.X, 1, 1919), Math.Clamp(s.Y, 1, 1079));
    }

    /// <summary>
    /// In a place, with the finger up and everything let go: no prop held or about to settle, no slide of the view (the
    /// character bar's), no task holding or under way, no close-up, help or pause. Then nothing may hold the camera.
    /// </summary>
    private static bool NothingHoldsTheCamera(FlowWorld world)
    {
        var engine = world.Engine;
        if (CameraController.instance is not { } camera || camera.IsDestroyed || world.Scene.FindObjectOfType<CameraController>() != camera) return false;
        if (engine.Input.PointerHeld || engine.TimeScale == 0f || engine.Ads.IsFullScreenAdShowing) return false;
        if (ItemMover.selectedItem != null || ItemMover.instance is { IsBusy: true }) return false;
        if (engine.Tweens.IsTweening(camera.Transform)) return false;
        if (world.Scene.FindObjectOfType<RoomActivityScript>() is { } tasks && (tasks.State != ActivityState.Idle || tasks.popUpOn)) return false;
        return ScreenFader.instance is not { Opacity: > 0f };
    }
}
