using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;

namespace Precinct.Game.Core;

/// <summary>
/// Lets the child swipe the place sideways, within limits that keep the background filling the screen. Anything
/// that handles a touch itself raises <see cref="stop"/> for the length of that touch.
/// </summary>
public sealed class CameraController : Component
{
    public static CameraController? instance;
    /// <summary>
    /// Checked at the press and on each move. Raised in mid-swipe it only freezes the camera:
    /// lowered before release, the swipe carries on from its old start.
    /// </summary>
    public static bool stop;

    private Camera? myCamera;
    private Transform? bgTransform;
    // The background's left and right edges: the limits follow the view's width, which widens while the character
    // bar is open over a tall room.
    private float backgroundLeft;
    private float backgroundRight;
    private bool hasBackground;
    private Vector3 TouchStartingPosition;
    private Vector3 CameraStartingPostion;
    private Vector3 currentTouchPosition;
    private bool onTouchMove;

    internal float MinimumX => Limits(myCamera?.OrthographicSize ?? 0f).Min;
    internal float MaximumX => Limits(myCamera?.OrthographicSize ?? 0f).Max;

    /// <summary>The largest half height a view standing at <paramref name="x"/> may have and still be filled by the background.</summary>
    public float WidestViewAt(float x) =>
        hasBackground ? MathF.Min(x - backgroundLeft, backgroundRight - x) * Engine.Screen.Height / Engine.Screen.Width : float.PositiveInfinity;

    /// <summary>Where the view may stand sideways with <paramref name="orthographicSize"/> and still be filled by the background.</summary>
    public (float Min, float Max) Limits(float orthographicSize)
    {
        if (!hasBackground) return (0f, 0f);
        var h = orthographicSize * Engine.Screen.Width / (float)Engine.Screen.Height;
        return (backgroundLeft + h, backgroundRight - h);
    }

    protected override void OnCreate()
    {
        instance = this;
        // A hold belongs to the scene whose touch raised it: one left by a scene that closed in the middle of it
        // (a press, a slide) is nobody's in the next one.
        stop = false;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        stop = false;
    }

    protected override void OnStart()
    {
        myCamera = GetComponent<Camera>();
        bgTransform = MainScript.instance?.bgTransform;
        SetCameraRelatedSettings();
    }

    public void SetCameraRelatedSettings()
    {
        var background = bgTransform?.SceneObject.GetComponent<SpriteRenderer>();
        if (myCamera == null || background == null) return;
        var b = background.Bounds;
        var bx = bgTransform!.Position.X;
        backgroundLeft = bx - 0.5f * b.Size.X;
        backgroundRight = bx + 0.5f * b.Size.X;
        hasBackground = true;
    }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.PointerDown) { OnTouchBegin(new Vector3(input.PointerPosition, 0)); return; }
        if (input.PointerUp) { onTouchMove = false; return; }
        if (onTouchMove) OnTouchMoved();
    }

    public void OnTouchBegin(Vector3 position)
    {
        if (Engine.UI.IsPointerOverUI() || Engine.UI.SelectedElement != null || stop) return;
        TouchStartingPosition = position;
        CameraStartingPostion = Transform.Position;
        onTouchMove = true;
    }

    public void OnTouchMoved()
    {
        if (stop || myCamera == null) return;
        currentTouchPosition = new Vector3(Engine.Input.PointerPosition, 0);
        var a = myCamera.ScreenToWorldPoint(currentTouchPosition).X;
        var b = myCamera.ScreenToWorldPoint(TouchStartingPosition).X;
        var x = MathUtil.Clamp(CameraStartingPostion.X - (a - b), MinimumX, MaximumX);
        Transform.Position = new Vector3(x, Transform.Position.Y, -10f);
    }

    public void OnTouchEnded() => onTouchMove = false;
}
