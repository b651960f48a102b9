/*
 * Covers the automated smoke run in its three stages, without opening a window. FrameStats
 * measures raw RGBA pixels, SmokeVerdict turns those numbers and the run's other findings into
 * pass or fail with reasons, and SmokeScript says which action and pointer position belong to each
 * frame. The script is checked by its rules as well as by fixed frame numbers, so its timing may
 * change as long as order, spacing and rest periods hold.
 */
using System.Numerics;
using Precinct.Desktop;
using Precinct.Desktop.Smoke;
using Xunit;

namespace Precinct.Tests.Desktop;

public class SmokeTests
{
    [Fact]
    public void A_flat_frame_has_no_variance_and_one_colour()
    {
        var pixels = Enumerable.Repeat(new byte[] { 43, 58, 103, 255 }, 1000).SelectMany(p => p).ToArray();
        Assert.Equal(new FrameStats(0, 1), FrameStats.Measure(pixels));
    }

    [Fact]
    public void A_drawn_frame_varies()
    {
        var pixels = new byte[64 * 64 * 4];
        for (var i = 0; i < 64 * 64; i++)
        {
            // Red follows the column and green the row, each from 0 to 63 * 4 = 252, so no byte
            // wraps and all 4096 pixels get a different colour.
            pixels[i * 4] = (byte)(i % 64 * 4);
            pixels[i * 4 + 1] = (byte)(i / 64 * 4);
            pixels[i * 4 + 3] = 255;
        }
        var stats = FrameStats.Measure(pixels);
        Assert.True(stats.LumaVariance > SmokeVerdict.MinVariance * 10);
        Assert.Equal(64 * 64, stats.DistinctColours);
    }

    [Fact]
    public void A_good_run_passes_and_says_so()
    {
        var verdict = SmokeVerdict.Judge(new FrameStats(900, 4000), [], 0, hadDrag: true);
        Assert.True(verdict.Passed);
        Assert.Empty(verdict.Reasons);
        Assert.Equal("SMOKE PASS", verdict.Summary);
    }

    /// <summary>
    /// Each row spoils one input and leaves the others good, so exactly one reason is expected. The
    /// null frame must give only its own reason, not the blank or few-colours ones as well.
    /// </summary>
    public static TheoryData<FrameStats?, string[], int, bool, string> Failures => new()
    {
        { null, [], 0, true, "no screenshot was taken" },
        { new FrameStats(3, 4000), [], 0, true, "the frame is nearly blank" },
        { new FrameStats(900, 5), [], 0, true, "the frame has only 5 colours" },
        { new FrameStats(900, 4000), ["Asset failed to load: a.svg (file not found)"], 0, true, "1 asset(s) failed to load: Asset failed to load: a.svg (file not found)" },
        { new FrameStats(900, 4000), [], 2, true, "2 error line(s) were logged" },
        { new FrameStats(900, 4000), [], 0, false, "the scene offers no drag to play" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failed_check_fails_the_run_with_its_reason(FrameStats? frame, string[] assetFailures, int errors, bool hadDrag, string reason)
    {
        var verdict = SmokeVerdict.Judge(frame, assetFailures, errors, hadDrag);
        Assert.False(verdict.Passed);
        var only = Assert.Single(verdict.Reasons);
        // Compares only the start, which leaves the verdict free to add detail after the reason.
        Assert.StartsWith(reason, only);
        Assert.StartsWith("SMOKE FAIL: " + reason, verdict.Summary);
    }

    [Theory]
    [InlineData(LaunchOptions.DefaultSmokeFrames)]
    [InlineData(LaunchOptions.MinSmokeFrames)]
    [InlineData(150)]
    [InlineData(1000)]
    public void The_script_settles_drags_in_twenty_moves_settles_again_and_photographs_the_last_frame(int frames)
    {
        var script = new SmokeScript(frames);
        // Asks for every frame once, from 0 to frames - 1, so the counts below cover the whole
        // run.
        var actions = Enumerable.Range(0, frames).Select(script.ActionAt).ToList();

        Assert.Equal(SmokeAction.Screenshot, actions[^1]);
        Assert.Equal(1, actions.Count(a => a == SmokeAction.PickDrag));
        // Gesture 0 is the drag and begins with PickDrag; only the later ones begin with
        // PickGesture, hence one fewer.
        Assert.Equal(script.Gestures - 1, actions.Count(a => a == SmokeAction.PickGesture));
        Assert.Equal(script.Gestures, actions.Count(a => a == SmokeAction.Press));
        Assert.Equal(script.Gestures * SmokeScript.DragMoves, actions.Count(a => a == SmokeAction.Move));
        Assert.Equal(script.Gestures, actions.Count(a => a == SmokeAction.Release));
        // In order: rest, pick, press, moves, release, rest, screenshot; with time to settle on both sides.
        Assert.True(script.PickFrame >= 8 && script.PressFrame == script.PickFrame + 1);
        Assert.True(script.ReleaseFrame < script.LastFrame - 8);
        // Short runs are let off this longer wait; they only have to meet the minimum of 8 frames
        // checked above.
        Assert.True(frames < 150 || script.PickFrame >= 59, "about a second to settle when there is time for it");
        // Every further gesture starts after the one before has rested, and the last rests before the picture.
        for (var g = 1; g < script.Gestures; g++)
        {
            Assert.Equal(SmokeAction.PickGesture, script.ActionAt(script.StartOf(g)));
            Assert.True(script.StartOf(g) >= script.StartOf(g - 1) + SmokeScript.GestureFrames + SmokeScript.RestFrames);
        }
        // With a single gesture the release check above already guards the rest before the
        // screenshot.
        if (script.Gestures > 1) Assert.True(script.StartOf(script.Gestures - 1) + SmokeScript.GestureFrames < script.LastFrame - 8);
    }

    /// <summary>
    /// At 150 frames only the drag fits; the default length gives 1 + 8 = 9.
    /// </summary>
    [Theory]
    [InlineData(150, 1)]
    [InlineData(LaunchOptions.DefaultSmokeFrames, 9)]
    public void The_default_run_has_room_for_the_drag_and_eight_further_gestures(int frames, int gestures) =>
        Assert.Equal(gestures, new SmokeScript(frames).Gestures);

    [Fact]
    public void The_pointer_goes_down_on_the_prop_and_comes_up_on_the_target()
    {
        var script = new SmokeScript(LaunchOptions.DefaultSmokeFrames);
        Vector2 from = new(100, 200), to = new(500, 600);
        Assert.Equal(from, script.PointerAt(script.PressFrame, from, to));
        Assert.Equal(Vector2.Lerp(from, to, 0.5f), script.PointerAt(script.PressFrame + 10, from, to));
        // The last move already stands on the target, so the button comes up without the pointer
        // travelling in the same frame.
        Assert.Equal(to, script.PointerAt(script.ReleaseFrame - 1, from, to));
        Assert.Equal(to, script.PointerAt(script.ReleaseFrame, from, to));
        // StartOf gives the pick frame and the press follows one later. Counted from the press,
        // moves take frames 1 to 20, so frame 10 is halfway and the release falls on frame 21.
        var second = script.StartOf(1) + 1;
        Assert.Equal(SmokeAction.Press, script.ActionAt(second));
        Assert.Equal(from, script.PointerAt(second, from, to));
        Assert.Equal(Vector2.Lerp(from, to, 0.5f), script.PointerAt(second + 10, from, to));
        Assert.Equal(SmokeAction.Release, script.ActionAt(second + SmokeScript.DragMoves + 1));
    }

    /// <summary>
    /// The shortest accepted length runs in the theory above, so the limit is pinned from both
    /// sides.
    /// </summary>
    [Fact]
    public void A_script_too_short_for_its_phases_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SmokeScript(LaunchOptions.MinSmokeFrames - 1));
}
