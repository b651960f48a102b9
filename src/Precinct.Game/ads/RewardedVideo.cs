/*
 * Creates one rewarded ad, held in static fields, and logs its events. The first component to
 * start copies the unit id, waits a second in a routine and calls CreateAndLoadRewardedAd, which
 * replaces any earlier ad, attaches the handlers and requests the load. ShowRewardedAd on any
 * component then shows that shared ad if it is loaded.
 */
using Precinct.Engine.Ads;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Routines;

namespace Precinct.Game.Ads;

/// <summary>A self-contained rewarded ad: loaded once per run by the first component that starts, shared by all.</summary>
public sealed class RewardedVideo : Component
{
    public enum ActiveScene { MainMenu = 0, Selection = 1, Level = 2, Gameplay = 3 }

    public ActiveScene activeScene;

    public static string RewardedVideoId = MobileAdsTestIds.Rewarded;
    private static string RewardedInterstitialFinal = "";
    private static string adUnitId = "";
    public static IRewardedAd? rewardedAd;
    public static bool FirstTimeFlag;
    /// <summary>
    /// The component whose reward handler is attached to rewardedAd; Unsubscribe needs it to detach
    /// that handler.
    /// </summary>
    private static RewardedVideo? listener;

    internal static void Reset()
    {
        RewardedVideoId = MobileAdsTestIds.Rewarded;
        RewardedInterstitialFinal = "";
        adUnitId = "";
        rewardedAd = null;
        FirstTimeFlag = false;
        listener = null;
    }

    protected override void OnStart()
    {
        if (FirstTimeFlag) return;
        // Set before the one-second wait, so a second component starting meanwhile does not begin
        // another load.
        FirstTimeFlag = true;
        // The id is taken here, so a later change to RewardedVideoId does not reach the ads
        // created afterwards.
        RewardedInterstitialFinal = RewardedVideoId;
        StartRoutine(LoadSoon());
    }

    private IEnumerator<Wait?> LoadSoon()
    {
        yield return Wait.Seconds(1f);
        CreateAndLoadRewardedAd();
    }

    public void CreateAndLoadRewardedAd()
    {
        adUnitId = RewardedInterstitialFinal;
        if (rewardedAd != null)
        {
            // A replaced ad must not keep calling the components that listened to it.
            Unsubscribe(rewardedAd);
            rewardedAd.Destroy();
        }
        // Must follow Unsubscribe, which still needs the previous listener.
        listener = this;
        rewardedAd = Engine.Ads.Primary.CreateRewardedAd(adUnitId);
        rewardedAd.Loaded += HandleLoaded;
        rewardedAd.Opening += HandleOpening;
        rewardedAd.FailedToShow += HandleFailedToShow;
        rewardedAd.UserEarnedReward += HandleUserEarnedReward;
        rewardedAd.Closed += HandleClosed;
        // Requested last, with the handlers already attached, so no load event is missed.
        rewardedAd.Load(new AdRequest().AddKeyword("game"));
    }

    public void ShowRewardedAd()
    {
        if (Engine.Ads.IsFullScreenAdShowing) return; // over another full-screen ad it could only fail
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else Log.Debug("Rewarded ad is not ready yet");
    }

    private static void Unsubscribe(IRewardedAd ad)
    {
        ad.Loaded -= HandleLoaded;
        ad.Opening -= HandleOpening;
        ad.FailedToShow -= HandleFailedToShow;
        // An instance handler is removed only through the same object that added it, hence
        // listener and not this.
        if (listener != null) ad.UserEarnedReward -= listener.HandleUserEarnedReward;
        ad.Closed -= HandleClosed;
    }

    private static void HandleLoaded() => Log.Debug("RewardedAdLoaded event received");
    private static void HandleOpening() => Log.Debug("RewardedAdOpening event received");
    private static void HandleFailedToShow(AdError error) => Log.Debug("RewardedAdFailedToShow event received with message: " + error.Message);
    private static void HandleClosed() => Log.Debug("RewardedAdClosed event received");

    /// <summary>
    /// Runs on the component that created the ad, so the label follows its activeScene, whichever
    /// component called ShowRewardedAd.
    /// </summary>
    private void HandleUserEarnedReward(Reward reward) => Log.Debug(activeScene switch
    {
        ActiveScene.MainMenu => "onSuccess: MM",
        ActiveScene.Selection => "onSuccess: SS",
        ActiveScene.Level => "onSuccess: LS",
        _ => "onSuccess: GP",
    });
}
