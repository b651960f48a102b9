/*
 * Drives an AudioSource on a headless host and reads the outcome from the host's audio backend,
 * where Active lists the voices sounding now and Played keeps the starts, including those of
 * voices since stopped. Speaker opens a scene with one source and steps a frame, so a test begins
 * with a running scene. The test that receives the host owns it and disposes it.
 */
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Xunit;

namespace Precinct.Tests.Engine;

public class AudioTests
{
    // 0.1 s at 1000 Hz: six frames at 60 fps.
    private static AudioClip Clip(string name, float seconds = 0.1f) => new(name, new float[(int)(seconds * 1000)], sampleRate: 1000);

    private static (HeadlessHost Host, AudioSource Source) Speaker(Action<AudioSource>? configure = null)
    {
        AudioSource source = null!;
        // The settings are applied while the component is being added. PlayOnEnable depends on
        // that, as it has to be set before the source is first enabled.
        var host = Stage.Open(scene => source = scene.CreateObject("Radio").AddComponent(configure));
        host.Step();
        return (host, source);
    }

    [Fact]
    public void Play_replaces_the_main_sound_and_one_shots_layer_on_top()
    {
        var (host, radio) = Speaker(s => s.Clip = Clip("siren", 1f));
        using var _ = host;
        var backend = host.Audio!;

        radio.Play();
        // The second Play replaces the first voice, so the siren is active once, while Played
        // counts four starts: two sirens, a beep and a boop.
        radio.Play();
        radio.PlayOneShot(Clip("beep"));
        radio.PlayOneShot(Clip("boop"), 0.5f);

        Assert.Equal(["siren", "beep", "boop"], backend.Active.Select(p => p.Clip));
        Assert.Equal(4, backend.Played.Count);
        Assert.Equal(0.5f, backend.Played[^1].Volume);
        Assert.True(radio.IsPlaying);
        Assert.Equal(3, host.Engine.Audio.ActiveVoiceCount);

        // Stop ends the main sound alone; one-shots are left to run out.
        radio.Stop();
        Assert.False(radio.IsPlaying);
        Assert.Equal(["beep", "boop"], backend.Active.Select(p => p.Clip));
    }

    [Fact]
    public void A_voice_ends_once_its_clip_has_run_its_length_and_a_loop_goes_on()
    {
        var (host, radio) = Speaker(s => { s.Clip = Clip("engine"); s.Loop = true; });
        using var _ = host;
        radio.Play();
        radio.PlayOneShot(Clip("honk"));

        // The honk lasts 0.1 s, or six frames. After five frames 0.083 s have passed and it still
        // sounds; the next frame ends it.
        host.Step(5);
        Assert.Contains("honk", host.Audio!.Active.Select(p => p.Clip));
        host.Step();
        Assert.DoesNotContain("honk", host.Audio.Active.Select(p => p.Clip));

        host.Step(120);
        Assert.True(radio.IsPlaying);
        Assert.Equal(["engine"], host.Audio.Active.Select(p => p.Clip));
    }

    [Fact]
    public void Voices_run_out_in_real_time_even_when_the_game_is_paused()
    {
        var (host, radio) = Speaker(s => s.Clip = Clip("whistle"));
        using var _ = host;
        // With game time standing still, the 0.1 s whistle can only end within six frames if
        // voices are timed by the real clock.
        host.Engine.TimeScale = 0f;

        radio.Play();
        host.Step(6);

        Assert.False(radio.IsPlaying);
    }

    [Fact]
    public void Muting_silences_every_voice_and_unmuting_restores_each_volume()
    {
        var (host, radio) = Speaker(s => { s.Clip = Clip("music", 10f); s.Volume = 0.8f; });
        using var _ = host;
        var backend = host.Audio!;
        radio.Play();
        radio.PlayOneShot(Clip("ding", 10f), 0.5f);
        var (music, ding) = (backend.Played[0].Voice, backend.Played[1].Voice);

        host.Engine.Audio.Muted = true;
        Assert.Equal(0f, backend.VolumeOf(music));
        Assert.Equal(0f, backend.VolumeOf(ding));
        // A voice started during the mute must begin at 0 and not at its own volume.
        radio.PlayOneShot(Clip("while muted"));
        Assert.Equal(0f, backend.Played[^1].Volume);

        host.Engine.Audio.Muted = false;
        Assert.Equal(0.8f, backend.VolumeOf(music), 4);
        // A one-shot's volume multiplies the source's: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, backend.VolumeOf(ding), 4);

        radio.Mute = true;
        Assert.Equal(0f, backend.VolumeOf(music));
        radio.Mute = false;
        host.Engine.Audio.MasterVolume = 0.5f;
        // The master volume is a further factor, 0.8 * 0.5 = 0.4, and the source's own mute has
        // left its Volume of 0.8 intact.
        Assert.Equal(0.4f, backend.VolumeOf(music), 4);
    }

    [Fact]
    public void Disabling_or_destroying_a_speaker_stops_its_sounds_and_a_sleeping_one_stays_silent()
    {
        var (host, radio) = Speaker(s => s.Clip = Clip("song", 10f));
        using var _ = host;
        radio.Play();
        radio.PlayOneShot(Clip("ding", 10f));

        radio.SceneObject.SetActive(false);
        Assert.Empty(host.Audio!.Active);
        // Both kinds of play are ignored while the object is inactive.
        radio.Play();
        radio.PlayOneShot(Clip("ding"));
        Assert.Empty(host.Audio.Active);

        radio.SceneObject.SetActive(true);
        // Gives the destruction below a sounding voice to stop; otherwise the last two checks
        // would pass on silence.
        radio.Play();
        host.Engine.Destroy(radio.SceneObject);
        Assert.Empty(host.Audio.Active);
        Assert.Equal(0, host.Engine.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void A_speaker_set_to_play_on_enable_starts_when_the_place_opens()
    {
        var (host, radio) = Speaker(s => { s.Clip = Clip("welcome", 10f); s.PlayOnEnable = true; });
        using var _ = host;

        Assert.True(radio.IsPlaying);
        Assert.Equal(["welcome"], host.Audio!.Active.Select(p => p.Clip));
    }

    [Fact]
    public void A_copy_of_a_playing_speaker_is_silent_and_stopping_it_leaves_the_original_playing()
    {
        var (host, radio) = Speaker(s => s.Clip = Clip("song", 10f));
        using var _ = host;
        radio.Play();

        // The copy takes over the clip but not the running voice. If it held the original's voice,
        // its Stop would silence the original.
        var copy = host.Engine.Instantiate(radio.SceneObject).GetComponent<AudioSource>()!;

        Assert.False(copy.IsPlaying);
        copy.Stop();
        Assert.True(radio.IsPlaying);
    }
}
