using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Xunit;

namespace Precinct.Tests.Engine;

/// <summary>Skinned sprite-mesh parts: vertices follow up to two bones by weight, copies deform on their own.</summary>
public sealed class SkinningTests
{
    // An arm one unit wide and two long hanging from a shoulder at the origin, the elbow one unit down.
    private sealed class Arm
    {
        public Transform Root = null!, Shoulder = null!, Elbow = null!;
        public SpriteMeshInstance Part = null!;
    }

    private static Arm BuildArm(Scene scene, string name = "Figure")
    {
        var arm = new Arm();
        var root = scene.CreateObject(name);
        arm.Root = root.Transform;
        arm.Shoulder = scene.CreateObject("Shoulder", arm.Root).Transform;
        arm.Elbow = scene.CreateObject("Elbow", arm.Shoulder).Transform;
        arm.Elbow.LocalPosition = new Vector3(0, -1, 0);
        var partObject = scene.CreateObject("Arm", arm.Root);
        var sprite = Stage.Sprite(1, 2, new Vector2(0.5f, 1f));
        // Upper half on the shoulder, lower half on the elbow, blended over the joint.
        var mesh = SpriteMesh.Grid(sprite, 1, 4, p => BoneWeight.Between(0, 1, (-p.Y - 0.75f) / 0.5f));
        arm.Part = partObject.AddComponent<SpriteMeshInstance>(m => { m.Sprite = sprite; m.Mesh = mesh; m.Bones = [arm.Shoulder, arm.Elbow]; });
        arm.Part.Bind();
        return arm;
    }

    [Fact]
    public void In_the_rest_pose_a_part_draws_its_grid_undeformed_wherever_the_figure_stands()
    {
        Arm arm = null!;
        using var host = Stage.Open(s => arm = BuildArm(s));
        arm.Root.Position = new Vector3(3, 2, 0);
        arm.Root.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var v = arm.Part.DeformedVertices().ToArray();
        var mesh = arm.Part.Mesh!;
        for (var i = 0; i < v.Length; i++)
            Approx.Equal(new Vector2(3, 2) + mesh.Vertices[i] * 0.5f, v[i]);
        var b = arm.Part.Bounds;
        Approx.Equal(new Vector3(2.75f, 1f, 0), b.Min);
        Approx.Equal(new Vector3(3.25f, 2f, 0), b.Max);
    }

    [Fact]
    public void Bending_the_elbow_swings_the_forearm_and_blends_the_joint_while_the_upper_arm_stays()
    {
        Arm arm = null!;
        using var host = Stage.Open(s => arm = BuildArm(s));
        arm.Elbow.LocalRotation = MathUtil.Euler(0, 0, 90); // forearm swings to the right
        var v = arm.Part.DeformedVertices().ToArray();
        // Grid rows from the bottom (y −2) to the top (y 0), two vertices a row.
        Approx.Equal(new Vector2(-0.5f, 0f), v[8]);                // shoulder row: on the shoulder alone
        Approx.Equal(new Vector2(-0.5f, -0.5f), v[6]);             // above the joint: still the upper arm
        Approx.Equal(new Vector2(1f, -1.5f), v[0], 1e-3f);          // hand end: turned about the elbow
        Approx.Equal(new Vector2(1f, -0.5f), v[1], 1e-3f);
        // At the joint both bones count half.
        var joint = (new Vector2(-0.5f, -1f) + new Vector2(0f, -1.5f)) / 2f;
        Approx.Equal(joint, v[4], 1e-3f);
        Assert.True(arm.Part.Bounds.Max.X > 0.9f, "the bounds follow the bent arm");
    }

    [Fact]
    public void A_part_draws_as_triangles_with_the_sprites_texture_region_and_a_plain_sprite_still_draws_a_quad()
    {
        Arm arm = null!;
        SpriteMeshInstance rigid = null!;
        using var host = Stage.Open(s =>
        {
            arm = BuildArm(s);
            rigid = s.CreateObject("Badge").AddComponent<SpriteMeshInstance>(m => m.Sprite = Stage.Sprite(1, 1));
        });
        var items = new List<DrawItem>();
        arm.Part.Collect(items);
        var mesh = Assert.Single(items).Mesh;
        Assert.NotNull(mesh);
        Assert.Equal(arm.Part.Mesh!.Triangles, mesh.Value.Triangles);
        Assert.Equal(arm.Part.Mesh.Vertices.Length, mesh.Value.Positions.Length);
        Assert.Equal(new Vector2(0, 1), mesh.Value.TextureCoordinates[0]); // bottom-left of the picture
        items.Clear();
        rigid.Collect(items);
        Assert.Null(Assert.Single(items).Mesh);
    }

    [Fact]
    public void A_part_given_another_mesh_of_the_same_size_draws_the_new_meshs_texture_coordinates()
    {
        Arm arm = null!;
        using var host = Stage.Open(s => arm = BuildArm(s));
        var items = new List<DrawItem>();
        arm.Part.Collect(items);
        var old = arm.Part.Mesh!;
        // The same grid with the picture turned upside down.
        var flipped = new SpriteMesh(old.Vertices, [.. old.Uvs.Select(uv => new Vector2(uv.X, 1f - uv.Y))], old.Triangles, old.Weights);

        arm.Part.Mesh = flipped;
        items.Clear();
        arm.Part.Collect(items);

        var drawn = Assert.Single(items).Mesh!.Value;
        Assert.Equal(new Vector2(0, 0), drawn.TextureCoordinates[0]); // bottom-left now shows the picture's top
        Assert.Equal(flipped.Vertices.Length, drawn.Positions.Length);
    }

    [Fact]
    public void A_copy_follows_its_own_bones()
    {
        Arm arm = null!;
        using var host = Stage.Open(s => arm = BuildArm(s));
        var copy = host.Engine.Instantiate(arm.Root.SceneObject);
        var part = copy.GetComponentInChildren<SpriteMeshInstance>()!;
        Assert.Same(copy.Transform.Find("Shoulder/Elbow"), part.Bones[1]);
        part.Bones[1].LocalRotation = MathUtil.Euler(0, 0, 90);
        Approx.Equal(new Vector2(1f, -1.5f), part.DeformedVertices()[0], 1e-3f);
        Approx.Equal(new Vector2(-0.5f, -2f), arm.Part.DeformedVertices()[0], 1e-3f);
    }

    [Fact]
    public void A_mesh_with_a_missing_vertex_or_a_short_weight_list_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpriteMesh([Vector2.Zero, Vector2.One, Vector2.UnitX], [Vector2.Zero, Vector2.One, Vector2.UnitX], [0, 1, 3], [BoneWeight.On(0), BoneWeight.On(0), BoneWeight.On(0)]));
        Assert.Throws<ArgumentException>(() => new SpriteMesh([Vector2.Zero], [Vector2.Zero], [], []));
    }
}
