using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using RayColor = Raylib_cs.Color;

namespace Precinct.Bench;

/// <summary>
/// A place's frame replayed with plain raylib calls: one frame exactly as the engine handed it to its device (every
/// screen camera's view by depth with its quads and mesh triangles, then the interface) taken once and turned into
/// DrawTexturePro, rlgl and DrawTextEx calls, textures, clips and order kept. A masked quad is cut to its mask once,
/// here, as the device cuts it; only a masked mesh takes raylib's scissor, as it does in the device, so both hand
/// the frame to GL at the same points.
/// </summary>
public sealed class PlaceBare : IFrameLoop
{
    private enum Kind : byte { Quad, Triangles, Text, ClearArea }

    private readonly record struct Command(Kind Kind, Texture2D Texture, Rectangle Source, Rectangle Dest, float Rotation, RayColor Tint, Rectangle? Clip)
    {
        /// <summary>Whether the clip differs from the command before's; worked out once, not every frame.</summary>
        public bool NewClip { get; init; }

        /// <summary>Text: its UTF-8 bytes (null-terminated), where it starts, its size and spacing.</summary>
        public byte[]? Text { get; init; }
        public Vector2 TextAt { get; init; }
        public float TextSize { get; init; }
        public float Spacing { get; init; }

        /// <summary>Triangles: target pixels and texture coordinates, three corners each.</summary>
        public Vector2[]? Corners { get; init; }
        public Vector2[]? Uvs { get; init; }

        /// <summary>Triangles that are what is left of one quad cut to its mask (the device counts it as one quad).</summary>
        public bool CutQuad { get; init; }

        /// <summary>A quad under a mask, drawn whole or cut; no scissor either way.</summary>
        public bool Masked { get; init; }
    }

    /// <summary>Takes what the device's mask cut keeps of one quad: itself whole, or triangles.</summary>
    private sealed class CutSink : IQuadSink
    {
        public bool Whole;
        public readonly List<Vector2> Points = new(), Uvs = new();

        public void Add(uint texture, uint rgba, in UvRect uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3) => Whole = true;

        public void AddTriangle(uint texture, uint rgba, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 t0, Vector2 t1, Vector2 t2)
        {
            Points.AddRange([p0, p1, p2]);
            Uvs.AddRange([t0, t1, t2]);
        }
    }

    private readonly Command[] _commands;
    private readonly int _hidden;
    private readonly RayColor _background;
    private readonly Font _font;

    private PlaceBare(Command[] commands, RayColor background, Font font, int textures, int orders, int views, int hidden)
    {
        _commands = commands;
        _hidden = hidden;
        _background = background;
        _font = font;
        Textures = textures;
        SortingOrders = orders;
        Views = views;
    }

    public int Count => _commands.Length;
    public int TextRuns => _commands.Count(c => c.Kind == Kind.Text);
    public int Quads => _commands.Count(c => c.Kind == Kind.Quad || c.CutQuad) + _hidden;
    public int Triangles => _commands.Where(c => c.Kind == Kind.Triangles && !c.CutQuad).Sum(c => c.Corners!.Length / 3);

    /// <summary>Quads under a mask (those it hides wholly included), and those of them cut to it, as the device cuts them.</summary>
    public int MaskedQuads => _commands.Count(c => c.Masked) + _hidden;
    public int CutQuads => _commands.Count(c => c.CutQuad);

    /// <summary>Scissors begun for masked meshes (each hands what came before it to GL, on both sides).</summary>
    public int Scissors => _commands.Count(c => c.NewClip && c.Clip != null);

    /// <summary>What the desktop device counts as drawn: quads (world and interface, masked ones however little shows) and mesh triangles.</summary>
    public int Drawn => Quads + Triangles;

    public int Textures { get; }
    public int SortingOrders { get; }
    public int Views { get; }

    /// <summary>The replay of a frame the engine drew, as its device was handed it (see <see cref="DeviceTap"/>).</summary>
    public static PlaceBare From(BenchKit.Garage garage, TappedFrame frame)
    {
        float w = BenchKit.Width, h = BenchKit.Height;

        var commands = new List<Command>();
        var hidden = 0;
        foreach (var (view, items) in frame.Views)
        {
            if (view.Target != null)
                throw new InvalidOperationException($"Camera {view.Camera} draws into a picture every frame; the replay knows only the screen.");
            if (view.Clear) commands.Add(new Command(Kind.ClearArea, default, default, default, 0, RaylibRenderer.ToRay(view.Background), null));
            var sx = w / view.WorldWidth;
            var sy = h / view.WorldHeight;
            Vector2 Pixel(Vector2 p) => new((p.X - view.Left) * sx, (view.Top - p.Y) * sy);
            foreach (var item in items)
            {
                Rectangle? clip = null;
                if (item.Clip is { } c)
                {
                    // As the device rounds a mask: outwards to whole pixels, within the screen.
                    var left = MathF.Floor(MathF.Max((c.Min.X - view.Left) * sx, 0));
                    var right = MathF.Ceiling(MathF.Min((c.Max.X - view.Left) * sx, w));
                    var top = MathF.Floor(MathF.Max((view.Top - c.Max.Y) * sy, 0));
                    var bottom = MathF.Ceiling(MathF.Min((view.Top - c.Min.Y) * sy, h));
                    clip = new Rectangle(left, top, MathF.Max(right - left, 0), MathF.Max(bottom - top, 0));
                }
                if (item.Mesh is { } mesh)
                {
                    var corners = new Vector2[mesh.Triangles.Length / 3 * 3];
                    var uvs = new Vector2[corners.Length];
                    for (var i = 0; i < corners.Length; i++)
                    {
                        corners[i] = Pixel(mesh.Positions[mesh.Triangles[i]]);
                        uvs[i] = mesh.TextureCoordinates[mesh.Triangles[i]];
                    }
                    commands.Add(new Command(Kind.Triangles, TextureOf(item.Texture), default, default, 0, RaylibRenderer.ToRay(item.Color), clip)
                        { Corners = corners, Uvs = uvs });
                    continue;
                }
                if (item.Clip is { } mask)
                {
                    // Cut here once, as the device cuts it each frame: no scissor, so no extra hand-over to GL either.
                    var cut = new CutSink();
                    if (QuadClipping.ToPixelGrid(mask, view, (int)w, (int)h) is { } keep)
                        QuadClipping.Add(cut, 0, 0, item.Uv, item.P0, item.P1, item.P2, item.P3, keep);
                    if (cut.Whole) commands.Add(Quad(item, Pixel(item.P0), Pixel(item.P1), Pixel(item.P2), Pixel(item.P3), null) with { Masked = true });
                    else if (cut.Points.Count > 0)
                        commands.Add(new Command(Kind.Triangles, TextureOf(item.Texture), default, default, 0, RaylibRenderer.ToRay(item.Color), null)
                            { Corners = cut.Points.Select(Pixel).ToArray(), Uvs = [.. cut.Uvs], CutQuad = true, Masked = true });
                    else if (TextureOf(item.Texture).Id != 0) hidden++;
                    continue;
                }
                commands.Add(Quad(item, Pixel(item.P0), Pixel(item.P1), Pixel(item.P2), Pixel(item.P3), clip));
            }
        }
        foreach (var gui in frame.Interface)
        {
            if (gui.IsText)
            {
                if (Text(gui, garage.Font, h) is { } text) commands.Add(text);
                continue;
            }
            var q = gui.Quad;
            Vector2 Flip(Vector2 p) => new(p.X, h - p.Y);
            commands.Add(Quad(q, Flip(q.P0), Flip(q.P1), Flip(q.P2), Flip(q.P3), null));
        }

        // What the device skips (no pixels) is not drawn here either.
        var drawn = commands.Where(c => c.Kind is Kind.Text or Kind.ClearArea || c.Texture.Id != 0).ToArray();
        Rectangle? previous = null;
        for (var i = 0; i < drawn.Length; i++)
        {
            drawn[i] = drawn[i] with { NewClip = !Nullable.Equals(drawn[i].Clip, previous) };
            previous = drawn[i].Clip;
        }
        var textures = drawn.Where(c => c.Kind is Kind.Quad or Kind.Triangles).Select(c => c.Texture.Id).Distinct().Count();
        var orders = garage.Engine.Graphics.Cameras.Count == 0 ? 0 : VisibleOrders(garage);
        return new PlaceBare(drawn, RaylibRenderer.ToRay(frame.Clear), garage.Font.Font, textures, orders, frame.Views.Count, hidden);
    }

    private static int VisibleOrders(BenchKit.Garage garage)
    {
        var builder = new FrameBuilder();
        var orders = new HashSet<(int, int)>();
        foreach (var camera in garage.Engine.Graphics.Cameras)
        {
            if (camera.TargetPicture != null) continue;
            builder.Build(garage.Engine, camera.CullingMask);
            foreach (var r in builder.Visible) orders.Add((r.SortingLayerIndex, r.SortingOrder));
        }
        return orders.Count;
    }

    private static Texture2D TextureOf(Texture texture) => texture.Native switch
    {
        NativeTexture t => t.Handle,
        NativePicture p => p.Target.Texture,
        _ => default,
    };

    /// <summary>A quad (corners in window pixels, y down) as one DrawTexturePro: a rectangle, turned, maybe mirrored.</summary>
    private static Command Quad(in DrawItem item, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Rectangle? clip)
    {
        var texture = TextureOf(item.Texture);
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
        return new Command(Kind.Quad, texture, source, dest, rotation, RaylibRenderer.ToRay(item.Color), clip);
    }

    private static unsafe Command? Text(in GuiItem item, GameFont font, float areaHeight)
    {
        // The device draws no empty or see-through text.
        if (string.IsNullOrEmpty(item.Text) || item.FontSizePixels <= 0 || item.TextColor.A <= 0) return null;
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
        return new Command(Kind.Text, default, default, default, 0, RaylibRenderer.ToRay(item.TextColor), null)
            { Text = bytes, TextAt = new Vector2(MathF.Round(x), MathF.Round(y)), TextSize = size, Spacing = font.SpacingFor(size) };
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
                if (clip is { } r) Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            }
            switch (c.Kind)
            {
                case Kind.Quad:
                    Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, Vector2.Zero, c.Rotation, c.Tint);
                    break;
                case Kind.Triangles:
                    // As raylib draws its own textured triangles: quads whose last corner repeats the third (rlgl
                    // binds no texture to a batch of triangles).
                    Rlgl.SetTexture(c.Texture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(c.Tint.R, c.Tint.G, c.Tint.B, c.Tint.A);
                    var corners = c.Corners!;
                    var uvs = c.Uvs!;
                    for (var i = 0; i < corners.Length; i++)
                    {
                        Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
                        Rlgl.Vertex2f(corners[i].X, corners[i].Y);
                        if (i % 3 != 2) continue;
                        Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
                        Rlgl.Vertex2f(corners[i].X, corners[i].Y);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                case Kind.Text:
                    fixed (byte* text = c.Text) Raylib.DrawTextEx(_font, (sbyte*)text, c.TextAt, c.TextSize, c.Spacing, c.Tint);
                    break;
                case Kind.ClearArea:
                    Raylib.DrawRectangle(0, 0, BenchKit.Width, BenchKit.Height, c.Tint);
                    break;
            }
        }
        if (clip != null) Raylib.EndScissorMode();
        // Where the engine's clock stops too: everything handed to GL, only the swap left.
        Rlgl.DrawRenderBatchActive();
        var cpu = Stopwatch.GetTimestamp() - start;
        BenchKit.BeforeSwap?.Invoke();
        Raylib.EndDrawing();
        return (cpu, 0);
    }
}
