/*
 * Plays an opening clip from OnStart and a closing clip on CloseSplash, both through the Animator
 * on the same object.
 */
using Precinct.Engine.Animation;
using Precinct.Engine.Core;

namespace Precinct.Game.SceneFlow;

/// <summary>An animated cover that opens when its scene starts and closes when a direct button leaves it.</summary>
public sealed class SplashController : Component
{
    public static SplashController? instance;

    public AnimationClip? openingAnimation;
    public AnimationClip? closingAnimation;
    private Animator? myAnimator;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        // A cover destroyed after a newer one registered leaves the newer reference alone.
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        myAnimator = GetComponent<Animator>();
        OpenSplash();
    }

    public void OpenSplash()
    {
        if (openingAnimation != null) myAnimator?.Play(openingAnimation.Name);
    }

    public void CloseSplash()
    {
        // Does nothing without a clip or before OnStart has found the Animator.
        if (closingAnimation != null) myAnimator?.Play(closingAnimation.Name);
    }
}
