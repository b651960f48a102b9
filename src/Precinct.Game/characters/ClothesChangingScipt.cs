/*
 * Keeps one child visible under each parent in a list and moves all the parents on together.
 * OnStart records a shown index and a child count per parent; until it has run, a press or a
 * recall changes nothing, because both loops stop at the end of the recorded indices. Both then
 * update those indices, from which the remembered state is read.
 */
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Game.Persistence;

namespace Precinct.Game.Characters;

/// <summary>
/// Two arrow buttons' worth of dressing: each press hides the piece shown in every list and shows the previous or the
/// next one, wrapping round at both ends.
/// </summary>
public sealed class ClothesChangingScipt : Component, IRememberedState
{
    public List<SceneObject> clothesParentList = new();
    private readonly List<int> startingPointOfEachList = new();
    private readonly List<int> maxCountOfEachList = new();

    /// <summary>The piece shown in each list.</summary>
    public IReadOnlyList<int> Shown => startingPointOfEachList;

    protected override void OnStart()
    {
        foreach (var parent in clothesParentList)
        {
            var t = parent.Transform;
            // The first active child wins. With none active the index stays 0, so a first forward
            // press shows the second piece of several.
            var shown = 0;
            for (var i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).SceneObject.ActiveSelf) { shown = i; break; }
            maxCountOfEachList.Add(t.ChildCount);
            startingPointOfEachList.Add(shown);
        }
    }

    public void buttonPressed(int direction)
    {
        if (direction is not (0 or 1)) return;
        for (var i = 0; i < clothesParentList.Count && i < startingPointOfEachList.Count; i++)
        {
            var count = maxCountOfEachList[i];
            var t = clothesParentList[i].Transform;
            // The stored index is only known to fit the recorded count, so a changed list is
            // skipped before any child is fetched.
            if (count == 0 || t.ChildCount != count)
            {
                Log.Warning($"The pieces under \"{t.Name}\" changed while the scene ran; that list is left as it is.");
                continue;
            }
            var index = startingPointOfEachList[i];
            t.GetChild(index).SceneObject.SetActive(false);
            // With 3 pieces, direction 1 takes index 2 to 0, and direction 0 takes index 0 to 2.
            index = direction == 1 ? (index == count - 1 ? 0 : index + 1) : (index == 0 ? count - 1 : index - 1);
            startingPointOfEachList[i] = index;
            t.GetChild(index).SceneObject.SetActive(true);
        }
    }

    // The lists turn together, so the first one's piece is the outfit.
    public int RememberedState => startingPointOfEachList.Count > 0 ? startingPointOfEachList[0] : 0;

    /// <summary>
    /// The shortest list decides: counts of 4, 3 and 5 give 2.
    /// </summary>
    public int RememberedStateLimit => maxCountOfEachList.Count > 0 ? maxCountOfEachList.Min() - 1 : 0;

    public void Recall(int state)
    {
        for (var i = 0; i < clothesParentList.Count && i < startingPointOfEachList.Count; i++)
        {
            var t = clothesParentList[i].Transform;
            // A list too short for this state keeps its current piece and index.
            if (state >= t.ChildCount) continue;
            for (var k = 0; k < t.ChildCount; k++) t.GetChild(k).SceneObject.SetActive(k == state);
            startingPointOfEachList[i] = state;
        }
    }
}
