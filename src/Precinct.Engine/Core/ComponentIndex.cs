namespace Precinct.Engine.Core;

/// <summary>
/// A scene's components by type, each list in registration order. A list for a type (a class, a base class or an
/// interface) is made the first time someone asks for it and kept up to date from then on, so asking again, even
/// every frame, is a dictionary look-up.
/// </summary>
internal sealed class ComponentIndex
{
    private interface IBucket
    {
        void Add(Component c);
        void Remove(Component c);
        void Clear();
    }

    private sealed class Bucket<T> : IBucket where T : class
    {
        public readonly List<T> Items = new();
        public void Add(Component c) => Items.Add((T)(object)c);
        public void Remove(Component c) => Items.Remove((T)(object)c);
        public void Clear() => Items.Clear();
    }

    private readonly List<Component> _all = new();
    private readonly Dictionary<Type, IBucket> _byType = new();

    // For each concrete component type seen, the lists it belongs to; dropped whenever a new list is made.
    private readonly Dictionary<Type, IBucket[]> _bucketsOf = new();

    public List<Component> All => _all;

    /// <summary>The live list of components that are a <typeparamref name="T"/>; do not change it.</summary>
    public List<T> Of<T>() where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var found)) return ((Bucket<T>)found).Items;
        var bucket = new Bucket<T>();
        foreach (var c in _all) if (c is T t) bucket.Items.Add(t);
        _byType.Add(typeof(T), bucket);
        _bucketsOf.Clear();
        return bucket.Items;
    }

    public void Add(Component c)
    {
        _all.Add(c);
        foreach (var bucket in BucketsOf(c.GetType())) bucket.Add(c);
    }

    public void Remove(Component c)
    {
        if (!_all.Remove(c)) return;
        foreach (var bucket in BucketsOf(c.GetType())) bucket.Remove(c);
    }

    public void Clear()
    {
        _all.Clear();
        foreach (var bucket in _byType.Values) bucket.Clear();
    }

    private IBucket[] BucketsOf(Type type)
    {
        if (_bucketsOf.TryGetValue(type, out var buckets)) return buckets;
        var list = new List<IBucket>();
        foreach (var (t, bucket) in _byType) if (t.IsAssignableFrom(type)) list.Add(bucket);
        buckets = list.ToArray();
        _bucketsOf.Add(type, buckets);
        return buckets;
    }
}
