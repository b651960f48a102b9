/*
 * Plays in the lock-up, leaves it with the Escape key, loads it again and checks what was kept and
 * what was reset. Both tests take the same path: they act through the host's pointer, press
 * Escape, call ComeBackFromTheSelectionScreen, then look objects up afresh in the reloaded scene.
 * One leaves from free play and expects its changes back; the other leaves with the close-up open
 * and expects the repair to start over. The tests share the static GameManager.anticlockwise,
 * which Dispose puts back.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Precinct.Engine.Input;
using Precinct.Engine.Physics;
using Precinct.Game.Activities;
using Precinct.Game.Autoplay;
using Precinct.Game.Interaction;
using Precinct.Game.Persistence;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes.Kit;
using Precinct.Game.Scenes.LockUp;
using Xunit;

namespace Precinct.Tests.Scenes.LockUp;

/// <summary>The lock-up left and entered again: free play comes back as it was left, the tasks start afresh.</summary>
public sealed class LockUpMemoryTests : IDisposable
{
    private readonly PlaceWorld w = new(LockUpScene.Name);
    private HeadlessHost Host => w.Host;
    /// <summary>
    /// Read from the engine at every use, so after a reload the lookups below search the new scene.
    /// </summary>
    private Scene Place => Host.Engine.ActiveScene!;

    public void Dispose()
    {
        // A static flag outlives the world, so it is set back here even when an assertion stopped
        // a test halfway.
        GameManager.anticlockwise = true;
        w.Dispose();
    }

    /// <summary>
    /// Inactive objects count too: the "Dark" overlays and the closed close-up are looked up while
    /// hidden.
    /// </summary>
    private SceneObject Find(string name) => Place.FindObject(name, includeInactive: true)!;

    private Vector2 Centre(string name)
    {
        var c = Find(name).GetComponent<Collider2D>()!.Bounds.Center;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// Compares resting places to a hundredth of a unit and drops Z: 7.503 and 7.498 both become
    /// 7.5.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), 0);

    private void ComeBackFromTheSelectionScreen()
    {
        // This wait is also a check that Escape led to the selection screen; loading sooner would
        // hide a key that did nothing.
        Assert.True(Host.RunUntil(() => Host.Engine.ActiveScene?.Name == SceneNumbers.Selection, 60));
        Host.LoadScene(LockUpScene.Name);
        Assert.True(w.RunUntilIdle());
    }

    private void ShowCameraAt(float x) => Host.Camera.Transform.Position = new Vector3(x, 0, -10);

    [Fact]
    public void Free_play_comes_back_as_it_was_left_by_the_back_key()
    {
        ShowCameraAt(6f);
        // The flashlight off the desk onto the floor, the cells' light off, a tray from the hatch.
        Host.DragWorld(Centre("Flashlight"), new Vector2(7.5f, -3.4f));
        Assert.True(w.RunUntilIdle());
        // Taken once the place is idle, so the comparison uses where the flashlight came to rest,
        // not where it was dropped.
        var flashlight = Round(Find("Flashlight").Transform.Position);
        Host.TapWorld(Centre(LockUpFreePlay.SwitchNames[0]));
        Host.TapWorld(Centre(LockUpFreePlay.HatchName));
        Assert.True(w.RunUntilIdle());
        Assert.True(Find($"{LockUpFreePlay.SwitchNames[0]} Dark").ActiveSelf);
        var served = Place.FindObject(LockUpFreePlay.HatchName)!.GetComponent<ObjectGenerator>()!.currentIndexToActive;
        Assert.Equal(1, served);

        Host.PressKey(Key.Escape);
        ComeBackFromTheSelectionScreen();

        Assert.Equal(flashlight, Round(Find("Flashlight").Transform.Position));
        Assert.True(Find($"{LockUpFreePlay.SwitchNames[0]} Dark").ActiveSelf, "the cells' half stays dark");
        // The second switch was never tapped, so each half must be remembered separately.
        Assert.False(Find($"{LockUpFreePlay.SwitchNames[1]} Dark").ActiveSelf);
        Assert.Equal(served, Find(LockUpFreePlay.HatchName).GetComponent<ObjectGenerator>()!.currentIndexToActive);
        Assert.Equal(6f, Host.Camera.Transform.Position.X, 2);
        Assert.Equal(3, w.Activity.tasks.Count);
    }

    [Fact]
    public void Leaving_in_the_middle_of_the_repair_strands_nothing_and_free_play_comes_back_whole()
    {
        var hands = new PlaceAutoplay(Host.Engine);
        using var frames = hands.Frames().GetEnumerator();
        var activity = w.Activity;
        // Play on until the first bar is out, then leave by the home button's neighbour, the back key.
        while (activity.brokenRod.Count > 2 || activity.State != ActivityState.Idle)
        {
            // The list starts at three bars, so the loop runs on until it holds two and the state
            // is Idle again; leaving then falls between two steps of the repair.
            Assert.True(frames.MoveNext(), $"the hands stopped while {hands.Stage}");
            Host.Engine.Input.QueueMouse(frames.Current.Screen, frames.Current.Down);
            Host.Step();
        }
        // Makes sure the close-up is still open, or the test would not be leaving mid-repair.
        Assert.True(activity.popUpOn);
        Host.PressKey(Key.Escape);
        ComeBackFromTheSelectionScreen();

        // The local still refers to the controller from before leaving, so it is read again.
        activity = w.Activity;
        Assert.Equal(3, activity.tasks.Count);
        Assert.False(activity.popUpOn);
        Assert.False(Find(CloseUp.RootName).ActiveSelf);
        // Reloading a scene does not reset a static field by itself, so this needs its own check.
        Assert.True(GameManager.anticlockwise);
        Assert.Equal(3, activity.brokenRod.Count);
        Assert.All(activity.brokenRod, b => Assert.True(b.ActiveSelf));
        Assert.All(activity.screwsTemp, s => Assert.True(s.ActiveSelf));
        Assert.Equal(CloseUp.ToolAway.X, Find(LockUpCloseUp.ScrewdriverName).Transform.LocalPosition.X, 2);
        Assert.Equal(CloseUp.ToolAway.X, Find(Precinct.Game.Activities.BarRepair.PliersName).Transform.LocalPosition.X, 2);
        Assert.Equal(LockUpScene.Name, Place.Name);
        Assert.NotEqual(RepairPopUp.CloseUpAspect, Host.Camera.Aspect);
        // Free play was off while the close-up was open; it is all back.
        var props = Place.FindObjectsOfType<Interactable>(includeInactive: true).Where(i => activity.dragObject.Contains(i.SceneObject)).ToList();
        // Assert.All passes on an empty list, so an empty selection must fail here.
        Assert.NotEmpty(props);
        // Props whose parent's name contains "Rail" are left out; a prop with no parent is still
        // checked.
        Assert.All(props.Where(p => p.Transform.Parent?.Name is not { } parent || !parent.Contains("Rail")), p => Assert.True(p.isAllowToDrag, $"{p.Name} cannot be moved"));
        Assert.All(activity.tapObject, o => Assert.True(o.GetComponent<Collider2D>()!.Enabled, $"{o.Name} does not answer"));
        Assert.All(activity.characterObject, c => Assert.True(c.GetComponent<Interactable>()!.isAllowToDrag, $"{c.Name} cannot be moved"));
    }
}
