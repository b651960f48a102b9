/*
 * Plays the cleaning task through the pointer in a small scene with one web, one puddle and the
 * two tools that clean them. The constructor builds and starts the scene, and the test then calls
 * Clean once for each tool. Each call leaves the scene idle, so the assertions read settled state.
 * The two calls share one RoomActivityScript, whose counter and task list carry over from the
 * first to the second.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Interaction;
using Xunit;

namespace Precinct.Tests.Activities;

/// <summary>Cleaning families share one task: each finished family raises the counter; the last one ends the task.</summary>
public sealed class CleaningFamiliesTests : IDisposable
{
    private static readonly Vector2 WebAt = new(-5f, 2f), BrushAt = new(-2f, -2f), PuddleAt = new(4f, -2f), MopAt = new(1f, -2f);
    private readonly TestWorld _world = new();
    private RoomActivityScript _activity = null!;
    private SceneObject _brush = null!, _mop = null!, _web = null!, _puddle = null!, _screen = null!;

    public CleaningFamiliesTests()
    {
        _world.With(scene =>
        {
            TestWorld.Ground(scene, -2.5f);
            _brush = Tool(scene, RoomActivityScript.BrushName, RoomActivityScript.BrushColliderName, BrushAt);
            _mop = Tool(scene, RoomActivityScript.MopName, RoomActivityScript.MopColliderName, MopAt);
            _web = Spot(scene, "Web", "web", WebAt);
            _puddle = Spot(scene, "Puddle", "water", PuddleAt);
            _screen = scene.CreateObject("Screen");
            // The box starts switched off, so finding it enabled later proves that the brush's
            // last web did it.
            _screen.AddComponent<BoxCollider2D>(c => c.Enabled = false);
            _activity = scene.CreateObject("Activities").AddComponent<RoomActivityScript>(r =>
            {
                r.tasks = ["clean", "repair"];
                // Two families take part, webs and puddles, so the first leaves the counter at 1
                // and the second ends the task.
                r.NumberOfCleaningTask = 2;
                r.brush = _brush;
                // Tool gives its object one child, the working end, which is why index 0 is the
                // right collider.
                r.brushCollider = _brush.Transform.GetChild(0).SceneObject;
                r.mop = _mop;
                r.mopCollider = _mop.Transform.GetChild(0).SceneObject;
                r.webs = [_web];
                r.puddles = [_puddle];
                r.screen = [_screen];
            });
        }).Start();
    }

    public void Dispose() => _world.Dispose();

    private static SceneObject Tool(Scene scene, string name, string end, Vector2 at)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<SpriteRenderer>(r => r.Sprite = TestWorld.MakeSprite(name, 0.6f, 1.6f));
        o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.6f, 1.6f));
        o.AddComponent<Animator>(a => a.Clips.Add(new AnimationClip("still", 1f, loop: true)));
        // The tool starts out not draggable by free play; the activity is what picks it up.
        o.AddComponent<Interactable>(i => i.isAllowToDrag = false);
        scene.CreateObject(end, o.Transform).AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.4f));
        return o;
    }

    private static SceneObject Spot(Scene scene, string name, string tag, Vector2 at)
    {
        var o = scene.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<SpriteRenderer>(r => r.Sprite = TestWorld.MakeSprite(name, 1.2f, 1.2f));
        // A trigger reports the overlap without pushing the tool away.
        o.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1.2f, 1.2f); c.IsTrigger = true; });
        return o;
    }

    private void Clean(Vector2 tool, Vector2 spot)
    {
        var host = _world.Host;
        host.PointerDownAtWorld(tool);
        host.PointerMoveToWorld(spot);
        // The pointer jumps between 0.15 left and 0.15 right of the spot, so each move after the
        // first covers 0.3 units, nearly 69 in all. Wiping goes by distance covered, so the
        // swinging matters and not the time spent.
        for (var i = 0; i < 230; i++) host.PointerMoveToWorld(spot + new Vector2(i % 2 == 0 ? -0.15f : 0.15f, 0));
        host.PointerUp();
        // The tool's leaving and the task's bookkeeping run on after the release, so the checks
        // must wait for them.
        Assert.True(host.RunUntilIdle());
    }

    [Fact]
    public void The_task_ends_only_when_every_family_is_done_and_finished_tools_leave()
    {
        Clean(BrushAt, WebAt);
        Assert.True(_web.GetComponent<SpriteRenderer>()!.Color.A <= 0f);
        Assert.False(_web.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.True(_screen.GetComponent<BoxCollider2D>()!.Enabled); // the brush's last web frees what was behind it
        Assert.Equal(1, _activity.cleaningCounter);
        Assert.Equal(2, _activity.tasks.Count);
        Assert.Null(_activity.brush);
        // The brush started at a height of -2; -10 is far below the ground at -2.5.
        Assert.Equal(-10f, _brush.Transform.Position.Y, 3);

        _world.Host.TapWorld(BrushAt); // gone for good: nothing there to pick
        Assert.Null(_activity.selectedItem);

        Clean(MopAt, PuddleAt);
        Assert.Equal(0, _activity.cleaningCounter);
        // The finished task is taken off the list and the next one moves to the front.
        Assert.Equal(["repair"], _activity.tasks);
        Assert.Null(_activity.mop);
        Assert.Equal(ActivityState.Idle, _activity.State);
    }
}
