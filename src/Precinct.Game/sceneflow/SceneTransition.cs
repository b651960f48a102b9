using Precinct.Engine.Core;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// One way out of a scene: the first button, door or key that starts leaving it wins, and every other one stays quiet
/// until the next scene has opened. A double tap would otherwise save twice and race two loads.
/// </summary>
public static class SceneTransition
{
    private static WeakReference<Scene>? _leaving;

    /// <summary>Claims the way out of <paramref name="scene"/>; false when something already took it.</summary>
    public static bool TryBegin(Scene? scene)
    {
        if (scene == null || IsLeaving(scene)) return false;
        _leaving = new WeakReference<Scene>(scene);
        return true;
    }

    public static bool IsLeaving(Scene? scene) =>
        scene != null && _leaving != null && _leaving.TryGetTarget(out var s) && ReferenceEquals(s, scene);

    public static void ResetRunState() => _leaving = null;
}
