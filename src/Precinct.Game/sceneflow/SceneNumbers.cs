using Precinct.Engine.Core;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// The game's scenes by name, and the numbers the loading screen knows them by: every number from 0 to 5 is known,
/// built or not; which of them this build has is the table of places (<see cref="Places"/>).
/// </summary>
public static class SceneNumbers
{
    public const string MainMenu = "1. Main Menu Scene";
    public const string Selection = "2. Selection Scene";
    public const string Garage = "3. Police Car Garage";
    public const string LockUp = "4. Lock Up Scene";
    public const string SecurityRoom = "5. Security Room Scene";
    public const string DressUp = "6. Dress Up Scene";
    public const string Loading = "LoadingScene";

    public const int MainMenuNumber = 0;
    public const int SelectionNumber = 1;

    private static readonly string[] ByNumber = [MainMenu, Selection, Garage, LockUp, SecurityRoom, DressUp];

    public static bool IsKnown(int number) => number >= 0 && number < ByNumber.Length;

    /// <summary>The scene of <paramref name="number"/>, or null for a number that has none.</summary>
    public static string? NameOf(int number) => IsKnown(number) ? ByNumber[number] : null;

    /// <summary>Whether a transition to <paramref name="number"/> would arrive somewhere: the number is known and its scene is built.</summary>
    public static bool CanEnter(GameEngine engine, int number) => NameOf(number) is { } name && engine.Scenes.IsRegistered(name);
}
