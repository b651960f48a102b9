using System.Diagnostics;
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Precinct.Engine.Rendering;
using Precinct.Game;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Bench;

/// <summary>
/// The engine's CPU side of a frame (its step, then building the draw list) without a window, but with the caches
/// emptied before every frame, as Mesa's software GL leaves them in the window. Steadier than the window's numbers on a
/// busy machine, so it is the one to compare builds by; the goal itself is judged in the window (sprites, place).
/// </summary>
public static class ColdFrameBench
{
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 1500;
    private const int EvictBytes = 64 << 20; // well past the last-level cache

    public static void Run(Action<string> report)
    {
        var evict = new byte[EvictBytes];
        using (var host = new HeadlessHost(PrecinctGame.Options()))
        {
            PrecinctGame.Install(host.Engine);
            host.LoadScene(GarageScene.Name);
            report(Measure($"cold frame \"{GarageScene.Name}\"", host, evict));
        }
        foreach (var count in new[] { 500, 2000 })
        {
            using var host = new HeadlessHost(PrecinctGame.Options());
            var sprite = new Sprite("badge", new Texture("badge", 64, 64), new Vector2(0.64f));
            var random = new Random(42);
            host.Engine.Scenes.Register("spinning", scene =>
            {
                var camera = scene.CreateObject("Main Camera");
                camera.Tag = Camera.MainCameraTag;
                camera.AddComponent<Camera>();
                for (var i = 0; i < count; i++)
                {
                    var o = scene.CreateObject("badge");
                    o.Transform.Position = new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 9 - 4.5f, 0);
                    o.Transform.LocalEulerAngles = new Vector3(0, 0, random.NextSingle() * 360);
                    o.AddComponent<SpriteRenderer>(r => r.Sprite = sprite);
                    o.AddComponent<Spinner>(s => s.DegreesPerSecond = random.NextSingle() * 180 - 90);
                }
            });
            host.LoadScene("spinning");
            report(Measure($"cold frame sprites N={count}", host, evict));
        }
    }

    private static string Measure(string name, HeadlessHost host, byte[] evict)
    {
        var builder = new FrameBuilder();
        for (var i = 0; i < WarmUpFrames; i++)
        {
            host.Engine.Step(HeadlessHost.FrameTime);
            builder.Build(host.Engine);
        }
        var steps = new double[MeasuredFrames];
        var builds = new double[MeasuredFrames];
        var items = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            for (var b = (i & 63); b < evict.Length; b += 64) evict[b]++;
            var start = Stopwatch.GetTimestamp();
            host.Engine.Step(HeadlessHost.FrameTime);
            var stepped = Stopwatch.GetTimestamp();
            items = builder.Build(host.Engine).Count;
            var built = Stopwatch.GetTimestamp();
            steps[i] = (stepped - start) * 1000.0 / Stopwatch.Frequency;
            builds[i] = (built - stepped) * 1000.0 / Stopwatch.Frequency;
        }
        var step = BenchKit.Median([.. steps]);
        var build = BenchKit.Median([.. builds]);
        return $"{name}: step {step:0.000} ms, frame build {build:0.000} ms ({items} quads), together {step + build:0.000} ms; " +
               $"medians of {MeasuredFrames} frames, caches emptied before each";
    }

    /// <summary>Turns its object about z at a steady rate, as the window benchmark's spinner does.</summary>
    private sealed class Spinner : Component
    {
        public float DegreesPerSecond;

        protected override void OnUpdate()
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerSecond * Time.DeltaTime * MathF.PI / 180f);
            Transform.LocalRotation = turn * Transform.LocalRotation;
        }
    }
}
