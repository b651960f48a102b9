using System.Collections.Concurrent;
using Precinct.Engine.Routines;

namespace Precinct.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. Its life runs in this order, each step at most once unless noted:
/// <list type="number">
/// <item><see cref="OnCreate"/> — when its object first becomes live (its scene is loaded and the object is active in
/// the hierarchy). On a scene load every live component is created before any is enabled.</item>
/// <item><see cref="OnEnable"/> — whenever it becomes enabled and live (again after each <see cref="OnDisable"/>).</item>
/// <item><see cref="OnStart"/> — once, at the start step of the first frame in which it is enabled and live,
/// before its first <see cref="OnUpdate"/>.</item>
/// <item><see cref="OnUpdate"/> — once per frame while enabled and live.</item>
/// <item><see cref="OnDisable"/> — when it is disabled, its object deactivated, destroyed, or its scene unloaded.</item>
/// <item><see cref="OnDestroy"/> — when it or its object is destroyed (at the frame's flush point) or its scene unloads.</item>
/// </list>
/// Routines started by a component belong to it and end when it is destroyed.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, bool> UpdateOverrides = new();
    private bool _enabled = true;

    private SceneObject _sceneObject = null!;
    private Transform _transform = null!;

    public SceneObject SceneObject
    {
        get => _sceneObject;
        internal set
        {
            _sceneObject = value;
            _transform = value?.Transform!;
        }
    }

    // Kept on the component: an object's transform never changes, and updates and renderers read it every frame.
    public Transform Transform => _transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public Scene? Scene => SceneObject.Scene;
    // Kept from the first scene that registers the component (every scene of an engine shares it), so reading the
    // clock each frame does not go through the object and its scene.
    [NotCopied] private GameEngine? _engine;

    public GameEngine Engine => _engine ?? SceneObject.Scene?.Engine ?? throw new InvalidOperationException($"{GetType().Name} on {Name} is not in a loaded scene.");
    internal void JoinEngine(GameEngine engine) => _engine = engine;
    public GameTime Time => Engine.Time;

    [Flags]
    private enum Life : byte { Created = 1, EnableCalled = 2, Started = 4, Destroyed = 8 }

    // One byte on the component itself: the per-frame walks read it without going through the object.
    private Life _life;

    internal long Sequence { get; set; }
    internal bool Created { get => (_life & Life.Created) != 0; set => Set(Life.Created, value); }

    /// <summary>Whether OnEnable ran and OnDisable has not since: true exactly while enabled, live and not destroyed.</summary>
    internal bool EnableCalled { get => (_life & Life.EnableCalled) != 0; set => Set(Life.EnableCalled, value); }
    internal bool Started { get => (_life & Life.Started) != 0; set => Set(Life.Started, value); }
    public bool IsDestroyed { get => (_life & Life.Destroyed) != 0; internal set => Set(Life.Destroyed, value); }

    /// <summary>Started, enabled and live, not destroyed: due its per-frame step. One read of the flags.</summary>
    internal bool IsDueUpdate => (_life & (Life.Started | Life.EnableCalled | Life.Destroyed)) == (Life.Started | Life.EnableCalled);

    private void Set(Life flag, bool on)
    {
        var life = on ? _life | flag : _life & ~flag;
        if (life == _life) return;
        _life = life;
        Interlocked.Increment(ref _lifeChanges);
    }

    private static long _lifeChanges;

    /// <summary>
    /// Grows whenever any component anywhere is created, enabled, disabled, started or destroyed, so a per-frame walk
    /// can tell that none of these changed since it last looked without visiting each component (atomic, as tests run
    /// engines side by side: a lost count could hide a change).
    /// </summary>
    internal static long LifeChanges => Interlocked.Read(ref _lifeChanges);

    /// <summary>Whether the component wants its per-frame step; components that do not override it are never walked.</summary>
    internal bool WantsUpdate => UpdateOverrides.GetOrAdd(GetType(),
        t => t.GetMethod(nameof(OnUpdate), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.DeclaringType != typeof(Component));

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.RefreshComponentState(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.IsLive;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Runs on a copy made by <see cref="GameEngine.Instantiate"/> once all its fields are copied by the copy rules
    /// (see <see cref="ObjectCloner"/>), before the copy joins a scene (so <see cref="Engine"/> is not available yet).
    /// Override where plain copying is wrong for the component; <paramref name="original"/> is the component it was
    /// copied from and <paramref name="copies"/> finds the copy of anything in the copied hierarchy.
    /// </summary>
    protected virtual void OnCopied(Component original, CopyMap copies) { }

    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunDisable() => OnDisable();
    internal void RunDestroy() => OnDestroy();
    internal void RunCopied(Component original, CopyMap copies) => OnCopied(original, copies);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; it ends with the component.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> steps) => Engine.Routines.Start(this, steps);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name}({SceneObject?.Name})";
}
