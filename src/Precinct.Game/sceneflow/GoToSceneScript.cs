/*
 * Plays randomly picked sounds and particle bursts for buttons, and loads no scene itself. Both
 * play methods share one sequence and differ only in the list their burst comes from.
 */
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Particles;
using Precinct.Engine.Routines;
using Precinct.Game.Core;

namespace Precinct.Game.SceneFlow;

/// <summary>A celebration for buttons to call: an effect sound and a burst, then a cheer half a second later.</summary>
public sealed class GoToSceneScript : Component
{
    public List<AudioClip> audioClipList = new();
    public List<AudioClip> cheerUpSounds = new();
    public List<ParticleSystem> effectPS = new();
    public List<ParticleSystem> effectPS1 = new();

    public void playSound() => Celebrate(effectPS);

    public void playSound1() => Celebrate(effectPS1);

    public void cheerSound() => SoundManager.instance?.PlayEffect(Pick(cheerUpSounds));

    private void Celebrate(List<ParticleSystem> effects)
    {
        SoundManager.instance?.PlayEffect(Pick(audioClipList));
        Pick(effects)?.Play();
        // Each call starts its own routine, so two quick presses give two cheers.
        StartRoutine(CheerLater());
    }

    private IEnumerator<Wait?> CheerLater()
    {
        yield return Wait.Seconds(0.5f);
        cheerSound();
    }

    /// <summary>
    /// An empty list gives null, so no burst plays; with three entries the index is 0, 1 or 2.
    /// </summary>
    private T? Pick<T>(List<T> list) where T : class => list.Count == 0 ? null : list[Engine.Random.Next(list.Count)];
}
