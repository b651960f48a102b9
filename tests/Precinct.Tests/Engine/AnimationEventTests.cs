/*
 * Plays a looping half-second clip on a headless host and reads which methods its events called on
 * the components beside the animator. Open builds the scene, letting the caller add receivers
 * before the animator. Each test then advances time and compares the calls a receiver wrote down,
 * in order.
 */
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Xunit;

namespace Precinct.Tests.Engine;

/// <summary>A clip's events call the methods of that name on every component of the animator's object.</summary>
public class AnimationEventTests
{
    private sealed class Bell : Component
    {
        public readonly List<string> Heard = new();
        public void Ring() => Heard.Add("ring");
        /// <summary>
        /// The clip gives Ring no number, so the plain "ring" entries show that the overload
        /// without a parameter is chosen over this one.
        /// </summary>
        public void Ring(int times) => Heard.Add($"ring {times}");
        public void Count(int n) => Heard.Add($"count {n}");
        /// <summary>
        /// An event carries at most one number here, so this method is not called and "wide" is
        /// missing from the expected lists.
        /// </summary>
        public void Wide(int a, int b) => Heard.Add("wide");
    }

    private sealed class BrokenBell : Component
    {
        public void Ring() => throw new InvalidOperationException("cracked");
    }

    // Half a second, looping: a ring, a count with a number, a count without one, a call no signature fits.
    private static AnimationClip Clip() => new AnimationClip("Chime", 0.5f, loop: true)
        .Event(0.1f, "Ring").Event(0.2f, nameof(Bell.Count), 7).Event(0.3f, nameof(Bell.Count)).Event(0.35f, nameof(Bell.Wide));

    private static (HeadlessHost Host, SceneObject Clock) Open(Action<SceneObject> before)
    {
        SceneObject clock = null!;
        var host = Stage.Open(scene =>
        {
            clock = scene.CreateObject("Clock");
            before(clock);
            clock.AddComponent<Animator>(a => a.Clips.Add(Clip()));
        });
        return (host, clock);
    }

    [Fact]
    public void Events_reach_each_component_once_a_pass_and_components_added_later_too()
    {
        var (host, clock) = Open(o => o.AddComponent<Bell>());
        using (host)
        {
            var first = clock.GetComponent<Bell>()!;
            // 0.45 s passes the events at 0.1, 0.2, 0.3 and 0.35 but stops before the loop at 0.5.
            // The Count event without a number arrives as 0.
            host.RunFor(0.45f);
            Assert.Equal(["ring", "count 7", "count 0"], first.Heard);

            var second = clock.AddComponent<Bell>();
            // Time runs from 0.45 to 0.95, so the second pass fires at 0.6, 0.7 and 0.8, and the
            // new bell hears that pass alone.
            host.RunFor(0.5f);
            Assert.Equal(["ring", "count 7", "count 0", "ring", "count 7", "count 0"], first.Heard);
            Assert.Equal(["ring", "count 7", "count 0"], second.Heard);
        }
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_others_still_hear_the_event()
    {
        var errors = new List<string>();
        using var sink = Log.AddSink(e => { if (e.Level == LogLevel.Error) lock (errors) errors.Add(e.Message); });
        var (host, clock) = Open(o => { o.AddComponent<BrokenBell>(); o.AddComponent<Bell>(); });
        using (host)
        {
            host.RunFor(1.05f); // two passes

            Assert.Equal(["ring", "count 7", "count 0", "ring", "count 7", "count 0"], clock.GetComponent<Bell>()!.Heard);
            // One error for each Ring: 1.05 s ends 0.05 s into the third pass, before its ring at
            // 0.1.
            lock (errors)
                Assert.Equal(2, errors.Count(m => m.Contains("animation event Ring on \"Clock\"") && m.Contains("cracked")));
        }
    }
}
