using Precinct.Engine.Core;

namespace Precinct.Game.Ads;

/// <summary>Keeps the object it sits on alive across scene loads, once; a later copy removes itself.</summary>
public sealed class NAScript : Component
{
    public static NAScript? instance;

    protected override void OnCreate()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        Engine.Scenes.KeepAcrossLoads(SceneObject);
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
