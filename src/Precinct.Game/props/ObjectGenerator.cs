using Precinct.Engine.Input;
using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Tweening;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Props;

/// <summary>
/// A prop that hands out draggable objects when tapped: each tap takes the next prepared object, makes it draggable
/// and drops it at the exit point (or puts it straight into the finger). After the last one it starts again from the
/// first, or, when not infinite, hands out its spare children (from the second on) one per tap.
/// </summary>
public sealed class ObjectGenerator : Component, IPointerDownHandler, IPointerUpHandler
{
    public SceneObject[] arrayOfObjectsHolding = [];
    public bool isObjectToHideAutoAtStart;
    public int currentIndexToActive;
    public Transform? instantiationPoint;
    public bool isGenerateInfinite = true;
    public bool isObjectPickWhenClick;
    public AudioClip? tappingSound;

    /// <summary>Raised with each object handed out, after it has been put out.</summary>
    public event Action<SceneObject>? Generated;

    protected override void OnStart()
    {
        foreach (var o in arrayOfObjectsHolding)
        {
            if (o == null) continue;
            if (o.GetComponent<Interactable>() is { } item) item.isAllowToDrag = false;
            if (isObjectToHideAutoAtStart) o.SetActive(false);
        }
    }

    public void OnPointerDown()
    {
        CameraController.stop = true;
        if (ItemMover.selectedItem != null) return;
        SoundManager.instance?.PlayEffect(tappingSound);

        if (currentIndexToActive >= arrayOfObjectsHolding.Length)
        {
            if (isGenerateInfinite) currentIndexToActive = 0;
            else
            {
                HandOutSpare();
                return;
            }
        }
        if (arrayOfObjectsHolding.Length == 0) return;

        var o = arrayOfObjectsHolding[currentIndexToActive];
        // Taken again for another round from wherever it lies: nothing that was moving it there goes on.
        o.Transform.KillTweens();
        o.Transform.SetParent(null);
        o.SetActive(true);
        var item = o.GetComponent<Interactable>();
        if (item != null) item.isAllowToDrag = true;

        if (isObjectPickWhenClick && Engine.MainCamera is { } camera)
        {
            var pointer = Engine.Input.PointerPosition;
            var world = camera.ScreenToWorldPoint(pointer);
            o.Transform.Position = new Vector3(world.X, world.Y, 0);
            ItemMover.instance?.OnTouchBegin(new Vector3(pointer, 0));
        }
        else
        {
            if (instantiationPoint != null) o.Transform.Position = instantiationPoint.Position;
            item?.InteractedWith();
        }
        currentIndexToActive++;
        Generated?.Invoke(o);
    }

    private void HandOutSpare()
    {
        if (Transform.ChildCount < 2) return;
        var spare = Transform.GetChild(1).SceneObject;
        spare.SetActive(true);
        if (instantiationPoint != null) spare.Transform.Position = instantiationPoint.Position;
        var item = spare.GetComponent<Interactable>();
        if (item != null) item.isAllowToDrag = true;
        spare.Transform.SetParent(null);
        item?.InteractedWith();
        Generated?.Invoke(spare);
    }

    public void OnPointerUp() => CameraController.stop = false;
}
