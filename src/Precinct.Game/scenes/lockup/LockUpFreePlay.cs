/*
 * Builds the lock-up's playthings as scene objects and hands them to door, locker, switcher and
 * press components that react to touches later. Cells, Lockers, FoodHatch and LightSwitches can be
 * called in any order, since none uses what another made; the class itself holds just constants
 * and fixed tables. Cells needs the bunk seats built beforehand, and FoodHatch needs the placement
 * areas. Children are parented first and then mostly placed by world position, so the coordinates
 * read as room places whatever the parent. Whatever belongs to an open, lit or dark state is built
 * at once and starts hidden or with its collider off.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Precinct.Game.Scenes.Kit;
using Rendering = Precinct.Engine.Rendering;

namespace Precinct.Game.Scenes.LockUp;

/// <summary>
/// The lock-up's free play: the cells' doors, the lockers with uniforms that dress a character, the kitchen hatch
/// that hands out food trays, and the light switches that dim and light each half of the room.
/// </summary>
internal static class LockUpFreePlay
{
    public const string BrokenDoorName = "close";
    public const string CellOneDoorName = "Cell 1 Door";
    public const string CellTwoDoorName = "Cell 2 Door";
    public const string HatchName = "Food Hatch";
    /// <summary>
    /// The order is left to right and matches the switches table in LightSwitches: index 0 dims the
    /// cells' half, index 1 the guard's.
    /// </summary>
    public static readonly string[] SwitchNames = ["Cells Light Switch", "Guard Light Switch"];
    /// <summary>
    /// Shares its index with the xs and Uniforms tables that Lockers reads, so a new locker needs
    /// an entry in all three.
    /// </summary>
    public static readonly string[] LockerNames = ["Locker 1", "Locker 2", "Locker 3"];
    /// <summary>How far a sliding leaf travels: its own width, over the plain wall beside the cell.</summary>
    public const float LeafTravel = 2.24f;
    /// <summary>
    /// The slide clips place keys relative to these lengths: opening must last over 0.45 s and
    /// closing over 0.15 s, or the keyframe times in Slides fall out of order.
    /// </summary>
    public const float LeafOpenSeconds = 1.8f, LeafCloseSeconds = 0.9f;

    /// <summary>
    /// BrokenDoor is the same object that Hinged holds as its doorClose, so a change to one shows
    /// in the other.
    /// </summary>
    public sealed record CellDoors(SceneObject BrokenDoor, DoorScript Hinged, DoorScript Sliding);

    /// <summary>Cell 1's broken hinged door (mended in the close-up) and cell 2's two sliding leaves.</summary>
    public static CellDoors Cells(SceneKit kit, GameSounds sounds, LockUpSounds own, PlacingObjectData[] bunkSeats)
    {
        // bunkSeats must hold at least two seats: index 0 is the bunk of cell 1, index 1 that of
        // cell 2.
        var scene = kit.Scene;

        // Cell 1: the broken door is the repair's way in; only the mended door opens, onto the bunk behind it.
        var cellOne = scene.CreateObject(CellOneDoorName);
        cellOne.Transform.Position = new Vector3(LockUpScene.At(530, 445), 0);
        // Makes one door picture that can be touched over its whole area. The position is set
        // after parenting and in world space, so the leaf's local position becomes its offset from
        // the cell, which Slides reads later.
        SceneObject Leaf(string name, string art, Transform parent, Vector2 at)
        {
            var o = scene.CreateObject(name, parent);
            o.Transform.Position = new Vector3(at, 0);
            var r = o.AddComponent<SpriteRenderer>(s => { s.Sprite = kit.Sprite(art); s.SortingOrder = LockUpScene.CellDoorOrder; });
            // A missing picture still leaves a door-sized area to press.
            var size = r.Sprite?.Size ?? new Vector2(4.5f, 5.2f);
            o.AddComponent<BoxCollider2D>(c => c.Size = size);
            return o;
        }
        var broken = Leaf(BrokenDoorName, "lockup/cell-door-broken.svg", cellOne.Transform, LockUpScene.At(530, 445));
        // Stands in exactly the same place as the broken door, so swapping which of the two is
        // active looks like one door opening.
        var open = Leaf("open", "lockup/cell-door-open.svg", cellOne.Transform, LockUpScene.At(530, 445));
        open.SetActive(false);
        Shut(bunkSeats[0]);
        var hinged = cellOne.AddComponent<DoorScript>(d =>
        {
            d.doorClose = broken;
            d.doorOpen = open;
            d.hasPlacingObject = true;
            d.placingObject = [bunkSeats[0].SceneObject];
            d.doorSound = own.CellDoor;
            d.doorCloseSound = sounds.DoorClose;
            // Shut until it is mended.
            d.Enabled = false;
        });

        // Cell 2: two leaves that slide apart; behind each a wall button, and the bunk behind them both.
        var cellTwo = scene.CreateObject(CellTwoDoorName);
        cellTwo.Transform.Position = new Vector3(LockUpScene.At(1200, 445), 0);
        // The leaves sit 108 picture pixels either side of the cell's centre at 1200, so their
        // local x values mirror each other and one travel distance with opposite signs parts them
        // evenly.
        var left = Leaf("Cell 2 Left Leaf", "lockup/cell-door-left.svg", cellTwo.Transform, LockUpScene.At(1092, 445));
        var right = Leaf("Cell 2 Right Leaf", "lockup/cell-door-right.svg", cellTwo.Transform, LockUpScene.At(1308, 445));
        // Must come after Leaf has placed the leaf, because the clips are built around the
        // position it has at this moment.
        Slides(left, -LeafTravel, DoorScript.OpenLeft, DoorScript.CloseLeft);
        Slides(right, LeafTravel, DoorScript.OpenRight, DoorScript.CloseRight);
        var nightLight = NightLight(kit, sounds);
        var stars = StarButton(kit, own);
        Shut(bunkSeats[1]);
        // The buttons stay visible behind the leaves but cannot be pressed through them. Each is
        // then listed with the leaf that covers it: the night light on the left, the stars on the
        // right.
        foreach (var b in new[] { nightLight, stars }) b.GetComponent<BoxCollider2D>()!.Enabled = false;
        var sliding = cellTwo.AddComponent<DoorScript>(d =>
        {
            d.slidingDoorLeft = left;
            d.slidingDoorRight = right;
            d.hasObject = true;
            d.leftObjects = [nightLight];
            d.rightObjects = [stars];
            d.placingObject = [bunkSeats[1].SceneObject];
            d.slidingDoorOpenSound = own.CellDoorRoll;
            d.slidingDoorCloseSound = own.CellDoor;
        });
        return new CellDoors(broken, hinged, sliding);
    }

    // What lies behind a shut door takes nothing until the door opens.
    private static void Shut(PlacingObjectData seat)
    {
        // Only the collider goes off, so the bunk can still be seen through the bars. The seat
        // must already carry a BoxCollider2D, or this throws.
        seat.GetComponent<BoxCollider2D>()!.Enabled = false;
    }

    /// <summary>
    /// Gives a leaf its opening and closing clips; a negative distance slides it left, a positive
    /// one right. The clip names are the states DoorScript declares, so they have to come from its
    /// constants.
    /// </summary>
    private static void Slides(SceneObject leaf, float by, string openState, string closeState)
    {
        // The shut position is baked into the keyframes as a number. Moving the leaf or changing
        // its parent's place in the hierarchy afterwards would make it jump when a clip plays.
        var x = leaf.Transform.LocalPosition.X;
        leaf.AddComponent<Animator>(a =>
        {
            // The empty path animates the leaf itself, as its picture is not on a child. With a
            // travel of 2.24 it creeps 0.18 in the first 0.25 s, overshoots to 2.28 at 1.6 s and
            // settles at 2.24 at 1.8 s.
            a.Clips.Add(new AnimationClip(openState, LeafOpenSeconds).Track("", AnimatedProperty.LocalPositionX,
                new Keyframe(0, x), new Keyframe(0.25f, x + by * 0.08f), new Keyframe(LeafOpenSeconds - 0.2f, x + by * 1.02f), new Keyframe(LeafOpenSeconds, x + by)));
            // Starts where the opening clip ends, runs about 0.045 past the shut position at 0.75
            // s and comes back to it at 0.9 s.
            a.Clips.Add(new AnimationClip(closeState, LeafCloseSeconds).Track("", AnimatedProperty.LocalPositionX,
                new Keyframe(0, x + by), new Keyframe(LeafCloseSeconds - 0.15f, x - by * 0.02f), new Keyframe(LeafCloseSeconds, x)));
            // Off until a door movement is wanted, so the leaf rests where it was placed.
            a.Enabled = false;
        });
    }

    // Behind the left leaf: a red wall button that lights the cell's night light.
    private static SceneObject NightLight(SceneKit kit, GameSounds sounds)
    {
        var scene = kit.Scene;
        var button = WallButton(kit, "Cell Night Light Button", "ui/button-red.svg", LockUpScene.At(1080, 470));
        var glow = scene.CreateObject("Cell Night Light", button.Transform);
        // The glow is a child of the button but is placed in world space, so it hangs in the
        // middle of the cell and not at the button by the side.
        glow.Transform.Position = new Vector3(LockUpScene.At(1200, 300), 0);
        glow.Transform.LocalScale = new Vector3(1.5f);
        glow.AddComponent<SpriteRenderer>(r =>
        {
            // The pivot is at the top centre, so the light spreads downwards from the point set
            // above.
            r.Sprite = kit.Sprite("garage/lamp-glow.svg", new Vector2(0.5f, 1f));
            r.SortingOrder = LockUpScene.BunkOrder + 10;
            r.Color = Color.White.WithAlpha(0.8f);
        });
        glow.SetActive(false);
        MechanismKit.Switcher(kit, button, [glow], sounds.LampClick);
        // No press sound here, because the switcher already plays the lamp click; the star button
        // does the same with its twinkle.
        Presses(button, null);
        return button;
    }

    // Behind the right leaf: a yellow wall button that makes stars twinkle over the bunk.
    private static SceneObject StarButton(SceneKit kit, LockUpSounds own)
    {
        var scene = kit.Scene;
        var button = WallButton(kit, "Cell Star Button", "ui/button-yellow.svg", LockUpScene.At(1320, 470));
        var holder = scene.CreateObject("Cell Stars", button.Transform);
        holder.Transform.Position = new Vector3(LockUpScene.At(1200, 420), 0);
        var stars = PlacementSparkle.CreateEmitter(scene, holder.Transform, kit.Sprite("fx/sparkle.svg"));
        // Turns the one-off burst emitter into a steady stream: no burst, 10 sparkles a second,
        // thrown in all directions, looping every 3 seconds.
        stars.Burst = 0;
        stars.Loop = true;
        stars.RatePerSecond = 10;
        stars.Spread = 360;
        stars.Duration = 3f;
        kit.Tapped(button.AddComponent<SwitcherObject>(s =>
        {
            s.isParticleSystemBased = true;
            s.isParticleLoopBased = false;
            s.arrayOfParticleSystems = [stars];
            s.tappingSound = own.Twinkle;
        }));
        Presses(button, null);
        return button;
    }

    /// <summary>
    /// The button's root keeps scale 1 and only its Art child is shrunk. That keeps the collider at
    /// its stated size and leaves the glow or stars hung under the button untouched by the press
    /// animation.
    /// </summary>
    private static SceneObject WallButton(SceneKit kit, string name, string art, Vector2 at)
    {
        var o = kit.Scene.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var art0 = kit.Scene.CreateObject("Art", o.Transform);
        // ButtonPress rests at this same 0.3 and dips to 0.25, a sixth smaller, before returning.
        // Change the values together, or the button jumps in size when its animation takes over.
        art0.Transform.LocalScale = new Vector3(0.3f);
        art0.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(art); r.SortingOrder = LockUpScene.BunkOrder + 5; });
        o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.65f, 0.65f));
        return o;
    }

    // A pressed button sinks in a little and springs back.
    private static readonly PressPlan ButtonPress = new(MotionPlan.Holding("Still", "Art", AnimatedProperty.LocalScaleUniform, 0.3f),
        new MotionPlan("Press", 0.3f, new TrackPlan("Art", AnimatedProperty.LocalScaleUniform, new(0, 0.3f), new(0.08f, 0.25f), new(0.3f, 0.3f))));

    private static void Presses(SceneObject button, Precinct.Engine.Audio.AudioClip? sound) => MechanismKit.Presses(button, button, ButtonPress, sound);

    // ---- lockers ----

    private static readonly (string Art, int Outfit)[] Uniforms =
    [
        ("lockup/uniform-police.svg", CharacterKit.PoliceCapOutfit),
        ("lockup/uniform-jacket.svg", CharacterKit.JacketOutfit),
        ("lockup/uniform-vest.svg", CharacterKit.VestOutfit),
    ];

    /// <summary>Three lockers that swap a shut picture for an open one; each has a uniform hanging inside.</summary>
    public static void Lockers(SceneKit kit, GameSounds sounds)
    {
        var scene = kit.Scene;
        float[] xs = [2950, 3120, 3290];
        for (var i = 0; i < xs.Length; i++)
        {
            // The last locker has the wall on its right, so it opens to the left.
            var flipped = i == xs.Length - 1;
            var centre = LockUpScene.At(xs[i], 466);
            var locker = scene.CreateObject(LockerNames[i]);
            locker.Transform.Position = new Vector3(centre, 0);
            // Adds one of the locker's two pictures. FlipX mirrors only the drawing, so for the
            // flipped locker the offsets and colliders have to be mirrored by hand.
            SceneObject Picture(string name, string art, Vector2 at)
            {
                var o = scene.CreateObject(name, locker.Transform);
                o.Transform.Position = new Vector3(at, 0);
                o.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(art); r.SortingOrder = LockUpScene.WallOrder; r.FlipX = flipped; });
                return o;
            }
            var shut = Picture("Shut", "lockup/locker-closed.svg", centre);
            shut.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1.7f, 5f); c.IsTrigger = true; });
            // Shifted sideways because the swung-out door widens the picture. The door's collider
            // then spans 0.85 to 1.85 from the locker's centre, clear of the rail's area, which
            // ends at 0.65; the last locker has the same spans to the left.
            var open = Picture("Open", "lockup/locker-open.svg", centre + new Vector2(flipped ? -0.5f : 0.5f, 0));
            // Open, only its swung-out door shuts it: a press on the uniform inside takes the uniform.
            open.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1f, 5f); c.Offset = new Vector2(flipped ? -0.85f : 0.85f, 0); c.IsTrigger = true; });
            open.SetActive(false);
            // The rail hangs from the locker and not from the open picture, so switching that
            // picture off does not hide the uniform. The locker is instead given the rail's
            // collider as the area it looks after, with isToHideAlsoWhenClosed set.
            var rail = scene.CreateObject($"{LockerNames[i]} Rail", locker.Transform);
            rail.Transform.Position = new Vector3(centre + new Vector2(0, 0.92f), 0);
            rail.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1.3f, 2f); c.IsTrigger = true; });
            var (art, outfit) = Uniforms[i];
            var uniform = scene.CreateObject($"Uniform {i + 1}", rail.Transform);
            uniform.Tag = ClothAttacherObjects.DressTag;
            uniform.Transform.Position = rail.Transform.Position;
            // Two above the locker pictures, so the uniform is drawn in front of the open locker.
            var picture = uniform.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite(art); r.SortingOrder = LockUpScene.WallOrder + 2; });
            var size = picture.Sprite?.Size ?? new Vector2(1.3f, 2f);
            // Slightly smaller than the picture, so its empty edges do not catch presses: the
            // fallback of 1.3 by 2 gives 1.105 by 1.7.
            uniform.AddComponent<BoxCollider2D>(c => c.Size = size * 0.85f);
            kit.Carried(uniform.AddComponent<ClothAttacherObjects>(c =>
            {
                c.currentIndexHolding = outfit;
                c.tappingSound = sounds.Pop;
                c.dressedSound = sounds.Swish;
                c.returnSound = sounds.Whoosh;
                // Without a picture the list is empty, so it never holds a null entry.
                c.arrayOfFoldedTextures = picture.Sprite is { } s ? [s] : [];
                c.isCheckDownwards = false;
            }));
            kit.Tapped(locker.AddComponent<LockerObject>(l =>
            {
                l.isAngleBased = false;
                l.isColliderBased = true;
                l.CloseStateImage = shut;
                l.OpenStateImage = open;
                l.arrayOfAreaUnderConsidration = [rail.GetComponent<BoxCollider2D>()!];
                l.isToHideAlsoWhenClosed = true;
                l.openingSound = sounds.LockerCreak;
                l.closingSound = sounds.LockerShut;
            }));
        }
    }

    // ---- the kitchen hatch: a generator of food trays ----

    private const float ExitY = -4.55f;

    /// <summary>
    /// worldOrder turns a height on the floor into a sorting order, so a tray is layered by where
    /// it stands; areas are the places passed on to each tray.
    /// </summary>
    public static SceneObject FoodHatch(SceneKit kit, GameSounds sounds, LockUpSounds own, Collider2D[] areas, Func<float, int> worldOrder)
    {
        var scene = kit.Scene;
        var at = LockUpScene.At(2250, 400);
        var hatch = scene.CreateObject(HatchName);
        hatch.Transform.Position = new Vector3(at, 0);
        hatch.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("lockup/food-hatch.svg"); r.SortingOrder = LockUpScene.WallOrder; });
        hatch.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(2.8f, 3f));
        var counter = scene.CreateObject("Food Hatch Counter", hatch.Transform);
        counter.Transform.Position = new Vector3(at + new Vector2(-0.10f, -0.48f), 0);
        // Trays hop off the counter onto the floor in front of the table under the hatch.
        var exit = scene.CreateObject("Food Hatch Exit", hatch.Transform);
        exit.Transform.Position = new Vector3(at.X, ExitY, 0);
        // ToArray creates the three trays here, once. Left as a lazy query, each pass over it
        // would create another set.
        var trays = Enumerable.Range(1, 3).Select(k =>
        {
            var tray = kit.Prop($"Food Tray {k}", "lockup/food-tray.svg", 88, new Vector2(at.X, ExitY), worldOrder(ExitY), areas, sounds.Pop, scale: 0.8f);
            tray.landingSound = sounds.Clunk;
            tray.returnSound = sounds.Whoosh;
            return tray.SceneObject;
        }).ToArray();
        // Every tray is built at the exit point, so the three sideways offsets are what tells
        // their places apart; keep as many offsets as trays.
        MechanismKit.Generator(kit, hatch, trays, exit.Transform, counter.Transform, [-1.2f, 0f, 1.2f], own.TrayHatch);
        MechanismKit.Presses(hatch, hatch, HatchServe);
        return hatch;
    }

    /// <summary>
    /// The path is empty because the picture is on the hatch itself. It squashes to 0.95 at 0.1 s,
    /// stretches to 1.03 at 0.25 s and ends at 1, the resting value, so there is no jump
    /// afterwards.
    /// </summary>
    private static readonly PressPlan HatchServe = new(MotionPlan.Holding("Still", "", AnimatedProperty.LocalScaleY, 1),
        new MotionPlan("Serve", 0.4f, new TrackPlan("", AnimatedProperty.LocalScaleY, new(0, 1), new(0.1f, 0.95f), new(0.25f, 1.03f), new(0.4f, 1))));

    // ---- light switches: each dims and lights its half of the room ----

    /// <summary>Where the cells' half of the room ends and the guard's begins.</summary>
    public const float HalvesMeetX = 6.9f; // the hatch's right edge
    /// <summary>
    /// Half-transparent, so the room stays visible under the blue tint.
    /// </summary>
    public static readonly Color Night = new(0.08f, 0.1f, 0.25f, 0.5f);
    /// <summary>Above everything standing in the room, below what is held and the close-up.</summary>
    public const int DimOrder = 31900; // the sparkles (32000) still shine through

    public static SceneObject[] LightSwitches(SceneKit kit, GameSounds sounds)
    {
        var scene = kit.Scene;
        // Sized by the names but filled from the switches table, so the two must be equally long.
        var plates = new SceneObject[SwitchNames.Length];
        (Vector2 At, float FromX, float ToX)[] switches =
        [
            (LockUpScene.At(2450, 420), -LockUpScene.Width / 2f, HalvesMeetX),
            (LockUpScene.At(2806, 300), HalvesMeetX, LockUpScene.Width / 2f),
        ];
        for (var i = 0; i < switches.Length; i++)
        {
            var (at, fromX, toX) = switches[i];
            var plate = scene.CreateObject(SwitchNames[i]);
            plate.Transform.Position = new Vector3(at, 0);
            plate.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("lockup/light-switch-on.svg"); r.SortingOrder = LockUpScene.WallOrder; });
            plate.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.8f, 1.2f));
            // The lit plate is never swapped out: the off picture lies one order above it and
            // covers it while active.
            var off = scene.CreateObject("Off", plate.Transform);
            off.Transform.Position = plate.Transform.Position;
            off.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("lockup/light-switch-off.svg"); r.SortingOrder = LockUpScene.WallOrder + 1; });
            off.SetActive(false);
            var dim = scene.CreateObject($"{SwitchNames[i]} Dark", plate.Transform);
            // The dark sheet is centred on its span and stretched to its width, treating the white
            // sprite as one unit wide. A span from 6.9 to 16.9, for instance, would give centre
            // 11.9 and scale 10. Both halves use HalvesMeetX as their shared edge, so together
            // they leave no gap or doubled strip.
            dim.Transform.Position = new Vector3((fromX + toX) / 2f, 0, 0);
            dim.Transform.LocalScale = new Vector3(toX - fromX, 10f, 1f);
            dim.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = new Rendering.Sprite("night", Texture.White, Vector2.One);
                r.SortingLayerName = SortingLayers.DefaultLayer;
                r.SortingOrder = DimOrder;
                r.Color = Night;
            });
            dim.SetActive(false);
            // The darkness and the off picture go to one switcher and both start inactive, so the
            // plate always agrees with the state of its half of the room.
            MechanismKit.Switcher(kit, plate, [dim, off], sounds.LampClick, sourceVolume: 0.9f);
            plates[i] = plate;
        }
        return plates;
    }
}
