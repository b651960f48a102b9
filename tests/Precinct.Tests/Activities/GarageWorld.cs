using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Physics;
using Precinct.Game;
using Precinct.Game.Activities;
using Precinct.Game.Scenes;
using Precinct.Tests.Game;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Tests.Activities;

/// <summary>The garage with its tasks, opened and waited on until the lift has risen, with a child's hands.</summary>
public sealed class GarageWorld : IDisposable
{
    // The log is caught first, so what loading the place writes is caught too.
    public LogCapture Log { get; } = Precinct.Engine.Diagnostics.Log.Capture();
    public HeadlessHost Host { get; } = GameStage.Open(GarageScene.Name);

    public GarageWorld(bool waitForLift = true)
    {
        Host.Step();
        if (waitForLift) Host.RunUntil(() => Activity.State == ActivityState.Idle, 200);
    }

    public RoomActivityScript Activity => Host.Engine.ActiveScene!.FindObjectOfType<RoomActivityScript>()!;

    public SceneObject Find(string name) => Host.Engine.ActiveScene!.FindObject(name, includeInactive: true)!;

    public static Vector2 Centre(SceneObject o)
    {
        var b = o.GetComponent<Collider2D>()!.Bounds;
        return new Vector2(b.Center.X, b.Center.Y);
    }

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
