/*
 * Checks the garage's photo camera, from the tap that takes a picture to the release of its
 * texture. ScreenRecorder renders the scene off screen, puts the result on a new sprite, slides it
 * down and then makes it something the player can handle. The recording render device keeps the
 * drawn views and the pictures made and freed, so the tests can look at both the content and the
 * memory used. The constructor waits until the garage is idle, so that its opening movement does
 * not mix with the photo's.
 */
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Engine.UI;
using Precinct.Game;
using Precinct.Game.Core;
using Precinct.Game.Interaction;
using Precinct.Game.SceneFlow;
using Xunit;
using Precinct.Game.Scenes.Garage;

namespace Precinct.Tests.SceneFlow;

public sealed class PhotoCameraTests : IDisposable
{
    private readonly FlowWorld _world = new();

    public PhotoCameraTests()
    {
        _world.Open(GarageScene.Name);
        Assert.True(_world.Host.RunUntilIdle());
    }

    public void Dispose() => _world.Dispose();

    private ScreenRecorder Camera => _world.Component<ScreenRecorder>("Photo Camera");
    private RecordingRenderDevice Device => _world.Host.Device!;

    [Fact]
    public void A_photo_flashes_clicks_slides_down_in_front_of_the_place_and_then_is_a_prop()
    {
        _world.Tap("Camera Button");
        var photo = Assert.Single(Camera.Photos);
        var renderer = photo.GetComponent<SpriteRenderer>()!;
        Assert.Equal(SortingLayers.Default, renderer.SortingLayerName);
        Assert.Equal(ScreenRecorder.NewPhotoOrder, renderer.SortingOrder);
        Assert.NotNull(renderer.Sprite!.Picture);
        Assert.Equal(new System.Numerics.Vector2(4.8f, 2.7f), renderer.Sprite.Size);
        Assert.Equal(ScreenRecorder.FlashState, _world.Component<Precinct.Engine.Animation.Animator>("Flash").CurrentStateName);
        Assert.Contains(_world.Host.Audio!.Played, p => p.Clip == PrecinctGame.Sounds.CameraShutter.Name);
        Assert.True(photo.Transform.Position.Y > 2f); // starts at the button, high up
        Assert.False(_world.Component<Button>("Camera Button").Interactable);
        // The photo cannot be grabbed while it slides; Interactable and its collider are there
        // once the slide has ended.
        Assert.Null(photo.GetComponent<Interactable>());

        _world.Tap("Camera Button"); // during the slide: nothing
        Assert.True(_world.Host.RunUntilIdle());
        Assert.Single(Camera.Photos);
        Assert.Equal(ScreenRecorder.SlideToY, photo.Transform.Position.Y, 2);
        Assert.NotNull(photo.GetComponent<Interactable>());
        Assert.NotNull(photo.GetComponent<PolygonCollider2D>());
        Assert.True(_world.Component<Button>("Camera Button").Interactable);

        _world.Tap("Camera Button");
        Assert.Equal(2, Camera.Photos.Count);
    }

    [Fact]
    public void The_flash_is_not_on_the_photo_and_is_back_in_the_same_frame()
    {
        // Views drawn before the tap are skipped, so that Single finds just the one off-screen
        // view made for the photo.
        var views = Device.Views.Count;
        _world.Tap("Camera Button");
        var photoView = Device.Views.Skip(views).Single(v => !v.OnScreen);
        Assert.NotEmpty(photoView.Items);
        // A flash over the whole picture would be a white item with a diagonal of more than 10
        // units; smaller white items are allowed.
        Assert.DoesNotContain(photoView.Items, i => i.Texture == Texture.White && System.Numerics.Vector2.Distance(i.P0, i.P2) > 10f);
        Assert.True(_world.Get("Flash").ActiveSelf); // flashing on screen
        Assert.True(_world.Host.RunUntilIdle());
        Assert.False(_world.Get("Flash").ActiveSelf); // and out of the way once done
    }

    [Fact]
    public void A_ninth_photo_fades_the_oldest_away_and_frees_its_picture_so_memory_stays_bounded()
    {
        var first = default(Texture);
        var before = Device.LivePictures;
        for (var i = 0; i < 20; i++)
        {
            _world.Tap("Camera Button");
            // Keeps the texture of the very first photo, taken now because that photo will be gone
            // when the loop ends.
            first ??= Camera.Photos[0].GetComponent<SpriteRenderer>()!.Sprite!.Texture;
            // Gives the slide time to finish, since the button ignores taps until then.
            _world.Host.RunFor(0.6f);
            Assert.InRange(Camera.Photos.Count, 1, ScreenRecorder.MaxPhotos);
        }
        Assert.Contains(first, Device.PicturesFreed);
        // "Photo " has six characters, so index 6 must be a digit; this leaves out the camera
        // itself, and the last condition leaves out the photos' frames.
        Assert.Equal(ScreenRecorder.MaxPhotos, _world.Scene.AllObjects().Count(o => o.Name.StartsWith("Photo ", StringComparison.Ordinal) && char.IsDigit(o.Name[6]) && !o.Name.EndsWith("Frame", StringComparison.Ordinal)));
        Assert.Equal(before + ScreenRecorder.MaxPhotos, Device.LivePictures);
        // Twenty photos taken and eight kept leave twelve freed; Distinct keeps a picture freed
        // twice from being counted as two.
        Assert.Equal(12, Device.PicturesFreed.Distinct().Count());
    }
}
