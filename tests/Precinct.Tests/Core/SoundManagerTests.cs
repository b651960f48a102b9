/*
 * Checks how the sound manager starts, replaces and stops sounds, by reading the test audio's two
 * records: Active holds what is sounding now, and Played keeps each start even after the sound has
 * ended.
 */
using Xunit;

namespace Precinct.Tests.Core;

public sealed class SoundManagerTests
{
    [Fact]
    public void Two_effects_in_one_frame_sound_together()
    {
        using var world = new TestWorld().Start();
        world.Sound.PlayEffect(TestWorld.Clip("pop"));
        world.Sound.PlayEffect(TestWorld.Clip("clunk"));
        // No frame is run between the two calls, and the second effect must not cut off the first.
        Assert.Equal(["pop", "clunk"], world.Audio.Active.Select(p => p.Clip).ToArray());
    }

    [Fact]
    public void A_new_loop_replaces_the_old_and_stopping_then_replaying_starts_it_afresh()
    {
        using var world = new TestWorld().Start();
        var pump = TestWorld.Clip("pump");
        var spray = TestWorld.Clip("spray");
        world.Sound.PlayLoop(pump);
        world.Sound.PlayLoop(spray);
        Assert.Equal(["spray"], world.Audio.Active.Select(p => p.Clip).ToArray());

        world.Sound.StopLoop();
        Assert.Empty(world.Audio.Active);
        Assert.Null(world.Sound.loopSource!.Clip);

        world.Sound.PlayLoop(spray);
        // Played still holds the stopped spray, so two entries prove that the replay began a new
        // sound, while Active shows just one.
        var voices = world.Audio.Played.Where(p => p.Clip == "spray").Select(p => p.Voice).ToArray();
        Assert.Equal(2, voices.Length);
        Assert.Single(world.Audio.Active);
        Assert.True(world.Audio.Active.Single().Loop);
    }

    [Fact]
    public void Nothing_to_play_or_stop_is_harmless()
    {
        using var world = new TestWorld().Start();
        world.Sound.PlayEffect(null);
        world.Sound.StopLoop();
        // Checking Played, not Active, shows that the null clip never reached the audio at all.
        Assert.Empty(world.Audio.Played);
    }

    [Fact]
    public void A_one_shot_stops_sounding_when_its_clip_has_run_out()
    {
        using var world = new TestWorld().Start();
        world.Sound.PlayEffect(TestWorld.Clip("tap")); // 0.1 s long
        world.Host.RunFor(0.05f);
        Assert.Single(world.Audio.Active);
        // This brings the total to 0.15 s, past the clip's 0.1 s, whereas the first check at 0.05
        // s falls in the middle of it.
        world.Host.RunFor(0.1f);
        Assert.Empty(world.Audio.Active);
    }
}
