using System.Runtime.ExceptionServices;
using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// What the window's first frame needs, made on other threads while the window opens (that alone takes a
/// fifth of a second with a software renderer): the audio device, the session with its first scene, the font's glyphs, and the
/// pictures the scene's first frame shows, rasterised on all cores for the size the window is asked to have. Nothing here touches
/// the GPU; <see cref="Finish"/>, on the window's thread once the window is open, puts the pictures on it.
/// </summary>
internal sealed class WindowStartup
{
    private readonly Task<FontGlyphs> _font;
    private readonly Task<RasterImage?> _icon;
    private readonly Task<IAudioDevice> _audio;
    private readonly Task<(LateAudioDevice Audio, GameSession Session, SpritePictures Pictures, PictureBatch Batch)> _game;
    // The scale the first pictures are drawn at: known at once for a window that likely fits on the monitor, else
    // once the window is open at the size the monitor allows (drawing for a window that will never be would waste
    // seconds and gigabytes).
    private readonly TaskCompletionSource<float> _scale = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private WindowStartup(LaunchOptions options, Log log, GameSession.Prepared prepared, StartupTimeline timeline)
    {
        var assets = prepared.Assets;
        var settings = prepared.Settings;
        if (settings.WindowLikelyFits()) _scale.SetResult(Viewport.Fit(settings.WindowWidth, settings.WindowHeight).PixelsPerUnit(Camera.DefaultHalfHeight));
        _font = Task.Run(() =>
        {
            var glyphs = FontGlyphs.Load(TextRenderer.FindFont(assets));
            timeline.Mark("font");
            return glyphs;
        });
        _icon = Task.Run(() => WindowIcon.Draw(assets, new SvgRasterizer(Path.Combine(prepared.Paths.CacheDir, "raster")), log));
        // The sound device opens beside the scene's loading, not before it: the session starts with a stand-in
        // that the device takes over from before the first frame, when the first sound can play.
        _audio = Task.Run(() =>
        {
            var device = RaylibAudioDevice.Open(log, prepared.Settings);
            timeline.Mark("audio");
            return device;
        });
        _game = Task.Run(() =>
        {
            var audio = new LateAudioDevice();
            try
            {
                var session = GameSession.Start(options, log, prepared, audio, window: true);
                timeline.Mark("scene");
                var raster = new SvgRasterizer(Path.Combine(session.Paths.CacheDir, "raster"), log);
                if (raster.CacheProblem != null) log.Warning($"raster cache {session.Paths.CacheDir} cannot be used ({raster.CacheProblem}); pictures are drawn afresh each start");
                var pictures = new SpritePictures(raster, log);
                // The window is made the size the settings ask for; full screen or a monitor too small for it
                // gives another scale, and then the batch is dropped and the scene drawn again for it.
                var expected = _scale.Task.GetAwaiter().GetResult();
                // Only what the first frame shows: the rest of the scene is drawn while it plays.
                var batch = pictures.Draw(pictures.Wanted(session.Runtime, onScreenOnly: true), expected);
                timeline.Mark("pictures");
                return (audio, session, pictures, batch);
            }
            catch
            {
                audio.Arrive(null);
                throw;
            }
        });
    }

    public static WindowStartup Begin(LaunchOptions options, Log log, GameSession.Prepared prepared, StartupTimeline timeline) =>
        new(options, log, prepared, timeline);

    /// <summary>The window is open at <paramref name="pixelsPerUnit"/>: the first pictures can be drawn for it, if they were not already.</summary>
    public void WindowOpened(float pixelsPerUnit) => _scale.TrySetResult(pixelsPerUnit);

    /// <summary>
    /// Waits for the work and puts the first frame's pictures on the GPU at the open window's scale (the font
    /// follows once that frame is shown, or when text is first drawn). Throws what the work threw (a scene that
    /// cannot be loaded, a missing font), having released what it had made.
    /// </summary>
    public (GameSession Session, IAudioDevice Audio, Renderer Renderer) Finish(float pixelsPerUnit, Log log, StartupTimeline timeline)
    {
        WaitForAll();
        if ((_game.Exception ?? _font.Exception ?? _audio.Exception)?.InnerException is { } error)
        {
            Release();
            ExceptionDispatchInfo.Throw(error);
        }
        var (late, session, pictures, batch) = _game.Result;
        var audio = _audio.Result;
        late.Arrive(audio);
        using (var icon = _icon.Result)
            if (icon != null) WindowIcon.Set(icon);
        var renderer = new Renderer(pictures, new TextRenderer(_font.Result));
        pictures.SetScale(pixelsPerUnit);
        var drawn = batch.Shown;
        var added = pictures.Add(batch);
        timeline.Mark("pictures up");
        if (!added) log.Debug($"the window opened at another scale than asked for: its pictures are drawn again");
        else log.Debug($"pictures: {drawn} on the first frame ({pictures.Rasterizer.CacheHits} from the disk cache), {pictures.TextureCount} textures of {pictures.TextureBytes / 1e6:0.0} MB");
        return (session, audio, renderer);
    }

    /// <summary>The window did not open: waits for the work to end and releases what it made.</summary>
    public void Abandon()
    {
        _scale.TrySetCanceled();
        WaitForAll();
        Release();
    }

    private void WaitForAll()
    {
        try { Task.WaitAll(_font, _icon, _audio, _game); }
        catch (AggregateException) { } // looked at one by one by the caller
    }

    private void Release()
    {
        if (_font.IsCompletedSuccessfully) _font.Result.Dispose();
        if (_icon.IsCompletedSuccessfully) _icon.Result?.Dispose();
        if (_game.IsCompletedSuccessfully)
        {
            var (_, _, pictures, batch) = _game.Result;
            batch.Dispose();
            pictures.Dispose();
        }
        if (_audio.IsCompletedSuccessfully) (_audio.Result as IDisposable)?.Dispose();
    }
}

/// <summary>
/// The sound device while it is still opening: the session is made with this, and the real device takes over
/// (<see cref="Arrive"/>) before the first frame, with the levels the runtime has set meanwhile. Until then
/// nothing is heard (the scene's sounds start with its first frame, after that).
/// </summary>
internal sealed class LateAudioDevice : IAudioDevice, IVolumeControl
{
    private IAudioDevice? _device;
    private float _music = 1, _effects = 1;

    public void Arrive(IAudioDevice? device)
    {
        _device = device;
        if (device is IVolumeControl levels) (levels.MusicVolume, levels.EffectsVolume) = (_music, _effects);
    }

    public int Play(SoundClip clip, float volume, bool loop, SoundCategory category) => _device?.Play(clip, volume, loop, category) ?? -1;
    public void Stop(int voice) => _device?.Stop(voice);
    public void SetPaused(bool paused) => _device?.SetPaused(paused);
    public void Update() => _device?.Update();

    public float MusicVolume
    {
        get => (_device as IVolumeControl)?.MusicVolume ?? _music;
        set { _music = value; if (_device is IVolumeControl d) d.MusicVolume = value; }
    }

    public float EffectsVolume
    {
        get => (_device as IVolumeControl)?.EffectsVolume ?? _effects;
        set { _effects = value; if (_device is IVolumeControl d) d.EffectsVolume = value; }
    }
}
