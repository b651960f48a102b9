/*
 * Asks for ad consent until an answer is stored: with one on record, the start initializes the ads
 * and hides the panel, otherwise the ads wait for Accept or Decline.
 */
using Precinct.Engine.Core;
using Precinct.Game.Ads;

namespace Precinct.Game.SceneFlow;

/// <summary>A consent panel (accept or decline) and a privacy panel; either answer lets the ads start.</summary>
public sealed class ConcentAndPolicy : Component
{
    public SceneObject? consentPanel;
    public SceneObject? privacyPanel;

    protected override void OnStart()
    {
        // Only the key's presence counts, so a stored 0 from Decline skips the question just as a
        // 1 does.
        if (Engine.Store.HasKey(UIEffectAndAdsScript.ConsentSetKey))
        {
            MobAdsNetwork.instance?.InitializeAds();
            consentPanel?.SetActive(false);
        }
        else consentPanel?.SetActive(true);
    }

    public void Accept() => Answer(1);

    public void Decline() => Answer(0);

    private void Answer(int consent)
    {
        Engine.Store.SetInt(UIEffectAndAdsScript.ConsentSetKey, consent);
        consentPanel?.SetActive(false);
        MobAdsNetwork.instance?.InitializeAds();
    }

    public void ShowPrivacy() => privacyPanel?.SetActive(true);

    public void PrivacyOkay() => privacyPanel?.SetActive(false);
}
