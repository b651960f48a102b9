using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Characters;

/// <summary>
/// A garment with a home (the place, parent and sibling position it starts at). Dropped on a character, it dresses the
/// character in the outfit it stands for and flies home; dropped elsewhere it settles into an area or goes home.
/// </summary>
public sealed class ClothAttacherObjects : Interactable
{
    public const string DressTag = "dress";
    public const float HomeFlightSeconds = 0.3f;

    public Sprite[] arrayOfFoldedTextures = [];
    public Sprite[] arrayOfUnfoldedTextures = [];
    public int currentIndexHolding;
    public string targetObjectTag = CharacterManager.CharacterTag;
    /// <summary>Played as the garment goes on a character (none when unset).</summary>
    public Precinct.Engine.Audio.AudioClip? dressedSound;
    private SpriteRenderer? mySpriteRenderer;
    private Vector3 previousPosition;
    private SceneObject? parentObject;
    private int childNum;
    private string homeLayer = SortingLayers.Default;

    private static readonly Vector2 Down = new(0, -1);

    protected override void OnEnable() => OnTouchDown += StopFlying;

    protected override void OnDisable() => OnTouchDown -= StopFlying;

    // A garment caught on its way home stays in the hand.
    private void StopFlying() => Transform.KillTweens();

    protected override void OnStart()
    {
        base.OnStart();
        previousPosition = Transform.Position;
        parentObject = Transform.Parent?.SceneObject;
        childNum = Transform.SiblingIndex;
        mySpriteRenderer = GetComponent<SpriteRenderer>();
        if (mySpriteRenderer != null && !SortingLayers.IsTransient(mySpriteRenderer.SortingLayerName)) homeLayer = mySpriteRenderer.SortingLayerName;
    }

    /// <summary>
    /// Back to where the scene put it: its parent, sibling place and drawing order with what holds it at once (the
    /// release left it on a layer above everyone), its spot after a short flight.
    /// </summary>
    private void GoHome()
    {
        Transform.KillTweens();
        Transform.SetParent(parentObject?.Transform);
        Transform.LocalScale = Vector3.One;
        Transform.SiblingIndex = childNum;
        ChangeMySortingOrderAccordingToPlace(initSortingOrder, homeLayer);
        Transform.MoveTo(previousPosition, HomeFlightSeconds);
    }

    public override void InteractedWith()
    {
        var p = Transform.Position;
        var at = new Vector2(p.X, p.Y);
        var r = (mySpriteRenderer?.Bounds.Size.X ?? 0f) * 0.25f;
        var hits = Engine.Physics.OverlapCircleAll(at, r);
        // Characters come first: the floor they stand on lies under their legs and would otherwise send the garment home.
        if (SceneObject.CompareTag(DressTag))
            foreach (var hit in hits)
            {
                var o = hit.SceneObject;
                Log.Debug($"{o.Name} {o.Tag} {targetObjectTag}");
                if (!o.CompareTag(targetObjectTag) || o.GetComponent<CharacterManager>() is not { } character) continue;
                character.currentDressNumber = character.DressWith(currentIndexHolding);
                Log.Debug($"{character.currentDressNumber}");
                character.ChangeMyDressTo(character.currentDressNumber);
                SoundManager.instance?.PlayEffect(dressedSound);
                GoHome();
                return;
            }
        foreach (var hit in hits)
        {
            var o = hit.SceneObject;
            if (o.CompareTag(targetObjectTag)) continue;
            if (o.GetComponent<PlacingObjectData>() is { } area)
            {
                if (TryArea(hit, area, byCircle: true)) return;
                continue;
            }
            if (o.CompareTag(GroundTag)) { GoHome(); return; }
        }

        foreach (var hit in Engine.Physics.RaycastAll(at, Down))
        {
            var o = hit.Collider.SceneObject;
            if (o.GetComponent<PlacingObjectData>() is { } area)
            {
                if (TryArea(hit.Collider, area, byCircle: false)) return;
                continue;
            }
            if (o.CompareTag(GroundTag)) { GoHome(); return; }
        }
        ResetMe();
    }

    private bool TryArea(Collider2D hit, PlacingObjectData area, bool byCircle)
    {
        for (var j = 0; j < arrayOfAreasToCollideWith.Length; j++)
        {
            if (!ReferenceEquals(arrayOfAreasToCollideWith[j], hit)) continue;
            Log.Debug(byCircle ? "Object is dragged inside an area" : "We raycasted and get an area with points or nor..");
            if (area.arrayOfPoints.Length == 0)
            {
                Transform.SetParent(area.Transform);
                Transform.LocalScale = originalScale;
                ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, DefaultLayer);
                if (!byCircle)
                {
                    var p = Transform.Position;
                    Transform.MoveTo(new Vector3(p.X, area.Transform.Position.Y, 0), 0.5f);
                }
                return true;
            }
            var k = FindNearestAvailableChildPointInArea(j);
            if (k == -1) continue;
            PlaceAt(area, area.arrayOfPoints[k], byCircle);
            return true;
        }
        return false;
    }

    private void PlaceAt(PlacingObjectData area, Transform point, bool byCircle)
    {
        if (byCircle) PlayARandomPlaceOrItemSound(area.arrayOfObjectPlacedSounds, area.isLoopType, area.myAudioSource);
        // Must come before the move and the animator lookup below: local zero then means the point
        // itself, and Root leads to whoever owns that point.
        Transform.SetParent(point);
        Transform.LocalScale = originalScale;
        ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, DefaultLayer);
        // Towards the point itself, not where it was: a point on a character moves as it breathes.
        Transform.LocalMoveTo(Vector3.Zero, 0.25f).OnComplete(() => area.PlayObjectPlacedEvent(point));
        // Shrinks during the same quarter second as the move, and resets only once it has
        // vanished.
        if (area.isTouchedObjectReset) Transform.ScaleTo(Vector3.Zero, 0.25f).OnComplete(ResetMe);
        if (area.clipToPlay == null) return;
        var animator = byCircle ? Transform.Root.SceneObject.GetComponent<Animator>() : GetComponent<Animator>();
        animator?.Play(area.clipToPlay.Name);
    }

    /// <summary>Drops the garment onto the nearest ground and sorts it by its height there.</summary>
    public void GoToGround()
    {
        var grounds = Scene?.FindObjectsWithTag(GroundTag) ?? [];
        if (grounds.Count == 0)
        {
            Log.Warning($"\"{Name}\" has no ground to drop to.");
            return;
        }
        var p = Transform.Position;
        // Nearest by full distance between positions, not by height alone, so a ground above can
        // win; on a tie the earlier one stays.
        var nearest = grounds[0];
        foreach (var g in grounds)
            if (Vector3.Distance(g.Transform.Position, p) < Vector3.Distance(nearest.Transform.Position, p)) nearest = g;
        // Sorting waits for the landing, when the garment has reached its final height.
        Transform.MoveYTo(nearest.Transform.Position.Y, 0.5f).OnComplete(ChangeMySortingOrderAccordingToWorld);
    }

    public void resetDressSprite(SceneObject startDress)
    {
        var shown = startDress.GetComponent<SpriteRenderer>()?.Sprite?.Name;
        for (var i = 0; i < arrayOfFoldedTextures.Length; i++)
        {
            Log.Debug($"{i}");
            if (arrayOfFoldedTextures[i]?.Name != shown || i >= arrayOfUnfoldedTextures.Length) continue;
            if (mySpriteRenderer != null) mySpriteRenderer.Sprite = arrayOfUnfoldedTextures[i];
            break;
        }
        RefitTapArea();
    }

    public void resetPantSprite() => RefitTapArea();

    /// <summary>
    /// An index outside the folded pictures leaves the current picture, but the tap box is still
    /// refitted.
    /// </summary>
    public void DressSprite()
    {
        if (currentIndexHolding >= 0 && currentIndexHolding < arrayOfFoldedTextures.Length && mySpriteRenderer != null)
            mySpriteRenderer.Sprite = arrayOfFoldedTextures[currentIndexHolding];
        RefitTapArea();
    }

    // The tap area takes the size of the picture now shown.
    private void RefitTapArea()
    {
        if (mySpriteRenderer?.Sprite is not { } sprite) return;
        var box = GetComponent<BoxCollider2D>() ?? SceneObject.AddComponent<BoxCollider2D>();
        box.Size = sprite.Size;
        // The pivot is a fraction of the picture, so this moves the box from the pivot to the
        // picture's centre: pivot (0.5, 0) and size (2, 4) give an offset of (0, 2).
        box.Offset = (new Vector2(0.5f) - sprite.Pivot) * sprite.Size;
    }
}
