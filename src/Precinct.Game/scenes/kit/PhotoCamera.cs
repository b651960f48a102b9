using System.Numerics;
using Precinct.Engine.Animation;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Precinct.Game.Core;
using Precinct.Game.SceneFlow;

namespace Precinct.Game.Scenes.Kit;

/// <summary>A place's photo camera: the button in the top-right corner, the flash, and the camera that takes the photos.</summary>
public static class PhotoCamera
{
    /// <summary>
    /// The photo camera rides with the main camera, so a photo shows what the child sees; the flash is a white veil
    /// in front of the place that the photo itself leaves out.
    /// </summary>
    public static ScreenRecorder Add(Scene scene, GameSounds sounds, Transform canvas)
    {
        var kit = new FlowKit(scene);
        var main = scene.FindObject("Main Camera")!.Transform;
        var button = kit.IconButton(canvas, "Camera Button", "ui/button-round.svg", "ui/icon-camera.svg", new Vector2(850, 430));

        var flash = scene.CreateObject("Flash", main);
        flash.Transform.LocalPosition = new Vector3(0, 0, 10);
        flash.Transform.LocalScale = new Vector3(20f, 11f, 1f);
        flash.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = new Sprite("flash", Texture.White, Vector2.One);
            r.SortingLayerName = SortingLayers.Overlay;
            r.Color = Engine.Mathematics.Color.White.WithAlpha(0f);
        });
        flash.AddComponent<Animator>(a =>
        {
            a.Clips.Add(new AnimationClip("Flash Idle", 0f).Track("", AnimatedProperty.ColorAlpha, new Keyframe(0, 0)));
            a.Clips.Add(new AnimationClip(ScreenRecorder.FlashState, 0.4f).Track("", AnimatedProperty.ColorAlpha,
                new Keyframe(0, 0.9f), new Keyframe(0.08f, 0.9f), new Keyframe(0.4f, 0f)));
        });
        flash.SetActive(false);

        var photoCamera = scene.CreateObject("Photo Camera", main);
        photoCamera.AddComponent<Camera>(c => { c.OrthographicSize = 5f; c.Enabled = false; }); // it draws only when asked
        return photoCamera.AddComponent<ScreenRecorder>(r =>
        {
            r.captureWidth = 480;
            r.captureHeight = 270;
            r.hideObjects = [flash];
            r.CameraPicClickSound = sounds.CameraShutter;
            r.forClicking = button;
            r.Flash = flash;
            r.photoFrame = kit.Sprite("ui/photo-frame.svg");
        });
    }
}
