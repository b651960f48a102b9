using System.Formats.Nrbf;
using System.Text;

namespace Precinct.Game.Persistence;

/// <summary>
/// Writes a <see cref="MyLevelData"/> as one complete MS-NRBF stream, always in the same arrangement: header, the
/// game's library, the root class with member references, the twelve arrays in member order, the end record. A place
/// with photos adds the photos' seven arrays as members after the camera's x (and their arrays after the others).
/// Reading is <see cref="LevelDataReader"/>'s, which accepts any arrangement the format allows.
/// </summary>
public static class LevelDataFormat
{
    /// <summary>The library both classes belong to in the file. Fixed for good: older files name it too.</summary>
    public const string LibraryName = "PrecinctPlayhouse";
    public const string LibraryDisplayName = LibraryName + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string RootClassName = "MyLevelData";
    public const string ElementClassName = "serializationInfo";

    /// <summary>The root's members in file order.</summary>
    public static readonly IReadOnlyList<string> MemberNames =
    [
        "arrayOfPositionsX", "arrayOfPositionsY", "arrayOfPositionsZ", "arrayOfLocalScaleX", "arrayOfBaseSortingOrder",
        "arrayOfSortingLayerName", "arrayOfIsAllowToDrag", "arrayOfActiveStatus", "arrayOfGeneratorObjectUsed",
        "arrayOfSwitcherObjectsUsed", "arrayOfStateChangerObjectsUsed", "arrayOfStructure", "CameraX",
    ];

    // The type information of each member, in member order (the primitive only where the type carries one).
    private static readonly (MemberType Type, Primitive Primitive)[] MemberTypes =
    [
        (MemberType.PrimitiveArray, Primitive.Single), (MemberType.PrimitiveArray, Primitive.Single),
        (MemberType.PrimitiveArray, Primitive.Single), (MemberType.PrimitiveArray, Primitive.Single),
        (MemberType.PrimitiveArray, Primitive.Int32), (MemberType.StringArray, default),
        (MemberType.PrimitiveArray, Primitive.Boolean), (MemberType.PrimitiveArray, Primitive.Boolean),
        (MemberType.PrimitiveArray, Primitive.Int32), (MemberType.PrimitiveArray, Primitive.Boolean),
        (MemberType.PrimitiveArray, Primitive.Int32), (MemberType.Class, default),
        (MemberType.Primitive, Primitive.Single),
    ];

    /// <summary>The photos' members, after <see cref="MemberNames"/>; a file without photos has none of them.</summary>
    public static readonly IReadOnlyList<string> PhotoMemberNames =
    [
        "arrayOfPhotoNumbers", "arrayOfPhotoParents", "arrayOfPhotoPositionsX", "arrayOfPhotoPositionsY",
        "arrayOfPhotoLocalScaleX", "arrayOfPhotoSortingOrder", "arrayOfPhotoSortingLayerName",
    ];

    private static readonly (MemberType Type, Primitive Primitive)[] PhotoMemberTypes =
    [
        (MemberType.PrimitiveArray, Primitive.Int32), (MemberType.PrimitiveArray, Primitive.Int32),
        (MemberType.PrimitiveArray, Primitive.Single), (MemberType.PrimitiveArray, Primitive.Single),
        (MemberType.PrimitiveArray, Primitive.Single), (MemberType.PrimitiveArray, Primitive.Int32),
        (MemberType.StringArray, default),
    ];

    public static readonly IReadOnlyList<string> ElementMemberNames = ["childIndex", "parentIndex"];

    // Ids are fixed by position: the root, the library, then one per array in member order; strings and the
    // structure's elements take the ids after these as they are written.
    internal const int RootId = 1;
    internal const int LibraryId = 2;
    internal const int FirstArrayId = 3;
    private const int ArrayCount = 12;
    private const int PhotoArrayCount = 7;

    public static byte[] Encode(MyLevelData data)
    {
        var objects = data.arrayOfPositionsX.Length;
        var stream = new MemoryStream(1024 + objects * 40 + data.arrayOfStructure.Length * 16 + data.PhotoCount * 40);
        Write(stream, data);
        return stream.ToArray();
    }

    public static void Write(Stream stream, MyLevelData data)
    {
        using var w = new BinaryWriter(stream, new UTF8Encoding(false, throwOnInvalidBytes: true), leaveOpen: true);

        Record(w, SerializationRecordType.SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);

        Record(w, SerializationRecordType.BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryDisplayName);

        var photos = data.PhotoCount > 0;
        var names = photos ? MemberNames.Concat(PhotoMemberNames).ToArray() : MemberNames;
        var types = photos ? MemberTypes.Concat(PhotoMemberTypes).ToArray() : MemberTypes;
        Record(w, SerializationRecordType.ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(RootClassName);
        w.Write(names.Count);
        foreach (var name in names) w.Write(name);
        foreach (var (type, _) in types) w.Write((byte)type);
        foreach (var (type, primitive) in types)
        {
            if (type is MemberType.Primitive or MemberType.PrimitiveArray)
            {
                w.Write((byte)primitive);
            }
            else if (type == MemberType.Class)
            {
                w.Write(ElementClassName + "[]");
                w.Write(LibraryId);
            }
        }
        w.Write(LibraryId);

        for (var i = 0; i < ArrayCount; i++)
        {
            Record(w, SerializationRecordType.MemberReference);
            w.Write(FirstArrayId + i);
        }
        w.Write(data.CameraX);
        var photoArrays = photos ? PhotoArrayCount : 0;
        for (var i = 0; i < photoArrays; i++)
        {
            Record(w, SerializationRecordType.MemberReference);
            w.Write(FirstArrayId + ArrayCount + i);
        }

        var nextId = FirstArrayId + ArrayCount + photoArrays;
        var arrayId = FirstArrayId;
        Singles(w, arrayId++, data.arrayOfPositionsX);
        Singles(w, arrayId++, data.arrayOfPositionsY);
        Singles(w, arrayId++, data.arrayOfPositionsZ);
        Singles(w, arrayId++, data.arrayOfLocalScaleX);
        Int32s(w, arrayId++, data.arrayOfBaseSortingOrder);
        Strings(w, arrayId++, data.arrayOfSortingLayerName, ref nextId);
        Booleans(w, arrayId++, data.arrayOfIsAllowToDrag);
        Booleans(w, arrayId++, data.arrayOfActiveStatus);
        Int32s(w, arrayId++, data.arrayOfGeneratorObjectUsed);
        Booleans(w, arrayId++, data.arrayOfSwitcherObjectsUsed);
        Int32s(w, arrayId++, data.arrayOfStateChangerObjectsUsed);
        Structure(w, arrayId++, data.arrayOfStructure, ref nextId);
        if (photos)
        {
            Int32s(w, arrayId++, data.arrayOfPhotoNumbers);
            Int32s(w, arrayId++, data.arrayOfPhotoParents);
            Singles(w, arrayId++, data.arrayOfPhotoPositionsX);
            Singles(w, arrayId++, data.arrayOfPhotoPositionsY);
            Singles(w, arrayId++, data.arrayOfPhotoLocalScaleX);
            Int32s(w, arrayId++, data.arrayOfPhotoSortingOrder);
            Strings(w, arrayId, data.arrayOfPhotoSortingLayerName, ref nextId);
        }

        Record(w, SerializationRecordType.MessageEnd);
    }

    private static void Record(BinaryWriter w, SerializationRecordType type) => w.Write((byte)type);

    private static void PrimitiveArray(BinaryWriter w, int id, int length, Primitive type)
    {
        Record(w, SerializationRecordType.ArraySinglePrimitive);
        w.Write(id);
        w.Write(length);
        w.Write((byte)type);
    }

    private static void Singles(BinaryWriter w, int id, float[] values)
    {
        PrimitiveArray(w, id, values.Length, Primitive.Single);
        foreach (var v in values) w.Write(v);
    }

    private static void Int32s(BinaryWriter w, int id, int[] values)
    {
        PrimitiveArray(w, id, values.Length, Primitive.Int32);
        foreach (var v in values) w.Write(v);
    }

    private static void Booleans(BinaryWriter w, int id, bool[] values)
    {
        PrimitiveArray(w, id, values.Length, Primitive.Boolean);
        foreach (var v in values) w.Write(v);
    }

    /// <summary>Each distinct name is written once and referenced after; runs of nulls take one record.</summary>
    private static void Strings(BinaryWriter w, int id, string?[] values, ref int nextId)
    {
        Record(w, SerializationRecordType.ArraySingleString);
        w.Write(id);
        w.Write(values.Length);
        var written = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < values.Length;)
        {
            var value = values[i];
            if (value == null)
            {
                var run = 1;
                while (i + run < values.Length && values[i + run] == null) run++;
                Nulls(w, run);
                i += run;
                continue;
            }
            if (written.TryGetValue(value, out var earlier))
            {
                Record(w, SerializationRecordType.MemberReference);
                w.Write(earlier);
            }
            else
            {
                written.Add(value, nextId);
                Record(w, SerializationRecordType.BinaryObjectString);
                w.Write(nextId++);
                w.Write(value);
            }
            i++;
        }
    }

    private static void Nulls(BinaryWriter w, int count)
    {
        if (count == 1)
        {
            Record(w, SerializationRecordType.ObjectNull);
        }
        else if (count < 256)
        {
            Record(w, SerializationRecordType.ObjectNullMultiple256);
            w.Write((byte)count);
        }
        else
        {
            Record(w, SerializationRecordType.ObjectNullMultiple);
            w.Write(count);
        }
    }

    /// <summary>The pairs follow inline; the first carries the class's layout and the rest point back to it.</summary>
    private static void Structure(BinaryWriter w, int id, serializationInfo[] values, ref int nextId)
    {
        Record(w, SerializationRecordType.BinaryArray);
        w.Write(id);
        w.Write((byte)0); // a single-dimensional array from index 0
        w.Write(1);
        w.Write(values.Length);
        w.Write((byte)MemberType.Class);
        w.Write(ElementClassName);
        w.Write(LibraryId);

        var layoutId = 0;
        foreach (var value in values)
        {
            if (layoutId == 0)
            {
                layoutId = nextId++;
                Record(w, SerializationRecordType.ClassWithMembersAndTypes);
                w.Write(layoutId);
                w.Write(ElementClassName);
                w.Write(ElementMemberNames.Count);
                foreach (var name in ElementMemberNames) w.Write(name);
                w.Write((byte)MemberType.Primitive);
                w.Write((byte)MemberType.Primitive);
                w.Write((byte)Primitive.Int32);
                w.Write((byte)Primitive.Int32);
                w.Write(LibraryId);
            }
            else
            {
                Record(w, SerializationRecordType.ClassWithId);
                w.Write(nextId++);
                w.Write(layoutId);
            }
            w.Write(value.childIndex);
            w.Write(value.parentIndex);
        }
    }
}

/// <summary>The format's numbers for a member's kind of type (the decoder keeps its own enumeration private).</summary>
internal enum MemberType : byte { Primitive = 0, String = 1, Object = 2, SystemClass = 3, Class = 4, ObjectArray = 5, StringArray = 6, PrimitiveArray = 7 }

/// <summary>The format's numbers for the primitive types the game's record uses.</summary>
internal enum Primitive : byte { Boolean = 1, Int32 = 8, Single = 11 }
