using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Particles;
using Precinct.Engine.Rendering;
using Precinct.Engine.Routines;
using Precinct.Engine.Tweening;
using Precinct.Engine.UI;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Characters;

/// <summary>
/// Call buttons for characters: the main button pops a row of call buttons in one after another (and folds them away
/// again from the last); a call button brings its character to its spot with a sound and a puff, or, pressed again,
/// waves it off. Each call button rests for <see cref="LockSeconds"/> after a press.
/// </summary>
public sealed class CallCharacter : Component
{
    public const float PopSeconds = 0.1f;
    public const float LockSeconds = 2.5f;
    public const string IdleState = "BreathingAnimation";

    public List<SceneObject> characters = new();
    public List<AnimationClip> characterAnimation = new();
    public List<SceneObject> points = new();
    public List<bool> pointsOccupied = new();
    public SceneObject? characterButton;
    public List<SceneObject> animalButtons = new();
    public List<SceneObject> animalButtonsR = new();
    public List<AudioClip> audioClipList = new();
    public List<ParticleSystem> effectPS = new();
    private bool charButtonPressed;

    /// <summary>The row of call buttons is out.</summary>
    public bool IsUnfolded => charButtonPressed;

    private static Button? ButtonOf(SceneObject? o) => o?.GetComponent<Button>();

    private static void SetInteractable(SceneObject? o, bool on)
    {
        if (ButtonOf(o) is { } b) b.Interactable = on;
    }

    public void characterButtonPressed()
    {
        if (animalButtons.Count == 0) { resetButton(); if (animalButtons.Count == 0) return; }
        if (!charButtonPressed)
        {
            SetInteractable(characterButton, false);
            var first = animalButtons[0];
            first.Transform.ScaleTo(1f, PopSeconds).OnComplete(() =>
            {
                if (first.GetComponent<Animator>() is { } a) a.Enabled = true;
                animalButtons.Remove(first);
                if (animalButtons.Count > 0) { characterButtonPressed(); return; }
                charButtonPressed = true;
                SetInteractable(characterButton, true);
                resetButton();
                foreach (var b in animalButtonsR) SetInteractable(b, true);
            });
            return;
        }
        foreach (var b in animalButtons) SetInteractable(b, false);
        SetInteractable(characterButton, false);
        var last = animalButtons[^1];
        if (last.GetComponent<Animator>() is { } lastAnimator) lastAnimator.Enabled = false;
        last.Transform.ScaleTo(0f, PopSeconds).OnComplete(() =>
        {
            animalButtons.Remove(last);
            if (animalButtons.Count > 0) { characterButtonPressed(); return; }
            charButtonPressed = false;
            SetInteractable(characterButton, true);
            resetButton();
        });
    }

    public void resetButton()
    {
        animalButtons.Clear();
        animalButtons.AddRange(animalButtonsR);
    }

    public void pressAnimalButton(int index)
    {
        // The working list shrinks while the row moves; the full list keeps every button at its index.
        if (index < 0 || index >= animalButtonsR.Count || index >= characters.Count || index >= points.Count
            || index >= pointsOccupied.Count || index >= characterAnimation.Count)
        {
            Log.Warning($"CallCharacter on \"{Name}\" has no character number {index}.");
            return;
        }
        var button = animalButtonsR[index];
        SetInteractable(button, false);
        var character = characters[index];
        // Who is here is what the place shows (a place put back from its file brings its callers back with it), not
        // what this visit's presses have counted.
        pointsOccupied[index] = character.ActiveSelf;
        var animator = character.GetComponent<Animator>();
        var clip = characterAnimation[index];
        if (!pointsOccupied[index])
        {
            Log.Debug("Here 1");
            // Whatever held the character before it left lets go of it, so it arrives free at its spot.
            character.Transform.SetParent(null);
            character.Transform.Position = points[index].Transform.Position;
            character.SetActive(true);
            foreach (var part in character.GetComponentsInChildren<SpriteMeshInstance>(includeInactive: true))
                part.SortingLayerName = SortingLayers.Default;
            character.GetComponent<Interactable>()?.InteractedWith();
            PlayRandomClip();
            if (effectPS.Count > 0)
            {
                var puff = effectPS[Engine.Random.Next(effectPS.Count)];
                puff.Transform.Position = points[index].Transform.Position;
                puff.Play();
            }
            if (clip != null) animator?.Play(clip.Name);
            pointsOccupied[index] = true;
            StartRoutine(AfterArrival(button, animator));
            return;
        }
        PlayRandomClip();
        Log.Debug("Here 2");
        if (clip != null) animator?.Play(clip.Name);
        StartRoutine(AfterDeparture(index, button, character, animator));
    }

    private void PlayRandomClip()
    {
        if (audioClipList.Count == 0) return;
        SoundManager.instance?.PlayEffect(audioClipList[Engine.Random.Next(audioClipList.Count)]);
    }

    private IEnumerator<Wait?> AfterArrival(SceneObject button, Animator? animator)
    {
        yield return Wait.Seconds(LockSeconds);
        SetInteractable(button, true);
        if (animator != null)
        {
            animator.Rebind();
            if (animator.HasState(IdleState)) animator.Play(IdleState);
        }
    }

    private IEnumerator<Wait?> AfterDeparture(int index, SceneObject button, SceneObject character, Animator? animator)
    {
        yield return Wait.Seconds(LockSeconds);
        pointsOccupied[index] = false;
        // Gone from the place: it no longer takes up a seat or a standing point while it is away.
        if (ItemMover.selectedItem == character) ItemMover.selectedItem = null;
        character.Transform.SetParent(null);
        character.SetActive(false);
        animator?.Rebind();
        SetInteractable(button, true);
    }
}
