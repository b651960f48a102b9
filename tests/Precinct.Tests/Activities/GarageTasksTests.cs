using Precinct.Game.Autoplay;
using System.Numerics;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game;
using Precinct.Game.Activities;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;
using Xunit;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Tests.Activities;

/// <summary>The garage's tasks played through the pointer, from the first frame to the fanfare.</summary>
public sealed class GarageTasksTests : IDisposable
{
    // The lift is still on its way up: the first test watches it rise.
    private readonly PlaceWorld _w = PlaceWorld.Garage(untilIdle: false);
    private HeadlessHost _host => _w.Host;
    private LogCapture _log => _w.Log;

    public void Dispose() => _w.Dispose();

    private RoomActivityScript Activity => _w.Activity;

    private Precinct.Engine.Core.SceneObject Find(string name) => _w.Find(name);

    private void Feed(PointerFrame f)
    {
        _host.Engine.Input.QueueMouse(f.Screen, f.Down);
        _host.Step();
    }

    /// <summary>Plays until <paramref name="until"/> holds; false when the hands ran out first.</summary>
    private bool PlayUntil(PlaceAutoplay hands, IEnumerator<PointerFrame> frames, Func<bool> until)
    {
        while (!until())
        {
            if (!frames.MoveNext()) return until();
            Feed(frames.Current);
        }
        return true;
    }

    private Vector2 Centre(string name) => _w.Centre(name);

    // A hand breathes: what it holds is where it was to within a few hundredths.
    private static Vector2 Round(Vector3 v) => new(MathF.Round(v.X * 20f) / 20f, MathF.Round(v.Y * 20f) / 20f);

    private void TapButton(string name)
    {
        var image = Find(name).GetComponent<Precinct.Engine.UI.Image>()!;
        var (min, max) = image.CanvasRect;
        _host.TapScreen(image.Canvas!.CanvasToScreen((min + max) / 2f));
    }

    [Fact]
    public void A_child_plays_the_whole_garage_from_the_lift_rising_to_the_fanfare_and_drives_off()
    {
        var activity = Activity;
        var lift = Find("Lift").Transform;
        var startY = lift.Position.Y;
        _host.Step();
        Assert.Equal(ActivityState.Inert, activity.State); // the lift is rising
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(startY + 0.5f, lift.Position.Y, 3);
        Assert.Equal(ActivityState.Idle, activity.State);
        Assert.Equal(3, activity.tasks.Count);

        var hands = GarageDemonstration.Hands(_host.Engine);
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
        Assert.True(_w.RunUntilIdle());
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
        Assert.True(_w.RunUntilIdle());
        Assert.True(Find("Next Button").ActiveSelf);
        Assert.True(Find("Home Button").ActiveSelf);

        // Then off to work: the shutter up, someone at the wheel, the door shut, and the drive button. A child who
        // waits is shown each step of it on its own target.
        var hint = _host.Engine.ActiveScene!.FindObjectOfType<TaskHint>()!;
        string? Hinted()
        {
            _host.RunFor(hint.idleSeconds + 0.3f);
            var target = hint.Target?.Name;
            if (target != null) Assert.True(Find("Next Step Hint").ActiveSelf);
            _host.Camera.Transform.Position = new Vector3(0f, _host.Camera.Transform.Position.Y, -10);
            return target;
        }
        Assert.Equal("Car Door Closed", Hinted());
        _host.Camera.Transform.Position = new Vector3(8f, 0, -10);
        _host.TapWorld(Centre("Shutter Switch"));
        Assert.True(_w.RunUntilIdle());
        Assert.True(GameManager.shutterOpen);
        _host.Camera.Transform.Position = new Vector3(0f, 0, -10);
        _host.TapWorld(Centre("Car Door Closed"));
        Assert.True(_w.RunUntilIdle());
        Assert.False(GameManager.carDoorClosed);
        Assert.False(Find("Drive Button").ActiveSelf);
        Assert.Equal("Car Seat", Hinted());
        // An officer from the character bar into the driver's seat, through the open door.
        TapButton(CharacterBar.ButtonName);
        Assert.True(_w.RunUntilIdle());
        var seatPoint = Find("Car Seat Point").Transform;
        var officer = _host.Engine.ActiveScene!.FindObjectsOfType<CharacterManager>().OrderBy(c => Math.Abs(c.Transform.Position.X)).First();
        var grab = officer.GetComponent<BoxCollider2D>()!.Bounds.Center;
        var feet = officer.Transform.Position;
        var seatAt = new Vector2(seatPoint.Position.X, seatPoint.Position.Y);
        _host.DragWorld(new Vector2(grab.X, grab.Y), seatAt + new Vector2(grab.X - feet.X, grab.Y - feet.Y));
        Assert.True(_w.RunUntilIdle());
        Assert.Same(seatPoint, officer.Transform.Parent);
        Assert.True(GameManager.characterInCar);
        Assert.Equal("Car Door Open", Hinted());
        // Shut the door by a part of it the officer does not stand in front of.
        var door = Find("Car Door Open").GetComponent<BoxCollider2D>()!.Bounds;
        var body = officer.GetComponent<BoxCollider2D>()!.Bounds;
        var knob = new[] { 0.1f, 0.25f, 0.75f, 0.9f }.SelectMany(fx => new[] { 0.15f, 0.5f, 0.85f }, (fx, fy) =>
                new Vector2(door.Min.X + door.Size.X * fx, door.Min.Y + door.Size.Y * fy))
            .First(p => !body.Contains(p));
        _host.TapWorld(knob);
        Assert.True(_w.RunUntilIdle());
        Assert.True(GameManager.carDoorClosed);
        Assert.True(GameManager.characterInCar);
        _host.Step();
        Assert.Equal("Drive Button", Hinted());
        // The arrow stands over the button on the screen.
        var arrowAt = _host.ToScreen(new Vector2(Find("Next Step Hint").Transform.Position.X, Find("Next Step Hint").Transform.Position.Y));
        var button = Find("Drive Button").GetComponent<Precinct.Engine.UI.Button>()!.Area!;
        var (bMin, bMax) = button.CanvasRect;
        var buttonAt = button.Canvas!.CanvasToScreen((bMin + bMax) / 2f);
        Assert.InRange(arrowAt.X, buttonAt.X - 20f, buttonAt.X + 20f);
        Assert.True(Find("Drive Button").ActiveSelf,
            $"flags {GameManager.characterInCar} {GameManager.shutterOpen} {activity.liftDown} {GameManager.carDoorClosed}, parent {Find("Drive Button").Transform.Parent?.SceneObject.ActiveInHierarchy}");
        var x = car.Transform.Position.X;
        TapButton("Drive Button");
        _host.RunFor(0.5f);
        // Still on the lift it is already drawn in front of the wall and of everything put away on it (the tyre stand
        // on the floor in front of the shutter stays nearer).
        var carOrders = car.GetComponentsInChildren<Precinct.Engine.Rendering.Renderer>().Select(r => r.SortingOrder).ToList();
        foreach (var name in GarageTasks.ToPutAway.Where(n => !n.StartsWith("Spare Tyre", StringComparison.Ordinal)).Concat(["Tool Board", "Compressor", "Trash Can", "Wall Socket", "Hand Lamp"]))
            Assert.True(carOrders.Min() > Find(name).GetComponentInChildren<SpriteRenderer>()!.SortingOrder, $"{name} is drawn over the driving car");
        Assert.True(_w.RunUntilIdle());
        Assert.True(car.Transform.Position.X > x + 15f, $"the car only got to {car.Transform.Position.X}");
        // Down off the lift onto the road: its wheels on the shutter's threshold, not at the lift's height.
        // (The wheels turn, so their lowest point is their centre less their radius.)
        var wheels = GarageTasks.Tyres.Select(t => Find(t).GetComponent<SpriteRenderer>()!)
            .Select(r => r.Bounds.Center.Y - r.Sprite!.Size.Y * r.Transform.LossyScale.Y / 2f).ToList();
        Assert.All(wheels, bottom => Assert.Equal(GarageTasks.RoadY, bottom, 0.1f));
        Assert.All(GarageTasks.Tyres, t => Assert.NotEqual(0f, Find(t).Transform.EulerAngles.Z));
        Assert.False(Find("Drive Button").ActiveSelf);
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);

        // Home and back: the garage is remembered, and its car is back on the lift for the next round of tasks.
        var saver = Precinct.Game.Persistence.StateSaverAndLoader.instance!;
        var left = saver.arrayOfObjectStateToSave.Select(i => (i.Name, Slot: i.Transform.Parent?.Name, At: Round(i.Transform.Position))).ToList();
        Assert.True(saver.SaveTheState());
        _host.LoadScene(GarageScene.Name);
        Assert.True(_w.RunUntilIdle());
        // Every prop lies on the slot it was left on, the paint bucket on its shelf and not on the car's roof; the
        // driver of a car set up afresh on its raised lift is back on the bar, free to be played with.
        var back = Precinct.Game.Persistence.StateSaverAndLoader.instance!.arrayOfObjectStateToSave;
        Assert.Equal(left.Where(l => l.Name != officer.Name),
            back.Where(i => i.Name != officer.Name).Select(i => (i.Name, Slot: i.Transform.Parent?.Name, At: Round(i.Transform.Position))));
        var driver = back.OfType<CharacterManager>().Single(c => c.Name == officer.Name);
        Assert.Contains(driver.Transform.Parent!, CharacterBarController.instance!.arrayOfStandingPoints);
        Assert.False(GameManager.characterInCar);
        var again = Find(GarageFurniture.CarName).Transform;
        Assert.Same(Find("Lift").Transform, again.Parent);
        Assert.Equal(x, again.Position.X, 3);
    }

    [Fact]
    public void The_demonstration_hands_finish_the_garage_and_seat_an_officer_behind_the_wheel()
    {
        var hands = GarageDemonstration.Hands(_host.Engine);
        foreach (var f in hands.Frames()) Feed(f);
        Assert.True(hands.Finished, $"stuck {hands.Stage}");
        Assert.True(hands.FinaleDone, $"stuck {hands.Stage}");
        Assert.True(GameManager.characterInCar);
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>A child who plays the tasks but keeps doing other things in between.</summary>
public sealed class GarageTasksChaosTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(23)]
    [InlineData(2026)]
    [InlineData(41)]
    [InlineData(99)]
    public void Random_touches_between_the_steps_never_leave_the_garage_unfinishable(int seed)
    {
        using var w = PlaceWorld.Garage();
        var random = new Random(seed);
        var activity = w.Activity;
        Vector2 AnyWhere() => new(random.Next(0, 1920), random.Next(0, 1080));
        for (var round = 0; round < 14 && !activity.exit; round++)
        {
            // A stretch of purposeful play...
            using (var frames = GarageDemonstration.Hands(w.Host.Engine).Frames().GetEnumerator())
                for (var i = random.Next(40, 400); i > 0 && frames.MoveNext(); i--)
                {
                    w.Host.Engine.Input.QueueMouse(frames.Current.Screen, frames.Current.Down);
                    w.Host.Step();
                }
            // ...cut off wherever it was, then something else entirely.
            switch (random.Next(5))
            {
                case 0: w.Host.TapScreen(AnyWhere()); break;
                case 1: w.Host.DragScreen(AnyWhere(), AnyWhere(), steps: random.Next(1, 15)); break;
                case 2: w.Host.LoseFocus(); break;
                case 3: w.Host.PointerDown(AnyWhere()); w.Host.Hold(random.Next(1, 30)); w.Host.PointerUp(); break;
                default: w.Host.PointerUp(); break;
            }
            if (random.Next(4) == 0) activity.helpButtonPressed();
            w.Host.Step(random.Next(0, 90));
            if (activity.helpOn) activity.helpButtonPressed(); // the child closes help again
            Assert.Null(activity.selectedItem is { } held && !w.Host.Engine.Input.PointerHeld ? held : null);
        }

        w.Host.Engine.Input.QueueMouse(Vector2.Zero, false);
        w.Host.Step();
        var hands = GarageDemonstration.Hands(w.Host.Engine);
        Assert.True(w.PlayUntil(hands.Frames().GetEnumerator(), () => activity.exit), $"the garage could not be finished: stuck {hands.Stage} in {activity.State}");
        Assert.True(w.RunUntilIdle());
        Assert.True(w.Find("Next Button").ActiveSelf);
        Assert.Equal(0, activity.ChainsRunning);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
