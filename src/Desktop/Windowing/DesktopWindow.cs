using System.Numerics;
using Raylib_cs;
using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;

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
        var opened = OpenWindow(options, prepared.Settings, log);
        X11Display.LetGo();
        if (!opened)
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
            (session, audio, renderer) = startup.Finish(CurrentViewport().PixelsPerUnit(Camera.DefaultHalfHeight), log, timeline);
            X11Display.WhenLost(session.Close);
            // the title in the player's language, and again whenever the corner changes it
            var words = session.Runtime.Words;
            Raylib.SetWindowTitle(words.Get(Title, TitleContext));
            words.Changed += () => Raylib.SetWindowTitle(words.Get(Title, TitleContext));
            timeline.Mark("uploaded");
            // ---- the loop: WindowLoop.Run's steps, frame after frame
            return new WindowLoop(options, log, session, renderer, timeline).Run();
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
        X11Display.LetGo();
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

    internal static Viewport CurrentViewport() => Viewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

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
}
