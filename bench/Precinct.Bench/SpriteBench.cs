using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Svg.Skia;
using Precinct.Desktop.Hosting;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;

namespace Precinct.Bench;

/// <summary>
/// The same rotating 64-px sprites drawn through the engine (scene graph, frame builder, rlgl renderer) and through a
/// bare raylib loop (DrawTexturePro), in one window, vsync off. Rounds alternate the two so that drift of the
/// machine hits both alike.
/// </summary>
public static class SpriteBench
{
    private const int Width = 1280, Height = 720;
    private const int WarmUpFrames = 60;
    private const int MeasuredFrames = 300;
    private const int Rounds = 2;
    private const float Step = 1f / 60f;
    public const double GoalRatio = 1.3;

    private const string BadgeSvg =
        """
        <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" viewBox="0 0 64 64">
          <circle cx="32" cy="32" r="27" fill="#4f86f0" stroke="#1c2340" stroke-width="5"/>
          <path d="M32 14 L37 27 L51 27 L40 36 L44 50 L32 42 L20 50 L24 36 L13 27 L27 27 Z" fill="#ffd23f" stroke="#1c2340" stroke-width="3" stroke-linejoin="round"/>
        </svg>
        """;

    private static long LastAllocatedPerFrame;

    private readonly record struct Placement(Vector2 World, float Angle, float Spin);

    public static void Run(Action<string> report)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Precinct bench");
        Raylib.SetTargetFPS(0);
        var dataFolder = Path.Combine(Path.GetTempPath(), "precinct-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var svg = new SKSvg();
            var art = SvgRasterizer.Rasterize(svg, "badge.svg", BadgeSvg, 1f);
            var native = NativeTexture.Upload(art.Pixels, art.Width, art.Height) ?? throw new InvalidOperationException("no texture");
            var texture = new Texture("badge", art.Width, art.Height) { Native = native };
            var sprite = new Sprite("badge", texture, art.DesignSize / Sprite.PixelsPerUnit);
            using var font = GameFont.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
            using var renderer = new RaylibRenderer { Font = font };
            report($"sprites: {Width}x{Height}, MSAA 4x, vsync off, {WarmUpFrames} warm-up + {MeasuredFrames} measured frames per run, {Rounds} rounds; GL {Rlgl.GetVersion()}");

            foreach (var count in new[] { 500, 2000 })
            {
                var placements = Place(count);
                double bare = 0, engine = 0, engineCpu = 0;
                for (var round = 0; round < Rounds; round++)
                {
                    bare += Bare(native.Handle, placements);
                    var (total, cpu) = Engine(dataFolder, sprite, placements, renderer);
                    engine += total;
                    engineCpu += cpu;
                }
                bare /= Rounds;
                engine /= Rounds;
                engineCpu /= Rounds;
                var ratio = engine / bare;
                report($"sprites N={count}: bare {bare:0.00} ms/frame, engine {engine:0.00} ms/frame (of which CPU before the swap {engineCpu:0.00} ms, {LastAllocatedPerFrame} bytes allocated a frame), " +
                       $"ratio {ratio:0.00} (goal at most {GoalRatio}: {(ratio <= GoalRatio ? "met" : "NOT met")})");
            }
            native.Unload();
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(dataFolder, true); } catch (IOException) { }
        }
    }

    private static Placement[] Place(int count)
    {
        var random = new Random(42);
        var halfWidth = 5f * Width / Height;
        var result = new Placement[count];
        for (var i = 0; i < count; i++)
            result[i] = new Placement(
                new Vector2((random.NextSingle() * 2 - 1) * (halfWidth - 0.4f), (random.NextSingle() * 2 - 1) * 4.6f),
                random.NextSingle() * 360f,
                (random.NextSingle() * 2 - 1) * 90f);
        return result;
    }

    /// <summary>Mean milliseconds per frame of the bare loop.</summary>
    private static double Bare(Texture2D texture, Placement[] placements)
    {
        var pixelsPerUnit = Height / 10f;
        var size = texture.Width / Sprite.PixelsPerUnit * pixelsPerUnit;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var origin = new Vector2(size / 2, size / 2);
        var time = 0f;
        long start = 0;
        for (var frame = 0; frame < WarmUpFrames + MeasuredFrames; frame++)
        {
            if (frame == WarmUpFrames) start = Stopwatch.GetTimestamp();
            time += Step;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(43, 58, 103, 255));
            foreach (var p in placements)
            {
                var screen = new Vector2(Width / 2f + p.World.X * pixelsPerUnit, Height / 2f - p.World.Y * pixelsPerUnit);
                Raylib.DrawTexturePro(texture, source, new Rectangle(screen.X, screen.Y, size, size), origin, -(p.Angle + p.Spin * time), Color.White);
            }
            Raylib.EndDrawing();
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / MeasuredFrames;
    }

    /// <summary>Mean milliseconds per frame through the engine, and the part of it spent before the buffer swap.</summary>
    private static (double Total, double Cpu) Engine(string dataFolder, Sprite sprite, Placement[] placements, RaylibRenderer renderer)
    {
        var engine = new GameEngine(new EngineOptions { DataFolder = dataFolder, Audio = new SilentAudioBackend(), RenderDevice = renderer, ScreenWidth = Width, ScreenHeight = Height });
        engine.Scenes.Register("bench", scene =>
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
        engine.Scenes.LoadScene("bench");
        var area = new GameArea(0, 0, Width, Height);
        long start = 0, cpu = 0, allocated = 0;
        for (var frame = 0; frame < WarmUpFrames + MeasuredFrames; frame++)
        {
            if (frame == WarmUpFrames) { start = Stopwatch.GetTimestamp(); cpu = 0; allocated = GC.GetAllocatedBytesForCurrentThread(); }
            var before = Stopwatch.GetTimestamp();
            engine.Step(Step);
            Raylib.BeginDrawing();
            renderer.Draw(engine, area, Width, Height);
            cpu += Stopwatch.GetTimestamp() - before;
            Raylib.EndDrawing();
        }
        if (renderer.LastQuadCount != placements.Length)
            throw new InvalidOperationException($"The engine drew {renderer.LastQuadCount} quads, not {placements.Length}.");
        var total = Stopwatch.GetElapsedTime(start).TotalMilliseconds / MeasuredFrames;
        LastAllocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / MeasuredFrames;
        return (total, cpu * 1000.0 / Stopwatch.Frequency / MeasuredFrames);
    }

    private sealed class Spin : Component
    {
        public float DegreesPerSecond;

        protected override void OnUpdate()
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = e with { Z = e.Z + DegreesPerSecond * Time.DeltaTime };
        }
    }
}
