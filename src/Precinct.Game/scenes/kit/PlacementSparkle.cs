/*
 * Listens for placements on the PlacingObjectData beside it and replays one particle emitter at
 * the slot that was filled. CreateEmitter builds such an emitter, which must be assigned to the
 * sparkles field before any burst can show.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Particles;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Interaction;

namespace Precinct.Game.Scenes.Kit;

/// <summary>A little burst of sparkles on the slot where a prop has just arrived, so putting away feels rewarding.</summary>
public sealed class PlacementSparkle : Component
{
    public ParticleSystem? sparkles;
    /// <summary>
    /// Kept from OnEnable so that OnDisable unsubscribes from the very same area; null when the
    /// object has none.
    /// </summary>
    private PlacingObjectData? area;

    protected override void OnEnable()
    {
        area = GetComponent<PlacingObjectData>();
        if (area != null) area.OnObjectPlaced += Burst;
    }

    protected override void OnDisable()
    {
        // Without this, enabling again would subscribe twice and run Burst twice for one
        // placement.
        if (area != null) area.OnObjectPlaced -= Burst;
    }

    private void Burst(Transform point)
    {
        // Props that settle quietly raise no sparkles.
        if (sparkles == null || Interactable.SettlingQuietly) return;
        var p = point.Position;
        // Uses the slot's world position, slightly raised, with depth forced to 0: a slot at (2,
        // 1) gives (2, 1.3, 0).
        sparkles.Transform.Position = new Vector3(p.X, p.Y + 0.3f, 0);
        sparkles.Play();
    }

    /// <summary>The sparkle emitter the places share: a short upward burst of yellow and white stars.</summary>
    public static ParticleSystem CreateEmitter(Scene scene, Transform parent, Sprite? sprite)
    {
        var o = scene.CreateObject("Sparkles", parent);
        return o.AddComponent<ParticleSystem>(ps =>
        {
            ps.Sprite = sprite;
            ps.SortingLayerName = SortingLayers.DefaultLayer;
            ps.SortingOrder = 32000;
            ps.Burst = 10;
            ps.Duration = 0.1f;
            ps.LifeMin = 0.45f;
            ps.LifeMax = 0.8f;
            ps.SpeedMin = 1.2f;
            ps.SpeedMax = 2.6f;
            ps.Direction = 90f;
            ps.Spread = 70f;
            ps.Gravity = 3f;
            ps.SizeMin = 0.22f;
            ps.SizeMax = 0.42f;
            ps.Tints = [Color.White, Color.FromHex("#ffd23f"), Color.FromHex("#fff3b0")];
        });
    }
}
