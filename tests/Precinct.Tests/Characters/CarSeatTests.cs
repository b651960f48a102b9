/*
 * Seats a character in the garage's car and checks how it is sized, sorted and moved, using taps
 * and drags on a headless world. The constructor leaves the character bar open and the car's door
 * unlocked and tapped open, so a test body starts with a car ready to take someone. Seat then
 * drags one character onto the seat point and keeps it in _driver, which the drag, bounds and
 * sorting helpers read, so it has to run before them. Input only starts movements: RunUntilIdle
 * lets them finish, and its result is asserted so that a world that never settles fails at that
 * step.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Persistence;
using Precinct.Game.SceneFlow;
using Precinct.Game.Props;
using Xunit;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Tests.Characters;

/// <summary>A character in the police car's driver's seat: sized to the car, seen through its door and window.</summary>
public sealed class CarSeatTests : IDisposable
{
    private readonly PlaceWorld _w = PlaceWorld.Garage();
    private HeadlessHost _host => _w.Host;
    /// <summary>
    /// Not readonly, because loading the garage again replaces the active scene. The lookups below
    /// go through this field, so after a reload it has to be set before they are used.
    /// </summary>
    private Scene _scene;
    /// <summary>
    /// Null until Seat runs; a helper that reads the driver earlier fails with a null reference.
    /// </summary>
    private CharacterManager _driver = null!;

    public CarSeatTests()
    {
        _scene = _host.Engine.ActiveScene!;
        _host.Camera.Transform.Position = new Vector3(0, 0, -10);
        _scene.FindObject(CharacterBar.ButtonName)!.GetComponent<Button>()!.Invoke();
        Assert.True(_w.RunUntilIdle());
        // Has to come before the tap: the door's script is switched on here, and a tap on a door
        // that is still locked would leave the car shut and every drag to the seat without a
        // target.
        FreeTheCarDoor();
        TapCenter("Car Door Closed");
        Assert.True(_w.RunUntilIdle());
    }

    /// <summary>
    /// Names are passed instead of characters because each theory case builds its own world, and
    /// the character has to be found in that one.
    /// </summary>
    public static TheoryData<string> Cast => new(CharacterKit.Cast.Select(l => l.Name));

    /// <summary>Carries <paramref name="name"/> (else the character nearest the middle of the bar) into the open car.</summary>
    private void Seat(string? name = null)
    {
        // Without a name, the distance is measured from world x 0: of characters at -0.4 and 1.2,
        // the one at -0.4 is taken. OrderBy is stable, so of two equally near the one found first
        // wins.
        _driver = name != null
            ? _scene.FindObject(name)!.GetComponent<CharacterManager>()!
            : _scene.FindObjectsOfType<CharacterManager>().OrderBy(c => Math.Abs(c.Transform.Position.X)).First();
        // The parent is checked after the glide has ended, so a failed drop shows up here and not
        // as a puzzling size or sorting error later in the test.
        DragFeetTo(Position(SeatPoint));
        Assert.True(_w.RunUntilIdle());
        Assert.Same(SeatPoint, _driver.Transform.Parent);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up at each use and not cached, so it follows _scene after a reload and a moved car
    /// always gives its present position.
    /// </summary>
    private Transform SeatPoint => _scene.FindObject("Car Seat Point")!.Transform;
    private SpriteRenderer Body => _scene.FindObject(GarageFurniture.CarName)!.GetComponent<SpriteRenderer>()!;
    private SpriteRenderer Cabin => _scene.FindObject(GarageFurniture.CarCabinName)!.GetComponent<SpriteRenderer>()!;
    private SpriteRenderer Leaf(string name) => _scene.FindObject(name)!.GetComponent<SpriteRenderer>()!;

    private static Vector2 Position(Transform t) => new(t.Position.X, t.Position.Y);

    /// <summary>As the garage's tasks do once the mended car is down from the lift: until then its door stays shut.</summary>
    private void FreeTheCarDoor() => _scene.FindObject(GarageFurniture.CarDoorName)!.GetComponent<DoorScript>()!.Enabled = true;

    private void TapCenter(string name)
    {
        var c = _scene.FindObject(name)!.GetComponent<BoxCollider2D>()!.Bounds.Center;
        _host.TapWorld(new Vector2(c.X, c.Y));
    }

    private void DragFeetTo(Vector2 feet)
    {
        // The finger holds the middle of the grab box while the target is meant for the feet, so
        // the offset between the two is added. With feet at (0, -6), the box's middle at (0, -5)
        // and a target of (3, 1), the finger lets go at (3, 2).
        var grab = _driver.GetComponent<BoxCollider2D>()!.Bounds.Center;
        var p = _driver.Transform.Position;
        _host.DragWorld(new Vector2(grab.X, grab.Y), feet + new Vector2(grab.X - p.X, grab.Y - p.Y));
    }

    /// <summary>
    /// Parts that are switched off or have no sprite are left out, so outfits not being worn cannot
    /// widen the measured bounds.
    /// </summary>
    private List<SpriteMeshInstance> DriverParts() =>
        _driver.SceneObject.GetComponentsInChildren<SpriteMeshInstance>().Where(m => m.IsActiveAndEnabled && m.Sprite != null).ToList();

    /// <summary>
    /// Grows one box around the parts, starting from the first. Aggregate has no seed here, so it
    /// throws if the driver has no visible part.
    /// </summary>
    private Bounds DriverBounds() => DriverParts().Select(p => p.Bounds).Aggregate((a, b) => a.Encapsulate(b));

    /// <summary>
    /// Takes the first visible part of that name, which for "Top" means the one of the outfit being
    /// worn, and throws if there is none.
    /// </summary>
    private Bounds Part(string name) => DriverParts().First(p => p.Name == name).Bounds;

    /// <summary>A point of the car's picture (pixels from its top-left) in the world, wherever the car is now.</summary>
    private Vector2 CarPx(float x, float y)
    {
        // Counts 100 picture pixels to a world unit and turns y round, since pixels run down and
        // the world runs up: (380, 304) lies 3.8 right of and 3.04 below the top-left corner. No
        // scale is applied, so the numbers fit a car shown at scale 1.
        var b = Body.Bounds;
        return new Vector2(b.Min.X + x / 100f, b.Max.Y - y / 100f);
    }

    /// <summary>
    /// The driver is drawn inside the door opening (a cap may tuck under the door frame, never above the roof's inner
    /// edge), head and shoulders in the side window.
    /// </summary>
    private void AssertSitsInTheOpening()
    {
        // Two picture pixels at 100 to the unit, allowed on each side.
        const float slack = 0.02f;
        // The larger pixel y is the lower edge in the world, so min takes 304 and max takes 96.
        // The opening comes out 1.61 wide and 2.08 high.
        var opening = (min: CarPx(380, 304), max: CarPx(541, 96));
        var drawn = DriverBounds();
        Assert.True(drawn.Min.X >= opening.min.X - slack && drawn.Max.X <= opening.max.X + slack, $"{drawn} is wider than the opening");
        Assert.True(drawn.Min.Y >= opening.min.Y - slack && drawn.Max.Y <= opening.max.Y + slack, $"{drawn} sticks out of the opening");
        // Only the heights matter here, so x is simply 0. The window is the band between pixel
        // rows 190 and 108, 0.82 high.
        var (windowBottom, windowTop) = (CarPx(0, 190).Y, CarPx(0, 108).Y);
        var head = Part("Head");
        Assert.InRange(head.Center.Y, windowBottom, windowTop);
        // Some shoulder has to show, not just touch the sill: the top must reach more than five
        // pixels above the window's lower edge.
        Assert.True(Part("Top").Max.Y > windowBottom + 0.05f, "the shoulders are below the window");
    }

    private int[] DriverOrders() => _driver.RendererSet().Select(r => r.SortingOrder).ToArray();

    /// <summary>
    /// Runs once for each member of the cast, as their pictures may differ in size and each has to
    /// fit the same opening.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cast))]
    public void A_seated_driver_is_sized_to_the_car_and_drawn_between_its_cabin_and_its_body(string name)
    {
        Seat(name);
        // Divides by the car's own scale, so the check is about the driver's size relative to the
        // car and would hold for a scaled car too.
        Assert.Equal(GarageFurniture.DriverScale, _driver.Transform.LossyScale.X / Body.Transform.LossyScale.X, 3);
        Assert.Equal(CharacterKit.Sit, _driver.GetComponent<Animator>()!.CurrentStateName);
        AssertSitsInTheOpening();

        // The layers are compared first, because sorting orders only tell who is in front among
        // renderers of one layer.
        Assert.All(_driver.RendererSet(), r => Assert.Equal(Body.SortingLayerName, r.SortingLayerName));
        Assert.Equal(Cabin.SortingLayerName, Body.SortingLayerName);
        // The driver's lowest part against the cabin and its highest against the body: together
        // they prove that no single part slips out of the gap between the two.
        Assert.True(DriverOrders().Min() > Cabin.SortingOrder, "the driver is behind the cabin");
        Assert.True(DriverOrders().Max() < Body.SortingOrder, "the driver is drawn over the car's body");
        Assert.True(Leaf("Car Door Open").SortingOrder > Body.SortingOrder);

        // What the screen shows, back to front: cabin, driver, body, the open door.
        var drawn = Assert.Single(_host.Draw().Views, v => v.OnScreen).TextureNames.ToList();
        var head = DriverParts().First(p => p.Name == "Head").Sprite!.Texture.Name;
        int At(string texture) => drawn.IndexOf(texture);
        // IndexOf gives -1 for a texture that was not drawn, and -1 would pass the "less than"
        // checks below. The body needs no check of its own, since it has to come after a head at 0
        // or later.
        Assert.True(At(Cabin.Sprite!.Texture.Name) >= 0 && At(head) >= 0);
        // The door is looked up by its last draw, so an earlier use of the same texture cannot
        // decide the result.
        Assert.True(At(Cabin.Sprite!.Texture.Name) < At(head) && At(head) < At(Body.Sprite!.Texture.Name)
                    && At(Body.Sprite!.Texture.Name) < drawn.LastIndexOf(Leaf("Car Door Open").Sprite!.Texture.Name),
            string.Join(", ", drawn));
    }

    /// <summary>
    /// Tapping the open leaf shuts the door, after which the closed leaf is the active one and has
    /// to hide the driver without unseating it.
    /// </summary>
    [Fact]
    public void The_door_shuts_in_front_of_the_driver_who_stays_seated_behind_it()
    {
        Seat();
        TapCenter("Car Door Open");
        Assert.True(_w.RunUntilIdle());
        var closed = Leaf("Car Door Closed");
        Assert.True(closed.IsActiveAndEnabled);
        Assert.True(closed.SortingOrder > DriverOrders().Max(), "the shut door is behind the driver");
        // The shut door covers everything of the driver the opening showed; the window shows head and shoulders.
        var door = closed.Bounds;
        var driver = DriverBounds();
        // All four sides are compared with no slack, so a driver reaching past the door on any
        // side fails.
        Assert.True(door.Min.X <= driver.Min.X && door.Max.X >= driver.Max.X && door.Min.Y <= driver.Min.Y && door.Max.Y >= driver.Max.Y, $"{door} does not cover {driver}");
        Assert.Same(SeatPoint, _driver.Transform.Parent);
        // Unlike the ratio used in the cast test, this compares the world scale directly, which is
        // right as long as the car stands at scale 1.
        Assert.Equal(GarageFurniture.DriverScale, _driver.Transform.LossyScale.X, 3);
        AssertSitsInTheOpening();
    }

    [Fact]
    public void A_tap_on_the_driver_wiggles_it_in_its_seat_and_it_stays_sitting()
    {
        Seat();
        var grab = _driver.GetComponent<BoxCollider2D>()!.Bounds.Center;
        // Press and release at one spot, on the same point a drag would grab. The seat, pose and
        // sorting are read after the wiggle has run out, so they show that it restores what it
        // touched.
        _host.TapWorld(new Vector2(grab.X, grab.Y));
        Assert.True(_w.RunUntilIdle());
        Assert.Same(SeatPoint, _driver.Transform.Parent);
        Assert.Equal(CharacterKit.Sit, _driver.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(GarageFurniture.DriverScale, _driver.Transform.LossyScale.X, 3);
        Assert.True(DriverOrders().Min() > Cabin.SortingOrder && DriverOrders().Max() < Body.SortingOrder);
        Assert.True(GameManager.characterInCar, "a wiggle in the seat still counts as someone in the car");
    }

    [Fact]
    public void The_seat_and_the_driver_rise_with_the_car()
    {
        Seat();
        var car = Body.Transform;
        var seatBox = _scene.FindObject("Car Seat")!.GetComponent<BoxCollider2D>()!;
        // Taken before the car moves; these are copied values, so they keep the old positions to
        // compare with.
        var (seatWas, boxWas, cabinWas) = (SeatPoint.Position, seatBox.Bounds.Center, Cabin.Bounds.Center);
        // Moves the car directly, without input, and gives the world one frame, in which the seat
        // point, its box, the cabin and the driver all have to come along.
        car.Position += new Vector3(0, 1.2f, 0);
        _host.Step(1);
        Assert.Equal(seatWas.Y + 1.2f, SeatPoint.Position.Y, 3);
        Assert.Equal(boxWas.Y + 1.2f, seatBox.Bounds.Center.Y, 3);
        Assert.Equal(cabinWas.Y + 1.2f, Cabin.Bounds.Center.Y, 3);
        Assert.Equal(SeatPoint.Position, _driver.Transform.Position, new Vector3Tolerance(1e-3f));
        // Works at the new height because the opening is computed from where the car's picture is
        // now.
        AssertSitsInTheOpening();
    }

    [Fact]
    public void Taken_out_onto_the_floor_the_driver_is_its_standing_self_again()
    {
        Seat();
        var feet = new Vector2(-1f, -3.6f);
        DragFeetTo(feet);
        Assert.True(_w.RunUntilIdle());
        Assert.Null(_driver.Transform.Parent);
        Assert.Equal(feet.Y, _driver.Transform.Position.Y, 2);
        var mover = ItemMover.instance!;
        // On the floor the size depends on the height at which the feet stand, so the expected
        // scale is asked for at that height and not written as a number.
        Assert.Equal(mover.ScaleAtHeight(feet.Y), _driver.Transform.LocalScale.X, 3);
        Assert.All(_driver.RendererSet(), r => Assert.Equal(SortingLayers.Default, r.SortingLayerName));
        Assert.Equal(Interactable.WorldSortingOrder(_driver.Transform.Position.Y), _driver.GetLowesetSortingOrder());
        Assert.Equal(CharacterKit.Breathing, _driver.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void Taken_back_to_the_bar_the_driver_takes_the_bars_size_and_layer()
    {
        Seat();
        var bar = CharacterBarController.instance!;
        // Throws if no point is free; with the driver in the car, at least the place it left is
        // open.
        var free = bar.arrayOfStandingPoints.First(p => p.ChildCount == 0);
        DragFeetTo(Position(free));
        Assert.True(_w.RunUntilIdle());
        // Any point will do, not just the one aimed at: the line may close up after the drop and
        // carry the driver to a neighbouring point.
        Assert.Contains(_driver.Transform.Parent, bar.arrayOfStandingPoints);
        Assert.Equal(bar.CharacterScalingUpFactor, _driver.Transform.LocalScale.X, 3);
        Assert.All(DriverParts(), r => Assert.Equal(SortingLayers.CharacterLayer, r.SortingLayerName));
        Assert.Equal(CharacterKit.Breathing, _driver.GetComponent<Animator>()!.CurrentStateName);
    }

    /// <summary>
    /// Both cases must end alike: whether the door was open or shut when the state was saved, the
    /// reload gives a shut door and an empty seat.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_driver_left_in_the_car_comes_back_on_the_bar_as_the_car_is_set_up_afresh_behind_its_shut_door(bool doorShutBeforeLeaving)
    {
        Seat();
        if (doorShutBeforeLeaving)
        {
            TapCenter("Car Door Open");
            Assert.True(_w.RunUntilIdle());
        }
        // The name outlives the reload while the character object belongs to the old scene, so it
        // is kept here to find the new one by.
        var name = _driver.Name;
        // The save has to come before the load, or the new scene would be built from a state that
        // knows nothing of the seated driver.
        StateSaverAndLoader.instance!.SaveTheState();
        _host.LoadScene(GarageScene.Name);
        Assert.True(_w.RunUntilIdle());
        _scene = _host.Engine.ActiveScene!;
        // Inactive objects are included because the bar, and with it the characters on it, is
        // switched off while it is closed.
        _driver = _scene.FindObject(name, includeInactive: true)!.GetComponent<CharacterManager>()!;

        // Seated behind a door only the tasks can open again, the driver could be neither reached nor played with.
        Assert.True(Leaf("Car Door Closed").IsActiveAndEnabled);
        Assert.Equal(0, SeatPoint.ChildCount);
        Assert.Contains(_driver.Transform.Parent!, CharacterBarController.instance!.arrayOfStandingPoints);
        Assert.False(GameManager.characterInCar);
        Assert.All(_driver.SceneObject.GetComponentsInChildren<SpriteRenderer>(), r => Assert.Equal(SortingLayers.CharacterLayer, r.SortingLayerName));
        // On the bar as its others are: taken from it as soon as the bar opens.
        _scene.FindObject(CharacterBar.ButtonName)!.GetComponent<Button>()!.Invoke();
        Assert.True(_w.RunUntilIdle());
        Assert.True(_driver.isAllowToDrag && _driver.Enabled);
    }
}
