/*
 * Keeps at most one app-open ad from the primary network and shows it on request. At scene start
 * the component at the bottom attaches the engine's ad networks to a lazily created singleton and
 * then asks for a load, an order that matters because LoadAd gives up while nothing is attached.
 * The load callback stores the ad with its arrival time, and showing checks that age, the
 * full-screen state and the cooling-off time kept by MobAdsNetwork. Once the shown ad is dismissed
 * or fails to present, its handler drops it and loads the next.
 */
using Precinct.Engine.Ads;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;

namespace Precinct.Game.Ads;

/// <summary>A self-contained app-open ad loader and shower, beside the façade's own app-open format.</summary>
public sealed class AppOpenAdManager
{
    public const string AD_UNIT_ID = MobileAdsTestIds.AppOpen;

    private static AppOpenAdManager? instance;

    private AdNetworks? networks;
    private IAppOpenAd? ad;
    private bool isShowingAd;
    private bool loading;
    private DateTime loadTime;

    public static AppOpenAdManager Instance => instance ??= new AppOpenAdManager();

    internal static void Reset() => instance = null;

    /// <summary>The ad networks this game runs on; set by the first component that uses the manager.</summary>
    public void Attach(AdNetworks ads) => networks ??= ads;

    public bool IsShowingAd => isShowingAd;

    /// <summary>
    /// Age counts from the load callback, so an ad held for 3 h 59 min still passes and one held
    /// for exactly 4 h does not.
    /// </summary>
    private bool IsAdAvailable => ad != null && networks != null && networks.UtcNow() - loadTime < MobAdsNetwork.AppOpenLifetime;

    public void LoadAd()
    {
        if (networks == null)
        {
            Log.Warning("App-open ads are not attached to the ad networks yet.");
            return;
        }
        // Every scene start asks: keep an ad still fresh, and never load twice at once.
        if (IsAdAvailable || loading) return;
        // What is left here is at most an expired ad; it is released before its replacement is
        // requested.
        Drop();
        loading = true;
        networks.Primary.LoadAppOpenAd(AD_UNIT_ID, ScreenOrientation.Portrait, new AdRequest(), (loaded, error) =>
        {
            loading = false;
            if (error != null || loaded == null)
            {
                Log.Debug($"Failed to load the ad. (reason: {error?.Message})");
                return;
            }
            ad = loaded;
            loadTime = networks.UtcNow();
        });
    }

    public void ShowAdIfAvailable()
    {
        // IsAdAvailable has to come first: it proves that both ad and networks are non-null, which
        // the rest of the method relies on. Without a MobAdsNetwork instance no cooling-off
        // applies.
        if (!IsAdAvailable || isShowingAd || networks!.IsFullScreenAdShowing || MobAdsNetwork.instance is { IsCoolingOff: true }) return;
        var shown = ad!;
        shown.Dismissed += HandleDismissed;
        shown.FailedToPresent += HandleFailedToPresent;
        shown.Presented += HandlePresented;
        shown.ImpressionRecorded += HandleImpression;
        shown.Paid += HandlePaid;
        shown.Show();
    }

    private void HandleDismissed()
    {
        Log.Debug("Closed app open ad");
        // Dropping comes before LoadAd, which would otherwise still see a fresh ad and return
        // without loading.
        Drop();
        isShowingAd = false;
        LoadAd();
    }

    private void HandleFailedToPresent(AdError error)
    {
        Log.Debug($"Failed to present the ad (reason: {error.Message})");
        Drop();
        LoadAd();
    }

    private void HandlePresented()
    {
        Log.Debug("Displayed app open ad");
        isShowingAd = true;
    }

    private static void HandleImpression() => Log.Debug("Recorded ad impression");

    private static void HandlePaid(AdValue value) =>
        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.ValueMicros));

    private void Drop()
    {
        // An ad that was never shown has no handlers attached; removing an absent handler does
        // nothing in C#, so this works for both cases.
        if (ad == null) return;
        ad.Dismissed -= HandleDismissed;
        ad.FailedToPresent -= HandleFailedToPresent;
        ad.Presented -= HandlePresented;
        ad.ImpressionRecorded -= HandleImpression;
        ad.Paid -= HandlePaid;
        ad.Destroy();
        ad = null;
    }
}

/// <summary>Loads an app-open ad at every scene start; a button can show it.</summary>
public sealed class OpenAppDemoScript : Component
{
    protected override void OnStart()
    {
        AppOpenAdManager.Instance.Attach(Engine.Ads);
        AppOpenAdManager.Instance.LoadAd();
    }

    public void ShowOpenAppAd() => AppOpenAdManager.Instance.ShowAdIfAvailable();
}
