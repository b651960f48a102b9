using Precinct.Engine.Animation;
using Precinct.Engine.Hosting;
using Precinct.Game.Interaction;

namespace Precinct.Tests;

/// <summary>
/// "Nothing moves by itself", as the engine sees it: no tween, routine or clip that ends is running (a clip that
/// loops, such as a breath, is a place at rest) and nothing is held. Places add their own conditions on top.
/// </summary>
public sealed class Idle(HeadlessHost host)
{
    /// <summary>Frames <see cref="RunUntil"/> waits at most: long enough for any chain of the places.</summary>
    public const int Patience = 900;

    /// <summary>Frames in a row it must hold (a tenth of a second), so a step that starts a frame or two after another is waited for too.</summary>
    public const int QuietFrames = 6;

    private readonly List<Animator> _animators = new();

    public bool Now()
    {
        var engine = host.Engine;
        if (engine.Tweens.Count > 0 || engine.Routines.Count > 0 || ItemMover.selectedItem != null) return false;
        _animators.Clear();
        engine.ActiveScene?.FindObjectsOfType(_animators);
        foreach (var a in _animators) if (a.IsPlaying) return false;
        return true;
    }

    /// <summary>Steps until <paramref name="idle"/> has held for <see cref="QuietFrames"/> frames; false when that did not happen within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> idle, int maxFrames = Patience)
    {
        var quiet = 0;
        for (var i = 0; i < maxFrames; i++)
        {
            if (idle()) { if (++quiet >= QuietFrames) return true; }
            else quiet = 0;
            host.Step();
        }
        return idle();
    }
}

public static class IdleWaits
{
    /// <summary>
    /// Steps a host's open scene until nothing moves by itself (see <see cref="Idle"/>), for tests that hold a host
    /// rather than a place fixture; false when it did not settle within <paramref name="maxFrames"/>.
    /// </summary>
    public static bool RunUntilIdle(this HeadlessHost host, int maxFrames = Idle.Patience)
    {
        var idle = new Idle(host);
        return idle.RunUntil(idle.Now, maxFrames);
    }
}
