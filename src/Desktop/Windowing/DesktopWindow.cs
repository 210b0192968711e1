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

    public static int Run(LaunchOptions options, Log log, StartupTimeline timeline)
    {
        Func<string, string?> env = Environment.GetEnvironmentVariable;
        // The assets, the first scene and the data folder are found on another thread while the window opens hidden,
        // and the settings and the store are read there next; a start that cannot go on still shows nothing: its
        // hidden window is closed before it says why.
        X11Display.AskEarly(env); // asked once, on its own thread: both threads wait for the one answer
        var preparing = OwnThread.Run("start-up", () => ClaimAndPrepare(options, log, env, timeline));
        // Without a display that answers, the window library takes the process down instead of failing: ask first.
        if (X11Display.Problem(env) is { } problem)
        {
            // A start that cannot go on for another reason (no scene file, a second copy) says that instead.
            using (preparing.GetAwaiter().GetResult()) { }
            Console.Error.WriteLine($"tinkerphone: {problem}");
            return ExitCode.Usage;
        }
        // ---- initialise: the window opens hidden while the settings and the store are read on another thread; the
        // game, its font and its pictures then get ready on others, and the window is shown at its remembered size
        Raylib.SetTraceLogLevel(options.LogLevel == LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Error);
        timeline.Mark("opening");
        var opened = OpenHidden();
        X11Display.LetGo();
        Claiming claiming;
        try { claiming = preparing.GetAwaiter().GetResult(); }
        catch
        {
            // no scene file, a second copy, a bad --set, a settings file that cannot be read: said as before, and the
            // window was never shown
            if (opened) Raylib.CloseWindow();
            throw;
        }
        using var claim = claiming;
        var (prepared, startup) = (claiming.Prepared!, claiming.Startup!);
        using var letGo = prepared;
        if (!opened)
        {
            startup.Abandon();
            Console.Error.WriteLine(NoWindow);
            return ExitCode.Usage;
        }
        var backBuffer = ShowWhereRemembered(options, prepared.Settings, log);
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
            return new WindowLoop(options, log, session, renderer, timeline).Run(backBuffer);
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
        // The game's own window may have been made (hidden, resizable) and closed before this one, and the window
        // library keeps the flags it was made with: this one is shown, at its own size.
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow | ConfigFlags.ResizableWindow);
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

    // What the thread beside the window's opening found and began: the claim, and once the display answered, the
    // settings, the store and the first frame's work (both null when the display did not). Disposing it lets go of
    // the data folder.
    private sealed class Claiming(GameSession.Claimed claim, GameSession.Prepared? prepared, WindowStartup? startup) : IDisposable
    {
        public GameSession.Prepared? Prepared => prepared;
        public WindowStartup? Startup => startup;
        public void Dispose() => claim.Dispose();
    }

    // The claim (the assets, the first scene, the data folder's lock), then, where a window can open, the settings and
    // the store, and the first frame's work begun on other threads at once.
    private static Claiming ClaimAndPrepare(LaunchOptions options, Log log, Func<string, string?> env, StartupTimeline timeline)
    {
        var claim = GameSession.Claim(options, log, env);
        try
        {
            timeline.Mark("claimed");
            // Held by this copy alone now: the Release build's methods of the last start compile beside the window's opening.
            if (claim.Unwritable == null) StartupCompileProfile.Start(claim.Paths.CacheDir, log);
            // No settings file is made for a start that has no display to play on.
            if (X11Display.Problem(env) != null) return new Claiming(claim, null, null);
            var prepared = GameSession.Prepare(options, log, env, claim);
            timeline.Mark("settings");
            return new Claiming(claim, prepared, WindowStartup.Begin(options, log, prepared, timeline));
        }
        catch
        {
            claim.Dispose();
            throw;
        }
    }

    // The window is made before the settings are known, so it is made hidden, at a first start's size; it is shown
    // once it has the remembered size and place (ShowWhereRemembered), so it never jumps on the screen.
    private static bool OpenHidden()
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(DesktopSettings.DefaultWindowWidth, DesktopSettings.DefaultWindowHeight, Title);
        return Raylib.IsWindowReady();
    }

    // Returns the size the window's back buffer has (for KeptFrame).
    private static (int Width, int Height) ShowWhereRemembered(LaunchOptions options, DesktopSettings settings, Log log)
    {
        var made = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var madeRender = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // The monitor's size is known only once the window library is up: a window bigger than this monitor is made
        // to fit it (and the fitted size is what is remembered).
        var monitor = Raylib.GetCurrentMonitor();
        var asked = (settings.WindowWidth, settings.WindowHeight);
        if (settings.FitWindowTo(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)))
            log.Info($"a {asked.WindowWidth}×{asked.WindowHeight} window does not fit on the monitor: {settings.WindowWidth}×{settings.WindowHeight}");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DesktopSettings.MinWindowWidth, DesktopSettings.MinWindowHeight);
        var place = RememberedPlace(settings) ?? Centred(monitor, settings.WindowWidth, settings.WindowHeight);
        var resized = (settings.WindowWidth, settings.WindowHeight) != made;
        if (resized) Raylib.SetWindowSize(settings.WindowWidth, settings.WindowHeight);
        Raylib.SetWindowPosition(place.X, place.Y);
        // The new size is waited for a little while the window is still hidden (window systems answer then), so
        // that its back buffer gets it before anything shows; one that answers only once it shows is waited for then.
        if (resized) WaitForNewSize(madeRender, HiddenSizeWait);
        var backBuffer = KeptFrame.FitBackBuffer(madeRender, (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (resized) WaitForNewSize(madeRender, ShownSizeWait);
        if (settings.FullScreen) Raylib.ToggleBorderlessWindowed();
        if (options.FixedDt == null) Raylib.SetTargetFPS(60);
        return backBuffer;
    }

    private const double HiddenSizeWait = 0.05, ShownSizeWait = 0.25;

    // The window library learns the new size from the window system's answer, read with the window's events: the
    // first frame's pictures are drawn for the size it reports, so it is waited for (a little: a window system that
    // keeps the old size is taken at its word, and the pictures are drawn again for it).
    private static void WaitForNewSize((int Width, int Height) before, double seconds)
    {
        var until = Raylib.GetTime() + seconds;
        Raylib.PollInputEvents();
        while ((Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) == before && Raylib.GetTime() < until)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
        }
    }

    internal static Viewport CurrentViewport() => Viewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    // A remembered position on any monitor is kept, the whole window brought onto that monitor (its size in the
    // settings made to fit it); one on no monitor (it is not plugged in now), or none, gives null.
    private static (int X, int Y)? RememberedPlace(DesktopSettings settings)
    {
        if (settings.WindowX is not { } x || settings.WindowY is not { } y) return null;
        Span<ScreenRect> monitors = stackalloc ScreenRect[Math.Clamp(Raylib.GetMonitorCount(), 0, 16)];
        for (var i = 0; i < monitors.Length; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        if (!WindowPlacement.Fit(new ScreenRect(x, y, settings.WindowWidth, settings.WindowHeight), monitors, out var placed)) return null;
        (settings.WindowWidth, settings.WindowHeight) = (placed.Width, placed.Height);
        return (placed.X, placed.Y);
    }

    // Where the window library puts a new window: the middle of the monitor, its top left corner kept on it.
    private static (int X, int Y) Centred(int monitor, int width, int height)
    {
        var at = Raylib.GetMonitorPosition(monitor);
        return ((int)at.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2), (int)at.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
    }
}
