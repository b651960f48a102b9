using Precinct.Engine.Storage;
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Routines;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.Props;

namespace Precinct.Game.Persistence;

/// <summary>
/// Makes a place remember: <see cref="SaveTheState"/> stores how the child left it (tracked objects, their parents,
/// generators, switchers, state changers and the camera's x) when the place is left, and a second after the place
/// starts again the file is put back. On a first visit the listed objects take their first drawing order and the
/// objects in the refresh areas settle.
/// </summary>
public sealed class StateSaverAndLoader : Component
{
    public const float LoadDelaySeconds = 1f;

    public static StateSaverAndLoader? instance;

    public Interactable[] arrayOfObjectStateToSave = [];
    public PlacingObjectData[] arrayOfPlacingObjectsToRefresh = [];
    public ObjectGenerator[] arrayOfGeneratorsObjects = [];
    public SwitcherObject[] arrayOfSwitcherObjects = [];
    public StateChangerObject[] arrayOfStateChangerObjects = [];
    public List<Transform> arrayOfAllObjects = new();
    public Transform[] arrayOfInteractableForInitStoringOrder = [];
    /// <summary>
    /// How many of <see cref="arrayOfAllObjects"/> the place tracked before its last transforms were added at the end
    /// (−1: the list has always been as it is); files saved then are still put back.
    /// </summary>
    public int earlierTransformCount = -1;
    /// <summary>Mechanisms remembered by a number, stored after the state changers.</summary>
    public IRememberedState[] arrayOfRememberedStates = [];
    /// <summary>The place's photos (its photo camera), or null when it takes none; found at start when not given.</summary>
    public IRememberedPhotos? photoKeeper;

    private string savingFileName = "";
    private string pathName = "";
    private Camera? myCamera;
    [NotCopied] private SceneStateStore? store;
    // Until the load has run the place shows its built state; saving that would throw the earlier play away.
    [NotCopied] private bool waitingToLoad;
    [NotCopied] private PhotoFiles? photoFiles;
    // The photos whose pictures are in their files already (brought back, or written by an earlier save of this visit).
    [NotCopied] private HashSet<int> filedPhotos = new();
    [NotCopied] private bool toldNoPhotoFiles;
    // The photo files read off the main thread while the place waits to put itself back.
    [NotCopied] private Task<Dictionary<int, (PixelImage? Pixels, string Problem)>>? photoReads;

    /// <summary>The file has been found at start and not yet read back.</summary>
    public bool IsWaitingToLoad => waitingToLoad;

    public string PathName => pathName;

    protected override void OnCreate() => instance = this;

    protected override void OnEnable() => Engine.ApplicationQuitting += SaveOnQuit;

    protected override void OnDisable() => Engine.ApplicationQuitting -= SaveOnQuit;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        myCamera = Engine.MainCamera;
        savingFileName = Scene!.Name;
        store = new SceneStateStore(Engine.DataFolder);
        FileWriteQueue.FlushWhenQuitting(Engine);
        pathName = store.PathFor(savingFileName);
        photoFiles = new PhotoFiles(store, savingFileName);
        // A place adds its photo camera with its ways out, after its memory.
        photoKeeper ??= Scene.FindObjectOfType<IRememberedPhotos>(includeInactive: true);
        // A photo taken before the file is put back must not take the number of one about to come back.
        if (photoKeeper != null && photoFiles.NumbersOnDisk() is { Count: > 0 } onDisk) photoKeeper.NumberAfter(onDisk.Max());
        Log.Debug("Saving Path Name = " + WithoutHome(pathName));
        if (store.Exists(savingFileName))
        {
            waitingToLoad = true;
            if (photoKeeper != null && Engine.Options.PictureCodec is { } codec) photoReads = photoFiles.ReadAllInBackground(codec, Graphics.MaxPictureSize);
            StartRoutine(LoadTheState());
            return;
        }
        FirstVisit();
    }

    // The log never names the player: the home folder is written as "~".
    private static string WithoutHome(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home, StringComparison.Ordinal) && (path.Length == home.Length || path[home.Length] is '/' or '\\'))
            return "~" + path[home.Length..];
        return path;
    }

    private void SaveOnQuit()
    {
        if (IsActiveAndEnabled) SaveTheState();
        // The game is about to end: this save and any before it must be on disk first.
        FileWriteQueue.FlushForQuit();
    }

    // ---------------- first visit ----------------

    private void FirstVisit()
    {
        foreach (var item in arrayOfInteractableForInitStoringOrder)
            if (item != null) ChangeMySortingOrder(item);
        RefreshAreas(log: false);
    }

    /// <summary>The first drawing order of an object: |trunc(H·100) − trunc(y·100)| for its first renderer of each kind, the others keeping their distance to it.</summary>
    public void ChangeMySortingOrder(Transform item)
    {
        var c = Math.Abs((int)(MainScript.maxHeightFromCenter * 100f) - (int)(item.Position.Y * 100f));
        Reorder(item.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true), c);
        Reorder(item.SceneObject.GetComponentsInChildren<SpriteMeshInstance>(includeInactive: true), c);
    }

    private static void Reorder<T>(List<T> renderers, int c) where T : Renderer
    {
        if (renderers.Count == 0) return;
        var first = renderers[0].SortingOrder;
        foreach (var r in renderers)
        {
            r.SortingLayerName = SortingLayers.Default;
            r.SortingOrder = c + (r.SortingOrder - first);
        }
    }

    private void RefreshAreas(bool log, HashSet<Interactable>? restored = null)
    {
        using var _ = Interactable.Quietly();
        foreach (var area in arrayOfPlacingObjectsToRefresh)
        {
            if (area == null) continue;
            foreach (var item in area.SceneObject.GetComponentsInChildren<Interactable>())
            {
                if (item.SceneObject == ItemMover.selectedItem) continue;
                // What the file put back lies exactly where it was left; settling it again is a drop that can move
                // it onto whatever area its footprint now touches (a car parked beside the shelf).
                if (restored != null && restored.Contains(item)) continue;
                if (log) Log.Debug(item.Name + " Interacted With Called");
                item.InteractedWith();
                // Things in these areas already lie where they settle; landing at once leaves nothing gliding for a
                // finger to fight with.
                Land(item);
            }
        }
    }

    // ---------------- saving ----------------

    /// <summary>
    /// Captures the place and queues its file to be written off the main thread: true when captured and queued, false
    /// when nothing was (the place has not started or has not been restored yet, logged). Whether the file reached
    /// the disk is known later: a failed write is logged and keeps the earlier file, reads of the file and quitting
    /// wait for it, and <see cref="SceneStateStore.Flush"/> waits for it and tells.
    /// </summary>
    public bool SaveTheState()
    {
        if (store == null) return false;
        if (waitingToLoad)
        {
            Log.Debug($"State is not saved: \"{savingFileName}\" has not been restored yet, so its file is kept.");
            return false;
        }
        Log.Debug("State is Saving,...");
        var data = Capture(filePhotos: true);
        store.SaveInBackground(savingFileName, data);
        // Only the photos this record names stay on disk: never more than the place holds.
        if (photoFiles != null && (data.PhotoCount > 0 || photoKeeper != null)) photoFiles.RemoveAllBut(data.arrayOfPhotoNumbers.ToHashSet());
        return true;
    }

    /// <summary>The record a save would write now (after settling what is held or on its way and locking the lockers).</summary>
    public MyLevelData Capture() => Capture(filePhotos: false);

    private MyLevelData Capture(bool filePhotos)
    {
        var data = new MyLevelData(arrayOfObjectStateToSave.Length, arrayOfAllObjects.Count, arrayOfGeneratorsObjects.Length,
            arrayOfSwitcherObjects.Length, arrayOfStateChangerObjects.Length + arrayOfRememberedStates.Length);
        for (var i = 0; i < arrayOfRememberedStates.Length; i++)
            data.arrayOfStateChangerObjectsUsed[arrayOfStateChangerObjects.Length + i] = arrayOfRememberedStates[i].RememberedState;
        SettleEverything();
        CloseCharacterBar();
        if (Scene is { } scene)
            // A locker swinging shut is remembered shut, its things already out of reach.
            foreach (var locker in scene.FindObjectsOfType<LockerObject>(includeInactive: true))
                if (locker.currentState == lockerState.close) locker.LockObjects();

        var links = ParentLinks.Capture(arrayOfAllObjects);
        for (var i = 0; i < links.Length; i++)
        {
            Log.Debug($"Parent {links[i].parentIndex} of {links[i].childIndex} {arrayOfAllObjects[i].Name}");
            data.arrayOfStructure[i] = links[i];
        }

        var cutLoose = new HashSet<Transform>();
        for (var i = 0; i < links.Length; i++)
            if (links[i].parentIndex < 0) cutLoose.Add(arrayOfAllObjects[i]);
        for (var i = 0; i < arrayOfObjectStateToSave.Length; i++)
        {
            var item = arrayOfObjectStateToSave[i];
            // One stored without a tracked parent comes back at the root, so its place there is what is kept; its
            // position under an untracked parent would put it somewhere else.
            var p = cutLoose.Contains(item.Transform) ? item.Transform.Position : item.Transform.LocalPosition;
            data.arrayOfPositionsX[i] = p.X;
            data.arrayOfPositionsY[i] = p.Y;
            data.arrayOfPositionsZ[i] = p.Z;
            data.arrayOfLocalScaleX[i] = item.Transform.LocalScale.X;
            data.arrayOfBaseSortingOrder[i] = item.GetLowesetSortingOrder();
            data.arrayOfSortingLayerName[i] = LayerOf(item);
            data.arrayOfIsAllowToDrag[i] = item.isAllowToDrag;
            data.arrayOfActiveStatus[i] = item.SceneObject.ActiveSelf;
        }
        for (var i = 0; i < arrayOfGeneratorsObjects.Length; i++) data.arrayOfGeneratorObjectUsed[i] = arrayOfGeneratorsObjects[i].currentIndexToActive;
        for (var i = 0; i < arrayOfSwitcherObjects.Length; i++) data.arrayOfSwitcherObjectsUsed[i] = arrayOfSwitcherObjects[i].touchCount;
        for (var i = 0; i < arrayOfStateChangerObjects.Length; i++) data.arrayOfStateChangerObjectsUsed[i] = arrayOfStateChangerObjects[i].touchCount;
        data.CameraX = (myCamera ?? Engine.MainCamera)?.Transform.Position.X ?? 0f;
        CapturePhotos(data, filePhotos);
        return data;
    }

    // ---------------- photos ----------------

    private void CapturePhotos(MyLevelData data, bool filePhotos)
    {
        if (photoKeeper == null) return;
        var photos = photoKeeper.SettlePhotos();
        foreach (var photo in photos) Land(photo.Photo);
        if (filePhotos) photos = FilePhotos(photos);
        var index = new Dictionary<Transform, int>(arrayOfAllObjects.Count);
        for (var i = 0; i < arrayOfAllObjects.Count; i++) index.TryAdd(arrayOfAllObjects[i], i);
        data.SizePhotos(photos.Count);
        for (var i = 0; i < photos.Count; i++)
        {
            var t = photos[i].Photo.Transform;
            // Under a tracked transform it is kept where it lies there; anywhere else it comes back at the root.
            var parent = t.Parent != null && index.TryGetValue(t.Parent, out var p) ? p : -1;
            var at = parent >= 0 ? t.LocalPosition : t.Position;
            data.arrayOfPhotoNumbers[i] = photos[i].Number;
            data.arrayOfPhotoParents[i] = parent;
            data.arrayOfPhotoPositionsX[i] = at.X;
            data.arrayOfPhotoPositionsY[i] = at.Y;
            data.arrayOfPhotoLocalScaleX[i] = parent >= 0 ? t.LocalScale.X : t.LossyScale.X;
            data.arrayOfPhotoSortingOrder[i] = photos[i].Photo.GetLowesetSortingOrder();
            data.arrayOfPhotoSortingLayerName[i] = LayerOf(photos[i].Photo);
        }
    }

    /// <summary>
    /// Queues the picture file of each photo not yet in one (a picture never changes after it is taken), before the
    /// state file that names it; the photos it cannot file are left out of the record, with one line.
    /// </summary>
    private IReadOnlyList<RememberedPhoto> FilePhotos(IReadOnlyList<RememberedPhoto> photos)
    {
        if (photos.Count == 0 || photoFiles == null) return photos;
        if (Engine.Options.PictureCodec is not { } codec)
        {
            if (!toldNoPhotoFiles) Log.Warning($"The photos of \"{savingFileName}\" are not kept: this host cannot write pictures to files.");
            toldNoPhotoFiles = true;
            return [];
        }
        var filed = new List<RememberedPhoto>(photos.Count);
        foreach (var photo in photos)
        {
            // A file that failed to land, or was removed meanwhile, is written again.
            var path = photoFiles.PathFor(photo.Number);
            if (!filedPhotos.Contains(photo.Number) || !(File.Exists(path) || FileWriteQueue.IsPending(path)))
            {
                if (Engine.Graphics.ReadPixels(photo.Picture) is not { } pixels)
                {
                    Log.Warning($"Photo {photo.Number} of \"{savingFileName}\" is not kept: its picture cannot be read back.");
                    continue;
                }
                photoFiles.Write(photo.Number, pixels, codec);
                filedPhotos.Add(photo.Number);
            }
            filed.Add(photo);
        }
        return filed;
    }

    private PixelImage? ReadPhoto(int number, IPictureCodec codec, out string problem)
    {
        // A file written since the place started (or a read that could not finish) is read here and now.
        if (photoReads is { } reads && reads.Wait(FileWriteQueue.ReadWait) && reads.IsCompletedSuccessfully && reads.Result.TryGetValue(number, out var read))
        {
            problem = read.Problem;
            return read.Pixels;
        }
        return photoFiles!.Read(number, codec, Graphics.MaxPictureSize, out problem);
    }

    /// <summary>
    /// Brings back every photo of the record whose file can be read, exactly where it lay, and adds it to
    /// <paramref name="restored"/>; a photo whose file is missing or damaged is left out with one line, the rest goes on.
    /// </summary>
    private void RecallPhotos(MyLevelData data, HashSet<Interactable> restored)
    {
        if (data.PhotoCount == 0) return;
        if (photoKeeper == null || photoFiles == null || Engine.Options.PictureCodec is not { } codec)
        {
            Log.Warning($"The {data.PhotoCount} photos of \"{savingFileName}\" are not brought back: " +
                        (photoKeeper == null ? "the place has no photo camera now." : "this host cannot read pictures from files."));
            return;
        }
        for (var i = 0; i < data.PhotoCount; i++)
        {
            var number = data.arrayOfPhotoNumbers[i];
            if (ReadPhoto(number, codec, out var problem) is not { } pixels)
            {
                Log.Warning($"Photo {number} of \"{savingFileName}\" is not brought back: {problem} ({photoFiles.PathFor(number)}).");
                continue;
            }
            if (Engine.Graphics.CreatePicture(pixels, $"Photo {number}") is not { } picture)
            {
                Log.Warning($"Photo {number} of \"{savingFileName}\" is not brought back: this host cannot fill a picture.");
                continue;
            }
            var parent = data.arrayOfPhotoParents[i] is var p and >= 0 ? arrayOfAllObjects[p] : null;
            var item = photoKeeper.Recall(number, picture, parent, new Vector3(data.arrayOfPhotoPositionsX[i], data.arrayOfPhotoPositionsY[i], 0),
                data.arrayOfPhotoLocalScaleX[i]);
            filedPhotos.Add(number);
            restored.Add(item);
            var order = data.arrayOfPhotoSortingOrder[i];
            var layer = data.arrayOfPhotoSortingLayerName[i];
            ApplyOrder(item, order, layer);
            StartRoutine(ChangeSortingOrder(item, order, layer));
        }
    }

    /// <summary>
    /// The layer the object is drawn on: its first shown sprite renderer's, else its first shown sprite-mesh part's; a
    /// hidden object shows none, so then its first renderer's whether shown or not.
    /// </summary>
    private static string? LayerOf(Interactable item)
    {
        var o = item.SceneObject;
        if (o.GetComponentInChildren<SpriteRenderer>() is { } sprite) return sprite.SortingLayerName;
        if (o.GetComponentInChildren<SpriteMeshInstance>() is { } mesh) return mesh.SortingLayerName;
        if (o.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } hiddenSprite) return hiddenSprite.SortingLayerName;
        return o.GetComponentInChildren<SpriteMeshInstance>(includeInactive: true)?.SortingLayerName;
    }

    /// <summary>
    /// A held object is let go and everything tracked that is still gliding or falling lands now, so that neither the
    /// drag layer nor a mid-air position is stored, and a load never moves something under the finger.
    /// </summary>
    private void SettleEverything()
    {
        ItemMover.instance?.ReleaseNow();
        foreach (var item in arrayOfObjectStateToSave) Land(item);
    }

    private static void Land(Interactable item)
    {
        // A landing can start the next step (a fall after a slide); a few rounds finish any chain the props make.
        for (var round = 0; round < 4 && item.Transform.KillTweens(complete: true) > 0; round++) { }
    }

    // The saver knows characters only by these two roles: the bar closes its panel before a save, and a character
    // settles again after a load.
    private void CloseCharacterBar()
    {
        if (Scene == null) return;
        foreach (var bar in Scene.FindObjectsOfType<ICharacterBarPanel>())
            if (bar is Component { IsActiveAndEnabled: true }) bar.ClosePanel();
    }

    private static ICharacterObject? CharacterOf(Interactable item) => item as ICharacterObject ?? item.GetComponent<ICharacterObject>();

    // ---------------- loading ----------------

    /// <summary>What the place's lists expect of a file: their lengths, the generators' sizes and the state changers' numbers of looks.</summary>
    public LevelDataShape Shape() => new(arrayOfObjectStateToSave.Length, arrayOfAllObjects.Count, arrayOfGeneratorsObjects.Length,
        arrayOfSwitcherObjects.Length, arrayOfStateChangerObjects.Length + arrayOfRememberedStates.Length)
    {
        MostPhotos = photoKeeper?.MostPhotos ?? 0,
        GeneratorIndexLimits = arrayOfGeneratorsObjects.Select(g => g.arrayOfObjectsHolding.Length).ToArray(),
        StateChangerCountLimits = arrayOfStateChangerObjects.Select(s => Looks(s) is var n && n > 0 ? n : int.MaxValue)
            .Concat(arrayOfRememberedStates.Select(r => r.RememberedStateLimit)).ToArray(),
        EarlierStateChangerCount = arrayOfRememberedStates.Length > 0 ? arrayOfStateChangerObjects.Length : null,
        EarlierTransformCount = earlierTransformCount >= 0 && earlierTransformCount < arrayOfAllObjects.Count ? earlierTransformCount : null,
    };

    private static int Looks(StateChangerObject s) => s.isSpriteBased ? s.arrayOfSpritesToChangeWith.Length : s.arrayOfAnimatioinClips.Length;

    public IEnumerator<Wait?> LoadTheState()
    {
        Log.Debug("State is Loading,...");
        yield return Wait.Seconds(LoadDelaySeconds);
        waitingToLoad = false;
        switch (store!.Load(savingFileName, Shape(), out var data))
        {
            case SceneStateLoad.NoFile:
                photoReads = null;
                yield break;
            case SceneStateLoad.Unusable:
                // The place keeps its built state, which is what a first visit starts from; the file is out of the
                // way, so finish the first visit's set-up too and the next visit is one like it.
                photoReads = null;
                FirstVisit();
                yield break;
        }
        Restore(data!);
    }

    /// <summary>Puts a record that fits the place back; false (logged, nothing changed) when its parent links cannot be.</summary>
    public bool Restore(MyLevelData data)
    {
        SettleEverything();
        if (!ParentLinks.TryApply(arrayOfAllObjects, data.arrayOfStructure, out var problem))
        {
            Log.Warning($"The state of \"{savingFileName}\" is not restored: {problem}.");
            return false;
        }

        if ((myCamera ?? Engine.MainCamera) is { } camera)
        {
            var c = camera.Transform.Position;
            camera.Transform.Position = new Vector3(data.CameraX, c.Y, c.Z);
        }

        // Replayed taps are not a child's touch: the camera may pan afterwards as before.
        var panningStopped = CameraController.stop;
        for (var i = 0; i < arrayOfGeneratorsObjects.Length; i++) arrayOfGeneratorsObjects[i].currentIndexToActive = data.arrayOfGeneratorObjectUsed[i];
        for (var i = 0; i < arrayOfSwitcherObjects.Length; i++)
        {
            // A switcher the child already switched on during the wait is not switched off again.
            var switcher = arrayOfSwitcherObjects[i];
            if (!data.arrayOfSwitcherObjectsUsed[i] && switcher.touchCount) switcher.Tap();
        }
        for (var i = 0; i < arrayOfStateChangerObjects.Length; i++)
        {
            var changer = arrayOfStateChangerObjects[i];
            var taps = data.arrayOfStateChangerObjectsUsed[i];
            // Without looks a tap only counts.
            if (Looks(changer) == 0) { changer.touchCount = taps; continue; }
            for (var t = 0; t < taps; t++) changer.Tap();
        }
        CameraController.stop = panningStopped;

        for (var i = 0; i < arrayOfObjectStateToSave.Length; i++)
        {
            var t = arrayOfObjectStateToSave[i].Transform;
            t.LocalPosition = new Vector3(data.arrayOfPositionsX[i], data.arrayOfPositionsY[i], 0);
            var s = data.arrayOfLocalScaleX[i];
            t.LocalScale = new Vector3(s, s, 1);
        }
        for (var i = 0; i < arrayOfObjectStateToSave.Length; i++)
        {
            var item = arrayOfObjectStateToSave[i];
            item.isAllowToDrag = data.arrayOfIsAllowToDrag[i];
            // Files written while a shut locker still marked its contents undraggable: only the locker keeps them in now.
            if (!item.isAllowToDrag && item.InShuttableArea) item.isAllowToDrag = true;
            item.SceneObject.SetActive(data.arrayOfActiveStatus[i]);
            // A character decides for itself: one held out of play by where it sat may be given back to play.
            if (CharacterOf(item) is { } character)
            {
                if (item.isAllowToDrag) Log.Debug(item.Name + " Interacted With Called");
                character.SettleAfterLoad();
            }
            var order = data.arrayOfBaseSortingOrder[i];
            var layer = data.arrayOfSortingLayerName[i];
            StartRoutine(ChangeSortingOrder(item, order, layer));
            ApplyOrder(item, order, layer);
        }
        // After the objects: an open locker frees what lies in it, which the file stored as locked for the save.
        for (var i = 0; i < arrayOfRememberedStates.Length; i++)
            if (arrayOfStateChangerObjects.Length + i < data.arrayOfStateChangerObjectsUsed.Length)
                arrayOfRememberedStates[i].Recall(data.arrayOfStateChangerObjectsUsed[arrayOfStateChangerObjects.Length + i]);
        var restored = new HashSet<Interactable>(arrayOfObjectStateToSave);
        RecallPhotos(data, restored);
        photoReads = null; // read once, for the visit's one load
        RefreshAreas(log: true, restored: restored);
        return true;
    }

    /// <summary>The stored order once more in the next frame, after anything that settled in this one.</summary>
    public IEnumerator<Wait?> ChangeSortingOrder(Interactable temp, int x, string? y)
    {
        yield return Wait.NextFrame;
        // Something picked up meanwhile rides on the drag layer until it is let go.
        if (temp.SceneObject == ItemMover.selectedItem || temp.IsDestroyed) yield break;
        ApplyOrder(temp, x, y);
    }

    // The lowest order comes back exactly as stored, so a save and a load leave the drawing order as it was. A file
    // without a layer name keeps the layer the object has.
    private static void ApplyOrder(Interactable item, int order, string? layer)
    {
        layer ??= item.RendererSet() is { Count: > 0 } set ? set[0].SortingLayerName : SortingLayers.Default;
        item.ChangeMySortingOrderAccordingToPlace(order, layer);
    }
}

/// <summary>A character bar whose panel is closed before a place is saved, so no character is stored standing on it.</summary>
public interface ICharacterBarPanel
{
    void ClosePanel();
}

/// <summary>A tracked object that is a character: one that may be dragged settles again after a load.</summary>
public interface ICharacterObject
{
    /// <summary>Back from the file where it stood; by default one that may be dragged settles as after a drop.</summary>
    void SettleAfterLoad()
    {
        if (this is Interactable { isAllowToDrag: true } item) item.InteractedWith();
    }
}
