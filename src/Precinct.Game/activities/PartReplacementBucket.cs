using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Routines;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// The changing room's way of replacing parts, inside the close-up: each torn piece is dragged into the bucket, where
/// it sinks with a splash and lights its parts button; a tap on the button slides the new piece in, and the new piece
/// is dragged onto its place. When the last one is on, the task is done and the close-up closes on the mended clothes.
/// </summary>
public sealed partial class PartReplacement
{
    /// <summary>Torn pieces go into the bucket and new ones come by their parts buttons, all inside the close-up.</summary>
    public bool bucketWay;

    /// <summary>A lit parts button: its piece is in the bucket and the new one can be fetched.</summary>
    public static readonly Color ButtonReady = Color.White;

    /// <summary>A parts button that has nothing to fetch (yet, or any more).</summary>
    public static readonly Color ButtonDim = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>How far a new piece slides in from the close-up's right edge.</summary>
    public const float FetchSlide = 6f;

    /// <summary>How far the full bucket is carried away to the right.</summary>
    public const float BucketAway = 10f;

    /// <summary>A piece's splash into the bucket.</summary>
    public AudioClip? splashSound;

    /// <summary>Drops thrown up where a piece goes into the bucket.</summary>
    public ParticleSystem? splashPS;

    /// <summary>The whole mended picture shown over the close-up's pieces once the last one is on.</summary>
    public SceneObject? mendedLook;

    public override bool Start()
    {
        // Every visit starts with every button dim: nothing is in the bucket yet.
        if (bucketWay)
            foreach (var b in R.partsButton) LightButton(b, false);
        return false;
    }

    // The next thing in the close-up: a fetched piece to put on, a lit button to tap, then a torn piece to throw away.
    private SceneObject? NextInTheCloseUp()
    {
        var r = R;
        if (!r.popUpOn) return null;
        for (var i = 0; i < r.newObjectsToPlace.Count && i < r.dragableNewObjects.Count; i++)
            if (r.dragableNewObjects[i]) return r.newObjectsToPlace[i];
        foreach (var b in r.partsButton)
            if (b.ActiveInHierarchy && b.GetComponent<Collider2D>() is { Enabled: true }) return b;
        if (!r.replaceObject) return null;
        foreach (var part in r.objectsToReplace)
            if (!replacedParts.Contains(part) && part.ActiveInHierarchy && part.GetComponent<Collider2D>() is { Enabled: true }) return part;
        return null;
    }

    // The close-up holds the camera already (free play is off while it is open), so the pieces leave it alone.
    private void PickTornPiece(SceneObject part, int i)
    {
        var r = R;
        r.stop = true;
        r.selectedItem = part;
        r.trashIndicator?.SetActive(true);
        SetAnimator(part, false);
        part.Transform.LocalScale = Vector3.One;
        SetLayer(part, SortingLayers.PopUpDragLayer);
        r.previousPosition = part.Transform.Position;
        r.num = i;
    }

    private void IntoTheBucket(SceneObject held, SceneObject bucket)
    {
        var r = R;
        r.selectedItem = null;
        r.trashIndicator?.SetActive(false);
        // Out of play as it goes in: it can't be picked, dropped in, or counted a second time.
        var i = r.objectsToReplace.IndexOf(held);
        if (held.GetComponent<Collider2D>() is { } c) c.Enabled = false;
        replacedParts.Add(held);
        var b = bucket.Transform.Position;
        var speed = GameManager.gameSpeed;
        Chain(held.Transform.MoveTo(new Vector3(b.X, b.Y + 1f, 10f), speed), () =>
        {
            // Between the bucket's back and its front, so it sinks in behind the rim.
            SetLayerAndOrder(held, SortingLayers.PopUpLayer, OrderOf(bucket) + 1);
            SoundManager.instance?.PlayEffect(splashSound);
            if (splashPS != null)
            {
                splashPS.Transform.Position = new Vector3(b.X, b.Y + 1f, 0);
                splashPS.Play();
            }
            held.Transform.ScaleTo(0.8f, speed);
            Chain(held.Transform.MoveTo(new Vector3(b.X, b.Y + 0.25f, 10f), speed), () => InTheBucket(held, bucket, i));
        });
    }

    private void InTheBucket(SceneObject held, SceneObject bucket, int i)
    {
        var r = R;
        SoundManager.instance?.PlayEffect(r.bucketSound);
        held.Transform.SetParent(bucket.Transform);
        if (i >= 0 && i < r.partsButton.Count) LightButton(r.partsButton[i], true);
        r.counter++;
        if (r.counter >= r.maxPartsCount)
        {
            r.counter = 0;
            var p = bucket.Transform.Position;
            Chain(bucket.Transform.MoveTo(new Vector3(p.X + BucketAway, p.Y, 10f), GameManager.gameSpeed), ClearStop);
            return;
        }
        ClearStop();
    }

    /// <summary>Lights a parts button (its piece is in the bucket) or dims it (nothing to fetch).</summary>
    internal static void LightButton(SceneObject button, bool on)
    {
        SetAnimator(button, on);
        if (button.GetComponent<Collider2D>() is { } c) c.Enabled = on;
        if (button.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } look) look.Color = on ? ButtonReady : ButtonDim;
    }

    // A tap on a lit button: its new piece slides in, and can be picked once it is there. The tap holds nothing, so
    // other touches stay live meanwhile.
    private bool TapPartsButton(Vector2 at)
    {
        var r = R;
        for (var i = 0; i < r.partsButton.Count; i++)
        {
            var button = r.partsButton[i];
            if (!Hits(button, at)) continue;
            Click();
            LightButton(button, false);
            if (i >= r.newObjectsToPlace.Count) return true;
            var piece = r.newObjectsToPlace[i];
            piece.SetActive(true);
            var p = piece.Transform.Position;
            Chain(piece.Transform.MoveTo(new Vector3(p.X - FetchSlide, p.Y, 0), GameManager.gameSpeed), () => Fetched(piece));
            return true;
        }
        return false;
    }

    private void Fetched(SceneObject piece)
    {
        var r = R;
        // Found again by the piece: a piece put on meanwhile has moved the lists.
        var i = r.newObjectsToPlace.IndexOf(piece);
        if (i >= 0 && i < r.dragableNewObjects.Count) r.dragableNewObjects[i] = true;
        SetAnimator(piece, true);
        ClearStop();
    }

    // The new piece is on its place: it keeps the order it was made with (the torn piece's, on the shirt).
    private void SewnOn(SceneObject held)
    {
        var r = R;
        SetLayer(held, SortingLayers.PopUpLayer);
        if (held.GetComponent<Collider2D>() is { } c) c.Enabled = false;
        Burst(held.Transform.Position, stopLoopFirst: false);
        var k = r.newObjectsToPlace.IndexOf(held);
        if (k >= 0)
        {
            r.newObjectsToPlace.RemoveAt(k);
            if (k < r.areaIndicator.Count) r.areaIndicator.RemoveAt(k);
            if (k < r.objectArea.Count) r.objectArea.RemoveAt(k);
            if (k < r.dragableNewObjects.Count) r.dragableNewObjects.RemoveAt(k);
            if (k < r.objectsToReplace.Count) r.objectsToReplace.RemoveAt(k);
            if (k < r.partsButton.Count) r.partsButton.RemoveAt(k);
        }
        if (r.newObjectsToPlace.Count > 0)
        {
            ClearStop();
            return;
        }
        TaskComplete();
        RemoveFirstTask();
        r.trashIndicator = r.trashTemp;
        r.trash = r.trashTmp;
        mendedLook?.SetActive(true);
        r.crack?.SetActive(false);
        r.clothes?.SetActive(true);
        if (r.Family<RepairPopUp>() is { } popUp)
        {
            popUp.Close();
            r.StartRoutine(ArrowsOnceClosed());
        }
        else
        {
            ShowAll(r.arrowButtons, true);
            ClearStop();
        }
    }

    // Interface buttons draw over everything: out over the close-up they would float on the sewing table, and change
    // the mannequin out of sight. They come out with the room.
    private IEnumerator<Wait?> ArrowsOnceClosed()
    {
        var r = R;
        yield return Wait.Until(() => !r.popUpOn);
        ShowAll(r.arrowButtons, true);
    }
}
