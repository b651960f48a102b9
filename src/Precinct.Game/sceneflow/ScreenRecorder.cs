using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Engine.UI;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Persistence;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// A photo camera: its button flashes the screen, the camera on this object takes a picture of what it sees, the
/// shutter clicks and the photo slides down into the scene, where it becomes a prop like any other. A scene keeps at
/// most <see cref="MaxPhotos"/>: the next one fades the oldest away and frees its picture, however long a child plays.
/// The place remembers its photos (<see cref="IRememberedPhotos"/>): each has a number that names its file.
/// </summary>
public sealed class ScreenRecorder : Component, IRememberedPhotos
{
    public const int MaxPhotos = 8;
    public const string FlashState = "Flash";
    public const float SlideToY = -2.42f;

    public int captureWidth = 1920;
    public int captureHeight = 1080;
    public SceneObject[] hideObjects = [];
    public AudioClip? CameraPicClickSound;
    private Camera? myCamera;
    private Sprite? photoTexture;
    public Button? forClicking;
    public SceneObject? Flash;
    /// <summary>The white edge put round each photo, so it reads as a photo and not as more of the scene.</summary>
    public Sprite? photoFrame;

    private readonly List<SceneObject> photos = new();
    private readonly Dictionary<SceneObject, int> numbers = new();
    private int taken;
    // Photos brought back from the file come before any taken while the place was putting itself back.
    private int recalled;

    public IReadOnlyList<SceneObject> Photos => photos;

    public int MostPhotos => MaxPhotos;

    protected override void OnStart()
    {
        // At rest the flash is out of the scene's drawing altogether; its animator puts it away when it has played.
        if (Flash?.GetComponent<Animator>() is { } animator) animator.Finished += FlashDone;
        myCamera = GetComponent<Camera>();
        if (myCamera == null) Log.Error($"ScreenRecorder on \"{Name}\" has no camera.");
        if (forClicking != null) forClicking.Click += takeScreenShot;
    }

    protected override void OnDestroy()
    {
        if (forClicking != null) forClicking.Click -= takeScreenShot;
        if (Flash?.GetComponent<Animator>() is { } animator) animator.Finished -= FlashDone;
    }

    private void FlashDone(string state)
    {
        if (state == FlashState) Flash?.SetActive(false);
    }

    /// <summary>
    /// A new photo draws in front of everything the place has settled, however low on the screen (the height order
    /// of a settled prop is at most 35 × the background's height in hundredths), until it is dragged.
    /// </summary>
    public const int NewPhotoOrder = 40_000;

    public void takeScreenShot()
    {
        if (myCamera == null || forClicking is { Interactable: false }) return;
        if (Flash != null)
        {
            Flash.SetActive(true);
            Flash.GetComponent<Animator>()?.Play(FlashState);
        }
        foreach (var o in hideObjects) o?.SetActive(false);
        photoTexture = myCamera.RenderToPicture(captureWidth, captureHeight);
        foreach (var o in hideObjects) o?.SetActive(true);
        PhotoEffect();
    }

    private void PhotoEffect()
    {
        SoundManager.instance?.PlayEffect(CameraPicClickSound);
        if (photos.Count >= MaxPhotos) LetOldestGo();

        var photo = MakePhoto(photoTexture!, ++taken);
        photo.Transform.Position = new Vector3(KeepInView(ButtonInWorld(), photoTexture!.Size.X / 2f), 0);
        if (forClicking != null) forClicking.Interactable = false;
        photo.Transform.MoveYTo(SlideToY, 0.5f).OnComplete(() =>
        {
            BecomeAProp(photo);
            if (forClicking != null) forClicking.Interactable = true;
        });
    }

    /// <summary>A photo's picture in its white frame, drawn in front of the place (not yet a prop), listed at <paramref name="at"/> (else last).</summary>
    private SceneObject MakePhoto(Sprite picture, int number, int? at = null)
    {
        var photo = Scene!.CreateObject($"Photo {number}");
        photo.AddComponent<SpriteRenderer>(r => { r.Sprite = picture; r.SortingLayerName = SortingLayers.Default; r.SortingOrder = NewPhotoOrder; });
        if (photoFrame != null)
        {
            var frame = Scene.CreateObject($"Photo {number} Frame", photo.Transform);
            frame.AddComponent<SpriteRenderer>(r => { r.Sprite = photoFrame; r.SortingOrder = NewPhotoOrder - 1; });
            var size = picture.Size;
            frame.Transform.LocalScale = new Vector3(size.X * 1.08f / photoFrame.Size.X, size.Y * 1.12f / photoFrame.Size.Y, 1f);
        }
        photos.Insert(at ?? photos.Count, photo);
        numbers[photo] = number;
        return photo;
    }

    private static Interactable BecomeAProp(SceneObject photo)
    {
        var half = (photo.GetComponent<SpriteRenderer>()?.Sprite?.Size ?? Vector2.One) / 2f;
        photo.AddComponent<PolygonCollider2D>(c => c.Points = [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)]);
        return photo.AddComponent<Interactable>();
    }

    /// <summary>The photos in the place, oldest first; one still sliding down lands first, so it is kept as a prop.</summary>
    public IReadOnlyList<RememberedPhoto> SettlePhotos()
    {
        var list = new List<RememberedPhoto>(photos.Count);
        foreach (var photo in photos)
        {
            if (photo.IsDestroyed) continue;
            photo.Transform.KillTweens(complete: true);
            if (photo.GetComponent<Interactable>() is { } prop && photo.GetComponent<SpriteRenderer>()?.Sprite?.Picture is { } picture)
                list.Add(new RememberedPhoto(numbers[photo], prop, picture));
        }
        return list;
    }

    public void NumberAfter(int number) => taken = Math.Max(taken, number);

    /// <summary>A photo back from the place's file: a resting prop under <paramref name="parent"/>, its picture held by its renderer.</summary>
    public Interactable Recall(int number, RenderPicture picture, Transform? parent, Vector3 localPosition, float scale)
    {
        NumberAfter(number);
        // Put back twice (a second load), it is there once: the copy already in the place goes.
        if (numbers.FirstOrDefault(n => n.Value == number).Key is { } twin) LetGoAtOnce(twin);
        var photo = MakePhoto(picture.Sprite, number, recalled++);
        // The newest stay: with photos taken during the wait, the oldest brought back fade away.
        while (photos.Count > MaxPhotos) LetOldestGo();
        photo.Transform.SetParent(parent, worldPositionStays: false);
        photo.Transform.LocalPosition = localPosition;
        photo.Transform.LocalScale = new Vector3(scale, scale, 1f);
        // Made where it lies, so that is its home too.
        return BecomeAProp(photo);
    }

    /// <summary>The oldest photo no finger holds fades away; its picture is freed once it has gone.</summary>
    private void LetOldestGo()
    {
        var oldest = photos.FirstOrDefault(p => p != ItemMover.selectedItem) ?? photos[0];
        if (photos.IndexOf(oldest) < recalled) recalled--;
        photos.Remove(oldest);
        numbers.Remove(oldest);
        var renderer = oldest.GetComponent<SpriteRenderer>()!;
        if (oldest.GetComponent<Interactable>() is { } prop) prop.isAllowToDrag = false;
        var picture = renderer.Sprite;
        foreach (var frame in oldest.GetComponentsInChildren<SpriteRenderer>()) if (frame != renderer) frame.FadeTo(0f, 0.3f);
        renderer.FadeTo(0f, 0.3f).OnComplete(() =>
        {
            Engine.Destroy(oldest);
            picture?.Destroy();
        });
    }

    private void LetGoAtOnce(SceneObject photo)
    {
        if (photos.IndexOf(photo) < recalled) recalled--;
        photos.Remove(photo);
        numbers.Remove(photo);
        var picture = photo.GetComponent<SpriteRenderer>()?.Sprite;
        Engine.Destroy(photo);
        picture?.Destroy();
    }

    /// <summary>A photo starting under a button in a corner would hang half off the screen: it starts wholly in view.</summary>
    private Vector2 KeepInView(Vector2 at, float halfWidth)
    {
        if (Engine.MainCamera is not { } main) return at;
        var view = main.ViewBounds;
        var left = view.Min.X + halfWidth + 0.2f;
        var right = view.Max.X - halfWidth - 0.2f;
        return left > right ? at : at with { X = Math.Clamp(at.X, left, right) };
    }

    /// <summary>Where the camera button is, in the world the main camera shows.</summary>
    private Vector2 ButtonInWorld()
    {
        if (forClicking?.Area is { Canvas: { } canvas } area && Engine.MainCamera is { } main)
        {
            var (min, max) = area.CanvasRect;
            var w = main.ScreenToWorldPoint(canvas.CanvasToScreen((min + max) / 2f));
            return new Vector2(w.X, w.Y);
        }
        var p = Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
