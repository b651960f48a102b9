using Precinct.Game.SceneFlow;

namespace Precinct.Game.Activities;

/// <summary>
/// Holds a place inert while the rate-us pop-up is up: free play off and the loose objects still until the pop-up
/// has gone, then everything is let in once.
/// </summary>
public sealed class RateUsGate : TaskFamily
{
    public override bool Start()
    {
        var r = R;
        r.disableInteractiveItems();
        SetAnimators(r.objectsToPlace, false);
        SetAnimators(r.arrayOfGarbage, false);
        return true;
    }

    public override void Frame()
    {
        var r = R;
        if (r.checkOnce || GameManager.rateUsActive) return;
        r.checkOnce = true;
        r.enableInteractiveItems();
        SetAnimators(r.objectsToPlace, true);
        SetAnimators(r.arrayOfGarbage, true);
        r.StartDone();
    }
}
