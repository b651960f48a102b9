using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>
/// An orthographic camera looking down the z axis. Screen points are pixels of the camera's target (the game's
/// drawing area, or its target picture), origin bottom-left, y up; a screen point's z is its distance in front of the camera.
/// Every enabled camera draws each frame, by <see cref="Depth"/>; one with a <see cref="TargetPicture"/> draws only into it.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    private float? _aspect;
    private RenderPicture? _target;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = Color.FromHex("#2b3a67");
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Drawing order among cameras: lower first (behind); equal depths in creation order.</summary>
    public float Depth { get; set; }

    /// <summary>The object layers this camera shows; renderers on other layers are left out of its picture.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>
    /// The picture this camera draws into every frame instead of the screen, or null for the screen. The camera holds
    /// the picture while it targets it.
    /// </summary>
    public RenderPicture? TargetPicture
    {
        get => _target;
        set
        {
            if (ReferenceEquals(value, _target)) return;
            var old = _target;
            _target = value;
            if (!Created || IsDestroyed) return;
            value?.Hold();
            old?.LetGo();
        }
    }

    /// <summary>Width ÷ height of the view: the target's unless set; <see cref="ResetAspect"/> follows the target again.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)PixelWidth / PixelHeight;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>The size in pixels of what the camera draws into.</summary>
    public int PixelWidth => _target?.Width ?? Engine.Screen.Width;
    public int PixelHeight => _target?.Height ?? Engine.Screen.Height;

    /// <summary>The world rectangle in view.</summary>
    public Bounds ViewBounds
    {
        get
        {
            var p = Transform.Position;
            return new Bounds(new Vector3(p.X, p.Y, 0), new Vector3(HalfWidth, OrthographicSize, 0));
        }
    }

    /// <summary>
    /// Takes a photo: draws what the camera sees now into a new picture of <paramref name="width"/> × <paramref name="height"/>
    /// pixels and returns it as a sprite to put on a sprite renderer. The renderer showing it holds it (the last one to
    /// be destroyed frees it); <see cref="Sprite.Destroy"/> frees it at once.
    /// </summary>
    public Sprite RenderToPicture(int width, int height)
    {
        var graphics = Engine.Graphics;
        var picture = graphics.CreatePicture(width, height, $"{Name} photo");
        graphics.Render(this, picture);
        return picture.Sprite;
    }

    internal RenderView ViewFor(int width, int height, Texture? target, bool clear)
    {
        var p = Transform.Position;
        var halfH = OrthographicSize;
        var halfW = halfH * (_aspect ?? (float)width / height);
        return new RenderView(Name, p.X - halfW, p.X + halfW, p.Y - halfH, p.Y + halfH, BackgroundColor, clear, target, width, height);
    }

    protected override void OnCreate() => _target?.Hold();
    protected override void OnEnable() => Engine.Graphics.Add(this);
    protected override void OnDisable() => Engine.Graphics.Remove(this);
    protected override void OnDestroy() => _target?.LetGo();

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        float w = PixelWidth;
        float h = PixelHeight;
        return new Vector3(
            p.X + (screen.X / w - 0.5f) * 2f * HalfWidth,
            p.Y + (screen.Y / h - 0.5f) * 2f * OrthographicSize,
            p.Z + screen.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        float w = PixelWidth;
        float h = PixelHeight;
        return new Vector3(
            ((world.X - p.X) / (2f * HalfWidth) + 0.5f) * w,
            ((world.Y - p.Y) / (2f * OrthographicSize) + 0.5f) * h,
            world.Z - p.Z);
    }
}
