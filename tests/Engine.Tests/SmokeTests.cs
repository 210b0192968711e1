/*
 * Provides a behaviour that notes its callbacks, and uses it to check that the fixture scene loads
 * and that a tap and a message reach the ball. Recorder adds one entry per call to Calls, so a
 * test can compare the order as well as the content.
 */
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

public sealed class Recorder : Behaviour
{
    public List<string> Calls { get; } = [];
    public int Number;
    public SceneObject? Other;
    protected internal override void OnCreated() => Calls.Add("created");
    protected internal override void OnStarted() => Calls.Add("started");
    protected internal override void OnPointerPressed(in Pointer p) => Calls.Add("pressed");
    protected internal override void OnPointerDragged(in Pointer p) => Calls.Add("dragged");
    protected internal override void OnPointerReleased(in Pointer p) => Calls.Add("released");
    /// <summary>
    /// Private and called only by its name through Messages.Send, so a rename has to be made in
    /// that string too.
    /// </summary>
    private void Hello(int n) => Calls.Add($"hello {n}");
}

public class SmokeTests
{
    [Fact]
    public void Fixture_loads_and_a_press_reaches_the_ball()
    {
        var host = TestKit.Fixture();
        var ball = host.Find("Ball");
        var rec = ball.Add<Recorder>();
        host.Step();
        host.Tap(ball);
        Assert.Equal(["created", "started", "pressed", "released"], rec.Calls);
        host.Runtime.Messages.Send(ball, "Hello", 3);
        Assert.Contains("hello 3", rec.Calls);
        // Box lies 2 units from (-2, 1) at 30 degrees: about (-0.27, 2).
        TestKit.Near(new Vector3(-2 + 2 * MathF.Cos(MathF.PI / 6), 1 + 2 * MathF.Sin(MathF.PI / 6), 0), host.Find("Box").Position);
    }
}
