/*
 * Looks up objects and components by type, name and tag in a running engine, first within one
 * scene and then across the active scene and the persistent one. Stage.Open builds a scene and
 * loads it, so lookups work before a frame has been stepped. The tests then add, destroy or move
 * objects with KeepAcrossLoads and query again, which shows that results track the present state
 * of the scenes. Two more tests apply the same idea to choosing the main camera and to gathering
 * interface-based GUI drawers.
 */
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Xunit;

namespace Precinct.Tests.Engine;

public class FindTests
{
    /// <summary>
    /// Does not derive from Component, so lookups through it prove that interfaces work as search
    /// types, and results need a cast before Name can be read.
    /// </summary>
    private interface ILocker { }
    private sealed class Locker : Component, ILocker { }
    private sealed class Safe : Component, ILocker { }

    [Fact]
    public void Finds_by_type_follow_components_as_they_come_move_and_go()
    {
        using var host = Stage.Open(scene =>
        {
            scene.CreateObject("Locker A").AddComponent<Locker>();
            var hidden = scene.CreateObject("Hidden");
            hidden.AddComponent<Safe>();
            hidden.SetActive(false);
        });
        var scene = host.Engine.ActiveScene!;
        // The Safe also matches ILocker, but its object is inactive, so only the wider query below
        // returns it.
        Assert.Equal(["Locker A"], scene.FindObjectsOfType<ILocker>().Select(l => ((Component)l).Name));
        Assert.Equal(["Locker A", "Hidden"], scene.FindObjectsOfType<ILocker>(includeInactive: true).Select(l => ((Component)l).Name));

        // Added after the type was first asked for, and added to an object that is already in the scene.
        var b = scene.CreateObject("Locker B");
        b.AddComponent<Locker>();
        scene.FindObject("Locker A")!.AddComponent<Safe>();
        // Results come per component, not per object, in the order the components were added:
        // Locker A is listed again at the end for the Safe it gained last.
        Assert.Equal(["Locker A", "Locker B", "Locker A"], scene.FindObjectsOfType<ILocker>().Select(l => ((Component)l).Name));
        Assert.Equal(2, scene.FindObjectsOfType<Locker>().Count);

        host.Engine.Destroy(scene.FindObject("Locker A"));
        Assert.Equal(["Locker B"], scene.FindObjectsOfType<ILocker>().Select(l => ((Component)l).Name));

        host.Engine.Scenes.KeepAcrossLoads(b);
        // Moving b to the persistent scene takes it out of this scene's results at once, with no
        // frame stepped; the next check finds the same component there.
        Assert.Empty(scene.FindObjectsOfType<Locker>());
        Assert.Same(b.GetComponent<Locker>(), host.Engine.Scenes.Persistent.FindObjectOfType<Locker>());
    }

    [Fact]
    public void Engine_wide_finds_see_the_open_place_first_and_then_what_is_kept_across_loads()
    {
        using var host = Stage.Open(scene =>
        {
            scene.CreateObject("Door").Tag = "Exit";
            scene.CreateObject("Source").AddComponent<AudioSource>();
        });
        host.Engine.Scenes.Register("Yard", scene =>
        {
            scene.CreateObject("Gate").Tag = "Exit";
            scene.CreateObject("Yard Source").AddComponent<AudioSource>();
        });
        var scenes = host.Engine.Scenes;
        var music = host.Engine.ActiveScene!.CreateObject("BGMusic");
        music.Tag = "Exit";
        var musicSource = music.AddComponent<AudioSource>();
        // Must come before the load, or BGMusic would go with the first place as Door does.
        scenes.KeepAcrossLoads(music);

        host.LoadScene("Yard");

        Assert.Same(music, scenes.FindObject("BGMusic"));
        Assert.Null(host.Engine.ActiveScene!.FindObject("BGMusic"));
        // Gate and BGMusic both carry the tag, and the single-result lookup returns the one in the
        // active scene.
        Assert.Equal("Gate", scenes.FindWithTag("Exit")!.Name);
        Assert.Equal(["Gate", "BGMusic"], scenes.FindObjectsWithTag("Exit").Select(o => o.Name));
        Assert.Equal(["Yard Source", "BGMusic"], scenes.FindObjectsOfType<AudioSource>().Select(s => s.Name));
        Assert.Null(scenes.FindObject("Door"));

        host.Engine.Destroy(scenes.FindObject("Yard Source"));
        // With the active scene's only source destroyed, the lookup falls through to the
        // persistent scene.
        Assert.Same(musicSource, scenes.FindObjectOfType<AudioSource>());
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_enabled_one_in_any_open_scene()
    {
        using var host = Stage.Open(scene => scene.CreateObject("Spare").AddComponent<Camera>());
        var spare = host.Engine.ActiveScene!.FindObjectOfType<Camera>()!;
        Assert.Same(spare, host.Engine.MainCamera);

        var kept = host.Engine.ActiveScene!.CreateObject("Kept Camera");
        kept.Tag = Camera.MainCameraTag;
        var main = kept.AddComponent<Camera>();
        host.Engine.Scenes.KeepAcrossLoads(kept);
        // The tag outweighs both scene and age: the kept camera wins although the spare is older
        // and sits in the active scene.
        Assert.Same(main, host.Engine.MainCamera);

        // A disabled camera no longer counts even with the tag, so the choice falls back to the
        // spare.
        main.Enabled = false;
        Assert.Same(spare, host.Engine.MainCamera);
        spare.SceneObject.SetActive(false);
        Assert.Null(host.Engine.MainCamera);
    }

    [Fact]
    public void Interface_drawers_are_found_wherever_they_sit()
    {
        using var host = Stage.Open(scene => scene.CreateObject("Fader").AddComponent<Shade>(s => s.Depth = 1));
        var kept = host.Engine.ActiveScene!.CreateObject("Kept Fader");
        kept.AddComponent<Shade>(s => s.Depth = 5);
        host.Engine.Scenes.KeepAcrossLoads(kept);

        var items = host.Engine.UI.BuildDrawList();

        // Depth 5 is listed before depth 1, so the larger depth comes first, whichever scene the
        // drawer is in.
        Assert.Equal(["Kept Fader", "Fader"], items.Select(i => i.Text));
    }

    private sealed class Shade : Component, IGuiDrawer
    {
        public int Depth;
        public int GuiDepth => Depth;
        public void OnGui(List<GuiItem> items, System.Numerics.Vector2 screen) => items.Add(GuiItem.ForText(Name, default, screen, 10, default, default));
    }
}
