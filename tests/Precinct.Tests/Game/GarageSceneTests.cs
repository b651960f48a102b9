/*
 * Plays the whole garage scene without a window: the constructor installs the game, loads the
 * scene and runs two frames, then tests send taps and drags through HeadlessHost and let time pass
 * before looking at the result. Objects are found by their scene names, so renaming one in the
 * scene breaks the tests that use it. Checks cover where props and characters come to rest, which
 * parent and sorting they end with, how far the camera travels, and what was logged. The last test
 * plays 160 random rounds and then checks the rules that must hold after any play.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes;
using Xunit;

namespace Precinct.Tests.Game;

/// <summary>The garage as a child plays it, headless, with the real art sizes.</summary>
public sealed class GarageSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so errors logged while the game installs
    /// and loads are captured too.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public GarageSceneTests()
    {
        PrecinctGame.Install(_host.Engine);
        _host.LoadScene(GarageScene.Name);
        _host.Step(2);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private Interactable Prop(string name) => _host.Engine.ActiveScene!.FindObject(name)!.GetComponent<Interactable>()!;

    /// <summary>
    /// Takes the centre of the collider's bounds, since the object's position need not lie in the
    /// middle of its picture. It is worked out anew on each call, so it follows a prop that has
    /// moved.
    /// </summary>
    private Vector2 GrabPoint(string name)
    {
        var c = Prop(name).GetComponent<BoxCollider2D>()!.Bounds.Center;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// Moves the camera sideways only; tests call it before a drag to bring the place they use into
    /// view.
    /// </summary>
    private void ShowCameraAt(float x) => _host.Camera.Transform.Position = new Vector3(x, 0, -10);

    [Fact]
    public void The_garage_loads_its_art_without_a_fault_and_offers_plenty_to_play_with()
    {
        Assert.Empty(_host.Engine.Assets.Failures);
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        // The type filter keeps characters, which are also found as Interactable, out of the count
        // of props.
        var props = _host.Engine.ActiveScene!.FindObjectsOfType<Interactable>().Where(p => p is not CharacterManager).ToList();
        Assert.True(props.Count >= 8, $"only {props.Count} props");
        Assert.All(props, p => Assert.NotNull(p.GetComponent<SpriteRenderer>()!.Sprite));
        Assert.Equal(5f, MainScript.maxHeightFromCenter, 3);
        var bg = _host.Engine.ActiveScene!.FindObject("Background")!.GetComponent<SpriteRenderer>()!.Bounds;
        Assert.InRange(bg.Size.X, 30f, 36f);
    }

    [Fact]
    public void The_garage_can_be_swiped_from_wall_to_wall_but_no_further()
    {
        var h = _host;
        // Dragging to the right moves the view left. The second swipe pushes on towards the wall,
        // and the view's edge must still stop at -17.
        h.DragScreen(new Vector2(200, 560), new Vector2(1900, 560));
        h.DragScreen(new Vector2(200, 560), new Vector2(1900, 560));
        Assert.Equal(-17f, h.Camera.ViewBounds.Min.X, 2);
        // More swipes than before, because the view now starts at the left wall and has the whole
        // room to cross.
        for (var i = 0; i < 4; i++) h.DragScreen(new Vector2(1900, 560), new Vector2(100, 560));
        Assert.Equal(17f, h.Camera.ViewBounds.Max.X, 2);
    }

    [Fact]
    public void A_tool_from_the_floor_goes_onto_the_nearest_free_bench_slot_with_a_pop_and_a_clunk()
    {
        ShowCameraAt(-6f);
        var from = GrabPoint("Wrench");
        var slot = _host.Engine.ActiveScene!.FindObject("Workbench Top Slot 3")!.Transform;
        // Let go 0.2 to the side of the slot and 0.4 above it, so ending exactly on the slot shows
        // that it was pulled there.
        _host.DragWorld(from, new Vector2(slot.Position.X + 0.2f, slot.Position.Y + 0.4f), steps: 15);
        // Gives the prop time to finish travelling; its position is only compared after that.
        _host.RunFor(0.5f);
        var wrench = Prop("Wrench");
        Assert.Same(slot, wrench.Transform.Parent);
        Assert.Equal(slot.Position, wrench.Transform.Position, new Vector3Tolerance(1e-3f));
        var bench = _host.Engine.ActiveScene!.FindObject("Workbench")!.GetComponent<SpriteRenderer>()!;
        // One above the bench's order, so the wrench draws in front of the bench it lies on.
        Assert.Equal(bench.SortingOrder + 1, wrench.GetLowesetSortingOrder());
        // Looping sounds are left out, and only the first two of the rest are compared, in the
        // order they were played.
        Assert.Equal(["pop", "clunk"], _host.Audio!.Played.Where(p => !p.Loop).Select(p => p.Clip).Take(2).ToArray());
    }

    [Fact]
    public void A_prop_let_go_against_the_wall_drops_to_the_back_of_the_floor_and_one_put_on_the_floor_stays()
    {
        ShowCameraAt(0f);
        var cap = Prop("Police Cap");
        // The point is up against the wall, behind the back edge of the floor, so the prop can't
        // rest there and ends exactly on that edge, with no parent.
        _host.DragWorld(GrabPoint("Police Cap"), new Vector2(-2f, 0.2f));
        _host.RunFor(0.8f);
        Assert.Equal(GarageScene.FloorBackY, cap.Transform.Position.Y, 3);
        Assert.Null(cap.Transform.Parent);

        // This drop is on the floor proper. The grab point is looked up again because the cap has
        // moved since the first drag.
        _host.DragWorld(GrabPoint("Police Cap"), new Vector2(2f, -4f));
        _host.RunFor(0.8f);
        var y = cap.Transform.Position.Y;
        Assert.InRange(y, GarageScene.FloorFrontY, GarageScene.FloorBackY);
        // On the floor the order comes from the height at which the prop rests, so it has to be
        // compared with the settled y and not with the point of release.
        Assert.Equal(Interactable.WorldSortingOrder(y), cap.GetLowesetSortingOrder());
    }

    [Fact]
    public void A_full_shelf_passes_a_prop_down_to_the_bench_and_takes_it_once_a_slot_is_free()
    {
        ShowCameraAt(-8f);
        var scene = _host.Engine.ActiveScene!;
        var shelf = scene.FindObject("Left Shelf Top")!.GetComponent<PlacingObjectData>()!.arrayOfPoints;
        // A release point half a unit above a slot, so a prop comes down on it from over the
        // shelf.
        Vector2 Above(Transform slot) => new(slot.Position.X, slot.Position.Y + 0.5f);

        _host.DragWorld(GrabPoint("Wrench"), Above(shelf[2]));
        _host.RunFor(0.5f);
        // One child per point means the shelf is now full, which the next drop relies on.
        Assert.All(shelf, p => Assert.Equal(1, p.ChildCount));

        _host.DragWorld(GrabPoint("Spanner Set"), Above(shelf[2]));
        _host.RunFor(0.6f);
        // Aimed at a full shelf, the prop must go on to a bench slot; which one doesn't matter
        // here.
        Assert.StartsWith("Workbench Top Slot", Prop("Spanner Set").Transform.Parent!.Name);

        // Taking the bucket to the floor empties the first shelf point, the one slot the next drop
        // can use.
        _host.DragWorld(GrabPoint("Paint Bucket"), new Vector2(-11f, -3.5f));
        _host.RunFor(0.5f);
        Assert.Equal(0, shelf[0].ChildCount);

        _host.DragWorld(GrabPoint("Spanner Set"), Above(shelf[1]));
        _host.RunFor(0.5f);
        // The drop was aimed at shelf[1], which is taken, so the prop has to find its way to the
        // free shelf[0].
        Assert.Same(shelf[0], Prop("Spanner Set").Transform.Parent);
        Assert.All(shelf, p => Assert.Equal(1, p.ChildCount));
    }

    [Fact]
    public void The_smoke_drag_puts_the_wrench_on_the_workbench()
    {
        var drag = PrecinctGame.SmokeDrag(_host.Engine);
        Assert.NotNull(drag);
        ShowCameraAt(-6f);
        // The drag is given in world points, so moving the camera after asking for it doesn't
        // change where it starts or ends.
        _host.DragWorld(drag.Value.From, drag.Value.To, steps: 20);
        _host.RunFor(0.5f);
        Assert.Equal("Workbench Top Slot 3", Prop("Wrench").Transform.Parent?.Name);
    }

    [Fact]
    public void A_child_tapping_and_dragging_anywhere_for_a_long_while_breaks_nothing()
    {
        // The fixed seed gives the same run of random numbers each time, so a failure can be
        // repeated.
        var random = new Random(20261223);
        var scene = _host.Engine.ActiveScene!;
        var props = scene.FindObjectsOfType<Interactable>().Where(p => p is not CharacterManager).ToList();
        // Inactive characters are included, as the count must match the whole cast before the bar
        // has been opened.
        var characters = scene.FindObjectsOfType<CharacterManager>(includeInactive: true);
        Assert.Equal(CharacterKit.Cast.Count, characters.Count);
        var barButton = scene.FindObject(GarageCharacters.ButtonName)!;
        var canvas = barButton.GetComponentInParent<Precinct.Engine.UI.Canvas>()!;
        // The upper bounds are exclusive, so points run from 0 to 1919 and from 0 to 1079.
        Vector2 AnyWhere() => new(random.Next(0, 1920), random.Next(0, 1080));
        // Someone is out in the garage from the start, whatever the dice say later.
        _host.RunFor(1f);
        // Opens the bar by calling the button directly. The second that follows gives the
        // characters time to come live, as First would throw if none were.
        barButton.GetComponent<Precinct.Engine.UI.Button>()!.Invoke();
        _host.RunFor(1f);
        var first = characters.First(c => c.SceneObject.IsLive).GetComponent<BoxCollider2D>()!.Bounds.Center;
        // Drops the character half a unit in front of the floor's back edge; having no parent
        // afterwards shows it has left the bar.
        _host.DragWorld(new Vector2(first.X, first.Y), new Vector2(first.X + 1f, GarageScene.FloorBackY - 0.5f));
        Assert.Contains(characters, c => c.Transform.Parent == null);
        // Picks the screen point of a random live character, or any point at all when none is
        // live, as random.Next(0) would give an index into an empty list.
        Vector2 Character()
        {
            var live = characters.Where(c => c.SceneObject.IsLive).ToList();
            if (live.Count == 0) return AnyWhere();
            var b = live[random.Next(live.Count)].GetComponent<BoxCollider2D>()!.Bounds.Center;
            return _host.ToScreen(new Vector2(b.X, b.Y));
        }
        for (var round = 0; round < 160; round++)
        {
            // About one round in eight taps the bar's button instead of making a gesture, so the
            // bar opens and closes amid the rest.
            if (random.Next(8) == 0)
            {
                var p = barButton.Transform.LocalPosition;
                _host.TapScreen(canvas.CanvasToScreen(new Vector2(p.X, p.Y)));
                _host.Step(random.Next(0, 60));
                continue;
            }
            // The gesture starts on a prop, on a character or anywhere, with equal chance.
            var from = random.Next(3) switch
            {
                0 => _host.ToScreen(GrabPoint(props[random.Next(props.Count)].Name)),
                1 => Character(),
                _ => AnyWhere(),
            };
            // A tap, a drag of 1 to 11 steps, a press held for a while, or a drag followed
            // directly by another press elsewhere.
            switch (random.Next(4))
            {
                case 0: _host.TapScreen(from); break;
                case 1: _host.DragScreen(from, AnyWhere(), steps: random.Next(1, 12)); break;
                case 2: _host.PointerDown(from); _host.Hold(random.Next(1, 20)); _host.PointerUp(); break;
                default: _host.DragScreen(from, AnyWhere(), steps: 3); _host.PointerDown(AnyWhere()); _host.PointerUp(); break;
            }
            // Waits 0 to 39 frames, so a new gesture may begin while the last prop is still
            // moving.
            _host.Step(random.Next(0, 40));
        }
        // Lets the last movements finish, because the checks below describe things at rest.
        _host.RunFor(1f);

        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        // With no press left, nothing may still be held and the camera must not be left stopped.
        Assert.Null(ItemMover.selectedItem);
        Assert.False(CameraController.stop);
        var slots = scene.FindObjectsOfType<PlacingObjectData>().SelectMany(a => a.arrayOfPoints).ToList();
        Assert.All(slots, slot => Assert.True(slot.ChildCount <= 1, $"{slot.Name} holds {slot.ChildCount}"));
        foreach (var prop in props)
        {
            var parent = prop.Transform.Parent;
            // A prop ends either loose in the world or on a known slot, not under some other
            // object.
            Assert.True(parent == null || slots.Contains(parent), $"{prop.Name} ended under {parent?.Name}");
            Assert.Equal(SortingLayers.Default, prop.GetComponent<SpriteRenderer>()!.SortingLayerName);
            var p = prop.Transform.Position;
            Assert.InRange(p.X, -17f, 17f);
            Assert.InRange(p.Y, GarageScene.FloorFrontY - 0.01f, 5f);
            // A prop whose footprint touches the floor stays where it was let go, up to its footprint radius above the back edge.
            if (parent == null)
                Assert.True(p.Y >= GarageScene.FloorFrontY - 0.01f && p.Y <= GarageScene.FloorBackY + prop.BoundsArea * 0.25f + 0.01f, $"{prop.Name} rests at {p.Y}");
        }
        var standingPoints = scene.FindObject(GarageCharacters.BarName, includeInactive: true)!.GetComponent<CharacterBarController>()!.arrayOfStandingPoints;
        Assert.All(standingPoints, point => Assert.True(point.ChildCount <= 1, $"{point.Name} holds {point.ChildCount}"));
        foreach (var c in characters)
        {
            var parent = c.Transform.Parent;
            // The parts it shows (those of the dress and pants it wears), whether or not the bar is showing.
            static bool Worn(Renderer r, CharacterManager c)
            {
                // Walks up from the renderer to the character, stopping short of the character
                // itself. It reads ActiveSelf, which a hidden ancestor such as a closed bar
                // doesn't change. The renderer must lie below the character, or the walk would run
                // out of parents.
                for (var t = r.Transform; t != c.Transform; t = t.Parent!) if (!t.SceneObject.ActiveSelf) return false;
                return true;
            }
            // Reduced to distinct layer names, so a list of one proves that all worn parts share a
            // layer and none was left behind by a move.
            var parts = c.RendererSet().Where(r => Worn(r, c)).Select(r => r.SortingLayerName).Distinct().ToList();
            if (parent != null)
            {
                // Still in the bar: the parent must be a standing point and the parts on the
                // character layer. The floor limits below apply only to characters without a
                // parent.
                Assert.Contains(parent, standingPoints);
                Assert.Equal([SortingLayers.CharacterLayer], parts);
                continue;
            }
            Assert.Equal([SortingLayers.Default], parts);
            // A character stands where its feet touch the floor, at most its search radius above the back edge.
            var p = c.Transform.Position;
            Assert.InRange(p.X, -17f, 17f);
            Assert.InRange(p.Y, GarageScene.FloorFrontY - 0.01f, GarageScene.FloorBackY + CharacterManager.SearchRadius + 0.01f);
        }
    }
}
