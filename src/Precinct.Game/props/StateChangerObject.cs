using Precinct.Engine.Input;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;

namespace Precinct.Game.Props;

/// <summary>A prop that steps through a list of looks on each tap (sprites, or animation states), wrapping after the last.</summary>
public sealed class StateChangerObject : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool isSpriteBased;
    public Sprite[] arrayOfSpritesToChangeWith = [];
    private SpriteRenderer? mySpriteRenderer;
    public AnimationClip[] arrayOfAnimatioinClips = [];
    private Animator? myAnimator;
    public AudioClip? tappingSound;
    public int touchCount;

    protected override void OnStart()
    {
        mySpriteRenderer = GetComponent<SpriteRenderer>();
        myAnimator = GetComponent<Animator>();
    }

    public void OnPointerDown() => Tap();

    public void OnPointerUp() => CameraController.stop = false;

    /// <summary>One tap: what a press on the prop does, and what the state loader replays.</summary>
    public void Tap()
    {
        CameraController.stop = true;
        SoundManager.instance?.PlayEffect(tappingSound);
        var count = isSpriteBased ? arrayOfSpritesToChangeWith.Length : arrayOfAnimatioinClips.Length;
        if (touchCount >= count) touchCount = 0;
        if (count > 0)
        {
            if (isSpriteBased) { if ((mySpriteRenderer ??= GetComponent<SpriteRenderer>()) is { } sr) sr.Sprite = arrayOfSpritesToChangeWith[touchCount]; }
            else (myAnimator ??= GetComponent<Animator>())?.Play(arrayOfAnimatioinClips[touchCount].Name);
        }
        touchCount++;
    }
}
