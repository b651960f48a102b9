using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.LockUp;

/// <summary>
/// Cell 1's door up close, in the close-up's frame: the door with its three broken bars and its broken lock, four
/// screws holding the bars' plate and two holding the lock; the screwdriver, the pliers, the rack of new bars and the
/// new lock wait left of the frame until their turn.
/// </summary>
internal sealed class LockUpCloseUp
{
    public const string ScrewdriverName = CloseUp.ScrewdriverName;
    public const string RackName = "New Bar Rack";
    public const string OldLockName = "Old Lock";
    public const string LockSlotName = "Lock Slot";
    public static readonly string[] BrokenBarArt = ["lockup/bar-broken-bent.svg", "lockup/bar-broken-snapped.svg", "lockup/bar-broken-kinked.svg"];

    public required ScrewRepair Screwing;
    public required SceneObject Pliers, Jaws, Rack, OldLock, NewLock, LockSlot, LockHint;
    public required List<SceneObject> BrokenBars, BarSlots, BarHints;

    public static LockUpCloseUp Build(SceneKit kit, LockUpSounds own)
    {
        var scene = kit.Scene;
        var stage = new CloseUp(kit, "lockup/closeup-frame.svg");
        var root = stage.Root.Transform;
        var door = LockUpTasks.DoorCentre;
        stage.Picture("Close-Up Door", "lockup/closeup-door.svg", door, CloseUp.PartOrder);

        // The bars: the broken ones in their places, a slot and its hint under each.
        var bars = new List<SceneObject>();
        var slots = new List<SceneObject>();
        var barHints = new List<SceneObject>();
        for (var i = 0; i < LockUpTasks.BarXs.Length; i++)
        {
            var at = new Vector2(LockUpTasks.BarXs[i], door.Y);
            bars.Add(stage.Part($"Broken Bar {i + 1}", BrokenBarArt[i], at, CloseUp.PartOrder + 10, wiggles: false, hitSize: new Vector2(0.6f, 5.6f)));
            var slot = scene.CreateObject($"Bar Slot {i + 1}", root);
            slot.Transform.LocalPosition = new Vector3(at, 0);
            slot.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.3f, 5f));
            slots.Add(slot);
            var hint = stage.Picture($"Bar Slot {i + 1} Hint", "lockup/bar-slot.svg", at, CloseUp.PartOrder + 12).SceneObject;
            hint.SetActive(false);
            barHints.Add(hint);
        }

        // The new bars come in standing in front of their rack.
        var rack = scene.CreateObject(RackName, root);
        rack.Transform.LocalPosition = new Vector3(CloseUp.ToolAway.X, CloseUp.ToolAway.Y, 0);
        stage.Picture("Rack", "lockup/bar-rack.svg", Vector2.Zero, CloseUp.PartOrder + 20, rack.Transform);
        foreach (var (x, k) in new[] { (-0.66f, 1), (0f, 2), (0.66f, 3) })
        {
            var bar = stage.Part($"New Bar {k}", "lockup/bar-new.svg", new Vector2(x, 0), CloseUp.PartOrder + 30, wiggles: true, hitSize: new Vector2(0.6f, 5.6f), parent: rack.Transform);
            bar.Tag = BarRepair.BarTag;
        }

        // The lock: the broken one on the door, the new one waiting, the slot and its hint.
        var oldLock = stage.Part(OldLockName, "lockup/lock-old.svg", LockUpTasks.LockAt, CloseUp.PartOrder + 15, wiggles: true);
        oldLock.GetComponent<BoxCollider2D>()!.Enabled = false; // its screws come first
        var newLock = stage.Part(LockRepair.NewLockName, "lockup/lock-new.svg", V(CloseUp.ToolAway), CloseUp.PartOrder + 15, wiggles: true);
        var lockSlot = scene.CreateObject(LockSlotName, root);
        lockSlot.Transform.LocalPosition = new Vector3(LockUpTasks.LockAt, 0);
        lockSlot.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.6f));
        var lockHint = stage.Picture("Lock Slot Hint", "lockup/lock-slot.svg", LockUpTasks.LockAt, CloseUp.PartOrder + 14).SceneObject;
        lockHint.SetActive(false);

        // The screws: the bars' group first, the lock's second (its screws are turned only once the bars are done).
        var groups = new List<SceneObject>();
        var hintGroups = new List<SceneObject>();
        foreach (var (name, spots, live) in new[] { ("Door Screws", LockUpTasks.DoorScrews, true), ("Lock Screws", LockUpTasks.LockScrews, false) })
        {
            var group = scene.CreateObject(name, root);
            var hints = scene.CreateObject($"{name} Hints", root);
            for (var i = 0; i < spots.Length; i++)
            {
                var screw = scene.CreateObject($"{name} {i + 1}", group.Transform);
                screw.Transform.LocalPosition = new Vector3(spots[i], 0);
                screw.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("lockup/screw.svg"); r.SortingLayerName = SortingLayers.PopUpLayer; r.SortingOrder = CloseUp.PartOrder + 25; });
                screw.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(0.6f, 0.6f); c.Enabled = live; });
                // A soft glow behind the screw says "this one" without covering its neighbours.
                var glow = stage.Picture($"{name} {i + 1} Hint", "fx/hint-glow.svg", spots[i], CloseUp.PartOrder + 24, hints.Transform, SortingLayers.PopUpLayer);
                glow.Transform.LocalScale = new Vector3(0.5f);
                glow.SceneObject.SetActive(false);
            }
            groups.Add(group);
            hintGroups.Add(hints);
        }

        // The tools, waiting left of the frame.
        var (screwdriver, tip) = stage.Screwdriver();
        // Two pieces, so the bar is gripped between the jaws: the back piece first, the front piece second.
        var pliers = scene.CreateObject(BarRepair.PliersName, root);
        pliers.Transform.LocalPosition = CloseUp.ToolAway;
        stage.Picture("Pliers Back", "lockup/pliers-back.svg", Vector2.Zero, CloseUp.ToolOrder, pliers.Transform);
        stage.Picture("Pliers Front", "lockup/pliers-front.svg", Vector2.Zero, CloseUp.ToolOrder + 1, pliers.Transform);
        pliers.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(3.2f, 1.3f));
        pliers.AddComponent<Animator>(a => { a.Clips.Add(Nudge()); a.Enabled = false; });
        var jaws = scene.CreateObject("Pliers Jaws", pliers.Transform);
        jaws.Transform.LocalPosition = new Vector3(0.95f, 0, 0);
        jaws.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.3f, 0.3f));
        var (front, rotationHint) = stage.TurningHandle();

        return new LockUpCloseUp
        {
            Screwing = new ScrewRepair(stage.Root, screwdriver, tip, front, rotationHint, groups, hintGroups),
            Pliers = pliers, Jaws = jaws, Rack = rack, OldLock = oldLock, NewLock = newLock, LockSlot = lockSlot, LockHint = lockHint,
            BrokenBars = bars, BarSlots = slots, BarHints = barHints,
        };
    }

    // The pliers' two pieces can't wiggle one picture, so the pliers bob as a whole while it is their turn.
    private static AnimationClip Nudge() => new AnimationClip("nudge", 1.6f, loop: true).Track("Pliers Back", AnimatedProperty.LocalPositionY,
        new Keyframe(0f, 0f), new Keyframe(0.2f, 0.12f), new Keyframe(0.4f, 0f), new Keyframe(1.6f, 0f))
        .Track("Pliers Front", AnimatedProperty.LocalPositionY, new Keyframe(0f, 0f), new Keyframe(0.2f, 0.12f), new Keyframe(0.4f, 0f), new Keyframe(1.6f, 0f));

    private static Vector2 V(Vector3 v) => new(v.X, v.Y);

    /// <summary>Gives the activity controller the close-up and everything in it.</summary>
    public void Fill(RoomActivityScript r)
    {
        Screwing.Fill(r);
        r.pliers = Pliers;
        r.pliersCollider = Jaws;
        r.brokenRod = [.. BrokenBars];
        r.newRod = [Rack];
        r.rodArea = [.. BarSlots];
        r.rodIndicator = [.. BarHints];
        r.oldLock = OldLock;
        r.newLock = NewLock;
        r.lockArea = LockSlot;
        r.lockIndicator = LockHint;
    }
}
