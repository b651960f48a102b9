using Precinct.Game.Scenes.Garage;
using Precinct.Game.Scenes.Menus;
using Precinct.Engine.Ads;
using Precinct.Game.Ads;
using Precinct.Game.SceneFlow;
using Precinct.Game.Scenes;
using Xunit;

namespace Precinct.Tests.SceneFlow;

/// <summary>
/// The way from the menu to a place with ads that always fill, each closed by its close icon as soon as it lets
/// itself be: one tap never brings more than one full-screen ad, and none comes soon after the last.
/// </summary>
public sealed class AdsOnTheWayTests : IDisposable
{
    private readonly FlowWorld _world = new(adsFill: true);
    private int _adsShown;
    private float _secondsAtTheAds;

    public void Dispose() => _world.Dispose();

    /// <summary>Runs until <paramref name="scene"/> opens, closing each ad on the way: the seconds it took.</summary>
    private float TravelTo(string scene)
    {
        var overlay = _world.Engine.Scenes.Persistent.FindObjectOfType<TestAdOverlay>();
        FullScreenPresentation? last = null;
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            if (_world.SceneName == scene && _world.Scene.IsLoaded) return frame / 60f;
            if (_world.Engine.Ads.Showing is { } ad)
            {
                if (ad != last) _adsShown++;
                last = ad;
                _secondsAtTheAds += 1 / 60f;
                overlay ??= _world.Engine.Scenes.Persistent.FindObjectOfType<TestAdOverlay>();
                if (ad.CanClose) _world.Host.TapScreen(overlay!.CloseIconRect!.Value.Center);
            }
            _world.Host.Step();
        }
        throw new InvalidOperationException($"never reached {scene}; stayed in {_world.SceneName}");
    }

    private void ToTheSelection()
    {
        _world.ReturningPlayer().Open(MenuScene.Name);
        _world.Host.RunFor(2.5f); // the ads start and preload; the play button grows in
        _world.Tap("Play Button");
        TravelTo(SceneNumbers.Selection);
    }

    [Fact]
    public void A_card_tapped_soon_after_the_last_ad_leads_into_the_place_with_no_ad_at_all()
    {
        ToTheSelection();
        Assert.Equal(1, _adsShown); // the trip from the menu brought one

        _world.Host.RunFor(2f);
        _adsShown = 0;
        _world.Tap("Garage Card Button");
        var seconds = TravelTo(GarageScene.Name);

        Assert.Equal(0, _adsShown);
        Assert.True(seconds < 8f, $"{seconds:0.0} s from the card to the garage");
        // Both screens still asked; the cooling-off said no.
        Assert.True(_world.Log.Count("Interstitial held back: too soon after the last full-screen ad") >= 2);
    }

    [Fact]
    public void A_card_tapped_after_the_cooling_off_brings_one_ad_not_one_on_each_screen()
    {
        ToTheSelection();
        var coolingOff = MobAdsNetwork.instance!.fullScreenCoolingOffSeconds;
        _world.Host.RunFor(coolingOff + 1f);
        _adsShown = 0;
        _secondsAtTheAds = 0;

        _world.Tap("Garage Card Button");
        var seconds = TravelTo(GarageScene.Name);

        Assert.Equal(1, _adsShown);
        Assert.True(seconds - _secondsAtTheAds < 8f, $"{seconds:0.0} s from the card to the garage, {_secondsAtTheAds:0.0} s of them at the ad");
        Assert.Equal(GarageScene.Name, _world.SceneName);
    }
}
