using Precinct.Engine.Diagnostics;

namespace Precinct.Engine.Core;

/// <summary>A pending asynchronous scene load; it activates at the flush point of a later frame.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal int FramesLeft { get; set; } = 2;
}

/// <summary>
/// Scenes registered by name with a builder that creates their objects. Loading replaces the open scene;
/// objects kept across loads live in a separate persistent scene that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private string? _pendingImmediate;
    private SceneLoadOperation? _pendingAsync;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        Persistent = new Scene("Persistent", engine);
        Persistent.Activate();
        RefreshLive();
    }

    /// <summary>The open scene; an empty, unnamed one until the first load.</summary>
    public Scene? ActiveScene { get; private set; }
    public Scene Persistent { get; }
    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Raised after a scene has been built and its components created and enabled.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of this frame (at once when called outside a frame).</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) { Log.Error($"Scene \"{name}\" is not registered; staying in the current scene."); return; }
        _pendingImmediate = name;
        if (!_engine.InFrame) ApplyPending();
    }

    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name)) { Log.Error($"Scene \"{name}\" is not registered; staying in the current scene."); return null; }
        _pendingAsync = new SceneLoadOperation(name);
        return _pendingAsync;
    }

    /// <summary>Moves a root object (and everything under it) to the persistent scene.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.Scene == Persistent) return;
        if (o.Transform.Parent != null) o.Transform.SetParent(null);
        o.MoveToScene(Persistent);
        Persistent.Add(o);
    }

    /// <summary>The scenes whose objects take part in the frame: the open one and the persistent one.</summary>
    public IReadOnlyList<Scene> LiveScenes => LiveSceneArray;

    /// <summary>The same scenes as an array, so per-frame walks allocate nothing; replaced whenever it changes.</summary>
    internal Scene[] LiveSceneArray { get; private set; } = [];

    private void RefreshLive()
    {
        LiveSceneArray = ActiveScene == null ? [Persistent] : [Persistent, ActiveScene];
        _engine.NextChange();
    }

    // ---- finds over every open scene: the open place first, then the objects kept across loads ----

    private IEnumerable<Scene> SearchOrder()
    {
        if (ActiveScene != null) yield return ActiveScene;
        yield return Persistent;
    }

    /// <summary>The first object with the name in the open place, else among the objects kept across loads.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        foreach (var scene in SearchOrder())
            if (scene.FindObject(name, includeInactive) is { } found) return found;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in SearchOrder())
            if (scene.FindWithTag(tag) is { } found) return found;
        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var results = new List<SceneObject>();
        foreach (var scene in SearchOrder()) scene.FindObjectsWithTag(tag, results);
        return results;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SearchOrder())
            if (scene.FindObjectOfType<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Every component of the type in the open place (registration order), then those kept across loads.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => FindObjectsOfType(new List<T>(), includeInactive);

    public List<T> FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (ActiveScene != null) ActiveScene.FindObjectsOfType(results, includeInactive);
        Persistent.FindObjectsOfType(results, includeInactive);
        return results;
    }

    internal void ApplyPending()
    {
        if (_pendingAsync != null && _pendingImmediate == null)
        {
            var op = _pendingAsync;
            op.FramesLeft--;
            op.Progress = Math.Min(0.9f, op.Progress + 0.45f);
            if (op.FramesLeft > 0) return;
            _pendingAsync = null;
            Load(op.SceneName);
            op.Progress = 1f;
            op.IsDone = true;
            return;
        }
        if (_pendingImmediate == null) return;
        var name = _pendingImmediate;
        _pendingImmediate = null;
        _pendingAsync = null;
        Load(name);
    }

    internal void UnloadAll()
    {
        _pendingImmediate = null;
        _pendingAsync = null;
        ActiveScene?.Unload();
        ActiveScene = null;
        RefreshLive();
        Persistent.Unload();
        Persistent.Activate();
    }

    private void Load(string name)
    {
        ActiveScene?.Unload();
        var scene = new Scene(name, _engine);
        ActiveScene = scene;
        RefreshLive();
        try
        {
            _builders[name](scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene \"{name}\"");
        }
        scene.Activate();
        Log.Info($"Scene loaded: {name}");
        SceneLoaded?.Invoke(scene);
    }
}
