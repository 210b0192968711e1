using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>The hall that stands in for a stage not built yet: press home once it can be pressed.</summary>
public sealed class HallWalkthrough : StageWalkthrough
{
    public override int SceneIndex => StandIn;

    public override AutoMove? NextMove(Runtime runtime) =>
        runtime.TryFind("hallDoor", out _) && Active(runtime, "home") is { } home && IsButtonReady(home) ? AutoMove.Tap(home) : null;
}
