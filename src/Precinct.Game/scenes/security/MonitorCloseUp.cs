using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Security;

/// <summary>
/// The broken monitor from behind, on the work table: its back cover held by four screws, and under it the circuit
/// board with a broken tube, chip and capacitor in their slots and three groups of joints to solder. The screwdriver
/// and the soldering gun wait left of the table, the tray of new parts right of it, until their turn.
/// </summary>
internal sealed class MonitorCloseUp
{
    public const string TrayName = "New Parts Tray";
    public const string LidSlotName = "Lid Slot";
    public static readonly string[] PartNames = ["Tube", "Chip", "Capacitor"];

    /// <summary>The monitor back's centre, where the lid sits (local to the close-up).</summary>
    public static readonly Vector2 BackCentre = Px(890, 470);
    public static readonly Vector2[] Screws = [Px(620, 290), Px(1160, 290), Px(620, 650), Px(1160, 650)];
    public static readonly Vector2[] PartSlots = [Px(730, 480), Px(950, 380), Px(1070, 545)];
    /// <summary>Where the new parts lie on the tray (local to the tray).</summary>
    public static readonly Vector2[] OnTray = [new(0f, 1.66f), new(0f, -0.45f), new(0f, -2.13f)];
    public static readonly Vector2[][] JointGroups =
    [
        [Px(680, 620), Px(730, 620), Px(780, 620)],
        [Px(900, 470), Px(950, 470), Px(1000, 470)],
        [Px(1040, 652), Px(1100, 652)],
    ];
    /// <summary>Turning frames a screw takes.</summary>
    public const int ScrewTurns = 40;

    /// <summary>A point of the close-up's backdrop (px from its top-left) in the close-up's own units.</summary>
    public static Vector2 Px(float px, float py) => new((px - 890f) / 100f, (500f - py) / 100f);

    public required ScrewRepair Screwing;
    public required SceneObject Lid, LidSlot, LidHint, SlotHint, Tray, Gun, GunTip;
    public required List<SceneObject> Broken, New, Slots, SlotHints, JointSets, JointHintSets;
    public required Sprite? TubeLit, JointSoldered;
    public required ParticleSystem SolderSparks;

    public static MonitorCloseUp Build(SceneKit kit)
    {
        var scene = kit.Scene;
        var stage = new CloseUp(kit, "security/popup/backdrop.svg");
        var root = stage.Root.Transform;
        stage.Picture("Monitor Back", "security/popup/monitor-back.svg", BackCentre, CloseUp.PartOrder);

        // The broken parts in their slots, each slot with its dashed hint.
        string[] art = ["tube", "chip", "capacitor"];
        var broken = new List<SceneObject>();
        var slots = new List<SceneObject>();
        var slotHints = new List<SceneObject>();
        for (var i = 0; i < art.Length; i++)
        {
            var part = stage.Part($"Broken {PartNames[i]}", $"security/popup/{art[i]}-broken.svg", PartSlots[i], CloseUp.PartOrder + 10, wiggles: true);
            broken.Add(part);
            var slot = scene.CreateObject($"{PartNames[i]} Slot", root);
            slot.Transform.LocalPosition = new Vector3(PartSlots[i], 0);
            slot.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.5f));
            slots.Add(slot);
            slotHints.Add(stage.Hint($"{PartNames[i]} Slot Hint", PartSlots[i] + new Vector2(0, 0.8f)));
        }

        // The joints, group by group, each joint with its hint.
        var jointSets = new List<SceneObject>();
        var jointHints = new List<SceneObject>();
        for (var g = 0; g < JointGroups.Length; g++)
        {
            var group = scene.CreateObject($"Joints {g + 1}", root);
            var hints = scene.CreateObject($"Joints {g + 1} Hints", root);
            for (var k = 0; k < JointGroups[g].Length; k++)
            {
                var at = JointGroups[g][k];
                var joint = scene.CreateObject($"Joint {g + 1}.{k + 1}", group.Transform);
                joint.Transform.LocalPosition = new Vector3(at, 0);
                joint.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("security/popup/joint-open.svg"); r.SortingLayerName = SortingLayers.PopUpLayer; r.SortingOrder = CloseUp.PartOrder + 15; });
                joint.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.3f, 0.3f));
                stage.Hint($"Joint {g + 1}.{k + 1} Hint", at + new Vector2(0, 0.3f), hints.Transform);
            }
            jointSets.Add(group);
            jointHints.Add(hints);
        }

        // The lid over it all, and its screws.
        // Its hit box is its middle, so on its way back it reaches its slot only when it is dragged right over it.
        var lid = stage.Part(MonitorLid.LidName, "security/popup/lid.svg", BackCentre, CloseUp.PartOrder + 30, wiggles: false, hitSize: new Vector2(2.4f, 2f));
        lid.AddComponent<Animator>(a =>
        {
            a.Clips.Add(new AnimationClip(MonitorLid.WaitingState, 1.6f, loop: true).Track("Art", AnimatedProperty.LocalRotationZ,
                new Keyframe(0f, 0f), new Keyframe(0.2f, -3f), new Keyframe(0.4f, 3f), new Keyframe(0.6f, 0f), new Keyframe(1.6f, 0f)));
            a.Enabled = false;
        });
        var lidSlot = scene.CreateObject(LidSlotName, root);
        lidSlot.Transform.LocalPosition = new Vector3(BackCentre, 0);
        lidSlot.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1.2f, 1.2f));
        var slotHint = stage.Picture("Lid Slot Hint", "security/popup/lid-slot.svg", BackCentre, CloseUp.PartOrder + 29).SceneObject;
        slotHint.SetActive(false);
        var lidHint = stage.Hint("Lid Hint", BackCentre + new Vector2(0, 2.3f));
        var screws = scene.CreateObject("Lid Screws", root);
        var screwHints = scene.CreateObject("Lid Screws Hints", root);
        for (var i = 0; i < Screws.Length; i++)
        {
            var screw = scene.CreateObject($"Lid Screw {i + 1}", screws.Transform);
            screw.Transform.LocalPosition = new Vector3(Screws[i], 0);
            screw.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("security/popup/screw.svg"); r.SortingLayerName = SortingLayers.PopUpLayer; r.SortingOrder = CloseUp.PartOrder + 35; });
            screw.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.5f));
            stage.Hint($"Lid Screw {i + 1} Hint", Screws[i] + new Vector2(0, 0.35f), screwHints.Transform);
        }

        // The tray of new parts, waiting right of the table.
        var tray = scene.CreateObject(TrayName, root);
        tray.Transform.LocalPosition = new Vector3(14f, 0, 0);
        stage.Picture("Tray", "security/popup/parts-tray.svg", Vector2.Zero, CloseUp.PartOrder + 40, tray.Transform);
        var fresh = new List<SceneObject>();
        for (var i = 0; i < art.Length; i++)
        {
            var part = stage.Part($"New {PartNames[i]}", $"security/popup/{art[i]}-new.svg", OnTray[i], CloseUp.PartOrder + 45, wiggles: true, parent: tray.Transform);
            if (i == 0) part.Tag = MonitorParts.TubeTag;
            fresh.Add(part);
        }

        // The tools, waiting left of the table.
        var (screwdriver, tip) = stage.Screwdriver();
        var (front, rotationHint) = stage.TurningHandle();
        var gun = stage.Part(Soldering.GunName, "security/popup/soldering-gun.svg", V(CloseUp.ToolAway), CloseUp.ToolOrder, wiggles: true, hitSize: new Vector2(3.6f, 3.2f));
        var gunTip = scene.CreateObject("Soldering Gun Tip", gun.Transform);
        // On the very tip, and small: parked on one joint, the tip must not reach the next one (half a unit away).
        gunTip.Transform.LocalPosition = new Vector3(-Soldering.OnJoint.X, -Soldering.OnJoint.Y, 0);
        gunTip.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.34f, 0.34f));
        var sparksAt = scene.CreateObject("Solder Sparks", root);
        var sparks = PlacementSparkle.CreateEmitter(scene, sparksAt.Transform, kit.Sprite("security/fire-spark.svg"));
        sparks.SortingLayerName = SortingLayers.PopUpDragLayer;
        sparks.Burst = 0;
        sparks.Loop = true;
        sparks.RatePerSecond = 24;
        sparks.SizeMin = 0.08f;
        sparks.SizeMax = 0.18f;

        return new MonitorCloseUp
        {
            Screwing = new ScrewRepair(stage.Root, screwdriver, tip, front, rotationHint, [screws], [screwHints]),
            Lid = lid, LidSlot = lidSlot, LidHint = lidHint, SlotHint = slotHint, Tray = tray, Gun = gun, GunTip = gunTip, Broken = broken, New = fresh, Slots = slots, SlotHints = slotHints,
            JointSets = jointSets, JointHintSets = jointHints,
            TubeLit = kit.Sprite("security/popup/tube-lit.svg"), JointSoldered = kit.Sprite("security/popup/joint-soldered.svg"), SolderSparks = sparks,
        };
    }

    private static Vector2 V(Vector3 v) => new(v.X, v.Y);

    /// <summary>Gives the activity controller the close-up and everything in it.</summary>
    public void Fill(RoomActivityScript r)
    {
        Screwing.Fill(r);
        r.monitorLid = Lid;
        r.monitorLidArea = LidSlot;
        r.lidIndicator = LidHint;
        r.objects = Tray;
        r.objectsToReplace = [.. Broken];
        r.newObjectsToPlace = [.. New];
        r.objectArea = [.. Slots];
        r.areaIndicator = [.. SlotHints];
        r.dragableNewObjects = [.. New.Select(_ => false)];
        r.lightOn = TubeLit;
        r.solderingGun = Gun;
        r.solderingGunCollider = GunTip;
        r.solderingAreaSet = [.. JointSets];
        r.solderingIndicatorSet = [.. JointHintSets];
        r.solderPS = SolderSparks;
    }
}
