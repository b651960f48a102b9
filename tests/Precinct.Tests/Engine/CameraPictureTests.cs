/*
 * Runs scenes on a headless host whose render device records what it is told to draw, then checks
 * the recorded views, textures and freed pictures. Cameras can draw to the screen or into a
 * picture, and a picture's sprite can be shown by a renderer like other art. A scene is built in
 * the callback given to Stage.Open, stepped, and then photographed or drawn. The later tests
 * follow ownership: a picture lives while a camera or renderer holds it and is freed once when the
 * last one lets go.
 */
using Precinct.Game.Core;
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Precinct.Engine.Mathematics;
using Precinct.Engine.Rendering;
using Xunit;

namespace Precinct.Tests.Engine;

/// <summary>Cameras drawing through the render device: photos, target pictures, depth order, and who frees a picture.</summary>
public class CameraPictureTests
{
    private static Sprite Art(string name) => new(name, new Texture(name, 100, 100), Vector2.One);

    /// <summary>
    /// Names the texture after the object, so the names recorded for a view tell which objects were
    /// drawn and in what order. The sorting layer and order decide who covers whom; objectLayer is
    /// what a camera's culling mask tests.
    /// </summary>
    private static SpriteRenderer Add(Scene scene, string name, string layer = SortingLayers.Default, int order = 0, int objectLayer = ObjectLayers.Default)
    {
        var o = scene.CreateObject(name);
        o.Layer = objectLayer;
        return o.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Art(name);
            r.SortingLayerName = layer;
            r.SortingOrder = order;
        });
    }

    private static RecordingRenderDevice Device(HeadlessHost host) => host.Device!;

    [Fact]
    public void A_photo_has_pixels_that_show_what_was_in_view_and_a_picture_filled_with_them_reads_back_the_same()
    {
        // Filled in by the scene callback below, which has run by the time Open returns.
        Camera camera = null!;
        SpriteRenderer thing = null!;
        using var host = Stage.Open(scene =>
        {
            camera = Stage.AddCamera(scene);
            camera.BackgroundColor = Color.FromHex("#102030");
            thing = Add(scene, "thing");
        }, options: Stage.Layered);
        host.Step();
        var graphics = host.Engine.Graphics;

        var first = graphics.ReadPixels(camera.RenderToPicture(160, 90).Picture!)!;
        thing.Transform.Position = new Vector3(3f, 0, 0);
        // The last two digits are the opacity: 80 hex is about half, so the background should show
        // through the red.
        thing.Color = Color.FromHex("#ff000080");
        var second = graphics.ReadPixels(camera.RenderToPicture(160, 90).Picture!)!;

        Assert.Equal((160, 90), (first.Width, first.Height));
        // Pixels read back as red, green, blue and opacity from the top byte down, so an opaque
        // #102030 is 0x102030FF.
        Assert.Equal(0x102030FFu, first[2, 2]); // the background where nothing stands
        Assert.NotEqual(first[80, 45], first[2, 2]); // the thing in the middle
        Assert.Equal(0x102030FFu, second[80 - 25, 45]); // moved away from there, half see-through
        // The view is 10 units high on 90 pixels, 9 pixels a unit, so a move of 3 units is 27
        // pixels.
        Assert.NotEqual(first[80 + 27, 45], second[80 + 27, 45]); // and there now, 3 units (27 pixels) to the right

        var copy = graphics.CreatePicture(second, "copy")!;
        // Compares the raw bytes, so a flipped row or swapped channel on the way in or out would
        // show.
        Assert.Equal(second.Rgba, graphics.ReadPixels(copy)!.Rgba);
        copy.Free();
        Assert.Null(graphics.ReadPixels(copy));
        // A 2 by 2 image needs 2 * 2 * 4 = 16 bytes; one byte short is refused.
        Assert.Throws<ArgumentException>(() => new PixelImage(2, 2, new byte[15]));
    }

    [Fact]
    public void A_photo_shows_what_the_camera_sees_in_drawing_order_and_nothing_hidden()
    {
        Camera camera = null!;
        using var host = Stage.Open(scene =>
        {
            camera = Stage.AddCamera(scene);
            // All bits but the UI one: the camera sees all layers except the one "culled" is put
            // on.
            camera.CullingMask = new LayerMask(~(1 << ObjectLayers.UI));
            camera.BackgroundColor = Color.FromHex("#102030");
            // Objects are created out of drawing order on purpose: with "front" made first and
            // "back" third, creation order alone would fail the check. Only "middle" and "also
            // middle" tie on layer and order, and there the earlier one is drawn first.
            Add(scene, "front", SortingLayers.DragLayer);
            Add(scene, "middle", order: 5);
            Add(scene, "back", SortingLayers.Background);
            Add(scene, "inactive").SceneObject.SetActive(false);
            var closed = scene.CreateObject("closed box");
            // Active itself but under an inactive parent, so a check of the object's own flag
            // alone would wrongly draw it.
            Add(scene, "inside the closed box").Transform.SetParent(closed.Transform);
            closed.SetActive(false);
            Add(scene, "disabled").Enabled = false;
            Add(scene, "culled", objectLayer: ObjectLayers.UI);
            Add(scene, "also middle", order: 5);
        }, options: Stage.Layered);
        host.Step();

        var photo = camera.RenderToPicture(320, 180);

        // Just one view may be recorded: taking the photo must not draw the camera a second time.
        var view = Assert.Single(Device(host).Views);
        Assert.Same(photo.Texture, view.View.Target);
        Assert.Equal((320, 180), (view.View.Width, view.View.Height));
        Assert.Equal(["back", "middle", "also middle", "front"], view.TextureNames);
        Assert.True(view.View.Clear);
        Assert.Equal(Color.FromHex("#102030"), view.View.Background);
        // The photo has its own shape: 16:9 here, 10 units high like the camera's view.
        Assert.Equal(10f * 320 / 180, view.View.WorldWidth, 3);
        Assert.Equal(10f, view.View.WorldHeight, 3);
        Assert.Same(photo, photo.Picture!.Sprite);
        // The photo's sprite has 100 pixels to the unit, so 320 by 180 pixels become 3.2 by 1.8
        // units.
        Assert.Equal(new Vector2(3.2f, 1.8f), photo.Size);
        // Taking a photo draws off screen and must not present a frame.
        Assert.Equal(0, Device(host).ScreenFrames);
    }

    [Fact]
    public void A_photo_put_on_a_sprite_renderer_is_drawn_in_the_next_frame()
    {
        Camera camera = null!;
        using var host = Stage.Open(scene =>
        {
            camera = Stage.AddCamera(scene);
            Add(scene, "car");
        }, options: Stage.Layered);
        host.Step();
        var photo = camera.RenderToPicture(64, 64);
        var frame = host.Engine.ActiveScene!.CreateObject("frame").AddComponent<SpriteRenderer>(r => r.Sprite = photo);
        // Above the car's order of 0, so the photo's texture has to come last in the list.
        frame.SortingOrder = 10;
        host.Step();

        var drawn = host.Draw();
        Assert.Equal(["car", photo.Texture.Name], Assert.Single(drawn.Views).TextureNames);
    }

    [Fact]
    public void Cameras_draw_by_depth_onto_one_cleared_screen_and_a_targeted_camera_only_into_its_picture()
    {
        Camera high = null!, low = null!, overlay = null!, monitor = null!;
        RenderPicture picture = null!;
        using var host = Stage.Open(scene =>
        {
            // Depths are out of step with creation order, and "high" and "overlay" share depth 2,
            // so the order expected below needs both the sort by depth and the tie going to the
            // camera made first.
            high = scene.CreateObject("high").AddComponent<Camera>(c => { c.Depth = 2; c.BackgroundColor = Color.White; });
            monitor = scene.CreateObject("monitor").AddComponent<Camera>(c => c.Depth = 5);
            low = scene.CreateObject("low").AddComponent<Camera>(c => { c.Depth = -1; c.BackgroundColor = Color.FromHex("#336699"); });
            overlay = scene.CreateObject("overlay").AddComponent<Camera>(c => { c.Depth = 2; c.ClearFlags = CameraClearFlags.Nothing; });
            Add(scene, "world");
            Add(scene, "ui", objectLayer: ObjectLayers.UI);
        }, options: Stage.Layered);
        // Only the UI layer, so the overlay's view must list "ui" and leave out "world".
        overlay.CullingMask = LayerMask.Of(ObjectLayers.UI);
        picture = host.Engine.Graphics.CreatePicture(200, 100, "monitor screen");
        monitor.TargetPicture = picture;
        host.Step();

        var frame = host.Draw();

        // The targeted camera drew first, into its picture alone.
        Assert.Equal(["monitor", "low", "high", "overlay"], Device(host).Views.Select(v => v.View.Camera));
        // The monitor comes first in spite of its depth of 5, the highest here: cameras with a
        // target draw before those on the screen, so the screen can show a fresh picture.
        Assert.Same(picture.Texture, Device(host).Views[0].View.Target);
        Assert.Equal(["low", "high", "overlay"], frame.Views.Select(v => v.View.Camera));
        Assert.All(frame.Views, v => Assert.True(v.OnScreen));
        // One clear for the frame (the lowest camera's colour); later cameras clear only when they ask to.
        Assert.Equal(Color.FromHex("#336699"), frame.Clear);
        // "low" needs no clear of its own because the frame's clear has just laid down its colour.
        // "high" asks for one, and "overlay" has its clearing turned off.
        Assert.Equal([false, true, false], frame.Views.Select(v => v.View.Clear));
        Assert.Equal(["ui"], frame.Views[2].TextureNames);
        // The aspect follows the 200 by 100 target, not the screen.
        Assert.Equal(200f / 100f, monitor.Aspect, 4);

        // Depth is read every frame; a disabled camera draws nowhere.
        high.Depth = -5;
        low.Enabled = false;
        // Forgets the first draw, so the record starts afresh for the second.
        Device(host).ClearRecord();
        frame = host.Draw();
        Assert.Equal(["high", "overlay"], frame.Views.Select(v => v.View.Camera));
        // With "low" disabled and "high" at depth -5, "high" is now the lowest camera, so the
        // frame takes its white.
        Assert.Equal(Color.White, frame.Clear);
    }

    [Fact]
    public void A_screen_without_cameras_is_cleared_black_and_still_gets_its_interface_pass()
    {
        // The scene holds something to draw but no camera, so no view is recorded while the frame
        // itself still is.
        using var host = Stage.Open(scene => Add(scene, "lonely"), options: Stage.Layered);
        var frame = host.Draw();
        Assert.Empty(frame.Views);
        Assert.Equal(Color.Black, frame.Clear);
        Assert.Equal(1, Device(host).ScreenFrames);
    }

    /// <summary>
    /// These texts must match the cases of the switch below exactly. One without a case would let
    /// go of nothing, and the check for the freed picture would fail.
    /// </summary>
    public static TheoryData<string> WaysToLetGo => new()
    {
        "destroy the sprite",
        "destroy the renderer",
        "destroy its object",
        "destroy the sprite, then the renderer",
        "show another sprite",
        "load another scene",
        "shut the engine down",
    };

    [Theory]
    [MemberData(nameof(WaysToLetGo))]
    public void A_photo_is_freed_exactly_once_when_its_holder_goes(string how)
    {
        Camera camera = null!;
        // Not a using declaration, because one case shuts the host down itself; the disposed flag
        // keeps the finally block from doing it again.
        var host = Stage.Open(scene =>
        {
            camera = Stage.AddCamera(scene);
            Add(scene, "car");
        }, options: Stage.Layered);
        host.Engine.Scenes.Register("Elsewhere", scene => Stage.AddCamera(scene));
        var disposed = false;
        try
        {
            host.Step();
            var photo = camera.RenderToPicture(32, 32);
            var frame = host.Engine.ActiveScene!.CreateObject("frame").AddComponent<SpriteRenderer>(r => r.Sprite = photo);
            host.Step();
            // The picture is alive while the frame shows it, so the free seen later must come from
            // the case that follows.
            Assert.Equal(1, Device(host).LivePictures);

            switch (how)
            {
                case "destroy the sprite": photo.Destroy(); break;
                case "destroy the renderer": host.Engine.Destroy(frame); break;
                case "destroy its object": host.Engine.Destroy(frame.SceneObject); break;
                // Two releases of one picture: the renderer goes after its sprite has already been
                // destroyed, and this must not free it again.
                case "destroy the sprite, then the renderer": photo.Destroy(); host.Engine.Destroy(frame); break;
                case "show another sprite": frame.Sprite = Art("poster"); break;
                case "load another scene": host.LoadScene("Elsewhere"); break;
                case "shut the engine down": host.Dispose(); disposed = true; break;
            }
            // Releases are looked at after another step, so ones carried out during the step count
            // too, as does an unwanted second free.
            host.Step();

            // The recording device throws on a second free, so one entry here means exactly once.
            Assert.Equal([photo.Texture], Device(host).PicturesFreed);
            Assert.True(photo.Picture!.IsFreed);
            Assert.Empty(host.Engine.Graphics.Pictures);
        }
        finally
        {
            if (!disposed) host.Dispose();
        }
        // Repeated after the host is gone: shutting down must not free a picture that was freed
        // earlier.
        Assert.Single(Device(host).PicturesFreed);
    }

    [Fact]
    public void A_photo_shown_by_a_copy_lives_until_the_last_renderer_showing_it_goes_and_is_never_drawn_once_freed()
    {
        Camera camera = null!;
        using var host = Stage.Open(scene => camera = Stage.AddCamera(scene), options: Stage.Layered);
        host.Step();
        var photo = camera.RenderToPicture(16, 16);
        var original = host.Engine.ActiveScene!.CreateObject("frame").AddComponent<SpriteRenderer>(r => r.Sprite = photo);
        // The copy shows the same photo, so the picture now has two holders, and neither may free
        // it while the other remains.
        var copy = host.Engine.Instantiate(original.SceneObject).GetComponent<SpriteRenderer>()!;
        host.Step();

        host.Engine.Destroy(original.SceneObject);
        host.Step();
        Assert.Empty(Device(host).PicturesFreed);
        // The picture must still be drawn as well as unfreed, now by the copy alone.
        Assert.Equal([photo.Texture.Name], Assert.Single(host.Draw().Views).TextureNames);

        // Destroys only the renderer this time, not its object; that has to release the picture
        // too.
        host.Engine.Destroy(copy);
        host.Step();
        Assert.Equal([photo.Texture], Device(host).PicturesFreed);

        // A renderer handed a freed photo draws nothing and frees nothing again.
        var late = host.Engine.ActiveScene!.CreateObject("late").AddComponent<SpriteRenderer>(r => r.Sprite = photo);
        host.Step();
        // The camera still has its view, but the view is empty: a freed texture must not reach the
        // device.
        Assert.Empty(Assert.Single(host.Draw().Views).Items);
        host.Engine.Destroy(late);
        host.Step();
        Assert.Single(Device(host).PicturesFreed);
    }

    [Fact]
    public void A_target_picture_is_held_by_its_camera_and_by_the_screen_showing_it()
    {
        Camera monitor = null!;
        using var host = Stage.Open(scene =>
        {
            Stage.AddCamera(scene);
            monitor = scene.CreateObject("monitor").AddComponent<Camera>();
        }, options: Stage.Layered);
        var picture = host.Engine.Graphics.CreatePicture(64, 36);
        monitor.TargetPicture = picture;
        // Now the picture has two holders of different kinds: the camera that draws into it and
        // the renderer that shows it.
        var screen = host.Engine.ActiveScene!.CreateObject("tv").AddComponent<SpriteRenderer>(r => r.Sprite = picture.Sprite);
        host.Step();

        monitor.TargetPicture = null;
        // The camera has let go but the screen still shows the picture, so freeing it here would
        // pull it from under the renderer.
        Assert.False(picture.IsFreed);
        host.Engine.Destroy(screen);
        host.Step();
        Assert.True(picture.IsFreed);
        // A freed picture can no longer be drawn into, and saying so with an exception keeps the
        // mistake from passing unnoticed.
        Assert.Throws<InvalidOperationException>(() => host.Engine.Graphics.Render(monitor, picture));
    }

    /// <summary>
    /// Zero, a negative side, and one pixel past the largest size allowed, with the bad value in
    /// either position.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(Graphics.MaxPictureSize + 1, 10)]
    public void A_picture_of_an_impossible_size_is_refused_before_the_device_sees_it(int width, int height)
    {
        Camera camera = null!;
        using var host = Stage.Open(scene => camera = Stage.AddCamera(scene), options: Stage.Layered);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.RenderToPicture(width, height));
        // No picture was made on the device, so the size is checked before anything is created and
        // there is nothing to clean up.
        Assert.Empty(Device(host).PicturesMade);
    }
}
