using Precinct.Game.Persistence;
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Characters;

/// <summary>
/// A person the child drags between the character bar and the place: seated on a point, standing on the floor, or
/// back on the bar (or where the drag began) when a drop finds nothing. Two hands can hold things, one dress and
/// one pair of pants show at a time, and the animations move each arm in front of or behind the body.
/// </summary>
public class CharacterManager : Interactable, ICharacterObject
{
    public const string CharacterTag = "Character";
    public const string SpriteMeshesName = "SpriteMeshes";

    // A character is carried down onto the bar to put it away.
    public override bool StaysInsidePlace => false;
    public const string LeftArmPart = "LeftArm_2";
    public const string RightArmPart = "RightArm_2";
    public const string LeftArmBone = "LeftArm_3";
    public const string RightArmBone = "RightArm_3";
    public const float SearchRadius = 0.15f;
    public const float BarStartBelowY = -3.5f;

    public SceneObject[] arrayOfDress = [];
    public SceneObject[] arrayOfPants = [];
    public int currentDressNumber;
    public int currentPantNumber;
    public bool AutoGetParts;
    public Transform?[] arrayOfHands = new Transform?[2];
    public PlacingObjectData[] arrayOfBodyParts = [];
    private bool stopRecursion;
    [NotCopied] private bool stopAnimationEvent;

    [NotCopied] private Animator? subscribed;

    private static readonly Vector2 Down = new(0, -1);

    /// <summary>An arm event has moved an arm and no reset has come since.</summary>
    public bool ArmEventGuardSet => stopAnimationEvent;

    protected override void OnEnable()
    {
        // An interrupted clip never reaches its own reset event, so a new state clears the guard.
        subscribed = GetComponent<Animator>();
        if (subscribed != null) subscribed.StateStarted += OnStateStarted;
        OnTouchDown += ResetMyAnimatorEventValues;
    }

    protected override void OnDisable()
    {
        if (subscribed != null) subscribed.StateStarted -= OnStateStarted;
        subscribed = null;
        OnTouchDown -= ResetMyAnimatorEventValues;
    }

    private void OnStateStarted(string state) => stopAnimationEvent = false;

    protected override void OnStart()
    {
        base.OnStart();
        if (AutoGetParts)
            foreach (var t in Transform.SelfAndDescendants())
            {
                if (!t.SceneObject.ActiveInHierarchy || t.ChildCount == 0) continue;
                if (t.Name == LeftArmBone) arrayOfHands[0] = t.GetChild(0);
                else if (t.Name == RightArmBone) arrayOfHands[1] = t.GetChild(0);
            }
        arrayOfBodyParts = SceneObject.GetComponentsInChildren<PlacingObjectData>().ToArray();
        leftArm = Arm(LeftArmPath);
        rightArm = Arm(RightArmPath);
        GetActiveDressNumber();
        GetActivePantNumber();
    }

    // ---------------- clothes ----------------

    public void GetActiveDressNumber()
    {
        for (var i = 0; i < arrayOfDress.Length; i++)
        {
            if (arrayOfDress[i] is not { ActiveSelf: true }) continue;
            Log.Debug($"{i} {Name}");
            currentDressNumber = i;
        }
    }

    public void GetActivePantNumber()
    {
        for (var i = 0; i < arrayOfPants.Length; i++)
            if (arrayOfPants[i] is { ActiveSelf: true }) currentPantNumber = i;
    }

    public void ChangeMyDressTo(int index) => ShowOnly(arrayOfDress, index);

    /// <summary>
    /// The dress number with <paramref name="garment"/> put on over what is worn. Where a character's dresses are laid
    /// out by kind (each garment a bit of the number, every sum a dress) garments add up; otherwise the garment's own
    /// outfit replaces the whole one.
    /// </summary>
    public int DressWith(int garment)
    {
        var combined = currentDressNumber | garment;
        return garment > 0 && combined < arrayOfDress.Length && (garment & (garment - 1)) == 0 ? combined : garment;
    }

    public void ChangeMyPantTo(int index) => ShowOnly(arrayOfPants, index);

    private void ShowOnly(SceneObject[] set, int index)
    {
        if (index < 0 || index >= set.Length)
        {
            Log.Warning($"\"{Name}\" has no outfit number {index}; it keeps what it wears.");
            return;
        }
        foreach (var o in set) o?.SetActive(false);
        set[index]?.SetActive(true);
    }

    // ---------------- settling ----------------

    public override void InteractedWith()
    {
        GetReady();
        if (!isAllowToChangeAnimation) { DetectNearestGround(true); return; }
        if (StaySeated()) return;

        var p = Transform.Position;
        var at = new Vector2(p.X, p.Y);
        var physics = Engine.Physics;

        Collider2D? groundSeen = null;
        foreach (var hit in physics.OverlapCircleAll(at, SearchRadius))
        {
            var area = hit.SceneObject.GetComponent<PlacingObjectData>();
            if (area != null)
            {
                if (TryArea(hit, area, byCircle: true)) return;
            }
            else if (hit.SceneObject.CompareTag(GroundTag) && (groundSeen == null || hit.OverlapPoint(at))) groundSeen = hit;
        }
        if (groundSeen != null)
        {
            // Let go just past the floor's edge (a held character can go lower than the floor reaches): step onto it.
            if (!groundSeen.OverlapPoint(at)) Transform.Position = OntoEdge(groundSeen.Bounds, p);
            ChangeMySortingOrderAccordingToWorld();
            StepInsidePlace();
            return;
        }

        var groundBelow = false;
        foreach (var hit in physics.RaycastAll(at, Down))
        {
            var area = hit.Collider.SceneObject.GetComponent<PlacingObjectData>();
            if (area != null)
            {
                if (TryArea(hit.Collider, area, byCircle: false)) return;
            }
            else if (hit.Collider.SceneObject.CompareTag(GroundTag)) groundBelow = true;
        }
        if (groundBelow) { DetectNearestGround(false); return; }
        if (!stopRecursion && GroundUnderFinger() is { } floor)
        {
            // Let go over the floor's front with its feet hanging below it: it stands on the floor's edge right there.
            Transform.Position = OntoEdge(floor.Bounds, p);
            ChangeMySortingOrderAccordingToWorld();
            StepInsidePlace();
            return;
        }
        ResetMyCharacter();
    }

    private Collider2D? GroundUnderFinger()
    {
        if (Engine.MainCamera is not { } camera) return null;
        var w = camera.ScreenToWorldPoint(new Vector3(Engine.Input.PointerPosition, 0));
        return Engine.Physics.OverlapPointAll(new Vector2(w.X, w.Y)).FirstOrDefault(c => c.SceneObject.CompareTag(GroundTag));
    }

    // Hands out and its own area open, as anywhere off the bar.
    private void GetReady()
    {
        foreach (var hand in arrayOfHands) hand?.SceneObject.SetActive(true);
        if (GetComponent<PlacingObjectData>() is { } own) own.Enabled = true;
    }

    /// <summary>
    /// Still on a seat's point (a place coming back from its file): it stays seated, not falls. A seat the place has
    /// shut meanwhile (a car set up afresh on its lift, its door held shut) would hold it out of reach until the tasks
    /// are done again, so then it goes back to the bar instead; only with the bar full does it wait behind the door.
    /// </summary>
    private bool StaySeated()
    {
        if (Transform.Parent is not { } seatPoint || SeatWithPoint(seatPoint) is not { } seat) return false;
        // A shut seat keeps it in through its door (Interactable.IsShutAway); opening the door gives it back.
        Seat(seat, seatPoint);
        return true;
    }

    private bool BackToBar()
    {
        var bar = CharacterBarController.instance;
        if (bar == null || bar.arrayOfStandingPoints.Length == 0) return false;
        var index = bar.FindTheNearestChild_WithoutParent(Transform);
        if (index < 0) return false;
        Transform.Rotation = originalRotation;
        bar.PutOnBar(this, index);
        ChangeMySortingOrderAccordingToPlace(initSortingOrder, SortingLayers.CharacterLayer);
        // The shut door had taken it out of play; on the bar it is as the bar's others are.
        Enabled = true;
        isAllowToDrag = bar.isCharacterPanelOpen;
        return true;
    }

    private bool OnShutSeat() => Transform.Parent is { } point && SeatWithPoint(point) is { Enabled: false };

    /// <summary>
    /// Back from the place's file: exactly where it was, seated or standing, as a prop is; searching around it as a
    /// drop does would sit one that stood beside a seat down on it.
    /// </summary>
    void ICharacterObject.SettleAfterLoad()
    {
        if (OnShutSeat() && BackToBar()) return;
        if (!isAllowToDrag) return;
        GetReady();
        StaySeated();
    }

    /// <summary>
    /// Standing at the place's edge it steps in far enough for all it may show there: its picture, and its arms with
    /// what they hold swung out as far as they reach (a wave lifts an arm out to the side).
    /// </summary>
    public override bool StepInsidePlace()
    {
        if (Transform.Parent != null || Drawn() is not { } drawn) return false;
        for (var side = 0; side < arrayOfHands.Length; side++)
        {
            var hand = arrayOfHands[side];
            if (hand?.Parent?.Parent is not { } shoulder || !hand.SceneObject.ActiveInHierarchy) continue;
            // The arm's picture, hand and all, turned about the shoulder: its farthest corner is how far it reaches.
            var reach = Vector3.Distance(shoulder.Position, hand.Position);
            if ((side == 0 ? leftArm : rightArm) is { IsActiveAndEnabled: true } arm)
            {
                var a = arm.Bounds;
                foreach (var corner in new[] { a.Min, a.Max, new Vector3(a.Min.X, a.Max.Y, 0), new Vector3(a.Max.X, a.Min.Y, 0) })
                    reach = MathF.Max(reach, Vector2.Distance(new Vector2(corner.X, corner.Y), new Vector2(shoulder.Position.X, shoulder.Position.Y)));
            }
            if (hand.ChildCount > 0 && hand.GetChild(0) is { ChildCount: > 0 } holding
                && holding.GetChild(0).SceneObject.GetComponent<Interactable>()?.Drawn() is { } held)
                reach += MathF.Max(held.Extents.X, held.Extents.Y) * 2f;
            var s = shoulder.Position;
            drawn = drawn.Encapsulate(Bounds.FromMinMax(new Vector3(s.X - reach, s.Y, 0), new Vector3(s.X + reach, s.Y, 0)));
        }
        var shift = IntoPlace(drawn);
        if (shift.X == 0f) return false;
        Transform.MoveXTo(Transform.Position.X + shift.X, StepInSeconds);
        return true;
    }

    private static Vector3 OntoEdge(Bounds ground, Vector3 p) => new(
        Math.Clamp(p.X, ground.Min.X + EdgeInset, ground.Max.X - EdgeInset),
        Math.Clamp(p.Y, ground.Min.Y + EdgeInset, ground.Max.Y - EdgeInset), p.Z);

    // How far inside the floor's edge a character steps, so its feet are on the floor and not on its border line.
    private const float EdgeInset = 0.001f;

    private bool TryArea(Collider2D hit, PlacingObjectData area, bool byCircle)
    {
        for (var j = 0; j < arrayOfAreasToCollideWith.Length; j++)
        {
            if (!ReferenceEquals(arrayOfAreasToCollideWith[j], hit)) continue;
            Log.Debug(byCircle ? "Object is dragged inside an area" : "We raycasted and get an area with points or nor..");
            var areaObject = area.SceneObject;
            if (area.arrayOfPoints.Length == 0)
            {
                Transform.SetParent(areaObject.Transform);
                Transform.LocalScale = originalScale;
                ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, DefaultLayer);
                if (!byCircle)
                {
                    var p = Transform.Position;
                    Transform.MoveTo(new Vector3(p.X, areaObject.Transform.Position.Y, 0), 0.5f);
                }
                lastInteractedWithObject = areaObject;
                return true;
            }
            var k = FindNearestAvailableChildPointInArea(j);
            if (k == -1) continue;
            Seat(area, area.arrayOfPoints[k]);
            return true;
        }
        return false;
    }

    private PlacingObjectData? SeatWithPoint(Transform point)
    {
        foreach (var c in arrayOfAreasToCollideWith)
            if (c != null && c.SceneObject.GetComponent<PlacingObjectData>() is { } area && Array.IndexOf(area.arrayOfPoints, point) >= 0)
                return area;
        return null;
    }

    private void Seat(PlacingObjectData area, Transform point)
    {
        PlayARandomPlaceOrItemSound(area.arrayOfObjectPlacedSounds, area.isLoopType, area.myAudioSource);
        Transform.SetParent(point);
        // A seat that sizes its sitters (a car's) wins over the character's own size.
        var seated = area.GetComponent<CharacterSeat>()?.seatedScale;
        Transform.LocalScale = seated is { } s ? new Vector3(s, s, 1) : originalScale;
        ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, DefaultLayer);
        // Towards the point itself, not where it was: a point on a character moves as it breathes.
        Transform.LocalMoveTo(Vector3.Zero, 0.25f).OnComplete(() => area.PlayObjectPlacedEvent(point));
        if (area.clipToPlay != null) GetComponent<Animator>()?.Play(area.clipToPlay.Name);
        lastInteractedWithObject = area.SceneObject;
    }

    private void ResetMyCharacter()
    {
        Log.Debug("Resetting the Character Position.");
        Transform.Rotation = originalRotation;
        var bar = CharacterBarController.instance;
        if (ItemMover.previousPosition.Y <= BarStartBelowY && bar != null && bar.arrayOfStandingPoints.Length > 0)
        {
            var index = bar.FindTheNearestChild_WithoutParent(Transform);
            if (index >= 0)
            {
                bar.PutOnBar(this, index);
                ChangeMySortingOrderAccordingToPlace(initSortingOrder, SortingLayers.CharacterLayer);
                return;
            }
            // Every point holds someone: a second character on a point would be lost by the bar's rules.
        }
        Transform.SetParent(null);
        Transform.Position = ItemMover.previousPosition;
        if (!stopRecursion)
        {
            // The second try sizes the character itself (by its height, its seat, or here again when it fails too).
            stopRecursion = true;
            InteractedWith();
            stopRecursion = false;
            return;
        }
        if (bar != null) ScaleForBar(bar);
    }

    private void ScaleForBar(CharacterBarController bar)
    {
        var s = bar.CharacterScalingUpFactor;
        Transform.LocalScale = new Vector3(s, s, 1);
    }

    // ---------------- drawing order ----------------

    /// <summary>Like the inherited rule, but a character standing just in front of an object draws above that object.</summary>
    private new void ChangeMySortingOrderAccordingToWorld()
    {
        var p = Transform.Position;
        var baseOrder = 0;
        foreach (var c in Engine.Physics.OverlapCircleAll(new Vector2(p.X, p.Y), 0.1f, LayerMask.Of(ObjectLayers.InteractableObject)))
        {
            if (c.SceneObject.Name == Name || c.SceneObject.GetComponent<Interactable>() is not { } other) continue;
            var q = c.Transform.Position;
            if (Vector3.Distance(q, p) <= 0.2f && q.Y > p.Y) baseOrder = other.GetHighestSortingOrder();
        }
        var a = (int)(MainScript.maxHeightFromCenter * 100f);
        var b = (int)(p.Y * 100f);
        ItemMover.instance?.ChangeMyScaleAccordingToWorld(Transform);
        ChangeMySortingOrderAccordingToPlace(baseOrder + Math.Abs(a - b) * 35, DefaultLayer);
    }

    // ---------------- arm events ----------------

    public void ChangeLeftHandSorting(int orderNumber) => ChangeArmSorting(ref leftArm, LeftArmPath, orderNumber);

    public void ChangeRightHandSorting(int orderNumber) => ChangeArmSorting(ref rightArm, RightArmPath, orderNumber);

    private const string LeftArmPath = SpriteMeshesName + "/" + LeftArmPart;
    private const string RightArmPath = SpriteMeshesName + "/" + RightArmPart;

    // Found once: the arm events come with every wave of every character, and a lookup by path makes garbage.
    [NotCopied] private SpriteMeshInstance? leftArm, rightArm;

    private void ChangeArmSorting(ref SpriteMeshInstance? arm, string path, int orderNumber)
    {
        if (stopAnimationEvent) return;
        stopAnimationEvent = true;
        var any = false;
        int lowest = int.MaxValue, highest = int.MinValue;
        SortingOrderRange(Transform, ref any, ref lowest, ref highest);
        var order = orderNumber == 1 ? (any ? highest : 0) + 1 : (any ? lowest : 0) - 1;
        if (arm == null || arm.IsDestroyed || arm.Transform.Parent?.Parent != Transform)
            arm = Arm(path);
        if (arm != null) arm.SortingOrder = order;
    }

    private SpriteMeshInstance? Arm(string path) => Transform.Find(path)?.SceneObject.GetComponent<SpriteMeshInstance>();

    // The orders of every sprite and mesh part below, hidden ones too, as the renderer set counts them, without building it.
    private static void SortingOrderRange(Transform t, ref bool any, ref int lowest, ref int highest)
    {
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not (SpriteRenderer or SpriteMeshInstance) || components[i].IsDestroyed) continue;
            var order = ((Renderer)components[i]).SortingOrder;
            any = true;
            lowest = Math.Min(lowest, order);
            highest = Math.Max(highest, order);
        }
        for (var i = 0; i < t.ChildCount; i++) SortingOrderRange(t.GetChild(i), ref any, ref lowest, ref highest);
    }

    public void ResetMyAnimatorEventValues() => stopAnimationEvent = false;
}
