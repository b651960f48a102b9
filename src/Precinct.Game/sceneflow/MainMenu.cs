using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Tweening;
using Precinct.Engine.UI;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// The main menu: the title fades in and starts to bounce, the play button grows in and only then can be pressed, the
/// toy vehicles' tyres spin, the privacy panel opens and closes, the website button leads out past the parents' gate.
/// </summary>
public sealed class MainMenu : Component
{
    public const string TyreTag = "tyre";
    public const float MenuAspect = 85f / 48f;

    public SceneObject? title;
    public List<SceneObject> vehicles = new();
    public SceneObject? playButton;
    public static SceneObject? bgMusic;
    public SceneObject? bgMusicInstance;
    public SceneObject? privacyPolicy;
    public SceneObject? exit;
    public SceneObject? ppbutton;
    private bool opened;
    private readonly List<SceneObject> hiddenByPanel = new();
    public string websiteLink = "";

    public bool IsPrivacyPolicyOpen => opened;

    protected override void OnStart()
    {
        if (Engine.MainCamera is { } camera) camera.Aspect = MenuAspect;
        if (bgMusic != null && bgMusic != bgMusicInstance) Engine.Destroy(bgMusic);
        MainScene.StopGameMusic(Engine);
        bgMusic = bgMusicInstance;
        if (bgMusic != null) Engine.Scenes.KeepAcrossLoads(bgMusic);
        GameManager.skipOnce = false;

        foreach (var vehicle in vehicles)
            foreach (var child in vehicle.Transform.Children)
            {
                if (!child.SceneObject.CompareTag(TyreTag)) continue;
                Log.Debug("Here");
                child.SceneObject.GetComponent<Rigidbody2D>()?.AddTorque(10f, ForceMode2D.Impulse);
            }

        var titleRenderer = title?.GetComponent<SpriteRenderer>();
        if (titleRenderer == null) { TitleShown(); return; }
        titleRenderer.FadeTo(1f, 1f).OnComplete(TitleShown);
    }

    private void TitleShown()
    {
        if (title?.GetComponent<Animator>() is { } animator) animator.Enabled = true;
        if (playButton == null) return;
        // gameSpeed is the tween's duration, so a larger value makes the button grow more slowly.
        playButton.Transform.ScaleTo(Vector3.One, GameManager.gameSpeed).OnComplete(() =>
        {
            if (playButton.GetComponent<Animator>() is { } a) a.Enabled = true;
            if (playButton.GetComponent<Button>() is { } b) b.Interactable = true;
        });
    }

    public void click()
    {
        Lock(playButton);
        Lock(ppbutton);
    }

    private static void Lock(SceneObject? o)
    {
        if (o == null) return;
        if (o.GetComponent<Button>() is { } b) b.Interactable = false;
        if (o.GetComponent<Animator>() is { } a) a.Enabled = false;
    }

    public void OnClickPP()
    {
        opened = !opened;
        privacyPolicy?.SetActive(opened);
        if (opened)
        {
            // Only what the panel hid comes back: opened over the consent pop-up, the buttons stay hidden behind it.
            hiddenByPanel.Clear();
            foreach (var button in new[] { ppbutton, playButton, exit })
            {
                if (button is not { ActiveSelf: true }) continue;
                button.SetActive(false);
                hiddenByPanel.Add(button);
            }
            return;
        }
        foreach (var button in hiddenByPanel) button.SetActive(true);
        hiddenByPanel.Clear();
    }

    public void WebsiteButtonPressed() => ParentsGate.Guard(this, () => SceneLinks.Open(Engine, websiteLink));

    /// <summary>Ends the menu's tune (a place plays its own).</summary>
    public static void StopMenuMusic(GameEngine engine)
    {
        if (bgMusic != null) engine.Destroy(bgMusic);
        // Cleared so the next menu does not destroy the same object again.
        bgMusic = null;
    }
}
