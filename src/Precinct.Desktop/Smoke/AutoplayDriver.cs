using Precinct.Game.Autoplay;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Desktop.Smoke;

/// <summary>
/// Feeds the game's own hands (<see cref="IAutoplay"/>) to the window one engine step at a time. The hands are asked
/// for once the scene is open; a fault inside them ends the demonstration, not the game.
/// </summary>
public sealed class AutoplayDriver(Func<IAutoplay?> start)
{
    /// <summary>Frames the finished scene rests before the check run's screenshot: the fanfare's sparkles and the buttons.</summary>
    public const int RestFrames = 150;

    /// <summary>A check run gives up after this many frames (well over a minute of play).</summary>
    public const int MaxFrames = 12_000;

    private IAutoplay? hands;
    private IEnumerator<PointerFrame>? frames;
    private int waited;

    public bool Done { get; private set; }

    public bool Finished => hands?.Finished ?? false;

    /// <summary>A moment the hands want kept as a picture, or null.</summary>
    public string? TakePhoto() => hands?.TakePhoto();

    /// <summary>The pointer for the next step, or null once the hands have nothing more to do.</summary>
    public PointerFrame? Next(GameEngine engine)
    {
        if (Done) return null;
        try
        {
            if (frames == null)
            {
                // The first scene opens on the first step; wait for it a little.
                if (engine.ActiveScene == null && waited++ < 10) return null;
                hands = start();
                if (hands == null)
                {
                    Log.Warning("Autoplay: this scene has no tasks to play.");
                    Done = true;
                    return null;
                }
                frames = hands.Frames().GetEnumerator();
            }
            if (frames.MoveNext()) return frames.Current;
        }
        catch (Exception e)
        {
            Log.Exception(e, "the autoplay");
        }
        Done = true;
        return null;
    }
}
