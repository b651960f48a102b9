/*
 * Checks when routines resume, stop and fail by stepping a headless host frame by frame and
 * comparing frame numbers, flags and counters. The routines are local iterators that write to
 * variables captured from the test, so their progress can be read straight after a step. Some are
 * started inside a probe's first update through StartFromUpdate, others from the test body between
 * two steps. The expected counts rest on two things: a step lasts 1/60 s, and StartRoutine itself
 * runs a routine up to its first wait.
 */
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Routines;
using Xunit;

namespace Precinct.Tests.Engine;

public class RoutineTests
{
    /// <summary>A place with one probe; the routine under test is started from its first update.</summary>
    private static (HeadlessHost Host, Probe Owner) StartFromUpdate(Func<IEnumerator<Wait?>> routine)
    {
        Probe owner = null!;
        // OnUpdated fires on each update, so this flag limits the routine to one start; without it
        // a new one would begin every frame and overwrite the recorded frames.
        var started = false;
        var host = Stage.Open(scene => owner = scene.CreateObject("Owner").AddComponent<Probe>(p =>
            p.OnUpdated = self => { if (!started) { started = true; self.StartRoutine(routine()); } }));
        // No update has run yet at this point, so the caller still has time to store the owner
        // before the routine body reads it.
        return (host, owner);
    }

    /// <summary>
    /// Waits round up to whole frames and last at least one: 0.05 s is exactly 3 frames, 0.051 s is
    /// 3.06 and so takes 4, and 0 s still resumes in the next frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.05f, 3)]
    [InlineData(0.051f, 4)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void A_timed_wait_started_in_an_update_resumes_after_whole_frames_at_60_fps(float seconds, int framesLater)
    {
        long startFrame = -1, resumeFrame = -1;
        Probe owner = null!;
        IEnumerator<Wait?> Routine()
        {
            startFrame = owner.Time.FrameCount;
            yield return Wait.Seconds(seconds);
            resumeFrame = owner.Time.FrameCount;
        }
        var (host, o) = StartFromUpdate(Routine);
        owner = o;
        using (host)
        {
            // One step runs the update that starts the routine, framesLater steps reach the
            // resume, and one is spare. A routine that never resumed would leave resumeFrame at -1
            // and fail the comparison.
            host.Step(framesLater + 2);
            Assert.Equal(framesLater, resumeFrame - startFrame);
        }
    }

    [Fact]
    public void Next_frame_waits_resume_once_per_frame_and_a_routine_runs_to_its_first_wait_at_once()
    {
        var frames = new List<long>();
        Probe owner = null!;
        IEnumerator<Wait?> Routine()
        {
            frames.Add(owner.Time.FrameCount);
            yield return null;
            frames.Add(owner.Time.FrameCount);
            yield return Wait.NextFrame;
            frames.Add(owner.Time.FrameCount);
        }
        var (host, o) = StartFromUpdate(Routine);
        owner = o;
        using (host)
        {
            host.Step();
            Assert.Single(frames);
            // Only two waits are left, so the third step finds the routine finished and must add
            // nothing.
            host.Step(3);
            Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2], frames);
        }
    }

    [Fact]
    public void A_routine_started_between_frames_counts_its_wait_from_the_next_frame()
    {
        Probe owner = null!;
        using var host = Stage.Open(scene => owner = scene.CreateObject("Owner").AddComponent<Probe>());
        host.Step();
        var done = false;
        IEnumerator<Wait?> Routine() { yield return Wait.Seconds(0.05f); done = true; }

        owner.StartRoutine(Routine());
        // The wait is 3 frames long, so two steps must leave it pending and the third must end it.
        host.Step(2);
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_but_not_real_time_waits()
    {
        Probe owner = null!;
        using var host = Stage.Open(scene => owner = scene.CreateObject("Owner").AddComponent<Probe>());
        host.Step();
        bool scaledDone = false, realDone = false;
        IEnumerator<Wait?> Scaled() { yield return Wait.Seconds(0.1f); scaledDone = true; }
        IEnumerator<Wait?> Real() { yield return Wait.RealSeconds(0.1f); realDone = true; }
        owner.StartRoutine(Scaled());
        owner.StartRoutine(Real());

        host.Engine.TimeScale = 0f;
        // Thirty frames are 0.5 s of real time, well past the 0.1 s wait, while the scaled clock
        // stands still.
        host.Step(30);
        Assert.True(realDone);
        Assert.False(scaledDone);

        host.Engine.TimeScale = 1f;
        // Frozen frames used up none of the scaled wait, so it still needs its full 0.1 s, which
        // is 6 frames.
        host.Step(6);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Until_waits_for_its_condition_and_stop_ends_a_routine()
    {
        Probe owner = null!;
        using var host = Stage.Open(scene => owner = scene.CreateObject("Owner").AddComponent<Probe>());
        host.Step();
        var open = false;
        var steps = 0;
        IEnumerator<Wait?> Gate() { yield return Wait.Until(() => open); steps++; yield return null; steps++; }
        var gate = owner.StartRoutine(Gate());

        host.Step(5);
        Assert.Equal(0, steps);
        open = true;
        host.Step();
        Assert.Equal(1, steps);
        // The routine is now parked at its second wait, so stopping it here must keep the second
        // increment from running.
        owner.StopRoutine(gate);
        host.Step(3);
        Assert.Equal(1, steps);
        Assert.False(gate.IsRunning);
    }

    [Fact]
    public void Routines_end_with_their_component_but_not_with_a_sibling()
    {
        Probe owner = null!, sibling = null!;
        using var host = Stage.Open(scene =>
        {
            var o = scene.CreateObject("Owner");
            owner = o.AddComponent<Probe>();
            sibling = o.AddComponent<Probe>();
        });
        host.Step();
        int mine = 0, theirs = 0;
        IEnumerator<Wait?> Count(Action tick) { while (true) { tick(); yield return null; } }
        var doomed = owner.StartRoutine(Count(() => mine++));
        sibling.StartRoutine(Count(() => theirs++));

        host.Step(2);
        host.Engine.Destroy(owner);
        // Both counters stand at 3 here: one tick inside StartRoutine and one for each of the two
        // frames.
        var mineAtDestroy = mine;
        host.Step(3);

        Assert.Equal(mineAtDestroy, mine);
        Assert.False(doomed.IsRunning);
        // The sibling on the same object ticks on through the last three frames: 3 + 3 = 6.
        Assert.Equal(6, theirs);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended_and_a_throwing_condition_does_not_stop_the_frame()
    {
        using var log = Log.Capture();
        Probe owner = null!;
        using var host = Stage.Open(scene => owner = scene.CreateObject("Owner").AddComponent<Probe>());
        host.Step();
        // The wait comes first so that the exception is raised while the host steps a frame, not
        // inside StartRoutine.
        IEnumerator<Wait?> Throws() { yield return null; throw new InvalidOperationException("routine boom"); }
        IEnumerator<Wait?> BadCondition() { yield return Wait.Until(() => throw new InvalidOperationException("condition boom")); }
        var healthy = 0;
        IEnumerator<Wait?> Healthy() { while (true) { healthy++; yield return null; } }
        var a = owner.StartRoutine(Throws());
        var b = owner.StartRoutine(BadCondition());
        owner.StartRoutine(Healthy());

        host.Step(3);

        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        // One tick at the start plus three frames; the owner's four updates are the first step
        // plus the same three. A failure that cut a frame short would lower either count.
        Assert.Equal(4, healthy);
        Assert.Equal(4, owner.Updates);
        Assert.Contains(log.Lines, l => l.Contains("routine boom") && l.Contains("\"Owner\""));
        Assert.Contains(log.Lines, l => l.Contains("condition boom"));
    }
}
