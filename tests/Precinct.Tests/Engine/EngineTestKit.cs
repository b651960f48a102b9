using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Precinct.Engine.Rendering;
using Xunit;

namespace Precinct.Tests.Engine;

/// <summary>An ordered record of what happened, shared by the probes of one test.</summary>
internal sealed class Journal
{
    private readonly List<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines;
    public void Add(string line) => _lines.Add(line);
    public void Clear() => _lines.Clear();
    public int IndexOf(string line) => _lines.IndexOf(line);
    public List<string> Matching(string suffix) => _lines.Where(l => l.EndsWith(suffix, StringComparison.Ordinal)).ToList();
}

/// <summary>A component that writes each step of its life to a journal as "label.step".</summary>
internal class Probe : Component
{
    public Journal Journal { get; set; } = new();
    public string Label { get; set; } = "probe";
    public Action<Probe>? OnCreated { get; set; }
    public Action<Probe>? OnEnabled { get; set; }
    public Action<Probe>? OnStarted { get; set; }
    public Action<Probe>? OnUpdated { get; set; }
    public int Updates { get; private set; }

    protected override void OnCreate() { Journal.Add($"{Label}.create"); OnCreated?.Invoke(this); }
    protected override void OnEnable() { Journal.Add($"{Label}.enable"); OnEnabled?.Invoke(this); }
    protected override void OnStart() { Journal.Add($"{Label}.start"); OnStarted?.Invoke(this); }
    protected override void OnUpdate() { Updates++; Journal.Add($"{Label}.update"); OnUpdated?.Invoke(this); }
    protected override void OnDisable() => Journal.Add($"{Label}.disable");
    protected override void OnDestroy() => Journal.Add($"{Label}.destroy");
}

/// <summary>A probe that never asks for a per-frame step.</summary>
internal sealed class QuietProbe : Component
{
    public Journal Journal { get; set; } = new();
    public string Label { get; set; } = "quiet";
    protected override void OnCreate() => Journal.Add($"{Label}.create");
    protected override void OnEnable() => Journal.Add($"{Label}.enable");
    protected override void OnStart() => Journal.Add($"{Label}.start");
    protected override void OnDisable() => Journal.Add($"{Label}.disable");
    protected override void OnDestroy() => Journal.Add($"{Label}.destroy");
}

internal static class Stage
{
    public const string SceneName = "Test Place";

    /// <summary>Options with the game's sorting layers, for tests of drawing across layers.</summary>
    public static EngineOptions Layered => new() { SortingLayers = Precinct.Game.Core.SortingLayers.InDrawOrder };

    /// <summary>A headless game with one registered scene, already loaded (no frame run yet).</summary>
    public static HeadlessHost Open(Action<Scene> build, string name = SceneName, EngineOptions? options = null)
    {
        var host = new HeadlessHost(options);
        host.Engine.Scenes.Register(name, build);
        host.Engine.Scenes.LoadScene(name);
        return host;
    }

    /// <summary>The usual view: an orthographic camera at the origin showing 10 units of height on 1920×1080.</summary>
    public static Camera AddCamera(Scene scene)
    {
        var o = scene.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = new Vector3(0, 0, -10);
        return o.AddComponent<Camera>();
    }

    public static Sprite Sprite(float width, float height, Vector2? pivot = null, Vector4 border = default) =>
        new("test", new Texture("test", (int)(width * 100), (int)(height * 100)), new Vector2(width, height), pivot, null, border);
}

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
    }

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot <= tolerance, $"Expected rotation {expected}, got {actual}.");
    }
}
