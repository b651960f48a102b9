/*
 * Connects the locked-level buttons with the rewarded ad and remembers what was unlocked. OnStart
 * restores each level from the store; a press then records its index, disables all video buttons
 * and opens the pop-up, and confirming passes two callbacks to MobAdsNetwork. Those callbacks rely
 * on the recorded index, which is why the buttons stay disabled until the player declines, earns
 * the reward or dismisses a failure message.
 */
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.UI;

namespace Precinct.Game.Ads;

/// <summary>
/// Unlocks a level with a rewarded video: a video button per locked level, a confirmation pop-up, the ad through the
/// façade, and the unlock stored for good under the name of the video button's parent.
/// </summary>
public sealed class RewardedVideoScript : Component
{
    /// <summary>
    /// Shares its indices with levelsToOpen: entry i here unlocks entry i there.
    /// </summary>
    public List<SceneObject> videoAdButton = new();
    public SceneObject? NoInternetPopUp;
    public SceneObject? RewardedVideoNotAvailablePopUp;
    public SceneObject? videoAdPopUp;
    public List<SceneObject> levelsToOpen = new();
    public List<Text> levelTexts = new();
    /// <summary>
    /// Index of the last pressed video button, read by RewardSuccessfull when the ad pays out.
    /// </summary>
    private int number;

    protected override void OnStart()
    {
        for (var i = 0; i < videoAdButton.Count; i++)
        {
            // Only a stored 1 means unlocked; any other value leaves the video button visible and
            // the level closed.
            var unlocked = Engine.Store.GetInt(KeyOf(videoAdButton[i])) == 1;
            videoAdButton[i].SetActive(!unlocked);
            SetLevelOpen(i, unlocked);
        }
    }

    public void VideoAdButtonPressed(int index)
    {
        SetVideoButtonsInteractable(except: null, interactable: false);
        number = index;
        videoAdPopUp?.SetActive(true);
    }

    public void YesPressed() => ShowRewardedAd();

    public void ShowRewardedAd()
    {
        if (Engine.Platform.IsNetworkReachable && MobAdsNetwork.instance is { } ads)
        {
            ads.ShowRewardedAd(RewardSuccessfull, RewardFailed);
            return;
        }
        // Reached when offline or when no MobAdsNetwork exists; both cases show the same message.
        videoAdPopUp?.SetActive(false);
        NoInternetPopUp?.SetActive(true);
    }

    public void NoPressed()
    {
        videoAdPopUp?.SetActive(false);
        SetVideoButtonsInteractable(except: null, interactable: true);
    }

    public void RewardSuccessfull()
    {
        // An index outside the list is ignored here, since VideoAdButtonPressed stores it
        // unchecked.
        if (number < 0 || number >= videoAdButton.Count) return;
        var pressed = videoAdButton[number];
        // The reward was earned: it is kept even if the screen went away while the ad played.
        pressed.Scene?.Engine.Store.SetInt(KeyOf(pressed), 1);
        // From here on the screen's own objects are touched, so a destroyed component stops after
        // saving.
        if (IsDestroyed) return;
        videoAdPopUp?.SetActive(false);
        pressed.SetActive(false);
        SetLevelOpen(number, true);
        SetVideoButtonsInteractable(except: pressed.Name, interactable: true);
    }

    public void RewardFailed()
    {
        if (IsDestroyed) return;
        videoAdPopUp?.SetActive(false);
        RewardedVideoNotAvailablePopUp?.SetActive(true);
    }

    public void OKBtn()
    {
        RewardedVideoNotAvailablePopUp?.SetActive(false);
        SetVideoButtonsInteractable(except: null, interactable: true);
    }

    public void OKButtonPressed()
    {
        NoInternetPopUp?.SetActive(false);
        SetVideoButtonsInteractable(except: null, interactable: true);
    }

    /// <summary>
    /// The parent's name is the storage key, so renaming that object in the scene loses track of a
    /// level already unlocked.
    /// </summary>
    private static string KeyOf(SceneObject videoButton)
    {
        var parent = videoButton.Transform.Parent;
        if (parent != null) return parent.SceneObject.Name;
        Log.Warning($"Video button \"{videoButton.Name}\" has no parent to name its level; using its own name.");
        return videoButton.Name;
    }

    private void SetLevelOpen(int index, bool open)
    {
        // levelsToOpen may be shorter than the button list; extra buttons then have no level to
        // switch.
        if (index >= levelsToOpen.Count) return;
        var level = levelsToOpen[index];
        if (level.GetComponent<Button>() is { } button) button.Interactable = open;
        if (level.GetComponent<Animator>() is { } animator) animator.Enabled = open;
    }

    /// <summary>
    /// Skips buttons whose name equals except; null applies the state to the whole list.
    /// </summary>
    private void SetVideoButtonsInteractable(string? except, bool interactable)
    {
        foreach (var b in videoAdButton)
        {
            if (except != null && b.Name == except) continue;
            if (b.GetComponent<Button>() is { } button) button.Interactable = interactable;
        }
    }
}
