using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Packing;

/// <summary>
/// One visit of the packing stage, headless and strict, played with the mouse: the stage started on its own as a
/// designer would start it, every object carried by pressing on it, gliding and letting go. The steps mirror what
/// a child does; each waits for the scene to offer the move first.
/// </summary>
internal sealed class PackingRun
{
    public const float CameraStart = 0f;
    public const float CameraTable = 4.8f;
    public const float BeltY = -1.74f;

    /// <summary>Over the truck's bed, inside the area where the box is taken.</summary>
    public static readonly Vector2 OntoTruck = new(7.6f, 0.6f);

    private PackingRun(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public GameManager Game => GameManager.Instance;

    /// <summary>No parental gate and no idle hand unless asked; adverts answer quickly.</summary>
    public static GameSettings Settings(bool idleHints = false) => new() { ParentalGate = false, AdsLatency = 0.2f, IdleHints = idleHints };

    /// <summary>
    /// Scene 5 started on its own and loaded, not yet run: <paramref name="arrange"/> may change the scene before its
    /// first frame (phones in another order on the belt, an object taken away).
    /// </summary>
    public static PackingRun Start(GameSettings? settings = null, Action<HeadlessHost>? arrange = null)
    {
        var host = GameBoot.CreateHost(settings ?? Settings());
        GameBoot.StartAt(host.Runtime, 5);
        arrange?.Invoke(host);
        host.Step();
        return new PackingRun(host);
    }

    public SceneObject Find(string name) => Host.Find(name);

    public float Alpha(string name) => Find(name).Sprite!.Tint.A;

    public string SpriteName(string name) => Find(name).Sprite!.SpriteName;

    public bool HasHandler(string name) => Find(name).Has<s5_drag>();

    public Vector2 Position(string name) => Xy(Find(name).Position);

    public Vector2 LocalPosition(string name) => Xy(Find(name).LocalPosition);

    public float CameraX => Find("StageCamera").Position.X;

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    public void Until(Func<bool> condition, string what, float seconds = 20) => Assert.True(Host.StepUntil(condition, seconds), what);

    /// <summary>Until phone <paramref name="k"/> pulses with the stage's handler on it, and one frame more for the handler to start.</summary>
    public void UntilPhoneOffered(int k)
    {
        Until(() => HasHandler("front" + k), $"phone {k} was never offered");
        Host.Step();
    }

    public void UntilBoxOffered()
    {
        Until(() => HasHandler("box"), "the box was never offered for the truck");
        Host.Step();
    }

    /// <summary>
    /// Presses on the middle of the object's collider and glides the pointer so that the object's own position
    /// passes through <paramref name="via"/>, then lets go unless told not to.
    /// </summary>
    public void Carry(string name, bool release, params Vector2[] via)
    {
        var obj = Find(name);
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

    /// <summary>Phone <paramref name="k"/>, once offered, carried onto its outline in the box.</summary>
    public void PhoneIntoBox(int k)
    {
        UntilPhoneOffered(k);
        Carry("front" + k, Position("front" + k + "a"));
        Assert.False(HasHandler("front" + k), $"phone {k} was not placed on its outline");
    }

    /// <summary>Phones 1 .. <paramref name="count"/> into the box, each once the belt has brought it.</summary>
    public void PhonesIntoBox(int count = 3)
    {
        for (var k = 1; k <= count; k++) PhoneIntoBox(k);
    }

    /// <summary>The three phones in, the truck arrived, the box carried onto it.</summary>
    public void BoxOntoTruck()
    {
        PhonesIntoBox();
        UntilBoxOffered();
        Carry("box", OntoTruck);
        Assert.Same(Find("truck"), Find("box").Parent);
    }

    /// <summary>Until home and replay have grown in and swing.</summary>
    public void UntilEndButtons() =>
        Until(() => Find("home").Has<ButtonEffect>() && Find("replay").Has<ButtonEffect>(), "home and replay never came in");
}
