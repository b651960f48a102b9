/*
 * Checks when a clip's samples get made. The recipe handed to AudioClip runs when samples are
 * first asked for or when preparation is requested, and a scene that merely starts playing the
 * clip does not run it. The tests count recipe runs, capture the log and look at IsReady, because
 * reading Samples would itself set the making off.
 */
using Precinct.Engine.Audio;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Game.Core;
using Xunit;

namespace Precinct.Tests.Desktop;

/// <summary>Tunes are made when they are needed, or ahead of it off the main thread, never as a scene opens.</summary>
public sealed class StartupSoundTests
{
    [Fact]
    public void A_tune_that_starts_playing_is_not_made_until_its_samples_are_wanted_and_then_only_once()
    {
        var made = 0;
        // The recipe may run on a background thread while the test thread holds the counter, so
        // the increment is interlocked.
        var tune = new AudioClip("tune", () => { Interlocked.Increment(ref made); return new float[4410]; });
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Place", scene =>
            scene.CreateObject("BGMusic").AddComponent<AudioSource>(s => { s.Clip = tune; s.Loop = true; s.PlayOnEnable = true; }));
        host.LoadScene("Place");
        host.Step(30);

        Assert.Equal(0, made);
        Assert.Single(host.Audio!.Active, p => p.Clip == "tune" && p.Loop);

        tune.PrepareInBackground();
        // A second request must not start a second making; the count of 1 below covers both
        // requests and the read of Samples.
        tune.PrepareInBackground();
        Assert.True(SpinWait.SpinUntil(() => tune.IsReady, TimeSpan.FromSeconds(10)));
        Assert.Equal(4410, tune.Samples.Length);
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_broken_recipe_gives_a_silent_clip_and_a_log_line_not_a_crash()
    {
        var clip = new AudioClip("broken", () => throw new InvalidOperationException("no such note"));
        using var log = Log.Capture();

        Assert.Empty(clip.Samples);
        Assert.Equal(0f, clip.Length);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("making the sound broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Preparing_without_music_makes_every_effect_and_leaves_the_tunes_for_later()
    {
        var sounds = new GameSounds();
        sounds.Prepare(music: false);

        Assert.True(sounds.Pop.IsReady);
        Assert.True(sounds.Siren.IsReady);
        // IsReady has to be checked before Samples is read further down, since that read makes the
        // tune.
        Assert.False(sounds.GameMusic.IsReady);
        Assert.False(sounds.MenuMusic.IsReady);
        Assert.True(sounds.IsLoop(sounds.GameMusic));
        Assert.NotEmpty(sounds.GameMusic.Samples);
    }
}
