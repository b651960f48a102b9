/*
 * Drags a garment through a small scene and checks where it settles: back on its shelf after
 * meeting a character or the floor, or hung on a point of an area. Each test builds a Room, which
 * lays out the floor, hook, officer and shelved cap and starts the world, then calls DropAt to
 * drag the cap and wait until the scene is still. Anything the drop should meet, such as a filled
 * hook or an event listener, has to be in place before DropAt, because the drop is over when it
 * returns.
 */
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Characters;
using Precinct.Game.Interaction;
using Xunit;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Tests.Characters;

/// <summary>Garments against characters, areas and nothing, in a small place of their own.</summary>
public sealed class GarmentTests
{
    private sealed class Room : IDisposable
    {
        public readonly TestWorld World;
        public ClothAttacherObjects Garment = null!;
        public PlacingObjectData Hook = null!;
        public CharacterManager Officer = null!;
        public Vector3 Home;

        public Room(string garmentTag = ClothAttacherObjects.DressTag, int hookPoints = 1)
        {
            // Garment, Hook and Officer are assigned inside this callback, so they can be used
            // only after it has run. Home is therefore read below, once Start has returned.
            World = new TestWorld().With(scene =>
            {
                TestWorld.Ground(scene, -3f);
                var points = Enumerable.Range(0, hookPoints).Select(i => new Vector2(i * 0.5f, 0)).ToArray();
                Hook = TestWorld.Area(scene, "Hook", new Vector2(4, 2), new Vector2(1.5f, 1f), points);
                Officer = CharacterKit.Build(scene, CharacterKit.Cast[0], null);
                Officer.Transform.Position = new Vector3(-3, -3, 0);
                var shelf = scene.CreateObject("Shelf");
                shelf.Transform.Position = new Vector3(0, 3, 0);
                var g = scene.CreateObject("Cap", shelf.Transform);
                g.Tag = garmentTag;
                g.Transform.Position = new Vector3(0, 3, 0);
                g.AddComponent<SpriteRenderer>(r => r.Sprite = TestWorld.MakeSprite("cap", 1f, 0.6f));
                g.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1f, 0.6f));
                Garment = g.AddComponent<ClothAttacherObjects>(c =>
                {
                    // The same index is looked up in the officer's arrayOfDress by the dress test,
                    // so the cap and that assertion must name the same outfit.
                    c.currentIndexHolding = CharacterKit.PoliceCapOutfit;
                    c.arrayOfAreasToCollideWith = [Hook.GetComponent<BoxCollider2D>()!];
                });
            }).Start();
            Home = Garment.Transform.Position;
        }

        /// <summary>
        /// The drag begins at Home, so it picks the garment up only while the garment is still
        /// there. The idle check fails the test if things are still moving, which keeps later
        /// assertions from reading a position halfway through a flight.
        /// </summary>
        public void DropAt(Vector2 at)
        {
            var from = new Vector2(Home.X, Home.Y);
            World.Host.DragWorld(from, at);
            Assert.True(World.Host.RunUntilIdle());
        }

        /// <summary>
        /// A point counts as taken once it has a child, so one empty object under each is enough
        /// and no second garment is needed.
        /// </summary>
        public void FillHook()
        {
            foreach (var p in Hook.arrayOfPoints) World.Scene.CreateObject("Taken", p);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_dress_garment_on_a_character_changes_its_dress_and_one_of_another_kind_passes_over_it()
    {
        using (var room = new Room())
        {
            room.DropAt(new Vector2(-3f, -2.5f));
            Assert.Equal(CharacterKit.PoliceCapOutfit, room.Officer.currentDressNumber);
            Assert.True(room.Officer.arrayOfDress[CharacterKit.PoliceCapOutfit].ActiveSelf);
            Assert.Equal(room.Home, room.Garment.Transform.Position, new Vector3Tolerance(1e-3f));
            Assert.Equal("Shelf", room.Garment.Transform.Parent!.Name);
        }
        // The drop is the same as above and only the tag differs, so the unchanged outfit can be
        // put down to the tag.
        using (var room = new Room(garmentTag: "Untagged"))
        {
            room.DropAt(new Vector2(-3f, -2.5f));
            Assert.Equal(CharacterKit.OwnOutfit, room.Officer.currentDressNumber);
            Assert.True(room.Officer.arrayOfDress[CharacterKit.OwnOutfit].ActiveSelf);
            Assert.Equal(room.Home, room.Garment.Transform.Position, new Vector3Tolerance(1e-3f)); // the floor sent it home
        }
    }

    [Fact]
    public void A_garment_over_an_area_with_a_free_point_hangs_there_and_the_area_hears_of_it_when_it_arrives()
    {
        using var room = new Room();
        var arrived = 0;
        // The handler is added before the drop so that the arrival can't be missed, and it counts
        // calls so that a repeated event would fail too.
        room.Hook.OnObjectPlaced += _ => arrived++;
        room.DropAt(new Vector2(4.1f, 2.1f));
        Assert.Same(room.Hook.arrayOfPoints[0], room.Garment.Transform.Parent);
        Assert.Equal(room.Hook.arrayOfPoints[0].Position, room.Garment.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.Equal(1, arrived);
        Assert.Equal(50, room.Garment.GetLowesetSortingOrder());
    }

    /// <summary>
    /// The hook is centred at y 2 and is 1 high, so it spans 1.5 to 2.5: a drop at 2.1 lands inside
    /// it, while one at 3.5 is a full unit above its top edge.
    /// </summary>
    public static TheoryData<string, float> FullHookDrops() => new()
    {
        { "circle", 2.1f },  // over the hook itself
        { "ray", 3.5f },     // above it, found by looking down
    };

    [Theory]
    [MemberData(nameof(FullHookDrops))]
    public void A_garment_is_not_hung_on_a_hook_whose_points_are_all_taken(string how, float y)
    {
        using var room = new Room();
        room.FillHook();
        room.DropAt(new Vector2(4.1f, y));
        // The label from the data row is passed as the failure message, so a failing run tells
        // which way of finding the hook went wrong.
        Assert.False(room.Garment.Transform.Parent == room.Hook.arrayOfPoints[0], how);
        // The search goes on past the hook and finds the floor below, which sends the garment home.
        Assert.Equal(room.Home, room.Garment.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.Equal("Shelf", room.Garment.Transform.Parent!.Name);
    }
}
