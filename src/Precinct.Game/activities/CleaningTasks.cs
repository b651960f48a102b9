/*
 * Turns the movement of a held tool or piece of garbage into progress on the room's cleaning jobs.
 * While a finger drags, OnTouchMoved calls HandOver, which passes the object to its step method
 * here. Finished jobs raise cleaningCounter, and CheckCleaningDone closes the task once the count
 * is reached. The steps share selectedItem, stop and a with the touch code. A step that clears
 * selectedItem makes OnTouchEnded return early, so the step and its chained callbacks must free
 * the camera and call ClearStop themselves.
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
public sealed partial class RoomActivityScript
{
    public const string MopName = "mop";
    public const string BrushName = "brush";
    public const string SpongeName = "sponge";
    /// <summary>
    /// HandOver recognises the bottle by this name alone, so the scene object's name must match it.
    /// </summary>
    public const string BottleName = "bottle";

    /// <summary>What one rubbing frame in the soap bucket adds to the soaking bar.</summary>
    public const float SoakStep = 0.05f;
    public const string MopColliderName = "mopCollider";
    public const string BrushColliderName = "brushCollider";

    /// <summary>Alpha a spot loses per rubbing frame.</summary>
    public const float WipeStep = 0.01f;

    private static readonly Vector3 OffScreen = new(0, -10, 0);

    /// <summary>
    /// Puddles, webs, dirt and the whole pile of garbage count one each, so a room with all four
    /// needs NumberOfCleaningTask to be 4. The test is for equality and runs right after an
    /// increment; a number above the jobs on offer would never be met.
    /// </summary>
    private void CheckCleaningDone()
    {
        if (cleaningCounter != NumberOfCleaningTask) return;
        cleaningCounter = 0;
        TaskComplete();
        RemoveFirstTask();
        repairingTask();
    }

    /// <summary>
    /// One rubbing frame over a spot list: each spot the working collider touches fades a little; a spot that is gone
    /// leaves the list with its hint. True when the list has just become empty.
    /// </summary>
    private bool Wipe(List<SceneObject> spots, List<SceneObject> hints, Collider2D? working)
    {
        if (working == null) return false;
        for (var i = 0; i < spots.Count; i++)
        {
            var spot = spots[i];
            // Rubbing counts only while a is 0, which OnTouchMoved leaves when the tool has moved
            // since the position it stored. Steady dragging alternates between storing and
            // comparing, so a spot fades on every second move: from alpha 1 at 0.01 a time, that
            // is about 100 fades or 200 moves.
            if (spot.GetComponent<Collider2D>() is not { Enabled: true } c || !c.Bounds.Intersects(working.Bounds) || a != 0) continue;
            if (spot.GetComponentInChildren<SpriteRenderer>() is not { } r) continue;
            var colour = r.Color;
            r.Color = colour.WithAlpha(colour.A - WipeStep);
            if (r.Color.A > 0f) continue;
            spots.RemoveAt(i);
            c.Enabled = false;
            // Hints pair with spots by index, so both lists must lose the same index together. The
            // check allows for fewer hints than spots.
            if (i < hints.Count)
            {
                hints[i].SetActive(false);
                hints.RemoveAt(i);
            }
            Burst(spot.Transform.Position, stopLoopFirst: true);
            if (spots.Count == 0) return true;
        }
        return false;
    }

    /// <summary>
    /// Returns false while puddles remain, so the mop stays in hand. The area that rubs is
    /// mopCollider, not the mop's own collider.
    /// </summary>
    private bool MopStep()
    {
        if (!Wipe(puddles, puddleIndicators, ColliderOf(mopCollider))) return false;
        selectedItem = null;
        cleaningCounter++;
        FreeCamera();
        CheckCleaningDone();
        SendToolAway(mop!, () => mop = null);
        return true;
    }

    /// <summary>
    /// Works as MopStep does for webs; clearing the last web also enables the colliders of the
    /// objects in screen.
    /// </summary>
    private bool BrushStep()
    {
        if (!Wipe(webs, webIndicators, ColliderOf(brushCollider))) return false;
        selectedItem = null;
        foreach (var o in screen)
            if (o.GetComponent<Collider2D>() is { } c) c.Enabled = true;
        cleaningCounter++;
        FreeCamera();
        CheckCleaningDone();
        SendToolAway(brush!, () => brush = null);
        return true;
    }

    /// <summary>
    /// While putSoap is true the sponge can't clean: it waits for the bottle if isSoapBottle is
    /// set, otherwise it is dipped and then soaked. Both ways end by setting putSoap to false, and
    /// later moves then rub the dirt.
    /// </summary>
    private void SpongeStep()
    {
        if (!putSoap)
        {
            if (!Wipe(dirts, dirtIndicators, ColliderOf(sponge))) return;
            putSoap = false;
            selectedItem = null;
            cleaningCounter++;
            FreeCamera();
            foreach (var d in doors)
                if (d.CompareTag("window")) SetDoorEnabled(d, true);
            CheckCleaningDone();
            SendToolAway(sponge!, () => sponge = null);
            return;
        }
        if (isSoapBottle) return; // the sponge waits for the bottle
        if (!soakSponge) Dip();
        else Soak();
    }

    /// <summary>The sponge goes into the soap bucket, where it is rubbed until the bar is full.</summary>
    private void Dip()
    {
        if (sponge == null || detergent == null || !Overlap(detergent, sponge)) return;
        selectedItem = null;
        soapIndicator?.SetActive(false);
        if (sponge.GetComponent<Interactable>() is { } item) { item.Enabled = false; item.isAllowToDrag = false; }
        SetLayer(sponge, SortingLayers.DefaultLayer);
        var d = detergent.Transform.Position;
        var s = sponge;
        Chain(s.Transform.MoveTo(new Vector3(d.X, d.Y, 0), GameManager.gameSpeed), () =>
        {
            // Set only on arrival, because from here on OnTouchMoved clamps the sponge to
            // minX..maxX and minY..maxY. selectedItem is already null, so the sponge must be
            // pressed again before it can be rubbed.
            soakSponge = true;
            SetAnimator(s, true);
            barImage?.SetActive(true);
            previousPosition = s.Transform.Position;
            FreeCamera();
            ClearStop();
        });
    }

    /// <summary>
    /// Like Wipe, it counts only moves that leave a at 0. At 0.05 a step the bar needs about 20 of
    /// them.
    /// </summary>
    private void Soak()
    {
        if (a == 1) return;
        amount += SoakStep;
        var bar = barImage is { Transform.ChildCount: > 0 } ? barImage.Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;
        if (bar == null)
        {
            if (amount >= 1f && !justOnce) FinishSoaking();
            return;
        }
        // Each step starts its own fill, and the callback reads the current amount rather than the
        // one it started with. Several callbacks may therefore see a full bar; justOnce lets only
        // the first finish the soaking.
        bar.FillTo(amount, 1f).OnComplete(() =>
        {
            if (amount >= 1f && !justOnce) FinishSoaking();
        });
    }

    /// <summary>
    /// Clearing soakSponge lifts the clamp on dragging, and clearing putSoap sends the next strokes
    /// to the dirt. The sponge then rises to 0.5 above the detergent and leaves the finger.
    /// </summary>
    private void FinishSoaking()
    {
        justOnce = true;
        amount = 0;
        soakSponge = false;
        putSoap = false;
        soapPS?.Stop();
        rotatingIndicator?.SetActive(false);
        barImage?.SetActive(false);
        SoundManager.instance?.StopLoop();
        once = false;
        if (detergent != null) Burst(detergent.Transform.Position, stopLoopFirst: false);
        if (sponge == null || detergent == null) return;
        selectedItem = null;
        var d = detergent.Transform.Position;
        var s = sponge;
        Chain(s.Transform.MoveTo(new Vector3(d.X, d.Y + 0.5f, 0), GameManager.gameSpeed), () =>
        {
            SetAnimator(s, true);
            // Wipe skips spots whose collider is disabled, so dirt set up that way can't be rubbed
            // until this point.
            foreach (var dirt in dirts)
                if (dirt.GetComponent<Collider2D>() is { } c) c.Enabled = true;
            if (s.GetComponent<Interactable>() is { } item) item.Enabled = true;
            FreeCamera();
            ClearStop();
        });
    }

    /// <summary>Foam, spin and the soaking sound run while the soaking sponge moves and stop as soon as it rests.</summary>
    private void SoakWatch()
    {
        var held = selectedItem;
        if (held == null || held.Name != SpongeName || !soakSponge) return;
        var p = held.Transform.Position;
        // prevPosition comes from the previous call, so a shift of 0.01 or less counts as rest.
        // once records that the effects are running, which keeps them from restarting on every
        // call.
        if (Vector3.Distance(p, prevPosition) <= 0.01f)
        {
            SoundManager.instance?.StopLoop();
            soapPS?.Stop();
            if (rotatingIndicator?.GetComponent<Rigidbody2D>() is { } body) body.AngularVelocity = 0;
            once = false;
        }
        else if (!once)
        {
            // An impulse: the hint's spin changes at once.
            if (rotatingIndicator?.GetComponent<Rigidbody2D>() is { } body)
                body.AngularVelocity += -5f / Math.Max(body.Inertia, 1e-4f) * MathUtil.Rad2Deg;
            SoundManager.instance?.PlayLoop(soakingSound);
            soapPS?.Play();
            once = true;
        }
        prevPosition = p;
    }

    /// <summary>The soap bottle is poured over the sponge: it tips, pours for three seconds and goes.</summary>
    private bool BottleStep(SceneObject bottle)
    {
        if (sponge == null || !Overlap(sponge, bottle)) return false;
        selectedItem = null;
        detergentIndicator?.SetActive(false);
        if (bottle.GetComponent<Interactable>() is { } item) Engine.Destroy(item);
        var sp = sponge.Transform.Position;
        var speed = GameManager.gameSpeed;
        // The order is move, tip, pour: the callbacks nest so that nothing flows before the bottle
        // has tipped. The camera and stop stay held until cleanerHalt ends.
        Chain(bottle.Transform.MoveTo(new Vector3(sp.X + 1.15f, sp.Y + 1.3f, 0), speed), () =>
            Chain(bottle.Transform.RotateTo(new Vector3(0, 0, 110), speed), () =>
            {
                cleanerPS?.Play();
                ChainRoutine(cleanerHalt(bottle));
            }));
        return true;
    }

    /// <summary>
    /// After the pour the bottle straightens, then slides away; only then does the sponge count as
    /// soaped and the dirt become rubbable. Under help the camera component stays as it is.
    /// </summary>
    private IEnumerator<Wait?> cleanerHalt(SceneObject bottle)
    {
        yield return Wait.Seconds(3f);
        cleanerPS?.Stop();
        var speed = GameManager.gameSpeed;
        Chain(bottle.Transform.RotateTo(Vector3.Zero, speed), () =>
            Chain(bottle.Transform.MoveTo(OffScreen, speed), () =>
            {
                putSoap = false;
                CameraController.stop = false;
                if (!helpOn && CameraController.instance is { } camera) camera.Enabled = true;
                foreach (var dirt in dirts)
                    if (dirt.GetComponent<Collider2D>() is { } c) c.Enabled = true;
                if (detergent != null) dragObject.Remove(detergent);
                ClearStop();
            }));
    }

    /// <summary>A finished tool leaves the scene and can't be picked again.</summary>
    private void SendToolAway(SceneObject tool, Action forget)
    {
        SoundManager.instance?.StopLoop();
        GameManager.doOnce = false;
        // The field is forgotten only when the slide ends. Until then the stop flag set by the
        // pick makes OnTouchBegin ignore new presses, so the departing tool can't be caught.
        Chain(tool.Transform.MoveTo(OffScreen, 1f), () =>
        {
            SetLayer(tool, SortingLayers.DefaultLayer);
            forget();
            tool.SetActive(false);
            ClearStop();
        });
    }

    /// <summary>
    /// Returns false until the piece's box meets the bin's bounds, so it keeps following the
    /// finger. Then it moves to 1 above the bin and drops in, shrinking on the way.
    /// </summary>
    private bool GarbageStep(SceneObject held)
    {
        if (trash == null) return false;
        var box = held.GetComponent<BoxCollider2D>();
        if (ColliderOf(trash) is not { } bin || box == null || !bin.Bounds.Intersects(box.Bounds)) return false;
        selectedItem = null;
        trashIndicator?.SetActive(false);
        if (held.GetComponent<Interactable>() is { } item)
        {
            item.Enabled = false;
            item.isAllowToDrag = false;
        }
        // Out of play at once: a piece on its way into the bin can't be picked or counted again.
        arrayOfGarbage.Remove(held);
        box.Enabled = false;
        var t = trash.Transform.Position;
        var speed = GameManager.gameSpeed;
        Chain(held.Transform.MoveTo(new Vector3(t.X, t.Y + 1f, 0), speed), () =>
        {
            // One order above the bin, so the piece is drawn over it while falling if both share
            // the default layer.
            SetLayerAndOrder(held, SortingLayers.DefaultLayer, OrderOf(trash) + 1);
            held.Transform.ScaleTo(0.6f, speed);
            Chain(held.Transform.MoveTo(new Vector3(t.X, t.Y, 0), speed), () =>
            {
                SoundManager.instance?.PlayEffect(trashSound);
                held.SetActive(false);
                // The piece left the list when it was dropped, so a count of 0 means it was the
                // last. With two pieces, the first drop restarts the other's animation, which
                // PickGarbage had stopped, and the second scores the job.
                if (arrayOfGarbage.Count > 0) SetAnimators(arrayOfGarbage, true);
                else
                {
                    cleaningCounter++;
                    Burst(trash.Transform.Position, stopLoopFirst: false);
                    CheckCleaningDone();
                }
                FreeCamera();
                ClearStop();
            });
        });
        return true;
    }
}
