/*
 * Tests the screen on which watching a rewarded video unlocks a level. Selection builds that
 * screen inside an AdWorld: two cards, each with a level and a video button, three pop-ups and the
 * RewardedVideoScript that ties them together. Tests call the script's button handlers directly,
 * so the path is VideoAdButtonPressed, YesPressed, the ad itself, and then an unlock or a notice.
 * What they check is which pop-up is up, which buttons can be used and what reached the store.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.UI;
using Precinct.Game.Ads;
using Xunit;

namespace Precinct.Tests.Ads;

public class RewardedUnlockTests
{
    /// <summary>
    /// Handles to the objects of the built scene. VideoButtons and Levels run in parallel: index i
    /// is the same card in both, and it is the index passed to VideoAdButtonPressed.
    /// </summary>
    private sealed class Screen
    {
        public RewardedVideoScript Script = null!;
        public List<SceneObject> VideoButtons = new();
        public List<SceneObject> Levels = new();
        public SceneObject Confirm = null!, NoInternet = null!, NotAvailable = null!;

        public bool VideoButtonUsable(int i) => VideoButtons[i].GetComponent<Button>()!.Interactable;
        /// <summary>
        /// A level counts as open just when its button is interactable and its animator is enabled,
        /// so a half-done unlock reads as locked.
        /// </summary>
        public bool LevelOpen(int i) => Levels[i].GetComponent<Button>()!.Interactable && Levels[i].GetComponent<Animator>()!.Enabled;
    }

    // Two locked places, "LockUpCard" and "SecurityCard", each with its level button and a video button inside it.
    private static AdWorld Selection(out Screen screen, bool online = true, string? dataFolder = null, Action<Precinct.Engine.Ads.AdNetworks>? script = null)
    {
        // A lambda cannot capture an out parameter, so the scene builder fills this local, which
        // is the same object the caller receives.
        var s = new Screen();
        screen = s;
        return new AdWorld(online: online, dataFolder: dataFolder, script: script, extra: scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            SceneObject PopUp(string name)
            {
                var o = scene.CreateObject(name, canvas.Transform);
                o.AddComponent<Image>(i => i.Size = new Vector2(600, 400));
                // Pop-ups start hidden, so finding one active later means that the script opened
                // it.
                o.SetActive(false);
                return o;
            }
            // Order matters: LockUpCard becomes index 0 and SecurityCard index 1. The tests also
            // read these names back as keys in the store.
            foreach (var (card, x) in new[] { ("LockUpCard", -400f), ("SecurityCard", 400f) })
            {
                var parent = scene.CreateObject(card, canvas.Transform);
                parent.Transform.LocalPosition = new Vector3(x, 0, 0);
                var level = scene.CreateObject(card + " Level", parent.Transform);
                level.AddComponent<Image>(i => i.Size = new Vector2(300, 300));
                level.AddComponent<Button>();
                level.AddComponent<Animator>();
                // Count is read before the button is added to the list, which gives VideoButton0
                // and VideoButton1.
                var video = scene.CreateObject("VideoButton" + s.VideoButtons.Count, parent.Transform);
                video.AddComponent<Image>(i => i.Size = new Vector2(120, 120));
                video.AddComponent<Button>();
                s.Levels.Add(level);
                s.VideoButtons.Add(video);
            }
            s.Confirm = PopUp("VideoAdPopUp");
            s.NoInternet = PopUp("NoInternetPopUp");
            s.NotAvailable = PopUp("NotAvailablePopUp");
            s.Script = scene.CreateObject("RewardedVideos").AddComponent<RewardedVideoScript>(r =>
            {
                r.videoAdButton = s.VideoButtons;
                r.levelsToOpen = s.Levels;
                r.videoAdPopUp = s.Confirm;
                r.NoInternetPopUp = s.NoInternet;
                r.RewardedVideoNotAvailablePopUp = s.NotAvailable;
            });
        });
    }

    [Fact]
    public void A_video_watched_to_the_end_unlocks_its_level_for_good()
    {
        // The test owns this folder. AdWorld leaves a folder it was handed in place, so the saved
        // unlock survives the first world and a second one can read it.
        var folder = Path.Combine(Path.GetTempPath(), "precinct-tests", Guid.NewGuid().ToString("N"));
        using (var world = Selection(out var screen, dataFolder: folder))
        {
            world.Settle();
            Assert.False(screen.LevelOpen(0));
            Assert.True(screen.VideoButtons[0].ActiveSelf);

            screen.Script.VideoAdButtonPressed(0);
            Assert.True(screen.Confirm.ActiveSelf);
            // While the confirmation is up, the other card's video button is locked, so a second
            // request cannot be started.
            Assert.False(screen.VideoButtonUsable(1));

            screen.Script.YesPressed();
            // The ad runs for 3 s, so at 3.2 s closing it counts as watched to the end.
            world.Run(3.2f);
            world.TapClose();

            Assert.False(screen.Confirm.ActiveSelf);
            Assert.False(screen.VideoButtons[0].ActiveSelf);
            Assert.True(screen.LevelOpen(0));
            Assert.False(screen.LevelOpen(1));
            Assert.True(screen.VideoButtonUsable(1));
            Assert.Equal(1, world.Engine.Store.GetInt("LockUpCard"));
            Assert.Equal(0, world.Engine.Store.GetInt("SecurityCard"));
        }

        try
        {
            using var later = Selection(out var again, dataFolder: folder);
            // One step is enough: the unlock comes from the store, with no wait for the networks
            // to load.
            later.Host.Step();
            Assert.False(again.VideoButtons[0].ActiveSelf);
            Assert.True(again.LevelOpen(0));
            Assert.True(again.VideoButtons[1].ActiveSelf);
            Assert.False(again.LevelOpen(1));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Offline_the_yes_button_shows_the_no_internet_notice_and_asks_for_no_ad()
    {
        using var world = Selection(out var screen, online: false);
        world.Settle();
        screen.Script.VideoAdButtonPressed(1);

        screen.Script.YesPressed();

        Assert.False(screen.Confirm.ActiveSelf);
        Assert.True(screen.NoInternet.ActiveSelf);
        Assert.Null(world.Ads.Showing);
        // Still empty after Settle, so being offline stopped the preloads as well as the show.
        Assert.Empty(world.Ads.Primary.LoadRequests);
        Assert.False(screen.VideoButtonUsable(0));

        // The other video button stays locked for as long as the notice is up; dismissing it frees
        // both.
        screen.Script.OKButtonPressed();
        Assert.False(screen.NoInternet.ActiveSelf);
        Assert.True(screen.VideoButtonUsable(0) && screen.VideoButtonUsable(1));
    }

    [Fact]
    public void An_ad_that_fails_to_show_brings_up_the_not_available_notice_and_unlocks_nothing()
    {
        // The first network loads its ads but refuses to show them, which is answered through the
        // failure callback and so opens the notice.
        using var world = Selection(out var screen, script: ads => ads.Primary.Settings.ShowFailure = "Busy");
        world.Settle();
        screen.Script.VideoAdButtonPressed(0);

        screen.Script.YesPressed();
        world.Run(0.2f);

        Assert.True(screen.NotAvailable.ActiveSelf);
        Assert.False(screen.Confirm.ActiveSelf);
        Assert.False(screen.LevelOpen(0));
        // HasKey is stricter than reading a 0: nothing at all may have been written for this card.
        Assert.False(world.Engine.Store.HasKey("LockUpCard"));

        // This notice has its own handler, separate from the OKButtonPressed that closes the
        // no-internet one.
        screen.Script.OKBtn();
        Assert.False(screen.NotAvailable.ActiveSelf);
        Assert.True(screen.VideoButtonUsable(0));
    }

    [Fact]
    public void When_the_second_network_merely_fails_to_show_the_confirmation_stays_until_no_is_pressed()
    {
        using var world = Selection(out var screen, script: ads =>
        {
            // No fill here passes the request on to the second network, whose failed show answers
            // neither callback. Unlike a refusal by the first network, it therefore opens no
            // notice.
            ads.Primary.Settings.FillRate = 0;
            ads.Secondary.Settings.ShowFailure = "Busy";
        });
        world.Settle();
        screen.Script.VideoAdButtonPressed(0);

        screen.Script.YesPressed();
        world.Run(1f);

        Assert.True(screen.Confirm.ActiveSelf);
        Assert.False(screen.NotAvailable.ActiveSelf);
        // With no callback coming, NoPressed is what closes the confirmation and frees the
        // buttons.
        screen.Script.NoPressed();
        Assert.False(screen.Confirm.ActiveSelf);
        Assert.True(screen.VideoButtonUsable(0));
    }
}
