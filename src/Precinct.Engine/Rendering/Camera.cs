using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down the z axis. Screen points are pixels of the game's drawing area,
/// origin bottom-left, y up; a screen point's z is its distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    private float? _aspect;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = Color.FromHex("#2b3a67");

    /// <summary>Width ÷ height of the view: the screen's unless set; <see cref="ResetAspect"/> follows the screen again.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)Engine.Screen.Width / Engine.Screen.Height;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>The world rectangle in view.</summary>
    public Bounds ViewBounds
    {
        get
        {
            var p = Transform.Position;
            return new Bounds(new Vector3(p.X, p.Y, 0), new Vector3(HalfWidth, OrthographicSize, 0));
        }
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        var w = Engine.Screen.Width;
        var h = Engine.Screen.Height;
        return new Vector3(
            p.X + (screen.X / w - 0.5f) * 2f * HalfWidth,
            p.Y + (screen.Y / h - 0.5f) * 2f * OrthographicSize,
            p.Z + screen.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        var w = Engine.Screen.Width;
        var h = Engine.Screen.Height;
        return new Vector3(
            ((world.X - p.X) / (2f * HalfWidth) + 0.5f) * w,
            ((world.Y - p.Y) / (2f * OrthographicSize) + 0.5f) * h,
            world.Z - p.Z);
    }
}
