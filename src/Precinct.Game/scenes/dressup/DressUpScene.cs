using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;
using Precinct.Game.Interaction;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.DressUp;

/// <summary>
/// "6. Dress Up Scene": a changing room one screen wide. A wardrobe on the left holds a police cap, a police jacket
/// and a safety vest that dress whoever they are dropped on and fly back; a mirror and a bench to sit on; a
/// mannequin whose hat, top and trousers the arrow buttons change once the torn uniform over the bench is mended
/// (<see cref="DressUpTask"/>); call buttons at the top right that bring four officers in with a puff and send them
/// off again; the robbers wait on the character bar.
/// </summary>
public static class DressUpScene
{
    public const string Name = SceneNumbers.DressUp;

    public const float FloorBackY = -1.6f;
    public const float FloorFrontY = -4.9f;
    public const string MainCallButtonName = "Call Button";

    // Canvas pixels per world unit (1080 for 10 units).
    private const float Px = 108f;

    /// <summary>Who the call buttons bring in and where each one arrives.</summary>
    public static readonly IReadOnlyList<CallerPlan> Callers =
    [
        new("Officer Sam", new(-4.6f, -3.1f)),
        new("Officer Maya", new(-1.5f, -3.6f)),
        new("Sergeant Bo", new(1.6f, -3.3f)),
        new("Officer Lin", new(7.2f, -3.0f)),
    ];

    /// <summary>The garments in the wardrobe.</summary>
    private static readonly GarmentPlan[] Garments =
    [
        new("Police Cap Garment", "characters/shared/police-cap.svg", CharacterKit.PoliceCapOutfit, new(-6.6f, 2.5f)),
        new("Police Jacket Garment", "characters/shared/garment-jacket.svg", CharacterKit.JacketOutfit, new(-6.6f, 1.15f)),
        new("Safety Vest Garment", "characters/shared/garment-vest.svg", CharacterKit.VestOutfit, new(-6.6f, -0.45f)),
    ];

    // A cloud of puffs where a called officer appears or leaves.
    private static readonly EmitterPlan Puff = new("fx/puff.svg", SortingLayers.DragLayer, 0)
    {
        Loop = false, Burst = 14, Duration = 0.1f, LifeMin = 0.5f, LifeMax = 0.9f, SpeedMin = 0.8f, SpeedMax = 2.2f,
        SizeMin = 0.6f, SizeMax = 1.1f, EndSizeFactor = 1.3f, SpinMax = 90f,
    };

    public static void Build(Scene scene, GameSounds sounds)
    {
        var kit = new SceneKit(scene);
        var (background, camera, mover, _) = kit.Services("dressup/background.svg", sounds);
        kit.Music(sounds.DressUpMusic);
        mover.TopYLimit = 0f;
        mover.BottomYLimit = -4.5f;
        mover.minScaling = 0.9f;
        mover.maxScaling = 1.05f;
        var halfHeight = (background.GetComponent<SpriteRenderer>()!.Sprite?.Size.Y ?? 10f) / 2f;
        var order = (float y) => Interactable.WorldSortingOrder(y, halfHeight);

        var wardrobe = kit.Scenery("Wardrobe", "dressup/wardrobe.svg", new Vector2(-6.6f, FloorBackY + 2.7f), 1000);
        kit.Scenery("Mirror", "dressup/mirror.svg", new Vector2(-2.9f, FloorBackY + 2.0f), 1000);
        var bench = kit.Scenery("Bench", "dressup/bench.svg", new Vector2(0.3f, FloorBackY + 0.6f), 1100);
        kit.Floor("Floor", FloorBackY, FloorFrontY, 18f);

        // The bench seats two; sitting characters draw just in front of it.
        var seat = scene.CreateObject("Bench Seat");
        seat.Transform.Position = new Vector3(0.3f, FloorBackY - 0.15f, 0);
        seat.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(3.4f, 1.6f); c.Offset = new Vector2(0, 0.8f); });
        var seatPoints = new[] { -0.85f, 0.85f }.Select((x, i) =>
        {
            var p = scene.CreateObject($"Bench Seat {i + 1}", seat.Transform);
            p.Transform.LocalPosition = new Vector3(x, 0, 0);
            return p.Transform;
        }).ToArray();
        var sitClip = new AnimationClip(CharacterKit.Sit, 3.2f, loop: true);
        seat.AddComponent<PlacingObjectData>(a =>
        {
            a.arrayOfPoints = seatPoints;
            a.objectForReference_SP = bench;
            a.clipToPlay = sitClip;
            a.arrayOfObjectPlacedSounds = [sounds.Clunk];
        });
        Collider2D[] seats = [seat.GetComponent<BoxCollider2D>()!];

        var arrows = Mannequin(scene, kit, sounds);
        foreach (var g in Garments)
        {
            var garment = scene.CreateObject(g.Name, wardrobe.Transform);
            garment.Tag = ClothAttacherObjects.DressTag;
            garment.Transform.Position = new Vector3(g.Home, 0);
            var renderer = garment.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(g.Art); r.SortingOrder = 1010; });
            var size = renderer.Sprite?.Size ?? Vector2.One;
            garment.AddComponent<BoxCollider2D>(c => c.Size = size * 0.9f);
            kit.Carried(garment.AddComponent<ClothAttacherObjects>(c =>
            {
                c.currentIndexHolding = g.Outfit;
                c.tappingSound = sounds.Pop;
                c.dressedSound = sounds.Swish;
                c.arrayOfFoldedTextures = renderer.Sprite is { } s ? [s] : [];
                c.isCheckDownwards = false;
            }));
        }

        // Four officers to call in; they wait out of sight until called.
        var callable = new List<SceneObject>();
        foreach (var (who, spot) in Callers)
        {
            var look = CharacterKit.Cast.First(c => c.Name == who);
            var character = CharacterKit.Build(scene, look, null, c => c.arrayOfAreasToCollideWith = seats);
            character.Transform.Position = new Vector3(spot, 0);
            character.Transform.LocalScale = Vector3.One;
            character.ChangeMySortingOrderAccordingToPlace(order(spot.Y), SortingLayers.Default);
            character.SceneObject.SetActive(false);
            callable.Add(character.SceneObject);
        }
        var callButtons = CallButtons(scene, kit, sounds, callable);

        // The robbers wait on the bar; who can be carried is the officers, then the robbers.
        var characters = new List<SceneObject>(callable);
        var bar = CharacterBar.Build(scene, CharacterKit.Cast.Where(c => Callers.All(k => k.Character != c.Name)).ToList(), seats, characters);
        var cast = new PlaceCast(kit.CarriedObjects.ToList(), characters, kit.TappedObjects.ToList());
        var activity = DressUpTask.Build(new DressUpRoom(kit, cast, camera.SceneObject, arrows), sounds);
        // The close-up takes the whole view: calling people in and the character bar wait until it has gone.
        activity.buttons = [.. callButtons, bar.Button()];
        // Last, so every garment and character is tracked.
        PlaceMemory.Add(scene, [seat.GetComponent<PlacingObjectData>()!]);
        PlaceFlow.Add(scene, sounds);
    }

    // The arrow buttons come out once the torn uniform is mended.
    private static List<SceneObject> Mannequin(Scene scene, SceneKit kit, GameSounds sounds)
    {
        var at = new Vector2(4.5f, FloorBackY + 2.1f);
        var stand = kit.Scenery("Mannequin", "characters/dressup/mannequin.svg", at, 1000);
        SceneObject Pieces(string name, float dy, string[] arts, int pieceOrder)
        {
            var parent = scene.CreateObject(name, stand.Transform);
            parent.Transform.LocalPosition = new Vector3(0, dy, 0);
            for (var i = 0; i < arts.Length; i++)
            {
                var piece = scene.CreateObject($"{name} {i + 1}", parent.Transform);
                piece.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite($"characters/dressup/{arts[i]}"); r.SortingOrder = pieceOrder; });
                piece.SetActive(i == 0);
            }
            return parent;
        }
        var trousers = Pieces("Mannequin Trousers", -1.05f, ["mannequin-trousers-navy.svg", "mannequin-trousers-grey.svg", "mannequin-trousers-khaki.svg"], 1001);
        var tops = Pieces("Mannequin Tops", 0.3f, ["mannequin-top-blue.svg", "mannequin-top-stripes.svg", "mannequin-top-vest.svg"], 1002);
        var hats = Pieces("Mannequin Hats", 1.95f, ["mannequin-hat-police.svg", "mannequin-hat-beanie.svg", "mannequin-hat-traffic.svg"], 1003);
        var changer = stand.SceneObject.AddComponent<ClothesChangingScipt>(c => c.clothesParentList = [hats, tops, trousers]);

        var canvas = scene.CreateObject("Clothes Changer Canvas");
        canvas.AddComponent<Canvas>();
        var arrows = RidingGroup(scene, "Mannequin Arrows", canvas.Transform);
        SceneObject Arrow(string name, string icon, float dx, int direction)
        {
            var b = RoundButton(scene, name, arrows, new Vector2(at.X * Px + dx, at.Y * Px - 20f), 130f, icon, 80f);
            b.Click += () =>
            {
                SoundManager.instance?.PlayEffect(sounds.Swish);
                changer.buttonPressed(direction);
            };
            b.SceneObject.SetActive(false);
            return b.SceneObject;
        }
        return [Arrow("Previous Clothes", "ui/icon-arrow-left.svg", -205f, 0), Arrow("Next Clothes", "ui/icon-arrow-right.svg", 205f, 1)];
    }

    // Buttons that belong to the room's things move with the room, not stay on the screen.
    private static Transform RidingGroup(Scene scene, string name, Transform canvas)
    {
        var group = scene.CreateObject(name, canvas);
        group.AddComponent<RidesWithRoom>(r => r.canvasPixelsPerUnit = Px);
        return group.Transform;
    }

    private static Button RoundButton(Scene scene, string name, Transform parent, Vector2 at, float size, string icon, float iconSize) =>
        new FlowKit(scene).IconButton(parent, name, "ui/button-round.svg", icon, at, size, iconSize, iconLift: size * 0.04f);

    // The main call button and the row it opens.
    private static List<SceneObject> CallButtons(Scene scene, SceneKit kit, GameSounds sounds, List<SceneObject> callable)
    {
        var canvas = scene.CreateObject("Call Buttons Canvas");
        canvas.AddComponent<Canvas>(c => c.SortingOrder = 4);
        // The row calls people into the room and sits at its top: it goes up out of view with the room's top.
        var row = RidingGroup(scene, "Call Row", canvas.Transform);
        var main = RoundButton(scene, MainCallButtonName, row, new Vector2(850f, 420f), 150f, "ui/icon-call.svg", 96f);

        var puffs = MechanismKit.Emitter(kit, scene.CreateObject("Puffs"), Puff);

        // A call button bobs gently while the row is out.
        var bob = new AnimationClip("CallButtonBob", 1.2f, loop: true)
            .Track("", AnimatedProperty.LocalScaleUniform, new Keyframe(0, 1f), new Keyframe(0.6f, 1.07f), new Keyframe(1.2f, 1f));
        var buttons = new List<SceneObject>();
        var spots = new List<SceneObject>();
        var clips = new List<AnimationClip>();
        for (var i = 0; i < callable.Count; i++)
        {
            var look = CharacterKit.Cast.First(c => c.Name == callable[i].Name);
            var b = RoundButton(scene, $"Call {look.Name}", row, new Vector2(850f - 160f * (i + 1), 420f), 140f, $"characters/{look.Folder}/head.svg", 104f);
            b.Interactable = false;
            b.Transform.LocalScale = Vector3.Zero;
            b.SceneObject.AddComponent<Animator>(a => { a.Clips.Add(bob); a.Enabled = false; });
            buttons.Add(b.SceneObject);
            var spot = scene.CreateObject($"{look.Name} Spot");
            spot.Transform.Position = new Vector3(Callers[i].Spot, 0);
            spots.Add(spot);
            clips.Add(new AnimationClip(CharacterKit.Arrive, 1.2f));
        }
        var caller = canvas.AddComponent<CallCharacter>(c =>
        {
            c.characters = callable;
            c.characterAnimation = clips;
            c.points = spots;
            c.pointsOccupied = callable.Select(_ => false).ToList();
            c.characterButton = main.SceneObject;
            c.animalButtons = buttons.ToList();
            c.animalButtonsR = buttons.ToList();
            c.audioClipList = [sounds.Puff];
            c.effectPS = [puffs];
        });
        main.Click += () => { SoundManager.instance?.PlayEffect(sounds.CallBell); caller.characterButtonPressed(); };
        for (var i = 0; i < buttons.Count; i++)
        {
            var index = i;
            buttons[i].GetComponent<Button>()!.Click += () => caller.pressAnimalButton(index);
        }
        return [main.SceneObject, .. buttons];
    }

    /// <summary>
    /// The smoke run's play: the first officer is called in (as its call button does) and the police jacket is
    /// dragged from the wardrobe onto it.
    /// </summary>
    public static (Vector2 From, Vector2 To)? SmokeDrag(GameEngine engine)
    {
        var scene = engine.ActiveScene;
        var jacket = scene?.FindObject("Police Jacket Garment");
        var who = scene?.FindObject(Callers[0].Character, includeInactive: true);
        if (jacket == null || who == null) return null;
        if (!who.ActiveSelf) scene!.FindObjectOfType<CallCharacter>()?.pressAnimalButton(0);
        if (!who.IsLive) return null;
        var from = jacket.Transform.Position;
        var body = who.GetComponent<BoxCollider2D>()!.Bounds.Center;
        return (new Vector2(from.X, from.Y), new Vector2(body.X, body.Y));
    }
}

/// <summary>Someone a call button brings in: their name in the cast, and where they arrive.</summary>
public sealed record CallerPlan(string Character, Vector2 Spot);

/// <summary>A garment in the wardrobe: its name, its art, the outfit it stands for, and its home in the wardrobe.</summary>
internal sealed record GarmentPlan(string Name, string Art, int Outfit, Vector2 Home);
