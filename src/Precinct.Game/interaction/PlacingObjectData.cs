using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;

namespace Precinct.Game.Interaction;

public delegate void ObjectPlacedTo(Transform objectPlacingPoint);

/// <summary>Something that can shut an area in (a door, a lid): while it is shut, what lies there is out of reach.</summary>
public interface IShutter
{
    bool Shut { get; }
}

/// <summary>
/// A region draggable objects can be dropped into, optionally with a row of points (slots). A point is taken while it
/// has a child. The area decides the drawing order of what is placed in it and announces arrivals on a point.
/// </summary>
public sealed class PlacingObjectData : Component
{
    public bool isTouchedObjectReset;
    public bool isToUseWorldSpace;
    public bool isManualMode;
    public SpriteRenderer? objectForReference_SP;
    public SpriteMeshInstance? objectForReference_SMI;
    public int sortingOrderOfPlacingObject;
    public string? sortingLayerNameOfPlacingObject;
    public bool isAutoGet;
    public Transform[] arrayOfPoints = [];
    public AnimationClip? clipToPlay;
    public AudioClip[] arrayOfObjectPlacedSounds = [];
    public bool isLoopType;
    public float ClipVolume = 0.5f;
    public AudioSource? myAudioSource;
    public Collider2D? myCollider2D;

    // The loop source this area added at start; a copy of a started area reuses its copy instead of adding one more.
    private AudioSource? addedLoopSource;

    public event ObjectPlacedTo? OnObjectPlaced;

    // Registered by each shutter as it starts, so a copy's shutters register with the copy.
    [NotCopied] private readonly List<IShutter> shutters = new();

    /// <summary>Shuts the area in whenever <paramref name="shutter"/> and every other shutter of the area are shut.</summary>
    public void AddShutter(IShutter shutter)
    {
        if (!shutters.Contains(shutter)) shutters.Add(shutter);
    }

    /// <summary>
    /// Every shutter of the area is shut (a cupboard with two doors is open while either is): what lies in it
    /// answers no press and nothing more goes in by hand.
    /// </summary>
    public bool HasShutters => shutters.Count > 0;

    public bool IsShut
    {
        get
        {
            if (shutters.Count == 0) return false;
            foreach (var s in shutters) if (!s.Shut) return false;
            return true;
        }
    }

    /// <summary>Worked out at each placement, so later arrivals follow a reference whose order has changed.</summary>
    public int getSortingOrderToPlace
    {
        get
        {
            if (isManualMode) return sortingOrderOfPlacingObject;
            RefreshFromReferences();
            return sortingOrderOfPlacingObject;
        }
    }

    public string? getSortingLayerNameToPlace
    {
        get
        {
            if (isManualMode) return sortingLayerNameOfPlacingObject;
            if (objectForReference_SP != null) sortingLayerNameOfPlacingObject = objectForReference_SP.SortingLayerName;
            if (objectForReference_SMI != null) sortingLayerNameOfPlacingObject = objectForReference_SMI.SortingLayerName;
            return sortingLayerNameOfPlacingObject;
        }
    }

    private void RefreshFromReferences()
    {
        if (objectForReference_SP != null) sortingOrderOfPlacingObject = objectForReference_SP.SortingOrder + 1;
        if (objectForReference_SMI != null) sortingOrderOfPlacingObject = objectForReference_SMI.SortingOrder + 1;
    }

    protected override void OnEnable()
    {
        if (isAutoGet) arrayOfPoints = Transform.Children.ToArray();
        if (!isManualMode) RefreshFromReferences();
    }

    protected override void OnStart()
    {
        myCollider2D = GetComponent<Collider2D>();
        if (myCollider2D != null) myCollider2D.IsTrigger = true;
        if (isLoopType)
            myAudioSource = addedLoopSource ??= SceneObject.AddComponent<AudioSource>(s => { s.Loop = true; s.Volume = ClipVolume; });
    }

    public void PlayObjectPlacedEvent(Transform pointObject) => OnObjectPlaced?.Invoke(pointObject);

    public void StopLoopSound()
    {
        if (myAudioSource == null) return;
        myAudioSource.Stop();
        myAudioSource.Clip = null;
    }
}

/// <summary>Marks an area object for scene tools; it has no behaviour of its own.</summary>
public sealed class PlacingObjectDataEventHandler : Component
{
}
