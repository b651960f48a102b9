/*
 * Checks the transform hierarchy: local to world conversion, reparenting, Euler angles, sibling
 * order, and the shape a turned sprite has in the picture. Make builds small trees of scene
 * objects from local values; tests then read world values back and compare them within a tolerance
 * through Approx. Some read a world value before changing an ancestor, because a stale value kept
 * from the first read would only show up then. The expected positions follow one rule: scale
 * first, then rotate, then translate, with the parent's step applied after the child's.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Xunit;

namespace Precinct.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// The pose is set after parenting, so position, euler and scale are values in the parent's
    /// space. Calling SetParent with its default afterwards would instead rewrite them to keep the
    /// world pose.
    /// </summary>
    private static SceneObject Make(string name, Vector3 position, Vector3 euler, Vector3 scale, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        o.Transform.LocalScale = scale;
        return o;
    }

    // parent pose (position, euler, uniform scale), child local position, expected child world position
    public static TheoryData<Vector3, Vector3, float, Vector3, Vector3> LocalToWorldCases => new()
    {
        { new(2, 3, 0), Vector3.Zero, 1f, new(1, 0, 0), new(3, 3, 0) },
        { Vector3.Zero, new(0, 0, 90), 1f, new(1, 0, 0), new(0, 1, 0) },
        { new(1, 1, 0), new(0, 0, 90), 2f, new(1, 0, 0), new(1, 3, 0) },
        { Vector3.Zero, new(0, 90, 0), 1f, new(1, 0, 0), new(0, 0, -1) },
        { new(0, 0, 5), new(0, 180, 0), 0.5f, new(2, 2, 0), new(-1, 1, 5) },
    };

    /// <summary>
    /// In the third case the local point (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees
    /// about z to (0, 2, 0), then moved by (1, 1, 0) to (1, 3, 0).
    /// </summary>
    [Theory]
    [MemberData(nameof(LocalToWorldCases))]
    public void A_child_sits_where_its_parent_puts_it(Vector3 parentPos, Vector3 parentEuler, float parentScale, Vector3 local, Vector3 expectedWorld)
    {
        var parent = Make("Parent", parentPos, parentEuler, new Vector3(parentScale));
        var child = Make("Child", local, Vector3.Zero, Vector3.One, parent);

        Approx.Equal(expectedWorld, child.Transform.Position);
        Approx.Equal(expectedWorld, parent.Transform.TransformPoint(local));
        Approx.Equal(local, parent.Transform.InverseTransformPoint(expectedWorld));

        // A world position that is written has to be converted back through the parent's pose into
        // a local one; reading it again proves the round trip under rotation and scale.
        child.Transform.Position = expectedWorld + new Vector3(0, 0.5f, 0);
        Approx.Equal(expectedWorld + new Vector3(0, 0.5f, 0), child.Transform.Position);
    }

    [Fact]
    public void A_grandchild_follows_every_change_of_an_ancestor_after_its_world_was_read()
    {
        var root = Make("Root", Vector3.Zero, Vector3.Zero, Vector3.One);
        var mid = Make("Mid", new(1, 0, 0), Vector3.Zero, Vector3.One, root);
        var leaf = Make("Leaf", new(1, 0, 0), Vector3.Zero, Vector3.One, mid);
        // This read comes before the changes on purpose: it gives the leaf a world value that the
        // next change must invalidate.
        Approx.Equal(new(2, 0, 0), leaf.Transform.Position);

        root.Transform.LocalPosition = new(0, 5, 0);
        Approx.Equal(new(2, 5, 0), leaf.Transform.Position);

        // Two changes in a row with nobody reading in between.
        root.Transform.LocalScale = new Vector3(2);
        mid.Transform.LocalEulerAngles = new(0, 0, 90);
        // Mid lands at (0, 5) + 2 * (1, 0) = (2, 5). The leaf's local (1, 0) is turned to (0, 1),
        // doubled to (0, 2) by the root's scale, and ends at (2, 7).
        Approx.Equal(new(2, 7, 0), leaf.Transform.Position);

        // The leaf's own local values stay the same here, so its version has to change because of
        // the ancestor alone.
        var version = leaf.Transform.Version;
        root.Transform.LocalPosition = Vector3.Zero;
        Assert.NotEqual(version, leaf.Transform.Version);
    }

    /// <summary>
    /// Parent scales are uniform in these cases. An uneven scale combined with a rotation can skew
    /// a child, and a skew cannot be written as position, rotation and scale, so the world pose
    /// could not be kept exactly.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> ReparentCases => new()
    {
        // old parent pose, new parent pose (position, euler), scale of both parents
        { new(1, 2, 0), Vector3.Zero, new(-3, 0, 0), new(0, 0, 45), Vector3.One, Vector3.One },
        { Vector3.Zero, new(0, 0, 30), new(2, 2, 0), new(0, 0, -60), Vector3.One, new(2, 2, 2) },
        { new(0, 1, 0), new(0, 40, 0), new(5, -1, 0), new(0, 0, 90), new(0.5f, 0.5f, 0.5f), new(3, 3, 3) },
        { new(4, 0, 0), new(10, 20, 30), new(-2, 3, 1), new(0, 70, 15), Vector3.One, new(1.5f, 1.5f, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(ReparentCases))]
    public void Reparenting_keeps_the_world_pose_of_the_object_and_everything_under_it(
        Vector3 oldPos, Vector3 oldEuler, Vector3 newPos, Vector3 newEuler, Vector3 oldScale, Vector3 newScale)
    {
        var oldParent = Make("Old", oldPos, oldEuler, oldScale);
        var newParent = Make("New", newPos, newEuler, newScale);
        var toy = Make("Toy", new(1, 1, 0), new(0, 0, 20), Vector3.One, oldParent);
        var sticker = Make("Sticker", new(0.5f, 0, 0), Vector3.Zero, Vector3.One, toy);

        var toyWorld = toy.Transform.Position;
        var toyRotation = toy.Transform.Rotation;
        var toyScale = toy.Transform.LossyScale;
        var stickerWorld = sticker.Transform.Position;

        toy.Transform.SetParent(newParent.Transform);

        Assert.Same(newParent.Transform, toy.Transform.Parent);
        Approx.Equal(toyWorld, toy.Transform.Position);
        Approx.SameRotation(toyRotation, toy.Transform.Rotation);
        Approx.Equal(toyScale, toy.Transform.LossyScale);
        Approx.Equal(stickerWorld, sticker.Transform.Position);
        Approx.Equal(stickerWorld, Vector3.Transform(Vector3.Zero, sticker.Transform.WorldMatrix));

        // Moved again before anything read its world: the sticker must still come along.
        toy.Transform.SetParent(oldParent.Transform);
        toy.Transform.Position = toyWorld + new Vector3(0, 2, 0);
        Approx.Equal(stickerWorld + new Vector3(0, 2, 0), sticker.Transform.Position);
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_pose_keeps_the_local_values()
    {
        var parent = Make("Parent", new(3, 0, 0), new(0, 0, 90), Vector3.One);
        var toy = Make("Toy", new(1, 0, 0), Vector3.Zero, Vector3.One);

        toy.Transform.SetParent(parent.Transform, worldPositionStays: false);

        Approx.Equal(new(1, 0, 0), toy.Transform.LocalPosition);
        Approx.Equal(new(3, 1, 0), toy.Transform.Position);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var a = Make("A", Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Make("B", Vector3.Zero, Vector3.Zero, Vector3.One, a);

        // Either call would close a loop in the parent chain, and a walk up to the root would then
        // never end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void The_world_rotation_turns_things_the_way_the_world_matrix_does()
    {
        var a = Make("A", Vector3.Zero, new(0, 0, 90), Vector3.One);
        var b = Make("B", Vector3.Zero, new(0, 90, 0), Vector3.One, a);
        var c = Make("C", Vector3.Zero, new(30, 0, 0), Vector3.One, b);

        // A rotation is fixed by what it does to the three axes, so agreement on these covers
        // other directions too. The scales are one, so TransformNormal leaves lengths alone.
        foreach (var dir in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            var byMatrix = Vector3.TransformNormal(dir, c.Transform.WorldMatrix);
            Approx.Equal(byMatrix, Vector3.Transform(dir, c.Transform.Rotation));
        }

        // The parent's turn comes after the child's: x first goes to -z (turn about y), then stays -z (turn about z).
        Approx.Equal(new(0, 0, -1), Vector3.Transform(Vector3.UnitX, b.Transform.Rotation));

        // Setting a world rotation must cancel the turns of A and B inside C's local rotation, so
        // that both Rotation and WorldMatrix come out unturned.
        c.Transform.Rotation = Quaternion.Identity;
        Approx.SameRotation(Quaternion.Identity, c.Transform.Rotation);
        Approx.Equal(Vector3.UnitX, Vector3.TransformNormal(Vector3.UnitX, c.Transform.WorldMatrix));
    }

    /// <summary>
    /// With x at or near 90 or 270 degrees, the y and z turns act about nearly the same axis, and
    /// many angle triples give one rotation. That is why the test below compares rotations and not
    /// angles.
    /// </summary>
    public static TheoryData<Vector3> EulerCases => new()
    {
        new(0, 0, 0), new(0, 0, 45), new(0, 60, 0), new(30, 0, 0), new(10, 20, 30), new(350, 200, 10),
        new(80, 45, 45), new(90, 30, 0), new(270, 0, 15), new(90, 0, 0), new(0, 180, 0), new(180, 0, 0),
        new(89.9f, 30, 10), new(89.99f, 30, 10), new(270.01f, 200, 40),
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_read_back_as_the_same_rotation(Vector3 degrees)
    {
        var q = MathUtil.Euler(degrees);
        var back = MathUtil.ToEuler(q);

        Approx.SameRotation(q, MathUtil.Euler(back));
        // The bound just under 360 catches a tiny negative angle that wraps round to 360 instead
        // of 0.
        foreach (var axis in new[] { back.X, back.Y, back.Z }) Assert.InRange(axis, 0f, 360f - 1e-4f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(45, 300, 5)]
    [InlineData(0, 135, 0)]
    public void Euler_angles_away_from_the_poles_read_back_unchanged(float x, float y, float z)
    {
        Approx.Equal(new(x, y, z), MathUtil.ToEuler(MathUtil.Euler(x, y, z)), 1e-2f);
    }

    [Fact]
    public void Euler_angles_turn_z_first_then_x_then_y()
    {
        // With System.Numerics quaternions the right-hand factor acts first, so the product y * x
        // * z turns about z, then x, then y.
        var q = MathUtil.Euler(90, 90, 90);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Approx.SameRotation(expected, q);
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(60f, 1f)]
    [InlineData(90f, 0f)]
    [InlineData(120f, 1f)]
    public void A_locker_door_swinging_about_y_narrows_in_the_picture_from_its_hinge(float degrees, float expectedWidth)
    {
        using var host = Stage.Open(_ => { });
        var door = host.Engine.ActiveScene!.CreateObject("Door");
        door.Transform.Position = new(1, 0, 0);
        // A pivot of x = 0 puts the left edge at the object's position, so the hinge is at x = 1
        // and the free edge at 1 + 2 * cos(degrees): 2 at 60 degrees, 1 at 90 and 0 at 120. The
        // bounds width is the distance between them and stays positive.
        var renderer = door.AddComponent<SpriteRenderer>(r => r.Sprite = Stage.Sprite(2, 3, pivot: new Vector2(0, 0.5f)));

        door.Transform.LocalEulerAngles = new(0, degrees, 0);

        var bounds = renderer.Bounds;
        Assert.Equal(expectedWidth, bounds.Size.X, 3);
        Assert.Equal(3f, bounds.Size.Y, 3);
        // The hinge edge stays put; past 90 degrees the free edge shows on the other side of it.
        var items = new List<DrawItem>();
        renderer.Collect(items);
        Approx.Equal(new Vector2(1, -1.5f), items[0].P0);
        Approx.Equal(new Vector2(1 + expectedWidth * (degrees > 90 ? -1 : 1), -1.5f), items[0].P1, 1e-3f);
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_reparenting_makes_the_last_child()
    {
        var shelf = Make("Shelf", Vector3.Zero, Vector3.Zero, Vector3.One);
        var a = Make("A", Vector3.Zero, Vector3.Zero, Vector3.One, shelf);
        var b = Make("B", Vector3.Zero, Vector3.Zero, Vector3.One, shelf);
        var c = Make("C", Vector3.Zero, Vector3.Zero, Vector3.One);

        c.Transform.SetParent(shelf.Transform);
        Assert.Equal(["A", "B", "C"], shelf.Transform.Children.Select(t => t.Name));

        c.Transform.SetAsFirstSibling();
        a.Transform.SetAsLastSibling();
        // The order is C, A, B after the first move and C, B, A after the second, which leaves B
        // in the middle at index 1.
        Assert.Equal(["C", "B", "A"], shelf.Transform.Children.Select(t => t.Name));
        Assert.Equal(1, b.Transform.SiblingIndex);
    }
}
