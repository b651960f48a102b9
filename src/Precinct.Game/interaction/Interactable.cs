using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;

namespace Precinct.Game.Interaction;

public delegate void OnTocuhStart();
public delegate void OnTocuhEnded();

/// <summary>
/// Anything a child can pick up and drop. After a drop it settles by itself: into the nearest free point of an
/// admissible area under its footprint or below it, onto the nearest ground, or back to where the scene started it;
/// wherever it lands it takes a drawing order from its height on the screen.
/// </summary>
public class Interactable : Component
{
    /// <summary>
    /// True while a place puts things back where they lay (coming back to it, a first visit): no hand put them down,
    /// so nothing clunks or sparkles. Loops an area keeps playing for what lies in it still start.
    /// </summary>
    public static bool SettlingQuietly { get; private set; }

    /// <summary>Settles quietly until the returned scope ends.</summary>
    public static IDisposable Quietly()
    {
        var was = SettlingQuietly;
        SettlingQuietly = true;
        return new QuietScope(was);
    }

    private sealed class QuietScope(bool was) : IDisposable
    {
        public void Dispose() => SettlingQuietly = was;
    }

    private static void Effect(AudioClip? clip)
    {
        if (!SettlingQuietly) SoundManager.instance?.PlayEffect(clip);
    }

    public const string GroundTag = "Ground";
    public const string BoxTag = "box";
    public const string DefaultLayer = SortingLayers.Default;

    public Collider2D[] arrayOfAreasToCollideWith = [];
    public bool isAllowToDrag = true;
    public bool isCheckDownwards = true;
    public bool isAllowToChangeAnimation = true;
    public AnimationClip? animationToTrigger;
    public AudioClip? tappingSound;
    public AudioClip[] arrayOfObjectPlacedSounds = [];
    public bool isLoopType;
    public float ClipVolume = 0.5f;
    public AudioSource? myAudioSource;
    public Vector3 originalScale;
    public Vector3 originalPosition;
    public Quaternion originalRotation = Quaternion.Identity;
    public Transform? initParent;
    public int initSortingOrder;
    public bool initAllowToDrag;
    public bool DetectOnlyGroundWithinSomething;
    public bool DetectOnlyGroundWithinNothing;

    /// <summary>
    /// What its picture plays where it lies (a task's wiggling hint), or null: it settles with room inside the place
    /// for the whole of that swing.
    /// </summary>
    public AnimationClip? restingSwing;

    /// <summary>Held, it stays inside the place on the screen (not over the strip of the character bar below it).</summary>
    public virtual bool StaysInsidePlace => true;
    public SceneObject? lastInteractedWithObject;
    private float boundsArea = 0.25f;
    private bool started;

    /// <summary>Played when the object is put down on the floor and stays there.</summary>
    public AudioClip? landingSound;
    /// <summary>Played when the object starts falling down to the floor (the landing is part of it).</summary>
    public AudioClip? fallingSound;
    /// <summary>Played when the object flies back to where it came from.</summary>
    public AudioClip? returnSound;

    public const float SlideSeconds = 0.3f;

    // The loop source this object added at start; a copy of a started object reuses its copy instead of adding one more.
    private AudioSource? addedLoopSource;

    public event OnTocuhStart? OnTouchDown;
    public event OnTocuhEnded? OnTouchEnded;

    /// <summary>Width of the object's drawn bounds measured at start; the footprint radius is a quarter of it.</summary>
    public float BoundsArea => boundsArea;

    private static readonly Vector2 Down = new(0, -1);

    protected override void OnCreate()
    {
        originalScale = Transform.LocalScale;
        // Home is one parent and one position, taken together: an object first shown later (a generator's, brought
        // back by a load into a hand) would otherwise pair the hand with a spot far from it.
        initParent = Transform.Parent;
        originalPosition = Transform.LocalPosition;
        initAllowToDrag = isAllowToDrag;
        SceneObject.Layer = ObjectLayers.InteractableObject;
    }

    protected override void OnStart()
    {
        originalRotation = Transform.LocalRotation;
        initSortingOrder = GetLowesetSortingOrder();
        started = true;
        var sprite = SceneObject.GetComponentInChildren<SpriteRenderer>();
        if (sprite != null) boundsArea = sprite.Bounds.Size.X;
        else if (SceneObject.GetComponentInChildren<SpriteMeshInstance>() is { } mesh) boundsArea = mesh.Bounds.Size.X;
        MakeRoomToSwing();
        if (isLoopType)
            myAudioSource = addedLoopSource ??= SceneObject.AddComponent<AudioSource>(s => { s.Loop = true; s.Volume = ClipVolume; });
    }

    // The area the original last settled in holds the original, not the copy, unless it was copied along.
    protected override void OnCopied(Component original, CopyMap copies) =>
        lastInteractedWithObject = copies.CopyOf(((Interactable)original).lastInteractedWithObject);

    // ---------------- settling ----------------

    public virtual void InteractedWith()
    {
        var p = Transform.Position;
        var at = new Vector2(p.X, p.Y);
        var physics = Engine.Physics;

        // 1. What lies under the footprint.
        var footprint = physics.OverlapCircleAll(at, boundsArea * 0.25f);
        if (DetectOnlyGroundWithinSomething)
        {
            if (GroundUnderFeet(footprint, at)) { Land(); return; }
        }
        else
        {
            var groundNoted = false;
            foreach (var hit in footprint)
            {
                var area = hit.SceneObject.GetComponent<PlacingObjectData>();
                if (area is { IsActiveAndEnabled: true, IsShut: false })
                {
                    if (TryAreaHit(hit, area, byFootprint: true)) return;
                }
                else if (IsGround(hit) && hit.OverlapPoint(at)) groundNoted = true;
            }
            // Ground only holds an object whose feet are on it; one that overlaps it from above falls onto it.
            if (groundNoted) { Land(); return; }
        }

        // 2. What lies straight below.
        if (!isCheckDownwards) { DetectNearestGround(false); return; }
        var below = physics.RaycastAll(at, Down);
        if (DetectOnlyGroundWithinNothing)
        {
            if (AnyGround(below)) DetectNearestGround(false);
            else ResetMe();
            return;
        }
        var groundBelow = false;
        foreach (var hit in below)
        {
            var area = hit.Collider.SceneObject.GetComponent<PlacingObjectData>();
            if (area is { IsActiveAndEnabled: true, IsShut: false })
            {
                if (TryAreaHit(hit.Collider, area, byFootprint: false)) return;
            }
            else if (IsGround(hit.Collider)) groundBelow = true;
            else if (!groundBelow && hit.Collider.GetComponent<SlipperyBody>() is { IsActiveAndEnabled: true })
            {
                // Nothing rests on it: slide off its nearer end, then fall.
                SlideOff(hit.Collider);
                return;
            }
        }
        if (groundBelow) DetectNearestGround(false);
        else ResetMe();
    }

    private void Land()
    {
        ChangeMySortingOrderAccordingToWorld();
        // Let go at the very edge: it stands as far in as its whole picture needs (a front-row prop's shadow too).
        if (IntoPlace(Reach()) is var shift && shift != Vector2.Zero)
        {
            Transform.Position += new Vector3(shift, 0);
            ChangeMySortingOrderAccordingToWorld();
        }
        Effect(landingSound);
    }

    // ---------------- inside the place ----------------

    /// <summary>The place's picture, its background: a settled picture lies wholly within it.</summary>
    public static Bounds? PlaceBounds() =>
        MainScript.instance?.bgTransform?.SceneObject.GetComponent<SpriteRenderer>() is { Sprite: not null, IsActiveAndEnabled: true } background
            ? background.Bounds : null;

    /// <summary>What the object draws now, what it holds included; null when it shows nothing.</summary>
    public Bounds? Drawn()
    {
        Bounds? drawn = null;
        foreach (var r in RendererSet())
        {
            if (!r.IsActiveAndEnabled || r is SpriteRenderer { Sprite: null }) continue;
            var b = r.Bounds;
            if (b.Size.X <= 0f && b.Size.Y <= 0f) continue;
            drawn = drawn is { } d ? d.Encapsulate(b) : b;
        }
        return drawn;
    }

    /// <summary>
    /// What the object draws through the whole of its <see cref="restingSwing"/> (what it draws now when it has none):
    /// the poses at the swing's keys and halfway between them, its parts put back as they were.
    /// </summary>
    public Bounds? Reach()
    {
        var drawn = Drawn();
        if (restingSwing is not { Tracks.Count: > 0 } swing || drawn == null) return drawn;
        var moved = new List<(Transform T, Vector3 P, Quaternion R, Vector3 S)>();
        foreach (var track in swing.Tracks)
            if ((track.Path.Length == 0 ? Transform : Transform.Find(track.Path)) is { } t && moved.TrueForAll(m => m.T != t))
                moved.Add((t, t.LocalPosition, t.LocalRotation, t.LocalScale));
        var times = swing.Tracks.SelectMany(tr => tr.Keys).Select(k => k.Time).Append(0f).Append(swing.Length).Distinct().Order().ToList();
        for (var i = 0; i < times.Count; i++)
        {
            Animator.Pose(Transform, swing, times[i]);
            if (Drawn() is { } at) drawn = drawn.Value.Encapsulate(at);
            if (i + 1 >= times.Count) continue;
            Animator.Pose(Transform, swing, (times[i] + times[i + 1]) / 2f);
            if (Drawn() is { } between) drawn = drawn.Value.Encapsulate(between);
        }
        foreach (var (t, p, r, sc) in moved)
        {
            t.LocalPosition = p;
            t.LocalRotation = r;
            t.LocalScale = sc;
        }
        return drawn;
    }

    /// <summary>
    /// Lying loose by the place's edge, it steps in at once as far as its whole <see cref="restingSwing"/> needs: called
    /// as it starts, and again whenever its swing starts.
    /// </summary>
    public void MakeRoomToSwing()
    {
        if (restingSwing == null || Transform.Parent != null || Engine.Tweens.IsTweening(Transform)) return;
        var shift = IntoPlace(Reach());
        if (shift == Vector2.Zero) return;
        // Its home moves in with it, so going home never brings it back over the edge.
        var atHome = initParent == null && Vector3.Distance(Transform.LocalPosition, originalPosition) < 1e-3f;
        Transform.Position += new Vector3(shift, 0);
        if (atHome) originalPosition = Transform.LocalPosition;
    }

    /// <summary>The move that brings a picture wholly inside the place (zero when it lies inside, or is wider than it).</summary>
    public static Vector2 IntoPlace(Bounds? drawn)
    {
        if (drawn is not { } b || PlaceBounds() is not { } place) return Vector2.Zero;
        static float Axis(float min, float max, float placeMin, float placeMax)
        {
            if (max - min >= placeMax - placeMin) return 0f;
            if (min < placeMin) return placeMin - min;
            return max > placeMax ? placeMax - max : 0f;
        }
        return new Vector2(Axis(b.Min.X, b.Max.X, place.Min.X, place.Max.X), Axis(b.Min.Y, b.Max.Y, place.Min.Y, place.Max.Y));
    }

    /// <summary>
    /// The picture it will have at <paramref name="feet"/> with uniform scale <paramref name="scale"/>, from the one it
    /// has now (a picture grows and shrinks about the feet).
    /// </summary>
    protected Bounds? DrawnAt(Vector3 feet, float scale)
    {
        if (Reach() is not { } now) return null;
        var p = Transform.Position;
        var k = Transform.LocalScale.X is var s && MathF.Abs(s) > 1e-6f ? scale / s : 1f;
        Vector3 At(Vector3 v) => feet + (v - p) * k;
        return Bounds.FromMinMax(Vector3.Min(At(now.Min), At(now.Max)), Vector3.Max(At(now.Min), At(now.Max)));
    }

    /// <summary>
    /// Steps in from the place's edge as far as its whole picture (and what it holds) needs; the way a character at
    /// the edge makes room for what is put into its hand. True when it moved.
    /// </summary>
    public virtual bool StepInsidePlace()
    {
        if (Transform.Parent != null) return false;
        var shift = IntoPlace(Reach());
        if (shift.X == 0f) return false;
        Transform.MoveXTo(Transform.Position.X + shift.X, StepInSeconds);
        return true;
    }

    public const float StepInSeconds = 0.2f;

    /// <summary>The draggable thing at the top of what holds this one (a character whose hand it is in), if any.</summary>
    private Interactable? Holder()
    {
        Interactable? holder = null;
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Interactable>() is { } i) holder = i;
        return holder;
    }

    private void SlideOff(Collider2D body)
    {
        var b = body.Bounds;
        var p = Transform.Position;
        var half = boundsArea * 0.5f;
        var left = b.Min.X - half;
        var right = b.Max.X + half;
        var x = p.X - left <= right - p.X ? left : right;
        Effect(fallingSound);
        Transform.MoveXTo(x, SlideSeconds).OnComplete(() => DetectNearestGround(false, quiet: true));
    }

    private static bool IsGround(Collider2D c) => c.SceneObject.CompareTag(GroundTag);

    private static bool GroundUnderFeet(List<Collider2D> hits, Vector2 feet)
    {
        foreach (var hit in hits) if (IsGround(hit) && hit.OverlapPoint(feet)) return true;
        return false;
    }

    private static bool AnyGround(List<Collider2D> hits)
    {
        foreach (var hit in hits) if (IsGround(hit)) return true;
        return false;
    }

    private static bool AnyGround(List<RaycastHit2D> hits)
    {
        foreach (var hit in hits) if (IsGround(hit.Collider)) return true;
        return false;
    }

    /// <summary>In an area (or on one of its points, or on a hook) that is shut in: it answers no press until it opens.</summary>
    public bool IsShutAway => LiesIn(s => s.IsShut);

    /// <summary>In an area (or on one of its points, or on a hook) that something can shut in, open or not.</summary>
    public bool InShuttableArea => LiesIn(s => s.HasShutters);

    // Its parent, or the area whose point its parent is.
    private bool LiesIn(Func<IShutIn, bool> test) =>
        Transform.Parent is { } parent &&
        ((parent.SceneObject.GetComponent<IShutIn>() is { } own && test(own)) ||
         (parent.Parent?.SceneObject.GetComponent<IShutIn>() is { } area && test(area)));

    /// <summary>A press may take it into the finger: it may be dragged and is not shut away.</summary>
    public bool CanBeTaken => isAllowToDrag && !IsShutAway;

    /// <summary>
    /// Lying where settling would leave it: in an area or on one of its points, with its feet on ground, or at its
    /// start. Something just made and held up in mid-air is not.
    /// </summary>
    public bool IsResting()
    {
        // A copy made this very frame (a generator handing it to the finger) has not come to rest anywhere yet.
        if (!started) return false;
        var parent = Transform.Parent;
        if (parent != null && (parent.SceneObject.GetComponent<PlacingObjectData>() != null ||
                               parent.Parent?.SceneObject.GetComponent<PlacingObjectData>() != null)) return true;
        if (parent == initParent && Vector3.Distance(Transform.LocalPosition, originalPosition) < 1e-3f) return true;
        var p = Transform.Position;
        foreach (var hit in Engine.Physics.OverlapCircleAll(new Vector2(p.X, p.Y), 0f))
            if (IsGround(hit)) return true;
        return false;
    }

    /// <summary>Tries every admissible entry that is this collider; true once the object has been placed.</summary>
    private bool TryAreaHit(Collider2D hit, PlacingObjectData area, bool byFootprint)
    {
        for (var j = 0; j < arrayOfAreasToCollideWith.Length; j++)
        {
            if (!ReferenceEquals(arrayOfAreasToCollideWith[j], hit)) continue;
            Log.Debug(byFootprint ? "Object is dragged inside an area" : "We raycasted and get an area with points or nor..");
            if (area.arrayOfPoints.Length == 0)
            {
                PlaceIntoArea(area, byFootprint);
                return true;
            }
            var k = FindNearestAvailableChildPointInArea(j);
            if (k != -1)
            {
                PlaceOntoPoint(area, k, byFootprint);
                return true;
            }
        }
        return false;
    }

    private void ApplyAreaOrder(PlacingObjectData area)
    {
        if (area.isToUseWorldSpace) ChangeMySortingOrderAccordingToWorld();
        else ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, DefaultLayer);
    }

    private void PlaceIntoArea(PlacingObjectData area, bool byFootprint)
    {
        var areaObject = area.SceneObject;
        Transform.SetParent(areaObject.Transform);
        var restY = byFootprint ? Transform.Position.Y : areaObject.Transform.Position.Y;
        Transform.LocalScale = SizeAt(restY);
        ApplyAreaOrder(area);
        if (!byFootprint)
        {
            var p = Transform.Position;
            Transform.MoveTo(new Vector3(p.X, areaObject.Transform.Position.Y, 0), 0.5f);
        }
        if (animationToTrigger != null) GetComponent<Animator>()?.Play(animationToTrigger.Name);
        lastInteractedWithObject = areaObject;
    }

    private void PlaceOntoPoint(PlacingObjectData area, int k, bool byFootprint)
    {
        var areaObject = area.SceneObject;
        var point = area.arrayOfPoints[k];
        PlayARandomPlaceOrItemSound(area.arrayOfObjectPlacedSounds, area.isLoopType, area.myAudioSource);
        Transform.SetParent(point);
        Transform.LocalScale = SizeAt(point.Position.Y);
        Transform.LocalRotation = originalRotation;
        ApplyAreaOrder(area);
        // Towards the point itself, not where it was: a hand keeps moving as its character breathes.
        Transform.LocalMoveTo(Vector3.Zero, 0.25f).OnComplete(() =>
        {
            area.PlayObjectPlacedEvent(point);
            Holder()?.StepInsidePlace();
        });

        if (area.isTouchedObjectReset)
        {
            Transform.ScaleTo(Vector3.Zero, 0.25f).OnComplete(ResetMe);
            if (byFootprint) return;
        }
        if (area.clipToPlay != null)
        {
            GetComponent<Animator>()?.Play(area.clipToPlay.Name);
        }
        else if (byFootprint && animationToTrigger != null)
        {
            // The area animates the object in place, so it is pinned on the point and its move never completes.
            Transform.PauseTweens();
            Transform.LocalPosition = Vector3.Zero;
            areaObject.GetComponent<Animator>()?.Play(animationToTrigger.Name);
            if (areaObject.GetComponent<Interactable>() is { } holder) holder.isAllowToChangeAnimation = false;
        }
        lastInteractedWithObject = areaObject;
    }

    /// <summary>
    /// The size an object has at a height: the drag controller's height rule, so a prop keeps one size for one height
    /// whether it is held, on a shelf or on the floor (its creation size only where a scene has no drag controller).
    /// </summary>
    protected Vector3 SizeAt(float y) => ItemMover.instance is { } mover ? new Vector3(mover.ScaleAtHeight(y)) : originalScale;

    /// <summary>Index of the area's point to use: the object's own point, else the nearest free one; −1 when all are taken.</summary>
    public int FindNearestAvailableChildPointInArea(int Index)
    {
        var area = arrayOfAreasToCollideWith[Index].SceneObject.GetComponent<PlacingObjectData>();
        if (area == null || area.arrayOfPoints.Length == 0) return -1;
        var points = area.arrayOfPoints;
        var best = Score(points[0]);
        var result = best == 100f ? -1 : 0;
        for (var i = 1; i < points.Length; i++)
        {
            var s = Score(points[i]);
            if (s < best) { best = s; result = i; }
        }
        return result;
    }

    private float Score(Transform point)
    {
        if (point.ChildCount == 0) return Vector3.Distance(Transform.Position, point.Position);
        return Transform.Parent == point ? -1f : 100f;
    }

    public void DetectNearestGround(bool onGround) => DetectNearestGround(onGround, quiet: false);

    private void DetectNearestGround(bool onGround, bool quiet)
    {
        var p = Transform.Position;
        var at = new Vector2(p.X, p.Y);
        if (onGround)
        {
            if (AnyGround(Engine.Physics.OverlapCircleAll(at, 0.1f)))
            {
                Land();
                FreezeIfBox();
                return;
            }
        }
        Transform? nearest = null;
        var nearestDistance = 100f;
        foreach (var hit in Engine.Physics.RaycastAll(at, Down))
        {
            if (!IsGround(hit.Collider)) continue;
            var d = Vector3.Distance(hit.Collider.Transform.Position, p);
            if (d < nearestDistance) { nearestDistance = d; nearest = hit.Collider.Transform; }
        }
        if (nearest == null) return;
        if (!quiet) Effect(fallingSound);
        var size = SizeAt(nearest.Position.Y);
        if (ItemMover.instance != null) Transform.ScaleTo(size, 0.5f);
        // It grows about its feet as it comes down: where it lands, all of it lies inside the place.
        var landing = new Vector3(p.X, nearest.Position.Y, p.Z);
        landing.X += IntoPlace(DrawnAt(landing, ItemMover.instance != null ? size.X : Transform.LocalScale.X)).X;
        var fall = landing.X == p.X ? Transform.MoveYTo(landing.Y, 0.5f) : Transform.MoveTo(landing, 0.5f);
        fall.OnComplete(() =>
        {
            ChangeMySortingOrderAccordingToWorld();
            FreezeIfBox();
            StepInsidePlace();
        });
    }

    private void FreezeIfBox()
    {
        if (SceneObject.CompareTag(BoxTag) && GetComponent<Rigidbody2D>() is { } body)
            body.Constraints = RigidbodyConstraints2D.FreezeAll;
    }

    public void ResetMe()
    {
        Effect(returnSound);
        // Home at once: a glide still under way (onto a hand that is being put away) would pull it off again.
        Transform.KillTweens();
        if (GoesBesideTakenHome()) return;
        Transform.SetParent(initParent, worldPositionStays: false);
        Transform.LocalScale = originalScale;
        Transform.LocalPosition = originalPosition;
        Transform.Rotation = originalRotation;
        isAllowToDrag = initAllowToDrag;
        ChangeMySortingOrderAccordingToPlace(initSortingOrder, DefaultLayer);
        MakeRoomToSwing();
    }

    /// <summary>
    /// A start slot another object has taken since is not home any more (two objects never share a slot): then it
    /// goes to the nearest free point of its start area, or down to the floor below; true when it did.
    /// </summary>
    protected bool GoesBesideTakenHome()
    {
        if (initParent == null || StartArea() is not { } area || !initParent.Children.Any(c => c != Transform)) return false;
        ResetBesideTakenSlot(area);
        return true;
    }

    /// <summary>The area whose point the object started on, if it started on one.</summary>
    private PlacingObjectData? StartArea()
    {
        var area = initParent?.Parent?.SceneObject.GetComponent<PlacingObjectData>();
        return area != null && Array.IndexOf(area.arrayOfPoints, initParent) >= 0 ? area : null;
    }

    /// <summary>Home is taken: the free point of the start area nearest to it, or else down to the floor below it.</summary>
    private void ResetBesideTakenSlot(PlacingObjectData area)
    {
        var home = initParent!.Position;
        Transform? best = null;
        var bestDistance = float.MaxValue;
        foreach (var point in area.arrayOfPoints)
        {
            if (point == null || point.Children.Any(c => c != Transform)) continue;
            var d = Vector3.Distance(point.Position, home);
            if (d < bestDistance) { bestDistance = d; best = point; }
        }
        Transform.Rotation = originalRotation;
        isAllowToDrag = initAllowToDrag;
        if (best != null)
        {
            Transform.SetParent(best, worldPositionStays: false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalScale = SizeAt(best.Position.Y);
            ApplyAreaOrder(area);
            return;
        }
        Transform.SetParent(null);
        Transform.Position = home;
        Transform.LocalScale = SizeAt(home.Y);
        ChangeMySortingOrderAccordingToPlace(initSortingOrder, DefaultLayer);
        DetectNearestGround(false, quiet: false);
    }

    // ---------------- sound ----------------

    public void PlayARandomPlaceOrItemSound(AudioClip[] PODSounds, bool isLoop, AudioSource? mySource)
    {
        if (PODSounds.Length > 0)
        {
            var clip = PODSounds[Engine.Random.Next(PODSounds.Length)];
            if (isLoop)
            {
                if (mySource == null) return;
                mySource.Clip = clip;
                mySource.Play();
            }
            else Effect(clip);
            return;
        }
        if (arrayOfObjectPlacedSounds.Length == 0) return;
        if (isLoopType) PlayLoopSound();
        else Effect(arrayOfObjectPlacedSounds[Engine.Random.Next(arrayOfObjectPlacedSounds.Length)]);
    }

    public void PlayLoopSound()
    {
        if (myAudioSource == null || arrayOfObjectPlacedSounds.Length == 0) return;
        myAudioSource.Clip = arrayOfObjectPlacedSounds[Engine.Random.Next(arrayOfObjectPlacedSounds.Length)];
        myAudioSource.Play();
    }

    public void StopLoopSound()
    {
        if (myAudioSource == null) return;
        myAudioSource.Stop();
        myAudioSource.Clip = null;
    }

    // ---------------- drawing order ----------------

    /// <summary>Sprite renderers first, then sprite-mesh parts, on the object and all descendants, inactive ones included.</summary>
    public List<Renderer> RendererSet()
    {
        var set = new List<Renderer>();
        set.AddRange(SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true));
        set.AddRange(SceneObject.GetComponentsInChildren<SpriteMeshInstance>(includeInactive: true));
        return set;
    }

    public int GetLowesetSortingOrder() => LowestOrder(RendererSet());

    public int GetHighestSortingOrder()
    {
        var set = RendererSet();
        if (set.Count == 0) return 0;
        var highest = int.MinValue;
        foreach (var r in set) highest = Math.Max(highest, r.SortingOrder);
        return highest;
    }

    private static int LowestOrder(List<Renderer> set)
    {
        if (set.Count == 0) return 0;
        var lowest = int.MaxValue;
        foreach (var r in set) lowest = Math.Min(lowest, r.SortingOrder);
        return lowest;
    }

    public void ChangeMySortingOrderAccordingToPlace(int l, string sortingOrderLayer)
    {
        var set = RendererSet();
        if (set.Count == 0) return;
        var d = l - LowestOrder(set);
        foreach (var r in set)
        {
            r.SortingLayerName = sortingOrderLayer;
            r.SortingOrder += d;
        }
    }

    /// <summary>Lower on the screen draws in front: order 35 × |trunc(H·100) − trunc(y·100)| on "Default".</summary>
    public void ChangeMySortingOrderAccordingToWorld()
    {
        ItemMover.instance?.ChangeMyScaleAccordingToWorld(Transform);
        ChangeMySortingOrderAccordingToPlace(WorldSortingOrder(Transform.Position.Y), DefaultLayer);
    }

    public static int WorldSortingOrder(float y) => WorldSortingOrder(y, MainScript.maxHeightFromCenter);

    /// <summary>The same rule for a given half background height (a place laying out its first look before it runs).</summary>
    public static int WorldSortingOrder(float y, float halfHeight) => 35 * Math.Abs((int)(halfHeight * 100f) - (int)(y * 100f));

    public void StartAction() => OnTouchDown?.Invoke();
    public void EndAction() => OnTouchEnded?.Invoke();
}
