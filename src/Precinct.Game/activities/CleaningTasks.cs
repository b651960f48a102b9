/*
 * Turns the player's touches into finished cleaning jobs, with the progress kept in fields of the
 * shared room object R. A pick method marks the touched object as selected, shows the hints for
 * where it belongs and holds the camera; Move then passes the held object to its step. A step that
 * finishes clears the selection first and plays tweens whose last callback calls ClearStop.
 * Emptying the garbage, puddle, web or dirt list counts as one job, and the count reaching
 * NumberOfCleaningTask hands the room to repairingTask. Soap is an extra stage before the dirt:
 * putSoap stays true until the sponge has been soaked in the bucket or had the bottle poured on
 * it.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Routines;
using Precinct.Engine.Tweening;
using Precinct.Engine.UI;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>Cleaning: garbage into the trash can, and spots (puddles, webs, dirt) rubbed away with their tool.</summary>
public sealed class CleaningTasks : TaskFamily
{
    /// <summary>
    /// Finished tools and the poured-out bottle glide down to this point; only the tools are also
    /// deactivated there.
    /// </summary>
    private static readonly Vector3 OffScreen = new(0, -10, 0);

    public override PickRow[] RoomRows() => [PickMop, PickBrush, PickSponge, PickDetergent, PickGarbage];

    public override void Frame() => SoakWatch();

    /// <summary>
    /// Tools are matched by reference, the bottle by name and garbage by list membership. The
    /// sponge reports Ended on every move, even halfway through a rub, so only its own steps clear
    /// selectedItem when a stage is over.
    /// </summary>
    public override MoveResult Move(SceneObject held)
    {
        var r = R;
        if (held == r.mop) return Ends(MopStep());
        if (held == r.brush) return Ends(BrushStep());
        if (held == r.sponge) { SpongeStep(); return MoveResult.Ended; }
        if (held.Name == RoomActivityScript.BottleName) return Ends(BottleStep(held));
        if (r.arrayOfGarbage.Contains(held)) return Ends(GarbageStep(held));
        return MoveResult.NotMine;
    }

    private static MoveResult Ends(bool ended) => ended ? MoveResult.Ended : MoveResult.Carried;

    /// <summary>
    /// Hides the hints of every cleaning job without checking what was held. The false result means
    /// no trip back, so a tool stays where it was let go, unlike the garage nozzle, which answers
    /// true.
    /// </summary>
    public override bool Release(SceneObject held)
    {
        var r = R;
        ShowAll(r.puddleIndicators, false);
        ShowAll(r.dirtIndicators, false);
        ShowAll(r.webIndicators, false);
        r.trashIndicator?.SetActive(false);
        r.detergentIndicator?.SetActive(false);
        if (r.sponge != null) r.soapIndicator?.SetActive(false);
        r.rotatingIndicator?.SetActive(false);
        return false;
    }

    public override void Pause(bool paused)
    {
        var r = R;
        SetAnimator(r.sponge, !paused);
        SetAnimator(r.mop, !paused);
        SetAnimator(r.brush, !paused);
        // The garbage stays still on both paths: it wiggles again only after the next piece has gone into the bin.
        SetAnimators(r.arrayOfGarbage, false);
    }

    /// <summary>
    /// Offers work in a fixed order: garbage, mop, brush, sponge. A tool is offered only while its
    /// spot list has entries and its field is set, which SendToolAway clears once the tool has
    /// left.
    /// </summary>
    public override SceneObject? NextThingToPick()
    {
        var r = R;
        foreach (var g in r.arrayOfGarbage)
            if (g.ActiveInHierarchy) return g;
        if (r.mop != null && r.puddles.Count > 0) return r.mop;
        if (r.brush != null && r.webs.Count > 0) return r.brush;
        if (r.sponge != null && r.dirts.Count > 0)
        {
            // Soap first: the sponge goes to the bucket, or the bottle to the sponge.
            if (r.putSoap && r.isSoapBottle) return r.detergent is { ActiveInHierarchy: true } bottle ? bottle : null;
            return r.sponge;
        }
        return null;
    }

    /// <summary>
    /// The third CarryTarget argument is true for work done by rubbing (mop, brush, scrub, soak)
    /// and false where reaching the target is enough (bin, dip, pour). Spots are taken from the
    /// front of their list, hence the Count tests before indexing.
    /// </summary>
    public override CarryTarget? TargetFor(SceneObject pick)
    {
        var r = R;
        if (r.arrayOfGarbage.Contains(pick) && r.trash != null) return new CarryTarget(r.trash, new Vector2(0, 0.3f), false, $"throwing the {pick.Name} away");
        // The tools' working ends, not the hand, go onto the spot.
        if (pick == r.mop && r.puddles.Count > 0) return new CarryTarget(r.puddles[0], HandFromEnd(pick, r.mopCollider), true, "mopping the oil");
        if (pick == r.brush && r.webs.Count > 0) return new CarryTarget(r.webs[0], HandFromEnd(pick, r.brushCollider), true, "sweeping the webs");
        if (pick == r.sponge && !r.putSoap && r.dirts.Count > 0) return new CarryTarget(r.dirts[0], Vector2.Zero, true, "scrubbing the dirt");
        if (pick == r.sponge && r.putSoap && !r.isSoapBottle && r.detergent != null)
            return r.soakSponge ? new CarryTarget(r.detergent, Vector2.Zero, true, "soaking the sponge")
                : new CarryTarget(r.detergent, HandFromEnd(pick, pick), false, "dipping the sponge");
        if (pick == r.detergent && r.isSoapBottle && r.sponge != null) return new CarryTarget(r.sponge, HandFromEnd(pick, pick), false, "pouring soap on the sponge");
        return null;
    }

    /// <summary>Where the finger is (a held tool's pivot follows it), seen from the tool's working end.</summary>
    private static Vector2 HandFromEnd(SceneObject tool, SceneObject? end)
    {
        // Pivot minus the centre of the working collider. With the pivot at (2, 3) and the centre
        // at (1.5, 1) the result is (0.5, 2), so a spot at (4, 0) is covered when the hand is at
        // (4.5, 2). With no collider the hand itself goes onto the spot.
        if (ColliderOf(end) is not { } working) return Vector2.Zero;
        var d = tool.Transform.Position - working.Bounds.Center;
        return new Vector2(d.X, d.Y);
    }

    // ---------------- picks ----------------

    private bool PickMop(Vector2 at)
    {
        var r = R;
        if (!Hits(r.mop, at)) return false;
        Click();
        ShowAll(r.puddleIndicators, true);
        Pick(r.mop!);
        SetLayer(r.mop!, SortingLayers.DragLayer);
        // Held for as long as the tool is in use; MopStep calls FreeCamera when the last puddle is
        // gone.
        HoldCamera();
        return true;
    }

    private bool PickBrush(Vector2 at)
    {
        var r = R;
        if (!Hits(r.brush, at)) return false;
        Click();
        ShowAll(r.webIndicators, true);
        Pick(r.brush!);
        SetLayer(r.brush!, SortingLayers.DragLayer);
        HoldCamera();
        return true;
    }

    private bool PickSponge(Vector2 at)
    {
        var r = R;
        if (!Hits(r.sponge, at)) return false;
        Click();
        r.stop = true;
        r.selectedItem = r.sponge;
        // putSoap true means soap is still needed. Without that need the dirt is hinted; with a
        // bucket it is the bucket's hint, or the spinning one once soaking has begun. With a
        // bottle no hint shows, since the bottle has to come to the sponge.
        if (!r.putSoap) ShowAll(r.dirtIndicators, true);
        else if (!r.isSoapBottle) (r.soakSponge ? r.rotatingIndicator : r.soapIndicator)?.SetActive(true);
        SetAnimator(r.sponge, false);
        // A soaking sponge keeps the layer and order DipInto gave it, just in front of the bucket.
        if (!r.soakSponge) SetLayer(r.sponge!, SortingLayers.DragLayer);
        HoldCamera();
        return true;
    }

    private bool PickDetergent(Vector2 at)
    {
        var r = R;
        // The detergent field holds either a bottle or a bucket. Only the bottle can be picked up;
        // the bucket stays put and the sponge is carried to it.
        if (!r.isSoapBottle || !Hits(r.detergent, at)) return false;
        Click();
        r.stop = true;
        r.selectedItem = r.detergent;
        r.detergentIndicator?.SetActive(true);
        SetAnimator(r.detergent, false);
        SetLayer(r.detergent!, SortingLayers.DragLayer);
        HoldCamera();
        return true;
    }

    private bool PickGarbage(Vector2 at)
    {
        var r = R;
        foreach (var g in r.arrayOfGarbage)
        {
            // The first piece in list order that is hit wins, so one touch takes a single piece
            // even where several overlap.
            if (!HitsSprite(g, at)) continue;
            Click();
            r.stop = true;
            r.selectedItem = g;
            r.trashIndicator?.SetActive(true);
            // The whole heap stops wiggling, not just this piece; IntoTheBin starts the remaining
            // pieces again after this one has landed.
            SetAnimators(r.arrayOfGarbage, false);
            HoldCamera();
            SetLayer(g, SortingLayers.DragLayer);
            return true;
        }
        return false;
    }

    // ---------------- moves ----------------

    private void CheckCleaningDone()
    {
        var r = R;
        // Callers raise the counter by one and check straight after, so an exact match is enough.
        // With three jobs, counts 1 and 2 return here, and 3 resets the counter and moves the room
        // on to repairs.
        if (r.cleaningCounter != r.NumberOfCleaningTask) return;
        r.cleaningCounter = 0;
        TaskComplete();
        RemoveFirstTask();
        r.repairingTask();
    }

    /// <summary>
    /// One rubbing move over a spot list: each spot the working collider touches fades by the distance rubbed; a spot that is gone
    /// leaves the list with its hint. True when the list has just become empty.
    /// </summary>
    private bool Wipe(List<SceneObject> spots, List<SceneObject> hints, Collider2D? working)
    {
        // Without a working collider nothing fades and the tool simply stays in the hand.
        if (working == null) return false;
        for (var i = 0; i < spots.Count; i++)
        {
            var spot = spots[i];
            // Spots with a disabled collider are passed over. FinishSoaking and cleanerHalt enable
            // the dirt's colliders once the sponge has its soap.
            if (spot.GetComponent<Collider2D>() is not { Enabled: true } c || !c.Bounds.Intersects(working.Bounds)) continue;
            if (spot.GetComponentInChildren<SpriteRenderer>() is not { } renderer) continue;
            var colour = renderer.Color;
            // The alpha drops by the share of WipeDistance covered in this move. A stroke of a
            // quarter of that distance takes an opaque spot from 1 to 0.75, and four such moves
            // clear it. Several spots under the tool each lose the full amount.
            renderer.Color = colour.WithAlpha(colour.A - R.stroke / RoomActivityScript.WipeDistance);
            if (renderer.Color.A > 0f) continue;
            spots.RemoveAt(i);
            c.Enabled = false;
            // Hints pair with spots by index, so both entries must go together: when spot 1 of
            // three is removed, old spot 2 and its hint both become number 1. The hint list may be
            // shorter than the spot list.
            if (i < hints.Count)
            {
                hints[i].SetActive(false);
                hints.RemoveAt(i);
            }
            Burst(spot.Transform.Position, stopLoopFirst: true);
            // True comes only from the move that removes the last spot. A list that was empty
            // already gives false, so a job is counted once.
            if (spots.Count == 0) return true;
        }
        return false;
    }

    private bool MopStep()
    {
        var r = R;
        if (!Wipe(r.puddles, r.puddleIndicators, ColliderOf(r.mopCollider))) return false;
        // Dropped before the tween starts, so the mop is no longer the held object while it glides
        // away.
        r.selectedItem = null;
        r.cleaningCounter++;
        FreeCamera();
        CheckCleaningDone();
        // The field is cleared only when the glide ends, while the job was already counted above;
        // repairs can therefore begin with the mop still on its way out.
        SendToolAway(r.mop!, () => R.mop = null);
        return true;
    }

    private bool BrushStep()
    {
        var r = R;
        if (!Wipe(r.webs, r.webIndicators, ColliderOf(r.brushCollider))) return false;
        r.selectedItem = null;
        // The objects in screen get their colliders switched on by the last web going.
        foreach (var o in r.screen)
            if (o.GetComponent<Collider2D>() is { } c) c.Enabled = true;
        r.cleaningCounter++;
        FreeCamera();
        CheckCleaningDone();
        SendToolAway(r.brush!, () => R.brush = null);
        return true;
    }

    private void SpongeStep()
    {
        var r = R;
        // Two flags choose the stage: putSoap false scrubs dirt; otherwise soakSponge false looks
        // for the bucket and true rubs in it. A sponge that needs the bottle does nothing when
        // moved.
        if (!r.putSoap)
        {
            if (!Wipe(r.dirts, r.dirtIndicators, ColliderOf(r.sponge))) return;
            r.putSoap = false;
            r.selectedItem = null;
            r.cleaningCounter++;
            FreeCamera();
            // Of the doors, only those tagged "window" are enabled, once the last dirt is gone.
            foreach (var d in r.doors)
                if (d.CompareTag("window")) SetDoorEnabled(d, true);
            CheckCleaningDone();
            SendToolAway(r.sponge!, () => R.sponge = null);
            return;
        }
        if (r.isSoapBottle) return; // the sponge waits for the bottle
        if (!r.soakSponge) Dip();
        else Soak();
    }

    /// <summary>The sponge goes into the soap bucket, where it is rubbed until the bar is full.</summary>
    private void Dip()
    {
        if (R.sponge is not { } s || R.detergent == null || !Overlap(R.detergent, s)) return;
        DipInto(s);
    }

    // Apart from the test above, so a move that does not reach the bucket makes no closure.
    private void DipInto(SceneObject s)
    {
        var r = R;
        r.selectedItem = null;
        r.soapIndicator?.SetActive(false);
        // Stops the sponge being grabbed through its Interactable during the dip; FinishSoaking
        // enables the component again.
        if (s.GetComponent<Interactable>() is { } item) { item.Enabled = false; item.isAllowToDrag = false; }
        // In the bucket, on the sponge's own layer, just in front of the bucket, as long as it soaks there.
        var bucket = r.detergent!.GetComponentInChildren<SpriteRenderer>();
        // A bucket drawn at order 4 puts the sponge at 5. If the bucket has no sprite renderer,
        // the default layer and order 1 are used.
        SetLayerAndOrder(s, bucket?.SortingLayerName ?? SortingLayers.Default, (bucket?.SortingOrder ?? 0) + 1);
        var d = r.detergent!.Transform.Position;
        Chain(s.Transform.MoveTo(new Vector3(d.X, d.Y, 0), GameManager.gameSpeed), () =>
        {
            // Set on arrival rather than at the start of the glide, so rubbing counts only once
            // the sponge is in the bucket.
            r.soakSponge = true;
            SetAnimator(s, true);
            r.barImage?.SetActive(true);
            r.previousPosition = s.Transform.Position;
            FreeCamera();
            ClearStop();
        });
    }

    private void Soak()
    {
        var r = R;
        // amount is a fraction where 1 means soaked: a stroke of a quarter of SoakDistance adds
        // 0.25, so four of them fill it.
        r.amount += r.stroke / RoomActivityScript.SoakDistance;
        var bar = r.barImage is { Transform.ChildCount: > 0 } ? r.barImage.Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;
        // With no bar to animate there is no tween to wait for, so the full test is made at once.
        if (bar == null)
        {
            if (r.amount >= 1f && !r.justOnce) FinishSoaking();
            return;
        }
        // Every move starts its own fill, so several may complete after the amount has reached 1.
        // justOnce lets only the first of them finish the soaking, and waiting for completion lets
        // the bar be seen filling.
        bar.FillTo(r.amount, 1f).OnComplete(() =>
        {
            if (R.amount >= 1f && !R.justOnce) FinishSoaking();
        });
    }

    private void FinishSoaking()
    {
        var r = R;
        r.justOnce = true;
        r.amount = 0;
        // With both flags false, SpongeStep scrubs dirt from the next move on.
        r.soakSponge = false;
        r.putSoap = false;
        r.soapPS?.Stop();
        r.rotatingIndicator?.SetActive(false);
        r.barImage?.SetActive(false);
        SoundManager.instance?.StopLoop();
        r.once = false;
        if (r.detergent != null) Burst(r.detergent.Transform.Position, stopLoopFirst: false);
        var s = r.sponge;
        if (s == null || r.detergent == null) return;
        r.selectedItem = null;
        var d = r.detergent.Transform.Position;
        // The sponge rises half a unit above the bucket's position, and only there do the dirt's
        // colliders and its own Interactable come on.
        Chain(s.Transform.MoveTo(new Vector3(d.X, d.Y + 0.5f, 0), GameManager.gameSpeed), () =>
        {
            SetAnimator(s, true);
            foreach (var dirt in r.dirts)
                if (dirt.GetComponent<Collider2D>() is { } c) c.Enabled = true;
            if (s.GetComponent<Interactable>() is { } item) item.Enabled = true;
            FreeCamera();
            ClearStop();
        });
    }

    /// <summary>Foam, spin and the soaking sound run while the soaking sponge moves and stop as soon as it rests.</summary>
    private void SoakWatch()
    {
        // Called from Frame and compares the sponge with its place one frame earlier; a step of
        // 0.01 or less counts as rest. The spin added on starting is the impulse over the inertia,
        // turned into degrees: an inertia of 0.5 gives -10 radians, about -573 degrees, per
        // second. The floor on the inertia keeps a zero from dividing.
        var r = R;
        var held = r.selectedItem;
        if (held == null || held.Name != RoomActivityScript.SpongeName || !r.soakSponge) return;
        var p = held.Transform.Position;
        if (Vector3.Distance(p, r.prevPosition) <= 0.01f)
        {
            SoundManager.instance?.StopLoop();
            r.soapPS?.Stop();
            if (r.rotatingIndicator?.GetComponent<Rigidbody2D>() is { } body) body.AngularVelocity = 0;
            r.once = false;
        }
        else if (!r.once)
        {
            // An impulse: the hint's spin changes at once.
            if (r.rotatingIndicator?.GetComponent<Rigidbody2D>() is { } body)
                body.AngularVelocity += -5f / Math.Max(body.Inertia, 1e-4f) * MathUtil.Rad2Deg;
            SoundManager.instance?.PlayLoop(r.soakingSound);
            r.soapPS?.Play();
            // Stays true until the sponge rests, so the spin, sound and foam start once per
            // stretch of movement instead of on every frame.
            r.once = true;
        }
        r.prevPosition = p;
    }

    /// <summary>The soap bottle is poured over the sponge: it tips, pours for three seconds and goes.</summary>
    private bool BottleStep(SceneObject bottle)
    {
        if (R.sponge == null || !Overlap(R.sponge, bottle)) return false;
        Pour(bottle);
        return true;
    }

    private void Pour(SceneObject bottle)
    {
        var r = R;
        r.selectedItem = null;
        r.detergentIndicator?.SetActive(false);
        // Removing the component, rather than disabling it, ends dragging of the bottle for good.
        if (bottle.GetComponent<Interactable>() is { } item) r.Engine.Destroy(item);
        var sp = r.sponge!.Transform.Position;
        var speed = GameManager.gameSpeed;
        // The steps are nested so each waits for the one before: move above and to the right, tip
        // to 110 degrees, then pour. For a sponge at (2, 0) the bottle stops at (3.15, 1.3).
        Chain(bottle.Transform.MoveTo(new Vector3(sp.X + 1.15f, sp.Y + 1.3f, 0), speed), () =>
            Chain(bottle.Transform.RotateTo(new Vector3(0, 0, 110), speed), () =>
            {
                r.cleanerPS?.Play();
                ChainRoutine(cleanerHalt(bottle));
            }));
    }

    private IEnumerator<Wait?> cleanerHalt(SceneObject bottle)
    {
        yield return Wait.Seconds(3f);
        var r = R;
        r.cleanerPS?.Stop();
        var speed = GameManager.gameSpeed;
        Chain(bottle.Transform.RotateTo(Vector3.Zero, speed), () =>
            Chain(bottle.Transform.MoveTo(OffScreen, speed), () =>
            {
                // The sponge may scrub only from here, after the bottle has righted itself and
                // left; until then SpongeStep returns early.
                r.putSoap = false;
                CameraController.stop = false;
                // The camera stays disabled if help is open at this moment.
                if (!r.helpOn && CameraController.instance is { } camera) camera.Enabled = true;
                foreach (var dirt in r.dirts)
                    if (dirt.GetComponent<Collider2D>() is { } c) c.Enabled = true;
                if (r.detergent != null) r.dragObject.Remove(r.detergent);
                ClearStop();
            }));
    }

    /// <summary>A finished tool leaves the scene and can't be picked again.</summary>
    private void SendToolAway(SceneObject tool, Action forget)
    {
        // The rubbing loop is silenced before the glide, which takes a fixed second instead of the
        // game's speed.
        SoundManager.instance?.StopLoop();
        GameManager.doOnce = false;
        Chain(tool.Transform.MoveTo(OffScreen, 1f), () =>
        {
            SetLayer(tool, SortingLayers.DefaultLayer);
            // Forgetting clears only the room's field; the local reference still reaches the
            // object to deactivate it.
            forget();
            tool.SetActive(false);
            ClearStop();
        });
    }

    private bool GarbageStep(SceneObject held)
    {
        var r = R;
        var trash = r.trash;
        if (trash == null) return false;
        var box = held.GetComponent<BoxCollider2D>();
        // Both colliders are needed, and their bounds must overlap; otherwise the piece is still
        // being carried.
        if (ColliderOf(trash) is not { } bin || box == null || !bin.Bounds.Intersects(box.Bounds)) return false;
        IntoTheBin(held, box, trash);
        return true;
    }

    private void IntoTheBin(SceneObject held, BoxCollider2D box, SceneObject trash)
    {
        var r = R;
        r.selectedItem = null;
        r.trashIndicator?.SetActive(false);
        if (held.GetComponent<Interactable>() is { } item)
        {
            item.Enabled = false;
            item.isAllowToDrag = false;
        }
        // Out of play at once: a piece on its way into the bin can't be picked or counted again.
        r.arrayOfGarbage.Remove(held);
        box.Enabled = false;
        var t = trash.Transform.Position;
        var speed = GameManager.gameSpeed;
        // Two legs: first to one unit above the bin, then straight down into it. For a bin at (3,
        // -2) the piece pauses at (3, -1) and sinks to (3, -2).
        Chain(held.Transform.MoveTo(new Vector3(t.X, t.Y + 1f, 0), speed), () =>
        {
            // Into the bin, not over its face: behind the bin on its own layer as it sinks in.
            SetLayerAndOrder(held, trash.GetComponentInChildren<SpriteRenderer>()?.SortingLayerName ?? SortingLayers.Default, OrderOf(trash) - 1);
            // Not chained, so the piece shrinks while it sinks, over the same time.
            held.Transform.ScaleTo(0.6f, speed);
            Chain(held.Transform.MoveTo(new Vector3(t.X, t.Y, 0), speed), () =>
            {
                SoundManager.instance?.PlayEffect(r.trashSound);
                held.SetActive(false);
                // The piece left the list before its flight, so the count covers only what still
                // lies about. The whole heap is one job, counted when its last piece lands.
                if (r.arrayOfGarbage.Count > 0) SetAnimators(r.arrayOfGarbage, true);
                else
                {
                    r.cleaningCounter++;
                    Burst(trash.Transform.Position, stopLoopFirst: false);
                    CheckCleaningDone();
                }
                FreeCamera();
                ClearStop();
            });
        });
    }
}
