using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.UI;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// A place card that cannot be chosen now (a place this build lacks, or one waiting for its video): its button
/// takes no click, yet a press on it is felt, with a shake of the card's picture and a rattle, as a shut door does.
/// </summary>
public sealed class ClosedCard : Component
{
    public Button? button;
    public Transform? picture;
    public AudioClip? sound;
    private Quaternion rest;

    protected override void OnStart()
    {
        if (picture != null) rest = picture.LocalRotation;
    }

    protected override void OnUpdate()
    {
        if (button is not { Interactable: false } || picture == null || !Engine.Input.PointerDown) return;
        if (button.GetComponent<Image>() is not { } area || !area.ContainsScreenPoint(Engine.Input.PointerPosition)) return;
        // Only a press that the card itself would have taken: not one on a pop-up over it.
        if (Engine.UI.ElementAt(Engine.Input.PointerPosition) != area) return;
        Wiggles.Shake(picture, rest);
        SoundManager.instance?.PlayEffect(sound);
    }
}
