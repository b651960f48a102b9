namespace Precinct.Game.Core;

/// <summary>Game-wide flags and values that scenes hand to each other; they live for one run of the game.</summary>
public static class GameManager
{
    public static bool showAds;
    public static bool rateUsActive;
    public static bool showPopUp = true;
    public static bool mobAdsInitialized;
    /// <summary>Seconds the game's standard tweens take.</summary>
    public static float gameSpeed = 0.5f;
    public static bool anticlockwise = true;
    public static int levelSelected;
    public static bool shutterOpen;
    public static bool characterInCar;
    public static bool carDoorClosed = true;
    public static bool doOnce;
    public static bool skipOnce = true;
    public static int sceneCounter;
    public static int maxSceneCounter;
    public static int adsCounter = 1;
    public static int maxAdsCounter = 6;

    /// <summary>Back to the values a fresh run starts with.</summary>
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
