using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Stages;
using static Tinkerphone.Game.Tests.Approx;

namespace Tinkerphone.Game.Tests.Assemble;

/// <summary>
/// One visit of the assembly stage, headless and strict, played with the mouse: the stage started on its own,
/// every object carried by pressing on it, gliding and letting go, every button tapped. The steps mirror what a
/// child does; each waits for the scene to offer the move first.
/// </summary>
internal sealed class AssembleRun : StageRun
{
    public const float CameraStart = -6.4f;
    public const float CameraAtTable = -1.48f;
    public const float CameraAtAssembly = 4.8f;

    /// <summary>Well inside the stand's rectangle, where the built-in player puts a phone.</summary>
    public static readonly Vector2 OnStand = AssembleWalkthrough.OnStand;

    private AssembleRun(HeadlessHost host) : base(host) { }

    public static GameSettings Settings(bool idleHints = false) => new() { ParentalGate = false, IdleHints = idleHints };

    /// <summary>Scene 4 started on its own; <paramref name="arrange"/> may change the scene before its first frame.</summary>
    public static AssembleRun Start(GameSettings? settings = null, Action<HeadlessHost>? arrange = null) =>
        new(Boot(GameScenes.Assemble, settings ?? Settings(), arrange: arrange));

    public bool HasHandler(string name) => Runtime.TryFind(name, out var o) && o.Has<s4_drag>();

    public bool Moving(string name) => Runtime.Tweens.TryGetRunning(Find(name), TweenKind.Move, out _);

    public bool ButtonReady(string name) => Find(name).Get<MessageButton>() is { Enabled: true, buttonDown: false };

    public void TapWhenReady(string name)
    {
        Until(() => ButtonReady(name), $"{name} never became pressable");
        Host.Tap(name);
    }

    /// <summary>Presses on the middle of the object's collider and holds it there.</summary>
    public void Grab(string name) => Host.Press(Find(name).PressPoint());

    /// <summary>
    /// With the object held since <see cref="Grab"/>, brings it onto <paramref name="world"/> on each axis whose
    /// <paramref name="outside"/> sign is not 0, coming from that side a screen float at a time, one drag tick each,
    /// and stops there or at the last place the pointer can put it short of it (within a millionth of a unit: the
    /// pointer's world points are sparser than the floats near the edge). It fails if the object passes the edge.
    /// </summary>
    public void HoldAtEdge(string name, Vector2 world, Vector2 outside, Vector2 grabOffset)
    {
        var obj = Find(name);
        var s = Host.ToScreen(world + grabOffset);
        for (var i = 0; i < 24; i++)
        {
            if (outside.X != 0) s.X = outside.X > 0 ? MathF.BitIncrement(s.X) : MathF.BitDecrement(s.X);
            if (outside.Y != 0) s.Y = outside.Y > 0 ? MathF.BitDecrement(s.Y) : MathF.BitIncrement(s.Y); // screen y runs down
        }
        Host.MoveScreen(s);
        for (var i = 0; i < 256; i++)
        {
            var p = Xy(obj.Position);
            var awayX = outside.X * (p.X - world.X);
            var awayY = outside.Y * (p.Y - world.Y);
            Assert.False(awayX < 0 || awayY < 0, $"{name} passed ({world.X}, {world.Y}) on the way: at ({p.X}, {p.Y})");
            if (awayX <= EdgeSlack && awayY <= EdgeSlack) return;
            if (awayX > 0) s.X = outside.X > 0 ? MathF.BitDecrement(s.X) : MathF.BitIncrement(s.X);
            if (awayY > 0) s.Y = outside.Y > 0 ? MathF.BitIncrement(s.Y) : MathF.BitDecrement(s.Y);
            Host.MoveScreen(s);
        }
        Assert.Fail($"{name} never came to ({world.X}, {world.Y})");
    }

    private const float EdgeSlack = 1e-6f;

    /// <summary>Waits until the part is offered and at rest, then carries it onto the place of that name.</summary>
    public void Fit(string part, string place)
    {
        UntilOffered(part);
        Carry(part, Position(place));
        Assert.False(HasHandler(part), $"{part} was not taken on {place}");
    }

    public void UntilOffered(string part)
    {
        Until(() => HasHandler(part) && !Moving(part), $"{part} was never offered");
        Host.Step();
    }

    /// <summary>The three conveyor chips, each onto its place on the board as it arrives.</summary>
    public void FitConveyorChips()
    {
        for (var k = 1; k <= 3; k++) Fit("chip" + k, "chip" + k + "a");
    }

    /// <summary>Taps the door and waits out the test: the marks show again.</summary>
    public void RunTest()
    {
        TapWhenReady("door");
        Until(() => Alpha("door") == 0, "the door did not take the tap", seconds: 1);
        Until(() => Alpha("door") == 1, "the test never ended", seconds: 4);
    }

    /// <summary>The rejected chip tapped away, the new one fitted.</summary>
    public void ReplaceSecondChip()
    {
        TapWhenReady("chip2a");
        Fit("chip2", "chip2a");
    }

    public void UntilCameraAt(float x) =>
        Until(() => MathF.Abs(CameraX - x) < 1e-3f && !Moving("StageCamera"), $"the camera never came to rest at x = {x}");

    /// <summary>Everything up to the three fitted chips offered for the table.</summary>
    public void UntilTableStep()
    {
        Fit("chip1", "chip1a");
        FromSecondChipUntilTable();
    }

    /// <summary>With the first chip fitted: the other two, both tests and the rejected chip's stand-in, until the camera is at the table.</summary>
    public void FromSecondChipUntilTable()
    {
        Fit("chip2", "chip2a");
        Fit("chip3", "chip3a");
        RunTest();
        ReplaceSecondChip();
        RunTest();
        UntilCameraAt(CameraAtTable);
    }

    public void ChipsOntoTable()
    {
        for (var k = 1; k <= 3; k++) Fit("chip" + k + "a", "chip" + k + "aa");
    }

    /// <summary>With the camera at the table: the chips onto it, until the first back cover is offered at the assembly.</summary>
    public void FromTableUntilFirstBack()
    {
        ChipsOntoTable();
        UntilCameraAt(CameraAtAssembly);
        UntilOffered("back1");
    }

    /// <summary>Back cover, board, chip and battery of phone <paramref name="n"/> onto their places.</summary>
    public void PartsOfPhone(int n)
    {
        Fit("back" + n, "moback");
        PartsOnBack(n);
    }

    /// <summary>Board, chip and battery of phone <paramref name="n"/> onto their places, its back cover already on.</summary>
    public void PartsOnBack(int n)
    {
        Fit("kit" + n, "kit");
        Fit("chips" + n, "chip");
        Fit("battery" + n, "battery");
    }

    /// <summary>The arm tapped, until the closed phone is offered.</summary>
    public void CloseWithArm(int n)
    {
        TapWhenReady("arm3");
        Until(() => HasHandler("front" + n), $"phone {n} was never offered after the arm", seconds: 15);
        Host.Step();
    }

    /// <summary>Phone <paramref name="n"/> built, closed and put on the stand, until the belt has stopped.</summary>
    public void BuildPhone(int n)
    {
        PartsOfPhone(n);
        CloseWithArm(n);
        Carry("front" + n, OnStand);
        Assert.False(HasHandler("front" + n), $"phone {n} was not taken on the stand");
        Until(() => Game.Front == n + 1, $"phone {n} never left on the belt", seconds: 5);
    }
}
