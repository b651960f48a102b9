/*
 * Gives effects and the loop a source field each, reached through the static instance that
 * OnCreate sets; callers use ?. because it is null before then.
 */
using Precinct.Engine.Audio;
using Precinct.Engine.Core;

namespace Precinct.Game.Core;

/// <summary>The scene's shared sound player: overlapping one-shot effects and one looping sound.</summary>
public sealed class SoundManager : Component
{
    public const string ObjectName = "SoundManager";
    public static SoundManager? instance;

    public AudioSource? effectSource;
    public AudioSource? loopSource;
    public AudioClip? buttonClick;
    public AudioClip[] arrayOfCheerUps = [];

    protected override void OnCreate() => instance = this;

    public void PlayEffect(AudioClip? x)
    {
        if (x == null) return;
        effectSource?.PlayOneShot(x);
    }

    /// <summary>
    /// There is one loop slot: a new clip replaces whatever is looping, and StopLoop ends it
    /// whoever started it.
    /// </summary>
    public void PlayLoop(AudioClip? x)
    {
        if (loopSource == null) return;
        loopSource.Stop();
        loopSource.Clip = x;
        loopSource.Play();
    }

    public void StopLoop()
    {
        if (loopSource == null) return;
        loopSource.Stop();
        loopSource.Clip = null;
    }
}
