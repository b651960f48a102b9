using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Input;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game;
using Precinct.Game.Activities;
using Precinct.Game.Autoplay;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Persistence;
using Precinct.Game.SceneFlow;
using Xunit;

namespace Precinct.Tests.Play;

/// <summary>What a run of random play found: frames played, settles checked, and each broken rule by kind.</summary>
public sealed class PlayReport
{
    public long Frames;
    public long Settles;
    public readonly Dictionary<string, long> ViolationsByKind = new();
    public readonly List<string> FirstViolations = new();

    public long Violations => ViolationsByKind.Values.Sum();

    public void Add(PlayReport other)
    {
        Frames += other.Frames;
        Settles += other.Settles;
        foreach (var (kind, n) in other.ViolationsByKind) ViolationsByKind[kind] = ViolationsByKind.GetValueOrDefault(kind) + n;
        foreach (var v in other.FirstViolations) if (FirstViolations.Count < 20) FirstViolations.Add(v);
    }

    public override string ToString() =>
        $"{Frames} frames, {Settles} settles checked, {Violations} violations" +
        (ViolationsByKind.Count == 0 ? "" : " (" + string.Join(", ", ViolationsByKind.OrderBy(k => k.Key).Select(k => $"{k.Key}: {k.Value}")) + ")");
}

/// <summary>
/// A child let loose on one place through the pointer and the back key: taps, drags and holds on props, characters,
/// mechanisms, slots, the bar and anywhere, quick second presses after swipes, focus losses, and leaving the place
/// and coming back. Every time everything has come to rest, the rules of a settled place are checked.
/// </summary>
internal sealed class RandomPlay : IDisposable
{
    // How far a settled picture may stray over an edge, or a held thing from its point (world units).
    private const float Tolerance = 0.02f;

    private readonly string _place;
    private readonly int _seed;
    private readonly Random _random;
    private readonly LogCapture _log = Log.Capture();
    private readonly HeadlessHost _host;
    private readonly PlayReport _report = new();
    private readonly Dictionary<string, string> _ownLayer = new();
    private bool _fingerDown;
    private bool _restless = true;
    // Hands that get on with the place's tasks now and then, so the tasks' later steps are played too (new each visit).
    private IEnumerator<PointerFrame>? _hands;

    public RandomPlay(string place, int seed)
    {
        _place = place;
        _seed = seed;
        _random = new Random(seed);
        _host = GameStage.Open(place);
        SettleIn();
        // Its own layer is the one the place built it on.
        foreach (var i in Scene.FindObjectsOfType<Interactable>(includeInactive: true))
            if (OwnRenderers(i).FirstOrDefault() is { } r)
                _ownLayer.TryAdd(i.Name, SortingLayers.IsTransient(r.SortingLayerName) ? SortingLayers.Default : r.SortingLayerName);
    }

    public PlayReport Report => _report;
    private Scene Scene => _host.Engine.ActiveScene!;
    private GameEngine Engine => _host.Engine;

    public void Dispose()
    {
        _hands?.Dispose();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>Plays until <paramref name="frames"/> frames have passed (or <paramref name="stopAtFirst"/> and something broke).</summary>
    public PlayReport Play(long frames, bool stopAtFirst = false)
    {
        while (_report.Frames < frames && !(stopAtFirst && _report.Violations > 0))
        {
            OneGesture();
            WaitForRest();
            if (Engine.ActiveScene?.Name != _place) ComeBack();
        }
        foreach (var e in _log.Entries.Where(e => e.Level == LogLevel.Error).Take(3))
            Violation("error logged", e.Message);
        return _report;
    }

    // ---------------- the child ----------------

    private void OneGesture()
    {
        switch (_random.Next(40))
        {
            case 0:
                // Away and back, as the back key and the place's card do.
                foreach (var moved in LeaveAndComeBack()) Violation("moved on return", moved);
                return;
            case 1:
                FingerDown(Target());
                for (var i = _random.Next(1, 6); i > 0; i--) FingerMove(Anywhere());
                _host.LoseFocus();
                _fingerDown = false;
                Count(1);
                return;
            case 2 or 3:
                if (Bar is { } bar && bar.characterPanelTransform is { } button) TapScreen(OnCanvas(button));
                else TapScreen(Anywhere());
                return;
            case 4 or 5:
                // A swipe and, a frame later, a press on something: the press is a pick of its own.
                Drag(Anywhere(), Anywhere(), _random.Next(2, 8));
                Drag(Target(), Anywhere(), _random.Next(1, 10));
                return;
            case 8 or 9 or 10:
                GetOnWithTheTasks(_random.Next(20, 240));
                return;
            case 6 or 7:
                if (PlaceButtons() is { Count: > 0 } buttons) TapScreen(OnCanvas(buttons[_random.Next(buttons.Count)].Transform));
                return;
        }
        var from = Target();
        switch (_random.Next(6))
        {
            case 0: TapScreen(from); break;
            case 1:
                FingerDown(from);
                Hold(_random.Next(1, 40));
                FingerUp();
                break;
            case 2: Drag(from, Destination(), _random.Next(1, 14)); break;
            default: Drag(from, _random.Next(3) == 0 ? Anywhere() : Destination(), _random.Next(2, 20)); break;
        }
        Hold(_random.Next(0, 30));
    }

    private void GetOnWithTheTasks(int frames)
    {
        if (Scene.FindObjectOfType<RoomActivityScript>() == null) return;
        _hands ??= new PlaceAutoplay(Engine).Frames().GetEnumerator();
        var last = new PointerFrame(Vector2.Zero, false);
        for (var i = 0; i < frames && _hands.MoveNext(); i++)
        {
            last = _hands.Current;
            Engine.Input.QueueMouse(last.Screen, last.Down);
            _host.Step();
            Count(1);
        }
        // Whatever the hands were doing, the finger comes off.
        Engine.Input.QueueMouse(last.Screen, false);
        _host.Step();
        Count(1);
        _fingerDown = false;
    }

    private CharacterBarController? Bar => Scene.FindObjectOfType<CharacterBarController>(includeInactive: true);

    /// <summary>The place's own buttons, not those that leave it (those are pressed through the back key).</summary>
    private List<Button> PlaceButtons() => Scene.FindObjectsOfType<Button>()
        .Where(b => b.IsActiveAndEnabled && b.Interactable && b.SceneObject.GetComponentInParent<Canvas>() != null && !LeavesThePlace(b)).ToList();

    internal static bool LeavesThePlace(Button b) =>
        b.SceneObject.GetComponent<GoToNextSceneScript>() != null || b.SceneObject.GetComponent<GoToNextSceneDirect>() != null ||
        b.SceneObject.GetComponent<GoToSceneScript>() != null;

    /// <summary>Anywhere on the screen but the buttons that leave the place (the way out is the back key's here).</summary>
    private Vector2 Anywhere()
    {
        var exits = Scene.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled && LeavesThePlace(b) && b.Area?.Canvas != null)
            .Select(b => (b.Area!.Canvas!.CanvasToScreen(b.Area.CanvasRect.Min), b.Area.Canvas.CanvasToScreen(b.Area.CanvasRect.Max))).ToList();
        while (true)
        {
            var at = new Vector2(_random.Next(0, 1920), _random.Next(0, 1080));
            if (!exits.Any(e => at.X >= MathF.Min(e.Item1.X, e.Item2.X) - 20 && at.X <= MathF.Max(e.Item1.X, e.Item2.X) + 20
                                && at.Y >= MathF.Min(e.Item1.Y, e.Item2.Y) - 20 && at.Y <= MathF.Max(e.Item1.Y, e.Item2.Y) + 20)) return at;
        }
    }

    /// <summary>Where a child's finger comes down: mostly on something that answers it.</summary>
    private Vector2 Target()
    {
        switch (_random.Next(5))
        {
            case 0: return Anywhere();
            case 1 or 2:
                var things = Scene.FindObjectsOfType<Interactable>().Where(i => i.GetComponent<Collider2D>() is { Enabled: true }).ToList();
                if (things.Count == 0) return Anywhere();
                return ScreenOf(Centre(things[_random.Next(things.Count)].GetComponent<Collider2D>()!));
            case 3:
                var characters = Scene.FindObjectsOfType<CharacterManager>();
                if (characters.Count == 0) return Anywhere();
                return ScreenOf(Centre(characters[_random.Next(characters.Count)].GetComponent<Collider2D>()!));
            default:
                var mechanisms = Scene.FindObjectsOfType<IPointerDownHandler>().OfType<Component>()
                    .Select(c => c.GetComponent<Collider2D>()).OfType<Collider2D>().Where(c => c.Enabled && c.IsActiveAndEnabled).ToList();
                if (mechanisms.Count == 0) return Anywhere();
                return ScreenOf(Centre(mechanisms[_random.Next(mechanisms.Count)]));
        }
    }

    /// <summary>Where a child carries things: a slot, a hand, a seat, the bar, the floor, anywhere.</summary>
    private Vector2 Destination()
    {
        var points = Scene.FindObjectsOfType<PlacingObjectData>().SelectMany(a => a.arrayOfPoints).Where(p => p != null && p.SceneObject.ActiveInHierarchy).ToList();
        if (Bar is { isCharacterPanelOpen: true } bar) points.AddRange(bar.arrayOfStandingPoints);
        if (points.Count == 0 || _random.Next(3) == 0) return Anywhere();
        var p = points[_random.Next(points.Count)].Position;
        var jitter = new Vector2(_random.NextSingle() - 0.5f, _random.NextSingle() * 0.8f);
        return ScreenOf(new Vector2(p.X, p.Y) + jitter);
    }

    private static Vector2 Centre(Collider2D c) => new(c.Bounds.Center.X, c.Bounds.Center.Y);

    /// <summary>A world point on the screen; one out of view is swiped to first, as a child would.</summary>
    private Vector2 ScreenOf(Vector2 world)
    {
        var view = _host.Camera.ViewBounds;
        if (world.X < view.Min.X + 0.3f || world.X > view.Max.X - 0.3f)
        {
            var dx = world.X - view.Center.X;
            var swipe = Math.Clamp(dx, -view.Size.X * 0.45f, view.Size.X * 0.45f);
            var from = new Vector2(960 + 800 * MathF.Sign(swipe), 560);
            // A swipe over the scenery moves the view towards it (or hits something, which is play too).
            Drag(from, from - new Vector2(swipe / view.Size.X * 1920f, 0), 6);
        }
        var s = _host.ToScreen(world);
        return new Vector2(Math.Clamp(s.X, 1, 1919), Math.Clamp(s.Y, 1, 1079));
    }

    private Vector2 OnCanvas(Transform element)
    {
        var canvas = element.SceneObject.GetComponentInParent<Canvas>()!;
        var p = canvas.Transform.InverseTransformPoint(element.Position);
        return canvas.CanvasToScreen(new Vector2(p.X, p.Y));
    }

    private void FingerDown(Vector2 at) { _host.PointerDown(at); _fingerDown = true; Count(1); }
    private void FingerMove(Vector2 to) { _host.PointerMove(to); Count(1); }
    private void FingerUp() { _host.PointerUp(); _fingerDown = false; Count(1); }

    private void Hold(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            if (_fingerDown) _host.Hold(1);
            else _host.Step();
            Count(1);
        }
    }

    private void TapScreen(Vector2 at) { FingerDown(at); FingerUp(); }

    private void Drag(Vector2 from, Vector2 to, int steps)
    {
        FingerDown(from);
        for (var i = 1; i <= steps; i++) FingerMove(Vector2.Lerp(from, to, (float)i / steps));
        FingerUp();
    }

    /// <summary>
    /// Leaves the place by the back key once it is at rest and chooses it again: what each tracked object's parent,
    /// local and world position and visibility were before and are after the load, for every one that changed.
    /// </summary>
    public List<string> LeaveAndComeBack()
    {
        // Play may have gone on through a door into the next place: the child chooses this one again first.
        if (Engine.ActiveScene?.Name != _place) ComeBack();
        _restless = true;
        WaitForRest();
        // Only a place at rest is compared: something still on its way (or a door still leading on) settles in the save.
        if (!AtRest() || SceneTransition.IsLeaving(Engine.ActiveScene)) return [];
        var before = Situations();
        _host.PressKey(Key.Escape);
        Count(2);
        // Out to the selection and in again; an ad on the way holds the game's time, so the child closes it.
        CloseAdsUntil(() => Engine.ActiveScene?.Name is SceneNumbers.Selection or SceneNumbers.MainMenu);
        _fingerDown = false;
        _host.LoadScene(_place);
        CloseAdsUntil(() => Engine.ActiveScene?.Name == _place && StateSaverAndLoader.instance is { IsWaitingToLoad: false });
        _restless = true;
        WaitForRest();
        var after = Situations();
        var moved = new List<string>();
        foreach (var (key, was) in before)
            if (!after.TryGetValue(key, out var now)) moved.Add($"{key} is gone");
            else if (was.Parent != now.Parent || was.Active != now.Active || Vector3.Distance(was.Local, now.Local) > 1e-3f || Vector3.Distance(was.World, now.World) > 1e-3f)
                moved.Add($"{key} was under {was.Parent} at {was.World}, came back under {now.Parent} at {now.World}{Holder(key)}");
        return moved;
    }

    private static bool InAHand(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<CharacterManager>() != null) return true;
        return false;
    }

    private string Holder(string key)
    {
        var tracked = StateSaverAndLoader.instance?.arrayOfObjectStateToSave ?? [];
        var i = int.Parse(key[1..key.IndexOf(' ')]);
        for (var t = tracked[i].Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<CharacterManager>() is { } c)
                return $" (in the hand of {c.Name} under {c.Transform.Parent?.Name ?? "the scene"} at {c.Transform.Position}, {c.GetComponent<Precinct.Engine.Animation.Animator>()?.CurrentStateName})";
        return "";
    }

    private void CloseAdsUntil(Func<bool> done)
    {
        var settledElsewhere = 0;
        for (var i = 0; i < 1200 && !done(); i++)
        {
            if (Engine.Ads.Showing is { CanClose: true } && Engine.Scenes.Persistent.FindObjectOfType<Precinct.Engine.Ads.TestAdOverlay>()?.CloseButtonRect is { } close)
                TapScreen(close.Center);
            else _host.Step();
            Count(1);
            // A door opened just before the back key leads on into the next place: from there the back key again.
            settledElsewhere = Engine.ActiveScene?.Name is { } now && now != _place && now != "LoadingScene" && Engine.ActiveScene!.FindObjectOfType<ItemMover>() != null
                ? settledElsewhere + 1 : 0;
            if (settledElsewhere == 90)
            {
                _host.PressKey(Key.Escape);
                settledElsewhere = 0;
            }
        }
        Assert.True(done(), $"{_place}, seed {_seed}: the way out and back did not come to an end (in {Engine.ActiveScene?.Name}, an ad {(Engine.Ads.Showing != null ? "showing" : "not showing")})");
    }

    private readonly record struct Situation(string Parent, Vector3 Local, Vector3 World, bool Active);

    // Keyed by the saver's own index, which is how the file knows them.
    private Dictionary<string, Situation> Situations()
    {
        var tracked = StateSaverAndLoader.instance?.arrayOfObjectStateToSave ?? [];
        var all = new Dictionary<string, Situation>();
        for (var i = 0; i < tracked.Length; i++)
        {
            var t = tracked[i].Transform;
            // What rides on the view (the bar) is where the view is; the bar's scroll is not the place's. A hand moves
            // with its character's pose (a wave, a breath), which the file does not keep: what it holds is compared
            // in the hand.
            var world = OnBar(t, Bar) || InAHand(t) ? t.LocalPosition : t.Position;
            all[$"#{i} {tracked[i].Name}"] = new Situation(t.Parent?.Name ?? "the scene", t.LocalPosition, world, tracked[i].SceneObject.ActiveSelf);
        }
        return all;
    }

    private void ComeBack()
    {
        // Whatever the way out (the back key, a button), the child ends up choosing this place again.
        _host.RunUntil(() => Engine.ActiveScene?.Name is SceneNumbers.Selection or SceneNumbers.MainMenu, 240);
        _report.Frames += 60;
        _fingerDown = false;
        _hands?.Dispose();
        _hands = null;
        _host.LoadScene(_place);
        SettleIn();
    }

    private void SettleIn()
    {
        _host.RunFor(StateSaverAndLoader.LoadDelaySeconds + 0.2f);
        _report.Frames += 72;
        _restless = true;
        WaitForRest();
    }

    private void Count(int frames)
    {
        _report.Frames += frames;
        _restless = true;
    }

    /// <summary>Steps until nothing is held or on its way (at most a few seconds), then checks the place once.</summary>
    private void WaitForRest()
    {
        for (var i = 0; i < 300 && !AtRest(); i++)
        {
            _host.Step();
            _report.Frames++;
        }
        if (!_restless || !AtRest()) return;
        _restless = false;
        _report.Settles++;
        CheckSettled();
    }

    private bool AtRest()
    {
        if (Engine.ActiveScene?.Name != _place || _fingerDown) return false;
        if (ItemMover.selectedItem != null || ItemMover.instance is { IsBusy: true }) return false;
        if (StateSaverAndLoader.instance is { IsWaitingToLoad: true }) return false;
        if (Bar is { } bar && Engine.Tweens.IsTweening(bar.Transform)) return false;
        foreach (var i in Scene.FindObjectsOfType<Interactable>())
        {
            for (var t = i.Transform; t != null; t = t.Parent)
                if (Engine.Tweens.IsTweening(t)) return false;
            // A picture still shaking to say "not yet" is moving too.
            if (i.Transform.Find("Art") is { } art && Engine.Tweens.IsTweening(art)) return false;
        }
        return true;
    }

    // ---------------- the rules of a settled place ----------------

    private readonly HashSet<string> _told = new();

    private void Violation(string kind, string what, string? who = null)
    {
        _report.ViolationsByKind[kind] = _report.ViolationsByKind.GetValueOrDefault(kind) + 1;
        // Each thing is named once per kind: one that stays wrong is counted at every settle, not listed at each.
        if (_report.FirstViolations.Count < 20 && _told.Add(kind + "/" + (who ?? what)))
            _report.FirstViolations.Add($"{_place}, seed {_seed}, frame {_report.Frames}: {kind}: {what}");
    }

    private void CheckSettled()
    {
        var background = MainScript.instance?.bgTransform?.SceneObject.GetComponent<SpriteRenderer>();
        if (background == null) return;
        var placeBounds = background.Bounds;
        var bar = Bar;
        var standingPoints = bar?.arrayOfStandingPoints ?? [];
        var areas = Scene.FindObjectsOfType<PlacingObjectData>(includeInactive: true);
        var areaPoints = new HashSet<Transform>(areas.SelectMany(a => a.arrayOfPoints).Where(p => p != null));
        var areaObjects = new HashSet<Transform>(areas.Select(a => a.Transform));
        var tasks = Scene.FindObjectOfType<RoomActivityScript>();

        if (CameraController.stop && !Engine.Tweens.IsTweening(_host.Camera.Transform))
            Violation("panning blocked", "nothing is held or moving, yet the camera may not pan", "camera");
        // Tasks switch panning off only while they hold, run a step, show help or have ended.
        if (CameraController.instance is { Enabled: false } && Scene.FindObjectOfType<RoomActivityScript>() is { State: ActivityState.Idle, popUpOn: false })
            Violation("panning blocked", "the tasks are idle, yet panning is switched off", "camera switched off");

        foreach (var point in areaPoints.Concat(standingPoints))
            if (point.ChildCount > 1)
                Violation("shared point", $"{point.Name} holds {string.Join(", ", point.Children.Select(c => c.Name))}", point.Name);

        foreach (var item in Scene.FindObjectsOfType<Interactable>(includeInactive: true))
        {
            var t = item.Transform;
            var parent = t.Parent;
            var onBar = OnBar(t, bar);
            var isCharacter = item is CharacterManager;

            // In or on what holds it: an area's or the bar's point, a task's slot, or (a part the tasks fitted) the car.
            if (parent != null && (areaPoints.Contains(parent) || standingPoints.Contains(parent) || IsTaskSlot(parent)))
            {
                if (t.LocalPosition.Length() > Tolerance)
                    Violation("off its point", $"{item.Name} lies {Vector3.Distance(t.Position, parent.Position):0.00} from {parent.Name}", item.Name);
            }
            else if (parent != null && tasks != null && parent.SceneObject == tasks.mainObject && !item.Enabled && !item.isAllowToDrag) { }
            else if (parent != null && areaObjects.Contains(parent))
            {
                if (parent.SceneObject.GetComponent<Collider2D>() is { } c && !c.Bounds.Contains(t.Position) && c.Enabled)
                    Violation("off its point", $"{item.Name} lies outside {parent.Name}", item.Name);
            }
            // Something a task has put out of play (a part thrown in the bin) is nobody's.
            else if (parent != null && item.SceneObject.ActiveInHierarchy && !(parent == item.initParent && Vector3.Distance(t.LocalPosition, item.originalPosition) < Tolerance))
                Violation("stray parent", $"{item.Name} is under {parent.Name} at {t.LocalPosition}", item.Name);
            else if (parent == null && item.SceneObject.ActiveInHierarchy && !AtHome(item) && !OnGround(t.Position))
                Violation("in mid-air", $"{item.Name} rests at {t.Position} over no floor", item.Name);

            // On its own layer: the tasks' things as much as free play's.
            var expected = isCharacter ? (onBar ? SortingLayers.CharacterLayer : SortingLayers.Default) : _ownLayer.GetValueOrDefault(item.Name, SortingLayers.Default);
            var layers = OwnRenderers(item).Where(r => Worn(r, item)).Select(r => r.SortingLayerName).Distinct().ToList();
            if (item.SceneObject.ActiveInHierarchy && layers.Any(l => l != expected))
                Violation("wrong layer", $"{item.Name} draws on {string.Join(", ", layers)}, not {expected}", item.Name);

            // Wholly in the place and within the screen's height, a wiggling hint at any point of its swing; what stands on
            // the bar is the bar's.
            if (!item.SceneObject.ActiveInHierarchy || onBar) continue;
            if (Drawn(item) is not { } drawn) continue;
            var over = MathF.Max(MathF.Max(placeBounds.Min.X - drawn.Min.X, drawn.Max.X - placeBounds.Max.X),
                MathF.Max(placeBounds.Min.Y - drawn.Min.Y, drawn.Max.Y - placeBounds.Max.Y));
            if (over > Tolerance)
                Violation("out of the place", $"{item.Name} hangs {over:0.00} over the place's edge (drawn {drawn.Min.X:0.00}..{drawn.Max.X:0.00}, {drawn.Min.Y:0.00}..{drawn.Max.Y:0.00}) under {parent?.Name ?? "nothing"}", item.Name);
        }
    }

    private static bool IsTaskSlot(Transform t) => t.Parent?.SceneObject.Tag is RoomActivityScript.ShelfKind or RoomActivityScript.TableKind
        or RoomActivityScript.CupBoardDoorKind or RoomActivityScript.DeskKind or RoomActivityScript.ClosetKind;

    private static bool OnBar(Transform t, CharacterBarController? bar)
    {
        if (bar == null) return false;
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p == bar.Transform) return true;
        return false;
    }

    private static bool AtHome(Interactable item) =>
        item.Transform.Parent == item.initParent && Vector3.Distance(item.Transform.LocalPosition, item.originalPosition) < Tolerance;

    private bool OnGround(Vector3 feet)
    {
        // Things come to rest on a floor's back line, its very edge.
        foreach (var hit in Engine.Physics.OverlapCircleAll(new Vector2(feet.X, feet.Y), Tolerance))
            if (hit.SceneObject.CompareTag(Interactable.GroundTag)) return true;
        return false;
    }

    /// <summary>The renderers that are the object's own: not those of something it holds.</summary>
    private static IEnumerable<Renderer> OwnRenderers(Interactable item)
    {
        var stack = new Stack<Transform>();
        stack.Push(item.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t != item.Transform && t.SceneObject.GetComponent<Interactable>() != null) continue;
            foreach (var c in t.SceneObject.Components)
                if (c is SpriteRenderer or SpriteMeshInstance) yield return (Renderer)c;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    // The parts it shows (a character's worn dress and pants among its outfits), whether or not it is in view.
    private static bool Worn(Renderer r, Interactable owner)
    {
        for (var t = r.Transform; t != owner.Transform && t != null; t = t.Parent!) if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    private static Bounds? Drawn(Interactable item)
    {
        Bounds? drawn = null;
        foreach (var r in OwnRenderers(item))
        {
            if (!r.IsActiveAndEnabled || r is SpriteRenderer { Sprite: null }) continue;
            var b = r.Bounds;
            if (b.Size == Vector3.Zero) continue;
            drawn = drawn is { } d ? d.Encapsulate(b) : b;
        }
        return drawn;
    }
}
