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
    private float _time;

    /// <summary>The clips of the controller, in order; the first is the default state.</summary>
    public List<AnimationClip> Clips { get; } = new();
    public float Speed { get; set; } = 1f;
    public AnimationClip? Current { get; private set; }
    public string? CurrentStateName => Current?.Name;
    public float NormalizedTime => Current == null || Current.Length <= 0 ? 1f : _time / Current.Length;
    public bool IsFinished => Current != null && !Current.Loop && _time >= Current.Length;

    /// <summary>Raised with the clip's name when a clip that does not loop reaches its end.</summary>
    public event Action<string>? Finished;

    /// <summary>Raised with the state's name whenever a state starts (played, rebound or entered on enable), before its first events.</summary>
    public event Action<string>? StateStarted;

    public bool HasState(string name) => Clips.Any(c => c.Name == name);

    /// <summary>Plays the state named <paramref name="stateName"/> from its start; an unknown name is logged and ignored.</summary>
    public void Play(string stateName)
    {
        var clip = Clips.FirstOrDefault(c => c.Name == stateName);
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

    private void Fire(AnimationEvent e)
    {
        foreach (var c in SceneObject.Components.ToArray())
        {
            var m = c.GetType().GetMethod(e.FunctionName, BindingFlags.Instance | BindingFlags.Public);
            if (m == null) continue;
            var ps = m.GetParameters();
            try
            {
                if (ps.Length == 0) m.Invoke(c, null);
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) m.Invoke(c, [e.Argument ?? 0]);
            }
            catch (TargetInvocationException ex) { Diagnostics.Log.Exception(ex.InnerException ?? ex, $"animation event {e.FunctionName} on \"{Name}\""); }
        }
    }
}
