using Precinct.Engine.Diagnostics;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// The flags and values scenes hand to each other for the whole run. Nothing here is saved; a new run (or
/// <see cref="ResetRunState"/>) starts every field at its first value.
/// </summary>
public static class GameManager
{
    /// <summary>The next loading screen shows its ads caption.</summary>
    public static bool showAds;
    public static bool rateUsActive;
    /// <summary>The main menu may open the consent pop-up when no consent is stored.</summary>
    public static bool showPopUp = true;
    public static bool mobAdsInitialized;
    /// <summary>Duration in seconds of the game's standard tweens.</summary>
    public static float gameSpeed = 0.5f;
    /// <summary>The next screw pass of a repair takes screws out.</summary>
    public static bool anticlockwise = true;
    public static int levelSelected;
    public static bool shutterOpen;
    public static bool characterInCar;
    public static bool carDoorClosed = true;
    /// <summary>Shared one-shot latch of the cleaning sounds.</summary>
    public static bool doOnce;
    /// <summary>The main menu has not started yet in this run; no ads until it has.</summary>
    public static bool skipOnce = true;
    public static int sceneCounter;
    public static int maxSceneCounter;
    public static int adsCounter = 1;
    public static int maxAdsCounter = 6;

    /// <summary>Counts scenes towards the next ad flag, or, once the count is reached, moves on to the next ad.</summary>
    public static void showAdsOnScene()
    {
        if (sceneCounter < maxSceneCounter)
        {
            if (sceneCounter == maxSceneCounter - 1) showAds = true;
            sceneCounter++;
            return;
        }
        sceneCounter = 0;
        Log.Debug("Loading Ad....");
        adsCounter++;
        if (adsCounter >= maxAdsCounter) adsCounter = 1;
    }

    /// <summary>Puts every flag back to its first value, as at the start of a run.</summary>
    public static void ResetRunState()
    {
        showAds = false;
        rateUsActive = false;
        showPopUp = true;
        mobAdsInitialized = false;
        gameSpeed = 0.5f;
        anticlockwise = true;
        levelSelected = 0;
        shutterOpen = false;
        characterInCar = false;
        carDoorClosed = true;
        doOnce = false;
        skipOnce = true;
        sceneCounter = 0;
        maxSceneCounter = 0;
        adsCounter = 1;
        maxAdsCounter = 6;
    }
}
