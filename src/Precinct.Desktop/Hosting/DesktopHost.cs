using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Raylib_cs;
using Precinct.Desktop.Audio;
using Precinct.Desktop.Rendering;
using Precinct.Desktop.Smoke;
using Precinct.Engine.Core;
using Precinct.Game;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Storage;

namespace Precinct.Desktop.Hosting;

/// <summary>
/// The game in a desktop window: creates the window (on the calling thread, which must be the main one), the art,
/// the sound and the engine, then runs the frame loop until the window is closed or the game quits. Each drawn frame:
/// window changes, host keys (F11, M), input, a whole number of fixed engine steps, one draw.
/// </summary>
public sealed class DesktopHost
{
    internal const double SaveSizeAfterSeconds = 1.0;

    /// <summary>Set to 1, the log tells for each presented frame where it was drawn again and which items caused it.</summary>
    public const string ExplainFramesVariable = "PRECINCT_EXPLAIN_FRAMES";

    private readonly LaunchOptions _options;
    private readonly GameDefinition _game;
    private readonly FaultReporter _faults = new();
    private readonly DesktopInput _input = new();
    private int _errorLines;

    public DesktopHost(LaunchOptions options, GameDefinition game)
    {
        _options = options;
        _game = game;
    }

    /// <summary>Runs the game; the process exit code (a smoke run's verdict, else 0).</summary>
    public int Run()
    {
        var started = SinceProcessStart();
        var gameOptions = _game.Options();
        var dataFolder = DataFolder.Resolve(_options.DataDir, gameOptions.DataFolderName);
        // Before anything is written there: the log, the settings and the saves belong to one running game.
        var folder = DataFolderCheck.Prepare(dataFolder);
        if (folder.State == DataFolderState.Unusable)
        {
            Console.Error.WriteLine($"Cannot use {Private(dataFolder)} as the data folder: {folder.Problem}.");
            return ExitCodes.DataFolderUnusable;
        }
        var heldElsewhere = false;
        string? lockProblem = null;
        using var running = folder.State == DataFolderState.Usable ? InstanceLock.TryTake(dataFolder, out heldElsewhere, out lockProblem) : null;
        if (heldElsewhere)
        {
            Console.Error.WriteLine($"{_game.Title} is already running with the data folder {Private(dataFolder)}; this copy closes.");
            return ExitCodes.AlreadyRunning;
        }
        using var console = Log.AddSink(e => Console.WriteLine(Log.Format(e)), _options.DebugLog);
        using var errors = Log.AddSink(e => { if (e.Level == LogLevel.Error) Interlocked.Increment(ref _errorLines); });
        using var file = new FileLogSink(Path.Combine(dataFolder, "logs", "precinct.log"), debug: _options.DebugLog);
        Log.Info($"{_game.Title} {ProgramVersion.Informational} on {Environment.OSVersion.Platform}, .NET {Environment.Version}");
        Log.Info($"Data folder: {Private(dataFolder)}");
        if (folder.ReadOnlyNotice(Private(dataFolder)) is { } notice) Log.Warning(notice);
        else if (lockProblem != null)
            Log.Warning($"Cannot take the data folder's {InstanceLock.FileName} ({lockProblem}); a second copy of the game would not be stopped.");
        using var closing = new CloseRequests();
        closing.ListenToSignals();
        var cache = new DerivedDataCache(DerivedDataCache.Resolve(_options.CacheDir, _options.DataDir, gameOptions.DataFolderName));
        Log.Info($"Cache folder: {Private(cache.Folder)}");

        var audio = new RaylibAudioBackend();
        var artRoot = _options.AssetsDir != null ? Path.GetFullPath(_options.AssetsDir) : AssetPaths.DefaultRoot;
        var assets = new RaylibAssetLoader(artRoot, new ArtCache(cache));
        var renderer = new RaylibRenderer { KeepsCopy = !_options.Msaa };
        var frames = new FrameChangeDetector(renderer)
        {
            DrawsChangesOnly = !_options.WholeFrames,
            // A maintainer's look at what keeps a place redrawing: each presented frame's regions and their causes.
            Explains = Environment.GetEnvironmentVariable(ExplainFramesVariable) == "1",
        };
        var engine = new GameEngine(gameOptions with
        {
            DataFolder = dataFolder,
            Assets = assets,
            Audio = audio,
            RenderDevice = frames,
            PictureCodec = new SkiaPictureCodec(),
            Platform = new Platform.DesktopPlatform { Offline = _options.Offline },
            ScreenWidth = WindowSizeMemory.DefaultWidth,
            ScreenHeight = WindowSizeMemory.DefaultHeight,
            RandomSeed = Environment.TickCount,
        });
        engine.Audio.Muted = _options.Mute;
        Log.Info(audio.IsAvailable ? $"Audio: ready{(_options.Mute ? ", muted" : "")}." : "Audio: none (silent).");

        // The art and the sounds are made on worker threads while this one opens the window, at the size the window
        // is expected to open at; a different size is put right once it is known.
        var (expectedWidth, expectedHeight) = ExpectedWindowSize(engine.Store);
        assets.StartPreload(ArtLibrary.ScaleFor(Letterbox.Fit(expectedWidth, expectedHeight).Height));
        var sounds = Task.Run(() => _game.PrepareSounds(new SampleCache(cache)));

        GameFont? font = null;
        try
        {
            OpenWindow(expectedWidth, expectedHeight, engine.Store);
            Splash.DrawBlank();
            Log.Info($"First frame (splash) after {Ms(started)} ms.");
            var rate = FramePacing.Apply();
            var area = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.Screen.Resize(area.Width, area.Height);
            var monitor = Raylib.GetCurrentMonitor();
            Log.Info($"Screen: window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, game area {area.Width}x{area.Height}, " +
                     $"monitor {Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)} at {Raylib.GetMonitorRefreshRate(monitor)} Hz; drawing at most {rate} frames a second.");

            font = GameFont.Load(artRoot);
            Log.Info($"Font: {font.Source}.");
            if (!ShowSplashUntilReady(font, assets, sounds, closing, started)) return 0;
            renderer.Font = font;
            assets.CompletePreload();
            assets.RequestScale(ArtLibrary.ScaleFor(area.Height));

            StartGame(engine);
            _ = Task.Run(() =>
            {
                try { cache.Prune(); }
                catch (Exception e) { Log.Warning($"Trimming the cache failed ({e.Message}); it is tried again next start."); }
            });
            var pump = new FramePump(engine, renderer, frames, _faults)
            {
                Presented = () => Log.Info($"First frame of the game after {Ms(started)} ms."),
            };
            if (_options.IsSmoke)
            {
                var smoke = new SmokeRun(pump, new WindowTracker(engine), _input, _options, _game, assets, _faults, () => Volatile.Read(ref _errorLines));
                return _options.Autoplay ? smoke.Autoplay(closing) : smoke.Tour(closing);
            }
            return RunLoop(pump, assets, closing, rate);
        }
        finally
        {
            GameCloser.Close(engine, closing.Requested,
                saveSettings: () =>
                {
                    if (!_options.IsSmoke && Raylib.IsWindowReady() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                        WindowSizeMemory.Remember(engine.Store, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                },
                release: () =>
                {
                    try { sounds.Wait(); } catch (AggregateException) { } // its clips are not needed, but it must not outlive the run
                    renderer.Dispose(); // pictures and textures go before the GL context does
                    assets.Dispose();
                    font?.Dispose();
                    if (Raylib.IsWindowReady()) Raylib.CloseWindow();
                    audio.Dispose();
                });
        }
    }

    /// <summary>
    /// Draws the splash while the art and sounds are being made; false when the game was asked to close meanwhile.
    /// Only its first frame was drawn before the font was loaded.
    /// </summary>
    private bool ShowSplashUntilReady(GameFont font, RaylibAssetLoader assets, Task sounds, CloseRequests closing, Stopwatch started)
    {
        var frames = 0;
        while (!(assets.IsPreloadReady && sounds.IsCompleted))
        {
            if (Raylib.WindowShouldClose()) closing.Request(CloseReason.WindowButton);
            if (closing.IsRequested) return false;
            Splash.Draw(font, _game.Title, started.Elapsed.TotalSeconds);
            frames++;
        }
        if (sounds.Exception is { } failed) Log.Error($"Making the sounds failed ({failed.GetBaseException().Message}); they are made when first played.");
        Log.Info($"Art and sounds ready after {Ms(started)} ms ({frames} splash frames).");
        return !closing.IsRequested;
    }

    /// <summary>A clock that reads the time since the process started, so start-up figures include the runtime's own start.</summary>
    private static Stopwatch SinceProcessStart()
    {
        var watch = Stopwatch.StartNew();
        try { _processStartOffset = DateTime.Now - Process.GetCurrentProcess().StartTime; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        return watch;
    }

    private static TimeSpan _processStartOffset;

    private static long Ms(Stopwatch watch) => (long)(watch.Elapsed + _processStartOffset).TotalMilliseconds;

    /// <summary>The size the window will open at: the remembered one, or the default for a smoke run.</summary>
    private (int Width, int Height) ExpectedWindowSize(KeyValueStore store) =>
        _options.IsSmoke ? (WindowSizeMemory.DefaultWidth, WindowSizeMemory.DefaultHeight) : WindowSizeMemory.Restore(store);

    private void OpenWindow(int width, int height, KeyValueStore store)
    {
        // No HighDPI flag: with it, raylib 5.x reports wrong sizes after a resize.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (_options.Msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, _game.Title);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key; only closing the window quits
        Raylib.SetWindowMinSize(WindowSizeMemory.MinWidth, WindowSizeMemory.MinHeight);

        var monitor = Raylib.GetCurrentMonitor();
        var (fitW, fitH) = WindowSizeMemory.FitOnMonitor(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if ((fitW, fitH) != (width, height)) Raylib.SetWindowSize(fitW, fitH);

        var fullscreen = !_options.IsSmoke && (_options.Fullscreen ?? WindowSizeMemory.RestoreFullscreen(store));
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    private void StartGame(GameEngine engine)
    {
        try
        {
            _game.Install(engine);
            // The demonstration opens straight on the place whose tasks it plays.
            var scene = _options.Scene ?? (_options.Autoplay ? _game.AutoplayScene : null) ?? _game.FirstScene;
            if (!engine.Scenes.IsRegistered(scene))
            {
                Log.Warning($"There is no scene \"{scene}\"; opening \"{_game.FirstScene}\". Scenes: {string.Join(", ", engine.Scenes.RegisteredNames)}.");
                scene = _game.FirstScene;
            }
            engine.Scenes.LoadScene(scene);
        }
        catch (Exception e)
        {
            _faults.Report(e, "starting the game");
        }
    }

    private int RunLoop(FramePump pump, RaylibAssetLoader assets, CloseRequests closing, int rate)
    {
        var engine = pump.Engine;
        var clock = new FixedStepClock();
        var step = (float)clock.StepSeconds;
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        var window = new WindowTracker(engine);
        var redraw = new RedrawRule();
        var hands = _options.Autoplay ? new AutoplayDriver(() => _game.Autoplay(engine)) : null;
        var handsInput = new HandsInput(_input, engine, hands);
        var frameSeconds = 1.0 / rate;
        var frameEnded = Raylib.GetTime();
        while (true)
        {
            if (Raylib.WindowShouldClose()) closing.Request(CloseReason.WindowButton);
            if (engine.QuitRequested) closing.Request(CloseReason.Game);
            if (closing.IsRequested) break;
            var now = watch.Elapsed.TotalSeconds;
            var elapsed = now - last;
            last = now;
            var area = window.Update(now);
            if (window.SettledSince(now, SaveSizeAfterSeconds))
            {
                // The GL driver reallocates the window's buffers on every size it passes through and frees the old
                // ones into the C heap, which keeps them unless asked.
                MemoryReturn.TrimNative();
                assets.RequestScale(ArtLibrary.ScaleFor(area.Height));
            }
            assets.ApplyFinishedRescale();
            if (HostKeys(engine, window)) redraw.WindowChanged();
            if (hands is not { Done: false }) _input.Feed(engine.Input, area);
            else _input.FeedKeysOnly(engine.Input);

            var steps = clock.Advance(elapsed);
            // The demonstration's hands take the pointer one step at a time, through the same input path.
            handsInput.Area = area;
            // A finger on the screen (a drag, a pan) is followed at the display's rate, never held back.
            pump.PointerBusy = hands is { Done: false } || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetMouseDelta() != Vector2.Zero;
            var minimized = Raylib.IsWindowMinimized();
            var mustDraw = redraw.MustDraw(now, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFocused(), minimized);
            var drew = pump.Pump(area, steps, step, hands is { Done: false } ? handsInput.Feed : null,
                mustDraw ? FrameDrawing.Redraw : FrameDrawing.IfChanged);
            if (drew)
            {
                redraw.Drew(now);
                if (minimized) Raylib.WaitTime(step); // swaps may not wait while hidden
            }
            else
            {
                // What EndDrawing would have done, less the drawing: wait out the frame, then take the input.
                var left = frameEnded + frameSeconds - Raylib.GetTime();
                FramePacing.WaitOut(left);
                Raylib.PollInputEvents();
            }
            frameEnded = Raylib.GetTime();
        }
        window.SaveNow();
        return 0;
    }

    /// <summary>Feeds the demonstration's hands to the engine before a step (made once, so a frame makes no closure).</summary>
    private sealed class HandsInput
    {
        public GameArea Area;
        public readonly Action<int> Feed;

        public HandsInput(DesktopInput input, GameEngine engine, AutoplayDriver? hands) => Feed = _ =>
        {
            if (hands is { Done: false } && hands.Next(engine) is { } f)
                input.FeedScripted(engine.Input, Area, Letterbox.GameToWindow(Area, f.Screen), f.Down, keys: false);
        };
    }

    /// <summary>Handles the host's own keys; true when the window went into or out of full screen.</summary>
    private static bool HostKeys(GameEngine engine, WindowTracker window)
    {
        var toggled = false;
        if (engine.Options.FullscreenKey is { } fullscreen && DesktopInput.WasPressed(fullscreen))
        {
            window.ToggleFullscreen();
            toggled = true;
        }
        if (engine.Options.MuteKey is { } mute && DesktopInput.WasPressed(mute))
        {
            engine.Audio.Muted = !engine.Audio.Muted;
            Log.Debug(engine.Audio.Muted ? "Sound off." : "Sound on.");
        }
        return toggled;
    }

    /// <summary>A path as the log shows it: the home folder (which names the user) as "~".</summary>
    public static string Private(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home, StringComparison.Ordinal) && (path.Length == home.Length || path[home.Length] is '/' or '\\'))
            return "~" + path[home.Length..];
        return path;
    }
}
