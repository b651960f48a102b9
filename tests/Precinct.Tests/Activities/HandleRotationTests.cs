/*
 * Checks that circling a finger around the screwdriver handle turns it, and the screw and hint
 * with it, only in the direction of the current pass. The constructor builds a small scene around
 * one handle; the tests then press, move and release the pointer at angles around it. They read
 * back the counted frames, the rotations, the looping sound and how often `done` was called. The
 * direction comes from the static `GameManager.anticlockwise`, so it is set before the turning it
 * governs.
 */
using System.Numerics;
using Precinct.Engine.Audio;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.SceneFlow;
using Xunit;

namespace Precinct.Tests.Activities;

/// <summary>The screwdriver's handle turned by a finger circling it, through the pointer.</summary>
public sealed class HandleRotationTests : IDisposable
{
    /// <summary>
    /// Inside the handle's 6 by 6 collider, which reaches 3 units from its centre, so a press lands
    /// on it at any angle.
    /// </summary>
    private const float Radius = 2f;
    private readonly TestWorld world = new();
    private readonly AudioClip turning = TestWorld.Clip("screw turn");
    private handleRotation handle = null!;
    private SceneObject screw = null!, hint = null!;
    private int done;

    public HandleRotationTests()
    {
        world.With(scene =>
        {
            screw = scene.CreateObject("Screw");
            hint = scene.CreateObject("Rotation Hint");
            var front = scene.CreateObject("Screwdriver Front View");
            front.AddComponent<SpriteRenderer>(r => r.Sprite = TestWorld.MakeSprite("front", 1, 1));
            front.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(6, 6));
            handle = front.AddComponent<handleRotation>(h =>
            {
                h.bolt = screw;
                h.indicator = hint;
                h.nutSound = turning;
                // Far more frames than any row of turns supplies, so no screw finishes unless a
                // test lowers this.
                h.rotations = 1000;
                h.done = () => done++;
            });
        }).Start();
    }

    /// <summary>
    /// The direction is static and outlives the world, so it is put back for whichever test runs
    /// next.
    /// </summary>
    public void Dispose()
    {
        GameManager.anticlockwise = true;
        world.Dispose();
    }

    /// <summary>
    /// Zero degrees lies to the right of the handle and positive angles run anticlockwise.
    /// </summary>
    private Vector2 FingerAt(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return world.Host.ToScreen(new Vector2(MathF.Cos(r), MathF.Sin(r)) * Radius);
    }

    /// <summary>Moves the held finger around the handle from <paramref name="from"/> to <paramref name="to"/> in 10° steps.</summary>
    private void Circle(float from, float to)
    {
        // The two angles must differ, since a zero step would never end the loop. The start itself
        // is not sent, and an uneven span stops short: 30 to 5 sends 20 and 10. The small
        // tolerance keeps rounding from dropping the last step.
        var step = MathF.Sign(to - from) * 10f;
        for (var a = from + step; MathF.Abs(a - from) <= MathF.Abs(to - from) + 1e-3f; a += step) world.Host.PointerMove(FingerAt(a));
    }

    private bool Turning => world.Sound.loopSource!.IsPlaying && world.Sound.loopSource.Clip == turning;

    /// <summary>
    /// Measured as a signed difference from zero, so a clockwise quarter turn compares as -90
    /// rather than 270.
    /// </summary>
    private static float Angle(SceneObject o) => handleRotation.DeltaAngle(0, o.Transform.LocalEulerAngles.Z);

    /// <summary>
    /// Ground lost by going back must be regained before frames count again. For stops 0, 30, 5,
    /// 65, three frames count on the way to 30, then 15 and 25 do not, and 35, 45, 55 and 65 bring
    /// the total to 7.
    /// </summary>
    public static TheoryData<string, bool, float[], int, float, bool> Turns => new()
    {
        // name, taking screws out, finger stops (the first is where it goes down), counted frames, handle angle, sound on
        { "out, the right way", true, [0, 90], 9, 90, true },
        { "out, the wrong way", true, [0, -90], 0, 0, false },
        { "in, the right way", false, [0, -90], 9, -90, true },
        { "in, the wrong way", false, [0, 90], 0, 0, false },
        { "out, across 180°", true, [150, 210], 6, 60, true },
        { "in, across -180°", false, [-150, -210], 6, -60, true },
        { "out, back a little, then on", true, [0, 30, 5, 65], 7, 65, true },
        { "out, on, then back", true, [0, 40, 10], 4, 40, false },
        { "in, back a little, then on", false, [0, -30, -5, -65], 7, -65, true },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void OnlyTurningTheWayOfThePassCounts(string name, bool taking, float[] stops, int counted, float angle, bool soundOn)
    {
        GameManager.anticlockwise = taking;
        world.Host.PointerDown(FingerAt(stops[0]));
        for (var i = 1; i < stops.Length; i++) Circle(stops[i - 1], stops[i]);

        Assert.True(counted == handleRotation.count, $"{name}: counted {handleRotation.count}");
        Assert.Equal(angle, Angle(handle.SceneObject), 1);
        // The screw and the hint turn with the handle, and only with it.
        Assert.Equal(angle, Angle(screw), 1);
        Assert.Equal(angle, Angle(hint), 1);
        Assert.Equal(soundOn, Turning);
        world.Host.PointerUp();
        Assert.False(Turning);
        Assert.Equal(0, done);
    }

    [Fact]
    public void AScrewIsDoneAfterItsTurnsAndTheNextStartsFromNothing()
    {
        handle.rotations = 12;
        world.Host.PointerDown(FingerAt(0));
        Circle(0, 110); // 11 frames
        Assert.Equal(0, done);
        Assert.True(screw.Transform.LocalScale.X > 1.2f, "a screw coming out stands out of its hole");
        // The twelfth frame completes the screw, which also resets the count and stops the sound
        // while the finger is still down.
        world.Host.PointerMove(FingerAt(120));
        Assert.Equal(1, done);
        Assert.Equal(0, handleRotation.count);
        Assert.False(Turning);
        world.Host.PointerUp();

        // Driving it back in: it sinks back to flush as it goes.
        GameManager.anticlockwise = false;
        handle.Raise(screw);
        world.Host.PointerDown(FingerAt(120));
        Circle(120, 10);
        // Eleven of twelve frames are done, so one twelfth of the 0.3 rise is left, a scale of
        // 1.025.
        Assert.Equal(1f + 0.3f / 12f, screw.Transform.LocalScale.X, 3);
        world.Host.PointerMove(FingerAt(0));
        Assert.Equal(2, done);
    }

    [Fact]
    public void HoldingStillStopsTheSoundWithoutLosingTheCount()
    {
        world.Host.PointerDown(FingerAt(0));
        Circle(0, 50);
        Assert.True(Turning);
        // The finger stays down but does not move, which silences the loop and leaves the five
        // frames counted.
        world.Host.Hold(3);
        Assert.False(Turning);
        Assert.Equal(5, handleRotation.count);
        Circle(50, 70);
        Assert.True(Turning);
        Assert.Equal(7, handleRotation.count);
    }
}
