using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;

namespace Precinct.Game.Scenes.Kit;

/// <summary>
/// The close-up repair's stage, the same for every place: the room dimmed behind a framed close-up that the main
/// camera frames when it opens (<see cref="RepairPopUp"/>), with the tools' home on the frame's tool board. The
/// place puts its broken thing and its tools inside; the close-up is hidden until a repair starts.
/// </summary>
internal sealed class CloseUp
{
    public const string RootName = "Repair Pop Up";
    public const string ScrewdriverName = "screwdriver";
    /// <summary>Orders inside the close-up, back to front.</summary>
    public const int DimOrder = 0, FrameOrder = 5, PartOrder = 20, ToolOrder = 50, HandleOrder = 100;

    /// <summary>Where a tool waits before it slides in (left of the frame, out of sight).</summary>
    public static readonly Vector3 ToolAway = new(-13f, RepairPopUp.ToolHome.Y, 0);

    private readonly SceneKit kit;

    public SceneObject Root { get; }

    public CloseUp(SceneKit kit, string frameArt)
    {
        this.kit = kit;
        var scene = kit.Scene;
        Root = scene.CreateObject(RootName);
        // The camera goes to the world's origin when the close-up opens, so that is where it is.
        Root.Transform.Position = Vector3.Zero;
        var dim = scene.CreateObject("Close-Up Dim", Root.Transform);
        dim.Transform.LocalScale = new Vector3(130f, 80f, 1f); // the 16 px art, stretched well past the view
        dim.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = kit.Sprite("ui/dim.svg");
            r.SortingLayerName = SortingLayers.PopUpLayer;
            r.SortingOrder = DimOrder;
            r.Color = Engine.Mathematics.Color.White.WithAlpha(0.7f);
        });
        // The dim takes every touch that misses the close-up's own things, so nothing in the room below answers.
        dim.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.16f, 0.16f));
        Picture("Close-Up Frame", frameArt, Vector2.Zero, FrameOrder);
        Root.SetActive(false);
    }

    /// <summary>A picture in the close-up at <paramref name="local"/>.</summary>
    public SpriteRenderer Picture(string name, string art, Vector2 local, int order, Transform? parent = null, string layer = SortingLayers.PopUpLayer)
    {
        var o = kit.Scene.CreateObject(name, parent ?? Root.Transform);
        o.Transform.LocalPosition = new Vector3(local, 0);
        return o.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(art); r.SortingLayerName = layer; r.SortingOrder = order; });
    }

    /// <summary>A part the child taps or drags: its picture on an "Art" child (so its wiggle never moves it) and its hit box.</summary>
    public SceneObject Part(string name, string art, Vector2 local, int order, bool wiggles, Vector2? hitSize = null, Transform? parent = null)
    {
        var o = kit.Scene.CreateObject(name, parent ?? Root.Transform);
        o.Transform.LocalPosition = new Vector3(local, 0);
        var picture = Picture("Art", art, Vector2.Zero, order, o.Transform);
        var size = hitSize ?? picture.Sprite?.Size ?? Vector2.One;
        o.AddComponent<BoxCollider2D>(c => c.Size = size);
        if (wiggles) o.AddComponent<Animator>(a => { a.Clips.Add(TaskKit.Wiggle()); a.Enabled = false; });
        return o;
    }

    /// <summary>A hint arrow over <paramref name="local"/>, hidden until its step shows it.</summary>
    public SceneObject Hint(string name, Vector2 local, Transform? parent = null)
    {
        var arrow = TaskKit.HintArrow(kit, name, Vector2.Zero, parent ?? Root.Transform, TaskKit.Bob(), SceneObject.Untagged, SortingLayers.PopUpDragLayer);
        arrow.Transform.LocalPosition = new Vector3(local, 0);
        return arrow;
    }

    /// <summary>The station's one screwdriver, waiting left of the frame, and the tip that finds a screw.</summary>
    public (SceneObject screwdriver, SceneObject tip) Screwdriver()
    {
        var screwdriver = Part(ScrewdriverName, "lockup/screwdriver-large.svg", new Vector2(ToolAway.X, ToolAway.Y), ToolOrder, wiggles: true);
        var tip = kit.Scene.CreateObject("Screwdriver Tip", screwdriver.Transform);
        tip.Transform.LocalPosition = new Vector3(1.52f, 0, 0);
        tip.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.3f, 0.3f));
        return (screwdriver, tip);
    }

    /// <summary>
    /// The screwdriver's front view that the child turns on a screw, and the hint that shows which way: both hidden
    /// until the screwdriver reaches a screw.
    /// </summary>
    public (SceneObject front, SceneObject hint) TurningHandle()
    {
        var front = kit.Scene.CreateObject("Screwdriver Front View", Root.Transform);
        front.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = kit.Sprite("lockup/screwdriver-front.svg");
            r.SortingLayerName = SortingLayers.PopUpDragLayer;
            r.SortingOrder = HandleOrder;
        });
        front.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(4.4f, 4.4f); c.Enabled = false; });
        front.AddComponent<handleRotation>();
        front.SetActive(false);
        var hint = kit.Scene.CreateObject("Rotation Hint", Root.Transform);
        hint.Transform.LocalScale = new Vector3(0.8f);
        hint.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = kit.Sprite("lockup/rotate-hint.svg");
            r.SortingLayerName = SortingLayers.PopUpDragLayer;
            r.SortingOrder = HandleOrder + 1;
        });
        hint.SetActive(false);
        return (front, hint);
    }
}

/// <summary>
/// What every close-up repair hands its task controller: the close-up, the screwdriver with its tip, its front view
/// and its turning hint, and the screws group by group with their hints.
/// </summary>
internal sealed record ScrewRepair(SceneObject Root, SceneObject Screwdriver, SceneObject Tip, SceneObject Front, SceneObject RotationHint,
    IReadOnlyList<SceneObject> ScrewGroups, IReadOnlyList<SceneObject> ScrewHintGroups)
{
    public void Fill(RoomActivityScript r)
    {
        r.repairPopUp = Root;
        r.bringAnyObject = true;
        r.screwdriver = Screwdriver;
        r.screwdriverCollider = Tip;
        r.screwdriverFrontView = Front;
        r.rotationIndicator = RotationHint;
        r.screwsSet = [.. ScrewGroups];
        r.screwIndicatorSet = [.. ScrewHintGroups];
    }
}
