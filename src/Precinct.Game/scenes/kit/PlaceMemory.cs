using Precinct.Engine.Core;
using Precinct.Game.Characters;
using Precinct.Game.Interaction;
using Precinct.Game.Persistence;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Scenes.Kit;

/// <summary>Gives a built place its state saver, its lists filled from what the place holds.</summary>
internal static class PlaceMemory
{
    /// <summary>
    /// Adds the saver last, once everything is built: every draggable object is tracked, with every transform it can
    /// end up under (the points and objects of the areas and where it started) and their ancestors, so no link points
    /// outside the list and nothing is cut loose on a load. Objects in <paramref name="refreshAreas"/> settle after a
    /// load and on a first visit; <paramref name="initialOrder"/> take the first-visit drawing order.
    /// </summary>
    public static StateSaverAndLoader Add(Scene scene, PlacingObjectData[] refreshAreas, Transform[]? initialOrder = null)
    {
        // What the place's tasks own (the drag controller leaves it to them) is theirs to set up afresh on each visit.
        var taskOwned = scene.FindObjectOfType<ItemMover>(includeInactive: true)?.ignoringItems ?? [];
        var tracked = scene.FindObjectsOfType<Interactable>(includeInactive: true).Where(i => !taskOwned.Contains(i.SceneObject)).ToArray();
        var transforms = new List<Transform>();
        var known = new HashSet<Transform>();
        void WithAncestors(Transform? t)
        {
            // Ancestors first, so each link reads in the order the place is put together.
            var chain = new Stack<Transform>();
            for (; t != null && !known.Contains(t); t = t.Parent) chain.Push(t);
            foreach (var link in chain)
            {
                known.Add(link);
                transforms.Add(link);
            }
        }
        foreach (var area in scene.FindObjectsOfType<PlacingObjectData>(includeInactive: true))
        {
            WithAncestors(area.Transform);
            foreach (var point in area.arrayOfPoints) WithAncestors(point);
        }
        foreach (var item in tracked) WithAncestors(item.Transform);
        // Every point a character can be put on, not only those someone stands on as the place is built. They come
        // last, so the files saved before they were tracked still fit the list's start.
        var earlier = transforms.Count;
        foreach (var bar in scene.FindObjectsOfType<CharacterBarController>(includeInactive: true))
            foreach (var point in bar.isAutoGetStandingPoints ? bar.Transform.Children.ToArray() : bar.arrayOfStandingPoints)
                WithAncestors(point);

        var keeper = scene.CreateObject("State Saver");
        return keeper.AddComponent<StateSaverAndLoader>(s =>
        {
            s.arrayOfObjectStateToSave = tracked;
            s.arrayOfAllObjects = transforms;
            s.arrayOfGeneratorsObjects = scene.FindObjectsOfType<ObjectGenerator>(includeInactive: true).ToArray();
            s.arrayOfSwitcherObjects = scene.FindObjectsOfType<SwitcherObject>(includeInactive: true).ToArray();
            s.arrayOfStateChangerObjects = scene.FindObjectsOfType<StateChangerObject>(includeInactive: true).ToArray();
            s.arrayOfPlacingObjectsToRefresh = refreshAreas;
            s.arrayOfInteractableForInitStoringOrder = initialOrder ?? [];
            s.earlierTransformCount = earlier;
            s.arrayOfRememberedStates = scene.FindObjectsOfType<IRememberedState>(includeInactive: true).ToArray();
        });
    }
}
