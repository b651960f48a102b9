using System.Numerics;
using Precinct.Engine.Mathematics;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.LockUp;
using Xunit;

namespace Precinct.Tests.Activities;

/// <summary>
/// A task's thing let go by the place's edge, or lying there when its wiggling hint starts, stays wholly inside the
/// place through every moment of its swing, with its feet on the floor.
/// </summary>
public sealed class WiggleRoomTests
{
    public static TheoryData<string, string, string> Cases => new()
    {
        { GarageScene.Name, "Banana Peel", "bottom" },
        { GarageScene.Name, "Banana Peel", "right" },
        { LockUpScene.Name, "Apple Core", "left" },
        { LockUpScene.Name, "Paper Ball", "right" },
        { LockUpScene.Name, "Paper Ball", "bottom" },
        { LockUpScene.Name, "Breakfast Tray", "where it starts" },
        { LockUpScene.Name, "Pink Blanket", "sent home" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wiggling_task_thing_by_the_edge_never_swings_out_of_the_place(string place, string name, string edge)
    {
        using var w = new PlaceWorld(place);
        var thing = w.Find(name);
        var item = thing.GetComponent<Interactable>()!;
        var bounds = Interactable.PlaceBounds()!.Value;
        var feet = thing.Transform.Position;
        var panning = CameraController.instance!;
        if (edge == "where it starts")
        {
            // Its turn comes (or help closes): the wiggle starts where the place put it.
            RoomActivityScript.SetAnimator(thing, true);
        }
        else if (edge == "sent home")
        {
            // Wiggling already, it is taken up and sent home (let go over nothing).
            RoomActivityScript.SetAnimator(thing, true);
            thing.Transform.Position += new Vector3(0, 2f, 0);
            item.ResetMe();
        }
        else
        {
            // Carried to the very edge: it lies there as the drag left it, and the finger lets go there.
            var at = edge switch
            {
                "bottom" => new Vector2(feet.X, bounds.Min.Y + 0.01f),
                "left" => new Vector2(bounds.Min.X + 0.01f, feet.Y),
                _ => new Vector2(bounds.Max.X - 0.01f, feet.Y),
            };
            w.Look(Math.Clamp(at.X, panning.MinimumX, panning.MaximumX));
            thing.Transform.Position = new Vector3(at, 0);
            w.Press(thing);
            Assert.Same(thing, w.Activity.selectedItem);
            w.MoveTo(at, 3);
            w.Host.PointerUp();
        }
        Assert.True(w.RunUntilIdle());
        Assert.True(item.IsResting(), $"{name} rests at {thing.Transform.Position}, off the floor");

        var worst = 0f;
        for (var frame = 0; frame < 120; frame++)
        {
            w.Host.Step();
            var drawn = item.Drawn()!.Value;
            worst = MathF.Max(worst, Over(drawn, bounds));
        }
        Assert.True(worst <= 0.005f, $"{name} swung {worst:0.000} over the place's edge");
        Assert.Equal(SortingLayers.Default, thing.GetComponentInChildren<Precinct.Engine.Rendering.SpriteRenderer>()!.SortingLayerName);
    }

    private static float Over(Bounds drawn, Bounds place) =>
        MathF.Max(MathF.Max(place.Min.X - drawn.Min.X, drawn.Max.X - place.Max.X), MathF.Max(place.Min.Y - drawn.Min.Y, drawn.Max.Y - place.Max.Y));
}
