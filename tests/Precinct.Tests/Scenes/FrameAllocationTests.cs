using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Hosting;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Xunit;
using Precinct.Game.Scenes.DressUp;
using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Tests.Scenes;

/// <summary>
/// A frame of the garage, as the window runs it (engine step, world frame, interface draw list), makes no garbage:
/// at 60 frames a second any allocation soon adds up to collections that stutter.
/// </summary>
public sealed class FrameAllocationTests : IDisposable
{
    private const int Frames = 120;
    private readonly HeadlessHost _host = GameStage.Open(GarageScene.Name);
    private readonly FrameBuilder _frame = new();
    private readonly List<GuiItem> _gui = new();

    public FrameAllocationTests()
    {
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

    /// <summary>
    /// Bytes allocated on this thread over <paramref name="frames"/> frames, after <see cref="Frames"/> frames to warm
    /// up; <paramref name="warmedUp"/> runs in between.
    /// </summary>
    private long Measure(Action? feed = null, int frames = Frames, Action? warmedUp = null)
    {
        for (var i = 0; i < Frames; i++) Frame(feed);
        warmedUp?.Invoke();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) Frame(feed);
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

    [Fact]
    public void A_frame_with_a_task_tool_carried_about_allocates_nothing()
    {
        Assert.True(_host.RunUntilIdle()); // the lift has risen; the tasks take touches
        var mop = _host.Engine.ActiveScene!.FindObject(Precinct.Game.Activities.RoomActivityScript.MopName)!;
        var activity = _host.Engine.ActiveScene!.FindObjectOfType<Precinct.Game.Activities.RoomActivityScript>()!;
        _host.Camera.Transform.Position = new Vector3(2f, 0, -10);
        var grab = mop.GetComponent<BoxCollider2D>()!.Bounds.Center;
        _host.PointerDownAtWorld(new Vector2(grab.X, grab.Y));
        Assert.Same(mop, activity.selectedItem);

        var frame = 0;
        // Up along the wall, clear of the puddles, so the mop keeps moving through the hand-over every frame.
        var bytes = Measure(() => _host.Engine.Input.QueueMouse(_host.ToScreen(new Vector2(2f + 1.5f * MathF.Sin(frame++ * 0.05f), 1.5f)), true));

        Assert.Same(mop, activity.selectedItem);
        Assert.Equal(0, bytes);
    }

    /// <summary>Counts its own enables and disables and does nothing else, so any garbage is the engine's.</summary>
    private sealed class Toggled : Precinct.Engine.Core.Component
    {
        public int enables, disables;
        protected override void OnEnable() => enables++;
        protected override void OnDisable() => disables++;
    }

    [Fact]
    public void A_frame_that_switches_components_off_and_on_allocates_nothing()
    {
        var holder = _host.Engine.ActiveScene!.CreateObject("Toggled");
        var toggled = holder.AddComponent<Toggled>();
        // A game's own component and one of the engine's, each switched off and on again every frame.
        var sprite = _host.Engine.ActiveScene!.FindObject("Wrench")!.GetComponent<SpriteRenderer>()!;
        var bytes = Measure(() =>
        {
            toggled.Enabled = false;
            toggled.Enabled = true;
            sprite.Enabled = false;
            sprite.Enabled = true;
        });

        Assert.Equal(2 * Frames + 1, toggled.enables);
        Assert.Equal(2 * Frames, toggled.disables);
        Assert.True(sprite.Enabled);
        Assert.Equal(0, bytes);
    }

    /// <summary>The number of waves the place's characters have started since this was called.</summary>
    private Func<int> CountWaves()
    {
        var waves = 0;
        foreach (var life in _host.Engine.ActiveScene!.FindObjectsOfType<CharacterLife>())
            life.GetComponent<Animator>()!.StateStarted += state => { if (state == life.waveState) waves++; };
        return () => waves;
    }

    /// <summary>
    /// Every character of the place made restless (a wave every second or two), so over the measured seconds each one
    /// breathes, blinks, waves with its arm events and settles back, the first time among them.
    /// </summary>
    private void Restless()
    {
        foreach (var life in _host.Engine.ActiveScene!.FindObjectsOfType<CharacterLife>())
        {
            life.minimumWait = 1f;
            life.maximumWait = 2f;
            life.Enabled = false; // and back on, so the wait already running is drawn again from the shorter range
            life.Enabled = true;
        }
    }

    private long MeasureFirstWaves(Func<int> waves) => Measure(frames: 6 * 60, warmedUp: () =>
    {
        Assert.Equal(0, waves()); // so the measured frames hold each character's first wave
        Restless();
    });

    [Fact]
    public void A_garage_frame_with_the_bar_open_and_every_character_out_allocates_nothing()
    {
        _host.RunFor(1f);
        _host.Engine.ActiveScene!.FindObject(CharacterBar.ButtonName)!.GetComponent<Button>()!.Invoke();
        _host.RunFor(2f); // the bar is out and its characters stand full size
        var waves = CountWaves();

        var bytes = MeasureFirstWaves(waves);

        var cast = _host.Engine.ActiveScene!.FindObjectsOfType<CharacterLife>().Count;
        Assert.True(waves() >= 2 * cast, $"only {waves()} waves from {cast} characters");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_dress_up_frame_with_the_called_in_characters_allocates_nothing()
    {
        _host.LoadScene(DressUpScene.Name);
        _host.Step(10);
        var caller = _host.Engine.ActiveScene!.FindObjectOfType<CallCharacter>()!;
        _host.Engine.ActiveScene!.FindObject(DressUpScene.MainCallButtonName)!.GetComponent<Button>()!.Invoke();
        Assert.True(_host.RunUntilIdle());
        foreach (var button in caller.animalButtonsR) button.GetComponent<Button>()!.Invoke();
        Assert.True(_host.RunUntilIdle()); // all of them have arrived
        Assert.All(DressUpScene.Callers, c => Assert.True(_host.Engine.ActiveScene!.FindObject(c.Character)?.ActiveInHierarchy));
        var waves = CountWaves();

        var bytes = MeasureFirstWaves(waves);

        Assert.True(waves() >= DressUpScene.Callers.Count, $"only {waves()} waves");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void An_idle_security_room_frame_with_its_monitors_refreshing_allocates_nothing()
    {
        _host.LoadScene(Precinct.Game.Scenes.Security.SecurityRoomScene.Name);
        // Past the next-step hint's first showing (its arrow and glow come to life once).
        _host.RunFor(6f);
        Assert.NotNull(_host.Engine.ActiveScene!.FindObjectOfType<Precinct.Game.Activities.TaskHint>()!.Target);
        var wall = _host.Engine.ActiveScene!.FindObjectOfType<Precinct.Game.Scenes.Security.MonitorWall>()!;
        var before = wall.refreshes.Sum();
        Assert.Equal(0, Measure());
        Assert.True(wall.refreshes.Sum() - before >= Frames / Precinct.Game.Scenes.Security.MonitorWall.FramesPerRefresh);
    }
}


