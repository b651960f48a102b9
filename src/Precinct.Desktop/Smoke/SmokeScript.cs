using System.Numerics;

namespace Precinct.Desktop.Smoke;

/// <summary>What the scripted pointer does in one frame of a smoke run.</summary>
public enum SmokeAction { Rest, PickDrag, Press, Move, Release, Screenshot }

/// <summary>
/// The frame plan of a smoke run: the scene settles, the drag is chosen, the pointer goes down, moves in
/// <see cref="DragMoves"/> frames and comes up, the scene settles again, and the last frame is photographed.
/// Frames are counted, not timed, so a slow software renderer plays exactly the same run.
/// </summary>
public sealed class SmokeScript
{
    public const int DragMoves = 20;

    public SmokeScript(int totalFrames)
    {
        if (totalFrames < LaunchOptions.MinSmokeFrames) throw new ArgumentOutOfRangeException(nameof(totalFrames));
        TotalFrames = totalFrames;
        // About a second (60 frames) to settle at the default length, the rest after the drag.
        PickFrame = Math.Min(60, (totalFrames - DragMoves - 4) / 2);
    }

    public int TotalFrames { get; }

    /// <summary>The frame that asks the game for its drag (the scene has settled by then).</summary>
    public int PickFrame { get; }
    public int PressFrame => PickFrame + 1;
    public int ReleaseFrame => PressFrame + DragMoves + 1;
    public int LastFrame => TotalFrames - 1;

    public SmokeAction ActionAt(int frame)
    {
        if (frame == LastFrame) return SmokeAction.Screenshot;
        if (frame == PickFrame) return SmokeAction.PickDrag;
        if (frame == PressFrame) return SmokeAction.Press;
        if (frame > PressFrame && frame < ReleaseFrame) return SmokeAction.Move;
        if (frame == ReleaseFrame) return SmokeAction.Release;
        return SmokeAction.Rest;
    }

    /// <summary>Where the pointer is on <paramref name="frame"/> of a drag from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Vector2 PointerAt(int frame, Vector2 from, Vector2 to)
    {
        if (frame <= PressFrame) return from;
        if (frame >= ReleaseFrame) return to;
        return Vector2.Lerp(from, to, (float)(frame - PressFrame) / DragMoves);
    }
}
