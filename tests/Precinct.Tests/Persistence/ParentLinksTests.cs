using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Game.Persistence;
using Xunit;

namespace Precinct.Tests.Persistence;

public sealed class ParentLinksTests
{
    /// <summary>A shelf with two slots, a toolbox, a cap and a spanner, and an untracked bracket holding the toolbox.</summary>
    private sealed class Shelf
    {
        public readonly Transform Board = Make("Shelf", new(0, 2, 0), 1f);
        public readonly Transform Left, Right, Bracket, Toolbox, Cap, Spanner;

        public Shelf()
        {
            Left = Make("Left slot", new(-1, 0.5f, 0), 1f, Board);
            Right = Make("Right slot", new(1, 0.5f, 0), 1f, Board);
            Bracket = Make("Bracket", new(3, 0, 0), 2f, Board);
            Toolbox = Make("Toolbox", new(0.2f, 0.1f, 0), 0.5f, Bracket);
            Cap = Make("Cap", new(0, 0, 0), 1f, Left);
            Spanner = Make("Spanner", new(-4, -3, 0), 1f);
        }

        public Transform[] Tracked => [Cap, Spanner, Toolbox, Left, Right, Board];

        public Dictionary<Transform, (Transform? Parent, Vector3 Position)> Snapshot() =>
            new[] { Board, Left, Right, Bracket, Toolbox, Cap, Spanner }.ToDictionary(t => t, t => (t.Parent, t.Position));
    }

    private static Transform Make(string name, Vector3 local, float scale, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        if (parent != null) t.SetParent(parent, false);
        t.LocalPosition = local;
        t.LocalScale = new Vector3(scale);
        return t;
    }

    private static void AssertSamePlaces(Dictionary<Transform, (Transform? Parent, Vector3 Position)> expected, Shelf shelf)
    {
        foreach (var (t, (parent, position)) in expected)
        {
            Assert.Equal(parent?.Name, t.Parent?.Name);
            Assert.True(Vector3.Distance(position, t.Position) < 1e-4f, $"{t.Name} moved from {position} to {t.Position}");
        }
    }

    [Fact]
    public void Links_name_first_positions_and_untracked_or_missing_parents_as_minus_one()
    {
        var shelf = new Shelf();
        Transform[] tracked = [shelf.Cap, shelf.Left, shelf.Cap, shelf.Toolbox, shelf.Board];

        Assert.Equal(
            [new(0, 1), new(1, 4), new(0, 1), new(3, -1), new(4, -1)],
            ParentLinks.Capture(tracked));
    }

    [Fact]
    public void Moved_things_go_back_under_their_stored_parents_where_they_stand()
    {
        var shelf = new Shelf();
        var links = ParentLinks.Capture(shelf.Tracked);
        var saved = shelf.Snapshot();

        // Played with: the spanner onto the right slot, the toolbox out of its bracket, and the left slot put below
        // the cap it held, so the cap's link comes first and meets the reversal.
        shelf.Spanner.SetParent(shelf.Right);
        shelf.Toolbox.SetParent(null);
        shelf.Cap.SetParent(null);
        shelf.Left.SetParent(shelf.Cap);
        foreach (var t in saved.Keys) t.Position += new Vector3(0.5f, 0, 0);
        var moved = shelf.Snapshot();
        using var log = Log.Capture();

        Assert.True(ParentLinks.TryApply(shelf.Tracked, links, out var problem), problem);

        // The toolbox's bracket is not tracked: it stays at the root where it was put.
        saved[shelf.Toolbox] = (null, default);
        Assert.Equal(saved.Keys.Select(t => saved[t].Parent?.Name), saved.Keys.Select(t => t.Parent?.Name));
        foreach (var (t, (_, position)) in moved)
            Assert.True(Vector3.Distance(position, t.Position) < 1e-4f, $"{t.Name} moved from {position} to {t.Position}");
        Assert.Equal(["Spanner Loading", "Toolbox Loading", "Shelf Loading"], log.Lines);
    }

    public static TheoryData<string, serializationInfo[]> UnusableLinks() => new()
    {
        // Tracked: 0 cap, 1 spanner, 2 toolbox, 3 left slot, 4 right slot, 5 shelf.
        { "outside", [new(0, 3), new(6, -1)] },
        { "outside", [new(0, -2)] },
        { "two parents", [new(0, 3), new(0, 4)] },
        { "below itself", [new(0, 0)] },
        { "below itself", [new(5, 0), new(0, 3)] },
        // The shelf under the toolbox, which stays in the untracked bracket on the shelf.
        { "below itself", [new(5, 2)] },
    };

    [Theory]
    [MemberData(nameof(UnusableLinks))]
    public void Links_that_cannot_all_be_applied_change_nothing(string named, serializationInfo[] links)
    {
        var shelf = new Shelf();
        var before = shelf.Snapshot();

        Assert.False(ParentLinks.TryApply(shelf.Tracked, links, out var problem));

        Assert.Contains(named, problem);
        AssertSamePlaces(before, shelf);
    }
}
