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
/// The desktop's render device: the engine's views go into the letterboxed game area of the window or into raylib
/// render textures. Quads are queued in a <see cref="QuadBuffer"/> with the view's world-to-pixel mapping, drawn in runs
/// that share a texture, so consecutive sprites of one picture cost one draw call. The screen frame sets one
/// projection (game area pixels, y down, which text wants too), is cleared once, and is handed to GL at its end
/// (<see cref="SubmitStarted"/> marks the moment) or where a clip, text or another target must come in between.
/// It keeps a copy of the window's last frame in a render texture of the window's size (<see cref="IKeptScreen"/>), so
/// a frame can be drawn again only where it changed (under a scissor: the same fragments of the same quads as a whole
/// redraw) and then copied onto the window whole, since the window's own buffers hold nothing dependable once shown.
/// Whole frames go through the copy too: Mesa's software rasteriser rounds a blend into the window and into a texture
/// differently, by a level here and there, so a copy drawn partly would not match the window drawn whole.
/// Made before the window; it touches the GPU only once drawing starts, and must be disposed before the window closes.
/// </summary>
public sealed class RaylibRenderer : IRenderDevice, IKeptScreen, IDisposable
{
    private readonly Utf8Cache _text = new();
    private readonly HashSet<string> _warnedTextures = new(StringComparer.Ordinal);
    private readonly HashSet<NativePicture> _pictures = new();
    private NativeTexture? _white;
    private bool _disposed;

    private GameArea _area;
    private int _windowWidth, _windowHeight;
    private bool _inScreen;

    private readonly QuadBuffer _quads = new();
    private object? _lastNative; // keyed by the native side: a rescale swaps a texture's pixels behind the same texture
    private uint _lastId;
    private EngineColor _lastColor = EngineColor.White;
    private uint _lastRgba = 0xFFFFFFFF;

    private RenderTexture2D _copy;
    private bool _hasCopy, _copyHolds, _inCopy;
    private PixelRect? _region; // screen drawing, clears included, stays inside it

    /// <summary>
    /// Whether a copy of the last frame may be kept to draw over: not under multisampling, whose edges a render
    /// texture would not have, so a frame drawn partly there would differ from one drawn whole.
    /// </summary>
    public bool KeepsCopy { get; set; } = true;

    /// <summary>Font of the interface pass; text is skipped until it is set.</summary>
    public GameFont? Font { get; set; }

    /// <summary>Quads drawn onto the screen in the last frame (world and interface), for the benchmark's honesty checks.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>Stopwatch time at which the last screen frame's queued quads began going to GL: its CPU side ends here.</summary>
    public long SubmitStarted { get; private set; }

    /// <summary>Draws the engine's frame into <paramref name="area"/> of the window. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(GameEngine engine, GameArea area, int windowWidth, int windowHeight)
    {
        _area = area;
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
        engine.Graphics.DrawFrame();
    }

    public Texture CreatePicture(string name, int width, int height)
    {
        EnsureWhite();
        Flush();
        var target = Raylib.LoadRenderTexture(width, height);
        var texture = new Texture(name, width, height);
        if (!Raylib.IsRenderTextureValid(target))
        {
            Log.Error($"The graphics driver refused a {width}x{height} picture for {name}; it stays empty.");
            return texture;
        }
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        var picture = new NativePicture(target);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RayColor(0, 0, 0, 0));
        Raylib.EndTextureMode();
        if (_inScreen) ApplyScreenState();
        _pictures.Add(picture);
        texture.Native = picture;
        return texture;
    }

    public void FreePicture(Texture picture)
    {
        if (picture.Native is NativePicture native && _pictures.Remove(native)) native.Unload();
        if (ReferenceEquals(_lastNative, picture.Native)) _lastNative = null;
        picture.Native = null;
    }

    /// <summary>Copies the picture's pixels back from the GPU (top row first, as it is stored); null when it has none.</summary>
    public unsafe PixelImage? ReadPicture(Texture picture)
    {
        if (picture.Native is not NativePicture native) return null;
        Flush();
        var image = Raylib.LoadImageFromTexture(native.Target.Texture);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width != picture.Width || image.Height != picture.Height)
            {
                Log.Warning($"The graphics driver gave back no {picture.Width}x{picture.Height} RGBA pixels for {picture.Name}.");
                return null;
            }
            var rgba = new byte[picture.Width * picture.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new PixelImage(picture.Width, picture.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public bool WritePicture(Texture picture, PixelImage image)
    {
        if (picture.Native is not NativePicture native || image.Width != picture.Width || image.Height != picture.Height) return false;
        Flush();
        // The picture's rows are stored top first, as the image's are.
        Raylib.UpdateTexture<byte>(native.Target.Texture, image.Rgba);
        return true;
    }

    public void BeginScreen(EngineColor clear)
    {
        EnsureWhite();
        LastQuadCount = 0;
        _inScreen = true;
        if (_area.IsEmpty)
        {
            Raylib.ClearBackground(RayColor.Black);
            return;
        }
        var colour = ToRay(clear);
        if (_area is { X: 0, Y: 0 } && _area.Width == _windowWidth && _area.Height == _windowHeight)
            Raylib.ClearBackground(colour);
        else
        {
            // Each pixel once: the bars black, the game area its camera's colour.
            ClearRect(0, 0, _windowWidth, _area.Y, RayColor.Black);
            ClearRect(0, _area.Y + _area.Height, _windowWidth, _windowHeight - _area.Y - _area.Height, RayColor.Black);
            ClearRect(0, _area.Y, _area.X, _area.Height, RayColor.Black);
            ClearRect(_area.X + _area.Width, _area.Y, _windowWidth - _area.X - _area.Width, _area.Height, RayColor.Black);
            ClearRect(_area.X, _area.Y, _area.Width, _area.Height, colour);
        }
        ApplyScreenState();
    }

    public void DrawView(in RenderView view, ReadOnlySpan<DrawItem> items)
    {
        if (view.Target != null)
        {
            DrawPicture(view, items);
            return;
        }
        if (!_inScreen || _area.IsEmpty) return;
        if (view.Clear) ClearRect(_area.X, _area.Y, _area.Width, _area.Height, ToRay(view.Background));
        DrawQuads(view, items, _area.Width, _area.Height, onScreen: true);
    }

    public void DrawInterface(ReadOnlySpan<GuiItem> items)
    {
        if (!_inScreen || _area.IsEmpty || items.IsEmpty) return;
        float h = _area.Height;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.IsText)
            {
                Flush(); // text goes through rlgl's own queue, after what came before it
                DrawText(item, h);
                continue;
            }
            var q = item.Quad;
            var id = TextureId(q.Texture);
            if (id == 0) continue;
            Quad(id, q.Color, q.Uv, Flip(q.P0, h), Flip(q.P1, h), Flip(q.P2, h), Flip(q.P3, h));
            LastQuadCount++;
        }
    }

    public void EndScreen()
    {
        SubmitStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        Flush();
        _inScreen = false;
        // The projection and viewport stay set for what raylib still draws before EndDrawing.
    }

    private void DrawPicture(in RenderView view, ReadOnlySpan<DrawItem> items)
    {
        if (view.Target!.Native is not NativePicture picture) return;
        Flush();
        Raylib.BeginTextureMode(picture.Target);
        try
        {
            if (view.Clear) Raylib.ClearBackground(ToRay(view.Background));
            // Drawn with y up in the projection so the picture's top row lands in the texture's first row.
            SetProjection(view.Width, view.Height, topRowFirst: true);
            Rlgl.DisableBackfaceCulling();
            DrawQuads(view, items, view.Width, view.Height, onScreen: false);
            Flush();
        }
        finally
        {
            Raylib.EndTextureMode();
            if (_inScreen) ApplyScreenState();
        }
    }

    private void DrawQuads(in RenderView view, ReadOnlySpan<DrawItem> items, int width, int height, bool onScreen)
    {
        // The points stay in world units; the run's matrix takes them to target pixels, y down.
        _quads.MapFrom(new QuadBuffer.Mapping(view.Left, view.Top, width / view.WorldWidth, height / view.WorldHeight));
        // Masked quads are cut to their mask here; only a masked mesh needs the scissor (and the flushes it costs).
        Bounds? clip = null;
        QuadClipping.Rect? keep = null;
        var clipOn = false;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var id = TextureId(item.Texture);
            if (id == 0) continue;
            if (item.Clip != clip)
            {
                if (clipOn) { EndClip(); clipOn = false; }
                clip = item.Clip;
                if (clip is { } c) keep = QuadClipping.ToPixelGrid(c, view, width, height);
            }
            if (item.Mesh is { } mesh)
            {
                if (clip is { } c && !clipOn) clipOn = BeginClip(c, view, width, height, onScreen);
                var drawn = MeshDrawing.Triangles(_quads, id, mesh, item.Color);
                if (onScreen) LastQuadCount += drawn;
                continue;
            }
            if (clip == null || clipOn) _quads.Add(id, Pack(item.Color), item.Uv, item.P0, item.P1, item.P2, item.P3);
            else if (keep is { } rect) QuadClipping.Add(_quads, id, Pack(item.Color), item.Uv, item.P0, item.P1, item.P2, item.P3, rect);
            if (onScreen) LastQuadCount++;
        }
        if (clipOn) EndClip();
        _quads.MapFrom(QuadBuffer.Mapping.Pixels);
    }

    private bool BeginClip(Bounds clip, in RenderView view, int width, int height, bool onScreen)
    {
        var sx = width / view.WorldWidth;
        var sy = height / view.WorldHeight;
        // The mask in the target's pixels with the origin bottom-left, as the game's own points are.
        var min = new Vector2((clip.Min.X - view.Left) * sx, (clip.Min.Y - view.Bottom) * sy);
        var max = new Vector2((clip.Max.X - view.Left) * sx, (clip.Max.Y - view.Bottom) * sy);
        var target = onScreen ? _area : new GameArea(0, 0, width, height);
        var s = Letterbox.ScissorFor(target, min, max);
        Flush();
        Rlgl.EnableScissorTest();
        // GL counts scissor rows from the bottom of the framebuffer; a picture's rows run top first (see DrawPicture).
        if (onScreen && _region is { } region)
        {
            Scissor(new PixelRect(s.X, s.Y, s.X + s.Width, s.Y + s.Height).Intersect(region));
            return true;
        }
        var fromBottom = onScreen ? _windowHeight - s.Y - s.Height : s.Y;
        Rlgl.Scissor(s.X, fromBottom, s.Width, s.Height);
        return true;
    }

    private void EndClip()
    {
        Flush();
        if (_region is { } region) Scissor(region);
        else Rlgl.DisableScissorTest();
    }

    private unsafe void DrawText(in GuiItem item, float areaHeight)
    {
        if (Font is not { } font || string.IsNullOrEmpty(item.Text) || item.FontSizePixels <= 0 || item.TextColor.A <= 0) return;
        var bytes = _text.Get(item.Text);
        var size = item.FontSizePixels;
        var spacing = font.SpacingFor(size);
        fixed (byte* utf8 = bytes)
        {
            var text = (sbyte*)utf8;
            var measured = Raylib.MeasureTextEx(font.Font, text, size, spacing);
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
            Raylib.DrawTextEx(font.Font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, ToRay(item.TextColor));
        }
    }

    /// <summary>The game area as the target: its viewport, a y-down projection in its pixels, no face culling.</summary>
    private void ApplyScreenState()
    {
        if (_area.IsEmpty) return;
        Flush();
        Rlgl.Viewport(_area.X, _windowHeight - _area.Y - _area.Height, _area.Width, _area.Height);
        SetProjection(_area.Width, _area.Height, topRowFirst: false);
        // Mirrored objects (negative scale) turn their quads around; they must not be culled.
        Rlgl.DisableBackfaceCulling();
    }

    private static void SetProjection(int width, int height, bool topRowFirst)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        if (topRowFirst) Rlgl.Ortho(0, width, 0, height, -1000, 1000);
        else Rlgl.Ortho(0, width, height, 0, -1000, 1000);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void ClearRect(int x, int y, int width, int height, RayColor colour)
    {
        if (width <= 0 || height <= 0) return;
        Flush();
        if (_region is { } region)
        {
            var part = new PixelRect(x, y, x + width, y + height).Intersect(region);
            if (part.IsEmpty) return;
            Scissor(part);
            Raylib.ClearBackground(colour);
            Scissor(region);
            return;
        }
        Raylib.BeginScissorMode(x, y, width, height);
        Raylib.ClearBackground(colour);
        Raylib.EndScissorMode();
    }

    /// <summary>Scissors to a rectangle of window pixels (GL counts the rows from the bottom).</summary>
    private void Scissor(in PixelRect r)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.MinX, _windowHeight - r.MaxY, Math.Max(0, r.Width), Math.Max(0, r.Height));
    }

    public bool BeginCopy(int windowWidth, int windowHeight)
    {
        if (!KeepsCopy || windowWidth <= 0 || windowHeight <= 0) return false;
        EnsureWhite();
        Flush();
        if (_hasCopy && (_copy.Texture.Width != windowWidth || _copy.Texture.Height != windowHeight))
        {
            Raylib.UnloadRenderTexture(_copy);
            _hasCopy = false;
        }
        if (!_hasCopy)
        {
            _copy = Raylib.LoadRenderTexture(windowWidth, windowHeight);
            if (!Raylib.IsRenderTextureValid(_copy))
            {
                Log.Warning($"The graphics driver refused a {windowWidth}x{windowHeight} copy of the window; every frame is drawn whole.");
                KeepsCopy = false;
                return false;
            }
            _hasCopy = true;
            _copyHolds = false;
        }
        CopyWasKept = _copyHolds;
        _copyHolds = false; // until it is whole again
        Raylib.BeginTextureMode(_copy);
        _inCopy = true;
        return true;
    }

    public bool CopyWasKept { get; private set; }

    public void DrawOnlyIn(PixelRect? region)
    {
        Flush();
        _region = region;
        if (region is { } r) Scissor(r);
        else Rlgl.DisableScissorTest();
    }

    public void EndCopy()
    {
        if (!_inCopy) return;
        DrawOnlyIn(null);
        Raylib.EndTextureMode();
        _inCopy = false;
        // Both have GL's rows, bottom first: a straight copy, blending and scissor not involved.
        Rlgl.BindFramebuffer(ReadFramebuffer, _copy.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, _copy.Texture.Width, _copy.Texture.Height, 0, 0, _copy.Texture.Width, _copy.Texture.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        _copyHolds = true;
    }

    public void DropCopy() => _copyHolds = false;

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // Raylib-cs binds it without its arguments.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void Quad(uint texture, in EngineColor c, in UvRect uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3) =>
        _quads.Add(texture, Pack(c), uv, p0, p1, p2, p3);

    // Most quads of a frame share their colour (white), so the last one's bytes are kept.
    private uint Pack(in EngineColor c)
    {
        if (c.R == _lastColor.R && c.G == _lastColor.G && c.B == _lastColor.B && c.A == _lastColor.A) return _lastRgba;
        _lastColor = c;
        _lastRgba = (uint)(ToByte(c.R) | ToByte(c.G) << 8 | ToByte(c.B) << 16 | ToByte(c.A) << 24);
        return _lastRgba;
    }

    private void Flush() => _quads.Flush();

    private uint TextureId(Texture texture)
    {
        var native = texture.Native;
        if (native != null && ReferenceEquals(native, _lastNative)) return _lastId;
        var id = native switch
        {
            NativeTexture t => t.Id,
            NativePicture p => p.Id,
            _ => 0u,
        };
        if (id == 0)
        {
            if (_warnedTextures.Add(texture.Name)) Log.Warning($"Texture {texture.Name} has no pixels on this screen; it is not drawn.");
            return 0;
        }
        _lastNative = native;
        _lastId = id;
        return id;
    }

    private void EnsureWhite()
    {
        if (_white != null) return;
        ObjectDisposedException.ThrowIf(_disposed, this);
        _white = NativeTexture.Upload([255, 255, 255, 255], 1, 1)
            ?? throw new InvalidOperationException("The graphics driver refused a 1x1 texture; nothing could be drawn.");
        Texture.White.Native = _white;
    }

    private static Vector2 Flip(Vector2 p, float height) => new(p.X, height - p.Y);

    private static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);

    public static RayColor ToRay(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>Frees the pictures still alive and the white texture; the engine's later frees find nothing left.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var picture in _pictures) picture.Unload();
        _pictures.Clear();
        if (_white != null)
        {
            if (Texture.White.Native == _white) Texture.White.Native = null;
            _white.Unload();
            _white = null;
        }
        _lastNative = null;
        if (_hasCopy) Raylib.UnloadRenderTexture(_copy);
        _hasCopy = false;
        _quads.Dispose();
    }
}
