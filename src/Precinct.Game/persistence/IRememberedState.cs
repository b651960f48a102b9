namespace Precinct.Game.Persistence;

/// <summary>
/// A mechanism whose state is a small number the place remembers (a shutter up or down, the outfit on a stand). Its
/// numbers ride at the end of the state changers' list, so files saved before they were remembered still load.
/// </summary>
public interface IRememberedState
{
    int RememberedState { get; }

    /// <summary>The highest number it can hold; a file with more is refused.</summary>
    int RememberedStateLimit { get; }

    /// <summary>Shows <paramref name="state"/> at once, without sound, as it was left.</summary>
    void Recall(int state);
}
