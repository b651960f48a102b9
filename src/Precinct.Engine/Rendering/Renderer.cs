using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Rendering;

/// <summary>How a renderer relates to sprite masks.</summary>
public enum MaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>Anything drawn in the world: it has a sorting layer, an order within it and world bounds.</summary>
public abstract class Renderer : Component
{
    private string _sortingLayerName = SortingLayerList.DefaultName;
    [NotCopied] private SortingLayerList? _resolvedWith;
    [NotCopied] private int _sortingLayerIndex;
    private int _sortingOrder;
    private Color _color = Color.White;

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set { _sortingLayerName = value; _resolvedWith = null; }
    }

    /// <summary>The layer's place in its engine's list (the neutral list while outside a scene).</summary>
    public int SortingLayerIndex
    {
        get
        {
            var layers = SceneObject?.Scene?.Engine.SortingLayers ?? SortingLayerList.Neutral;
            if (!ReferenceEquals(layers, _resolvedWith))
            {
                _sortingLayerIndex = layers.IndexOf(_sortingLayerName);
                _resolvedWith = layers;
            }
            return _sortingLayerIndex;
        }
    }

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    public Color Color
    {
        get => _color;
        set { _color = value; Changes++; }
    }

    /// <summary>Bumped by every setter that changes what the renderer draws, so a cached quad knows it is stale.</summary>
    [field: NotCopied] internal int Changes { get; private protected set; }

    /// <summary>Layer in the high half, order with its sign bit flipped in the low half: one compare sorts both.</summary>
    internal long SortKey(SortingLayerList layers)
    {
        if (!ReferenceEquals(layers, _resolvedWith))
        {
            _sortingLayerIndex = layers.IndexOf(_sortingLayerName);
            _resolvedWith = layers;
        }
        return ((long)_sortingLayerIndex << 32) | (uint)(_sortingOrder ^ int.MinValue);
    }
    public MaskInteraction MaskInteraction { get; set; }

    /// <summary>World-space axis-aligned bounds of what the renderer draws (zero size at its position when empty).</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Appends this renderer's quads to the frame.</summary>
    public abstract void Collect(List<DrawItem> items);

    /// <summary>The sprite mask that clips this renderer: the nearest one on its object or an ancestor.</summary>
    protected Bounds? ResolveClip()
    {
        if (MaskInteraction != MaskInteraction.VisibleInsideMask) return null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var mask = t.SceneObject.GetComponent<SpriteMask>();
            if (mask != null && mask.IsActiveAndEnabled) return mask.Bounds;
        }
        return null;
    }
}
