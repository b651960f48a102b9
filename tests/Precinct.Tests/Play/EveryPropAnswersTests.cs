/*
 * Checks how the garage treats a touch on a task object while the activity is still Idle. The
 * theory taps each name from the three GarageTasks lists and watches the art swing and come back,
 * while the fact drags one such object and then swipes elsewhere. xUnit builds a new instance for
 * every case, so each starts with its own PlaceWorld, which Dispose releases.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Game.Activities;
using Precinct.Game.Scenes.Garage;
using Xunit;

namespace Precinct.Tests.Play;

/// <summary>Whatever a child taps answers: a task object whose step has not come says "not yet" with a wiggle.</summary>
public sealed class EveryPropAnswersTests : IDisposable
{
    private readonly PlaceWorld _w = PlaceWorld.Garage();

    public void Dispose() => _w.Dispose();

    public static TheoryData<string> TaskObjectsBeforeTheirStep =>
        new([.. GarageTasks.ToPutAway, .. GarageTasks.NewParts, .. GarageTasks.BrokenParts]);

    /// <summary>
    /// Counts over everything played so far, so a test must take the number before its tap and
    /// compare the difference.
    /// </summary>
    private int Wiggles() => _w.Host.Audio!.Played.Count(p => p.Clip == "wiggle");

    [Theory]
    [MemberData(nameof(TaskObjectsBeforeTheirStep))]
    public void A_task_object_tapped_before_its_step_wiggles_with_a_sound_and_stays_where_it_is(string name)
    {
        Assert.Equal(ActivityState.Idle, _w.Activity.State); // still cleaning
        var thing = _w.Find(name);
        Assert.True(thing.ActiveInHierarchy, $"{name} is not out at the start");
        var at = PlaceWorld.Centre(thing);
        _w.Look(at.X);
        var art = thing.Transform.Find("Art") ?? thing.Transform;
        var rest = art.LocalRotation;
        var place = thing.Transform.Position;
        var before = Wiggles();

        _w.Host.TapWorld(at);
        var turned = 0f;
        for (var i = 0; i < 30; i++)
        {
            _w.Host.Step();
            // Folds the angle into a signed one before taking its size: 355° becomes -5° and
            // counts as a turn of 5°, where the raw value would pass the 3° check on the slightest
            // backward tilt.
            turned = MathF.Max(turned, MathF.Abs(MathUtil.ToEuler(art.LocalRotation).Z is var z && z > 180f ? z - 360f : z));
        }

        Assert.Equal(before + 1, Wiggles());
        Assert.True(turned > 3f, $"{name} turned only {turned:0.0}°");
        Assert.Equal(rest, art.LocalRotation);
        Assert.Equal(place, thing.Transform.Position);
        Assert.Null(_w.Activity.selectedItem);
    }

    [Fact]
    public void A_drag_that_starts_on_a_task_object_before_its_step_moves_neither_it_nor_the_view()
    {
        var thing = _w.Find(GarageTasks.ToPutAway[0]);
        var at = PlaceWorld.Centre(thing);
        _w.Look(at.X);
        var camera = _w.Host.Camera.Transform.Position;
        var place = thing.Transform.Position;
        _w.Host.DragWorld(at, at + new Vector2(-3f, 0.5f), 12);
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(camera.X, _w.Host.Camera.Transform.Position.X, 3);
        Assert.Equal(place, thing.Transform.Position);
        // Let go, the place pans again at the next swipe.
        _w.Host.DragWorld(new Vector2(at.X, 2.5f), new Vector2(at.X - 3f, 2.5f), 12);
        Assert.True(_w.RunUntilIdle());
        Assert.NotEqual(camera.X, _w.Host.Camera.Transform.Position.X);
    }
}
