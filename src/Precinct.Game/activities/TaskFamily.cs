using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Routines;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;

namespace Precinct.Game.Activities;

/// <summary>A row of the pick table: true when it hit (and did what a hit does).</summary>
public delegate bool PickRow(Vector2 at);

/// <summary>What a family made of a held object handed to it on a move.</summary>
public enum MoveResult
{
    /// <summary>Not this family's object: the next family is asked.</summary>
    NotMine,
    /// <summary>This family's object, not at its target yet: the move goes on.</summary>
    Carried,
    /// <summary>This family took the object (or rubbed with it): the move ends here.</summary>
    Ended,
}

/// <summary>
/// One kind of task of <see cref="RoomActivityScript"/> (cleaning, the car's tyres, part replacement, putting away,
/// the close-up repairs): its pick rows, its move and release steps, its part of the hand-over from cleaning, its
/// pause while help is open and its answer to "what should the child pick up next". A place lists the families it
/// uses, in the order their rows are tried; the controller asks them in that order and knows none of them.
/// The family keeps no state of its own beyond what it needs between steps; the controller's public fields are the
/// scene's data and state, as the place fills them.
/// </summary>
public abstract class TaskFamily
{
    /// <summary>The controller this family works for, set when the controller starts.</summary>
    protected RoomActivityScript R { get; private set; } = null!;

    internal void Bind(RoomActivityScript controller) => R = controller;

    /// <summary>A fresh, unbound copy for a copied controller.</summary>
    internal TaskFamily Unbound()
    {
        var copy = (TaskFamily)MemberwiseClone();
        copy.R = null!;
        copy.Reset();
        return copy;
    }

    /// <summary>Forgets the state a copy must not share with its original.</summary>
    protected virtual void Reset() { }

    /// <summary>Rows tried while the room is in play (no close-up open), in order.</summary>
    public virtual PickRow[] RoomRows() => [];

    /// <summary>Rows tried while the close-up repair is open, in order.</summary>
    public virtual PickRow[] PopUpRows() => [];

    /// <summary>Rows tried after the room's or the close-up's, in both cases.</summary>
    public virtual PickRow[] CommonRows() => [];

    /// <summary>
    /// The family's part of the place's start. True when it holds the start (touches stay out) until it calls
    /// <see cref="RoomActivityScript.StartDone"/>.
    /// </summary>
    public virtual bool Start() => false;

    /// <summary>Each frame, after the pointer and the level-end check.</summary>
    public virtual void Frame() { }

    /// <summary>The held object on a move (it has moved since the last one).</summary>
    public virtual MoveResult Move(SceneObject held) => MoveResult.NotMine;

    /// <summary>
    /// A release of <paramref name="held"/>: the family hides the hints it showed. True when the object snaps back to
    /// where it was picked up in the room instead of settling where it was let go.
    /// </summary>
    public virtual bool Release(SceneObject held) => false;

    /// <summary>A release while the close-up is open, before the object snaps back.</summary>
    public virtual void ReleasedInPopUp(SceneObject held) { }

    /// <summary>Cleaning is done: the family opens what follows it (<see cref="RoomActivityScript.repairingTask"/>).</summary>
    public virtual void HandOver() { }

    /// <summary>Help opened (true) or closed (false): the family stills or restarts its objects' animations.</summary>
    public virtual void Pause(bool paused) { }

    /// <summary>The object of this family the child should pick up next, or null.</summary>
    public virtual SceneObject? NextThingToPick() => null;

    /// <summary>
    /// The last screw of a pass is done and the screwdriver is back (<see cref="RoomActivityScript.Next"/>); true
    /// when this family takes the repair on from here.
    /// </summary>
    public virtual bool ScrewPassDone(bool tookOut) => false;

    /// <summary>Where <paramref name="pick"/> (one of this family's objects) goes to finish its step, or null.</summary>
    public virtual CarryTarget? TargetFor(SceneObject pick) => null;

    // ---- the controller's shared steps, for the families' use ----

    protected void Chain(Tween tween, Action done) => R.Chain(tween, done);
    protected void ChainRoutine(IEnumerator<Wait?> steps) => R.ChainRoutine(steps);
    protected void ClearStop() => R.ClearStop();
    protected void Burst(Vector3 at, bool stopLoopFirst) => R.Burst(at, stopLoopFirst);
    protected void Pick(SceneObject x) => R.Pick(x);
    protected void Click() => R.Click();

    /// <summary>
    /// Takes the first new part under <paramref name="at"/> that may be fitted now (its broken counterpart gone) into
    /// the finger, its slot's hint shown; null when none is hit. The caller puts it on its drag layer.
    /// </summary>
    protected SceneObject? TakeNewPart(Vector2 at)
    {
        var r = R;
        for (var i = 0; i < r.newObjectsToPlace.Count; i++)
        {
            var part = r.newObjectsToPlace[i];
            // A part whose broken counterpart is still there is skipped and the search goes on.
            if (i >= r.dragableNewObjects.Count || !r.dragableNewObjects[i] || !Hits(part, at)) continue;
            Click();
            r.stop = true;
            r.selectedItem = part;
            if (i < r.areaIndicator.Count) r.areaIndicator[i].SetActive(true);
            SetAnimator(part, false);
            part.Transform.LocalScale = Vector3.One;
            r.previousPosition = part.Transform.Position;
            r.num = i;
            return part;
        }
        return null;
    }
    protected void HoldCamera() => R.HoldCamera();
    protected void FreeCamera() => R.FreeCamera();
    protected void TaskComplete() => R.TaskComplete();
    protected void RemoveFirstTask() => R.RemoveFirstTask();

    protected static bool Hits(SceneObject? o, Vector2 at) =>
        o != null && o.ActiveInHierarchy && o.GetComponent<Collider2D>() is { Enabled: true } c && c.Bounds.Contains(at);

    protected static bool HitsSprite(SceneObject o, Vector2 at) =>
        o.ActiveInHierarchy && o.GetComponentInChildren<SpriteRenderer>() is { } r && r.Bounds.Contains(at);

    protected static void SetLayer(SceneObject o, string layer) => RoomActivityScript.SetLayer(o, layer);

    protected static void SetLayerAndOrder(SceneObject o, string layer, int order)
    {
        foreach (var r in o.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            r.SortingLayerName = layer;
            r.SortingOrder = order;
        }
    }

    protected static int OrderOf(SceneObject? o) => o?.GetComponentInChildren<SpriteRenderer>()?.SortingOrder ?? 0;

    /// <summary>The layer <paramref name="o"/> draws on: what a task puts on it, in it or in front of it rests on that layer too.</summary>
    protected static string LayerOf(SceneObject? o) => o?.GetComponentInChildren<SpriteRenderer>()?.SortingLayerName ?? SortingLayers.Default;

    protected static void SetAnimator(SceneObject? o, bool on) => RoomActivityScript.SetAnimator(o, on);

    protected static void SetAnimators(List<SceneObject> list, bool on) => RoomActivityScript.SetAnimators(list, on);

    protected static void ShowAll(List<SceneObject> list, bool on) => RoomActivityScript.ShowAll(list, on);

    protected static Collider2D? ColliderOf(SceneObject? o) => o?.GetComponent<Collider2D>();

    protected static bool Overlap(SceneObject? x, SceneObject? y)
    {
        var cx = ColliderOf(x);
        var cy = ColliderOf(y);
        return cx != null && cy != null && cx.Bounds.Intersects(cy.Bounds);
    }

    protected static void SetDoorEnabled(SceneObject? o, bool on) => RoomActivityScript.SetDoorEnabled(o, on);
}

/// <summary>The families places are made of.</summary>
public static class TaskFamilies
{
    /// <summary>
    /// A room's tasks without a close-up: cleaning, the car, part replacement in the room and putting away, in the
    /// order their rows are tried. Each call makes new ones (a family keeps state between its steps).
    /// </summary>
    public static TaskFamily[] Room() => [new CleaningTasks(), new GarageVehicleTasks(), new PartReplacement(), new PlacingTask()];
}

/// <summary>
/// Where a picked object goes to finish its step, for hands that play a place (autoplay): the object to carry it
/// to (its hit box's middle, moved by <see cref="Offset"/>), whether to rub there until the family moves on, and
/// what the hands are doing, for logs. A handle to turn (<see cref="Turn"/> 1 anticlockwise, -1 clockwise) is
/// circled round its middle instead of carried, until it has gone.
/// </summary>
public readonly record struct CarryTarget(SceneObject Target, Vector2 Offset, bool Rub, string What, int Turn = 0);
