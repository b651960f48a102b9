/*
 * Plays the tasks of the garage and the lock-up to their end, waits for rest, and then inspects
 * the visible interactables that are not characters. Each must draw on no transient sorting layer
 * and stay within the place's bounds. Problems are collected and reported together.
 */
using Precinct.Engine.Rendering;
using Precinct.Game.Autoplay;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.LockUp;
using Xunit;

namespace Precinct.Tests.Play;

/// <summary>A place with its tasks played through: what the tasks put away rests as any prop does.</summary>
public sealed class PlayedThroughTests
{
    public static TheoryData<string> Places => [GarageScene.Name, LockUpScene.Name];

    [Theory]
    [MemberData(nameof(Places))]
    public void Once_the_tasks_are_done_every_task_thing_left_in_sight_rests_on_its_own_layer_inside_the_place(string place)
    {
        using var w = new PlaceWorld(place);
        var hands = new PlaceAutoplay(w.Engine);
        foreach (var f in hands.Frames())
        {
            w.Engine.Input.QueueMouse(f.Screen, f.Down);
            w.Host.Step();
        }
        Assert.True(hands.Finished, $"stuck {hands.Stage}");
        // Things may still be moving when the hands finish, and would then be judged on the wrong
        // layer or position.
        Assert.True(w.RunUntilIdle());
        var bounds = Interactable.PlaceBounds()!.Value;
        var wrong = new List<string>();
        foreach (var item in w.Scene.FindObjectsOfType<Interactable>())
        {
            if (item is Precinct.Game.Characters.CharacterManager || !item.SceneObject.ActiveInHierarchy) continue;
            var layers = item.SceneObject.GetComponentsInChildren<SpriteRenderer>().Select(r => r.SortingLayerName).Distinct().ToList();
            if (layers.Any(SortingLayers.IsTransient)) wrong.Add($"{item.Name} draws on {string.Join(", ", layers)}");
            // Allows 0.02 world units over an edge: with the right edge at 10, a picture ending at
            // 10.01 passes and one at 10.03 fails. An item that draws nothing has no bounds to
            // check.
            if (item.Drawn() is { } d && (d.Min.X < bounds.Min.X - 0.02f || d.Max.X > bounds.Max.X + 0.02f || d.Min.Y < bounds.Min.Y - 0.02f || d.Max.Y > bounds.Max.Y + 0.02f))
                wrong.Add($"{item.Name} drawn {d.Min}..{d.Max} outside the place");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
