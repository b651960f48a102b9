using Precinct.Engine.Core;

namespace Precinct.Game.Ads;

/// <summary>One operation per ad action, for binding to interface buttons; each forwards to the ad façade.</summary>
public sealed class AdsCallingScript : Component
{
    /// <summary>Loads the named scene at once, replacing the open one.</summary>
    public void ChangeScene(string sceneName) => Engine.Scenes.LoadScene(sceneName);

    public void ShowBanner() => MobAdsNetwork.instance?.ShowBanner();
    public void HideBanner() => MobAdsNetwork.instance?.HideBanner();
    public void ShowCustomBanner() => MobAdsNetwork.instance?.ShowCustomBanner();
    public void HideCustomBanner() => MobAdsNetwork.instance?.HideCustomBanner();
    public void ShowInterstitialAd() => MobAdsNetwork.instance?.ShowInterstitial();
    public void ShowRewardedAd() => MobAdsNetwork.instance?.ShowRewardedAd();
    public void ShowRewawrdedInterstitialAd() => MobAdsNetwork.instance?.ShowRewardedInterstitialAd();
    public void ShowAppOpenAd() => MobAdsNetwork.instance?.ShowAppOpenAd();
    public void ShowNativeAd() => MobAdsNetwork.instance?.ShowNativeAd();
    public void HideNativeAd() => MobAdsNetwork.instance?.HideNativeAd();
}
