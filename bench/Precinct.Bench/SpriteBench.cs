using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Svg.Skia;
using Precinct.Desktop.Hosting;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using RayColor = Raylib_cs.Color;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Bench;

/// <summary>
/// The engine's drawing against a bare raylib loop that draws the same picture, in one window, vsync off, no MSAA
/// (as the game runs). Two shapes: rotating 64-px sprites of one texture, and the garage as the game draws it (many
/// textures, many sorting orders, the interface). The CPU side, time until the whole frame has been handed to GL
/// (both loops stop their clocks there, before the swap), is what the engine adds; the whole frame is mostly Mesa's
/// software rasteriser.
/// </summary>
public static class SpriteBench
{
    public const double GoalCpuRatio = 1.3;

    /// <summary>Pixels the replay may differ in: rounding at the edges of turned quads, nothing a viewer would see.</summary>
    private const int MaxPlaceDifference = 200;

    private const string BadgeSvg =
        """
        <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" viewBox="0 0 64 64">
          <circle cx="32" cy="32" r="27" fill="#4f86f0" stroke="#1c2340" stroke-width="5"/>
          <path d="M32 14 L37 27 L51 27 L40 36 L44 50 L32 42 L20 50 L24 36 L13 27 L27 27 Z" fill="#ffd23f" stroke="#1c2340" stroke-width="3" stroke-linejoin="round"/>
        </svg>
        """;

    private readonly record struct Placement(Vector2 World, float Angle, float Spin);

    public static void RunSprites(Action<string> report)
    {
        BenchKit.OpenWindow(msaa: false);
        var dataFolder = Path.Combine(Path.GetTempPath(), "precinct-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var svg = new SKSvg();
            var art = SvgRasterizer.Rasterize(svg, "badge.svg", BadgeSvg, 1f);
            var native = NativeTexture.Upload(art.Pixels, art.Width, art.Height) ?? throw new InvalidOperationException("no texture");
            var texture = new Texture("badge", art.Width, art.Height) { Native = native };
            var sprite = new Sprite("badge", texture, art.DesignSize / Sprite.PixelsPerUnit);
            using var renderer = new RaylibRenderer();
            report($"sprites: {BenchKit.Width}x{BenchKit.Height}, no MSAA, vsync off; GL {Rlgl.GetVersion()}");
            foreach (var count in new[] { 500, 2000 })
            {
                var placements = Place(count);
                var engine = new SpinningEngine(dataFolder, sprite, placements, renderer);
                var bare = new SpinningBare(native.Handle, placements);
                var differing = BenchKit.DifferingPixels(Shot(engine.Frame), Shot(bare.Frame), 24);
                var result = BenchKit.Compare(bare, engine);
                var stepMs = engine.StepTicks * 1000.0 / Stopwatch.Frequency / Math.Max(engine.Frames, 1);
                if (renderer.LastQuadCount != count)
                    throw new InvalidOperationException($"The engine drew {renderer.LastQuadCount} quads, not {count}.");
                report(BenchKit.Describe($"sprites N={count}", result, GoalCpuRatio) +
                       $"; the two pictures differ in {differing} pixels before the timing; of the engine's CPU side, " +
                       $"{stepMs:0.000} ms a frame (mean of every frame) is its step, the rest building the frame and its quads");
                engine.Engine.Shutdown();
            }
            native.Unload();
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(dataFolder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The garage through the engine against a bare loop replaying the garage's own draw list: as it opens, and with
    /// the character bar out (skinned characters, drawn as triangles). The engine's side includes the place's whole
    /// step, scripts and all, which the replay does not run; its drawing alone is reported beside it.
    /// </summary>
    public static void RunPlace(Action<string> report)
    {
        BenchKit.OpenWindow(msaa: false);
        try
        {
            using var garage = new BenchKit.Garage();
            ComparePlace(garage, "place garage", report);
            PhotoCheck(garage, report);

            garage.Engine.ActiveScene!.FindObject(CharacterBar.ButtonName)!.GetComponent<Button>()!.Invoke();
            for (var i = 0; i < 120; i++) garage.Engine.Step(1f / 60f); // the bar slides out and the characters settle
            ComparePlace(garage, "place garage with the character bar", report);
            MaskCheck(garage, report);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Replays one frame of the place, checks it is the engine's picture, then times the two.</summary>
    private static void ComparePlace(BenchKit.Garage garage, string name, Action<string> report)
    {
        // The replay is taken from the very frame that is captured, so even breathing characters match.
        garage.Frame();
        garage.Tap.TakeNext();
        var engineShot = Shot(garage.Frame, wholeFrameFirst: false);
        var bare = PlaceBare.From(garage, garage.Tap.Taken ?? throw new InvalidOperationException("The engine drew no screen frame."));
        report($"{name} \"{garage.Engine.ActiveScene?.Name}\": {bare.Views} screen view(s), {bare.Quads} quads ({bare.MaskedQuads} under a mask, {bare.CutQuads} of them cut to it), {bare.Triangles} mesh triangles ({bare.Scissors} masked runs), " +
               $"{bare.TextRuns} text runs from {bare.Textures} textures, {bare.SortingOrders} distinct sorting orders");
        if (garage.Renderer.LastQuadCount != bare.Drawn)
            throw new InvalidOperationException($"The engine drew {garage.Renderer.LastQuadCount} quads and triangles, the replay {bare.Drawn}.");

        // The replay must be the same picture, or the comparison says nothing.
        var bareShot = Shot(bare.Frame);
        var differing = BenchKit.DifferingPixels(engineShot, bareShot, 24);
        if (differing > MaxPlaceDifference)
        {
            var stem = Path.Combine("bench-out", name.Replace(' ', '-'));
            BenchKit.SavePng(engineShot, stem + "-engine.png");
            BenchKit.SavePng(bareShot, stem + "-bare.png");
        }
        report($"{name} check: the bare replay differs from the engine's frame in {differing} of {BenchKit.Width * BenchKit.Height} pixels");
        if (differing > MaxPlaceDifference)
            throw new InvalidOperationException($"The replay is not the engine's picture ({differing} pixels differ, at most {MaxPlaceDifference} allowed).");

        var (stepTicks, frames) = (garage.StepTicks, garage.Frames);
        var result = BenchKit.Compare(bare, new Looping(garage.Frame));
        var drawing = BenchKit.Compare(bare, new Looping(garage.DrawingFrame));
        var stepMs = (garage.StepTicks - stepTicks) * 1000.0 / Stopwatch.Frequency / Math.Max(garage.Frames - frames, 1);
        // The place lives on (characters blink and breathe), so its frames may differ a little from the one replayed.
        var now = garage.Renderer.LastQuadCount;
        if (Math.Abs(now - bare.Drawn) > bare.Drawn / 20)
            throw new InvalidOperationException($"The engine ended drawing {now} quads and triangles, far from the replay's {bare.Drawn}.");
        report(BenchKit.Describe(name, result, GoalCpuRatio) +
               (now == bare.Drawn ? "" : $"; the engine's last frame drew {now} quads and triangles") +
               $"; of the engine's CPU side, {stepMs:0.000} ms a frame (mean of every frame) is the place's step, its scripts " +
               $"included, which the replay has nothing to set against; its drawing alone: CPU {drawing.EngineCpu:0.000} ms " +
               $"against the bare {drawing.BareCpu:0.000} ms, ratio {drawing.CpuRatio:0.00}");
    }

    /// <summary>
    /// The replay cuts masked quads as the device does; this shows it draws the same pixels where a cut is seen: the
    /// shutter's opening brought into view with the shutter half rolled up, so its mask cuts it through.
    /// </summary>
    private static void MaskCheck(BenchKit.Garage garage, Action<string> report)
    {
        var scene = garage.Engine.ActiveScene!;
        var opening = scene.FindObject("Shutter Opening") ?? throw new InvalidOperationException("The garage has no shutter opening.");
        var shutter = scene.FindObject("Shutter") ?? throw new InvalidOperationException("The garage has no shutter.");
        var camera = garage.Engine.MainCamera ?? throw new InvalidOperationException("The garage has no camera.");
        var height = opening.GetComponent<SpriteMask>()!.Size.Y;
        opening.Transform.Position = new Vector3(camera.Transform.Position.X, camera.Transform.Position.Y, 0);
        shutter.Transform.LocalPosition += new Vector3(0, height / 2, 0);
        garage.Frame();
        garage.Tap.TakeNext();
        var engineShot = Shot(garage.Frame, wholeFrameFirst: false);
        var bare = PlaceBare.From(garage, garage.Tap.Taken ?? throw new InvalidOperationException("The engine drew no screen frame."));
        var differing = BenchKit.DifferingPixels(engineShot, Shot(bare.Frame), 24);
        report($"mask check: with the shutter's opening in view and the shutter half rolled up, {bare.CutQuads} of {bare.MaskedQuads} masked quads " +
               $"are cut; the replay differs from the engine's frame in {differing} pixels");
        if (bare.CutQuads == 0) throw new InvalidOperationException("No quad was cut by its mask: the check shows nothing.");
        if (differing > MaxPlaceDifference)
            throw new InvalidOperationException($"The replay's cut is not the device's ({differing} pixels differ, at most {MaxPlaceDifference} allowed).");
    }

    /// <summary>
    /// A photo of the main camera at the screen's size must be the world as the screen shows it, the right way up: the
    /// photo is taken straight after a screen frame (nothing moves between), and set against a replay of that frame's
    /// world views alone, since a photo holds no interface (buttons, the fader's veil).
    /// </summary>
    private static void PhotoCheck(BenchKit.Garage garage, Action<string> report)
    {
        var camera = garage.Engine.MainCamera ?? throw new InvalidOperationException("The garage has no camera.");
        garage.Tap.TakeNext();
        garage.Frame();
        var taken = garage.Tap.Taken ?? throw new InvalidOperationException("The engine drew no screen frame.");
        var photo = camera.RenderToPicture(BenchKit.Width, BenchKit.Height);
        var target = ((NativePicture)photo.Texture.Native!).Target;
        var image = Raylib.LoadImageFromTexture(target.Texture);
        byte[] pixels;
        unsafe
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        Raylib.UnloadImage(image);
        photo.Destroy();

        var world = new TappedFrame { Clear = taken.Clear };
        world.Views.AddRange(taken.Views);
        var screen = Shot(PlaceBare.From(garage, world).Frame);
        var differing = BenchKit.DifferingPixels(screen, pixels, 24);
        var flipped = BenchKit.DifferingPixels(screen, FlipRows(pixels, BenchKit.Width, BenchKit.Height), 24);
        if (differing > MaxPlaceDifference)
        {
            BenchKit.SavePng(screen, Path.Combine("bench-out", "photo-screen.png"));
            BenchKit.SavePng(pixels, Path.Combine("bench-out", "photo.png"));
        }
        report($"photo check: a {BenchKit.Width}x{BenchKit.Height} photo of the main camera differs from the screen's world in {differing} pixels " +
               $"({flipped} if it were upside down){(differing <= MaxPlaceDifference ? "" : ": the photo is not the screen's picture")}");
    }

    private static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var result = new byte[rgba.Length];
        var row = width * 4;
        for (var y = 0; y < height; y++) Array.Copy(rgba, y * row, result, (height - 1 - y) * row, row);
        return result;
    }

    private static byte[] Shot(Func<(long, long)> frame, bool wholeFrameFirst = true)
    {
        if (wholeFrameFirst) frame(); // so nothing of the previous picture is left
        byte[]? shot = null;
        BenchKit.BeforeSwap = () => shot = BenchKit.Capture();
        try { frame(); }
        finally { BenchKit.BeforeSwap = null; }
        return shot ?? throw new InvalidOperationException("The frame did not offer a capture.");
    }

    private static Placement[] Place(int count)
    {
        var random = new Random(42);
        var halfWidth = 5f * BenchKit.Width / BenchKit.Height;
        var result = new Placement[count];
        for (var i = 0; i < count; i++)
            result[i] = new Placement(
                new Vector2((random.NextSingle() * 2 - 1) * (halfWidth - 0.4f), (random.NextSingle() * 2 - 1) * 4.6f),
                random.NextSingle() * 360f,
                (random.NextSingle() * 2 - 1) * 90f);
        return result;
    }

    private sealed class Looping(Func<(long, long)> frame) : IFrameLoop
    {
        public (long Cpu, long Handoff) Frame() => frame();
    }

    /// <summary>Rotating sprites with DrawTexturePro: the least raylib needs for the same picture.</summary>
    private sealed class SpinningBare(Texture2D texture, Placement[] placements) : IFrameLoop
    {
        private const float PixelsPerUnit = BenchKit.Height / 10f;
        private readonly float _size = texture.Width / Sprite.PixelsPerUnit * PixelsPerUnit;
        private int _frames;

        public (long Cpu, long Handoff) Frame()
        {
            var start = Stopwatch.GetTimestamp();
            var time = ++_frames / 60f;
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            var origin = new Vector2(_size / 2, _size / 2);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RayColor(43, 58, 103, 255));
            foreach (var p in placements)
            {
                var screen = new Vector2(BenchKit.Width / 2f + p.World.X * PixelsPerUnit, BenchKit.Height / 2f - p.World.Y * PixelsPerUnit);
                Raylib.DrawTexturePro(texture, source, new Rectangle(screen.X, screen.Y, _size, _size), origin, -(p.Angle + p.Spin * time), RayColor.White);
            }
            // Where the engine's clock stops too: everything handed to GL, only the swap left.
            Rlgl.DrawRenderBatchActive();
            var cpu = Stopwatch.GetTimestamp() - start;
            BenchKit.BeforeSwap?.Invoke();
            Raylib.EndDrawing();
            return (cpu, 0);
        }
    }

    /// <summary>The same sprites as scene objects with a spinning component, stepped and drawn by the engine.</summary>
    private sealed class SpinningEngine : IFrameLoop
    {
        private readonly RaylibRenderer _renderer;
        private readonly GameArea _area = new(0, 0, BenchKit.Width, BenchKit.Height);

        public SpinningEngine(string dataFolder, Sprite sprite, Placement[] placements, RaylibRenderer renderer)
        {
            _renderer = renderer;
            Engine = new GameEngine(new EngineOptions
            {
                DataFolder = dataFolder, Audio = new SilentAudioBackend(), RenderDevice = renderer,
                ScreenWidth = BenchKit.Width, ScreenHeight = BenchKit.Height,
            });
            Engine.Scenes.Register("bench", scene =>
            {
                var camera = scene.CreateObject("Main Camera");
                camera.Tag = Camera.MainCameraTag;
                camera.AddComponent<Camera>();
                foreach (var p in placements)
                {
                    var o = scene.CreateObject("badge");
                    o.Transform.Position = new Vector3(p.World, 0);
                    o.Transform.LocalEulerAngles = new Vector3(0, 0, p.Angle);
                    o.AddComponent<SpriteRenderer>(r => r.Sprite = sprite);
                    o.AddComponent<Spin>(s => s.DegreesPerSecond = p.Spin);
                }
            });
            Engine.Scenes.LoadScene("bench");
        }

        public GameEngine Engine { get; }

        /// <summary>Stopwatch ticks spent in the engine's step (updates, routines, tweens) over <see cref="Frames"/> frames.</summary>
        public long StepTicks { get; private set; }
        public int Frames { get; private set; }

        public (long Cpu, long Handoff) Frame()
        {
            var start = Stopwatch.GetTimestamp();
            Engine.Step(1f / 60f);
            var stepped = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            _renderer.Draw(Engine, _area, BenchKit.Width, BenchKit.Height); // its last quads are handed to GL in here
            var end = Stopwatch.GetTimestamp();
            StepTicks += stepped - start;
            Frames++;
            BenchKit.BeforeSwap?.Invoke();
            Raylib.EndDrawing();
            return (end - start, end - _renderer.SubmitStarted);
        }
    }

    /// <summary>Turns its object about z at a steady rate, as a game's spinner would.</summary>
    private sealed class Spin : Component
    {
        public float DegreesPerSecond;

        protected override void OnUpdate()
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerSecond * Time.DeltaTime * MathF.PI / 180f);
            Transform.LocalRotation = turn * Transform.LocalRotation;
        }
    }
}
