using System.Numerics;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes;
using Xunit;

namespace Precinct.Tests.Activities;

/// <summary>The garage's tasks played through the pointer, from the first frame to the fanfare.</summary>
public sealed class GarageTasksTests : IDisposable
{
    private readonly HeadlessHost _host = new(PrecinctGame.Options());
    private readonly LogCapture _log = Log.Capture();

    public GarageTasksTests()
    {
        PrecinctGame.Install(_host.Engine);
        _host.LoadScene(GarageScene.Name);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private RoomActivityScript Activity => _host.Engine.ActiveScene!.FindObjectOfType<RoomActivityScript>()!;

    private Precinct.Engine.Core.SceneObject Find(string name) => _host.Engine.ActiveScene!.FindObject(name, includeInactive: true)!;

    private void Feed(PointerFrame f)
    {
        _host.Engine.Input.QueueMouse(f.Screen, f.Down);
        _host.Step();
    }

    /// <summary>Plays until <paramref name="until"/> holds; false when the hands ran out first.</summary>
    private bool PlayUntil(GarageAutoplay hands, IEnumerator<PointerFrame> frames, Func<bool> until)
    {
        while (!until())
        {
            if (!frames.MoveNext()) return until();
            Feed(frames.Current);
        }
        return true;
    }

    [Fact]
    public void A_child_plays_the_whole_garage_from_the_lift_rising_to_the_fanfare()
    {
        var activity = Activity;
        var lift = Find("Lift").Transform;
        var startY = lift.Position.Y;
        _host.Step();
        Assert.Equal(ActivityState.Busy, activity.State); // the lift is rising
        _host.RunFor(1.1f);
        Assert.Equal(startY + 0.5f, lift.Position.Y, 3);
        Assert.Equal(ActivityState.Idle, activity.State);
        Assert.Equal(3, activity.tasks.Count);

        var hands = new GarageAutoplay(_host.Engine);
        using var frames = hands.Frames().GetEnumerator();

        Assert.True(PlayUntil(hands, frames, () => activity.tasks.Count == 2), $"cleaning stopped while {hands.Stage}");
        Assert.All(GarageTasks.Garbage, g => Assert.False(Find(g).ActiveSelf));
        Assert.Empty(activity.puddles);
        Assert.All(GarageTasks.Puddles, p => Assert.False(Find(p).GetComponent<Collider2D>()!.Enabled));
        Assert.True(activity.repairObject && activity.replaceObject);

        Assert.True(PlayUntil(hands, frames, () => activity.tasks.Count == 1), $"the repair stopped while {hands.Stage}");
        var car = Find(GarageFurniture.CarName);
        foreach (var tyre in GarageTasks.Tyres)
            Assert.Equal("garage/tyre-full.svg", Find(tyre).GetComponent<SpriteRenderer>()!.Sprite?.Name);
        foreach (var part in GarageTasks.NewParts) Assert.Same(car.Transform, Find(part).Transform.Parent);
        foreach (var part in GarageTasks.BrokenParts) Assert.False(Find(part).ActiveSelf);
        Assert.True(activity.placeObject);
        _host.RunFor(2.2f);
        Assert.True(activity.liftDown);
        Assert.Equal(startY, lift.Position.Y, 3);
        Assert.True(Find(GarageFurniture.CarDoorName).GetComponent<DoorScript>()!.Enabled);

        Assert.True(PlayUntil(hands, frames, () => activity.exit), $"putting away stopped while {hands.Stage}");
        foreach (var name in GarageTasks.ToPutAway)
        {
            var slot = Find(name).Transform.Parent;
            Assert.NotNull(slot);
            Assert.Contains(slot.Parent!.Name, new[] { GarageTasks.ToolBoardArea, GarageTasks.TyreStandArea });
        }
        Assert.Contains(_host.Audio!.Played, p => p.Clip == "fanfare");
        Assert.False(Find("Next Button").ActiveSelf);
        _host.RunFor(1.1f);
        Assert.True(Find("Next Button").ActiveSelf);
        Assert.True(Find("Home Button").ActiveSelf);
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }
}
