namespace Precinct.Engine.Platform;

/// <summary>What the game asks of the device beyond drawing and sound: the network, links, and leaving.</summary>
public interface IPlatformServices
{
    /// <summary>Whether the device can reach the network now (ads and links need it).</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Opens an address in the system's browser or store; false when it cannot be opened here.</summary>
    bool OpenUrl(string address);
}

/// <summary>A platform whose answers a test sets, recording every address the game asked to open.</summary>
public sealed class ScriptedPlatform : IPlatformServices
{
    private readonly List<string> _opened = new();

    public bool IsNetworkReachable { get; set; } = true;
    public bool CanOpenUrls { get; set; } = true;
    public IReadOnlyList<string> OpenedUrls => _opened;

    public bool OpenUrl(string address)
    {
        _opened.Add(address);
        return CanOpenUrls;
    }
}
