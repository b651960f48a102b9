using Precinct.Engine.Core;

namespace Precinct.Game.scenes;

/// <summary>"3. Police Car Garage": the wide garage with its lift, shelves, workbench and props.</summary>
public static class GarageScene
{
    public const string Name = "3. Police Car Garage";

    public static void Build(Scene scene)
    {
        scene.CreateObject("Main Camera").Tag = "MainCamera";
    }
}
