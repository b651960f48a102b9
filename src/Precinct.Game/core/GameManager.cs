namespace Precinct.Game.Core;

/// <summary>
/// The game-wide flags scenes hand to each other. They live for the whole run and start afresh with every run
/// (<see cref="PrecinctGame.ResetRunState"/>).
/// </summary>
public static class GameManager
{
    /// <summary>Duration in seconds of the game's standard tweens.</summary>
    public static float gameSpeed = 0.5f;

    /// <summary>The garage shutter is open.</summary>
    public static bool shutterOpen;

    /// <summary>A character sits in the police car.</summary>
    public static bool characterInCar;

    /// <summary>The police car's door is shut.</summary>
    public static bool carDoorClosed = true;
}
