/*
 * Checks the scale that ItemMover gives an object for its height, by calling the method directly
 * on bare objects without any touch. Starting a TestWorld comes first, since that provides
 * ItemMover.instance.
 */
using System.Numerics;
using Precinct.Game.Interaction;
using Xunit;

namespace Precinct.Tests.Interaction;

public sealed class HeightScalingTests
{
    /// <summary>
    /// The scale is 0.4 + 0.6 * (y / bottomLimit), with the fraction held between 0 and 1: y -1
    /// with limit -4 gives 0.55.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -2f, 0.4f)]
    [InlineData(0f, -2f, 0.4f)]
    [InlineData(-1f, -2f, 0.7f)]
    [InlineData(-2f, -2f, 1.0f)]
    [InlineData(-3f, -2f, 1.0f)]
    [InlineData(-1f, -4f, 0.55f)]
    public void Scale_follows_the_height_only(float y, float bottomLimit, float expected)
    {
        using var world = new TestWorld().Start();
        var mover = ItemMover.instance!;
        mover.BottomYLimit = bottomLimit;
        var o = world.Scene.CreateObject("Thing");
        o.Transform.Position = new Vector3(7.5f, y, 0);
        mover.ChangeMyScaleAccordingToWorld(o.Transform);
        Assert.Equal(new Vector3(expected), o.Transform.LocalScale, new Vector3Tolerance(1e-5f));
        mover.ChangeMyScaleAccordingToWorld(o.Transform); // absolute, not cumulative
        Assert.Equal(new Vector3(expected), o.Transform.LocalScale, new Vector3Tolerance(1e-5f));
    }

    [Fact]
    public void A_parent_scale_is_not_compensated()
    {
        using var world = new TestWorld().Start();
        var parent = world.Scene.CreateObject("Shelf");
        parent.Transform.LocalScale = new Vector3(2f);
        var child = world.Scene.CreateObject("Cup", parent.Transform);
        // Position is in world space. Under the doubled parent the local y is -0.5, which would
        // give 0.55, so 0.7 shows that the world height is used.
        child.Transform.Position = new Vector3(0, -1, 0);
        ItemMover.instance!.ChangeMyScaleAccordingToWorld(child.Transform);
        Assert.Equal(0.7f, child.Transform.LocalScale.X, 5);
    }
}
