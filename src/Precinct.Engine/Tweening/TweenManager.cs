using Precinct.Engine.Core;

namespace Precinct.Engine.Tweening;

/// <summary>Runs every tween once per frame, after routines. Tweens are found, paused and killed by target.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private readonly Func<GameTime> _clock;

    internal TweenManager(Func<GameTime> clock) => _clock = clock;

    public int Count => _tweens.Count(t => t.IsActive);

    /// <summary>The generic tween every shortcut is built on: <paramref name="apply"/> gets the eased progress 0..1.</summary>
    public Tween To(object target, SceneObject? link, float duration, Action<float> apply)
    {
        var tween = new Tween(target, link, duration, apply, _clock().FrameCount);
        _tweens.Add(tween);
        return tween;
    }

    public bool IsTweening(object target) => _tweens.Any(t => t.IsActive && Matches(t, target));

    /// <summary>Kills the tweens of a target (a scene object also takes those linked to it); returns how many died.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && Matches(t, target)) { t.Kill(complete); n++; }
        return n;
    }

    public int Pause(object target)
    {
        var n = 0;
        foreach (var t in _tweens) if (t.IsActive && !t.IsPaused && Matches(t, target)) { t.Pause(); n++; }
        return n;
    }

    public int Play(object target)
    {
        var n = 0;
        foreach (var t in _tweens) if (t.IsActive && t.IsPaused && Matches(t, target)) { t.Play(); n++; }
        return n;
    }

    internal void KillTarget(object target) => Kill(target);

    private static bool Matches(Tween t, object target) => ReferenceEquals(t.Target, target) || (target is SceneObject o && t.Link == o);

    internal void Step(GameTime time)
    {
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            // A faulty setter ends its own tween, not the frame.
            try { tween.Step(time); }
            catch (Exception e)
            {
                Diagnostics.Log.Exception(e, $"a tween on {tween.Target}");
                tween.Kill();
            }
        }
        _tweens.RemoveAll(t => !t.IsActive);
    }
}
