using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Security;

/// <summary>
/// The wall of six camera monitors. Each shows a small live picture of a corner of the room, seen from a camera stand
/// placed there; one camera visits the stands in turn, a picture every few frames, so the wall moves without
/// costing the room more than a few small views a second (and without switching components on and off, which would
/// cost the frame its allocations). The broken monitor shows its crack over static until it is mended, then its
/// picture too.
/// </summary>
public sealed class MonitorWall : Component
{
    public const string BrokenMonitorName = "Broken Monitor";
    public const string CrackName = "Monitor Crack";
    /// <summary>A live picture's size in pixels: half the screen's drawn size, enough for a small monitor.</summary>
    public const int PictureWidth = 138, PictureHeight = 78;
    /// <summary>Frames between two refreshes (one picture each time, in turn).</summary>
    public const int FramesPerRefresh = 3;

    public static readonly Vector2[] MonitorPlaces = [new(1520, 186), new(1870, 186), new(2220, 186), new(1520, 400), new(1870, 400), new(2220, 400)];
    public const int BrokenIndex = 4;
    /// <summary>What each camera stand looks at (painting px): the desk, the door, the coffee machine, the window, the floor, the cupboard.</summary>
    public static readonly Vector2[] Watches = [new(1100, 700), new(3200, 640), new(2545, 620), new(470, 480), new(1700, 800), new(2805, 620)];

    /// <summary>The camera that draws the pictures, and the stands it draws them from (one a monitor to start with).</summary>
    public Camera? eye;
    public Transform[] stands = [];
    public SpriteRenderer[] screens = [];
    /// <summary>The broken monitor's crack: while it shows, that monitor's picture stays dark.</summary>
    public SceneObject? crack;
    public int broken = BrokenIndex;
    public Precinct.Engine.Audio.AudioClip? switchSound;

    /// <summary>Each monitor's picture, made at the start.</summary>
    [NotCopied] public RenderPicture[] pictures = [];
    /// <summary>Refreshes of each monitor so far (for tests and the bench).</summary>
    [NotCopied] public int[] refreshes = [];
    /// <summary>The stand each monitor shows.</summary>
    [NotCopied] public int[] channels = [];

    [NotCopied] private int frame, next, live = -1;
    // What the camera targets between refreshes: a speck freed at once, which the engine never draws into, so the
    // camera stays switched on and draws nothing.
    [NotCopied] private RenderPicture? rest;
    private static readonly LayerMask Nothing = new(0);

    public sealed record Wall(MonitorWall Live, SceneObject BrokenMonitor, SceneObject Crack, SceneObject[] Monitors);

    internal static Wall Build(SceneKit kit, Precinct.Engine.Audio.AudioClip? switchSound)
    {
        var scene = kit.Scene;
        var holder = scene.CreateObject("Monitor Wall");
        var monitors = new SceneObject[MonitorPlaces.Length];
        var screens = new SpriteRenderer[MonitorPlaces.Length];
        var stands = new Transform[Watches.Length];
        SceneObject? crack = null;
        for (var i = 0; i < MonitorPlaces.Length; i++)
        {
            var centre = SecurityRoomScene.At(MonitorPlaces[i].X, MonitorPlaces[i].Y);
            var monitor = scene.CreateObject(i == BrokenIndex ? BrokenMonitorName : $"Monitor {i + 1}", holder.Transform);
            monitor.Transform.Position = new Vector3(centre, 0);
            monitor.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("security/monitor.svg"); r.SortingOrder = SecurityRoomScene.WallOrder + 2; });
            var screenAt = centre + new Vector2(0, 0.09f);
            var dark = scene.CreateObject("Static", monitor.Transform);
            dark.Transform.Position = new Vector3(screenAt, 0);
            dark.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("security/screen-static.svg"); r.SortingOrder = SecurityRoomScene.WallOrder; });
            var picture = scene.CreateObject("Live Picture", monitor.Transform);
            picture.Layer = ObjectLayers.IgnoreRaycast; // the camera does not film the wall's own pictures
            picture.Transform.Position = new Vector3(screenAt, 0);
            picture.Transform.LocalScale = new Vector3(2.76f * Sprite.PixelsPerUnit / PictureWidth, 1.56f * Sprite.PixelsPerUnit / PictureHeight, 1f);
            screens[i] = picture.AddComponent<SpriteRenderer>(r => r.SortingOrder = SecurityRoomScene.WallOrder + 1);
            monitor.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(3.2f, 2.14f));
            if (i != BrokenIndex) monitor.AddComponent<MonitorChannel>(m => m.index = i);
            if (i == BrokenIndex)
            {
                crack = scene.CreateObject(CrackName, monitor.Transform);
                crack.Transform.Position = new Vector3(centre, 0);
                crack.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("security/monitor-crack.svg"); r.SortingOrder = SecurityRoomScene.WallOrder + 3; });
            }
            monitors[i] = monitor;
        }
        for (var k = 0; k < Watches.Length; k++)
        {
            var stand = scene.CreateObject($"Camera Stand {k + 1}", holder.Transform);
            stand.Transform.Position = new Vector3(SecurityRoomScene.At(Watches[k].X, Watches[k].Y), -10);
            stands[k] = stand.Transform;
        }
        var eye = scene.CreateObject("Room Camera", holder.Transform);
        eye.Transform.Position = stands[0].Position;
        var camera = eye.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 1.5f;
            c.CullingMask = Nothing;
            c.BackgroundColor = Precinct.Engine.Mathematics.Color.FromHex("#1d2b3a");
        });
        var live = holder.AddComponent<MonitorWall>(w => { w.eye = camera; w.stands = stands; w.screens = screens; w.crack = crack; w.switchSound = switchSound; });
        return new Wall(live, monitors[BrokenIndex], crack!, monitors);
    }

    protected override void OnStart()
    {
        refreshes = new int[screens.Length];
        channels = new int[screens.Length];
        pictures = new RenderPicture[screens.Length];
        for (var i = 0; i < screens.Length; i++)
        {
            channels[i] = i % Math.Max(1, stands.Length);
            pictures[i] = Engine.Graphics.CreatePicture(PictureWidth, PictureHeight, $"monitor {i + 1}");
            screens[i].Sprite = pictures[i].Sprite;
            screens[i].Enabled = false; // until it has been drawn once
        }
        rest = Engine.Graphics.CreatePicture(1, 1, "monitor camera at rest");
        rest.Free();
        if (eye == null) return;
        eye.CullingMask = Nothing;
        eye.TargetPicture = rest;
        eye.Aspect = PictureWidth / (float)PictureHeight;
    }

    protected override void OnUpdate()
    {
        if (eye == null || pictures.Length == 0) return;
        // The picture drawn last frame is done.
        if (live >= 0)
        {
            refreshes[live]++;
            if (live != broken || !Cracked) screens[live].Enabled = true;
            live = -1;
        }
        var due = ++frame >= FramesPerRefresh;
        // Nothing to show while the close-up covers the room.
        if (due && Engine.MainCamera?.GetComponent<RoomActivityScript>() is not { popUpOn: true })
        {
            frame = 0;
            for (var tries = 0; tries < pictures.Length; tries++)
            {
                var i = next;
                next = (next + 1) % pictures.Length;
                if (i == broken && Cracked) continue;
                Show(i);
                return;
            }
        }
        eye.CullingMask = Nothing;
        eye.TargetPicture = rest;
    }

    // The camera goes to monitor i's stand and draws its picture this frame.
    private void Show(int i)
    {
        eye!.Transform.Position = stands[channels[i]].Position;
        eye.CullingMask = LayerMask.DefaultQuery;
        eye.TargetPicture = pictures[i];
        live = i;
    }

    private bool Cracked => crack is { ActiveSelf: true };

    /// <summary>Monitor <paramref name="i"/> switches to the next stand in the room and shows it at once.</summary>
    public void NextChannel(int i)
    {
        if (i < 0 || i >= channels.Length || stands.Length == 0) return;
        channels[i] = (channels[i] + 1) % stands.Length;
        SoundManager.instance?.PlayEffect(switchSound);
        // Drawn on the next frame, out of turn.
        if (eye != null) Show(i);
        frame = 0;
    }
}

/// <summary>A tap on a working monitor switches it to another of the room's cameras.</summary>
public sealed class MonitorChannel : Component, Precinct.Engine.Input.IPointerDownHandler, Precinct.Engine.Input.IPointerUpHandler
{
    public int index;

    public void OnPointerDown()
    {
        if (Interaction.ItemMover.selectedItem != null) return;
        Transform.Parent?.SceneObject.GetComponent<MonitorWall>()?.NextChannel(index);
        CameraController.stop = true;
    }

    public void OnPointerUp() => CameraController.stop = false;
}
