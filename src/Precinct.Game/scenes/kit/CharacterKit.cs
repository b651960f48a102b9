using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Characters;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Scenes.Kit;

/// <summary>What makes one character look like itself: its art folder, its build and whether it wears its own hat.</summary>
public sealed record CharacterLook(string Name, string Folder, float BuildWidthPx, bool OwnHat);

/// <summary>
/// Builds the characters: a skeleton under "Bones" (hips, legs, torso, head, two arms bending at the elbow, hands
/// holding a point each) and skinned parts under "SpriteMeshes", with the outfits every character shares (its own,
/// a police cap, a police jacket, a safety vest) and two pairs of trousers, and the clips that bring it to life.
/// The root stands at the character's feet.
/// </summary>
public static class CharacterKit
{
    public const string Breathing = "BreathingAnimation";
    public const string Wave = "WaveAnimation";
    public const string Arrive = "ArriveAnimation";
    public const string Sit = "SitAnimation";

    /// <summary>
    /// Dress numbers every character shares. Each garment is a kind of its own (a hat, a top, something over the top),
    /// so a dress number is the sum of the garments worn: a cap on a character in a vest keeps the vest on
    /// (<see cref="PoliceCapOutfit"/> + <see cref="VestOutfit"/>), and a second cap changes nothing.
    /// </summary>
    public const int OwnOutfit = 0, PoliceCapOutfit = 1, JacketOutfit = 2, VestOutfit = 4;

    /// <summary>Every outfit a character can wear: each sum of the garments.</summary>
    public const int Outfits = PoliceCapOutfit + JacketOutfit + VestOutfit + 1;

    public static readonly IReadOnlyList<CharacterLook> Cast =
    [
        new("Officer Sam", "officer-sam", 136, true),
        new("Officer Maya", "officer-maya", 118, false),
        new("Sergeant Bo", "sergeant-bo", 160, true),
        new("Officer Lin", "officer-lin", 118, true),
        new("Robber Rocco", "robber-rocco", 160, true),
        new("Robber Trixie", "robber-trixie", 118, true),
    ];

    // The art is drawn at a generous size; the body is shown at three quarters of it.
    private const float BodyScale = 0.75f;
    private const float HipsY = 1.08f, TorsoY = 0.98f, NeckY = 1.10f, ShoulderY = 1.0f, ElbowDrop = 0.42f, HandDrop = 0.28f;
    private const float HatLift = 1.02f;

    // Part orders inside a character: arms behind the body (the sleeves cover their tops), the face over the top.
    private const int LeftArmOrder = 0, RightArmOrder = 1, LegsOrder = 2, TopOrder = 3, OverTopOrder = 4, HeadOrder = 5, LidsOrder = 6, HatOrder = 7;

    private static string BuildName(float widthPx) => widthPx switch { <= 120 => "slim", >= 150 => "broad", _ => "medium" };

    /// <summary>Builds <paramref name="look"/> standing with its feet at the parent's origin.</summary>
    public static CharacterManager Build(Scene scene, CharacterLook look, Transform? parent, Action<CharacterManager>? configure = null)
    {
        var assets = scene.Engine.Assets;
        Sprite? Art(string file, Vector2 pivot) => assets.LoadSprite($"characters/{file}", pivot);
        var build = BuildName(look.BuildWidthPx);
        var half = look.BuildWidthPx / 200f;

        var root = scene.CreateObject(look.Name, parent);
        root.Tag = CharacterManager.CharacterTag;
        if (parent != null) root.Transform.LocalPosition = Vector3.Zero;

        // ---- skeleton ----
        var bones = scene.CreateObject("Bones", root.Transform);
        bones.Transform.LocalScale = new Vector3(BodyScale, BodyScale, 1);
        Transform Bone(string name, Transform p, float x, float y)
        {
            var b = scene.CreateObject(name, p);
            b.Transform.LocalPosition = new Vector3(x, y, 0);
            return b.Transform;
        }
        var legsBone = Bone("Legs", bones.Transform, 0, HipsY);
        var hips = Bone("Hips", bones.Transform, 0, HipsY);
        var torso = Bone("Torso", hips, 0, TorsoY - HipsY);
        var head = Bone("Head", torso, 0, NeckY);
        var leftUpper = Bone("LeftUpperArm", torso, -(half + 0.08f), ShoulderY);
        var leftFore = Bone(CharacterManager.LeftArmBone, leftUpper, 0, -ElbowDrop);
        var leftHand = Bone("LeftHand", leftFore, 0, -HandDrop);
        var leftHold = Bone("LeftHandPoint", leftHand, 0, 0);
        var rightUpper = Bone("RightUpperArm", torso, half + 0.08f, ShoulderY);
        var rightFore = Bone(CharacterManager.RightArmBone, rightUpper, 0, -ElbowDrop);
        var rightHand = Bone("RightHand", rightFore, 0, -HandDrop);
        var rightHold = Bone("RightHandPoint", rightHand, 0, 0);

        // ---- skinned parts ----
        var meshes = scene.CreateObject(CharacterManager.SpriteMeshesName, root.Transform);
        meshes.Transform.LocalScale = new Vector3(BodyScale, BodyScale, 1);
        void Part(string name, Transform p, Sprite? sprite, Vector2 at, int order, Transform[] partBones, Func<Vector2, BoneWeight> weigh, int rows = 1)
        {
            var o = scene.CreateObject(name, p);
            o.Transform.LocalPosition = new Vector3(at, 0);
            var mesh = sprite == null ? null : SpriteMesh.Grid(sprite, 1, rows, weigh);
            var part = o.AddComponent<SpriteMeshInstance>(m => { m.Sprite = sprite; m.Mesh = mesh; m.Bones = partBones; m.SortingOrder = order; });
            part.Bind();
        }
        Func<Vector2, BoneWeight> rigid = _ => BoneWeight.On(0);
        // Upper arm and forearm blend over the elbow, so the arm bends instead of breaking.
        Func<Vector2, BoneWeight> elbow = v => BoneWeight.Between(0, 1, (-v.Y - 0.34f) / 0.16f);
        var armPivot = new Vector2(0.5f, 0.9f);
        Part(CharacterManager.LeftArmPart, meshes.Transform, Art($"{look.Folder}/arm.svg", armPivot), new Vector2(-(half + 0.08f), TorsoY + ShoulderY), LeftArmOrder, [leftUpper, leftFore], elbow, 6);
        Part(CharacterManager.RightArmPart, meshes.Transform, Art($"{look.Folder}/arm.svg", armPivot), new Vector2(half + 0.08f, TorsoY + ShoulderY), RightArmOrder, [rightUpper, rightFore], elbow, 6);

        var pants = new List<SceneObject>();
        foreach (var (file, index) in new[] { ("legs.svg", 0), ("legs-alt.svg", 1) })
        {
            var holder = scene.CreateObject($"Pants_{index}", meshes.Transform);
            Part("Legs", holder.Transform, Art($"{look.Folder}/{file}", new Vector2(0.5f, 1f)), new Vector2(0, HipsY + 0.02f), LegsOrder, [hips, legsBone],
                v => v.Y > -0.12f ? BoneWeight.On(0) : BoneWeight.On(1), 3);
            holder.SetActive(index == 0);
            pants.Add(holder);
        }

        // The waist stays with the hips; the chest and shoulders follow the torso as it breathes.
        Func<Vector2, BoneWeight> chest = v => BoneWeight.Between(0, 1, (v.Y - 0.1f) / 0.3f);
        var topPivot = new Vector2(0.5f, 0f);
        var topAt = new Vector2(0, TorsoY);
        var hatPivot = new Vector2(0.5f, 0f);
        var hatAt = new Vector2(0, TorsoY + NeckY + HatLift);
        var dresses = new List<SceneObject>();
        SceneObject Dress(int index, string top, string? over, string? hat)
        {
            var holder = scene.CreateObject($"Dress_{index}", meshes.Transform);
            Part("Top", holder.Transform, Art(top, topPivot), topAt, TopOrder, [hips, torso], chest, 4);
            if (over != null) Part("Over", holder.Transform, Art(over, topPivot), topAt, OverTopOrder, [hips, torso], chest, 4);
            if (hat != null) Part("Hat", holder.Transform, Art(hat, hatPivot), hatAt, HatOrder, [head], rigid);
            holder.SetActive(index == OwnOutfit);
            dresses.Add(holder);
            return holder;
        }
        var ownTop = $"{look.Folder}/top.svg";
        var ownHat = look.OwnHat ? $"{look.Folder}/hat.svg" : null;
        for (var outfit = 0; outfit < Outfits; outfit++)
            Dress(outfit,
                (outfit & JacketOutfit) != 0 ? $"shared/jacket-{build}.svg" : ownTop,
                (outfit & VestOutfit) != 0 ? $"shared/vest-{build}.svg" : null,
                (outfit & PoliceCapOutfit) != 0 ? "shared/police-cap.svg" : ownHat);

        var headPivot = new Vector2(0.5f, 0.02f);
        var headAt = new Vector2(0, TorsoY + NeckY - 0.06f);
        Part("Head", meshes.Transform, Art($"{look.Folder}/head.svg", headPivot), headAt, HeadOrder, [head], rigid);
        Part("Eyelids", meshes.Transform, Art($"{look.Folder}/eyelids.svg", headPivot), headAt, LidsOrder, [head], rigid);
        meshes.Transform.Find("Eyelids")!.SceneObject.GetComponent<SpriteMeshInstance>()!.Color = Precinct.Engine.Mathematics.Color.White.WithAlpha(0f);

        // Each hand takes one thing: a small area around the hand whose point is the grip.
        foreach (var (hand, grip, arm) in new[] { (leftHand, leftHold, CharacterManager.LeftArmPart), (rightHand, rightHold, CharacterManager.RightArmPart) })
        {
            hand.SceneObject.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.7f, 0.7f));
            var armPart = meshes.Transform.Find(arm)!.SceneObject.GetComponent<SpriteMeshInstance>();
            hand.SceneObject.AddComponent<PlacingObjectData>(a => { a.arrayOfPoints = [grip]; a.objectForReference_SMI = armPart; });
        }

        // The grab box covers the body from the shoes to the top of the head.
        var height = (TorsoY + NeckY + 1.45f) * BodyScale;
        root.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2((look.BuildWidthPx / 100f + 0.5f) * BodyScale, height); c.Offset = new Vector2(0, height / 2f); });

        root.AddComponent<Animator>(a => a.Clips.AddRange(Clips()));
        var character = root.AddComponent<CharacterManager>(c =>
        {
            c.AutoGetParts = true;
            c.arrayOfDress = dresses.ToArray();
            c.arrayOfPants = pants.ToArray();
            configure?.Invoke(c);
        });
        root.AddComponent<CharacterLife>();
        return character;
    }

    // ---------------- clips ----------------

    private const string HipsPath = "Bones/Hips", LegsPath = "Bones/Legs", TorsoPath = "Bones/Hips/Torso", HeadPath = "Bones/Hips/Torso/Head";
    private const string LeftUpperPath = "Bones/Hips/Torso/LeftUpperArm", LeftForePath = LeftUpperPath + "/" + CharacterManager.LeftArmBone;
    private const string RightUpperPath = "Bones/Hips/Torso/RightUpperArm", RightForePath = RightUpperPath + "/" + CharacterManager.RightArmBone;
    private const string LidsPath = "SpriteMeshes/Eyelids";

    private static Keyframe[] K(params float[] timeValue)
    {
        var keys = new Keyframe[timeValue.Length / 2];
        for (var i = 0; i < keys.Length; i++) keys[i] = new Keyframe(timeValue[2 * i], timeValue[2 * i + 1]);
        return keys;
    }

    /// <summary>The hand areas of every character in <paramref name="characters"/>, for the props a place lets them hold.</summary>
    public static Collider2D[] Hands(IEnumerable<CharacterManager> characters) =>
        characters.SelectMany(c => c.arrayOfHands.Length > 0 ? HandAreas(c) : []).ToArray();

    private static IEnumerable<Collider2D> HandAreas(CharacterManager c)
    {
        foreach (var t in c.Transform.SelfAndDescendants())
            if ((t.Name == "LeftHand" || t.Name == "RightHand") && t.SceneObject.GetComponent<BoxCollider2D>() is { } box) yield return box;
    }

    /// <summary>A fresh set of the four clips (each character animates through its own).</summary>
    public static List<AnimationClip> Clips() => [BreathingClip(), WaveClip(), ArriveClip(), SitClip()];

    // Every clip keys every bone it may move, so no state leaves a pose behind for the next one.
    private static AnimationClip Standing(AnimationClip c, float hipsY = HipsY, float legsScale = 1f)
    {
        c.Track(HipsPath, AnimatedProperty.LocalPositionY, K(0, hipsY));
        c.Track(LegsPath, AnimatedProperty.LocalPositionY, K(0, hipsY));
        c.Track(LegsPath, AnimatedProperty.LocalScaleY, K(0, legsScale));
        return c;
    }

    // The lids stay active (so they always move with the body's layer) and only show for the blink.
    private static void Blink(AnimationClip c, float at) =>
        c.Track(LidsPath, AnimatedProperty.ColorAlpha, K(0, 0, at - 0.01f, 0, at, 1, at + 0.14f, 1, at + 0.15f, 0));

    private static AnimationClip BreathingClip()
    {
        var c = Standing(new AnimationClip(Breathing, 3.2f, loop: true));
        c.Track(HipsPath, AnimatedProperty.LocalScaleUniform, K(0, 1));
        c.Track(TorsoPath, AnimatedProperty.LocalScaleY, K(0, 1, 1.6f, 1.045f, 3.2f, 1));
        c.Track(HeadPath, AnimatedProperty.LocalRotationZ, K(0, 0, 1.6f, 2.5f, 3.2f, 0));
        c.Track(LeftUpperPath, AnimatedProperty.LocalRotationZ, K(0, -4, 1.6f, -7, 3.2f, -4));
        c.Track(LeftForePath, AnimatedProperty.LocalRotationZ, K(0, 6, 1.6f, 9, 3.2f, 6));
        c.Track(RightUpperPath, AnimatedProperty.LocalRotationZ, K(0, 4, 1.6f, 7, 3.2f, 4));
        c.Track(RightForePath, AnimatedProperty.LocalRotationZ, K(0, -6, 1.6f, -9, 3.2f, -6));
        Blink(c, 2.4f);
        return c;
    }

    private static AnimationClip WaveClip()
    {
        var c = Standing(new AnimationClip(Wave, 2.4f));
        c.Track(HipsPath, AnimatedProperty.LocalScaleUniform, K(0, 1));
        c.Track(TorsoPath, AnimatedProperty.LocalScaleY, K(0, 1, 1.2f, 1.03f, 2.4f, 1));
        c.Track(HeadPath, AnimatedProperty.LocalRotationZ, K(0, 0, 0.4f, -5, 2.0f, -5, 2.4f, 0));
        c.Track(LeftUpperPath, AnimatedProperty.LocalRotationZ, K(0, -4));
        c.Track(LeftForePath, AnimatedProperty.LocalRotationZ, K(0, 6));
        c.Track(RightUpperPath, AnimatedProperty.LocalRotationZ, K(0, 4, 0.4f, 150, 2.0f, 150, 2.4f, 4));
        c.Track(RightForePath, AnimatedProperty.LocalRotationZ, K(0, -6, 0.4f, 10, 0.7f, -30, 1.0f, 20, 1.3f, -30, 1.6f, 20, 2.0f, 0, 2.4f, -6));
        Blink(c, 1.1f);
        // The raised arm comes in front of the face, and goes back behind the body once it is down.
        c.Event(0f, nameof(CharacterManager.ChangeRightHandSorting), 1);
        c.Event(2.3f, nameof(CharacterManager.ResetMyAnimatorEventValues));
        c.Event(2.35f, nameof(CharacterManager.ChangeRightHandSorting), 0);
        c.Event(2.4f, nameof(CharacterManager.ResetMyAnimatorEventValues));
        return c;
    }

    private static AnimationClip ArriveClip()
    {
        var c = Standing(new AnimationClip(Arrive, 1.2f));
        c.Track(HipsPath, AnimatedProperty.LocalScaleUniform, K(0, 0.2f, 0.3f, 1.15f, 0.5f, 0.95f, 0.7f, 1));
        c.Track(TorsoPath, AnimatedProperty.LocalScaleY, K(0, 1));
        c.Track(HeadPath, AnimatedProperty.LocalRotationZ, K(0, 0, 0.5f, 6, 1.2f, 0));
        c.Track(LeftUpperPath, AnimatedProperty.LocalRotationZ, K(0, -4, 0.3f, -150, 0.9f, -150, 1.2f, -4));
        c.Track(LeftForePath, AnimatedProperty.LocalRotationZ, K(0, 6, 0.45f, 30, 0.65f, -15, 0.85f, 30, 1.2f, 6));
        c.Track(RightUpperPath, AnimatedProperty.LocalRotationZ, K(0, 4));
        c.Track(RightForePath, AnimatedProperty.LocalRotationZ, K(0, -6));
        c.Event(0f, nameof(CharacterManager.ChangeLeftHandSorting), 1);
        c.Event(1.1f, nameof(CharacterManager.ResetMyAnimatorEventValues));
        c.Event(1.15f, nameof(CharacterManager.ChangeLeftHandSorting), 0);
        c.Event(1.2f, nameof(CharacterManager.ResetMyAnimatorEventValues));
        return c;
    }

    private static AnimationClip SitClip()
    {
        // Seated: lower hips, folded legs, forearms forward as if on a wheel.
        var c = Standing(new AnimationClip(Sit, 3.2f, loop: true), hipsY: 0.62f, legsScale: 0.5f);
        c.Track(HipsPath, AnimatedProperty.LocalScaleUniform, K(0, 1));
        c.Track(TorsoPath, AnimatedProperty.LocalScaleY, K(0, 1, 1.6f, 1.04f, 3.2f, 1));
        c.Track(HeadPath, AnimatedProperty.LocalRotationZ, K(0, 0, 1.6f, -2, 3.2f, 0));
        c.Track(LeftUpperPath, AnimatedProperty.LocalRotationZ, K(0, -8));
        c.Track(LeftForePath, AnimatedProperty.LocalRotationZ, K(0, 70, 1.6f, 64, 3.2f, 70));
        c.Track(RightUpperPath, AnimatedProperty.LocalRotationZ, K(0, 8));
        c.Track(RightForePath, AnimatedProperty.LocalRotationZ, K(0, -70, 1.6f, -64, 3.2f, -70));
        Blink(c, 1.9f);
        return c;
    }
}
