using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Precinct.Engine.Diagnostics;

namespace Precinct.Engine.Core;

/// <summary>
/// What a copy was made from: finds the copy of an object, transform or component of the copied hierarchy.
/// Given to <see cref="Component"/>'s copy hook.
/// </summary>
public sealed class CopyMap
{
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/>, or null when it lies outside the copied hierarchy.</summary>
    public T? CopyOf<T>(T? original) where T : class =>
        original != null && _copies.TryGetValue(original, out var copy) ? (T)copy : null;

    internal void Add(object original, object copy) => _copies[original] = copy;
}

/// <summary>
/// Copies a scene object with its descendants and components. Each component of the copy is built new and takes
/// its original's fields by these rules:
/// <list type="bullet">
/// <item>objects, transforms and components of the copied hierarchy become their copies; outside ones stay;</item>
/// <item>arrays and collections (lists, dictionaries, hash sets, queues, stacks, linked lists, sorted ones) are
/// copied with their items copied by the same rules, keeping order and comparer; one collection held twice is copied
/// once; structs are copied field by field the same way;</item>
/// <item>delegates and events start empty (a copy never runs its original's subscribers); delegates inside a
/// collection are left out;</item>
/// <item>fields marked <see cref="NotCopiedAttribute"/> keep what the new component was built with;</item>
/// <item>anything else (sprites, clips, textures, strings) is shared.</item>
/// </list>
/// Then each copy's copy hook runs, with its original, for what plain copying gets wrong. The copy starts its own
/// life: created, enabled and started when it joins a scene.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopiedFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StructFields = new();
    private static readonly ConcurrentDictionary<Type, bool> Plain = new();
    private static readonly ConcurrentDictionary<Type, Func<object, CopyMap, object>?> CollectionCopiers = new();

    private static readonly Dictionary<Type, string> CollectionMethods = new()
    {
        [typeof(List<>)] = nameof(CopyList),
        [typeof(HashSet<>)] = nameof(CopyHashSet),
        [typeof(Queue<>)] = nameof(CopyQueue),
        [typeof(Stack<>)] = nameof(CopyStack),
        [typeof(LinkedList<>)] = nameof(CopyLinkedList),
        [typeof(SortedSet<>)] = nameof(CopySortedSet),
        [typeof(Dictionary<,>)] = nameof(CopyDictionary),
        [typeof(SortedDictionary<,>)] = nameof(CopySortedDictionary),
        [typeof(SortedList<,>)] = nameof(CopySortedList),
    };

    public static SceneObject Clone(SceneObject original)
    {
        var map = new CopyMap();
        var pairs = new List<(Component Original, Component Copy)>();
        var copy = CopyTree(original, null, map, pairs);
        foreach (var (source, target) in pairs)
            foreach (var field in FieldsToCopy(source.GetType()))
                field.SetValue(target, CopyValue(field.GetValue(source), map));
        foreach (var (source, target) in pairs)
        {
            try { target.RunCopied(source, map); }
            catch (Exception e) { Log.Exception(e, $"{target.GetType().Name}.OnCopied on \"{target.SceneObject.Name}\""); }
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parentCopy, CopyMap map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (parentCopy != null) copy.Transform.SetParent(parentCopy.Transform, false);

        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = NewLike(c);
            map.Add(c, cc);
            pairs.Add((c, cc));
            copy.Attach(cc);
        }
        foreach (var child in source.Transform.Children)
            CopyTree(child.SceneObject, copy, map, pairs);
        return copy;
    }

    // Built through its constructor, so fields that are not copied hold their initial values.
    private static Component NewLike(Component c)
    {
        var type = c.GetType();
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        var copy = (Component)(ctor?.Invoke(null) ?? RuntimeHelpers.GetUninitializedObject(type));
        copy.Enabled = c.Enabled;
        return copy;
    }

    /// <summary>The fields of the component's own classes that a copy takes over (the engine's bookkeeping in <see cref="Component"/> is not).</summary>
    private static FieldInfo[] FieldsToCopy(Type type) => CopiedFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsDefined(typeof(NotCopiedAttribute)))
                    fields.Add(f);
        return fields.ToArray();
    });

    internal static object? CopyValue(object? value, CopyMap map)
    {
        switch (value)
        {
            case null or Delegate: return null;
            case SceneObject or Transform or Component: return map.CopyOf(value) ?? value;
            case string: return value;
        }
        var type = value.GetType();
        if (IsPlain(type)) return value;
        if (type.IsValueType) return CopyStruct(value, type, map);
        if (map.CopyOf(value) is { } done) return done;
        if (value is Array array) return CopyArray(array, map);
        if (type.IsGenericType && CollectionCopier(type) is { } copier) return copier(value, map);
        return value;
    }

    /// <summary>Whether a value of the type is copied bit for bit: primitives, enums, and structs made only of them.</summary>
    private static bool IsPlain(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string)) return true;
        if (!type.IsValueType) return false;
        return Plain.GetOrAdd(type, static t => Array.TrueForAll(FieldsOfStruct(t), f => IsPlain(f.FieldType)));
    }

    private static FieldInfo[] FieldsOfStruct(Type type) =>
        StructFields.GetOrAdd(type, static t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));

    private static object CopyStruct(object boxed, Type type, CopyMap map)
    {
        var copy = RuntimeHelpers.GetObjectValue(boxed)!;
        foreach (var f in FieldsOfStruct(type))
            if (!IsPlain(f.FieldType)) f.SetValue(copy, CopyValue(f.GetValue(copy), map));
        return copy;
    }

    private static Array CopyArray(Array source, CopyMap map)
    {
        // An empty array cannot change, and the shared empty ones stay shared.
        if (source.Length == 0) return source;
        var copy = (Array)source.Clone();
        map.Add(source, copy);
        if (IsPlain(source.GetType().GetElementType()!)) return copy;
        var index = new int[source.Rank];
        for (var n = 0; n < source.Length; n++)
        {
            var rest = n;
            for (var d = source.Rank - 1; d >= 0; d--)
            {
                var length = source.GetLength(d);
                index[d] = source.GetLowerBound(d) + rest % length;
                rest /= length;
            }
            copy.SetValue(CopyValue(source.GetValue(index), map), index);
        }
        return copy;
    }

    private static Func<object, CopyMap, object>? CollectionCopier(Type type) => CollectionCopiers.GetOrAdd(type, static t =>
    {
        if (!CollectionMethods.TryGetValue(t.GetGenericTypeDefinition(), out var name)) return null;
        var method = typeof(ObjectCloner).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;
        return method.MakeGenericMethod(t.GetGenericArguments()).CreateDelegate<Func<object, CopyMap, object>>();
    });

    private static class PlainItems<T>
    {
        public static readonly bool Value = IsPlain(typeof(T));
    }

    private static T Item<T>(T item, CopyMap map) => PlainItems<T>.Value ? item : (T)CopyValue(item, map)!;

    private static object CopyList<T>(object value, CopyMap map)
    {
        var source = (List<T>)value;
        var copy = new List<T>(source.Count);
        map.Add(source, copy);
        foreach (var item in source)
            if (item is not Delegate) copy.Add(Item(item, map));
        return copy;
    }

    private static object CopyHashSet<T>(object value, CopyMap map)
    {
        var source = (HashSet<T>)value;
        var copy = new HashSet<T>(source.Count, source.Comparer);
        map.Add(source, copy);
        foreach (var item in source)
            if (item is not Delegate) copy.Add(Item(item, map));
        return copy;
    }

    private static object CopySortedSet<T>(object value, CopyMap map)
    {
        var source = (SortedSet<T>)value;
        var copy = new SortedSet<T>(source.Comparer);
        map.Add(source, copy);
        foreach (var item in source)
            if (item is not Delegate) copy.Add(Item(item, map));
        return copy;
    }

    private static object CopyQueue<T>(object value, CopyMap map)
    {
        var source = (Queue<T>)value;
        var copy = new Queue<T>(source.Count);
        map.Add(source, copy);
        foreach (var item in source)
            if (item is not Delegate) copy.Enqueue(Item(item, map));
        return copy;
    }

    private static object CopyStack<T>(object value, CopyMap map)
    {
        var source = (Stack<T>)value;
        var copy = new Stack<T>(source.Count);
        map.Add(source, copy);
        // A stack lists its top first, so it is rebuilt from the bottom.
        var items = source.ToArray();
        for (var i = items.Length - 1; i >= 0; i--)
            if (items[i] is not Delegate) copy.Push(Item(items[i], map));
        return copy;
    }

    private static object CopyLinkedList<T>(object value, CopyMap map)
    {
        var source = (LinkedList<T>)value;
        var copy = new LinkedList<T>();
        map.Add(source, copy);
        foreach (var item in source)
            if (item is not Delegate) copy.AddLast(Item(item, map));
        return copy;
    }

    private static object CopyDictionary<TKey, TValue>(object value, CopyMap map) where TKey : notnull
    {
        var source = (Dictionary<TKey, TValue>)value;
        var copy = new Dictionary<TKey, TValue>(source.Count, source.Comparer);
        map.Add(source, copy);
        foreach (var (k, v) in source)
            if (k is not Delegate && v is not Delegate) copy[Item(k, map)] = Item(v, map);
        return copy;
    }

    private static object CopySortedDictionary<TKey, TValue>(object value, CopyMap map) where TKey : notnull
    {
        var source = (SortedDictionary<TKey, TValue>)value;
        var copy = new SortedDictionary<TKey, TValue>(source.Comparer);
        map.Add(source, copy);
        foreach (var (k, v) in source)
            if (k is not Delegate && v is not Delegate) copy[Item(k, map)] = Item(v, map);
        return copy;
    }

    private static object CopySortedList<TKey, TValue>(object value, CopyMap map) where TKey : notnull
    {
        var source = (SortedList<TKey, TValue>)value;
        var copy = new SortedList<TKey, TValue>(source.Count, source.Comparer);
        map.Add(source, copy);
        foreach (var (k, v) in source)
            if (k is not Delegate && v is not Delegate) copy[Item(k, map)] = Item(v, map);
        return copy;
    }
}
