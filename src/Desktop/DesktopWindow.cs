using System.Numerics;
using Raylib_cs;
using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// The game in a window titled "Tinkerphone": resizable, high-DPI aware, letterboxed to exactly 16:9.
/// Keys: Escape and Backspace are the back key; F11 or Alt+Enter toggle full screen; M mutes; F3 shows
/// frame statistics; F2 outlines colliders and names objects. The close button quits (store flushed,
/// settings saved). The game pauses, sound included, while the window is minimised or has lost the focus
/// it had. Frame times are clamped to <see cref="MaxFrameTime"/> (a dragged window must not make the game
/// jump ahead). The game's own full-screen and orientation requests are noted, never forced on the window:
/// the player's choice wins.
/// </summary>
public static class DesktopWindow
{
    public const string Title = "Tinkerphone";
    /// <summary>The longest frame the game is told about, in seconds.</summary>
    public const float MaxFrameTime = 0.1f;
    /// <summary>A new window size is rasterised for once it has held this long (seconds of real time).</summary>
    private const double RescaleAfter = 0.25;
    private const string NoWindow = "tinkerphone: no window could be opened (no display?); use --headless, or xvfb-run for a virtual display";

    /// <summary>
    /// Whether there is a display to open a window on. Without one the window library does not fail politely
    /// on Linux, it takes the process down, so the launcher asks first.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> environment) =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    public static int Run(LaunchOptions options, Log log, GameSession.Prepared prepared, StartupTimeline timeline)
    {
        if (!HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(NoWindow);
            return ExitCode.Usage;
        }
        // ---- initialise: the game, its font and its pictures get ready on other threads while the window opens
        Raylib.SetTraceLogLevel(options.LogLevel == LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Error);
        var startup = WindowStartup.Begin(options, log, prepared, timeline);
        if (!OpenWindow(options, prepared.Settings))
        {
            startup.Abandon();
            Console.Error.WriteLine(NoWindow);
            return ExitCode.Usage;
        }
        timeline.Mark("window");
        GameSession? session = null;
        IAudioDevice? audio = null;
        Renderer? renderer = null;
        try
        {
            (session, audio, renderer) = startup.Finish(CurrentViewport().PixelsPerUnit(Camera.DefaultHalfHeight), log);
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

    private static bool OpenWindow(LaunchOptions options, DesktopSettings settings)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, Title);
        if (!Raylib.IsWindowReady()) return false;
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
        runtime.SceneLoaded += _ => prepare = true;
        var viewport = CurrentViewport();
        renderer.Pictures.SetScale(viewport.PixelsPerUnit(Camera.DefaultHalfHeight));
        var sizeChangedAt = -1.0;
        var hadFocus = false;
        var cursorShown = true;
        var asked = (runtime.Screen.FullScreenRequested, runtime.Screen.Orientation);
        var fullScreen = settings.FullScreen;
        double nextShot = 0;
        var feed = new InputFeed();
        var windowInput = new RaylibWindowInput();
        if (session.Finished()) return session.Exit ?? ExitCode.Done;

        while (true)
        {
            if (Raylib.WindowShouldClose()) { runtime.Platform.Quit(); break; }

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

            // ---- focus: only a window that had focus and lost it pauses (a virtual display never gives focus)
            var focused = Raylib.IsWindowFocused();
            hadFocus |= focused;
            var paused = Raylib.IsWindowMinimized() || (hadFocus && !focused);
            runtime.Audio.SetPaused(paused);

            // ---- the view
            if (vp != viewport) { viewport = vp; sizeChangedAt = Raylib.GetTime(); }
            if (sizeChangedAt >= 0 && Raylib.GetTime() - sizeChangedAt >= RescaleAfter)
            {
                renderer.Pictures.SetScale(viewport.PixelsPerUnit(runtime.MainCamera?.HalfHeight ?? Camera.DefaultHalfHeight));
                sizeChangedAt = -1;
                prepare = true;
            }
            runtime.Screen.Width = viewport.Width;
            runtime.Screen.Height = viewport.Height;

            // ---- the frame
            var realDt = Raylib.GetFrameTime();
            var dt = options.FixedDt ?? Math.Min(realDt, MaxFrameTime);
            var going = paused || session.Step(dt);
            if (prepare) { renderer.Prepare(runtime); prepare = false; }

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

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(runtime, viewport);
            overlay.Draw(runtime, renderer, viewport, realDt);
            if (options.ScreenshotDir != null && !paused && runtime.Clock.RealTime >= nextShot - 1e-6) // real time: an advert pauses the game, not the camera
            {
                Screenshot(options.ScreenshotDir, runtime.Clock.FrameCount, log);
                nextShot += options.ScreenshotEvery ?? 1f;
            }
            Raylib.EndDrawing();
            timeline.FirstFrame();
            if (!going) break;
        }
        if (!fullScreen) RememberWindow(settings);
        session.KeepPreferences();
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

    // A remembered position is used only when the window would still be on the monitor.
    private static void PlaceWindow(DesktopSettings settings)
    {
        if (settings.WindowX is not { } x || settings.WindowY is not { } y) return;
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (mw <= 0 || mh <= 0 || x < 0 || y < 0 || x + 100 > mw || y + 100 > mh) return;
        Raylib.SetWindowPosition(x, y);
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
