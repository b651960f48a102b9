using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;

namespace Precinct.Game.SceneFlow;

/// <summary>Opens addresses (store page, website, privacy policy) through the device's own opener.</summary>
public static class SceneLinks
{
    public const string StorePrefix = "market://details?id=";

    /// <summary>True when the device opened it; an address it cannot open is logged and the grown-up told so.</summary>
    public static bool Open(GameEngine engine, string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Warning("No address to open.");
            return false;
        }
        if (engine.Platform.OpenUrl(address)) return true;
        Log.Warning($"This device cannot open \"{address}\".");
        LinkNotice.Show(engine, address);
        return false;
    }
}
