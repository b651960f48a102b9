using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using RayColor = Raylib_cs.Color;

namespace Precinct.Bench;

/// <summary>
/// A place's frame replayed with plain raylib calls: the engine's draw list of one frame (world through the main
/// camera, then the interface) taken once and turned into DrawTexturePro and DrawTextEx calls, textures and order kept.
/// </summary>
public sealed class PlaceBare : IFrameLoop
{
    private readonly record struct Command(Texture2D Texture, Rectangle Source, Rectangle Dest, float Rotation, RayColor Tint, Rectangle? Clip, byte[]? Text, Vector2 TextAt, float TextSize, float Spacing)
    {
        /// <summary>Whether the clip differs from the command before's; worked out once, not every frame.</summary>
        public bool NewClip { get; init; }
    }

    private readonly Command[] _commands;
    private readonly RayColor _background;
    private readonly Font _font;

    private PlaceBare(Command[] commands, RayColor background, Font font, int textures, int orders)
    {
        _commands = commands;
        _background = background;
        _font = font;
        Textures = textures;
        SortingOrders = orders;
    }

    public int Count => _commands.Length;
    public int TextQuads => _commands.Count(c => c.Text != null);
    public int Textures { get; }
    public int SortingOrders { get; }

    public static PlaceBare Snapshot(BenchKit.Garage garage)
    {
        var engine = garage.Engine;
        var camera = engine.MainCamera ?? throw new InvalidOperationException("The place has no camera.");
        var view = camera.ViewBounds;
        float w = BenchKit.Width, h = BenchKit.Height;
        var left = view.Min.X;
        var top = view.Max.Y;
        var sx = w / (view.Max.X - view.Min.X);
        var sy = h / (view.Max.Y - view.Min.Y);
        Vector2 World(Vector2 p) => new((p.X - left) * sx, (top - p.Y) * sy);

        var commands = new List<Command>();
        var builder = new FrameBuilder();
        foreach (var item in builder.Build(engine, camera.CullingMask))
        {
            Rectangle? clip = null;
            if (item.Clip is { } c)
            {
                var a = World(new Vector2(c.Min.X, c.Max.Y));
                var b = World(new Vector2(c.Max.X, c.Min.Y));
                clip = new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y);
            }
            commands.Add(Quad(item, World(item.P0), World(item.P1), World(item.P2), World(item.P3), clip));
        }
        var orders = builder.Visible.Select(r => (r.SortingLayerIndex, r.SortingOrder)).Distinct().Count();
        foreach (var gui in engine.UI.BuildDrawList())
        {
            if (gui.IsText)
            {
                commands.Add(Text(gui, garage.Font, h));
                continue;
            }
            var q = gui.Quad;
            Vector2 Flip(Vector2 p) => new(p.X, h - p.Y);
            commands.Add(Quad(q, Flip(q.P0), Flip(q.P1), Flip(q.P2), Flip(q.P3), null));
        }
        var textures = commands.Where(c => c.Text == null).Select(c => c.Texture.Id).Distinct().Count();
        var drawn = commands.Where(c => c.Text != null || c.Texture.Id != 0).ToArray();
        Rectangle? previous = null;
        for (var i = 0; i < drawn.Length; i++)
        {
            drawn[i] = drawn[i] with { NewClip = !Nullable.Equals(drawn[i].Clip, previous) };
            previous = drawn[i].Clip;
        }
        return new PlaceBare(drawn,
            RaylibRenderer.ToRay(camera.BackgroundColor), garage.Font.Font, textures, orders);
    }

    /// <summary>A quad (corners in window pixels, y down) as one DrawTexturePro: a rectangle, turned, maybe mirrored.</summary>
    private static Command Quad(in DrawItem item, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Rectangle? clip)
    {
        var texture = item.Texture.Native switch
        {
            NativeTexture t => t.Handle,
            NativePicture p => p.Target.Texture,
            _ => default,
        };
        var uv = item.Uv;
        var source = new Rectangle(uv.U0 * texture.Width, uv.V0 * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        // P3 is the picture's top-left; a mirrored quad has it on the right, so start from P2 and mirror the source.
        var across = p2 - p3;
        var down = p0 - p3;
        var origin = p3;
        if (across.X * down.Y - across.Y * down.X < 0)
        {
            origin = p2;
            across = p3 - p2;
            down = p1 - p2;
            source = source with { Width = -source.Width };
        }
        var rotation = MathF.Atan2(across.Y, across.X) * 180f / MathF.PI;
        var dest = new Rectangle(origin.X, origin.Y, across.Length(), down.Length());
        return new Command(texture, source, dest, rotation, RaylibRenderer.ToRay(item.Color), clip, null, default, 0, 0);
    }

    private static unsafe Command Text(in GuiItem item, GameFont font, float areaHeight)
    {
        var size = item.FontSizePixels;
        var bytes = System.Text.Encoding.UTF8.GetBytes(item.Text + "\0");
        Vector2 measured;
        fixed (byte* p = bytes) measured = Raylib.MeasureTextEx(font.Font, (sbyte*)p, size, font.SpacingFor(size));
        var x = item.Alignment switch
        {
            TextAlignment.Left => item.TextMin.X,
            TextAlignment.Right => item.TextMax.X - measured.X,
            _ => (item.TextMin.X + item.TextMax.X - measured.X) * 0.5f,
        };
        var y = areaHeight - item.TextMax.Y + (item.TextMax.Y - item.TextMin.Y - measured.Y) * 0.5f;
        // Encoded once here: a bare loop marshalling strings every frame would flatter the engine.
        return new Command(default, default, default, 0, RaylibRenderer.ToRay(item.TextColor), null, bytes, new Vector2(MathF.Round(x), MathF.Round(y)), size, font.SpacingFor(size));
    }

    public unsafe (long Cpu, long Handoff) Frame()
    {
        var start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_background);
        Rlgl.DisableBackfaceCulling();
        Rectangle? clip = null;
        foreach (var c in _commands)
        {
            if (c.NewClip)
            {
                if (clip != null) Raylib.EndScissorMode();
                clip = c.Clip;
                if (clip is { } r) Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
            }
            if (c.Text != null)
            {
                fixed (byte* text = c.Text) Raylib.DrawTextEx(_font, (sbyte*)text, c.TextAt, c.TextSize, c.Spacing, c.Tint);
            }
            else Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, Vector2.Zero, c.Rotation, c.Tint);
        }
        if (clip != null) Raylib.EndScissorMode();
        var cpu = Stopwatch.GetTimestamp() - start;
        BenchKit.BeforeSwap?.Invoke();
        Raylib.EndDrawing();
        return (cpu, 0);
    }
}
