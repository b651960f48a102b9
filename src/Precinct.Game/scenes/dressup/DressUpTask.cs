using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.DressUp;

/// <summary>
/// What the changing room's task is built on, as the room built it: what free play offers (the garments, the officers
/// and the robbers), the camera, and the mannequin's arrow buttons that come out once the shirt is mended.
/// </summary>
internal sealed record DressUpRoom(SceneKit Kit, PlaceCast Cast, SceneObject Camera, IReadOnlyList<SceneObject> ArrowButtons);

/// <summary>A piece of the torn shirt: its name, its art's name, its place on the shirt and that place's size, and where the new one waits.</summary>
public sealed record MendPiece(string Name, string Art, Vector2 Place, Vector2 Size, Vector2 Waits);

/// <summary>
/// The changing room's task: a torn police shirt hangs on a hook over the bench; a tap opens it up close on the sewing
/// table, where each torn piece goes into the bucket, its parts button lights, a tap on the button brings the new
/// piece and the new piece goes onto its place. Mended, the shirt hangs on the hook again and the mannequin's arrow
/// buttons come out.
/// </summary>
public static class DressUpTask
{
    public const string TornUniformName = "Torn Uniform";
    public const string MendedUniformName = "Mended Uniform";
    public const string BucketName = "Bucket";
    public const string MendedLookName = "Mended Shirt";

    /// <summary>The pieces, in the order of their parts buttons.</summary>
    public static readonly IReadOnlyList<MendPiece> Pieces =
    [
        new("Sleeve", "sleeve", new(-3.77f, 1.50f), new(1.62f, 2.48f), new(3.0f, 2.0f)),
        new("Pocket", "pocket", new(-2.20f, 1.17f), new(1.15f, 1.26f), new(5.1f, 2.5f)),
        new("Patch", "patch", new(-0.16f, -1.56f), new(1.28f, 1.76f), new(5.1f, 0.4f)),
    ];

    /// <summary>The torn piece of <paramref name="piece"/>'s name, its new one, its place and its parts button.</summary>
    public static string Torn(string piece) => $"Torn {piece}";
    public static string New(string piece) => $"New {piece}";
    public static string Place(string piece) => $"{piece} Place";
    public static string Button(string piece) => $"{piece} Button";

    // The room: the hook over the bench (its hanging point, room px (922, 265)) and the shirt hanging from it at 0.6.
    private static readonly Vector2 HookAt = new(0.3f, 2.5f);
    private static readonly Vector2 ShirtAt = new(0.212f, 1.294f);
    private const float ShirtScale = 0.6f;

    // The close-up, local to it: the shirt laid flat, the bucket in the corner, the buttons down the right edge.
    private static readonly Vector2 ShirtFlat = new(-1.3f, 0.3f);
    private static readonly Vector2 BucketAt = new(5.0f, -2.6f);
    private static readonly float[] ButtonYs = [2.8f, 0.8f, -1.2f];
    private const float ButtonX = 7.6f;

    /// <summary>Where the level end's next button stands here (task canvas pixels from the middle).</summary>
    public static readonly Vector2 NextAt = new(PlaceButtons.NextAt.X, 220f);

    // Drops of water thrown up as a torn piece sinks into the bucket.
    private static readonly EmitterPlan Splash = new("fx/puff.svg", SortingLayers.PopUpDragLayer, 10)
    {
        Loop = false, Burst = 12, Duration = 0.1f, LifeMin = 0.35f, LifeMax = 0.6f, SpeedMin = 1.5f, SpeedMax = 3f,
        Direction = 90f, Spread = 60f, Gravity = 6f, SizeMin = 0.12f, SizeMax = 0.26f,
        Tints = [Color.FromHex("#bfe6ff"), Color.FromHex("#8fd0ff"), Color.White],
    };

    internal static RoomActivityScript Build(DressUpRoom room, GameSounds sounds)
    {
        var kit = room.Kit;
        var scene = kit.Scene;
        var bob = TaskKit.Bob();

        // ---- the room: the torn shirt on its hook, and the mended one that takes its place ----
        kit.Scenery("Wall Hook", "dressup/task/wall-hook.svg", HookAt, 1000);
        var torn = kit.Scenery(TornUniformName, "dressup/task/uniform-torn-hanging.svg", ShirtAt, 1001).SceneObject;
        torn.Transform.LocalScale = new Vector3(ShirtScale);
        // The shirt itself (x 15-345, y 93-380 of its picture), not the hanger above it.
        torn.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(3.3f, 2.87f); c.Offset = new Vector2(0, -0.365f); });
        var mended = kit.Scenery(MendedUniformName, "dressup/task/uniform-mended-hanging.svg", ShirtAt, 1001).SceneObject;
        mended.Transform.LocalScale = new Vector3(ShirtScale);
        mended.SetActive(false);
        var tornHint = TaskKit.HintArrow(kit, "Torn Uniform Hint", ShirtAt, null, bob, SceneObject.Untagged);
        tornHint.SetActive(true); // the shirt can be mended from the start

        // ---- the close-up ----
        var stage = new CloseUp(kit, "dressup/task/backdrop.svg");
        var root = stage.Root.Transform;
        stage.Picture("Uniform Base", "dressup/task/uniform-base.svg", ShirtFlat, CloseUp.PartOrder);
        var look = stage.Picture(MendedLookName, "dressup/task/uniform-mended.svg", ShirtFlat, CloseUp.PartOrder + 20).SceneObject;
        look.SetActive(false);

        var bucket = scene.CreateObject(BucketName, root);
        bucket.Transform.LocalPosition = new Vector3(BucketAt, 0);
        // Back first: a piece sinking in draws just in front of it (the bucket's order), and behind the front.
        stage.Picture("Bucket Back", "dressup/task/bucket-back.svg", Vector2.Zero, CloseUp.PartOrder + 30, bucket.Transform);
        stage.Picture("Bucket Front", "dressup/task/bucket-front.svg", Vector2.Zero, CloseUp.PartOrder + 35, bucket.Transform);
        // The opening and a little above it (x 20-300, y 30-200 of the picture).
        bucket.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(2.8f, 1.7f); c.Offset = new Vector2(0, 0.45f); });
        var bucketHint = stage.Hint("Bucket Hint", BucketAt + new Vector2(0, 1.0f));

        var tornPieces = new List<SceneObject>();
        var newPieces = new List<SceneObject>();
        var places = new List<SceneObject>();
        var placeHints = new List<SceneObject>();
        var buttons = new List<SceneObject>();
        for (var i = 0; i < Pieces.Count; i++)
        {
            var (name, art, place, size, waits) = Pieces[i];
            var tornPiece = stage.Part(Torn(name), $"dressup/task/torn-{art}.svg", place, CloseUp.PartOrder + 5, wiggles: true);
            RoomActivityScript.SetAnimator(tornPiece, true);
            tornPieces.Add(tornPiece);
            // Out of sight until its button is tapped, then it slides in to where it waits.
            var fresh = stage.Part(New(name), $"dressup/task/new-{art}.svg", waits + new Vector2(PartReplacement.FetchSlide, 0), CloseUp.PartOrder + 5, wiggles: true);
            fresh.SetActive(false);
            newPieces.Add(fresh);
            var slot = scene.CreateObject(Place(name), root);
            slot.Transform.LocalPosition = new Vector3(place, 0);
            slot.AddComponent<BoxCollider2D>(c => c.Size = size);
            places.Add(slot);
            placeHints.Add(stage.Hint($"{Place(name)} Hint", place + new Vector2(0, size.Y / 2f + 0.1f)));
            var button = stage.Part(Button(name), $"dressup/task/parts-button-{art}.svg", new Vector2(ButtonX, ButtonYs[i]), CloseUp.PartOrder + 40, wiggles: true,
                hitSize: new Vector2(1.6f, 1.6f));
            buttons.Add(button);
        }

        var splash = MechanismKit.Emitter(kit, scene.CreateObject("Bucket Splash", root), Splash);

        // ---- effects and the interface ----
        var ending = TaskEnding.Build(kit, "ui/help-dressup.svg");
        // In front of the close-up as well as the room.
        foreach (var ps in new[] { ending.Complete, ending.End, ending.LevelEnd }) ps.SortingLayerName = SortingLayers.Overlay;
        var ui = ending.Ui;
        // At the right edge between the call buttons and the mannequin's right arrow, clear of both.
        ui.Next.Transform.LocalPosition = new Vector3(NextAt, 0);

        // What free play offers is switched off as a block while the close-up is open.
        var activity = room.Camera.AddComponent<RoomActivityScript>(r =>
        {
            r.families = [new RepairPopUp(), new PartReplacement { bucketWay = true, splashSound = sounds.Splash, splashPS = splash, mendedLook = look }];
            r.tasks = ["mend the torn uniform"];
            r.tapObject = [.. room.Cast.TapObjects];
            r.dragObject = [.. room.Cast.Props];
            r.characterObject = [.. room.Cast.Characters];
            r.repairObject = true;
            r.toRepairObject = torn;
            r.repairObjectIndicator = tornHint;
            r.crack = torn;
            r.clothes = mended;
            r.arrowButtons = [.. room.ArrowButtons];
            r.repairPopUp = stage.Root;
            r.bringAnyObject = false;
            r.bucket = bucket;
            r.bucketIndicator = bucketHint;
            r.objectsToReplace = tornPieces;
            r.newObjectsToPlace = newPieces;
            r.objectArea = places;
            r.areaIndicator = placeHints;
            r.dragableNewObjects = newPieces.Select(_ => false).ToList();
            r.partsButton = buttons;
            // The bucket is carried off full: it holds every torn piece, so the task can always be finished.
            r.maxPartsCount = tornPieces.Count;
            r.bucketSound = sounds.BucketKnock;
            ending.Fill(r, sounds);
        });
        ui.Wire(activity);
        TaskKit.NextStepHint(kit, activity, bob);
        return activity;
    }
}
