using System.Numerics;
using Raylib_cs;
using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;
using Tinkerphone.Game.Access;

namespace Tinkerphone.Desktop;

/// <summary>
/// The window's frame, step by step (<see cref="Run"/> reads as the frame order): the window's own keys and the
/// game's input, focus and pause, the view's size, the game's tick, the pictures for a new scene or size, the
/// game's requests to the window, the pictures finished on other cores, then the frame drawn and presented, or
/// kept on the screen and the frame's time slept away.
/// </summary>
internal sealed class WindowLoop
{
    /// <summary>A new window size is rasterised for once it has held this long (seconds of real time).</summary>
    private const double RescaleAfter = 0.25;
    /// <summary>
    /// A still picture is put up again this often all the same where the window cannot hear that it was uncovered
    /// (<see cref="WindowExposures"/>: a desktop that keeps no copy of a window blanks what another one hid).
    /// </summary>
    private const double StillRedraw = 1.0;
    private const double FrameSeconds = 1.0 / 60;

    private readonly LaunchOptions _options;
    private readonly Log _log;
    private readonly GameSession _session;
    private readonly Runtime _runtime;
    private readonly DesktopSettings _settings;
    private readonly Renderer _renderer;
    private readonly StartupTimeline _timeline;
    private readonly DevOverlay _overlay = new();
    private readonly InputFeed _feed;
    private readonly FocusRing? _ring;
    private readonly bool _unattended;

    private bool _prepare = true;
    private bool _newScene;
    private Viewport _viewport;
    private double _sizeChangedAt = -1.0;
    private bool _hadFocus;
    private bool _cursorShown = true;
    private (bool FullScreenRequested, ScreenOrientation Orientation) _asked;
    private bool _fullScreen;
    private double _nextShot;
    // Most of a stage is the game waiting for the child: a frame that would look exactly like the one on
    // the screen is not drawn again, the window keeps showing it.
    private ulong _shownLook;
    private double _drawnAt = double.NegativeInfinity;
    private double _frameStart;
    private float _realDt;
    private long _frames, _drawn;
    // From the frame a scene load is asked for (next pressed) to the new scene's first frame on the screen.
    private double _loadAskedAt = -1.0;
    private bool _loadShowing;
    private bool _held;
    // What was drawn over the scene in the frame on the screen: the ring's place, the overlays shown.
    private ulong _shownOver;
    private bool _overlaysShown;
    // The X server asked for the window's picture again (it was uncovered) and it has not been put up since.
    private bool _exposed;
    private WindowExposures? _exposures;
    private long _uncovered;
    private PicturesAhead? _ahead;

    public WindowLoop(LaunchOptions options, Log log, GameSession session, Renderer renderer, StartupTimeline timeline)
    {
        _options = options;
        _log = log;
        _session = session;
        _runtime = session.Runtime;
        _settings = session.Settings;
        _renderer = renderer;
        _timeline = timeline;
        _ring = FocusRing.Of(_runtime);
        _feed = new InputFeed(developerKeys: options.Dev) { Ring = _ring, Carry = TapToCarry.Of(_runtime) };
        _unattended = options.Autoplay || options.Frames != null;
        _asked = (_runtime.Screen.FullScreenRequested, _runtime.Screen.Orientation);
        _fullScreen = _settings.FullScreen;
        _runtime.SceneLoaded += _ => _newScene = true;
    }

    /// <summary>Frame after frame until the game ends; <paramref name="backBuffer"/> is the size the window's back buffer has now.</summary>
    public int Run((int Width, int Height) backBuffer)
    {
        _viewport = DesktopWindow.CurrentViewport();
        _renderer.Pictures.SetScale(_viewport.PixelsPerUnit(Camera.DefaultHalfHeight));
        using var keptFrame = new KeptFrame(backBuffer);
        // The X server's own button events are listened to from the first frame shown on (a second connection
        // to the server: it need not hold that frame up).
        using var windowInput = new RaylibWindowInput(_log);
        // Closing the window waits for the pictures being drawn ahead to be written whole.
        using var ahead = _ahead = new PicturesAhead(_renderer.Pictures.Rasterizer, _runtime, _log);
        if (_session.Finished()) return _session.Exit ?? ExitCode.Done;
        _timeline.Mark("loop set up");
        // The game's clock starts with the loop: setting it up is not the first frame's time.
        _frameStart = Raylib.GetTime();

        while (true)
        {
            if (Raylib.WindowShouldClose()) { _runtime.Platform.Quit(); break; }
            if (_session.EndRequested()) break; // a signal: ended and saved as by the exit dialog, also while paused
            var view = ReadInput(windowInput);
            var paused = FollowFocus();
            FollowView(view);
            var going = Tick(paused);
            PreparePictures();
            FollowGameRequests();
            TakeFinishedPictures();
            var look = _renderer.Look(_runtime, _viewport) ^ FocusRingView.Look(_ring);
            var shot = ScreenshotDue(paused);
            _exposed |= _exposures?.Take() > 0;
            if (!ShouldDraw(look, shot)) KeepAndSleep(forget: look != _shownLook);
            else if (WaitsForNext(shot)) HoldAndSleep();
            else if (DrawAndPresent(keptFrame, look, shot))
            {
                windowInput.Listen(X11ButtonChanges.Open(_log));
                // So is the server's asking for our window's picture again (uncovered, mapped again): a still
                // picture is put up again then, and only then.
                _exposures = WindowExposures.Open(_log);
                // What the server asked for before we listened (the window shown just before its first frame
                // was on the screen) is not heard: the picture goes up once more, now that the rest will be.
                _exposed = true;
            }
            _frames++;
            if (!going) break;
        }
        _log.Debug($"window: {_frames} frames, {_drawn} of them drawn ({keptFrame.Partial} only where they changed, the picture kept {(keptFrame.InWindow ? "in the window's back buffer" : "in a texture")}; the others showed the same picture; {_uncovered} put up again for the X server)");
        _exposures?.Dispose();
        if (!_fullScreen) RememberWindow(_settings);
        return _session.Exit ?? ExitCode.Done;
    }

    // Keys the window handles itself, and the pointer and back key for the game. The built-in player drives
    // the pointer itself; the window's mouse and keys would fight it. Returns the view the pointer was mapped through.
    private Viewport ReadInput(RaylibWindowInput windowInput)
    {
        var vp = DesktopWindow.CurrentViewport();
        var perPoint = new Vector2(Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()), Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight()));
        var keys = _feed.Apply(windowInput, _runtime.Input, perPoint, vp, person: !_options.Autoplay);
        // Full screen and mute are the player's preferences: the keys change them as the grown-ups' corner
        // does, and the window follows whichever changed them.
        var prefs = _runtime.Preferences;
        if ((keys & WindowKeys.FullScreen) != 0) prefs.FullScreen = !prefs.FullScreen;
        if ((keys & WindowKeys.Mute) != 0) prefs.Muted = !prefs.Muted;
        if (prefs.FullScreen != _fullScreen)
        {
            if (!_fullScreen) RememberWindow(_settings);
            Raylib.ToggleBorderlessWindowed();
            _fullScreen = prefs.FullScreen;
        }
        if ((keys & WindowKeys.Stats) != 0) _overlay.ShowStats = !_overlay.ShowStats;
        if ((keys & WindowKeys.Layout) != 0) _overlay.ShowLayout = !_overlay.ShowLayout;
        return vp;
    }

    // Only a window that had focus and lost it pauses (a virtual display never gives focus). A run that plays
    // itself or counts its frames never pauses: another window taking the focus would hold it for ever.
    private bool FollowFocus()
    {
        var focused = Raylib.IsWindowFocused();
        _hadFocus |= focused;
        var paused = !_unattended && (Raylib.IsWindowMinimized() || (_hadFocus && !focused));
        _runtime.Audio.SetPaused(paused);
        return paused;
    }

    // A new size is drawn for once it has held a moment; until then the pictures are stretched.
    private void FollowView(Viewport vp)
    {
        if (vp != _viewport) { _viewport = vp; _sizeChangedAt = Raylib.GetTime(); }
        if (_sizeChangedAt >= 0 && Raylib.GetTime() - _sizeChangedAt >= RescaleAfter)
        {
            _renderer.Pictures.SetScale(_viewport.PixelsPerUnit(_runtime.MainCamera?.HalfHeight ?? Camera.DefaultHalfHeight));
            _sizeChangedAt = -1;
            _prepare = true;
            // Remembered now, not only at exit: a window the system takes away (a lost display) ends the process at once.
            if (!_fullScreen)
            {
                RememberWindow(_settings);
                _session.SaveWindow();
            }
        }
        _runtime.Screen.Width = _viewport.Width;
        _runtime.Screen.Height = _viewport.Height;
    }

    // The frame is timed here, not by the window library: a frame that is not drawn does not reach it.
    private bool Tick(bool paused)
    {
        var now = Raylib.GetTime();
        _realDt = (float)(now - _frameStart);
        _frameStart = now;
        var dt = _options.FixedDt ?? Math.Min(_realDt, DesktopWindow.MaxFrameTime);
        var going = paused || _session.Step(dt);
        if (_loadAskedAt < 0 && _runtime.PendingSceneIndex != null) _loadAskedAt = now;
        return going;
    }

    // A new scene or a new size: the pictures its first frame shows, now.
    private void PreparePictures()
    {
        if (!_prepare && !_newScene) return;
        _loadShowing |= _newScene;
        // The work ahead for the scene before (or the size before) stops first: this frame gets the cores.
        _ahead!.Follow(_runtime.SceneIndex, _renderer.Pictures.PixelsPerUnit, sceneWhole: false);
        // The textures about to go are let go by the driver too, before the new ones are made.
        Renderer.LetGoOfTextures();
        _renderer.Prepare(_runtime, _newScene);
        // What the scene before held (its pictures' pixels, the rasteriser's scratch) goes back to the system.
        if (_newScene) NativeHeap.Trim();
        _prepare = _newScene = false;
    }

    // Full screen and orientation are only noted (the player's choice wins); the cursor follows the game.
    private void FollowGameRequests()
    {
        var screen = _runtime.Screen;
        if ((screen.FullScreenRequested, screen.Orientation) != _asked)
        {
            _asked = (screen.FullScreenRequested, screen.Orientation);
            _log.Debug($"the game asks for full screen {_asked.FullScreenRequested} and {_asked.Orientation}; the window stays as the player chose");
        }
        if (screen.CursorVisible != _cursorShown)
        {
            _cursorShown = screen.CursorVisible;
            if (_cursorShown) Raylib.ShowCursor(); else Raylib.HideCursor();
        }
    }

    // The rest of the scene's pictures, drawn on other cores since it began; then what that left behind goes back.
    private void TakeFinishedPictures()
    {
        // Once the scene is whole, the pictures of the scenes it leads to are drawn into the disk cache.
        _ahead!.Follow(_runtime.SceneIndex, _renderer.Pictures.PixelsPerUnit, _renderer.Pictures.Whole);
        if (!_renderer.Pictures.AddFinished()) return;
        // The scene is whole now: what drawing and reading its pictures left on both heaps (the scene files, the
        // SVG readers' trees, Skia's caches) goes back, so a scene plays with no more than its own pictures.
        var start = Raylib.GetTime();
        SvgRasterizer.GiveBackScratch();
        NativeHeap.GiveBackAll();
        _log.Debug($"pictures: loading's leftovers given back in {(Raylib.GetTime() - start) * 1000:0.0} ms");
        _log.Debug($"pictures: scene {_runtime.SceneIndex} up, {_renderer.Pictures.TextureCount} textures of {_renderer.Pictures.TextureBytes / 1e6:0.0} MB");
    }

    // Real time: an advert pauses the game, not the camera.
    private bool ScreenshotDue(bool paused) =>
        _options.ScreenshotDir != null && !paused && _runtime.Clock.RealTime >= _nextShot - 1e-6;

    // Nothing is drawn while the window cannot be seen; a screenshot due and the overlays are always real frames.
    private bool ShouldDraw(ulong look, bool shot) =>
        !(Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
        && (look != _shownLook || shot || _overlay.ShowStats || _overlay.ShowLayout || _exposed || (_exposures == null && _frameStart - _drawnAt >= StillRedraw));

    // A slow motion that loops by itself (the title's pulse, a wobbling button) is drawn every other frame:
    // it looks the same and costs half. Anything new, fast or touched, and every screenshot, is drawn at once.
    private bool WaitsForNext(bool shot) =>
        !_held && !shot && _renderer.SlowAndSteady && !_runtime.Input.AnyActivity && !_overlay.ShowStats && !_overlay.ShowLayout;

    private void HoldAndSleep()
    {
        _renderer.HoldChanges();
        _held = true;
        KeepAndSleep(forget: false);
    }

    // True after the very first frame.
    private bool DrawAndPresent(KeptFrame keptFrame, ulong look, bool shot)
    {
        _held = false;
        // Only the part that changed is drawn again, into the kept picture, which then goes on the screen. The
        // first frame is drawn whole, and so is one where the ring or an overlay over the scene moved or shows.
        var over = FocusRingView.Look(_ring);
        var overlays = _overlay.ShowStats || _overlay.ShowLayout;
        var whole = _drawn == 0 || (keptFrame.InWindow && (over != _shownOver || overlays || _overlaysShown));
        keptFrame.Begin(_renderer, _runtime, _viewport, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), whole, showAll: _exposed);
        if (_exposed && look == _shownLook) _uncovered++;
        _exposed = false;
        _shownOver = over;
        _overlaysShown = overlays;
        FocusRingView.Draw(_runtime, _ring, _viewport);
        _overlay.Draw(_runtime, _renderer, _viewport, _realDt);
        if (shot)
        {
            Screenshot(_options.ScreenshotDir!, _runtime.Clock.FrameCount, _log);
            _nextShot += _options.ScreenshotEvery ?? 1f;
        }
        if (_drawn == 0) _timeline.Mark("drawn");
        keptFrame.End();
        // The first frame is on the screen now; what follows it (the sleep, the rest of the scene) is not its wait.
        if (_drawn == 0) _timeline.FirstFrame();
        SleepRestOfFrame(); // after a kept frame the window library's own pacing counts two frames, and waits for neither
        _drawn++;
        _shownLook = look;
        _drawnAt = _frameStart;
        AfterPresent();
        return _drawn == 1;
    }

    // Once a frame is on the screen: the rest of the scene's pictures start, the scene change is timed, and
    // after the very first frame what loading left behind goes back.
    private void AfterPresent()
    {
        _renderer.Pictures.DrawRestInBackground(_runtime);
        if (_loadShowing && _loadAskedAt >= 0)
        {
            _log.Debug($"scene {_runtime.SceneIndex}: first frame {(Raylib.GetTime() - _loadAskedAt) * 1000:0} ms after it was asked for");
            _loadAskedAt = -1;
        }
        _loadShowing = false;
        if (_drawn != 1) return;
        // The font goes up once the first frame is shown, unless that frame drew text and took it up already.
        _renderer.Text.Upload();
        // Loading leaves garbage on both heaps (the scene's files, the rasteriser's scratch): given back once
        // the first frame is up rather than carried, or waited for before it.
        NativeHeap.GiveBackAll();
    }

    // The last frame stays on the screen: only the window's events are read, and the frame's time is slept
    // away (a run on a fixed frame time goes on at once). A change not drawn (the window hidden) is drawn whole
    // once it shows again.
    private void KeepAndSleep(bool forget)
    {
        if (forget) _renderer.ForgetShown();
        Raylib.PollInputEvents();
        SleepRestOfFrame();
    }

    // Sixty frames a second on real time, drawn or kept alike (a run on a fixed frame time goes on at once).
    private void SleepRestOfFrame()
    {
        var now = Raylib.GetTime();
        _ahead!.NoteFrame(now - _frameStart);
        var left = _frameStart + FrameSeconds - now;
        if (_options.FixedDt == null && left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    private static void RememberWindow(DesktopSettings settings)
    {
        settings.WindowWidth = Raylib.GetScreenWidth();
        settings.WindowHeight = Raylib.GetScreenHeight();
        var pos = Raylib.GetWindowPosition();
        settings.WindowX = (int)pos.X;
        settings.WindowY = (int)pos.Y;
        settings.Clamp();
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
