/*
 * Takes the held nozzle from tyre to tyre and brings the lift down when the repairs end.
 * NozzleStep finds the tyre the nozzle overlaps and flies it there; halt then waits, changes the
 * tyre's sprite, drops it from the lists and, after the last tyre, sends the nozzle home. The
 * counter numberOfReplacingTask is shared with part replacement, so whichever finishes last
 * completes the task and opens placing. Chain and ChainRoutine count the running steps, and
 * ClearStop lets touches back in once none is left.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Routines;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>The garage's car: flat tyres pumped up with the nozzle on its hose, and the lift that comes down when the car is mended.</summary>
public sealed partial class RoomActivityScript
{
    public const string NozzleName = "nozzle";

    /// <summary>The nozzle's hose: made when the nozzle is picked, removed when it is put back.</summary>
    private void SetHose(bool on)
    {
        if (nozzle?.GetComponent<GenerateLineRendererScript>() is not { } hose) return;
        if (on)
        {
            hose.Enabled = true;
            return;
        }
        hose.destroyThread();
        hose.Enabled = false;
    }

    private bool NozzleStep(SceneObject held)
    {
        for (var i = 0; i < tyreToInflate.Count; i++)
        {
            var tyre = tyreToInflate[i];
            if (!Overlap(tyre, held) || i >= tyreToInflateArea.Count) continue;
            selectedItem = null;
            ShowAll(tyreIndicators, false);
            var tyreIndex = i;
            Chain(held.Transform.MoveTo(tyreToInflateArea[i].Transform.Position, GameManager.gameSpeed), () =>
            {
                SoundManager.instance?.PlayLoop(pumpSound);
                index = tyreIndex;
                // Counted as a chain of its own, so the scene stays busy through the waits in
                // halt.
                ChainRoutine(halt(held, tyre));
            });
            return true;
        }
        return false;
    }

    private IEnumerator<Wait?> halt(SceneObject tmp, SceneObject tyre)
    {
        yield return Wait.Seconds(timeToInflate);
        SoundManager.instance?.StopLoop();
        if (tyre.GetComponentInChildren<SpriteRenderer>() is { } r && tyreSprite != null) r.Sprite = tyreSprite;
        if (tyre.GetComponent<Collider2D>() is { } c) c.Enabled = false;
        // The index is taken before the removal because tyres, indicators and areas are matched by
        // position; all three lose the same entry.
        var i = tyreToInflate.IndexOf(tyre);
        if (i < 0) i = index;
        tyreToInflate.Remove(tyre);
        if (i < tyreIndicators.Count) tyreIndicators.RemoveAt(i);
        if (i < tyreToInflateArea.Count) tyreToInflateArea.RemoveAt(i);
        Burst(tyre.Transform.Position, stopLoopFirst: false);
        yield return Wait.Seconds(1f);
        var p = tyre.Transform.Position;
        // This tween starts before the routine ends, so the chain count never touches zero between
        // them.
        Chain(tmp.Transform.MoveTo(new Vector3(p.X + 1f, p.Y, 0), GameManager.gameSpeed), () =>
        {
            SetLayer(tmp, SortingLayers.DefaultLayer);
            FreeCamera();
            if (tyreToInflate.Count > 0)
            {
                nozzleIndicator?.SetActive(true);
                ClearStop();
                return;
            }
            Chain(tmp.Transform.MoveTo(prevPosition, GameManager.gameSpeed), () =>
            {
                numberOfReplacingTask--;
                // Must come before nozzle is cleared, since SetHose finds the hose through that
                // field.
                SetHose(false);
                pipe?.SetActive(true);
                if (numberOfReplacingTask == 0)
                {
                    RemoveFirstTask();
                    TaskComplete();
                    repairObject = false;
                    placeObject = true;
                    LowerLift();
                    SetAnimators(objectsToPlace, true);
                }
                nozzle = null;
                ClearStop();
            });
        });
    }

    private IEnumerator<Wait?> moveLift()
    {
        yield return Wait.Seconds(1f);
        LowerLift();
    }

    private void LowerLift()
    {
        // With no lift to move, the flag is set at once, as the drive button waits for it.
        if (lift == null) { liftDown = true; return; }
        SoundManager.instance?.PlayLoop(liftSound);
        var p = lift.Transform.Position;
        // Undoes the half unit OnStart raised the lift by, for example from 1.5 back to 1. Chain
        // does not count this tween, so touches may return while the lift is still moving.
        lift.Transform.MoveTo(new Vector3(p.X, p.Y - 0.5f, 0), GameManager.gameSpeed + 0.5f).OnComplete(() =>
        {
            SetDoorEnabled(carDoor?.Transform.Parent?.SceneObject, true);
            SoundManager.instance?.StopLoop();
            liftDown = true;
        });
    }
}
