using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Routines;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// Runs the task mini-games of a place from its ordered task list: one class for every place, which tells them apart
/// by the active scene's name and by which of its fields the scene fills. It polls the pointer itself, switches free
/// play off and on as a block, and ends the level when the list is empty. The task families live in the other parts
/// of this class (one file each).
/// </summary>
public sealed partial class RoomActivityScript : Component
{
    public const string GarageScene = "3. Police Car Garage";
    public const string LockUpScene = "4. Lock Up Scene";
    public const string SecurityRoomScene = "5. Security Room Scene";
    public const string DressUpScene = "6. Dress Up Scene";
    public const string LevelPassedKey = "LevelPassed";

    // ---- free play, switched as one block ----
    public List<SceneObject> tapObject = new();
    public List<SceneObject> dragObject = new();
    public List<SceneObject> characterObject = new();
    public List<SceneObject> doors = new();
    public List<SceneObject> buttons = new();

    // ---- task list and counters ----
    public List<string> tasks = new();
    public int NumberOfCleaningTask;
    public int cleaningCounter;
    public int numberOfReplacingTask;
    public int maxPartsCount;
    public int shelfcount, doorCount, closetAreaCount;

    // ---- cleaning ----
    public SceneObject? brush, sponge, mop;
    public SceneObject? brushCollider, mopCollider;
    public List<SceneObject> arrayOfGarbage = new();
    public List<SceneObject> webs = new();
    public List<SceneObject> dirts = new();
    public List<SceneObject> puddles = new();
    public SceneObject? detergent;
    public bool putSoap;
    public bool isSoapBottle;
    public SceneObject? barImage;
    public float minX, maxX, minY, maxY;
    public List<SceneObject> screen = new();
    public SceneObject? trash;
    public SceneObject? bucket;

    // ---- repair pop-up (the close-up repairs of the other places fill these) ----
    public SceneObject? repairPopUp;
    public SceneObject? toRepairObject;
    public SceneObject? crack;
    public bool bringAnyObject;
    public SceneObject? screwdriver, screwdriverCollider, screwdriverFrontView;
    public List<SceneObject> screwsSet = new();
    public List<SceneObject> screwsTemp = new();
    public float numberOfRotation;
    public SceneObject? pliers, pliersCollider;
    public SceneObject? solderingGun, solderingGunCollider;
    public List<SceneObject> solderingAreaSet = new();
    public List<SceneObject> solderingAreaTemp = new();
    public SceneObject? oldLock, newLock, lockArea;
    public SceneObject? monitorLid, monitorLidArea, monitorScreen;

    // ---- part replacement ----
    public List<SceneObject> objectsToReplace = new();
    public List<SceneObject> newObjectsToPlace = new();
    public List<SceneObject> objectArea = new();
    public List<bool> dragableNewObjects = new();
    public Sprite? lightOn;
    public List<SceneObject> partsButton = new();
    public List<SceneObject> arrowButtons = new();
    public SceneObject? clothes;

    // ---- vehicle ----
    public SceneObject? lift;
    public SceneObject? mainObject;
    public SceneObject? carDoor;
    public List<SceneObject> wheels = new();
    public SceneObject? driveButton;
    public SceneObject? nozzle, pipe;
    public List<SceneObject> tyreToInflate = new();
    public List<SceneObject> tyreToInflateArea = new();
    public Sprite? tyreSprite;
    public float timeToInflate = 2f;
    public float nMinX, nMaxX, nMinY, nMaxY;
    public SceneObject? fireExtingusher, fireArea;

    // ---- placing ----
    public List<SceneObject> objectsToPlace = new();
    public List<SceneObject> areaToPlaceObjects = new();

    // ---- hints shown while the matching object is held ----
    public List<SceneObject> puddleIndicators = new();
    public List<SceneObject> dirtIndicators = new();
    public List<SceneObject> webIndicators = new();
    public List<SceneObject> tyreIndicators = new();
    public List<SceneObject> areaIndicator = new();
    public List<SceneObject> placingIndicators = new();
    public List<SceneObject> screwIndicator = new();
    public List<SceneObject> solderingIndicator = new();
    public List<SceneObject> rodIndicator = new();
    public SceneObject? trashIndicator, bucketIndicator;
    public SceneObject? nozzleIndicator, soapIndicator, rotatingIndicator, detergentIndicator, fireIndicator;
    public SceneObject? lockIndicator, lidIndicator, repairObjectIndicator;

    // ---- sounds and effects ----
    public AudioClip? liftSound, soakingSound, pumpSound;
    public AudioClip? trashSound, carSound, endSound, completeSound;
    /// <summary>The fanfare at the end of the place; without one the level ends with <see cref="endSound"/>.</summary>
    public AudioClip? levelEndSound;
    public ParticleSystem? completePS, endPS, levelEndPS;
    public ParticleSystem? soapPS, cleanerPS;

    // ---- interface ----
    public SceneObject? button;
    public SceneObject? homeButton;
    public SceneObject? helpPopUp;
    public SceneObject? helpButton;

    // ---- phase flags (the scene may preset them) ----
    public bool repairObject;
    public bool replaceObject;
    public bool placeObject;

    // ---- run-time state ----
    [NotCopied] public bool stop;
    [NotCopied] public bool exit;
    [NotCopied] public SceneObject? selectedItem;
    [NotCopied] public Vector3 location;
    [NotCopied] public Vector3 previousPosition;
    [NotCopied] public Vector3 prevPosition;
    [NotCopied] public Vector3 lastPosition;
    [NotCopied] public Vector3 cpos;
    [NotCopied] public int a;
    [NotCopied] public SceneObject? popUp;
    [NotCopied] public bool popUpOn;
    [NotCopied] public bool helpOn;
    [NotCopied] public bool soakSponge;
    [NotCopied] public float amount;
    [NotCopied] public bool justOnce, once;
    [NotCopied] public int index, num;
    [NotCopied] public bool repairLock, takeLidOff, putLid;
    [NotCopied] public bool objectPlaced;
    [NotCopied] public float defaultCameraAspect;
    [NotCopied] public int counter;
    [NotCopied] public bool doOnce;
    [NotCopied] public bool liftDown;
    [NotCopied] public bool checkOnce;

    /// <summary>Raised when the level has ended and the buttons that lead on are up.</summary>
    public event Action? LevelEnded;

    private string sceneName = "";
    private bool holdCarDoor;
    // Until the scene's start step lets touches in.
    private bool starting = true;
    private int chainsRunning;
    private bool lastDriveFlagsLogged;
    private int lastDriveFlags = -1;

    public bool IsGarage => sceneName == GarageScene;

    /// <summary>The state of the touch handling: what a touch-begin would meet now.</summary>
    public ActivityState State =>
        exit || helpOn || starting ? ActivityState.Inert
        : !stop ? ActivityState.Idle
        : selectedItem != null ? ActivityState.Holding
        : ActivityState.Busy;

    // ---------------- start ----------------

    protected override void OnStart()
    {
        soakSponge = false; amount = 0; justOnce = false; once = false; popUpOn = false; takeLidOff = false; putLid = false;
        objectPlaced = false; counter = 0; doOnce = false; liftDown = false; helpOn = false; checkOnce = false; exit = false;
        stop = true;
        popUp = repairPopUp;
        Engine.Input.MultiTouchEnabled = false;
        sceneName = Scene?.Name ?? "";

        switch (sceneName)
        {
            case GarageScene when lift != null:
                holdCarDoor = true;
                SoundManager.instance?.PlayLoop(liftSound);
                var p = lift.Transform.Position;
                Chain(lift.Transform.MoveTo(new Vector3(p.X, p.Y + 0.5f, 0), GameManager.gameSpeed + 0.5f), () =>
                {
                    SoundManager.instance?.StopLoop();
                    starting = false;
                    ClearStop();
                });
                break;
            case SecurityRoomScene:
                disableInteractiveItems();
                SetAnimators(objectsToPlace, false);
                SetAnimators(arrayOfGarbage, false);
                break;
            default:
                starting = false;
                stop = false;
                break;
        }
        if (repairPopUp != null && Engine.MainCamera is { } camera) defaultCameraAspect = camera.Aspect;
    }

    // ---------------- each frame ----------------

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.PointerDown) OnTouchBegin();
        else if (input.PointerUp) OnTouchEnded();
        else if (input.PointerHeld) OnTouchMoved();

        if (!exit && tasks.Count == 0)
        {
            stop = true;
            exit = true;
            LevelComplete();
            StartRoutine(nextScene());
        }

        SoakWatch();

        switch (sceneName)
        {
            case GarageScene:
                if (holdCarDoor)
                {
                    // The car door stays shut while the car is up. Held from the first frame, after every start
                    // step, so the door has set its own flag for this visit.
                    holdCarDoor = false;
                    if (!liftDown) SetDoorEnabled(carDoor?.Transform.Parent?.SceneObject, false);
                }
                if (doOnce) break;
                var ready = GameManager.characterInCar && GameManager.shutterOpen && liftDown && GameManager.carDoorClosed;
                LogDriveFlags();
                driveButton?.SetActive(ready);
                break;
            case SecurityRoomScene:
                if (!checkOnce && !GameManager.rateUsActive)
                {
                    checkOnce = true;
                    starting = false;
                    enableInteractiveItems();
                    SetAnimators(objectsToPlace, true);
                    SetAnimators(arrayOfGarbage, true);
                    stop = false;
                }
                break;
        }
    }

    // The four flags go to the log when they change, not on every frame: a line a frame would bury the log.
    private void LogDriveFlags()
    {
        var flags = (GameManager.characterInCar ? 1 : 0) | (GameManager.shutterOpen ? 2 : 0) | (liftDown ? 4 : 0) | (GameManager.carDoorClosed ? 8 : 0);
        if (lastDriveFlagsLogged && flags == lastDriveFlags) return;
        lastDriveFlagsLogged = true;
        lastDriveFlags = flags;
        Log.Debug($"{GameManager.characterInCar} {GameManager.shutterOpen} {liftDown} {GameManager.carDoorClosed}");
    }

    // ---------------- task list and level end ----------------

    public void TaskComplete()
    {
        SoundManager.instance?.PlayEffect(endSound);
        PlayBurst(endPS);
        PlayCheer();
    }

    public void LevelComplete()
    {
        SoundManager.instance?.PlayEffect(levelEndSound ?? endSound);
        PlayBurst(levelEndPS);
        PlayCheer();
    }

    private void PlayBurst(ParticleSystem? ps)
    {
        if (ps == null) return;
        if (Engine.MainCamera is { } camera)
        {
            var c = camera.Transform.Position;
            ps.Transform.Position = new Vector3(c.X, c.Y + 1f, 0);
        }
        ps.Play();
    }

    private void PlayCheer()
    {
        var cheers = SoundManager.instance?.arrayOfCheerUps;
        if (cheers is { Length: > 0 }) SoundManager.instance!.PlayEffect(cheers[Engine.Random.Next(cheers.Length)]);
    }

    private IEnumerator<Wait?> nextScene()
    {
        yield return Wait.Seconds(1f);
        // Replaying an earlier place must not lower the child's progress.
        var store = Engine.Store;
        var passed = Math.Max(store.GetInt(LevelPassedKey), GameManager.levelSelected);
        store.SetInt(LevelPassedKey, passed);
        button?.SetActive(true);
        homeButton?.SetActive(true);
        LevelEnded?.Invoke();
    }

    /// <summary>Removes the first entry of the task list (a family has finished).</summary>
    private void RemoveFirstTask()
    {
        if (tasks.Count > 0) tasks.RemoveAt(0);
    }

    // ---------------- interaction on and off ----------------

    public void disableInteractiveItems() => SetInteractive(false);

    public void enableInteractiveItems() => SetInteractive(true);

    private void SetInteractive(bool v)
    {
        foreach (var o in tapObject)
            if (o.GetComponent<Collider2D>() is { } c) c.Enabled = v;
        foreach (var o in dragObject)
            if (o.GetComponent<Interactable>() is { } i) i.isAllowToDrag = v;
        foreach (var o in characterObject)
            if (o.GetComponent<Interactable>() is { } i) i.isAllowToDrag = v;
        foreach (var o in buttons) o.SetActive(v);
        foreach (var o in doors) SetDoorEnabled(o, v);
        if (CameraController.instance is { } camera) camera.Enabled = v;
    }

    // ---------------- help ----------------

    public void helpButtonPressed()
    {
        if (helpOn)
        {
            enableInteractiveItems();
            helpOn = false;
            // Under the help pop-up a chain may have run on; only an idle scene takes touches again.
            if (!exit && chainsRunning == 0 && selectedItem == null) stop = false;
            helpPopUp?.SetActive(false);
            SetAnimators(objectsToPlace, true);
            SetAnimator(sponge, true);
            SetAnimator(mop, true);
            SetAnimator(brush, true);
            SetAnimators(arrayOfGarbage, false);
        }
        else
        {
            if (selectedItem != null) OnTouchEnded(); // help over a held tool puts the tool down first
            disableInteractiveItems();
            stop = true;
            helpPopUp?.SetActive(true);
            helpOn = true;
            SetAnimators(objectsToPlace, false);
            SetAnimators(arrayOfGarbage, false);
            SetAnimator(sponge, false);
            SetAnimator(mop, false);
            SetAnimator(brush, false);
        }
    }

    // ---------------- hand-over from cleaning to repairing ----------------

    public void repairingTask()
    {
        switch (sceneName)
        {
            case GarageScene:
                SetAnimators(objectsToReplace, true);
                replaceObject = true;
                nozzleIndicator?.SetActive(true);
                if (nozzle != null) prevPosition = nozzle.Transform.Position;
                repairObject = true;
                break;
            case LockUpScene:
                repairObject = true;
                break;
        }
    }

    // ---------------- drive ----------------

    public void driveButtonPressed()
    {
        if (doOnce || mainObject == null) return;
        SetAnimator(mainObject, true);
        driveButton?.SetActive(false);
        doOnce = true;
        SoundManager.instance?.PlayEffect(carSound);
        foreach (var wheel in wheels)
        {
            Log.Debug("Here");
            // An impulse: the wheel's spin changes at once by torque over inertia.
            if (wheel.GetComponent<Rigidbody2D>() is { } body)
                body.AngularVelocity += -10f / Math.Max(body.Inertia, 1e-4f) * MathUtil.Rad2Deg;
        }
    }

    // ---------------- what to do next ----------------

    /// <summary>
    /// The object the child should pick up next, in the order the tasks open; null when nothing is waiting to be
    /// picked (a chain runs, or every task is done).
    /// </summary>
    public SceneObject? NextThingToPick()
    {
        foreach (var g in arrayOfGarbage)
            if (g.ActiveInHierarchy) return g;
        if (mop != null && puddles.Count > 0) return mop;
        if (brush != null && webs.Count > 0) return brush;
        if (sponge != null && dirts.Count > 0 && !putSoap) return sponge;
        if (repairObject && nozzle != null && tyreToInflate.Count > 0) return nozzle;
        if (replaceObject && !popUpOn)
            foreach (var part in objectsToReplace)
                if (!replacedParts.Contains(part) && part.ActiveInHierarchy) return part;
        for (var i = 0; i < newObjectsToPlace.Count && i < dragableNewObjects.Count; i++)
            if (dragableNewObjects[i]) return newObjectsToPlace[i];
        if (placeObject)
            foreach (var o in objectsToPlace) return o;
        return null;
    }

    // ---------------- shared helpers ----------------

    /// <summary>
    /// Starts a tween whose completion ends a task chain. While any chain runs the scene counts as busy; when the
    /// last step clears <see cref="stop"/> it does so only while neither the level has ended nor help is open.
    /// </summary>
    private void Chain(Tween tween, Action done)
    {
        chainsRunning++;
        tween.OnComplete(() =>
        {
            chainsRunning--;
            done();
        });
    }

    /// <summary>The end of a task chain: touches come back unless the level has ended or help is open.</summary>
    private void ClearStop()
    {
        if (exit || helpOn) return;
        if (chainsRunning > 0) return;
        stop = false;
    }

    /// <summary>A chain step with its own wait, counted like a tween chain.</summary>
    private void ChainRoutine(IEnumerator<Wait?> steps)
    {
        chainsRunning++;
        StartRoutine(Counted(steps));
    }

    private IEnumerator<Wait?> Counted(IEnumerator<Wait?> steps)
    {
        try
        {
            while (steps.MoveNext()) yield return steps.Current;
        }
        finally
        {
            chainsRunning--;
        }
    }

    /// <summary>Number of task chains (tweens and routines) running now.</summary>
    public int ChainsRunning => chainsRunning;

    private void Burst(Vector3 at, bool stopLoopFirst)
    {
        if (stopLoopFirst) SoundManager.instance?.StopLoop();
        if (completePS != null)
        {
            completePS.Transform.Position = new Vector3(at.X, at.Y, 0);
            completePS.Play();
        }
        SoundManager.instance?.PlayEffect(completeSound);
        // Every finished step answers with a cheer as well as the sparkles.
        PlayCheer();
    }

    private static void SetLayer(SceneObject o, string layer)
    {
        foreach (var r in o.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) r.SortingLayerName = layer;
    }

    private static void SetLayerAndOrder(SceneObject o, string layer, int order)
    {
        foreach (var r in o.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            r.SortingLayerName = layer;
            r.SortingOrder = order;
        }
    }

    private static int OrderOf(SceneObject? o) => o?.GetComponentInChildren<SpriteRenderer>()?.SortingOrder ?? 0;

    private static void SetAnimator(SceneObject? o, bool on)
    {
        if (o?.GetComponent<Animator>() is { } animator) animator.Enabled = on;
    }

    private static void SetAnimators(List<SceneObject> list, bool on)
    {
        foreach (var o in list) SetAnimator(o, on);
    }

    private static void ShowAll(List<SceneObject> list, bool on)
    {
        foreach (var o in list) o.SetActive(on);
    }

    private void SetCameraPanning(bool on)
    {
        if (Engine.MainCamera?.GetComponent<CameraController>() is { } camera) camera.Enabled = on;
    }

    private static Collider2D? ColliderOf(SceneObject? o) => o?.GetComponent<Collider2D>();

    private static bool Overlap(SceneObject? x, SceneObject? y)
    {
        var cx = ColliderOf(x);
        var cy = ColliderOf(y);
        return cx != null && cy != null && cx.Bounds.Intersects(cy.Bounds);
    }

    private static void SetDoorEnabled(SceneObject? o, bool on)
    {
        if (o?.GetComponent<DoorScript>() is { } door) door.Enabled = on;
    }
}

/// <summary>What a touch-begin meets: idle (picks), holding (an object follows the finger), busy (a task chain runs), inert (start-up, help, level end).</summary>
public enum ActivityState { Idle, Holding, Busy, Inert }
