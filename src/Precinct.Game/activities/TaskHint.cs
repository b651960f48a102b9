using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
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

    /// <summary>How far the glow's pulse grows it beyond its resting size.</summary>
    public const float GlowPulse = 1.1f;

    private float idle;

    /// <summary>What the hint points at now, or null while it is hidden.</summary>
    public SceneObject? Target { get; private set; }

    protected override void OnStart() => Hide();

    protected override void OnUpdate()
    {
        if (activity == null) return;
        var input = Engine.Input;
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
        // A button is on the screen already.
        if (target.GetComponent<UIElement>() == null) BringIntoView(b.Center.X);
        if (arrow != null)
        {
            arrow.Transform.Position = new Vector3(b.Center.X, b.Max.Y + 0.25f, 0);
            arrow.SetActive(true);
        }
        if (glow != null)
        {
            var size = MathF.Max(MathF.Max(b.Size.X, b.Size.Y) * 1.4f / 1.8f, 0.6f); // the glow picture is 1.8 units across
            // A thing lying at the screen's foot keeps all its glow on the screen, pulse and all: the glow rises a little.
            var half = size * 1.8f / 2f * GlowPulse;
            var y = b.Center.Y;
            if (Engine.MainCamera is { } camera) y = MathF.Max(y, camera.ViewBounds.Min.Y + half);
            glow.Transform.Position = new Vector3(b.Center.X, y, 0);
            glow.Transform.LocalScale = new Vector3(size);
            glow.SetActive(true);
        }
        Target = target;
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

    // A hint off to the side is no help: the view glides over until the thing is well inside it.
    private void BringIntoView(float x)
    {
        var camera = Engine.MainCamera;
        var panning = Core.CameraController.instance;
        if (camera == null || panning is not { Enabled: true }) return;
        var p = camera.Transform.Position;
        var margin = camera.HalfWidth - 2f;
        var wanted = Math.Clamp(x, p.X - margin, p.X + margin);
        var target = Math.Clamp(p.X + (x - wanted), panning.MinimumX, panning.MaximumX);
        if (MathF.Abs(target - p.X) < 1e-3f) return;
        var step = glideSpeed * Time.DeltaTime;
        camera.Transform.Position = new Vector3(p.X + Math.Clamp(target - p.X, -step, step), p.Y, p.Z);
    }

    private void Hide()
    {
        Target = null;
        if (arrow is { ActiveSelf: true }) arrow.SetActive(false);
        if (glow is { ActiveSelf: true }) glow.SetActive(false);
    }
}
