/*
 * Plays the mending of the torn uniform through a headless host, where a test presses, drags and
 * releases at world points and then reads the activity's state. A piece goes through a fixed
 * order: the torn one is dragged into the bucket, its button is tapped to bring the new one, and
 * the new one is dragged onto its place. The helpers wrap these gestures and wait for the chains
 * they start, while tests about interruptions use the raw pointer calls so that they can act
 * before things settle. Two tests let an autoplayer do the playing instead.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Autoplay;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes.DressUp;
using Precinct.Game.Scenes.Kit;
using Xunit;

namespace Precinct.Tests.Scenes.DressUp;

/// <summary>The changing room's torn uniform, mended in the close-up through the pointer alone.</summary>
public sealed class DressUpTaskTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this world is fresh for each
    /// one and nothing mended in one test carries over to the next.
    /// </summary>
    private readonly PlaceWorld w = new(DressUpScene.Name);
    private HeadlessHost Host => w.Host;
    private RoomActivityScript Activity => w.Activity;

    public void Dispose() => w.Dispose();

    private SceneObject Find(string name) => w.Find(name);
    /// <summary>
    /// The index is the position in DressUpTask.Pieces, and the four helpers here share it, so
    /// TornPiece(1), NewPiece(1), Button(1) and PlaceOf(1) belong to the same piece.
    /// </summary>
    private SceneObject TornPiece(int i) => Find(DressUpTask.Torn(DressUpTask.Pieces[i].Name));
    private SceneObject NewPiece(int i) => Find(DressUpTask.New(DressUpTask.Pieces[i].Name));
    private SceneObject Button(int i) => Find(DressUpTask.Button(DressUpTask.Pieces[i].Name));
    private SceneObject PlaceOf(int i) => Find(DressUpTask.Place(DressUpTask.Pieces[i].Name));
    private SceneObject Bucket => Find(DressUpTask.BucketName);

    /// <summary>
    /// Presses and releases at one point without stepping the world in between. Whatever the tap
    /// starts is still running on return, so the caller decides whether to settle or to act in the
    /// middle of it.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Host.PointerDownAtWorld(at);
        Host.PointerUp();
    }

    private void Tap(SceneObject o) => Tap(PlaceWorld.Centre(o));

    /// <summary>
    /// Fails the test when the world does not come to rest, so later asserts are not read from a
    /// half-finished chain. The message gives the state and the running chains to show what hung.
    /// </summary>
    private void Settle() => Assert.True(w.RunUntilIdle(), $"the place did not settle: state {Activity.State}, chains {Activity.ChainsRunning}");

    /// <summary>
    /// Needs the room at rest with the uniform still torn, because the tap goes to the torn uniform
    /// itself. The closing assert stops a test here if the tap opened nothing.
    /// </summary>
    private void OpenCloseUp()
    {
        Tap(Find(DressUpTask.TornUniformName));
        Settle();
        Assert.True(Activity.popUpOn);
    }

    /// <summary>
    /// Needs the close-up open. The drop leaves the activity busy while the piece sinks into the
    /// bucket, and settling sees that through before the next gesture.
    /// </summary>
    private void Discard(int i)
    {
        w.Drag(TornPiece(i), PlaceWorld.Centre(Bucket));
        Settle();
    }

    /// <summary>
    /// Needs Discard(i) first: the button is dead while its torn piece is on the shirt. Nothing
    /// here checks that a piece arrived, so a call made too early shows up only in a later assert.
    /// </summary>
    private void Fetch(int i)
    {
        Tap(Button(i));
        Settle();
    }

    /// <summary>
    /// Needs a settled Fetch(i), since a piece still sliding in cannot be picked up. After the last
    /// piece the same wait also runs through the closing of the close-up.
    /// </summary>
    private void SewOn(int i)
    {
        w.Drag(NewPiece(i), PlaceWorld.Centre(PlaceOf(i)));
        Settle();
    }

    /// <summary>
    /// Colour and touch are read from different components, the sprite for the look and the
    /// collider for whether a tap can land, so a test can catch one changing without the other.
    /// </summary>
    private static Color ColourOf(SceneObject button) => button.GetComponentInChildren<SpriteRenderer>()!.Color;
    private static bool Lit(SceneObject button) => button.GetComponent<Collider2D>()!.Enabled;

    private bool Dragging(string name) => Find(name).GetComponent<Interactable>()!.isAllowToDrag;

    /// <summary>
    /// Put together as an argument of Assert.True, so it runs when the assert passes too. It
    /// therefore has to cope with a finished task, where there may be no next thing to pick and no
    /// selected item; hence the null-conditional reads.
    /// </summary>
    private string Why()
    {
        var a = Activity;
        return $"state {a.State} next {a.NextThingToPick()?.Name} sel {a.selectedItem?.Name} stop {a.stop} chains {a.ChainsRunning} new {string.Join(",", a.newObjectsToPlace.Select(o => o.Name))} " +
            $"drag {string.Join(",", a.dragableNewObjects)} buttons {string.Join(",", a.partsButton.Select(b => $"{b.Name}:{Lit(b)}:{PlaceWorld.Centre(b)}"))} ui {Host.Engine.UI.IsPointerOverUI()} pointer {Host.Engine.Input.PointerPosition}";
    }

    /// <summary>
    /// The room's draggable things are gathered once, before the close-up opens, and the same
    /// objects are checked behind it and after it.
    /// </summary>
    [Fact]
    public void Everything_a_child_can_carry_in_the_room_waits_behind_the_close_up_and_comes_back_after_it()
    {
        // The garments, the officers still out of sight and the robbers on the bar: all of them, not only those in view.
        var carried = w.Scene.FindObjectsOfType<Interactable>(includeInactive: true);
        // Proves that the search reached an officer who has not been called in. Without it the
        // check on the whole list could pass while hidden characters were left out.
        Assert.Contains(carried, i => i.SceneObject.Name == DressUpScene.Callers[0].Character);
        // The robbers on the closed bar cannot be carried yet; the close-up gives back what it took.
        var before = carried.Where(i => i.isAllowToDrag).ToList();
        // The list must be a snapshot, which ToList gives it: a lazy filter would run again after
        // the close-up and pick just the items that can be dragged by then, so the last assert
        // could not fail. This line also shows that the snapshot holds garments.
        Assert.Contains(before, i => i is Precinct.Game.Characters.ClothAttacherObjects);

        OpenCloseUp();
        Assert.All(carried, i => Assert.False(i.isAllowToDrag, $"{i.SceneObject.Name} can still be carried behind the close-up"));

        // The close-up closes only once the mending is finished, so all the pieces have to be gone
        // through to see the room handed back.
        for (var i = 0; i < DressUpTask.Pieces.Count; i++)
        {
            Discard(i);
            Fetch(i);
            SewOn(i);
        }
        Settle();
        Assert.False(Activity.popUpOn);
        Assert.All(before, i => Assert.True(i.isAllowToDrag, $"{i.SceneObject.Name} cannot be carried after the close-up"));
    }

    /// <summary>
    /// Follows one whole playthrough by the autoplayer and stops it at three moments: the close-up
    /// open, the task list empty, and the level's exit set.
    /// </summary>
    [Fact]
    public void A_child_mends_the_torn_uniform_in_the_close_up_and_the_mannequins_arrows_come_out()
    {
        var activity = Activity;
        Assert.Equal(ActivityState.Idle, activity.State);
        Assert.Single(activity.tasks);
        Assert.Equal(DressUpTask.Pieces.Count, activity.maxPartsCount);
        Assert.True(Find("Torn Uniform Hint").ActiveSelf);
        Assert.False(Find("Next Clothes").ActiveSelf);
        // Read before the close-up opens, because the close-up sets its own aspect and this value
        // is what must come back at the end.
        var defaultAspect = Host.Camera.Aspect;
        var hands = new PlaceAutoplay(Host.Engine);
        // One enumerator serves the three PlayUntil calls below, so each goes on from the frame
        // where the one before stopped. A fresh enumerator would start the play again from its
        // first move.
        using var frames = hands.Frames().GetEnumerator();

        Assert.True(w.PlayUntil(frames, () => activity.popUpOn), $"the close-up did not open while {hands.Stage}");
        Assert.Equal(RepairPopUp.CloseUpAspect, Host.Camera.Aspect);
        Assert.False(Find("Help Button").ActiveSelf);
        Assert.False(Find("Torn Uniform Hint").ActiveSelf);
        // Free play waits behind the close-up: garments, people, the call buttons and the bar's button.
        Assert.False(Dragging("Police Jacket Garment"));
        Assert.False(Find(DressUpScene.MainCallButtonName).ActiveSelf);
        Assert.False(Find(CharacterBar.ButtonName).ActiveSelf);

        Assert.True(w.PlayUntil(frames, () => activity.tasks.Count == 0), $"the mending stopped while {hands.Stage}: {Why()}");
        // The torn pieces have become children of the bucket, which is why they travel with it
        // when it leaves. The count of three is written out here and in other tests, so a change
        // to the number of pieces must reach those places too.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Same(Bucket.Transform, TornPiece(i).Transform.Parent));
        // The bucket has gone far to the right by now, which it does only after the last torn
        // piece is in.
        Assert.InRange(Bucket.Transform.Position.X, 14f, 16f);
        for (var i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(NewPiece(i).Transform.Position, PlaceOf(i).Transform.Position) < 0.01f, $"{NewPiece(i).Name} is not on its place");
        Assert.Contains(Host.Audio!.Played, p => p.Clip == "splash");
        Assert.Contains(Host.Audio!.Played, p => p.Clip == "bucket-knock");
        Assert.True(Find(DressUpTask.MendedLookName).ActiveSelf);
        // The arrows are interface buttons: they wait for the room, not float over the close-up.
        Assert.False(Find("Next Clothes").ActiveSelf);

        // The fanfare, then the close-up goes a second after the last piece.
        Assert.True(w.PlayUntil(frames, () => activity.exit), $"the level did not end while {hands.Stage}");
        Assert.Contains(Host.Audio!.Played, p => p.Clip == "fanfare");
        // The exit is set before the close-up has finished closing, so the room's own state can be
        // checked only after this wait.
        Assert.True(w.RunUntilIdle());
        Assert.False(activity.popUpOn);
        Assert.Equal(defaultAspect, Host.Camera.Aspect);
        Assert.False(Find(DressUpTask.TornUniformName).ActiveSelf);
        Assert.True(Find(DressUpTask.MendedUniformName).ActiveSelf);
        Assert.True(Find("Next Clothes").ActiveSelf);
        Assert.True(Find("Previous Clothes").ActiveSelf);
        Assert.True(Find("Help Button").ActiveSelf);
        Assert.True(Dragging("Police Jacket Garment"));
        Assert.True(Find(DressUpScene.MainCallButtonName).ActiveSelf);
        Assert.True(Find(CharacterBar.ButtonName).ActiveSelf);

        Assert.True(Find("Next Button").ActiveSelf);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Follows piece 0 through the moments when it must refuse the finger, before its button works
    /// and while it slides in, and then the moment when it must accept it.
    /// </summary>
    [Fact]
    public void A_new_piece_can_be_picked_only_once_its_button_has_brought_it()
    {
        OpenCloseUp();
        var activity = Activity;
        // Its button does nothing while the torn piece is still on the shirt.
        Tap(Button(0));
        Settle();
        Assert.False(NewPiece(0).ActiveSelf);
        Assert.False(activity.dragableNewObjects[0]);

        Discard(0);
        // Tapped directly and not through Fetch, which would settle and so skip the slide that the
        // next step has to catch.
        Tap(Button(0));
        // On its way in it can't be taken.
        Host.RunFor(0.1f);
        Host.PointerDownAtWorld(PlaceWorld.Centre(NewPiece(0)));
        Assert.Null(activity.selectedItem);
        Host.PointerUp();
        Settle();
        Assert.True(activity.dragableNewObjects[0]);
        Host.PointerDownAtWorld(PlaceWorld.Centre(NewPiece(0)));
        Assert.Same(NewPiece(0), activity.selectedItem);
        // The name is written out, so this relies on piece 0 being the sleeve. A new order of the
        // pieces would break the check.
        Assert.True(Find($"{DressUpTask.Place("Sleeve")} Hint").ActiveSelf);
        // Let go away from its place, it goes back to where it was picked.
        var picked = activity.previousPosition;
        w.MoveTo(new Vector2(0f, -3.5f));
        Host.PointerUp();
        // There is no wait between the release and this check: the piece has to be back at once,
        // at exactly the position noted when it was picked.
        Assert.Equal(picked, NewPiece(0).Transform.Position);
        Assert.False(Find($"{DressUpTask.Place("Sleeve")} Hint").ActiveSelf);
    }

    /// <summary>
    /// The second array also sets the order in which new pieces are fetched when the flag is false.
    /// In the row with [1, 2, 0] and [0, 2, 1], pieces 1, 2 and 0 go into the bucket, then 0, 2 and
    /// 1 are fetched and sewn on in that order.
    /// </summary>
    public static TheoryData<int[], int[], bool> Orders => new()
    {
        // discard order, fitting order, fit each piece before discarding the next
        { [0, 1, 2], [0, 1, 2], true },
        { [2, 0, 1], [2, 0, 1], true },
        { [1, 2, 0], [0, 2, 1], false },
        { [0, 1, 2], [2, 1, 0], false },
    };

    /// <summary>
    /// Runs once for each row of Orders. The one-by-one rows finish a piece before starting the
    /// next, and the others empty the shirt first and then fit the new pieces.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Pieces_are_mended_in_any_order_and_each_new_piece_goes_onto_its_own_place(int[] discards, int[] fits, bool oneByOne)
    {
        OpenCloseUp();
        var activity = Activity;
        if (oneByOne)
            for (var k = 0; k < 3; k++)
            {
                // Guards the test data: a piece can be fitted only after its own torn piece is
                // gone, so a one-by-one row with two different orders could not be played.
                Assert.Equal(discards[k], fits[k]);
                Discard(discards[k]);
                Fetch(discards[k]);
                SewOn(fits[k]);
            }
        else
        {
            foreach (var i in discards) Discard(i);
            foreach (var i in fits) Fetch(i);
            for (var k = 0; k < 3; k++)
            {
                SewOn(fits[k]);
                // The lists stay parallel: what is left is exactly the pieces not on yet, each with its own button and place.
                var left = fits.Skip(k + 1).OrderBy(i => i).ToList();
                // The expected lists are sorted by index because removing an entry leaves the rest
                // in their starting order. With fits [0, 2, 1], after the first piece Skip(1)
                // leaves [2, 1], sorted to [1, 2], so the lists must hold pieces 1 and 2. After
                // the last piece all four must be empty.
                Assert.Equal(left.Select(NewPiece), activity.newObjectsToPlace);
                Assert.Equal(left.Select(TornPiece), activity.objectsToReplace);
                Assert.Equal(left.Select(Button), activity.partsButton);
                Assert.Equal(left.Select(PlaceOf), activity.objectArea);
            }
        }
        for (var i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(NewPiece(i).Transform.Position, PlaceOf(i).Transform.Position) < 0.01f, $"{NewPiece(i).Name} is not on its place");
        Assert.Empty(activity.tasks);
        Assert.True(Find(DressUpTask.MendedLookName).ActiveSelf);
    }

    /// <summary>
    /// Counts what the bucket holds through the activity's counter and watches the bucket's
    /// position to tell whether it has left.
    /// </summary>
    [Fact]
    public void A_piece_in_the_bucket_is_out_of_play_and_the_bucket_leaves_only_when_every_piece_is_in()
    {
        OpenCloseUp();
        var activity = Activity;
        var home = Bucket.Transform.Position;
        Discard(0);
        Discard(1);
        // A piece in the bucket can't be taken out and thrown in again: it would count twice.
        foreach (var i in new[] { 0, 1 })
        {
            Host.PointerDownAtWorld(new Vector2(TornPiece(i).Transform.Position.X, TornPiece(i).Transform.Position.Y));
            Assert.Null(activity.selectedItem);
            // Carries out the rest of the throwing gesture even though nothing was picked up, so a
            // release over the bucket with an empty hand is shown not to count.
            w.MoveTo(PlaceWorld.Centre(Bucket) + new Vector2(0.3f, 0));
            Host.PointerUp();
            Settle();
        }
        // Two pieces are in, one short of the three that send the bucket off. Had the repeated
        // throws counted, the counter would have moved on and the bucket would not still be at
        // home.
        Assert.Equal(2, activity.counter);
        Assert.Equal(home, Bucket.Transform.Position);
        Discard(2);
        // The counter is back at zero once the bucket has been filled and sent away, so it reads 0
        // here and not 3.
        Assert.Equal(0, activity.counter);
        Assert.Equal(home.X + PartReplacement.BucketAway, Bucket.Transform.Position.X, 3);
        // Every button lit, every new piece there to fetch: the task can be finished.
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(Lit(Button(i))));
        foreach (var i in new[] { 0, 1, 2 }) { Fetch(i); SewOn(i); }
        Assert.Empty(activity.tasks);
    }

    [Fact]
    public void A_bucket_that_holds_fewer_pieces_than_there_are_leaves_when_it_is_full()
    {
        // Lowered before the first piece is thrown away, so the whole count runs against two while
        // the shirt still has three torn pieces.
        Activity.maxPartsCount = 2;
        OpenCloseUp();
        var home = Bucket.Transform.Position;
        Discard(2);
        Assert.Equal(home, Bucket.Transform.Position);
        Discard(0);
        Assert.Equal(home.X + PartReplacement.BucketAway, Bucket.Transform.Position.X, 3);
        // Piece 1 was not thrown away, and the bucket's leaving must not switch off its collider.
        Assert.True(TornPiece(1).GetComponent<Collider2D>()!.Enabled);
    }

    /// <summary>
    /// Watches button 1 alone while pieces 0 and 1 are thrown away, which shows that a button
    /// answers to its own piece and not to just any piece in the bucket.
    /// </summary>
    [Fact]
    public void A_parts_button_is_dim_and_untouchable_until_its_piece_is_in_the_bucket_and_again_once_tapped()
    {
        OpenCloseUp();
        var dim = PartReplacement.ButtonDim;
        var states = new List<(string When, Color Colour, bool Lit, bool Wiggles)>();
        // Reads colour, collider and animator at the moment of the call, so the four records form
        // a history that is compared in one go. A mismatch then shows the whole sequence and not
        // just one value.
        void Record(string when) => states.Add((when, ColourOf(Button(1)), Lit(Button(1)), Button(1).GetComponent<Animator>()!.Enabled));
        Record("at first");
        Discard(0);
        Record("another piece in");
        Discard(1);
        Record("its piece in");
        Fetch(1);
        Record("tapped");
        Assert.Equal(
        [
            ("at first", dim, false, false),
            ("another piece in", dim, false, false),
            ("its piece in", Color.White, true, true),
            ("tapped", dim, false, false),
        ], states);
        // Piece 0 is in the bucket and its button has not been tapped, so it is still lit; piece 2
        // is still on the shirt, so its button is not.
        Assert.True(Lit(Button(0)));
        Assert.False(Lit(Button(2)));
    }

    /// <summary>
    /// Skips Settle after chosen gestures, so that the stray touches land while the activity is
    /// still at work on them.
    /// </summary>
    [Fact]
    public void Touches_during_every_chain_take_nothing_that_is_not_theirs_and_the_mending_goes_on()
    {
        OpenCloseUp();
        var activity = Activity;
        // Tries a full drag to the bucket from seven things. Ending over the bucket matters: a
        // torn piece wrongly picked up would be thrown away and would show in the counts checked
        // afterwards.
        void PokeEverywhere()
        {
            // Every other thing of the close-up, and a release while busy.
            foreach (var o in new[] { TornPiece(0), TornPiece(1), TornPiece(2), Button(0), Button(1), Button(2), Bucket })
            {
                Host.PointerDownAtWorld(PlaceWorld.Centre(o));
                w.MoveTo(PlaceWorld.Centre(Bucket));
                Host.PointerUp();
            }
        }

        // Sinking into the bucket: nothing else is taken.
        w.Drag(TornPiece(0), PlaceWorld.Centre(Bucket));
        // Confirms that the drop's chain is still running; otherwise the touches that follow would
        // be ordinary moves and the test would prove nothing.
        Assert.Equal(ActivityState.Busy, activity.State);
        PokeEverywhere();
        Settle();
        // Torn pieces hang under the bucket once thrown in, so counting its children by their
        // name's start shows that piece 0 alone went in despite the touches.
        Assert.Equal(1, Bucket.Transform.Children.Count(c => c.SceneObject.Name.StartsWith("Torn ")));
        Assert.True(TornPiece(1).GetComponent<Collider2D>()!.Enabled);

        // A new piece sliding in holds nothing: another torn piece can go into the bucket meanwhile.
        Tap(Button(0));
        // One step gets the slide under way without finishing it, so the drag of piece 1 overlaps
        // with it.
        Host.Step();
        w.Drag(TornPiece(1), PlaceWorld.Centre(Bucket));
        Settle();
        Assert.True(activity.dragableNewObjects[0]);
        Assert.True(Lit(Button(1)));

        // Sewing a piece on: nothing else is taken.
        w.Drag(NewPiece(0), PlaceWorld.Centre(PlaceOf(0)));
        PokeEverywhere();
        Settle();
        // Three new pieces were waiting and one has been sewn on. Two left means the touches
        // neither blocked the sewing nor fitted anything else.
        Assert.Equal(2, activity.newObjectsToPlace.Count);

        // Plays the two remaining pieces in the usual order, but leaves the very last drop
        // unsettled so that the touches meet the closing of the close-up.
        Fetch(1);
        SewOn(1);
        Discard(2);
        Fetch(2);
        w.Drag(NewPiece(2), PlaceWorld.Centre(PlaceOf(2)));
        // The close-up closing: touches go nowhere, and it closes all the same.
        PokeEverywhere();
        Assert.True(w.RunUntilIdle());
        PokeEverywhere();
        Assert.False(activity.popUpOn);
        Assert.True(activity.exit);
        Assert.Null(activity.selectedItem);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Leaves while one torn piece is in the bucket and its new piece is waiting, then enters the
    /// room again and checks that nothing of this half-done state is left.
    /// </summary>
    [Fact]
    public void Left_by_the_back_key_in_the_middle_of_the_mending_the_room_comes_back_whole_with_the_shirt_torn_again()
    {
        // Into the close-up and half way through a piece.
        OpenCloseUp();
        Discard(1);
        Fetch(1);
        Host.PressKey(Precinct.Engine.Input.Key.Escape);
        // The back key leads to the selection scene. Waiting for it by name makes sure that the
        // room was really left before it is loaded again.
        Assert.True(Host.RunUntil(() => Host.Engine.ActiveScene?.Name == Precinct.Game.SceneFlow.SceneNumbers.Selection, 60));
        Host.LoadScene(DressUpScene.Name);
        Assert.True(w.RunUntilIdle());

        var activity = Activity;
        // Read from the room as entered again: the task is back on the list, because an unfinished
        // mending is not carried over.
        Assert.Single(activity.tasks);
        Assert.False(activity.popUpOn);
        Assert.False(Find(CloseUp.RootName).ActiveSelf);
        Assert.True(Find(DressUpTask.TornUniformName).ActiveSelf);
        Assert.False(Find(DressUpTask.MendedUniformName).ActiveSelf);
        Assert.False(Find("Next Clothes").ActiveSelf);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(Lit(Button(i))));
        Assert.All(Enumerable.Range(0, 3), i => Assert.NotSame(Bucket.Transform, TornPiece(i).Transform.Parent));
        // The close-up was left without being closed, so its camera aspect could have outlived it;
        // the room must show with another one.
        Assert.NotEqual(RepairPopUp.CloseUpAspect, Host.Camera.Aspect);
        // Free play was off while the close-up was open; it is all back.
        Assert.True(Dragging("Police Jacket Garment"));
        Assert.True(Find(DressUpScene.MainCallButtonName).ActiveSelf);
        Assert.True(Find(CharacterBar.ButtonName).ActiveSelf);
        Assert.True(Find("Help Button").ActiveSelf);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Drives the autoplayer's frames by hand and puts an idle pause before its presses, to see the
    /// hint point at the very thing about to be taken.
    /// </summary>
    [Fact]
    public void Every_step_shows_what_to_do_next_after_a_few_idle_seconds()
    {
        var activity = Activity;
        var hint = w.Scene.FindObjectOfType<TaskHint>()!;
        var hands = new PlaceAutoplay(Host.Engine);
        var shown = new HashSet<string>();
        var heldHints = new HashSet<string>();
        var wasDown = false;
        foreach (var f in hands.Frames())
        {
            // True just on the frame where the finger goes down, with the activity idle and
            // nothing held. Without the wasDown test the pause would come again on later frames of
            // the same press.
            if (f.Down && !wasDown && activity.State == ActivityState.Idle && activity.selectedItem == null)
            {
                // Sends the pointer to the same spot but released, which holds the press back
                // while the idle time runs. The frame itself is queued further down, so the
                // autoplayer's move is delayed and not lost.
                Host.Engine.Input.QueueMouse(f.Screen, false);
                // The extra 0.2 takes the wait past the hint's own idle time, so the arrow has had
                // time to appear.
                Host.RunFor(hint.idleSeconds + 0.2f);
                var next = activity.NextThingToPick();
                Assert.NotNull(next);
                Assert.Same(next, hint.Target);
                Assert.True(hint.arrow!.ActiveSelf);
                shown.Add(next.Name);
            }
            wasDown = f.Down;
            Host.Engine.Input.QueueMouse(f.Screen, f.Down);
            Host.Step();
            // While a piece is held, where it goes shows.
            if (activity.selectedItem is { } held)
                foreach (var name in new[] { "Bucket Hint", $"{DressUpTask.Place("Sleeve")} Hint", $"{DressUpTask.Place("Pocket")} Hint", $"{DressUpTask.Place("Patch")} Hint" })
                    if (Find(name).ActiveSelf) heldHints.Add($"{held.Name}: {name}");
        }
        // The loop also ends if the autoplayer gives up, so this separates a finished play from
        // one that stopped early and names the stage it reached.
        Assert.True(hands.Finished, $"the hands stopped while {hands.Stage}");
        Assert.Contains(DressUpTask.TornUniformName, shown);
        // Only the piece's name is needed from the tuple. For each name, the torn piece, the
        // button and the new piece must all have been hinted at, and holding a piece must have
        // shown where it goes.
        foreach (var (piece, _, _, _, _) in DressUpTask.Pieces)
        {
            Assert.Contains(DressUpTask.Torn(piece), shown);
            Assert.Contains(DressUpTask.Button(piece), shown);
            Assert.Contains(DressUpTask.New(piece), shown);
            Assert.Contains($"{DressUpTask.Torn(piece)}: Bucket Hint", heldHints);
            Assert.Contains($"{DressUpTask.New(piece)}: {DressUpTask.Place(piece)} Hint", heldHints);
        }
    }
}
