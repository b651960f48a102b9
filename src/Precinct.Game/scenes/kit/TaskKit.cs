using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Scenes.Kit;

/// <summary>
/// What every place's tasks are built from: hint arrows, loose task objects and parts with their wiggle, placement
/// areas of slots, sparkle bursts, and the next-step hint.
/// </summary>
internal static class TaskKit
{
    /// <summary>
    /// The hint that shows a child who has stopped what to do next: a bobbing arrow and a pulsing glow that
    /// <see cref="TaskHint"/> puts on the next thing to pick up.
    /// </summary>
    internal static TaskHint NextStepHint(SceneKit kit, RoomActivityScript activity, AnimationClip bob)
    {
        var scene = kit.Scene;
        var arrow = HintArrow(kit, "Next Step Hint", Vector2.Zero, null, bob, SceneObject.Untagged, SortingLayers.Overlay);
        var glow = scene.CreateObject("Next Step Glow");
        scene.CreateObject("Art", glow.Transform).AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = kit.Sprite("fx/hint-glow.svg");
            r.SortingLayerName = SortingLayers.Overlay;
            r.SortingOrder = -10;
        });
        glow.AddComponent<Animator>(a => a.Clips.Add(new AnimationClip("pulse", 1.2f, loop: true).Track("Art", AnimatedProperty.LocalScaleUniform,
            new Keyframe(0f, 0.85f), new Keyframe(0.6f, TaskHint.GlowPulse), new Keyframe(1.2f, 0.85f))));
        return scene.CreateObject("Task Hints").AddComponent<TaskHint>(h => { h.activity = activity; h.arrow = arrow; h.glow = glow; });
    }

    /// <summary>A gentle up-and-down for hint arrows, applied to their picture so the arrow's own place stays put.</summary>
    internal static AnimationClip Bob() => new AnimationClip("bob", 0.8f, loop: true).Track("Art", AnimatedProperty.LocalPositionY,
        new Keyframe(0f, 0f), new Keyframe(0.4f, 0.22f), new Keyframe(0.8f, 0f));

    internal static AnimationClip Wiggle() => new AnimationClip("wiggle", 1.6f, loop: true).Track("Art", AnimatedProperty.LocalRotationZ,
        new Keyframe(0f, 0f), new Keyframe(0.2f, -7f), new Keyframe(0.4f, 7f), new Keyframe(0.6f, 0f), new Keyframe(1.6f, 0f));

    internal static SceneObject HintArrow(SceneKit kit, string name, Vector2 at, Transform? parent, AnimationClip bob, string tag,
        string layer = SortingLayers.DragLayer)
    {
        var o = kit.Scene.CreateObject(name, parent);
        o.Tag = tag;
        if (parent != null) o.Transform.LocalPosition = new Vector3(at, 0);
        else o.Transform.Position = new Vector3(at, 0);
        var art = kit.Scene.CreateObject("Art", o.Transform);
        art.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = kit.Sprite("fx/hint-arrow.svg", new Vector2(0.5f, 0.05f));
            r.SortingLayerName = layer;
            r.SortingOrder = 30000;
        });
        o.AddComponent<Animator>(a => a.Clips.Add(bob));
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// A task object lying in the room: its picture on a child (so a wiggle never moves the object itself), its hit
    /// box above its feet, and a draggable-object component for where it settles when let go.
    /// </summary>
    internal static SceneObject Loose(SceneKit kit, string name, string artPath, float standsAtPx, Vector2 at, int order,
        bool wiggle, bool animatorOn = true, float scale = 1f)
    {
        var o = kit.Scene.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.Transform.LocalScale = new Vector3(scale);
        var height = kit.Sprite(artPath)?.Size.Y * Sprite.PixelsPerUnit ?? 100f;
        var pivot = SceneKit.StandingPivot(standsAtPx, height);
        var art = kit.Scene.CreateObject("Art", o.Transform);
        var renderer = art.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(artPath, pivot); r.SortingOrder = order; });
        var size = renderer.Sprite?.Size ?? Vector2.One;
        var above = size.Y * (1f - pivot.Y);
        o.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(size.X * 0.9f, above * 0.95f); c.Offset = new Vector2(0, above * 0.5f); });
        var swing = wiggle ? Wiggle() : null;
        if (swing != null) o.AddComponent<Animator>(a => { a.Clips.Add(swing); a.Enabled = animatorOn; });
        else o.AddComponent<Animator>(a => { a.Clips.Add(new AnimationClip("still", 1f, loop: true)); a.Enabled = animatorOn; });
        o.AddComponent<Interactable>(i => { i.isAllowToDrag = false; i.restingSwing = swing; });
        return o;
    }

    /// <summary>A car part: its picture on a child, a hit box, a wiggle that starts when it is its turn.</summary>
    internal static void Part(SceneKit kit, SceneObject o, string artPath, int order, bool wiggleEnabled)
    {
        var art = kit.Scene.CreateObject("Art", o.Transform);
        var renderer = art.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(artPath); r.SortingOrder = order; });
        var size = renderer.Sprite?.Size ?? new Vector2(0.8f, 0.6f);
        o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(MathF.Max(size.X, 0.7f), MathF.Max(size.Y, 0.6f)));
        var swing = Wiggle();
        o.AddComponent<Animator>(a => { a.Clips.Add(swing); a.Enabled = wiggleEnabled; });
        o.AddComponent<Interactable>(i => { i.isAllowToDrag = false; i.restingSwing = swing; });
    }

    /// <summary>A "shelf" placement area: the sprite's child holds the area, whose children are the slots in order.</summary>
    internal static SceneObject ShelfArea(Scene scene, string name, Transform holder, Vector2 size, Vector2[] slotsAt)
    {
        var rail = scene.CreateObject($"{name} Rail", holder);
        var area = scene.CreateObject(name, rail.Transform);
        area.Tag = RoomActivityScript.ShelfKind;
        area.AddComponent<BoxCollider2D>(c => c.Size = size);
        for (var i = 0; i < slotsAt.Length; i++)
            scene.CreateObject($"{name} Slot {i + 1}", area.Transform).Transform.LocalPosition = new Vector3(slotsAt[i], 0);
        return area;
    }

    internal static ParticleSystem Sparkles(SceneKit kit, string name, int count, float speed)
    {
        var holder = kit.Scene.CreateObject(name);
        holder.Transform.Position = new Vector3(0, -20f, 0); // out of sight until its first burst moves it
        var ps = PlacementSparkle.CreateEmitter(kit.Scene, holder.Transform, kit.Sprite("fx/sparkle.svg"));
        ps.Burst = count;
        ps.SpeedMax *= speed;
        ps.Spread = 160f;
        return ps;
    }
}

/// <summary>
/// What every place's tasks end on: the sparkles of a step done, of a task done and of the level done, and the
/// place's help and next buttons.
/// </summary>
internal sealed record TaskEnding(ParticleSystem Complete, ParticleSystem End, ParticleSystem LevelEnd, PlaceButtons Ui)
{
    /// <summary>The sparkles and the buttons, with <paramref name="helpPicture"/> (art path) shown when help is open.</summary>
    public static TaskEnding Build(SceneKit kit, string helpPicture) => new(
        TaskKit.Sparkles(kit, "Task Sparkles", 14, 1f),
        TaskKit.Sparkles(kit, "Task Done Sparkles", 40, 1.6f),
        TaskKit.Sparkles(kit, "Level Done Sparkles", 90, 2.4f),
        PlaceButtons.Build(kit, helpPicture));

    /// <summary>Gives the task controller the sparkles, their sounds and the buttons.</summary>
    public void Fill(RoomActivityScript r, GameSounds sounds)
    {
        r.endSound = sounds.Sparkle;
        r.levelEndSound = sounds.Fanfare;
        r.completeSound = sounds.Chime;
        r.completePS = Complete;
        r.endPS = End;
        r.levelEndPS = LevelEnd;
        r.helpButton = Ui.Help;
        r.helpPopUp = Ui.HelpPopUp;
        r.button = Ui.Next;
    }
}
