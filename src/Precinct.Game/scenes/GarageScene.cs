using System.Numerics;
using Precinct.Engine.Core;

namespace Precinct.Game.Scenes;

/// <summary>"3. Police Car Garage": the wide garage with its lift, shelves, workbench and props.</summary>
public static class GarageScene
{
    public const string Name = "3. Police Car Garage";

    public static void Build(Scene scene)
    {
        scene.CreateObject("Main Camera").Tag = "MainCamera";
    }

    public static (Vector2 From, Vector2 To)? SmokeDrag(GameEngine engine) => null;
}
