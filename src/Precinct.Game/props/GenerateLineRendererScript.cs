using Precinct.Engine.Mathematics;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;

namespace Precinct.Game.Props;

/// <summary>
/// Hangs a thread from a fixed point to a point on this moving object: makes the thread when enabled and drags its
/// free end along every frame. One thread per owner: the thread is made once and only hidden while the owner is
/// disabled, so enabling again shows it again rather than leaving a second one behind; after
/// <see cref="destroyThread"/> the next enabling makes a new one.
/// </summary>
public sealed class GenerateLineRendererScript : Component
{
    public Transform? startingStaticPoint;
    public Transform? endingMovingPoint;
    public SceneObject? ThreadPrefab;
    public Texture? threadMaterial;
    private SceneObject? thread;
    public Color threadColor = Color.White;
    public float threadWidth = 0.1f;
    private ThreadRenderer? threadUsing;
    private Transform? endPoint;

    /// <summary>The thread in the scene, or null when there is none.</summary>
    public SceneObject? Thread => thread is { IsDestroyed: false } ? thread : null;

    protected override void OnEnable()
    {
        if (MadeThread.ShowOrCreate(Engine, Thread, ThreadPrefab, threadMaterial, threadColor, threadWidth, startingStaticPoint, endingMovingPoint) is not { } made) return;
        thread = made.Thread;
        threadUsing = made.Renderer;
        endPoint = made.EndPoint;
    }

    protected override void OnUpdate()
    {
        if (endPoint != null && endingMovingPoint != null && Thread != null) endPoint.Position = endingMovingPoint.Position;
    }

    protected override void OnDisable() => Thread?.SetActive(false);

    public void destroyThread()
    {
        if (Thread != null) Engine.Destroy(thread);
        thread = null;
        threadUsing = null;
        endPoint = null;
    }
}
