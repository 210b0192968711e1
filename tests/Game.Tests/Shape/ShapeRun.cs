using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Shape;

/// <summary>
/// One visit of the shape stage, headless and strict, played with the mouse: the stage started on its own, the
/// advert it asks for closed with its close button, every block carried by pressing on it, gliding and letting go.
/// The steps mirror what a child does; each waits for the scene to offer the move first.
/// </summary>
internal sealed class ShapeRun
{
    public const float CameraStart = -4.6f;
    /// <summary>Where the front block stands each time the group comes to rest.</summary>
    public static readonly Vector2 FrontPlace = new(-1.88f, -2.16f);
    /// <summary>A place well inside the press's chamber.</summary>
    public static readonly Vector2 IntoPress = new(1.46f, 0f);

    private readonly List<OverlayButton> _buttons = [];

    private ShapeRun(HeadlessHost host, RecordingPlatform platform)
    {
        Host = host;
        Platform = platform;
    }

    public HeadlessHost Host { get; }
    public RecordingPlatform Platform { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>
    /// Scene 3 started on its own (the advertising service is still loading its first interstitial, so the stage's
    /// request shows none), its first frame run. <paramref name="storedRate"/> is what "rateUsCheck" holds
    /// beforehand (null: nothing stored); <paramref name="colour"/> is the colour picked in the colour stage.
    /// </summary>
    public static ShapeRun Start(int? storedRate = null, bool network = true, int colour = 2, bool idleHints = false)
    {
        var platform = new RecordingPlatform { IsReachable = network };
        var host = GameBoot.CreateHost(new GameSettings { ParentalGate = false, AdsLatency = 0.2f, AdsCloseDelay = 1f, IdleHints = idleHints },
            platform: platform);
        if (storedRate is { } stored) host.Runtime.Store.SetInt("rateUsCheck", stored);
        GameManager.Instance.blockColor = colour;
        GameBoot.StartAt(host.Runtime, 3);
        host.Step();
        return new ShapeRun(host, platform);
    }

    public SceneObject Find(string name) => Host.Find(name);

    public float Alpha(string name) => Find(name).Sprite!.Tint.A;

    public bool Enabled(string button) => Find(button).Get<MessageButton>()!.Enabled;

    public bool Carriable(string block) => Find(block).Has<s3_drag>();

    public Vector2 Position(string name) => Xy(Find(name).Position);

    public Vector2 LocalPosition(string name) => Xy(Find(name).LocalPosition);

    /// <summary>The rate box (hidden until it shows, so a lookup by name does not find it).</summary>
    public SceneObject RateBox => Find("RateBox").Get<RateUs>()!.rateUsBox!;

    public float CameraX => Find("StageCamera").Position.X;

    public double Time => Runtime.Clock.Time;

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>Runs until <paramref name="condition"/> holds, closing any advert that shows as a parent would.</summary>
    public void Until(Func<bool> condition, string what, float seconds = 20)
    {
        var end = Time + seconds;
        while (!condition())
        {
            Assert.True(Time < end, what);
            if (CloseButton() is { } close) Host.Tap(close);
            else Host.Step();
        }
    }

    private SceneObject? CloseButton()
    {
        OverlayLayer.Of(Runtime).ShownButtons(_buttons);
        foreach (var b in _buttons) if (b.Role == OverlayButtonRole.Close) return b.Object;
        return null;
    }

    /// <summary>The group at rest with its whitener buttons open.</summary>
    public void UntilWhiteners()
    {
        Until(() => Enabled("btn1"), "the whitener buttons never opened");
    }

    public void UntilCarriable(int block)
    {
        Until(() => Carriable("block" + block), $"block {block} was never offered");
        Host.Step(); // the handler records where the block stands before its first frame
    }

    /// <summary>Presses on the middle of the object's collider and glides it so that its own position passes through <paramref name="via"/>.</summary>
    public void Carry(string name, bool release, params Vector2[] via)
    {
        var obj = Find(name);
        var (min, max) = obj.Collider!.WorldBounds();
        var grab = (min + max) / 2;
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

    /// <summary>Taps an open button and waits for it to act (its press animates for a few frames first).</summary>
    public void Press(string button)
    {
        Host.Tap(button);
        Until(() => !Enabled(button), $"{button} did not take the tap", seconds: 1);
    }

    /// <summary>The three whiteners pressed, then every block carried into the press as it is offered.</summary>
    public void UntilMachineReady()
    {
        UntilWhiteners();
        for (var n = 1; n <= 3; n++) Press("btn" + n);
        for (var n = 1; n <= 3; n++)
        {
            UntilCarriable(n);
            Carry("block" + n, true, IntoPress);
        }
        Until(() => Enabled("mbtn1"), "the machine button never opened");
    }

    /// <summary>Everything up to the handle opening at the end of the countdown.</summary>
    public void UntilHandle()
    {
        UntilMachineReady();
        Press("mbtn1");
        Until(() => Enabled("handle"), "the handle never opened");
    }
}
