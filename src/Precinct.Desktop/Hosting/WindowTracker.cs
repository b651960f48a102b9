using Raylib_cs;
using Precinct.Engine.Core;

namespace Precinct.Desktop.Hosting;

/// <summary>Follows the window's size: keeps the engine's screen equal to the game area and remembers the size.</summary>
internal sealed class WindowTracker(GameEngine engine)
{
    private int _width = -1, _height = -1;
    private GameArea _area;
    private double _changedAt = -1;
    private double _resizedAt = -1;

    public GameArea Update(double now)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w != _width || h != _height)
        {
            var first = _width < 0;
            _width = w;
            _height = h;
            _area = Letterbox.Fit(w, h);
            engine.Screen.Resize(_area.Width, _area.Height);
            if (!first) _changedAt = _resizedAt = now;
        }
        // Saved once the size has held still, not on every step of a drag-resize.
        if (_changedAt >= 0 && now - _changedAt > DesktopHost.SaveSizeAfterSeconds) SaveNow();
        return _area;
    }

    /// <summary>True once, when the size has held still for <paramref name="seconds"/> after a change.</summary>
    public bool SettledSince(double now, double seconds)
    {
        if (_resizedAt < 0 || now - _resizedAt <= seconds) return false;
        _resizedAt = -1;
        return true;
    }

    public void SaveNow()
    {
        _changedAt = -1;
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            WindowSizeMemory.Remember(engine.Store, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public void ToggleFullscreen()
    {
        var wasFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!wasFull) SaveNow();
        Raylib.ToggleBorderlessWindowed();
        WindowSizeMemory.RememberFullscreen(engine.Store, !wasFull);
    }
}
