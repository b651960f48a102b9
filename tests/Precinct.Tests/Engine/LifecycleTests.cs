/*
 * Pins down the order in which the engine creates, enables, starts, updates, disables and destroys
 * components. Stage.Open loads a scene, which already runs the create and enable steps, and
 * host.Step then runs frames in which starts and updates happen. Probes write their steps to a
 * shared Journal, and clearing it between phases leaves just the lines of the action under test.
 * Tests concerned with skipped or repeated steps compare Probe.Updates counts instead. Many
 * scenarios change the scene from inside a callback, because that is when the engine is walking
 * the lists being changed.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Routines;
using Precinct.Engine.Tweening;
using Xunit;

namespace Precinct.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void Loading_a_place_creates_everything_before_enabling_anything_and_starts_before_the_first_update()
    {
        var journal = new Journal();
        using var host = Stage.Open(scene =>
        {
            var car = scene.CreateObject("Car");
            car.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "car"; });
            var wheel = scene.CreateObject("Wheel", car.Transform);
            wheel.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "wheel"; });
            scene.CreateObject("Cone").AddComponent<QuietProbe>(p => { p.Journal = journal; p.Label = "cone"; });
        });

        // Creation finishes for the whole place before the first enable, so an OnEnable may rely
        // on other objects having run OnCreate.
        Assert.Equal(["car.create", "wheel.create", "cone.create", "car.enable", "wheel.enable", "cone.enable"], journal.Lines);

        journal.Clear();
        host.Step();
        // The cone gets a start line but no update line, because QuietProbe does not override
        // OnUpdate.
        Assert.Equal(["car.start", "wheel.start", "cone.start", "car.update", "wheel.update"], journal.Lines);

        journal.Clear();
        host.Step();
        Assert.Equal(["car.update", "wheel.update"], journal.Lines);
    }

    [Fact]
    public void One_frame_runs_pointer_then_updates_then_routines_then_tweens_then_destroys_then_the_scene_load()
    {
        var journal = new Journal();
        var engine = default(GameEngine)!;
        SceneObject victim = null!;
        var fire = false;
        var fired = false;
        using var host = Stage.Open(scene =>
        {
            var conductor = scene.CreateObject("Conductor");
            conductor.AddComponent<Probe>(p =>
            {
                p.Journal = journal;
                p.Label = "conductor";
                // The routine starts in the first frame and then waits on fired, so it is already
                // pending when the deciding frame comes.
                p.OnStarted = self => self.StartRoutine(WaitForFire());
                p.OnUpdated = self =>
                {
                    // A tween's time starts the frame after it was made: this one ends in the frame that fires.
                    if (!fire && self.Engine.Time.FrameCount == 2)
                        self.Engine.Tweens.To(self, self.SceneObject, 0f, _ => { }).OnComplete(() => journal.Add("tween"));
                    if (!fire || fired) return;
                    // Destroy and LoadScene are only requests at this point. Their effects must
                    // appear in the journal after the routine and the tween.
                    self.Engine.Destroy(victim);
                    self.Engine.Scenes.LoadScene("Next");
                    fired = true;
                };
            });
            victim = scene.CreateObject("Victim");
            victim.AddComponent<QuietProbe>(p => { p.Journal = journal; p.Label = "victim"; });
        });
        engine = host.Engine;
        engine.Scenes.Register("Next", _ => journal.Add("next.build"));

        IEnumerator<Wait?> WaitForFire()
        {
            // fired is set during the conductor's update. The routine resuming in that same frame
            // shows that routines are run after updates.
            yield return Wait.Until(() => fired);
            journal.Add("routine");
        }

        host.Step(2);
        // Drops the lines of the two set-up frames, so the list below holds one single frame.
        journal.Clear();
        fire = true;
        host.Step();

        // The victim goes at the destroy step, ahead of the load. The load then takes down the
        // conductor with the old scene, and only after that builds the next one.
        Assert.Equal(
            ["conductor.update", "routine", "tween", "victim.disable", "victim.destroy", "conductor.disable", "conductor.destroy", "next.build"],
            journal.Lines);
    }

    [Fact]
    public void A_component_added_during_a_frame_is_created_and_enabled_at_once_and_joins_the_walk_next_frame()
    {
        var journal = new Journal();
        Probe? late = null;
        using var host = Stage.Open(scene =>
            scene.CreateObject("Spawner").AddComponent<Probe>(p =>
            {
                p.Journal = journal;
                p.Label = "spawner";
                p.OnUpdated = self =>
                {
                    // Adds a single probe; without this guard a new one would be added in each
                    // frame and the second frame's list would not match.
                    if (late != null) return;
                    late = self.SceneObject.AddComponent<Probe>(q => { q.Journal = journal; q.Label = "late"; });
                };
            }));

        host.Step();
        // Probe writes its update line before calling OnUpdated, so late.create follows
        // spawner.update although it happens inside that update.
        Assert.Equal(["spawner.create", "spawner.enable", "spawner.start", "spawner.update", "late.create", "late.enable"], journal.Lines);

        journal.Clear();
        host.Step();
        // The late probe starts before the spawner updates, because pending starts are handled
        // ahead of the frame's updates.
        Assert.Equal(["late.start", "spawner.update", "late.update"], journal.Lines);
    }

    [Fact]
    public void A_component_added_while_another_starts_starts_in_the_same_start_step()
    {
        var journal = new Journal();
        using var host = Stage.Open(scene =>
            scene.CreateObject("Spawner").AddComponent<Probe>(p =>
            {
                p.Journal = journal;
                p.Label = "spawner";
                p.OnStarted = self => self.SceneObject.AddComponent<Probe>(q => { q.Journal = journal; q.Label = "helper"; });
            }));

        host.Step();
        // The helper is added from inside the start step and is started by that same step, but its
        // first update waits for the next frame.
        Assert.Equal(["spawner.create", "spawner.enable", "spawner.start", "helper.create", "helper.enable", "helper.start", "spawner.update"], journal.Lines);
        host.Step();
        Assert.Equal(1, journal.Lines.Count(l => l == "helper.update"));
    }

    /// <summary>
    /// Three ways to be off: before OnCreate has run, from within OnCreate, and after a normal
    /// start. They leave the component at different points of its life, yet enabling it must end
    /// the same way.
    /// </summary>
    public enum LateEnable { DisabledWhenBuilt, DisablesItselfOnCreate, DisabledAfterStarting }

    [Theory]
    [InlineData(LateEnable.DisabledWhenBuilt)]
    [InlineData(LateEnable.DisablesItselfOnCreate)]
    [InlineData(LateEnable.DisabledAfterStarting)]
    public void A_component_enabled_later_starts_once_and_then_updates(LateEnable how)
    {
        var journal = new Journal();
        Probe siren = null!;
        using var host = Stage.Open(scene =>
            siren = scene.CreateObject("Siren").AddComponent<Probe>(p =>
            {
                p.Journal = journal;
                p.Label = "siren";
                // The configure callback runs before OnCreate, so the component is already off
                // when the scene comes to life.
                if (how == LateEnable.DisabledWhenBuilt) p.Enabled = false;
                if (how == LateEnable.DisablesItselfOnCreate) p.OnCreated = self => self.Enabled = false;
            }));
        host.Step(2);
        if (how == LateEnable.DisabledAfterStarting) siren.Enabled = false;
        host.Step(2);
        var updatesWhileOff = siren.Updates;

        siren.Enabled = true;
        host.Step(2);

        Assert.Equal(1, journal.Lines.Count(l => l == "siren.create"));
        Assert.Equal(1, journal.Lines.Count(l => l == "siren.start"));
        // Counted from the value while off, because the cases differ: a siren disabled after
        // starting already had 2 updates and ends on 4, while the other two go from 0 to 2.
        Assert.Equal(updatesWhileOff + 2, siren.Updates);
        Assert.True(journal.IndexOf("siren.start") < journal.IndexOf("siren.update"));
    }

    [Fact]
    public void Destroy_during_a_frame_takes_effect_at_the_flush_point()
    {
        var journal = new Journal();
        Probe target = null!;
        SceneObject targetObject = null!;
        var destroyNow = false;
        using var host = Stage.Open(scene =>
        {
            scene.CreateObject("Hammer").AddComponent<Probe>(p =>
            {
                p.Journal = journal;
                p.Label = "hammer";
                // Hammer was made before Box and so updates first, which puts the destroy request
                // ahead of the box's own step. Clearing destroyNow keeps it to one request.
                p.OnUpdated = self => { if (destroyNow) { self.Engine.Destroy(targetObject); destroyNow = false; } };
            });
            targetObject = scene.CreateObject("Box");
            target = targetObject.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "box"; });
            scene.CreateObject("Lid", targetObject.Transform).AddComponent<QuietProbe>(p => { p.Journal = journal; p.Label = "lid"; });
        });
        host.Step();
        journal.Clear();

        destroyNow = true;
        host.Step();

        // The box still takes its step in the frame it was destroyed in; it goes, with its child, after every step.
        Assert.Equal(["hammer.update", "box.update", "box.disable", "box.destroy", "lid.disable", "lid.destroy"], journal.Lines);
        Assert.True(targetObject.IsDestroyed);
        Assert.True(target.IsDestroyed);
        Assert.Null(host.Engine.ActiveScene!.FindObject("Box", includeInactive: true));
        Assert.Null(host.Engine.ActiveScene!.FindObject("Lid", includeInactive: true));

        journal.Clear();
        host.Step();
        Assert.Equal(["hammer.update"], journal.Lines);
    }

    [Fact]
    public void Destroy_outside_a_frame_applies_at_once()
    {
        var journal = new Journal();
        Probe probe = null!;
        using var host = Stage.Open(scene => probe = scene.CreateObject("Ball").AddComponent<Probe>(p => p.Journal = journal));
        host.Step();
        journal.Clear();

        // No frame is running between steps, so there is no walk to protect and nothing is
        // deferred. Passing the component rather than its object removes just the component.
        host.Engine.Destroy(probe);

        Assert.True(probe.IsDestroyed);
        Assert.Null(probe.SceneObject.GetComponent<Probe>());
        Assert.Equal(["probe.disable", "probe.destroy"], journal.Lines);
    }

    [Fact]
    public void Deactivating_a_parent_puts_its_children_to_sleep_and_reactivating_wakes_them_without_recreating()
    {
        var journal = new Journal();
        SceneObject shelf = null!;
        Probe box = null!;
        using var host = Stage.Open(scene =>
        {
            shelf = scene.CreateObject("Shelf");
            box = scene.CreateObject("Box", shelf.Transform).AddComponent<Probe>(p => { p.Journal = journal; p.Label = "box"; });
            var hidden = scene.CreateObject("Hidden", shelf.Transform);
            hidden.SetActive(false);
            // Hidden is inactive in its own right, so waking the shelf must not wake it; a
            // "hidden" line in the journal would fail the checks below.
            hidden.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "hidden"; });
        });
        host.Step();
        journal.Clear();

        shelf.SetActive(false);
        // The disable is logged inside SetActive itself, before a frame is stepped.
        Assert.Equal(["box.disable"], journal.Lines);
        Assert.False(box.IsActiveAndEnabled);
        host.Step();
        Assert.DoesNotContain("box.update", journal.Lines);

        journal.Clear();
        shelf.SetActive(true);
        host.Step();
        // Enable is repeated after each sleep, but create and start are not, so one-time set-up
        // belongs in those two.
        Assert.Equal(["box.enable", "box.update"], journal.Lines);
    }

    [Fact]
    public void A_child_first_woken_by_its_parent_is_created_enabled_and_started()
    {
        var journal = new Journal();
        SceneObject drawer = null!;
        using var host = Stage.Open(scene =>
        {
            drawer = scene.CreateObject("Drawer");
            drawer.SetActive(false);
            scene.CreateObject("Badge", drawer.Transform).AddComponent<Probe>(p => { p.Journal = journal; p.Label = "badge"; });
        });
        host.Step(2);
        // Under an inactive parent not even OnCreate runs, however many frames pass. Code must not
        // count on a sleeping object having been set up.
        Assert.Empty(journal.Lines);

        drawer.SetActive(true);
        host.Step();

        // All first-time steps that were held back now run in their normal order, with the update
        // in the same frame as the start.
        Assert.Equal(["badge.create", "badge.enable", "badge.start", "badge.update"], journal.Lines);
    }

    [Fact]
    public void Moving_an_object_under_another_active_parent_wakes_it_and_under_an_inactive_one_puts_it_to_sleep()
    {
        var journal = new Journal();
        SceneObject on = null!, off = null!, toy = null!;
        using var host = Stage.Open(scene =>
        {
            on = scene.CreateObject("On");
            off = scene.CreateObject("Off");
            off.SetActive(false);
            toy = scene.CreateObject("Toy", off.Transform);
            toy.AddComponent<QuietProbe>(p => { p.Journal = journal; p.Label = "toy"; });
        });
        // Toy is active itself but sits under Off, so loading the scene creates nothing.
        Assert.Empty(journal.Lines);

        toy.Transform.SetParent(on.Transform);
        // The wake-up happens within SetParent; there is no step between the move and this check.
        Assert.Equal(["toy.create", "toy.enable"], journal.Lines);

        toy.Transform.SetParent(off.Transform);
        Assert.Equal("toy.disable", journal.Lines[^1]);
    }

    public enum FaultyStep { Create, Enable, Start, Update }

    [Theory]
    [InlineData(FaultyStep.Create)]
    [InlineData(FaultyStep.Enable)]
    [InlineData(FaultyStep.Start)]
    [InlineData(FaultyStep.Update)]
    public void An_exception_in_a_step_is_logged_and_the_other_components_go_on(FaultyStep step)
    {
        // Capture has to begin before Stage.Open, because the Create and Enable faults are thrown
        // while the scene is loading.
        using var log = Log.Capture();
        Probe healthy = null!;
        using var host = Stage.Open(scene =>
        {
            scene.CreateObject("Broken").AddComponent<Probe>(p =>
            {
                void Boom(Probe _) => throw new InvalidOperationException("boom");
                switch (step)
                {
                    case FaultyStep.Create: p.OnCreated = Boom; break;
                    case FaultyStep.Enable: p.OnEnabled = Boom; break;
                    case FaultyStep.Start: p.OnStarted = Boom; break;
                    case FaultyStep.Update: p.OnUpdated = Boom; break;
                }
            });
            // Made after Broken, so it comes later in the walk and would lose its steps if the
            // exception cut the walk short.
            healthy = scene.CreateObject("Healthy").AddComponent<Probe>();
        });

        host.Step(3);

        Assert.Equal(3, healthy.Updates);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("boom")).ToList();
        Assert.NotEmpty(errors);
        // The enum member names double as the ends of the hook names, so Create looks for
        // "OnCreate" in the message. Renaming a member breaks this check.
        Assert.Contains($"On{step}", errors[0].Message);
        Assert.Contains("\"Broken\"", errors[0].Message);
    }

    [Fact]
    public void Keeping_an_object_across_loads_from_its_own_update_does_not_break_the_walk()
    {
        Probe first = null!, keeper = null!, last = null!;
        using var host = Stage.Open(scene =>
        {
            first = scene.CreateObject("First").AddComponent<Probe>();
            // Runs on each update, so from the second frame on it is asked to keep an object that
            // is already in the persistent scene, which must do no harm.
            keeper = scene.CreateObject("Keeper").AddComponent<Probe>(p =>
                p.OnUpdated = self => self.Engine.Scenes.KeepAcrossLoads(self.SceneObject));
            last = scene.CreateObject("Last").AddComponent<Probe>();
        });

        host.Step(3);

        Assert.Equal(3, first.Updates);
        // Last sits just behind the object that leaves the list in mid-walk. A count of 2 would
        // mean it was skipped, and a 3 for the keeper shows it was not run twice by being in a new
        // scene.
        Assert.Equal(3, last.Updates);
        Assert.Equal(3, keeper.Updates);
        Assert.Same(host.Engine.Scenes.Persistent, keeper.Scene);
    }

    // An update early in the walk acts on a component further down: switched off or moved to another scene, the later
    // one must not run again in that frame; back on (or in its new scene) it runs every frame after, and so do the rest.
    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("keep across loads")]
    public void An_update_that_turns_off_a_later_component_is_seen_by_the_same_walk(string how)
    {
        Probe first = null!, later = null!, last = null!;
        SceneObject parent = null!;
        using var host = Stage.Open(scene =>
        {
            first = scene.CreateObject("First").AddComponent<Probe>();
            parent = scene.CreateObject("Parent");
            later = scene.CreateObject("Later", parent.Transform).AddComponent<Probe>();
            last = scene.CreateObject("Last").AddComponent<Probe>();
        });
        host.Step();
        var act = true;
        // Set after the first frame, so each probe has exactly one update when the change is made
        // in the second.
        first.OnUpdated = _ =>
        {
            if (!act) return;
            act = false;
            switch (how)
            {
                case "disable": later.Enabled = false; break;
                case "deactivate": later.SceneObject.SetActive(false); break;
                case "deactivate parent": parent.SetActive(false); break;
                case "keep across loads": host.Engine.Scenes.KeepAcrossLoads(later.SceneObject); break;
            }
        };

        host.Step();
        // Later keeps its count of 1 because it was changed before its turn came, while Last,
        // behind it, still gets its second update.
        Assert.Equal(1, later.Updates);
        Assert.Equal(2, last.Updates);

        // Undoes all the ways of switching off at once, whichever case ran; switches that are
        // already on simply stay on.
        later.Enabled = true;
        later.SceneObject.SetActive(true);
        parent.SetActive(true);
        host.Step(2);
        // Later has 1 + 2 = 3, having missed only the frame of the change. First and Last took all
        // four frames.
        Assert.Equal(3, later.Updates);
        Assert.Equal(4, first.Updates);
        Assert.Equal(4, last.Updates);
    }

    [Theory]
    [InlineData("create")]
    [InlineData("enable")]
    [InlineData("start")]
    public void An_object_kept_across_loads_while_coming_to_life_still_starts_and_updates(string when)
    {
        var journal = new Journal();
        Probe keeper = null!;
        using var host = Stage.Open(scene =>
        {
            var o = scene.CreateObject("Music");
            keeper = o.AddComponent<Probe>(p =>
            {
                p.Journal = journal;
                p.Label = "music";
                Action<Probe> keep = self => self.Engine.Scenes.KeepAcrossLoads(self.SceneObject);
                if (when == "create") p.OnCreated = keep;
                if (when == "enable") p.OnEnabled = keep;
                if (when == "start") p.OnStarted = keep;
            });
            // Shares the object with the keeper, so it is moved too, through no action of its own.
            // It must neither lose its start nor get a second one.
            o.AddComponent<QuietProbe>(p => { p.Journal = journal; p.Label = "sibling"; });
        });

        host.Step(2);

        Assert.Equal(1, journal.Lines.Count(l => l == "music.start"));
        Assert.Equal(1, journal.Lines.Count(l => l == "sibling.start"));
        // Moving mid start step may cost the first frame's step; from then on it takes one each frame.
        var updates = keeper.Updates;
        Assert.True(updates >= 1);
        host.Step();
        Assert.Equal(updates + 1, keeper.Updates);
    }

    [Fact]
    public void Finding_by_name_and_tag_and_walking_children_respect_inactive_objects()
    {
        using var host = Stage.Open(scene =>
        {
            var station = scene.CreateObject("Station");
            var desk = scene.CreateObject("Desk", station.Transform);
            desk.Tag = "Furniture";
            desk.AddComponent<QuietProbe>(p => p.Label = "desk");
            var cell = scene.CreateObject("Cell", station.Transform);
            cell.Tag = "Furniture";
            cell.SetActive(false);
            cell.AddComponent<QuietProbe>(p => p.Label = "cell");
            scene.CreateObject("Bunk", cell.Transform).AddComponent<QuietProbe>(p => p.Label = "bunk");
            // Added last and disabled, yet listed first below: results follow the hierarchy from
            // the parent down, and a disabled component on an active object still counts.
            station.AddComponent<QuietProbe>(p => { p.Label = "station"; p.Enabled = false; });
        });
        var scene = host.Engine.ActiveScene!;
        var station = scene.FindObject("Station")!;

        // Bunk is not switched off itself but is left out along with its inactive parent, Cell.
        Assert.Equal(["station", "desk"], station.GetComponentsInChildren<QuietProbe>().Select(p => p.Label));
        Assert.Equal(["station", "desk", "cell", "bunk"], station.GetComponentsInChildren<QuietProbe>(includeInactive: true).Select(p => p.Label));
        Assert.Equal("cell", scene.FindObject("Cell", includeInactive: true)!.GetComponentInChildren<QuietProbe>(true)!.Label);
        // The rule covers the starting object as well: asked from the inactive Cell without the
        // flag, the search does not return even Cell's own component.
        Assert.Null(scene.FindObject("Cell", includeInactive: true)!.GetComponentInChildren<QuietProbe>());

        Assert.Null(scene.FindObject("Bunk"));
        Assert.NotNull(scene.FindObject("Bunk", includeInactive: true));
        Assert.Equal("Desk", scene.FindWithTag("Furniture")!.Name);
        Assert.Equal(["Desk"], scene.FindObjectsWithTag("Furniture").Select(o => o.Name));
        // The path is relative to the station and takes child names separated by slashes. It
        // reaches Bunk through the inactive Cell without needing a flag.
        Assert.Same(scene.FindObject("Bunk", includeInactive: true)!.Transform, station.Transform.Find("Cell/Bunk"));
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_and_the_routines_of_a_destroyed_component_stop()
    {
        Probe runner = null!;
        var ticks = 0;
        using var host = Stage.Open(scene => runner = scene.CreateObject("Runner").AddComponent<Probe>());
        host.Step();
        runner.StartRoutine(Count());
        var tween = runner.Transform.MoveTo(new Vector3(5, 0, 0), 1f);
        // Never finishes by itself, so if ticks stands still it is because the routine was stopped
        // from outside.
        IEnumerator<Wait?> Count() { while (true) { ticks++; yield return null; } }
        host.Step(2);
        // Taken just before the destroy, so a single further tick in the next three frames would
        // fail the test.
        var ticksBefore = ticks;

        host.Engine.Destroy(runner.SceneObject);
        host.Step(3);

        Assert.Equal(ticksBefore, ticks);
        Assert.False(tween.IsActive);
        // A tween cut off by its object's destruction is neither active nor complete, so IsActive
        // being false does not mean that the target was reached.
        Assert.False(tween.IsComplete);
        // Counts routines for the whole engine, so the stopped one must be removed and not merely
        // left idle.
        Assert.Equal(0, host.Engine.Routines.Count);
    }
}
