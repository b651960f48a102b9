using System.Diagnostics.CodeAnalysis;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;

namespace Precinct.Game.Persistence;

/// <summary>
/// The parent structure of a place's tracked transforms: taken at a save as positions in the tracked list, and put
/// back at a load all at once or not at all. World positions never change on the way.
/// </summary>
public static class ParentLinks
{
    /// <summary>Each transform by its first position in the list, its parent likewise, or −1 when it has none or an untracked one.</summary>
    public static serializationInfo[] Capture(IReadOnlyList<Transform> tracked)
    {
        var first = FirstPositions(tracked);
        var links = new serializationInfo[tracked.Count];
        for (var i = 0; i < tracked.Count; i++)
        {
            var t = tracked[i];
            var parent = t.Parent != null && first.TryGetValue(t.Parent, out var p) ? p : -1;
            links[i] = new serializationInfo(first[t], parent);
        }
        return links;
    }

    /// <summary>
    /// Gives every linked transform its stored parent, in link order; a transform stored without one is detached
    /// (logged as its name followed by " Loading"). Nothing is changed, and false is returned with the reason, when an
    /// index is outside the list or the result would put a transform below itself, also through untracked ones.
    /// </summary>
    public static bool TryApply(IReadOnlyList<Transform> tracked, IReadOnlyList<serializationInfo> links, [NotNullWhen(false)] out string? problem)
    {
        var final = new Dictionary<Transform, Transform?>();
        for (var i = 0; i < links.Count; i++)
        {
            var (c, p) = (links[i].childIndex, links[i].parentIndex);
            if (c < 0 || c >= tracked.Count || p < -1 || p >= tracked.Count)
            {
                problem = $"link {i} ({c}, {p}) is outside the {tracked.Count} tracked transforms";
                return false;
            }
            var child = tracked[c];
            var parent = p < 0 ? null : tracked[p];
            if (final.TryGetValue(child, out var earlier) && earlier != parent)
            {
                problem = $"{child.Name} is given two parents";
                return false;
            }
            final[child] = parent;
        }
        Transform? FinalParent(Transform t) => final.TryGetValue(t, out var p) ? p : t.Parent;

        var seen = new HashSet<Transform>();
        foreach (var start in final.Keys)
        {
            seen.Clear();
            for (Transform? t = start; t != null; t = FinalParent(t))
            {
                if (seen.Add(t)) continue;
                problem = $"{start.Name} would end up below itself";
                return false;
            }
        }

        foreach (var link in links)
        {
            var child = tracked[link.childIndex];
            if (link.parentIndex < 0)
            {
                Log.Debug(child.Name + " Loading");
                child.SetParent(null);
                continue;
            }
            var parent = tracked[link.parentIndex];
            // The new parent can still sit below the child while a link further on would move it out: the final
            // structure has no loop, so some transform on the way up is not yet where it will end. Lift it out first.
            while (parent.IsChildOf(child))
            {
                var pending = parent;
                while (pending != child && FinalParent(pending) == pending.Parent) pending = pending.Parent!;
                if (pending == child) throw new InvalidOperationException($"No pending link between {parent.Name} and {child.Name}");
                pending.SetParent(null);
            }
            child.SetParent(parent);
        }
        problem = null;
        return true;
    }

    private static Dictionary<Transform, int> FirstPositions(IReadOnlyList<Transform> tracked)
    {
        var first = new Dictionary<Transform, int>(tracked.Count);
        for (var i = 0; i < tracked.Count; i++) first.TryAdd(tracked[i], i);
        return first;
    }
}
