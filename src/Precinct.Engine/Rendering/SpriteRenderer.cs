using System.Numerics;
using System.Runtime.InteropServices;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Rendering;

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>
/// Draws a sprite at its transform, tinted by <see cref="Renderer.Color"/>. A renderer showing a photo holds its
/// picture from its creation to its destruction (or until it shows another sprite), so the last one to go frees it.
/// What its quad needs is kept between frames: the corners are worked out again only after the transform moved, the rest
/// (texture, texture rectangle, visibility) only after something drawn changed.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? _sprite;
    private bool _flipX, _flipY;
    private SpriteDrawMode _drawMode;
    private Vector2 _size;
    // Only what the quad needs, so the renderer stays a few cache lines long.
    [NotCopied] private Texture? _texture;
    [NotCopied] private UvRect _uv;
    [NotCopied] private Vector2 _p0, _p1, _p2, _p3;
    [NotCopied] private RenderPicture? _picture;
    [NotCopied] private Vector2 _min, _max;
    [NotCopied] private bool _quadValid, _cornersValid, _hidden, _sliced;
    [NotCopied] private int _quadTransformVersion, _quadChanges;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(value, _sprite)) return;
            var old = _sprite;
            _sprite = value;
            Changes++;
            if (!Created || IsDestroyed) return;
            value?.Picture?.Hold();
            old?.Picture?.LetGo();
        }
    }
    public bool FlipX { get => _flipX; set { _flipX = value; Changes++; } }
    public bool FlipY { get => _flipY; set { _flipY = value; Changes++; } }
    public SpriteDrawMode DrawMode { get => _drawMode; set { _drawMode = value; Changes++; } }

    /// <summary>World size used by sliced drawing; the sprite's own size when zero.</summary>
    public Vector2 Size { get => _size; set { _size = value; Changes++; } }

    private Vector2 DrawSize => DrawMode == SpriteDrawMode.Sliced && Size != Vector2.Zero ? Size : Sprite?.Size ?? Vector2.Zero;

    private void LocalRect(out Vector2 min, out Vector2 max)
    {
        var size = DrawSize;
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f);
        min = -pivot * size;
        max = min + size;
    }

    public override Bounds Bounds
    {
        get
        {
            if (Sprite == null) return new Bounds(Transform.Position, Vector3.Zero);
            LocalRect(out var min, out var max);
            var world = Transform.WorldMatrix;
            SpriteQuad.Corners(world, min, max, out var p0, out var p1, out var p2, out var p3);
            return SpriteQuad.BoundsOf(p0, p1, p2, p3, world.M43);
        }
    }

    protected override void OnCreate() => _sprite?.Picture?.Hold();
    protected override void OnDestroy() => _sprite?.Picture?.LetGo();

    public override void Collect(List<DrawItem> items)
    {
        var sprite = _sprite;
        if (sprite == null) return;
        // What the sprite and the setters decide is kept here with the quad, so an unchanged renderer reads only itself
        // and its transform, not its sprite.
        var changes = Changes;
        if (!_quadValid || changes != _quadChanges) Refresh(sprite, changes);
        if (_hidden || _picture is { IsFreed: true }) return;
        var transform = Transform;
        var version = transform.Version;
        var clip = MaskInteraction == MaskInteraction.VisibleInsideMask ? ResolveClip() : null;
        if (_sliced)
        {
            CollectSliced(items, sprite, transform.WorldMatrix, clip);
            return;
        }
        if (version != _quadTransformVersion || !_cornersValid)
        {
            SpriteQuad.Corners(transform.World, _min, _max, out _p0, out _p1, out _p2, out _p3);
            _quadTransformVersion = version;
            _cornersValid = true;
        }
        // Written where it lies in the list: a drawn item is a hundred bytes, and Add would build and copy it twice.
        var n = items.Count;
        CollectionsMarshal.SetCount(items, n + 1);
        ref var item = ref CollectionsMarshal.AsSpan(items)[n];
        item.Texture = _texture!;
        item.Uv = _uv;
        item.P0 = _p0;
        item.P1 = _p1;
        item.P2 = _p2;
        item.P3 = _p3;
        item.Color = Color;
        item.Clip = clip;
        item.Mesh = null;
    }

    private void Refresh(Sprite sprite, int changes)
    {
        _texture = sprite.Texture;
        _uv = FlippedUv(sprite);
        _picture = sprite.Picture;
        _hidden = Color.A <= 0f;
        _sliced = _drawMode == SpriteDrawMode.Sliced && sprite.Border != Vector4.Zero;
        LocalRect(out _min, out _max);
        _cornersValid = false;
        _quadChanges = changes;
        _quadValid = true;
    }

    private UvRect FlippedUv(Sprite sprite)
    {
        var uv = sprite.Uv;
        if (_flipX) uv = uv with { U0 = uv.U1, U1 = uv.U0 };
        if (_flipY) uv = uv with { V0 = uv.V1, V1 = uv.V0 };
        return uv;
    }

    // Nine patches: corners keep their size, edges and centre stretch.
    private void CollectSliced(List<DrawItem> items, Sprite sprite, in Matrix4x4 world, Bounds? clip)
    {
        LocalRect(out var min, out var max);
        var uv = FlippedUv(sprite);
        var b = sprite.Border; // left, bottom, right, top in world units
        var s = sprite.Size;
        Span<float> xs = stackalloc float[] { min.X, min.X + b.X, max.X - b.Z, max.X };
        Span<float> ys = stackalloc float[] { min.Y, min.Y + b.Y, max.Y - b.W, max.Y };
        Span<float> us = stackalloc float[] { uv.U0, uv.U0 + uv.Width * (b.X / s.X), uv.U1 - uv.Width * (b.Z / s.X), uv.U1 };
        // v runs downwards in the texture, world y upwards.
        Span<float> vs = stackalloc float[] { uv.V1, uv.V1 - uv.Height * (b.Y / s.Y), uv.V0 + uv.Height * (b.W / s.Y), uv.V0 };
        for (var iy = 0; iy < 3; iy++)
            for (var ix = 0; ix < 3; ix++)
            {
                if (xs[ix + 1] <= xs[ix] || ys[iy + 1] <= ys[iy]) continue;
                SpriteQuad.Corners(world, new Vector2(xs[ix], ys[iy]), new Vector2(xs[ix + 1], ys[iy + 1]), out var p0, out var p1, out var p2, out var p3);
                items.Add(new DrawItem
                {
                    Texture = sprite.Texture,
                    Uv = new UvRect(us[ix], vs[iy + 1], us[ix + 1], vs[iy]),
                    P0 = p0, P1 = p1, P2 = p2, P3 = p3,
                    Color = Color,
                    Clip = clip,
                });
            }
    }
}
