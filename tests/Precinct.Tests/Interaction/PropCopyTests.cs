/*
 * Checks that an object copied with Engine.Instantiate stands on its own. References within the
 * copied object must lead to the copy's own children and components, while event listeners and the
 * last area used stay with the source. Both tests start a world, copy an object, move the copy and
 * step the host once before using it.
 */
using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Game.Interaction;
using Xunit;

namespace Precinct.Tests.Interaction;

public sealed class PropCopyTests
{
    [Fact]
    public void A_prop_dropped_on_a_copied_area_sits_on_the_copys_point_and_only_the_copy_announces_it()
    {
        PlacingObjectData tray = null!;
        Interactable jar = null!;
        using var world = new TestWorld().With(s =>
        {
            tray = TestWorld.Area(s, "Tray", new Vector2(-4, -2), new Vector2(3, 1), new Vector2(-1, 0), new Vector2(1, 0));
            tray.isLoopType = true;
            jar = TestWorld.Prop(s, "Jar", new Vector2(0, 2), size: 0.6f);
        }).Start();
        var announced = new List<string>();
        // The label tells who announced: had this listener been copied along, an "original" entry
        // would appear beside the copy's own and break the exact list below.
        tray.OnObjectPlaced += p => announced.Add($"original {p.Name}");

        var copy = world.Engine.Instantiate(tray.SceneObject);
        copy.Transform.Position = new Vector3(4, -2, 0);
        world.Host.Step();
        var copyTray = copy.GetComponent<PlacingObjectData>()!;
        copyTray.OnObjectPlaced += p => announced.Add($"copy {p.Parent!.SceneObject == copy} {p.Name}");
        // Both trays are offered to the jar, so it is the place of the drop that decides between
        // them.
        jar.arrayOfAreasToCollideWith = [tray.GetComponent<Collider2D>()!, copyTray.GetComponent<Collider2D>()!];

        var target = copyTray.arrayOfPoints[1].Position;
        // The copy stands at (4, −2) and its second point 1 to the right, so the target is (5, −2)
        // and the release (5.1, −1.9).
        world.Host.DragWorld(new Vector2(0, 2), new Vector2(target.X + 0.1f, target.Y + 0.1f));
        Assert.True(world.Host.RunUntilIdle());

        Assert.Equal(copy.Transform.Children, copyTray.arrayOfPoints);
        Assert.Same(copyTray.arrayOfPoints[1], jar.Transform.Parent);
        Assert.All(tray.arrayOfPoints, p => Assert.Equal(0, p.ChildCount));
        Assert.Equal(["copy True Tray point 1"], announced);
        // One source on each object: the copy must use the one it has, neither sharing the source
        // tray's nor ending up with two.
        Assert.Same(copyTray.myAudioSource, Assert.Single(copy.GetComponents<AudioSource>()));
        Assert.Same(tray.myAudioSource, Assert.Single(tray.SceneObject.GetComponents<AudioSource>()));
    }

    [Fact]
    public void A_copy_of_a_settled_prop_is_not_bound_to_its_area_nor_to_its_listeners()
    {
        PlacingObjectData tray = null!;
        Interactable jar = null!;
        using var world = new TestWorld().With(s =>
        {
            tray = TestWorld.Area(s, "Tray", new Vector2(-4, -2), new Vector2(3, 1), new Vector2(0, 0));
            jar = TestWorld.Prop(s, "Jar", new Vector2(0, 2), size: 0.6f, configure: i => i.arrayOfAreasToCollideWith = [tray.GetComponent<Collider2D>()!]);
        }).Start();
        var touches = 0;
        jar.OnTouchDown += () => touches++;
        world.Host.DragWorld(new Vector2(0, 2), new Vector2(-4, -1.9f));
        Assert.True(world.Host.RunUntilIdle());
        Assert.Same(tray.SceneObject, jar.lastInteractedWithObject);

        var copy = world.Engine.Instantiate(jar.SceneObject).GetComponent<Interactable>()!;
        copy.Transform.Position = new Vector3(3, 1, 0);
        world.Host.Step();
        copy.StartAction();

        Assert.Null(copy.lastInteractedWithObject);
        // The single touch comes from dragging the jar itself; StartAction on the copy must not
        // reach the jar's listener.
        Assert.Equal(1, touches);
        Assert.Same(tray.SceneObject, jar.lastInteractedWithObject);
    }
}
