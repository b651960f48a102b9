using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Rendering;

/// <summary>
/// Clips renderers that are visible inside masks on this object and its descendants to the mask's world rectangle
/// (the sprite's bounds, or <see cref="Size"/> around the object).
/// </summary>
public sealed class SpriteMask : Component
{
    public Sprite? Sprite { get; set; }
    public Vector2 Size { get; set; }

    public Bounds Bounds
    {
        get
        {
            var size = Sprite?.Size ?? Size;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f);
            var min = -pivot * size;
            var world = Transform.WorldMatrix;
            SpriteQuad.Corners(world, min, min + size, out var p0, out var p1, out var p2, out var p3);
            return SpriteQuad.BoundsOf(p0, p1, p2, p3, world.M43);
        }
    }
}
