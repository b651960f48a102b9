using Precinct.Engine.Core;

namespace Precinct.Engine.Rendering;

/// <summary>
/// Gathers what the world shows this frame: every enabled renderer on a live object, sorted by sorting layer,
/// then sorting order, then creation (earlier behind), and turned into world-space quads.
/// </summary>
public sealed class FrameBuilder
{
    private readonly List<Renderer> _visible = new();
    private readonly List<DrawItem> _items = new();
    private Entry[] _entries = new Entry[64];
    private Entry[] _scratch = new Entry[64];
    private readonly List<Renderer> _gathered = new();

    /// <summary>The quads of the last build, back to front, without copying them.</summary>
    internal ReadOnlySpan<DrawItem> Items => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);

    /// <summary>The renderers in draw order, back to front (valid until the next build).</summary>
    public IReadOnlyList<Renderer> Visible => _visible;

    public IReadOnlyList<DrawItem> Build(GameEngine engine) => Build(engine, LayerMask.Everything);

    /// <summary>The frame as a camera with <paramref name="cullingMask"/> sees it: objects on other layers are left out.</summary>
    public IReadOnlyList<DrawItem> Build(GameEngine engine, LayerMask cullingMask)
    {
        _visible.Clear();
        _items.Clear();
        var everyLayer = cullingMask.Value == LayerMask.Everything.Value;
        foreach (var scene in engine.Scenes.LiveSceneArray)
        {
            var renderers = scene.Components<Renderer>();
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                // Enabled and live, read from the component's own flag rather than walking up its hierarchy.
                if (r.EnableCalled && !r.IsDestroyed && (everyLayer || cullingMask.Includes(r.SceneObject.Layer))) _visible.Add(r);
            }
        }
        SortVisible();
        foreach (var r in _visible) r.Collect(_items);
        return _items;
    }

    // Layer and order packed in one key, creation to break ties; sorted by a merge sort of our own because the
    // library's sort through a comparer is most of the frame builder's time in a busy place.
    // No reference inside, so moving entries costs no GC write barriers.
    private readonly struct Entry(long key, long sequence, int index)
    {
        public readonly long Key = key;
        public readonly long Sequence = sequence;
        public readonly int Index = index;

        public bool After(in Entry other) => Key > other.Key || (Key == other.Key && Sequence > other.Sequence);
    }

    private void SortVisible()
    {
        var n = _visible.Count;
        if (_entries.Length < n)
        {
            _entries = new Entry[Math.Max(n, _entries.Length * 2)];
            _scratch = new Entry[_entries.Length];
        }
        var inOrder = true;
        for (var i = 0; i < n; i++)
        {
            var r = _visible[i];
            // The order's sign bit flipped keeps int order in an unsigned field.
            _entries[i] = new Entry(((long)r.SortingLayerIndex << 32) | (uint)(r.SortingOrder ^ int.MinValue), r.Sequence, i);
            if (inOrder && i > 0 && _entries[i - 1].After(_entries[i])) inOrder = false;
        }
        // Places are mostly built back to front, so the gathered list is often in order already.
        if (!inOrder)
        {
            var sorted = MergeSort(_entries, _scratch, n);
            _gathered.Clear();
            _gathered.AddRange(_visible);
            for (var i = 0; i < n; i++) _visible[i] = _gathered[sorted[i].Index];
            _gathered.Clear(); // no destroyed renderer is kept alive from here
        }
    }

    /// <summary>Bottom-up merge sort; returns whichever of the two arrays ends up holding the result.</summary>
    private static Entry[] MergeSort(Entry[] a, Entry[] b, int n)
    {
        const int run = 16;
        for (var start = 0; start < n; start += run)
        {
            var end = Math.Min(start + run, n);
            for (var i = start + 1; i < end; i++)
            {
                var e = a[i];
                var j = i - 1;
                while (j >= start && a[j].After(e)) { a[j + 1] = a[j]; j--; }
                a[j + 1] = e;
            }
        }
        for (var width = run; width < n; width *= 2)
        {
            for (var lo = 0; lo < n; lo += 2 * width)
            {
                var mid = Math.Min(lo + width, n);
                var hi = Math.Min(lo + 2 * width, n);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) b[k++] = a[i].After(a[j]) ? a[j++] : a[i++];
                while (i < mid) b[k++] = a[i++];
                while (j < hi) b[k++] = a[j++];
            }
            (a, b) = (b, a);
        }
        return a;
    }

    /// <summary>Sorted renderers without building quads; for tests of the drawing order.</summary>
    public static List<Renderer> Sorted(GameEngine engine)
    {
        var builder = new FrameBuilder();
        builder.Build(engine);
        return builder._visible.ToList();
    }
}
