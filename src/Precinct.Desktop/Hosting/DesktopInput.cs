using System.Numerics;
using Raylib_cs;
using Precinct.Engine.Input;

namespace Precinct.Desktop.Hosting;

/// <summary>
/// Carries raylib's mouse, touches and keys into the engine once per drawn frame, in game-area pixels. A scripted
/// pointer (the smoke run) takes the mouse's place and travels the same conversion.
/// </summary>
public sealed class DesktopInput
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
    ];

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly List<(int Id, Vector2 Position)> _fingers = new();
    private readonly bool[] _heldBeforeFocusLoss = new bool[3];
    private bool _hadFingers;
    private bool _focused = true;

    /// <summary>Feeds this frame's real mouse (or touches) and keys.</summary>
    public void Feed(InputSystem input, GameArea area)
    {
        FeedKeys(input);
        var focused = Raylib.IsWindowFocused();
        if (_focused && !focused)
        {
            input.CancelTouches();
            // A button released while another window had the focus never reaches us; ignore it until it is seen up.
            for (var i = 0; i < Buttons.Length; i++) _heldBeforeFocusLoss[i] = true;
        }
        _focused = focused;
        if (area.IsEmpty) return;

        var mouse = Letterbox.WindowToGame(area, Raylib.GetMousePosition());
        var touchCount = Raylib.GetTouchPointCount();
        if (touchCount > 0 && focused)
        {
            _fingers.Clear();
            for (var i = 0; i < touchCount; i++)
                _fingers.Add((Raylib.GetTouchPointId(i), Letterbox.WindowToGame(area, Raylib.GetTouchPosition(i))));
            input.QueueFingers(_fingers, mouse);
            _hadFingers = true;
            return;
        }
        if (_hadFingers)
        {
            _fingers.Clear();
            input.QueueFingers(_fingers, mouse);
            _hadFingers = false;
        }
        input.QueueMouse(mouse, Held(0, focused), Held(1, focused), Held(2, focused));
    }

    /// <summary>
    /// Feeds a scripted pointer at a window point, as if the mouse were there; keys still come from raylib unless
    /// <paramref name="keys"/> is false: raylib reports a press for the whole drawn frame, so a loop running several
    /// steps a frame feeds them once a frame (<see cref="FeedKeysOnly"/>).
    /// </summary>
    public void FeedScripted(InputSystem input, GameArea area, Vector2 windowPoint, bool leftDown, bool keys = true)
    {
        if (keys) FeedKeys(input);
        if (area.IsEmpty) return;
        input.QueueMouse(Letterbox.WindowToGame(area, windowPoint), leftDown);
    }

    private bool Held(int index, bool focused)
    {
        if (!focused) return false;
        var down = Raylib.IsMouseButtonDown(Buttons[index]);
        if (_heldBeforeFocusLoss[index])
        {
            if (down && !Raylib.IsMouseButtonPressed(Buttons[index])) return false;
            _heldBeforeFocusLoss[index] = false;
        }
        return down;
    }

    /// <summary>Whether a key mapped to the game's <paramref name="key"/> went down since the last drawn frame.</summary>
    public static bool WasPressed(Key key)
    {
        foreach (var (raylib, game) in Keys)
            if (game == key && Raylib.IsKeyPressed(raylib)) return true;
        return false;
    }

    /// <summary>This frame's key presses and releases alone (while scripted hands hold the pointer).</summary>
    public void FeedKeysOnly(InputSystem input) => FeedKeys(input);

    private static void FeedKeys(InputSystem input)
    {
        foreach (var (key, game) in Keys)
        {
            if (Raylib.IsKeyPressed(key)) input.QueueKey(game, true);
            if (Raylib.IsKeyReleased(key)) input.QueueKey(game, false);
        }
    }
}
