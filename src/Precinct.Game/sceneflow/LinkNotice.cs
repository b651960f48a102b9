using Precinct.Engine.Core;
using Precinct.Engine.UI;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// A short notice for the grown-up who passed the gate when this device cannot open the way out (no web browser, no
/// store): it says so and where the page is, over everything, until they tap OK. Without it nothing visible happens
/// and the parent is left wondering.
/// </summary>
public sealed class LinkNotice : Component
{
    public const string PageText = "This computer could not open the page.\nYou can find it at:";
    public const string StoreText = "This computer has no app store to open.\nYou can find the game in your store as:";

    public static LinkNotice? instance;

    /// <summary>The notice: a dimming layer that takes every touch, and its card.</summary>
    public SceneObject? panel;
    public Text? message;
    public Text? address;
    public Button? okButton;

    public bool IsOpen => panel is { ActiveSelf: true };

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        panel?.SetActive(false);
        if (okButton != null) okButton.Click += Close;
    }

    /// <summary>Shows the notice in the open scene for <paramref name="link"/>; false when the scene has none.</summary>
    public static bool Show(GameEngine engine, string link)
    {
        var notice = instance;
        if (notice == null || notice.IsDestroyed || notice.Scene != engine.ActiveScene) return false;
        notice.Open(link);
        return true;
    }

    public void Open(string link)
    {
        var store = link.StartsWith(SceneLinks.StorePrefix, StringComparison.Ordinal);
        if (message != null) message.Content = store ? StoreText : PageText;
        if (address != null) address.Content = store ? link[SceneLinks.StorePrefix.Length..] : link;
        panel?.SetActive(true);
    }

    public void Close() => panel?.SetActive(false);
}
