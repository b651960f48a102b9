/*
 * Drives the character bar through its button and through pointer presses, moves and releases,
 * then reads the bar, the camera and the line of characters. Each test builds its own
 * CharacterPlace, whose bar has already closed itself once by the time the constructor returns,
 * and disposes of it at the end. Line() gives the ten standing points from left to right with ""
 * for a free one, so an expected array shows both order and gaps. Button presses and drops start
 * animations, so a test runs the world until idle before it reads final positions, and reads
 * earlier only where the state in between is the point.
 */
using System.Numerics;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Rendering;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Xunit;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Tests.Characters;

/// <summary>The character bar as a child uses it: the button, scrolling, pulling characters out and putting them back.</summary>
public sealed class CharacterBarTests
{
    [Fact]
    public void The_bar_starts_closed_opens_with_its_button_and_closes_again()
    {
        using var place = new CharacterPlace();
        var h = place.Host;
        var bar = place.Bar;
        var sam = place.Character("Officer Sam");
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.True(bar.IsStopped);
        Assert.False(sam.isAllowToDrag);
        Assert.Equal(0.1f, sam.Transform.LocalScale.X, 3);

        // A real tap on the people button.
        var canvas = place.PanelButton.SceneObject.GetComponentInParent<Precinct.Engine.UI.Canvas>()!;
        // The button's local position on the canvas is turned into screen coordinates, so the tap
        // passes through hit testing as a finger's would and is not a direct call.
        var at = canvas.CanvasToScreen(new Vector2(bar.characterPanelTransform!.LocalPosition.X, bar.characterPanelTransform.LocalPosition.Y));
        h.TapScreen(at);
        // Read before any frame runs: the bar is already shown, but the button is locked and the
        // bar stays stopped until the opening has finished, so a second press cannot cut in.
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.False(place.PanelButton.Interactable);
        Assert.True(bar.IsStopped);
        Assert.True(h.RunUntilIdle());
        var height = bar.myBarRenderer!.Bounds.Size.Y;
        Assert.True(bar.isCharacterPanelOpen);
        Assert.False(bar.IsStopped);
        Assert.False(CameraController.stop);
        // Opening moves the camera down by the bar's height: a bar 3 units high leaves it at y -3.
        // The bar itself lies below the place, which keeps its own coordinates.
        Assert.Equal(-height, h.Camera.Transform.Position.Y, 3);
        Assert.Equal(-5f, bar.myBarRenderer.Bounds.Max.Y, 2); // its top edge is the bottom of the place
        Assert.Equal(0.7f, sam.Transform.LocalScale.X, 3);
        Assert.True(sam.isAllowToDrag);
        Assert.Equal(bar.ButtonYPositionWithShowingPanel, bar.characterPanelTransform.LocalPosition.Y, 2);

        // The same button closes the bar, and everything changed by opening has to return: the
        // camera to 0, the characters to 0.1 and undraggable, the bar switched off.
        place.PanelButton.Invoke();
        Assert.True(h.RunUntilIdle());
        Assert.False(bar.isCharacterPanelOpen);
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.Equal(0f, h.Camera.Transform.Position.Y, 3);
        Assert.Equal(0.1f, sam.Transform.LocalScale.X, 3);
        Assert.False(sam.isAllowToDrag);
    }

    /// <summary>
    /// Counts its resets instead of setting a flag, so a test can tell one reset from two.
    /// </summary>
    private sealed class Badge : Interactable
    {
        public int Resets;
        public void ResetAttacherObject() => Resets++;
    }

    [Fact]
    public void Closing_the_bar_resets_the_attacher_objects_on_it()
    {
        // Filled in by the callback while the place is being built, hence the null! before it. The
        // callback runs after the bar exists, so its standing points can be used as parents.
        Badge badge = null!;
        using var place = new CharacterPlace(more: s =>
        {
            var point = s.FindObject(CharacterBar.BarName)!.GetComponent<CharacterBarController>()!.arrayOfStandingPoints[0];
            badge = TestWorld.Prop(s, "Badge", Vector2.Zero, 0.3f, parent: point).SceneObject.AddComponent<Badge>();
        });
        var before = badge.Resets; // the bar closed once as the place started
        place.OpenBar();
        place.PanelButton.Invoke();
        // Checked without running the world on, so the reset has to happen as the button is
        // pressed and not when the closing ends. Exactly one more is expected, not just some.
        Assert.Equal(before + 1, badge.Resets);
    }

    [Fact]
    public void A_closed_or_moving_bar_ignores_touches_and_does_not_hold_the_camera()
    {
        using var place = new CharacterPlace();
        var h = place.Host;
        place.PanelButton.Invoke(); // opening
        // Five frames leave the bar still on its way up, which is the state under test; waiting
        // until idle would give an open bar that may scroll.
        h.Step(5);
        var barX = place.Bar.Transform.LocalPosition.X;
        h.PointerDownAtWorld(new Vector2(0, -6f));
        h.PointerMoveToWorld(new Vector2(3, -6f));
        // Compared without a tolerance: the bar may not move sideways even slightly, although the
        // finger went 3 units to the right.
        Assert.Equal(barX, place.Bar.Transform.LocalPosition.X);
        h.PointerUp();
        Assert.Null(ItemMover.selectedItem);
    }

    [Fact]
    public void Scrolling_the_open_bar_follows_the_finger_within_its_limits()
    {
        using var place = new CharacterPlace();
        var h = place.Host;
        place.OpenBar();
        var bar = place.Bar;
        var width = bar.myBarRenderer!.Bounds.Size.X;
        var halfView = h.Camera.HalfWidth;
        // The bar may move until its edge meets the view's edge. With a width of 24 and a half
        // view of 9, the limits are 9 - 12 = -3 and 12 - 9 = 3.
        Assert.Equal(halfView - width / 2f, bar.MinimumScrollX, 3);
        Assert.Equal(width / 2f - halfView, bar.MaximumScrollX, 3);

        // Between two characters, where no one is picked up.
        var y = bar.Transform.Position.Y + 0.9f;
        var gap = place.Points[2].Position.X - 1.3f;
        h.DragWorld(new Vector2(gap, y), new Vector2(gap + 1.5f, y));
        // Inside the limits the bar moves exactly as far as the finger does.
        Assert.Equal(1.5f, bar.Transform.LocalPosition.X, 2);
        Assert.False(CameraController.stop);
        h.RunFor(0.1f);
        // Asks for 8 more on top of the 1.5 already scrolled, which has to stop at the maximum.
        h.DragWorld(new Vector2(gap, y), new Vector2(gap + 8f, y));
        Assert.Equal(bar.MaximumScrollX, bar.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, h.Camera.Transform.Position.X, 3); // the place did not pan under the bar
    }

    [Fact]
    public void A_bar_that_must_not_scroll_is_as_wide_as_the_view_and_stays_put()
    {
        // The flag is set after the bar is built but before the place starts, as the bar reads it
        // while starting.
        using var place = new CharacterPlace(more: s => s.FindObject(CharacterBar.BarName)!.GetComponent<CharacterBarController>()!.isScrollingOff = true);
        var h = place.Host;
        place.OpenBar();
        var bar = place.Bar;
        // The bar has used up the flag by now and cleared it; what remains is a width equal to the
        // view. Both limits are then 0, since half the width equals half the view, and the drag
        // below has no room.
        Assert.False(bar.isScrollingOff);
        Assert.Equal(0f, bar.MinimumScrollX, 3);
        Assert.Equal(0f, bar.MaximumScrollX, 3);
        Assert.Equal(2f * h.Camera.HalfWidth, bar.myBarRenderer!.Bounds.Size.X, 2);
        var y = bar.Transform.Position.Y + 0.9f;
        var x = place.Points[2].Position.X - 1.3f;
        h.DragWorld(new Vector2(x, y), new Vector2(x + 3f, y));
        Assert.Equal(0f, bar.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Dragging_a_character_along_the_bar_makes_the_others_step_aside_towards_the_free_point()
    {
        using var place = new CharacterPlace();
        var h = place.Host;
        place.OpenBar();
        // Points 2..7 hold the cast; point 0, 1, 8 and 9 are free.
        Assert.Equal(["", "", "Officer Sam", "Officer Maya", "Sergeant Bo", "Officer Lin", "Robber Rocco", "Robber Trixie", "", ""], place.Line());
        var sam = place.Character("Officer Sam");
        var grab = place.GrabPoint(sam);
        var target = place.Points[5].Position;
        h.PointerDownAtWorld(grab);
        // Moves in ten small steps at an unchanged height, so the finger passes over the points in
        // between and stays on the bar. The neighbours react to these moves, while the button is
        // still down.
        for (var i = 1; i <= 10; i++) h.PointerMoveToWorld(Vector2.Lerp(grab, new Vector2(target.X, grab.Y), i / 10f));
        // Sam left point 2; Maya, Bo and Lin moved one place left to open point 5.
        Assert.Equal(["", "", "Officer Maya", "Sergeant Bo", "Officer Lin", "", "Robber Rocco", "Robber Trixie", "", ""], place.Line());
        h.PointerUp();
        Assert.True(h.RunUntilIdle());
        Assert.Equal(["", "", "Officer Maya", "Sergeant Bo", "Officer Lin", "Officer Sam", "Robber Rocco", "Robber Trixie", "", ""], place.Line());
        // The drop puts him on the gap that is already open, so no one else moves and he ends
        // exactly on his point.
        Assert.Equal(Vector3.Zero, sam.Transform.LocalPosition);
        Assert.Equal(0.7f, sam.Transform.LocalScale.X, 3);
        Assert.All(sam.RendererSet().Where(r => r.IsActiveAndEnabled), r => Assert.Equal(SortingLayers.CharacterLayer, r.SortingLayerName));
        Assert.All(place.Points.Where(p => p.ChildCount > 0), p => Assert.Equal(0f, p.GetChild(0).LocalPosition.X, 3));
    }

    /// <summary>
    /// Follows one character out and back. In the place it has no parent, the default layer and
    /// visible hands; on the bar it has a point as parent, the bar's size and hidden hands.
    /// </summary>
    [Fact]
    public void A_character_pulled_into_the_place_stands_on_the_floor_and_one_dropped_on_the_bar_lands_on_the_nearest_free_point()
    {
        using var place = new CharacterPlace();
        var h = place.Host;
        place.OpenBar();
        var bo = place.Character("Sergeant Bo");
        place.DragFeetTo(bo, new Vector2(1f, -3.5f));
        Assert.True(h.RunUntilIdle());
        Assert.Null(bo.Transform.Parent);
        Assert.Equal(-3.5f, bo.Transform.Position.Y, 2);
        Assert.Equal(Interactable.WorldSortingOrder(bo.Transform.Position.Y), bo.GetLowesetSortingOrder());
        Assert.Equal(SortingLayers.Default, bo.SceneObject.GetComponentInChildren<SpriteMeshInstance>()!.SortingLayerName);
        Assert.All(bo.arrayOfHands, hand => Assert.True(hand!.SceneObject.ActiveSelf));

        // The others closed up behind him.
        Assert.Equal(["", "", "Officer Sam", "Officer Maya", "Officer Lin", "Robber Rocco", "Robber Trixie", "", "", ""], place.Line());

        // Back onto the bar near point 9, from the place: no gap opens, it takes the nearest free point, then the
        // line closes up to it.
        place.DragFeetTo(bo, new Vector2(place.Points[9].Position.X - 0.3f, place.Points[9].Position.Y + 0.4f));
        // Read before the world runs on: the parent, size and hands change at the drop itself, and
        // only the glide and the closing up need time.
        Assert.Contains(bo.Transform.Parent, place.Points);
        Assert.Equal(0.7f, bo.Transform.LocalScale.X, 3);
        Assert.All(bo.arrayOfHands, hand => Assert.False(hand!.SceneObject.ActiveSelf));
        Assert.True(h.RunUntilIdle());
        // Six characters on ten points start at point 2, so the one who came back is last in line
        // at point 7 and not at the point he was dropped near.
        Assert.Equal(["", "", "Officer Sam", "Officer Maya", "Officer Lin", "Robber Rocco", "Robber Trixie", "Sergeant Bo", "", ""], place.Line());
        Assert.Equal(0f, bo.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Characters_leaving_the_bar_leave_no_holes_and_one_let_go_over_the_floors_front_stays_there()
    {
        using var place = new CharacterPlace();
        var h = place.Host;
        place.OpenBar();
        // Held by its middle with the finger just above the floor's front edge, its feet hang over the bar.
        foreach (var (name, x) in new[] { ("Sergeant Bo", 1f), ("Robber Rocco", -3f), ("Officer Sam", 5f) })
        {
            // Each drag waits until idle before the next, because the line closes up after every
            // departure and the next character may have moved to another point.
            var c = place.Character(name);
            var grab = place.GrabPoint(c);
            var finger = new Vector2(x, -4.7f);
            h.DragWorld(grab, finger, 10);
            Assert.True(h.RunUntilIdle());
            Assert.Null(c.Transform.Parent);
            Assert.Equal(x, c.Transform.Position.X, 1);
            // A drop that counted the feet hanging over the bar would have put the character back
            // on a point; the height shows that it stayed on the floor.
            Assert.InRange(c.Transform.Position.Y, -4.9f, -4.6f); // on the floor's front, not on the bar
            Assert.Equal(SortingLayers.Default, c.SceneObject.GetComponentInChildren<SpriteMeshInstance>()!.SortingLayerName);
        }
        // The three who stayed stand side by side in the bar's middle, in their order.
        Assert.Equal(["", "", "", "Officer Maya", "Officer Lin", "Robber Trixie", "", "", "", ""], place.Line());
        // The expected lines all begin at half the number of free points, rounded down: three
        // characters leave 7 free, so the first stands on point 3, and the two left at the end
        // leave 8 free and begin at point 4.
        Assert.All(place.Points.Where(p => p.ChildCount > 0), p => Assert.Equal(0f, p.GetChild(0).LocalPosition.X, 3));

        // One called out while the bar is closed leaves no hole either: the bar closes up as it opens.
        place.PanelButton.Invoke();
        Assert.True(h.RunUntilIdle());
        var lin = place.Character("Officer Lin").Transform;
        // Taken off the bar in code, without a drag, so nothing reacts to the departure and the
        // hole is still there when the bar opens.
        lin.SetParent(null);
        lin.Position = new Vector3(0, -3f, 0);
        place.OpenBar();
        Assert.Equal(["", "", "", "", "Officer Maya", "Robber Trixie", "", "", "", ""], place.Line());
    }

    /// <summary>
    /// A full bar has no free point to give, so the drop has to be refused and the character
    /// returned to the floor spot it was dragged from.
    /// </summary>
    [Fact]
    public void A_character_dropped_on_a_full_bar_is_not_squeezed_onto_a_taken_point_but_goes_back_to_where_it_was()
    {
        using var place = new CharacterPlace();
        var h = place.Host;
        place.OpenBar();
        var sam = place.Character("Officer Sam");
        place.DragFeetTo(sam, new Vector2(-2f, -3f));
        Assert.True(h.RunUntilIdle());
        // Fill every free point with copies from the place's side.
        foreach (var p in place.Points.Where(p => p.ChildCount == 0))
        {
            var extra = h.Engine.Instantiate(place.Character("Officer Lin").SceneObject, p);
            // A name of its own, so that looking up "Officer Lin" on the next round cannot be
            // mistaken for one of the copies.
            extra.Name = $"Extra {p.Name}";
            extra.Transform.LocalPosition = Vector3.Zero;
        }
        // Confirms the setup: five of the cast and five copies fill the ten points. Without it, a
        // drop onto a forgotten free point would test something else.
        Assert.All(place.Points, p => Assert.Equal(1, p.ChildCount));

        place.DragFeetTo(sam, new Vector2(place.Points[4].Position.X, place.Points[4].Position.Y + 0.3f));
        Assert.True(h.RunUntilIdle());
        Assert.All(place.Points, p => Assert.Equal(1, p.ChildCount));
        Assert.Null(sam.Transform.Parent);
        Assert.Equal(new Vector2(-2f, -3f), new Vector2(sam.Transform.Position.X, sam.Transform.Position.Y), new Vector2Tolerance(1e-3f));
        Assert.Equal(SortingLayers.Default, sam.SceneObject.GetComponentInChildren<SpriteMeshInstance>()!.SortingLayerName);
    }

    [Fact]
    public void Pressing_the_bar_button_during_a_drag_lands_the_character_on_the_bar_and_closes_it()
    {
        using var place = new CharacterPlace();
        var h = place.Host;
        place.OpenBar();
        var maya = place.Character("Officer Maya");
        var grab = place.GrabPoint(maya);
        h.PointerDownAtWorld(grab);
        // Maya begins on point 3, and moving 4.8 to the left brings her over point 1, two places
        // along. The button is pressed with the finger still down.
        h.PointerMoveToWorld(grab + new Vector2(-4.8f, 0));
        place.PanelButton.Invoke();
        // The press on the button has to end the drag by itself, so the selection and the parent
        // are read before the finger is lifted.
        Assert.Null(ItemMover.selectedItem);
        Assert.Same(place.Points[1], maya.Transform.Parent);
        // The late release finds nothing held and may not disturb the closing that is already
        // under way.
        h.PointerUp();
        Assert.True(h.RunUntilIdle());
        Assert.False(place.Bar.isCharacterPanelOpen);
        Assert.Equal(0.1f, maya.Transform.LocalScale.X, 3);
    }
}
