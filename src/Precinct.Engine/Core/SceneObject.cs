namespace Precinct.Engine.Core;

/// <summary>
/// A named thing in a scene: a transform, a tag, an object layer and a list of components.
/// Its own active flag and those of its ancestors decide whether it is active in the hierarchy.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";
    private static long _nextSequence;
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _wasLive;

    /// <summary>Creates an object outside any scene (a template); add it to a scene with <see cref="Scene.Add"/>.</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
        Sequence = Interlocked.Increment(ref _nextSequence);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Object layer index, 0..31, as named in the engine's <see cref="GameEngine.ObjectLayers"/>.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public long Sequence { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy { get; set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Live: in a loaded scene, not destroyed, and active in the hierarchy.</summary>
    public bool IsLive => Scene is { IsLoaded: true } && !IsDestroyed && ActiveInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshLiveState();
    }

    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        configure?.Invoke(component);
        Attach(component);
        return component;
    }

    /// <summary>Adds an already built component (used when copying templates).</summary>
    public void Attach(Component component)
    {
        component.SceneObject = this;
        component.Sequence = Interlocked.Increment(ref _nextSequence);
        _components.Add(component);
        Scene?.Register(component);
        if (IsLive) Scene!.BringToLife(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject._activeSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) Collect(this, includeInactive, list);
        return list;
    }

    private static void Collect<T>(SceneObject o, bool includeInactive, List<T> list) where T : class
    {
        foreach (var c in o._components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in o.Transform.Children)
            if (includeInactive || child.SceneObject._activeSelf) Collect(child.SceneObject, includeInactive, list);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void SetScene(Scene? scene) => Scene = scene;

    internal void MoveToScene(Scene scene)
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            var o = t.SceneObject;
            if (o.Scene == scene) continue;
            o.Scene?.Forget(o);
            o.Scene = scene;
            foreach (var c in o._components) scene.Register(c);
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void OnParentActiveChanged() => RefreshLiveState();

    /// <summary>Brings components to life or puts them to sleep after this object's liveness may have changed.</summary>
    internal void RefreshLiveState()
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            var o = t.SceneObject;
            var live = o.IsLive;
            if (live == o._wasLive) continue;
            o._wasLive = live;
            if (live) o.Scene!.BringObjectToLife(o);
            else
                foreach (var c in o._components.ToArray())
                    if (c.EnableCalled) { c.EnableCalled = false; Scene.SafeCall(c, Scene.LifeStep.Disable); }
        }
    }

    internal void MarkLive(bool live) => _wasLive = live;

    internal void RefreshComponentState(Component c)
    {
        if (!IsLive || c.IsDestroyed) return;
        // Through the scene, so a component first enabled now is queued for its start step like any other.
        if (c.Enabled && !c.EnableCalled) Scene!.BringToLife(c);
        else if (!c.Enabled && c.EnableCalled)
        {
            c.EnableCalled = false;
            Scene.SafeCall(c, Scene.LifeStep.Disable);
        }
    }

    public override string ToString() => $"SceneObject({Name})";
}
