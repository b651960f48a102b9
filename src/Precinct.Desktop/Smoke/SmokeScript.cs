using System.Numerics;

namespace Precinct.Desktop.Smoke;

/// <summary>What the scripted pointer does in one frame of a smoke run.</summary>
public enum SmokeAction { Rest, PickDrag, PickGesture, Press, Move, Release, Screenshot }

/// <summary>
/// The frame plan of a smoke run: the scene settles, the drag is chosen, the pointer goes down, moves in
/// <see cref="DragMoves"/> frames and comes up, the scene settles again. When there is room, further gestures follow
/// (taps and swipes the game asks for), each with the same shape and <see cref="RestFrames"/> after it for what they
/// set moving. The last frame is photographed. Frames are counted, not timed, so a slow software renderer plays
/// exactly the same run.
/// </summary>
public sealed class SmokeScript
{
    public const int DragMoves = 20;
    /// <summary>Frames after a further gesture: more than the longest motion it starts (a one-second swing).</summary>
    public const int RestFrames = 75;
    /// <summary>Frames of one gesture: choosing it, the press, the moves and the release.</summary>
    public const int GestureFrames = DragMoves + 3;
    private const int Tail = 8;

    public SmokeScript(int totalFrames)
    {
        if (totalFrames < LaunchOptions.MinSmokeFrames) throw new ArgumentOutOfRangeException(nameof(totalFrames));
        TotalFrames = totalFrames;
        // About a second (60 frames) to settle at the default length, the rest after the drag.
        PickFrame = Math.Min(60, (totalFrames - DragMoves - 4) / 2);
        var gestures = 1;
        while (StartOf(gestures) + GestureFrames + Tail < LastFrame) gestures++;
        Gestures = gestures;
    }

    public int TotalFrames { get; }

    /// <summary>The frame that asks the game for its drag (the scene has settled by then).</summary>
    public int PickFrame { get; }
    public int PressFrame => PickFrame + 1;
    public int ReleaseFrame => PressFrame + DragMoves + 1;
    public int LastFrame => TotalFrames - 1;

    /// <summary>How many gestures fit: the drag and the further ones.</summary>
    public int Gestures { get; }

    /// <summary>The frame that asks the game for gesture <paramref name="index"/> (0 is the drag).</summary>
    public int StartOf(int index) => index == 0 ? PickFrame : ReleaseFrame + 1 + RestFrames + (index - 1) * (GestureFrames + RestFrames);

    /// <summary>The gesture <paramref name="frame"/> belongs to, or −1 between gestures.</summary>
    public int GestureAt(int frame)
    {
        for (var i = 0; i < Gestures; i++)
            if (frame >= StartOf(i) && frame < StartOf(i) + GestureFrames) return i;
        return -1;
    }

    public SmokeAction ActionAt(int frame)
    {
        if (frame == LastFrame) return SmokeAction.Screenshot;
        var g = GestureAt(frame);
        if (g < 0) return SmokeAction.Rest;
        var step = frame - StartOf(g);
        if (step == 0) return g == 0 ? SmokeAction.PickDrag : SmokeAction.PickGesture;
        if (step == 1) return SmokeAction.Press;
        if (step <= DragMoves + 1) return SmokeAction.Move;
        return SmokeAction.Release;
    }

    /// <summary>Where the pointer is on <paramref name="frame"/> of a gesture from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Vector2 PointerAt(int frame, Vector2 from, Vector2 to)
    {
        var g = GestureAt(frame);
        if (g < 0) return to;
        var press = StartOf(g) + 1;
        if (frame <= press) return from;
        if (frame >= press + DragMoves + 1) return to;
        return Vector2.Lerp(from, to, (float)(frame - press) / DragMoves);
    }
}
