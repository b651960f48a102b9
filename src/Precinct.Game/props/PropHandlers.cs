using Precinct.Game.SceneFlow;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Props;

/// <summary>Listens to the arrivals of the placement area on its own object.</summary>
public abstract class PlacementListener : Component
{
    private PlacingObjectData? area;

    protected override void OnEnable()
    {
        area = GetComponent<PlacingObjectData>();
        if (area != null) area.OnObjectPlaced += OnObjectPlaced;
    }

    protected override void OnDisable()
    {
        if (area != null) area.OnObjectPlaced -= OnObjectPlaced;
    }

    protected abstract void OnObjectPlaced(Transform parentX);

    /// <summary>The object that has just arrived on the point.</summary>
    protected static SceneObject? Placed(Transform point) => point.ChildCount > 0 ? point.GetChild(0).SceneObject : null;
}

/// <summary>A cupboard shelf: things meant to be put away there ("placing") shrink to fit.</summary>
public sealed class cupboardHandler : PlacementListener
{
    public const string PlacingTag = "placing";
    public const float PutAwayScale = 0.6f;

    protected override void OnObjectPlaced(Transform parentX)
    {
        var placed = Placed(parentX);
        if (placed != null && placed.CompareTag(PlacingTag)) placed.Transform.ScaleTo(PutAwayScale, GameManager.gameSpeed);
    }
}

/// <summary>Notes in the log what was put on the sponge's place.</summary>
public sealed class spongeHandler : PlacementListener
{
    protected override void OnObjectPlaced(Transform parentX)
    {
        if (Placed(parentX) is { } placed) Log.Debug(placed.Name);
    }
}

/// <summary>
/// The police car's seat: a character placed on the seat point (the first child) is in the car; an empty seat
/// clears the flag again the next frame.
/// </summary>
public sealed class CarHandlerScript : PlacementListener
{
    protected override void OnObjectPlaced(Transform parentX)
    {
        if (Placed(parentX) is { } placed) Log.Debug(placed.Name);
        if (parentX.ChildCount == 1) GameManager.characterInCar = true;
    }

    protected override void OnUpdate()
    {
        if (Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount == 0) GameManager.characterInCar = false;
    }
}

/// <summary>Operations the scene's animations call as events (the shutter's and a clock door's).</summary>
public sealed class AnimationScript : Component
{
    public SceneObject? doorObject;

    public void shutterClosed() => GameManager.shutterOpen = false;

    public void shutterOpened() => GetComponent<Animator>()?.Rebind();

    public void playDoorAnimation()
    {
        if (doorObject?.GetComponent<Animator>() is { } a) a.Enabled = true;
        GetComponent<Animator>()?.Rebind();
    }

    public void stopClockDoor()
    {
        if (doorObject?.GetComponent<Animator>() is { } a) a.Enabled = false;
        GetComponent<Animator>()?.Rebind();
    }
}
