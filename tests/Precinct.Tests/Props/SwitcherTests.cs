/*
 * Exercises three tappable components: SwitcherObject, StateChangerObject and
 * TurnAnimationOnWithSwitch. Each test builds a scene, starts it, taps through the host or calls
 * Tap directly, then reads the scene objects, the list of played sounds and the static GameManager
 * flags. Effects that take time need the host to run frames before they are checked, while
 * switching on or off is checked straight after the tap. The wall switch tests share
 * SwitchFixture, whose constructor both builds and starts the world.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Particles;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.Props;
using Precinct.Game.SceneFlow;
using Xunit;

namespace Precinct.Tests.Props;

/// <summary>Tap props: a tappable box at the origin, background music at 0.45 and a floor.</summary>
public sealed class SwitcherTests
{
    /// <summary>
    /// Neither 0 nor 1, so a volume that was restored can be told from one left silent or set to
    /// full.
    /// </summary>
    private const float MusicVolume = 0.45f;

    /// <summary>
    /// One size serves both sprite and collider, so what is seen is what can be tapped: size 2 at
    /// (5, 0) covers x from 4 to 6. The sorting order of 10 leaves room for props to lie in front.
    /// </summary>
    private static SceneObject Box(Scene s, string name, Vector2 at, float size = 1f)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<SpriteRenderer>(r => { r.Sprite = TestWorld.MakeSprite(name, size, size); r.SortingOrder = 10; });
        o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(size));
        return o;
    }

    /// <summary>
    /// The object's name is the only link to the switcher; no test hands the music source over, so
    /// another name would leave the music playing.
    /// </summary>
    private static AudioSource Music(Scene s) =>
        s.CreateObject(SwitcherObject.MusicObjectName).AddComponent<AudioSource>(a => { a.Clip = TestWorld.Clip("tune"); a.Loop = true; a.Volume = MusicVolume; a.PlayOnEnable = true; });

    /// <summary>
    /// Creating the system does not connect it to the switcher: each caller must also list it in
    /// arrayOfParticleSystems.
    /// </summary>
    private static ParticleSystem Notes(Scene s, SceneObject on, float duration, bool loop) =>
        s.CreateObject("Notes", on.Transform).AddComponent<ParticleSystem>(p => { p.Duration = duration; p.Loop = loop; p.RatePerSecond = 10; p.Burst = 2; });

    [Fact]
    public void An_object_switcher_shows_its_objects_on_one_tap_and_hides_them_on_the_next()
    {
        SwitcherObject lamp = null!;
        SceneObject glow = null!;
        using var world = new TestWorld().With(s =>
        {
            var o = Box(s, "Lamp", Vector2.Zero);
            glow = s.CreateObject("Glow", o.Transform);
            glow.SetActive(false);
            lamp = o.AddComponent<SwitcherObject>(c => { c.arrayOfToTurnOn = [glow]; c.tappingSound = TestWorld.Clip("click"); });
        }).Start();
        // Box does not set IsTrigger, so the switcher is expected to have made its collider a
        // trigger by the time the world has started.
        Assert.True(lamp.GetComponent<BoxCollider2D>()!.IsTrigger);

        world.Host.TapWorld(Vector2.Zero);
        Assert.True(glow.ActiveSelf);
        // touchCount is a bool here and tells what the next tap will do: false while the objects
        // are shown, true once they are hidden and a tap would show them again.
        Assert.False(lamp.touchCount);
        Assert.False(CameraController.stop);
        world.Host.TapWorld(Vector2.Zero);
        Assert.False(glow.ActiveSelf);
        Assert.True(lamp.touchCount);
        Assert.Equal(2, world.Audio.Played.Count(p => p.Clip == "click"));

        // The state loader replays a saved "on" with the same tap a finger gives.
        lamp.Tap();
        Assert.True(glow.ActiveSelf);
    }

    [Fact]
    public void A_looping_radio_plays_its_tune_and_notes_with_the_music_down_until_tapped_again()
    {
        SwitcherObject radio = null!;
        ParticleSystem notes = null!;
        AudioSource music = null!;
        using var world = new TestWorld().With(s =>
        {
            music = Music(s);
            var o = Box(s, "Radio", Vector2.Zero);
            notes = Notes(s, o, 1f, loop: true);
            // isParticleLoopBased is not set, so this test also pins down looping as the default;
            // the horn test has to switch it off.
            radio = o.AddComponent<SwitcherObject>(c =>
            {
                c.isParticleSystemBased = true;
                c.arrayOfParticleSystems = [notes];
                c.tappingSound = TestWorld.Clip("radio");
                c.turnOffBGMusic = true;
            });
        }).Start();

        world.Host.TapWorld(Vector2.Zero);
        // Idle must be reached with the radio still on: a looping tune and its notes may not count
        // as unfinished work. The volume is still 0 afterwards, so no timer brings the music back.
        Assert.True(world.Host.RunUntilIdle());
        Assert.Equal(0f, music.Volume);
        Assert.True(notes.IsPlaying);
        Assert.True(radio.Speaker!.IsPlaying);
        Assert.Equal("radio", radio.Speaker.Clip?.Name);
        Assert.True(radio.IsOn);

        world.Host.TapWorld(Vector2.Zero);
        Assert.Equal(MusicVolume, music.Volume);
        Assert.False(notes.IsPlaying);
        Assert.False(radio.Speaker.IsPlaying);
        // Switching off also empties the speaker's clip; stopping the sound is not enough.
        Assert.Null(radio.Speaker.Clip);
        Assert.False(radio.IsOn);
    }

    [Fact]
    public void A_one_shot_effect_fires_on_every_tap_and_brings_the_music_back_when_the_last_one_ends()
    {
        SwitcherObject horn = null!;
        ParticleSystem puff = null!;
        AudioSource music = null!;
        using var world = new TestWorld().With(s =>
        {
            music = Music(s);
            var o = Box(s, "Horn", Vector2.Zero);
            puff = Notes(s, o, 1f, loop: false);
            horn = o.AddComponent<SwitcherObject>(c =>
            {
                c.isParticleSystemBased = true;
                c.isParticleLoopBased = false;
                c.arrayOfParticleSystems = [puff];
                c.tappingSound = TestWorld.Clip("honk");
                c.turnOffBGMusic = true;
            });
        }).Start();
        var host = world.Host;

        host.TapWorld(Vector2.Zero);
        Assert.True(horn.touchCount); // always ready to fire again
        Assert.Equal(0f, music.Volume);
        host.RunFor(0.6f);
        host.TapWorld(Vector2.Zero); // a second blast before the first has ended
        // Now 1.2 s after the first tap. With effects of 1 s the first blast would have ended at
        // 1.0 s, but the second, fired at 0.6 s, lasts until 1.6 s, so the end of the first must
        // neither stop the sound nor raise the music.
        host.RunFor(0.6f);
        Assert.True(horn.Speaker!.IsPlaying);
        Assert.Equal(0f, music.Volume);

        // 1.7 s after the first tap and 1.1 s after the second, so both blasts are over and the
        // music may return.
        host.RunFor(0.5f);
        Assert.False(horn.Speaker.IsPlaying);
        Assert.Null(horn.Speaker.Clip);
        Assert.Equal(MusicVolume, music.Volume);
        Assert.Equal(2, world.Audio.Played.Count(p => p.Clip == "honk"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Music_silenced_by_a_switcher_comes_back_when_the_switcher_goes_away(bool looping)
    {
        SwitcherObject radio = null!;
        AudioSource music = null!;
        using var world = new TestWorld().With(s =>
        {
            music = Music(s);
            var o = Box(s, "Radio", Vector2.Zero);
            // Five seconds is far longer than the test runs, so a one-shot effect cannot end by
            // itself and bring the music back before the component is disabled.
            var notes = Notes(s, o, 5f, looping);
            radio = o.AddComponent<SwitcherObject>(c =>
            {
                c.isParticleSystemBased = true;
                c.isParticleLoopBased = looping;
                c.arrayOfParticleSystems = [notes];
                c.tappingSound = TestWorld.Clip("radio");
                c.turnOffBGMusic = true;
            });
        }).Start();
        world.Host.TapWorld(Vector2.Zero);
        Assert.Equal(0f, music.Volume);

        // No frame runs between disabling and the check, so the volume has to be restored during
        // the disabling itself.
        radio.Enabled = false;
        Assert.Equal(MusicVolume, music.Volume);
    }

    [Fact]
    public void Music_that_outlives_the_scene_is_turned_back_up_when_the_scene_is_left_with_the_radio_on()
    {
        AudioSource music = null!;
        using var world = new TestWorld().With(s =>
        {
            var o = Box(s, "Radio", Vector2.Zero);
            var notes = Notes(s, o, 1f, loop: true);
            o.AddComponent<SwitcherObject>(c =>
            {
                c.isParticleSystemBased = true;
                c.arrayOfParticleSystems = [notes];
                c.tappingSound = TestWorld.Clip("radio");
                c.turnOffBGMusic = true;
            });
        }).Start();
        var engine = world.Engine;
        // The music appears only after the world has started, and in the persistent scene, so a
        // search made just once at start, or only in the radio's own scene, would miss it.
        var keeper = engine.Scenes.Persistent.CreateObject(SwitcherObject.MusicObjectName);
        music = keeper.AddComponent<AudioSource>(a => { a.Clip = TestWorld.Clip("tune"); a.Loop = true; a.Volume = MusicVolume; });
        world.Host.Step();

        world.Host.TapWorld(Vector2.Zero);
        Assert.Equal(0f, music.Volume);
        // An empty scene will do: what matters is that loading it takes the radio away without a
        // second tap, while the music source lives on.
        engine.Scenes.Register("Next Place", _ => { });
        world.Host.LoadScene("Next Place");
        Assert.Equal(MusicVolume, music.Volume);
    }

    [Fact]
    public void A_state_changer_steps_through_its_pictures_and_wraps_with_a_sound_on_each_tap()
    {
        StateChangerObject cone = null!;
        var sprites = new[] { TestWorld.MakeSprite("orange", 1, 1), TestWorld.MakeSprite("green", 1, 1), TestWorld.MakeSprite("blue", 1, 1) };
        using var world = new TestWorld().With(s =>
        {
            cone = Box(s, "Cone", Vector2.Zero).AddComponent<StateChangerObject>(c =>
            {
                c.isSpriteBased = true;
                c.arrayOfSpritesToChangeWith = sprites;
                c.tappingSound = TestWorld.Clip("boing");
            });
        }).Start();
        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            world.Host.TapWorld(Vector2.Zero);
            shown.Add(cone.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        }
        // The first tap shows the first picture of the array, not the second, because the cone
        // starts with the sprite Box gave it. The fourth tap wraps round to the start.
        Assert.Equal(["orange", "green", "blue", "orange"], shown);
        // Here touchCount is a number: four taps over three pictures leave 1, the index of the
        // picture that comes next.
        Assert.Equal(1, cone.touchCount);
        Assert.Equal(4, world.Audio.Played.Count(p => p.Clip == "boing"));
        Assert.False(CameraController.stop);
    }

    [Fact]
    public void An_animated_state_changer_plays_the_state_of_each_clip_in_turn_also_when_taps_are_replayed()
    {
        StateChangerObject siren = null!;
        var clips = new[] { new AnimationClip("Red", 0.5f), new AnimationClip("Blue", 0.5f) };
        using var world = new TestWorld().With(s =>
        {
            var o = Box(s, "Siren", Vector2.Zero);
            // Idle is in the animator but not in the array given to the component, so the cycle
            // must run Red, Blue, Red and never come back to Idle.
            o.AddComponent<Animator>(a => a.Clips.AddRange([new AnimationClip("Idle", 1f), .. clips]));
            siren = o.AddComponent<StateChangerObject>(c => { c.arrayOfAnimatioinClips = clips; c.tappingSound = TestWorld.Clip("beep"); });
        }).Start();
        var animator = siren.GetComponent<Animator>()!;
        Assert.Equal("Idle", animator.CurrentStateName);
        siren.Tap();
        Assert.Equal("Red", animator.CurrentStateName);
        // Two taps with no frame between them, as in a replay: the first moves on to Blue and the
        // second wraps to Red. Each must count and sound on its own.
        siren.Tap();
        siren.Tap();
        Assert.Equal("Red", animator.CurrentStateName);
        Assert.Equal(3, world.Audio.Played.Count(p => p.Clip == "beep"));
    }

    /// <summary>A wall switch (2 × 2 at (5, 0)) driving a shutter that slides from y 0 to 4 in 30 frames, and more.</summary>
    private sealed class SwitchFixture : IDisposable
    {
        public readonly TestWorld World;
        /// <summary>
        /// This and the fields below are filled by the build callback in the constructor, so they
        /// are ready as soon as the constructor returns.
        /// </summary>
        public TurnAnimationOnWithSwitch Switch = null!;
        public SceneObject Shutter = null!, Light = null!, Fan = null!, Door = null!;
        public ParticleSystem Sparks = null!;
        public AudioSource Motor = null!;
        public readonly Sprite OnPicture = TestWorld.MakeSprite("on", 2, 2), OffPicture = TestWorld.MakeSprite("off", 2, 2);

        public SwitchFixture(bool startOpen = false)
        {
            World = new TestWorld().With(s =>
            {
                Shutter = s.CreateObject("Shutter");
                // The height must match one end of the slide, minY 0 for closed or maxY 4 for
                // open, because the starting value of the shutter flag is taken from the built
                // scene.
                Shutter.Transform.Position = new Vector3(-3, startOpen ? 4 : 0, 0);
                Door = s.CreateObject("Door");
                Door.AddComponent<Animator>(a => { a.Clips.Add(new AnimationClip("Swing", 1f, loop: true)); a.Enabled = false; });
                Light = s.CreateObject("Light");
                Light.SetActive(false);
                Fan = s.CreateObject("Fan");
                // Without drag the fan keeps its spin, so its speed can still be compared with
                // exactly 200 after the whole slide has run.
                Fan.AddComponent<Rigidbody2D>(b => b.AngularDrag = 0);
                Sparks = s.CreateObject("Sparks").AddComponent<ParticleSystem>(p => p.Loop = true);
                Motor = s.CreateObject("Motor").AddComponent<AudioSource>(a => a.Clip = TestWorld.Clip("motor"));
                var o = Box(s, "Wall Switch", new Vector2(5, 0), 2f);
                Switch = o.AddComponent<TurnAnimationOnWithSwitch>(c =>
                {
                    c.isSpriteBased = true;
                    // Order matters: the first picture is shown while the switch is on, the second
                    // while it is off.
                    c.arrayOfSprite = [OnPicture, OffPicture];
                    c.isAnimationBased = true;
                    c.toRewindAnimation = true;
                    c.animObject = Shutter;
                    c.minY = 0;
                    c.maxY = 4;
                    // Counted in frames: at 60 frames a second, 30 of them make a slide of half a
                    // second.
                    c.animationTime = 30;
                    c.isRotatingAnimation = true;
                    c.rotatingObject = [Fan];
                    c.speed = 200;
                    c.isObjectBased = true;
                    c.ObjectsToTurnOn = [Light];
                    c.isParticleSystemBased = true;
                    c.objectPS = Sparks;
                    c.tappingSound = TestWorld.Clip("switch");
                    c.objectSound = Motor;
                });
            });
            // Has to be set before World.Start, and to the opposite of the truth, so that a
            // correct flag afterwards can only come from the start itself.
            GameManager.shutterOpen = !startOpen; // stale, from an earlier visit
            World.Start();
        }

        public SpriteRenderer Picture => Switch.GetComponent<SpriteRenderer>()!;
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_tap_outside_the_switch_does_nothing_and_one_inside_turns_every_effect_on_and_then_off()
    {
        using var f = new SwitchFixture();
        var host = f.World.Host;
        // The switch covers x from 4 to 6, so 3.8 misses its left edge by 0.2, while the later
        // taps at (5.5, 0.5) are well inside.
        host.TapWorld(new Vector2(3.8f, 0));
        Assert.False(f.Switch.IsOn);
        Assert.DoesNotContain(f.World.Audio.Played, p => p.Clip == "switch");

        host.TapWorld(new Vector2(5.5f, 0.5f));
        Assert.True(f.Switch.IsOn);
        Assert.Same(f.OnPicture, f.Picture.Sprite);
        Assert.True(f.Light.ActiveSelf);
        Assert.True(f.Sparks.IsPlaying);
        Assert.True(f.Motor.IsPlaying);
        // Waits out the slide. The looping sparks and the turning fan are still going, so neither
        // may keep the host from becoming idle.
        Assert.True(host.RunUntilIdle());
        Assert.Equal(4f, f.Shutter.Transform.Position.Y, 3);
        Assert.Equal(200f, f.Fan.GetComponent<Rigidbody2D>()!.AngularVelocity);
        Assert.False(f.Motor.IsPlaying); // the motor stops with the slide

        host.TapWorld(new Vector2(5.5f, 0.5f));
        Assert.False(f.Switch.IsOn);
        Assert.Same(f.OffPicture, f.Picture.Sprite);
        // Light, sparks and fan are checked before any waiting: they go off with the tap, while
        // the shutter still has its way back to travel.
        Assert.False(f.Light.ActiveSelf);
        Assert.False(f.Sparks.IsPlaying);
        Assert.Equal(0f, f.Fan.GetComponent<Rigidbody2D>()!.AngularVelocity);
        Assert.True(host.RunUntilIdle());
        Assert.Equal(0f, f.Shutter.Transform.Position.Y, 3);
        Assert.Equal(2, f.World.Audio.Played.Count(p => p.Clip == "switch"));
    }

    [Fact]
    public void A_switch_whose_collider_is_switched_off_ignores_taps_until_it_is_on_again()
    {
        using var f = new SwitchFixture();
        var host = f.World.Host;
        var collider = f.Switch.GetComponent<Collider2D>()!;
        // Only the collider is disabled; the switch component stays enabled, so it has to look at
        // the collider's state when a tap comes.
        collider.Enabled = false;
        host.TapWorld(new Vector2(5.5f, 0.5f));
        Assert.False(f.Switch.IsOn);
        Assert.DoesNotContain(f.World.Audio.Played, p => p.Clip == "switch");

        // The ignored tap must leave nothing behind: the next one turns the switch on, as a first
        // tap does.
        collider.Enabled = true;
        host.TapWorld(new Vector2(5.5f, 0.5f));
        Assert.True(f.Switch.IsOn);
    }

    [Fact]
    public void The_shutter_counts_as_open_only_once_its_slide_is_over_and_a_tap_mid_slide_sends_it_back()
    {
        using var f = new SwitchFixture();
        var host = f.World.Host;
        Assert.False(GameManager.shutterOpen); // taken from the built scene, not the stale flag
        using var log = Log.Capture();

        host.TapWorld(new Vector2(5, 0));
        // 18 of the 30 frames, which at an even pace would put the shutter at 2.4. The range below
        // asks only that it is clearly between its two ends.
        host.RunFor(0.3f);
        Assert.False(GameManager.shutterOpen);
        var halfway = f.Shutter.Transform.Position.Y;
        Assert.InRange(halfway, 0.5f, 3.5f);

        host.TapWorld(new Vector2(5, 0)); // changes its mind
        Assert.True(host.RunUntilIdle());
        Assert.False(GameManager.shutterOpen);
        Assert.Equal(0f, f.Shutter.Transform.Position.Y, 3);
        // The message belongs to a finished opening, so a slide that was turned back must not log
        // it.
        Assert.DoesNotContain(log.Entries, e => e.Message == "here 1");

        host.TapWorld(new Vector2(5, 0));
        // 27 of the 30 frames: the shutter is nearly up, but the flag must still say closed. The
        // next 0.1 s brings the count to 33 and completes the slide.
        host.RunFor(0.45f);
        Assert.False(GameManager.shutterOpen);
        host.RunFor(0.1f);
        Assert.True(GameManager.shutterOpen);
        Assert.Contains(log.Entries, e => e.Message == "here 1");
    }

    [Fact]
    public void A_shutter_built_open_starts_the_garage_with_the_flag_open()
    {
        // The shutter stands at maxY and the fixture has set the flag to false, so reading true
        // proves that the start took it from the height.
        using var f = new SwitchFixture(startOpen: true);
        Assert.True(GameManager.shutterOpen);
    }

    [Fact]
    public void A_touch_that_picks_up_a_prop_in_front_of_the_switch_leaves_the_switch_alone()
    {
        using var f = new SwitchFixture();
        var host = f.World.Host;
        // Lies over the middle of the switch with sorting order 50 against the switch's 10, so the
        // touch falls on both and the prop in front has to win it.
        var cap = TestWorld.Prop(f.World.Scene, "Cap", new Vector2(5, 0), 0.5f, order: 50);
        TestWorld.Ground(f.World.Scene, -3f);
        // The cap and the ground were added to a world already running, so a frame goes by before
        // the finger comes down.
        host.Step();
        // The finger goes down on the switch but comes up at (0, -3), at the height of the ground,
        // where the cap is expected to stay.
        host.DragWorld(new Vector2(5, 0), new Vector2(0, -3), steps: 4);
        Assert.True(host.RunUntilIdle());
        Assert.False(f.Switch.IsOn);
        Assert.Equal(new Vector3(0, -3, 0), cap.Transform.Position, new Vector3Tolerance(1e-3f));

        host.TapWorld(new Vector2(5, 0)); // now the switch is bare
        Assert.True(f.Switch.IsOn);
    }
}
