using System.Numerics;

namespace Precinct.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in this frame. Positions are screen pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key { Escape, F11, M, Space, Enter }

/// <summary>
/// Pointer and key state for the game. Hosts queue samples (mouse, fingers, keys); each frame consumes samples up to
/// and including the first one that presses or releases something, so a quick click still shows a began frame and
/// an ended frame. With no real fingers the left mouse button is the first finger.
/// </summary>
public sealed class InputSystem
{
    private readonly record struct Sample(Vector2 Mouse, int Buttons, (int Id, Vector2 Position)[]? Fingers, bool Cancel);

    private readonly Queue<Sample> _samples = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressedThisFrame = new();
    private readonly HashSet<Key> _releasedThisFrame = new();
    private readonly Queue<(Key Key, bool Down)> _keyEvents = new();
    private readonly List<Touch> _touches = new();
    private Dictionary<int, Vector2> _previousFingers = new();
    private Vector2 _mouse;
    private int _buttons;
    private int _previousButtons;
    private (int Id, Vector2 Position)[]? _fingers;

    /// <summary>When false only the first finger is reported.</summary>
    public bool MultiTouchEnabled { get; set; }

    // ---- host side ----

    // Each sample carries the other half of the state as last queued, so mouse and finger samples can be mixed.
    public void QueueMouse(Vector2 screenPosition, bool left, bool right = false, bool middle = false) =>
        Enqueue(new Sample(screenPosition, (left ? 1 : 0) | (right ? 2 : 0) | (middle ? 4 : 0), LastQueued.Fingers, false));

    /// <summary>Real touches reported by the platform (an empty list when none are down).</summary>
    public void QueueFingers(IEnumerable<(int Id, Vector2 Position)> fingers, Vector2 mouse) =>
        Enqueue(new Sample(mouse, LastQueued.Buttons, fingers.ToArray(), false));

    /// <summary>Cancels every touch in progress (the window lost focus).</summary>
    public void CancelTouches() => Enqueue(new Sample(_mouse, 0, Array.Empty<(int, Vector2)>(), true));

    // Kept beside the queue: asking the queue for its last item would walk it through a boxed enumerator.
    private Sample _lastQueued;

    private Sample LastQueued => _samples.Count > 0 ? _lastQueued : new Sample(_mouse, _buttons, _fingers, false);

    private void Enqueue(Sample sample)
    {
        _samples.Enqueue(sample);
        _lastQueued = sample;
    }

    public void QueueKey(Key key, bool down) => _keyEvents.Enqueue((key, down));

    // ---- game side ----

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    public Vector2 MousePosition => _mouse;
    public bool GetMouseButton(int button) => (_buttons & (1 << button)) != 0;
    public bool GetMouseButtonDown(int button) => (_buttons & (1 << button)) != 0 && (_previousButtons & (1 << button)) == 0;
    public bool GetMouseButtonUp(int button) => (_buttons & (1 << button)) == 0 && (_previousButtons & (1 << button)) != 0;

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _pressedThisFrame.Contains(key);
    public bool GetKeyUp(Key key) => _releasedThisFrame.Contains(key);

    /// <summary>The platform's back key (Escape on a desktop).</summary>
    public bool BackKeyDown => GetKeyDown(Key.Escape);

    /// <summary>The primary pointer (first finger, or the left mouse button) went down this frame.</summary>
    public bool PointerDown => _touches.Count > 0 ? _touches[0].Phase == TouchPhase.Began : GetMouseButtonDown(0);
    public bool PointerUp => _touches.Count > 0 ? _touches[0].Phase is TouchPhase.Ended or TouchPhase.Canceled : GetMouseButtonUp(0);
    /// <summary>The primary pointer's touch was cancelled this frame (the window lost the focus); it also counts as up.</summary>
    public bool PointerCanceled => _touches.Count > 0 && _touches[0].Phase == TouchPhase.Canceled;
    public bool PointerHeld => _touches.Count > 0 ? _touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled) : GetMouseButton(0);
    public Vector2 PointerPosition => _touches.Count > 0 ? _touches[0].Position : _mouse;

    internal void BeginFrame()
    {
        _previousButtons = _buttons;
        var cancelled = false;
        while (_samples.Count > 0)
        {
            var s = _samples.Dequeue();
            var transition = s.Buttons != _buttons || FingerSetChanged(s.Fingers) || s.Cancel;
            _mouse = s.Mouse;
            _buttons = s.Buttons;
            _fingers = s.Fingers is { Length: > 0 } ? s.Fingers : null;
            cancelled |= s.Cancel;
            if (transition) break;
        }
        UpdateTouches(cancelled);

        _pressedThisFrame.Clear();
        _releasedThisFrame.Clear();
        while (_keyEvents.Count > 0)
        {
            var (key, down) = _keyEvents.Peek();
            // One change per key per frame, so a tap shows a down frame before its up frame.
            if ((down && _pressedThisFrame.Contains(key)) || (!down && _releasedThisFrame.Contains(key))) break;
            if (!down && _pressedThisFrame.Contains(key)) break;
            _keyEvents.Dequeue();
            if (down && _held.Add(key)) _pressedThisFrame.Add(key);
            else if (!down && _held.Remove(key)) _releasedThisFrame.Add(key);
        }
    }

    // Input runs every frame: the finger bookkeeping reuses its collections instead of making new ones.
    private Dictionary<int, Vector2> _currentFingers = new();
    private readonly List<int> _fingerOrder = new();
    private Comparison<Touch>? _byFirstTouch;

    private bool FingerSetChanged((int Id, Vector2 Position)[]? fingers)
    {
        var now = fingers ?? [];
        var before = _fingers ?? [];
        if (now.Length != before.Length) return true;
        foreach (var f in now)
        {
            var found = false;
            foreach (var b in before) if (b.Id == f.Id) { found = true; break; }
            if (!found) return true;
        }
        return false;
    }

    private void UpdateTouches(bool cancelled)
    {
        _touches.Clear();
        var current = _currentFingers;
        current.Clear();
        if (_fingers != null) foreach (var f in _fingers) current[f.Id] = f.Position;
        else if ((_buttons & 1) != 0) current[0] = _mouse;

        // Fingers still down, in the order they first touched; then those that lifted this frame.
        foreach (var (id, pos) in current)
        {
            if (_previousFingers.TryGetValue(id, out var before))
                _touches.Add(new Touch(id, pos, pos - before, pos == before ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, before) in _previousFingers)
            if (!current.ContainsKey(id))
            {
                var pos = id == 0 && _fingers == null ? _mouse : before;
                _touches.Add(new Touch(id, pos, pos - before, cancelled ? TouchPhase.Canceled : TouchPhase.Ended));
            }
        _touches.Sort(_byFirstTouch ??= (a, b) => Order(a).CompareTo(Order(b)));
        if (!MultiTouchEnabled && _touches.Count > 1) _touches.RemoveRange(1, _touches.Count - 1);
        (_previousFingers, _currentFingers) = (current, _previousFingers);
        for (var i = _fingerOrder.Count - 1; i >= 0; i--)
            if (!current.ContainsKey(_fingerOrder[i]) && !IsReported(_fingerOrder[i])) _fingerOrder.RemoveAt(i);
        foreach (var id in current.Keys) if (!_fingerOrder.Contains(id)) _fingerOrder.Add(id);
    }

    private bool IsReported(int fingerId)
    {
        foreach (var t in _touches) if (t.FingerId == fingerId) return true;
        return false;
    }

    private int Order(Touch t)
    {
        var i = _fingerOrder.IndexOf(t.FingerId);
        return i < 0 ? int.MaxValue : i;
    }
}
