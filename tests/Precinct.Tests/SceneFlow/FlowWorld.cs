using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Hosting;
using Precinct.Engine.Input;
using Precinct.Engine.Platform;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game;
using Precinct.Game.SceneFlow;

namespace Precinct.Tests.SceneFlow;

/// <summary>
/// The whole game, headless, started as the window starts it, with a platform the test sets and ad networks that
/// fill nothing unless a test says so (a full-screen test ad would stand between the child and every scene).
/// A data folder may be handed on to a second world: a later run of the game on the same device.
/// </summary>
internal sealed class FlowWorld : IDisposable
{
    private readonly bool _ownsFolder;

    /// <param name="pictures">How photos become files (the window's codec), or null for a host that keeps none.</param>
    public FlowWorld(string? dataFolder = null, bool online = true, bool adsFill = false, Action<GameEngine>? register = null,
        IPictureCodec? pictures = null)
    {
        PrecinctGame.ResetRunState();
        Log = Precinct.Engine.Diagnostics.Log.Capture();
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? NewFolder();
        Platform = new ScriptedPlatform { IsNetworkReachable = online };
        Host = new HeadlessHost(PrecinctGame.Options() with { DataFolder = DataFolder, Platform = Platform, PictureCodec = pictures });
        foreach (var settings in new[] { Engine.Ads.Primary.Settings, Engine.Ads.Secondary.Settings })
        {
            settings.InitializationSeconds = 0.2f;
            settings.LoadSeconds = 0.3f;
            settings.FillRate = adsFill ? 1.0 : 0.0;
        }
        PrecinctGame.Install(Engine);
        register?.Invoke(Engine);
    }

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "precinct-tests", Guid.NewGuid().ToString("N"));

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public ScriptedPlatform Platform { get; }
    public LogCapture Log { get; }
    public string DataFolder { get; }
    public Scene Scene => Engine.ActiveScene!;
    public string? SceneName => Engine.ActiveScene?.Name;

    /// <summary>Opens a scene as the game's start does and runs its first frame.</summary>
    public FlowWorld Open(string scene)
    {
        Engine.Scenes.LoadScene(scene);
        Host.Step();
        return this;
    }

    /// <summary>An object of the open scene or of the kept-across-loads one.</summary>
    public SceneObject? Find(string name) =>
        Scene.FindObject(name, includeInactive: true) ?? Engine.Scenes.Persistent.FindObject(name, includeInactive: true);

    public SceneObject Get(string name) => Find(name) ?? throw new InvalidOperationException($"No \"{name}\" in {SceneName}.");

    public T Component<T>(string name) where T : class =>
        Get(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}.");

    /// <summary>Where a child's finger lands to press an interface element: the middle of its rectangle, in screen pixels.</summary>
    public Vector2 ScreenPointOf(string name)
    {
        var element = Component<UIElement>(name);
        var (min, max) = element.CanvasRect;
        return element.Canvas!.CanvasToScreen((min + max) / 2f);
    }

    public void Tap(string name) => Host.TapScreen(ScreenPointOf(name));

    /// <summary>Runs until the named scene is open (and has run a frame); false when it never comes.</summary>
    public bool RunUntilScene(string name, float maxSeconds = 10f) =>
        Host.RunUntil(() => SceneName == name && Scene.IsLoaded, (int)(maxSeconds * 60)) && Step();

    private bool Step() { Host.Step(); return true; }

    public void HoldBackKey(int frames)
    {
        Engine.Input.QueueKey(Key.Escape, true);
        Host.Step(frames);
        Engine.Input.QueueKey(Key.Escape, false);
        Host.Step();
    }

    /// <summary>Answers the open parents' gate as a grown-up would, reading the numbers it asks for.</summary>
    public void PassGate()
    {
        var gate = ParentsGate.instance ?? throw new InvalidOperationException("No parents' gate.");
        if (!gate.IsOpen) throw new InvalidOperationException("The parents' gate is not open.");
        foreach (var digit in gate.Answer.ToArray()) TapButton(gate.ButtonFor(digit)!);
    }

    public void TapButton(Button button)
    {
        var (min, max) = button.Area!.CanvasRect;
        Host.TapScreen(button.Area.Canvas!.CanvasToScreen((min + max) / 2f));
    }

    public int Saves => Log.Lines.Count(l => l.StartsWith("Saving the state of ", StringComparison.Ordinal));
    public int Loads(string scene) => Log.Count($"Scene loaded: {scene}");

    /// <summary>A device where the consent was given and the game rated in an earlier run: the menu opens bare.</summary>
    public FlowWorld ReturningPlayer()
    {
        Engine.Store.SetInt(UIEffectAndAdsScript.ConsentKey, 1);
        Engine.Store.SetInt(RateUsScript.IsWeRatedKey, 1);
        return this;
    }

    /// <summary>The first run's consent, accepted, so the menu's buttons are there.</summary>
    public void AcceptConsent()
    {
        Host.RunUntil(() => Find("Personalize PopUp") is { ActiveSelf: true }, 180);
        Tap("Personalize Accept");
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        PrecinctGame.ResetRunState();
        if (!_ownsFolder) return;
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
