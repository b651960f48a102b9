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
    public static bool stop;

    private Camera? myCamera;
    private Transform? bgTransform;
    private float minimum_CameraX;
    private float maximum_CameraX;
    private Vector3 TouchStartingPosition;
    private Vector3 CameraStartingPostion;
    private Vector3 currentTouchPosition;
    private bool onTouchMove;

    internal float MinimumX => minimum_CameraX;
    internal float MaximumX => maximum_CameraX;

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
        var h = myCamera.OrthographicSize * Engine.Screen.Width / (float)Engine.Screen.Height;
        var b = background.Bounds;
        var bx = bgTransform!.Position.X;
        minimum_CameraX = h + (bx - 0.5f * b.Size.X);
        maximum_CameraX = (bx + 0.5f * b.Size.X) - h;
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
        var x = MathUtil.Clamp(CameraStartingPostion.X - (a - b), minimum_CameraX, maximum_CameraX);
        Transform.Position = new Vector3(x, Transform.Position.Y, -10f);
    }

    public void OnTouchEnded() => onTouchMove = false;
}
