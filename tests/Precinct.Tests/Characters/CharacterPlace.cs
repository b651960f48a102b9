using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.UI;
using Precinct.Game.Characters;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes.Kit;
using Xunit;

namespace Precinct.Tests.Characters;

/// <summary>
/// A test place with the real character bar and cast: a floor from y −2 down to −4.9 and, when asked, a seat with
/// two points. The bar holds the cast on its middle points; <see cref="OpenBar"/> opens it as the button does.
/// </summary>
internal sealed class CharacterPlace : IDisposable
{
    public const float FloorY = -2f;

    public CharacterPlace(int castSize = 6, bool withSeat = false, Action<Scene>? more = null, float floorWidth = 30f, Action<Scene>? before = null)
    {
        World = new TestWorld().With(scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Tag = Interactable.GroundTag;
            floor.Transform.Position = new Vector3(0, FloorY, 0);
            floor.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(floorWidth, 2.9f); c.Offset = new Vector2(0, -1.45f); });
            before?.Invoke(scene);
            Collider2D[] seats = [];
            if (withSeat)
            {
                Seat = TestWorld.Area(scene, "Driver Seat", new Vector2(4, 1), new Vector2(1.6f, 1.6f), new Vector2(-0.3f, -0.5f), new Vector2(0.3f, -0.5f));
                Seat.clipToPlay = new Precinct.Engine.Animation.AnimationClip(CharacterKit.Sit, 1f);
                seats = [Seat.GetComponent<BoxCollider2D>()!];
            }
            Bar = CharacterBar.Build(scene, CharacterKit.Cast.Take(castSize).ToList(), seats);
            more?.Invoke(scene);
        }).Start();
        // The bar closes itself as the place starts.
        Assert.True(World.RunUntilIdle(), "the bar did not close itself");
    }

    public TestWorld World { get; }
    public CharacterBarController Bar { get; private set; } = null!;
    public PlacingObjectData? Seat { get; private set; }
    public Precinct.Engine.Hosting.HeadlessHost Host => World.Host;

    public Transform[] Points => Bar.arrayOfStandingPoints;

    public CharacterManager Character(string name) => World.Scene.FindObject(name, includeInactive: true)!.GetComponent<CharacterManager>()!;

    /// <summary>Who stands on each point, by name ("" for a free point).</summary>
    public string[] Line() => Points.Select(p => p.ChildCount == 0 ? "" : string.Join("+", p.Children.Select(c => c.Name))).ToArray();

    public Button PanelButton => Bar.characterPanelTransform!.SceneObject.GetComponent<Button>()!;

    public void OpenBar()
    {
        PanelButton.Invoke();
        Assert.True(World.RunUntilIdle());
    }

    /// <summary>Where a finger picks a character up: the middle of its grab box.</summary>
    public Vector2 GrabPoint(CharacterManager c)
    {
        var b = c.GetComponent<BoxCollider2D>()!.Bounds.Center;
        return new Vector2(b.X, b.Y);
    }

    /// <summary>Drags a character so that its feet end at <paramref name="feet"/>.</summary>
    public void DragFeetTo(CharacterManager c, Vector2 feet, int steps = 10)
    {
        var grab = GrabPoint(c);
        var p = c.Transform.Position;
        Host.DragWorld(grab, feet + grab - new Vector2(p.X, p.Y), steps);
    }

    public void Dispose() => World.Dispose();
}
