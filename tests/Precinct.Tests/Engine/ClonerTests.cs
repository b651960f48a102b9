using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Xunit;

namespace Precinct.Tests.Engine;

public class ClonerTests
{
    /// <summary>A component of the kind the game writes: references to parts of its own prefab and to the outside.</summary>
    private sealed class PoliceCar : Component
    {
        public SceneObject? Light;
        public Transform? Wheel;
        public SpriteRenderer? Body;
        public PoliceCar? Self;
        public SceneObject? Garage;
        public List<Transform> Doors = new();
        public readonly List<SceneObject> Passengers = new();
        public SpriteRenderer[] Parts = [];
        public Vector2[] Route = [];
        public List<int> Stops = new();
        public int Number;
        public string Callsign = "";
    }

    private static SceneObject Template(SceneObject garage)
    {
        var car = new SceneObject("Car") { Tag = "Vehicle", Layer = ObjectLayers.InteractableObject };
        car.Transform.LocalPosition = new(1, 2, 0);
        var body = car.AddComponent<SpriteRenderer>(r => { r.Sprite = Stage.Sprite(2, 1); r.SortingOrder = 4; });
        var light = new SceneObject("Light");
        light.Transform.SetParent(car.Transform, false);
        light.Transform.LocalPosition = new(0, 1, 0);
        light.SetActive(false);
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(car.Transform, false);
        var door = new SceneObject("Door");
        door.Transform.SetParent(car.Transform, false);
        car.AddComponent<PoliceCar>(p =>
        {
            p.Light = light;
            p.Wheel = wheel.Transform;
            p.Body = body;
            p.Garage = garage;
            p.Doors.Add(door.Transform);
            p.Passengers.Add(garage);
            p.Passengers.Add(light);
            p.Parts = [body];
            p.Route = [new(0, 0), new(1, 1)];
            p.Stops.Add(3);
            p.Number = 7;
            p.Callsign = "Bravo";
        });
        car.GetComponent<PoliceCar>()!.Self = car.GetComponent<PoliceCar>();
        return car;
    }

    [Fact]
    public void References_inside_the_copy_point_at_the_copy_and_outside_ones_stay()
    {
        SceneObject garage = null!;
        using var host = Stage.Open(scene => garage = scene.CreateObject("Garage"));
        var template = Template(garage);

        var copy = host.Engine.Instantiate(template);
        var original = template.GetComponent<PoliceCar>()!;
        var car = copy.GetComponent<PoliceCar>()!;

        Assert.NotSame(original, car);
        Assert.Same(copy.Transform.Find("Light")!.SceneObject, car.Light);
        Assert.Same(copy.Transform.Find("Wheel"), car.Wheel);
        Assert.Same(copy.GetComponent<SpriteRenderer>(), car.Body);
        Assert.Same(car, car.Self);
        Assert.Same(garage, car.Garage);
        Assert.Same(copy.Transform.Find("Door"), Assert.Single(car.Doors));
        Assert.Equal([garage, copy.Transform.Find("Light")!.SceneObject], car.Passengers);
        Assert.Same(copy.GetComponent<SpriteRenderer>(), Assert.Single(car.Parts));
        Assert.Equal(7, car.Number);
        Assert.Equal("Bravo", car.Callsign);
    }

    [Fact]
    public void The_copy_shares_no_list_or_array_with_its_original()
    {
        SceneObject garage = null!;
        using var host = Stage.Open(scene => garage = scene.CreateObject("Garage"));
        var template = Template(garage);
        var original = template.GetComponent<PoliceCar>()!;

        var car = host.Engine.Instantiate(template).GetComponent<PoliceCar>()!;

        Assert.NotSame(original.Doors, car.Doors);
        Assert.NotSame(original.Passengers, car.Passengers);
        Assert.NotSame(original.Parts, car.Parts);
        Assert.NotSame(original.Route, car.Route);
        Assert.NotSame(original.Stops, car.Stops);
        car.Route[0] = new(9, 9);
        car.Stops.Add(4);
        Assert.Equal(new Vector2(0, 0), original.Route[0]);
        Assert.Equal([3], original.Stops);
    }

    [Fact]
    public void A_polygon_copy_can_be_reshaped_without_touching_its_original()
    {
        using var host = Stage.Open(_ => { });
        var ramp = host.Engine.ActiveScene!.CreateObject("Ramp");
        var shape = ramp.AddComponent<PolygonCollider2D>(p => p.Points = [new(0, 0), new(2, 0), new(0, 1)]);

        var copy = host.Engine.Instantiate(ramp).GetComponent<PolygonCollider2D>()!;
        copy.Points[1] = new(5, 0);

        Assert.Equal(new Vector2(2, 0), shape.Points[1]);
    }

    [Fact]
    public void The_copy_keeps_names_tags_layers_poses_and_inactive_children_and_lives_its_own_life()
    {
        var journal = new Journal();
        SceneObject source = null!;
        using var host = Stage.Open(scene =>
        {
            source = scene.CreateObject("Cone");
            source.Tag = "Prop";
            source.Layer = ObjectLayers.InteractableObject;
            source.Transform.LocalEulerAngles = new(0, 0, 30);
            source.Transform.LocalScale = new(2, 2, 1);
            source.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "cone"; });
            var stripe = scene.CreateObject("Stripe", source.Transform);
            stripe.SetActive(false);
            stripe.AddComponent<QuietProbe>(p => { p.Journal = journal; p.Label = "stripe"; });
        });
        host.Step(3);
        journal.Clear();

        var copy = host.Engine.Instantiate(source);
        host.Step();

        Assert.Equal(("Cone", "Prop", ObjectLayers.InteractableObject), (copy.Name, copy.Tag, copy.Layer));
        Approx.SameRotation(source.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Equal(source.Transform.LocalScale, copy.Transform.LocalScale);
        Assert.False(copy.Transform.Find("Stripe")!.SceneObject.ActiveSelf);
        Assert.Equal(["cone.create", "cone.enable", "cone.start", "cone.update", "cone.update"], journal.Lines);
        Assert.Same(host.Engine.ActiveScene, copy.Scene);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_its_local_pose_and_draws_after_its_original()
    {
        SceneObject shelf = null!, source = null!;
        using var host = Stage.Open(scene =>
        {
            shelf = scene.CreateObject("Shelf");
            shelf.Transform.Position = new(10, 0, 0);
            source = scene.CreateObject("Jar");
            source.Transform.LocalPosition = new(1, 0, 0);
            source.AddComponent<SpriteRenderer>(r => r.Sprite = Stage.Sprite(1, 1));
        });

        var copy = host.Engine.Instantiate(source, shelf.Transform);

        Approx.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
        Assert.Equal(["Jar", "Jar"], FrameBuilder.Sorted(host.Engine).Select(r => r.Name));
        Assert.Same(copy.GetComponent<SpriteRenderer>(), FrameBuilder.Sorted(host.Engine)[1]);
    }
}
