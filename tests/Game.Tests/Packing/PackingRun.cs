using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Stages;

namespace Tinkerphone.Game.Tests.Packing;

/// <summary>
/// One visit of the packing stage, headless and strict, played with the mouse: the stage started on its own as a
/// designer would start it, every object carried by pressing on it, gliding and letting go. The steps mirror what
/// a child does; each waits for the scene to offer the move first.
/// </summary>
internal sealed class PackingRun : StageRun
{
    public const float CameraStart = 0f;
    public const float CameraTable = 4.8f;
    public const float BeltY = -1.74f;

    /// <summary>Over the truck's bed, inside the area where the box is taken: where the built-in player puts it.</summary>
    public static readonly Vector2 OntoTruck = PackingWalkthrough.OntoTruck;

    private PackingRun(HeadlessHost host) : base(host) { }

    /// <summary>No parental gate and no idle hand unless asked; adverts answer quickly.</summary>
    public static GameSettings Settings(bool idleHints = false) => new() { ParentalGate = false, AdsLatency = 0.2f, IdleHints = idleHints };

    /// <summary>
    /// Scene 5 started on its own and loaded, not yet run: <paramref name="arrange"/> may change the scene before its
    /// first frame (phones in another order on the belt, an object taken away).
    /// </summary>
    public static PackingRun Start(GameSettings? settings = null, Action<HeadlessHost>? arrange = null) =>
        new(Boot(GameScenes.Packing, settings ?? Settings(), arrange: arrange));

    public string SpriteName(string name) => Find(name).Sprite!.SpriteName;

    public bool HasHandler(string name) => Find(name).Has<s5_drag>();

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
