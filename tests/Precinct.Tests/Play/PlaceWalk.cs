using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Precinct.Engine.Input;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.UI;
using Precinct.Game.Characters;
using Precinct.Game.Interaction;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Kit;
using Xunit;

namespace Precinct.Tests.Play;

/// <summary>A place of the real game played through the pointer and the back key, with the walks a child takes in it.</summary>
internal sealed class PlaceWalk : IDisposable
{
    private readonly string _place;

    public PlaceWalk(string place)
    {
        _place = place;
        World = new PlaceWorld(place);
    }

    public PlaceWorld World { get; }
    public HeadlessHost Host => World.Host;
    public Scene Scene => World.Scene;
    public CharacterBarController Bar => World.Find<CharacterBarController>(CharacterBar.BarName);

    public void Dispose() => World.Dispose();

    public T Find<T>(string name) where T : Component => World.Find<T>(name);

    // Sideways only: with the bar open the camera stays down.
    public void ShowCameraAt(float x) => Host.Camera.Transform.Position = Host.Camera.Transform.Position with { X = x };

    public static Vector2 At(Transform t) => new(t.Position.X, t.Position.Y);

    public Vector2 GrabPoint(Component c) => new(c.GetComponent<Collider2D>()!.Bounds.Center.X, c.GetComponent<Collider2D>()!.Bounds.Center.Y);

    /// <summary>Presses the people button and waits for the slide.</summary>
    public void ToggleBar()
    {
        var button = Bar.characterPanelTransform!;
        var canvas = button.SceneObject.GetComponentInParent<Canvas>()!;
        var p = canvas.Transform.InverseTransformPoint(button.Position);
        Host.TapScreen(canvas.CanvasToScreen(new Vector2(p.X, p.Y)));
        Assert.True(World.RunUntilIdle(), "the bar did not finish sliding");
    }

    /// <summary>Carries something by its grab box so that its feet (its position) end at <paramref name="feet"/>, and waits until it has come to rest.</summary>
    public void CarryFeetTo(Interactable thing, Vector2 feet)
    {
        var grab = GrabPoint(thing);
        Host.DragWorld(grab, feet + grab - At(thing.Transform), steps: 12);
        Assert.True(World.RunUntilIdle(), $"{thing.Name} did not come to rest");
    }

    /// <summary>The back key, then the place's card again: the place comes back from its file.</summary>
    public void AwayAndBack()
    {
        Host.PressKey(Key.Escape);
        Assert.True(Host.RunUntil(() => Host.Engine.ActiveScene?.Name == SceneNumbers.Selection, 60));
        Host.LoadScene(_place);
        Assert.True(World.RunUntilIdle(), $"{_place} did not settle after coming back");
    }

    /// <summary>The character on the bar whose point is nearest the middle of the view.</summary>
    public CharacterManager OnBarInView() => Bar.arrayOfStandingPoints.Where(p => p.ChildCount > 0)
        .OrderBy(p => MathF.Abs(p.Position.X - Host.Camera.Transform.Position.X)).First().GetChild(0).SceneObject.GetComponent<CharacterManager>()!;

    public static Transform HandPoint(CharacterManager c) => c.arrayOfHands[0]!.GetChild(0);

    /// <summary>How far a picture lies over the place's sides, or below or above it (0 when inside).</summary>
    public static float Overhang(Bounds drawn)
    {
        var place = Interactable.PlaceBounds()!.Value;
        return MathF.Max(0f, MathF.Max(MathF.Max(place.Min.X - drawn.Min.X, drawn.Max.X - place.Max.X), MathF.Max(place.Min.Y - drawn.Min.Y, drawn.Max.Y - place.Max.Y)));
    }
}
