using System.Collections;
using System.Reflection;

namespace Precinct.Engine.Core;

/// <summary>
/// Copies a scene object with its descendants and components. Component fields that point into the copied
/// hierarchy (objects, transforms, components, and lists or arrays of them) are pointed at the copies; lists and
/// arrays are always copied so the copy never shares a mutable list with its original.
/// </summary>
internal static class ObjectCloner
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Clone(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        foreach (var pair in map.ToArray())
            if (pair.Value is Component c) Remap(c, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parentCopy, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (parentCopy != null) copy.Transform.SetParent(parentCopy.Transform, false);

        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            cc.Created = false;
            cc.EnableCalled = false;
            cc.Started = false;
            cc.IsDestroyed = false;
            map[c] = cc;
            copy.Attach(cc);
        }
        foreach (var child in source.Transform.Children)
            CopyTree(child.SceneObject, copy, map);
        return copy;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        for (var type = c.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(c);
                if (value == null || field.IsInitOnly && !IsRemappable(value)) continue;
                var mapped = MapValue(value, map);
                if (!ReferenceEquals(mapped, value)) field.SetValue(c, mapped);
            }
        }
    }

    private static bool IsRemappable(object value) => value is SceneObject or Transform or Component or IList;

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Array array:
            {
                // Arrays of values (polygon points, routes) are copied too, or a copy's shape would edit its original.
                var copy = (Array)array.Clone();
                if (array.Rank == 1 && array.GetType().GetElementType() is { IsValueType: false })
                    for (var i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                return copy;
            }
            default:
                return value;
        }
    }
}
