using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Game.Activities;
using Precinct.Game.Persistence;

namespace Precinct.Game.SceneFlow;

/// <summary>The one door through which leaving a place saves it: buttons, passages, the back key and quitting.</summary>
public static class PlaceSaving
{
    /// <summary>Writes the open place's state; a scene without a state saver saves nothing.</summary>
    public static void SaveOpenPlace(GameEngine engine)
    {
        Log.Debug($"Saving the state of \"{engine.ActiveScene?.Name}\".");
        // Leaving with help or a close-up open: free play is kept as it will be once they have gone, not held still.
        if (engine.ActiveScene?.FindObjectOfType<RoomActivityScript>() is { FreePlayOff: true } activity) activity.enableInteractiveItems();
        StateSaverAndLoader.instance?.SaveTheState();
    }
}
