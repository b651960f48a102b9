using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;

namespace Precinct.Game.Scenes.LockUp;

/// <summary>The sponge wears its cap of foam once it has soaked: the child sees it is ready for the dirt.</summary>
public sealed class SoapySponge : Component
{
    public Sprite? soapy;
    private RoomActivityScript? activity;
    private SpriteRenderer? picture;
    private bool done;

    protected override void OnStart()
    {
        activity = Engine.MainCamera?.GetComponent<RoomActivityScript>();
        picture = GetComponentInChildren<SpriteRenderer>();
    }

    protected override void OnUpdate()
    {
        if (done || activity == null || picture == null || soapy == null) return;
        if (activity.putSoap || activity.soakSponge) return;
        picture.Sprite = soapy;
        done = true;
    }
}
