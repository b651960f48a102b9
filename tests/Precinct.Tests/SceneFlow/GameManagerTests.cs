/*
 * Checks the ad pacing kept by GameManager.showAdsOnScene and the return of its flags to their
 * first values. GameManager holds its counters and flags in static members, so the constructor and
 * Dispose both call PrecinctGame.ResetRunState; without that, one test's values would reach the
 * next. Each ad request is seen as a captured log line.
 */
using Precinct.Engine.Diagnostics;
using Precinct.Game;
using Precinct.Game.SceneFlow;
using Xunit;

namespace Precinct.Tests.SceneFlow;

public sealed class GameManagerTests : IDisposable
{
    public GameManagerTests() => PrecinctGame.ResetRunState();
    public void Dispose() => PrecinctGame.ResetRunState();

    [Fact]
    public void With_the_first_values_every_call_moves_on_to_the_next_ad_and_never_raises_the_flag()
    {
        using var log = Log.Capture();
        var counters = new List<int>();
        for (var i = 0; i < 6; i++) { GameManager.showAdsOnScene(); counters.Add(GameManager.adsCounter); }
        // The counter starts at 1 and wraps from 5 back to 1, so six calls give 2, 3, 4, 5, 1, 2.
        Assert.Equal([2, 3, 4, 5, 1, 2], counters);
        Assert.False(GameManager.showAds);
        Assert.Equal(6, log.Entries.Count(e => e.Message == "Loading Ad...."));
    }

    [Fact]
    public void Counting_three_scenes_raises_the_flag_on_the_third_and_starts_again_on_the_fourth()
    {
        GameManager.maxSceneCounter = 3;
        using var log = Log.Capture();
        GameManager.showAdsOnScene();
        GameManager.showAdsOnScene();
        Assert.False(GameManager.showAds);
        GameManager.showAdsOnScene();
        Assert.True(GameManager.showAds);
        Assert.Empty(log.Entries);
        // The fourth call sets the scene count back to 0 and is the first to log an ad load.
        GameManager.showAdsOnScene();
        Assert.Equal(0, GameManager.sceneCounter);
        Assert.Single(log.Entries, e => e.Message == "Loading Ad....");
    }

    [Fact]
    public void A_new_run_starts_every_flag_afresh()
    {
        GameManager.shutterOpen = true;
        GameManager.carDoorClosed = false;
        GameManager.gameSpeed = 2f;
        GameManager.skipOnce = false;
        PrecinctGame.ResetRunState();
        Assert.False(GameManager.shutterOpen);
        Assert.True(GameManager.carDoorClosed);
        Assert.Equal(0.5f, GameManager.gameSpeed);
        Assert.True(GameManager.skipOnce);
    }
}
