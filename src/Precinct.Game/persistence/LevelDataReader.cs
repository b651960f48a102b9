/*
 * Turns the bytes of a scene state file into a MyLevelData in three stages, any of which can end
 * the read with a reason. The decoder builds a tree of records, Extract copies the members out
 * once presence, type and length are settled, and Check then judges the values. The order matters,
 * because Check indexes several lists with one counter and relies on the lengths Extract has
 * enforced. Extract reports a refusal by a private exception and Check by a returned string;
 * TryRead turns both into false and a problem. No state is kept between calls.
 */
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;

namespace Precinct.Game.Persistence;

/// <summary>
/// Reads a scene state file through the safe decoder, which never creates a type named in a file, and accepts it
/// only when every member is there with its type and every length, index and number fits the place as it is now.
/// A record it returns can be applied without further checks.
/// </summary>
public static class LevelDataReader
{
    public static bool TryRead(byte[] bytes, LevelDataShape expected, [NotNullWhen(true)] out MyLevelData? data, [NotNullWhen(false)] out string? problem)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return TryRead(stream, expected, out data, out problem);
    }

    public static bool TryRead(Stream stream, LevelDataShape expected, [NotNullWhen(true)] out MyLevelData? data, [NotNullWhen(false)] out string? problem)
    {
        // Stands outside the try blocks on purpose: a shape that contradicts itself is the
        // caller's mistake and throws ArgumentException, where a bad file only gives false.
        expected.Validate();
        data = null;
        SerializationRecord root;
        try
        {
            // The stream stays open because it belongs to the caller; the overload taking bytes
            // disposes its own.
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception e)
        {
            // The decoder's own faults on damaged input surface as any exception type, not only SerializationException.
            problem = $"not a readable file ({e.GetType().Name}: {e.Message})";
            return false;
        }

        try
        {
            data = Extract(root, expected);
        }
        catch (UnusableRecordException e)
        {
            // This message is already worded for the log. The general catch below takes what the
            // record getters throw when a member holds another type.
            problem = e.Message;
            return false;
        }
        catch (Exception e)
        {
            problem = $"a member does not have its type ({e.GetType().Name}: {e.Message})";
            return false;
        }
        problem = Check(data, expected);
        if (problem == null) return true;
        // Check needs the filled record, so it is already in the out parameter here; it is cleared
        // so that a refused record never reaches the caller.
        data = null;
        return false;
    }

    private static MyLevelData Extract(SerializationRecord root, LevelDataShape shape)
    {
        if (root is not ClassRecord record || !IsOurClass(record, LevelDataFormat.RootClassName))
            throw new UnusableRecordException($"the root is not a {LevelDataFormat.RootClassName} but {root.TypeName.AssemblyQualifiedName}");
        // Asked before any getter runs, so a missing member is reported by its name.
        foreach (var name in LevelDataFormat.MemberNames)
            if (!record.HasMember(name)) throw new UnusableRecordException($"the member {name} is missing");

        var n = shape.ObjectCount;
        // The zero sizes are placeholders: the initializer replaces these lists and
        // arrayOfStructure follows below. The photo lists start empty and stay so unless
        // ExtractPhotos fills them.
        var data = new MyLevelData(0, 0, 0, 0, 0)
        {
            arrayOfPositionsX = Array<float>(record, "arrayOfPositionsX", n),
            arrayOfPositionsY = Array<float>(record, "arrayOfPositionsY", n),
            arrayOfPositionsZ = Array<float>(record, "arrayOfPositionsZ", n),
            arrayOfLocalScaleX = Array<float>(record, "arrayOfLocalScaleX", n),
            arrayOfBaseSortingOrder = Array<int>(record, "arrayOfBaseSortingOrder", n),
            arrayOfSortingLayerName = Array<string?>(record, "arrayOfSortingLayerName", n),
            arrayOfIsAllowToDrag = Array<bool>(record, "arrayOfIsAllowToDrag", n),
            arrayOfActiveStatus = Array<bool>(record, "arrayOfActiveStatus", n),
            arrayOfGeneratorObjectUsed = Array<int>(record, "arrayOfGeneratorObjectUsed", shape.GeneratorCount),
            arrayOfSwitcherObjectsUsed = Array<bool>(record, "arrayOfSwitcherObjectsUsed", shape.SwitcherCount),
            arrayOfStateChangerObjectsUsed = Array<int>(record, "arrayOfStateChangerObjectsUsed", shape.StateChangerCount, shape.EarlierStateChangerCount),
            CameraX = record.GetSingle("CameraX"),
        };

        // Taken as general records, since the elements are classes in the file; each is checked
        // and rebuilt as a serializationInfo by hand. A null element fails the ClassRecord test
        // below.
        var elements = Array<SerializationRecord?>(record, "arrayOfStructure", shape.TransformCount, shape.EarlierTransformCount);
        data.arrayOfStructure = new serializationInfo[elements.Length];
        for (var i = 0; i < elements.Length; i++)
        {
            if (elements[i] is not ClassRecord link || !IsOurClass(link, LevelDataFormat.ElementClassName))
                throw new UnusableRecordException($"element {i} of arrayOfStructure is not a {LevelDataFormat.ElementClassName}");
            foreach (var name in LevelDataFormat.ElementMemberNames)
                if (!link.HasMember(name)) throw new UnusableRecordException($"element {i} of arrayOfStructure has no {name}");
            data.arrayOfStructure[i] = new serializationInfo(link.GetInt32("childIndex"), link.GetInt32("parentIndex"));
        }
        ExtractPhotos(record, shape, data);
        return data;
    }

    /// <summary>Photos are optional: a file saved before places kept them, or of a place without any, has none of their members.</summary>
    private static void ExtractPhotos(ClassRecord record, LevelDataShape shape, MyLevelData data)
    {
        // All or none: no photo members means a file without photos, while a part of them means a
        // damaged one.
        var present = LevelDataFormat.PhotoMemberNames.Count(record.HasMember);
        if (present == 0) return;
        if (present != LevelDataFormat.PhotoMemberNames.Count)
            throw new UnusableRecordException($"only {present} of the photos' {LevelDataFormat.PhotoMemberNames.Count} members are there");
        if (record.GetArrayRecord("arrayOfPhotoNumbers") is not SZArrayRecord<int> numbers)
            throw new UnusableRecordException("the member arrayOfPhotoNumbers is not a one-dimensional array of Int32");
        // The shape gives only an upper bound for photos, so the file's own count is used, and the
        // six other lists must match it. With MostPhotos 0, a file with empty photo lists passes
        // and one with a single photo is refused.
        var n = numbers.Length;
        if (n > shape.MostPhotos) throw new UnusableRecordException($"the file holds {n} photos where the place keeps at most {shape.MostPhotos}");
        data.arrayOfPhotoNumbers = Array<int>(record, "arrayOfPhotoNumbers", n);
        data.arrayOfPhotoParents = Array<int>(record, "arrayOfPhotoParents", n);
        data.arrayOfPhotoPositionsX = Array<float>(record, "arrayOfPhotoPositionsX", n);
        data.arrayOfPhotoPositionsY = Array<float>(record, "arrayOfPhotoPositionsY", n);
        data.arrayOfPhotoLocalScaleX = Array<float>(record, "arrayOfPhotoLocalScaleX", n);
        data.arrayOfPhotoSortingOrder = Array<int>(record, "arrayOfPhotoSortingOrder", n);
        data.arrayOfPhotoSortingLayerName = Array<string?>(record, "arrayOfPhotoSortingLayerName", n);
    }

    /// <summary>
    /// Compares the full type name and the assembly's simple name, so the assembly's version does
    /// not matter. A record without an assembly name does not match.
    /// </summary>
    private static bool IsOurClass(ClassRecord record, string name) =>
        record.TypeName.FullName == name && record.TypeName.AssemblyName?.Name == LevelDataFormat.LibraryName;

    /// <summary>The length is checked before the elements are taken, so a damaged length never allocates.</summary>
    private static T?[] Array<T>(ClassRecord record, string name, int expectedLength, int? earlierLength = null)
    {
        if (record.GetArrayRecord(name) is not SZArrayRecord<T> array)
            throw new UnusableRecordException($"the member {name} is not a one-dimensional array of {typeof(T).Name}");
        // With no earlier length the second comparison is with null and always true, so only the
        // expected length passes. With 12 expected and 10 earlier, 10 and 12 pass and 11 is
        // refused.
        if (array.Length != expectedLength && array.Length != earlierLength)
            throw new UnusableRecordException($"{name} has {array.Length} elements where the place has {expectedLength}");
        return array.GetArray();
    }

    /// <summary>Values a sound save never holds and that would break the place if applied.</summary>
    private static string? Check(MyLevelData data, LevelDataShape shape)
    {
        for (var i = 0; i < data.arrayOfPositionsX.Length; i++)
        {
            if (!float.IsFinite(data.arrayOfPositionsX[i]) || !float.IsFinite(data.arrayOfPositionsY[i]) || !float.IsFinite(data.arrayOfLocalScaleX[i]))
                return $"object {i} has a position or scale that is not a number";
        }
        if (!float.IsFinite(data.CameraX)) return "the camera's x is not a number";
        if (CheckPhotos(data) is { } photoProblem) return photoProblem;

        var counts = data.arrayOfGeneratorObjectUsed;
        for (var i = 0; i < counts.Length; i++)
        {
            // The limit itself is allowed: a generator of 5 objects may hold 0 to 5, where 5 means
            // all are handed out. Validate has made the limits as long as the list.
            var limit = shape.GeneratorIndexLimits?[i] ?? int.MaxValue;
            if (counts[i] < 0 || counts[i] > limit) return $"generator {i} holds index {counts[i]}, outside 0 to {limit}";
        }
        counts = data.arrayOfStateChangerObjectsUsed;
        for (var i = 0; i < counts.Length; i++)
        {
            // A file with the earlier, shorter list is still indexed safely, because Validate
            // keeps that length within the present count.
            var limit = shape.StateChangerCountLimits?[i] ?? int.MaxValue;
            if (counts[i] < 0 || counts[i] > limit) return $"state changer {i} holds {counts[i]} taps, outside 0 to {limit}";
        }
        return CheckStructure(data.arrayOfStructure);
    }

    private static string? CheckPhotos(MyLevelData data)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < data.PhotoCount; i++)
        {
            // The number names the photo's file, so it is a plain positive number and no two photos share it.
            if (data.arrayOfPhotoNumbers[i] <= 0 || !seen.Add(data.arrayOfPhotoNumbers[i])) return $"photo {i} has the number {data.arrayOfPhotoNumbers[i]}, not a new positive one";
            // Parents are positions in the file's own structure list, which may have the earlier
            // length. With 5 links, −1 to 4 pass.
            if (data.arrayOfPhotoParents[i] < -1 || data.arrayOfPhotoParents[i] >= data.arrayOfStructure.Length)
                return $"photo {i} names parent {data.arrayOfPhotoParents[i]} of {data.arrayOfStructure.Length}";
            // The finite test is needed beside the comparison, as NaN <= 0 is false. A size of
            // zero or below is refused too.
            if (!float.IsFinite(data.arrayOfPhotoPositionsX[i]) || !float.IsFinite(data.arrayOfPhotoPositionsY[i]) ||
                !float.IsFinite(data.arrayOfPhotoLocalScaleX[i]) || data.arrayOfPhotoLocalScaleX[i] <= 0f)
                return $"photo {i} has a position or size that is not a number";
        }
        return null;
    }

    /// <summary>
    /// The links must describe a forest over the tracked transforms: every index in the list, no transform its own
    /// parent, one parent per transform and no loop. Applying anything else would fail half-way through a load.
    /// </summary>
    private static string? CheckStructure(serializationInfo[] links)
    {
        // Distinct from −1, which is a real answer meaning no parent. A transform no link names
        // keeps −2.
        const int Unset = -2;
        var count = links.Length;
        var parents = new int[count];
        System.Array.Fill(parents, Unset);
        for (var i = 0; i < count; i++)
        {
            var (child, parent) = (links[i].childIndex, links[i].parentIndex);
            if (child < 0 || child >= count) return $"link {i} names transform {child} of {count}";
            if (parent < -1 || parent >= count) return $"link {i} names parent {parent} of {count}";
            if (parent == child) return $"link {i} makes transform {child} its own parent";
            // The same link twice is accepted: a transform listed twice in the saver's list is
            // captured both times under its first position.
            if (parents[child] != Unset && parents[child] != parent) return $"transform {child} is given two parents";
            parents[child] = parent;
        }
        for (var start = 0; start < count; start++)
        {
            var steps = 0;
            // The walk ends at −1 or −2. Without a loop it takes at most count − 1 steps, so more
            // than count proves one: with parents 1, 2, 0 the fourth step exceeds 3.
            for (var p = parents[start]; p >= 0; p = parents[p])
                if (++steps > count) return $"the parent links through transform {start} form a loop";
        }
        return null;
    }

    /// <summary>
    /// Carries a finished reason from Extract and its helpers up to TryRead, which catches it, so
    /// callers never see it.
    /// </summary>
    private sealed class UnusableRecordException(string message) : Exception(message);
}
