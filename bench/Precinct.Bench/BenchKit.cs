using System.Diagnostics;
using Raylib_cs;
using Precinct.Desktop.Hosting;
using Precinct.Desktop.Rendering;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Precinct.Game;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Bench;

/// <summary>One frame loop under test: draws one whole frame and says how long its CPU side took before the GL flush.</summary>
public interface IFrameLoop
{
    /// <summary>
    /// Draws a frame (BeginDrawing to EndDrawing); returns the stopwatch ticks until the whole frame had been handed
    /// to GL, only the swap left (a bare loop flushes raylib's batch itself before it stops its clock, as the engine's
    /// device does at the end of its frame), and of those the ticks the engine spent handing its quads over.
    /// </summary>
    (long Cpu, long Handoff) Frame();
}

/// <summary>Medians of alternating blocks of two loops, and what they say against each other.</summary>
public readonly record struct Comparison(double BareFrame, double BareCpu, double EngineFrame, double EngineCpu, double EngineHandoff, long EngineBytesPerFrame, int Blocks)
{
    public double CpuRatio => EngineCpu / BareCpu;
    public double FrameRatio => EngineFrame / BareFrame;
}

public static class BenchKit
{
    public const int Width = 1280, Height = 720;
    public const int BlockFrames = 30;
    public const int BlockPairs = 12; // A B B A, six times over: 12 blocks of each loop
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    /// <summary>Called by every loop after its CPU side is timed and before EndDrawing (to read the frame).</summary>
    internal static Action? BeforeSwap;

    public static void OpenWindow(bool msaa)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(Width, Height, "Precinct bench");
        Raylib.SetTargetFPS(0);
    }

    /// <summary>
    /// Runs short blocks of the two loops as A B B A (so a drift of the machine hits both alike) after warming both
    /// up, and takes the median of the blocks.
    /// </summary>
    public static Comparison Compare(IFrameLoop bare, IFrameLoop engine)
    {
        // Warmed up for a second or more of each, so the runtime has compiled both loops' code fully by the first
        // measured block (its tiers come up over the first few hundred milliseconds of a method's use).
        var warming = Stopwatch.StartNew();
        do
        {
            Block(bare);
            Block(engine);
        } while (warming.Elapsed < WarmUp);
        var bareFrames = new List<double>();
        var bareCpu = new List<double>();
        var engineFrames = new List<double>();
        var engineCpu = new List<double>();
        var engineHandoff = new List<double>();
        long bytes = 0;
        for (var i = 0; i < BlockPairs; i++)
        {
            var bareFirst = i % 2 == 0;
            for (var half = 0; half < 2; half++)
            {
                var isBare = (half == 0) == bareFirst;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var (frame, cpu, handoff) = Block(isBare ? bare : engine);
                if (isBare) { bareFrames.Add(frame); bareCpu.Add(cpu); }
                else { engineFrames.Add(frame); engineCpu.Add(cpu); engineHandoff.Add(handoff); bytes += GC.GetAllocatedBytesForCurrentThread() - before; }
            }
        }
        return new Comparison(Median(bareFrames), Median(bareCpu), Median(engineFrames), Median(engineCpu), Median(engineHandoff),
            bytes / (BlockPairs * BlockFrames), BlockPairs);
    }

    /// <summary>
    /// One block: the mean whole frame, and the median frame's CPU side and handoff. Mesa runs a rasteriser thread on
    /// every core, so now and then the loop's thread is put off its core in the middle of its CPU side; the median
    /// frame leaves those frames out of both loops alike, where a mean would add whatever the scheduler did.
    /// </summary>
    private static (double Frame, double Cpu, double Handoff) Block(IFrameLoop loop)
    {
        Span<long> cpu = stackalloc long[BlockFrames];
        Span<long> handoff = stackalloc long[BlockFrames];
        var start = Stopwatch.GetTimestamp();
        for (var f = 0; f < BlockFrames; f++) (cpu[f], handoff[f]) = loop.Frame();
        var total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        cpu.Sort();
        handoff.Sort();
        const double toMs = 1000.0;
        return (total / BlockFrames, MedianOf(cpu) * toMs / Stopwatch.Frequency, MedianOf(handoff) * toMs / Stopwatch.Frequency);
    }

    private static double MedianOf(ReadOnlySpan<long> sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0;

    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var n = sorted.Count;
        return n == 0 ? double.NaN : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    public static string Verdict(double value, double goal) => value <= goal ? "met" : "NOT met";

    public static string Describe(string name, Comparison c, double goal) =>
        $"{name}: bare {c.BareFrame:0.00} ms/frame (CPU {c.BareCpu:0.000} ms), engine {c.EngineFrame:0.00} ms/frame (CPU {c.EngineCpu:0.000} ms, " +
        $"of which {c.EngineHandoff:0.000} ms handing its quads to GL; {c.EngineBytesPerFrame} B allocated a frame); " +
        $"CPU (up to the whole frame handed to GL, on both sides) ratio {c.CpuRatio:0.00} (goal at most {goal}: {Verdict(c.CpuRatio, goal)}), " +
        $"whole-frame ratio {c.FrameRatio:0.00}; medians of {c.Blocks} blocks of {BlockFrames} frames each, A B B A (CPU: each block's median frame)";

    /// <summary>The game's first place in a window: the real art, the game's own scene, drawn by the desktop device.</summary>
    public sealed class Garage : IDisposable
    {
        private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "precinct-bench", Guid.NewGuid().ToString("N"));

        public Garage()
        {
            Renderer = new RaylibRenderer();
            Assets = new RaylibAssetLoader(Path.Combine(AppContext.BaseDirectory, "assets"));
            Font = GameFont.Load(Assets.Root);
            Renderer.Font = Font;
            Tap = new DeviceTap(Renderer);
            Assets.Preload(ArtLibrary.ScaleFor(Height));
            Engine = new GameEngine(new EngineOptions
            {
                DataFolder = _dataFolder,
                Assets = Assets,
                Audio = new SilentAudioBackend(),
                RenderDevice = Tap,
                ScreenWidth = Width,
                ScreenHeight = Height,
            });
            PrecinctGame.Install(Engine);
            Engine.Scenes.LoadScene(GarageScene.Name);
            if (Assets.Failures.Count > 0) throw new InvalidOperationException($"The art did not load: {Assets.Failures[0]}");
            for (var i = 0; i < 60; i++) Engine.Step(1f / 60f); // past the opening fade and settling
        }

        public GameEngine Engine { get; }
        public RaylibRenderer Renderer { get; }

        /// <summary>The engine's device: the renderer, through a tap that can keep a copy of one frame.</summary>
        public DeviceTap Tap { get; }
        public RaylibAssetLoader Assets { get; }
        public GameFont Font { get; }
        public GameArea Area { get; } = new(0, 0, Width, Height);

        /// <summary>Stopwatch ticks spent in the engine's step over <see cref="Frames"/> frames.</summary>
        public long StepTicks { get; private set; }
        public int Frames { get; private set; }

        /// <summary>A whole frame: the CPU side is the step and the drawing, up to the whole frame handed to GL.</summary>
        public (long Cpu, long Handoff) Frame()
        {
            var (start, _) = Step();
            var end = Draw();
            return (end - start, end - Renderer.SubmitStarted);
        }

        /// <summary>
        /// A whole frame whose CPU side is the drawing alone (gathering, sorting, building and queueing the quads): the
        /// step runs the place's own scripts, which a replay of its draw list has nothing to set against.
        /// </summary>
        public (long Cpu, long Handoff) DrawingFrame()
        {
            var (_, stepped) = Step();
            var end = Draw();
            return (end - stepped, end - Renderer.SubmitStarted);
        }

        private (long Start, long Stepped) Step()
        {
            var start = Stopwatch.GetTimestamp();
            Engine.Step(1f / 60f);
            var stepped = Stopwatch.GetTimestamp();
            StepTicks += stepped - start;
            Frames++;
            return (start, stepped);
        }

        private long Draw()
        {
            Raylib.BeginDrawing();
            Renderer.Draw(Engine, Area, Width, Height);
            var end = Stopwatch.GetTimestamp();
            BeforeSwap?.Invoke();
            Raylib.EndDrawing();
            return end;
        }

        public void Dispose()
        {
            Engine.Shutdown();
            Renderer.Dispose();
            Assets.Dispose();
            Font.Dispose();
            try { Directory.Delete(_dataFolder, true); } catch (IOException) { }
        }
    }

    /// <summary>The window's pixels as RGBA, top row first; call before EndDrawing, once the frame is drawn.</summary>
    public static unsafe byte[] Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes window pixels (RGBA, top row first) to a PNG, to look at a failed check.</summary>
    public static unsafe void SavePng(byte[] rgba, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, path);
        }
    }

    /// <summary>Pixels whose colour differs by more than <paramref name="tolerance"/> in any channel.</summary>
    public static int DifferingPixels(byte[] a, byte[] b, int tolerance)
    {
        if (a.Length != b.Length) return int.MaxValue;
        var count = 0;
        for (var i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > tolerance || Math.Abs(a[i + 1] - b[i + 1]) > tolerance || Math.Abs(a[i + 2] - b[i + 2]) > tolerance)
                count++;
        return count;
    }
}
