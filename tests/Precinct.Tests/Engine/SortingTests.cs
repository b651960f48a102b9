/*
 * Checks which renderers are drawn, in what order, and with which corners, texture coordinates,
 * colour and clip. FrameBuilder.Sorted gives the order alone, Collect gives the quads of one
 * renderer, and Build gives a whole frame, with Visible listing its renderers in the same order.
 * Several tests call Build twice on one builder, because what it keeps from the first frame must
 * not hide a later change. The last tests cover the camera: its mapping between screen and world
 * points, and the choice of the main camera.
 */
using Precinct.Engine.Diagnostics;
using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Hosting;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Xunit;

namespace Precinct.Tests.Engine;

/// <summary>The drawing order (layer, then order, then creation) and what the quads look like.</summary>
public class SortingTests
{
    /// <summary>
    /// In the fourth row d has the lowest order in its layer, b and c tie at 3 and keep creation
    /// order, and a comes last because its layer is in front. In the fifth, the unknown layer
    /// counts as Default, where order 1 puts a after b, and Default_Layer lies in front of both.
    /// </summary>
    [Theory]
    // Each row: renderers as "name:layer:order" in creation order, then the expected order back to front.
    [InlineData("a:Default:0 b:Default:0 c:Default:0", "a b c")]
    [InlineData("a:Default:5 b:Default:-1 c:Default:0", "b c a")]
    [InlineData("a:Overlay:-100 b:Background:100 c:Character_Layer:0", "b c a")]
    [InlineData("a:Drag_Layer:0 b:Character_Layer:3 c:Character_Layer:3 d:Character_Layer:2", "d b c a")]
    [InlineData("a:NoSuchLayer:1 b:Default:0 c:Default_Layer:0", "b a c")]
    [InlineData("a:PopUpDrag_Layer:0 b:PopUp_Layer:9 c:Overlay:0 d:Background:0", "d b a c")]
    public void Renderers_draw_by_layer_then_order_then_creation(string renderers, string expectedBackToFront)
    {
        // The engine is given the game's own layer list, so these rows also depend on the order of
        // SortingLayers.InDrawOrder.
        using var host = Stage.Open(_ => { }, options: new EngineOptions { SortingLayers = SortingLayers.InDrawOrder });
        var scene = host.Engine.ActiveScene!;
        foreach (var entry in renderers.Split(' '))
        {
            var fields = entry.Split(':');
            scene.CreateObject(fields[0]).AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = Stage.Sprite(1, 1);
                r.SortingLayerName = fields[1];
                r.SortingOrder = int.Parse(fields[2]);
            });
        }

        Assert.Equal(expectedBackToFront.Split(' '), FrameBuilder.Sorted(host.Engine).Select(r => r.Name));
    }

    /// <summary>
    /// In the second row Stranger falls into Back, the first layer, where order 9 puts c after b
    /// with 5, yet still behind a in Front. In the third the same kind of name lands in Default,
    /// between the other two.
    /// </summary>
    [Theory]
    // The neutral list has "Default" alone, so every name sorts as it; a list without "Default" sorts strangers at the back.
    [InlineData(null, "a:Front:0 b:Back:5 c:Default:1", "a c b")]
    [InlineData("Back Front", "a:Front:0 b:Back:5 c:Stranger:9", "b c a")]
    [InlineData("Back Default Front", "a:Front:0 b:Stranger:5 c:Back:9", "c b a")]
    public void The_game_gives_the_sorting_layers_and_the_engine_knows_none_of_its_own(string? layers, string renderers, string expectedBackToFront)
    {
        // Null stands for options left untouched, which is different from passing a list with no
        // names.
        var options = layers == null ? new EngineOptions() : new EngineOptions { SortingLayers = layers.Split(' ') };
        using var host = Stage.Open(_ => { }, options: options);
        foreach (var entry in renderers.Split(' '))
        {
            var fields = entry.Split(':');
            host.Engine.ActiveScene!.CreateObject(fields[0]).AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = Stage.Sprite(1, 1);
                r.SortingLayerName = fields[1];
                r.SortingOrder = int.Parse(fields[2]);
            });
        }

        Assert.Equal(expectedBackToFront.Split(' '), FrameBuilder.Sorted(host.Engine).Select(r => r.Name));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Back,Back")]
    [InlineData("Back, ")]
    public void A_broken_sorting_layer_list_is_refused_when_the_engine_is_made(string layers)
    {
        // Splitting a string of length zero gives one blank name, not an empty list, so the empty
        // list has to be made separately.
        string[] names = layers.Length == 0 ? [] : layers.Split(',');
        // The constructor itself must throw, so a bad list shows up before any place is opened or
        // drawn.
        Assert.Throws<ArgumentException>(() => new HeadlessHost(new EngineOptions { SortingLayers = names }));
    }

    [Fact]
    public void An_unknown_sorting_layer_draws_as_default_and_is_reported_once()
    {
        using var log = Log.Capture();
        var layers = new SortingLayerList(["Back", "Default", "Front"]);
        // Position 1 is that of Default. The name is looked up twice so that the single log line
        // below proves the second lookup stays silent.
        Assert.Equal(1, layers.IndexOf("Drag_Layer"));
        Assert.Equal(1, layers.IndexOf("Drag_Layer"));
        Assert.Equal(2, layers.IndexOf("Front"));
        Assert.Single(log.Lines, l => l.Contains("\"Drag_Layer\""));
    }

    [Fact]
    public void Ties_stay_in_creation_order_across_many_renderers_and_hierarchy_moves()
    {
        using var host = Stage.Open(_ => { });
        var scene = host.Engine.ActiveScene!;
        var made = new List<SpriteRenderer>();
        // Forty is above the 16 elements up to which .NET's sort uses insertion sort, which keeps
        // ties in order, so a smaller set could pass even with an unstable sort.
        for (var i = 0; i < 40; i++)
            made.Add(scene.CreateObject($"r{i}").AddComponent<SpriteRenderer>(r => r.Sprite = Stage.Sprite(1, 1)));
        // Moving objects around the hierarchy does not change who was made first.
        made[0].Transform.SetParent(made[39].Transform);
        // After these two moves a walk through the hierarchy would meet r0 and r5 late, so an
        // order taken from the tree would fail.
        made[5].Transform.SetAsLastSibling();

        Assert.Equal(made.Select(r => r.Name), FrameBuilder.Sorted(host.Engine).Select(r => r.Name));
    }

    [Fact]
    public void Only_enabled_renderers_on_live_objects_are_drawn_and_the_persistent_place_draws_too()
    {
        using var host = Stage.Open(scene =>
        {
            scene.CreateObject("shown").AddComponent<SpriteRenderer>(r => r.Sprite = Stage.Sprite(1, 1));
            scene.CreateObject("off").AddComponent<SpriteRenderer>(r => { r.Sprite = Stage.Sprite(1, 1); r.Enabled = false; });
            var hidden = scene.CreateObject("hidden");
            // The object is switched off before it gets its renderer, so this renderer has never
            // been active.
            hidden.SetActive(false);
            hidden.AddComponent<SpriteRenderer>(r => r.Sprite = Stage.Sprite(1, 1));
        });
        host.Engine.Scenes.Persistent.CreateObject("kept").AddComponent<SpriteRenderer>(r => { r.Sprite = Stage.Sprite(1, 1); r.SortingLayerName = SortingLayers.Overlay; });

        Assert.Equal(["shown", "kept"], FrameBuilder.Sorted(host.Engine).Select(r => r.Name));
        // Each plain sprite gives one quad, so two items mean that Build leaves out the same
        // renderers as Sorted.
        var items = new FrameBuilder().Build(host.Engine);
        Assert.Equal(2, items.Count);
    }

    [Fact]
    public void A_sprite_quad_follows_the_pivot_position_scale_flip_and_tint()
    {
        using var host = Stage.Open(_ => { });
        var o = host.Engine.ActiveScene!.CreateObject("Badge");
        o.Transform.Position = new(2, 1, 0);
        o.Transform.LocalScale = new(2, 1, 1);
        // With the pivot in the bottom-left corner, a 1 by 2 sprite scaled by 2 in x covers x from
        // 2 to 4 and y from 1 to 3.
        var r = o.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Stage.Sprite(1, 2, pivot: new Vector2(0, 0));
            s.FlipX = true;
            s.Color = new(1, 0, 0, 0.5f);
        });

        var items = new List<DrawItem>();
        r.Collect(items);

        var quad = Assert.Single(items);
        // The corners run from bottom-left counter-clockwise. The flip does not move them:
        // mirroring about the pivot would have put the quad at x from 0 to 2.
        Approx.Equal(new Vector2(2, 1), quad.P0);
        Approx.Equal(new Vector2(4, 1), quad.P1);
        Approx.Equal(new Vector2(4, 3), quad.P2);
        Approx.Equal(new Vector2(2, 3), quad.P3);
        // The flip shows only here, as the horizontal coordinates running from 1 to 0.
        Assert.Equal(new UvRect(1, 0, 0, 1), quad.Uv);
        Assert.Equal(new Precinct.Engine.Mathematics.Color(1, 0, 0, 0.5f), quad.Color);
        Approx.Equal(new Vector3(3, 2, 0), r.Bounds.Center);
        Approx.Equal(new Vector3(1, 1, 0), r.Bounds.Extents);
    }

    // Each case changes one thing between two frames of a sprite at (1, 0) under a parent at the origin; the
    // second frame must draw the changed quad, not the one kept from the first.
    public static TheoryData<string> ChangesBetweenFrames => new() { "parent moved", "own scale", "sprite", "flip", "colour", "order" };

    [Theory]
    [MemberData(nameof(ChangesBetweenFrames))]
    public void A_sprite_drawn_again_shows_every_change_made_since_the_last_frame(string change)
    {
        using var host = Stage.Open(_ => { });
        var scene = host.Engine.ActiveScene!;
        var parent = scene.CreateObject("Car");
        var child = scene.CreateObject("Door", parent.Transform);
        child.Transform.LocalPosition = new(1, 0, 0);
        var door = child.AddComponent<SpriteRenderer>(s => s.Sprite = Stage.Sprite(2, 2));
        // Order 1 puts the wheel in front of the door, so the "order" case can swap the two by
        // raising the door to 2.
        var other = scene.CreateObject("Wheel").AddComponent<SpriteRenderer>(s => { s.Sprite = Stage.Sprite(1, 1); s.SortingOrder = 1; });
        var builder = new FrameBuilder();
        // The first build lets the builder and the renderers keep their results; without it the
        // second would have nothing outdated to reuse.
        builder.Build(host.Engine);

        switch (change)
        {
            case "parent moved": parent.Transform.Position = new(0, 3, 0); break;
            case "own scale": child.Transform.LocalScale = new(2, 1, 1); break;
            case "sprite": door.Sprite = Stage.Sprite(4, 2); break;
            case "flip": door.FlipX = true; break;
            case "colour": door.Color = new(0, 0, 1, 1); break;
            case "order": door.SortingOrder = 2; break;
        }
        var frame = builder.Build(host.Engine);

        // Frame and Visible run in parallel here because both sprites give exactly one quad, so
        // the door's position in one is its position in the other.
        var drawn = frame[builder.Visible.ToList().IndexOf(door)];
        // The door is 2 by 2 around (1, 0), so it starts as x 0 to 2, y -1 to 1, which flip,
        // colour and order leave as it is. Moving the parent up by 3 gives y 2 to 4; doubling the
        // width, by scale or by sprite, gives x -1 to 3.
        var expected = change switch
        {
            "parent moved" => (P0: new Vector2(0, 2), P2: new Vector2(2, 4)),
            "own scale" => (P0: new Vector2(-1, -1), P2: new Vector2(3, 1)),
            "sprite" => (P0: new Vector2(-1, -1), P2: new Vector2(3, 1)),
            _ => (P0: new Vector2(0, -1), P2: new Vector2(2, 1)),
        };
        Approx.Equal(expected.P0, drawn.P0);
        Approx.Equal(expected.P2, drawn.P2);
        Assert.Equal(change == "flip" ? 1f : 0f, drawn.Uv.U0);
        Assert.Equal(change == "colour" ? 0f : 1f, drawn.Color.R);
        Assert.Equal(change == "order" ? [other, door] : new Renderer[] { door, other }, builder.Visible);
    }

    [Fact]
    public void A_sprite_made_see_through_leaves_the_frame_and_comes_back_when_it_shows_again()
    {
        using var host = Stage.Open(_ => { });
        var door = host.Engine.ActiveScene!.CreateObject("Door").AddComponent<SpriteRenderer>(s => s.Sprite = Stage.Sprite(2, 2));
        var builder = new FrameBuilder();
        Assert.Single(builder.Build(host.Engine));

        // Zero alpha takes the renderer out of the frame altogether, although it stays enabled.
        door.Color = new(1, 1, 1, 0);
        Assert.Empty(builder.Build(host.Engine));

        // The sprite moves while it is not being drawn, so the quad from the first build is out of
        // date when it returns. A width of 2 around x = 3 starts at 2.
        door.Transform.Position = new(3, 0, 0);
        door.Color = new(1, 1, 1, 1);
        var quad = Assert.Single(builder.Build(host.Engine));
        Approx.Equal(new Vector2(2, -1), quad.P0);
    }

    /// <summary>
    /// A renderer that returns takes its old place by creation order, as b does between a and c,
    /// and is not added at the end.
    /// </summary>
    [Theory]
    // Each row: what happens between two builds of one frame builder over renderers a, b, c, and what the second draws.
    [InlineData("disable b", "a c")]
    [InlineData("disable b, build, enable b", "a b c")]
    [InlineData("destroy a", "b c")]
    [InlineData("add d", "a b c d")]
    [InlineData("add d behind", "d a b c")]
    [InlineData("deactivate c", "a b")]
    [InlineData("deactivate c, build, build, activate c", "a b c")]
    [InlineData("b to layer Overlay", "a c b")]
    [InlineData("nothing", "a b c")]
    public void A_builder_drawing_again_follows_renderers_turned_off_on_added_and_destroyed(string change, string expected)
    {
        using var host = Stage.Open(_ => { }, options: Stage.Layered);
        var scene = host.Engine.ActiveScene!;
        var byName = new Dictionary<string, SpriteRenderer>();
        foreach (var name in new[] { "a", "b", "c" })
            byName[name] = scene.CreateObject(name).AddComponent<SpriteRenderer>(s => s.Sprite = Stage.Sprite(1, 1));
        var builder = new FrameBuilder();
        builder.Build(host.Engine);

        foreach (var step in change.Split(", "))
        {
            // A step without a case changes nothing, which is how the "nothing" row works, so a
            // new kind of step needs its own case here.
            switch (step)
            {
                case "disable b": byName["b"].Enabled = false; break;
                case "enable b": byName["b"].Enabled = true; break;
                // This build happens while a renderer is off, so the builder has already dropped
                // it when a later step turns it on again.
                case "build": host.Step(); builder.Build(host.Engine); break;
                case "destroy a": host.Engine.Destroy(byName["a"].SceneObject); break;
                case "add d": scene.CreateObject("d").AddComponent<SpriteRenderer>(s => s.Sprite = Stage.Sprite(1, 1)); break;
                // Created last but given order -1, so d must be sorted in ahead of the others, not
                // appended.
                case "add d behind": scene.CreateObject("d").AddComponent<SpriteRenderer>(s => { s.Sprite = Stage.Sprite(1, 1); s.SortingOrder = -1; }); break;
                case "deactivate c": byName["c"].SceneObject.SetActive(false); break;
                case "activate c": byName["c"].SceneObject.SetActive(true); break;
                case "b to layer Overlay": byName["b"].SortingLayerName = "Overlay"; break;
            }
        }
        // A whole frame passes before the final build, so the rows check the settled state and not
        // the moment right after the change.
        host.Step();
        var frame = builder.Build(host.Engine);

        Assert.Equal(expected, string.Join(" ", builder.Visible.Select(r => r.Name)));
        // Visible and the frame must stay the same length, and the last check compares the
        // builder's kept order with one sorted afresh.
        Assert.Equal(builder.Visible.Count, frame.Count);
        Assert.Equal(expected, string.Join(" ", FrameBuilder.Sorted(host.Engine).Select(r => r.Name)));
    }

    [Fact]
    public void A_copy_of_a_drawn_sprite_is_drawn_where_the_copy_stands()
    {
        using var host = Stage.Open(_ => { });
        var original = host.Engine.ActiveScene!.CreateObject("Cone");
        original.AddComponent<SpriteRenderer>(s => s.Sprite = Stage.Sprite(1, 1));
        var builder = new FrameBuilder();
        builder.Build(host.Engine);

        // The original has already been drawn when it is copied, so the copy must not reuse the
        // quad computed for the original's position.
        var copy = host.Engine.Instantiate(original);
        copy.Transform.Position = new(5, 0, 0);
        var frame = builder.Build(host.Engine);

        Assert.Equal(2, frame.Count);
        // A 1 by 1 sprite starts half a unit left of its centre: -0.5 for the original at 0 and
        // 4.5 for the copy at 5. The original comes first because it is older.
        Approx.Equal(new Vector2(-0.5f, -0.5f), frame[0].P0);
        Approx.Equal(new Vector2(4.5f, -0.5f), frame[1].P0);
    }

    [Fact]
    public void A_sprite_turned_a_quarter_about_z_has_upright_bounds_of_the_turned_shape()
    {
        using var host = Stage.Open(_ => { });
        var o = host.Engine.ActiveScene!.CreateObject("Plank");
        o.Transform.LocalEulerAngles = new(0, 0, 90);
        var r = o.AddComponent<SpriteRenderer>(s => s.Sprite = Stage.Sprite(4, 1));

        // The plank is 4 wide and 1 high, so a quarter turn swaps the two. Comparing to 4 decimals
        // absorbs the rounding of the rotation.
        Assert.Equal(1f, r.Bounds.Size.X, 4);
        Assert.Equal(4f, r.Bounds.Size.Y, 4);
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_corners_and_stretches_its_edges_and_centre()
    {
        using var host = Stage.Open(_ => { });
        var o = host.Engine.ActiveScene!.CreateObject("Panel");
        // A 1×1 sprite with 0.25 borders, drawn 4 wide and 2 high around its centre.
        var r = o.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Stage.Sprite(1, 1, border: new Vector4(0.25f));
            s.DrawMode = SpriteDrawMode.Sliced;
            s.Size = new(4, 2);
        });

        var items = new List<DrawItem>();
        r.Collect(items);

        // Nine quads form a 3 by 3 grid, listed row by row from the bottom left, so 0 is the
        // bottom-left corner, 4 the centre and 8 the top-right corner.
        Assert.Equal(9, items.Count);
        var bottomLeft = items[0];
        Approx.Equal(new Vector2(-2, -1), bottomLeft.P0);
        // The corner keeps its 0.25 size although the panel is 4 times as wide as the sprite: -2 +
        // 0.25 = -1.75.
        Approx.Equal(new Vector2(-1.75f, -0.75f), bottomLeft.P2);
        // Vertical texture coordinates grow downwards, so the bottom quarter of the picture is
        // 0.75 to 1.
        Assert.Equal(new UvRect(0, 0.75f, 0.25f, 1f), bottomLeft.Uv);
        var centre = items[4];
        Approx.Equal(new Vector2(-1.75f, -0.75f), centre.P0);
        // The centre takes up all the stretching: the middle half of the picture fills 3.5 by 1.5
        // units.
        Approx.Equal(new Vector2(1.75f, 0.75f), centre.P2);
        Assert.Equal(new UvRect(0.25f, 0.25f, 0.75f, 0.75f), centre.Uv);
        var topRight = items[8];
        Approx.Equal(new Vector2(2, 1), topRight.P2);
        Assert.Equal(new UvRect(0.75f, 0f, 1f, 0.25f), topRight.Uv);
        Approx.Equal(new Vector3(2, 1, 0), r.Bounds.Extents);
    }

    [Fact]
    public void A_renderer_inside_a_mask_is_clipped_to_the_mask_of_its_nearest_ancestor()
    {
        using var host = Stage.Open(_ => { });
        var window = host.Engine.ActiveScene!.CreateObject("Window");
        window.Transform.Position = new(1, 0, 0);
        window.AddComponent<SpriteMask>(m => m.Size = new(2, 2));
        // The sprite is larger than the mask, so a clip taken from the sprite's own bounds would
        // not match the expected one.
        var inside = host.Engine.ActiveScene!.CreateObject("Robber", window.Transform)
            .AddComponent<SpriteRenderer>(r => { r.Sprite = Stage.Sprite(5, 5); r.MaskInteraction = MaskInteraction.VisibleInsideMask; });
        var ignoring = host.Engine.ActiveScene!.CreateObject("Frame", window.Transform)
            .AddComponent<SpriteRenderer>(r => r.Sprite = Stage.Sprite(5, 5));

        var items = new List<DrawItem>();
        inside.Collect(items);
        ignoring.Collect(items);

        // The clip is the mask's rectangle in world space: centre (1, 0) and half of its 2 by 2
        // size. The second sprite has the same parent but does not ask for masking, so it has no
        // clip.
        Assert.Equal(new Precinct.Engine.Mathematics.Bounds(new Vector3(1, 0, 0), new Vector3(1, 1, 0)), items[0].Clip);
        Assert.Null(items[1].Clip);
    }

    /// <summary>
    /// The view is 10 units high and 10 × 16/9 = 17.78 wide, centred on the origin. For (480, 810),
    /// x is (0.25 - 0.5) × 17.78 = -4.44 and y is (0.75 - 0.5) × 10 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -8.888889f, -5f)]
    [InlineData(1920f, 1080f, 8.888889f, 5f)]
    [InlineData(960f, 540f, 0f, 0f)]
    [InlineData(480f, 810f, -4.444444f, 2.5f)]
    public void Screen_points_start_bottom_left_and_map_onto_the_camera_view(float sx, float sy, float wx, float wy)
    {
        Camera camera = null!;
        using var host = Stage.Open(scene => camera = Stage.AddCamera(scene));

        var world = camera.ScreenToWorldPoint(new Vector2(sx, sy));

        // A screen point without depth lands on the camera's own plane, z = -10, and comes back
        // with depth 0.
        Approx.Equal(new Vector3(wx, wy, -10), world);
        Approx.Equal(new Vector3(sx, sy, 0), camera.WorldToScreenPoint(world), 1e-2f);
    }

    /// <summary>
    /// The aspect is set by hand and need not match the 1920 by 1080 screen, yet the screen corners
    /// must still meet the view corners, so the view is stretched over the whole screen.
    /// </summary>
    [Theory]
    [InlineData(3f, -2f, 5f, 1f, 4f / 3f)]
    [InlineData(-1f, 0.5f, 2.5f, 2f, 1f)]
    [InlineData(0f, 0f, 1f, 0.5f, 16f / 9f)]
    public void Screen_and_world_points_round_trip_for_a_moved_camera_of_any_size(float camX, float camY, float size, float screenDepth, float aspect)
    {
        Camera camera = null!;
        using var host = Stage.Open(scene => camera = Stage.AddCamera(scene));
        camera.Transform.Position = new(camX, camY, -10);
        camera.OrthographicSize = size;
        camera.Aspect = aspect;

        // The tolerance is in pixels here and in world units below. At size 0.5 one unit spans
        // 1080 pixels, so a world error of 0.00001 is already about 0.01 pixel.
        foreach (var screen in new[] { new Vector3(0, 0, screenDepth), new Vector3(123, 456, screenDepth), new Vector3(1920, 1080, screenDepth) })
            Approx.Equal(screen, camera.WorldToScreenPoint(camera.ScreenToWorldPoint(screen)), 1e-2f);
        // Depth is measured from the camera at z = -10, so these points lie 10 and 13 units in
        // front of it and must get their z back as well.
        foreach (var world in new[] { new Vector3(camX, camY, 0), new Vector3(camX + 1, camY - 2, 3) })
            Approx.Equal(world, camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world)), 1e-4f);

        // The bottom-left of the screen is the bottom-left of the view.
        var view = camera.ViewBounds;
        Approx.Equal(new Vector2(view.Min.X, view.Min.Y), ToXY(camera.ScreenToWorldPoint(Vector2.Zero)));
        Approx.Equal(new Vector2(view.Max.X, view.Max.Y), ToXY(camera.ScreenToWorldPoint(new Vector2(1920, 1080))));
    }

    /// <summary>
    /// Drops z, which holds the camera's plane and plays no part in comparing view corners.
    /// </summary>
    private static Vector2 ToXY(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void The_main_camera_is_the_tagged_one_even_when_another_came_first()
    {
        Camera tagged = null!;
        using var host = Stage.Open(scene =>
        {
            // The untagged camera is made first, so picking by creation order alone would return
            // the wrong one.
            scene.CreateObject("Side Camera").AddComponent<Camera>();
            tagged = Stage.AddCamera(scene);
        });

        Assert.Same(tagged, host.Engine.MainCamera);
        // Once the tagged camera is disabled, the choice falls back to an enabled one without the
        // tag, and it does so at once, with no frame stepped in between.
        tagged.Enabled = false;
        Assert.Equal("Side Camera", host.Engine.MainCamera!.Name);
    }
}
