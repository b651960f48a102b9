using System.Numerics;
using Precinct.Engine.Core;

namespace Precinct.Game.Scenes.DressUp;

/// <summary>
/// Keeps a group of buttons on the room's things they belong to: when the camera moves (the character bar opening
/// moves the room up), the group moves on the screen by as much as the room does.
/// </summary>
public sealed class RidesWithRoom : Component
{
    public float canvasPixelsPerUnit = 108f;
    private float cameraStartY;
    private Vector3 restPosition;

    protected override void OnStart()
    {
        cameraStartY = Engine.MainCamera?.Transform.Position.Y ?? 0f;
        restPosition = Transform.LocalPosition;
    }

    protected override void OnUpdate()
    {
        if (Engine.MainCamera is not { } camera) return;
        var lift = (cameraStartY - camera.Transform.Position.Y) * canvasPixelsPerUnit;
        Transform.LocalPosition = restPosition + new Vector3(0, lift, 0);
    }
}
