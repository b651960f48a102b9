/*
 * Builds a seeded sample record, writes it as an MS-NRBF byte stream in a chosen layout, and
 * compares two records field by field. `Place` fills a `MyLevelData`; `Write` takes that and an
 * `Arrangement` and drives an `NrbfBuilder` through header, libraries, root record, arrays and end
 * mark. Members go by number: 0 to 11 are the arrays in the order of `NrbfBuilder.RootMembers` and
 * 12 is the inline `CameraX`; the order settings and the switch in `WriteArray` rely on this.
 * Strings and links draw ids from one counter, so their ids depend on the order in which the
 * arrays are written.
 */
using Precinct.Game.Persistence;

namespace Precinct.Tests.Persistence;

/// <summary>Records of the size and kind a place saves, and ways to write them in other legal arrangements.</summary>
public static class LevelSamples
{
    /// <summary>
    /// A place with <paramref name="objects"/> props on a few layers (some hidden, some fixed), their slots as the
    /// extra tracked transforms, and a generator, two switchers and a state changer.
    /// </summary>
    public static MyLevelData Place(int objects = 4, int slots = 2, int seed = 1)
    {
        // The same seed gives the same record on every run; tests that need two different records
        // pass different seeds.
        var random = new Random(seed);
        string?[] layers = ["Default", "Default_Layer", "Character_Layer", null];
        var transforms = objects + slots;
        var data = new MyLevelData(objects, transforms, 1, 2, 1) { CameraX = -3.25f };
        for (var i = 0; i < objects; i++)
        {
            data.arrayOfPositionsX[i] = (float)(random.NextDouble() * 20 - 10);
            data.arrayOfPositionsY[i] = (float)(random.NextDouble() * 6 - 3);
            data.arrayOfPositionsZ[i] = i * 0.5f;
            data.arrayOfLocalScaleX[i] = 0.8f + i * 0.01f;
            data.arrayOfBaseSortingOrder[i] = random.Next(-50, 400);
            // Names repeat after four props and each fourth is null. Five or more props therefore
            // give a repeated name, while nulls are not adjacent unless a caller sets them so.
            data.arrayOfSortingLayerName[i] = layers[i % layers.Length];
            data.arrayOfIsAllowToDrag[i] = i % 3 != 0;
            data.arrayOfActiveStatus[i] = i % 5 != 1;
        }
        // Props after the first `slots` sit on a slot; the rest lie at the root.
        for (var i = 0; i < transforms; i++)
        {
            // Prop i gets slot i, which stands at index objects + i. With 4 props and 2 slots, 0
            // goes under 4 and 1 under 5, while props 2 and 3 and the slots themselves get -1, the
            // mark for no parent.
            var parent = i < objects && i < slots ? objects + i : -1;
            data.arrayOfStructure[i] = new serializationInfo(i, parent);
        }
        data.arrayOfGeneratorObjectUsed[0] = 2;
        data.arrayOfSwitcherObjectsUsed[0] = true;
        data.arrayOfSwitcherObjectsUsed[1] = false;
        data.arrayOfStateChangerObjectsUsed[0] = 3;
        return data;
    }

    /// <summary>
    /// When a name recurs, `OncePerName` writes a reference to its first record, while
    /// `EveryTimeWritten` writes another full string record with a new id.
    /// </summary>
    public enum Strings { OncePerName, EveryTimeWritten }
    /// <summary>
    /// For six links these give one full class record and five short ones pointing to it, six full
    /// records, or six references whose records come after all the arrays.
    /// </summary>
    public enum Links { FirstCarriesLayout, EachCarriesLayout, ByReference }

    /// <summary>How a stream is laid out: ids, the order the arrays follow the root in, and how elements are written.</summary>
    public sealed record Arrangement(string Name)
    {
        public int RootId { get; init; } = 1;
        public int LibraryId { get; init; } = 2;
        /// <summary>
        /// Indexed by member number, not by writing order: by default member 5, the sorting layers,
        /// has id 8. `Write` does not check ids, so an arrangement must keep root, library, array
        /// and element ids apart.
        /// </summary>
        public int[] ArrayIds { get; init; } = Enumerable.Range(3, 12).ToArray();
        /// <summary>
        /// Member numbers in writing order. 12 is absent because the camera value stands inside the
        /// root record and has no array.
        /// </summary>
        public int[] ArrayOrder { get; init; } = Enumerable.Range(0, 12).ToArray();
        /// <summary>
        /// The first id after the default array ids, 3 to 14. It must not be 0, which `Write` uses
        /// for "no layout written yet".
        /// </summary>
        public int FirstElementId { get; init; } = 15;
        public int ElementIdStep { get; init; } = 1;
        public Strings Strings { get; init; } = Strings.OncePerName;
        /// <summary>
        /// When false, each null gets a record of its own, even next to another null.
        /// </summary>
        public bool NullRuns { get; init; }
        public Links Links { get; init; } = Links.FirstCarriesLayout;
        /// <summary>
        /// Adds a second library record with id `LibraryId` + 100, to which no class or array
        /// written here refers.
        /// </summary>
        public bool ExtraLibrary { get; init; }
        /// <summary>The root's members in this order (indices into the game's order); values follow it.</summary>
        public int[] MemberOrder { get; init; } = Enumerable.Range(0, 13).ToArray();
        /// <summary>Arrays that stand before the root record instead of after it.</summary>
        public int[] ArraysBeforeRoot { get; init; } = [];
        /// <summary>
        /// Replaces the text a record generates from all its properties, so a case shows by its
        /// name alone.
        /// </summary>
        public override string ToString() => Name;
    }

    public static byte[] Write(MyLevelData data, Arrangement a)
    {
        var b = new NrbfBuilder().StreamHeader(a.RootId);
        if (a.ExtraLibrary) b.Library(a.LibraryId + 100, "SomeoneElse, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null");
        b.Library(a.LibraryId);

        var nextId = a.FirstElementId;
        // Hands out the current id, then steps. With the defaults and `Place()`, the three layer
        // names take 15 to 17, the null takes none, and the six links take 18 to 23.
        int NextId() { var id = nextId; nextId += a.ElementIdStep; return id; }
        var linkRecords = new List<(int Id, serializationInfo Link)>();

        foreach (var member in a.ArraysBeforeRoot) WriteArray(member);
        var members = NrbfBuilder.RootMembers(a.LibraryId);
        // Member descriptions and the values after them must follow the same order, since a value
        // carries no name: the reader pairs them by position.
        b.Class(a.RootId, "MyLevelData", a.LibraryId, a.MemberOrder.Select(i => members[i]).ToArray());
        foreach (var member in a.MemberOrder)
        {
            if (member == 12) b.Float(data.CameraX);
            else b.Reference(a.ArrayIds[member]);
        }
        // `Except` keeps the order of `ArrayOrder`, skips what already stands before the root and
        // drops repeats, so no array is written here a second time.
        foreach (var member in a.ArrayOrder.Except(a.ArraysBeforeRoot)) WriteArray(member);

        void WriteArray(int member)
        {
            var id = a.ArrayIds[member];
            switch (member)
            {
                case 0: b.Singles(id, data.arrayOfPositionsX); break;
                case 1: b.Singles(id, data.arrayOfPositionsY); break;
                case 2: b.Singles(id, data.arrayOfPositionsZ); break;
                case 3: b.Singles(id, data.arrayOfLocalScaleX); break;
                case 4: b.Int32s(id, data.arrayOfBaseSortingOrder); break;
                case 5: WriteStrings(b, id, data.arrayOfSortingLayerName, a, NextId); break;
                case 6: b.Booleans(id, data.arrayOfIsAllowToDrag); break;
                case 7: b.Booleans(id, data.arrayOfActiveStatus); break;
                case 8: b.Int32s(id, data.arrayOfGeneratorObjectUsed); break;
                case 9: b.Booleans(id, data.arrayOfSwitcherObjectsUsed); break;
                case 10: b.Int32s(id, data.arrayOfStateChangerObjectsUsed); break;
                case 11:
                    b.ClassArray(id, data.arrayOfStructure.Length, "serializationInfo", a.LibraryId);
                    // Id of the class record whose member layout the later links reuse; 0 until
                    // the first one is written.
                    var layoutId = 0;
                    foreach (var link in data.arrayOfStructure)
                    {
                        var elementId = NextId();
                        if (a.Links == Links.ByReference)
                        {
                            // The id is taken now and kept with its link, so the record written
                            // after the arrays carries the id this reference names.
                            b.Reference(elementId);
                            linkRecords.Add((elementId, link));
                            continue;
                        }
                        if (layoutId == 0 || a.Links == Links.EachCarriesLayout)
                        {
                            b.Class(elementId, "serializationInfo", a.LibraryId, NrbfBuilder.LinkMembers);
                            layoutId = elementId;
                        }
                        else
                        {
                            b.ClassLike(elementId, layoutId);
                        }
                        // Child before parent, as `NrbfBuilder.LinkMembers` declares them;
                        // swapping the two would still be readable but would reverse each link.
                        b.Int32(link.childIndex).Int32(link.parentIndex);
                    }
                    break;
            }
        }
        // Elements written by reference stand on their own after the arrays.
        var firstLayout = 0;
        // The list is empty unless links go by reference. The first record carries the layout and
        // the rest point to it.
        foreach (var (id, link) in linkRecords)
        {
            if (firstLayout == 0)
            {
                b.Class(id, "serializationInfo", a.LibraryId, NrbfBuilder.LinkMembers);
                firstLayout = id;
            }
            else
            {
                b.ClassLike(id, firstLayout);
            }
            b.Int32(link.childIndex).Int32(link.parentIndex);
        }
        return b.End().ToArray();
    }

    private static void WriteStrings(NrbfBuilder b, int id, string?[] values, Arrangement a, Func<int> nextId)
    {
        b.StringArray(id, values.Length);
        var written = new Dictionary<string, int>();
        for (var i = 0; i < values.Length; i++)
        {
            var value = values[i];
            if (value == null)
            {
                // Counts adjacent nulls only if runs are wanted. One null gets the plain record, 2
                // to 255 fit the record with a byte count, and 256 or more need the one with a
                // four-byte count.
                var run = 1;
                if (a.NullRuns) while (i + run < values.Length && values[i + run] == null) run++;
                if (run == 1) b.Null();
                else if (run < 256) b.Nulls256((byte)run);
                else b.Nulls(run);
                // The loop adds the last step itself: a run of three from index 3 moves i to 5,
                // and the next value read is at 6.
                i += run - 1;
            }
            else if (a.Strings == Strings.OncePerName && written.TryGetValue(value, out var earlier))
            {
                b.Reference(earlier);
            }
            else
            {
                var stringId = nextId();
                // Assigned through the indexer because a name may already be present when each
                // occurrence is written in full; `Add` would throw there.
                written[value] = stringId;
                b.String(stringId, value);
            }
        }
    }

    /// <summary>
    /// Compares array contents, not references, and allows floats no tolerance, so a value must
    /// come through writing and reading exactly.
    /// </summary>
    public static void AssertSame(MyLevelData expected, MyLevelData actual)
    {
        Xunit.Assert.Equal(expected.arrayOfPositionsX, actual.arrayOfPositionsX);
        Xunit.Assert.Equal(expected.arrayOfPositionsY, actual.arrayOfPositionsY);
        Xunit.Assert.Equal(expected.arrayOfPositionsZ, actual.arrayOfPositionsZ);
        Xunit.Assert.Equal(expected.arrayOfLocalScaleX, actual.arrayOfLocalScaleX);
        Xunit.Assert.Equal(expected.arrayOfBaseSortingOrder, actual.arrayOfBaseSortingOrder);
        Xunit.Assert.Equal(expected.arrayOfSortingLayerName, actual.arrayOfSortingLayerName);
        Xunit.Assert.Equal(expected.arrayOfIsAllowToDrag, actual.arrayOfIsAllowToDrag);
        Xunit.Assert.Equal(expected.arrayOfActiveStatus, actual.arrayOfActiveStatus);
        Xunit.Assert.Equal(expected.arrayOfGeneratorObjectUsed, actual.arrayOfGeneratorObjectUsed);
        Xunit.Assert.Equal(expected.arrayOfSwitcherObjectsUsed, actual.arrayOfSwitcherObjectsUsed);
        Xunit.Assert.Equal(expected.arrayOfStateChangerObjectsUsed, actual.arrayOfStateChangerObjectsUsed);
        Xunit.Assert.Equal(expected.arrayOfStructure, actual.arrayOfStructure);
        Xunit.Assert.Equal(expected.CameraX, actual.CameraX);
    }
}
