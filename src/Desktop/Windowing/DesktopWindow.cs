using System.Numerics;
using Raylib_cs;
using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;
using Tinkerphone.Game.Access;

namespace Tinkerphone.Desktop;

/// <summary>
/// The game in a window titled "Tinkerphone": resizable, high-DPI aware, letterboxed to exactly 16:9.
/// Keys: Escape and Backspace are the back key; F11 or Alt+Enter toggle full screen; M mutes; with --dev,
/// F3 shows frame statistics and F2 outlines colliders and names objects. The close button quits (store
/// flushed, settings saved). The game pauses, sound included, while the window is minimised or has lost the
/// focus it had (not in a run that plays itself or counts its frames). Frame times are clamped to
/// <see cref="MaxFrameTime"/> (a dragged window must not make the game jump ahead). The game's own full-screen
/// and orientation requests are noted, never forced on the window: the player's choice wins. A frame that
/// would look like the one on the screen is not drawn again, and nothing is drawn while the window is
/// minimised or hidden.
/// </summary>
public static class DesktopWindow
{
    public const string Title = "Tinkerphone";
    /// <summary>The catalogues' context of the window's title.</summary>
    public const string TitleContext = "window title";
    /// <summary>The longest frame the game is told about, in seconds.</summary>
    public const float MaxFrameTime = 0.1f;
    /// <summary>A new window size is rasterised for once it has held this long (seconds of real time).</summary>
    private const double RescaleAfter = 0.25;
    /// <summary>A still picture is drawn again this often all the same (a window uncovered on a desktop that keeps no copy of it).</summary>
    private const double StillRedraw = 1.0;
    private const double FrameSeconds = 1.0 / 60;
    private const string NoWindow = "tinkerphone: no window could be opened (no display?); use --headless, or xvfb-run for a virtual display";

    public static int Run(LaunchOptions options, Log log, GameSession.Prepared prepared, StartupTimeline timeline)
    {
        // Without a display that answers, the window library takes the process down instead of failing: ask first.
        if (X11Display.Problem(Environment.GetEnvironmentVariable) is { } problem)
        {
            Console.Error.WriteLine($"tinkerphone: {problem}");
            return ExitCode.Usage;
        }
        // ---- initialise: the game, its font and its pictures get ready on other threads while the window opens
        Raylib.SetTraceLogLevel(options.LogLevel == LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Error);
        var startup = WindowStartup.Begin(options, log, prepared, timeline);
        if (!OpenWindow(options, prepared.Settings, log))
        {
            startup.Abandon();
            Console.Error.WriteLine(NoWindow);
            return ExitCode.Usage;
        }
        startup.WindowOpened(CurrentViewport().PixelsPerUnit(Camera.DefaultHalfHeight));
        timeline.Mark("window");
        using var running = RunningWindow.Announce(prepared.Paths.DataDir, log); // for a second copy to find
        GameSession? session = null;
        IAudioDevice? audio = null;
        Renderer? renderer = null;
        try
        {
            (session, audio, renderer) = startup.Finish(CurrentViewport().PixelsPerUnit(Camera.DefaultHalfHeight), log);
            X11Display.WhenLost(session.Close);
            // the title in the player's language, and again whenever the corner changes it
            var words = session.Runtime.Words;
            Raylib.SetWindowTitle(words.Get(Title, TitleContext));
            words.Changed += () => Raylib.SetWindowTitle(words.Get(Title, TitleContext));
            timeline.Mark("uploaded");
            // ---- the loop: update, then draw
            return Loop(options, log, session, renderer, audio as RaylibAudioDevice, timeline);
        }
        finally
        {
            // ---- de-initialise
            session?.Close();
            renderer?.Dispose();
            (audio as IDisposable)?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// A small window with a few lines of text, for a start that cannot go on (another copy is playing): it stays
    /// until it is closed, a key or the mouse is pressed, or a few seconds pass. Nothing without a display. The
    /// text is drawn in the game's font (<paramref name="fontFile"/>), which has every language's letters; the
    /// window library's own font, which has only English ones, stands in when that cannot be loaded.
    /// </summary>
    public static void ShowNotice(string text, string? fontFile, string title = Title)
    {
        if (X11Display.Problem(Environment.GetEnvironmentVariable) != null) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        const int width = 720, height = 180, size = 20;
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetTargetFPS(30);
        var font = Raylib.GetFontDefault();
        var own = false;
        if (fontFile != null)
        {
            try { font = FontGlyphs.Load(fontFile).Upload(); own = true; }
            catch (RasterException) { }
        }
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n')) lines.AddRange(Wrap(font, paragraph, size, width - 48));
        var started = Raylib.GetTime();
        while (!Raylib.WindowShouldClose() && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(MouseButton.Left) && Raylib.GetTime() - started < 15)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(255, 248, 230, 255));
            for (var i = 0; i < lines.Count; i++) Raylib.DrawTextEx(font, lines[i], new Vector2(24, 28 + i * (size + 8)), size, 0, new Raylib_cs.Color(43, 45, 66, 255));
            Raylib.EndDrawing();
        }
        if (own) Raylib.UnloadFont(font);
        Raylib.CloseWindow();
    }

    // Words onto lines no wider than the window.
    private static List<string> Wrap(Font font, string text, int size, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, longer, size, 0).X > width) { lines.Add(line); line = word; }
            else line = longer;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private static bool OpenWindow(LaunchOptions options, DesktopSettings settings, Log log)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        // The monitor's size is known only once the window library is up: the window opens no bigger than most
        // monitors, then is made to fit this one (and the fitted size is what is remembered).
        Raylib.InitWindow(Math.Min(settings.WindowWidth, DesktopSettings.LikelyMonitorWidth), Math.Min(settings.WindowHeight, DesktopSettings.LikelyMonitorHeight), Title);
        if (!Raylib.IsWindowReady()) return false;
        var monitor = Raylib.GetCurrentMonitor();
        var asked = (settings.WindowWidth, settings.WindowHeight);
        if (settings.FitWindowTo(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)))
            log.Info($"a {asked.WindowWidth}×{asked.WindowHeight} window does not fit on the monitor: {settings.WindowWidth}×{settings.WindowHeight}");
        if ((Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != (settings.WindowWidth, settings.WindowHeight))
            Raylib.SetWindowSize(settings.WindowWidth, settings.WindowHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DesktopSettings.MinWindowWidth, DesktopSettings.MinWindowHeight);
        PlaceWindow(settings);
        if (settings.FullScreen) Raylib.ToggleBorderlessWindowed();
        if (options.FixedDt == null) Raylib.SetTargetFPS(60);
        return true;
    }

    private static int Loop(LaunchOptions options, Log log, GameSession session, Renderer renderer, RaylibAudioDevice? audio, StartupTimeline timeline)
    {
        var runtime = session.Runtime;
        var settings = session.Settings;
        var overlay = new DevOverlay();
        var prepare = true;
        var newScene = false;
        runtime.SceneLoaded += _ => newScene = true;
        var viewport = CurrentViewport();
        renderer.Pictures.SetScale(viewport.PixelsPerUnit(Camera.DefaultHalfHeight));
        var sizeChangedAt = -1.0;
        var hadFocus = false;
        var unattended = options.Autoplay || options.Frames != null;
        var cursorShown = true;
        var asked = (runtime.Screen.FullScreenRequested, runtime.Screen.Orientation);
        var fullScreen = settings.FullScreen;
        double nextShot = 0;
        // Most of a stage is the game waiting for the child: a frame that would look exactly like the one on
        // the screen is not drawn again, the window keeps showing it.
        var shownLook = 0UL;
        var drawnAt = double.NegativeInfinity;
        var frameStart = Raylib.GetTime();
        long frames = 0, drawn = 0;
        // From the frame a scene load is asked for (next pressed) to the new scene's first frame on the screen.
        var loadAskedAt = -1.0;
        var loadShowing = false;
        using var keptFrame = new KeptFrame();
        var ring = FocusRing.Of(runtime);
        var feed = new InputFeed(developerKeys: options.Dev) { Ring = ring, Carry = TapToCarry.Of(runtime) };
        using var windowInput = new RaylibWindowInput(X11ButtonChanges.Open(log), log);
        if (session.Finished()) return session.Exit ?? ExitCode.Done;

        while (true)
        {
            if (Raylib.WindowShouldClose()) { runtime.Platform.Quit(); break; }
            if (session.EndRequested()) break; // a signal: ended and saved as by the exit dialog, also while paused

            // ---- keys the window handles itself, and the pointer and back key for the game. The built-in
            // player drives the pointer itself; the window's mouse and keys would fight it.
            var person = !options.Autoplay;
            var vp = CurrentViewport();
            var perPoint = new Vector2(Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()), Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight()));
            var keys = feed.Apply(windowInput, runtime.Input, perPoint, vp, person);
            // Full screen and mute are the player's preferences: the keys change them as the grown-ups' corner
            // does, and the window follows whichever changed them.
            var prefs = runtime.Preferences;
            if ((keys & WindowKeys.FullScreen) != 0) prefs.FullScreen = !prefs.FullScreen;
            if ((keys & WindowKeys.Mute) != 0) prefs.Muted = !prefs.Muted;
            if (prefs.FullScreen != fullScreen)
            {
                if (!fullScreen) RememberWindow(settings);
                Raylib.ToggleBorderlessWindowed();
                fullScreen = prefs.FullScreen;
            }
            if ((keys & WindowKeys.Stats) != 0) overlay.ShowStats = !overlay.ShowStats;
            if ((keys & WindowKeys.Layout) != 0) overlay.ShowLayout = !overlay.ShowLayout;

            // ---- focus: only a window that had focus and lost it pauses (a virtual display never gives focus).
            // A run that plays itself or counts its frames never pauses: another window taking the focus
            // would hold it for ever.
            var focused = Raylib.IsWindowFocused();
            hadFocus |= focused;
            var paused = !unattended && (Raylib.IsWindowMinimized() || (hadFocus && !focused));
            runtime.Audio.SetPaused(paused);

            // ---- the view
            if (vp != viewport) { viewport = vp; sizeChangedAt = Raylib.GetTime(); }
            if (sizeChangedAt >= 0 && Raylib.GetTime() - sizeChangedAt >= RescaleAfter)
            {
                renderer.Pictures.SetScale(viewport.PixelsPerUnit(runtime.MainCamera?.HalfHeight ?? Camera.DefaultHalfHeight));
                sizeChangedAt = -1;
                prepare = true;
                // Remembered now, not only at exit: a window the system takes away (a lost display) ends the process at once.
                if (!fullScreen)
                {
                    RememberWindow(settings);
                    session.SaveWindow();
                }
            }
            runtime.Screen.Width = viewport.Width;
            runtime.Screen.Height = viewport.Height;

            // ---- the frame (timed here, not by the window library: a frame that is not drawn does not reach it)
            var now = Raylib.GetTime();
            var realDt = (float)(now - frameStart);
            frameStart = now;
            var dt = options.FixedDt ?? Math.Min(realDt, MaxFrameTime);
            var going = paused || session.Step(dt);
            if (loadAskedAt < 0 && runtime.PendingSceneIndex != null) loadAskedAt = now;
            if (prepare || newScene)
            {
                loadShowing |= newScene;
                renderer.Prepare(runtime, newScene);
                // What the scene before held (its pictures' pixels, the rasteriser's scratch) goes back to the system.
                if (newScene) NativeHeap.Trim();
                prepare = newScene = false;
            }

            if ((runtime.Screen.FullScreenRequested, runtime.Screen.Orientation) != asked)
            {
                asked = (runtime.Screen.FullScreenRequested, runtime.Screen.Orientation);
                log.Debug($"the game asks for full screen {asked.FullScreenRequested} and {asked.Orientation}; the window stays as the player chose");
            }
            if (runtime.Screen.CursorVisible != cursorShown)
            {
                cursorShown = runtime.Screen.CursorVisible;
                if (cursorShown) Raylib.ShowCursor(); else Raylib.HideCursor();
            }

            // The rest of the scene's pictures, drawn on other cores since it began; then what that left behind goes back.
            if (renderer.Pictures.AddFinished())
            {
                NativeHeap.Trim();
                log.Debug($"pictures: scene {runtime.SceneIndex} up, {renderer.Pictures.TextureCount} textures of {renderer.Pictures.TextureBytes / 1e6:0.0} MB");
            }

            // Nothing is drawn while the window cannot be seen; a screenshot due is always a real frame.
            var shot = options.ScreenshotDir != null && !paused && runtime.Clock.RealTime >= nextShot - 1e-6; // real time: an advert pauses the game, not the camera
            var look = renderer.Look(runtime, viewport) ^ FocusRingView.Look(ring);
            var hidden = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
            if (!hidden && (look != shownLook || shot || overlay.ShowStats || overlay.ShowLayout || now - drawnAt >= StillRedraw))
            {
                // Only the part that changed is drawn again, into the kept picture, which then goes on the screen.
                // The first frame goes straight to the screen: making the kept picture would only delay it.
                var kept = drawn > 0 && keptFrame.Update(renderer, runtime, viewport, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Raylib.BeginDrawing();
                if (kept) keptFrame.Show();
                else
                {
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    renderer.Draw(runtime, viewport);
                }
                FocusRingView.Draw(runtime, ring, viewport);
                overlay.Draw(runtime, renderer, viewport, realDt);
                if (shot)
                {
                    Screenshot(options.ScreenshotDir!, runtime.Clock.FrameCount, log);
                    nextShot += options.ScreenshotEvery ?? 1f;
                }
                Raylib.EndDrawing();
                drawn++;
                shownLook = look;
                drawnAt = now;
                renderer.Pictures.DrawRestInBackground(runtime);
                if (loadShowing && loadAskedAt >= 0)
                {
                    log.Debug($"scene {runtime.SceneIndex}: first frame {(Raylib.GetTime() - loadAskedAt) * 1000:0} ms after it was asked for");
                    loadAskedAt = -1;
                }
                loadShowing = false;
                if (drawn == 1)
                {
                    timeline.FirstFrame();
                    // Loading leaves garbage on both heaps (the scene's files, the rasteriser's scratch): given
                    // back once the first frame is up rather than carried, or waited for before it.
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                    NativeHeap.Trim();
                }
            }
            else
            {
                // The last frame stays on the screen: only the window's events are read, and the frame's time
                // is slept away (a run on a fixed frame time goes on at once). A change not drawn (the window
                // hidden) is drawn whole once it shows again.
                if (look != shownLook) renderer.ForgetShown();
                Raylib.PollInputEvents();
                var left = frameStart + FrameSeconds - Raylib.GetTime();
                if (options.FixedDt == null && left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
            }
            frames++;
            if (!going) break;
        }
        log.Debug($"window: {frames} frames, {drawn} of them drawn ({keptFrame.Partial} only where they changed; the others showed the same picture)");
        if (!fullScreen) RememberWindow(settings);
        return session.Exit ?? ExitCode.Done;
    }

    private static Viewport CurrentViewport() => Viewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    private static void RememberWindow(DesktopSettings settings)
    {
        settings.WindowWidth = Raylib.GetScreenWidth();
        settings.WindowHeight = Raylib.GetScreenHeight();
        var pos = Raylib.GetWindowPosition();
        settings.WindowX = (int)pos.X;
        settings.WindowY = (int)pos.Y;
        settings.Clamp();
    }

    // A remembered position on any monitor is kept, the whole window brought onto that monitor; one on no
    // monitor (it is not plugged in now) is left to the window system.
    private static void PlaceWindow(DesktopSettings settings)
    {
        if (settings.WindowX is not { } x || settings.WindowY is not { } y) return;
        Span<ScreenRect> monitors = stackalloc ScreenRect[Math.Clamp(Raylib.GetMonitorCount(), 0, 16)];
        for (var i = 0; i < monitors.Length; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        if (!WindowPlacement.Fit(new ScreenRect(x, y, settings.WindowWidth, settings.WindowHeight), monitors, out var placed)) return;
        if ((placed.Width, placed.Height) != (settings.WindowWidth, settings.WindowHeight))
        {
            (settings.WindowWidth, settings.WindowHeight) = (placed.Width, placed.Height);
            Raylib.SetWindowSize(placed.Width, placed.Height);
        }
        Raylib.SetWindowPosition(placed.X, placed.Y);
    }

    private static void Screenshot(string folder, long frame, Log log)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"screenshot folder {folder} cannot be made ({e.Message})");
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var path = Path.Combine(folder, $"frame-{frame:D6}.png");
        if (!Raylib.ExportImage(image, path)) log.Warning($"screenshot {path} could not be written");
        Raylib.UnloadImage(image);
    }
}
