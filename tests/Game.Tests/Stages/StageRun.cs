using System.Numerics;
using Tinkerphone.Engine;
using static Tinkerphone.Game.Tests.Approx;

namespace Tinkerphone.Game.Tests.Stages;

/// <summary>
/// What every stage's run kit shares: one stage started on its own, headless and strict, as a designer would start
/// it, and played with the mouse. Each stage's kit adds its own places and steps; the ones here read the scene,
/// wait for it, press its buttons and carry its things by pressing on them, gliding and letting go.
/// </summary>
internal abstract class StageRun
{
    private readonly List<OverlayButton> _buttons = [];
    private readonly bool _closeAdverts;

    /// <param name="closeAdverts">Whether <see cref="Until"/> closes any advert that shows, as a parent would.</param>
    protected StageRun(HeadlessHost host, bool closeAdverts = false)
    {
        Host = host;
        _closeAdverts = closeAdverts;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public GameManager Game => GameManager.Instance;
    public double Time => Runtime.Clock.Time;

    /// <summary>
    /// Scene <paramref name="scene"/> started on its own and its first frame run. <paramref name="beforeStart"/> may set
    /// up the host before the scene starts (a stored value, a choice made in an earlier stage);
    /// <paramref name="arrange"/> may change the loaded scene before its first frame.
    /// </summary>
    protected static HeadlessHost Boot(int scene, GameSettings settings, bool strict = true, IPlatform? platform = null,
        Action<HeadlessHost>? beforeStart = null, Action<HeadlessHost>? arrange = null)
    {
        var host = GameBoot.CreateHost(settings, strict: strict, platform: platform);
        beforeStart?.Invoke(host);
        GameBoot.StartAt(host.Runtime, scene);
        arrange?.Invoke(host);
        host.Step();
        return host;
    }

    public SceneObject Find(string name) => Host.Find(name);

    public float Alpha(string name) => Find(name).Sprite!.Tint.A;

    public int Order(string name) => Find(name).Sprite!.DrawOrder;

    public Vector2 Position(string name) => Xy(Find(name).Position);

    public Vector2 LocalPosition(string name) => Xy(Find(name).LocalPosition);

    public float CameraX => Find("StageCamera").Position.X;

    public bool ButtonEnabled(string name) => Find(name).Get<MessageButton>()!.Enabled;

    /// <summary>The drop areas the drag handler on <paramref name="carried"/> lists for the layout view, in its own order.</summary>
    public List<DropArea> DropAreasOf(string carried)
    {
        var list = new List<DropArea>();
        var handler = Find(carried).Get<IDropAreas>();
        Assert.True(handler != null, $"{carried} has no drag handler that lists drop areas");
        handler.ListDropAreas(list);
        return list;
    }

    /// <summary>The middle of a drop area, where a child surely lands.</summary>
    public static Vector2 Middle(DropArea area) => (area.Min + area.Max) / 2;

    /// <summary>A point on the picture of <paramref name="name"/> that nothing else covers now (see <see cref="ClearPoint"/>).</summary>
    public Vector2 ClearPointOn(string name) => ClearPoint.On(Runtime, Find(name));

    /// <summary>Steps until <paramref name="condition"/> holds, failing with <paramref name="what"/> after <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> condition, string what, float seconds = 20)
    {
        if (!_closeAdverts)
        {
            Assert.True(Host.StepUntil(condition, seconds), what);
            return;
        }
        var end = Time + seconds;
        while (!condition())
        {
            Assert.True(Time < end, what);
            if (CloseButton() is { } close) Host.Tap(close);
            else Host.Step();
        }
    }

    /// <summary>Runs for a while, closing any advert that shows as a parent would.</summary>
    public void PlayFor(float seconds)
    {
        var end = Time + seconds;
        while (Time < end)
        {
            if (CloseButton() is { } close) Host.Tap(close);
            else Host.Step();
        }
    }

    /// <summary>The close button of the advert on screen, or null.</summary>
    public SceneObject? CloseButton()
    {
        OverlayLayer.Of(Runtime).ShownButtons(_buttons);
        foreach (var b in _buttons) if (b.Role == OverlayButtonRole.Close) return b.Object;
        return null;
    }

    /// <summary>Taps a button that shuts itself when it acts, and waits until it has acted (its press animates for a few frames first).</summary>
    public void Press(string name)
    {
        Host.Tap(name);
        Until(() => !ButtonEnabled(name), $"{name} did not take the tap", seconds: 1);
    }

    /// <summary>
    /// Presses on the middle of the object's collider and glides the pointer so that the object's own position
    /// passes through <paramref name="via"/>, then lets go unless told not to.
    /// </summary>
    public void Carry(string name, bool release, params Vector2[] via)
    {
        var obj = Find(name);
        Assert.True(obj.Collider != null, $"{name} has no collider to press on");
        var grab = obj.PressPoint();
        var offset = grab - Xy(obj.Position);
        Host.Press(grab);
        var from = grab;
        foreach (var p in via)
        {
            var to = p + offset;
            for (var i = 1; i <= 12; i++) Host.Move(Vector2.Lerp(from, to, i / 12f));
            from = to;
        }
        if (release) Host.Release();
    }

    public void Carry(string name, params Vector2[] via) => Carry(name, true, via);

    /// <summary>
    /// The bytes this thread allocates over <paramref name="frames"/> whole frames (ticked and their pictures
    /// gathered as a window would draw them), after <paramref name="settle"/> such frames first.
    /// </summary>
    public long AllocatedOverFrames(int settle, int frames)
    {
        var drawables = new List<Drawable>();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                Runtime.Tick(1f / 60f);
                Runtime.CollectDrawables(drawables);
            }
        }

        Frames(settle);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
