/*
 * Checks the characters themselves: their parts and clips, what a drop does with them, how arm
 * events change the sorting, and how outfits and held tools behave. Each test builds a
 * CharacterPlace and finds characters by name; most open the bar first, since characters can only
 * be dragged while it is open. Drops are made with DragFeetTo and read after the world is idle, or
 * a few frames earlier where a glide under way matters. Expected sorting orders are computed from
 * the other renderers or from the height of the feet, so they hold for any picture set.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Rendering;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Xunit;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Tests.Characters;

/// <summary>Characters themselves: their rig, how they come alive, where a drop puts them and how their arms sort.</summary>
public sealed class CharacterTests
{
    public static TheoryData<string> CastNames() => new(CharacterKit.Cast.Select(c => c.Name));

    /// <summary>
    /// Other tests and the game rules reach parts by path, child index and array index, so this
    /// pins down that layout for each member of the cast.
    /// </summary>
    [Theory]
    [MemberData(nameof(CastNames))]
    public void Every_character_has_the_rig_the_rules_expect(string name)
    {
        using var place = new CharacterPlace();
        var c = place.Character(name);
        Assert.Equal(CharacterManager.CharacterTag, c.SceneObject.Tag);
        Assert.NotNull(c.Transform.Find("SpriteMeshes/LeftArm_2")?.SceneObject.GetComponent<SpriteMeshInstance>());
        Assert.NotNull(c.Transform.Find("SpriteMeshes/RightArm_2")?.SceneObject.GetComponent<SpriteMeshInstance>());
        // Single fails on a missing bone and on a second one of the same name alike, either of
        // which would make the hand lookup ambiguous.
        var left = c.Transform.SelfAndDescendants().Single(t => t.Name == "LeftArm_3");
        var right = c.Transform.SelfAndDescendants().Single(t => t.Name == "RightArm_3");
        // Index 0 is the left hand and index 1 the right, each being the first child of its arm's
        // last bone; the order of children in the rig therefore matters.
        Assert.Same(left.GetChild(0), c.arrayOfHands[0]);
        Assert.Same(right.GetChild(0), c.arrayOfHands[1]);
        Assert.Equal(1, c.arrayOfHands[0]!.ChildCount); // the holding point
        Assert.Equal(CharacterKit.Outfits, c.arrayOfDress.Length);
        Assert.Equal(2, c.arrayOfPants.Length);
        Assert.Equal(0, c.currentDressNumber);
        Assert.Single(c.arrayOfDress, d => d.ActiveSelf);
        var animator = c.GetComponent<Animator>()!;
        // Breathing has to be the first clip in the list, not merely present, while the other
        // states only need to exist.
        Assert.Equal(CharacterKit.Breathing, animator.Clips[0].Name);
        Assert.All(new[] { CharacterKit.Arrive, CharacterKit.Sit, CharacterKit.Wave }, s => Assert.True(animator.HasState(s)));
        Assert.All(c.RendererSet().OfType<SpriteMeshInstance>(), p => Assert.NotNull(p.Sprite));
        // A picture that could not be loaded is recorded in this list, so the check catches one
        // even if the part still has some sprite.
        Assert.Empty(place.Host.Engine.Assets.Failures);
    }

    [Fact]
    public void Breathing_lifts_the_chest_but_not_the_waist_and_a_wave_bends_the_arm_at_the_elbow()
    {
        using var place = new CharacterPlace();
        var h = place.Host;
        place.OpenBar();
        var sam = place.Character("Officer Sam");
        var top = sam.Transform.Find("SpriteMeshes/Dress_0/Top")!.SceneObject.GetComponent<SpriteMeshInstance>()!;
        var animator = sam.GetComponent<Animator>()!;
        // Fixes the speed, so that the seconds run below are seconds of the clip whatever speed
        // the animator had before.
        animator.Speed = 1f;
        animator.Play(CharacterKit.Breathing);
        // Copied into an array, so the pose at the clip's start is still there to compare with
        // after the mesh has moved on.
        var rest = top.DeformedVertices().ToArray();
        h.RunFor(1.6f);
        var breathing = top.DeformedVertices().ToArray();
        Assert.Equal(rest[0].Y, breathing[0].Y, 3);            // waistband row
        // Vertices run from the bottom row to the top one, so index 0 is the waistband, which
        // stays, and the last is at the shoulders, which rise by more than 0.01.
        Assert.True(breathing[^1].Y > rest[^1].Y + 0.01f, "the shoulders rise");

        animator.Play(CharacterKit.Wave);
        h.RunFor(0.4f);
        var arm = sam.Transform.Find("SpriteMeshes/RightArm_2")!.SceneObject.GetComponent<SpriteMeshInstance>()!;
        var v = arm.DeformedVertices().ToArray();
        // Direction of the upper arm (shoulder row to elbow) and of the forearm (elbow to hand row) differ.
        Vector2 Mid(int row) => (v[row * 2] + v[row * 2 + 1]) / 2f;
        // Each row has two vertices, so Mid(3) averages v[6] and v[7]. Row 6 is the shoulder, row
        // 3 the elbow and row 0 the hand; the vector runs from elbow to shoulder, so a negative y
        // means that the elbow is above the shoulder.
        var upper = Vector2.Normalize(Mid(6) - Mid(3));
        var fore = Vector2.Normalize(Mid(3) - Mid(0));
        Assert.True(upper.Y < -0.5f, "the raised upper arm points up from the shoulder"); // rows run bottom to top in the picture
        // Both vectors have length 1, so the dot product is the cosine of the angle between them:
        // below 0.99 means a bend of more than about 8 degrees.
        Assert.True(Vector2.Dot(upper, fore) < 0.99f, "the elbow is bent");
    }

    [Fact]
    public void A_character_dropped_over_a_seat_slides_onto_a_free_point_sits_and_the_seat_hears_of_it_only_when_it_arrives()
    {
        using var place = new CharacterPlace(withSeat: true);
        var h = place.Host;
        place.OpenBar();
        var seat = place.Seat!;
        var arrived = new List<string>();
        seat.OnObjectPlaced += point => arrived.Add(point.Name);
        var lin = place.Character("Officer Lin");
        // The seat is at x 4 with points 0.3 to either side, so a drop at 4.25 is nearest to the
        // right one at 4.3, which has index 1.
        place.DragFeetTo(lin, new Vector2(4.25f, 0.55f));
        // Four frames are enough for the parent, pose and size to be set but not for the glide to
        // end, so the seat's event may not have come yet.
        h.Step(4);
        Assert.Same(seat.arrayOfPoints[1], lin.Transform.Parent);
        Assert.Empty(arrived);
        Assert.Equal(CharacterKit.Sit, lin.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(50, lin.GetLowesetSortingOrder());
        Assert.Equal(Vector3.One, lin.Transform.LocalScale); // seated at full size, not the bar's
        Assert.True(h.RunUntilIdle());
        // Compares the whole list, so a second event for the same arrival would fail as well.
        Assert.Equal([seat.arrayOfPoints[1].Name], arrived);
        Assert.Equal(seat.arrayOfPoints[1].Position, lin.Transform.Position);

        // With both points taken the next one is not seated: the ray finds the floor below and it falls there.
        place.DragFeetTo(place.Character("Officer Maya"), new Vector2(3.8f, 0.55f));
        Assert.True(h.RunUntilIdle());
        var maya = place.Character("Officer Maya");
        Assert.Same(seat.arrayOfPoints[0], maya.Transform.Parent);
        var bo = place.Character("Sergeant Bo");
        place.DragFeetTo(bo, new Vector2(4f, 0.55f));
        Assert.True(h.RunUntilIdle());
        Assert.Null(bo.Transform.Parent);
        // Let go above the floor at y 0.55, he lands on its upper edge at -2 and not somewhere
        // further down its depth.
        Assert.Equal(CharacterPlace.FloorY, bo.Transform.Position.Y, 3);
    }

    [Fact]
    public void On_the_floor_a_character_just_in_front_of_an_object_draws_above_that_object()
    {
        Interactable crate = null!;
        // The crate gets a very high order, so the plain depth order alone would leave a character
        // drawn behind it.
        using var place = new CharacterPlace(more: s => crate = TestWorld.Prop(s, "Crate", new Vector2(2f, -2.9f), 0.3f, order: 40000));
        var h = place.Host;
        place.OpenBar();
        var rocco = place.Character("Robber Rocco");
        place.DragFeetTo(rocco, new Vector2(2.02f, -3.0f));
        Assert.True(h.RunUntilIdle());
        var y = rocco.Transform.Position.Y;
        Assert.Equal(-3.0f, y, 2);
        // Near an object the depth order is added on top of the object's highest one, so even the
        // character's lowest part clears all of the crate.
        Assert.Equal(crate.GetHighestSortingOrder() + Interactable.WorldSortingOrder(y), rocco.GetLowesetSortingOrder());

        // Away from anything it takes the plain depth order.
        place.DragFeetTo(rocco, new Vector2(-3f, -3.0f));
        Assert.True(h.RunUntilIdle());
        Assert.Equal(Interactable.WorldSortingOrder(rocco.Transform.Position.Y), rocco.GetLowesetSortingOrder());
    }

    [Fact]
    public void A_drop_that_finds_nothing_sends_a_character_from_the_bar_back_to_a_free_point_and_one_from_the_place_back_where_it_was()
    {
        // A floor 6 wide reaches from x -3 to 3, so a drop at -6.5 has nothing under it.
        using var place = new CharacterPlace(floorWidth: 6f);
        var h = place.Host;
        place.OpenBar();
        var trixie = place.Character("Robber Trixie");
        var order = trixie.initSortingOrder;
        place.DragFeetTo(trixie, new Vector2(-6.5f, 1f)); // beside the short floor: nothing there or below
        // Long enough for the line to rearrange but without waiting for the end of the glide;
        // positions are checked after the idle run below.
        h.RunFor(0.3f);
        // The free point nearest to where it was let go is at the line's front, and the line closes up behind it.
        Assert.Equal(["", "", "Robber Trixie", "Officer Sam", "Officer Maya", "Sergeant Bo", "Officer Lin", "Robber Rocco", "", ""], place.Line());
        Assert.True(h.RunUntilIdle());
        Assert.Equal(Vector3.Zero, trixie.Transform.LocalPosition);
        Assert.Equal(order, trixie.GetLowesetSortingOrder());
        Assert.Equal(SortingLayers.CharacterLayer, trixie.SceneObject.GetComponentInChildren<SpriteMeshInstance>()!.SortingLayerName);
        Assert.Equal(0.7f, trixie.Transform.LocalScale.X, 3);

        place.DragFeetTo(trixie, new Vector2(1f, -3f));
        Assert.True(h.RunUntilIdle());
        Assert.Null(trixie.Transform.Parent);
        // The same empty drop again, but now she comes from the floor: having no point to return
        // to, she goes back to (1, -3) with the order of that height.
        place.DragFeetTo(trixie, new Vector2(-6.5f, 1f));
        Assert.True(h.RunUntilIdle());
        Assert.Null(trixie.Transform.Parent);
        Assert.Equal(new Vector3(1f, -3f, 0), trixie.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.Equal(Interactable.WorldSortingOrder(-3f), trixie.GetLowesetSortingOrder());
    }

    /// <summary>
    /// The three ways to lift the guard; each string picks a branch of the switch in the test
    /// below.
    /// </summary>
    public static TheoryData<string> GuardClearers() => new() { "reset event", "new state", "picked up" };

    [Theory]
    [MemberData(nameof(GuardClearers))]
    public void One_arm_event_locks_the_other_until_a_reset_a_new_state_or_a_pick_up(string clearer)
    {
        using var place = new CharacterPlace();
        var h = place.Host;
        place.OpenBar();
        var sam = place.Character("Officer Sam");
        var animator = sam.GetComponent<Animator>()!;
        animator.Play(CharacterKit.Breathing);
        SpriteMeshInstance Arm(string part) => sam.Transform.Find($"SpriteMeshes/{part}")!.SceneObject.GetComponent<SpriteMeshInstance>()!;
        var lowest = sam.GetLowesetSortingOrder();
        // With 0 the arm goes one below the character's lowest order, behind the whole body, and
        // the event sets the guard.
        sam.ChangeLeftHandSorting(0);
        Assert.Equal(lowest - 1, Arm("LeftArm_2").SortingOrder);
        var right = Arm("RightArm_2").SortingOrder;
        // Ignored while the guard is set, so the right arm keeps the order read just before.
        sam.ChangeRightHandSorting(1);
        Assert.Equal(right, Arm("RightArm_2").SortingOrder);
        Assert.True(sam.ArmEventGuardSet);

        switch (clearer)
        {
            case "reset event": sam.ResetMyAnimatorEventValues(); break;
            case "new state": animator.Play(CharacterKit.Sit); break;
            default:
                // Pressing is enough to pick him up, so the guard is checked with the finger still
                // down. The selection is asserted first, to show that the press did hit him.
                h.PointerDownAtWorld(place.GrabPoint(sam));
                Assert.Same(sam.SceneObject, ItemMover.selectedItem);
                break;
        }
        Assert.False(sam.ArmEventGuardSet);
        sam.ChangeRightHandSorting(1);
        // With 1 the arm goes one above everything else of the character: if the others end at 20,
        // it gets 21. The arm itself is left out of the maximum, or the sum could never match.
        Assert.Equal(sam.RendererSet().Where(r => r != Arm("RightArm_2")).Max(r => r.SortingOrder) + 1, Arm("RightArm_2").SortingOrder);
    }

    [Fact]
    public void An_interrupted_wave_does_not_leave_the_arms_locked()
    {
        using var place = new CharacterPlace();
        var h = place.Host;
        place.OpenBar();
        var bo = place.Character("Sergeant Bo");
        var animator = bo.GetComponent<Animator>()!;
        animator.Play(CharacterKit.Wave); // raises the right arm and sets the guard
        h.RunFor(0.5f);
        animator.Play(CharacterKit.Arrive); // cut short: the wave's reset events never come
        var left = bo.Transform.Find("SpriteMeshes/LeftArm_2")!.SceneObject.GetComponent<SpriteMeshInstance>()!;
        // Read straight after the new state starts. The left arm has to top even the right one
        // raised by the wave, which needs its event to get through, so the guard must have been
        // lifted by the change of state.
        Assert.Equal(bo.RendererSet().Where(r => r != left).Max(r => r.SortingOrder) + 1, left.SortingOrder);
    }

    [Fact]
    public void Outfits_show_one_at_a_time_and_a_missing_one_changes_nothing()
    {
        using var place = new CharacterPlace();
        using var log = Log.Capture();
        var maya = place.Character("Officer Maya");
        // Builds the expected pattern with exactly one outfit showing, so the comparison also
        // catches a second one left on.
        bool[] Only(int i) => Enumerable.Range(0, CharacterKit.Outfits).Select(d => d == i).ToArray();
        maya.ChangeMyDressTo(CharacterKit.VestOutfit);
        Assert.Equal(Only(CharacterKit.VestOutfit), maya.arrayOfDress.Select(d => d.ActiveSelf).ToArray());
        // Outfits is the count and so one past the last index: the call has to leave the vest on
        // and log a warning.
        maya.ChangeMyDressTo(CharacterKit.Outfits);
        Assert.Equal(Only(CharacterKit.VestOutfit), maya.arrayOfDress.Select(d => d.ActiveSelf).ToArray());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
        maya.ChangeMyPantTo(1);
        Assert.Equal([false, true], maya.arrayOfPants.Select(d => d.ActiveSelf).ToArray());

        // With no dress showing, the dress number keeps what it was.
        foreach (var d in maya.arrayOfDress) d.SetActive(false);
        // Set by hand to a value that no shown outfit supports. The lookup finds none active and
        // has to leave the 2 alone, not fall back to 0.
        maya.currentDressNumber = 2;
        maya.GetActiveDressNumber();
        Assert.Equal(2, maya.currentDressNumber);
    }

    [Fact]
    public void A_tool_dropped_on_a_standing_characters_hand_is_held_and_goes_home_when_the_character_goes_back_to_the_bar()
    {
        Interactable torch = null!;
        using var place = new CharacterPlace(before: s => torch = TestWorld.Prop(s, "Torch", new Vector2(-4f, -3f), 0.4f));
        var h = place.Host;
        place.OpenBar();
        var sam = place.Character("Officer Sam");
        place.DragFeetTo(sam, new Vector2(0f, -3f));
        Assert.True(h.RunUntilIdle());
        // Index 1 is the right hand, whose only child is the point that holds a tool. It has to be
        // standing in the place, as hands are hidden on the bar.
        var hand = sam.arrayOfHands[1]!;
        var grip = hand.GetChild(0);
        h.DragWorld(new Vector2(-4f, -3f), new Vector2(grip.Position.X, grip.Position.Y));
        Assert.True(h.RunUntilIdle());
        Assert.Same(grip, torch.Transform.Parent);
        // In the grip itself, though the hand kept moving with the breathing while the tool glided there.
        Assert.Equal(grip.Position, torch.Transform.Position, new Vector3Tolerance(1e-4f));
        var arm = sam.Transform.Find("SpriteMeshes/RightArm_2")!.SceneObject.GetComponent<SpriteMeshInstance>()!;
        // One above the arm that holds it, so the torch is drawn over the hand.
        Assert.Equal(arm.SortingOrder + 1, torch.GetLowesetSortingOrder());

        // The character carries it along, and on the bar lets it go home.
        place.DragFeetTo(sam, new Vector2(2f, -3.5f));
        Assert.True(h.RunUntilIdle());
        Assert.Same(grip, torch.Transform.Parent);
        // A free point the finger can reach: what is held stays on the screen.
        var view = h.Camera.ViewBounds;
        // Only free points more than 1 unit inside the view's edge count, and the rightmost is
        // taken: with a half width of 9, those within 8 of the centre. MaxBy would give null if
        // none were left.
        var free = place.Points.Where(p => p.ChildCount == 0 && Math.Abs(p.Position.X - view.Center.X) < view.Extents.X - 1f).MaxBy(p => p.Position.X)!;
        place.DragFeetTo(sam, new Vector2(free.Position.X, free.Position.Y + 0.3f));
        Assert.True(h.RunUntilIdle());
        // The other five stand on points 2 to 6, and six characters take points 2 to 7, so at the
        // right end of the line he keeps the point he was dropped on.
        Assert.Same(free, sam.Transform.Parent);
        Assert.Null(torch.Transform.Parent);
        // Compared exactly: the torch goes back to the very spot it was first placed at, not to
        // where the character last carried it.
        Assert.Equal(new Vector3(-4f, -3f, 0), torch.Transform.Position);
        Assert.False(hand.SceneObject.ActiveSelf);
    }
}
