/*
 * Registers a small scene holding just the ads, two panels and the consent component, then answers
 * the panel and checks the stored value, the panels and the ads. FlowWorld runs the registration
 * while it is being constructed, so each test can open the scene by name straight away.
 */
using Precinct.Engine.Core;
using Precinct.Game.Ads;
using Precinct.Game.SceneFlow;
using Xunit;

namespace Precinct.Tests.SceneFlow;

/// <summary>The accept-or-decline consent panel: either answer is stored and lets the ads start.</summary>
public sealed class ConsentPanelTests : IDisposable
{
    private const string PanelScene = "Consent Panel Test";
    private readonly FlowWorld _world = new(register: engine => engine.Scenes.Register(PanelScene, scene =>
    {
        AdSetup.Add(scene);
        var panel = scene.CreateObject("Consent Panel");
        var privacy = scene.CreateObject("Privacy Panel");
        privacy.SetActive(false);
        scene.CreateObject("Consent").AddComponent<ConcentAndPolicy>(c => { c.consentPanel = panel; c.privacyPanel = privacy; });
    }));

    public void Dispose() => _world.Dispose();

    private ConcentAndPolicy Panel => _world.Component<ConcentAndPolicy>("Consent");

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Either_answer_is_stored_closes_the_panel_and_starts_the_ads_and_the_next_start_asks_no_more(bool accept, int stored)
    {
        _world.Open(PanelScene);
        Assert.True(_world.Get("Consent Panel").ActiveSelf);
        Assert.False(MobAdsNetwork.instance!.initialized);
        if (accept) Panel.Accept(); else Panel.Decline();
        // The fallback of -1 keeps a stored refusal, which is 0, apart from no answer at all.
        Assert.Equal(stored, _world.Engine.Store.GetInt(UIEffectAndAdsScript.ConsentSetKey, -1));
        Assert.False(_world.Get("Consent Panel").ActiveSelf);
        // FlowWorld sets the ad networks to take 0.2 s to initialize, so one second is ample.
        _world.Host.RunFor(1f);
        Assert.True(MobAdsNetwork.instance!.initialized);

        // The same store serves this second opening, so the answer given above must keep the panel
        // closed.
        _world.Open(PanelScene);
        Assert.False(_world.Get("Consent Panel").ActiveSelf);
    }

    [Fact]
    public void The_privacy_panel_opens_and_closes()
    {
        _world.Open(PanelScene);
        Panel.ShowPrivacy();
        Assert.True(_world.Get("Privacy Panel").ActiveSelf);
        Panel.PrivacyOkay();
        Assert.False(_world.Get("Privacy Panel").ActiveSelf);
    }
}
