/*
 * Encodes small MyLevelData objects with LevelDataFormat and checks the result byte by byte
 * against the expected record layout. Walk reads forward and asserts as it goes, and its methods
 * return the walk itself, so a chain of calls spells out the stream in order. Object ids run
 * through the whole stream: 1 is the root, 2 the library, 3 to 14 the lists, and layer names and
 * then links take the numbers from 15 on. The last tests check the data classes themselves,
 * because their names and fields are part of the layout.
 */
using System.Text;
using Precinct.Game.Persistence;
using Xunit;
using static Precinct.Tests.Persistence.NrbfBuilder;

namespace Precinct.Tests.Persistence;

/// <summary>The bytes the game writes, record by record: the layout older and newer versions of the game rely on.</summary>
public sealed class LevelDataLayoutTests
{
    /// <summary>Reads a stream in order and fails at the first byte that is not the expected one.</summary>
    private sealed class Walk(byte[] bytes)
    {
        /// <summary>
        /// BinaryReader takes ints as little-endian on any machine. The position is shared by all
        /// the methods, so each call must come where its bytes stand.
        /// </summary>
        private readonly BinaryReader _r = new(new MemoryStream(bytes), Encoding.UTF8);

        public Walk Record(byte type) { Assert.Equal(type, _r.ReadByte()); return this; }
        public Walk Byte(byte value) { Assert.Equal(value, _r.ReadByte()); return this; }
        public Walk Int(int value) { Assert.Equal(value, _r.ReadInt32()); return this; }
        /// <summary>
        /// Compares bit patterns, not values, so 0 and -0 count as different.
        /// </summary>
        public Walk Float(float value) { Assert.Equal(BitConverter.SingleToInt32Bits(value), _r.ReadInt32()); return this; }
        /// <summary>
        /// One byte that must be exactly 1 or 0; another non-zero value fails.
        /// </summary>
        public Walk Bool(bool value) { Assert.Equal(value ? 1 : 0, _r.ReadByte()); return this; }

        /// <summary>
        /// The length before the text counts UTF-8 bytes, not letters, in groups of seven bits:
        /// "Default" has the single byte 7 in front, while a text of 128 bytes or more needs two.
        /// </summary>
        public Walk Text(string value)
        {
            var utf8 = Encoding.UTF8.GetByteCount(value);
            Assert.Equal(utf8, _r.Read7BitEncodedInt());
            Assert.Equal(value, Encoding.UTF8.GetString(_r.ReadBytes(utf8)));
            return this;
        }

        /// <summary>
        /// Covers the head alone. The elements follow bare, with no record type of their own, and
        /// the caller reads them next.
        /// </summary>
        public Walk PrimitiveArray(int id, byte primitive, int length) =>
            Record(ArraySinglePrimitive).Int(id).Int(length).Byte(primitive);

        /// <summary>
        /// Catches bytes written after the last record, which the reads before it would not notice.
        /// </summary>
        public void AtEnd() => Assert.Equal(_r.BaseStream.Length, _r.BaseStream.Position);

        /// <summary>Header, library and the root with its member references and camera x.</summary>
        public Walk Head(float cameraX)
        {
            // The first 1 names the root object, which is the id the class record below carries.
            // Library id 2 comes back wherever a class is described.
            Record(Header).Int(1).Int(-1).Int(1).Int(0);
            Record(BinaryLibrary).Int(2).Text("PrecinctPlayhouse, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");
            Record(ClassWithMembersAndTypes).Int(1).Text("MyLevelData").Int(13);
            foreach (var name in MemberNames) Text(name);
            foreach (var type in MemberTypes) Byte(type);
            // One element type for each of the ten primitive lists, in member order. The string
            // list needs none and is skipped, the structure list gives its class and library, and
            // the last single is for the camera.
            Byte(PrimSingle).Byte(PrimSingle).Byte(PrimSingle).Byte(PrimSingle).Byte(PrimInt32);
            Byte(PrimBoolean).Byte(PrimBoolean).Byte(PrimInt32).Byte(PrimBoolean).Byte(PrimInt32);
            Text("serializationInfo[]").Int(2);
            Byte(PrimSingle);
            Int(2);
            // The root holds twelve references and the camera's value in place. The lists follow
            // as records of their own, in the order of these ids.
            for (var id = 3; id <= 14; id++) Record(MemberReference).Int(id);
            return Float(cameraX);
        }

        public Walk StructureHead(int length) =>
            Record(BinaryArray).Int(14).Byte(0).Int(1).Int(length).Byte(TypeClass).Text("serializationInfo").Int(2);

        /// <summary>
        /// The first link spells out the class, its two fields and their types before its values.
        /// Later links need just this record's id.
        /// </summary>
        public Walk FirstLink(int id, int child, int parent) =>
            Record(ClassWithMembersAndTypes).Int(id).Text("serializationInfo").Int(2).Text("childIndex").Text("parentIndex")
                .Byte(TypePrimitive).Byte(TypePrimitive).Byte(PrimInt32).Byte(PrimInt32).Int(2).Int(child).Int(parent);

        public Walk LaterLink(int id, int firstId, int child, int parent) =>
            Record(ClassWithId).Int(id).Int(firstId).Int(child).Int(parent);
    }

    /// <summary>
    /// In file order, which has to match both MemberTypes below, index by index, and the fields of
    /// MyLevelData.
    /// </summary>
    private static readonly string[] MemberNames =
    [
        "arrayOfPositionsX", "arrayOfPositionsY", "arrayOfPositionsZ", "arrayOfLocalScaleX", "arrayOfBaseSortingOrder",
        "arrayOfSortingLayerName", "arrayOfIsAllowToDrag", "arrayOfActiveStatus", "arrayOfGeneratorObjectUsed",
        "arrayOfSwitcherObjectsUsed", "arrayOfStateChangerObjectsUsed", "arrayOfStructure", "CameraX",
    ];

    private static readonly byte[] MemberTypes =
    [
        TypePrimitiveArray, TypePrimitiveArray, TypePrimitiveArray, TypePrimitiveArray, TypePrimitiveArray, TypeStringArray,
        TypePrimitiveArray, TypePrimitiveArray, TypePrimitiveArray, TypePrimitiveArray, TypePrimitiveArray, TypeClass, TypePrimitive,
    ];

    [Fact]
    public void A_small_place_is_written_record_by_record()
    {
        // The sizes given agree with the lists set below. Values were chosen with signs,
        // fractions, a null name and a repeated one, so a wrong order or width shows.
        var data = new MyLevelData(size: 3, allObjectSize: 3, generatorSize: 1, switcherSize: 1, StateChangerSize: 2)
        {
            arrayOfPositionsX = [1.5f, -2f, 0.25f],
            arrayOfPositionsY = [-3f, 4.75f, 0f],
            arrayOfPositionsZ = [0f, 0.5f, -1f],
            arrayOfLocalScaleX = [1f, 0.8f, -1.2f],
            arrayOfBaseSortingOrder = [35, -7, 4200],
            arrayOfSortingLayerName = ["Default", null, "Default"],
            arrayOfIsAllowToDrag = [true, false, true],
            arrayOfActiveStatus = [false, true, true],
            arrayOfGeneratorObjectUsed = [4],
            arrayOfSwitcherObjectsUsed = [true],
            arrayOfStateChangerObjectsUsed = [2, 0],
            arrayOfStructure = [new(0, -1), new(1, 0), new(2, 1)],
            CameraX = -6.5f,
        };

        var w = new Walk(LevelDataFormat.Encode(data)).Head(-6.5f);
        w.PrimitiveArray(3, PrimSingle, 3).Float(1.5f).Float(-2f).Float(0.25f);
        w.PrimitiveArray(4, PrimSingle, 3).Float(-3f).Float(4.75f).Float(0f);
        w.PrimitiveArray(5, PrimSingle, 3).Float(0f).Float(0.5f).Float(-1f);
        w.PrimitiveArray(6, PrimSingle, 3).Float(1f).Float(0.8f).Float(-1.2f);
        w.PrimitiveArray(7, PrimInt32, 3).Int(35).Int(-7).Int(4200);
        // The first use of a name carries it; a repeat points back to it.
        w.Record(ArraySingleString).Int(8).Int(3).Record(ObjectString).Int(15).Text("Default").Record(ObjectNull).Record(MemberReference).Int(15);
        w.PrimitiveArray(9, PrimBoolean, 3).Bool(true).Bool(false).Bool(true);
        w.PrimitiveArray(10, PrimBoolean, 3).Bool(false).Bool(true).Bool(true);
        w.PrimitiveArray(11, PrimInt32, 1).Int(4);
        w.PrimitiveArray(12, PrimBoolean, 1).Bool(true);
        w.PrimitiveArray(13, PrimInt32, 2).Int(2).Int(0);
        // "Default" took id 15, being the one new string, so the links start at 16.
        w.StructureHead(3).FirstLink(16, 0, -1).LaterLink(17, 16, 1, 0).LaterLink(18, 16, 2, 1);
        w.Record(MessageEnd).AtEnd();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_first_link_carries_the_layout_and_every_later_one_points_to_it(int links)
    {
        // All other lists are empty yet still get a record each. With no layer names, id 15 is
        // free and goes to the first link.
        var data = new MyLevelData(0, links, 0, 0, 0) { CameraX = 2f };
        for (var i = 0; i < links; i++) data.arrayOfStructure[i] = new serializationInfo(i, i - 1);

        var w = new Walk(LevelDataFormat.Encode(data)).Head(2f);
        w.PrimitiveArray(3, PrimSingle, 0).PrimitiveArray(4, PrimSingle, 0).PrimitiveArray(5, PrimSingle, 0).PrimitiveArray(6, PrimSingle, 0);
        w.PrimitiveArray(7, PrimInt32, 0).Record(ArraySingleString).Int(8).Int(0);
        w.PrimitiveArray(9, PrimBoolean, 0).PrimitiveArray(10, PrimBoolean, 0).PrimitiveArray(11, PrimInt32, 0);
        w.PrimitiveArray(12, PrimBoolean, 0).PrimitiveArray(13, PrimInt32, 0);
        w.StructureHead(links);
        if (links > 0) w.FirstLink(15, 0, -1);
        // For three links: 15 is the full record with (0, -1), then 16 holds (1, 0) and 17 holds
        // (2, 1), both pointing to 15.
        for (var i = 1; i < links; i++) w.LaterLink(15 + i, 15, i, i - 1);
        w.Record(MessageEnd).AtEnd();
    }

    /// <summary>The layer names' array record (id 8), wherever the floats before it end.</summary>
    private static int StringArrayStart(byte[] bytes)
    {
        // The record type followed by id 8 as a little-endian int. The first match counts, so the
        // data in front must not hold the same five bytes; the callers leave those lists at zero.
        // IndexOf gives -1 when nothing matches, which fails the check below.
        byte[] head = [ArraySingleString, 8, 0, 0, 0];
        var start = bytes.AsSpan().IndexOf(head);
        Assert.True(start > 0);
        return start;
    }

    [Fact]
    public void Runs_of_unnamed_layers_take_one_null_record_each()
    {
        // This makes three runs of nulls: 300 (0 to 299), two (301 and 302) and one (304). The
        // first is too long for a count of one byte and takes an int, the second fits a byte, and
        // the single one needs no count.
        var names = new string?[305];
        names[300] = "Character_Layer";
        names[303] = "Drag_Layer";
        var data = new MyLevelData(names.Length, 0, 0, 0, 0) { arrayOfSortingLayerName = names };

        var bytes = LevelDataFormat.Encode(data);
        var start = StringArrayStart(bytes);
        var w = new Walk(bytes[start..]);
        // Going on to the head of list 9 proves that the names ended after exactly 305 entries.
        w.Record(ArraySingleString).Int(8).Int(305)
            .Record(ObjectNullMultiple).Int(300)
            .Record(ObjectString).Int(15).Text("Character_Layer")
            .Record(ObjectNullMultiple256).Byte(2)
            .Record(ObjectString).Int(16).Text("Drag_Layer")
            .Record(ObjectNull)
            .PrimitiveArray(9, PrimBoolean, 305);
    }

    [Fact]
    public void Names_with_letters_beyond_ascii_are_counted_in_bytes()
    {
        // Thirteen letters but fifteen bytes, since É and è take two each. A length of 13 would
        // cut the text short for a reader.
        var data = new MyLevelData(1, 0, 0, 0, 0) { arrayOfSortingLayerName = ["Étagère_Layer"] };
        var bytes = LevelDataFormat.Encode(data);
        var start = StringArrayStart(bytes);
        new Walk(bytes[start..]).Record(ArraySingleString).Int(8).Int(1).Record(ObjectString).Int(15).Text("Étagère_Layer");
    }

    [Fact]
    public void A_new_record_has_every_list_at_its_length_and_nothing_in_it()
    {
        // The five sizes all differ, so a list built with the wrong one shows up in the lengths
        // below.
        var data = new MyLevelData(size: 2, allObjectSize: 5, generatorSize: 1, switcherSize: 3, StateChangerSize: 4);
        Assert.Equal(
            [2, 2, 2, 2, 2, 2, 2, 2, 1, 3, 4, 5],
            new[]
            {
                data.arrayOfPositionsX.Length, data.arrayOfPositionsY.Length, data.arrayOfPositionsZ.Length,
                data.arrayOfLocalScaleX.Length, data.arrayOfBaseSortingOrder.Length, data.arrayOfSortingLayerName.Length,
                data.arrayOfIsAllowToDrag.Length, data.arrayOfActiveStatus.Length, data.arrayOfGeneratorObjectUsed.Length,
                data.arrayOfSwitcherObjectsUsed.Length, data.arrayOfStateChangerObjectsUsed.Length, data.arrayOfStructure.Length,
            });
        Assert.All(data.arrayOfSortingLayerName, Assert.Null);
        Assert.All(data.arrayOfStructure, link => Assert.Equal(default, link));
        Assert.Equal(0f, data.CameraX);
    }

    [Fact]
    public void Both_classes_are_named_as_the_file_names_them()
    {
        // A full name without a dot means that the class sits in no namespace. Moving it into one
        // would change the name to be matched with the file.
        Assert.Equal("MyLevelData", typeof(MyLevelData).FullName);
        Assert.Equal("serializationInfo", typeof(serializationInfo).FullName);
        // As a struct, a link that was not set is (0, 0) and not null.
        Assert.True(typeof(serializationInfo).IsValueType);
        // The photos' members come last, and only in files of places that have photos.
        Assert.Equal(MemberNames.Concat(LevelDataFormat.PhotoMemberNames), typeof(MyLevelData).GetFields().Select(f => f.Name));
        // The same names in the same order as FirstLink reads them, child before parent.
        Assert.Equal(["childIndex", "parentIndex"], typeof(serializationInfo).GetFields().Select(f => f.Name));
        // The library record in Head begins with this name, so renaming the assembly would part
        // the two.
        Assert.Equal("PrecinctPlayhouse", typeof(MyLevelData).Assembly.GetName().Name);
    }
}
