using Precinct.Game.Persistence;
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Engine.UI;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Characters;

/// <summary>
/// The strip under the place that holds the characters who are not in it. Its button opens it (the camera moves
/// down to show it and the characters grow to full size) and closes it again; while it is open the child scrolls it
/// sideways, drags characters out of it and back onto it, and the characters on it step aside for one being dragged
/// along it.
/// </summary>
public sealed class CharacterBarController : Component, ICharacterBarPanel
{
    public const float SlideTime = 0.8f;
    public const float StepAsideTime = 0.25f;

    public static CharacterBarController? instance;

    public bool isScrollingOff;
    public bool isCharacterPanelOpen;
    public bool isAutoGetStandingPoints;
    public Transform[] arrayOfStandingPoints = [];
    public float CharacterScalingUpFactor = 0.7f;
    public float CharacterScalingDownFactor = 0.1f;
    public bool MakeScalingUpFactor_CharacterScale;
    public Transform? characterPanelTransform;
    private Button? characterPanelButton;
    public float ButtonYPositionWithHiddenPanel;
    public float ButtonYPositionWithShowingPanel;
    private Camera? myCamera;
    public SpriteRenderer? myBarRenderer;
    /// <summary>
    /// What must stay wholly in view while the bar is open (a car raised on its lift near the ceiling): the room rises
    /// to make room for the bar, and where that would push these off the top the view widens just enough instead.
    /// </summary>
    public List<SceneObject> keepInView = new();
    /// <summary>How far below the screen's top edge what is kept in view stays (world units).</summary>
    public const float KeptClearOfTop = 0.1f;
    [NotCopied] private bool stop = true;
    private Vector3 location;
    [NotCopied] private bool onTouchMove;
    private float panelHeight;
    private float originalPositionY;
    private float cameraInitPositionY;
    private float closedViewSize;
    private float minimum_CameraX;
    private float maximum_CameraX;
    private Vector3 TouchStartingPosition;
    private Vector3 currentTouchPosition;
    private Vector3 PanelStartingPostion;

    /// <summary>Touches are ignored: the bar is closed or moving.</summary>
    public bool IsStopped => stop;
    public float MinimumScrollX => minimum_CameraX;
    public float MaximumScrollX => maximum_CameraX;

    protected override void OnCreate() => instance = this;

    /// <summary>
    /// The events are static and would go on calling a bar that is gone, so OnDisable must take off
    /// exactly what is added here.
    /// </summary>
    protected override void OnEnable()
    {
        MainScript.OnMouseDown += OnTouchBegin;
        MainScript.OnMouseMoved += OnTouchMoved;
        MainScript.OnMouseEnded += OnTouchEnded;
    }

    protected override void OnDisable()
    {
        MainScript.OnMouseDown -= OnTouchBegin;
        MainScript.OnMouseMoved -= OnTouchMoved;
        MainScript.OnMouseEnded -= OnTouchEnded;
    }

    protected override void OnStart()
    {
        myCamera = Engine.MainCamera;
        myBarRenderer ??= GetComponent<SpriteRenderer>();
        // The order matters: this call moves the bar to its closed height, and the next one
        // records that height. The standing points must also be filled before the character loop
        // and ClosePanel, which both walk them.
        SetPanelRelatedSettings();
        CalculatePositionsData();
        if (isAutoGetStandingPoints) arrayOfStandingPoints = Transform.Children.ToArray();
        // originalScale is the size a character takes when it settles in an area of the place, so
        // this gives it the same size there as on the open bar.
        if (MakeScalingUpFactor_CharacterScale)
            foreach (var character in CharactersOnBar())
                character.originalScale = new Vector3(CharacterScalingUpFactor, CharacterScalingUpFactor, 1);
        characterPanelButton = characterPanelTransform?.SceneObject.GetComponent<Button>();
        // Hooked here and released in OnDestroy, not in OnEnable and OnDisable, because the button
        // has to open the bar while the bar's own object is inactive.
        if (characterPanelButton != null) characterPanelButton.Click += PanelButtonFunction;
        ClosePanel();
    }

    protected override void OnDestroy()
    {
        if (characterPanelButton != null) characterPanelButton.Click -= PanelButtonFunction;
        // A later bar may already have put itself in instance, and that one must stay.
        if (instance == this) instance = null;
    }

    /// <summary>The characters standing on the bar: the first child of each point.</summary>
    private IEnumerable<CharacterManager> CharactersOnBar()
    {
        foreach (var point in arrayOfStandingPoints)
            if (point != null && point.ChildCount > 0 && point.GetChild(0).SceneObject.GetComponent<CharacterManager>() is { } c)
                yield return c;
    }

    public void CalculatePositionsData()
    {
        originalPositionY = Transform.LocalPosition.Y;
        var camera = myCamera ?? Engine.MainCamera;
        cameraInitPositionY = camera?.Transform.Position.Y ?? 0f;
        closedViewSize = camera?.OrthographicSize ?? 0f;
    }

    private void SetPanelRelatedSettings()
    {
        var camera = myCamera ?? Engine.MainCamera;
        if (camera == null || myBarRenderer == null) return;
        // Half the view's width in world units: an orthographic size of 5 on a 1920 by 1080 screen
        // gives about 8.9.
        var h = camera.OrthographicSize * Engine.Screen.Width / Engine.Screen.Height;
        var size = myBarRenderer.Bounds.Size;
        panelHeight = size.Y;
        var p = Transform.Position;
        // Puts the top edge of a bar drawn around its middle at maxHeightFromCenter below the
        // camera: with the camera at 0, a limit of 5 and a height of 3, the middle lands at -6.5.
        Transform.Position = new Vector3(p.X, camera.Transform.Position.Y - MainScript.maxHeightFromCenter - size.Y * 0.5f, p.Z);
        var x = Transform.LocalPosition.X;
        // At either limit an edge of the bar meets the edge of the view. With h = 8, x = 0 and a
        // width of 40 the limits are -12 and 12. They are in order only while the bar is at least
        // as wide as the view, which Math.Clamp in OnTouchMoved requires.
        minimum_CameraX = h + (x - size.X * 0.5f);
        maximum_CameraX = x + size.X * 0.5f - h;
        if (isScrollingOff)
        {
            // Cleared before the call below, which would otherwise recurse without end. That
            // second pass measures the cut bar: a width of 40 with a low limit of -12 becomes 16
            // at scale 1, and with h = 8 and x = 0 both limits come out as 0, so the bar no longer
            // scrolls.
            isScrollingOff = false;
            myBarRenderer.DrawMode = SpriteDrawMode.Sliced;
            var sprite = myBarRenderer.Sprite?.Size ?? new Vector2(size.X, size.Y);
            var scale = Transform.LossyScale;
            // The low limit is negative while the bar is wider than the view: adding twice it leaves the view's width.
            myBarRenderer.Size = new Vector2(sprite.X + 2f * minimum_CameraX / MathF.Max(1e-6f, MathF.Abs(scale.X)), sprite.Y);
            SetPanelRelatedSettings();
        }
    }

    // ---------------- opening and closing ----------------

    public void PanelButtonFunction()
    {
        // Settles a character held over the bar first, so that it is among those the slide scales
        // and locks. OnTouchEnded also frees the camera, which the slide then stops again.
        if (ItemMover.selectedItem != null) OnTouchEnded();
        if (stop) OpenPanel();
        else ClosePanel();
    }

    public void OpenPanel()
    {
        if (characterPanelButton != null) characterPanelButton.Interactable = false;
        CameraController.stop = true;
        SceneObject.SetActive(true);
        CloseGaps();
        ScaleUpCharacter();
        var size = OpenViewSize();
        var widen = size - closedViewSize;
        // The bar keeps its size in the world, so on a widened view it and the button on it rise a little less.
        var buttonY = ButtonYPositionWithHiddenPanel + (ButtonYPositionWithShowingPanel - ButtonYPositionWithHiddenPanel) * closedViewSize / size;
        Slide(buttonY, originalPositionY + panelHeight - widen, cameraInitPositionY - panelHeight + widen, size, () =>
        {
            GiveBackTheCamera();
            stop = false;
            if (characterPanelButton != null) characterPanelButton.Interactable = true;
            isCharacterPanelOpen = true;
            foreach (var c in CharactersOnBar()) c.isAllowToDrag = true;
        });
    }

    public void ClosePanel()
    {
        if (characterPanelButton != null) characterPanelButton.Interactable = false;
        CameraController.stop = true;
        stop = true;
        foreach (var c in CharactersOnBar()) c.isAllowToDrag = false;
        // Attacher objects (things that hook onto a character) put themselves back through their public
        // "ResetAttacherObject", found by name the way animation events find theirs.
        foreach (var attacher in SceneObject.GetComponentsInChildren<Interactable>())
            if (attacher is not CharacterManager && attacher.GetType().GetMethod("ResetAttacherObject", Type.EmptyTypes) is { } reset)
                reset.Invoke(attacher, null);
        ScaleDownCharacter();
        Slide(ButtonYPositionWithHiddenPanel, originalPositionY, cameraInitPositionY, closedViewSize, () =>
        {
            GiveBackTheCamera();
            SceneObject.SetActive(false);
            if (characterPanelButton != null) characterPanelButton.Interactable = true;
            isCharacterPanelOpen = false;
        });
    }

    /// <summary>
    /// The slide is over, but a prop picked up meanwhile still holds the camera still: its release gives it back.
    /// </summary>
    private static void GiveBackTheCamera()
    {
        // A missing ItemMover counts as not busy, so the camera is freed then too.
        if (ItemMover.instance is not { IsBusy: true }) CameraController.stop = false;
    }

    /// <summary>
    /// The view's half height with the bar open: the room's bottom rests on the bar as it always does, and the view
    /// reaches up at least as far as the closed view's top less the bar, and as far as what it must keep in view.
    /// </summary>
    private float OpenViewSize()
    {
        var bottom = cameraInitPositionY - closedViewSize - panelHeight;
        var top = cameraInitPositionY + closedViewSize - panelHeight;
        foreach (var o in keepInView)
        {
            if (o is not { ActiveInHierarchy: true }) continue;
            foreach (var r in o.GetComponentsInChildren<SpriteRenderer>())
                if (r.Sprite != null && r.IsActiveAndEnabled) top = MathF.Max(top, r.Bounds.Max.Y + KeptClearOfTop);
        }
        var size = (top - bottom) / 2f;
        // Never wider than the background at the view's place: the view does not slide sideways under the child.
        if (CameraController.instance is { } panning && (myCamera ?? Engine.MainCamera) is { } camera)
            size = MathF.Min(size, panning.WidestViewAt(camera.Transform.Position.X));
        return MathF.Max(closedViewSize, size);
    }

    private void Slide(float buttonY, float barY, float cameraY, float viewSize, Action done)
    {
        characterPanelTransform?.LocalMoveYTo(buttonY, SlideTime);
        Transform.LocalMoveYTo(barY, SlideTime);
        var camera = myCamera ?? Engine.MainCamera;
        if (camera == null) { done(); return; }
        var fromSize = camera.OrthographicSize;
        if (MathF.Abs(viewSize - fromSize) > 1e-4f)
            Engine.Tweens.To(camera, camera.SceneObject, SlideTime, k => camera.OrthographicSize = fromSize + (viewSize - fromSize) * k);
        camera.Transform.MoveYTo(cameraY, SlideTime).OnComplete(done);
    }

    private void ScaleUpCharacter()
    {
        foreach (var c in CharactersOnBar())
        {
            c.Transform.ScaleTo(CharacterScalingUpFactor, SlideTime);
            // A character on the bar neither takes things nor shows its hands;
            // CharacterManager.InteractedWith switches both back on when it is dropped.
            if (c.GetComponent<PlacingObjectData>() is { } own) own.Enabled = false;
            foreach (var hand in c.arrayOfHands) hand?.SceneObject.SetActive(false);
        }
    }

    private void ScaleDownCharacter()
    {
        foreach (var c in CharactersOnBar()) c.Transform.ScaleTo(CharacterScalingDownFactor, SlideTime);
    }

    // Between drags the line closes up, so whoever leaves it (dragged out, called in) leaves no hole behind.
    protected override void OnUpdate()
    {
        if (!stop && ItemMover.selectedItem == null) CloseGaps();
    }

    /// <summary>
    /// The characters on the bar, in their order, stand on neighbouring points in the bar's middle, which is in view
    /// when it opens; nothing moves when they already do.
    /// </summary>
    public void CloseGaps()
    {
        if (InLine()) return;
        var taken = arrayOfStandingPoints.Where(p => p != null && p.ChildCount > 0).ToList();
        var first = Math.Max(0, (arrayOfStandingPoints.Length - taken.Count) / 2);
        var standing = taken.Select(p => p.Children.ToArray()).ToList();
        for (var i = 0; i < taken.Count; i++)
        {
            var target = arrayOfStandingPoints[first + i];
            if (ReferenceEquals(taken[i], target)) continue;
            foreach (var character in standing[i])
            {
                character.SetParent(target);
                character.LocalMoveXTo(0f, StepAsideTime);
            }
        }
    }

    private bool InLine()
    {
        var count = 0;
        foreach (var p in arrayOfStandingPoints) if (p != null && p.ChildCount > 0) count++;
        var first = Math.Max(0, (arrayOfStandingPoints.Length - count) / 2);
        for (var i = 0; i < arrayOfStandingPoints.Length; i++)
        {
            var p = arrayOfStandingPoints[i];
            if (p != null && p.ChildCount > 0 != (i >= first && i < first + count)) return false;
        }
        return true;
    }

    // ---------------- touches ----------------

    private Vector3 PointerWorld(Vector3 screen)
    {
        var w = (myCamera ?? Engine.MainCamera)?.ScreenToWorldPoint(screen) ?? screen;
        return new Vector3(w.X, w.Y, 0);
    }

    private bool BarContains(Vector3 world)
    {
        if (myBarRenderer == null) return false;
        var b = myBarRenderer.Bounds;
        return world.X >= b.Min.X && world.X <= b.Max.X && world.Y >= b.Min.Y && world.Y <= b.Max.Y;
    }

    private void OnTouchBegin(Vector3 position)
    {
        location = PointerWorld(position);
        if (stop) return;
        // Only a touch that begins on the open bar sets onTouchMove, so a drag begun elsewhere
        // neither scrolls the bar nor opens a gap.
        if (!BarContains(location)) return;
        CameraController.stop = true;
        TouchStartingPosition = new Vector3(Engine.Input.PointerPosition, 0);
        PanelStartingPostion = Transform.LocalPosition;
        onTouchMove = true;
    }

    private void OnTouchMoved()
    {
        if (stop || !onTouchMove) return;
        var pointer = new Vector3(Engine.Input.PointerPosition, 0);
        location = PointerWorld(pointer);
        var held = ItemMover.selectedItem;
        if (held != null)
        {
            if (!held.IsDestroyed && held.CompareTag(CharacterManager.CharacterTag) && BarContains(held.Transform.Position)) OpenGap(held.Transform);
            return;
        }
        if (!BarContains(location)) return;
        currentTouchPosition = pointer;
        var dx = PointerWorld(currentTouchPosition).X - PointerWorld(TouchStartingPosition).X;
        var lp = Transform.LocalPosition;
        // A widened view shows more of the bar: its ends must still lie beyond the screen's sides.
        var wider = MathF.Max(0f, ((myCamera ?? Engine.MainCamera)?.OrthographicSize ?? closedViewSize) - closedViewSize) * Engine.Screen.Width / Engine.Screen.Height;
        var (lo, hi) = minimum_CameraX + wider <= maximum_CameraX - wider ? (minimum_CameraX + wider, maximum_CameraX - wider) : (minimum_CameraX, maximum_CameraX);
        Transform.LocalPosition = new Vector3(Math.Clamp(PanelStartingPostion.X + dx, lo, hi), lp.Y, lp.Z);
    }

    /// <summary>
    /// The characters between the nearest point and the free point closest to it shift one place towards the free
    /// one, so the nearest point opens. Once it is open nothing moves, however often the finger moves.
    /// </summary>
    private void OpenGap(Transform dragged)
    {
        if (arrayOfStandingPoints.Length == 0) return;
        var a = FindTheNearestChildPoint(dragged);
        if (arrayOfStandingPoints[a].ChildCount == 0) return;
        // Counting from the free point closest to the gap, not the first one on the bar: otherwise every move
        // would walk the characters further towards the bar's start.
        var e = -1;
        // On a tie the lower index wins, because only a strictly closer point replaces e.
        for (var i = 0; i < arrayOfStandingPoints.Length; i++)
            if (arrayOfStandingPoints[i].ChildCount == 0 && (e < 0 || Math.Abs(i - a) < Math.Abs(e - a))) e = i;
        if (e < 0) return;
        // Starts at the free end so each character steps into a point just emptied. With a = 1 and
        // e = 3, 2 goes to 3 and then 1 goes to 2; the other order would put two on point 2.
        if (a < e)
            for (var k = e - 1; k >= a; k--) Shift(k, k + 1);
        else if (a > e)
            for (var k = e + 1; k <= a; k++) Shift(k, k - 1);
    }

    private void Shift(int from, int to)
    {
        var point = arrayOfStandingPoints[from];
        if (point.ChildCount == 0) return;
        var character = point.GetChild(0);
        character.SetParent(arrayOfStandingPoints[to]);
        character.LocalMoveXTo(0f, StepAsideTime);
    }

    private void OnTouchEnded()
    {
        onTouchMove = false;
        CameraController.stop = false;
        var held = ItemMover.selectedItem;
        // Where the finger lets go decides: a character held by its middle over the floor's front hangs its feet over
        // the bar, yet the child put it on the floor.
        if (held == null || held.IsDestroyed || !held.CompareTag(CharacterManager.CharacterTag)
            || !BarContains(PointerWorld(new Vector3(Engine.Input.PointerPosition, 0)))) return;
        var index = FindTheNearestChild_WithoutParent(held.Transform);
        // A full bar has no place for one more; the drag controller settles the character as any other drop.
        if (index < 0) return;

        ItemMover.selectedItem = null;
        if (held.GetComponent<CharacterManager>() is { } character) PutOnBar(character, index);
    }

    /// <summary>
    /// Stands a character on standing point <paramref name="index"/>, as the bar keeps its characters: what it holds goes
    /// home first (nothing of the place rides on the bar, nor takes the bar's layer), then it takes the bar's layer,
    /// size and first animation, with its hands and its own area put away.
    /// </summary>
    public void PutOnBar(CharacterManager character, int index)
    {
        character.StopLoopSound();
        foreach (var hand in character.arrayOfHands)
        {
            if (hand == null) continue;
            if (hand.ChildCount > 0 && hand.GetChild(0) is { ChildCount: > 0 } holding)
                foreach (var thing in holding.Children.ToArray())
                    if (thing.SceneObject.GetComponent<Interactable>() is { } heldThing)
                    {
                        heldThing.StopLoopSound();
                        heldThing.ResetMe();
                    }
            hand.SceneObject.SetActive(false);
        }
        foreach (var r in character.SceneObject.GetComponentsInChildren<SpriteRenderer>()) r.SortingLayerName = SortingLayers.CharacterLayer;
        foreach (var r in character.SceneObject.GetComponentsInChildren<SpriteMeshInstance>()) r.SortingLayerName = SortingLayers.CharacterLayer;
        var t = character.Transform;
        t.KillTweens();
        t.SetParent(null);
        t.SetParent(arrayOfStandingPoints[index]);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = new Vector3(CharacterScalingUpFactor, CharacterScalingUpFactor, 1);
        if (character.GetComponent<Animator>() is { Clips.Count: > 0 } animator) animator.Play(animator.Clips[0].Name);
        if (character.GetComponent<PlacingObjectData>() is { } own) own.Enabled = false;
    }

    /// <summary>
    /// Counts occupied points too, and returns 0 for an empty array, so the caller must check the
    /// length first.
    /// </summary>
    private int FindTheNearestChildPoint(Transform objectDragged)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < arrayOfStandingPoints.Length; i++)
        {
            var d = Vector3.Distance(objectDragged.Position, arrayOfStandingPoints[i].Position);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>The free standing point nearest to <paramref name="objectDragged"/>; −1 when every point holds someone.</summary>
    public int FindTheNearestChild_WithoutParent(Transform objectDragged)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < arrayOfStandingPoints.Length; i++)
        {
            var point = arrayOfStandingPoints[i];
            if (point.ChildCount > 0) continue;
            var d = Vector3.Distance(objectDragged.Position, point.Position);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }
}
