using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Tweening;

namespace Precinct.Game.Interaction;

/// <summary>The little shake that tells a child a tap was felt, whatever was tapped.</summary>
public static class Wiggles
{
    /// <summary>
    /// Turns <paramref name="t"/> a little to and fro about its resting turn <paramref name="rest"/> and leaves it
    /// exactly there; a shake begun during another starts again from rest.
    /// </summary>
    public static void Shake(Transform t, Quaternion rest, float seconds = ItemMover.WiggleSeconds)
    {
        t.KillTweens();
        t.LocalRotation = rest;
        var e = MathUtil.ToEuler(rest);
        var step = seconds / 4f;
        t.LocalRotateTo(e with { Z = e.Z + 7f }, step).OnComplete(() =>
            t.LocalRotateTo(e with { Z = e.Z - 5f }, step).OnComplete(() =>
                t.LocalRotateTo(e with { Z = e.Z + 2.5f }, step).OnComplete(() =>
                    t.LocalRotateTo(e, step))));
    }
}
