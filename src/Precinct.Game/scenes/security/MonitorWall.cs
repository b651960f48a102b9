using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Physics;
using Precinct.Engine.Rendering;
using Precinct.Game.Activities;
using Precinct.Game.Core;
using Precinct.Game.Scenes.Kit;

namespace Precinct.Game.Scenes.Security;

/// <summary>
/// The wall of six camera monitors. Each shows a small live picture of a corner of the room, drawn by a camera placed
/// there into a picture of its own; the pictures are refreshed one at a time, a few times a second each, so the wall
/// moves without costing the room more than a few small views a second. The broken monitor shows its crack over
/// static until it is mended, then its picture too.
/// </summary>
public sealed class MonitorWall : Component
{
    public const string BrokenMonitorName = "Broken Monitor";
    public const string CrackName = "Monitor Crack";
    /// <summary>A live picture's size in pixels: half the screen's drawn size, enough for a small monitor.</summary>
    public const int PictureWidth = 138, PictureHeight = 78;
    /// <summary>Frames between two refreshes (one camera each time, in turn).</summary>
    public const int FramesPerRefresh = 3;

    public static readonly Vector2[] MonitorPlaces = [new(1520, 186), new(1870, 186), new(2220, 186), new(1520, 400), new(1870, 400), new(2220, 400)];
    public const int BrokenIndex = 4;
    /// <summary>What each monitor's camera looks at (painting px): the desk, the door, the coffee machine, the window, the floor, the cupboard.</summary>
    public static readonly Vector2[] Watches = [new(1100, 700), new(3200, 640), new(2545, 620), new(470, 480), new(1700, 800), new(2805, 620)];

    public Camera[] cameras = [];
    public SpriteRenderer[] screens = [];
    /// <summary>The broken monitor's crack: while it shows, that monitor's picture stays dark.</summary>
    public SceneObject? crack;
    public int broken = BrokenIndex;

    [NotCopied] private int frame, next, live = -1;

    /// <summary>Refreshes of each monitor so far (for tests and the bench).</summary>
    [NotCopied] public int[] refreshes = [];

    public sealed record Wall(MonitorWall Live, SceneObject BrokenMonitor, SceneObject Crack, SceneObject[] Monitors);

    internal static Wall Build(SceneKit kit)
    {
        var scene = kit.Scene;
        var holder = scene.CreateObject("Monitor Wall");
        var monitors = new SceneObject[MonitorPlaces.Length];
        var screens = new SpriteRenderer[MonitorPlaces.Length];
        var cameras = new Camera[MonitorPlaces.Length];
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
            picture.Layer = ObjectLayers.IgnoreRaycast; // the cameras do not film the wall's own pictures
            picture.Transform.Position = new Vector3(screenAt, 0);
            picture.Transform.LocalScale = new Vector3(2.76f * Sprite.PixelsPerUnit / PictureWidth, 1.56f * Sprite.PixelsPerUnit / PictureHeight, 1f);
            screens[i] = picture.AddComponent<SpriteRenderer>(r => r.SortingOrder = SecurityRoomScene.WallOrder + 1);
            if (i == BrokenIndex)
            {
                monitor.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(3.2f, 2.14f));
                crack = scene.CreateObject(CrackName, monitor.Transform);
                crack.Transform.Position = new Vector3(centre, 0);
                crack.AddComponent<SpriteRenderer>(r => { r.Sprite = kit.Sprite("security/monitor-crack.svg"); r.SortingOrder = SecurityRoomScene.WallOrder + 3; });
            }
            var eye = scene.CreateObject($"Room Camera {i + 1}", holder.Transform);
            var watch = SecurityRoomScene.At(Watches[i].X, Watches[i].Y);
            eye.Transform.Position = new Vector3(watch, -10);
            cameras[i] = eye.AddComponent<Camera>(c =>
            {
                c.OrthographicSize = 1.5f;
                c.CullingMask = LayerMask.DefaultQuery;
                c.BackgroundColor = Precinct.Engine.Mathematics.Color.FromHex("#1d2b3a");
                c.Enabled = false;
            });
            monitors[i] = monitor;
        }
        var live = holder.AddComponent<MonitorWall>(w => { w.cameras = cameras; w.screens = screens; w.crack = crack; });
        return new Wall(live, monitors[BrokenIndex], crack!, monitors);
    }

    protected override void OnStart()
    {
        refreshes = new int[cameras.Length];
        for (var i = 0; i < cameras.Length && i < screens.Length; i++)
        {
            var picture = Engine.Graphics.CreatePicture(PictureWidth, PictureHeight, $"monitor {i + 1}");
            cameras[i].TargetPicture = picture;
            screens[i].Sprite = picture.Sprite;
            screens[i].Enabled = false; // until it has been drawn once
        }
    }

    protected override void OnUpdate()
    {
        // The camera that drew last frame has done its picture.
        if (live >= 0)
        {
            cameras[live].Enabled = false;
            refreshes[live]++;
            if (live != broken || !Cracked) screens[live].Enabled = true;
            live = -1;
        }
        if (cameras.Length == 0 || ++frame < FramesPerRefresh) return;
        frame = 0;
        // Nothing to show while the close-up covers the room.
        if (Engine.MainCamera?.GetComponent<RoomActivityScript>() is { popUpOn: true }) return;
        for (var tries = 0; tries < cameras.Length; tries++)
        {
            var i = next;
            next = (next + 1) % cameras.Length;
            if (i == broken && Cracked) continue;
            cameras[i].Enabled = true;
            live = i;
            return;
        }
    }

    private bool Cracked => crack is { ActiveSelf: true };
}
