using System.Runtime.InteropServices;
using Precinct.Engine.Core;

namespace Precinct.Engine.Rendering;

/// <summary>
/// Gathers what the world shows this frame: every enabled renderer on a live object, sorted by sorting layer,
/// then sorting order, then creation (earlier behind), and turned into world-space quads.
/// </summary>
public sealed class FrameBuilder
{
    private readonly List<DrawItem> _items = new();
    private Entry[] _entries = new Entry[64];
    private Entry[] _scratch = new Entry[64];

    // The last gather: the scenes' renderer lists one after another, and the same renderers in drawing order (the
    // drawn ones first, with the key each was sorted by, then the rest). Arrays written through spans: a span of an
    // exact array type stores without the covariance check a list of a base class pays.
    private Renderer[] _listed = new Renderer[64];
    private Renderer[] _order = new Renderer[64];
    private Entry[] _drawnKeys = new Entry[64];
    private int _listedCount, _drawnCount;
    private bool _orderKept;
    private long _livesAtBuild = -1; // components' life changes as of the last build

    /// <summary>The quads of the last build, back to front, without copying them.</summary>
    internal ReadOnlySpan<DrawItem> Items => CollectionsMarshal.AsSpan(_items);

    /// <summary>The renderers in draw order, back to front (valid until the next build).</summary>
    public IReadOnlyList<Renderer> Visible => new ArraySegment<Renderer>(_order, 0, _drawnCount);

    public IReadOnlyList<DrawItem> Build(GameEngine engine) => Build(engine, LayerMask.Everything);

    /// <summary>The frame as a camera with <paramref name="cullingMask"/> sees it: objects on other layers are left out.</summary>
    public IReadOnlyList<DrawItem> Build(GameEngine engine, LayerMask cullingMask)
    {
        _items.Clear();
        var layers = engine.SortingLayers;
        var scenes = engine.Scenes.LiveSceneArray;
        var everyLayer = cullingMask.Value == LayerMask.Everything.Value;
        // Last frame's order stands while the same renderers are listed and none changed its state or key. Checking
        // that compares references and reads fields the drawing reads anyway, so each renderer is visited once.
        var lives = Component.LifeChanges;
        if (everyLayer && _orderKept && SameListing(scenes) && CollectInKeptOrder(layers, lives == _livesAtBuild))
        {
            _livesAtBuild = lives;
            return _items;
        }

        _items.Clear();
        Gather(scenes, layers, cullingMask, everyLayer);
        _orderKept = everyLayer;
        _livesAtBuild = lives;
        foreach (var r in _order.AsSpan(0, _drawnCount)) r.Collect(_items);
        return _items;
    }

    private bool SameListing(Scene[] scenes)
    {
        var listed = _listed.AsSpan(0, _listedCount);
        var k = 0;
        foreach (var scene in scenes)
        {
            var renderers = CollectionsMarshal.AsSpan(scene.Components<Renderer>());
            if (k + renderers.Length > listed.Length) return false;
            for (var i = 0; i < renderers.Length; i++)
                if (!ReferenceEquals(renderers[i], listed[k + i])) return false;
            k += renderers.Length;
        }
        return k == listed.Length;
    }

    /// <summary>
    /// Collects in the kept order; false, with the frame half built, as soon as a renderer changed. When no component
    /// changed its life since the last build, the renderers left out then are still left out, unvisited.
    /// </summary>
    private bool CollectInKeptOrder(SortingLayerList layers, bool noLifeChanged)
    {
        var order = _order.AsSpan(0, _listedCount);
        var keys = _drawnKeys.AsSpan(0, _drawnCount);
        for (var i = 0; i < keys.Length; i++)
        {
            if (i + 8 < keys.Length) Prefetch.Lines(order[i + 8], 4);
            if (i + 4 < keys.Length) Prefetch.Lines(order[i + 4].Transform, 3);
            var r = order[i];
            if (!r.EnableCalled || r.IsDestroyed || r.SortKey(layers) != keys[i].Key || r.Sequence != keys[i].Sequence) return false;
            r.Collect(_items);
        }
        if (noLifeChanged) return true;
        for (var i = keys.Length; i < order.Length; i++)
            if (order[i].EnableCalled && !order[i].IsDestroyed) return false;
        return true;
    }

    private void Gather(Scene[] scenes, SortingLayerList layers, LayerMask cullingMask, bool everyLayer)
    {
        var total = 0;
        foreach (var scene in scenes) total += scene.Components<Renderer>().Count;
        if (_entries.Length < total)
        {
            var size = Math.Max(total, _entries.Length * 2);
            _entries = new Entry[size];
            _scratch = new Entry[size];
            _drawnKeys = new Entry[size];
            Array.Clear(_listed);
            Array.Clear(_order);
            _listed = new Renderer[size];
            _order = new Renderer[size];
        }
        var listed = _listed.AsSpan(0, total);
        var k = 0;
        foreach (var scene in scenes)
        {
            var renderers = CollectionsMarshal.AsSpan(scene.Components<Renderer>());
            renderers.CopyTo(listed[k..]);
            k += renderers.Length;
        }

        var entries = _entries.AsSpan(0, total);
        var n = 0;
        var inOrder = true;
        for (var i = 0; i < listed.Length; i++)
        {
            var r = listed[i];
            if (!Drawn(r, cullingMask, everyLayer)) continue;
            var entry = new Entry(r.SortKey(layers), r.Sequence, i);
            if (inOrder && n > 0 && entries[n - 1].After(entry)) inOrder = false;
            entries[n++] = entry;
        }
        // Places are mostly built back to front, so the gathered list is often in order already.
        var sorted = inOrder ? _entries : MergeSort(_entries, _scratch, n);
        var order = _order.AsSpan(0, total);
        for (var i = 0; i < n; i++) order[i] = listed[sorted[i].Index];
        sorted.AsSpan(0, n).CopyTo(_drawnKeys);
        var rest = n;
        foreach (var r in listed)
            if (!Drawn(r, cullingMask, everyLayer)) order[rest++] = r;

        // No renderer left over from a fuller frame is kept alive.
        if (total < _listedCount)
        {
            Array.Clear(_listed, total, _listedCount - total);
            Array.Clear(_order, total, _listedCount - total);
        }
        _listedCount = total;
        _drawnCount = n;
    }

    // Enabled and live, read from the component's own flag rather than walking up its hierarchy.
    private static bool Drawn(Renderer r, LayerMask cullingMask, bool everyLayer) =>
        r.EnableCalled && !r.IsDestroyed && (everyLayer || cullingMask.Includes(r.SceneObject.Layer));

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
        return builder.Visible.ToList();
    }
}
