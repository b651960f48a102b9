/*
 * Checks LevelDataReader.TryRead from both sides: what it must accept and read back equal, and
 * what it must refuse with a message that names the trouble. The bytes come from
 * LevelDataFormat.Encode, from Write with a chosen arrangement, or record by record from
 * NrbfBuilder, and are read against a LevelDataShape that holds the counts the place expects. Read
 * and Refused wrap the call for the two outcomes, and the refusal tests then look for a fragment
 * of the message.
 */
using Precinct.Game.Persistence;
using Xunit;
using static Precinct.Tests.Persistence.LevelSamples;

namespace Precinct.Tests.Persistence;

public sealed class LevelDataReaderTests
{
    /// <summary>
    /// Shared between tests, so none may change it: a test that needs other values builds its own
    /// with Place. Static fields are set in textual order, so this must stay above SampleShape, and
    /// SampleShape above KeepsEight.
    /// </summary>
    private static readonly MyLevelData Sample = Place(objects: 9, slots: 3);
    private static readonly LevelDataShape SampleShape = LevelDataShape.Of(Sample);

    /// <summary>
    /// The reader's message goes into the assertion, so a file refused by mistake fails with the
    /// reason.
    /// </summary>
    private static MyLevelData Read(byte[] bytes, LevelDataShape shape)
    {
        Assert.True(LevelDataReader.TryRead(bytes, shape, out var data, out var problem), problem);
        return data;
    }

    /// <summary>
    /// Besides the refusal this pins that no half-read data comes out; the message goes back to the
    /// caller, who checks which fault it names.
    /// </summary>
    private static string Refused(byte[] bytes, LevelDataShape shape)
    {
        Assert.False(LevelDataReader.TryRead(bytes, shape, out var data, out var problem));
        Assert.Null(data);
        return problem;
    }

    [Fact]
    public void What_the_game_writes_reads_back_unchanged()
    {
        AssertSame(Sample, Read(LevelDataFormat.Encode(Sample), SampleShape));

        // With all five counts at zero, the camera position is the one value left to survive.
        var empty = new MyLevelData(0, 0, 0, 0, 0) { CameraX = 12.5f };
        AssertSame(empty, Read(LevelDataFormat.Encode(empty), LevelDataShape.Of(empty)));
    }

    /// <summary>
    /// Starts from a fresh Place with the counts of Sample, so the result fits KeepsEight and no
    /// test sees another's damage. The damage runs last, over valid photos, so a refusal can be
    /// traced to that one change.
    /// </summary>
    private static MyLevelData WithPhotos(int count, Action<MyLevelData>? damage = null)
    {
        var data = Place(objects: 9, slots: 3);
        data.SizePhotos(count);
        for (var i = 0; i < count; i++)
        {
            data.arrayOfPhotoNumbers[i] = 10 + i;
            // A parent is -1 or an index into arrayOfStructure; the remainder keeps it below the
            // length.
            data.arrayOfPhotoParents[i] = i % 2 == 0 ? -1 : i % data.arrayOfStructure.Length;
            data.arrayOfPhotoPositionsX[i] = -4.5f + i;
            data.arrayOfPhotoPositionsY[i] = -2.42f;
            data.arrayOfPhotoLocalScaleX[i] = 0.8f + i / 10f;
            // Above 32,767, so an order squeezed into 16 signed bits would not read back equal.
            data.arrayOfPhotoSortingOrder[i] = 40_000 + i;
            data.arrayOfPhotoSortingLayerName[i] = i == 1 ? null : "Drag_Layer";
        }
        damage?.Invoke(data);
        return data;
    }

    private static readonly LevelDataShape KeepsEight = SampleShape with { MostPhotos = 8 };

    [Fact]
    public void Photos_read_back_with_where_they_lay_and_a_file_without_them_reads_as_before()
    {
        var data = WithPhotos(3);
        var back = Read(LevelDataFormat.Encode(data), KeepsEight);
        AssertSame(data, back);
        Assert.Equal(data.arrayOfPhotoNumbers, back.arrayOfPhotoNumbers);
        Assert.Equal(data.arrayOfPhotoParents, back.arrayOfPhotoParents);
        Assert.Equal(data.arrayOfPhotoPositionsX, back.arrayOfPhotoPositionsX);
        Assert.Equal(data.arrayOfPhotoPositionsY, back.arrayOfPhotoPositionsY);
        Assert.Equal(data.arrayOfPhotoLocalScaleX, back.arrayOfPhotoLocalScaleX);
        Assert.Equal(data.arrayOfPhotoSortingOrder, back.arrayOfPhotoSortingOrder);
        Assert.Equal(data.arrayOfPhotoSortingLayerName, back.arrayOfPhotoSortingLayerName);

        // Without photos the bytes are those of a file from before photos were kept, and read with none.
        var none = LevelDataFormat.Encode(Sample);
        // IndexOf gives -1 for absent text: without photos not even the names of the photo members
        // may be written.
        Assert.Equal(-1, none.AsSpan().IndexOf("arrayOfPhoto"u8));
        Assert.Equal(0, Read(none, KeepsEight).PhotoCount);
    }

    /// <summary>
    /// Pairs a fragment of the expected message with the data that must cause it. Nine photos
    /// exceed the limit of eight by one; number 10 is refused on photo 1 because photo 0 already
    /// has it; a parent equal to arrayOfStructure.Length is one past the last index, and -2 is
    /// below the -1 that is allowed; the last row leaves one parent for two photos.
    /// </summary>
    public static TheoryData<string, MyLevelData> UnusablePhotos() => new()
    {
        { "at most 8", WithPhotos(9) },
        { "number 0", WithPhotos(2, d => d.arrayOfPhotoNumbers[1] = 0) },
        { "number 10", WithPhotos(2, d => d.arrayOfPhotoNumbers[1] = 10) },
        { "names parent", WithPhotos(2, d => d.arrayOfPhotoParents[1] = d.arrayOfStructure.Length) },
        { "names parent -2", WithPhotos(2, d => d.arrayOfPhotoParents[0] = -2) },
        { "position or size", WithPhotos(2, d => d.arrayOfPhotoPositionsY[0] = float.NaN) },
        { "position or size", WithPhotos(2, d => d.arrayOfPhotoLocalScaleX[1] = 0f) },
        { "arrayOfPhotoParents has 1 elements", WithPhotos(2, d => d.arrayOfPhotoParents = [1]) },
    };

    /// <summary>
    /// Encode has to let these values through, so that it is the reader that catches them.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusablePhotos))]
    public void Photos_that_could_not_be_put_back_refuse_the_file(string named, MyLevelData data) =>
        Assert.Contains(named, Refused(LevelDataFormat.Encode(data), KeepsEight));

    [Fact]
    public void Long_runs_of_unnamed_layers_and_many_links_read_back()
    {
        var data = Place(objects: 700, slots: 300, seed: 5);
        // Leaves 390 nulls in a row (10 to 399), more than a run count of one byte can hold.
        for (var i = 10; i < 400; i++) data.arrayOfSortingLayerName[i] = null;
        AssertSame(data, Read(LevelDataFormat.Encode(data), LevelDataShape.Of(data)));
    }

    /// <summary>
    /// Each entry changes how the records are laid out and leaves the values alone. ArrayOrder and
    /// ArraysBeforeRoot number the twelve arrays 0 to 11, with the layer names at 5 and the
    /// structure at 11; MemberOrder has a thirteenth entry, 12, for the camera.
    /// </summary>
    public static TheoryData<Arrangement> OtherArrangements() =>
    [
        new Arrangement("as the game writes it"),
        new Arrangement("every layer name written out") { Strings = Strings.EveryTimeWritten },
        new Arrangement("runs of nulls in one record") { NullRuns = true },
        new Arrangement("arrays in reverse order") { ArrayOrder = Enumerable.Range(0, 12).Reverse().ToArray() },
        new Arrangement("structure first, strings last") { ArrayOrder = [11, 0, 1, 2, 3, 4, 6, 7, 8, 9, 10, 5] },
        new Arrangement("other ids")
        {
            RootId = 5000, LibraryId = 77, ArrayIds = [900, 12, 31, 44, 8, 600, 7001, 9, 10, 11, 3, 4],
            FirstElementId = 100_000, ElementIdStep = 13,
        },
        new Arrangement("every element with its own layout") { Links = Links.EachCarriesLayout },
        new Arrangement("elements by reference") { Links = Links.ByReference },
        new Arrangement("a second library") { ExtraLibrary = true, LibraryId = 40 },
        new Arrangement("members in another order") { MemberOrder = [12, 11, 5, 0, 1, 2, 3, 4, 10, 9, 8, 7, 6] },
        new Arrangement("some arrays before the root") { ArraysBeforeRoot = [0, 5, 11] },
        new Arrangement("negative ids for strings and links") { FirstElementId = -3, ElementIdStep = -2 },
    ];

    [Theory]
    [MemberData(nameof(OtherArrangements))]
    public void Every_legal_arrangement_reads_the_same(Arrangement arrangement)
    {
        var data = Place(objects: 9, slots: 3);
        // Three neighbouring nulls give the arrangement with null runs a run to write.
        data.arrayOfSortingLayerName[4] = data.arrayOfSortingLayerName[5] = data.arrayOfSortingLayerName[6] = null;
        AssertSame(data, Read(Write(data, arrangement), LevelDataShape.Of(data)));
    }

    [Fact]
    public void A_name_stored_once_and_referenced_reads_back_for_every_object()
    {
        var bytes = LevelDataFormat.Encode(Sample);
        var shared = Sample.arrayOfSortingLayerName.Count(n => n == "Default");
        // If only one object used the name, finding it once in the bytes would prove nothing about
        // sharing.
        Assert.True(shared > 1);
        Assert.Equal(1, Occurrences(bytes, "\u0007Default"u8.ToArray()));
        Assert.Equal(shared, Read(bytes, SampleShape).arrayOfSortingLayerName.Count(n => n == "Default"));
    }

    /// <summary>
    /// Tries each start position, so overlapping matches count too. The haystack must not be
    /// shorter than the needle, or the range may get a negative count and throw.
    /// </summary>
    private static int Occurrences(byte[] haystack, byte[] needle) =>
        Enumerable.Range(0, haystack.Length - needle.Length + 1).Count(i => haystack.AsSpan(i, needle.Length).SequenceEqual(needle));

    /// <summary>
    /// Names the member that must be reported when one count of the place differs from the file's.
    /// A new row needs a count that differs from Sample's; being off by one, up or down, is enough.
    /// </summary>
    public static TheoryData<string, LevelDataShape> OtherShapes() => new()
    {
        { "arrayOfPositionsX", SampleShape with { ObjectCount = SampleShape.ObjectCount + 1 } },
        { "arrayOfPositionsX", SampleShape with { ObjectCount = SampleShape.ObjectCount - 1 } },
        { "arrayOfStructure", SampleShape with { TransformCount = 0 } },
        { "arrayOfGeneratorObjectUsed", SampleShape with { GeneratorCount = 2 } },
        { "arrayOfSwitcherObjectsUsed", SampleShape with { SwitcherCount = 1 } },
        { "arrayOfStateChangerObjectsUsed", SampleShape with { StateChangerCount = 0 } },
    };

    [Theory]
    [MemberData(nameof(OtherShapes))]
    public void A_file_from_another_layout_of_the_place_is_refused(string member, LevelDataShape now)
    {
        Assert.Contains(member, Refused(LevelDataFormat.Encode(Sample), now));
    }

    [Fact]
    public void Arrays_of_one_object_list_that_disagree_in_length_are_refused()
    {
        var data = Place(objects: 3);
        // Two entries for three objects. The expected shape comes from an undamaged Place, so this
        // array is the only thing out of step.
        data.arrayOfActiveStatus = [true, true];
        Assert.Contains("arrayOfActiveStatus", Refused(LevelDataFormat.Encode(data), LevelDataShape.Of(Place(objects: 3))));
    }

    /// <summary>
    /// Builds a record around a root class whose standard member list the caller may alter. Ids are
    /// fixed: 1 for the root, 2 for the library, and from 3 upwards for the arrays in member order.
    /// A caller whose values do not fit the default layout passes its own action, which must then
    /// write everything between the class record and the end.
    /// </summary>
    private static byte[] RootWith(Func<NrbfBuilder.Member[], NrbfBuilder.Member[]> members, string className = "MyLevelData",
        string library = LevelDataFormat.LibraryDisplayName, Action<NrbfBuilder>? values = null)
    {
        var chosen = members(NrbfBuilder.RootMembers(2));
        var b = new NrbfBuilder().StreamHeader(1).Library(2, library).Class(1, className, 2, chosen);
        if (values != null)
        {
            values(b);
            return b.End().ToArray();
        }
        var id = 3;
        foreach (var m in chosen) if (m.Type != NrbfBuilder.TypePrimitive) b.Reference(id++);
        // The camera is written after the references, which is right only while CameraX is the
        // last member in the list; when it was cut off, no value may follow.
        if (chosen.Any(m => m.Name == "CameraX")) b.Float(1);
        // Numbering starts over, so that each array record gets the id its reference announced
        // above. The two loops must therefore count the same members; the primitive camera takes
        // no id in either.
        id = 3;
        foreach (var m in chosen)
        {
            switch (m.Type, m.Primitive)
            {
                case (NrbfBuilder.TypePrimitiveArray, NrbfBuilder.PrimSingle): b.Singles(id++); break;
                case (NrbfBuilder.TypePrimitiveArray, NrbfBuilder.PrimInt32): b.Int32s(id++); break;
                case (NrbfBuilder.TypePrimitiveArray, NrbfBuilder.PrimBoolean): b.Booleans(id++); break;
                case (NrbfBuilder.TypePrimitiveArray, NrbfBuilder.PrimDouble): b.Doubles(id++); break;
                case (NrbfBuilder.TypeStringArray, _): b.StringArray(id++, 0); break;
                case (NrbfBuilder.TypeClass, _): b.ClassArray(id++, 0, "serializationInfo", 2); break;
            }
        }
        return b.End().ToArray();
    }

    private static readonly LevelDataShape Empty = new(0, 0, 0, 0, 0);

    /// <summary>
    /// The control for the refusals below: the unaltered record is readable, so what they refuse is
    /// their one change.
    /// </summary>
    [Fact]
    public void The_hand_built_empty_record_is_accepted()
    {
        Assert.Equal(1f, Read(RootWith(m => m), Empty).CameraX);
    }

    /// <summary>
    /// The first text selects an arm of the switch in the test below, so a new row needs an arm
    /// there, or it ends in the ArgumentException.
    /// </summary>
    public static TheoryData<string, string> WrongRecords() => new()
    {
        { "another root class", "root" },
        { "another library", "root" },
        { "a member missing", "CameraX" },
        { "a member renamed", "arrayOfStructure" },
        { "doubles where singles belong", "arrayOfPositionsY" },
        { "a null array", "arrayOfIsAllowToDrag" },
        { "a string for the camera", "member" },
        { "a root that is a string", "root" },
    };

    [Theory]
    [MemberData(nameof(WrongRecords))]
    public void A_record_that_is_not_a_MyLevelData_with_its_members_is_refused(string wrong, string named)
    {
        var bytes = wrong switch
        {
            "another root class" => RootWith(m => m, className: "YourLevelData"),
            "another library" => RootWith(m => m, library: "Other, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"),
            "a member missing" => RootWith(m => m[..12]),
            "a member renamed" => RootWith(m => [.. m[..11], m[11] with { Name = "arrayOfStructures" }, m[12]]),
            "doubles where singles belong" => RootWith(m => [m[0], m[1] with { Primitive = NrbfBuilder.PrimDouble }, .. m[2..]]),
            "a null array" => RootWith(m => m, values: b =>
            {
                // Member 6 is arrayOfIsAllowToDrag. It would have referred to id 9, so the array
                // with that id is left out below as well.
                for (var i = 0; i < 12; i++) { if (i == 6) b.Null(); else b.Reference(3 + i); }
                b.Float(0);
                b.Singles(3).Singles(4).Singles(5).Singles(6).Int32s(7).StringArray(8, 0).Booleans(10).Int32s(11)
                    .Booleans(12).Int32s(13).ClassArray(14, 0, "serializationInfo", 2);
            }),
            "a string for the camera" => RootWith(m => [.. m[..12], m[12] with { Type = NrbfBuilder.TypeString }], values: b =>
            {
                for (var i = 0; i < 12; i++) b.Reference(3 + i);
                // The arrays hold ids 3 to 14, so 20 is free for the string standing where the
                // float belongs.
                b.String(20, "0");
                b.Singles(3).Singles(4).Singles(5).Singles(6).Int32s(7).StringArray(8, 0).Booleans(9).Booleans(10).Int32s(11)
                    .Booleans(12).Int32s(13).ClassArray(14, 0, "serializationInfo", 2);
            }),
            "a root that is a string" => new NrbfBuilder().StreamHeader(1).String(1, "MyLevelData").End().ToArray(),
            _ => throw new ArgumentException(wrong),
        };
        Assert.Contains(named, Refused(bytes, Empty));
    }

    [Fact]
    public void A_null_in_place_of_a_link_is_refused()
    {
        var b = new NrbfBuilder().StreamHeader(1).Library(2).Class(1, "MyLevelData", 2, NrbfBuilder.RootMembers(2));
        for (var i = 0; i < 12; i++) b.Reference(3 + i);
        b.Float(0);
        // The array announces two elements: a link with child 0 and parent -1, then a null. The
        // shape asks for two as well, so the length passes and the null itself must be noticed.
        b.Singles(3).Singles(4).Singles(5).Singles(6).Int32s(7).StringArray(8, 0).Booleans(9).Booleans(10).Int32s(11)
            .Booleans(12).Int32s(13).ClassArray(14, 2, "serializationInfo", 2)
            .Class(20, "serializationInfo", 2, NrbfBuilder.LinkMembers).Int32(0).Int32(-1).Null();
        Assert.Contains("element 1 of arrayOfStructure", Refused(b.End().ToArray(), Empty with { TransformCount = 2 }));
    }

    /// <summary>
    /// A place of transforms alone, as many as there are links, so three links allow indexes 0 to
    /// 2.
    /// </summary>
    private static MyLevelData WithLinks(params (int Child, int Parent)[] links)
    {
        var data = new MyLevelData(0, links.Length, 0, 0, 0);
        for (var i = 0; i < links.Length; i++) data.arrayOfStructure[i] = new serializationInfo(links[i].Child, links[i].Parent);
        return data;
    }

    public static TheoryData<string, MyLevelData> UnusableValues()
    {
        var nan = Place(objects: 3);
        nan.arrayOfPositionsY[2] = float.NaN;
        var infiniteScale = Place(objects: 3);
        infiniteScale.arrayOfLocalScaleX[0] = float.PositiveInfinity;
        var camera = Place(objects: 3);
        camera.CameraX = float.NegativeInfinity;
        var generator = Place(objects: 3);
        generator.arrayOfGeneratorObjectUsed[0] = -1;
        var taps = Place(objects: 3);
        taps.arrayOfStateChangerObjectsUsed[0] = -4;
        // Among the links, child 3 and parent 3 are one past the end of three transforms. In the
        // last row 0 hangs under 2, 2 under 1 and 1 under 0, while 3 is a proper root: one sound
        // root must not hide the loop.
        return new()
        {
            { "object 2", nan },
            { "object 0", infiniteScale },
            { "camera", camera },
            { "generator 0", generator },
            { "state changer 0", taps },
            { "transform 3", WithLinks((0, -1), (1, 0), (3, 1)) },
            { "transform -1", WithLinks((0, -1), (-1, 0)) },
            { "parent 3", WithLinks((0, 3), (1, -1), (2, 1)) },
            { "parent -2", WithLinks((0, -2), (1, -1)) },
            { "own parent", WithLinks((0, -1), (1, 1)) },
            { "two parents", WithLinks((0, -1), (1, 0), (1, -1)) },
            { "loop", WithLinks((0, 2), (1, 0), (2, 1), (3, -1)) },
        };
    }

    /// <summary>
    /// The shape is taken from the same data, so the counts agree and only the values can be at
    /// fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableValues))]
    public void Values_that_would_break_the_place_are_refused(string named, MyLevelData data)
    {
        Assert.Contains(named, Refused(LevelDataFormat.Encode(data), LevelDataShape.Of(data)));
    }

    /// <summary>
    /// ParentLinks.Capture repeats a link when a transform is tracked twice, so a repeat is legal
    /// as long as both name the same parent.
    /// </summary>
    [Fact]
    public void A_transform_listed_twice_with_one_parent_is_accepted()
    {
        var data = WithLinks((0, -1), (1, 0), (1, 0), (2, 1));
        AssertSame(data, Read(LevelDataFormat.Encode(data), LevelDataShape.Of(data)));
    }

    /// <summary>
    /// The limit is inclusive: 2 passes under a limit of 2, and 3 does not.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(2, 2, true)]
    [InlineData(3, 2, false)]
    public void Progress_beyond_what_the_place_now_holds_is_refused_when_its_limits_are_given(int stored, int limit, bool accepted)
    {
        var data = Place(objects: 2);
        data.arrayOfGeneratorObjectUsed[0] = stored;
        var bytes = LevelDataFormat.Encode(data);
        Assert.Equal(accepted, LevelDataReader.TryRead(bytes, LevelDataShape.Of(data) with { GeneratorIndexLimits = [limit] }, out _, out _));

        // Back to a harmless value, so the second half judges the state changer alone.
        data.arrayOfGeneratorObjectUsed[0] = 0;
        data.arrayOfStateChangerObjectsUsed[0] = stored;
        bytes = LevelDataFormat.Encode(data);
        Assert.Equal(accepted, LevelDataReader.TryRead(bytes, LevelDataShape.Of(data) with { StateChangerCountLimits = [limit] }, out _, out _));
    }

    /// <summary>
    /// Sample does not have two generators, so two limits cannot belong to it. That is the caller's
    /// mistake and not a bad file, hence an exception instead of a refusal.
    /// </summary>
    [Fact]
    public void Limits_that_do_not_match_the_lists_are_a_caller_error()
    {
        var bytes = LevelDataFormat.Encode(Sample);
        Assert.Throws<ArgumentException>(() => LevelDataReader.TryRead(bytes, SampleShape with { GeneratorIndexLimits = [1, 2] }, out _, out _));
    }
}
