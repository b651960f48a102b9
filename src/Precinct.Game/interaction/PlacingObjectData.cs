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

/// <summary>A place things lie in (an area, a hook) that shutters can shut in.</summary>
public interface IShutIn
{
    /// <summary>Something can shut it in, open or not.</summary>
    bool HasShutters { get; }

    /// <summary>Every shutter is shut: what lies there answers no press.</summary>
    bool IsShut { get; }

    void AddShutter(IShutter shutter);
}

/// <summary>
/// The shutters of one place, registered as each is created (a copy's shutters register with the copy). It is shut
/// only while every one is shut: a cupboard with two doors is open while either is.
/// </summary>
public sealed class Shutters
{
    private readonly List<IShutter> all = new();

    public void Add(IShutter shutter)
    {
        if (!all.Contains(shutter)) all.Add(shutter);
    }

    public bool Any => all.Count > 0;

    public bool AllShut
    {
        get
        {
            if (all.Count == 0) return false;
            foreach (var s in all) if (!s.Shut) return false;
            return true;
        }
    }
}

/// <summary>A hook or peg that is not an area, behind a door that shuts it in.</summary>
public sealed class ShutInPoint : Component, IShutIn
{
    [NotCopied] private readonly Shutters shutters = new();

    public bool HasShutters => shutters.Any;
    public bool IsShut => shutters.AllShut;
    public void AddShutter(IShutter shutter) => shutters.Add(shutter);
}

/// <summary>
/// A region draggable objects can be dropped into, optionally with a row of points (slots). A point is taken while it
/// has a child. The area decides the drawing order of what is placed in it and announces arrivals on a point.
/// </summary>
public sealed class PlacingObjectData : Component, IShutIn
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

    [NotCopied] private readonly Shutters shutters = new();

    /// <summary>Shuts the area in whenever <paramref name="shutter"/> and every other shutter of the area are shut.</summary>
    public void AddShutter(IShutter shutter) => shutters.Add(shutter);

    public bool HasShutters => shutters.Any;

    /// <summary>
    /// Every shutter of the area is shut (a cupboard with two doors is open while either is): what lies in it
    /// answers no press and nothing more goes in by hand.
    /// </summary>
    public bool IsShut => shutters.AllShut;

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
