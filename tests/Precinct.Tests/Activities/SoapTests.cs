/*
 * Drives a sponge, a soap source and a patch of dirt through the pointer, and checks that the dirt
 * keeps its full alpha until the sponge has been soaped. Place builds the small world for both
 * tests, and its bottle flag decides whether the soap is a bucket to rub the sponge in or a bottle
 * to drag over it. The tests act through the world's host and read the outcome from the activity's
 * flags, the sprites and the colliders. Order matters: the dry attempt comes first, then the
 * soaping, and the dirt's collider is enabled only after that.
 */
using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game.Activities;
using Precinct.Game.Interaction;
using Xunit;

namespace Precinct.Tests.Activities;

/// <summary>The sponge needs soap before it cleans: soaked in a bucket by rubbing, or poured over from a bottle.</summary>
public sealed class SoapTests
{
    /// <summary>
    /// All three stand at y -2 and 4 units apart, so nothing overlaps at the start: a sponge 1 wide
    /// and dirt 1.2 wide leave a gap of 4 - 0.5 - 0.6 = 2.9.
    /// </summary>
    private static readonly Vector2 DirtAt = new(-4f, -2f), SpongeAt = new(0f, -2f), SoapAt = new(4f, -2f);

    private sealed class Place : IDisposable
    {
        public TestWorld World { get; } = new();
        public RoomActivityScript Activity { get; private set; } = null!;
        public SceneObject Sponge { get; private set; } = null!;
        public SceneObject Soap { get; private set; } = null!;
        public SceneObject Dirt { get; private set; } = null!;
        public SceneObject Bar { get; private set; } = null!;

        public Place(bool bottle)
        {
            World.With(scene =>
            {
                TestWorld.Ground(scene, -2.5f);
                Sponge = Thing(scene, RoomActivityScript.SpongeName, SpongeAt, 1f);
                Sponge.AddComponent<Animator>(a => a.Clips.Add(new AnimationClip("still", 1f, loop: true)));
                Sponge.AddComponent<Interactable>(i => i.isAllowToDrag = false);
                Soap = Thing(scene, bottle ? RoomActivityScript.BottleName : "Soap Bucket", SoapAt, bottle ? 0.8f : 1.6f);
                if (bottle) Soap.AddComponent<Interactable>(i => i.isAllowToDrag = false);
                Dirt = Thing(scene, "Dirt", DirtAt, 1.2f);
                Dirt.Tag = "dirt";
                Dirt.GetComponent<BoxCollider2D>()!.Enabled = false; // untouchable until there is soap
                var canvas = scene.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                Bar = scene.CreateObject("Soak Bar", canvas.Transform);
                Bar.AddComponent<Image>();
                scene.CreateObject("Fill", Bar.Transform).AddComponent<Image>(i => { i.Filled = true; i.FillAmount = 0; });
                Bar.SetActive(false);
                var spin = scene.CreateObject("Foam Hint");
                spin.AddComponent<Rigidbody2D>();
                spin.SetActive(false);
                var hint = scene.CreateObject("Soap Hint");
                hint.SetActive(false);
                Activity = scene.CreateObject("Activities").AddComponent<RoomActivityScript>(r =>
                {
                    r.tasks = ["clean"];
                    r.NumberOfCleaningTask = 1;
                    r.sponge = Sponge;
                    r.dirts = [Dirt];
                    r.detergent = Soap;
                    r.putSoap = true;
                    r.isSoapBottle = bottle;
                    // The bottle is listed as something to drag; a bucket is not, as the sponge is
                    // brought to it instead.
                    r.dragObject = bottle ? [Soap] : [];
                    (r.minX, r.maxX, r.minY, r.maxY) = (SoapAt.X - 0.5f, SoapAt.X + 0.5f, SoapAt.Y - 0.3f, SoapAt.Y + 0.3f);
                    r.barImage = Bar;
                    r.rotatingIndicator = spin;
                    r.soapIndicator = hint;
                    r.soakingSound = TestWorld.Clip("soak");
                });
            }).Start();
        }

        private static SceneObject Thing(Scene scene, string name, Vector2 at, float size)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = new Vector3(at, 0);
            o.AddComponent<SpriteRenderer>(r => r.Sprite = TestWorld.MakeSprite(name, size, size));
            o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(size, size));
            return o;
        }

        public float DirtLeft => Dirt.GetComponent<SpriteRenderer>()!.Color.A;

        /// <summary>
        /// Swings the pointer between 0.2 left and 0.2 right of the spot, so each move after the
        /// first covers 0.4 units: five moves from the centre travel 0.2 + 4 * 0.4 = 1.8. It
        /// neither presses nor releases, so the caller must already hold the pointer down.
        /// </summary>
        public void Rub(Vector2 at, int frames)
        {
            for (var i = 0; i < frames; i++) World.Host.PointerMoveToWorld(at + new Vector2(i % 2 == 0 ? -0.2f : 0.2f, 0));
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_sponge_soaked_in_the_bucket_by_rubbing_cleans_the_dirt_and_ends_the_cleaning()
    {
        using var p = new Place(bottle: false);
        var host = p.World.Host;
        host.PointerDownAtWorld(SpongeAt);
        // True means soap is still needed, and picking the sponge up dry does not change that.
        Assert.True(p.Activity.putSoap);
        Assert.True(p.World.Scene.FindObject("Soap Hint")!.ActiveSelf);
        host.PointerMoveToWorld(DirtAt);
        p.Rub(DirtAt, 40);
        Assert.Equal(1f, p.DirtLeft); // no soap, no cleaning
        // The sponge is still held over the dirt from the press above, so this drag sets out from
        // there and not from SpongeAt.
        host.DragWorld(DirtAt, SoapAt);
        Assert.True(host.RunUntilIdle());
        Assert.True(p.Activity.soakSponge);
        Assert.True(p.Bar.ActiveSelf);
        // In the bucket it draws just in front of it, on the layer things rest on, not a dragged thing's.
        var spongeLook = p.Sponge.GetComponent<SpriteRenderer>()!;
        var bucketLook = p.Soap.GetComponent<SpriteRenderer>()!;
        Assert.Equal((bucketLook.SortingLayerName, bucketLook.SortingOrder + 1), (spongeLook.SortingLayerName, spongeLook.SortingOrder));

        // Rubbing in the bucket fills the bar; letting go halfway keeps what was soaked.
        host.PointerDownAtWorld(SoapAt);
        Assert.True(p.World.Scene.FindObject("Foam Hint")!.ActiveSelf);
        p.Rub(SoapAt, 5); // about half the way a soaking takes
        Assert.Contains(p.World.Audio.Active, a => a.Clip == "soak");
        host.Hold(3);
        Assert.DoesNotContain(p.World.Audio.Active, a => a.Clip == "soak"); // resting: no foam, no sound
        host.PointerUp();
        host.RunFor(1.1f);
        Assert.True(p.Activity.soakSponge);
        // The soaking is neither lost nor finished by the pause: five moves of rubbing bring the
        // amount to about half, and the range leaves some slack.
        Assert.InRange(p.Activity.amount, 0.45f, 0.6f);
        var resting = p.Sponge.GetComponent<BoxCollider2D>()!.Bounds.Center; // it settled where it was let go
        host.PointerDownAtWorld(new Vector2(resting.X, resting.Y));
        Assert.Same(p.Sponge, p.Activity.selectedItem);
        host.PointerMoveToWorld(SoapAt + new Vector2(3f, 2f)); // however far the finger goes, the sponge stays in the bucket
        // The pointer goes to (7, 0), but the limits set in Place end at 4 + 0.5 and -2 + 0.3, so
        // the sponge stops at (4.5, -1.7).
        Assert.Equal(new Vector3(SoapAt.X + 0.5f, SoapAt.Y + 0.3f, 0), p.Sponge.Transform.Position);
        // Six times the moves that gave about half, so more than the rest of the soaking needs.
        // The pointer stays down while the following 1.2 seconds pass.
        p.Rub(SoapAt, 30);
        host.RunFor(1.2f);
        host.PointerUp();
        Assert.True(host.RunUntilIdle());
        Assert.False(p.Activity.putSoap || p.Activity.soakSponge);
        Assert.False(p.Bar.ActiveSelf);
        Assert.True(p.Dirt.GetComponent<BoxCollider2D>()!.Enabled);

        var sponge = p.Sponge.GetComponent<BoxCollider2D>()!.Bounds.Center;
        host.PointerDownAtWorld(new Vector2(sponge.X, sponge.Y));
        host.PointerMoveToWorld(DirtAt);
        // Dirt fades gradually with rubbing; 230 moves make about 92 units of travel, enough to
        // bring its alpha to zero.
        p.Rub(DirtAt, 230);
        host.PointerUp();
        host.Step(2);
        Assert.True(p.DirtLeft <= 0f);
        // The one dirt was the whole of the one task, so clearing it empties the list and lets the
        // place end.
        Assert.Empty(p.Activity.tasks);
        Assert.True(p.Activity.exit);
    }

    [Fact]
    public void Soap_poured_from_the_bottle_lets_the_sponge_clean_and_the_bottle_goes()
    {
        using var p = new Place(bottle: true);
        var host = p.World.Host;
        host.DragWorld(SpongeAt, DirtAt);
        Assert.Equal(1f, p.DirtLeft);
        Assert.True(host.RunUntilIdle());
        var sponge = p.Sponge.GetComponent<BoxCollider2D>()!.Bounds.Center;
        host.DragWorld(SoapAt, new Vector2(sponge.X, sponge.Y));
        // Checked straight after the drop, before the pour has played: without its Interactable
        // the bottle cannot be taken up again halfway.
        Assert.Null(p.Soap.GetComponent<Interactable>()); // poured for good
        host.RunFor(2f);
        Assert.Equal(110f, p.Soap.Transform.EulerAngles.Z, 1);
        // Two seconds in, the bottle is tilted but soap still counts as missing; the flag clears
        // only by the time everything has come to rest.
        Assert.True(p.Activity.putSoap);
        Assert.True(host.RunUntilIdle());
        Assert.False(p.Activity.putSoap);
        Assert.True(p.Dirt.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.DoesNotContain(p.Soap, p.Activity.dragObject);
        // The used bottle ends far below the floor at -2.5, out of the way of the sponge and the
        // dirt.
        Assert.Equal(-10f, p.Soap.Transform.Position.Y, 3);
        Assert.Equal(ActivityState.Idle, p.Activity.State);
    }
}
