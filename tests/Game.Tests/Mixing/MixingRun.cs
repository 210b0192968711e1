using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Stages;

namespace Tinkerphone.Game.Tests.Mixing;

/// <summary>
/// One visit of the mixing stage, headless and strict, played with the mouse: the stage started on its own as
/// a designer would start it, the advert closed with its close button, every object carried by pressing on it,
/// gliding and letting go. The steps mirror what a child does; each waits for the scene to offer the move first.
/// </summary>
internal sealed class MixingRun : StageRun
{
    public const float CameraStart = -3.6f;
    public const float FullChem = 112.63f;

    // Where a child puts things: the places the built-in player drops them.
    public static readonly Vector2 IntoBowl = MixingWalkthrough.IntoBowl;
    public static readonly Vector2 Scoop = MixingWalkthrough.Scoop;
    public static readonly Vector2 Pour = MixingWalkthrough.Pour;
    public static readonly Vector2 FlaskPour1 = MixingWalkthrough.FlaskPour1;
    public static readonly Vector2 FlaskPour2 = MixingWalkthrough.FlaskPour2;

    private MixingRun(HeadlessHost host, SceneObject loading) : base(host) => Loading = loading;

    /// <summary>The loading overlay (once hidden, a lookup by name no longer finds it).</summary>
    public SceneObject Loading { get; }

    /// <summary>Adverts answer quickly and close after 1 s; no parental gate and no idle hand.</summary>
    public static GameSettings Settings(bool idleHints = false) => new()
    {
        ParentalGate = false,
        AdsLatency = 0.2f,
        AdsCloseDelay = 1f,
        IdleHints = idleHints,
    };

    /// <summary>
    /// Scene 1 started on its own and loaded, not yet run: <paramref name="arrange"/> may change the scene before
    /// its first frame (a bar of another width, an object taken away).
    /// </summary>
    public static MixingRun Start(GameSettings? settings = null, bool strict = true, Action<HeadlessHost>? arrange = null)
    {
        SceneObject? loading = null;
        var host = Boot(GameScenes.Mixing, settings ?? Settings(), strict, arrange: h =>
        {
            arrange?.Invoke(h);
            loading = h.Find("loading");
        });
        return new MixingRun(host, loading!);
    }

    public bool HasHandler(string name) => Find(name).Has<s1_drag>();

    public int CountOf<T>(string name) where T : Component
    {
        var n = 0;
        foreach (var c in Find(name).Components) if (c is T && !c.IsRemoved) n++;
        return n;
    }

    /// <summary>Whether one of the reward sounds "random1" .. "random6" is sounding.</summary>
    public bool RewardSounding => Enumerable.Range(1, 6).Any(n => Find("random" + n).Sound!.IsPlaying);

    /// <summary>How many full-screen adverts have opened: the service logs each.</summary>
    public int AdvertsOpened => Host.Log.Count("HandleInterstitialOpened");

    /// <summary>The loading ends, the advert shows and is closed with its button, the truck stops.</summary>
    public void UntilTruckStopped()
    {
        Until(() => !Loading.ActiveSelf, "the loading overlay never went");
        Until(() => CloseButton() != null, "no advert with a close button showed when loading ended");
        Host.Tap(CloseButton()!);
        Until(() => HasHandler("plastic1"), "the truck never stopped and offered the first sack");
        Host.Step();
    }

    /// <summary>Puts sacks 1 .. <paramref name="count"/> into the bowl, each after the one before has settled.</summary>
    public void SacksIntoBowl(int count = 4)
    {
        for (var n = 1; n <= count; n++)
        {
            Until(() => HasHandler("plastic" + n), $"sack {n} never became draggable");
            Host.Step();
            Carry("plastic" + n, IntoBowl);
            Assert.Same(Find("bowl"), Find("plastic" + n).Parent);
        }
    }

    public void UntilCameraAt(float x) =>
        Until(() => MathF.Abs(CameraX - x) < 1e-3f && Runtime.Tweens.CountOf(Find("StageCamera")) == 0, $"the camera never came to rest at x = {x}");

    public void TapWhenEnabled(string name)
    {
        Until(() => ButtonEnabled(name), $"{name} never became pressable");
        Host.Tap(name);
    }

    /// <summary>Sacks in, camera at the furnace, valve 2 turned, until the pan has come in and can be taken.</summary>
    public void UntilPanOffered()
    {
        UntilTruckStopped();
        SacksIntoBowl();
        UntilCameraAt(0.88f);
        TapWhenEnabled("valve2");
        UntilPanReady();
    }

    public void UntilPanReady()
    {
        Until(() => HasHandler("pan") && Game.rect1Check, "the pan was never offered for a scoop");
        Host.Step();
    }

    /// <summary>One scoop and one pour, in two carries, until the pan is back and offered again (or gone).</summary>
    public void ScoopAndPour()
    {
        Carry("pan", Scoop);
        Assert.True(Game.rect2Check, "the scoop was not taken");
        Carry("pan", Pour);
        Assert.False(HasHandler("pan"), "the pour was not taken");
    }

    /// <summary>Everything up to the camera arriving at the tank and the flask offered for its first pour.</summary>
    public void UntilFlaskOffered()
    {
        UntilPanOffered();
        for (var k = 1; k <= 3; k++)
        {
            UntilPanReady();
            ScoopAndPour();
        }
        TapWhenEnabled("valve3");
        UntilFlaskReady(1);
    }

    public void UntilFlaskReady(int pour)
    {
        Until(() => HasHandler("flask") && (pour == 1 ? Game.flask1 : Game.flask2), $"the flask was never offered for pour {pour}");
        Host.Step();
    }
}
