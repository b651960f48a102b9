using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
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
    public const string MopColliderName = "mopCollider";
    public const string BrushColliderName = "brushCollider";

    /// <summary>Alpha a spot loses per rubbing frame.</summary>
    public const float WipeStep = 0.01f;

    private static readonly Vector3 OffScreen = new(0, -10, 0);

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
            if (spot.GetComponent<Collider2D>() is not { Enabled: true } c || !c.Bounds.Intersects(working.Bounds) || a != 0) continue;
            if (spot.GetComponentInChildren<SpriteRenderer>() is not { } r) continue;
            var colour = r.Color;
            r.Color = colour.WithAlpha(colour.A - WipeStep);
            if (r.Color.A > 0f) continue;
            spots.RemoveAt(i);
            c.Enabled = false;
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

    private void SpongeStep()
    {
        // The soap step (a soaking bucket or a poured bottle) belongs to the places that have dirt.
        if (putSoap) return;
        if (!Wipe(dirts, dirtIndicators, ColliderOf(sponge))) return;
        putSoap = false;
        selectedItem = null;
        cleaningCounter++;
        FreeCamera();
        foreach (var d in doors)
            if (d.CompareTag("window")) SetDoorEnabled(d, true);
        CheckCleaningDone();
        SendToolAway(sponge!, () => sponge = null);
    }

    /// <summary>A finished tool leaves the scene and can't be picked again.</summary>
    private void SendToolAway(SceneObject tool, Action forget)
    {
        SoundManager.instance?.StopLoop();
        GameManager.doOnce = false;
        Chain(tool.Transform.MoveTo(OffScreen, 1f), () =>
        {
            SetLayer(tool, SortingLayers.DefaultLayer);
            forget();
            tool.SetActive(false);
            ClearStop();
        });
    }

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
            SetLayerAndOrder(held, SortingLayers.DefaultLayer, OrderOf(trash) + 1);
            held.Transform.ScaleTo(0.6f, speed);
            Chain(held.Transform.MoveTo(new Vector3(t.X, t.Y, 0), speed), () =>
            {
                SoundManager.instance?.PlayEffect(trashSound);
                held.SetActive(false);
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
