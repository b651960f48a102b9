/*
 * Checks what happens to objects, routines, tweens and engine lookups when one place replaces
 * another. Places are registered as builder callbacks by name and run only when loaded, either
 * directly, at the end of a frame, or through an asynchronous operation. In the first class,
 * probes write their lifecycle calls to a shared Journal, so a test can compare the exact order or
 * count of events. The second class loads places repeatedly and asks the interface, renderer and
 * physics lookups for what they hold, where anything left from an earlier load would show up as an
 * extra or wrong result.
 */
using System.Numerics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Xunit;

namespace Precinct.Tests.Engine;

public class SceneLoadTests
{
    /// <summary>
    /// Opens Office with two probes and only registers Garage. The garage builder writes its own
    /// journal line, so tests can tell when it ran and how often.
    /// </summary>
    private static HeadlessHost TwoPlaces(Journal journal)
    {
        var host = Stage.Open(scene =>
        {
            scene.CreateObject("Desk").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "desk"; });
            scene.CreateObject("Chair").AddComponent<QuietProbe>(p => { p.Journal = journal; p.Label = "chair"; });
        }, "Office");
        host.Engine.Scenes.Register("Garage", scene =>
        {
            journal.Add("garage.build");
            scene.CreateObject("Lift").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "lift"; });
        });
        return host;
    }

    [Fact]
    public void Loading_replaces_the_open_place_disabling_all_then_destroying_all_then_building_the_new_one()
    {
        var journal = new Journal();
        using var host = TwoPlaces(journal);
        host.Step();
        // The old scene is kept in a local because ActiveScene points to the new one after the
        // load.
        var office = host.Engine.ActiveScene!;
        // Drops the lines from opening Office, so the comparison below covers the load alone.
        journal.Clear();

        host.LoadScene("Garage");

        // Both disables come before the first destroy, so no object is destroyed while another is
        // still enabled. The lift's first update is in the list because the host's LoadScene also
        // runs a frame.
        Assert.Equal(
            ["desk.disable", "chair.disable", "desk.destroy", "chair.destroy", "garage.build", "lift.create", "lift.enable", "lift.start", "lift.update"],
            journal.Lines);
        Assert.Equal("Garage", host.Engine.ActiveScene!.Name);
        Assert.False(office.IsLoaded);
        Assert.True(office.RootObjects.Count == 0);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end_and_objects_kept_across_loads_survive()
    {
        var journal = new Journal();
        using var host = TwoPlaces(journal);
        var scenes = host.Engine.Scenes;
        var music = host.Engine.ActiveScene!.CreateObject("Music");
        var player = music.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "music"; });
        // This moves the object into the persistent scene, which a load leaves alone; the last
        // assertion checks that.
        scenes.KeepAcrossLoads(music);
        var loads = new List<string>();
        scenes.SceneLoaded += s => loads.Add(s.Name);
        // The load is requested in the middle of the second frame's update. Desk must finish that
        // frame and get no third update, hence exactly two desk.update lines.
        host.Engine.ActiveScene.FindObject("Desk")!.GetComponent<Probe>()!.OnUpdated = self =>
        {
            if (self.Updates == 2) self.Engine.Scenes.LoadScene("Garage");
        };

        host.Step(2);

        Assert.Equal(["Garage"], loads);
        Assert.Equal(2, journal.Lines.Count(l => l == "desk.update"));
        Assert.DoesNotContain("music.disable", journal.Lines);
        Assert.False(player.IsDestroyed);
        Assert.True(player.IsActiveAndEnabled);
        // Surviving is not enough: one more frame must add exactly one update to show that the
        // kept object still runs.
        var before = player.Updates;
        host.Step();
        Assert.Equal(before + 1, player.Updates);
        Assert.Same(scenes.Persistent, music.Scene);
    }

    [Fact]
    public void An_async_load_completes_a_frame_or_two_later_with_its_progress_reported()
    {
        var journal = new Journal();
        using var host = TwoPlaces(journal);
        host.Step();

        var op = host.Engine.Scenes.LoadSceneAsync("Garage")!;
        Assert.False(op.IsDone);
        // The first frame only moves the progress on, and Office stays open; the second one swaps
        // the places. Progress reaches 1 only together with IsDone.
        host.Step();
        Assert.False(op.IsDone);
        Assert.InRange(op.Progress, 0.01f, 0.9f);
        Assert.Equal("Office", host.Engine.ActiveScene!.Name);
        host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Garage", host.Engine.ActiveScene!.Name);
        Assert.Equal(1, journal.Lines.Count(l => l == "garage.build"));
    }

    [Fact]
    public void An_unknown_place_is_logged_and_the_open_one_stays()
    {
        var journal = new Journal();
        using var log = Log.Capture();
        using var host = TwoPlaces(journal);

        host.Engine.Scenes.LoadScene("Moon Base");
        // For an unknown name the asynchronous call returns null instead of an operation, so
        // callers have to check for it. Each of the two calls logs its own error, which gives the
        // two entries counted below.
        Assert.Null(host.Engine.Scenes.LoadSceneAsync("Moon Base"));

        Assert.Equal("Office", host.Engine.ActiveScene!.Name);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Moon Base")));
    }

    [Fact]
    public void A_builder_that_throws_is_logged_and_what_it_built_still_comes_to_life()
    {
        var journal = new Journal();
        using var log = Log.Capture();
        using var host = TwoPlaces(journal);
        // The builder fails after its first object. The exception must not leave LoadScene, and
        // Half must still be updated like an object of a complete place.
        host.Engine.Scenes.Register("Broken", scene =>
        {
            scene.CreateObject("Half").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "half"; });
            throw new InvalidOperationException("builder boom");
        });

        host.LoadScene("Broken");

        Assert.Contains("half.update", journal.Lines);
        Assert.Contains(log.Lines, l => l.Contains("builder boom"));
    }

    [Fact]
    public void Tweens_and_routines_of_the_old_place_end_with_it()
    {
        var journal = new Journal();
        using var host = TwoPlaces(journal);
        var desk = host.Engine.ActiveScene!.FindObject("Desk")!;
        host.Step();
        var ticks = 0;
        IEnumerator<Precinct.Engine.Routines.Wait?> Tick() { while (true) { ticks++; yield return null; } }
        desk.GetComponent<Probe>()!.StartRoutine(Tick());
        // The tween lasts 1 s, far longer than the few frames run here, so only the load can have
        // ended it.
        var tween = Precinct.Engine.Tweening.TweenShortcuts.MoveTo(desk.Transform, System.Numerics.Vector3.One, 1f);

        host.LoadScene("Garage");
        // Read after the load, so a tick in any of the next three frames would break the equality.
        var ticksAtLoad = ticks;
        host.Step(3);

        Assert.Equal(ticksAtLoad, ticks);
        Assert.False(tween.IsActive);
        // Garage starts no routines, so a count other than zero would mean that the old one is
        // still held by the engine.
        Assert.Equal(0, host.Engine.Routines.Count);
    }
}

/// <summary>Everything the engine knows about a place is rebuilt with it, however often it is opened.</summary>
public class SceneReloadTests
{
    /// <summary>
    /// Build overwrites these fields on each load, so they refer to the objects of the place opened
    /// last, and a lookup that returns an older object fails the comparison.
    /// </summary>
    private sealed class Place
    {
        public Button Button = null!;
        public SpriteRenderer Sign = null!;
        public BoxCollider2D Crate = null!;
    }

    /// <summary>
    /// The middle of the button: 400 to the right of the centre (960, 540) of a 1920 by 1080
    /// screen.
    /// </summary>
    private static readonly Vector2 OnButton = new(1360, 540);

    private static void Build(Scene scene, Place place)
    {
        Stage.AddCamera(scene);
        place.Sign = scene.CreateObject("Sign").AddComponent<SpriteRenderer>(r => r.Sprite = Stage.Sprite(1, 1));
        place.Crate = scene.CreateObject("Crate").AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1, 1));
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = scene.CreateObject("Go", canvas.Transform);
        button.Transform.LocalPosition = new Vector3(400, 0, 0);
        button.AddComponent<Image>(i => i.Size = new Vector2(200, 100));
        place.Button = button.AddComponent<Button>();
    }

    [Fact]
    public void Loading_reloading_and_switching_places_keeps_each_ones_interface_colliders_and_renderers()
    {
        using var host = new HeadlessHost();
        var place = new Place();
        host.Engine.Scenes.Register("Office", scene => Build(scene, place));
        host.Engine.Scenes.Register("Yard", scene => { Build(scene, place); scene.CreateObject("Extra"); });

        // The sequence covers a first load, a reload of the same place, a switch to another, a
        // switch back and a reload after that.
        foreach (var name in new[] { "Office", "Office", "Yard", "Office", "Office" })
        {
            host.LoadScene(name);
            var clicks = 0;
            place.Button.Click += () => clicks++;

            // These three lookups must give only the newest objects. A button, sign or crate
            // remaining from the previous round sits at the same spot and would be returned in
            // their place or beside them.
            Assert.Same(place.Button.Area, host.Engine.UI.ElementAt(OnButton));
            Assert.Equal([place.Sign], FrameBuilder.Sorted(host.Engine));
            Assert.Equal([place.Crate], host.Engine.Physics.OverlapPointAll(Vector2.Zero));
            // Three taps in a row, each worth exactly one click, show that the button keeps
            // working after its first press and that no tap is counted twice.
            for (var tap = 1; tap <= 3; tap++)
            {
                host.TapScreen(OnButton);
                Assert.Equal(tap, clicks);
            }
        }
    }
}
