using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Rendering;

/// <summary>
/// A part of a skeletal sprite mesh, a renderer of its own kind with its own sorting layer and order. With a
/// <see cref="Mesh"/> and <see cref="Bones"/> it is skinned: every vertex follows up to two bones by its weights, so
/// a part bends at a joint and stretches as a bone scales. Without a mesh the sprite follows <see cref="Bone"/>
/// (or its own transform) rigidly.
/// </summary>
public sealed class SpriteMeshInstance : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>The bone a mesh-less part follows; the part's own transform when null.</summary>
    public Transform? Bone { get; set; }

    public SpriteMesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            // Sized as the part is made, so its first frame on screen (a lid's first blink) makes no garbage.
            _deformed = value == null ? [] : new Vector2[value.Vertices.Length];
            _uvs = value == null ? [] : new Vector2[value.Uvs.Length];
            _uvsOf = null;
        }
    }

    private SpriteMesh? _mesh;

    /// <summary>The bones the mesh's weights name, by index.</summary>
    public Transform[] Bones
    {
        get => _bones;
        set { _bones = value; _skin = new Matrix4x4[value.Length]; }
    }

    private Transform[] _bones = [];

    /// <summary>Per bone, the part's space seen from the bone in the rest pose (see <see cref="Bind"/>).</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    // Per-frame buffers; a copy deforms into its own.
    [NotCopied] private Vector2[] _deformed = [];
    [NotCopied] private Vector2[] _uvs = [];
    [NotCopied] private UvRect _uvsFor;
    [NotCopied] private SpriteMesh? _uvsOf;
    [NotCopied] private Matrix4x4[] _skin = [];

    // A copy deforms into buffers of its own, sized now rather than on its first frame.
    protected override void OnCopied(Component original, CopyMap copies)
    {
        Mesh = _mesh;
        Bones = _bones;
    }

    private Transform Driver => Bone ?? Transform;

    private bool Skinned => Mesh != null && Sprite != null && Bones.Length > 0 && BindPoses.Length == Bones.Length;

    /// <summary>Takes the bones' present pose as the rest pose: the part is drawn undeformed in it.</summary>
    public void Bind()
    {
        var part = Transform.WorldMatrix;
        BindPoses = new Matrix4x4[Bones.Length];
        for (var i = 0; i < Bones.Length; i++)
        {
            Matrix4x4.Invert(Bones[i].WorldMatrix, out var toBone);
            BindPoses[i] = part * toBone;
        }
    }

    /// <summary>
    /// The mesh's vertices in world space (x, y) for the bones' present pose; valid until the next call.
    /// Empty when the part is not skinned.
    /// </summary>
    public ReadOnlySpan<Vector2> DeformedVertices()
    {
        if (!Skinned) return ReadOnlySpan<Vector2>.Empty;
        var mesh = Mesh!;
        if (_deformed.Length != mesh.Vertices.Length) _deformed = new Vector2[mesh.Vertices.Length];
        if (_skin.Length != Bones.Length) _skin = new Matrix4x4[Bones.Length];
        for (var b = 0; b < Bones.Length; b++) _skin[b] = BindPoses[b] * Bones[b].WorldMatrix;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var v = mesh.Vertices[i];
            var w = mesh.Weights[i];
            var w0 = Math.Max(0f, w.Weight0);
            var w1 = Math.Max(0f, w.Weight1);
            var sum = w0 + w1;
            if (sum <= 0f) { w0 = 1f; sum = 1f; }
            var p = w0 * SpriteQuad.Project(_skin[Clamp(w.Bone0)], v.X, v.Y);
            if (w1 > 0f) p += w1 * SpriteQuad.Project(_skin[Clamp(w.Bone1)], v.X, v.Y);
            _deformed[i] = p / sum;
        }
        return _deformed;
    }

    private int Clamp(int bone) => Math.Clamp(bone, 0, Bones.Length - 1);

    public override Bounds Bounds
    {
        get
        {
            if (Sprite == null) return new Bounds(Driver.Position, Vector3.Zero);
            if (Skinned)
            {
                var points = DeformedVertices();
                var min = points[0];
                var max = points[0];
                foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
                var z = Transform.WorldMatrix.M43;
                return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
            }
            var (rmin, rmax) = Rect(Sprite);
            var world = Driver.WorldMatrix;
            SpriteQuad.Corners(world, rmin, rmax, out var p0, out var p1, out var p2, out var p3);
            return SpriteQuad.BoundsOf(p0, p1, p2, p3, world.M43);
        }
    }

    private static (Vector2 min, Vector2 max) Rect(Sprite s)
    {
        var min = -s.Pivot * s.Size;
        return (min, min + s.Size);
    }

    public override void Collect(List<DrawItem> items)
    {
        if (Sprite == null || Color.A <= 0f) return;
        if (Skinned)
        {
            var deformed = DeformedVertices();
            items.Add(new DrawItem
            {
                Texture = Sprite.Texture, Uv = Sprite.Uv, Color = Color, Clip = ResolveClip(),
                P0 = deformed[0], P1 = deformed[0], P2 = deformed[0], P3 = deformed[0],
                Mesh = new MeshGeometry(_deformed, TextureCoordinates(), Mesh!.Triangles),
            });
            return;
        }
        var (min, max) = Rect(Sprite);
        SpriteQuad.Corners(Driver.WorldMatrix, min, max, out var p0, out var p1, out var p2, out var p3);
        items.Add(new DrawItem { Texture = Sprite.Texture, Uv = Sprite.Uv, P0 = p0, P1 = p1, P2 = p2, P3 = p3, Color = Color, Clip = ResolveClip() });
    }

    // The mesh's coordinates inside the sprite, mapped into the texture region the sprite takes.
    private Vector2[] TextureCoordinates()
    {
        var mesh = Mesh!;
        var uv = Sprite!.Uv;
        if (_uvsOf == mesh && _uvsFor == uv && _uvs.Length == mesh.Uvs.Length) return _uvs;
        if (_uvs.Length != mesh.Uvs.Length) _uvs = new Vector2[mesh.Uvs.Length];
        for (var i = 0; i < mesh.Uvs.Length; i++)
            _uvs[i] = new Vector2(uv.U0 + mesh.Uvs[i].X * uv.Width, uv.V0 + mesh.Uvs[i].Y * uv.Height);
        _uvsFor = uv;
        _uvsOf = mesh;
        return _uvs;
    }
}
