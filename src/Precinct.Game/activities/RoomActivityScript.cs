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
/// Runs the task mini-games of a place from its ordered task list, and ends the level when the list is empty. It
/// polls the pointer itself, switches free play off and on as a block, and leaves everything particular to a kind of
/// task to the task families the place lists (<see cref="families"/>, see <see cref="TaskFamily"/>): their pick rows,
/// move and release steps, hand-over, help pause and hints. The fields are the scene's data and state; the families
/// read and write them.
/// </summary>
public sealed partial class RoomActivityScript : Component
{
    public const string LevelPassedKey = "LevelPassed";

    public const string MopName = "mop";
    public const string BrushName = "brush";
    public const string SpongeName = "sponge";
    public const string BottleName = "bottle";
    public const string MopColliderName = "mopCollider";
    public const string BrushColliderName = "brushCollider";
    public const string NozzleName = "nozzle";
    public const string NewMirrorName = "new mirror";
    public const string NewSirenName = "new siren";

    /// <summary>
    /// How far (world units) the sponge is rubbed about in the soap bucket to fill the soaking bar. Rubbing counts the
    /// distance the tool travels, so a hand moving at one speed takes one time whatever its pointer's sampling rate.
    /// </summary>
    public const float SoakDistance = 4f;
    /// <summary>How far (world units) a tool is rubbed over a spot to clear it, fading it evenly from the first stroke.</summary>
    public const float WipeDistance = 16f;
    /// <summary>The most one move counts (world units): a jump of the pointer is not a stroke.</summary>
    public const float LongestStroke = 0.75f;

    public const string ShelfKind = "shelf";
    public const string CupBoardDoorKind = "CupBoardDoor";
    public const string TableKind = "table";
    public const string DeskKind = "desk";
    public const string ClosetKind = "closet";
    /// <summary>Seconds an object takes to fly into its slot.</summary>
    public const float PlacingFlight = 0.5f;

    /// <summary>
    /// The task families of this place, in the order their pick rows are tried and their hints asked. Empty: the
    /// room families (<see cref="TaskFamilies.Room"/>).
    /// </summary>
    public List<TaskFamily> families = new();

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

    // ---- repair pop-up ----
    public SceneObject? repairPopUp;
    public SceneObject? toRepairObject;
    public SceneObject? crack;
    public bool bringAnyObject;
    /// <summary>The group inside the pop-up that moves in when the monitor's lid comes off.</summary>
    public SceneObject? objects;
    public SceneObject? screwdriver, screwdriverCollider, screwdriverFrontView;
    public List<SceneObject> screwsSet = new();
    public List<SceneObject> screwsTemp = new();
    public float numberOfRotation;
    public SceneObject? pliers, pliersCollider;
    public SceneObject? solderingGun, solderingGunCollider;
    public List<SceneObject> solderingAreaSet = new();
    public List<SceneObject> solderingAreaTemp = new();
    public List<SceneObject> brokenRod = new();
    public List<SceneObject> newRod = new();
    public List<SceneObject> rodArea = new();
    public SceneObject? oldLock, newLock, lockArea;
    public Sprite? jailDoorSprite;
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

    // ---- vehicle and fire ----
    public SceneObject? lift;
    public SceneObject? mainObject;
    public SceneObject? carDoor;
    public List<SceneObject> wheels = new();
    public SceneObject? driveButton;
    /// <summary>What the drive step's hint can point at besides the drive button: the shutter's switch and the driver's seat.</summary>
    public SceneObject? shutterSwitch;
    public SceneObject? driverSeat;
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
    /// <summary>Hint groups parallel to <see cref="screwsSet"/>; <see cref="screwIndicator"/> holds the current screws' hints.</summary>
    public List<SceneObject> screwIndicatorSet = new();
    public List<SceneObject> screwIndicator = new();
    /// <summary>Hint groups parallel to <see cref="solderingAreaSet"/>.</summary>
    public List<SceneObject> solderingIndicatorSet = new();
    public List<SceneObject> solderingIndicator = new();
    public List<SceneObject> rodIndicator = new();
    /// <summary>The untouched copy of <see cref="rodIndicator"/>, filled when the place starts.</summary>
    public List<SceneObject> rodIndicatorR = new();
    public SceneObject? trashIndicator, bucketIndicator;
    public SceneObject? nozzleIndicator, soapIndicator, rotatingIndicator, detergentIndicator, fireIndicator;
    public SceneObject? lockIndicator, lidIndicator, repairObjectIndicator, rotationIndicator;

    // ---- sounds and effects ----
    public AudioClip? liftSound, soakingSound, pumpSound, screwSound, extinguisherSound, solderSound;
    public AudioClip? trashSound, bucketSound, carSound, endSound, completeSound;
    /// <summary>The fanfare at the end of the place; without one the level ends with <see cref="endSound"/>.</summary>
    public AudioClip? levelEndSound;
    /// <summary>The fire's own crackle, stopped when the fire is out.</summary>
    public AudioSource? fireSound;
    public ParticleSystem? completePS, endPS, levelEndPS;
    public ParticleSystem? soapPS, cleanerPS, fireSmokePS, smokePS, solderPS;

    // ---- interface ----
    public SceneObject? button;
    public SceneObject? homeButton;
    public SceneObject? helpPopUp;
    public SceneObject? helpButton;
    /// <summary>Declared with the rest of the scene data; nothing reads them.</summary>
    public List<SceneObject> popup = new(), popupObject = new();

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
    /// <summary>How far the held tool went in the move being handled (world units, at most <see cref="LongestStroke"/>).</summary>
    [NotCopied] public float stroke;
    [NotCopied] public SceneObject? popUp;
    [NotCopied] public bool popUpOn;
    [NotCopied] public bool helpOn;
    [NotCopied] public bool soakSponge;
    [NotCopied] public float amount;
    [NotCopied] public bool justOnce, once;
    [NotCopied] public int index, num;
    /// <summary>The screw being turned.</summary>
    [NotCopied] public SceneObject? screwTemp;
    /// <summary>The trash can's hint and the trash can, kept while the bucket stands in for them in the pop-up.</summary>
    [NotCopied] public SceneObject? trashTemp, trashTmp;
    [NotCopied] public bool repairLock, takeLidOff, putLid;
    [NotCopied] public bool objectPlaced;
    [NotCopied] public float defaultCameraAspect;
    [NotCopied] public int counter;
    [NotCopied] public bool doOnce;
    [NotCopied] public bool liftDown;
    [NotCopied] public bool checkOnce;

    /// <summary>Raised when the level has ended and the buttons that lead on are up.</summary>
    public event Action? LevelEnded;

    // Until the scene's start step lets touches in.
    private bool starting = true;
    private int chainsRunning;
    [NotCopied] private TaskFamily[] bound = [];

    /// <summary>The families at work, in their order (the room families when the place listed none).</summary>
    public IReadOnlyList<TaskFamily> Families => bound;

    /// <summary>The family of type <typeparamref name="T"/> at work here, or null.</summary>
    public T? Family<T>() where T : TaskFamily
    {
        foreach (var f in bound)
            if (f is T t) return t;
        return null;
    }

    /// <summary>The state of the touch handling: what a touch-begin would meet now.</summary>
    /// <summary>Every task is done and the mended car waits to be driven off: the tasks are over, the drive is not.</summary>
    public bool AwaitsTheDrive => exit && !helpOn && liftDown && !doOnce && driveButton != null;

    public ActivityState State =>
        exit || helpOn || starting ? ActivityState.Inert
        : !stop ? ActivityState.Idle
        : selectedItem != null ? ActivityState.Holding
        : ActivityState.Busy;

    protected override void OnCopied(Component original, CopyMap copies)
    {
        // A copy works with families of its own: they keep state between steps and know their controller.
        for (var i = 0; i < families.Count; i++) families[i] = families[i].Unbound();
    }

    // ---------------- start ----------------

    protected override void OnStart()
    {
        soakSponge = false; amount = 0; justOnce = false; once = false; popUpOn = false; takeLidOff = false; putLid = false;
        objectPlaced = false; counter = 0; doOnce = false; liftDown = false; helpOn = false; checkOnce = false; exit = false;
        stop = true;
        popUp = repairPopUp;
        Engine.Input.MultiTouchEnabled = false;

        bound = families.Count > 0 ? [.. families] : TaskFamilies.Room();
        foreach (var f in bound) f.Bind(this);
        BuildPickTable();

        var held = false;
        foreach (var f in bound) held |= f.Start();
        if (!held)
        {
            starting = false;
            stop = false;
        }
        if (repairPopUp != null && Engine.MainCamera is { } camera) defaultCameraAspect = camera.Aspect;
    }

    /// <summary>A family that held the start (<see cref="TaskFamily.Start"/>) lets touches in.</summary>
    public void StartDone()
    {
        starting = false;
        ClearStop();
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

        foreach (var f in bound) f.Frame();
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
    internal void RemoveFirstTask()
    {
        if (tasks.Count > 0) tasks.RemoveAt(0);
    }

    // ---------------- interaction on and off ----------------

    public void disableInteractiveItems() => SetInteractive(false);

    public void enableInteractiveItems() => SetInteractive(true);

    /// <summary>Free play is switched off (help or the close-up is open, or the place waits to start).</summary>
    public bool FreePlayOff { get; private set; }

    private void SetInteractive(bool v)
    {
        FreePlayOff = !v;
        foreach (var o in tapObject)
            if (o.GetComponent<Collider2D>() is { } c) c.Enabled = v;
        foreach (var o in dragObject)
            if (o.GetComponent<Interactable>() is { } i) i.isAllowToDrag = v;
        foreach (var o in characterObject)
            if (o.GetComponent<Interactable>() is { } i) i.isAllowToDrag = v;
        foreach (var o in buttons) o.SetActive(v);
        foreach (var o in doors) SetDoorEnabled(o, v);
        if (CameraController.instance is { } camera)
        {
            // A swipe begun by the press that switched play off must not resume when panning comes back.
            if (!v) camera.OnTouchEnded();
            camera.Enabled = v;
        }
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
            foreach (var f in bound) f.Pause(false);
        }
        else
        {
            if (selectedItem != null) OnTouchEnded(); // help over a held tool puts the tool down first
            disableInteractiveItems();
            stop = true;
            helpPopUp?.SetActive(true);
            helpOn = true;
            foreach (var f in bound) f.Pause(true);
        }
    }

    // ---------------- hand-over from cleaning to repairing ----------------

    public void repairingTask()
    {
        foreach (var f in bound) f.HandOver();
    }

    // ---------------- the car ----------------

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

    /// <summary>The car is mended by its parts: the lift comes down a second later.</summary>
    internal IEnumerator<Wait?> moveLift()
    {
        yield return Wait.Seconds(1f);
        LowerLift();
    }

    internal void LowerLift()
    {
        if (lift == null) { liftDown = true; return; }
        SoundManager.instance?.PlayLoop(liftSound);
        var p = lift.Transform.Position;
        lift.Transform.MoveTo(new Vector3(p.X, p.Y - 0.5f, 0), GameManager.gameSpeed + 0.5f).OnComplete(() =>
        {
            SetDoorEnabled(carDoor?.Transform.Parent?.SceneObject, true);
            SoundManager.instance?.StopLoop();
            liftDown = true;
        });
    }

    // ---------------- screws ----------------

    /// <summary>
    /// A screw has been turned all the way (the turning handle calls this): the front view goes, the screw is done,
    /// and when it was the pass's last, the screwdriver goes back and a family takes the repair on.
    /// </summary>
    public void Next()
    {
        screwdriverFrontView?.SetActive(false);
        rotationIndicator?.SetActive(false);
        if (screwTemp != null) Burst(screwTemp.Transform.Position, stopLoopFirst: false);
        if (screwdriverFrontView?.GetComponent<BoxCollider2D>() is { } handle) handle.Enabled = false;
        var tookOut = GameManager.anticlockwise;
        if (tookOut) screwTemp?.SetActive(false);
        if (screwTemp != null) screwsTemp.Remove(screwTemp);
        if (index >= 0 && index < screwIndicator.Count) screwIndicator.RemoveAt(index);
        screwdriver?.SetActive(true);
        if (screwsTemp.Count > 0)
        {
            SetAnimator(screwdriver, true);
            ClearStop();
            return;
        }
        if (screwdriver == null) { ScrewPassDone(tookOut); return; }
        Chain(screwdriver.Transform.MoveTo(prevPosition, GameManager.gameSpeed), () => ScrewPassDone(tookOut));
    }

    private void ScrewPassDone(bool tookOut)
    {
        foreach (var f in bound)
            if (f.ScrewPassDone(tookOut)) return;
        ClearStop();
    }

    /// <summary>Takes up the current screw group again: all its screws, their colliders on, and their hints.</summary>
    public void ResetValues()
    {
        screwIndicator.Clear();
        screwsTemp.Clear();
        if (screwIndicatorSet.Count > 0)
        {
            var hints = screwIndicatorSet[0].Transform;
            for (var i = 0; i < hints.ChildCount; i++) screwIndicator.Add(hints.GetChild(i).SceneObject);
        }
        if (screwsSet.Count > 0)
        {
            var screws = screwsSet[0].Transform;
            for (var i = 0; i < screws.ChildCount; i++)
            {
                var screw = screws.GetChild(i).SceneObject;
                if (screw.GetComponent<Collider2D>() is { } c) c.Enabled = true;
                screwsTemp.Add(screw);
            }
        }
    }

    /// <summary>Gives the bar slots their hints back from the untouched copy.</summary>
    public void ResetRodValues()
    {
        rodIndicator.Clear();
        rodIndicator.AddRange(rodIndicatorR);
    }

    // ---------------- what to do next ----------------

    /// <summary>
    /// The object the child should pick up next, in the order the families are listed; null when nothing is waiting
    /// to be picked (a chain runs, or every task is done).
    /// </summary>
    public SceneObject? NextThingToPick()
    {
        foreach (var f in bound)
            if (f.NextThingToPick() is { } next) return next;
        return null;
    }

    /// <summary>What a waiting child is shown: the next thing to pick up, and with none left, the drive's next step.</summary>
    public SceneObject? NextThingToShow() => NextThingToPick() ?? Family<GarageVehicleTasks>()?.DriveStepTarget();

    /// <summary>Whether a broken part has gone into the bin.</summary>
    public bool IsDiscarded(SceneObject part) => Family<PartReplacement>()?.IsDiscarded(part) ?? false;

    // ---------------- shared steps ----------------

    /// <summary>
    /// Starts a tween whose completion ends a task chain. While any chain runs the scene counts as busy; when the
    /// last step clears <see cref="stop"/> it does so only while neither the level has ended nor help is open.
    /// </summary>
    internal void Chain(Tween tween, Action done)
    {
        chainsRunning++;
        tween.OnComplete(() =>
        {
            chainsRunning--;
            done();
        });
    }

    /// <summary>The end of a task chain: touches come back unless the level has ended or help is open.</summary>
    internal void ClearStop()
    {
        if (exit || helpOn) return;
        if (chainsRunning > 0) return;
        // A chain that held nothing (a tap's) may end while the child holds something picked meanwhile: its release ends that.
        if (selectedItem != null) return;
        stop = false;
    }

    /// <summary>A chain step with its own wait, counted like a tween chain.</summary>
    internal void ChainRoutine(IEnumerator<Wait?> steps)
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

    /// <summary>A completion burst: sparkles, a chime and a cheer at <paramref name="at"/>.</summary>
    internal void Burst(Vector3 at, bool stopLoopFirst)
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

    internal static void SetLayer(SceneObject o, string layer)
    {
        foreach (var r in o.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) r.SortingLayerName = layer;
    }

    internal static void SetAnimator(SceneObject? o, bool on)
    {
        if (o?.GetComponent<Animator>() is not { } animator) return;
        animator.Enabled = on;
        // A wiggle that starts by the place's edge must not swing the picture over it.
        if (on) o.GetComponent<Interactable>()?.MakeRoomToSwing();
    }

    internal static void SetAnimators(List<SceneObject> list, bool on)
    {
        foreach (var o in list) SetAnimator(o, on);
    }

    internal static void ShowAll(List<SceneObject> list, bool on)
    {
        foreach (var o in list) o.SetActive(on);
    }

    private void SetCameraPanning(bool on)
    {
        if (Engine.MainCamera?.GetComponent<CameraController>() is { } camera) camera.Enabled = on;
    }

    internal static void SetDoorEnabled(SceneObject? o, bool on)
    {
        if (o?.GetComponent<DoorScript>() is { } door) door.Enabled = on;
    }
}

/// <summary>What a touch-begin meets: idle (picks), holding (an object follows the finger), busy (a task chain runs), inert (start-up, help, level end).</summary>
public enum ActivityState { Idle, Holding, Busy, Inert }
