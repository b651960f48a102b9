using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;

namespace Precinct.Engine.Physics;

/// <summary>A collider found by a ray, with the distance along the ray at which the ray meets it.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, float Distance, Vector2 Point);

/// <summary>Told when another collider starts overlapping a collider of this object, where at least one is a trigger.</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider2D other); }

/// <summary>Told when that overlap ends (also when either collider is disabled, deactivated or destroyed).</summary>
public interface ITriggerExitHandler { void OnTriggerExit(Collider2D other); }

/// <summary>
/// 2D queries over the live scenes' enabled colliders on active objects, and the trigger notifications of the frame.
/// Pointer notifications to colliders are the input side's (<see cref="Input.PointerRouter"/>).
/// Hit order: overlap queries report colliders in creation order; ray casts report them by distance along the ray,
/// equal distances in creation order. Queries fill the caller's list and take a layer mask (default: every layer but
/// "Ignore Raycast"); triggers are included unless asked otherwise.
/// </summary>
public sealed class Physics2D
{
    private readonly GameEngine _engine;
    private readonly List<Collider2D> _scratch = new();
    private readonly List<Collider2D> _underPoint = new();
    private readonly List<Collider2D> _live = new();
    private readonly List<int> _listening = new(); // indices into _live
    private readonly HashSet<SceneObject> _listeners = new();
    // Room for the pairs of a busy scene from the start, so a prop carried over a trigger does not grow them mid-play.
    private readonly HashSet<(Collider2D A, Collider2D B)> _touching = new(64);
    private readonly HashSet<(Collider2D A, Collider2D B)> _touchingNow = new(64);
    private readonly List<(Collider2D A, Collider2D B)> _ended = new();

    internal Physics2D(GameEngine engine) => _engine = engine;

    private List<Collider2D> Candidates(LayerMask mask, bool includeTriggers)
    {
        _scratch.Clear();
        foreach (var scene in _engine.Scenes.LiveSceneArray)
            foreach (var c in scene.Components<Collider2D>())
                if (c.IsActiveAndEnabled && mask.Includes(c.SceneObject.Layer) && (includeTriggers || !c.IsTrigger)) _scratch.Add(c);
        _scratch.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
        return _scratch;
    }

    public List<Collider2D> OverlapCircleAll(Vector2 center, float radius, LayerMask? mask = null, bool includeTriggers = true, List<Collider2D>? results = null)
    {
        results ??= new List<Collider2D>();
        results.Clear();
        foreach (var c in Candidates(mask ?? LayerMask.DefaultQuery, includeTriggers))
            if (c.OverlapsCircle(center, radius)) results.Add(c);
        return results;
    }

    public List<Collider2D> OverlapPointAll(Vector2 point, LayerMask? mask = null, bool includeTriggers = true, List<Collider2D>? results = null) =>
        OverlapCircleAll(point, 0f, mask, includeTriggers, results);

    public List<RaycastHit2D> RaycastAll(Vector2 origin, Vector2 direction, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, bool includeTriggers = true, List<RaycastHit2D>? results = null)
    {
        results ??= new List<RaycastHit2D>();
        results.Clear();
        if (direction == Vector2.Zero) return results;
        var d = Vector2.Normalize(direction);
        foreach (var c in Candidates(mask ?? LayerMask.DefaultQuery, includeTriggers))
            if (c.Raycast(origin, d, maxDistance) is { } t) results.Add(new RaycastHit2D(c, t, origin + d * t));
        // List.Sort is not stable; the creation order breaks distance ties explicitly.
        results.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Sequence.CompareTo(b.Collider.Sequence));
        return results;
    }

    /// <summary>The collider under a world point that draws in front (its object's frontmost renderer), or null.</summary>
    public Collider2D? FrontmostAt(Vector2 world, LayerMask? mask = null)
    {
        Collider2D? best = null;
        (int, int, long) bestKey = default;
        foreach (var c in OverlapPointAll(world, mask ?? LayerMask.Everything, results: _underPoint))
        {
            var key = DrawKey(c);
            if (best == null || key.CompareTo(bestKey) >= 0) { best = c; bestKey = key; }
        }
        return best;
    }

    private static (int, int, long) DrawKey(Collider2D c)
    {
        var r = c.SceneObject.GetComponent<Renderer>() ?? c.SceneObject.GetComponentInChildren<Renderer>();
        return r == null ? (int.MinValue, int.MinValue, c.Sequence) : (r.SortingLayerIndex, r.SortingOrder, c.Sequence);
    }

    /// <summary>
    /// Trigger notifications: pairs of overlapping colliders (at least one a trigger, at least one object listening)
    /// are compared with last frame's; new pairs enter, vanished pairs exit. Each side's object hears about the other.
    /// </summary>
    internal void StepTriggers()
    {
        _live.Clear();
        _listening.Clear();
        _listeners.Clear();
        // Only objects with a trigger handler listen, and most frames of a place have none or a few: pairs are tried
        // from those alone, against every live collider, bounds first.
        foreach (var scene in _engine.Scenes.LiveSceneArray)
        {
            foreach (var h in scene.Components<ITriggerEnterHandler>()) _listeners.Add(((Component)h).SceneObject);
            foreach (var h in scene.Components<ITriggerExitHandler>()) _listeners.Add(((Component)h).SceneObject);
        }
        _touchingNow.Clear();
        if (_listeners.Count > 0)
        {
            foreach (var scene in _engine.Scenes.LiveSceneArray)
                foreach (var c in scene.Components<Collider2D>())
                {
                    // The component's own flag says enabled and live, without walking up its hierarchy.
                    if (!c.EnableCalled) continue;
                    if (_listeners.Contains(c.SceneObject)) _listening.Add(_live.Count);
                    _live.Add(c);
                }
            foreach (var ia in _listening)
            {
                var a = _live[ia];
                var bounds = a.Bounds;
                for (var ib = 0; ib < _live.Count; ib++)
                {
                    var b = _live[ib];
                    if (ia == ib || (!a.IsTrigger && !b.IsTrigger) || !bounds.Intersects(b.Bounds)) continue;
                    var pair = a.Sequence < b.Sequence ? (a, b) : (b, a);
                    if (_touchingNow.Contains(pair) || !a.Overlaps(b)) continue;
                    _touchingNow.Add(pair);
                }
            }
            _listeners.Clear();
        }
        _ended.Clear();
        foreach (var pair in _touching) if (!_touchingNow.Contains(pair)) _ended.Add(pair);
        foreach (var (a, b) in _ended)
        {
            _touching.Remove((a, b));
            NotifyTrigger<ITriggerExitHandler>(a, b, (h, other) => h.OnTriggerExit(other));
            NotifyTrigger<ITriggerExitHandler>(b, a, (h, other) => h.OnTriggerExit(other));
        }
        foreach (var pair in _touchingNow)
        {
            if (!_touching.Add(pair)) continue;
            NotifyTrigger<ITriggerEnterHandler>(pair.A, pair.B, (h, other) => h.OnTriggerEnter(other));
            NotifyTrigger<ITriggerEnterHandler>(pair.B, pair.A, (h, other) => h.OnTriggerEnter(other));
        }
    }

    // Handlers may add or remove components, so they are called from a copy of the list; the copy is kept for reuse.
    private readonly List<Component> _handlers = new();

    private void NotifyTrigger<T>(Collider2D self, Collider2D other, Action<T, Collider2D> call) where T : class
    {
        if (self.SceneObject.IsDestroyed) return;
        _handlers.Clear();
        _handlers.AddRange(self.SceneObject.Components);
        foreach (var c in _handlers)
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try { call(handler, other); }
                catch (Exception e) { Diagnostics.Log.Exception(e, $"{c.GetType().Name} trigger handler on \"{c.Name}\""); }
            }
        _handlers.Clear();
    }
}
