/*
 * Checks how FixedStepClock turns uneven frame times into whole game steps of 1/60 s. Advance
 * returns the number of steps to run now and keeps the unused time in Backlog, so each test feeds
 * a new clock its frame times and checks the counts, the remainder or both.
 */
using Precinct.Desktop.Hosting;
using Xunit;

namespace Precinct.Tests.Desktop;

public class FixedStepClockTests
{
    private const double Step = 1.0 / 60.0;

    [Fact]
    public void A_display_at_the_step_rate_gives_one_step_every_frame_despite_jitter()
    {
        // Plain adding up would fail here: after four frames the offsets sum to -0.0001 s, so the
        // fourth frame would fall just short of its step. The clock has to absorb such small
        // errors.
        var clock = new FixedStepClock();
        var jitter = new[] { 0.0004, -0.0003, 0.0002, -0.0004, 0.0, 0.0003 };
        for (var i = 0; i < 600; i++)
            Assert.Equal(1, clock.Advance(Step + jitter[i % jitter.Length]));
    }

    [Theory]
    [InlineData(144, 60)]
    [InlineData(75, 60)]
    [InlineData(30, 60)]
    public void Over_a_second_the_game_steps_sixty_times_whatever_the_display_rate(int hz, int expected)
    {
        var clock = new FixedStepClock();
        var steps = 0;
        for (var i = 0; i < hz; i++) steps += clock.Advance(1.0 / hz);
        // One step fewer is allowed because repeated adding of a rounded 1/hz can end just below
        // the sixtieth step.
        Assert.InRange(steps, expected - 1, expected);
    }

    [Fact]
    public void A_stall_runs_at_most_five_steps_and_drops_the_rest()
    {
        var clock = new FixedStepClock();
        Assert.Equal(5, clock.Advance(1.0));
        // One second is 60 steps: 5 run and the other 55 are counted here.
        Assert.Equal(55, clock.DroppedSteps);
        Assert.Equal(0, clock.Backlog);
        Assert.Equal(1, clock.Advance(Step)); // and then it is back to normal
    }

    [Fact]
    public void Short_frames_carry_their_time_over()
    {
        var clock = new FixedStepClock();
        Assert.Equal(0, clock.Advance(Step * 0.4));
        Assert.Equal(0, clock.Advance(Step * 0.4));
        Assert.Equal(1, clock.Advance(Step * 0.4));
        Assert.Equal(Step * 0.2, clock.Backlog, 9);
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_clock_going_backwards_or_broken_runs_no_step(double elapsed)
    {
        var clock = new FixedStepClock();
        // Infinity must not pass for a long stall, which would run five steps.
        Assert.Equal(0, clock.Advance(elapsed));
        Assert.Equal(0, clock.Backlog);
    }
}
