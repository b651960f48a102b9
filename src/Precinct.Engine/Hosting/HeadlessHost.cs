using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Input;
using Precinct.Engine.Rendering;

namespace Precinct.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: a fixed frame time, recorded sound, sizes read from the art files, and pointer
/// input scripted by screen or world points. Tests drive the game through it as a child would.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;
    private readonly string? _ownedFolder;
    private Vector2 _pointer;
    private bool _down;

    /// <summary>
    /// A headless game with the given options (the engine's neutral ones when null). Without a data folder in them
    /// the host makes a fresh one of its own and deletes it when disposed: tests never touch the user's data.
    /// </summary>
    public HeadlessHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (options.DataFolder == null)
        {
            _ownedFolder = Path.Combine(Path.GetTempPath(), "headless-host", Guid.NewGuid().ToString("N"));
            options = options with { DataFolder = _ownedFolder };
        }
        Audio = options.Audio as RecordingAudioBackend;
        Device = options.RenderDevice as RecordingRenderDevice;
        Engine = new GameEngine(options);
    }

    public GameEngine Engine { get; }
    public RecordingAudioBackend? Audio { get; }

    /// <summary>The recording render device, unless the options brought another.</summary>
    public RecordingRenderDevice? Device { get; }
    public Camera Camera => Engine.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    /// <summary>Draws the current frame as a window would (cameras by depth, then the interface) and returns what was drawn.</summary>
    public RecordedFrame Draw()
    {
        var device = Device ?? throw new InvalidOperationException("This game draws through another render device; ask it what it drew.");
        Engine.Graphics.DrawFrame();
        return device.LastFrame!;
    }

    /// <summary>Steps frames for at least <paramref name="seconds"/> of game time.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-3f));

    /// <summary>Steps until the condition holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void LoadScene(string name)
    {
        Engine.Scenes.LoadScene(name);
        Step();
    }

    // ---- pointer scripting (one frame each, so phases are seen exactly as on a device) ----

    public Vector2 ToScreen(Vector2 world)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    public void PointerDown(Vector2 screen) { _pointer = screen; _down = true; Engine.Input.QueueMouse(_pointer, true); Step(); }
    public void PointerMove(Vector2 screen) { _pointer = screen; Engine.Input.QueueMouse(_pointer, _down); Step(); }
    public void PointerUp() { _down = false; Engine.Input.QueueMouse(_pointer, false); Step(); }
    public void PointerUp(Vector2 screen) { _pointer = screen; PointerUp(); }
    public void Hold(int frames) { for (var i = 0; i < frames; i++) { Engine.Input.QueueMouse(_pointer, _down); Step(); } }

    /// <summary>The window loses the focus, as the desktop reports it: every touch in progress is cancelled.</summary>
    public void LoseFocus() { _down = false; Engine.Input.CancelTouches(); Step(); }

    public void PointerDownAtWorld(Vector2 world) => PointerDown(ToScreen(world));
    public void PointerMoveToWorld(Vector2 world) => PointerMove(ToScreen(world));

    public void TapScreen(Vector2 screen) { PointerDown(screen); PointerUp(); }
    public void TapWorld(Vector2 world) => TapScreen(ToScreen(world));

    /// <summary>Touches at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/> and lifts.</summary>
    public void DragWorld(Vector2 from, Vector2 to, int steps = 10)
    {
        PointerDownAtWorld(from);
        for (var i = 1; i <= steps; i++)
            PointerMove(ToScreen(Vector2.Lerp(from, to, (float)i / steps)));
        PointerUp();
    }

    public void DragScreen(Vector2 from, Vector2 to, int steps = 10)
    {
        PointerDown(from);
        for (var i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, (float)i / steps));
        PointerUp();
    }

    public void PressKey(Key key)
    {
        Engine.Input.QueueKey(key, true);
        Step();
        Engine.Input.QueueKey(key, false);
        Step();
    }

    public void Dispose()
    {
        Engine.Shutdown();
        if (_ownedFolder == null) return;
        try { Directory.Delete(_ownedFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
