using System.Reflection;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;

namespace Precinct.Engine.Animation;

/// <summary>
/// Plays one clip (state) at a time on its object and descendants. States are the clips of its controller, named
/// like them; the first clip plays when the animator is enabled. Playing a state starts it from the beginning.
/// Events fire once each time the playhead passes them.
/// </summary>
public sealed class Animator : Component
{
    // Bound transforms by path; a copy binds its own.
    [NotCopied] private readonly Dictionary<string, Transform?> _paths = new();
    // Event receivers by function name, bound once for the components the object had then (see Fire).
    [NotCopied] private readonly Dictionary<string, EventReceiver[]> _receivers = new();
    [NotCopied] private Component[] _receiversFrom = [];
    private float _time;

    /// <summary>The clips of the controller, in order; the first is the default state.</summary>
    public List<AnimationClip> Clips { get; } = new();
    public float Speed { get; set; } = 1f;
    public AnimationClip? Current { get; private set; }
    public string? CurrentStateName => Current?.Name;
    public float NormalizedTime => Current == null || Current.Length <= 0 ? 1f : _time / Current.Length;
    public bool IsFinished => Current != null && !Current.Loop && _time >= Current.Length;

    /// <summary>A clip that ends is under way and the animator is running it: something is still moving by itself.</summary>
    public bool IsPlaying => IsActiveAndEnabled && Current is { Loop: false } && !IsFinished;

    /// <summary>Raised with the clip's name when a clip that does not loop reaches its end.</summary>
    public event Action<string>? Finished;

    /// <summary>Raised with the state's name whenever a state starts (played, rebound or entered on enable), before its first events.</summary>
    public event Action<string>? StateStarted;

    public bool HasState(string name) => Clip(name) != null;

    // Looked up by a plain walk: waves and poses ask for states while the place runs, and must make no garbage.
    private AnimationClip? Clip(string name)
    {
        for (var i = 0; i < Clips.Count; i++)
            if (Clips[i].Name == name) return Clips[i];
        return null;
    }

    /// <summary>Plays the state named <paramref name="stateName"/> from its start; an unknown name is logged and ignored.</summary>
    public void Play(string stateName)
    {
        var clip = Clip(stateName);
        if (clip == null)
        {
            Diagnostics.Log.Warning($"Animator on \"{Name}\" has no state \"{stateName}\".");
            return;
        }
        Current = clip;
        _time = 0;
        StateStarted?.Invoke(clip.Name);
        Apply(0, 0, fireEvents: true);
    }

    /// <summary>Forgets the bound objects (after the hierarchy changed) and returns to the default state.</summary>
    public void Rebind()
    {
        _paths.Clear();
        Current = Clips.FirstOrDefault();
        _time = 0;
        if (Current == null) return;
        StateStarted?.Invoke(Current.Name);
        Apply(0, 0, fireEvents: false);
    }

    protected override void OnEnable()
    {
        if (Current == null && Clips.Count > 0) { Current = Clips[0]; _time = 0; StateStarted?.Invoke(Current.Name); Apply(0, 0, fireEvents: true); }
    }

    // Every event's receivers are bound before the first frame, so the first wave of a character makes no garbage either.
    protected override void OnStart() => BindEvents();

    protected override void OnUpdate()
    {
        var clip = Current;
        if (clip == null || IsFinished) return;
        var before = _time;
        _time += Time.DeltaTime * Speed;
        if (clip.Loop && clip.Length > 0 && _time >= clip.Length)
        {
            Apply(before, clip.Length, fireEvents: true);
            _time %= clip.Length;
            Apply(-1e-6f, _time, fireEvents: true);
            return;
        }
        if (!clip.Loop && _time >= clip.Length)
        {
            _time = clip.Length;
            Apply(before, _time, fireEvents: true);
            if (Current == clip) Finished?.Invoke(clip.Name);
            return;
        }
        Apply(before, _time, fireEvents: true);
    }

    private void Apply(float from, float to, bool fireEvents)
    {
        var clip = Current!;
        foreach (var track in clip.Tracks)
        {
            var t = Resolve(track.Path);
            if (t != null) Set(t, track.Property, track.Sample(to));
        }
        foreach (var (path, keys) in clip.SpriteTracks)
        {
            var t = Resolve(path);
            var sr = t?.SceneObject.GetComponent<SpriteRenderer>();
            if (sr == null || keys.Count == 0) continue;
            var key = keys[0];
            foreach (var k in keys) if (k.Time <= to) key = k;
            sr.Sprite = key.Sprite;
        }
        if (!fireEvents) return;
        foreach (var e in clip.Events)
            if (e.Time > from && e.Time <= to || (from == 0 && to == 0 && e.Time == 0)) Fire(e);
    }

    private Transform? Resolve(string path)
    {
        if (path.Length == 0) return Transform;
        if (!_paths.TryGetValue(path, out var t) || t == null || t.SceneObject.IsDestroyed) _paths[path] = t = Transform.Find(path);
        return t;
    }

    private static void Set(Transform t, AnimatedProperty property, float v)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case AnimatedProperty.LocalPositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case AnimatedProperty.LocalScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case AnimatedProperty.LocalScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case AnimatedProperty.LocalScaleUniform: t.LocalScale = new System.Numerics.Vector3(v); break;
            case AnimatedProperty.LocalRotationZ: { var e = t.LocalEulerAngles; t.LocalRotation = MathUtil.Euler(e.X, e.Y, v); break; }
            case AnimatedProperty.LocalRotationY: { var e = t.LocalEulerAngles; t.LocalRotation = MathUtil.Euler(e.X, v, e.Z); break; }
            case AnimatedProperty.ColorAlpha:
                // Walked in place: a blink runs every frame on every character and must not make garbage.
                var components = t.SceneObject.Components;
                for (var i = 0; i < components.Count; i++)
                    if (components[i] is Renderer r) r.Color = r.Color.WithAlpha(v);
                break;
            case AnimatedProperty.Active: t.SceneObject.SetActive(v >= 0.5f); break;
        }
    }

    // A clip's events call a public method of that name on every component of the object. The methods are found once
    // and called through bound delegates: reflection's invoke boxes the argument and allocates on every call.
    private void Fire(AnimationEvent e)
    {
        if (!SameComponents()) BindEvents();
        // A clip added since is bound when its first event comes.
        if (!_receivers.TryGetValue(e.FunctionName, out var receivers))
            _receivers[e.FunctionName] = receivers = FindReceivers(e.FunctionName);
        // The array is a snapshot: a call may add or remove components without disturbing this walk.
        foreach (var r in receivers)
        {
            try
            {
                if (r.Call != null) r.Call();
                else r.CallWithInt!(e.Argument ?? 0);
            }
            catch (Exception ex)
            {
                var inner = ex is TargetInvocationException { InnerException: { } cause } ? cause : ex;
                Diagnostics.Log.Exception(inner, $"animation event {e.FunctionName} on \"{Name}\"");
            }
        }
    }

    private void BindEvents()
    {
        if (!SameComponents())
        {
            _receivers.Clear();
            _receiversFrom = [.. SceneObject.Components];
        }
        foreach (var clip in Clips)
            foreach (var e in clip.Events)
                if (!_receivers.ContainsKey(e.FunctionName)) _receivers[e.FunctionName] = FindReceivers(e.FunctionName);
    }

    private bool SameComponents()
    {
        var components = SceneObject.Components;
        if (components.Count != _receiversFrom.Length) return false;
        for (var i = 0; i < components.Count; i++)
            if (!ReferenceEquals(components[i], _receiversFrom[i])) return false;
        return true;
    }

    private EventReceiver[] FindReceivers(string functionName)
    {
        var found = new List<EventReceiver>();
        foreach (var c in _receiversFrom)
        {
            MethodInfo? plain = null, withInt = null;
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != functionName || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) plain ??= m;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) withInt ??= m;
            }
            // A method without parameters wins over one taking the event's number, as a lookup by name alone would.
            if (plain != null)
                found.Add(new EventReceiver(plain.ReturnType == typeof(void) ? plain.CreateDelegate<Action>(c) : () => plain.Invoke(c, null), null));
            else if (withInt != null)
                found.Add(new EventReceiver(null, withInt.ReturnType == typeof(void) ? withInt.CreateDelegate<Action<int>>(c) : n => withInt.Invoke(c, [n])));
        }
        return [.. found];
    }

    private readonly record struct EventReceiver(Action? Call, Action<int>? CallWithInt);
}
