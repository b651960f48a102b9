/*
 * Feeds mouse, finger and key samples to a headless engine and checks what InputSystem reports
 * frame by frame. Samples go in either through the host's pointer helpers or straight into the
 * Queue methods, where nothing is visible until host.Step runs a frame. Queuing several samples
 * before one step is how the tests imitate input faster than the frame rate. Phases condenses the
 * current touches into one string, such as "1:Stationary,2:Ended", so that order, finger id and
 * phase are compared together.
 */
using System.Numerics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Input;
using Xunit;

namespace Precinct.Tests.Engine;

public class InputTests
{
    private static HeadlessHost Host() => Stage.Open(_ => { });

    private static string Phases(InputSystem input) =>
        string.Join(",", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));

    [Fact]
    public void A_mouse_press_moves_holds_and_lifts_through_every_touch_phase()
    {
        using var host = Host();
        var input = host.Engine.Input;
        var seen = new List<string>();
        // Reads state after a host call, joining the touch list with the three pointer flags, so
        // an entry fails if the two views of one press disagree.
        void Record() => seen.Add($"{Phases(input)}|{input.PointerDown}{input.PointerHeld}{input.PointerUp}");

        host.PointerDown(new(100, 100)); Record();
        host.PointerMove(new(130, 90)); Record();
        // The delta is the new position minus the last frame's: 130 - 100 = 30 and 90 - 100 = -10.
        Assert.Equal(new Vector2(30, -10), input.GetTouch(0).DeltaPosition);
        host.Hold(1); Record();
        host.PointerUp(); Record();
        host.Step(); Record();

        Assert.Equal(
            ["0:Began|TrueTrueFalse", "0:Moved|FalseTrueFalse", "0:Stationary|FalseTrueFalse", "0:Ended|FalseFalseTrue", "|FalseFalseFalse"],
            seen);
    }

    [Fact]
    public void A_click_quicker_than_a_frame_still_gives_a_began_frame_and_an_ended_frame()
    {
        using var host = Host();
        var input = host.Engine.Input;
        // All three samples are queued before a frame runs. The release has to wait for the second
        // frame, otherwise game code polling once per frame would miss the click.
        input.QueueMouse(new(10, 10), false);
        input.QueueMouse(new(50, 60), true);
        input.QueueMouse(new(52, 60), false);

        host.Step();
        Assert.Equal("0:Began", Phases(input));
        Assert.True(input.GetMouseButtonDown(0));
        // The release position (52, 60) is already queued but must not show yet; the press frame
        // reports where the press happened.
        Assert.Equal(new Vector2(50, 60), input.PointerPosition);

        host.Step();
        Assert.Equal("0:Ended", Phases(input));
        Assert.True(input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(52, 60), input.PointerPosition);

        host.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Moves_within_one_frame_merge_into_one_moved_touch()
    {
        using var host = Host();
        var input = host.Engine.Input;
        host.PointerDown(new(0, 0));
        input.QueueMouse(new(5, 0), true);
        input.QueueMouse(new(9, 4), true);

        host.Step();

        var touch = input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, touch.Phase);
        Assert.Equal(new Vector2(9, 4), touch.Position);
        // Both moves add up, (5, 0) and then (4, 4), giving the whole distance from the press at
        // (0, 0).
        Assert.Equal(new Vector2(9, 4), touch.DeltaPosition);
    }

    [Fact]
    public void Losing_focus_cancels_the_touch_in_progress()
    {
        using var host = Host();
        var input = host.Engine.Input;
        host.PointerDown(new(10, 10));

        input.CancelTouches();
        host.Step();

        Assert.Equal("0:Canceled", Phases(input));
        // A cancelled touch also raises PointerUp, so code that waits only for the pointer to lift
        // still sees the press end.
        Assert.True(input.PointerUp);
        host.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Theory]
    [InlineData(false, "1:Began", "1:Stationary")]
    [InlineData(true, "1:Began", "1:Stationary,2:Began")]
    public void With_multi_touch_off_only_the_first_finger_is_reported(bool multiTouch, string firstFrame, string secondFrame)
    {
        using var host = Host();
        var input = host.Engine.Input;
        input.MultiTouchEnabled = multiTouch;

        input.QueueFingers([(1, new Vector2(10, 10))], Vector2.Zero);
        host.Step();
        Assert.Equal(firstFrame, Phases(input));

        // The platform lists the newer finger first; the one that touched first stays first.
        input.QueueFingers([(2, new Vector2(50, 50)), (1, new Vector2(10, 10))], Vector2.Zero);
        host.Step();
        Assert.Equal(secondFrame, Phases(input));
        // The pointer follows finger 1 in both cases, although finger 2 comes first in the latest
        // sample.
        Assert.Equal(new Vector2(10, 10), input.PointerPosition);
    }

    [Fact]
    public void Two_fingers_lifting_report_ended_for_the_one_that_lifted()
    {
        using var host = Host();
        var input = host.Engine.Input;
        input.MultiTouchEnabled = true;
        input.QueueFingers([(1, new Vector2(10, 10)), (2, new Vector2(50, 50))], Vector2.Zero);
        host.Step();

        input.QueueFingers([(1, new Vector2(10, 10))], Vector2.Zero);
        host.Step();

        // Finger 2 is missing from the latest sample, which is what marks it as lifted; it is
        // still reported for one frame as Ended.
        Assert.Equal("1:Stationary,2:Ended", Phases(input));
        // An empty list means that no finger is down, so finger 1 ends now, and finger 2 is no
        // longer listed.
        input.QueueFingers([], Vector2.Zero);
        host.Step();
        Assert.Equal("1:Ended", Phases(input));
        Assert.True(input.PointerUp);
    }

    [Fact]
    public void A_key_tap_shows_a_down_frame_then_an_up_frame()
    {
        using var host = Host();
        var input = host.Engine.Input;
        input.QueueKey(Key.Escape, true);
        input.QueueKey(Key.Escape, false);

        host.Step();
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.BackKeyDown);
        // The key counts as held in this frame although its release is already queued; the release
        // shows one frame later.
        Assert.True(input.GetKey(Key.Escape));
        host.Step();
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));
        host.Step();
        Assert.False(input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void A_mouse_sample_queued_after_a_finger_keeps_the_finger_down()
    {
        using var host = Host();
        var input = host.Engine.Input;
        input.QueueFingers([(4, new Vector2(10, 10))], Vector2.Zero);
        input.QueueMouse(new Vector2(200, 200), left: false); // the pointer moved; the finger never lifted
        host.Step();
        // The second step matters: a lift caused by the mouse sample could be held back by a
        // frame, as with a quick click, and would show only now.
        host.Step();
        Assert.Equal("4:Stationary", Phases(input));
    }
}
