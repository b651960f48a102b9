/*
 * Appends MS-NRBF records to a memory stream, one per call, and hands back the bytes. Most methods
 * return the builder so that calls chain, and the call order is the byte order. Nothing is
 * checked: the caller must start with the header, follow a class record with its member values and
 * an array head with its elements, and close with `End`. That freedom is what lets tests write
 * forward references, unusual ids and broken streams. `Member` describes one class member;
 * `LinkMembers` and `RootMembers` hold the layouts for the two classes of a saved place.
 */
using System.Text;
using Precinct.Game.Persistence;

namespace Precinct.Tests.Persistence;

/// <summary>
/// Writes MS-NRBF records one by one, with any ids and in any order, to make the legal arrangements (and the
/// broken ones) that the game's own writer never produces.
/// </summary>
public sealed class NrbfBuilder
{
    // Record, member-type and primitive numbers of the format.
    public const byte Header = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5, ObjectString = 6, BinaryArray = 7,
        MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14, ArraySinglePrimitive = 15, ArraySingleString = 17;
    /// <summary>
    /// Typed as byte so that `BinaryWriter.Write` picks its one-byte overload; an int constant
    /// would put four bytes into the stream.
    /// </summary>
    public const byte TypePrimitive = 0, TypeString = 1, TypeClass = 4, TypeStringArray = 6, TypePrimitiveArray = 7;
    public const byte PrimBoolean = 1, PrimInt32 = 8, PrimDouble = 6, PrimSingle = 11;

    private readonly MemoryStream _bytes = new();
    private readonly BinaryWriter _w;

    /// <summary>
    /// `BinaryWriter` writes little-endian numbers and strings with a 7-bit encoded length in
    /// front, which is the form the format uses, so fields need no conversion.
    /// </summary>
    public NrbfBuilder() => _w = new BinaryWriter(_bytes, new UTF8Encoding(false));

    /// <summary>
    /// Returns a copy of what has been written so far. It does not need `End`, so an unfinished
    /// stream can be taken too.
    /// </summary>
    public byte[] ToArray() => _bytes.ToArray();

    public NrbfBuilder StreamHeader(int rootId)
    {
        // 17 bytes: the record number, then as four-byte ints the root id, header id -1 and format
        // version 1.0.
        _w.Write(Header); _w.Write(rootId); _w.Write(-1); _w.Write(1); _w.Write(0);
        return this;
    }

    public NrbfBuilder Library(int id, string name = LevelDataFormat.LibraryDisplayName)
    {
        _w.Write(BinaryLibrary); _w.Write(id); _w.Write(name);
        return this;
    }

    /// <summary>A member: its name, its binary type and its additional info (a primitive type byte, a class name and library id, or none).</summary>
    public readonly record struct Member(string Name, byte Type, byte Primitive = 0, string? ClassName = null, int LibraryId = 0);

    public NrbfBuilder Class(int id, string name, int libraryId, params Member[] members)
    {
        // The format groups by column, hence three loops: all names, all types, then the extra
        // info of those types that have any. For `LinkMembers` that is two names, the bytes 0 0,
        // the bytes 8 8, and then the library id.
        _w.Write(ClassWithMembersAndTypes); _w.Write(id); _w.Write(name); _w.Write(members.Length);
        foreach (var m in members) _w.Write(m.Name);
        foreach (var m in members) _w.Write(m.Type);
        foreach (var m in members)
        {
            // String and string-array members add nothing here; a stray byte would shift all that
            // follows. A class member must have a `ClassName`, as writing null throws.
            if (m.Type is TypePrimitive or TypePrimitiveArray) _w.Write(m.Primitive);
            else if (m.Type == TypeClass) { _w.Write(m.ClassName!); _w.Write(m.LibraryId); }
        }
        _w.Write(libraryId);
        return this;
    }

    public NrbfBuilder ClassLike(int id, int metadataId)
    {
        // Carries no names, types or library: `metadataId` is the id of a full class record whose
        // layout applies, and the values follow in that layout's order.
        _w.Write(ClassWithId); _w.Write(id); _w.Write(metadataId);
        return this;
    }

    /// <summary>
    /// The id may belong to a record that comes later in the stream.
    /// </summary>
    public NrbfBuilder Reference(int id) { _w.Write(MemberReference); _w.Write(id); return this; }
    public NrbfBuilder Null() { _w.Write(ObjectNull); return this; }
    public NrbfBuilder Nulls256(byte count) { _w.Write(ObjectNullMultiple256); _w.Write(count); return this; }
    public NrbfBuilder Nulls(int count) { _w.Write(ObjectNullMultiple); _w.Write(count); return this; }
    public NrbfBuilder String(int id, string value) { _w.Write(ObjectString); _w.Write(id); _w.Write(value); return this; }
    /// <summary>
    /// A bare value without a record number, for a primitive member of the class record just begun.
    /// </summary>
    public NrbfBuilder Int32(int value) { _w.Write(value); return this; }
    public NrbfBuilder Float(float value) { _w.Write(value); return this; }
    public NrbfBuilder End() { _w.Write(MessageEnd); return this; }

    public NrbfBuilder Singles(int id, params float[] values)
    {
        // Elements follow the head as bare values, so the primitive code must match the type
        // written in the loop: four bytes per float here, one per bool in `Booleans`.
        PrimitiveArrayHeader(id, values.Length, PrimSingle);
        foreach (var v in values) _w.Write(v);
        return this;
    }

    public NrbfBuilder Int32s(int id, params int[] values)
    {
        PrimitiveArrayHeader(id, values.Length, PrimInt32);
        foreach (var v in values) _w.Write(v);
        return this;
    }

    public NrbfBuilder Booleans(int id, params bool[] values)
    {
        PrimitiveArrayHeader(id, values.Length, PrimBoolean);
        foreach (var v in values) _w.Write(v);
        return this;
    }

    public NrbfBuilder Doubles(int id, params double[] values)
    {
        // No member in `RootMembers` is declared as double, so an array written here disagrees
        // with the type of whichever root member refers to it.
        PrimitiveArrayHeader(id, values.Length, PrimDouble);
        foreach (var v in values) _w.Write(v);
        return this;
    }

    private void PrimitiveArrayHeader(int id, int length, byte primitive)
    {
        _w.Write(ArraySinglePrimitive); _w.Write(id); _w.Write(length); _w.Write(primitive);
    }

    /// <summary>Only the array's head: its elements follow as string, reference and null records.</summary>
    public NrbfBuilder StringArray(int id, int length)
    {
        _w.Write(ArraySingleString); _w.Write(id); _w.Write(length);
        return this;
    }

    /// <summary>Only the array's head: its elements follow as class, class-with-id, reference or null records.</summary>
    public NrbfBuilder ClassArray(int id, int length, string className, int libraryId)
    {
        // Array kind 0 is single-dimensional, followed by rank 1 and the length. The cast matters,
        // since a plain 0 would take four bytes.
        _w.Write(BinaryArray); _w.Write(id); _w.Write((byte)0); _w.Write(1); _w.Write(length);
        _w.Write(TypeClass); _w.Write(className); _w.Write(libraryId);
        return this;
    }

    /// <summary>
    /// `LevelSamples.Write` puts out child and then parent to match this order; change both
    /// together.
    /// </summary>
    public static readonly Member[] LinkMembers =
    [
        new("childIndex", TypePrimitive, PrimInt32),
        new("parentIndex", TypePrimitive, PrimInt32),
    ];

    /// <summary>The root's members as the game lays them out.</summary>
    public static Member[] RootMembers(int libraryId) =>
    [
        new("arrayOfPositionsX", TypePrimitiveArray, PrimSingle),
        new("arrayOfPositionsY", TypePrimitiveArray, PrimSingle),
        new("arrayOfPositionsZ", TypePrimitiveArray, PrimSingle),
        new("arrayOfLocalScaleX", TypePrimitiveArray, PrimSingle),
        new("arrayOfBaseSortingOrder", TypePrimitiveArray, PrimInt32),
        new("arrayOfSortingLayerName", TypeStringArray),
        new("arrayOfIsAllowToDrag", TypePrimitiveArray, PrimBoolean),
        new("arrayOfActiveStatus", TypePrimitiveArray, PrimBoolean),
        new("arrayOfGeneratorObjectUsed", TypePrimitiveArray, PrimInt32),
        new("arrayOfSwitcherObjectsUsed", TypePrimitiveArray, PrimBoolean),
        new("arrayOfStateChangerObjectsUsed", TypePrimitiveArray, PrimInt32),
        new("arrayOfStructure", TypeClass, ClassName: "serializationInfo[]", LibraryId: libraryId),
        new("CameraX", TypePrimitive, PrimSingle),
    ];
}
