namespace Tinkerphone.Engine;

/// <summary>How a sprite animation clip ends.</summary>
public enum ClipLoop { Once, Loop, PingPong }

/// <summary>A named run of sprite frames of the animator's sprite collection.</summary>
public sealed class SpriteClip
{
    public string Name { get; set; } = "";
    public float Fps { get; set; } = 10;
    public ClipLoop Loop { get; set; } = ClipLoop.Once;
    public string[] Frames { get; set; } = [];
}

/// <summary>
/// Plays sprite animation clips on the sprite of its own object. A clip that plays once raises
/// <see cref="Completed"/> and sends <see cref="CompletionMessage"/> (when set) to its object when its last
/// frame has been shown for one frame time.
/// </summary>
public sealed class SpriteAnimator : Component
{
    private SpriteClip? _clip;
    private int[] _frameIds = [];
    private float _time;

    public List<SpriteClip> Clips { get; set; } = [];

    /// <summary>A clip to start when the scene starts.</summary>
    [SceneKey("play")]
    public string? PlayOnStart { get; set; }

    /// <summary>Method name sent to this object when a clip that plays once ends.</summary>
    [SceneKey("onComplete")]
    public string? CompletionMessage { get; set; }

    public event Action<SpriteAnimator, SpriteClip>? Completed;

    /// <summary>
    /// The one completion notification a caller sets (setting it replaces the one set before; null clears it).
    /// It runs after <see cref="Completed"/> when a clip that plays once ends; an exception from a behaviour's handler
    /// is logged as that behaviour's failed step and does not stop the frame.
    /// </summary>
    public Action<SpriteAnimator, SpriteClip>? CompletionHandler { get; set; }

    public bool IsPlaying { get; private set; }

    public SpriteClip? CurrentClip => _clip;

    /// <summary>Index of the frame shown.</summary>
    public int Frame { get; private set; }

    public void Play(string clipName)
    {
        var clip = Clips.Find(c => c.Name == clipName);
        if (clip == null) { Runtime.Log.Warning($"animation clip \"{clipName}\" not found on \"{Object.Name}\""); return; }
        _clip = clip;
        var sprite = Object.Sprite;
        _frameIds = new int[clip.Frames.Length];
        for (var i = 0; i < _frameIds.Length; i++) _frameIds[i] = sprite?.GetSpriteIdByName(clip.Frames[i]) ?? -1;
        _time = 0;
        Frame = 0;
        IsPlaying = _frameIds.Length > 0;
        Show(0);
    }

    public void Stop() => IsPlaying = false;

    internal override void Register(Runtime runtime)
    {
        runtime.Animators.Add(this);
        if (!string.IsNullOrEmpty(PlayOnStart)) Play(PlayOnStart);
    }

    internal override void Unregister(Runtime runtime) => runtime.Animators.Remove(this);

    internal void Advance(float dt)
    {
        if (!IsPlaying || _clip == null || !Object.ActiveInHierarchy) return;
        _time += dt;
        var n = _frameIds.Length;
        var step = (int)(_time * Math.Max(0.001f, _clip.Fps));
        switch (_clip.Loop)
        {
            case ClipLoop.Loop:
                Show(step % n);
                break;
            case ClipLoop.PingPong:
                var period = Math.Max(1, 2 * n - 2);
                var k = step % period;
                Show(k < n ? k : period - k);
                break;
            default:
                if (step < n) { Show(step); break; }
                IsPlaying = false;
                Show(n - 1);
                Completed?.Invoke(this, _clip);
                NotifyCompletion(_clip);
                if (!string.IsNullOrEmpty(CompletionMessage)) Runtime.Messages.Send(Object, CompletionMessage);
                break;
        }
    }

    // A handler that fails ends its own step only, like any behaviour callback.
    private void NotifyCompletion(SpriteClip clip)
    {
        var handler = CompletionHandler;
        if (handler == null) return;
        try { handler(this, clip); }
        catch (Exception e) when (handler.Target is Behaviour b)
        {
            Runtime.ReportFailure(b, handler.Method.Name, e);
        }
    }

    private void Show(int frame)
    {
        Frame = frame;
        if (frame < _frameIds.Length && _frameIds[frame] >= 0) Object.Sprite?.SetSprite(_frameIds[frame]);
    }
}
