using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;

namespace Precinct.Game.Activities;

/// <summary>
/// Shows a child who has stopped what to do next: after a few idle seconds a bobbing arrow and a glow appear on the
/// thing to pick up. While a thing is held, the task's own hints already show where it goes.
/// </summary>
public sealed class TaskHint : Component
{
    public RoomActivityScript? activity;
    /// <summary>The arrow; it hangs above the target and its animator bobs it.</summary>
    public SceneObject? arrow;
    /// <summary>A soft glow behind the target.</summary>
    public SceneObject? glow;
    public float idleSeconds = 4f;
    /// <summary>How fast the view glides to a hint the child can't see (world units a second).</summary>
    public float glideSpeed = 5f;
    /// <summary>How long a finger holding a task thing rests before the view glides to where the thing goes.</summary>
    public float holdSeconds = 1.5f;

    /// <summary>How far the glow's pulse grows it beyond its resting size.</summary>
    public const float GlowPulse = 1.1f;

    private float idle;
    private float heldStill;
    private Vector2 heldPointer;
    // The scene's buttons, gathered once: those at the screen's sides are what the hinted thing must stay clear of.
    [NotCopied] private readonly List<Button> buttons = new();

    /// <summary>What the hint points at now, or null while it is hidden.</summary>
    public SceneObject? Target { get; private set; }

    protected override void OnStart()
    {
        Hide();
        buttons.Clear();
        if (SceneObject.Scene is { } scene) buttons.AddRange(scene.FindObjectsOfType<Button>(includeInactive: true));
    }

    protected override void OnUpdate()
    {
        if (activity == null) return;
        var input = Engine.Input;
        if (activity.State == ActivityState.Holding && input.PointerHeld && !input.PointerDown)
        {
            idle = 0;
            Hide();
            ShowWhereItGoes(input.PointerPosition);
            return;
        }
        heldStill = 0;
        if (input.PointerHeld || input.PointerDown || (activity.State != ActivityState.Idle && !activity.AwaitsTheDrive))
        {
            idle = 0;
            Hide();
            return;
        }
        idle += Time.DeltaTime;
        var target = idle >= idleSeconds ? activity.NextThingToShow() : null;
        if (target == null || BoundsOf(target) is not { } b)
        {
            Hide();
            return;
        }
        var size = MathF.Max(MathF.Max(b.Size.X, b.Size.Y) * 1.4f / 1.8f, 0.6f); // the glow picture is 1.8 units across
        // A thing lying at the screen's foot keeps all its glow on the screen, pulse and all: the glow rises a little.
        var half = size * 1.8f / 2f * GlowPulse;
        // A button is on the screen already.
        if (target.GetComponent<UIElement>() == null) BringIntoView(b, half);
        if (arrow != null)
        {
            arrow.Transform.Position = new Vector3(b.Center.X, b.Max.Y + 0.25f, 0);
            arrow.SetActive(true);
        }
        if (glow != null)
        {
            glow.Transform.Position = new Vector3(b.Center.X, GlowY(b, half), 0);
            glow.Transform.LocalScale = new Vector3(size);
            glow.SetActive(true);
        }
        Target = target;
    }

    /// <summary>
    /// A child holding a task thing still, looking for where it goes (a bin by the far wall, a footprint at the
    /// screen's side), is shown it: the view glides until it lies wholly in view, and the thing held stays under the
    /// finger.
    /// </summary>
    private void ShowWhereItGoes(Vector2 pointer)
    {
        if (Vector2.Distance(pointer, heldPointer) > 4f)
        {
            heldPointer = pointer;
            heldStill = 0;
            return;
        }
        heldStill += Time.DeltaTime;
        if (heldStill < holdSeconds || activity?.selectedItem is not { IsDestroyed: false } held || Engine.MainCamera is not { } camera) return;
        SceneObject? goal = null;
        foreach (var family in activity.Families)
            if (family.TargetFor(held)?.Target is { } t) { goal = t; break; }
        if (goal == null || goal.GetComponent<UIElement>() != null || (BoundsOf(goal) ?? DrawnBounds(goal)) is not { } b) return;
        var before = camera.Transform.Position.X;
        // The place's panning is off while a task thing is held; its limits still hold.
        BringIntoView(b, 0f, whileHeld: true);
        var moved = camera.Transform.Position.X - before;
        if (moved != 0f) held.Transform.Position += new Vector3(moved, 0, 0);
    }

    // A goal without a collider of its own (a bin's picture) by what it draws.
    private static Bounds? DrawnBounds(SceneObject o)
    {
        Bounds? all = null;
        foreach (var r in o.GetComponentsInChildren<SpriteRenderer>())
        {
            if (r.Sprite == null || !r.IsActiveAndEnabled) continue;
            var b = r.Bounds;
            all = all is { } a ? Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)) : b;
        }
        return all;
    }

    // A thing in the place by its collider; a button by its rectangle, seen where it lies over the place.
    private Bounds? BoundsOf(SceneObject target)
    {
        if (target.GetComponent<Collider2D>() is { } c) return c.Bounds;
        if (target.GetComponent<UIElement>() is not { Canvas: { } canvas } e || Engine.MainCamera is not { } camera) return null;
        var (min, max) = e.CanvasRect;
        var a = camera.ScreenToWorldPoint(new Vector3(canvas.CanvasToScreen(min), 0));
        var z = camera.ScreenToWorldPoint(new Vector3(canvas.CanvasToScreen(max), 0));
        return Bounds.FromMinMax(new Vector3(MathF.Min(a.X, z.X), MathF.Min(a.Y, z.Y), 0), new Vector3(MathF.Max(a.X, z.X), MathF.Max(a.Y, z.Y), 0));
    }

    private float GlowY(Bounds b, float half) =>
        Engine.MainCamera is { } camera ? MathF.Max(b.Center.Y, camera.ViewBounds.Min.Y + half) : b.Center.Y;

    // A hint off to the side is no help: the view glides over until the thing is well inside it, and it and its glow
    // lie clear of the buttons at the screen's sides (a thing under the people button can't be pressed).
    private void BringIntoView(Bounds b, float glowHalf, bool whileHeld = false)
    {
        var camera = Engine.MainCamera;
        var panning = Core.CameraController.instance;
        if (camera == null || panning == null || (!panning.Enabled && !whileHeld)) return;
        var p = camera.Transform.Position;
        var x = b.Center.X;
        var margin = camera.HalfWidth - 2f;
        var wanted = Math.Clamp(x, p.X - margin, p.X + margin);
        var target = p.X + (x - wanted);
        var glowY = GlowY(b, glowHalf);
        var area = (Left: MathF.Min(b.Min.X, x - glowHalf), Right: MathF.Max(b.Max.X, x + glowHalf),
            Bottom: MathF.Min(b.Min.Y, glowY - glowHalf), Top: MathF.Max(b.Max.Y, glowY + glowHalf));
        // Clearing one button can bring the thing to another (a side with two): a few rounds settle it. A thing too
        // big to fit between the buttons keeps the plain glide.
        var clear = target;
        for (var round = 0; round < 3; round++) clear += ClearOfButtons(camera, clear - p.X, area);
        if (ClearOfButtons(camera, clear - p.X, area) == 0f) target = clear;
        target = Math.Clamp(target, panning.MinimumX, panning.MaximumX);
        if (MathF.Abs(target - p.X) < 1e-3f) return;
        var step = glideSpeed * Time.DeltaTime;
        camera.Transform.Position = new Vector3(p.X + Math.Clamp(target - p.X, -step, step), p.Y, p.Z);
    }

    /// <summary>
    /// How far the view must move from where it is now plus <paramref name="shift"/> so that the first side button
    /// over <paramref name="area"/> (world) moves off it towards the screen's edge; 0 when none is over it.
    /// </summary>
    private float ClearOfButtons(Camera camera, float shift, (float Left, float Right, float Bottom, float Top) area)
    {
        const float Air = 0.1f;
        var third = Engine.Screen.Width / 3f;
        foreach (var button in buttons)
        {
            if (!button.IsActiveAndEnabled || button.GetComponent<UIElement>() is not { Canvas: { } canvas } e) continue;
            var (min, max) = e.CanvasRect;
            var s0 = canvas.CanvasToScreen(min);
            var s1 = canvas.CanvasToScreen(max);
            // Only the buttons at the sides of the screen: a pop-up's cards and its dim backing are not in the way.
            var onLeft = MathF.Max(s0.X, s1.X) <= third;
            if (!onLeft && MathF.Min(s0.X, s1.X) < Engine.Screen.Width - third) continue;
            var w0 = camera.ScreenToWorldPoint(new Vector3(s0, 0));
            var w1 = camera.ScreenToWorldPoint(new Vector3(s1, 0));
            var (bl, br) = (MathF.Min(w0.X, w1.X) + shift, MathF.Max(w0.X, w1.X) + shift);
            var (bb, bt) = (MathF.Min(w0.Y, w1.Y), MathF.Max(w0.Y, w1.Y));
            if (br <= area.Left || bl >= area.Right || bt <= area.Bottom || bb >= area.Top) continue;
            return onLeft ? area.Left - br - Air : area.Right - bl + Air;
        }
        return 0f;
    }

    private void Hide()
    {
        Target = null;
        if (arrow is { ActiveSelf: true }) arrow.SetActive(false);
        if (glow is { ActiveSelf: true }) glow.SetActive(false);
    }
}
