using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Routines;
using Precinct.Engine.Tweening;
using Precinct.Engine.UI;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// A rate-us pop-up that comes up every so many scene starts until the game is rated; it pauses the game while up
/// and leads to the store page past the parents' gate.
/// </summary>
public sealed class RateUsScript : Component
{
    public const string IsWeRatedKey = "IsWeRated";

    public static RateUsScript? instance;
    public Image? blackTexture;
    public SceneObject? rateUsPopUp;
    public bool isCounterBased;
    public string rateUsLink = "";
    public int afterHowMuchIteration = 4;
    public static int iterationCounter;
    private bool pausedTheGame;

    public bool IsUp => rateUsPopUp is { ActiveSelf: true };

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        if (!isCounterBased) return;
        if (iterationCounter == 0) ShowRateUsPopUp();
        else iterationCounter--;
    }

    // Left another way (the back key, a door), the pop-up must not leave the next scene frozen or waiting.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (!pausedTheGame && !GameManager.rateUsActive) return;
        if (pausedTheGame) Engine.TimeScale = 1f;
        pausedTheGame = false;
        GameManager.rateUsActive = false;
    }

    public void ShowRateUsPopUp()
    {
        if (Engine.Store.GetInt(IsWeRatedKey) != 0 || !Engine.Platform.IsNetworkReachable) return;
        if (blackTexture != null)
        {
            blackTexture.RaycastTarget = true;
            blackTexture.SceneObject.SetActive(true);
        }
        GameManager.rateUsActive = true;
        if (blackTexture == null) { Up(); return; }
        blackTexture.ColorTo(new Color(1, 1, 1, 0.5f), 0.5f).OnComplete(Up);
    }

    private void Up() => StartRoutine(UpOnceVisible());

    private IEnumerator<Wait?> UpOnceVisible()
    {
        // Paused while the scene still fades in, the pop-up would stay behind a veil of black.
        yield return Wait.Until(() => !ScreenFader.IsFadingIn);
        if (!GameManager.rateUsActive) yield break;
        rateUsPopUp?.SetActive(true);
        Engine.TimeScale = 0f;
        pausedTheGame = true;
    }

    public void rateUsButton() => ParentsGate.Guard(this, () =>
    {
        Resume();
        Engine.Store.SetInt(IsWeRatedKey, 1);
        SceneLinks.Open(Engine, SceneLinks.StorePrefix + rateUsLink);
        HideRateUs();
    });

    public void WillRateUsLaterButton()
    {
        Resume();
        iterationCounter = afterHowMuchIteration;
        HideRateUs();
    }

    private void Resume()
    {
        Engine.TimeScale = 1f;
        pausedTheGame = false;
    }

    internal void HideRateUs()
    {
        if (blackTexture != null)
        {
            blackTexture.RaycastTarget = false;
            blackTexture.ColorTo(new Color(1, 1, 1, 0f), 0.5f);
        }
        rateUsPopUp?.SetActive(false);
        GameManager.rateUsActive = false;
    }
}
