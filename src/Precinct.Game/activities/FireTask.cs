using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// A small fire at the broken thing: the extinguisher is carried to it, the foam puts it out, and the extinguisher
/// goes away for good. The broken thing answers a tap only once the fire is out and the cleaning is done, whichever
/// of the two comes last (so the close-up never opens over a burning fire, nor before the room is clean).
/// </summary>
public sealed class FireTask : TaskFamily
{
    /// <summary>The extinguisher's name, as the scene names it.</summary>
    public const string ExtinguisherName = "fireExtinguisher";

    /// <summary>Seconds the foam takes to fade the flames out, on top of the game's speed.</summary>
    public const float FadeExtra = 0.5f;

    /// <summary>True once the fire is out on this visit.</summary>
    public bool Out { get; private set; }

    // The cleaning is done (its counter starts again at nought then, so it is remembered here).
    private bool cleaned;

    protected override void Reset()
    {
        Out = false;
        cleaned = false;
    }

    public override PickRow[] RoomRows() => [PickExtinguisher];

    public override bool Start()
    {
        R.fireSound?.Play();
        R.fireSmokePS?.Play();
        return false;
    }

    public override SceneObject? NextThingToPick() =>
        !R.popUpOn && R.fireExtingusher is { ActiveInHierarchy: true } e ? e : null;

    public override CarryTarget? TargetFor(SceneObject pick) =>
        pick == R.fireExtingusher && R.fireArea != null ? new CarryTarget(R.fireArea, Vector2.Zero, false, "putting the fire out") : null;

    private bool PickExtinguisher(Vector2 at)
    {
        var r = R;
        if (!Hits(r.fireExtingusher, at)) return false;
        Click();
        Pick(r.fireExtingusher!);
        r.fireIndicator?.SetActive(true);
        SetLayer(r.fireExtingusher!, SortingLayers.DragLayer);
        r.previousPosition = r.fireExtingusher!.Transform.Position;
        HoldCamera();
        return true;
    }

    public override MoveResult Move(SceneObject held)
    {
        if (held != R.fireExtingusher || held.Name != ExtinguisherName) return MoveResult.NotMine;
        if (!Overlap(R.fireArea, held)) return MoveResult.Carried;
        PutOut(held);
        return MoveResult.Ended;
    }

    // Let go short of the fire, it goes back to where it stood.
    public override bool Release(SceneObject held) => held == R.fireExtingusher;

    private void PutOut(SceneObject extinguisher)
    {
        var r = R;
        var fire = r.fireArea!;
        r.selectedItem = null;
        r.fireIndicator?.SetActive(false);
        var f = fire.Transform.Position;
        var speed = GameManager.gameSpeed;
        Chain(extinguisher.Transform.MoveTo(new Vector3(f.X + 1f, f.Y - 1f, 0), speed), () =>
        {
            SoundManager.instance?.PlayLoop(r.extinguisherSound);
            r.smokePS?.Play();
            fire.GetComponentInChildren<SpriteRenderer>()?.FadeTo(0f, speed + FadeExtra);
            // It pushes back a little while it sprays, and moves on the moment the flames are gone: from putting out to
            // going away it is never still, so nothing takes it for something put down in mid-air.
            var at = extinguisher.Transform.Position;
            Chain(extinguisher.Transform.MoveTo(new Vector3(at.X + 0.12f, at.Y + 0.04f, 0), speed + FadeExtra), () => Extinguished(extinguisher, fire));
        });
    }

    private void Extinguished(SceneObject extinguisher, SceneObject fire)
    {
        var r = R;
        r.fireSmokePS?.Stop();
        r.fireSound?.Stop();
        SoundManager.instance?.StopLoop();
        r.smokePS?.Stop();
        if (fire.GetComponentInChildren<SpriteRenderer>() is { } flames) flames.Color = flames.Color.WithAlpha(0f);
        // The flames are gone: nothing of the fire answers a touch or flickers on.
        if (fire.GetComponent<Precinct.Engine.Physics.Collider2D>() is { } c) c.Enabled = false;
        SetAnimator(fire, false);
        Burst(fire.Transform.Position, stopLoopFirst: false);
        Out = true;
        activateRepairObject(extinguisher);
    }

    /// <summary>Seconds the extinguisher stays by the put-out fire before it goes.</summary>
    public const float StaySeconds = 1.5f;

    // It stays a moment by the fire, sinking a little as the last foam settles (moving, so nothing counts it as put
    // down in mid-air), then goes off the bottom of the view for good.
    private void activateRepairObject(SceneObject extinguisher)
    {
        var r = R;
        var p = extinguisher.Transform.Position;
        Chain(extinguisher.Transform.MoveTo(new Vector3(p.X, p.Y - 0.15f, 0), StaySeconds), () =>
            Chain(extinguisher.Transform.MoveTo(new Vector3(0, -12f, 0), 1f), () =>
            {
                SetLayer(extinguisher, SortingLayers.DefaultLayer);
                extinguisher.SetActive(false);
                r.fireExtingusher = null; // it can't be picked again
                FreeCamera();
                if (cleaned) OpenRepair();
                ClearStop();
            }));
    }

    // Cleaning done: the repair opens now if the fire is out already (the fire opens it otherwise).
    public override void HandOver()
    {
        cleaned = true;
        if (Out) OpenRepair();
    }

    private void OpenRepair()
    {
        var r = R;
        if (r.toRepairObject == null || r.repairPopUp == null || r.popUpOn) return;
        r.repairObject = true;
        r.repairObjectIndicator?.SetActive(true);
    }

    public override void Pause(bool paused) => SetAnimator(R.fireExtingusher, !paused);
}
