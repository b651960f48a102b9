using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Routines;
using Precinct.Game.Props;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// The way through a passage door: when its hinged door opens, the place is saved, the screen fades out and the
/// loading screen takes the child to the door's scene. A door to a place this build does not have stays shut.
/// </summary>
public sealed class PassageDoor : Component
{
    /// <summary>Shown on the door while it leads nowhere yet.</summary>
    public SceneObject? closedSign;
    /// <summary>What a tap on a door that stays shut sounds like, so the tap is not met with silence.</summary>
    public AudioClip? lockedSound;
    private DoorScript? door;

    public bool IsShutForGood { get; private set; }

    protected override void OnStart()
    {
        door = GetComponent<DoorScript>();
        if (door == null) { Log.Error($"PassageDoor on \"{Name}\" has no door."); return; }
        IsShutForGood = SceneNumbers.IsKnown(door.SceneNumber) && !SceneNumbers.CanEnter(Engine, door.SceneNumber);
        closedSign?.SetActive(IsShutForGood);
        if (IsShutForGood)
        {
            door.Enabled = false;
            return;
        }
        door.PassageOpened += Opened;
    }

    protected override void OnUpdate()
    {
        if (!IsShutForGood || !Engine.Input.PointerDown || door?.doorClose == null || Engine.MainCamera is not { } camera) return;
        var w = camera.ScreenToWorldPoint(Engine.Input.PointerPosition);
        if (door.doorClose.GetComponent<BoxCollider2D>()?.Bounds.Contains(new Vector3(w.X, w.Y, 0)) != true) return;
        SoundManager.instance?.PlayEffect(lockedSound);
        ShakeSign();
    }

    // Kept out of the per-frame step: its callback would be made anew every frame.
    private void ShakeSign()
    {
        if (closedSign == null) return;
        var sign = closedSign.Transform;
        var rest = sign.LocalRotation;
        sign.LocalRotateTo(new Vector3(0, 0, 8f), 0.08f).OnComplete(() => sign.LocalRotation = rest);
    }

    protected override void OnDestroy()
    {
        if (door != null) door.PassageOpened -= Opened;
    }

    private void Opened(int sceneNumber)
    {
        if (!SceneTransition.TryBegin(Scene)) return;
        StartRoutine(LeaveTheScene(sceneNumber));
    }

    private IEnumerator<Wait?> LeaveTheScene(int sceneNumber)
    {
        if (sceneNumber is 6 or 7) GameManager.showAds = true;
        yield return Wait.Seconds(0.8f);
        var fader = ScreenFader.instance;
        if (fader != null) fader.FadingDirection = 1;
        PlaceSaving.SaveOpenPlace(Engine);
        yield return Wait.RealSeconds(fader?.FadingSpeed ?? 0.8f);
        LoadingScene.LoadScene(Engine, sceneNumber);
    }
}
