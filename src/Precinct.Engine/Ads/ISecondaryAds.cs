namespace Precinct.Engine.Ads;

public enum InitializationError { Unknown, InternalError, InvalidArgument, NotSupported }

public enum LoadError { Unknown, NotInitialized, InternalError, InvalidArgument, NoFill, NetworkError, Timeout }

public enum ShowError { Unknown, NotInitialized, NotReady, AlreadyShowing, InvalidArgument, InternalError, NetworkError }

/// <summary>How a shown ad ended: closed early, watched to the end, or not known.</summary>
public enum ShowCompletionState { Skipped, Completed, Unknown }

public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(InitializationError error, string message);
}

public interface IAdsLoadListener
{
    void OnAdLoaded(string adUnitId);
    void OnAdFailedToLoad(string adUnitId, LoadError error, string message);
}

public interface IAdsShowListener
{
    void OnShowStart(string adUnitId);
    void OnShowClick(string adUnitId);
    void OnShowComplete(string adUnitId, ShowCompletionState state);
    void OnShowFailure(string adUnitId, ShowError error, string message);
}

/// <summary>
/// The second advertising SDK: units by identifier, loaded and shown through listeners, and one banner.
/// Every listener call arrives later, on the main thread, never inside the call that caused it.
/// </summary>
public interface ISecondaryAds
{
    bool IsInitialized { get; }
    bool IsSupported { get; }

    void Initialize(string gameId, bool testMode, IAdsInitializationListener listener);
    void Load(string adUnitId, IAdsLoadListener listener);
    void Show(string adUnitId, IAdsShowListener listener);

    ISecondaryBanner Banner { get; }
}

public interface ISecondaryBanner
{
    void Load(string adUnitId, Action? loaded, Action<string>? error);
    void Show(string adUnitId, Action? clicked = null, Action? shown = null, Action? hidden = null);
    /// <summary>Takes the banner off the screen; it stays loaded.</summary>
    void Hide();
}
