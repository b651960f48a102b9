/*
 * Plays the security room in a headless host and passes when the activity sets its exit flag
 * without an error in the log. The world is built with the test instance, so the room exists
 * before the autoplay's frames are pulled one by one.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Autoplay;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Security;
using Xunit;

namespace Precinct.Tests.Security;

/// <summary>The security room played by the game's own hands, through the pointer, from the first frame to the fanfare.</summary>
public sealed class SecurityRoomTests : IDisposable
{
    private readonly PlaceWorld w = new(SecurityRoomScene.Name);
    private HeadlessHost Host => w.Host;
    private RoomActivityScript Activity => w.Activity;

    public void Dispose()
    {
        // The flag is static and outlives this world, so it is put back to true for whatever runs
        // next in the process.
        GameManager.anticlockwise = true;
        w.Dispose();
    }

    private string Why()
    {
        var a = Activity;
        return $"puddles {a.puddles.Count} dirts {a.dirts.Count} garbage {a.arrayOfGarbage.Count} putSoap {a.putSoap} fire {a.fireExtingusher?.Name} " +
            $"repair {a.repairObject} pop {a.popUpOn} lidOff {a.takeLidOff} putLid {a.putLid} parts {a.newObjectsToPlace.Count} joints {a.solderingAreaTemp.Count}/{a.solderingAreaSet.Count} " +
            $"screws {a.screwsTemp.Count} state {a.State} next {a.NextThingToPick()?.Name} sel {a.selectedItem?.Name} tasks {a.tasks.Count} toPlace {a.objectsToPlace.Count}";
    }

    [Fact]
    public void The_hands_play_the_room_to_the_fanfare()
    {
        var activity = Activity;
        Assert.Equal(ActivityState.Idle, activity.State);
        var hands = new PlaceAutoplay(Host.Engine);
        using var frames = hands.Frames().GetEnumerator();
        // Arguments are evaluated in order, so the stage and Why() are read after the play stops.
        // They are read on success too, so Why() must also cope with the finished room.
        Assert.True(w.PlayUntil(frames, () => activity.exit), $"stopped while {hands.Stage}: {Why()}");
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == Precinct.Engine.Diagnostics.LogLevel.Error);
    }
}
