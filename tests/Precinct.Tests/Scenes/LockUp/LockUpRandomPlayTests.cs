using System.Numerics;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.UI;
using Precinct.Game.Activities;
using Precinct.Game.Autoplay;
using Precinct.Game.Interaction;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.LockUp;
using Precinct.Game.Scenes.Menus;
using Xunit;

namespace Precinct.Tests.Scenes.LockUp;

/// <summary>
/// A child who sometimes gets on with the tasks and sometimes pokes anywhere at all, in the room and in the
/// close-up, for a long while: nothing breaks, nothing is left held, and the way home always works.
/// </summary>
public sealed class LockUpRandomPlayTests
{
    public static TheoryData<int> Seeds => new() { 7, 31, 20270103 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Poking_anywhere_between_the_tasks_never_leaves_the_child_stuck(int seed)
    {
        using var w = new PlaceWorld(LockUpScene.Name);
        var host = w.Host;
        var random = new Random(seed);
        var activity = w.Activity;
        var hands = new PlaceAutoplay(host.Engine);
        using var frames = hands.Frames().GetEnumerator();
        // The room's own play, not its ways out (those are tried at the end).
        foreach (var name in new[] { "Place Canvas" }) w.Find(name).SetActive(false);
        w.Find(LockUpFlow.PassageDoorName).GetComponent<Precinct.Game.Props.DoorScript>()!.Enabled = false;
        Vector2 AnyWhere() => new(random.Next(0, 1920), random.Next(0, 1080));
        var sawCloseUp = false;
        for (var round = 0; round < 260; round++)
        {
            if (random.Next(3) > 0)
            {
                // Some of the tasks, as the hands would do them.
                for (var k = random.Next(20, 200); k > 0 && frames.MoveNext(); k--)
                {
                    host.Engine.Input.QueueMouse(frames.Current.Screen, frames.Current.Down);
                    host.Step();
                }
            }
            else
            {
                var from = AnyWhere();
                switch (random.Next(5))
                {
                    case 0: host.TapScreen(from); break;
                    case 1: host.DragScreen(from, AnyWhere(), steps: random.Next(1, 12)); break;
                    case 2: host.PointerDown(from); host.Hold(random.Next(1, 20)); host.PointerUp(); break;
                    case 3: host.PointerDown(from); host.PointerMove(AnyWhere()); host.LoseFocus(); break;
                    default:
                        // Round and round anywhere, as at a screw.
                        host.PointerDown(from);
                        for (var a = 0; a < 40; a++) host.PointerMove(from + 150 * new Vector2(MathF.Cos(a * 0.4f), MathF.Sin(a * 0.4f)));
                        host.PointerUp();
                        break;
                }
            }
            sawCloseUp |= activity.popUpOn;
            host.Engine.Input.QueueMouse(AnyWhere(), false);
            host.Step(random.Next(1, 30));
            Assert.Null(ItemMover.selectedItem);
        }
        Assert.True(sawCloseUp, "the play never got into the close-up");
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        // However it was left, the place settles and its way home works.
        Assert.True(w.RunUntilIdle(), $"the lock-up stayed busy: {activity.State}");
        Assert.Null(activity.selectedItem);
        w.Find("Place Canvas").SetActive(true);
        var home = w.Find("Home Button").GetComponent<Image>()!;
        var (min, max) = home.CanvasRect;
        host.TapScreen(home.Canvas!.CanvasToScreen((min + max) / 2f));
        Assert.True(host.RunUntil(() => host.Engine.ActiveScene?.Name == MenuScene.Name, 60 * 20), $"home led to {host.Engine.ActiveScene?.Name}");
    }
}
