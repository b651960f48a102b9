using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Rendering;

/// <summary>
/// A part of a skeletal sprite mesh: a sprite skinned rigidly to a bone. It is a renderer of its own kind, with its
/// own sorting layer and order, drawn where its bone is (or its own transform when it has no bone).
/// </summary>
public sealed class SpriteMeshInstance : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>The bone the mesh follows; the mesh's own transform when null.</summary>
    public Transform? Bone { get; set; }

    private Transform Driver => Bone ?? Transform;

    public override Bounds Bounds
    {
        get
        {
            if (Sprite == null) return new Bounds(Driver.Position, Vector3.Zero);
            var (min, max) = Rect(Sprite);
            var world = Driver.WorldMatrix;
            SpriteQuad.Corners(world, min, max, out var p0, out var p1, out var p2, out var p3);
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
        var (min, max) = Rect(Sprite);
        SpriteQuad.Corners(Driver.WorldMatrix, min, max, out var p0, out var p1, out var p2, out var p3);
        items.Add(new DrawItem { Texture = Sprite.Texture, Uv = Sprite.Uv, P0 = p0, P1 = p1, P2 = p2, P3 = p3, Color = Color, Clip = ResolveClip() });
    }
}
