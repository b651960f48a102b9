using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>A spot's scrubbing sound: a loop while its own tool rubs it, one loop at a time across the scene.</summary>
public sealed class playSound : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    public AudioClip? mopping;
    public AudioClip? brushing;
    public AudioClip? sponging;
    public ParticleSystem? foamPS;

    public void OnTriggerEnter(Collider2D other)
    {
        var name = other.SceneObject.Name;
        // Only the tools are worth a log line: every prop carried across a spot would bury the log.
        if (name is RoomActivityScript.MopColliderName or RoomActivityScript.BrushColliderName or RoomActivityScript.SpongeName)
            Log.Debug(other.Tag);
        if (name == RoomActivityScript.MopColliderName && CompareTag("water"))
        {
            Start(mopping);
        }
        else if (name == RoomActivityScript.BrushColliderName && CompareTag("web"))
        {
            Log.Debug("web");
            Start(brushing);
        }
        else if (name == RoomActivityScript.SpongeName && CompareTag("dirt") && !GameManager.doOnce)
        {
            Start(sponging);
            foamPS?.Play();
        }
    }

    private bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    private static void Start(AudioClip? loop)
    {
        if (GameManager.doOnce) return;
        SoundManager.instance?.PlayLoop(loop);
        GameManager.doOnce = true;
    }

    public void OnTriggerExit(Collider2D other)
    {
        GameManager.doOnce = false;
        foamPS?.Stop();
        SoundManager.instance?.StopLoop();
    }
}
