using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Stages;

namespace Tinkerphone.Game.Tests.Shape;

/// <summary>
/// One visit of the shape stage, headless and strict, played with the mouse: the stage started on its own, the
/// advert it asks for closed with its close button, every block carried by pressing on it, gliding and letting go.
/// The steps mirror what a child does; each waits for the scene to offer the move first.
/// </summary>
internal sealed class ShapeRun : StageRun
{
    public const float CameraStart = -4.6f;
    /// <summary>Where the front block stands each time the group comes to rest.</summary>
    public static readonly Vector2 FrontPlace = new(-1.88f, -2.16f);
    /// <summary>A place well inside the press's chamber, where the built-in player lets a block go.</summary>
    public static readonly Vector2 IntoPress = ShapeWalkthrough.IntoPress;

    // A parent closes any advert that shows while the child waits.
    private ShapeRun(HeadlessHost host, RecordingPlatform platform) : base(host, closeAdverts: true) => Platform = platform;

    public RecordingPlatform Platform { get; }

    /// <summary>
    /// Scene 3 started on its own (the advertising service is still loading its first interstitial, so the stage's
    /// request shows none), its first frame run. <paramref name="storedRate"/> is what "rateUsCheck" holds
    /// beforehand (null: nothing stored); <paramref name="colour"/> is the colour picked in the colour stage.
    /// </summary>
    public static ShapeRun Start(int? storedRate = null, bool network = true, int colour = 2, bool idleHints = false)
    {
        var platform = new RecordingPlatform { IsReachable = network };
        var host = Boot(GameScenes.Shape, new GameSettings { ParentalGate = false, AdsLatency = 0.2f, AdsCloseDelay = 1f, IdleHints = idleHints },
            platform: platform, beforeStart: h =>
            {
                if (storedRate is { } stored) h.Runtime.Store.SetInt("rateUsCheck", stored);
                GameManager.Instance.blockColor = colour;
            });
        return new ShapeRun(host, platform);
    }

    public bool Carriable(string block) => Find(block).Has<s3_drag>();

    /// <summary>The rate box (hidden until it shows, so a lookup by name does not find it).</summary>
    public SceneObject RateBox => Find("RateBox").Get<RateUs>()!.rateUsBox!;

    /// <summary>The group at rest with its whitener buttons open.</summary>
    public void UntilWhiteners()
    {
        Until(() => ButtonEnabled("btn1"), "the whitener buttons never opened");
    }

    public void UntilCarriable(int block)
    {
        Until(() => Carriable("block" + block), $"block {block} was never offered");
        Host.Step(); // the handler records where the block stands before its first frame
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
        Until(() => ButtonEnabled("mbtn1"), "the machine button never opened");
    }

    /// <summary>Everything up to the handle opening at the end of the countdown.</summary>
    public void UntilHandle()
    {
        UntilMachineReady();
        Press("mbtn1");
        Until(() => ButtonEnabled("handle"), "the handle never opened");
    }
}
