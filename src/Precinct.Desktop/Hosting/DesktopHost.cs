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
    private const double SaveSizeAfterSeconds = 1.0;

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
        MemoryReturn.KeepLargeBlocksReturnable();
        var gameOptions = _game.Options();
        var dataFolder = DataFolder.Resolve(_options.DataDir, gameOptions.DataFolderName);
        using var console = Log.AddSink(e => Console.WriteLine(Log.Format(e)));
        using var errors = Log.AddSink(e => { if (e.Level == LogLevel.Error) Interlocked.Increment(ref _errorLines); });
        Directory.CreateDirectory(dataFolder);
        using var file = new FileLogSink(Path.Combine(dataFolder, "logs", "precinct.log"));
        Log.Info($"{_game.Title} {Version()} on {Environment.OSVersion.Platform}, .NET {Environment.Version}");
        Log.Info($"Data folder: {Private(dataFolder)}");
        using var closing = new CloseRequests();
        closing.ListenToSignals();
        var cache = new DerivedDataCache(DerivedDataCache.Resolve(_options.CacheDir, _options.DataDir, gameOptions.DataFolderName));
        Log.Info($"Cache folder: {Private(cache.Folder)}");

        var audio = new RaylibAudioBackend();
        var artRoot = _options.AssetsDir != null ? Path.GetFullPath(_options.AssetsDir) : AssetPaths.DefaultRoot;
        var assets = new RaylibAssetLoader(artRoot, new ArtCache(cache));
        var renderer = new RaylibRenderer();
        var frames = new FrameChangeDetector(renderer);
        var engine = new GameEngine(gameOptions with
        {
            DataFolder = dataFolder,
            Assets = assets,
            Audio = audio,
            RenderDevice = frames,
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
            Log.Info($"First frame of the game after {Ms(started)} ms.");
            _ = Task.Run(() =>
            {
                try { cache.Prune(); }
                catch (Exception e) { Log.Warning($"Trimming the cache failed ({e.Message}); it is tried again next start."); }
            });
            if (_options.IsSmoke) return _options.Autoplay ? RunAutoplaySmoke(engine, renderer, frames, assets, closing) : RunSmoke(engine, renderer, frames, assets, closing);
            return RunLoop(engine, renderer, frames, assets, closing, rate);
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

    private int RunLoop(GameEngine engine, RaylibRenderer renderer, FrameChangeDetector frames, RaylibAssetLoader assets,
        CloseRequests closing, int rate)
    {
        var clock = new FixedStepClock();
        var step = (float)clock.StepSeconds;
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        var window = new WindowTracker(engine);
        var redraw = new RedrawRule();
        var hands = _options.Autoplay ? new AutoplayDriver(() => _game.Autoplay(engine)) : null;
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
            for (var i = 0; i < steps; i++)
            {
                // The demonstration's hands take the pointer one step at a time, through the same input path.
                if (hands is { Done: false } && hands.Next(engine) is { } f) _input.FeedScripted(engine.Input, area, Letterbox.GameToWindow(area, f.Screen), f.Down, keys: false);
                StepEngine(engine, step);
            }
            var minimized = Raylib.IsWindowMinimized();
            var mustDraw = redraw.MustDraw(now, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFocused(), minimized);
            if (DrawFrame(engine, renderer, frames, area, mustDraw))
            {
                redraw.Drew(now);
                if (minimized) Raylib.WaitTime(step); // swaps may not wait while hidden
            }
            else
            {
                // What EndDrawing would have done, less the drawing: wait out the frame, then take the input.
                var left = frameEnded + frameSeconds - Raylib.GetTime();
                if (left > 0) Raylib.WaitTime(left);
                Raylib.PollInputEvents();
            }
            frameEnded = Raylib.GetTime();
        }
        window.SaveNow();
        return 0;
    }

    /// <summary>
    /// The check run with --autoplay: the game's hands play its tasks one step per drawn frame, the finished place
    /// rests a moment, and the last frame is photographed. It fails, besides the usual checks, when the hands stop
    /// before the end.
    /// </summary>
    private int RunAutoplaySmoke(GameEngine engine, RaylibRenderer renderer, FrameChangeDetector frames, RaylibAssetLoader assets, CloseRequests closing)
    {
        var path = Path.GetFullPath(_options.SmokePng!);
        var window = new WindowTracker(engine);
        var hands = new AutoplayDriver(() => _game.Autoplay(engine));
        FrameStats? stats = null;
        const float step = 1f / 60f;
        var rest = _options.SmokeFrames ?? AutoplayDriver.RestFrames;
        var pointer = Vector2.Zero;
        var frame = 0;
        for (var after = 0; after <= rest && frame < AutoplayDriver.MaxFrames && !closing.IsRequested; frame++)
        {
            if (Raylib.WindowShouldClose()) closing.Request(CloseReason.WindowButton);
            var area = window.Update(frame * step);
            var next = hands.Done ? null : hands.Next(engine);
            if (next is { } f) pointer = Letterbox.GameToWindow(area, f.Screen);
            _input.FeedScripted(engine.Input, area, pointer, next?.Down ?? false);
            StepEngine(engine, step);
            if (hands.Done) after++;
            Raylib.BeginDrawing();
            try
            {
                frames.SetSurface(area, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                renderer.Draw(engine, area, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                frames.Present();
            }
            catch (Exception e) { _faults.Report(e, "drawing the frame"); }
            if (hands.TakePhoto() is { } moment)
            {
                var shot = SmokeShots.PathFor(path, moment);
                var momentStats = Screenshot(shot);
                if (momentStats is { } m) Log.Info($"Autoplay moment: {shot}, luma variance {m.LumaVariance:0.#}, {m.DistinctColours} colours.");
            }
            if (hands.Done && after > rest) stats = Screenshot(path);
            Raylib.EndDrawing();
        }
        Log.Info($"Autoplay: {(hands.Finished ? "finished" : "stopped")} after {frame} frames.");
        var verdict = SmokeVerdict.Judge(stats, assets.Failures, Volatile.Read(ref _errorLines), hadDrag: true);
        if (!hands.Finished) verdict = verdict with { Passed = false, Reasons = [.. verdict.Reasons, "the autoplay stopped before the tasks were done"] };
        if (stats is { } s) Log.Info($"Smoke frame: {path}, luma variance {s.LumaVariance:0.#}, {s.DistinctColours} colours.");
        Console.WriteLine(verdict.Summary);
        return verdict.Passed && !closing.IsRequested ? 0 : 1;
    }

    private int RunSmoke(GameEngine engine, RaylibRenderer renderer, FrameChangeDetector frames, RaylibAssetLoader assets, CloseRequests closing)
    {
        var script = new SmokeScript(_options.SmokeFrames ?? LaunchOptions.DefaultSmokeFrames);
        var path = Path.GetFullPath(_options.SmokePng!);
        var window = new WindowTracker(engine);
        // The opening scene's drag and further gestures, then the game's further stops, each with a screenshot of its own.
        var acts = new List<SmokeAct> { new("", null, null, _game.SmokeDrag, Gesture: _game.SmokeGesture) };
        acts.AddRange(_game.SmokeStops ?? []);
        var passed = true;
        var clock = 0;
        var touring = _options.Scene == null;
        // From the first scene into the place by the player's own presses; home and back after the place's own play.
        if (touring && _game.SmokeWayIn is { } wayIn && RunTour(engine, renderer, frames, window, wayIn(), path, closing, ref clock) is { } lost)
        {
            Console.WriteLine($"SMOKE FAIL: {lost}");
            return 1;
        }
        for (var i = 0; i < acts.Count; i++)
        {
            var act = acts[i];
            if (closing.IsRequested) break;
            if (i == 1 && touring && _game.SmokeHomeAndBack is { } back && RunTour(engine, renderer, frames, window, back(), path, closing, ref clock) is { } stray)
            {
                Console.WriteLine($"SMOKE FAIL: {stray}");
                passed = false;
            }
            if (act.Scene != null)
            {
                engine.Scenes.LoadScene(act.Scene);
                StepEngine(engine, 1f / 60f);
            }
            var shot = act.Name.Length == 0 ? path : SmokeShots.PathFor(path, act.Name);
            // A stop with only its drag needs no room for further gestures.
            var actScript = act.Gesture == null ? new SmokeScript(Math.Min(script.TotalFrames, LaunchOptions.DragOnlySmokeFrames)) : script;
            var (stats, hadDrag) = PlayAct(engine, renderer, frames, window, actScript, act, shot, closing, ref clock);
            var verdict = SmokeVerdict.Judge(stats, assets.Failures, Volatile.Read(ref _errorLines), hadDrag);
            if (stats is { } s) Log.Info($"Smoke frame: {shot}, luma variance {s.LumaVariance:0.#}, {s.DistinctColours} colours.");
            Console.WriteLine(act.Name.Length == 0 ? verdict.Summary : $"{act.Name}: {verdict.Summary}");
            passed &= verdict.Passed;
        }
        return passed && !closing.IsRequested ? 0 : 1;
    }

    private (FrameStats? Stats, bool HadDrag) PlayAct(GameEngine engine, RaylibRenderer renderer, FrameChangeDetector frames, WindowTracker window, SmokeScript script,
        SmokeAct act, string shot, CloseRequests closing, ref int clock)
    {
        (Vector2 From, Vector2 To)? drag = null;
        (Vector2 From, Vector2 To)? gesture = null;
        FrameStats? stats = null;
        var resting = Vector2.Zero;
        const float step = 1f / 60f;
        var leadIn = (int)MathF.Ceiling(act.LeadInSeconds / step);

        for (var frame = -leadIn; frame < script.TotalFrames && !closing.IsRequested; frame++, clock++)
        {
            if (Raylib.WindowShouldClose()) closing.Request(CloseReason.WindowButton);
            var area = window.Update(clock * step);
            if (frame < 0)
            {
                _input.FeedScripted(engine.Input, area, resting, false);
                StepEngine(engine, step);
                DrawFrame(engine, renderer, frames, area, mustDraw: true);
                continue;
            }
            if (frame == 0 && act.Prepare != null)
            {
                try { act.Prepare(engine); }
                catch (Exception e) { _faults.Report(e, $"preparing the smoke stop {act.Name}"); }
            }
            var action = script.ActionAt(frame);
            if (action == SmokeAction.PickDrag) gesture = drag = PickGesture(engine, area, act, 0);
            else if (action == SmokeAction.PickGesture) gesture = PickGesture(engine, area, act, script.GestureAt(frame));
            var pointer = gesture is { } d ? script.PointerAt(frame, d.From, d.To) : resting;
            if (gesture is { } g && action == SmokeAction.Release) resting = g.To;
            var down = gesture != null && action is SmokeAction.Press or SmokeAction.Move;
            _input.FeedScripted(engine.Input, area, pointer, down);

            // One step per drawn frame: the run is the same however slow the software renderer is.
            StepEngine(engine, step);
            Raylib.BeginDrawing();
            try
            {
                frames.SetSurface(area, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                renderer.Draw(engine, area, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                frames.Present(); // every smoke frame is drawn, so it is the same however the picture moves
            }
            catch (Exception e) { _faults.Report(e, "drawing the frame"); }
            if (action == SmokeAction.Screenshot) stats = Screenshot(shot);
            Raylib.EndDrawing();
            if (action == SmokeAction.Release) gesture = null;
        }
        return (stats, drag != null);
    }

    /// <summary>
    /// Walks the game by its own presses until the tour is done, keeping a picture of each scene beside the smoke
    /// screenshot (NAME-menu.png, ...); the reason it failed, or null.
    /// </summary>
    private string? RunTour(GameEngine engine, RaylibRenderer renderer, FrameChangeDetector frames, WindowTracker window, Precinct.Game.Scenes.SmokeTour tour, string path,
        CloseRequests closing, ref int clock)
    {
        const float step = 1f / 60f;
        const int MostFrames = 60 * 150;
        var pointer = Vector2.Zero;
        for (var i = 0; i < MostFrames && !closing.IsRequested; i++, clock++)
        {
            if (Raylib.WindowShouldClose()) closing.Request(CloseReason.WindowButton);
            var area = window.Update(clock * step);
            var next = tour.Next(engine);
            if (next.Failure != null) return next.Failure;
            if (next.Done) return null;
            if (next.Pointer is { } p) pointer = Letterbox.GameToWindow(area, p);
            _input.FeedScripted(engine.Input, area, pointer, next.Down);
            StepEngine(engine, step);
            Raylib.BeginDrawing();
            try
            {
                frames.SetSurface(area, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                renderer.Draw(engine, area, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                frames.Present(); // every smoke frame is drawn
            }
            catch (Exception e) { _faults.Report(e, "drawing the frame"); }
            string? blank = null;
            if (next.Screenshot is { } name)
            {
                var shot = Path.Combine(Path.GetDirectoryName(path) ?? ".", $"{Path.GetFileNameWithoutExtension(path)}-{name}.png");
                var shotVerdict = SmokeVerdict.Judge(Screenshot(shot), [], 0, hadDrag: true);
                Log.Info($"Smoke tour: {shot}{(shotVerdict.Passed ? "" : ": " + shotVerdict.Summary)}");
                if (!shotVerdict.Passed) blank = $"the tour's picture {name}: {string.Join("; ", shotVerdict.Reasons)}";
            }
            Raylib.EndDrawing();
            if (blank != null) return blank;
        }
        return "the tour did not finish in time";
    }

    /// <summary>The stop's gesture as window points, fixed at the moment it starts, like a finger on the glass.</summary>
    private (Vector2, Vector2)? PickGesture(GameEngine engine, GameArea area, SmokeAct act, int index)
    {
        try
        {
            var asked = index == 0 ? act.Drag(engine) : act.Gesture?.Invoke(engine, index);
            if (asked is not { } world || engine.MainCamera is not { } camera) return null;
            Vector2 ToWindow(Vector2 p)
            {
                var s = camera.WorldToScreenPoint(new Vector3(p, 0));
                return Letterbox.GameToWindow(area, new Vector2(s.X, s.Y));
            }
            Log.Info(index == 0 ? $"Smoke drag: world {world.From} to {world.To}." : $"Smoke gesture {index}: world {world.From} to {world.To}.");
            return (ToWindow(world.From), ToWindow(world.To));
        }
        catch (Exception e)
        {
            _faults.Report(e, "choosing a smoke gesture");
            return null;
        }
    }

    private static unsafe FrameStats? Screenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        if (image.Data == null) { Log.Error("Could not read the screen for the smoke screenshot."); return null; }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var stats = FrameStats.Measure(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path)) { Log.Error($"Could not write the smoke screenshot {path}."); return null; }
            return stats;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void StepEngine(GameEngine engine, float step)
    {
        try { engine.Step(step); }
        catch (Exception e) { _faults.Report(e, "the game's frame"); }
    }

    /// <summary>
    /// Builds the engine's frame and draws it, unless it would look exactly like the one on screen and nothing asks
    /// for it (<paramref name="mustDraw"/>); true when it was drawn. Pictures are drawn into either way.
    /// </summary>
    private bool DrawFrame(GameEngine engine, RaylibRenderer renderer, FrameChangeDetector frames, GameArea area, bool mustDraw)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        frames.SetSurface(area, width, height);
        try { renderer.Draw(engine, area, width, height); } // the screen's part is only recorded here
        catch (Exception e)
        {
            _faults.Report(e, "drawing the frame");
            frames.Invalidate();
        }
        if (!mustDraw && !frames.Changed) return false;
        Raylib.BeginDrawing();
        try { frames.Present(); }
        catch (Exception e) { _faults.Report(e, "drawing the frame"); }
        finally { Raylib.EndDrawing(); }
        return true;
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
            Log.Info(engine.Audio.Muted ? "Sound off." : "Sound on.");
        }
        return toggled;
    }

    private static string Version() =>
        typeof(Precinct.Game.PrecinctGame).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Precinct.Game.PrecinctGame).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>A path as the log shows it: the home folder (which names the user) as "~".</summary>
    public static string Private(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home, StringComparison.Ordinal) && (path.Length == home.Length || path[home.Length] is '/' or '\\'))
            return "~" + path[home.Length..];
        return path;
    }

    /// <summary>Follows the window's size: keeps the engine's screen equal to the game area and remembers the size.</summary>
    private sealed class WindowTracker(GameEngine engine)
    {
        private int _width = -1, _height = -1;
        private GameArea _area;
        private double _changedAt = -1;
        private double _resizedAt = -1;

        public GameArea Update(double now)
        {
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            if (w != _width || h != _height)
            {
                var first = _width < 0;
                _width = w;
                _height = h;
                _area = Letterbox.Fit(w, h);
                engine.Screen.Resize(_area.Width, _area.Height);
                if (!first) _changedAt = _resizedAt = now;
            }
            // Saved once the size has held still, not on every step of a drag-resize.
            if (_changedAt >= 0 && now - _changedAt > SaveSizeAfterSeconds) SaveNow();
            return _area;
        }

        /// <summary>True once, when the size has held still for <paramref name="seconds"/> after a change.</summary>
        public bool SettledSince(double now, double seconds)
        {
            if (_resizedAt < 0 || now - _resizedAt <= seconds) return false;
            _resizedAt = -1;
            return true;
        }

        public void SaveNow()
        {
            _changedAt = -1;
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                WindowSizeMemory.Remember(engine.Store, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        public void ToggleFullscreen()
        {
            var wasFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (!wasFull) SaveNow();
            Raylib.ToggleBorderlessWindowed();
            WindowSizeMemory.RememberFullscreen(engine.Store, !wasFull);
        }
    }
}
