using System.Diagnostics;
using System.Globalization;
using Prospector.Game;
using Prospector.Platform;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// The desktop executable's main loop: opens the window, steps the engine once per frame with the clamped frame
/// time, draws the scene, the UI, the pause menu and the overlay, and presents.
/// </summary>
internal sealed class DesktopHost
{
    /// <summary>Longest frame time handed to the engine, so a stall does not explode physics.</summary>
    public const float MaxFrameTime = 1f / 15f;

    /// <summary>
    /// Engine step of a run with <c>--frames</c>: fixed, so such runs (tests, screenshots) repeat; with
    /// <c>--fixed-clock</c> also the time slices of work and the random numbers, whatever the machine's speed.
    /// </summary>
    public const float FixedRunStep = 1f / 60f;

    public const string WindowTitle = "Prospector";

    private readonly DesktopOptions options;
    private readonly TextWriter output;
    private readonly TextWriter errors;

    /// <summary>The engine's clock with <c>--fixed-clock</c>: one <see cref="FixedRunStep"/> per stepped frame.</summary>
    private ManualClock? runClock;

    public DesktopHost(DesktopOptions options, TextWriter output, TextWriter errors)
    {
        this.options = options;
        this.output = output;
        this.errors = errors;
    }

    public int Run()
    {
        var console = new ConsoleLogSink();
        // With --fixed-clock the engine's clock follows the run's frames, so work cut into time slices across frames
        // (an asynchronous dig) is cut the same way however busy the machine is, and its random numbers start from
        // one seed. A plain --frames run keeps the real clock, so its frame times show the slicing a player gets.
        runClock = options.FixedClock ? new ManualClock() : null;
        var engine = new Engine(runClock ?? (IClock)new SystemClock(), console);
        if (runClock is not null) engine.Seed(0);
        engine.Log.MinimumLevel = options.LogLevel;
        if (options.DataDir is not null) engine.Folders.PersistentDataPath = options.DataDir;

        FileLogSink? file = FileLogSink.TryOpen(engine.Folders.PersistentDataPath, out string? fileError);
        if (file is not null) engine.Log.AddSink(file);
        else engine.Log.Warning(fileError!);

        try
        {
            if (!DisplayAvailable())
            {
                errors.WriteLine("Prospector: no display to open a window on (DISPLAY is not set). " +
                    "Run it on a desktop session, or headless under `xvfb-run -a`.");
                return 1;
            }

            var window = new WindowSettings(options);
            GameSettings settings;
            using (engine.Enter()) settings = GameSettings.Load(engine, window.Override);

            RaylibLogBridge.Attach(engine.Log);
            Raylib.SetConfigFlags(WindowSettings.StartFlags(settings.Current));
            // Size 0 × 0 makes raylib take the monitor's size, the natural choice for full screen.
            (int startWidth, int startHeight) = window.StartSize(settings.Current);
            RaylibLogBridge.ListenForRenderer(true);
            Raylib.InitWindow(startWidth, startHeight, WindowTitle);
            RaylibLogBridge.ListenForRenderer(false);
            if (!Raylib.IsWindowReady())
            {
                errors.WriteLine("Prospector: the window could not be created (no usable display or OpenGL 3.3 driver).");
                RaylibLogBridge.Attach(null);
                return 1;
            }

            SoftwareRasteriser.ShareProcessors(engine.Log, RaylibLogBridge.Renderer);
            var audio = new RaylibAudioBackend();
            engine.Audio.UseBackend(audio);
            try
            {
                return RunWindow(engine, file, settings, audio);
            }
            finally
            {
                engine.Audio.Shutdown();
                Raylib.CloseWindow();
                RaylibLogBridge.Attach(null);
            }
        }
        finally
        {
            if (file is not null)
            {
                engine.Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    private int RunWindow(Engine engine, FileLogSink? fileSink, GameSettings settings, RaylibAudioBackend audio)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(SettingsValues.MinWindowWidth, SettingsValues.MinWindowHeight);
        WindowSettings.HoldMinimumSize();
        settings.Changed += WindowSettings.Apply;
        UpdateScreen(engine);
        var input = new RaylibInputBackend();
        if (options.DemoDig && options.Scene == "sandbox") input.PointerScript = new DemoDigPointer();
        engine.Input.Backend = input;

        SceneCatalog.Load(engine, options);
        SettingsMenu settingsMenu;
        using (engine.Enter()) settingsMenu = SettingsMenu.Build(engine, settings);
        PlayerTurnMeter? turnMeter = options.Frames > 0 ? new PlayerTurnMeter() : null;
        engine.Log.Info($"Prospector {Program.Version}: scene {options.Scene}, window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");

        using var renderer = new SceneRenderer();
        if (options.ClearColor is { } clear) renderer.ClearColor = new Raylib_cs.Color(clear.R, clear.G, clear.B, (byte)255);
        if (options.View is { } view) renderer.ViewOverride = (view.Eye, view.Target);
        using var ui = new RaylibUiRenderer();
        var overlay = new DebugOverlay();
        var pause = new PauseMenu();
        var recent = new FrameTimeStats();
        float[] run = new float[Math.Max(options.Frames, 1)];
        // Per-frame split of the run: drawing calls, engine step (while the GPU rasterises the frame), present
        // (buffer swap, where what is left of the GPU work is waited for).
        float[] stepTimes = new float[run.Length], drawTimes = new float[run.Length], presentTimes = new float[run.Length];
        int frame = 0;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        bool quit = false;

        while (!quit && !Raylib.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = options.Frames > 0 ? FixedRunStep : (float)Math.Clamp(now - last, 0.0, MaxFrameTime);
            last = now;

            if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay.Toggle();
            if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            {
                // Esc backs out of the Settings menu first, to the menu it was opened from.
                if (settingsMenu.IsOpen) settingsMenu.Close();
                else if (pause.IsOpen) pause.Close();
                else pause.Open();
            }
            WindowSettings.HoldMinimumSize();
            // The game's cursor capture holds only while the game has the window: not under the pause menu, not
            // while another window has the focus.
            input.Suspended = pause.IsOpen || !Raylib.IsWindowFocused();
            input.UpdateCursor();

            UpdateScreen(engine);
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            renderer.Render(engine, width, height);
            ui.Draw(engine);
            // Counting the chunks walks the scene: only while the overlay shows it.
            if (overlay.Visible)
            {
                overlay.Draw(recent, now, new OverlayFigures(
                    SceneStatistics.CountVoxelChunks(engine), renderer.Terrains.DrawnTriangles, renderer.Meshes.DrawnMeshes,
                    renderer.Meshes.DrawnTriangles, renderer.Terrains.UploadCount, renderer.Meshes.UploadCount));
            }
            PauseAction action = pause.DrawAndHandle(width, height, shown: !settingsMenu.IsOpen);
            if (action != PauseAction.None) engine.Audio.PlayOneShot(Prospector.Game.GameSounds.Shared.UiClick, 0.6f);
            if (action == PauseAction.Quit) quit = true;
            else if (action == PauseAction.Settings) settingsMenu.Open();
            // The engine stands still under the pause menu, so the Settings menu opened from it takes the pointer here.
            if (pause.IsOpen && settingsMenu.IsOpen && settingsMenu.Canvas is { } settingsCanvas)
            {
                using (engine.Enter())
                {
                    settingsCanvas.ProcessPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonPressed(MouseButton.Left),
                        Raylib.IsMouseButtonReleased(MouseButton.Left));
                }
            }
            double drawn = clock.Elapsed.TotalSeconds;

            // The frame shows the state of the last step; the next step runs while the GPU rasterises it. The
            // step reads the input polled at the last swap, as before, so only the picture comes a frame later.
            GpuSubmit.Flush();
            if (!pause.IsOpen)
            {
                // A step that throws loses its frame, not the game: log it and go on with the next one.
                runClock?.Advance(dt);
                try { engine.Step(dt); }
                catch (Exception e) { engine.Log.Exception(e, "An engine step failed"); }
            }
            audio.SetPaused(pause.IsOpen);
            audio.Pump();
            double stepped = clock.Elapsed.TotalSeconds;

            bool lastFrame = options.Frames > 0 && frame + 1 >= options.Frames;
            if (lastFrame && options.ScreenshotPath is not null) SaveScreenshot(engine, options.ScreenshotPath);
            Raylib.EndDrawing();

            double end = clock.Elapsed.TotalSeconds;
            float ms = (float)((end - now) * 1000.0);
            recent.Add(ms, end);
            turnMeter?.Sample(engine);
            if (frame < run.Length)
            {
                run[frame] = ms;
                drawTimes[frame] = (float)((drawn - now) * 1000.0);
                stepTimes[frame] = (float)((stepped - drawn) * 1000.0);
                presentTimes[frame] = (float)((end - stepped) * 1000.0);
            }
            frame++;
            if (lastFrame) quit = true;
        }
        // However the loop ended (Quit, the window closed, the last frame of a run), what must be kept is saved now.
        try { engine.Quit(); }
        catch (Exception e) { engine.Log.Exception(e, "Quitting the engine failed"); }

        if (options.Frames > 0)
        {
            int n = Math.Min(frame, run.Length);
            (float median, float p99, int count) = FrameTimeStats.Summarize(run.AsSpan(0, n));
            string line = string.Create(CultureInfo.InvariantCulture,
                $"Frames: {count}  median {median:F2} ms  p99 {p99:F2} ms  ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, terrain {renderer.Terrains.DrawnTriangles} triangles in {renderer.Terrains.DrawnTiles} tiles, {renderer.Meshes.DrawnMeshes} meshes, {ui.DrawnGraphics} UI graphics)");
            (float stepMedian, float stepP99, _) = FrameTimeStats.Summarize(stepTimes.AsSpan(0, n));
            float drawMedian = FrameTimeStats.Summarize(drawTimes.AsSpan(0, n)).Median;
            float presentMedian = FrameTimeStats.Summarize(presentTimes.AsSpan(0, n)).Median;
            string split = string.Create(CultureInfo.InvariantCulture,
                $"Frame split (medians): engine step {stepMedian:F2} ms (p99 {stepP99:F2} ms), drawing {drawMedian:F2} ms, present {presentMedian:F2} ms");
            string memory = MemoryReport.Line(engine);
            output.WriteLine(line);
            output.WriteLine(split);
            output.WriteLine(memory);
            if (turnMeter is not null && turnMeter.Found)
            {
                string turned = string.Create(CultureInfo.InvariantCulture, $"Player turned {turnMeter.TotalDegrees:F1} degrees in all");
                output.WriteLine(turned);
                fileSink?.Write(LogLevel.Info, turned);
            }

            fileSink?.Write(LogLevel.Info, line);
            fileSink?.Write(LogLevel.Info, split);
            fileSink?.Write(LogLevel.Info, memory);
        }
        return 0;
    }

    private static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    private static void UpdateScreen(Engine engine)
    {
        engine.Screen.Width = Raylib.GetScreenWidth();
        engine.Screen.Height = Raylib.GetScreenHeight();
    }

    /// <summary>
    /// Saves the frame drawn so far (before the buffer swap). raylib's own screenshot call writes relative to the
    /// working folder, so the image is read back and exported to the absolute path instead.
    /// </summary>
    private static void SaveScreenshot(Engine engine, string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Cannot create the folder for the screenshot {path}: {e.Message}");
            return;
        }

        // raylib batches 2D drawing until the end of the frame: flush it so the UI is in the image.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) engine.Log.Info($"Screenshot saved to {path}");
        else engine.Log.Error($"Cannot save the screenshot to {path}");
    }
}
