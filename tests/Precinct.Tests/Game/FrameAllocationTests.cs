using System.Numerics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes;
using Xunit;

namespace Precinct.Tests.Game;

/// <summary>
/// A frame of the garage, as the window runs it (engine step, world frame, interface draw list), makes no garbage:
/// at 60 frames a second any allocation soon adds up to collections that stutter.
/// </summary>
public sealed class FrameAllocationTests : IDisposable
{
    private const int Frames = 120;
    private readonly HeadlessHost _host = new(PrecinctGame.Options());
    private readonly FrameBuilder _frame = new();
    private readonly List<GuiItem> _gui = new();

    public FrameAllocationTests()
    {
        PrecinctGame.Install(_host.Engine);
        _host.LoadScene(GarageScene.Name);
        _host.Camera.Transform.Position = new Vector3(-6f, 0, -10);
        _host.Step(10);
    }

    public void Dispose() => _host.Dispose();

    private void Frame(Action? feed = null)
    {
        feed?.Invoke();
        _host.Engine.Step(HeadlessHost.FrameTime);
        _frame.Build(_host.Engine);
        _host.Engine.UI.BuildDrawList(_gui);
    }

    /// <summary>Bytes allocated on this thread over <see cref="Frames"/> frames, after the same frames once to warm up.</summary>
    private long Measure(Action? feed = null)
    {
        for (var i = 0; i < Frames; i++) Frame(feed);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) Frame(feed);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void An_idle_garage_frame_allocates_nothing()
    {
        Assert.Equal(0, Measure());
    }

    [Fact]
    public void A_frame_with_a_prop_dragged_about_allocates_nothing()
    {
        var wrench = _host.Engine.ActiveScene!.FindObject("Wrench")!;
        var grab = wrench.GetComponent<BoxCollider2D>()!.Bounds.Center;
        _host.PointerDownAtWorld(new Vector2(grab.X, grab.Y));
        Assert.Same(wrench, ItemMover.selectedItem);
        Assert.Same(wrench, _host.Engine.Pointer.PressedCollider?.SceneObject); // so its drag notifications run too

        var frame = 0;
        var bytes = Measure(() =>
        {
            // Back and forth across the floor, so the prop keeps moving and rescaling; two samples a step, as a
            // display drawing at 120 a second feeds them.
            for (var sample = 0; sample < 2; sample++)
            {
                var x = -6f + 2f * MathF.Sin(frame++ * 0.05f);
                _host.Engine.Input.QueueMouse(_host.ToScreen(new Vector2(x, -3f - 0.5f * sample)), true);
            }
        });

        Assert.Same(wrench, ItemMover.selectedItem);
        Assert.Equal(0, bytes);
    }
}
