using System.Runtime.InteropServices;
using Precinct.Engine.Diagnostics;

namespace Precinct.Engine.Core;

/// <summary>
/// One loaded place: its root objects in order and its components indexed by type, in registration order.
/// Components added during a frame join the per-frame walk at the next frame's start step.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component?> _updatables = new();
    private readonly List<Component> _pendingUpdatables = new();
    private readonly List<Component> _pendingStart = new();
    private bool _walking, _emptied;
    private readonly ComponentIndex _index = new();

    internal Scene(string name, GameEngine engine)
    {
        Name = name;
        Engine = engine;
        Version = engine.NextChange();
    }

    public string Name { get; }
    public GameEngine Engine { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>
    /// Changes whenever this scene's hierarchy or its set of components does. Drawn from one engine-wide counter that
    /// only grows, so a rebuilt scene never repeats a value its predecessor had.
    /// </summary>
    public long Version { get; private set; }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        Add(o, parent);
        return o;
    }

    /// <summary>Adds an object built outside the scene (and its descendants) under <paramref name="parent"/> or at the root.</summary>
    public SceneObject Add(SceneObject o, Transform? parent = null)
    {
        if (o.Scene != null && o.Scene != this) throw new InvalidOperationException($"{o.Name} already belongs to scene {o.Scene.Name}.");
        foreach (var t in o.Transform.SelfAndDescendants())
        {
            if (t.SceneObject.Scene == this) continue;
            t.SceneObject.SetScene(this);
            foreach (var c in t.SceneObject.Components) Register(c);
        }
        if (parent != null) o.Transform.SetParent(parent, false);
        else if (o.Transform.Parent == null && !_roots.Contains(o)) _roots.Add(o);
        MarkHierarchyChanged();
        o.RefreshLiveState();
        return o;
    }

    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        foreach (var o in AllObjects(includeInactive)) if (o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects(false)) if (o.Tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag) => FindObjectsWithTag(tag, new List<SceneObject>());

    /// <summary>Adds the active objects with the tag to <paramref name="results"/>, in hierarchy order.</summary>
    public List<SceneObject> FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        foreach (var o in AllObjects(false)) if (o.Tag == tag) results.Add(o);
        return results;
    }

    /// <summary>The first component of the type (a class or an interface) in registration order; a look-up, not a walk.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var list = _index.Of<T>();
        for (var i = 0; i < list.Count; i++)
            if (Counts((Component)(object)list[i], includeInactive)) return list[i];
        return null;
    }

    /// <summary>Every component of the type, in registration order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType(new List<T>(), includeInactive);

    /// <summary>Adds every component of the type to <paramref name="results"/> (registration order) and returns it.</summary>
    public List<T> FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        var list = _index.Of<T>();
        for (var i = 0; i < list.Count; i++)
            if (Counts((Component)(object)list[i], includeInactive)) results.Add(list[i]);
        return results;
    }

    private static bool Counts(Component c, bool includeInactive) =>
        !c.IsDestroyed && !c.SceneObject.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// The scene's live list of components of a type, destroyed ones already taken out, inactive ones still in.
    /// For the engine's per-frame passes: index it, never change it, and never hold it across a frame.
    /// </summary>
    internal List<T> Components<T>() where T : class => _index.Of<T>();

    internal List<Component> AllComponents => _index.All;

    /// <summary>Every object in hierarchy order (roots in order, each followed by its descendants).</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        foreach (var root in _roots.ToArray())
            foreach (var t in root.Transform.SelfAndDescendants())
                if (!t.SceneObject.IsDestroyed && (includeInactive || t.SceneObject.ActiveInHierarchy))
                    yield return t.SceneObject;
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        MarkHierarchyChanged();
    }

    internal void MarkHierarchyChanged() => Version = Engine.NextChange();

    internal void OnParentChanged(SceneObject o, Transform? oldParent, Transform? newParent)
    {
        if (newParent == null) { if (!_roots.Contains(o)) _roots.Add(o); }
        else if (oldParent == null) _roots.Remove(o);
        MarkHierarchyChanged();
    }

    internal void Register(Component c)
    {
        c.JoinEngine(Engine);
        _index.Add(c);
        MarkHierarchyChanged();
        if (c.WantsUpdate) _pendingUpdatables.Add(c);
        // A component that moved here enabled but not yet started still owes its start step.
        if (c.EnableCalled && !c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
    }

    /// <summary>Removes an object that moved to another scene from this scene's registries.</summary>
    internal void Forget(SceneObject o)
    {
        _roots.Remove(o);
        foreach (var c in o.Components) Unregister(c);
        MarkHierarchyChanged();
    }

    private void Unregister(Component c)
    {
        _index.Remove(c);
        MarkHierarchyChanged();
        var slot = _updatables.IndexOf(c);
        if (slot >= 0)
        {
            if (_walking) { _updatables[slot] = null; _emptied = true; }
            else _updatables.RemoveAt(slot);
        }
        _pendingUpdatables.Remove(c);
        // Left in the start queue: it may be walked right now; the start step skips and drops what is no longer ours.
    }

    internal void BringObjectToLife(SceneObject o)
    {
        foreach (var c in o.Components.ToArray())
            if (!c.Created && !c.IsDestroyed) { c.Created = true; SafeCall(c, LifeStep.Create); }
        foreach (var c in o.Components.ToArray()) EnableIfNeeded(c);
    }

    internal void BringToLife(Component c)
    {
        if (!c.Created) { c.Created = true; SafeCall(c, LifeStep.Create); }
        EnableIfNeeded(c);
    }

    private void EnableIfNeeded(Component c)
    {
        if (c.Enabled && !c.EnableCalled && !c.IsDestroyed && c.SceneObject.IsLive)
        {
            c.EnableCalled = true;
            var home = c.SceneObject.Scene ?? this;
            if (!c.Started && !home._pendingStart.Contains(c)) home._pendingStart.Add(c);
            SafeCall(c, LifeStep.Enable);
        }
    }

    /// <summary>Scene load: every live component is created, then every enabled one is enabled, in hierarchy order.</summary>
    internal void Activate()
    {
        IsLoaded = true;
        var live = AllObjects(false).ToList();
        foreach (var o in live) o.MarkLive(true);
        foreach (var o in live)
            foreach (var c in o.Components.ToArray())
                if (!c.Created && !c.IsDestroyed) { c.Created = true; SafeCall(c, LifeStep.Create); }
        foreach (var o in live)
            foreach (var c in o.Components.ToArray())
                if (o.IsLive) EnableIfNeeded(c);
    }

    /// <summary>The frame's start step: new components join the walk, and those not yet started start.</summary>
    internal void RunStartStep()
    {
        if (_pendingUpdatables.Count > 0)
        {
            _updatables.AddRange(_pendingUpdatables);
            _pendingUpdatables.Clear();
        }
        // Starting may enable further components; they start here too, in the order they arrived.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.EnableCalled || c.Scene != this) continue;
            c.Started = true;
            SafeCall(c, LifeStep.Start);
        }
        // Compacted by hand: a predicate naming this scene would be a new delegate every frame. One disabled before
        // its start is dropped too: enabling it again queues it anew.
        var kept = 0;
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (!c.Started && c.EnableCalled && c.Scene == this) _pendingStart[kept++] = c;
        }
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    internal void RunUpdateStep()
    {
        // Walked in place. A step may take components out of this scene (destroyed now, or moved to another scene):
        // their slots are emptied, not removed, until the walk ends, and what joins waits for the next start step.
        // Each component's own flags say whether it is due, so nothing beyond it is read until it runs.
        _walking = true;
        try
        {
            var walk = CollectionsMarshal.AsSpan(_updatables);
            for (var i = 0; i < walk.Length; i++)
            {
                // Most steps move their own object, so its transform is fetched along with the component.
                if (i + 8 < walk.Length) Prefetch.Lines(walk[i + 8], 2);
                if (i + 4 < walk.Length && walk[i + 4] is { } ahead) Prefetch.Lines(ahead.Transform, 2);
                var c = walk[i];
                if (c == null || !c.IsDueUpdate) continue;
                // Inline rather than through SafeCall: the hottest call of the frame goes without the step switch.
                try { c.RunUpdate(); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnUpdate on \"{c.SceneObject?.Name}\""); }
            }
        }
        finally
        {
            _walking = false;
            if (_emptied) _updatables.RemoveAll(static c => c == null);
            _emptied = false;
        }
    }

    internal void DestroyNow(SceneObject o)
    {
        var all = o.Transform.SelfAndDescendants().Select(t => t.SceneObject).ToList();
        foreach (var x in all)
            foreach (var c in x.Components.ToArray()) Retire(c);
        foreach (var x in all) { x.IsDestroyed = true; Engine.Tweens.KillTarget(x); }
        var parent = o.Transform.Parent;
        o.Transform.DetachForDestroy();
        if (parent == null) _roots.Remove(o);
        MarkHierarchyChanged();
    }

    internal void DestroyNow(Component c)
    {
        Retire(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void Retire(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnableCalled) { c.EnableCalled = false; SafeCall(c, LifeStep.Disable); }
        c.IsDestroyed = true;
        if (c.Created) SafeCall(c, LifeStep.Destroy);
        Engine.Routines.StopAll(c);
        Engine.Tweens.KillTarget(c);
        Unregister(c);
    }

    /// <summary>Scene unload: every component is disabled, then destroyed, in registration order.</summary>
    internal void Unload()
    {
        var components = AllComponents.ToArray();
        foreach (var c in components)
            if (c.EnableCalled) { c.EnableCalled = false; SafeCall(c, LifeStep.Disable); }
        foreach (var c in components)
        {
            c.IsDestroyed = true;
            if (c.Created) SafeCall(c, LifeStep.Destroy);
            Engine.Routines.StopAll(c);
            Engine.Tweens.KillTarget(c);
        }
        foreach (var o in AllObjects(true).ToList()) { o.IsDestroyed = true; Engine.Tweens.KillTarget(o); }
        IsLoaded = false;
        _index.Clear();
        MarkHierarchyChanged();
        _updatables.Clear();
        _pendingUpdatables.Clear();
        _pendingStart.Clear();
        _roots.Clear();
    }

    internal enum LifeStep { Create, Enable, Start, Disable, Destroy }

    /// <summary>A fault in one component's step is logged and the game goes on.</summary>
    /// <remarks>The step is named, not passed as a delegate: a method group made into a delegate is a new object each
    /// call, and components are switched on and off many times a frame.</remarks>
    internal static void SafeCall(Component c, LifeStep step)
    {
        try
        {
            switch (step)
            {
                case LifeStep.Create: c.RunCreate(); break;
                case LifeStep.Enable: c.RunEnable(); break;
                case LifeStep.Start: c.RunStart(); break;
                case LifeStep.Disable: c.RunDisable(); break;
                case LifeStep.Destroy: c.RunDestroy(); break;
            }
        }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.On{step} on \"{c.SceneObject?.Name}\""); }
    }

    public override string ToString() => $"Scene({Name})";
}
