using Precinct.Game.Autoplay;
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Physics;
using Precinct.Game.Activities;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes.Garage;
using Xunit;

namespace Precinct.Tests;

/// <summary>
/// Any place of the whole game, opened headless at its scene, with its log caught and a child's hands; waits are
/// "until the place is idle" rather than fixed times, so tuning a tween leaves tests about something else alone.
/// </summary>
public sealed class PlaceWorld : IDisposable
{
    /// <summary>Frames <see cref="RunUntilIdle"/> waits at most: long enough for any chain of the places.</summary>
    public const int IdlePatience = Idle.Patience;

    // The log is caught first, so what loading the place writes is caught too.
    public LogCapture Log { get; } = Precinct.Engine.Diagnostics.Log.Capture();
    public HeadlessHost Host { get; }

    /// <param name="untilIdle">
    /// Wait until the place has settled after opening (the garage's lift has risen); without, the place is loaded and
    /// not a frame has run.
    /// </param>
    public PlaceWorld(string scene, bool untilIdle = true, EngineOptions? options = null)
    {
        Host = GameStage.Open(scene, options);
        _idle = new Idle(Host);
        if (untilIdle) Assert.True(RunUntilIdle(), $"{scene} did not settle after opening");
    }

    /// <summary>The garage, opened and waited on until its lift has risen and its tasks take touches.</summary>
    public static PlaceWorld Garage(bool untilIdle = true) => new(GarageScene.Name, untilIdle);

    public GameEngine Engine => Host.Engine;

    public Scene Scene => Host.Engine.ActiveScene!;

    /// <summary>The place's task controller, or null when it has none.</summary>
    public RoomActivityScript? Tasks => Scene.FindObjectOfType<RoomActivityScript>();

    public RoomActivityScript Activity => Tasks!;

    public SceneObject Find(string name) => Scene.FindObject(name, includeInactive: true)!;

    public T Find<T>(string name) where T : Component => Find(name).GetComponent<T>()!;

    /// <summary>
    /// Steps until nothing moves by itself: no tween, routine or clip that ends runs (a clip that loops, such as a
    /// breath, is the place at rest), no task chain runs and the tasks are not starting up, and nothing is held. False when that did not happen within <paramref name="maxFrames"/>.
    /// </summary>
    public bool RunUntilIdle(int maxFrames = IdlePatience) => _idle.RunUntil(IsIdle, maxFrames);

    private readonly Idle _idle;

    private bool IsIdle()
    {
        if (!_idle.Now()) return false;
        if (Tasks is not { } tasks) return true;
        return tasks.ChainsRunning == 0 && tasks.State is ActivityState.Idle || tasks.exit;
    }

    public static Vector2 Centre(SceneObject o)
    {
        var b = o.GetComponent<Collider2D>()!.Bounds;
        return new Vector2(b.Center.X, b.Center.Y);
    }

    public Vector2 Centre(string name) => Centre(Find(name));

    public void Look(float x) => Host.Camera.Transform.Position = new Vector3(x, 0, -10);

    public void Press(SceneObject o) => Host.PointerDownAtWorld(Centre(o));

    /// <summary>Carries what the finger holds to <paramref name="to"/> in a few moves, without letting go.</summary>
    public void MoveTo(Vector2 to, int moves = 12)
    {
        var from = Host.Camera.ScreenToWorldPoint(Host.Engine.Input.PointerPosition);
        for (var i = 1; i <= moves; i++) Host.PointerMoveToWorld(Vector2.Lerp(new Vector2(from.X, from.Y), to, i / (float)moves));
    }

    public void Drag(SceneObject o, Vector2 to, int moves = 12)
    {
        Press(o);
        MoveTo(to, moves);
        Host.PointerUp();
    }

    /// <summary>Rubs to and fro about <paramref name="at"/> for <paramref name="frames"/> frames.</summary>
    public void Rub(Vector2 at, int frames)
    {
        for (var i = 0; i < frames; i++) Host.PointerMoveToWorld(at + new Vector2(i % 2 == 0 ? -0.2f : 0.2f, 0));
    }

    /// <summary>Plays with the given hands until the condition holds.</summary>
    public bool PlayUntil(IEnumerator<PointerFrame> frames, Func<bool> until)
    {
        while (!until())
        {
            if (!frames.MoveNext()) return until();
            Host.Engine.Input.QueueMouse(frames.Current.Screen, frames.Current.Down);
            Host.Step();
        }
        return true;
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
