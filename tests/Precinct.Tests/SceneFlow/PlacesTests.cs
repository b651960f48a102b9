/*
 * Compares the table of places with the scenes registered in the engine and with the numbers on
 * the buttons and doors inside them. PrecinctGame.Install fills a bare headless host, and the
 * tests then load scenes by name and read their components without tapping anything. One step
 * follows each load, so that the components have started and the signs are in their final state.
 * Adding a place or changing the route means changing the expected numbers here.
 */
using Precinct.Game.Autoplay;
using Precinct.Engine.Hosting;
using Precinct.Game;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Menus;
using Xunit;

namespace Precinct.Tests.SceneFlow;

/// <summary>
/// The table of places is the one list the game's scenes come from: what it holds is registered under its number's
/// name, and the cards, doors and next buttons that lead to a place follow whether the place is built.
/// </summary>
public sealed class PlacesTests : IDisposable
{
    private readonly HeadlessHost _host = new(PrecinctGame.Options());

    public PlacesTests() => PrecinctGame.Install(_host.Engine);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_place_of_the_table_is_registered_under_the_name_its_number_gives()
    {
        Assert.Equal([0, 1, 2, 3, 4, 5], Places.All.Select(p => p.Number));
        foreach (var place in Places.All)
        {
            Assert.Equal(SceneNumbers.NameOf(place.Number), place.Scene);
            Assert.True(_host.Engine.Scenes.IsRegistered(place.Scene), place.Scene);
            // Both lookups must give back the very entry from the table, not an equal copy.
            Assert.Same(place, Places.Named(place.Scene));
            Assert.Same(place, Places.Numbered(place.Number));
        }
        // Every number the loading screen knows is a place this build can enter.
        for (var n = 0; n <= 5; n++)
        {
            Assert.True(SceneNumbers.IsKnown(n));
            Assert.True(SceneNumbers.CanEnter(_host.Engine, n));
        }
        // The first number past the table must be unknown, which fixes the upper end of the range
        // at 5.
        Assert.False(SceneNumbers.IsKnown(6));
        Assert.Equal(GarageScene.Name, PrecinctGame.AutoplayScene);
        Assert.Equal(["bar", "lock-up", "dress-up"], SmokeStops.Acts.Select(a => a.Name));
    }

    [Fact]
    public void The_lock_up_leads_on_to_the_security_room_whose_card_is_open()
    {
        _host.LoadScene(SceneNumbers.LockUp);
        _host.Step();
        var scene = _host.Engine.ActiveScene!;

        // Inactive objects are included because the button may be hidden when the scene starts.
        var next = scene.FindObject("Next Button", includeInactive: true)!.GetComponent<GoToNextSceneScript>()!;
        Assert.Equal(4, next.sceneNumber);
        var door = scene.FindObject(GarageFlow.PassageDoorName)!;
        // The door and the next button hold their numbers separately, so both are checked for the
        // security room's number, 4.
        Assert.Equal(4, door.GetComponent<DoorScript>()!.SceneNumber);
        Assert.False(door.GetComponent<PassageDoor>()!.IsShutForGood);

        _host.LoadScene(SelectionScene.Name);
        _host.Step();
        // The pattern is false for a sign that is missing as well as for one that is hidden, so
        // either counts as an open card.
        Assert.False(_host.Engine.ActiveScene!.FindObject("Security Room Card Closed Sign", includeInactive: true) is { ActiveInHierarchy: true });
        Assert.False(_host.Engine.ActiveScene!.FindObject("Lock Up Card Closed Sign", includeInactive: true) is { ActiveInHierarchy: true });
    }

    [Fact]
    public void The_garage_leads_on_to_the_lock_up()
    {
        _host.LoadScene(GarageScene.Name);
        _host.Step();
        var scene = _host.Engine.ActiveScene!;
        // From the garage, number 2, the route goes on to 3, the lock-up, and its door must not be
        // one that is shut for good.
        Assert.Equal(3, scene.FindObject("Next Button", includeInactive: true)!.GetComponent<GoToNextSceneScript>()!.sceneNumber);
        Assert.False(scene.FindObject(GarageFlow.PassageDoorName)!.GetComponent<PassageDoor>()!.IsShutForGood);
    }
}
