using System.Numerics;
using Raylib_cs;
using Precinct.Desktop.Hosting;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using EngineColor = Precinct.Engine.Mathematics.Color;
using RayColor = Raylib_cs.Color;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// Draws one frame of the engine into the letterboxed game area: the world pass (the frame's quads through the main
/// camera's orthographic view) and then the interface pass (quads and text in game-area pixels). Quads go straight
/// to rlgl in runs that share a texture and a clip, so consecutive sprites of one picture cost one draw call.
/// Call between BeginDrawing and EndDrawing.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private readonly FrameBuilder _frames = new();
    private readonly List<GuiItem> _gui = new();
    private readonly Utf8Cache _text = new();
    private readonly HashSet<string> _warnedTextures = new(StringComparer.Ordinal);
    private readonly GameFont _font;
    private readonly NativeTexture _white;

    private uint _runTexture;
    private bool _runOpen;

    public RaylibRenderer(GameFont font)
    {
        _font = font;
        _white = NativeTexture.Upload([255, 255, 255, 255], 1, 1)
            ?? throw new InvalidOperationException("The graphics driver refused a 1x1 texture; nothing could be drawn.");
        Texture.White.Native = _white;
    }

    /// <summary>Quads drawn in the last frame (world and interface), for the benchmark's honesty checks.</summary>
    public int LastQuadCount { get; private set; }

    public void Draw(GameEngine engine, GameArea area, int windowWidth, int windowHeight)
    {
        LastQuadCount = 0;
        Raylib.ClearBackground(RayColor.Black); // the bars
        if (area.IsEmpty) return;

        var camera = engine.MainCamera;
        Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        Raylib.ClearBackground(camera != null ? ToRay(camera.BackgroundColor) : RayColor.Black);
        Raylib.EndScissorMode();

        // Mirrored objects (negative scale) turn their quads around; they must not be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Viewport(area.X, windowHeight - area.Y - area.Height, area.Width, area.Height);
        try
        {
            if (camera != null) DrawWorld(engine, camera, area);
            DrawInterface(engine, area);
        }
        finally
        {
            EndRun();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
            Rlgl.Viewport(0, 0, windowWidth, windowHeight);
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawWorld(GameEngine engine, Camera camera, GameArea area)
    {
        var items = _frames.Build(engine);
        var p = camera.Transform.Position;
        var halfW = camera.HalfWidth;
        var halfH = camera.OrthographicSize;
        PushProjection(p.X - halfW, p.X + halfW, p.Y - halfH, p.Y + halfH);

        Bounds? clip = null;
        var clipOn = false;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var id = TextureId(item.Texture);
            if (id == 0) continue;
            if (item.Clip != clip)
            {
                EndRun();
                clip = item.Clip;
                if (clipOn) { Raylib.EndScissorMode(); clipOn = false; }
                if (clip is { } c)
                {
                    var min = camera.WorldToScreenPoint(c.Min);
                    var max = camera.WorldToScreenPoint(c.Max);
                    var s = Letterbox.ScissorFor(area, new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
                    Raylib.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
                    clipOn = true;
                }
            }
            BeginRun(id);
            if (item.Mesh is { } mesh) LastQuadCount += MeshDrawing.Triangles(mesh, item.Color);
            else Quad(item, item.P0, item.P1, item.P2, item.P3);
        }
        EndRun();
        if (clipOn) Raylib.EndScissorMode();
        PopProjection();
    }

    private void DrawInterface(GameEngine engine, GameArea area)
    {
        var items = engine.UI.BuildDrawList(_gui);
        if (items.Count == 0) return;
        // Text is laid out top-down, so the whole pass uses a y-down projection and quads flip their y.
        float h = area.Height;
        PushProjection(0, area.Width, h, 0);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.IsText)
            {
                EndRun();
                DrawText(item, h);
                continue;
            }
            var q = item.Quad;
            var id = TextureId(q.Texture);
            if (id == 0) continue;
            BeginRun(id);
            Quad(q, Flip(q.P0, h), Flip(q.P1, h), Flip(q.P2, h), Flip(q.P3, h));
        }
        EndRun();
        PopProjection();
    }

    private unsafe void DrawText(in GuiItem item, float areaHeight)
    {
        if (string.IsNullOrEmpty(item.Text) || item.FontSizePixels <= 0 || item.TextColor.A <= 0) return;
        var bytes = _text.Get(item.Text);
        var size = item.FontSizePixels;
        var spacing = _font.SpacingFor(size);
        fixed (byte* utf8 = bytes)
        {
            var text = (sbyte*)utf8;
            var measured = Raylib.MeasureTextEx(_font.Font, text, size, spacing);
            var left = item.TextMin.X;
            var right = item.TextMax.X;
            var x = item.Alignment switch
            {
                TextAlignment.Left => left,
                TextAlignment.Right => right - measured.X,
                _ => (left + right - measured.X) * 0.5f,
            };
            var top = areaHeight - item.TextMax.Y;
            var boxHeight = item.TextMax.Y - item.TextMin.Y;
            var y = top + (boxHeight - measured.Y) * 0.5f;
            Raylib.DrawTextEx(_font.Font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, ToRay(item.TextColor));
        }
    }

    private void BeginRun(uint id)
    {
        if (_runOpen && id == _runTexture) return;
        EndRun();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        _runTexture = id;
        _runOpen = true;
    }

    private void EndRun()
    {
        if (!_runOpen) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _runOpen = false;
    }

    private void Quad(in DrawItem item, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        // Flushes a full batch between quads and keeps the texture and mode of the run.
        Rlgl.CheckRenderBatchLimit(4);
        var c = item.Color;
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        var uv = item.Uv;
        // v = 0 is the top row of the picture: P0 (bottom-left) takes V1, P3 (top-left) takes V0.
        Rlgl.TexCoord2f(uv.U0, uv.V1); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(uv.U1, uv.V1); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(uv.U1, uv.V0); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(uv.U0, uv.V0); Rlgl.Vertex2f(p3.X, p3.Y);
        LastQuadCount++;
    }

    private uint TextureId(Texture texture)
    {
        if (texture.Native is NativeTexture native) return native.Id;
        if (_warnedTextures.Add(texture.Name)) Log.Warning($"Texture {texture.Name} has no pixels on this screen; it is not drawn.");
        return 0;
    }

    private static void PushProjection(double left, double right, double bottom, double top)
    {
        Rlgl.DrawRenderBatchActive(); // what is queued was meant for the previous projection
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(left, right, bottom, top, -1000, 1000);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private static void PopProjection()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private static Vector2 Flip(Vector2 p, float height) => new(p.X, height - p.Y);

    private static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);

    public static RayColor ToRay(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Dispose()
    {
        if (Texture.White.Native == _white) Texture.White.Native = null;
        _white.Unload();
    }
}
