/*
 * Exercises the changing room's free play: the row of call buttons, the officers and the bench,
 * the garments, the mannequin's arrows and the saving of the room. Tests act through buttons
 * invoked directly or through pointer gestures on the headless host, wait for the world to come to
 * rest, and then read positions, parents and active flags. Call buttons work only after the row
 * has been unfolded, so tests that call an officer in do that first. Some tests save and load the
 * scene again and then look their objects up anew. The last one plays at random and checks what
 * must hold after any play.
 */
using Precinct.Game.Persistence;
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Xunit;
using Precinct.Game.Scenes.DressUp;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Tests.Scenes.DressUp;

/// <summary>The changing room as a child plays it: calling people in, dressing them, the mannequin's arrows.</summary>
public sealed class DressUpTests : IDisposable
{
    // Opened and settled: the bar has closed itself as the place started.
    private readonly PlaceWorld _w = new(DressUpScene.Name);
    private HeadlessHost _host => _w.Host;
    private LogCapture _log => _w.Log;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// This and the helpers below look things up at each use, so after a scene is loaded again they
    /// find the new objects. A local variable taken before the load still points at the old ones
    /// and has to be fetched again.
    /// </summary>
    private Scene Scene => _w.Scene;
    private CallCharacter Caller => Scene.FindObjectOfType<CallCharacter>()!;
    private Button MainButton => Scene.FindObject(DressUpScene.MainCallButtonName)!.GetComponent<Button>()!;
    /// <summary>
    /// Uses animalButtonsR, which keeps the whole row. The other list, animalButtons, loses entries
    /// while the row folds, so an index into it would not be steady.
    /// </summary>
    private Button CallButton(int i) => Caller.animalButtonsR[i].GetComponent<Button>()!;
    /// <summary>
    /// Includes inactive objects because an officer who has not been called in is inactive and
    /// would not be found otherwise.
    /// </summary>
    private CharacterManager Character(string name) => Scene.FindObject(name, includeInactive: true)!.GetComponent<CharacterManager>()!;
    private ClothAttacherObjects Garment(string name) => Scene.FindObject(name)!.GetComponent<ClothAttacherObjects>()!;

    /// <summary>
    /// The main button toggles the row, so this unfolds it only when it is folded; a second call
    /// would fold it again. The wait matters because the call buttons cannot be used until the row
    /// is out.
    /// </summary>
    private void Unfold()
    {
        MainButton.Invoke();
        Assert.True(_w.RunUntilIdle());
    }

    /// <summary>
    /// The middle of the box collider, used as the point to grab. The transform's own position is
    /// at the feet, so a character has to be taken by its body.
    /// </summary>
    private Vector2 BodyOf(CharacterManager c)
    {
        var b = c.GetComponent<BoxCollider2D>()!.Bounds.Center;
        return new Vector2(b.X, b.Y);
    }

    /// <summary>
    /// Checks the room as it stands after opening, before anything has been touched.
    /// </summary>
    [Fact]
    public void The_room_loads_its_art_and_offers_garments_callers_and_robbers_on_the_bar()
    {
        Assert.Empty(_host.Engine.Assets.Failures);
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(3, Scene.FindObjectsOfType<ClothAttacherObjects>().Count);
        Assert.All(DressUpScene.Callers, c => Assert.False(Character(c.Character).SceneObject.ActiveSelf));
        var bar = Scene.FindObject(CharacterBar.BarName, includeInactive: true)!.GetComponent<CharacterBarController>()!;
        // Empty standing points are skipped, and the names are compared in the order of the
        // points, so a robber on the wrong side of the other would fail too.
        Assert.Equal(["Robber Rocco", "Robber Trixie"], bar.arrayOfStandingPoints.Where(p => p.ChildCount > 0).Select(p => p.GetChild(0).Name));
        Assert.Equal(0f, _host.Camera.Transform.Position.X);
        Assert.InRange(Scene.FindObject("Background")!.GetComponent<SpriteRenderer>()!.Bounds.Size.X, 17.7f, 18f);
    }

    /// <summary>
    /// Samples the row partway through both movements, which shows the order of the buttons as well
    /// as the final result.
    /// </summary>
    [Fact]
    public void The_call_row_pops_out_one_button_at_a_time_and_folds_back_from_the_last()
    {
        Assert.All(Caller.animalButtonsR, b => Assert.Equal(0f, b.Transform.LocalScale.X));
        MainButton.Invoke();
        Assert.False(MainButton.Interactable);
        // At this moment the first button is fully out, the second is still growing and the fourth
        // has not begun, which is what one at a time means here.
        _host.RunFor(0.12f);
        Assert.InRange(Caller.animalButtonsR[0].Transform.LocalScale.X, 0.999f, 1.08f); // popped, and now bobbing
        Assert.True(Caller.animalButtonsR[1].Transform.LocalScale.X < 1f);
        Assert.Equal(0f, Caller.animalButtonsR[3].Transform.LocalScale.X);
        _host.RunFor(0.4f);
        Assert.True(Caller.IsUnfolded);
        Assert.True(MainButton.Interactable);
        Assert.All(Caller.animalButtonsR, b => Assert.True(b.GetComponent<Button>()!.Interactable));
        // Once unfolded, the working list is back to the full row in the same order.
        Assert.Equal(Caller.animalButtonsR, Caller.animalButtons);

        MainButton.Invoke();
        // The buttons go dead at once when folding starts, before any time has passed, so a late
        // tap on a shrinking button calls no one.
        Assert.All(Caller.animalButtonsR, b => Assert.False(b.GetComponent<Button>()!.Interactable));
        _host.RunFor(0.12f);
        // The same 0.12 as on the way out, but read from the other end: the last button has
        // already gone while the first is still at full size.
        Assert.Equal(0f, Caller.animalButtonsR[3].Transform.LocalScale.X, 3);
        Assert.True(Caller.animalButtonsR[0].Transform.LocalScale.X > 0.99f);
        _host.RunFor(0.4f);
        Assert.False(Caller.IsUnfolded);
        Assert.All(Caller.animalButtonsR, b => Assert.Equal(0f, b.Transform.LocalScale.X, 3));
    }

    /// <summary>
    /// The officer is present after loading without having been called in this time, so the caller
    /// must know from the restored room that the place is taken.
    /// </summary>
    [Fact]
    public void A_character_called_in_before_the_room_was_left_is_sent_away_by_one_press_when_the_room_comes_back()
    {
        Unfold();
        CallButton(0).Invoke();
        Assert.True(_w.RunUntilIdle());
        Assert.True(StateSaverAndLoader.instance!.SaveTheState());
        _host.LoadScene(DressUpScene.Name);
        Assert.True(_w.RunUntilIdle());
        var sam = Character("Officer Sam");
        Assert.True(sam.SceneObject.ActiveSelf); // the room remembers who was in
        // The row is folded again after the load, and invoking a call button that is not
        // interactable does nothing, so it has to be unfolded before the press.
        Unfold();
        // Counted after the load and just before the press, so puffs heard earlier do not matter
        // and exactly one more is expected.
        var puffs = _host.Audio!.Played.Count(p => p.Clip == "puff");
        CallButton(0).Invoke();
        Assert.True(_w.RunUntilIdle());
        Assert.False(sam.SceneObject.ActiveSelf);
        Assert.False(Caller.pointsOccupied[0]);
        // It left with its goodbye, not with a second arrival.
        Assert.Equal(puffs + 1, _host.Audio!.Played.Count(p => p.Clip == "puff"));
        Assert.NotEqual(CharacterKit.Arrive, sam.GetComponent<Precinct.Engine.Animation.Animator>()!.CurrentStateName);
    }

    /// <summary>
    /// Calls the same officer three times: in, away, and in again. Time is advanced to just before
    /// and just after the button's lock ends.
    /// </summary>
    [Fact]
    public void A_call_brings_the_character_in_with_a_puff_then_it_breathes_and_a_second_call_sends_it_away()
    {
        Unfold();
        var sam = Character("Officer Sam");
        var spot = DressUpScene.Callers[0].Spot;
        var animator = sam.GetComponent<Precinct.Engine.Animation.Animator>()!;
        var puff = Scene.FindObject("Puffs")!.GetComponent<ParticleSystem>()!;
        // Sounds already played are skipped below, so the puff that is found must belong to this
        // call.
        var heard = _host.Audio!.Played.Count;

        CallButton(0).Invoke();
        Assert.True(sam.SceneObject.ActiveSelf);
        Assert.Equal(spot.X, sam.Transform.Position.X, 3);
        Assert.Equal(CharacterKit.Arrive, animator.CurrentStateName);
        Assert.True(puff.IsAlive);
        Assert.Equal(new Vector2(spot.X, spot.Y), new Vector2(puff.Transform.Position.X, puff.Transform.Position.Y));
        Assert.Contains(_host.Audio.Played.Skip(heard), p => p.Clip == "puff");
        Assert.False(CallButton(0).Interactable);
        CallButton(0).Invoke(); // locked: nothing happens
        // Stops 0.1 short of the lock's end and then runs 0.15, so the second check falls 0.05
        // after it. Together the two checks pin the length of the lock.
        _host.RunFor(CallCharacter.LockSeconds - 0.1f);
        Assert.False(CallButton(0).Interactable);
        _host.RunFor(0.15f);
        Assert.True(CallButton(0).Interactable);
        Assert.Equal(CharacterKit.Breathing, animator.CurrentStateName);
        // Once standing, the officer is drawn at the order worked out from the height of the feet,
        // as for other things in the room.
        Assert.Equal(Interactable.WorldSortingOrder(sam.Transform.Position.Y), sam.GetLowesetSortingOrder());

        CallButton(0).Invoke();
        // Going away begins in the same animator state as arriving, so the state alone does not
        // tell the two apart; the officer being inactive after the lock does.
        Assert.Equal(CharacterKit.Arrive, animator.CurrentStateName);
        _host.RunFor(CallCharacter.LockSeconds + 0.05f);
        Assert.False(sam.SceneObject.ActiveSelf);
        // The spot must be released as well as the officer hidden, since the next press reads it
        // to choose between calling in and sending away.
        Assert.False(Caller.pointsOccupied[0]);
        Assert.True(CallButton(0).Interactable);

        CallButton(0).Invoke();
        Assert.True(sam.SceneObject.ActiveSelf);
        Assert.True(Caller.pointsOccupied[0]);
    }

    /// <summary>
    /// Overlaps two timers, the lock on one call button and the folding of the row, so that the
    /// lock ends while the working list is getting shorter.
    /// </summary>
    [Fact]
    public void A_call_made_while_the_row_folds_unlocks_its_own_button_afterwards()
    {
        Unfold();
        CallButton(3).Invoke();
        // Leaves 0.25 of the lock to run, which is then spent folding. The count below confirms
        // that the overlap really happened, since a list of four would mean that folding had not
        // yet removed anything.
        _host.RunFor(CallCharacter.LockSeconds - 0.25f);
        MainButton.Invoke(); // the working list shrinks from the end while the row folds
        _host.RunFor(0.25f);
        Assert.True(Caller.animalButtons.Count < 4, "the lock ends while the row is folding");
        Assert.True(_w.RunUntilIdle());
        // Stricter than the other log checks, which look only for errors: a warning fails this
        // test too.
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.True(Character("Officer Lin").SceneObject.ActiveSelf);
        // The button called before the fold gets its own unlock even though the row is folded by
        // then, while the three others stay off.
        Assert.True(CallButton(3).Interactable);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(CallButton(i).Interactable)); // the folded row stays off
    }

    /// <summary>
    /// Lets an officer go below the front of the floor and checks that she is put back onto its
    /// front edge.
    /// </summary>
    [Fact]
    public void A_character_let_go_at_the_bottom_of_the_screen_stands_on_the_floor_not_past_its_edge()
    {
        Unfold();
        CallButton(1).Invoke();
        Assert.True(_w.RunUntilIdle());
        var maya = Character("Officer Maya");
        var grab = BodyOf(maya);
        // Held, the feet reach the screen's bottom edge, below where the floor ends.
        _host.DragWorld(grab, grab + new Vector2(1f, -5f));
        Assert.True(_w.RunUntilIdle());
        // A character on a seat or standing point is a child of that point, so having no parent
        // means that she stands on the floor.
        Assert.Null(maya.Transform.Parent);
        Assert.InRange(maya.Transform.Position.Y, DressUpScene.FloorFrontY, DressUpScene.FloorFrontY + 0.01f);
        var floor = Scene.FindObject("Floor")!.GetComponent<BoxCollider2D>()!;
        // Checks the feet against the floor's collider too, since a position just on the edge
        // could match the constant and still miss the collider.
        Assert.True(floor.OverlapPoint(new Vector2(maya.Transform.Position.X, maya.Transform.Position.Y)));
    }

    /// <summary>Calls Officer Maya in and carries her by her body onto a point of the bench.</summary>
    private (CharacterManager Maya, PlacingObjectData Seat) MayaOnTheBench(int point)
    {
        Unfold();
        CallButton(1).Invoke();
        Assert.True(_w.RunUntilIdle());
        var maya = Character("Officer Maya");
        var seat = Scene.FindObject("Bench Seat")!.GetComponent<PlacingObjectData>()!;
        var grab = BodyOf(maya);
        // She is grabbed by the body but placed by the feet, so the drag is the distance the feet
        // have to cover. With feet at (2, -3) and a point at (5, -2), the target is (5, -1.9) and
        // the drag is (3, 1.1), which leaves the feet 0.1 above the point.
        var feet = maya.Transform.Position;
        var target = seat.arrayOfPoints[point].Position + new Vector3(0, 0.1f, 0);
        _host.DragWorld(grab, grab + new Vector2(target.X - feet.X, target.Y - feet.Y));
        Assert.True(_w.RunUntilIdle());
        return (maya, seat);
    }

    [Fact]
    public void A_character_sent_away_from_the_bench_frees_its_seat()
    {
        var (maya, seat) = MayaOnTheBench(0);
        Assert.Same(seat.arrayOfPoints[0], maya.Transform.Parent);
        Assert.Equal(CharacterKit.Sit, maya.GetComponent<Precinct.Engine.Animation.Animator>()!.CurrentStateName);

        // The helper has left the row unfolded and Maya called in, so this press is her second
        // call and sends her away.
        CallButton(1).Invoke();
        Assert.True(_w.RunUntilIdle());
        // Hiding her would not be enough: as a child of the point she would still occupy the seat,
        // so she must be taken off it.
        Assert.Equal(0, seat.arrayOfPoints[0].ChildCount);
    }

    /// <summary>
    /// Uses the second point of the bench, so a restore that simply took the first seat would be
    /// caught.
    /// </summary>
    [Fact]
    public void The_room_remembers_who_was_called_in_and_who_sat_on_the_bench()
    {
        var (maya, seat) = MayaOnTheBench(1);
        Assert.Same(seat.arrayOfPoints[1], maya.Transform.Parent);

        Assert.True(StateSaverAndLoader.instance!.SaveTheState());
        _host.LoadScene(DressUpScene.Name);
        Assert.True(_w.RunUntilIdle());

        // The old Maya and the old bench belong to the scene before the load, so both are looked
        // up again before the comparison.
        maya = Character("Officer Maya");
        Assert.True(maya.SceneObject.ActiveSelf);
        Assert.Same(Scene.FindObject("Bench Seat")!.GetComponent<PlacingObjectData>()!.arrayOfPoints[1], maya.Transform.Parent);
        Assert.False(Character("Officer Sam").SceneObject.ActiveSelf, "one never called stays away");
    }

    /// <summary>
    /// Follows one garment from drop to home, then adds others to the same officer to see how the
    /// outfits combine.
    /// </summary>
    [Fact]
    public void A_garment_dropped_on_a_character_dresses_it_and_flies_home()
    {
        Unfold();
        CallButton(2).Invoke();
        Assert.True(_w.RunUntilIdle());
        var bo = Character("Sergeant Bo");
        var vest = Garment("Safety Vest Garment");
        // Place, parent and sibling index are noted before the drag, because all three have to be
        // restored and not just the position.
        var home = vest.Transform.Position;
        var parent = vest.Transform.Parent;
        var sibling = vest.Transform.SiblingIndex;
        // Onto the legs, where the floor lies under the character too.
        var legs = new Vector2(bo.Transform.Position.X, bo.Transform.Position.Y + 0.4f);
        _host.DragWorld(new Vector2(home.X, home.Y), legs);
        // Checked shortly after the drop, before the flight home is waited for: the officer is
        // dressed and the vest is back under its parent by now, while its position is compared
        // only after settling.
        _host.RunFor(0.1f);
        Assert.Equal(CharacterKit.VestOutfit, bo.currentDressNumber);
        Assert.Equal(Enumerable.Range(0, CharacterKit.Outfits).Select(d => d == CharacterKit.VestOutfit), bo.arrayOfDress.Select(d => d.ActiveSelf));
        Assert.Same(parent, vest.Transform.Parent);
        Assert.Equal(sibling, vest.Transform.SiblingIndex);
        Assert.Equal(Vector3.One, vest.Transform.LocalScale);
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(home, vest.Transform.Position, new Vector3Tolerance(1e-3f));

        // Garments add up by kind: the jacket goes under the vest, the cap on top, and a second cap changes nothing.
        foreach (var (garment, worn) in new[]
                 {
                     ("Police Jacket Garment", CharacterKit.VestOutfit + CharacterKit.JacketOutfit),
                     ("Police Cap Garment", CharacterKit.VestOutfit + CharacterKit.JacketOutfit + CharacterKit.PoliceCapOutfit),
                     ("Police Cap Garment", CharacterKit.VestOutfit + CharacterKit.JacketOutfit + CharacterKit.PoliceCapOutfit),
                 })
        {
            var g = Garment(garment);
            var at = g.Transform.Position;
            _host.DragWorld(new Vector2(at.X, at.Y), BodyOf(bo));
            Assert.True(_w.RunUntilIdle());
            // The outfit number is the sum of the kinds worn and also the index into arrayOfDress,
            // so a combination has an entry of its own. The second cap must leave the sum alone;
            // adding it again would point at another entry.
            Assert.Equal(worn, bo.currentDressNumber);
            Assert.Same(Assert.Single(bo.arrayOfDress, d => d.ActiveSelf), bo.arrayOfDress[worn]);
        }
        // The names are sorted before comparing, so the expected order is alphabetical and says
        // nothing about which layer is drawn on top.
        var shown = bo.arrayOfDress[bo.currentDressNumber].GetComponentsInChildren<SpriteMeshInstance>().Select(m => m.Name).Order();
        Assert.Equal(["Hat", "Over", "Top"], shown);
    }

    /// <summary>
    /// Tries a drop on the floor, a catch in mid-flight and a drop against the wall. In the end the
    /// cap must be back at its starting position.
    /// </summary>
    [Fact]
    public void A_garment_let_go_on_the_floor_or_in_the_air_goes_home_and_one_caught_on_its_way_stays_in_the_hand()
    {
        var cap = Garment("Police Cap Garment");
        var home = cap.Transform.Position;
        _host.DragWorld(new Vector2(home.X, home.Y), new Vector2(2f, -3.5f));
        _host.RunFor(0.1f);
        var midway = cap.Transform.Position;
        Assert.NotEqual(home, midway);
        // Catch it in flight and hold it: it follows the finger, not the flight.
        _host.PointerDownAtWorld(new Vector2(midway.X, midway.Y));
        // Holds still for 30 steps, long enough for a flight that was not cancelled to pull the
        // cap away from the finger.
        _host.Hold(30);
        Assert.Equal(midway.X, cap.Transform.Position.X, 2);
        _host.PointerUp();
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(home, cap.Transform.Position, new Vector3Tolerance(1e-3f));

        _host.DragWorld(new Vector2(home.X, home.Y), new Vector2(0f, 2.5f)); // against the wall, floor below
        Assert.True(_w.RunUntilIdle());
        Assert.Equal(home, cap.Transform.Position, new Vector3Tolerance(1e-3f));
    }

    /// <summary>
    /// Traced from piece 0: three presses of next give 1, 2, 0, and four of previous give 2, 1, 0,
    /// 2.
    /// </summary>
    public static TheoryData<int, int, int> ChangerPresses() => new()
    {
        // direction, presses, piece shown afterwards (three pieces a list, the first shown at start)
        { 1, 1, 1 },
        { 1, 3, 0 }, // next on the last shows the first
        { 0, 1, 2 }, // previous on the first shows the last
        { 0, 4, 2 },
        { 2, 1, 0 }, // not a direction: nothing changes
    };

    [Theory]
    [MemberData(nameof(ChangerPresses))]
    public void The_arrows_cycle_the_mannequins_hat_top_and_trousers_together_and_wrap_round(int direction, int presses, int shown)
    {
        var changer = Scene.FindObjectOfType<ClothesChangingScipt>()!;
        for (var i = 0; i < presses; i++) changer.buttonPressed(direction);
        // The changer reports one index per list, for hat, top and trousers, and they must move
        // together. The loop below then checks that the objects themselves agree with that report.
        Assert.Equal([shown, shown, shown], changer.Shown);
        foreach (var list in changer.clothesParentList)
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), list.Transform.Children.Select(c => c.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Checks the order of the arrows and what they do, without playing the mending first.
    /// </summary>
    [Fact]
    public void The_arrow_buttons_wait_for_the_mended_uniform_and_are_wired_to_previous_and_next()
    {
        var changer = Scene.FindObjectOfType<ClothesChangingScipt>()!;
        var arrows = _w.Activity.arrowButtons;
        Assert.Equal(["Previous Clothes", "Next Clothes"], arrows.Select(a => a.Name));
        Assert.All(arrows, a => Assert.False(a.ActiveSelf));
        // What the mending shows at its end (played through in the task's own tests).
        foreach (var a in arrows) a.SetActive(true);
        // The first press goes from 0 to 1. The two presses of previous then go back to 0 and
        // round to 2, so a pair of swapped arrows would fail at the first check.
        Scene.FindObject("Next Clothes")!.GetComponent<Button>()!.Invoke();
        Assert.Equal([1, 1, 1], changer.Shown);
        Scene.FindObject("Previous Clothes")!.GetComponent<Button>()!.Invoke();
        Scene.FindObject("Previous Clothes")!.GetComponent<Button>()!.Invoke();
        Assert.Equal([2, 2, 2], changer.Shown);
    }

    // The arrows come out once the room's task is done; these tests play the room after it.
    private void ArrowsOut()
    {
        // The arrows start inactive, so the search has to include inactive objects to find them.
        foreach (var name in new[] { "Next Clothes", "Previous Clothes" }) Scene.FindObject(name, includeInactive: true)!.SetActive(true);
    }

    /// <summary>
    /// Takes the middle of the button's rectangle on its canvas and converts it to screen pixels.
    /// It is worked out anew on each call, because the buttons move with the room.
    /// </summary>
    private Vector2 OnScreen(string button)
    {
        var e = Scene.FindObject(button)!.GetComponent<Button>()!.Area!;
        var (min, max) = e.CanvasRect;
        return e.Canvas!.CanvasToScreen((min + max) / 2f);
    }

    /// <summary>
    /// Measures the buttons against the mannequin on screen, so the test does not depend on how far
    /// the room moves.
    /// </summary>
    [Fact]
    public void Opening_the_bar_moves_the_mannequins_arrows_and_the_call_row_up_with_the_room()
    {
        ArrowsOut();
        var mannequin = Scene.FindObject("Mannequin")!.Transform.Position;
        Vector2 MannequinOnScreen() => _host.ToScreen(new Vector2(mannequin.X, mannequin.Y));
        string[] buttons = ["Next Clothes", "Previous Clothes", DressUpScene.MainCallButtonName];
        // Offsets from the mannequin, not plain positions. The mannequin's world point is fixed,
        // so its screen point shifts with the camera alone, and a button that follows the room
        // keeps its offset within a pixel.
        var before = buttons.ToDictionary(b => b, b => OnScreen(b) - MannequinOnScreen());
        _host.TapScreen(OnScreen(CharacterBar.ButtonName));
        Assert.True(_w.RunUntilIdle());
        Assert.True(CharacterBarController.instance!.isCharacterPanelOpen);
        // The camera going down is what moves the room up on the screen. Without this check the
        // offsets would also match if nothing had moved.
        Assert.True(_host.Camera.Transform.Position.Y < -1f); // the room did move up
        foreach (var b in buttons)
            Assert.Equal(before[b], OnScreen(b) - MannequinOnScreen(), new Vector2Tolerance(1f));
        // The call row went up out of view with the room's top; the arrows still change the mannequin by a tap.
        var call = OnScreen(DressUpScene.MainCallButtonName);
        Assert.False(call.Y is > 0 and < 1080, $"the call button is still in view at {call}");
        var changer = Scene.FindObjectOfType<ClothesChangingScipt>()!;
        _host.TapScreen(OnScreen("Next Clothes"));
        Assert.Equal([1, 1, 1], changer.Shown);

        // Closed again, everything is back where it started.
        _host.TapScreen(OnScreen(CharacterBar.ButtonName));
        Assert.True(_w.RunUntilIdle());
        foreach (var b in buttons)
            Assert.Equal(before[b], OnScreen(b) - MannequinOnScreen(), new Vector2Tolerance(1f));
        _host.TapScreen(OnScreen(DressUpScene.MainCallButtonName));
        Assert.True(_w.RunUntilIdle());
        Assert.True(CallButton(0).Interactable);
    }

    /// <summary>
    /// Taps twice so that the last outfit is the one saved, which differs from the one shown when
    /// the room first opens.
    /// </summary>
    [Fact]
    public void The_mannequin_keeps_its_outfit_when_the_room_is_left_and_entered_again()
    {
        ArrowsOut();
        _host.TapScreen(OnScreen("Next Clothes"));
        _host.TapScreen(OnScreen("Next Clothes"));
        Assert.Equal([2, 2, 2], Scene.FindObjectOfType<ClothesChangingScipt>()!.Shown);
        Assert.True(StateSaverAndLoader.instance!.SaveTheState());
        _host.LoadScene(DressUpScene.Name);
        Assert.True(_w.RunUntilIdle());
        // The changer is fetched from the newly loaded scene. Both its report and the active
        // objects are checked, since a restored number alone would not dress the mannequin.
        var changer = Scene.FindObjectOfType<ClothesChangingScipt>()!;
        Assert.Equal([2, 2, 2], changer.Shown);
        foreach (var list in changer.clothesParentList)
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == 2), list.Transform.Children.Select(c => c.SceneObject.ActiveSelf));
        // The arrows go on from there.
        ArrowsOut();
        _host.TapScreen(OnScreen("Next Clothes"));
        // One more press goes from 2 round to 0, which shows that the restored index is the one
        // the arrows count from.
        Assert.Equal([0, 0, 0], changer.Shown);
    }

    /// <summary>
    /// Plays 200 random gestures and then checks rules that must hold whatever was done, since the
    /// exact outcome is not predicted.
    /// </summary>
    [Fact]
    public void A_child_pressing_and_dragging_anywhere_in_the_room_for_a_long_while_breaks_nothing()
    {
        // The fixed seed repeats the same draws, so a failure can be played again. Adding or
        // moving a call to random shifts the draws after it and makes a different play.
        var random = new Random(612);
        Scene.FindObject("Place Canvas")?.SetActive(false); // the room's own play, not its way home
        var garments = Scene.FindObjectsOfType<ClothAttacherObjects>();
        var homes = garments.ToDictionary(g => g, g => (g.Transform.Position, g.Transform.Parent));
        // Includes the officers who are still away, so those called in later by a random tap are
        // covered by the checks at the end.
        var characters = Scene.FindObjectsOfType<CharacterManager>(includeInactive: true);
        var buttons = Scene.FindObjectsOfType<Button>(includeInactive: true).Where(b => b.SceneObject.GetComponentInParent<Canvas>() != null).ToList();
        Vector2 AnyWhere() => new(random.Next(0, 1920), random.Next(0, 1080));
        // Brings the button's position into its canvas's own space and from there to screen
        // pixels, so a tap follows the button even after the room has moved.
        Vector2 ScreenOf(Button b)
        {
            var canvas = b.SceneObject.GetComponentInParent<Canvas>()!;
            var p = canvas.Transform.InverseTransformPoint(b.Transform.Position);
            return canvas.CanvasToScreen(new Vector2(p.X, p.Y));
        }
        // Picks something worth grabbing: a character in the room about half the time, otherwise a
        // garment. With no one in the room the first test fails before drawing a number, so a
        // garment is chosen.
        Vector2 Something()
        {
            var live = characters.Where(c => c.SceneObject.IsLive).ToList();
            if (live.Count > 0 && random.Next(2) == 0) return _host.ToScreen(BodyOf(live[random.Next(live.Count)]));
            var g = garments[random.Next(garments.Count)].Transform.Position;
            return _host.ToScreen(new Vector2(g.X, g.Y));
        }
        // Two officers are in the room from the start, whatever the dice say later.
        Unfold();
        CallButton(0).Invoke();
        CallButton(2).Invoke();
        Assert.Equal(2, characters.Count(c => c.SceneObject.IsLive && c.Transform.Parent == null));
        for (var round = 0; round < 200; round++)
        {
            // Next(5) gives 0 to 4, so the default branch is the fifth kind of gesture: a press
            // held in one place and then let go.
            switch (random.Next(5))
            {
                case 0: _host.TapScreen(ScreenOf(buttons[random.Next(buttons.Count)])); break;
                case 1: _host.DragScreen(Something(), AnyWhere(), steps: random.Next(1, 12)); break;
                // The target may be a character who is not in the room just then, so garments and
                // people are also dropped where nobody stands.
                case 2: _host.DragScreen(Something(), _host.ToScreen(BodyOf(characters[random.Next(characters.Count)])), steps: 6); break;
                case 3: _host.TapScreen(AnyWhere()); break;
                default: _host.PointerDown(AnyWhere()); _host.Hold(random.Next(1, 20)); _host.PointerUp(); break;
            }
            // Between 0 and 49 steps pass, so the next gesture often starts while the last one is
            // still playing out, or with no pause at all.
            _host.Step(random.Next(0, 50));
        }
        Assert.True(_w.RunUntilIdle());

        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        // After the last release nothing may still count as held, and the camera must not be left
        // stopped.
        Assert.Null(ItemMover.selectedItem);
        Assert.False(CameraController.stop);
        foreach (var g in garments)
        {
            Assert.Same(homes[g].Parent, g.Transform.Parent);
            Assert.Equal(homes[g].Position, g.Transform.Position, new Vector3Tolerance(1e-3f));
        }
        // Gathers the points of the room's seats and of the bar. Two children on one point would
        // mean that a place was given away twice.
        var points = Scene.FindObjectsOfType<PlacingObjectData>().SelectMany(a => a.arrayOfPoints)
            .Concat(Scene.FindObject(CharacterBar.BarName, includeInactive: true)!.GetComponent<CharacterBarController>()!.arrayOfStandingPoints).ToList();
        Assert.All(points, p => Assert.True(p.ChildCount <= 1, $"{p.Name} holds {p.ChildCount}"));
        // Those without a parent stand on the floor. The back limit is wider by the search radius,
        // so a character may rest that far behind the floor's back edge but not beyond.
        foreach (var c in characters.Where(c => c.SceneObject.ActiveSelf && c.Transform.Parent == null))
        {
            var p = c.Transform.Position;
            Assert.InRange(p.X, -9f, 9f);
            Assert.InRange(p.Y, DressUpScene.FloorFrontY - 0.01f, DressUpScene.FloorBackY + CharacterManager.SearchRadius + 0.01f);
        }
        // A character with a parent must hang under one of the known points; any other parent
        // would mean that a drag or a fold left it attached to something else.
        Assert.All(characters.Where(c => c.Transform.Parent != null), c => Assert.Contains(c.Transform.Parent!, points));
    }
}
