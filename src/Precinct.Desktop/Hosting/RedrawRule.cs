namespace Precinct.Desktop.Hosting;

/// <summary>
/// When the window must be drawn although its frame looks like the one on screen: after anything that may have cost
/// the window its pixels (a new size, full screen, the focus or the minimised state changing; raylib tells us of no
/// expose) for a few frames, since a driver may show a frame or two of the old buffers, and once a second whatever
/// happens, so a lost picture never stays lost for long.
/// </summary>
public sealed class RedrawRule
{
    public const double SafetySeconds = 1.0;
    public const int FramesAfterWindowChange = 3;

    private int _width = -1, _height = -1;
    private bool _focused, _minimized;
    private double _lastDrawn = double.NegativeInfinity;
    private int _owed;

    /// <summary>Something the rule cannot see changed the window (full screen toggled).</summary>
    public void WindowChanged() => _owed = FramesAfterWindowChange;

    /// <summary>Whether the frame at <paramref name="now"/> seconds must be drawn, given the window as it is now.</summary>
    public bool MustDraw(double now, int windowWidth, int windowHeight, bool focused, bool minimized)
    {
        if (windowWidth != _width || windowHeight != _height || focused != _focused || minimized != _minimized)
        {
            (_width, _height, _focused, _minimized) = (windowWidth, windowHeight, focused, minimized);
            _owed = FramesAfterWindowChange;
        }
        return _owed > 0 || now - _lastDrawn >= SafetySeconds;
    }

    /// <summary>The frame at <paramref name="now"/> was drawn.</summary>
    public void Drew(double now)
    {
        _lastDrawn = now;
        if (_owed > 0) _owed--;
    }
}
