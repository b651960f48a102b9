using Precinct.Engine.Mathematics;
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Props;

namespace Precinct.Game.Interaction;

/// <summary>
/// A draggable object on a thread tied to a fixed point (a hand lamp on its cable). Dropped on one of its areas it
/// snaps onto the nearest free point; dropped anywhere else it glides back to where it started. The thread is made
/// once and hidden while the object is disabled, so there is never more than one per object.
/// </summary>
public class AttacherObjects : Interactable
{
    public const float SettleSeconds = 0.25f;

    public Transform? startingStaticPoint;
    public Transform? endingMovingPoint;
    public SceneObject? ThreadPrefab;
    public Texture? threadMaterial;
    public Color threadColor = Color.White;
    public float threadWidth = 0.1f;
    private ThreadRenderer? threadUsing;
    private Transform? endPoint;
    private SceneObject? thread;
    private Vector3 initialPosition;

    /// <summary>Raised when the object starts gliding back to its start.</summary>
    public event Action? Returning;

    /// <summary>The thread in the scene, or null when there is none.</summary>
    public SceneObject? Thread => thread is { IsDestroyed: false } ? thread : null;
    public ThreadRenderer? ThreadUsing => threadUsing;
    public Vector3 InitialPosition => initialPosition;

    // Taken with the home parent, so the glide back always ends where home is.
    protected override void OnCreate()
    {
        base.OnCreate();
        initialPosition = Transform.LocalPosition;
    }

    protected override void OnEnable()
    {
        if (MadeThread.ShowOrCreate(Engine, Thread, ThreadPrefab, threadMaterial, threadColor, threadWidth, startingStaticPoint, endingMovingPoint) is not { } made) return;
        thread = made.Thread;
        threadUsing = made.Renderer;
        endPoint = made.EndPoint;
    }

    protected override void OnDisable() => Thread?.SetActive(false);

    protected override void OnUpdate()
    {
        if (endPoint != null && endingMovingPoint != null && Thread != null) endPoint.Position = endingMovingPoint.Position;
    }

    public override void InteractedWith()
    {
        var p = Transform.Position;
        var own = GetComponent<SpriteRenderer>();
        var r = (own?.Bounds.Size.X ?? 0f) * 0.25f;
        foreach (var hit in Engine.Physics.OverlapCircleAll(new Vector2(p.X, p.Y), r))
        {
            var area = hit.SceneObject.GetComponent<PlacingObjectData>();
            if (area == null) continue;
            for (var j = 0; j < arrayOfAreasToCollideWith.Length; j++)
            {
                if (!ReferenceEquals(arrayOfAreasToCollideWith[j], hit)) continue;
                Log.Debug("Object is dragged inside an area");
                if (area.arrayOfPoints.Length == 0)
                {
                    Transform.SetParent(area.Transform);
                    Transform.LocalScale = SizeAt(p.Y);
                    PlayARandomPlaceOrItemSound(area.arrayOfObjectPlacedSounds, area.isLoopType, area.myAudioSource);
                    ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, DefaultLayer);
                    return;
                }
                var k = FindNearestAvailableChildPointInArea(j);
                if (k == -1) continue;
                var point = area.arrayOfPoints[k];
                PlayARandomPlaceOrItemSound(area.arrayOfObjectPlacedSounds, area.isLoopType, area.myAudioSource);
                Transform.SetParent(point);
                // One size for one height, as every prop: the size the drag controller gives it there.
                Transform.LocalScale = SizeAt(point.Position.Y);
                ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, DefaultLayer);
                // Towards the point itself: a locker's slot swings with its door.
                Transform.LocalMoveTo(Vector3.Zero, SettleSeconds);
                return;
            }
        }
        ResetAttacherObject();
    }

    /// <summary>Glides back to the start: start parent, scale, rotation and drawing order, then the start position.</summary>
    public void ResetAttacherObject()
    {
        // Its start slot taken meanwhile, it goes beside it as any prop does, its cable still attached.
        if (GoesBesideTakenHome())
        {
            Returning?.Invoke();
            return;
        }
        ChangeMySortingOrderAccordingToPlace(initSortingOrder, DefaultLayer);
        Transform.SetParent(initParent);
        Transform.LocalScale = originalScale;
        Transform.LocalRotation = originalRotation;
        Transform.LocalMoveTo(initialPosition, SettleSeconds);
        Returning?.Invoke();
    }
}
